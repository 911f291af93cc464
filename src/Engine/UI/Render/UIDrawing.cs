using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// One textured quad in stage pixels (origin top left, y down): corners top-left, top-right, bottom-right,
/// bottom-left; texture coordinates with v = 0 at the texture's bottom row (textures are stored bottom row first).
/// </summary>
public struct UIQuad
{
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color color;
}

/// <summary>What a drawing backend offers the interface: textured, tinted quads and an axis-aligned clip.</summary>
public interface IUIRenderer
{
    /// <summary>The stage in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void DrawQuad(Texture2D texture, in UIQuad quad);

    /// <summary>Limits drawing to a rectangle of stage pixels; null lifts the limit.</summary>
    void SetClip(Rect? stageRect);

    /// <summary>A quad of a picture a camera drew, blended over what is below or, without <paramref name="blend"/>, replacing it.</summary>
    void DrawTargetQuad(RenderTexture texture, in UIQuad quad, bool blend) { }
}

/// <summary>
/// Draws the interface through a backend: world-space panels (farthest first), the scene canvases, then the
/// screen's root on top. Nothing is drawn, and no stage is made, while the game has used no interface.
/// </summary>
public static class UIDrawing
{
    public static void Draw(IUIRenderer renderer)
    {
        Stage stage = Stage.current;
        if (stage is null || renderer is null) return;
        var ctx = new UIDrawContext(renderer);
        try
        {
            foreach (UIPanel p in stage.panels.ToArray())
                p.UpdateProjection();
            // lay out every shown text first, so the glyphs they add reach the texture in one upload
            Prepare(stage.root);
            foreach (UIPanel p in stage.panels) Prepare(p.ui);
            UIFonts.FlushPages();
            foreach (UIPanel p in stage.panels.Where(p => p.isProjected).OrderByDescending(p => p.depth).ToArray())
            {
                UIComponent ui = p.ui;
                if (ui is null || ui.isDisposed || !ui.internalVisible || ui.alpha <= 0f) continue;
                ctx.DrawObject(ui, ui.localMatrix * ui.surface.TopToStage, ui.alpha);
            }
            foreach (SceneCanvas c in stage.canvases.OrderBy(c => c.sortingOrder).ToArray())
                if (c.isActiveAndEnabled) c.Draw(ctx);
            UIRoot root = stage.root;
            if (root.internalVisible && root.alpha > 0f)
                ctx.DrawObject(root, root.localMatrix * root.surface.TopToStage, root.alpha);
        }
        catch (Exception e) { Log.Exception(e, "Drawing the interface"); }
        finally { renderer.SetClip(null); }
    }

    private static void Prepare(UIObject o)
    {
        if (o is null || o.isDisposed || !o.internalVisible) return;
        switch (o)
        {
            case UIText t: t.EnsureLayout(); break;
            case UIComponent c:
                foreach (UIObject child in c.children) Prepare(child);
                break;
            case UILoader l: Prepare(l.component); break;
            case UIGraph g: Prepare(g.nativeObject); break;
        }
    }
}

/// <summary>The state of one drawing pass: the backend, the clip stack and the tint of grayed or pressed parts.</summary>
public sealed class UIDrawContext
{
    private readonly Stack<Rect> _clips = new();
    private readonly Stack<Color> _tints = new();

    internal UIDrawContext(IUIRenderer renderer)
    {
        this.renderer = renderer;
    }

    public IUIRenderer renderer { get; }

    /// <summary>Multiplies every colour drawn.</summary>
    public Color tint => _tints.Count > 0 ? _tints.Peek() : Color.white;

    /// <summary>The quads drawn in this pass, for tests and statistics.</summary>
    public int quadCount { get; private set; }

    internal void DrawObject(UIObject o, Matrix3x2 m, float alpha)
    {
        bool dim = o.grayed;
        if (dim) PushTint(new Color(0.55f, 0.55f, 0.55f, 1f));
        try { o.Draw(this, m, alpha); }
        catch (Exception e) { Log.Exception(e, $"Drawing {o}"); }
        if (dim) PopTint();
    }

