using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

// Render textures, copies between them and the screen, and the sky a camera clears with. Copies draw one quad in
// clip space with OpenGL's texture convention (0, 0 at the bottom left), the same way up as the scene's own
// pictures and as Texture2D's rows, so nothing is flipped on the way.
internal sealed unsafe partial class RaylibRenderDevice
{
    private sealed class GpuTarget
    {
        public RenderTexture2D rt;
        public GpuTexture colour;
    }

    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private Mesh _quad;
    private GpuProgram _copy;
    private bool _inTarget;

    private GpuTarget Target(RenderTexture t)
    {
        if (t is null || t.destroyed) return null;
        if (_targets.TryGetValue(t, out GpuTarget g)) return g;
        RenderTexture2D rt = RL.LoadRenderTexture(t.width, t.height);
        if (rt.Id == 0)
        {
            Log.Error($"The render texture {t} could not be made");
            return null;
        }
        g = new GpuTarget { rt = rt, colour = new GpuTexture { id = rt.Texture.Id, version = t.version } };
        ApplySampling(g.colour.id, t);
        _targets[t] = g;
        return g;
    }

    private GpuTexture TargetTexture(RenderTexture t)
    {
        GpuTarget g = Target(t);
        if (g is null) return null;
        if (g.colour.version != t.version)
        {
            ApplySampling(g.colour.id, t);
            g.colour.version = t.version;
        }
        return g.colour;
    }

