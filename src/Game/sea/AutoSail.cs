using System.Globalization;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Plans a route for the own ship over the navigation mesh and turns the ship towards its next waypoint once per
/// physics step; it never moves the ship, whose speed the scripts drive. The scripts ask for a route, hear when it
/// is ready (<see cref="OnPathComplete"/>) and when its end is reached (<see cref="OnReachedTarget"/>, every step
/// until they stop or replace the route), and may read, fill or smooth a route themselves.
/// A route in hand is a flag of its own: a request for the point (0, 0, 0) is a route like any other. The route's
/// points move with the world when the floating origin shifts it.
/// </summary>
public class AutoSail : Behaviour
{
    public const string RouteWarning = "如有错误路径请把本条发群里,导航起始点：";
    // the target is moved onto the mesh from no farther than this
    private const float TargetReach = 100f;
    // a waypoint this near (in space) counts as reached
    private const float WaypointReach = 30f;
    private const float TurnRate = 3f;
    private const int MaxInsertingQueries = 100;
    // bounds of the smoothing, whatever the scripts ask for
    public const int MaxSmoothedPoints = 1 << 16;
    public const int MaxSubdivisions = 30;
    public const int MaxIterations = 1000;

    public Vector3 targetPosition;
    public List<Vector3> vectorPath = new();
    public int currentWaypointIndex;
    public float radius;
    public LuaFunction OnPathComplete;
    public LuaFunction OnReachedTarget;
    public int subdivisions = 2;
    public int iterations = 2;
    public float strength = 0.5f;
    public bool uniformLength = true;
    public float maxSegmentLength = 200f;
    public int _AreaMask = NavMesh.AllAreas;

    private bool routeInHand;
    private readonly NavMeshPath query = new();
    private Action<Vector3> onShift;

    /// <summary>Whether a route was asked for and not stopped since (its target is <see cref="targetPosition"/>).</summary>
    public bool hasRoute => routeInHand;

    protected override void Awake() => radius = ColliderDepth() * transform.lossyScale.Z;

    protected override void Start()
    {
        NavMesh.avoidancePredictionTime = 0.5f;
        NavMesh.pathfindingIterationsPerFrame = 500;
    }

    protected override void OnEnable()
    {
        onShift ??= Shift;
        NavMesh.originShifted += onShift;
    }

    protected override void OnDisable() => NavMesh.originShifted -= onShift;

    // the world moved under the route: so does the route
    private void Shift(Vector3 delta)
    {
        for (int i = 0; i < vectorPath.Count; i++) vectorPath[i] += delta;
        if (routeInHand) targetPosition += delta;
    }

    // the z size of the collider's box in the world
    private float ColliderDepth()
    {
        Collider c = GetComponent<Collider>();
        if (c == null) return 0f;
        Matrix4x4 m = c.transform.localToWorldMatrix;
        switch (c)
        {
            case BoxCollider box:
            {
                Vector3 half = Vector3.Abs(box.size) / 2f;
                float lo = float.MaxValue, hi = float.MinValue;
                for (int k = 0; k < 8; k++)
                {
                    var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
                    float z = Vector3.Transform(box.center + corner, m).Z;
                    lo = MathF.Min(lo, z);
                    hi = MathF.Max(hi, z);
                }
                return hi - lo;
            }
            case SphereCollider sphere:
            {
                Vector3 s = Vector3.Abs(c.transform.lossyScale);
                return 2f * MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
            }
            default:
                return 0f;
        }
    }

    // ---- routes ----

    public virtual void SetReachedListener(LuaFunction callback) => OnReachedTarget = Replace(OnReachedTarget, callback, OnPathComplete);

    public virtual void StartAutoSail(Vector3 finalPosition, LuaFunction callback) => StartAutoSail(transform.position, finalPosition, callback);

    public virtual void StartAutoSail(Vector3 startPosition, Vector3 position, LuaFunction callback)
    {
        if (routeInHand && Vector3.DistanceSquared(position, targetPosition) < 1e-10f)
        {
            try { callback?.Call(true); }
            finally
            {
                // a one-shot call: the handle goes unless a listener field holds it
                if (callback is not null && !ReferenceEquals(callback, OnPathComplete) && !ReferenceEquals(callback, OnReachedTarget)) callback.Dispose();
            }
            return;
        }
        StopAutoSail();
        Vector3 target = NavMesh.SamplePosition(position, out NavMeshHit hit, TargetReach, _AreaMask) ? hit.position : position;
        targetPosition = target;
        routeInHand = true;
        OnPathComplete = Replace(OnPathComplete, callback, OnReachedTarget);
        Util.LogWarning(RouteWarning + Point(startPosition) + " -> " + Point(targetPosition));

        vectorPath.Add(startPosition);
        NavMesh.CalculatePath(startPosition, target, _AreaMask, query);
        vectorPath.AddRange(query.corners);
        vectorPath.Add(target);
        Refine(turnTest: true);
        PushFromEdges();
        OnPathComplete?.Call(vectorPath.Count >= 2);
    }

