namespace Tidewright.Engine;

/// <summary>
/// The built-in resources: the packaged content folder, looked up by path without extension, case as stored
/// ("Prefabs/Ships/Sloop" is content/Prefabs/Ships/Sloop.prefab). A path that would leave the content folder
/// is refused (<see cref="PathPolicy"/>). Each file is read once; later loads return the same objects until they are unloaded.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, DecodedAsset> Cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Loading = new(StringComparer.Ordinal);
    internal static readonly IAssetSource Source = new BuiltinSource();

    /// <summary>The content folder (full path).</summary>
    public static string Root => Path.GetFullPath(Application.contentPath);

    public static EngineObject Load(string path) => Load(path, null);

    public static T Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    /// <summary>The first asset at the path that is (or holds a sub-asset) of the type; null when there is none.</summary>
    public static EngineObject Load(string path, Type type)
    {
        string dir = CheckedFolder(path, out string leaf);
        if (dir is null) return null;
        foreach (string file in FilesNamed(dir, leaf))
        {
            AssetKind kind = AssetKinds.OfFile(file);
            if (!AssetKinds.CanGive(kind, type)) continue;
            DecodedAsset d = LoadFile(file, kind, path);
            EngineObject hit = d?.Pick(type, leaf);
            if (hit is not null) return hit;
        }
        return null;
    }

    public static T[] LoadAll<T>(string path) where T : EngineObject => LoadAll(path, typeof(T)).Cast<T>().ToArray();

    /// <summary>
    /// Every asset of the type at the path: for a folder, all its files and sub-folders' files in name order;
    /// for a file, the asset and its sub-assets.
    /// </summary>
    public static EngineObject[] LoadAll(string path, Type type)
    {
        var result = new List<EngineObject>();
        string root = Root;
        string folder = path.Length == 0 ? root : Confine(path);
        if (folder is null) return Array.Empty<EngineObject>();
        if (Directory.Exists(folder))
        {
            var files = Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                .Select(f => (full: f, rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
                .Where(f => !IsExcluded(f.rel))
                .OrderBy(f => f.rel, StringComparer.Ordinal);
            foreach (var (full, rel) in files)
            {
                AssetKind kind = AssetKinds.OfFile(full);
                if (!AssetKinds.CanGive(kind, type)) continue;
                string assetPath = rel[..^Path.GetExtension(rel).Length];
                DecodedAsset d = LoadFile(full, kind, assetPath);
                if (d is not null) result.AddRange(d.All().Where(o => type is null || type.IsInstanceOfType(o)));
            }
            return result.ToArray();
        }
        string dir = CheckedFolder(path, out string leaf);
        if (dir is null) return Array.Empty<EngineObject>();
        foreach (string file in FilesNamed(dir, leaf))
        {
            AssetKind kind = AssetKinds.OfFile(file);
            if (!AssetKinds.CanGive(kind, type)) continue;
            DecodedAsset d = LoadFile(file, kind, path);
            if (d is not null) result.AddRange(d.All().Where(o => type is null || type.IsInstanceOfType(o)));
        }
        return result.ToArray();
    }

    /// <summary>Forgets and releases one loaded asset (with the rest of its file's objects).</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        if (asset is null) return;
        string key = null;
        foreach (var (k, d) in Cache)
            if (d.All().Any(o => ReferenceEquals(o, asset))) { key = k; break; }
        if (key is null) return;
        Cache[key].Release();
        Cache.Remove(key);
    }

    /// <summary>
    /// Releases the loaded geometry (meshes and terrain data, from the built-in resources and the loaded bundles)
    /// that no object of the world uses any more, templates included; the operation reports done in the next frame.
    /// Scene tiles leave such data behind when they go.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        HashSet<EngineObject> used = UnusedAssets.InUse();
        int released = UnusedAssets.ReleaseFrom(Cache, used);
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles()) released += b.ReleaseUnused(used);
        UnusedAssets.lastReleased = released;
        return new CompletedOperation();
    }

    /// <summary>How many files are decoded and kept now (for tests and the benchmarks).</summary>
    public static int CachedCount => Cache.Count;

    /// <summary>Releases everything loaded from the built-in resources.</summary>
    public static void UnloadAll()
    {
        foreach (DecodedAsset d in Cache.Values) d.Release();
        Cache.Clear();
        Shader.ForgetBuiltinIndex();
    }

    /// <summary>Packaged bundles and import sidecars are not resources.</summary>
    public static bool IsExcluded(string relativePath) =>
        relativePath.StartsWith("StreamingAssets/", StringComparison.Ordinal) ||
        relativePath.EndsWith(AssetKinds.ImportSuffix, StringComparison.OrdinalIgnoreCase);

    // the content folder itself stands for "everything", as an empty path does
    private static string Confine(string path) => PathPolicy.ConfineOrLog(Root, path, "resource name", PathAccess.Read, allowRoot: true);

    private static string CheckedFolder(string path, out string leaf)
    {
        leaf = null;
        if (path is null) return null;
        string full = Confine(path);
        if (full is null) return null;
        if (path.EndsWith('/')) return null;
        leaf = Path.GetFileName(full);
        return Path.GetDirectoryName(full);
    }

    // files whose name without its last extension is exactly the leaf, in name order
    private static IEnumerable<string> FilesNamed(string dir, string leaf)
    {
        if (string.IsNullOrEmpty(leaf) || !Directory.Exists(dir)) return Array.Empty<string>();
        string root = Root;
        return Directory.EnumerateFiles(dir, leaf + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == leaf && AssetKinds.OfFile(f) != AssetKind.Unknown)
            .Where(f => !IsExcluded(Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f, StringComparer.Ordinal);
    }

    private static DecodedAsset LoadFile(string file, AssetKind kind, string assetPath)
    {
        if (Cache.TryGetValue(file, out DecodedAsset hit))
        {
            if (hit.main is not null && !hit.main.IsDestroyed) return hit;
            Cache.Remove(file);
        }
        if (!Loading.Add(file))
        {
            Log.Error($"Resource {assetPath} refers to itself");
            return null;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            string import = file + AssetKinds.ImportSuffix;
            byte[] settings = kind == AssetKind.Texture && File.Exists(import) ? File.ReadAllBytes(import) : null;
            DecodedAsset d = AssetDecoder.Decode(kind, assetPath, bytes, settings, Source);
            if (d is not null) Cache[file] = d;
            return d;
        }
        catch (IOException e)
        {
            Log.Error($"Resource {assetPath} could not be read: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Resource {assetPath} could not be read: {e.Message}");
            return null;
        }
        finally { Loading.Remove(file); }
    }

    private sealed class BuiltinSource : IAssetSource
    {
        public EngineObject LoadReference(string path, Type type) => Load(path, type);
        public Shader FindShader(string shaderName) => Shader.Resolve(shaderName);
        public string Describe => "built-in resources";
    }
}
