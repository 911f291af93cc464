/*
 * Turns tag-form rich text into a flat, ordered list of text runs, pictures and line breaks that
 * TextLayout.Build lays out. Parse scans the string once, TryTag splits a tag into its name and
 * attributes, and Apply derives the inner style from the outer one. Nesting lives only in a stack
 * inside Parse, so runs and pictures leave with their complete style and a reader needs no tag
 * context. Styles are immutable records, which lets several elements share one.
 */
using System.Globalization;
using System.Text;

namespace Tidewright.Engine.UI;

/// <summary>How a run of text looks.</summary>
internal sealed record TextStyle(string font, float size, Color color, bool bold, bool italic, bool underline, string link);

internal abstract class TextElement { }

internal sealed class TextRun : TextElement
{
    public string text;
    public TextStyle style;
}

internal sealed class ImageElement : TextElement
{
    /// <summary>
    /// Has its entities already decoded; "" when the tag had no src.
    /// </summary>
    public string src;
    /// <summary>
    /// Zero means not given, and the layout then works the size out from the picture or the text
    /// size.
    /// </summary>
    public float width, height;
    /// <summary>
    /// The layout falls back on this style's size when the picture's own size is unknown.
    /// </summary>
    public TextStyle style;
}

internal sealed class LineBreakElement : TextElement { }