    public virtual void StopAutoSail()
    {
        vectorPath.Clear();
        currentWaypointIndex = 0;
        targetPosition = Vector3.Zero;
        routeInHand = false;
    }

    /// <summary>A route from the ship to the point without telling the scripts; the ship then steers along it.</summary>
    public Vector3[] GetEntrustCornersPoints(Vector3 position)
    {
        vectorPath.Clear();
        targetPosition = NavMesh.SamplePosition(position, out NavMeshHit hit, TargetReach, _AreaMask) ? hit.position : position;
        routeInHand = true;
        NavMesh.CalculatePath(transform.position, position, _AreaMask, query);
        vectorPath.AddRange(query.corners);
        vectorPath.Add(position);
        Refine(turnTest: false);
        PushFromEdges();
        return vectorPath.ToArray();
    }

    /// <summary>The route's length from the ship through the waypoints left; the argument is not used.</summary>
    public float GetRemainDistance(Vector3 target)
    {
        if (currentWaypointIndex >= vectorPath.Count) return 0f;
        float sum = Vector3.Distance(transform.position, vectorPath[currentWaypointIndex]);
        for (int i = currentWaypointIndex + 1; i < vectorPath.Count; i++) sum += Vector3.Distance(vectorPath[i - 1], vectorPath[i]);
        return sum;
    }

    public Vector3 GetNextPosition() => currentWaypointIndex < vectorPath.Count ? vectorPath[currentWaypointIndex] : Vector3.Zero;

    public void AddCornersPoint(Vector3 point) => vectorPath.Add(point);

    /// <summary>Steers to the waypoint at the index from the next step on; a negative index is refused.</summary>
    public void SetPathIndex(int index)
    {
        if (index < 0)
        {
            Util.LogError($"AutoSail.SetPathIndex({index}) on '{name}' refused: a waypoint index is 0 or more; it stays {currentWaypointIndex}");
            return;
        }
        currentWaypointIndex = index;
    }

    public Vector3[] GetCornersPoints() => vectorPath.ToArray();

    public Vector3[] GetNavPathPoints() =>
        (Vector3[])SmoothPath(GetCornersPoints(), uniformLength, maxSegmentLength, strength, subdivisions, iterations).Clone();

    public void SetAreaMask(int areaMask) => _AreaMask = areaMask;

    // a handle that is replaced is released, unless the other field still holds it
    private static LuaFunction Replace(LuaFunction old, LuaFunction now, LuaFunction other)
    {
        if (old is not null && !ReferenceEquals(old, now) && !ReferenceEquals(old, other)) old.Dispose();
        return now;
    }

