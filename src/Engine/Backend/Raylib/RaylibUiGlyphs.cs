using Raylib_cs;
using Tidewright.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>
/// Rasterises single glyphs with raylib's font reader (on the CPU; no window needed). A code point the font has no
/// glyph for comes back with neither a picture nor an advance, which tells the caller to try the next font.
/// Font files are read once and kept.
/// </summary>
public sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public bool TryRasterize(string fontFile, int codepoint, int pixelSize, out GlyphBitmap glyph)
    {
        glyph = default;
        byte[] data = Read(fontFile);
        if (data is null || pixelSize <= 0) return false;
        int cp = codepoint;
        GlyphInfo* info;
        fixed (byte* d = data)
            info = RL.LoadFontData(d, data.Length, pixelSize, &cp, 1, FontType.Default);
        if (info == null) return false;
        try
        {
            GlyphInfo g = info[0];
            Image img = g.Image;
            bool hasPicture = img.Data != null && img.Width > 0 && img.Height > 0;
            if (!hasPicture && g.AdvanceX == 0) return false;
            glyph.advance = g.AdvanceX;
            glyph.offsetX = g.OffsetX;
            glyph.offsetY = g.OffsetY;
            // a space comes as an empty picture: keep only its advance
            if (hasPicture && img.Format == PixelFormat.UncompressedGrayscale && codepoint != ' ')
            {
                glyph.width = img.Width;
                glyph.height = img.Height;
                glyph.alpha = new byte[img.Width * img.Height];
                new ReadOnlySpan<byte>(img.Data, glyph.alpha.Length).CopyTo(glyph.alpha);
            }
            return true;
        }
        finally { RL.UnloadFontData(info, 1); }
    }

    private byte[] Read(string file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        lock (_files)
        {
            if (_files.TryGetValue(file, out byte[] d)) return d;
            try { d = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Font {file} could not be read: {e.Message}");
                d = null;
            }
            _files[file] = d;
            return d;
        }
    }
}

/// <summary>Hands the characters typed this frame to the interface's text input.</summary>
internal static class RaylibUiInput
{
    public static void Poll()
    {
        int c;
        while ((c = RL.GetCharPressed()) > 0)
        {
            if (c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            Stage s = Stage.current;
            if (s is null) continue;
            foreach (char ch in char.ConvertFromUtf32(c)) s.TypeCharacter(ch);
        }
    }
}
