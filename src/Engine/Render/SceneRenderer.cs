using System.Numerics;

namespace Tidewright.Engine;

/// <summary>One mesh part to draw with one material at one place.</summary>
public readonly struct DrawItem
{
    public readonly Renderer renderer;
    public readonly Mesh mesh;
    public readonly int submesh;
    public readonly Material material;
    public readonly Matrix4x4 localToWorld;
    /// <summary>The shader to draw with in place of the material's (a camera's replacement shader), or null.</summary>
    public readonly Shader shaderOverride;
    internal readonly int queue;
    internal readonly float distance;

    public DrawItem(Renderer renderer, Mesh mesh, int submesh, Material material, in Matrix4x4 localToWorld)
        : this(renderer, mesh, submesh, material, localToWorld, null, 0, 0f) { }

    private DrawItem(Renderer renderer, Mesh mesh, int submesh, Material material, in Matrix4x4 localToWorld, Shader shaderOverride, int queue, float distance)
    {
        this.renderer = renderer;
        this.mesh = mesh;
        this.submesh = submesh;
        this.material = material;
        this.localToWorld = localToWorld;
        this.shaderOverride = shaderOverride;
        this.queue = queue;
        this.distance = distance;
    }

    public int renderQueue => queue;

    /// <summary>The shader the item is drawn with.</summary>
    public Shader shader => shaderOverride ?? material?.shader;

    internal DrawItem WithSortData(int q, float d) => new(renderer, mesh, submesh, material, localToWorld, shaderOverride, q, d);
    internal DrawItem WithShader(Shader s) => new(renderer, mesh, submesh, material, localToWorld, s, queue, distance);
    internal DrawItem WithMaterial(Material m) => new(renderer, mesh, submesh, m, localToWorld, null, queue, distance);
}

/// <summary>What the backend needs to draw for one camera, all in the engine's left-handed frame.</summary>
/// <param name="target">the texture drawn into, or null for the screen</param>
/// <param name="skybox">the sky material to clear with, or null to clear with the background colour</param>
public readonly record struct CameraFrame(
    Camera camera,
    Rect pixelRect,
    Matrix4x4 view,
    Matrix4x4 projection,
    Vector3 position,
    CameraClearFlags clearFlags,
    Color background,
    Vector3 lightDirection,
    Color lightColor,
    Color ambient,
    bool fog,
    Color fogColor,
    Vector4 fogParams,
    RenderTexture target = null,
    Material skybox = null);

/// <summary>The drawing backend: the window host's renderer. Nothing implements it without a window.</summary>
public interface IRenderDevice
{
    void BeginCamera(in CameraFrame frame);

    /// <summary>Draws the items in the given order; they come sorted so that equal materials follow each other.</summary>
    void Draw(ReadOnlySpan<DrawItem> items);

    void EndCamera();

    /// <summary>Compiles a shader now; false (logged) when the GPU refuses it.</summary>
    bool Compile(Shader shader);

    /// <summary>During a camera: copies a texture over the camera's whole view (no depth test, no depth written).</summary>
    void BlitToCamera(Texture source, Material material) { }

    /// <summary>
    /// Outside a camera: copies a texture into a target, stretched to its size; into the screen when
    /// <paramref name="destination"/> is null, over <paramref name="screenRect"/> (pixels from the bottom left).
    /// </summary>
    void Blit(Texture source, RenderTexture destination, Material material, Rect screenRect) { }

    /// <summary>Outside a camera: clears a target (the screen when null) to a colour, alpha included, and or its depth.</summary>
    void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background) { }
}

/// <summary>The current drawing backend, and counts of the last drawn frame.</summary>
public static class Graphics
{
    public static IRenderDevice device { get; set; }

    public static int lastFrameCameras { get; internal set; }
    public static int lastFrameDrawItems { get; internal set; }
    public static int lastFrameCulled { get; internal set; }

    /// <summary>
    /// Copies a texture into a target, stretched (through <paramref name="material"/> if given). Into the screen
    /// when <paramref name="destination"/> is null: inside a camera's finished-image moment over that camera's part
    /// of the screen, else over the whole screen.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material material = null)
    {
        if (source == null) return;
        Rect screen = SceneRenderer.ImageRect ?? new Rect(0, 0, Screen.width, Screen.height);
        SceneRenderer.ActiveDevice?.Blit(source, destination, material, screen);
    }
}

/// <summary>Immediate commands on the active render target.</summary>
public static class GL
{
    /// <summary>
    /// Clears <see cref="RenderTexture.active"/> (the screen when none is active): its depth and or its colour, to
    /// <paramref name="backgroundColor"/> with its alpha, so a picture cleared to transparent black shows what is under it.
    /// </summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        if (!clearDepth && !clearColor) return;
        SceneRenderer.ActiveDevice?.Clear(RenderTexture.active, clearDepth, clearColor, backgroundColor);
    }
}

