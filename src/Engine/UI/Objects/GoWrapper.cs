using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>
/// A scene object drawn inside the interface, in the interface's order and clipped with its parents (scrolling
/// lists too). The wrapped object's own space is the wrapper's, one unit to one interface unit, x right, y up and
/// z away from the viewer. Each wrapper keeps its object on a host far below the world, on <see cref="RenderLayer"/>,
/// apart from every other wrapper's; when it is drawn, a shared disabled orthographic camera renders the part of
/// the object that can show into a pooled target cleared to transparent black, and that picture is drawn where
/// the object is.
/// </summary>
public sealed class GoWrapper : UIObject
{
    /// <summary>The layer the wrapped objects are put on, the one the camera sees.</summary>
    public const int RenderLayer = 5;
    // the hosts' row far below the world; the slots are far enough apart that no camera sees two
    private const float HostDepth = -50000f, SlotSpacing = 20000f;
    // the camera's view along z, centred on the wrapper's plane
    private const float ViewDepth = 20000f;
    // targets grow in steps, so a list scrolling under its clip reuses them
    private const int TargetStep = 32;

    private static readonly HashSet<int> UsedSlots = new();
    private static World _slotsWorld;
    private static Camera _camera;

    private readonly GameObject _host;
    private readonly int _slot;
    private GameObject _target;
    private bool _cloneMaterial;
    private readonly List<Renderer> _renderers = new();
    private readonly Dictionary<Renderer, Material[]> _originals = new(ReferenceEqualityComparer.Instance);

    public GoWrapper()
    {
        _slot = TakeSlot();
        _host = new GameObject("GoWrapper");
        GameObject.DontDestroyOnLoad(_host);
        _host.transform.position = HostOrigin;
    }

    public GoWrapper(GameObject target) : this() => SetWrapTarget(target, false);

    /// <summary>The object shown; null when none.</summary>
    public GameObject wrapTarget => _target != null ? _target : null;

    /// <summary>Where the stage's top-left pixel lies in the world for this wrapper.</summary>
    private Vector3 HostOrigin => new(_slot * SlotSpacing, HostDepth, 0f);

    /// <summary>The part of the stage (pixels) its picture covered when last drawn; null when nothing showed.</summary>
    public Rect? drawnRect { get; private set; }

    /// <summary>
    /// Shows <paramref name="target"/> (null for nothing), hung under the wrapper's host with its local placement
    /// kept. With <paramref name="cloneMaterial"/> its renderers draw with copies of their materials, so a change
    /// made for the interface never reaches the objects that share them; the originals come back when the object
    /// is let go.
    /// </summary>
    public void SetWrapTarget(GameObject target, bool cloneMaterial)
    {
        if (isDisposed) { Log.Error("A disposed scene-object wrapper cannot show anything"); return; }
        LetGo();
        _cloneMaterial = cloneMaterial;
        if (target == null) return;
        _target = target;
        target.transform.SetParent(_host.transform, false);
        CacheRenderers();
    }

    /// <summary>
    /// Finds the renderers below the object and puts the whole tree on the camera's layer. Drawing does it again
    /// every frame, so parts placed later (a model switched in) show as well.
    /// </summary>
    public void CacheRenderers()
    {
        _renderers.Clear();
        if (_target == null) return;
        Collect(_target.transform);
    }

