/*
 * Draws the emoji atlas and the "Main" skin in memory and hands the finished bytes to an Output as
 * files under the content folder's UI directory. Both writers take the same path: they fill small
 * pictures or glyph cells, place them on one atlas Canvas, then write its PNG and a JSON sprite
 * sheet beside it. The drawing helpers compute each pixel from signed distances, so edges are
 * smoothed without supersampling. Coordinates run from the top left throughout; only Canvas.Png
 * and SpriteSheet turn them over, so the two must stay in step.
 */
using System.Globalization;
using System.Text;
using Tidewright.Engine;
using Tidewright.Engine.Backend.Raylib;
using Tidewright.Engine.UI;

namespace Tidewright.Tools;

/// <summary>
/// The pictures and sounds of the interface packages: the emoji package, an item per code point from U+1F170 to
/// U+1F6C5 that the emoji font has, rasterised into one atlas; and the atlas and click sound of the "Main" package,
/// whose description is written by hand. Atlases carry their sprite sheet in their import settings.
/// </summary>
public static class InterfaceContent
{
    /// <summary>
    /// Both ends are included, so the loop below tries 1366 code points, which fill at most 43 rows
    /// of 32.
    /// </summary>
    public const uint FirstEmoji = 0x1F170, LastEmoji = 0x1F6C5;
    /// <summary>
    /// A glyph 28 pixels wide leaves 2 empty pixels on each side of its 32-pixel cell, which keeps
    /// neighbours apart under bilinear filtering. 32 columns of 32 pixels make the atlas 1024 wide.
    /// </summary>
    private const int EmojiPixels = 28, EmojiCell = 32, EmojiColumns = 32;
    // one warm colour for the line drawings of the emoji font
    private static readonly (byte r, byte g, byte b) EmojiInk = (250, 196, 40);

    public static void WriteAll(string content, Output o)
    {
        WriteEmoji(content, o);
        WriteMainSkin(content, o);
    }

    // ---- emoji ----

    public static void WriteEmoji(string content, Output o)
    {
        string font = FontFiles.Emoji;
        var glyphs = new List<(uint code, GlyphBitmap bmp)>();
        // A missing font is reported but doesn't stop the build: the atlas, sheet and description
        // are still written, with no items in them.
        if (font is null) Console.Error.WriteLine("content: no emoji font (fonts-symbola) was found; the emoji package is empty");
        else
        {
            var raster = new RaylibGlyphRasterizer();
            // Code points that fail to rasterise or come back blank are left out here, so cells
            // are filled without gaps and a cell's position depends on the index in this list, not
            // on the code.
            for (uint code = FirstEmoji; code <= LastEmoji; code++)
                if (raster.TryRasterize(font, (int)code, EmojiPixels, out GlyphBitmap g) && g.width > 0 && g.height > 0) glyphs.Add((code, g));
        }
        // Division rounded up: 33 glyphs give (33 + 31) / 32 = 2 rows. The minimum of one row
        // keeps the canvas from having zero height when there are no glyphs.
        int rows = Math.Max(1, (glyphs.Count + EmojiColumns - 1) / EmojiColumns);
        int width = EmojiColumns * EmojiCell, height = rows * EmojiCell;
        var atlas = new Canvas(width, height);
        var sprites = new List<(string name, int x, int y, int w, int h)>();
        for (int i = 0; i < glyphs.Count; i++)
        {
            (uint code, GlyphBitmap g) = glyphs[i];
            // Index 33 falls in column 1, row 1, so its cell starts at (32, 32).
            int cx = i % EmojiColumns * EmojiCell, cy = i / EmojiColumns * EmojiCell;
            // centred in the cell, the glyph's own offsets dropped
            int ox = cx + (EmojiCell - g.width) / 2, oy = cy + (EmojiCell - g.height) / 2;
            for (int y = 0; y < g.height; y++)
                for (int x = 0; x < g.width; x++)
                    atlas.Put(ox + x, oy + y, EmojiInk.r, EmojiInk.g, EmojiInk.b, g.alpha[y * g.width + x]);
            // The name is the code point in lower-case hex, such as "1f600", and it ties the
            // sprite in the sheet to the item in emoji.json. The rectangle covers the whole cell,
            // margin included, while the item is declared at 28 by 28.
            sprites.Add((code.ToString("x"), cx, cy, EmojiCell, EmojiCell));
        }
        o.Write(Path.Combine(content, "UI", "emoji_res", "atlas0.png"), atlas.Png());
        o.Write(Path.Combine(content, "UI", "emoji_res", "atlas0.png.import.json"), SpriteSheet(sprites, height));
        var desc = new StringBuilder();
        desc.Append("{\n  \"name\": \"emoji\",\n  \"items\": [\n");
        // The comma is left off the last item, since strict JSON allows none there.
        for (int i = 0; i < sprites.Count; i++)
            desc.Append($"    {{ \"name\": \"{sprites[i].name}\", \"type\": \"image\", \"atlas\": \"atlas0\", \"width\": {EmojiPixels}, \"height\": {EmojiPixels} }}{(i + 1 < sprites.Count ? "," : "")}\n");
        desc.Append("  ]\n}\n");
        o.Write(Path.Combine(content, "UI", "emoji.json"), Encoding.UTF8.GetBytes(desc.ToString()));
        Console.WriteLine($"content: {glyphs.Count} emoji from {(font is null ? "no font" : Path.GetFileName(font))}");
    }

