/*
 * Packs asset files and a JSON index into a zip archive and reads them back. The writer gathers
 * files by path; ToBytes then writes the index first and after it the files, under the same entry
 * names the index records. Opening a reader parses the index into a list of entries and keeps the
 * zip open, and ReadEntry unpacks single files by the names in that list. The reader owns the zip,
 * so files must be read before it is disposed.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>One asset inside a bundle archive.</summary>
public sealed record BundleEntry(string name, string path, AssetKind kind, string entry, string importEntry, string shaderName);

/// <summary>
/// Our bundle format: one zip archive per bundle. "bundle.json" names the bundle and lists its assets
/// (name = lower-case file name without extension, path = content path without extension, kind, and the
/// archive entries of the file and its import settings); each asset file lies under "assets/" as it is in
/// content/. Archives are written byte for byte the same for the same input, so their hashes are stable.
/// </summary>
public static class BundleArchive
{
    public const string IndexEntry = "bundle.json";
    /// <summary>
    /// The reader accepts exactly this number, so raising it makes archives written before
    /// unreadable; do so when the index changes in a way the reader can't follow.
    /// </summary>
    public const int Format = 1;
    /// <summary>
    /// Zip entries carry a modification time; the current time would make the bytes differ from run
    /// to run.
    /// </summary>
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public sealed class Writer
    {
        private readonly string _name;
        /// <summary>
        /// Ordinal sorting makes the output independent of the order of Add calls and of the
        /// culture. Keys are case-sensitive, so paths that differ only in case are separate
        /// entries.
        /// </summary>
        private readonly SortedDictionary<string, (byte[] bytes, byte[] import)> _files = new(StringComparer.Ordinal);

        public Writer(string bundleName) { _name = bundleName; }

        /// <summary>Adds an asset file by its content path with extension ("Prefabs/Ships/Sloop.prefab").</summary>
        public Writer Add(string contentPath, byte[] bytes, byte[] importSettings = null)
        {
            // Unifying the slashes gives a file one key however its path was written; adding the
            // same path again replaces the earlier bytes.
            contentPath = contentPath.Replace('\\', '/');
            if (AssetKinds.OfFile(contentPath) == AssetKind.Unknown) throw new ArgumentException($"{contentPath} is not an asset file");
            _files[contentPath] = (bytes, importSettings);
            return this;
        }

        public byte[] ToBytes()
        {
            var ms = new MemoryStream();
            // The zip's directory is written when the archive is disposed, so ms may only be
            // turned into bytes after this block.
            using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            {
                var index = new MemoryStream();
                // The JSON writer buffers; leaving its block flushes it, so the index is complete
                // when Put takes it below.
                using (var w = new Utf8JsonWriter(index, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("format", Format);
                    w.WriteString("name", _name);
                    w.WriteStartArray("assets");
                    foreach (var (path, (bytes, import)) in _files)
                    {
                        AssetKind kind = AssetKinds.OfFile(path);
                        // For "Prefabs/Ships/Sloop.prefab" this gives the path
                        // "Prefabs/Ships/Sloop", the name "sloop" and the entry
                        // "assets/Prefabs/Ships/Sloop.prefab".
                        string noExt = path[..^Path.GetExtension(path).Length];
                        w.WriteStartObject();
                        w.WriteString("name", Path.GetFileName(noExt).ToLowerInvariant());
                        w.WriteString("path", noExt);
                        w.WriteString("kind", kind.ToString().ToLowerInvariant());
                        w.WriteString("entry", "assets/" + path);
                        // This name has to match the one built in the second loop, or the reader
                        // would look up an entry that isn't there.
                        if (import is not null) w.WriteString("import", "assets/" + path + AssetKinds.ImportSuffix);
                        if (kind == AssetKind.Shader)
                        {
                            // The shader's name is taken from its source text, so a reader knows
                            // it from the index without unpacking the file. When none is found,
                            // the property is left out and reads back as null.
                            string sn = ShaderSource.ReadName(TextAsset.DecodeUtf8(bytes).Split('\n'));
                            if (sn is not null) w.WriteString("shader", sn);
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                    w.WriteEndObject();
                }
                Put(zip, IndexEntry, index.ToArray());
                foreach (var (path, (bytes, import)) in _files)
                {
                    Put(zip, "assets/" + path, bytes);
                    if (import is not null) Put(zip, "assets/" + path + AssetKinds.ImportSuffix, import);
                }
            }
            return ms.ToArray();
        }

        private static void Put(ZipArchive zip, string entryName, byte[] bytes)
        {
            ZipArchiveEntry e = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            // The time must be set before the entry is opened; an archive in Create mode refuses
            // the change afterwards. It also allows just one open entry at a time, so the stream
            // is closed before the next Put.
            e.LastWriteTime = FixedTime;
            using Stream s = e.Open();
            s.Write(bytes);
        }
    }

    /// <summary>An opened archive: its name, its assets, and the bytes of each entry.</summary>
    public sealed class Reader : IDisposable
    {
        private readonly ZipArchive _zip;

        public string name { get; }
        public IReadOnlyList<BundleEntry> assets { get; }

        private Reader(ZipArchive zip, string name, List<BundleEntry> assets)
        {
            _zip = zip;
            this.name = name;
            this.assets = assets;
        }

        /// <summary>Opens archive bytes; null with the reason when they are not one of our bundles.</summary>
        public static Reader Open(byte[] data, out string error)
        {
            error = null;
            try
            {
                // The stream wraps the given array without copying it, so the caller must leave
                // the array unchanged while the reader is in use.
                var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
                ZipArchiveEntry idx = zip.GetEntry(IndexEntry);
                if (idx is null) { zip.Dispose(); error = "no bundle index"; return null; }
                using Stream s = idx.Open();
                using JsonDocument doc = JsonDocument.Parse(s);
                JsonElement r = doc.RootElement;
                // The format is tested before the assets are touched, so another layout is
                // reported as such and not as a missing property.
                int format = r.GetProperty("format").GetInt32();
                if (format != Format) { zip.Dispose(); error = $"bundle format {format} is not {Format}"; return null; }
                var list = new List<BundleEntry>();
                foreach (JsonElement a in r.GetProperty("assets").EnumerateArray())
                {
                    // A kind that can't be parsed leaves the enum's default value, and the asset
                    // is listed all the same. Case is ignored because the writer puts kinds in
                    // lower case.
                    Enum.TryParse(a.GetProperty("kind").GetString(), true, out AssetKind kind);
                    // Only import and shader may be absent and become null; a missing name, path,
                    // kind or entry throws KeyNotFoundException and refuses the whole archive.
                    list.Add(new BundleEntry(
                        a.GetProperty("name").GetString(),
                        a.GetProperty("path").GetString(),
                        kind,
                        a.GetProperty("entry").GetString(),
                        a.TryGetProperty("import", out JsonElement im) ? im.GetString() : null,
                        a.TryGetProperty("shader", out JsonElement sh) ? sh.GetString() : null));
                }
                return new Reader(zip, r.GetProperty("name").GetString(), list);
            }
            catch (Exception e) when (e is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // Reached for bytes that aren't a zip, broken JSON, a missing property or a value
                // of the wrong JSON type.
                error = "not a bundle archive: " + e.Message;
                return null;
            }
        }

        public byte[] ReadEntry(string entryName)
        {
            // Null is accepted so that an asset's importEntry can be passed as it is; null comes
            // back for it and for an unknown name.
            if (entryName is null) return null;
            ZipArchiveEntry e = _zip.GetEntry(entryName);
            if (e is null) return null;
            using Stream s = e.Open();
            // Each call unpacks the entry again into a new array, which the caller may keep or
            // change.
            var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }

        public void Dispose() => _zip.Dispose();
    }
}
