using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>
/// Player preferences: ints, floats and strings by key, kept in "prefs.json" in the data folder.
/// Changes are written at the end of the frame (or on <see cref="Save"/>) to a temporary file that is then
/// renamed over the old one, so a crash never leaves a half-written file.
/// </summary>
public static class PlayerPrefs
{
    private enum Kind { Int, Float, String }
    private readonly record struct Entry(Kind Kind, long I, double F, string S);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new();
    private static string _path;
    // read without the lock by the save at every frame's end: a change made meanwhile is written next frame
    private static volatile bool _dirty;
    // the loop saves every frame; a folder that stays unwritable is reported once, not sixty times a second
    private static bool _failureReported;

    public const string FileName = "prefs.json";

    /// <summary>Loads the preferences of a data folder; a missing or unreadable file starts empty (and is logged).</summary>
    public static void Open(string dataFolder)
    {
        lock (Gate)
        {
            Entries.Clear();
            _dirty = false;
            _failureReported = false;
            _path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
            if (_path is null || !File.Exists(_path)) return;
            try
            {
                // read into a side table: a file that fails halfway must not leave half its entries behind
                var loaded = new Dictionary<string, Entry>();
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(_path));
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                {
                    JsonElement v = p.Value;
                    if (v.TryGetProperty("i", out JsonElement i) && i.TryGetInt64(out long l)) loaded[p.Name] = new Entry(Kind.Int, l, 0, null);
                    else if (v.TryGetProperty("f", out JsonElement f) && f.TryGetDouble(out double d)) loaded[p.Name] = new Entry(Kind.Float, 0, d, null);
                    else if (v.TryGetProperty("s", out JsonElement s) && s.ValueKind == JsonValueKind.String) loaded[p.Name] = new Entry(Kind.String, 0, 0, s.GetString());
                }
                foreach (var (k, e) in loaded) Entries[k] = e;
            }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                Log.Error($"Player preferences in {_path} could not be read ({e.Message}); starting with none");
                // keep the unreadable file for inspection instead of overwriting it silently
                try { File.Copy(_path, _path + ".bad", true); } catch (IOException) { }
            }
        }
    }

    public static bool HasKey(string key) { lock (Gate) return Entries.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (Gate) { if (Entries.Remove(key)) _dirty = true; } }

    public static void DeleteAll() { lock (Gate) { Entries.Clear(); _dirty = true; } }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate) return Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? (int)e.I : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate) return Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? (float)e.F : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate) return Entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.S : defaultValue;
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public static void SetFloat(string key, float value)
    {
        // JSON has no NaN or infinity; storing one would make every later save fail
        if (!float.IsFinite(value)) { Log.Error($"Player preference {key}: {value} is not a finite number; not stored"); return; }
        Set(key, new Entry(Kind.Float, 0, value, null));
    }
    public static void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    private static void Set(string key, Entry e)
    {
        if (key is null) { Log.Error("Player preference key is null"); return; }
        lock (Gate)
        {
            Entries[key] = e;
            _dirty = true;
        }
    }

    /// <summary>Writes pending changes now.</summary>
    public static void Save()
    {
        if (!_dirty) return;
        lock (Gate)
        {
            if (!_dirty || _path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                string tmp = _path + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in Entries)
                    {
                        w.WriteStartObject(k);
                        switch (v.Kind)
                        {
                            case Kind.Int: w.WriteNumber("i", v.I); break;
                            case Kind.Float: w.WriteNumber("f", v.F); break;
                            default: w.WriteString("s", v.S); break;
                        }
                        w.WriteEndObject();
                    }
                    w.WriteEndObject();
                    w.Flush();
                    fs.Flush(true);
                }
                File.Move(tmp, _path, true);
                _dirty = false;
                _failureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                // the old file is untouched; the changes stay pending and are tried again next frame
                if (!_failureReported) Log.Error($"Player preferences could not be written to {_path}: {e.Message}");
                _failureReported = true;
            }
        }
    }
}
