using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The deployment values of the editions: hosts H1 to H13, update tags, list tags and list suffixes, and
/// optionally the limit of the received-packet queue ("receiveQueue": { "packets": n, "bytes": n }, defaults in
/// code), read from "settings/deployment.json" in the content folder, or from the file given with --hosts.
/// </summary>
public sealed class DeploymentSettings
{
    private static DeploymentSettings _current;

    public Dictionary<string, string> Hosts { get; } = new();
    public Dictionary<int, string> UpdateTags { get; } = new();
    public Dictionary<int, string> ListTags { get; } = new();
    public Dictionary<int, string> ListSuffixes { get; } = new();
    public string WebUrl { get; private set; } = "http://127.0.0.1:6688/";
    public string GameServer { get; private set; } = "";
    /// <summary>The public translation endpoint, used while no account back-end is known.</summary>
    public string TranslationEndpoint { get; private set; } = DefaultTranslationEndpoint;
    /// <summary>The keyed translation service.</summary>
    public string TranslationService { get; private set; } = DefaultTranslationService;

    // a settings file of --hosts replaces the packaged one whole, so these hold where it names none
    public const string DefaultTranslationEndpoint = "http://127.0.0.1:6620";
    public const string DefaultTranslationService = "http://127.0.0.1:6621";

    /// <summary>How many received packets, and bytes of their bodies, may wait for the scripts before the socket stops reading.</summary>
    public QueueLimit ReceiveQueue { get; private set; } = QueueLimit.Default;

    /// <summary>The file to read instead of the packaged one (the --hosts option).</summary>
    public static string OverrideFile { get; set; }

    public static string DefaultFile => Path.Combine(Application.contentPath, "settings", "deployment.json");

    public static DeploymentSettings Current
    {
        get => _current ??= Load(OverrideFile ?? DefaultFile);
        set => _current = value;
    }

    public string Host(int n) => Hosts.TryGetValue("H" + n, out string h) ? h.TrimEnd('/') : "";
    public string UpdateTag(int n) => UpdateTags.TryGetValue(n, out string t) ? t : "";
    public string ListTag(int n) => ListTags.TryGetValue(n, out string t) ? t : "";
    public string ListSuffix(int n) => ListSuffixes.TryGetValue(n, out string t) ? t : "";

    /// <summary>Reads a settings file; a missing or malformed one is logged and gives empty values.</summary>
    public static DeploymentSettings Load(string path)
    {
        var s = new DeploymentSettings();
        try
        {
            s.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"Deployment settings {path} could not be read: {e.Message}");
        }
        return s;
    }

    public static DeploymentSettings FromJson(string json)
    {
        var s = new DeploymentSettings();
        s.Parse(System.Text.Encoding.UTF8.GetBytes(json));
        return s;
    }

    private void Parse(byte[] json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement root = doc.RootElement;
        if (root.TryGetProperty("hosts", out JsonElement hosts))
            foreach (JsonProperty p in hosts.EnumerateObject()) Hosts[p.Name] = p.Value.GetString() ?? "";
        ReadNumbered(root, "updateTags", UpdateTags);
        ReadNumbered(root, "listTags", ListTags);
        ReadNumbered(root, "listSuffixes", ListSuffixes);
        if (root.TryGetProperty("webUrl", out JsonElement w)) WebUrl = w.GetString() ?? WebUrl;
        if (root.TryGetProperty("gameServer", out JsonElement g)) GameServer = g.GetString() ?? "";
        if (root.TryGetProperty("translationEndpoint", out JsonElement te)) TranslationEndpoint = (te.GetString() ?? "").TrimEnd('/');
        if (root.TryGetProperty("translationService", out JsonElement ts)) TranslationService = (ts.GetString() ?? "").TrimEnd('/');
        if (root.TryGetProperty("receiveQueue", out JsonElement q))
            ReceiveQueue = new QueueLimit((int)Positive(q, "packets", ReceiveQueue.Events, int.MaxValue), Positive(q, "bytes", ReceiveQueue.Bytes, long.MaxValue));
    }

    // a value that is not a positive whole number in range is logged and the default kept
    private static long Positive(JsonElement section, string name, long fallback, long max)
    {
        if (section.ValueKind != JsonValueKind.Object || !section.TryGetProperty(name, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) && n > 0 && n <= max) return n;
        Log.Error($"Deployment settings: receiveQueue.{name} {v.GetRawText()} is not a whole number from 1 to {max}; {fallback} is used");
        return fallback;
    }

    private static void ReadNumbered(JsonElement root, string name, Dictionary<int, string> into)
    {
        if (!root.TryGetProperty(name, out JsonElement e)) return;
        foreach (JsonProperty p in e.EnumerateObject())
            if (int.TryParse(p.Name, out int n)) into[n] = p.Value.GetString() ?? "";
    }
}
