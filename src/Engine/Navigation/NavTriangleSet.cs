using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// One added mesh: its triangles, their neighbours across shared edges, its rim (the edges no other triangle
/// shares), cell indexes of both, and point and segment queries in the ground plane. The vertices are kept as
/// added; every query takes and gives positions of the world as shifted now (<see cref="Offset"/>).
/// </summary>
internal sealed class NavTriangleSet
{
    // how far above or below a triangle a point may be and still stand on it
    private const float StandTolerance = 2f;
    // slack of the ground-plane tests: a point this near a triangle's side counts as on it
    private const double Slack = 1e-4;

    private readonly Vector3[] _vertices;
    public readonly int[] Indices;
    public readonly int Area;
    public readonly int[][] Neighbours;
    // the triangle across edge e (vertex e to vertex e + 1) of triangle t at [t * 3 + e], -1 on the rim
    private readonly int[] _across;
    private readonly Vector3[] _centroids;
    // +1 when a triangle runs counter-clockwise seen from above (x right, z up), -1 clockwise, 0 flat
    private readonly sbyte[] _winding;
    private readonly int[] _rim;
    private readonly NavCellIndex _triangleCells, _rimCells;
    private readonly Vector3 _addedAt;

    // scratch of the searches, main thread only
    private int[] _stamp, _rimStamp;
    private int _generation;
    internal float[] Cost;
    internal int[] Came;