    // ---- the Main package's pictures ----

    private static readonly (byte, byte, byte) Navy = (16, 38, 61), Gold = (217, 180, 90), Teal = (44, 122, 140), DeepTeal = (29, 85, 99);

    public static void WriteMainSkin(string content, Output o)
    {
        var pics = new List<(string name, Canvas c)>
        {
            ("panel", RoundedRect(64, 64, 14, 3, Navy, Navy, Gold, 235)),
            ("btn_up", RoundedRect(64, 48, 12, 2, (52, 140, 158), Teal, (232, 212, 154), 255)),
            ("btn_over", RoundedRect(64, 48, 12, 2, (70, 165, 182), (52, 140, 158), (244, 228, 176), 255)),
            ("btn_down", RoundedRect(64, 48, 12, 2, DeepTeal, (20, 60, 70), (184, 154, 82), 255)),
            ("ribbon", RoundedRect(64, 40, 10, 2, (150, 52, 36), (110, 34, 24), Gold, 255)),
            ("toggle_off", Toggle(false)),
            ("toggle_on", Toggle(true)),
            ("icon_close", CloseIcon()),
            ("divider", Divider()),
        };
        // shelves of pictures in a 256-wide atlas
        const int atlasWidth = 256;
        var placed = new List<(string name, int x, int y, int w, int h)>();
        // (px, py) is the top left corner for the next picture and row is the tallest height on
        // the current shelf. The 2 pixels added between pictures and shelves stay transparent, so
        // bilinear sampling at an edge doesn't pick up a neighbour.
        int px = 0, py = 0, row = 0;
        foreach (var (name, c) in pics)
        {
            // Must run before the picture is placed. Three 64-wide pictures bring px to 198; the
            // fourth would end at 262, so it opens a new shelf at y = 64 + 2 = 66.
            if (px + c.Width > atlasWidth) { px = 0; py += row + 2; row = 0; }
            placed.Add((name, px, py, c.Width, c.Height));
            px += c.Width + 2;
            row = Math.Max(row, c.Height);
        }
        // Rounds the used height up to a power of two: the present pictures end at 116 + 40 = 156,
        // which gives 256.
        int atlasHeight = 1;
        while (atlasHeight < py + row) atlasHeight *= 2;
        var atlas = new Canvas(atlasWidth, atlasHeight);
        // pics and placed share an index, so they must keep the same order and length.
        for (int i = 0; i < pics.Count; i++) atlas.Blit(pics[i].c, placed[i].x, placed[i].y);
        o.Write(Path.Combine(content, "UI", "Main_res", "atlas0.png"), atlas.Png());
        o.Write(Path.Combine(content, "UI", "Main_res", "atlas0.png.import.json"), SpriteSheet(placed, atlasHeight));
        o.Write(Path.Combine(content, "UI", "Main_res", "click.wav"), Click(22050));
    }