    public void PushTint(Color c) => _tints.Push(tint * c);
    public void PopTint() { if (_tints.Count > 0) _tints.Pop(); }

    /// <summary>Clips to the box of a local rectangle, within any clip already set.</summary>
    public void PushClip(Matrix3x2 m, Rect local)
    {
        Rect r = Bounds(m, local);
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        renderer.SetClip(r);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        renderer.SetClip(_clips.Count > 0 ? _clips.Peek() : null);
    }

    /// <summary>Whether a local rectangle can show at all within the clip (a cheap cull).</summary>
    public bool IsVisible(Matrix3x2 m, Rect local)
    {
        Rect b = Bounds(m, local);
        if (_clips.Count > 0)
        {
            Rect c = _clips.Peek();
            if (b.xMax < c.x || b.yMax < c.y || b.x > c.xMax || b.y > c.yMax) return false;
        }
        return b.xMax >= 0 && b.yMax >= 0 && b.x <= renderer.Width && b.y <= renderer.Height;
    }

    /// <summary>A quad of a local rectangle with a texture rectangle (u0, v-bottom, u1, v-top).</summary>
    public void Quad(Texture2D texture, Matrix3x2 m, Rect local, Vector4 uv, Color color) => Emit(texture, MakeQuad(m, local, uv, color, 0f));

    private UIQuad MakeQuad(Matrix3x2 m, Rect local, Vector4 uv, Color color, float skew) => new()
    {
        p0 = Vector2.Transform(new Vector2(local.x + skew, local.y), m),
        p1 = Vector2.Transform(new Vector2(local.xMax + skew, local.y), m),
        p2 = Vector2.Transform(new Vector2(local.xMax, local.yMax), m),
        p3 = Vector2.Transform(new Vector2(local.x, local.yMax), m),
        uv0 = new Vector2(uv.X, uv.W),
        uv1 = new Vector2(uv.Z, uv.W),
        uv2 = new Vector2(uv.Z, uv.Y),
        uv3 = new Vector2(uv.X, uv.Y),
        color = color * tint,
    };

    private void Emit(Texture2D texture, in UIQuad q)
    {
        if (q.color.a <= 0f) return;
        quadCount++;
        renderer.DrawQuad(texture ?? Texture2D.whiteTexture, q);
    }

    /// <summary>As <see cref="Quad"/>, of a picture a camera drew; without <paramref name="blend"/> it replaces what is below.</summary>
    public void Quad(RenderTexture texture, Matrix3x2 m, Rect local, Vector4 uv, Color color, bool blend)
    {
        if (texture is null || texture.destroyed) return;
        UIQuad q = MakeQuad(m, local, uv, color, 0f);
        if (q.color.a <= 0f) return;
        quadCount++;
        renderer.DrawTargetQuad(texture, q, blend);
    }

    /// <summary>The clip in stage pixels now, or null when nothing clips.</summary>
    public Rect? clip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>Runs <paramref name="action"/> with the clip lifted (a camera drawing a picture for the interface), then sets it again.</summary>
    public void WithoutClip(Action action)
    {
        if (_clips.Count > 0) renderer.SetClip(null);
        try { action(); }
        finally { if (_clips.Count > 0) renderer.SetClip(_clips.Peek()); }
    }

    /// <summary>As <see cref="Quad"/>, with the top edge moved right by <paramref name="skew"/> (slanted letters).</summary>
    public void QuadSkewed(Texture2D texture, Matrix3x2 m, Rect local, Vector4 uv, Color color, float skew) =>
        Emit(texture, MakeQuad(m, local, uv, color, skew));

    public void Fill(Matrix3x2 m, Rect local, Color color) => Quad(Texture2D.whiteTexture, m, local, new Vector4(0, 0, 1, 1), color);

    internal static Rect Bounds(Matrix3x2 m, Rect r)
    {
        Vector2 a = Vector2.Transform(new Vector2(r.x, r.y), m), b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        Vector2 c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m), d = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