/// <summary>
/// Draws the 3D scene: every enabled camera in depth order, each with the renderers on its layers that meet
/// its view. Opaque queues draw front to back grouped by material and mesh (few state changes); transparent
/// queues draw back to front by sorting order, then distance. Around each camera run the moments of the
/// behaviours on its object (before it culls, after it has drawn, its finished picture), its command lists at
/// their events and the projectors over its opaque receivers.
/// </summary>
public static class SceneRenderer
{
    // a camera may draw another inside its moments (a sky camera from the pre-cull step), so each level of
    // nesting has lists of its own
    private const int MaxNesting = 4;
    private static readonly List<DrawItem>[] ItemLists = { new(), new(), new(), new() };
    private static readonly List<DrawItem>[] ProjectorLists = { new(), new(), new(), new() };
    private static readonly List<Camera> CameraScratch = new();
    private static int _nesting;

    /// <summary>The screen part of the camera whose finished picture is being made, or null outside that moment.</summary>
    internal static Rect? ImageRect { get; private set; }

    /// <summary>The backend drawing the frame now (the cameras' moments draw through it), else the installed one.</summary>
    internal static IRenderDevice ActiveDevice => _active ?? Graphics.device;
    private static IRenderDevice _active;

    /// <summary>Draws the scene; false when no camera is enabled (the host then only clears).</summary>
    public static bool Render(IRenderDevice device)
    {
        RenderLists lists = RenderLists.Of(World.Current);
        Graphics.lastFrameCameras = Graphics.lastFrameDrawItems = Graphics.lastFrameCulled = 0;
        IRenderDevice outer = _active;
        try
        {
            if (device is null || lists.Cameras.Count == 0) return false;
            _active = device;
            foreach (Renderer r in lists.Renderers) r.isVisible = false;
            CameraScratch.Clear();
            CameraScratch.AddRange(Camera.Sorted());
            foreach (Camera cam in CameraScratch)
            {
                if (cam.destroyed || !cam.isActiveAndEnabled) continue;
                RenderCamera(device, cam);
            }
            return Graphics.lastFrameCameras > 0;
        }
        finally
        {
            _active = outer;
            RenderTexturePool.EndFrame();
        }
    }

    /// <summary>Draws one camera now, whether enabled or not (<see cref="Camera.Render"/>).</summary>
    internal static void RenderOne(IRenderDevice device, Camera cam)
    {
        if (device is null || cam.destroyed) return;
        RenderCamera(device, cam);
    }