    /// <summary>Bilinear or nearest filtering and the wrap mode of a texture without mipmaps.</summary>
    internal static void ApplySampling(uint id, Texture t)
    {
        int filter = t.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = t.wrapMode switch
        {
            TextureWrapMode.Repeat => Rlgl.TEXTURE_WRAP_REPEAT,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_CLAMP,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    private void BindTarget(RenderTexture t)
    {
        if (t is null) return;
        GpuTarget g = Target(t);
        if (g is null) return;
        RL.BeginTextureMode(g.rt);
        _inTarget = true;
    }

    private void UnbindTarget()
    {
        if (!_inTarget) return;
        RL.EndTextureMode();
        _inTarget = false;
        ScreenAgain();
    }

    private void FreeTarget(RenderTexture t)
    {
        if (!_targets.Remove(t, out GpuTarget g)) return;
        RL.UnloadRenderTexture(g.rt);
    }

    private void FreeAllTargets()
    {
        foreach (GpuTarget g in _targets.Values) RL.UnloadRenderTexture(g.rt);
        _targets.Clear();
        if (_copy is not null && _copy.id != 0) Rlgl.UnloadShaderProgram(_copy.id);
        _copy = null;
    }

    /// <summary>Reads a target's pixels back: RGBA8, bottom row first.</summary>
    internal byte[] ReadPixels(RenderTexture t)
    {
        GpuTarget g = Target(t);
        if (g is null) return Array.Empty<byte>();
        Rlgl.DrawRenderBatchActive();
        Image img = RL.LoadImageFromTexture(g.rt.Texture);
        try
        {
            var bytes = new byte[t.width * t.height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally { RL.UnloadImage(img); }
    }

    internal uint TargetColourId(RenderTexture t) => TargetTexture(t)?.id ?? 0;

    public void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is null) ClearScreenIfPending();
        else
        {
            GpuTarget g = Target(target);
            if (g is null) return;
            RL.BeginTextureMode(g.rt);
        }
        Rlgl.ClearColor(background.R8, background.G8, background.B8, background.A8);
        ClearBuffers(clearColor, clearDepth);
        if (target is not null)
        {
            RL.EndTextureMode();
            ScreenAgain();
        }
    }

    // ---- copies ----

    public void BlitToCamera(Texture source, Material material)
    {
        if (source == null) return;
        DrawPendingSky();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        DrawQuad(source, material);
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    public void Blit(Texture source, RenderTexture destination, Material material, Rect screenRect)
    {
        if (source == null) return;
        if (ReferenceEquals(source, destination)) { Log.Error($"A copy of {source} onto itself was skipped"); return; }
        Rlgl.DrawRenderBatchActive();
        if (destination is not null)
        {
            GpuTarget g = Target(destination);
            if (g is null) return;
            RL.BeginTextureMode(g.rt);
            Rlgl.Viewport(0, 0, destination.width, destination.height);
        }
        else
        {
            ClearScreenIfPending();
            Rlgl.Viewport((int)screenRect.x, (int)screenRect.y, Math.Max(1, (int)screenRect.width), Math.Max(1, (int)screenRect.height));
        }
        Rlgl.DisableDepthTest();
        DrawQuad(source, material);
        if (destination is not null)
        {
            RL.EndTextureMode();
            ScreenAgain();
        }
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    // the source over the whole viewport, through the material's shader (given the source as "_MainTex") or a plain copy
    private void DrawQuad(Texture source, Material material)
    {
        Rlgl.DrawRenderBatchActive();
        Shader s = material?.shader;
        GpuProgram p = s is not null && !s.destroyed ? Program(s) : CopyProgram();
        Rlgl.EnableShader(p.id);
        if (material is not null && s is not null)
        {
            ApplyState(material, s);
            Rlgl.EnableShader(p.id);
            SetMaterialUniforms(p, material, s);
        }
        else Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        SetMatrix(p.mvp, Matrix4x4.Identity);
        // the source on the last unit, clear of the material's own textures
        const int unit = 7;
        int mainTex = Loc(p, Shader.PropertyToID("_MainTex"), "_MainTex");
        GpuTexture g = Upload(source);
        Rlgl.ActiveTextureSlot(unit);
        Rlgl.EnableTexture(g?.id ?? 0);
        if (mainTex >= 0)
        {
            int u = unit;
            Rlgl.SetUniform(mainTex, &u, (int)ShaderUniformDataType.Int, 1);
        }
        DrawClipQuad();
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawClipQuad()
    {
        _quad ??= ClipQuad();
        GpuMesh q = Upload(_quad);
        Rlgl.EnableVertexArray(q.vao);
        Rlgl.DrawVertexArrayElements(0, q.counts[0], null);
        Rlgl.DisableVertexArray();
    }

    private static Mesh ClipQuad()
    {
        var m = new Mesh { name = "Clip Quad" };
        m.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return m;
    }

    private GpuProgram CopyProgram()
    {
        if (_copy is not null) return _copy;
        const string vs = "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nout vec2 uv;\n"
            + "void main(){ uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        const string fs = "#version 330\nin vec2 uv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\n"
            + "void main(){ finalColor = texture(_MainTex, uv); }\n";
        uint id = Link(vs, fs, out string error);
        if (id == 0) Log.Error("The copy shader failed to compile: " + error);
        _copy = Describe(id);
        return _copy;
    }

    // ---- the sky ----

    // The sky waits until the opaque, depth-writing items have drawn and then fills only the pixels they left at the
    // far plane: under the water and the land its costly shader never runs. Anything else (blended, not writing
    // depth, or ignoring it) would show the sky's order, so it draws the sky first.
    private Material _pendingSky;

    private static bool HidesSky(Material m, Shader s)
    {
        if (m is null) return false;
        Engine.BlendMode blend = m.hasOwnBlendMode || s is null ? m.blendMode : s.blend;
        return blend == Engine.BlendMode.Opaque && (s?.zWrite ?? true) && (s?.zTest ?? CompareFunction.LessEqual) != CompareFunction.Always;
    }

    private GpuProgram SkyProgram(Material sky)
    {
        Shader s = sky?.shader;
        if (s is null || s.destroyed) return null;
        GpuProgram p = Program(s);
        return ReferenceEquals(p, _fallback) ? null : p;
    }

    private void DrawPendingSky()
    {
        Material sky = _pendingSky;
        if (sky is null) return;
        _pendingSky = null;
        DrawSky(sky);
    }

    // the sky material over the whole view at the far plane, behind everything drawn: its shader turns clip space
    // back into world directions through the camera's rotation and lens (not its place: the sky is infinitely far)
    private void DrawSky(Material sky)
    {
        GpuProgram p = SkyProgram(sky);
        if (p is null) return;
        Shader s = sky.shader;
        Matrix4x4 view = _frame.view;
        view.M41 = view.M42 = view.M43 = 0f;
        Matrix4x4.Invert(view * _frame.projection, out Matrix4x4 inv);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(p.id);
        SetMaterialUniforms(p, sky, s);
        SetMatrix(p.skyInvViewProj, Matrix4x4.Transpose(inv));
        SetMatrix(p.mvp, Matrix4x4.Identity);
        // at the far plane it passes only where the depth is still cleared
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        DrawClipQuad();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
        p.cameraStamp = -1;
    }
}
