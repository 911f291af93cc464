using System.Numerics;

namespace Tidewright.Engine;

/// <summary>One added mesh: its triangles, their neighbours across shared edges, and point queries in the ground plane.</summary>
internal sealed class NavTriangleSet
{
    // how far above or below a triangle a point may be and still stand on it
    private const float StandTolerance = 2f;

    public readonly Vector3[] Vertices;
    public readonly int[] Indices;
    public readonly int Area;
    public readonly int[][] Neighbours;

    public NavTriangleSet(Vector3[] vertices, int[] indices, int area)
    {
        Vertices = (Vector3[])vertices.Clone();
        Indices = (int[])indices.Clone();
        Area = area;
        int n = Indices.Length / 3;
        var byEdge = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = Indices[t * 3 + e], b = Indices[t * 3 + (e + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (!byEdge.TryGetValue(key, out List<int> list)) byEdge[key] = list = new List<int>();
                list.Add(t);
            }
        var neighbours = new List<int>[n];
        for (int t = 0; t < n; t++) neighbours[t] = new List<int>();
        foreach (List<int> tris in byEdge.Values)
            for (int i = 0; i < tris.Count; i++)
                for (int j = 0; j < tris.Count; j++)
                    if (i != j && !neighbours[tris[i]].Contains(tris[j])) neighbours[tris[i]].Add(tris[j]);
        Neighbours = Array.ConvertAll(neighbours, l => l.ToArray());
    }

    public int Count => Indices.Length / 3;

    public (Vector3 a, Vector3 b, Vector3 c) Triangle(int t) => (Vertices[Indices[t * 3]], Vertices[Indices[t * 3 + 1]], Vertices[Indices[t * 3 + 2]]);

    public Vector3 Centroid(int t)
    {
        var (a, b, c) = Triangle(t);
        return (a + b + c) / 3f;
    }

    /// <summary>The two vertices triangles t and u share, or false.</summary>
    public bool SharedEdge(int t, int u, out Vector3 p, out Vector3 q)
    {
        p = q = default;
        int found = 0;
        for (int i = 0; i < 3 && found < 2; i++)
        {
            int v = Indices[t * 3 + i];
            for (int j = 0; j < 3; j++)
                if (Indices[u * 3 + j] == v)
                {
                    if (found++ == 0) p = Vertices[v];
                    else q = Vertices[v];
                    break;
                }
        }
        return found == 2;
    }

    /// <summary>The triangle a point stands on (or, off every one, the nearest within the tolerance), or -1.</summary>
    public int Locate(Vector3 point, out float distance)
    {
        int best = -1;
        distance = float.MaxValue;
        for (int t = 0; t < Count; t++)
        {
            float d = Vector3.Distance(point, ClosestPoint(t, point));
            if (d < distance) { distance = d; best = t; }
        }
        return distance <= StandTolerance ? best : -1;
    }

    /// <summary>Whether some triangle covers the point seen from above.</summary>
    public bool Covers(Vector3 p)
    {
        for (int t = 0; t < Count; t++)
        {
            var (a, b, c) = Triangle(t);
            float d1 = Side(p, a, b), d2 = Side(p, b, c), d3 = Side(p, c, a);
            bool neg = d1 < -1e-5f || d2 < -1e-5f || d3 < -1e-5f, pos = d1 > 1e-5f || d2 > 1e-5f || d3 > 1e-5f;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Side(Vector3 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Z - a.Z) - (b.Z - a.Z) * (p.X - a.X);

    /// <summary>Whether the straight line between two points stays over the mesh, checked every quarter unit.</summary>
    public bool CoversSegment(Vector3 from, Vector3 to)
    {
        float length = Vector3.Distance(from, to);
        int steps = Math.Max(1, (int)MathF.Ceiling(length * 4f));
        for (int i = 0; i <= steps; i++)
            if (!Covers(Vector3.Lerp(from, to, i / (float)steps))) return false;
        return true;
    }

    public bool Nearest(Vector3 point, out Vector3 nearest, out int triangle)
    {
        nearest = default;
        triangle = -1;
        float best = float.MaxValue;
        for (int t = 0; t < Count; t++)
        {
            Vector3 p = ClosestPoint(t, point);
            float d = Vector3.DistanceSquared(point, p);
            if (d < best) { best = d; nearest = p; triangle = t; }
        }
        return triangle >= 0;
    }

    /// <summary>The point of triangle t nearest to p (in space).</summary>
    public Vector3 ClosestPoint(int t, Vector3 p)
    {
        var (a, b, c) = Triangle(t);
        return Shapes.ClosestPointOnTriangle(p, a, b, c);
    }
}