    private void Collect(Transform t)
    {
        GameObject go = t.gameObject;
        if (go.layer != RenderLayer) go.layer = RenderLayer;
        foreach (Renderer r in go.GetComponents<Renderer>())
        {
            _renderers.Add(r);
            if (_cloneMaterial && !_originals.ContainsKey(r)) CopyMaterials(r);
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i));
    }

    private void CopyMaterials(Renderer r)
    {
        Material[] shared = r.sharedMaterials;
        _originals[r] = shared;
        var copies = new Material[shared.Length];
        for (int i = 0; i < shared.Length; i++) copies[i] = shared[i] is null ? null : new Material(shared[i]);
        r.sharedMaterials = copies;
    }

    private void LetGo()
    {
        foreach (var (r, originals) in _originals)
        {
            if (r == null) continue;
            foreach (Material copy in r.sharedMaterials) if (copy is not null) EngineObject.Destroy(copy);
            r.sharedMaterials = originals;
        }
        _originals.Clear();
        _renderers.Clear();
        if (_target != null && _target.transform.parent == _host.transform) _target.transform.SetParent(null, true);
        _target = null;
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        drawnRect = null;
        if (_target == null || !_target.activeInHierarchy || _host == null) return;
        Place(m);
        CacheRenderers();
        if (StageBounds() is not Rect bounds) return;
        Rect view = Intersect(bounds, new Rect(0, 0, ctx.renderer.Width, ctx.renderer.Height));
        if (ctx.clip is Rect clip) view = Intersect(view, clip);
        int x0 = (int)MathF.Floor(view.x), y0 = (int)MathF.Floor(view.y);
        int w = (int)MathF.Ceiling(view.xMax) - x0, h = (int)MathF.Ceiling(view.yMax) - y0;
        if (w <= 0 || h <= 0 || view.width <= 0f || view.height <= 0f) return;
        int tw = Step(w), th = Step(h);
        RenderTexture target = RenderTexture.GetTemporary(tw, th, 24);
        try
        {
            ctx.WithoutClip(() => Render(target, x0, y0, tw, th));
            // the picture's top-left w x h pixels are the part that shows (v = 1 is its top row)
            var uv = new Vector4(0f, 1f - (float)h / th, (float)w / tw, 1f);
            drawnRect = new Rect(x0, y0, w, h);
            ctx.Quad(target, Matrix3x2.Identity, drawnRect.Value, uv, Color.white.WithAlpha(alphaValue), true);
        }
        finally { RenderTexture.ReleaseTemporary(target); }
    }

    private static int Step(int pixels) => (pixels + TargetStep - 1) / TargetStep * TargetStep;

    // the host takes the wrapper's place, scale and turn on the stage; stage pixels run y down, the host's y up
    private void Place(Matrix3x2 m)
    {
        Transform h = _host.transform;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float turn = MathF.Atan2(-m.M12, m.M11) * Mathf.Rad2Deg;
        h.position = HostOrigin + new Vector3(m.M31, -m.M32, 0f);
        h.rotation = Rotation.Euler(0f, 0f, turn);
        h.localScale = new Vector3(sx, sy, sx);
    }

    // the renderers' world box on the stage, in pixels from its top left
    private Rect? StageBounds()
    {
        bool any = false;
        Vector3 min = default, max = default;
        foreach (Renderer r in _renderers)
        {
            if (r == null || !r.enabled || !r.gameObject.activeInHierarchy) continue;
            Bounds b = r.bounds;
            if (!any) { min = b.min; max = b.max; any = true; }
            else { min = Vector3.Min(min, b.min); max = Vector3.Max(max, b.max); }
        }
        if (!any) return null;
        Vector3 o = HostOrigin;
        return new Rect(min.X - o.X, -(max.Y - o.Y), max.X - min.X, max.Y - min.Y);
    }

    private void Render(RenderTexture target, int x, int y, int w, int h)
    {
        Camera cam = SharedCamera();
        cam.transform.SetPositionAndRotation(HostOrigin + new Vector3(x + w / 2f, -(y + h / 2f), -ViewDepth / 2f), Quaternion.Identity);
        cam.orthographicSize = h / 2f;
        cam.aspect = (float)w / h;
        cam.targetTexture = target;
        RenderTexture outer = RenderTexture.active;
        RenderTexture.active = target;
        GL.Clear(true, true, Color.clear);
        RenderTexture.active = outer;
        try { cam.Render(); }
        finally { cam.targetTexture = null; }
    }

    private static Camera SharedCamera()
    {
        if (_camera != null && ReferenceEquals(_slotsWorld, World.Current)) return _camera;
        var go = new GameObject("GoWrapper Camera");
        GameObject.DontDestroyOnLoad(go);
        _camera = go.AddComponent<Camera>();
        _camera.enabled = false;
        _camera.orthographic = true;
        _camera.clearFlags = CameraClearFlags.Nothing;
        _camera.cullingMask = 1 << RenderLayer;
        _camera.nearClipPlane = 0.01f;
        _camera.farClipPlane = ViewDepth;
        return _camera;
    }

    private static int TakeSlot()
    {
        if (!ReferenceEquals(_slotsWorld, World.Current))
        {
            UsedSlots.Clear();
            _slotsWorld = World.Current;
            _camera = null;
        }
        int slot = 0;
        while (UsedSlots.Contains(slot)) slot++;
        UsedSlots.Add(slot);
        return slot;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Lets the object go (it stays, with its own materials again) and ends the wrapper.</summary>
    public override void Dispose()
    {
        if (isDisposed) return;
        LetGo();
        if (_host != null) EngineObject.Destroy(_host);
        if (ReferenceEquals(_slotsWorld, World.Current)) UsedSlots.Remove(_slot);
        base.Dispose();
    }
}
