/*
 * Draws the immediate-mode interface through raylib, keeping fonts and GPU copies of textures from
 * frame to frame. The static class owns one canvas, made at the first frame, and runs each frame
 * as BeginFrame, the interface's own drawing, then EndFrame. Textures are uploaded when first
 * drawn and again when their version changes. Text is cut into runs of one font each, and
 * measuring uses the same runs and spacing as drawing so that both agree. Everything here needs
 * the open window, so Release has to come before it closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>
/// The immediate-mode interface drawn with raylib's 2D calls, last in the frame. Text is DejaVu Sans for Latin
/// letters and the Droid fallback for everything else (Chinese), whose glyphs are loaded as texts need them.
/// </summary>
public static class RaylibImmediate
{
    /// <summary>
    /// Made on demand because the constructor loads fonts and asks the graphics driver, which needs
    /// a window; after Release a further DrawFrame would build a new one.
    /// </summary>
    private static RaylibImmediateCanvas _canvas;

    /// <summary>Draws this frame's immediate-mode interface; the window host calls it after everything else.</summary>
    public static void DrawFrame()
    {
        try
        {
            _canvas ??= new RaylibImmediateCanvas();
            _canvas.BeginFrame();
            ImmediateGui.Draw(_canvas);
            _canvas.EndFrame();
        }
        catch (Exception e) { Log.Exception(e, "Drawing the immediate-mode interface"); }
    }

    /// <summary>Lets go of fonts and textures while the window is still open.</summary>
    public static void Release()
    {
        _canvas?.Dispose();
        _canvas = null;
    }
}

internal sealed unsafe class RaylibImmediateCanvas : IGuiCanvas, IDisposable
{
    /// <summary>
    /// Highest code point given to the Latin font; anything above it goes to the fallback.
    /// </summary>
    private const int LatinLast = 0x24F;
    private const int AtlasSize = 32;

    private sealed class Gpu
    {
        public RlTexture texture;
        public int version;
    }

    /// <summary>
    /// Keyed by object identity, so two textures never share an entry and a destroyed one can still
    /// be found and removed.
    /// </summary>
    private readonly Dictionary<Texture, Gpu> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Rect> _clips = new();
    private Font _latin, _cjk;
    private bool _latinLoaded, _cjkLoaded;
    private readonly string _cjkPath;
    private readonly SortedSet<int> _cjkCodepoints = new();
    private bool _cjkMissingLogged;

    public RaylibImmediateCanvas()
    {
        string latin = FontFiles.Latin;
        if (latin is not null)
        {
            // The second argument is a count: 591 - 31 = 560 code points from 32 run up to and
            // including 591 (0x24F).
            int[] cps = Enumerable.Range(32, LatinLast - 31).ToArray();
            _latin = RL.LoadFontEx(latin, AtlasSize, cps, cps.Length);
            _latinLoaded = _latin.Texture.Id != 0;
            if (_latinLoaded) RL.SetTextureFilter(_latin.Texture, TextureFilter.Bilinear);
        }
        // The flag stays false for raylib's built-in font, which keeps Dispose from unloading a
        // font that this class did not load.
        if (!_latinLoaded) _latin = RL.GetFontDefault();
        _cjkPath = FontFiles.Cjk;
        SystemInfo.graphicsDeviceType = "OpenGL " + Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl21 => "2.1",
            GlVersion.OpenGl33 => "3.3",
            GlVersion.OpenGl43 => "4.3",
            GlVersion.OpenGlEs20 => "ES 2.0",
            _ => "1.1",
        };
        SystemInfo.graphicsDeviceName = Renderer();
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>
    /// The string belongs to the driver and is copied, not freed. Where libGL.so.1 or its entry
    /// point is absent, or the driver returns null, the name is "unknown".
    /// </summary>
    private static string Renderer()
    {
        const uint GL_RENDERER = 0x1F01;
        try { return Marshal.PtrToStringAnsi(GlGetString(GL_RENDERER)) ?? "unknown"; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "unknown"; }
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void BeginFrame()
    {
        // a texture destroyed since the last frame gives back its GPU copy
        foreach (Texture t in _textures.Keys.Where(t => t.destroyed).ToList())
        {
            // The loop runs over a copy of the keys, so entries can be removed inside it.
            RL.UnloadTexture(_textures[t].texture);
            _textures.Remove(t);
        }
    }

    public void EndFrame()
    {
        // One end is enough for any number of clips left open, since raylib holds a single scissor
        // and not a stack.
        if (_clips.Count > 0) RL.EndScissorMode();
        _clips.Clear();
    }

    public void FillRect(Rect r, Color c) =>
        RL.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), RaylibWindowHost.ToRl(c));

    public void DrawTexture(Texture texture, Rect rect, Color tint)
    {
        Gpu g = Upload(texture);
        if (g is null) return;
        RlTexture t = g.texture;
        // the engine keeps rows bottom first: read the picture upside down
        var source = new Rectangle(0, t.Height, t.Width, -t.Height);
        RL.DrawTexturePro(t, source, new Rectangle(rect.x, rect.y, rect.width, rect.height), Vector2.Zero, 0f, RaylibWindowHost.ToRl(tint));
    }

    /// <summary>
    /// Returns the GPU copy of a texture, current with its version, or null when it is not a live
    /// Texture2D or the upload fails. An unchanged version costs only the lookup, changed pixels of
    /// the same size overwrite the existing copy, and a new size frees it and loads another.
    /// </summary>
    private Gpu Upload(Texture texture)
    {
        if (texture is not Tidewright.Engine.Texture2D t2 || t2.destroyed) return null;
        if (_textures.TryGetValue(texture, out Gpu g))
        {
            if (g.version == texture.version) return g;
            if (g.texture.Width == t2.width && g.texture.Height == t2.height)
            {
                fixed (byte* p = t2.GetRawTextureData()) RL.UpdateTexture(g.texture, p);
                g.version = texture.version;
                return g;
            }
            RL.UnloadTexture(g.texture);
            _textures.Remove(texture);
        }
        g = new Gpu { version = texture.version };
        uint id;
        fixed (byte* p = t2.GetRawTextureData())
            id = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
        // A failure is not stored, so the next draw of this texture tries again.
        if (id == 0) return null;
        g.texture = new RlTexture { Id = id, Width = t2.width, Height = t2.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(g.texture, t2.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _textures[texture] = g;
        return g;
    }

    /// <summary>
    /// Gap between letters in proportion to the size: 1 pixel at 16, 2 at 32.
    /// </summary>
    private float Spacing(int size) => size / 16f;

    public void DrawText(string text, Vector2 topLeft, int fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var rl = RaylibWindowHost.ToRl(color);
        float x = topLeft.X;
        foreach (var (run, font) in Runs(text))
        {
            RL.DrawTextEx(font, run, new Vector2(x, topLeft.Y), fontSize, Spacing(fontSize), rl);
            // The measured width has no gap after its last letter, so one is added before the next
            // run starts.
            x += RL.MeasureTextEx(font, run, fontSize, Spacing(fontSize)).X + Spacing(fontSize);
        }
    }

    public Vector2 MeasureText(string text, int fontSize)
    {
        // Empty text still takes the height of a line.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        float w = 0;
        int runs = 0;
        foreach (var (run, font) in Runs(text))
        {
            w += RL.MeasureTextEx(font, run, fontSize, Spacing(fontSize)).X;
            runs++;
        }
        // Gaps lie only between runs: at size 16, runs of 20 and 16 pixels measure 20 + 16 + 1 =
        // 37.
        return new Vector2(w + Spacing(fontSize) * Math.Max(0, runs - 1), fontSize);
    }

    // pieces of the text that one font draws, Latin letters by DejaVu and the rest by the fallback
    private IEnumerable<(string run, Font font)> Runs(string text)
    {
        // Comes before any run is handed out, because it may replace the fallback font and decides
        // whether there is one.
        EnsureCjk(text);
        int start = 0;
        bool? latinRun = null;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            // Without a loaded fallback all text counts as Latin and stays in one run.
            bool latin = cp <= LatinLast || !_cjkLoaded;
            // A run ends where the font changes: "ab中c" gives "ab", "中" and "c". A surrogate pair
            // is stepped over as one letter, so a cut never splits it.
            if (latinRun is bool current && current != latin)
            {
                yield return (text[start..i], current ? _latin : _cjk);
                start = i;
            }
            latinRun = latin;
        }
        if (latinRun is bool last) yield return (text[start..], last ? _latin : _cjk);
    }

    /// <summary>
    /// Makes the fallback font cover every letter of the text beyond Latin. The set of code points
    /// only grows, and the font is loaded again only when a text brings a new one.
    /// </summary>
    private void EnsureCjk(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (cp > LatinLast && _cjkCodepoints.Add(cp)) added = true;
        }
        if (!added) return;
        if (_cjkPath is null)
        {
            if (!_cjkMissingLogged) Log.Warning("The Droid fallback font was not found; letters beyond Latin draw as boxes");
            _cjkMissingLogged = true;
            return;
        }
        // the glyph set grows with the texts shown; a debug overlay shows few distinct letters
        if (_cjkLoaded) RL.UnloadFont(_cjk);
        // The new font replaces the old one whole, so it is built from all letters met so far: if
        // 中 was shown and 文 arrives, both are loaded.
        int[] cps = _cjkCodepoints.ToArray();
        _cjk = RL.LoadFontEx(_cjkPath, AtlasSize, cps, cps.Length);
        _cjkLoaded = _cjk.Texture.Id != 0;
        if (_cjkLoaded) RL.SetTextureFilter(_cjk.Texture, TextureFilter.Bilinear);
    }

    /// <summary>
    /// The newest rectangle replaces the one below it and is not intersected with it; PopClip
    /// brings the outer one back.
    /// </summary>
    public void PushClip(Rect rect)
    {
        if (_clips.Count > 0) RL.EndScissorMode();
        _clips.Push(rect);
        Scissor(rect);
    }

    public void PopClip()
    {
        // A pop without a push is ignored.
        if (_clips.Count == 0) return;
        _clips.Pop();
        RL.EndScissorMode();
        if (_clips.Count > 0) Scissor(_clips.Peek());
    }

    /// <summary>
    /// The scissor takes whole pixels: x 10.4 with width 20.2 becomes 10 with width 21.
    /// </summary>
    private static void Scissor(Rect r) =>
        RL.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));

    public void Dispose()
    {
        foreach (Gpu g in _textures.Values) RL.UnloadTexture(g.texture);
        _textures.Clear();
        if (_latinLoaded) RL.UnloadFont(_latin);
        if (_cjkLoaded) RL.UnloadFont(_cjk);
        // With the flags and the texture table cleared, a second Dispose frees nothing twice.
        _latinLoaded = _cjkLoaded = false;
    }
}