    /// <summary>A sprite sheet in import settings; rectangles are given from the top left and written from the bottom left.</summary>
    private static byte[] SpriteSheet(List<(string name, int x, int y, int w, int h)> sprites, int atlasHeight)
    {
        var sb = new StringBuilder();
        sb.Append("{ \"filter\": \"bilinear\", \"wrap\": \"clamp\", \"mipmaps\": false, \"spriteMode\": \"multiple\", \"sprites\": [\n");
        for (int i = 0; i < sprites.Count; i++)
        {
            var (name, x, y, w, h) = sprites[i];
            // Turns the top-left y into the distance of the rectangle's lower edge from the atlas
            // bottom: y = 66 and h = 48 in a 256-high atlas give 142.
            sb.Append(CultureInfo.InvariantCulture, $"  {{ \"name\": \"{name}\", \"rect\": [{x}, {atlasHeight - y - h}, {w}, {h}] }}{(i + 1 < sprites.Count ? "," : "")}\n");
        }
        sb.Append("] }\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// alpha applies to the fill alone; the border stays opaque. The height must be above 1, as the
    /// gradient divides by h - 1.
    /// </summary>
    private static Canvas RoundedRect(int w, int h, float radius, float border, (byte, byte, byte) top, (byte, byte, byte) bottom, (byte, byte, byte) edge, byte alpha)
    {
        var c = new Canvas(w, h);
        c.Shade((x, y) =>
        {
            float inside = RoundedCoverage(x, y, w, h, radius);
            if (inside <= 0f) return null;
            // Coverage of the same shape shrunk by the border: 1 over the fill, 0 over the frame,
            // and between them along the curved inner edge.
            float inner = RoundedCoverage(x, y, w, h, radius, border);
            float t = y / (float)(h - 1);
            (float r, float g, float b) fill = Mix(top, bottom, t);
            (float r, float g, float b) col = Mix(edge, fill, inner);
            // With inner at 1 the opacity is alpha / 255, about 0.92 for the panel; with inner at
            // 0 it is 1. Multiplying by inside fades the outer corners.
            return (col.r, col.g, col.b, inside * (alpha / 255f + (1f - alpha / 255f) * (1f - inner)));
        });
        return c;
    }

    private static Canvas Toggle(bool on)
    {
        const int w = 64, h = 32;
        var c = new Canvas(w, h);
        (byte, byte, byte) track = on ? ((byte)46, (byte)150, (byte)96) : ((byte)70, (byte)78, (byte)88);
        c.Shade((x, y) =>
        {
            // A radius of 16, half the height, makes both ends full semicircles.
            float a = RoundedCoverage(x, y, w, h, 16);
            if (a <= 0f) return null;
            float kx = on ? w - 16f : 16f, ky = 16f;
            float d = MathF.Sqrt((x + 0.5f - kx) * (x + 0.5f - kx) + (y + 0.5f - ky) * (y + 0.5f - ky));
            // The knob is solid up to 11.5 pixels from its centre and gone at 12.5, well within
            // the 16-pixel track end, so the track's coverage alone can serve as alpha.
            float knob = Math.Clamp(12.5f - d, 0f, 1f);
            (float r, float g, float b) col = Mix(track, ((byte)240, (byte)236, (byte)224), knob);
            return (col.r, col.g, col.b, a);
        });
        return c;
    }

    private static Canvas CloseIcon()
    {
        const int s = 40;
        var c = new Canvas(s, s);
        c.Shade((x, y) =>
        {
            float cx = x + 0.5f - s / 2f, cy = y + 0.5f - s / 2f;
            float d = MathF.Sqrt(cx * cx + cy * cy);
            // Solid up to 18 pixels from the centre and gone at 19, which leaves a clear rim
            // inside the 40-pixel square.
            float disc = Math.Clamp(s / 2f - 1f - d, 0f, 1f);
            if (disc <= 0f) return null;
            // the two strokes of the cross
            float l1 = MathF.Abs(cx - cy) / MathF.Sqrt(2f), l2 = MathF.Abs(cx + cy) / MathF.Sqrt(2f);
            // l1 and l2 are distances to the two diagonals: a stroke is full within 2 pixels of
            // its line and fades out at 3. The limit on d cuts the arms off short of the disc's
            // edge.
            float cross = MathF.Max(Math.Clamp(3f - l1, 0f, 1f), Math.Clamp(3f - l2, 0f, 1f)) * (d < 11f ? 1f : 0f);
            (float r, float g, float b) col = Mix((250, 246, 236), (168, 46, 38), cross);
            return (col.r, col.g, col.b, disc);
        });
        return c;
    }

    private static Canvas Divider()
    {
        var c = new Canvas(64, 4);
        // The two middle rows are opaque and the outer two faint, which softens the line's edges.
        c.Shade((x, y) => (Gold.Item1 / 255f, Gold.Item2 / 255f, Gold.Item3 / 255f, y is 1 or 2 ? 1f : 0.35f));
        return c;
    }

    /// <summary>How much of a pixel lies inside a rounded rectangle shrunk by <paramref name="inset"/>, 0..1.</summary>
    private static float RoundedCoverage(int x, int y, int w, int h, float r, float inset = 0f)
    {
        // Measured at the pixel's centre, hence the half.
        float px = x + 0.5f, py = y + 0.5f;
        float x0 = inset, y0 = inset, x1 = w - inset, y1 = h - inset;
        // Shrinking the radius with the inset keeps inner and outer corners concentric: the
        // panel's 14 becomes 11 under a border of 3.
        float rr = MathF.Max(0f, r - inset);
        // qx and qy tell how far the pixel lies beyond the core rectangle spanned by the corner
        // centres; both are 0 within it.
        float qx = MathF.Max(MathF.Max(x0 + rr - px, px - (x1 - rr)), 0f);
        float qy = MathF.Max(MathF.Max(y0 + rr - py, py - (y1 - rr)), 0f);
        float outside = MathF.Sqrt(qx * qx + qy * qy) - rr;
        float edge = MathF.Min(MathF.Min(px - x0, x1 - px), MathF.Min(py - y0, y1 - py));
        // Positive inside the shape. Beyond the core the distance is taken from the rounded
        // outline, within it from the nearest side.
        float dist = qx > 0 || qy > 0 ? -outside : edge;
        // A centre on the outline counts as half covered, and one half a pixel inside as full.
        // With an inset of 3, column 2 gives 0 and column 3 gives 1, so straight borders stay
        // sharp.
        return Math.Clamp(dist + 0.5f, 0f, 1f);
    }

    /// <summary>
    /// Takes bytes and returns 0..1 floats, the scale Shade expects; t = 0 gives a and t = 1 gives
    /// b.
    /// </summary>
    private static (float, float, float) Mix((byte r, byte g, byte b) a, (byte r, byte g, byte b) b, float t) =>
        ((a.r + (b.r - a.r) * t) / 255f, (a.g + (b.g - a.g) * t) / 255f, (a.b + (b.b - a.b) * t) / 255f);

    /// <summary>
    /// Here b is already in 0..1, so a result of the other overload can be mixed again, as
    /// RoundedRect does with its gradient.
    /// </summary>
    private static (float, float, float) Mix((byte r, byte g, byte b) a, (float r, float g, float b) b, float t) =>
        (a.r / 255f + (b.r - a.r / 255f) * t, a.g / 255f + (b.g - a.g / 255f) * t, a.b / 255f + (b.b - a.b / 255f) * t);

    /// <summary>A short wooden click: a decaying burst of two tones.</summary>
    private static byte[] Click(int rate)
    {
        // A twelfth of a second: 1837 samples at 22050 Hz.
        int n = rate / 12;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / rate;
            // The rise takes half a millisecond, so the sound doesn't start with a jump; the decay
            // is down to about e^-5, or 0.7 %, at the last sample.
            float env = MathF.Exp(-t * 60f) * MathF.Min(1f, t * 2000f);
            // The weights 0.6 and 0.4 add up to 1, so no sample exceeds 0.7 in size and the 16-bit
            // range isn't overrun.
            s[i] = env * (0.6f * MathF.Sin(MathF.Tau * 1800f * t) + 0.4f * MathF.Sin(MathF.Tau * 620f * t)) * 0.7f;
        }
        return WavCodec.Encode16(s, 1, rate);
    }

    /// <summary>RGBA pixels, top row first while drawing; written as PNG bottom row first.</summary>
    private sealed class Canvas
    {
        /// <summary>
        /// Four bytes a pixel, row after row without padding; a new canvas is fully transparent.
        /// </summary>
        private readonly byte[] _px;

        public Canvas(int w, int h)
        {
            Width = w;
            Height = h;
            _px = new byte[w * h * 4];
        }

        public int Width { get; }
        public int Height { get; }

        public void Put(int x, int y, byte r, byte g, byte b, byte a)
        {
            // As uint a negative coordinate becomes a huge one, so one comparison rejects both
            // sides. Pixels outside are dropped; those inside are replaced, not blended.
            if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
            int i = (y * Width + x) * 4;
            _px[i] = r; _px[i + 1] = g; _px[i + 2] = b; _px[i + 3] = a;
        }

        /// <summary>
        /// Where f returns null the pixel keeps what it had, which on a new canvas is transparent.
        /// </summary>
        public void Shade(Func<int, int, (float r, float g, float b, float a)?> f)
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    if (f(x, y) is { } c)
                        Put(x, y, B(c.r), B(c.g), B(c.b), B(c.a));
        }

        /// <summary>
        /// Copies whole rows, alpha included, with no clipping as in Put: the source must fit at
        /// (dx, dy), which the shelf packing ensures.
        /// </summary>
        public void Blit(Canvas src, int dx, int dy)
        {
            for (int y = 0; y < src.Height; y++)
                Array.Copy(src._px, y * src.Width * 4, _px, ((dy + y) * Width + dx) * 4, src.Width * 4);
        }

        /// <summary>
        /// Flips into a separate buffer, so the canvas itself stays top row first.
        /// </summary>
        public byte[] Png()
        {
            var flipped = new byte[_px.Length];
            int stride = Width * 4;
            for (int y = 0; y < Height; y++) Array.Copy(_px, y * stride, flipped, (Height - 1 - y) * stride, stride);
            return PngCodec.Encode(Width, Height, flipped);
        }

        /// <summary>
        /// Rounds before clamping: 0.35 becomes 89, and values outside 0..1 end at 0 or 255 instead
        /// of wrapping round.
        /// </summary>
        private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
