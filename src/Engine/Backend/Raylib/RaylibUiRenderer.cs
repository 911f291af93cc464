using Raylib_cs;
using Tidewright.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>
/// Draws the interface's quads with rlgl in screen pixels. Textures are uploaded as they are stored (bottom row
/// first), so the toolkit's texture coordinates (v = 0 at the bottom row) pass straight through; copies are kept
/// until their texture is released or changes.
/// </summary>
internal sealed unsafe class RaylibUiRenderer : IUIRenderer, IDisposable
{
    private readonly Dictionary<Texture, (uint id, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly RaylibRenderDevice _device;
    private bool _clipping;

    public RaylibUiRenderer(RaylibRenderDevice device)
    {
        _device = device;
        Asset.Released += OnReleased;
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void DrawQuad(Texture2D texture, in UIQuad q) => Emit(Upload(texture), q);

    // a camera's picture lives on the device; the batch is drawn at once, since the same pooled target may be
    // drawn into again for the next object before the batch would be flushed
    public void DrawTargetQuad(RenderTexture texture, in UIQuad q, bool blend)
    {
        uint id = _device.TargetColourId(texture);
        if (id == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!blend) Rlgl.DisableColorBlend();
        Emit(id, q);
        Rlgl.DrawRenderBatchActive();
        if (!blend) Rlgl.EnableColorBlend();
    }

    private static void Emit(uint id, in UIQuad q)
    {
        if (id == 0) return;
        Color c = q.color;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        // counter-clockwise on screen, as raylib's own quads
        Rlgl.TexCoord2f(q.uv0.X, q.uv0.Y); Rlgl.Vertex2f(q.p0.X, q.p0.Y);
        Rlgl.TexCoord2f(q.uv3.X, q.uv3.Y); Rlgl.Vertex2f(q.p3.X, q.p3.Y);
        Rlgl.TexCoord2f(q.uv2.X, q.uv2.Y); Rlgl.Vertex2f(q.p2.X, q.p2.Y);
        Rlgl.TexCoord2f(q.uv1.X, q.uv1.Y); Rlgl.Vertex2f(q.p1.X, q.p1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void SetClip(Rect? r)
    {
        if (r is null)
        {
            if (_clipping) RL.EndScissorMode();
            _clipping = false;
            return;
        }
        Rect v = r.Value;
        int x = (int)MathF.Floor(v.x), y = (int)MathF.Floor(v.y);
        int w = Math.Max(0, (int)MathF.Ceiling(v.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(v.yMax) - y);
        RL.BeginScissorMode(x, y, w, h);
        _clipping = true;
    }

    private uint Upload(Texture2D t)
    {
        if (t is null || t.IsDestroyed) return 0;
        if (_textures.TryGetValue(t, out var held))
        {
            if (held.version == t.version) return held.id;
            Rlgl.UnloadTexture(held.id);
            _textures.Remove(t);
        }
        uint id;
        fixed (byte* p = t.GetRawTextureData())
            id = Rlgl.LoadTexture(p, t.width, t.height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return 0;
        RaylibRenderDevice.ApplySampling(id, t);
        _textures[t] = (id, t.version);
        return id;
    }

    private void OnReleased(Asset a)
    {
        if (a is Texture t && _textures.Remove(t, out var held)) Rlgl.UnloadTexture(held.id);
    }

    public void Dispose()
    {
        Asset.Released -= OnReleased;
        foreach (var (id, _) in _textures.Values) Rlgl.UnloadTexture(id);
        _textures.Clear();
    }
}
