/*
 * Each reader checks that the element is an object before looking up the key, since TryGetProperty
 * throws on other kinds of element. RectOf builds on Numbers, and ColorOf and EnumOf on Str, so
 * they inherit those checks and only add their own. Str, Numbers, Strings and RectOf return null
 * for a missing value; Num, Bool, ColorOf and EnumOf return the caller's fallback.
 */
using System.Globalization;
using System.Text.Json;

namespace Tidewright.Engine.UI;

/// <summary>Forgiving reads of description values: a value of the wrong kind reads as the default.</summary>
internal static class PackageJson
{
    public static string Str(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static float Num(JsonElement e, string key, float fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        // A number written as a string also counts: "12.5" gives 12.5 whatever the machine's
        // culture. "NaN" parses too, so the finite check is what turns it into the fallback.
        if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f)) return f;
        return fallback;
    }

    public static bool Bool(JsonElement e, string key, bool fallback)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v)) return fallback;
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => fallback };
    }

    public static bool Has(JsonElement e, string key) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out _);

    public static float[] Numbers(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (JsonElement x in v.EnumerateArray())
        {
            // One bad element rejects the whole array, so positions never shift; an empty array
            // gives an empty result, not null.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f)) return null;
            list.Add(f);
        }
        return list.ToArray();
    }

    public static string[] Strings(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out JsonElement v)) return null;
        // A single string is a comma list: "a, b,,c" gives a, b and c, and "" gives an empty
        // array.
        if (v.ValueKind == JsonValueKind.String) return v.GetString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (v.ValueKind != JsonValueKind.Array) return null;
        // Unlike Numbers, this drops elements of the wrong kind and keeps the rest.
        return v.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()).ToArray();
    }

    public static Rect? RectOf(JsonElement e, string key)
    {
        float[] a = Numbers(e, key);
        return a is { Length: 4 } && a[2] >= 0 && a[3] >= 0 ? new Rect(a[0], a[1], a[2], a[3]) : null;
    }

    public static Color ColorOf(JsonElement e, string key, Color fallback) =>
        Str(e, key) is { } s && Color.TryParseHtmlString(s, out Color c) ? c : fallback;

    /// <summary>
    /// Case is ignored, so "scroll" matches Scroll. Enum.TryParse also accepts digits such as "99",
    /// and IsDefined rejects those that match no member.
    /// </summary>
    public static T EnumOf<T>(JsonElement e, string key, T fallback) where T : struct, Enum =>
        Str(e, key) is { } s && Enum.TryParse(s, true, out T v) && Enum.IsDefined(v) ? v : fallback;
}
