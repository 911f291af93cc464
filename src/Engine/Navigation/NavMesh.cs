using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The navigation mesh stand-in: walkable triangles added by content or tests, each of an area (0 "Walkable",
/// 1 "Not Walkable", 2 "Jump", as the engine's defaults name them). Queries: the nearest mesh point within a
/// distance, paths between points as corner points, and the nearest edge of the mesh. Triangles of one added
/// mesh that share two vertex indices are neighbours; separate meshes do not connect.
/// Positions are those of the world as the floating origin has shifted it: <see cref="originOffset"/> is the
/// shift, and every mesh moves with it from where it was added.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    public const int MaxVertices = 1 << 22;
    public const int MaxTriangles = 1 << 23;

    private static readonly string[] AreaNames = { "Walkable", "Not Walkable", "Jump" };
    private static readonly Dictionary<int, NavTriangleSet> Meshes = new();
    private static int _nextId;
    private static Vector3 _originOffset;

    public const float DefaultAvoidancePredictionTime = 2f;
    public const int DefaultPathfindingIterationsPerFrame = 100;

    /// <summary>How far ahead agents look to avoid each other, in seconds (kept as a setting).</summary>
    public static float avoidancePredictionTime { get; set; } = DefaultAvoidancePredictionTime;

    /// <summary>The budget of the engine's asynchronous path finding per frame (kept as a setting: paths are found at once).</summary>
    public static int pathfindingIterationsPerFrame { get; set; } = DefaultPathfindingIterationsPerFrame;

    /// <summary>
    /// The floating origin's shift of the world: a point the content placed at p is at p + originOffset now. The
    /// world mover sets it after every shift; meshes added before move with it, and so do the routes of the
    /// listeners of <see cref="originShifted"/>.
    /// </summary>
    public static Vector3 originOffset
    {
        get => _originOffset;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z)) { Log.Error($"Navigation origin offset {value} refused: not finite"); return; }
            Vector3 delta = value - _originOffset;
            if (delta == Vector3.Zero) return;
            _originOffset = value;
            Action<Vector3> handlers = originShifted;
            if (handlers is null) return;
            foreach (Action<Vector3> h in Delegate.EnumerateInvocationList(handlers))
            {
                try { h(delta); }
                catch (Exception e) { Log.Exception(e, "Navigation origin shift listener"); }
            }
        }
    }

    /// <summary>Told the change of <see cref="originOffset"/> each time it changes.</summary>
    public static event Action<Vector3> originShifted;

    /// <summary>The area index of a name, or -1.</summary>
    public static int GetAreaFromName(string areaName) => Array.IndexOf(AreaNames, areaName);

    /// <summary>
    /// Adds walkable triangles (vertex indices in threes, positions in the world as shifted now) of one area; the
    /// id removes them again.
    /// </summary>
    public static int AddTriangles(Vector3[] vertices, int[] indices, int area = 0) => Add(vertices, indices, area, _originOffset);

    /// <summary>Adds a mesh the content made, in the content's own (unshifted) positions; 0 with a logged error when it cannot.</summary>
    public static int AddNavMeshData(NavMeshData data)
    {
        if (data is null) { Log.Error("No navigation mesh data to add"); return 0; }
        try { return Add(data.vertices, data.indices, data.area, Vector3.Zero); }
        catch (ArgumentException e)
        {
            Log.Error($"Navigation mesh '{data.name}' refused: {e.Message}");
            return 0;
        }
    }

    private static int Add(Vector3[] vertices, int[] indices, int area, Vector3 addedAt)
    {
        if (vertices is null || indices is null || indices.Length % 3 != 0) throw new ArgumentException("triangles need vertex indices in threes");
        if (vertices.Length > MaxVertices || indices.Length / 3 > MaxTriangles)
            throw new ArgumentException($"{vertices.Length} vertices and {indices.Length / 3} triangles are more than {MaxVertices} and {MaxTriangles}");
        if ((uint)area >= 32u) throw new ArgumentException($"area {area} is not one of 0..31");
        foreach (Vector3 v in vertices)
            if (!float.IsFinite(v.X + v.Y + v.Z)) throw new ArgumentException($"vertex {v} is not finite");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"vertex index {i} is out of range");
        int id = ++_nextId;
        Meshes[id] = new NavTriangleSet(vertices, indices, area, addedAt);
        return id;
    }

    public static void RemoveTriangles(int id) => Meshes.Remove(id);

    public static void RemoveAllNavMeshData() => Meshes.Clear();

    /// <summary>No meshes, no shift, the default settings: a fresh host's navigation.</summary>
    public static void Reset()
    {
        Meshes.Clear();
        _originOffset = Vector3.Zero;
        originShifted = null;
        avoidancePredictionTime = DefaultAvoidancePredictionTime;
        pathfindingIterationsPerFrame = DefaultPathfindingIterationsPerFrame;
    }

    internal static IEnumerable<NavTriangleSet> Sets => Meshes.Values;

    /// <summary>Triangles of the mesh added under the id, or 0 for none.</summary>
    public static int TriangleCount(int id) => Meshes.TryGetValue(id, out NavTriangleSet s) ? s.Count : 0;

    /// <summary>The mesh point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> on the areas of the mask.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!Finite(sourcePosition) || float.IsNaN(maxDistance)) return false;
        float best = maxDistance;
        bool found = false;
        foreach (NavTriangleSet set in Meshes.Values)
        {
            if (!InMask(set.Area, areaMask)) continue;
            if (!set.Nearest(sourcePosition, best, out Vector3 p, out _)) continue;
            float d = Vector3.Distance(sourcePosition, p);
            if (d > best) continue;
            best = d;
            found = true;
            hit = new NavMeshHit { position = p, distance = d, hit = true, mask = 1 << set.Area, normal = Vector3.UnitY };
        }
        return found;
    }

    /// <summary>
    /// The edge of the mesh (areas of the mask) nearest to the point in the ground plane: a rim edge of a mesh, or
    /// the side of a carving obstacle's footprint; the hit holds the point on it, the distance and the normal
    /// pointing away from the edge into the walkable side. False when there is no edge.
    /// </summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (!Finite(sourcePosition)) return false;
        float best = float.MaxValue;
        foreach (NavTriangleSet set in Meshes.Values)
        {
            if (!InMask(set.Area, areaMask)) continue;
            if (!set.NearestRim(sourcePosition, out Vector3 at, out float d, out Vector3 n) || d >= best) continue;
            best = d;
            hit = new NavMeshHit { position = at, distance = d, normal = n, hit = true, mask = 1 << set.Area };
        }
        if (hit.hit && NavCarving.NearestEdge(NavCarving.Gather(), sourcePosition, out Vector3 cAt, out float cd, out Vector3 cn) && cd < best)
            hit = new NavMeshHit { position = cAt, distance = cd, normal = cn, hit = true, mask = hit.mask };
        return hit.hit;
    }

    /// <summary>
    /// A path over the areas of the mask: complete when both ends lie on connected triangles, partial (ending at
    /// the reachable point nearest the target) when the target's triangle cannot be reached; false with an
    /// invalid path when the start is on no triangle.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        if (path is null) return false;
        path.ClearCorners();
        if (!Finite(sourcePosition) || !Finite(targetPosition)) return false;
        NavTriangleSet startSet = null;
        int start = -1;
        float bestStart = float.MaxValue;
        foreach (NavTriangleSet set in Meshes.Values)
        {
            if (!InMask(set.Area, areaMask)) continue;
            int t = set.Locate(sourcePosition, out float d);
            if (t >= 0 && d < bestStart) { bestStart = d; start = t; startSet = set; }
        }
        if (startSet is null) return false;
        NavPathfinder.Find(startSet, start, sourcePosition, targetPosition, path);
        return path.status != NavMeshPathStatus.PathInvalid;
    }

    internal static bool InMask(int area, int mask) => area >= 0 && area < 32 && (mask & (1 << area)) != 0;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
}
