/*
 * Checks a timeline row's length and value kinds by its action code, so that later reading by
 * position does not hit a missing or mistyped value. Problem verifies the leading index and code,
 * then picks the checks for that code. The helpers share one convention: null means the value
 * passes, and a string is the end of a sentence saying what is wrong. Joining them with ??
 * therefore returns the first complaint and skips the remaining checks.
 */
using System.Text.Json;

namespace Tidewright;

/// <summary>The shape every timeline row must have before the player reads it.</summary>
internal static class ReportRows
{
    /// <summary>Why the row cannot be played, or null when it can.</summary>
    public static string Problem(JsonElement row)
    {
        if (row.ValueKind != JsonValueKind.Array) return $"it is {row.ValueKind}, not an array";
        int n = row.GetArrayLength();
        if (n < 2) return "it has no index and code";
        if (!IsInt(row[0])) return "its index is not an integer";
        if (!IsInt(row[1])) return "its code is not an integer";
        int code = row[1].GetInt32();
        // Need has to lead each chain, since indexing past the end of a JsonElement array throws.
        // A LostHp row with 4 values stops there with "it has 4 values where its code needs 7".
        // Codes not listed, including numbers the enum does not define, pass with just index and
        // code.
        return (ActionCode)code switch
        {
            ActionCode.Move => Need(row, 5) ?? Vec(row[2], "point") ?? Num(row[3], "heading") ?? Flag(row[4], "flag"),
            ActionCode.NormalAtt or ActionCode.supply or ActionCode.anger => Need(row, 3) ?? Int(row[2], "value"),
            ActionCode.SkillTrigger or ActionCode.commanderTrigger => Need(row, 5) ?? Skill(row[2]) ?? Aim(row[3]) ?? Int(row[4], "target"),
            ActionCode.LostHp => Need(row, 7) ?? Int(row[2], "attacker") ?? Int(row[3], "source") ?? Int(row[4], "damage")
                ?? Flag(row[5], "crit") ?? Flag(row[6], "avoided"),
            ActionCode.recoverHp => Need(row, 6) ?? Int(row[2], "source") ?? Int(row[3], "source id") ?? Int(row[4], "amount")
                ?? Flag(row[5], "crit"),
            ActionCode.sockHp => Need(row, 4) ?? Int(row[2], "amount") ?? Flag(row[3], "crit"),
            ActionCode.BuffAdd or ActionCode.BuffReset => Need(row, 3) ?? Buffs(row[2]),
            ActionCode.BuffLost => Need(row, 3) ?? Ints(row[2], "buff list"),
            ActionCode.newPart => Need(row, 8) ?? Int(row[2], "new unit") ?? Num(row[3], "configuration id") ?? Vec(row[4], "point")
                ?? Num(row[5], "heading") ?? Int(row[6], "attack percent") ?? Int(row[7], "other percent"),
            _ => null,
        };
    }

    /// <summary>
    /// The kind test guards TryGetInt32, which throws on an element that is not a number.
    /// </summary>
    private static bool IsInt(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _);

    /// <summary>
    /// Sets a minimum only; extra trailing values are accepted.
    /// </summary>
    private static string Need(JsonElement row, int n) =>
        row.GetArrayLength() < n ? $"it has {row.GetArrayLength()} values where its code needs {n}" : null;

    private static string Int(JsonElement v, string what) => IsInt(v) ? null : $"its {what} is not a 32-bit integer";

    private static string Num(JsonElement v, string what) => v.ValueKind == JsonValueKind.Number ? null : $"its {what} is not a number";

    /// <summary>
    /// Accepts any number as well as true and false, so a reader of the row has to handle both
    /// forms.
    /// </summary>
    private static string Flag(JsonElement v, string what) =>
        v.ValueKind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False ? null : $"its {what} is not a flag";

    private static string Vec(JsonElement v, string what)
    {
        // Fractions are allowed, and values after the third are not looked at: [1.5, 0, 2, "x"]
        // passes.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 3) return $"its {what} is not an [x, y, z] array";
        for (int i = 0; i < 3; i++)
            if (v[i].ValueKind != JsonValueKind.Number) return $"its {what} holds a value that is not a number";
        return null;
    }

    /// <summary>
    /// An empty array passes, so a row may list nothing.
    /// </summary>
    private static string Ints(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Array) return $"its {what} is not an array";
        foreach (JsonElement e in v.EnumerateArray())
            if (!IsInt(e)) return $"its {what} holds a value that is not an integer";
        return null;
    }

    private static string Skill(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 4) return "its skill is not [id, source, source id, level]";
        for (int i = 0; i < 4; i++)
            if (!IsInt(v[i])) return "its skill holds a value that is not an integer";
        return null;
    }

    /// <summary>
    /// The length test must precede the nested checks, which index v directly. Targets may be
    /// empty, but the array itself has to be there.
    /// </summary>
    private static string Aim(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 5) return "its aim is not [point, direction, angle, radius, targets]";
        return Vec(v[0], "aim point") ?? Vec(v[1], "aim direction") ?? Int(v[2], "aim angle") ?? Int(v[3], "aim radius") ?? Ints(v[4], "aim targets");
    }

    /// <summary>
    /// Serves both BuffAdd and BuffReset, so a reset row also carries a list of buffs. An empty
    /// list passes; one bad buff rejects the whole row.
    /// </summary>
    private static string Buffs(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) return "its buff list is not an array";
        foreach (JsonElement b in v.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() < 6) return "a buff is not [GUID, id, time, value, effect4, effect5]";
            for (int i = 0; i < 6; i++)
                if (!IsInt(b[i])) return "a buff holds a value that is not an integer";
        }
        return null;
    }
}
