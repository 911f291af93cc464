using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tidewright;

/// <summary>
/// The form in which SDK texts may appear in a log: the values of fields named like credentials are masked at
/// any depth, also inside JSON carried as a string; text that is not JSON is not shown at all, since there is
/// no telling where its secrets are.
/// </summary>
public static class SdkLogText
{
    public const string Mask = "***";

    private static readonly string[] SecretNameParts = { "token", "session", "sign", "password", "key" };

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // the log is read by people, not embedded in a page: keep Chinese and other text readable
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Whether a field of this name holds a credential (case-insensitive, anywhere in the name).</summary>
    public static bool IsSecretName(string name)
    {
        foreach (string part in SecretNameParts)
            if (name.Contains(part, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The text as it may be logged.</summary>
    public static string ForLog(string text)
    {
        if (text is null) return "null";
        return TryMask(text, out string masked) ? masked : $"(not JSON, {text.Length} characters)";
    }

    private static bool TryMask(string text, out string masked)
    {
        masked = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            var buffer = new ArrayBufferWriter<byte>();
            using (var w = new Utf8JsonWriter(buffer, WriterOptions)) Write(w, doc.RootElement);
            masked = Encoding.UTF8.GetString(buffer.WrittenSpan);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            return false;
        }
    }

    private static void Write(Utf8JsonWriter w, JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    if (IsSecretName(p.Name)) w.WriteStringValue(Mask);
                    else Write(w, p.Value);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (JsonElement item in e.EnumerateArray()) Write(w, item);
                w.WriteEndArray();
                break;
            case JsonValueKind.String:
                string s = e.GetString();
                // SDKs often pass a JSON document as a string field; its secrets need masking too
                if (LooksLikeJsonContainer(s) && TryMask(s, out string inner)) w.WriteStringValue(inner);
                else w.WriteStringValue(s);
                break;
            default:
                e.WriteTo(w);
                break;
        }
    }

    private static bool LooksLikeJsonContainer(string s)
    {
        ReadOnlySpan<char> t = s.AsSpan().TrimStart();
        return t.Length > 0 && (t[0] == '{' || t[0] == '[');
    }
}
