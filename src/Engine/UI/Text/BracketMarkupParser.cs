using System.Text;

namespace Tidewright.Engine.UI;

/// <summary>A handler of one bracket tag: the tag's name, whether it is the closing tag, and the text after '='.</summary>
public delegate string BracketTagHandler(string tagName, bool end, string attr);

/// <summary>
/// Turns bracket markup ("[color=#ff0000]red[/color]", "[size=30]", "[b]", "[i]", "[u]", "[url=...]",
/// "[img]address[/img]", "[font=name]") into the tag form the rich texts read ("&lt;font color='#ff0000'&gt;",
/// "&lt;img src='...'/&gt;"). Text outside tags is escaped. A tag without a handler is left as it stands, so a
/// text that merely contains brackets reads the same. Subclasses add handlers to <see cref="handlers"/>.
/// </summary>
public class BracketMarkupParser
{
    private static BracketMarkupParser _default;

    protected readonly Dictionary<string, BracketTagHandler> handlers = new(StringComparer.Ordinal);
    private string _text;
    private int _readPos;

    /// <summary>Size given to "[img]" pictures (0 keeps the picture's own size).</summary>
    public int defaultImgWidth;
    public int defaultImgHeight;

    public BracketMarkupParser()
    {
        handlers["url"] = OnTag_URL;
        handlers["img"] = OnTag_IMG;
        handlers["b"] = OnTag_Simple;
        handlers["i"] = OnTag_Simple;
        handlers["u"] = OnTag_Simple;
        handlers["color"] = OnTag_COLOR;
        handlers["font"] = OnTag_FONT;
        handlers["size"] = OnTag_SIZE;
    }

    /// <summary>The parser texts use for their bracket markup; the game may install its own (with emoji).</summary>
    public static BracketMarkupParser inst
    {
        get => _default ??= new BracketMarkupParser();
        set => _default = value;
    }

    public bool HasHandler(string tagName) => tagName is not null && handlers.ContainsKey(tagName);

    public string Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        _text = text;
        var sb = new StringBuilder(text.Length + 16);
        int pos = 0;
        while (pos < text.Length)
        {
            int open = text.IndexOf('[', pos);
            if (open < 0) { Escape(sb, text, pos, text.Length - pos); break; }
            Escape(sb, text, pos, open - pos);
            int close = text.IndexOf(']', open + 1);
            if (close < 0) { Escape(sb, text, open, text.Length - open); break; }
            string tag = text.Substring(open + 1, close - open - 1);
            bool end = tag.StartsWith('/');
            if (end) tag = tag[1..];
            int eq = tag.IndexOf('=');
            string tagName = eq >= 0 ? tag[..eq] : tag;
            string attr = eq >= 0 ? tag[(eq + 1)..] : null;
            _readPos = close + 1;
            string replacement = null;
            if (tagName.Length > 0 && handlers.TryGetValue(tagName, out BracketTagHandler h))
            {
                try { replacement = h(tagName, end, attr); }
                catch (Exception e)
                {
                    Log.Exception(e, $"Bracket tag [{tag}]");
                    replacement = null;
                }
            }
            if (replacement is null)
            {
                // no handler: the tag stays as it was written, and reading goes on right after its '['
                sb.Append('[');
                pos = open + 1;
                continue;
            }
            sb.Append(replacement);
            pos = _readPos;
        }
        _text = null;
        return sb.ToString();
    }

    /// <summary>The text from after the current tag up to the next '[' (a handler's content, "[img]this[/img]");
    /// with <paramref name="remove"/> reading goes on after that text.</summary>
    protected string GetTagText(bool remove)
    {
        if (_text is null) return "";
        int end = _text.IndexOf('[', _readPos);
        if (end < 0) end = _text.Length;
        string t = _text.Substring(_readPos, end - _readPos);
        if (remove) _readPos = end;
        return t;
    }

    private static void Escape(StringBuilder sb, string s, int start, int count)
    {
        for (int i = start; i < start + count; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '&': sb.Append("&amp;"); break;
                default: sb.Append(c); break;
            }
        }
    }

    protected static string Quote(string v) => (v ?? "").Replace("'", "&apos;");

    protected string OnTag_URL(string tagName, bool end, string attr)
    {
        if (end) return "</a>";
        string href = string.IsNullOrEmpty(attr) ? GetTagText(false) : attr;
        return $"<a href='{Quote(href)}'>";
    }

    protected string OnTag_IMG(string tagName, bool end, string attr)
    {
        if (end) return "";
        string src = GetTagText(true);
        if (string.IsNullOrEmpty(src)) return "";
        string size = defaultImgWidth > 0 ? $" width='{defaultImgWidth}' height='{defaultImgHeight}'" : "";
        return $"<img src='{Quote(src)}'{size}/>";
    }

    protected string OnTag_Simple(string tagName, bool end, string attr) => end ? $"</{tagName}>" : $"<{tagName}>";

    protected string OnTag_COLOR(string tagName, bool end, string attr) => end ? "</font>" : $"<font color='{Quote(attr)}'>";

    protected string OnTag_FONT(string tagName, bool end, string attr) => end ? "</font>" : $"<font face='{Quote(attr)}'>";

    protected string OnTag_SIZE(string tagName, bool end, string attr) => end ? "</font>" : $"<font size='{Quote(attr)}'>";
}
