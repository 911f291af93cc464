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
    internal readonly int queue;
    internal readonly float distance;

    public DrawItem(Renderer renderer, Mesh mesh, int submesh, Material material, in Matrix4x4 localToWorld)
        : this(renderer, mesh, submesh, material, localToWorld, 0, 0f) { }

    private DrawItem(Renderer renderer, Mesh mesh, int submesh, Material material, in Matrix4x4 localToWorld, int queue, float distance)
    {
        this.renderer = renderer;
        this.mesh = mesh;
        this.submesh = submesh;
        this.material = material;
        this.localToWorld = localToWorld;
        this.queue = queue;
        this.distance = distance;
    }

    public int renderQueue => queue;
    internal DrawItem WithSortData(int q, float d) => new(renderer, mesh, submesh, material, localToWorld, q, d);
}

/// <summary>What the backend needs to draw for one camera, all in the engine's left-handed frame.</summary>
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
    Vector4 fogParams);

/// <summary>The drawing backend: the window host's renderer. Nothing implements it without a window.</summary>
public interface IRenderDevice
{
    void BeginCamera(in CameraFrame frame);

    /// <summary>Draws the items in the given order; they come sorted so that equal materials follow each other.</summary>
    void Draw(ReadOnlySpan<DrawItem> items);

    void EndCamera();

    /// <summary>Compiles a shader now; false (logged) when the GPU refuses it.</summary>
    bool Compile(Shader shader);
}

/// <summary>The current drawing backend, and counts of the last drawn frame.</summary>
public static class Graphics
{
    public static IRenderDevice device { get; set; }

    public static int lastFrameCameras { get; internal set; }
    public static int lastFrameDrawItems { get; internal set; }
    public static int lastFrameCulled { get; internal set; }
}

/// <summary>
/// Draws the 3D scene: every enabled camera in depth order, each with the renderers on its layers that meet
/// its view. Opaque queues draw front to back grouped by material and mesh (few state changes); transparent
/// queues draw back to front by sorting order, then distance.
/// </summary>
public static class SceneRenderer
{
    private static readonly List<DrawItem> Items = new();
    private static readonly List<Camera> CameraScratch = new();

    /// <summary>Draws the scene; false when no camera is enabled (the host then only clears).</summary>
    public static bool Render(IRenderDevice device)
    {
        RenderLists lists = RenderLists.Of(World.Current);
        Graphics.lastFrameCameras = Graphics.lastFrameDrawItems = Graphics.lastFrameCulled = 0;
        if (device is null || lists.Cameras.Count == 0) return false;

        foreach (Renderer r in lists.Renderers) r.isVisible = false;
        CameraScratch.Clear();
        CameraScratch.AddRange(Camera.Sorted());

        Light sun = Light.MainDirectional;
        Vector3 lightDir = sun is null ? Vector3.UnitY : -sun.transform.forward; // towards the light
        Color lightColor = sun is null ? Color.black : sun.color * sun.intensity;
        Color ambient = RenderSettings.ambientLight * RenderSettings.ambientIntensity;
        var fogParams = new Vector4(RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, (int)RenderSettings.fogMode);

        foreach (Camera cam in CameraScratch)
        {
            if (cam.destroyed || !cam.isActiveAndEnabled) continue;
            Rect px = cam.pixelRect;
            if (px.width < 1 || px.height < 1) continue;
            Matrix4x4 view = cam.worldToCameraMatrix;
            Matrix4x4 proj = cam.projectionMatrix;
            var frustum = new Frustum(view * proj);
            Vector3 camPos = cam.transform.position;
            Vector3 camFwd = cam.transform.forward;

            Items.Clear();
            foreach (Renderer r in lists.Renderers)
            {
                if (!LayerMask.Contains(cam.cullingMask, r.gameObject.layer)) continue;
                if (LODGroup.Culls(r, cam)) { Graphics.lastFrameCulled++; continue; }
                Matrix4x4 world = r.transform.localToWorldMatrix;
                Bounds wb = r.localBounds.Transformed(world);
                if (!frustum.Intersects(wb)) { Graphics.lastFrameCulled++; continue; }
                r.isVisible = true;
                int start = Items.Count;
                r.Collect(Items, world);
                float dist = Vector3.Dot(wb.center - camPos, camFwd);
                for (int i = start; i < Items.Count; i++)
                {
                    DrawItem it = Items[i];
                    Items[i] = it.WithSortData(it.material.renderQueue, dist);
                }
            }
            Items.Sort(Compare);

            Camera.current = cam;
            device.BeginCamera(new CameraFrame(cam, px, view, proj, camPos, cam.clearFlags, cam.backgroundColor,
                lightDir, lightColor, ambient, RenderSettings.fog, RenderSettings.fogColor, fogParams));
            try { device.Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Items)); }
            finally
            {
                // the backend's state is put back even when a draw failed, so the screen painters still draw
                device.EndCamera();
                Camera.current = null;
            }
            Graphics.lastFrameCameras++;
            Graphics.lastFrameDrawItems += Items.Count;
        }
        Items.Clear();
        return Graphics.lastFrameCameras > 0;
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

    private static bool Inside(Vector4 p, Bounds b)
    {
        float d = p.X * b.center.X + p.Y * b.center.Y + p.Z * b.center.Z + p.W;
        float r = MathF.Abs(p.X) * b.extents.X + MathF.Abs(p.Y) * b.extents.Y + MathF.Abs(p.Z) * b.extents.Z;
        return d + r >= 0f;
    }
}
