using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Keeps the main camera on the fight: it looks down across the battle from the side, the player's camp on the
/// left, as close as it can while every living ship, hull and masts, stays inside the picture clear of the
/// battle interface along its edges, and follows the fleets smoothly as they close and thin out. It looks down
/// steeply enough that ships side by side in depth do not hide one another and the effects on their decks and
/// sides show past the sails. Disabling the component hands the camera back to whoever else moves it.
/// </summary>
public sealed class BattleCameraRig : Behaviour
{
    /// <summary>Degrees the camera looks down.</summary>
    public float pitch = 52f;

    /// <summary>Shares of the picture kept clear of ships at the sides, under the supply bars and above the skill buttons.</summary>
    public float sideMargin = 0.04f, topMargin = 0.09f, bottomMargin = 0.16f;

    /// <summary>The least stretch of sea across the picture, so that a few ships left are not shown from too close.</summary>
    public float minSpan = 170f;

    /// <summary>How fast the view catches up, per second.</summary>
    public float followRate = 1.5f;

    // a ship whose model shows nothing yet is framed as a box of about a ship of the line's size
    private static readonly Vector3 DefaultHalfSize = new(25f, 30f, 25f);

    private BattleManage _battle;
    private Vector3 _position;
    private bool _placed;
    private float _followedAt;
    private readonly List<Vector3> _points = new();
    private readonly Dictionary<ShipItem, (GameObject model, Renderer[] parts)> _parts = new();

    // the direction the camera looks in
    private Vector3 Forward
    {
        get
        {
            float p = pitch * MathF.PI / 180f;
            // from the east, looking west: the camps' line (north-south) runs across the picture
            return new Vector3(-MathF.Cos(p), -MathF.Sin(p), 0f);
        }
    }

    protected override void LateUpdate()
    {
        _battle ??= AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        Camera cam = Camera.main;
        if (_battle == null || cam == null || !Fit(cam, out Vector3 position)) return;
        // real time, not the frame time the engine caps after a long frame: on a slow machine the view still
        // catches up at its rate per second
        float now = Time.realtimeSinceStartup;
        if (!_placed)
        {
            _position = position;
            _placed = true;
        }
        else _position = Vector3.Lerp(_position, position, 1f - MathF.Exp(-followRate * MathF.Max(0f, now - _followedAt)));
        _followedAt = now;
        cam.transform.position = _position;
        cam.transform.rotation = Rotation.LookRotation(Forward);
        float reach = 0f;
        foreach (Vector3 q in _points) reach = MathF.Max(reach, Vector3.Distance(q, _position));
        if (cam.farClipPlane < reach + 400f) cam.farClipPlane = reach + 400f;
    }

    // the living ships the camera frames, each with the world box of what it shows
    private IEnumerable<(ShipItem ship, Bounds bounds)> FramedShips()
    {
        _battle ??= AppFacade.Instance.GetManager<BattleManage>(ManagerName.Battle);
        if (_battle == null) yield break;
        foreach (ShipItem s in _battle.GetAllShip().Values)
        {
            if (s is null || s.IsDead() || s.CacheTransform == null || s.Obj == null || !s.Obj.activeInHierarchy) continue;
            yield return (s, ShownBounds(s));
        }
    }

    /// <summary>The world box of what the ship's model draws (hull, masts and sails).</summary>
    public Bounds ShownBounds(ShipItem s)
    {
        // the parts are looked up again only when the model changes
        GameObject model = s.shipObj;
        if (!_parts.TryGetValue(s, out var known) || known.model != model)
        {
            known = (model, model != null ? model.GetComponentsInChildren<Renderer>(true) : Array.Empty<Renderer>());
            _parts[s] = known;
        }
        bool any = false;
        Bounds b = default;
        foreach (Renderer r in known.parts)
        {
            if (r == null || !r.enabled || !r.gameObject.activeInHierarchy || r.localBounds.size == Vector3.Zero) continue;
            if (!any) b = r.bounds;
            else b.Encapsulate(r.bounds);
            any = true;
        }
        if (any) return b;
        Vector3 at = s.CacheTransform.position;
        return new Bounds(at + new Vector3(0f, DefaultHalfSize.Y, 0f), DefaultHalfSize * 2f);
    }

