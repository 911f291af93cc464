using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>A glyph's coverage bitmap (row 0 at the top) and its metrics, in pixels at the size it was made for.</summary>
public struct GlyphBitmap
{
    public int width, height;
    public byte[] alpha;
    /// <summary>From the pen position to the bitmap's left edge, and from the top of the line box (one size high) to its top.</summary>
    public float offsetX, offsetY;
    public float advance;
}

/// <summary>Makes glyph bitmaps from font files; the window backend installs one.</summary>
public interface IGlyphRasterizer
{
    /// <summary>The glyph of a code point at a pixel size; false when the font has no such glyph.</summary>
    bool TryRasterize(string fontFile, int codepoint, int pixelSize, out GlyphBitmap glyph);
}

/// <summary>A glyph ready to draw: its place in an atlas page and its metrics in pixels at its raster size.</summary>
internal sealed class Glyph
{
    public GlyphPage page;
    public Vector4 uv;
    public float width, height, offsetX, offsetY, advance;
    public bool missing;
}

/// <summary>
/// The interface's fonts: named families of font files tried in order for each glyph, so a Latin font can take
/// Chinese glyphs from a fallback. Glyphs are rasterised when a text first needs them, for the characters used
/// only, and kept in atlas pages that grow one page at a time. Without a rasteriser (headless) glyphs have
/// estimated metrics and no pictures, so layout still works.
/// </summary>
public static class UIFonts
{
    public const string DefaultFont = "DejaVu Sans";
    public const string DefaultBoldFont = "DejaVu Sans Bold";
    private const int PageSize = 1024;

    private static readonly Dictionary<string, Func<string>[]> Families = new(StringComparer.OrdinalIgnoreCase)
    {
        [DefaultFont] = new Func<string>[] { () => FontFiles.Latin, () => FontFiles.Cjk },
        [DefaultBoldFont] = new Func<string>[] { () => FontFiles.LatinBold ?? FontFiles.Latin, () => FontFiles.Cjk },
    };

    private static readonly Dictionary<(string font, int cp, int size), Glyph> Cache = new();
    private static readonly List<GlyphPage> Pages = new();
    private static IGlyphRasterizer _rasterizer;

    /// <summary>Installed by the window backend; changing it drops every glyph made so far.</summary>
    public static IGlyphRasterizer rasterizer
    {
        get => _rasterizer;
        set
        {
            _rasterizer = value;
            ClearCache();
        }
    }

    /// <summary>Raised whenever cached glyphs are dropped, so texts lay themselves out again.</summary>
    public static int version { get; private set; }

    public static int glyphCount => Cache.Count;
    public static int pageCount => Pages.Count;

    /// <summary>Names a family of font files, tried in the order given; files that are missing are skipped.</summary>
    public static void Register(string family, params string[] files)
    {
        if (string.IsNullOrEmpty(family) || files is null) return;
        Families[family] = files.Where(f => f is not null).Select(f => (Func<string>)(() => f)).ToArray();
        ClearCache();
    }

    public static bool HasFamily(string family) => family is not null && Families.ContainsKey(family);

    /// <summary>The pixel size glyphs of a font size are made at on this screen.</summary>
    public static int RasterSize(float fontSize) =>
        Math.Clamp((int)MathF.Round(fontSize * UIContentScaler.scaleFactor), 1, 256);

    internal static Glyph GetGlyph(string family, int codepoint, int pixelSize)
    {
        family = family is not null && Families.ContainsKey(family) ? family : DefaultFont;
        var key = (family, codepoint, pixelSize);
        if (Cache.TryGetValue(key, out Glyph g)) return g;
        g = Make(family, codepoint, pixelSize);
        Cache[key] = g;
        return g;
    }

    private static Glyph Make(string family, int codepoint, int pixelSize)
    {
        if (_rasterizer is null) return Estimate(codepoint, pixelSize);
        foreach (Func<string> file in Families[family])
        {
            string path = file();
            if (path is null) continue;
            GlyphBitmap bmp;
            try
            {
                if (!_rasterizer.TryRasterize(path, codepoint, pixelSize, out bmp)) continue;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Rasterising U+{codepoint:X4} from {Path.GetFileName(path)}");
                continue;
            }
            var g = new Glyph { offsetX = bmp.offsetX, offsetY = bmp.offsetY, advance = bmp.advance, width = bmp.width, height = bmp.height };
            if (bmp.width > 0 && bmp.height > 0 && bmp.alpha is not null && bmp.alpha.Length >= bmp.width * bmp.height) Place(g, bmp);
            return g;
        }
        // no font has it: a box the size of a wide letter, drawn as nothing, so the text keeps its shape
        Glyph none = Estimate(codepoint, pixelSize);
        none.missing = true;
        return none;
    }