    private static void RenderCamera(IRenderDevice device, Camera cam)
    {
        if (_nesting >= MaxNesting)
        {
            Log.Error($"Camera '{cam.name}' not drawn: cameras drawn inside other cameras' moments more than {MaxNesting} deep");
            return;
        }
        _nesting++;
        Camera outer = Camera.current;
        try
        {
            Behaviour[] moments = cam.GetComponents<Behaviour>();
            foreach (Behaviour b in moments)
            {
                if (!b.isActiveAndEnabled || b is Camera) continue;
                try { b.OnPreCull(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnPreCull on '{b.name}'"); }
            }
            if (cam.destroyed) return;

            RenderTexture finalTarget = cam.targetTexture;
            Rect px = cam.pixelRect;
            if (px.width < 1 || px.height < 1) return;
            RenderTexture source = null;
            foreach (Behaviour b in moments)
            {
                if (!b.TakesRenderImage || !b.isActiveAndEnabled) continue;
                // the picture is made in a target of its own and handed to the behaviours that finish it
                source = RenderTexture.GetTemporary((int)px.width, (int)px.height, 24);
                break;
            }

            Camera.current = cam;
            DrawCamera(device, cam, source ?? finalTarget, source is null ? px : new Rect(0, 0, source.width, source.height));

            foreach (Behaviour b in moments)
            {
                if (!b.isActiveAndEnabled || b is Camera) continue;
                try { b.OnPostRender(); }
                catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.OnPostRender on '{b.name}'"); }
            }
            if (source is not null) FinishImage(cam, moments, source, finalTarget);
        }
        finally
        {
            Camera.current = outer;
            _nesting--;
        }
    }

    // each behaviour taking the finished picture gets the last one's result; the last writes the camera's target
    private static void FinishImage(Camera cam, Behaviour[] moments, RenderTexture source, RenderTexture finalTarget)
    {
        var takers = moments.Where(b => b.TakesRenderImage && b.isActiveAndEnabled).ToArray();
        RenderTexture src = source;
        Rect? outerRect = ImageRect;
        try
        {
            for (int i = 0; i < takers.Length; i++)
            {
                bool last = i == takers.Length - 1;
                RenderTexture dst = last ? finalTarget : RenderTexture.GetTemporary(src.width, src.height, 0);
                // a copy to the screen covers the camera's part of it, whatever the camera drew into
                ImageRect = cam.screenRect;
                try { takers[i].OnRenderImage(src, dst); }
                catch (Exception e) { Log.Exception(e, $"{takers[i].GetType().Name}.OnRenderImage on '{takers[i].name}'"); }
                RenderTexture.ReleaseTemporary(src);
                src = dst;
            }
        }
        finally { ImageRect = outerRect; }
    }

    private static void DrawCamera(IRenderDevice device, Camera cam, RenderTexture target, Rect px)
    {
        RenderLists lists = RenderLists.Of(World.Current);
        int level = _nesting - 1;
        List<DrawItem> items = ItemLists[level];
        List<DrawItem> projected = ProjectorLists[level];
        items.Clear();
        projected.Clear();

        Light sun = Light.MainDirectional;
        Vector3 lightDir = sun is null ? Vector3.UnitY : -sun.transform.forward; // towards the light
        Color lightColor = sun is null ? Color.black : sun.color * sun.intensity;
        Color ambient = RenderSettings.ambientLight * RenderSettings.ambientIntensity;
        var fogParams = new Vector4(RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, (int)RenderSettings.fogMode);

        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 proj = cam.projectionMatrix;
        var frustum = new Frustum(view * proj);
        Vector3 camPos = cam.transform.position;
        Vector3 camFwd = cam.transform.forward;
        Shader replacement = cam.replacementShader;
        string replaceTag = cam.replacementTag;

        foreach (Renderer r in lists.Renderers)
        {
            if (!LayerMask.Contains(cam.cullingMask, r.gameObject.layer)) continue;
            if (LODGroup.Culls(r, cam)) { Graphics.lastFrameCulled++; continue; }
            Matrix4x4 world = r.transform.localToWorldMatrix;
            Bounds wb = r.localBounds.Transformed(world);
            if (!frustum.Intersects(wb)) { Graphics.lastFrameCulled++; continue; }
            r.isVisible = true;
            int start = items.Count;
            r.CollectFor(items, world, frustum, cam);
            float dist = Vector3.Dot(wb.center - camPos, camFwd);
            for (int i = start; i < items.Count; i++)
            {
                DrawItem it = items[i];
                items[i] = it.WithSortData(it.material.renderQueue, dist);
            }
        }
        if (replacement is not null) Replace(items, replacement, replaceTag);
        items.Sort(Compare);
        int opaqueEnd = items.FindIndex(it => it.queue > RenderQueue.GeometryLast);
        if (opaqueEnd < 0) opaqueEnd = items.Count;
        if (replacement is null) CollectProjected(lists, items, opaqueEnd, projected);

        Material skybox = cam.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox != null ? RenderSettings.skybox : null;
        RenderTexture outerActive = RenderTexture.active;
        RenderTexture.active = target;
        device.BeginCamera(new CameraFrame(cam, px, view, proj, camPos, cam.clearFlags, cam.backgroundColor,
            lightDir, lightColor, ambient, RenderSettings.fog, RenderSettings.fogColor, fogParams, target, skybox));
        try
        {
            Span<DrawItem> all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
            RunCommands(device, cam, CameraEvent.BeforeForwardOpaque);
            // with nothing to run between the queues, one call draws them all
            bool between = projected.Count > 0 || HasCommands(cam, CameraEvent.AfterForwardOpaque)
                || HasCommands(cam, CameraEvent.BeforeImageEffectsOpaque) || HasCommands(cam, CameraEvent.BeforeForwardAlpha);
            if (!between) device.Draw(all);
            else
            {
                if (opaqueEnd > 0) device.Draw(all[..opaqueEnd]);
                RunCommands(device, cam, CameraEvent.AfterForwardOpaque);
                if (projected.Count > 0) device.Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(projected));
                RunCommands(device, cam, CameraEvent.BeforeImageEffectsOpaque);
                RunCommands(device, cam, CameraEvent.BeforeForwardAlpha);
                if (opaqueEnd < all.Length) device.Draw(all[opaqueEnd..]);
            }
            RunCommands(device, cam, CameraEvent.AfterForwardAlpha);
            RunCommands(device, cam, CameraEvent.AfterEverything);
        }
        finally
        {
            // the backend's state is put back even when a draw failed, so the screen painters still draw
            device.EndCamera();
            RenderTexture.active = outerActive;
        }
        Graphics.lastFrameCameras++;
        Graphics.lastFrameDrawItems += items.Count + projected.Count;
        items.Clear();
        projected.Clear();
    }

    // the replacement shader draws what its tag matches; an empty tag takes everything
    private static void Replace(List<DrawItem> items, Shader replacement, string tag)
    {
        string want = tag.Length == 0 ? "" : replacement.GetTag(tag);
        int kept = 0;
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem it = items[i];
            if (tag.Length > 0)
            {
                string own = it.material.shader?.GetTag(tag) ?? "";
                if (own.Length == 0 || own != want) continue;
            }
            items[kept++] = it.WithShader(replacement);
        }
        items.RemoveRange(kept, items.Count - kept);
    }

