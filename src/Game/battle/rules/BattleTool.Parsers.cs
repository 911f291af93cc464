using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tidewright;

// Parsers of configuration and report texts. Numbers are read in the invariant format. None of them raises:
// texts come from outside, so unreadable input gives 0, false, a zero vector or none.
public static partial class BattleTool
{
    /// <summary>The text of a JSON value: a string as it is, anything else as written.</summary>
    public static string JsonText(JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString() : value.ValueKind == JsonValueKind.Undefined ? "" : value.GetRawText();

    public static int ToInt32(JsonElement value) => ToInt32(JsonText(value));

    public static int ToInt32(string value)
    {
        if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        if (AppConst.IsEditModel) Util.Log(string.Format("value:{0} can not convert to int", value));
        return 0;
    }

    public static long ToInt64(JsonElement value) => ToInt64(JsonText(value));

    internal static long ToInt64(string value)
    {
        if (long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) return v;
        if (AppConst.IsEditModel) Util.Log(string.Format("value:{0} can not convert to long", value));
        return 0;
    }

    public static float ToFloat(JsonElement value) => ToFloat(JsonText(value));

    public static float ToFloat(string value) => ToFloat(value, null, 0f);

    internal static float ToFloat(JsonElement value, string cell, float fallback) => ToFloat(JsonText(value), cell, fallback);

    /// <summary>
    /// The number of a text read from data; <paramref name="cell"/> says where it came from. "NaN", the
    /// infinities and numbers beyond the float range (1e40 reads as an infinity) would pass every parse and then
    /// poison the rules that use them, so they are logged with the cell and give <paramref name="fallback"/>.
    /// </summary>
    internal static float ToFloat(string value, string cell, float fallback)
    {
        if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
        {
            if (float.IsFinite(v)) return v;
            Util.LogError($"{cell ?? "A number"} holds \"{value}\", not a finite number; the default {fallback.ToString(CultureInfo.InvariantCulture)} is used");
            return fallback;
        }
        if (AppConst.IsEditModel) Util.Log(string.Format("value:{0} can not convert to float", value));
        return 0f;
    }

    /// <summary>True unless the value is 0, JSON false or the text "false" (report writers store JSON booleans).</summary>
    public static bool ToBool(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.False) return false;
        string text = JsonText(value);
        return text != "0" && !string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);
    }

    public static bool ToBool(string value) => value is not null && value.ToLowerInvariant() == "true";

    public static bool ToBool(int value) => value != 0;

    /// <summary>A vector from "(x;y;z)" with the separator set, or from "x;y;z" without it.</summary>
    public static Vector3 ToVector3(string value, bool useSeparatorArray) => ParseVector(value, useSeparatorArray, SEPARATOR, ';', null);

    /// <summary>As <see cref="ToVector3(string, bool)"/>, naming the cell the text came from in what is logged.</summary>
    internal static Vector3 ToVector3(string value, bool useSeparatorArray, string cell) => ParseVector(value, useSeparatorArray, SEPARATOR, ';', cell);

    /// <summary>A vector from "(x,y,z)" with the separator set, or from "x,y,z" without it.</summary>
    public static Vector3 CommaToVector3(string value, bool useSeparatorArray) => ParseVector(value, useSeparatorArray, SEPARATOR2, ',', null);

    private static Vector3 ParseVector(string value, bool useSeparatorArray, char[] separators, char plain, string cell)
    {
        if (string.IsNullOrEmpty(value)) return Vector3.Zero;
        string[] parts = useSeparatorArray ? value.Split(separators) : value.Split(plain);
        int first = useSeparatorArray ? 1 : 0;
        if (parts.Length < first + 3)
        {
            Util.LogError($"Cannot read a vector from \"{value}\": it has too few parts");
            return Vector3.Zero;
        }
        return new Vector3(ToFloat(parts[first], cell, 0f), ToFloat(parts[first + 1], cell, 0f), ToFloat(parts[first + 2], cell, 0f));
    }

    /// <summary>The integers of a JSON array text such as "[1,2,3]"; none for an empty or unreadable text.</summary>
    public static List<int> splitStringToNum(string value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(value);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Util.LogError("战报异常JSON: " + value + " 原因" + "not an array");
                return null;
            }
            if (doc.RootElement.GetArrayLength() == 0) return null;
        }
        catch (JsonException e)
        {
            Util.LogError("战报异常JSON: " + value + " 原因" + e.Message);
            return null;
        }
        string[] parts = value.Split(SplitStr);
        var result = new List<int>(parts.Length);
        for (int i = 1; i <= parts.Length - 2; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                Util.LogError($"Cannot read \"{value}\" as a list of integers: \"{parts[i]}\" is not one");
                return null;
            }
            result.Add(n);
        }
        return result;
    }
}