/// <summary>
/// Reads the tag form of rich text: &lt;font color='' size='' face=''&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;,
/// &lt;a href=''&gt;, &lt;img src='' width='' height=''/&gt;, &lt;br/&gt; and the entities &amp;lt; &amp;gt;
/// &amp;amp; &amp;quot; &amp;apos; &amp;nbsp;. Anything it does not understand is shown as the text it is.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// The text must not be null. "a&lt;b&gt;c&lt;/b&gt;" gives the run "a" in the base style and
    /// the run "c" in bold.
    /// </summary>
    public static List<TextElement> Parse(string text, TextStyle baseStyle)
    {
        var result = new List<TextElement>();
        var styles = new Stack<(string tag, TextStyle style)>();
        TextStyle style = baseStyle;
        var run = new StringBuilder();

        // A run takes the style in force when it is flushed, so this has to run before the style
        // changes or another element is added. Adjacent tags leave no empty runs.
        void Flush()
        {
            if (run.Length == 0) return;
            result.Add(new TextRun { text = run.ToString(), style = style });
            run.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '&')
            {
                int semi = text.IndexOf(';', i + 1);
                // The longest known names put the ';' 5 places after the '&', so one further than
                // 8 away cannot belong to an entity. Reading resumes after the ';', so "&amp;lt;"
                // shows as "&lt;" and is not decoded twice.
                if (semi > i && semi - i <= 8)
                {
                    string ent = text.Substring(i + 1, semi - i - 1);
                    string rep = ent switch { "lt" => "<", "gt" => ">", "amp" => "&", "quot" => "\"", "apos" => "'", "nbsp" => "\u00A0", _ => null };
                    if (rep is not null) { run.Append(rep); i = semi + 1; continue; }
                }
                run.Append(c);
                i++;
                continue;
            }
            if (c != '<') { run.Append(c); i++; continue; }
            // The first '>' ends the tag even within quotes, so an attribute value has to write it
            // as an entity.
            int close = text.IndexOf('>', i + 1);
            if (close < 0) { run.Append(c); i++; continue; }
            string body = text.Substring(i + 1, close - i - 1).Trim();
            if (!TryTag(body, out string name, out bool end, out bool selfClosing, out Dictionary<string, string> attrs))
            {
                // Only the '<' becomes text and reading goes on right after it, so a real tag
                // further on is still found: in "a < b <b>c</b>" the first '<' is shown and the c
                // is bold.
                run.Append(c);
                i++;
                continue;
            }
            switch (name)
            {
                case "br":
                    Flush();
                    result.Add(new LineBreakElement());
                    break;
                case "img" when !end:
                    Flush();
                    attrs.TryGetValue("src", out string src);
                    result.Add(new ImageElement { src = Entities(src ?? ""), width = Number(attrs, "width"), height = Number(attrs, "height"), style = style });
                    break;
                case "font" or "b" or "i" or "u" or "a" when end:
                    Flush();
                    // close the nearest open tag of that name and everything opened inside it
                    if (styles.Any(s => s.tag == name))
                    {
                        (string tag, TextStyle st) top;
                        // Each entry holds the style from before its tag opened. In "<b><i>x</b>y"
                        // the closing b pops i, then b, and y is back in the base style. A closing
                        // tag that matches nothing open is dropped, and the check above keeps Pop
                        // off an empty stack.
                        do { top = styles.Pop(); style = top.st; } while (top.tag != name);
                    }
                    break;
                case "font" or "b" or "i" or "u" or "a" when !selfClosing:
                    Flush();
                    // The outer style is pushed before Apply replaces it, since that is what the
                    // closing tag restores.
                    styles.Push((name, style));
                    style = Apply(style, name, attrs);
                    break;
                // Unknown names, a closing img and self-closed style tags such as "<b/>" end here
                // and are shown as text; the continue skips the jump past '>'.
                default:
                    run.Append(c);
                    i++;
                    continue;
            }
            i = close + 1;
        }
        Flush();
        return result;
    }

    /// <summary>
    /// Returns a changed copy; attributes that are absent or unreadable keep the outer style's
    /// value, so size='0' leaves the size as it was.
    /// </summary>
    private static TextStyle Apply(TextStyle s, string name, Dictionary<string, string> attrs)
    {
        switch (name)
        {
            case "b": return s with { bold = true };
            case "i": return s with { italic = true };
            case "u": return s with { underline = true };
            case "a": return s with { link = attrs.TryGetValue("href", out string href) ? Entities(href) : "", underline = true };
            default:
                if (attrs.TryGetValue("color", out string col) && Color.TryParseHtmlString(col, out Color c)) s = s with { color = c };
                if (attrs.TryGetValue("size", out string size) && float.TryParse(size, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f > 0 && f < 1000)
                    s = s with { size = f };
                if (attrs.TryGetValue("face", out string face) && face.Length > 0) s = s with { font = face };
                return s;
        }
    }

    /// <summary>
    /// Gives 0, which the layout reads as not given, for a missing, unreadable or out-of-range
    /// value.
    /// </summary>
    private static float Number(Dictionary<string, string> attrs, string key) =>
        attrs.TryGetValue(key, out string v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f > 0 && f < 4096 ? f : 0f;

    /// <summary>
    /// The ampersand goes last: replaced earlier, "&amp;amp;lt;" would turn into "&lt;" instead of
    /// "&amp;lt;".
    /// </summary>
    private static string Entities(string s) =>
        s.Replace("&apos;", "'").Replace("&quot;", "\"").Replace("&lt;", "<").Replace("&gt;", ">").Replace("&amp;", "&");

    /// <summary>Reads "name", "/name", "name a='b' c=d", "name .../"; false for anything else.</summary>
    private static bool TryTag(string body, out string name, out bool end, out bool selfClosing, out Dictionary<string, string> attrs)
    {
        name = null;
        attrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        end = body.StartsWith('/');
        if (end) body = body[1..].Trim();
        selfClosing = body.EndsWith('/');
        // The slash goes before attributes are read, so it does not end up in an unquoted last
        // value: "img src=a/" has the src "a".
        if (selfClosing) body = body[..^1].TrimEnd();
        int n = 0;
        while (n < body.Length && char.IsLetter(body[n])) n++;
        if (n == 0) return false;
        name = body[..n].ToLowerInvariant();
        int p = n;
        while (p < body.Length)
        {
            while (p < body.Length && char.IsWhiteSpace(body[p])) p++;
            if (p >= body.Length) break;
            int ks = p;
            while (p < body.Length && (char.IsLetterOrDigit(body[p]) || body[p] == '-' || body[p] == '_')) p++;
            if (p == ks) return false;
            string key = body[ks..p];
            while (p < body.Length && char.IsWhiteSpace(body[p])) p++;
            // A name without '=' is kept with an empty value, and p already stands at the next
            // name.
            if (p >= body.Length || body[p] != '=') { attrs[key] = ""; continue; }
            p++;
            while (p < body.Length && char.IsWhiteSpace(body[p])) p++;
            if (p >= body.Length) return false;
            string value;
            if (body[p] is '\'' or '"')
            {
                char q = body[p];
                // Only the same kind of quote closes the value, so "it's" can stand in double
                // quotes.
                int qe = body.IndexOf(q, p + 1);
                if (qe < 0) return false;
                value = body.Substring(p + 1, qe - p - 1);
                p = qe + 1;
            }
            else
            {
                int vs = p;
                while (p < body.Length && !char.IsWhiteSpace(body[p])) p++;
                value = body[vs..p];
            }
            // A repeated attribute overwrites the earlier one; names match in any case.
            attrs[key] = value;
        }
        return true;
    }
}