    /// <summary>Metrics without a font: narrow letters at a little over half the size, wide (East Asian) ones at the full size.</summary>
    private static Glyph Estimate(int codepoint, int pixelSize)
    {
        float adv = codepoint == ' ' ? MathF.Ceiling(pixelSize * 0.3f)
            : IsWide(codepoint) ? pixelSize : MathF.Ceiling(pixelSize * 0.55f);
        return new Glyph { advance = adv };
    }

    /// <summary>East Asian wide and emoji code points: they take a full em and a line may break beside any of them.</summary>
    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F || cp is >= 0x2E80 and <= 0xA4CF || cp is >= 0xAC00 and <= 0xD7A3 ||
                         cp is >= 0xF900 and <= 0xFAFF || cp is >= 0xFE30 and <= 0xFE4F || cp is >= 0xFF00 and <= 0xFF60 ||
                         cp is >= 0xFFE0 and <= 0xFFE6 || cp is >= 0x1F000 and <= 0x1FAFF || cp is >= 0x20000 and <= 0x3FFFD);

    private static void Place(Glyph g, GlyphBitmap bmp)
    {
        int w = bmp.width + 2, h = bmp.height + 2;
        if (w > PageSize || h > PageSize) return;
        GlyphPage page = Pages.Count > 0 ? Pages[^1] : null;
        if (page is null || !page.TryReserve(w, h, out int px, out int py))
        {
            page = new GlyphPage(PageSize);
            Pages.Add(page);
            if (!page.TryReserve(w, h, out px, out py)) return;
        }
        page.Write(px + 1, py + 1, bmp);
        g.page = page;
        float s = PageSize;
        // texture rows are stored bottom first: the glyph's top row lies nearer v = 1
        float u0 = (px + 1) / s, u1 = (px + 1 + bmp.width) / s;
        float vTop = 1f - (py + 1) / s, vBottom = 1f - (py + 1 + bmp.height) / s;
        g.uv = new Vector4(u0, vBottom, u1, vTop);
    }

    /// <summary>Drops every glyph and page; texts lay themselves out again on their next draw.</summary>
    public static void ClearCache()
    {
        Cache.Clear();
        foreach (GlyphPage p in Pages) p.texture.Release();
        Pages.Clear();
        version++;
    }

    /// <summary>Sends pages that gained glyphs to the texture, once per frame at most.</summary>
    internal static void FlushPages()
    {
        foreach (GlyphPage p in Pages) p.Flush();
    }
}

/// <summary>One atlas page of glyphs, packed in shelves, white with the coverage as alpha.</summary>
internal sealed class GlyphPage
{
    private readonly int _size;
    private readonly byte[] _rgba;
    private int _x, _y, _row;
    private bool _dirty;

    public GlyphPage(int size)
    {
        _size = size;
        _rgba = new byte[size * size * 4];
        for (int i = 0; i < _rgba.Length; i += 4) { _rgba[i] = 255; _rgba[i + 1] = 255; _rgba[i + 2] = 255; }
        texture = new Texture2D(size, size, false) { name = "UI glyphs", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        texture.LoadRawTextureData(_rgba);
        texture.Apply();
    }

    public Texture2D texture { get; }

    public bool TryReserve(int w, int h, out int x, out int y)
    {
        if (_x + w > _size) { _x = 0; _y += _row; _row = 0; }
        x = _x;
        y = _y;
        if (_y + h > _size) return false;
        _x += w;
        _row = Math.Max(_row, h);
        return true;
    }

    public void Write(int x, int yTop, GlyphBitmap bmp)
    {
        for (int r = 0; r < bmp.height; r++)
        {
            int row = _size - 1 - (yTop + r);
            int dst = (row * _size + x) * 4 + 3;
            int src = r * bmp.width;
            for (int c = 0; c < bmp.width; c++, dst += 4) _rgba[dst] = bmp.alpha[src + c];
        }
        _dirty = true;
    }

    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        texture.LoadRawTextureData(_rgba);
        texture.Apply();
    }
}
