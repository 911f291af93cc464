using System.Globalization;
using System.Reflection;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Conversions, typed lists and dictionaries for the scripts, which have only numbers, strings and tables.</summary>
public static partial class Util
{
    // invariant culture: a script's "1.5" must read the same on every device
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>Single precision rounded to 2 decimals, a midpoint going to the even digit (0.125 gives 0.12).</summary>
    public static float Float(object o) =>
        (float)Math.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static List<string> ListString() => new();

    public static List<int> ListInt() => new();

    public static List<object> ListStringToList(List<string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var list = new List<object>(data.Count);
        foreach (string s in data) list.Add(s);
        return list;
    }

    /// <summary>The value under the key taken as a list (null when it is not one); a missing key raises.</summary>
    public static List<object> GetListFromDict(Dictionary<string, object> infos, string key) => infos[key] as List<object>;

    public static object GetObjectFromDict(Dictionary<string, object> infos, string key) => infos[key];

    public static Dictionary<string, string> NewStringDict() => new();

    public static Dictionary<string, int> NewIntDict() => new();

    public static bool CheckFloat(float a, float b, float acc) => MathF.Abs(a - b) < acc;

    /// <summary>The text after the last "_" ("ship_12_345" gives "345"); the whole text when it has none.</summary>
    public static string Uid(string uid)
    {
        if (uid is null) return "";
        return uid[(uid.LastIndexOf('_') + 1)..];
    }

    /// <summary>
    /// Whether the instance's type has a public property of that name whose current value is present
    /// (a destroyed engine object counts as absent).
    /// </summary>
    public static bool GetFieldChecker(object instance, string field_name)
    {
        if (instance is null || string.IsNullOrEmpty(field_name)) return false;
        PropertyInfo property = FindProperty(instance.GetType(), field_name);
        if (property is null) return false;
        object value;
        try { value = property.GetValue(instance); }
        catch (TargetInvocationException e)
        {
            LogWarning($"GetFieldChecker {instance.GetType().Name}.{field_name}: {e.InnerException?.Message}");
            return false;
        }
        return value is EngineObject o ? EngineObject.IsAlive(o) : value is not null;
    }

    // the most derived readable, non-indexed property of the name; a hiding property would make GetProperty ambiguous
    private static PropertyInfo FindProperty(Type t, string name)
    {
        for (Type type = t; type is not null; type = type.BaseType)
        {
            foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (p.Name == name && p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
                    return p;
        }
        return null;
    }
}
