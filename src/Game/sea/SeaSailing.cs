using System.Numerics;
using System.Text.RegularExpressions;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// What the sailing scripts need of the engine: a map's sea navigation mesh loaded in either asset mode, the
/// point of the water under the screen, the nearest open water and whether it can be reached, the own ship's
/// sailing components, the on-screen joystick, the route drawn on the water and a short notice on the screen.
/// </summary>
public static partial class SeaSailing
{
    public const string RouteLineName = "SailRoute";
    public const string CanvasName = "SailingCanvas";
    // no query looks for water farther than this from a point
    public const float MaxReach = 5000f;

    private static readonly Dictionary<string, int> Loaded = new();

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex MapName();

    /// <summary>The resource path of a map's sea navigation mesh.</summary>
    public static string NavMeshPath(string map) => "Map/" + map + "/NavMesh";

    /// <summary>
    /// Loads the map's navigation mesh unless it is in already, then calls <paramref name="done"/> with whether
    /// it is in: at once from the built-in resources, once its bundle has loaded on the phone road.
    /// </summary>
    public static void LoadNavMesh(string map, LuaFunction done) => LoadNavMesh(map, ok =>
    {
        try { done?.Call(ok); }
        finally { done?.Dispose(); }
    });

    public static void LoadNavMesh(string map, Action<bool> done)
    {
        if (map is null || !MapName().IsMatch(map))
        {
            Util.LogError($"SeaSailing.LoadNavMesh: '{map}' is not a map name");
            done?.Invoke(false);
            return;
        }
        if (IsLoaded(map)) { done?.Invoke(true); return; }
        string path = NavMeshPath(map);
        void Take(TextAsset asset)
        {
            bool ok = asset != null && Add(map, asset);
            if (asset == null) Util.LogError($"SeaSailing.LoadNavMesh: there is no {path}");
            done?.Invoke(ok);
        }
        if (!AppConst.LuaBundleMode)
        {
            Take(Util.LoadAsset<TextAsset>(path));
            return;
        }
        ResourceManager res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (res == null) { Util.LogError($"SeaSailing.LoadNavMesh {path}: there is no ResourceManager yet"); done?.Invoke(false); return; }
        Util.ParseBundleAssetURI(path, out string bundle, out string asset, Util.BundleMark);
        res.LoadAsset<TextAsset>(bundle, new[] { asset }, (b, objects) =>
        {
            Take(objects is { Length: > 0 } ? objects[0] as TextAsset : null);
            // the mesh is copied out; the bundle is not needed any more
            res.UnloadAssetBundle(bundle, false);
        });
    }

    public static bool IsLoaded(string map) => map is not null && Loaded.TryGetValue(map, out int id) && NavMesh.TriangleCount(id) > 0;

    private static bool Add(string map, TextAsset asset)
    {
        NavMeshData data = NavMeshFile.Read(map, asset.bytes, out string error);
        if (data is null) { Util.LogError($"SeaSailing.LoadNavMesh {NavMeshPath(map)}: {error}"); return false; }
        if (IsLoaded(map)) return true;
        int id = NavMesh.AddNavMeshData(data);
        if (id == 0) return false;
        Loaded[map] = id;
        return true;
    }

    /// <summary>Takes the map's mesh out of the navigation again.</summary>
    public static void UnloadNavMesh(string map)
    {
        if (map is null || !Loaded.Remove(map, out int id)) return;
        NavMesh.RemoveTriangles(id);
    }

    // ---- places ----

    /// <summary>Where the main camera's ray through the screen point (pixels, bottom left) meets the sea level; false when it does not.</summary>
    public static bool SeaPointUnderScreen(float x, float y, out Vector3 point)
    {
        point = default;
        Camera cam = Camera.main;
        if (cam == null || !float.IsFinite(x + y)) return false;
        Ray ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        if (!(ray.direction.Y < -1e-6f)) return false;
        float t = -ray.origin.Y / ray.direction.Y;
        if (!(t >= 0f)) return false;
        point = ray.GetPoint(t);
        point.Y = 0f;
        return true;
    }

