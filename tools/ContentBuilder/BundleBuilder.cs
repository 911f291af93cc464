/*
 * Plans the whole build in memory before it writes anything. Build lists the asset files, gives
 * each a bundle by the rules from ReadRules, turns references into a graph of bundle dependencies,
 * and checks that graph for clashing names and, through ReachesItself, for cycles. Problems are
 * printed and counted along the way, so one run can report many of them, and any problem ends the
 * build before output is touched. Only then are the archives written, followed by the manifest and
 * the removal of stale output.
 */
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright.Tools;

/// <summary>
/// Builds one bundle archive per bundle name and the manifest bundle "StreamingAssets". Which bundle an asset
/// goes to is told by content/bundles.json: the first rule whose prefix starts the asset's path (and, when the rule
/// lists extensions, whose path ends in one of them) names it, as a
/// fixed name, "{path}" (the lower-case path without extension: one asset, one bundle) or "{folder}" (the
/// lower-case folder). A bundle depends on the bundles of everything its prefabs and materials refer to,
/// including the bundle of each material's shader. References must name content that exists, case as stored,
/// so that the built-in resources and the bundles load the same things.
/// </summary>
public static class BundleBuilder
{
    /// <summary>
    /// Reserved: a rule that yields this name is an error, because the manifest is written under it
    /// in the same output folder.
    /// </summary>
    public const string ManifestBundle = "StreamingAssets";
    public const string ManifestFile = "AssetBundleManifest.manifest";

    // a rule with extensions places only files that end in one of them
    private sealed record Rule(string prefix, string bundle, string[] ext)
    {
        /// <summary>
        /// The prefix is matched with its case, the extension without. A null ext accepts any file
        /// under the prefix, while an empty list accepts none.
        /// </summary>
        public bool Places(string path) =>
            path.StartsWith(prefix, StringComparison.Ordinal) &&
            (ext is null || ext.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// Returns the number of errors, 0 when the bundles were written.
    /// </summary>
    public static int Build(string content, string output, Output o)
    {
        int errors = 0;
        void Error(string m) { Console.Error.WriteLine("bundles: " + m); errors++; }

        (List<Rule> rules, List<string> excludes) = ReadRules(Path.Combine(content, "bundles.json"));
        // The output folder may lie inside content, and its files must not be packed as assets
        // again.
        string outRel = Path.GetRelativePath(content, output).Replace('\\', '/');
        // The ordinal sort fixes the order of files inside the archives, whatever order the file
        // system lists them in. A file filtered out here is also unknown to the reference check
        // below, so referring to it is an error.
        var files = Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Where(r => AssetKinds.OfFile(r) != AssetKind.Unknown)
            .Where(r => !r.StartsWith(outRel + "/", StringComparison.Ordinal) && !Resources.IsExcluded(r))
            .Where(r => !excludes.Any(x => r.StartsWith(x, StringComparison.Ordinal)))
            .OrderBy(r => r, StringComparer.Ordinal)
            .ToList();

        var bundleOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in files)
        {
            Rule rule = rules.FirstOrDefault(r => r.Places(f));
            if (rule is null) { Error($"no rule in bundles.json places {f}"); continue; }
            string noExt = f[..^Path.GetExtension(f).Length];
            // For UI/Main.prefab, {path} gives ui/main and {folder} gives ui. A file directly in
            // content has an empty folder name, which the check below rejects.
            string name = rule.bundle switch
            {
                "{path}" => noExt.ToLowerInvariant(),
                "{folder}" => (Path.GetDirectoryName(f)?.Replace('\\', '/') ?? "").ToLowerInvariant(),
                _ => rule.bundle,
            };
            if (name.Length == 0 || name == ManifestBundle) { Error($"{f} would go to the bundle \"{name}\""); continue; }
            bundleOf[f] = name;
        }

        // References carry no extension, so one key can stand for several files, such as Hull.png
        // and Hull.mat; a reference to it then depends on the bundles of them all.
        var byPath = files.GroupBy(f => f[..^Path.GetExtension(f).Length], StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var shaderFile = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in files.Where(f => AssetKinds.OfFile(f) == AssetKind.Shader))
        {
            string n = ShaderSource.ReadName(File.ReadLines(Path.Combine(content, f)));
            if (n is null) { Error($"{f} names no shader"); continue; }
            if (!shaderFile.TryAdd(n, f)) Error($"two shaders are named \"{n}\": {shaderFile[n]} and {f}");
        }

        var deps = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        // Bundles without dependencies need an entry too, since the keys of deps are the list of
        // bundles to check and write.
        foreach (string b in bundleOf.Values) if (!deps.ContainsKey(b)) deps[b] = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string f in files)
        {
            if (!bundleOf.TryGetValue(f, out string own)) continue;
            byte[] bytes = File.ReadAllBytes(Path.Combine(content, f));
            var refs = new List<string>();
            string shader = null;
            try
            {
                switch (AssetKinds.OfFile(f))
                {
                    case AssetKind.Prefab:
                    case AssetKind.Scene: refs = PrefabFile.References(bytes); break;
                    case AssetKind.Material: (shader, refs) = MaterialFile.References(bytes); break;
                }
            }
            catch (JsonException e) { Error($"{f}: {e.Message}"); continue; }
            foreach (string r in refs)
            {
                if (!byPath.TryGetValue(r, out List<string> targets)) { Error($"{f} refers to {r}, which is not in content/ (names are matched with their case)"); continue; }
                // A bundle must not list itself, or ReachesItself would report a cycle for two
                // assets that merely share a bundle.
                foreach (string t in targets)
                    if (bundleOf.TryGetValue(t, out string tb) && tb != own) deps[own].Add(tb);
            }
            if (shader is not null)
            {
                if (shaderFile.TryGetValue(shader, out string sf) && bundleOf.TryGetValue(sf, out string sb)) { if (sb != own) deps[own].Add(sb); }
                else Error($"{f} uses the shader \"{shader}\", which no shader file in content/ names");
            }
        }