    /// <param name="addedAt">the navigation origin offset that the vertices were given in</param>
    public NavTriangleSet(Vector3[] vertices, int[] indices, int area, Vector3 addedAt)
    {
        _vertices = (Vector3[])vertices.Clone();
        Indices = (int[])indices.Clone();
        Area = area;
        _addedAt = addedAt;
        int n = Indices.Length / 3;

        var byEdge = new Dictionary<(int, int), int>(Indices.Length);
        _across = new int[Indices.Length];
        Array.Fill(_across, -1);
        var neighbours = new List<int>[n];
        for (int t = 0; t < n; t++) neighbours[t] = new List<int>(3);
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = Indices[t * 3 + e], b = Indices[t * 3 + (e + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (!byEdge.TryGetValue(key, out int other)) { byEdge[key] = t * 3 + e; continue; }
                int u = other / 3;
                // an edge met a third time joins nothing more: the first pair keeps it
                if (_across[other] >= 0 || u == t) continue;
                _across[other] = t;
                _across[t * 3 + e] = u;
                if (!neighbours[t].Contains(u)) neighbours[t].Add(u);
                if (!neighbours[u].Contains(t)) neighbours[u].Add(t);
            }
        Neighbours = Array.ConvertAll(neighbours, l => l.ToArray());

        _centroids = new Vector3[n];
        _winding = new sbyte[n];
        var rim = new List<int>();
        for (int t = 0; t < n; t++)
        {
            Vector3 a = _vertices[Indices[t * 3]], b = _vertices[Indices[t * 3 + 1]], c = _vertices[Indices[t * 3 + 2]];
            _centroids[t] = (a + b + c) / 3f;
            double o = Orient(a, b, c);
            _winding[t] = (sbyte)(o > 0 ? 1 : o < 0 ? -1 : 0);
            for (int e = 0; e < 3; e++)
                if (_across[t * 3 + e] < 0) rim.Add(t * 3 + e);
        }
        _rim = rim.ToArray();
        _triangleCells = new NavCellIndex(n, TriangleBox);
        _rimCells = new NavCellIndex(_rim.Length, RimBox);
        _stamp = new int[n];
        _rimStamp = new int[_rim.Length];
        Cost = new float[n];
        Came = new int[n];
    }

    public int Count => Indices.Length / 3;
    public int VertexCount => _vertices.Length;
    public int RimCount => _rim.Length;

    /// <summary>How far the mesh has moved with the world since it was added.</summary>
    public Vector3 Offset => NavMesh.originOffset - _addedAt;

    public (Vector3 a, Vector3 b, Vector3 c) Triangle(int t)
    {
        Vector3 o = Offset;
        return (_vertices[Indices[t * 3]] + o, _vertices[Indices[t * 3 + 1]] + o, _vertices[Indices[t * 3 + 2]] + o);
    }

    public Vector3 Centroid(int t) => _centroids[t] + Offset;

    /// <summary>The two vertices triangles t and u share, or false.</summary>
    public bool SharedEdge(int t, int u, out Vector3 p, out Vector3 q)
    {
        p = q = default;
        for (int e = 0; e < 3; e++)
            if (_across[t * 3 + e] == u)
            {
                Vector3 o = Offset;
                p = _vertices[Indices[t * 3 + e]] + o;
                q = _vertices[Indices[t * 3 + (e + 1) % 3]] + o;
                return true;
            }
        return false;
    }

    // ---- points ----

    /// <summary>The triangle a point stands on (or, off every one, the nearest within the tolerance), or -1.</summary>
    public int Locate(Vector3 point, out float distance)
    {
        Vector3 p = point - Offset;
        int best = -1;
        distance = float.MaxValue;
        int x0 = _triangleCells.CellX(p.X - StandTolerance), x1 = _triangleCells.CellX(p.X + StandTolerance);
        int z0 = _triangleCells.CellZ(p.Z - StandTolerance), z1 = _triangleCells.CellZ(p.Z + StandTolerance);
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                foreach (int t in _triangleCells.Items(cx, cz))
                {
                    float d = Vector3.Distance(p, LocalClosest(t, p));
                    if (d < distance) { distance = d; best = t; }
                }
        return distance <= StandTolerance ? best : -1;
    }

    /// <summary>Whether some triangle covers the point seen from above.</summary>
    public bool Covers(Vector3 point) => TriangleAt(point - Offset) >= 0;

    // the triangle whose ground-plane shape holds the local point (with the slack), or -1
    private int TriangleAt(Vector3 p)
    {
        foreach (int t in _triangleCells.Items(_triangleCells.CellX(p.X), _triangleCells.CellZ(p.Z)))
            if (Holds(t, p.X, p.Z)) return t;
        return -1;
    }

    private bool Holds(int t, double x, double z)
    {
        int w = _winding[t];
        if (w == 0) return false;
        for (int e = 0; e < 3; e++)
        {
            Vector3 a = _vertices[Indices[t * 3 + e]], b = _vertices[Indices[t * 3 + (e + 1) % 3]];
            double ex = b.X - a.X, ez = b.Z - a.Z;
            double side = w * (ex * (z - a.Z) - ez * (x - a.X));
            if (side < -Slack * Math.Sqrt(ex * ex + ez * ez)) return false;
        }
        return true;
    }

    /// <summary>
    /// The mesh point nearest to <paramref name="point"/> (in space) no farther than <paramref name="maxDistance"/>:
    /// the cells are searched in rings outwards until no nearer triangle can be left.
    /// </summary>
    public bool Nearest(Vector3 point, float maxDistance, out Vector3 nearest, out int triangle)
    {
        var v = new NearestTriangle(this, point - Offset, maxDistance >= 0f ? maxDistance : 0f);
        _triangleCells.VisitRings(v.p.X, v.p.Z, ref v);
        triangle = v.triangle;
        nearest = v.nearest + Offset;
        return triangle >= 0;
    }

    private struct NearestTriangle : ICellVisitor
    {
        private readonly NavTriangleSet _set;
        private readonly int _gen;
        public readonly Vector3 p;
        public float best;
        public Vector3 nearest;
        public int triangle;

        public NearestTriangle(NavTriangleSet set, Vector3 p, float reach)
        {
            _set = set;
            _gen = set.NextGeneration();
            this.p = p;
            best = reach;
            nearest = default;
            triangle = -1;
        }

        public readonly float Reach => best;

        public void Visit(int t)
        {
            if (_set._stamp[t] == _gen) return;
            _set._stamp[t] = _gen;
            Vector3 q = _set.LocalClosest(t, p);
            float d = Vector3.Distance(p, q);
            if (d <= best) { best = d; nearest = q; triangle = t; }
        }
    }

    /// <summary>The point of triangle t nearest to p (in space).</summary>
    public Vector3 ClosestPoint(int t, Vector3 p)
    {
        Vector3 o = Offset;
        return LocalClosest(t, p - o) + o;
    }

    private Vector3 LocalClosest(int t, Vector3 p) =>
        Shapes.ClosestPointOnTriangle(p, _vertices[Indices[t * 3]], _vertices[Indices[t * 3 + 1]], _vertices[Indices[t * 3 + 2]]);

    // ---- segments ----

    /// <summary>
    /// Whether the straight line between two points stays over the mesh, seen from above: it is followed from
    /// triangle to triangle across their shared edges and fails where it would leave through the rim.
    /// </summary>
    public bool CoversSegment(Vector3 from, Vector3 to)
    {
        Vector3 o = Offset;
        Vector3 a = from - o, b = to - o;
        double dx = b.X - a.X, dz = b.Z - a.Z;
        double length = Math.Sqrt(dx * dx + dz * dz);
        if (length < 1e-6) return TriangleAt(a) >= 0;
        // start just past the first end, so that a line leaving a corner shared by many triangles starts in the right one
        double s = Math.Min(0.5, 1e-2 / length);
        int t = TriangleAt(new Vector3((float)(a.X + dx * s), 0f, (float)(a.Z + dz * s)));
        if (t < 0 || TriangleAt(a) < 0) return false;
        for (int guard = 0; guard <= Count; guard++)
        {
            int w = _winding[t];
            int exit = -1;
            double exitAt = double.MaxValue;
            bool exitToRim = false;
            for (int e = 0; e < 3; e++)
            {
                Vector3 p = _vertices[Indices[t * 3 + e]], q = _vertices[Indices[t * 3 + (e + 1) % 3]];
                double ex = q.X - p.X, ez = q.Z - p.Z;
                // the side of the edge along the line (its length times the distance, positive inside), falling
                // where the line heads out; the line leaves where it is more than the slack outside
                double fa = w * (ex * (a.Z - p.Z) - ez * (a.X - p.X));
                double fd = w * (ex * dz - ez * dx);
                if (fd >= 0) continue;
                double at = Math.Max(s, (Slack * Math.Sqrt(ex * ex + ez * ez) + fa) / -fd);
                bool rim = _across[t * 3 + e] < 0;
                // leaving through a corner, prefer the side that goes on over the mesh
                bool tie = Math.Abs(at - exitAt) * length < 1e-3;
                if (at < exitAt && !(tie && !exitToRim && rim) || tie && exitToRim && !rim)
                {
                    exitAt = at;
                    exit = e;
                    exitToRim = rim;
                }
            }
            if (exit < 0 || exitAt >= 1.0) return true;
            int next = _across[t * 3 + exit];
            if (next < 0) return false;
            s = exitAt;
            t = next;
        }
        return false;
    }

    // ---- the rim ----

    /// <summary>
    /// The rim edge nearest to the point (in the ground plane), with the point on it, the distance and the edge's
    /// normal pointing into the mesh; false for a mesh without a rim.
    /// </summary>
    public bool NearestRim(Vector3 point, out Vector3 at, out float distance, out Vector3 normal)
    {
        at = normal = default;
        distance = float.MaxValue;
        if (_rim.Length == 0) return false;
        Vector3 o = Offset;
        var v = new NearestRimEdge(this, point - o);
        _rimCells.VisitRings(v.p.X, v.p.Z, ref v);
        RimEnds(v.edge, out Vector3 ra, out Vector3 rb);
        var n = new Vector3(-(rb.Z - ra.Z), 0f, rb.X - ra.X);
        // the inside of a counter-clockwise triangle lies to the left of its edges
        if (_winding[v.edge / 3] < 0) n = -n;
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Vector3.Zero;
        at = v.at + o;
        distance = v.best;
        return true;
    }

    private struct NearestRimEdge : ICellVisitor
    {
        private readonly NavTriangleSet _set;
        private readonly int _gen;
        public readonly Vector3 p;
        public float best;
        public Vector3 at;
        public int edge;

        public NearestRimEdge(NavTriangleSet set, Vector3 p)
        {
            _set = set;
            _gen = set.NextGeneration();
            this.p = p;
            best = float.MaxValue;
            at = default;
            edge = -1;
        }

        public readonly float Reach => best;

        public void Visit(int r)
        {
            if (_set._rimStamp[r] == _gen) return;
            _set._rimStamp[r] = _gen;
            _set.RimEnds(_set._rim[r], out Vector3 a, out Vector3 b);
            Vector3 q = ClosestOnSegmentFlat(p, a, b);
            float d = MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
            if (d < best) { best = d; at = q; edge = _set._rim[r]; }
        }
    }

    private void RimEnds(int edge, out Vector3 a, out Vector3 b)
    {
        int t = edge / 3, e = edge % 3;
        a = _vertices[Indices[t * 3 + e]];
        b = _vertices[Indices[t * 3 + (e + 1) % 3]];
    }

    private static Vector3 ClosestOnSegmentFlat(Vector3 p, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = ex * ex + ez * ez;
        float u = len2 > 0f ? Math.Clamp(((p.X - a.X) * ex + (p.Z - a.Z) * ez) / len2, 0f, 1f) : 0f;
        return Vector3.Lerp(a, b, u);
    }

    // ---- helpers ----

    private int NextGeneration()
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_rimStamp);
            _generation = 1;
        }
        return _generation;
    }

    /// <summary>A fresh mark for the searches of <see cref="NavPathfinder"/>; see <see cref="Mark"/>.</summary>
    internal int BeginSearch() => NextGeneration();

    /// <summary>Marks triangle t for the search; false when it was marked already.</summary>
    internal bool Mark(int t, int generation)
    {
        if (_stamp[t] == generation) return false;
        _stamp[t] = generation;
        return true;
    }

    internal bool Marked(int t, int generation) => _stamp[t] == generation;

    private static double Orient(Vector3 a, Vector3 b, Vector3 c) =>
        ((double)b.X - a.X) * ((double)c.Z - a.Z) - ((double)b.Z - a.Z) * ((double)c.X - a.X);

    private (float, float, float, float) TriangleBox(int t)
    {
        Vector3 a = _vertices[Indices[t * 3]], b = _vertices[Indices[t * 3 + 1]], c = _vertices[Indices[t * 3 + 2]];
        return (MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Z, MathF.Min(b.Z, c.Z)),
            MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
    }

    private (float, float, float, float) RimBox(int r)
    {
        RimEnds(_rim[r], out Vector3 a, out Vector3 b);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
    }
}