    /// <summary>
    /// The object whose collider the main camera's ray through the screen point (pixels, bottom left) meets first,
    /// within the reach of touches and past the layers touches never take; null when it meets none.
    /// </summary>
    public static GameObject ObjectUnderScreen(float x, float y)
    {
        Camera cam = Camera.main;
        if (cam == null || !float.IsFinite(x + y)) return null;
        Ray ray = cam.ScreenPointToRay(new Vector3(x, y, 0f));
        return Physics.Raycast(ray, out RaycastHit hit, LuaTouchDispatcher.TouchDistance, LuaTouchDispatcher.TouchLayerMask) ? hit.collider.gameObject : null;
    }

    /// <summary>The open water nearest to the point within the distance (at most <see cref="MaxReach"/>).</summary>
    public static bool NearestSeaPoint(Vector3 point, float maxDistance, out Vector3 sea)
    {
        sea = default;
        if (!NavMesh.SamplePosition(point, out NavMeshHit hit, Math.Clamp(maxDistance, 0f, MaxReach), NavMesh.AllAreas)) return false;
        sea = hit.position;
        return true;
    }

    /// <summary>Whether a way by sea leads from one point of open water to the other.</summary>
    public static bool CanReach(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        return NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete;
    }

    /// <summary>
    /// The corners of the way by sea from one point of open water to the other, both ends included; none when no
    /// way leads there.
    /// </summary>
    public static Vector3[] SeaRoute(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) return null;
        var corners = new List<Vector3>(path.corners.Length + 2) { from };
        foreach (Vector3 c in path.corners)
            if (Vector3.DistanceSquared(c, corners[^1]) > 1e-4f) corners.Add(c);
        if (Vector3.DistanceSquared(to, corners[^1]) > 1e-4f) corners.Add(to);
        return corners.ToArray();
    }

    /// <summary>How fast the ship's rigid body moves over the water; 0 without one.</summary>
    public static float Speed(GameObject ship)
    {
        Rigidbody body = ship == null ? null : ship.GetComponent<Rigidbody>();
        if (body == null) return 0f;
        Vector3 v = body.velocity;
        return MathF.Sqrt(v.X * v.X + v.Z * v.Z);
    }

    // ---- the own ship's components ----

    public static AutoSail AddAutoSail(GameObject ship) => ship == null ? null : ship.GetComponent<AutoSail>() ?? ship.AddComponent<AutoSail>();

    /// <summary>The ship's hand steering, reading the joystick; without a rigid body on the ship there is none.</summary>
    public static ShipController AddShipController(GameObject ship, VirtualJoyStickHandler joystick)
    {
        if (ship == null) return null;
        if (ship.GetComponent<Rigidbody>() == null)
        {
            Util.LogError($"SeaSailing.AddShipController: '{ship.name}' has no rigid body to steer");
            return null;
        }
        ShipController c = ship.GetComponent<ShipController>() ?? ship.AddComponent<ShipController>();
        c.m_VirtualJoyStickHandler = joystick;
        return c;
    }

    /// <summary>The ship's rigid body moves along its heading at the speed (zero stops it), its turning stopped.</summary>
    public static void Cruise(GameObject ship, float speed)
    {
        Rigidbody body = ship == null ? null : ship.GetComponent<Rigidbody>();
        if (body == null || !float.IsFinite(speed)) return;
        Vector3 forward = ship.transform.forward;
        forward.Y = 0f;
        body.velocity = Mathf.Normalized(forward) * speed;
        body.angularVelocity = Vector3.Zero;
    }

    /// <summary>Whether the joystick is pushed (by the pointer or the arrow keys).</summary>
    public static bool IsSteering(VirtualJoyStickHandler joystick) => joystick != null && joystick.GetDirection().LengthSquared() > 1e-6f;

    // ---- on the screen ----

    /// <summary>The sailing canvas with the joystick at the bottom left (made once; its knob the first child).</summary>
    public static VirtualJoyStickHandler MakeJoystick()
    {
        GameObject canvas = Canvas();
        Transform found = canvas.transform.Find("JoyStick");
        if (found != null) return found.gameObject.GetComponent<VirtualJoyStickHandler>();
        GameObject stick = Node("JoyStick", canvas.transform, Vector2.Zero, new Vector2(40f, 40f), new Vector2(180f, 180f), new Color(1f, 1f, 1f, 0.25f));
        GameObject knob = Node("Knob", stick.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64f, 64f), new Color(1f, 1f, 1f, 0.6f));
        knob.GetComponent<RectNode>().anchor = new Vector2(0.5f, 0.5f);
        knob.GetComponent<RawImage>().raycastTarget = false;
        VirtualJoyStickHandler h = stick.AddComponent<VirtualJoyStickHandler>();
        knob.SetActive(true);
        stick.SetActive(true);
        return h;
    }

    /// <summary>A line over the water along the points (replacing the last); none for fewer than two.</summary>
    public static void ShowRoute(Vector3[] points)
    {
        bool any = points is { Length: >= 2 };
        LineRenderer line = RouteLine(make: any);
        if (line == null) return;
        if (!any) { line.positionCount = 0; return; }
        // the line's own place follows the floating origin, its points are kept relative to it
        Vector3 origin = line.transform.position;
        var lifted = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) lifted[i] = points[i] - origin + new Vector3(0f, 1f, 0f);
        line.positions = lifted;
    }

    public static void HideRoute() => ShowRoute(null);

    /// <summary>A text in the middle of the screen for some seconds (the last one replaces the one showing).</summary>
    public static void ShowNotice(string text, float seconds)
    {
        GameObject canvas = Canvas();
        Transform found = canvas.transform.Find("Notice");
        GameObject notice = found != null ? found.gameObject : Node("Notice", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 48f), new Color(0f, 0f, 0f, 0.5f));
        RectNode r = notice.GetComponent<RectNode>();
        r.anchor = new Vector2(0.5f, 0.65f);
        TextLabel label = notice.GetComponentInChildren<TextLabel>(true);
        if (label == null)
        {
            GameObject textObject = new("Text");
            textObject.transform.SetParent(notice.transform, false);
            RectNode tr = textObject.AddComponent<RectNode>();
            tr.anchor = tr.pivot = new Vector2(0.5f, 0.5f);
            tr.size = r.size;
            label = textObject.AddComponent<TextLabel>();
            label.fontSize = 24f;
            label.alignment = AlignType.Center;
            label.verticalAlignment = VertAlignType.Middle;
        }
        label.text = text ?? "";
        SailNotice timer = notice.GetComponent<SailNotice>() ?? notice.AddComponent<SailNotice>();
        timer.hideAt = Time.unscaledTime + Math.Clamp(float.IsFinite(seconds) ? seconds : 0f, 0f, 60f);
        notice.SetActive(true);
    }

    private static GameObject Canvas()
    {
        GameObject canvas = GameObject.Find(CanvasName);
        if (canvas != null) return canvas;
        canvas = new GameObject(CanvasName);
        canvas.AddComponent<SceneCanvas>().sortingOrder = 10;
        return canvas;
    }

    private static GameObject Node(string name, Transform parent, Vector2 pivot, Vector2 at, Vector2 size, Color color)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.SetParent(parent, false);
        RectNode r = go.AddComponent<RectNode>();
        r.anchor = Vector2.Zero;
        r.pivot = pivot;
        r.anchoredPosition = at;
        r.size = size;
        go.AddComponent<RawImage>().color = color;
        return go;
    }

    private static LineRenderer RouteLine(bool make)
    {
        GameObject line = GameObject.Find(RouteLineName);
        if (line == null)
        {
            if (!make) return null;
            line = new GameObject(RouteLineName);
            LineRenderer l = line.AddComponent<LineRenderer>();
            l.useWorldSpace = false;
            l.startWidth = l.endWidth = 4f;
            l.startColor = l.endColor = new Color(1f, 0.85f, 0.2f, 0.9f);
            line.AddComponent<FollowsOrigin>();
        }
        return line.GetComponent<LineRenderer>();
    }
}

/// <summary>Moves its object with the world when the floating origin shifts it (the navigation layer tells the shift).</summary>
public sealed class FollowsOrigin : Behaviour
{
    private Action<Vector3> _shift;

    protected override void OnEnable()
    {
        _shift ??= d => transform.position += d;
        NavMesh.originShifted += _shift;
    }

    protected override void OnDisable() => NavMesh.originShifted -= _shift;
}

/// <summary>Hides the sailing notice when its time is up.</summary>
public sealed class SailNotice : Behaviour
{
    internal float hideAt;

    protected override void Update()
    {
        if (Time.unscaledTime >= hideAt) gameObject.SetActive(false);
    }
}