    /// <summary>Where the main camera shows the ship's drawn box: 0..1 from the bottom left of the picture.</summary>
    public Rect ShownRect(ShipItem s)
    {
        Bounds b = ShownBounds(s);
        return ViewportRect(i => Corner(b.center, b.extents, i));
    }

    /// <summary>The eight corners of the ship's hull in the world: its model's box as the ship is turned, else the box of what it draws.</summary>
    public Vector3[] HullCorners(ShipItem s)
    {
        var corners = new Vector3[8];
        BoxCollider box = s?.shipObj != null ? s.shipObj.GetComponent<BoxCollider>() : null;
        if (box == null)
        {
            Bounds b = ShownBounds(s);
            for (int i = 0; i < 8; i++) corners[i] = Corner(b.center, b.extents, i);
            return corners;
        }
        Transform t = box.transform;
        for (int i = 0; i < 8; i++) corners[i] = t.TransformPoint(Corner(box.center, Vector3.Abs(box.size) / 2f, i));
        return corners;
    }

    private static Vector3 Corner(Vector3 centre, Vector3 half, int i) =>
        centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);

    /// <summary>Where the main camera shows a world point: 0..1 from the bottom left, z its depth ahead.</summary>
    public Vector3 ViewportPoint(Vector3 world) => Camera.main is { } cam ? cam.WorldToViewportPoint(world) : default;

    private static Rect ViewportRect(Func<int, Vector3> corner)
    {
        Camera cam = Camera.main;
        if (cam == null) return default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            Vector3 v = cam.WorldToViewportPoint(corner(i));
            x0 = MathF.Min(x0, v.X);
            y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X);
            y1 = MathF.Max(y1, v.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// Where the camera stands to show every framed ship inside the margins, as close as it can; false without
    /// a ship to frame. The look direction is fixed, so each edge of the picture bounds the position linearly.
    /// </summary>
    private bool Fit(Camera cam, out Vector3 position)
    {
        position = default;
        _points.Clear();
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach ((ShipItem _, Bounds b) in FramedShips())
        {
            for (int i = 0; i < 8; i++) _points.Add(Corner(b.center, b.extents, i));
            lo = Vector3.Min(lo, b.min);
            hi = Vector3.Max(hi, b.max);
        }
        if (_points.Count == 0) return false;
        // a stretch of sea across the picture at the least, about the middle of the fleets
        Vector3 mid = new((lo.X + hi.X) / 2f, 0f, (lo.Z + hi.Z) / 2f);
        _points.Add(mid + new Vector3(0f, 0f, minSpan / 2f));
        _points.Add(mid - new Vector3(0f, 0f, minSpan / 2f));

        Quaternion rot = Rotation.LookRotation(Forward);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot), fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float tanV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f), tanH = tanV * MathF.Max(cam.aspect, 0.1f);
        // a point q is in the picture when its offset across, over its depth, is within these slopes
        float kR = (1f - 2f * sideMargin) * tanH, kL = kR;
        float kT = (1f - 2f * topMargin) * tanV, kB = (1f - 2f * bottomMargin) * tanV;

        float aH = float.MinValue, bH = float.MaxValue, aV = float.MinValue, bV = float.MaxValue;
        foreach (Vector3 q in _points)
        {
            float x = Vector3.Dot(q, right), y = Vector3.Dot(q, up), z = Vector3.Dot(q, fwd);
            aH = MathF.Max(aH, x - kR * z);
            bH = MathF.Min(bH, x + kL * z);
            aV = MathF.Max(aV, y - kT * z);
            bV = MathF.Min(bV, y + kB * z);
        }
        // the nearest depth that both pairs of edges allow, then the middle of what is left across and up
        float depth = MathF.Min((bH - aH) / (kR + kL), (bV - aV) / (kT + kB));
        float across = ((aH + kR * depth) + (bH - kL * depth)) / 2f;
        float height = ((aV + kT * depth) + (bV - kB * depth)) / 2f;
        position = right * across + up * height + fwd * depth;
        return true;
    }
}
