using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The navigation mesh stand-in: walkable triangles added by content or tests, each of an area (0 "Walkable",
/// 1 "Not Walkable", 2 "Jump", as the engine's defaults name them). Queries: the nearest mesh point within a
/// distance, and paths between points as corner points. Triangles of one added mesh that share two vertex
/// indices are neighbours; separate meshes do not connect.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static readonly string[] AreaNames = { "Walkable", "Not Walkable", "Jump" };
    private static readonly Dictionary<int, NavTriangleSet> Meshes = new();
    private static int _nextId;

    /// <summary>The area index of a name, or -1.</summary>
    public static int GetAreaFromName(string areaName) => Array.IndexOf(AreaNames, areaName);

    /// <summary>Adds walkable triangles (vertex indices in threes) of one area; the id removes them again.</summary>
    public static int AddTriangles(Vector3[] vertices, int[] indices, int area = 0)
    {
        if (vertices is null || indices is null || indices.Length % 3 != 0) throw new ArgumentException("triangles need vertex indices in threes");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"vertex index {i} is out of range");
        int id = ++_nextId;
        Meshes[id] = new NavTriangleSet(vertices, indices, area);
        return id;
    }

    public static void RemoveTriangles(int id) => Meshes.Remove(id);

    public static void RemoveAllNavMeshData() => Meshes.Clear();

    internal static IEnumerable<NavTriangleSet> Sets => Meshes.Values;

    /// <summary>The mesh point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/> on the areas of the mask.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        foreach (NavTriangleSet set in Meshes.Values)
        {
            if (!InMask(set.Area, areaMask)) continue;
            if (!set.Nearest(sourcePosition, out Vector3 p, out _)) continue;
            float d = Vector3.Distance(sourcePosition, p);
            if (d > best) continue;
            best = d;
            found = true;
            hit = new NavMeshHit { position = p, distance = d, hit = true, mask = 1 << set.Area, normal = Vector3.UnitY };
        }
        return found;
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
}