    // each projector lays its material over the opaque receivers in its frustum, once per receiver part
    private static void CollectProjected(RenderLists lists, List<DrawItem> items, int opaqueEnd, List<DrawItem> projected)
    {
        foreach (Projector p in lists.Projectors)
        {
            Material m = p.material;
            if (m == null || m.shader == null || !p.isActiveAndEnabled) continue;
            Matrix4x4 clip = p.worldToProjectorClip;
            m.SetMatrix(Projector.MatrixProperty, clip);
            var frustum = new Frustum(clip);
            for (int i = 0; i < opaqueEnd; i++)
            {
                DrawItem it = items[i];
                Renderer r = it.renderer;
                if (r is IStreamedGeometry || r.drawsProjectorsItself) continue;
                if (LayerMask.Contains(p.ignoreLayers, r.gameObject.layer)) continue;
                if (!frustum.Intersects(r.localBounds.Transformed(it.localToWorld))) continue;
                projected.Add(it.WithMaterial(m));
            }
        }
    }

    private static bool HasCommands(Camera cam, CameraEvent evt) => cam.CommandBuffersAt(evt) is { Count: > 0 };

    private static void RunCommands(IRenderDevice device, Camera cam, CameraEvent evt)
    {
        List<CommandBuffer> buffers = cam.CommandBuffersAt(evt);
        if (buffers is null) return;
        foreach (CommandBuffer b in buffers.ToArray())
            foreach (CommandBuffer.BlitCommand c in b.Commands)
            {
                Texture src = c.source.texture;
                if (src == null) continue; // a copy of the camera's own target onto itself changes nothing
                if (c.destination.isCameraTarget) device.BlitToCamera(src, c.material);
                else Log.Error($"Command list '{b.name}' on camera '{cam.name}': copies go into the camera's target only");
            }
    }

    /// <summary>The order items are drawn in (exposed for tests).</summary>
    public static int Compare(DrawItem a, DrawItem b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.renderer.sortingLayerID != b.renderer.sortingLayerID)
        {
            int layer = SortingLayer.GetLayerValueFromID(a.renderer.sortingLayerID).CompareTo(SortingLayer.GetLayerValueFromID(b.renderer.sortingLayerID));
            if (layer != 0) return layer;
        }
        if (a.queue > RenderQueue.GeometryLast)
        {
            if (a.renderer.sortingOrder != b.renderer.sortingOrder) return a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
            if (a.distance != b.distance) return b.distance.CompareTo(a.distance); // far first
        }
        else
        {
            if (a.renderer.sortingOrder != b.renderer.sortingOrder) return a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder);
            int m = a.material.InstanceId.CompareTo(b.material.InstanceId);
            if (m != 0) return m;
            int me = a.mesh.InstanceId.CompareTo(b.mesh.InstanceId);
            if (me != 0) return me;
            if (a.distance != b.distance) return a.distance.CompareTo(b.distance); // near first
        }
        int r = a.renderer.InstanceId.CompareTo(b.renderer.InstanceId);
        return r != 0 ? r : a.submesh.CompareTo(b.submesh);
    }
}

/// <summary>The six planes of a view, from a row-vector view-projection matrix with depth 0..1.</summary>
public readonly struct Frustum
{
    private readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = c4 + c1; _r = c4 - c1; _b = c4 + c2; _t = c4 - c2; _n = c3; _f = c4 - c3;
    }

    public bool Intersects(Bounds b) =>
        Inside(_l, b) && Inside(_r, b) && Inside(_b, b) && Inside(_t, b) && Inside(_n, b) && Inside(_f, b);

    /// <summary>Whether a sphere reaches inside every plane (it may still miss a corner of the view).</summary>
    public bool Intersects(Vector3 centre, float radius) =>
        Inside(_l, centre, radius) && Inside(_r, centre, radius) && Inside(_b, centre, radius) && Inside(_t, centre, radius) &&
        Inside(_n, centre, radius) && Inside(_f, centre, radius);

    private static bool Inside(Vector4 p, Vector3 c, float r)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        if (len == 0f) return true;
        return (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W) / len >= -r;
    }

    private static bool Inside(Vector4 p, Bounds b)
    {
        float d = p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W;
        float r = MathF.Abs(p.X) * b.extents.X + MathF.Abs(p.Y) * b.extents.Y + MathF.Abs(p.Z) * b.extents.Z;
        return d + r >= 0f;
    }
}
