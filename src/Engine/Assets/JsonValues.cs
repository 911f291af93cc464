using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>Reading and writing the value shapes our content files use: numbers in arrays, colours, references.</summary>
public static class JsonValues
{
    public static float[] Floats(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return new[] { e.GetSingle() };
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected numbers, got {e.ValueKind}");
        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    public static Vector2 Vector2Of(JsonElement e)
    {
        float[] f = Floats(e);
        return new Vector2(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1));
    }

    public static Vector3 Vector3Of(JsonElement e)
    {
        float[] f = Floats(e);
        return new Vector3(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1), f.ElementAtOrDefault(2));
    }

    public static Vector4 Vector4Of(JsonElement e)
    {
        float[] f = Floats(e);
        return new Vector4(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1), f.ElementAtOrDefault(2), f.ElementAtOrDefault(3));
    }

    /// <summary>A colour written as "#RRGGBB[AA]" or [r, g, b(, a)] in 0..1.</summary>
    public static Color ColorOf(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHtmlString(e.GetString(), out Color c)) return c;
            throw new FormatException($"bad colour '{e.GetString()}'");
        }
        float[] f = Floats(e);
        if (f.Length < 3) throw new FormatException("a colour needs three or four numbers");
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    /// <summary>A rotation written as Euler degrees [x, y, z] or a quaternion [x, y, z, w].</summary>
    public static Quaternion RotationOf(JsonElement e)
    {
        float[] f = Floats(e);
        return f.Length == 4 ? Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])) : Rotation.Euler(f.ElementAtOrDefault(0), f.ElementAtOrDefault(1), f.ElementAtOrDefault(2));
    }

    public static void Write(Utf8JsonWriter w, string name, Vector2 v) => WriteFloats(w, name, v.X, v.Y);
    public static void Write(Utf8JsonWriter w, string name, Vector3 v) => WriteFloats(w, name, v.X, v.Y, v.Z);
    public static void Write(Utf8JsonWriter w, string name, Vector4 v) => WriteFloats(w, name, v.X, v.Y, v.Z, v.W);
    public static void Write(Utf8JsonWriter w, string name, Color c) => WriteFloats(w, name, c.r, c.g, c.b, c.a);

    public static void WriteFloats(Utf8JsonWriter w, string name, params float[] f)
    {
        if (name is not null) w.WritePropertyName(name);
        w.WriteStartArray();
        foreach (float x in f) w.WriteNumberValue(float.IsFinite(x) ? x : 0f);
        w.WriteEndArray();
    }

    /// <summary>Shortest round-trip text of a float, so written files read back exactly.</summary>
    public static string Number(float f) => float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";

    /// <summary>A {"ref": "path"} object, or null when the element is not one.</summary>
    public static string RefOf(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out JsonElement r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
}
