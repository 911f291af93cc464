using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// Emoji in texts: the toolkit's bracket parser with a tag "[:1f600]" for every code point from U+1F170 to U+1F6C5
/// that the package "emoji" has a picture of when the parser is first used; the emoji map of text inputs; and the
/// encoding of an input's text back into such tags.
/// </summary>
public class EmojiParser : BracketMarkupParser
{
    public const uint FirstCode = 0x1F170;
    public const uint LastCode = 0x1F6C5;
    public const string PackageName = "emoji";

    private static EmojiParser _instance;
    private static Dictionary<uint, UIEmoji> _emojies = new();

    /// <summary>The code points the package "emoji" had pictures of when the parser was built, ascending.</summary>
    public static readonly List<uint> TAGS = new();

    /// <summary>The shared parser, built on first use.</summary>
    public static EmojiParser inst => _instance ??= new EmojiParser();

    private EmojiParser()
    {
        TAGS.Clear();
        for (uint code = FirstCode; code <= LastCode; code++)
            if (UIPackage.GetItemURL(PackageName, code.ToString("x")) is not null) TAGS.Add(code);
        foreach (uint code in TAGS) handlers[":" + code.ToString("x")] = OnTag_Emoji;
    }

    private string OnTag_Emoji(string tagName, bool end, string attr) =>
        "<img src='" + UIPackage.GetItemURL(PackageName, tagName.Substring(1).ToLowerInvariant()) + "'/>";

    /// <summary>The emoji map for text inputs, filled once from the first range asked for; later ranges change nothing.</summary>
    public static Dictionary<uint, UIEmoji> AddEmojiStr(uint first, uint last)
    {
        if (_emojies.Count > 0) return _emojies;
        for (ulong wide = first; wide <= last; wide++)
        {
            uint code = (uint)wide;
            string url = UIPackage.GetItemURL(PackageName, code.ToString("x"));
            if (url is not null && !_emojies.ContainsKey(code)) _emojies[code] = new UIEmoji(url);
        }
        return _emojies;
    }

    /// <summary>The text of one code point given in hexadecimal; bad text raises an error to the caller.</summary>
    public static string EmojiStrToUtf32(string hex) => char.ConvertFromUtf32(Convert.ToInt32(hex, 16));

    /// <summary>An input's text with every code point of its emoji map written as "[:hex]"; empty without a map.</summary>
    public static string EncodeToEmojUbb(UIInput input)
    {
        InputTextField field = input?.inputTextField;
        Dictionary<uint, UIEmoji> map = field?.emojies;
        if (map is null) return "";
        string text = field.text ?? "";
        var sb = new System.Text.StringBuilder(text.Length + 8);
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            uint key;
            int used;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length)
            {
                key = (uint)(((c & 0x3FF) * 1024 + 0x10000) + (text[i + 1] & 0x3FF));
                used = 2;
            }
            else
            {
                key = c;
                used = 1;
            }
            if (map.ContainsKey(key))
            {
                sb.Append("[:").Append(key.ToString("x")).Append(']');
                i += used;
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    internal static void ResetForTests()
    {
        _instance = null;
        _emojies = new Dictionary<uint, UIEmoji>();
        TAGS.Clear();
    }
}
