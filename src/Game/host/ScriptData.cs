using System.Globalization;

namespace Tidewright;

/// <summary>One row of a script data table, as plain values.</summary>
public sealed class ScriptRow
{
    private readonly IReadOnlyDictionary<string, object> _fields;

    public ScriptRow(IReadOnlyDictionary<string, object> fields) { _fields = fields; }

    public object this[string field] => _fields.TryGetValue(field, out object v) ? v : null;
    public bool Has(string field) => _fields.ContainsKey(field);
    public IEnumerable<string> Fields => _fields.Keys;

    public int GetInt(string field) => this[field] switch
    {
        double d => (int)d,
        long l => (int)l,
        int i => i,
        float f => (int)f,
        string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) => i,
        _ => 0,
    };

    public float GetFloat(string field) => this[field] switch
    {
        double d => (float)d,
        long l => l,
        int i => i,
        float f => f,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) => f,
        _ => 0f,
    };

    public string GetString(string field) => this[field] switch
    {
        null => "",
        string s => s,
        double d => d.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        object o => o.ToString() ?? "",
    };
}

/// <summary>
/// Reads rows of the scripts' data tables ("gData." + table). Without a running script host there are no
/// tables and every read is a miss.
/// </summary>
public static class ScriptData
{
    /// <summary>Set by the Lua host once its state runs: (table, key) to the row, or null.</summary>
    public static Func<string, string, ScriptRow> RowReader { get; set; }

    public static ScriptRow GetRow(string table, string key) => RowReader?.Invoke(table, key);
}
