using System.Xml;

namespace Tidewright;

/// <summary>
/// The interface's source of translated strings: an XML document whose <c>&lt;string name="key"&gt;text&lt;/string&gt;</c>
/// elements give the text shown for each key. Installed by <see cref="Util.GetLanguage"/>.
/// </summary>
public static class InterfaceStrings
{
    private static readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <summary>The installed document, or null when there is none.</summary>
    public static XmlDocument Source { get; private set; }

    public static int Count => _strings.Count;

    /// <summary>Installs a document in place of the one before; a key given twice keeps its last text.</summary>
    public static void SetSource(XmlDocument source)
    {
        _strings.Clear();
        Source = source;
        if (source is null) return;
        foreach (XmlElement e in source.GetElementsByTagName("string"))
        {
            string key = e.GetAttribute("name");
            if (key.Length > 0) _strings[key] = e.InnerText;
        }
    }

    /// <summary>Empties and drops the table.</summary>
    public static void Clear() => SetSource(null);

    /// <summary>The translated text of the key, or null when the table has none.</summary>
    public static string Get(string key) => key is not null && _strings.TryGetValue(key, out string text) ? text : null;

    /// <summary>
    /// Parses translation text without document types, so no entity can expand or reach a file; null (with the
    /// reason) for text that is not a well-formed document.
    /// </summary>
    public static XmlDocument Parse(string text, out string problem)
    {
        problem = null;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text ?? ""), settings);
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            return doc;
        }
        catch (XmlException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