        // Bundle names become paths on disk: ui and ui/main cannot both exist, as ui would have to
        // be a file and a folder.
        foreach (string b in deps.Keys)
            if (deps.Keys.Any(x => x.StartsWith(b + "/", StringComparison.Ordinal))) Error($"bundle \"{b}\" is also a folder of another bundle's name");
        foreach (string b in deps.Keys)
            if (ReachesItself(b, deps)) Error($"bundle \"{b}\" depends on itself through its dependencies");
        // Nothing has been written or deleted yet, so a failed build leaves the earlier output
        // whole.
        if (errors > 0) return errors;

        var manifest = new AssetBundleManifest();
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (bundle, bundleDeps) in deps)
        {
            var w = new BundleArchive.Writer(bundle);
            foreach (string f in files.Where(f => bundleOf.GetValueOrDefault(f) == bundle))
            {
                string full = Path.Combine(content, f);
                // An asset's import settings travel in the archive with it; null marks an asset
                // that has none.
                string import = full + AssetKinds.ImportSuffix;
                w.Add(f, File.ReadAllBytes(full), File.Exists(import) ? File.ReadAllBytes(import) : null);
            }
            byte[] archive = w.ToBytes();
            o.Write(Path.Combine(output, bundle), archive);
            written.Add(bundle);
            // The hash covers the finished archive bytes, so the manifest can only be written
            // after the bundles.
            manifest.Add(bundle, Hash128.Compute(archive), bundleDeps);
        }
        var mw = new BundleArchive.Writer(ManifestBundle).Add(ManifestFile, manifest.Write());
        o.Write(Path.Combine(output, ManifestBundle), mw.ToBytes());
        // Without this entry the cleanup below would delete the manifest just written.
        written.Add(ManifestBundle);

        // what an earlier build left that this one did not make
        foreach (string f in Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(output, f).Replace('\\', '/');
            if (!written.Contains(rel)) File.Delete(f);
        }
        // A folder's path is longer than its parent's, so the longest go first: once a/b is
        // deleted, a may be empty and go in the same pass.
        foreach (string d in Directory.EnumerateDirectories(output, "*", SearchOption.AllDirectories).OrderByDescending(d => d.Length))
            if (!Directory.EnumerateFileSystemEntries(d).Any()) Directory.Delete(d);

        Console.WriteLine($"bundles: {deps.Count} bundle(s) and the manifest in {output}");
        return 0;
    }

    /// <summary>
    /// Walks the dependencies with a stack that begins with the direct dependencies and not with
    /// start itself, so meeting start means a real cycle. The seen set ends the walk when it enters
    /// a cycle that start is not part of, as in a to b to c to b.
    /// </summary>
    private static bool ReachesItself(string start, SortedDictionary<string, SortedSet<string>> deps)
    {
        var seen = new HashSet<string>();
        var stack = new Stack<string>(deps[start]);
        while (stack.Count > 0)
        {
            string b = stack.Pop();
            if (b == start) return true;
            if (!seen.Add(b) || !deps.TryGetValue(b, out var next)) continue;
            foreach (string n in next) stack.Push(n);
        }
        return false;
    }

    /// <summary>
    /// Without a rules file, one rule with an empty prefix gives each asset path its own bundle. In
    /// the file, rules, prefix and bundle must be present or GetProperty throws; ext and exclude
    /// may be left out. The rules keep their order, which decides between overlapping prefixes.
    /// </summary>
    private static (List<Rule>, List<string>) ReadRules(string file)
    {
        if (!File.Exists(file)) return (new List<Rule> { new("", "{path}", null) }, new List<string>());
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var rules = doc.RootElement.GetProperty("rules").EnumerateArray()
            .Select(r => new Rule(r.GetProperty("prefix").GetString() ?? "", r.GetProperty("bundle").GetString(),
                r.TryGetProperty("ext", out JsonElement ext) ? ext.EnumerateArray().Select(x => x.GetString()).ToArray() : null)).ToList();
        var ex = doc.RootElement.TryGetProperty("exclude", out JsonElement e) ? e.EnumerateArray().Select(x => x.GetString()).ToList() : new List<string>();
        return (rules, ex);
    }
}
