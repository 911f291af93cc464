/*
 * Holds an RGBA colour as four floats and converts it to and from bytes and text. Blending and the
 * operators return new values; the operators don't clamp, so a product may leave 0..1 until the
 * byte properties clamp it. TryParseHtmlString either matches a name to one of the constants or
 * packs hex digits into one uint, whose four bytes go to FromBytes.
 */
using System.Globalization;

namespace Tidewright.Engine;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    /// <summary>
    /// Green is 235/255 and blue 4/255, so the byte properties give 255, 235, 4.
    /// </summary>
    public static readonly Color yellow = new(1, 0.92156863f, 0.015686275f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color magenta = new(1, 0, 1);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Alpha is scaled too: white * 0.5f is also half transparent. Follow with WithAlpha to keep
    /// the old alpha.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public byte R8 => To8(r);
    public byte G8 => To8(g);
    public byte B8 => To8(b);
    public byte A8 => To8(a);
    /// <summary>
    /// Clamping first keeps the cast within a byte. Halves round to the even number: 0.5 gives
    /// 127.5, then 128, which FromBytes reads back as about 0.502.
    /// </summary>
    private static byte To8(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads an HTML-style colour: "#RGB", "#RRGGBB", "#RRGGBBAA" or a few names.</summary>
    public static bool TryParseHtmlString(string text, out Color color)
    {
        // Callers that ignore a false result get white.
        color = white;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string s = text.Trim();
        if (s[0] != '#')
        {
            switch (s.ToLowerInvariant())
            {
                case "red": color = red; return true;
                case "green": color = green; return true;
                case "blue": color = blue; return true;
                case "white": color = white; return true;
                case "black": color = black; return true;
                case "yellow": color = yellow; return true;
                case "gray": case "grey": color = gray; return true;
                case "cyan": color = cyan; return true;
                case "magenta": color = magenta; return true;
                case "clear": color = clear; return true;
                default: return false;
            }
        }
        string hex = s[1..];
        // Each digit is doubled: "F80" becomes "FF8800", and a fourth digit gives alpha.
        if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length is not (6 or 8)) return false;
        // AllowHexSpecifier alone: HexNumber would also take spaces inside "# 12345"
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Appends opaque alpha, FF8800 to FF8800FF, so both lengths share the shifts below.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