    private static string Point(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X:F1}, {p.Y:F1}, {p.Z:F1})");

    // ---- refining and pushing ----

    private static bool Near(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Z - b.Z) < 0.01f;

    // each segment is asked again: corners the mesh puts in it are taken in, a segment with no way is dropped
    private void Refine(bool turnTest)
    {
        int inserting = 0;
        int i = 0;
        while (i + 1 < vectorPath.Count)
        {
            Vector3 a = vectorPath[i], b = vectorPath[i + 1];
            if (turnTest && i + 2 < vectorPath.Count)
            {
                Vector3 c = vectorPath[i + 2];
                if (Vector3.Dot(Mathf.Normalized(b - a), Mathf.Normalized(c - a)) > 0.95f)
                {
                    i++;
                    continue;
                }
            }
            NavMesh.CalculatePath(a, b, _AreaMask, query);
            Vector3[] corners = query.corners;
            if (corners.Length >= 3)
            {
                int inserted = 0;
                for (int k = 1; k < corners.Length - 1; k++)
                {
                    if (Near(corners[k], a) || Near(corners[k], b)) continue;
                    vectorPath.Insert(i + 1 + inserted, corners[k]);
                    inserted++;
                }
                inserting++;
                if (inserting > MaxInsertingQueries || inserted == 0) return;
                i = 0;
            }
            else if (corners.Length == 2) i++;
            else
            {
                vectorPath.RemoveAt(i + 1);
                i = 0;
            }
        }
    }

    // inner waypoints nearer an edge of the mesh than the radius are set the radius off it
    private void PushFromEdges()
    {
        for (int k = 1; k < vectorPath.Count - 1; k++)
            if (NavMesh.FindClosestEdge(vectorPath[k], out NavMeshHit edge, _AreaMask) && edge.distance < radius)
                vectorPath[k] = edge.position + edge.normal * radius;
    }

    // ---- steering ----

    protected override void FixedUpdate()
    {
        if (vectorPath.Count == 0) return;
        if (currentWaypointIndex >= vectorPath.Count)
        {
            if (OnReachedTarget is not null) OnReachedTarget.Call();
            else StopAutoSail();
            return;
        }
        Vector3 w = vectorPath[currentWaypointIndex];
        Vector3 position = transform.position;
        if (Vector3.Distance(position, w) < WaypointReach)
        {
            currentWaypointIndex++;
            return;
        }
        Vector3 look = w - position;
        look.Y = 0f;
        Quaternion wanted = Rotation.LookRotation(look, Vector3.UnitY);
        Quaternion turned = Quaternion.Slerp(transform.rotation, wanted, MathF.Min(1f, Time.deltaTime * TurnRate));
        transform.rotation = Rotation.Euler(0f, Rotation.ToEuler(turned).Y, 0f);
    }

    // ---- smoothing ----

    /// <summary>
    /// The corners smoothed: cut into pieces (of at most <paramref name="maxSegmentLength"/>, or 2^subdivisions to
    /// a segment), then each inner point drawn towards the middle of its neighbours by <paramref name="strength"/>,
    /// <paramref name="iterations"/> times. Fewer than two points come back as the very array given. The work is
    /// bounded: subdivisions are taken as 0..30, the pieces as at most <see cref="MaxSmoothedPoints"/> points (the
    /// pieces lengthened or fewer subdivisions), the passes as at most <see cref="MaxIterations"/>.
    /// </summary>
    public static Vector3[] SmoothPath(Vector3[] corners, bool uniformLength, float maxSegmentLength, float strength, int subdivisions, int iterations)
    {
        if (corners is null || corners.Length < 2) return corners;
        if (!(maxSegmentLength >= 0.005f)) maxSegmentLength = 0.005f;
        var points = new List<Vector3>();
        bool passes;
        if (uniformLength)
        {
            float total = 0f;
            for (int i = 0; i + 1 < corners.Length; i++) total += Vector3.Distance(corners[i], corners[i + 1]);
            if (total / maxSegmentLength > MaxSmoothedPoints)
            {
                float longer = total / MaxSmoothedPoints;
                Util.LogWarning($"SmoothPath: pieces of {maxSegmentLength} would make more than {MaxSmoothedPoints} points; {longer} is taken");
                maxSegmentLength = longer;
            }
            float rest = 0f;
            for (int i = 0; i + 1 < corners.Length; i++)
            {
                Vector3 p = corners[i], q = corners[i + 1];
                float length = Vector3.Distance(p, q);
                int n = (int)MathF.Floor((rest + length) / maxSegmentLength);
                for (int j = 0; j < n; j++)
                    points.Add(p + (q - p) * MathF.Max(0f, (float)j / n - rest / length));
                rest = (rest + length) % maxSegmentLength;
            }
            points.Add(corners[^1]);
            passes = strength != 0f;
        }
        else
        {
            int sub = Math.Clamp(subdivisions, 0, MaxSubdivisions);
            while (sub > 0 && (long)(corners.Length - 1) << sub > MaxSmoothedPoints) sub--;
            if (sub != Math.Max(0, subdivisions))
                Util.LogWarning($"SmoothPath: {subdivisions} subdivisions of {corners.Length - 1} segments are more than {MaxSmoothedPoints} points; {sub} are taken");
            int s = 1 << sub;
            for (int i = 0; i + 1 < corners.Length; i++)
            {
                Vector3 p = corners[i], q = corners[i + 1];
                for (int j = 0; j < s; j++) points.Add(p + (q - p) * ((float)j / s));
            }
            passes = true;
        }
        if (passes)
        {
            float k = Math.Clamp(strength, 0f, 1f);
            int rounds = Math.Min(iterations, MaxIterations);
            if (iterations > MaxIterations) Util.LogWarning($"SmoothPath: {iterations} smoothing passes are more than {MaxIterations}; {MaxIterations} are run");
            for (int r = 0; r < rounds; r++)
            {
                Vector3 prev = points[0];
                for (int m = 1; m < points.Count - 1; m++)
                {
                    Vector3 old = points[m];
                    points[m] = old + ((prev + points[m + 1]) / 2f - old) * k;
                    prev = old;
                }
            }
        }
        return points.ToArray();
    }
}
