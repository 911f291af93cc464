using Tidewright.Engine;

namespace Glossbridge;

/// <summary>Language names and their codes, from the built-in text "GoogleLanguageMap" (a "name,code" line each).</summary>
public static class GoogleLanguageMap
{
    public const string ResourceName = "GoogleLanguageMap";
    public static OrderedDictionary<string, string> dic;

    /// <summary>The map, read on first use.</summary>
    public static OrderedDictionary<string, string> GetMap()
    {
        if (dic is not null) return dic;
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        TextAsset text = Resources.Load<TextAsset>(ResourceName);
        if (text is null) Log.Error($"The language map \"{ResourceName}\" is not among the built-in resources");
        else Fill(map, text.text);
        dic = map;
        return dic;
    }

    // lines without a comma (an empty last line) are skipped; a repeated name keeps its first code
    internal static void Fill(OrderedDictionary<string, string> map, string text)
    {
        foreach (string line in text.Split('\n'))
        {
            string[] parts = line.Split(',');
            if (parts.Length < 2) continue;
            string name = parts[0].Trim(), code = parts[1].Trim();
            if (name.Length == 0) continue;
            if (!map.TryAdd(name, code)) Log.Warning($"The language map names \"{name}\" twice; the first code stays");
        }
    }

    /// <summary>
    /// The code of a language by its name: the exact name, else the first name containing the text or contained in
    /// it, else the first name of several words one of which the text contains; null when none fits.
    /// </summary>
    public static string Get(string name)
    {
        // an empty text would be contained in every name
        if (string.IsNullOrEmpty(name)) return null;
        OrderedDictionary<string, string> map = GetMap();
        if (map.TryGetValue(name, out string exact) && !string.IsNullOrEmpty(exact)) return exact;
        foreach (KeyValuePair<string, string> p in map)
            if (p.Key.Contains(name, StringComparison.Ordinal) || name.Contains(p.Key, StringComparison.Ordinal)) return p.Value;
        foreach (KeyValuePair<string, string> p in map)
        {
            if (!p.Key.Contains(' ')) continue;
            foreach (string word in p.Key.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (name.Contains(word, StringComparison.Ordinal)) return p.Value;
        }
        return null;
    }

    /// <summary>Whether a code is one of the map's.</summary>
    internal static bool HasCode(string code)
    {
        foreach (KeyValuePair<string, string> p in GetMap())
            if (string.Equals(p.Value, code, StringComparison.Ordinal)) return true;
        return false;
    }
}
