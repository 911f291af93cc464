/*
 * Keeps a table of bundle names, content hashes and direct dependencies, and turns it into JSON
 * and back. Read parses the JSON and fills the table through Add; Write emits it in the same
 * order. The lookups answer from that table alone and load no bundles, so a caller takes the load
 * order from GetAllDependencies and opens the bundles itself.
 */
using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>A 128-bit content hash, written as 32 hex digits; all zero means "none".</summary>
public readonly record struct Hash128(string hex)
{
    /// <summary>
    /// Default, empty and all-zero values are all invalid, yet record equality compares the
    /// strings, so they differ from one another; test for "none" here, not with ==.
    /// </summary>
    public bool isValid => !string.IsNullOrEmpty(hex) && hex.Any(c => c != '0');
    public override string ToString() => hex ?? new string('0', 32);

    /// <summary>
    /// Neither length nor digits are checked. Lower-casing matches what Compute produces, so equal
    /// hashes compare equal.
    /// </summary>
    public static Hash128 Parse(string s) => new((s ?? "").ToLowerInvariant());

    public static Hash128 Compute(ReadOnlySpan<byte> data)
    {
        Span<byte> h = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(data, h);
        // Keeps the first 16 of SHA-256's 32 bytes, which gives 32 hex digits.
        return new Hash128(Convert.ToHexString(h[..16]).ToLowerInvariant());
    }
}

/// <summary>
/// The list of every bundle with its direct dependencies and hash. It is the one asset of the manifest bundle
/// ("StreamingAssets"), stored there as JSON: { "bundles": [ { "name", "hash", "dependencies": [] } ] }.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly List<string> _names = new();
    /// <summary>
    /// Holds the same keys as _names, which alone carries the order; names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, (Hash128 hash, string[] deps)> _entries = new(StringComparer.Ordinal);

    public AssetBundleManifest() { name = "AssetBundleManifest"; }

    public void Add(string bundle, Hash128 hash, IEnumerable<string> directDependencies)
    {
        if (!_entries.ContainsKey(bundle)) _names.Add(bundle);
        // Adding a name again replaces its entry but keeps its first position. ToArray also runs
        // Read's lazy query while its JsonDocument is still open.
        _entries[bundle] = (hash, directDependencies?.ToArray() ?? Array.Empty<string>());
    }

    /// <summary>Every bundle name, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => _names.ToArray();

    public string[] GetDirectDependencies(string bundle) =>
        _entries.TryGetValue(bundle ?? "", out var e) ? (string[])e.deps.Clone() : Array.Empty<string>();

    /// <summary>Direct and indirect dependencies, each once, the deepest first so each comes after what it needs.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var order = new List<string>();
        // Seeding with the bundle itself keeps it out of its own list, even in a cycle.
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle ?? "" };
        void Visit(string b)
        {
            foreach (string d in GetDirectDependencies(b))
            {
                if (!seen.Add(d)) continue;
                Visit(d);
                // Added after its own dependencies: if A needs B and C, and B needs C, the result
                // for A is C, B.
                order.Add(d);
            }
        }
        Visit(bundle ?? "");
        return order.ToArray();
    }

    public Hash128 GetAssetBundleHash(string bundle) => _entries.TryGetValue(bundle ?? "", out var e) ? e.hash : default;

    public byte[] Write()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartArray("bundles");
            foreach (string n in _names)
            {
                var (hash, deps) = _entries[n];
                w.WriteStartObject();
                w.WriteString("name", n);
                w.WriteString("hash", hash.ToString());
                w.WriteStartArray("dependencies");
                foreach (string d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer must be disposed first, as that flushes its last output into the stream.
        return ms.ToArray();
    }

    /// <summary>
    /// Only a missing name is reported through error; malformed JSON or a missing property throws,
    /// which AssetDecoder.Decode catches and logs.
    /// </summary>
    public static AssetBundleManifest Read(byte[] json, out string error)
    {
        error = null;
        using JsonDocument doc = JsonDocument.Parse(json);
        var m = new AssetBundleManifest();
        foreach (JsonElement b in doc.RootElement.GetProperty("bundles").EnumerateArray())
        {
            string n = b.GetProperty("name").GetString();
            if (string.IsNullOrEmpty(n)) { error = "a bundle without a name"; return null; }
            var deps = b.TryGetProperty("dependencies", out JsonElement d) ? d.EnumerateArray().Select(x => x.GetString()) : null;
            m.Add(n, Hash128.Parse(b.TryGetProperty("hash", out JsonElement h) ? h.GetString() : null), deps);
        }
        return m;
    }
}
