/*
 * Turns sorted draw items into rlgl calls, one camera at a time: BeginCamera binds and clears the
 * target and stores the frame, Draw renders items with it, and EndCamera draws a sky still waiting
 * and resets rlgl's state. Draw gets GPU copies from Program and the Upload methods, which build
 * on first use and then look them up by asset. Meshes and textures carry a version that exposes a
 * stale copy. Asset.Released frees single copies through OnReleased; Dispose frees the rest.
 * Clearing and mipmap copying call libGL directly, with rlgl as the fallback.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>
/// Draws the engine's scene through rlgl. Meshes, textures and shader programs are uploaded once and kept
/// until their asset is released or changes. Items arrive sorted by material, so a material's state and
/// uniforms are set once for its run of items; each item then sets only its matrices.
/// <para>
/// The scene is left-handed (+Z forward); the conversion to OpenGL happens here and only here: the projection
/// takes the camera's +Z to OpenGL's clip depth, and since the picture is not mirrored, faces that are front
/// faces in the scene (clockwise on screen) are OpenGL's back faces, so "Cull Back" culls OpenGL's front faces.
/// </para>
/// </summary>
internal sealed unsafe partial class RaylibRenderDevice : IRenderDevice, IDisposable
{
    /// <summary>
    /// The buffers of one mesh under one vertex array. offsets and counts run in parallel, one
    /// entry per submesh, and count indices when indexed is set, vertices otherwise. vbos includes
    /// the index buffer, so Free can release everything from here.
    /// </summary>
    private sealed class GpuMesh
    {
        public uint vao;
        public uint[] vbos = Array.Empty<uint>();
        public int version;
        public bool indexed;
        public int[] offsets = Array.Empty<int>();
        public int[] counts = Array.Empty<int>();
    }

    private sealed class GpuTexture
    {
        public uint id;
        public int version;
    }

    /// <summary>
    /// A linked program with its uniform locations, where -1 means the program has no such uniform
    /// and the setters skip it. cameraStamp is the _cameraStamp its camera uniforms were last set
    /// under; -1 matches no camera, because that count starts at 0 and goes up.
    /// </summary>
    private sealed class GpuProgram
    {
        public uint id;
        public int mvp, matModel, matNormal, matView, matProjection;
        public int lightDir, lightColor, ambient, cameraPos, fogColor, fogParams, fogOn, time, skyInvViewProj;
        public readonly Dictionary<int, int> locs = new();
        public readonly Dictionary<int, int> stLocs = new();
        public int cameraStamp = -1;
    }

    /// <summary>
    /// These collections compare by reference, so an asset's own equality has no say in which GPU
    /// copy it gets.
    /// </summary>
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shader, GpuProgram> _programs = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Shaders that did not link. Program checks here so that a broken shader is not compiled and
    /// logged again for each item that uses it.
    /// </summary>
    private readonly HashSet<Shader> _failed = new(ReferenceEqualityComparer.Instance);
    private GpuProgram _fallback;
    private CameraFrame _frame;
    private Matrix4x4 _viewProjGl;
    private int _cameraStamp;
    private bool _disposed;

    public RaylibRenderDevice()
    {
        Asset.Released += OnReleased;
    }

    /// <summary>
    /// Streamed geometry has its own dictionary and is not counted, while the clip quad goes
    /// through Upload and is. ProgramsOnGpu likewise leaves out the fallback and the copy program.
    /// </summary>
    public int MeshesOnGpu => _meshes.Count;
    public int ProgramsOnGpu => _programs.Count;

    // ---- cameras ----

    public void BeginCamera(in CameraFrame frame)
    {
        // Whatever rlgl still has queued belongs to the earlier target and viewport, so it must be
        // drawn before either changes.
        Rlgl.DrawRenderBatchActive();
        _frame = frame;
        _cameraStamp++;
        Rect r = frame.pixelRect;
        // Fractions are cut off, and a size below 1 becomes 1, so a collapsed rectangle still
        // gives a valid viewport.
        int x = (int)r.x, y = (int)r.y, w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
        if (frame.target is null)
        {
            BindScreen();
            // The owed clear may be dropped only if this camera's clear reaches every pixel. On a
            // 1280 by 720 screen, a rectangle at 0, 0 of that size qualifies; one starting at x =
            // 640 does not, so the owed clear runs first and fills the other half.
            bool clearsScreen = frame.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox
                && x <= 0 && y <= 0 && x + w >= RL.GetRenderWidth() && y + h >= RL.GetRenderHeight();
            if (clearsScreen) _screenClear = null;
            else ClearScreenIfPending();
        }
        BindTarget(frame.target);
        // This must follow BindTarget, because raylib sets a viewport over the whole render
        // texture when it begins one.
        Rlgl.Viewport(x, y, w, h);
        // A viewport does not limit a clear, but the scissor does. Without it a camera covering
        // part of the screen would wipe its neighbours' pictures.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // a sky that will draw covers every pixel that nothing opaque does, so only the depth needs clearing
        _pendingSky = frame.clearFlags == CameraClearFlags.Skybox && SkyProgram(frame.skybox) is not null ? frame.skybox : null;
        switch (frame.clearFlags)
        {
            // Where glClear is missing, depth cannot be cleared alone, so a sky camera falls
            // through to the next case and clears colour and depth together.
            case CameraClearFlags.Skybox when _pendingSky is not null && !_noDepthClear:
                ClearDepthOnly();
                break;
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                Color c = frame.background;
                // The alpha is forced to opaque whatever the background holds.
                Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
                ClearBuffers(true, true);
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
        }
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthTest();
        // depth 0..1 of the engine's projection to OpenGL's -1..1: z' = 2z - w
        var toGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        // Vectors are rows here, so the factors apply from left to right. With w = 1, depth 0
        // becomes -1, 0.5 becomes 0 and 1 stays 1. Draw puts each model matrix in front.
        _viewProjGl = frame.view * frame.projection * toGl;
    }

    // The window's clear waits for the first drawing into the screen: a camera that clears the whole screen
    // itself makes it needless, and each clear of a multisampled screen costs the software rasterizer a full pass.
    private Color? _screenClear;

    /// <summary>Starts a frame of the window: the screen is cleared to the colour before anything else draws into it.</summary>
    internal void BeginScreenFrame(Color background) => _screenClear = background;

    /// <summary>Clears the screen now if this frame's clear is still owed.</summary>
    internal void ClearScreenIfPending()
    {
        // The screen is bound even when no clear is owed, since callers go on to draw into it.
        BindScreen();
        if (_screenClear is not Color c) return;
        // Forgotten before clearing, so the frame's clear happens at most once.
        _screenClear = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
        ClearBuffers(true, true);
    }

    public void EndCamera()
    {
        // If no item forced the sky out, it draws here. This has to come before UnbindTarget, or
        // the sky would land outside the camera's target.
        DrawPendingSky();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Counting down leaves slot 0 active, the one that code binding a texture without choosing
        // a slot will use.
        for (int i = 7; i >= 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // rlgl numbers front faces 0 and back faces 1, so this returns from the swapped culling of
        // ApplyState to OpenGL's usual one.
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        if (_frame.target is not null) UnbindTarget();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    /// <summary>
    /// The runtime looks the library up at the first call, not at start, so a system without it
    /// throws inside ClearBuffers, where the exception is caught.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// Set after the first failed glClear and static, so later clears in the process go straight to
    /// rlgl instead of throwing again.
    /// </summary>
    private static bool _noDepthClear;

    private const uint GlDepthBufferBit = 0x100, GlStencilBufferBit = 0x400, GlColourBufferBit = 0x4000;

    private static void ClearDepthOnly() => ClearBuffers(false, true);

    // The stencil goes with every depth clear: nothing draws with it, and a depth clear that keeps it makes the
    // software rasterizer read and write back every word of a combined depth-stencil picture instead of filling it.
    // raylib clears colour and depth only, both at once.
    private static void ClearBuffers(bool colour, bool depth)
    {
        // Depth alone gives 0x100 | 0x400 = 0x500; colour with depth gives 0x4500.
        uint mask = (colour ? GlColourBufferBit : 0) | (depth ? GlDepthBufferBit | GlStencilBufferBit : 0);
        if (!_noDepthClear)
        {
            try
            {
                GlClear(mask);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _noDepthClear = true;
                Log.Warning("Clearing through glClear is not available, so depth or colour alone is not cleared: " + e.Message);
            }
        }
        // rlgl clears both buffers in one call, so it can stand in only when both were asked for;
        // for one alone it would wipe the other as well.
        if (colour && depth) Rlgl.ClearScreenBuffers();
    }

    // ---- drawing ----

    public void Draw(ReadOnlySpan<DrawItem> items)
    {
        // These two remember what is bound, so that a run of items sharing a program and material
        // skips the setup. Code that changes the bound program inside the loop must reset them.
        GpuProgram current = null;
        Material lastMaterial = null;
        foreach (ref readonly DrawItem it in items)
        {
            Shader s = it.shader;
            if (_pendingSky is not null && !HidesSky(it.material, s))
            {
                // The sky draws with its own program and state and leaves no program enabled, so
                // both trackers are cleared to make this item set everything again.
                DrawPendingSky();
                current = null;
                lastMaterial = null;
            }
            GpuProgram p = s is not null && !s.destroyed ? Program(s) : Fallback();
            if (!ReferenceEquals(p, current))
            {
                Rlgl.EnableShader(p.id);
                current = p;
                // A new program has none of this material's uniforms yet, even if the material is
                // the same as before.
                lastMaterial = null;
                // Uniform values stay with a program between uses, so each program needs the
                // camera's only once per stamp.
                if (p.cameraStamp != _cameraStamp) SetCameraUniforms(p);
            }
            if (!ReferenceEquals(it.material, lastMaterial))
            {
                ApplyState(it.material, s);
                // a change of blend mode makes rlgl flush its own batch, which unbinds the program
                Rlgl.EnableShader(p.id);
                // The fallback has no material uniforms to fill; its colour is fixed in its
                // source.
                if (!ReferenceEquals(p, _fallback)) SetMaterialUniforms(p, it.material, s);
                lastMaterial = it.material;
            }
            // Streamed geometry is rebuilt for this camera's position and view, so the same
            // renderer can give different vertices to the next camera.
            GpuMesh g = it.renderer is IStreamedGeometry sg ? UploadStreamed(sg.BuildFor(_frame.position, _frame.view)) : Upload(it.mesh);
            // Nothing to draw: the geometry is empty or released, the mesh has fewer submeshes
            // than the item asks for, or this submesh is empty.
            if (g is null || it.submesh >= g.counts.Length || g.counts[it.submesh] == 0) continue;

            Matrix4x4 model = it.localToWorld;
            // The engine multiplies row vectors and the shaders column vectors (mvp * position),
            // so matrices are transposed on the way.
            SetMatrix(p.mvp, Matrix4x4.Transpose(model * _viewProjGl));
            SetMatrix(p.matModel, Matrix4x4.Transpose(model));
            // Normals need the inverse transpose of the model matrix. The change to column vectors
            // would transpose it once more and the two cancel, so the plain inverse is passed. A
            // model that cannot be inverted, such as one scaled to zero on an axis, gets the
            // identity.
            if (p.matNormal >= 0)
                SetMatrix(p.matNormal, Matrix4x4.Invert(model, out Matrix4x4 inv) ? inv : Matrix4x4.Identity);

            Rlgl.EnableVertexArray(g.vao);
            // With a null pointer the indices come from the element buffer recorded in the vertex
            // array, and the offset counts indices, not bytes.
            if (g.indexed) Rlgl.DrawVertexArrayElements(g.offsets[it.submesh], g.counts[it.submesh], null);
            else Rlgl.DrawVertexArray(g.offsets[it.submesh], g.counts[it.submesh]);
        }
        Rlgl.DisableVertexArray();
    }

    private static void SetMatrix(int loc, Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
    }

    /// <summary>
    /// Fills the uniforms shared by everything this camera draws. The program must already be
    /// enabled, since rlgl sets uniforms on the current one.
    /// </summary>
    private void SetCameraUniforms(GpuProgram p)
    {
        p.cameraStamp = _cameraStamp;
        SetMatrix(p.matView, Matrix4x4.Transpose(_frame.view));
        // This is the engine's projection without the depth change that _viewProjGl contains.
        SetMatrix(p.matProjection, Matrix4x4.Transpose(_frame.projection));
        SetVec3(p.lightDir, Mathf.Normalized(_frame.lightDirection));
        SetColor(p.lightColor, _frame.lightColor);
        SetColor(p.ambient, _frame.ambient);
        SetVec3(p.cameraPos, _frame.position);
        SetColor(p.fogColor, _frame.fogColor);
        SetVec4(p.fogParams, _frame.fogParams);
        SetFloat(p.fogOn, _frame.fog ? 1f : 0f);
        float t = Time.time;
        // The same clock at four speeds: at t = 20 this is (1, 20, 40, 60).
        SetVec4(p.time, new Vector4(t / 20f, t, t * 2f, t * 3f));
    }

    private static void SetFloat(int loc, float f)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &f, (int)ShaderUniformDataType.Float, 1);
    }

    private static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static void SetColor(int loc, Color c) => SetVec4(loc, new Vector4(c.r, c.g, c.b, c.a));

    /// <summary>
    /// Sets blending, culling and depth for one material. Each branch sets its state outright
    /// instead of relying on what the previous material left; without a shader the defaults are
    /// back-face culling, depth writes and depth testing.
    /// </summary>
    private static void ApplyState(Material m, Shader s)
    {
        // a replacement shader blends as it says, unless the material has a blend of its own
        Engine.BlendMode blend = m.hasOwnBlendMode || s is null ? m.blendMode : s.blend;
        if (blend == Engine.BlendMode.Opaque) Rlgl.DisableColorBlend();
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(blend switch
            {
                Engine.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                Engine.BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
                Engine.BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
                _ => Raylib_cs.BlendMode.Alpha,
            });
        }
        CullMode cull = s?.cull ?? CullMode.Back;
        if (cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            Rlgl.EnableBackfaceCulling();
            // scene front faces are OpenGL back faces (see the class summary)
            Rlgl.SetCullFace(cull == CullMode.Back ? 0 : 1);
        }
        if (s?.zWrite ?? true) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        // Only Always is told apart; other comparisons just switch the test on. OpenGL writes no
        // depth while the test is off, so an Always shader leaves depth alone even with zWrite
        // set, which is why HidesSky refuses it.
        if ((s?.zTest ?? CompareFunction.LessEqual) == CompareFunction.Always) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// The material's own texture wins, then the global one, then the stock texture the property
    /// names as its default.
    /// </summary>
    private static Texture TextureOf(Material m, ShaderProperty prop) =>
        m.GetTexture(prop.id) ?? Shader.GetGlobalTexture(prop.id) ?? Texture2D.Stock(prop.defaultTexture);

    /// <summary>
    /// Fills the enabled program's uniforms from the shader's declared properties, then from the
    /// material's vector arrays. Textures take units 0 to 7 in declaration order.
    /// </summary>
    private void SetMaterialUniforms(GpuProgram p, Material m, Shader s)
    {
        // uploading a texture leaves no texture bound on the active unit, so every one is on the card before any is bound
        foreach (ShaderProperty prop in s.properties)
            if (prop.type == ShaderPropertyType.Texture) Upload(TextureOf(m, prop));
        int unit = 0;
        foreach (ShaderProperty prop in s.properties)
        {
            int loc = Loc(p, prop.id, prop.name);
            if (prop.type == ShaderPropertyType.Texture)
            {
                Texture t = TextureOf(m, prop);
                int stLoc = StLoc(p, prop.id, prop.name);
                // Set before the check below, so tiling and offset still arrive when the program
                // uses them but not the sampler itself.
                if (stLoc >= 0) SetVec4(stLoc, m.GetTextureST(prop.id));
                // A texture the program does not use takes no unit, and textures past the eighth
                // in use are skipped.
                if (loc < 0 || unit >= 8) continue;
                // The first pass has already uploaded this texture, so here the call only looks it
                // up. A null result binds texture 0, which is no texture.
                GpuTexture g = Upload(t);
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.EnableTexture(g?.id ?? 0);
                int u = unit;
                Rlgl.SetUniform(loc, &u, (int)ShaderUniformDataType.Int, 1);
                unit++;
                continue;
            }
            if (loc < 0) continue;
            if (prop.type == ShaderPropertyType.Matrix)
            {
                SetMatrix(loc, Matrix4x4.Transpose(m.GetMatrix(prop.id)));
                continue;
            }
            // If the default is 1, the global is 3 and the material has its own 5, the shader gets
            // 5; without the material's value it gets 3, and without the global 1.
            Vector4 v = m.HasOwn(prop.id) ? m.GetVector(prop.id)
                : Shader.TryGetGlobalVector(prop.id, out Vector4 gv) ? gv : prop.defaultValue;
            if (prop.type == ShaderPropertyType.Float) SetFloat(loc, v.X);
            else SetVec4(loc, v);
        }
        // Arrays are not declared as properties, so they are matched to the program by name alone.
        foreach ((int id, Vector4[] values) in m.OwnVectorArrays())
        {
            int loc = Loc(p, id, Shader.IDToProperty(id));
            if (loc < 0 || values.Length == 0) continue;
            fixed (Vector4* a = values) Rlgl.SetUniform(loc, a, (int)ShaderUniformDataType.Vec4, values.Length);
        }
        // Later uploads and binds expect slot 0 to be the active one.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>
    /// Finds a uniform once per program and remembers the answer. A miss is stored as -1 too, so an
    /// absent uniform costs one query, not one per material change.
    /// </summary>
    private static int Loc(GpuProgram p, int id, string n)
    {
        if (p.locs.TryGetValue(id, out int loc)) return loc;
        loc = UniformLocation(p.id, n);
        p.locs[id] = loc;
        return loc;
    }

    /// <summary>
    /// Has a dictionary of its own because the same property id already keys the property's main
    /// uniform in locs.
    /// </summary>
    private static int StLoc(GpuProgram p, int id, string n)
    {
        if (p.stLocs.TryGetValue(id, out int loc)) return loc;
        loc = UniformLocation(p.id, n + "_ST");
        p.stLocs[id] = loc;
        return loc;
    }

    /// <summary>
    /// Asks OpenGL for a uniform by name, giving -1 if the linked program has none, which includes
    /// one the compiler dropped as unused. The native copy of the name is freed even if the call
    /// throws.
    /// </summary>
    private static int UniformLocation(uint program, string n)
    {
        IntPtr s = Marshal.StringToCoTaskMemUTF8(n);
        try { return Rlgl.GetLocationUniform(program, (sbyte*)s); }
        finally { Marshal.FreeCoTaskMem(s); }
    }

    // ---- shaders ----

    public bool Compile(Shader shader)
    {
        // Links the shader now if that has not been tried, so its compile cost and errors come
        // here and not at the first draw.
        if (shader is null || shader.destroyed) return false;
        return !ReferenceEquals(Program(shader), _fallback);
    }

    /// <summary>
    /// Gives a usable program whatever the outcome: the shader's own, or the fallback if it did not
    /// link. The result is also reported to the shader through SetCompiled.
    /// </summary>
    private GpuProgram Program(Shader s)
    {
        if (_programs.TryGetValue(s, out GpuProgram p)) return p;
        if (_failed.Contains(s)) return Fallback();
        uint id = Link(s.vertexSource, s.fragmentSource, out string error);
        if (id == 0)
        {
            _failed.Add(s);
            s.SetCompiled(false, error);
            Log.Error($"Shader \"{s.name}\" failed to compile; it draws with the fallback. {error.Trim()}");
            return Fallback();
        }
        p = Describe(id);
        _programs[s] = p;
        s.SetCompiled(true, null);
        return p;
    }

    /// <summary>
    /// Compiles and links a pair of sources, returning 0 on failure. The compiler's messages reach
    /// only raylib's log, so that log is captured around the call to fill error.
    /// </summary>
    private static uint Link(string vs, string fs, out string error)
    {
        IntPtr v = Marshal.StringToCoTaskMemUTF8(vs), f = Marshal.StringToCoTaskMemUTF8(fs);
        RaylibLog.BeginCapture();
        uint id;
        try { id = Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f); }
        finally
        {
            // In the finally block so that the capture ends even if the call throws; otherwise
            // later log lines would be swept into it.
            error = RaylibLog.EndCapture();
            Marshal.FreeCoTaskMem(v);
            Marshal.FreeCoTaskMem(f);
        }
        // rlgl answers a failed compile with its default shader's id. Turned into 0, it is not
        // taken for this shader's program, nor unloaded later as if this class owned it.
        if (id == Rlgl.GetShaderIdDefault()) id = 0;
        return id;
    }

    /// <summary>
    /// Looks up the built-in uniforms once, when a program is made, so that drawing needs no name
    /// lookups for them.
    /// </summary>
    private static GpuProgram Describe(uint id) => new()
    {
        id = id,
        mvp = UniformLocation(id, "mvp"),
        matModel = UniformLocation(id, "matModel"),
        matNormal = UniformLocation(id, "matNormal"),
        matView = UniformLocation(id, "matView"),
        matProjection = UniformLocation(id, "matProjection"),
        lightDir = UniformLocation(id, "_LightDir"),
        lightColor = UniformLocation(id, "_LightColor"),
        ambient = UniformLocation(id, "_AmbientColor"),
        cameraPos = UniformLocation(id, "_CameraPos"),
        fogColor = UniformLocation(id, "_FogColor"),
        fogParams = UniformLocation(id, "_FogParams"),
        fogOn = UniformLocation(id, "_FogOn"),
        time = UniformLocation(id, "_Time"),
        skyInvViewProj = UniformLocation(id, "_SkyInvViewProj"),
    };

    // magenta, unlit: what a missing or broken shader draws with, so the fault shows
    private GpuProgram Fallback()
    {
        // Made on first need and kept even if it fails to link, so that error is logged once. Its
        // id is then 0, which Dispose checks for.
        if (_fallback is not null) return _fallback;
        const string vs = "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main(){ gl_Position = mvp * vec4(vertexPosition, 1.0); }\n";
        const string fs = "#version 330\nout vec4 finalColor;\nvoid main(){ finalColor = vec4(1.0, 0.0, 1.0, 1.0); }\n";
        uint id = Link(vs, fs, out string error);
        if (id == 0) Log.Error("The fallback shader failed to compile: " + error);
        _fallback = Describe(id);
        return _fallback;
    }

    // ---- meshes ----

    private GpuMesh Upload(Mesh mesh)
    {
        // Returns the mesh's GPU copy, building it when there is none. A changed version frees the
        // old buffers and builds new ones, so a mesh edited each frame pays for a full upload each
        // time.
        if (_meshes.TryGetValue(mesh, out GpuMesh g))
        {
            if (g.version == mesh.version) return g;
            Free(g);
            _meshes.Remove(mesh);
        }
        g = Build(mesh);
        _meshes[mesh] = g;
        return g;
    }

    /// <summary>
    /// Puts a mesh's arrays into buffers that are not meant to be rewritten. The vertex array must
    /// stay bound throughout, because it records the attributes and the index buffer as they are
    /// loaded.
    /// </summary>
    private static GpuMesh Build(Mesh mesh)
    {
        MeshBuffers b = MeshBuffers.Of(mesh);
        var g = new GpuMesh { version = mesh.version, indexed = b.indexed, offsets = b.offsets, counts = b.counts };
        g.vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(g.vao);
        var vbos = new List<uint>
        {
            Attribute(b.positions, 0, 3),
            Attribute(b.uv, 1, 2),
            Attribute(b.normals, 2, 3),
            Attribute(b.colors, 3, 4),
            Attribute(b.uv2, 5, 2),
        };
        if (b.indexed)
        {
            // Pinning an empty array gives a null pointer, so a single zero index stands in for
            // it; the counts still decide what is drawn.
            ushort[] idx = b.indices.Length > 0 ? b.indices : new ushort[1];
            fixed (ushort* ip = idx) vbos.Add(Rlgl.LoadVertexBufferElement(ip, idx.Length * sizeof(ushort), false));
        }
        Rlgl.DisableVertexArray();
        g.vbos = vbos.ToArray();
        return g;
    }

    /// <summary>
    /// Loads one tightly packed float attribute and ties it to a shader location. T must hold
    /// exactly that many floats, such as a Vector3 for 3. An empty array is replaced by one zero
    /// element, so the buffer has some data behind it.
    /// </summary>
    private static uint Attribute<T>(T[] data, uint location, int components) where T : unmanaged
    {
        uint vbo;
        T[] d = data.Length > 0 ? data : new T[1];
        fixed (T* p = d) vbo = Rlgl.LoadVertexBuffer(p, d.Length * sizeof(T), false);
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return vbo;
    }

    /// <summary>
    /// Releases the GPU objects only; callers drop the dictionary entry themselves, or the dead ids
    /// would be drawn with again.
    /// </summary>
    private static void Free(GpuMesh g)
    {
        foreach (uint v in g.vbos) Rlgl.UnloadVertexBuffer(v);
        Rlgl.UnloadVertexArray(g.vao);
    }

    // ---- textures ----

    private GpuTexture Upload(Texture t)
    {
        // A render texture's picture belongs to its target, so it is kept there and not in
        // _textures.
        if (t is RenderTexture rt) return TargetTexture(rt);
        // Null, destroyed and unknown textures give null, which callers bind as texture 0.
        if (t is not Texture2D t2 || t2.destroyed) return null;
        if (_textures.TryGetValue(t, out GpuTexture g))
        {
            if (g.version == t.version) return g;
            Rlgl.UnloadTexture(g.id);
            _textures.Remove(t);
        }
        g = new GpuTexture { version = t.version };
        // Point filtering reads the full-size level only, so making smaller ones would be wasted
        // work.
        bool mips = t2.mipmaps && t2.filterMode != FilterMode.Point;
        fixed (byte* p = t2.GetRawTextureData())
        {
            g.id = Rlgl.LoadTexture(p, t2.width, t2.height, PixelFormat.UncompressedR8G8B8A8, 1);
            if (mips) AddMipmaps(g.id, p, t2.width, t2.height);
        }
        // Trilinear blends between two levels, while other smooth filtering takes the nearest
        // level. Without levels both become plain linear, since a mipmap filter on a single-level
        // texture would leave it incomplete.
        int min = t2.filterMode switch
        {
            FilterMode.Point => Rlgl.TEXTURE_FILTER_NEAREST,
            _ when mips && t2.filterMode == FilterMode.Trilinear => Rlgl.TEXTURE_FILTER_MIP_LINEAR,
            _ when mips => Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST,
            _ => Rlgl.TEXTURE_FILTER_LINEAR,
        };
        int wrap = t2.wrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_MIN_FILTER, min);
        // Magnifying reads the largest level only, so no mipmap filter applies here.
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_MAG_FILTER, t2.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(g.id, Rlgl.TEXTURE_WRAP_T, wrap);
        _textures[t] = g;
        return g;
    }

    private const uint GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private static bool _noMipmapCopy;

    // The driver makes the smaller levels by drawing into them, and a picture it once drew into can stay marked as
    // one of its targets: each later use of it as a texture then waits until everything queued so far is drawn.
    // So the levels are made in a texture of their own and copied, as they are, into this one, never drawn into.
    // Reading the levels back does not always wait for their drawing (in the middle of a frame it can read the
    // blank levels), so the copy first waits once for everything queued.
    private static void AddMipmaps(uint id, byte* pixels, int width, int height)
    {
        // rlgl replaces this with the number of levels, counting the full-size one.
        int count = 1;
        if (_noMipmapCopy)
        {
            Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &count);
            return;
        }
        // A second, temporary texture with the same pixels, whose levels are copied into id one by
        // one.
        uint made = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.GenTextureMipmaps(made, width, height, PixelFormat.UncompressedR8G8B8A8, &count);
        try
        {
            GlFinish();
            // Sized for level 1, the largest one copied, and reused for the rest. An 8 by 2
            // picture has 4 levels; level 1 is 4 by 1 and needs 16 bytes, and levels 2 and 3, at 2
            // by 1 and 1 by 1, fit inside.
            var level = new byte[Math.Max(1, width / 2) * Math.Max(1, height / 2) * 4];
            fixed (byte* l = level)
                for (int i = 1; i < count; i++)
                {
                    GlBindTexture(GlTexture2D, made);
                    GlGetTexImage(GlTexture2D, i, GlRgba, GlUnsignedByte, l);
                    GlBindTexture(GlTexture2D, id);
                    GlTexImage2D(GlTexture2D, i, (int)GlRgba8, Math.Max(1, width >> i), Math.Max(1, height >> i), 0, GlRgba, GlUnsignedByte, l);
                }
            // Bound behind rlgl's back, so the active unit is left empty, just as rlgl leaves it
            // after an upload.
            GlBindTexture(GlTexture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noMipmapCopy = true;
            Log.Warning("Texture levels cannot be copied, so each texture makes its own: " + e.Message);
            // Making the levels from the full-size one replaces any that were copied before the
            // failure. The flag sends later textures straight to this path.
            Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &count);
        }
        finally
        {
            Rlgl.UnloadTexture(made);
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(uint target, uint texture);

    [DllImport("libGL.so.1", EntryPoint = "glGetTexImage")]
    private static extern void GlGetTexImage(uint target, int level, uint format, uint type, void* pixels);

    [DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static extern void GlTexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    // ---- releasing ----

    private void OnReleased(Asset a)
    {
        // After Dispose the GPU objects are already gone, so a late release has nothing to free.
        if (_disposed) return;
        switch (a)
        {
            // The removal is part of the match: an asset that was never uploaded matches no case
            // and nothing is freed.
            case Mesh m when _meshes.Remove(m, out GpuMesh g): Free(g); break;
            // Must stand before the Texture case, because a render texture is a Texture as well
            // but is freed through its target.
            case RenderTexture rt: FreeTarget(rt); break;
            case Texture t when _textures.Remove(t, out GpuTexture gt): Rlgl.UnloadTexture(gt.id); break;
            case LineGeometry lg: FreeStreamed(lg); break;
            case Shader s:
                // Lets go of a shader that failed, so the set does not keep it alive.
                _failed.Remove(s);
                if (_programs.Remove(s, out GpuProgram p)) Rlgl.UnloadShaderProgram(p.id);
                break;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so that a second call returns at once and OnReleased ignores releases that
        // arrive from here on.
        _disposed = true;
        Asset.Released -= OnReleased;
        foreach (GpuMesh g in _meshes.Values) Free(g);
        // Streamed meshes, render targets and the copy program are not in the dictionaries walked
        // here, so each group has its own release call.
        FreeAllStreamed();
        FreeAllTargets();
        FreeMultisampled();
        foreach (GpuTexture t in _textures.Values) Rlgl.UnloadTexture(t.id);
        foreach (GpuProgram p in _programs.Values) Rlgl.UnloadShaderProgram(p.id);
        // An id of 0 means the fallback never linked, so there is no program to unload.
        if (_fallback is not null && _fallback.id != 0) Rlgl.UnloadShaderProgram(_fallback.id);
        _meshes.Clear();
        _textures.Clear();
        _programs.Clear();
    }
}
