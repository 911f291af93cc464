using System.Globalization;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>A row missing a column it cannot do without; the lookup is abandoned and nothing is cached.</summary>
internal sealed class ConfigRowException : Exception
{
    public ConfigRowException(string message) : base(message) { }
}

/// <summary>
/// One row of a data table, read once into plain values, with the conversions the configuration relies on.
/// Values of the wrong kind read as 0, false, empty or absent, each with a logged error naming the cell.
/// </summary>
internal sealed class ConfigRow : IDisposable
{
    private readonly Dictionary<string, object> _fields;
    private readonly string _where;
    private List<ConfigRow> _children;

    private ConfigRow(Dictionary<string, object> fields, string where)
    {
        _fields = fields;
        _where = where;
    }

    public static ConfigRow Of(LuaTable table, string where) => new(table.ToDictionary(), where);

    public string Where => _where;

    private object Value(string column) => _fields.TryGetValue(column, out object v) ? v : null;

    private void Bad(string column, object v, string wanted) =>
        Util.LogError($"{_where}.{column} holds {Describe(v)}, not {wanted}; the default is used");

    private static string Describe(object v) => v switch
    {
        string s => $"the text \"{s}\"",
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        LuaTable => "a table",
        null => "nothing",
        _ => "a " + v.GetType().Name,
    };

    /// <summary>A script number as a 32-bit integer (truncated, saturated); missing reads as 0.</summary>
    public int Int(string column)
    {
        object v = Value(column);
        if (v is null) return 0;
        if (v is double d)
        {
            if (double.IsFinite(d)) return ToInt32(d);
            Bad(column, v, "a finite number");
            return 0;
        }
        Bad(column, v, "a number");
        return 0;
    }

    /// <summary>A script number divided by the divisor, as a float; missing reads as 0. NaN, an infinity or a
    /// result beyond the float range is a bad cell.</summary>
    public float Real(string column, double divisor = 1.0)
    {
        object v = Value(column);
        if (v is null) return 0f;
        if (v is double d)
        {
            float f = (float)(d / divisor);
            if (float.IsFinite(f)) return f;
            Bad(column, v, "a finite number");
            return 0f;
        }
        Bad(column, v, "a number");
        return 0f;
    }

    /// <summary>A boolean (a number counts as true when not 0); missing reads as false.</summary>
    public bool Flag(string column)
    {
        object v = Value(column);
        switch (v)
        {
            case null: return false;
            case bool b: return b;
            case double d when double.IsFinite(d): return d != 0;
        }
        Bad(column, v, "a boolean");
        return false;
    }

    /// <summary>The value's text; missing reads as empty.</summary>
    public string Text(string column)
    {
        object v = Value(column);
        if (v is null) return "";
        string s = TextOf(v);
        if (s is not null) return s;
        Bad(column, v, "a text");
        return "";
    }

    /// <summary>The value's text, which the row must have.</summary>
    public string RequiredText(string column)
    {
        object v = Value(column);
        string s = v is null ? null : TextOf(v);
        if (s is null) throw new ConfigRowException($"{_where} has no text in its column \"{column}\"");
        return s;
    }

    /// <summary>An array of numbers, read in array order; absent (null) when the column is missing.</summary>
    public List<int> List(string column)
    {
        object v = Value(column);
        if (v is null) return null;
        if (v is not LuaTable t)
        {
            Bad(column, v, "a list");
            return null;
        }
        object[] items = t.ToArray();
        var list = new List<int>(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is double d && double.IsFinite(d)) list.Add(ToInt32(d));
            else
            {
                Util.LogError($"{_where}.{column}[{i + 1}] holds {Describe(items[i])}, not a finite number; it is read as 0");
                list.Add(0);
            }
            (items[i] as IDisposable)?.Dispose();
        }
        return list;
    }

    /// <summary>A nested row; null when the column is missing.</summary>
    public ConfigRow Row(string column)
    {
        object v = Value(column);
        if (v is null) return null;
        if (v is not LuaTable t)
        {
            Bad(column, v, "a row");
            return null;
        }
        return Adopt(Of(t, $"{_where}.{column}"));
    }

    /// <summary>An array of nested rows in array order; null when the column is missing.</summary>
    public List<ConfigRow> Rows(string column)
    {
        object v = Value(column);
        if (v is null) return null;
        if (v is not LuaTable t)
        {
            Bad(column, v, "a list of rows");
            return null;
        }
        object[] items = t.ToArray();
        var rows = new List<ConfigRow>(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is LuaTable r)
            {
                rows.Add(Adopt(Of(r, $"{_where}.{column}[{i + 1}]")));
                r.Dispose();
            }
            else
            {
                Util.LogError($"{_where}.{column}[{i + 1}] holds {Describe(items[i])}, not a row; it is skipped");
                (items[i] as IDisposable)?.Dispose();
            }
        }
        return rows;
    }

    private ConfigRow Adopt(ConfigRow child)
    {
        (_children ??= new List<ConfigRow>()).Add(child);
        return child;
    }

    internal static int ToInt32(double d)
    {
        if (double.IsNaN(d)) return 0;
        if (d >= int.MaxValue) return int.MaxValue;
        if (d <= int.MinValue) return int.MinValue;
        return (int)d;
    }

    private static string TextOf(object v) => v switch
    {
        string s => s,
        double d => NumberText(d),
        bool b => b ? "true" : "false",
        _ => null,
    };

    // numbers as the scripts print them: whole numbers without a fraction
    private static string NumberText(double d) =>
        d == Math.Floor(d) && Math.Abs(d) < 1e15 ? ((long)d).ToString(CultureInfo.InvariantCulture) : d.ToString("G14", CultureInfo.InvariantCulture);

    public void Dispose()
    {
        if (_children is not null)
            foreach (ConfigRow c in _children) c.Dispose();
        foreach (object v in _fields.Values) (v as IDisposable)?.Dispose();
        _fields.Clear();
    }
}
