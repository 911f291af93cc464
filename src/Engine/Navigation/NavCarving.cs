using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// What carving obstacles cut out of a path query, seen from above: each footprint as a convex polygon (a box's
/// rectangle; a circle as the eight-sided polygon round it), straight stretches that enter one, and the way
/// round: a stretch that enters a footprint is replaced by the shortest way over the corners of the footprint
/// grown by a margin, each leg of it over the mesh and clear of every footprint.
/// </summary>
internal static class NavCarving
{
    private const int CircleSides = 8;
    // the footprints looked at for one way round, the nearest to the stretch
    private const int MaxAround = 8;
    // a query replaces at most this many stretches
    private const int MaxDetours = 64;

    internal sealed class Footprint
    {
        public Vector2 centre;
        public Vector2[] corners;  // counter-clockwise (x right, z up)
        public Vector2[] around;   // the corners grown by the margin
    }

    private static readonly List<Footprint> Found = new();

    /// <summary>The footprints of the obstacles carving now; empty (the same list) when none does.</summary>
    public static List<Footprint> Gather()
    {
        Found.Clear();
        foreach (NavMeshObstacle o in NavObstacles.All)
            if (o.isCarving) Found.Add(Of(o));
        return Found;
    }

    private static Footprint Of(NavMeshObstacle o)
    {
        Transform t = o.transform;
        if (o.shape == NavMeshObstacleShape.Box)
        {
            Vector3 c3 = t.TransformPoint(o.center);
            Vector3 half = Vector3.Abs(o.size) / 2f;
            Vector3 ax3 = t.TransformVector(new Vector3(half.X, 0f, 0f)), az3 = t.TransformVector(new Vector3(0f, 0f, half.Z));
            Vector2 c = new(c3.X, c3.Z), ax = new(ax3.X, ax3.Z), az = new(az3.X, az3.Z);
            float margin = Margin(MathF.Max(ax.Length(), az.Length()));
            Vector2 gx = Grow(ax, margin), gz = Grow(az, margin);
            return Made(c, new[] { c + ax + az, c - ax + az, c - ax - az, c + ax - az }, new[] { c + gx + gz, c - gx + gz, c - gx - gz, c + gx - gz });
        }
        Vector3 centre = t.TransformPoint(o.center);
        Vector3 s = Vector3.Abs(t.lossyScale);
        float r = MathF.Abs(o.radius) * MathF.Max(s.X, s.Z);
        float k = 1f / MathF.Cos(MathF.PI / CircleSides);
        var cc = new Vector2(centre.X, centre.Z);
        var corners = new Vector2[CircleSides];
        var around = new Vector2[CircleSides];
        float grown = r + Margin(r);
        for (int i = 0; i < CircleSides; i++)
        {
            float a = (i + 0.5f) * MathF.Tau / CircleSides;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            corners[i] = cc + d * (r * k);
            around[i] = cc + d * (grown * k);
        }
        return Made(cc, corners, around);
    }

    // a little room beside a footprint, so that a way along its side does not count as entering it
    private static float Margin(float size) => 0.05f + size * 0.02f;

    private static Vector2 Grow(Vector2 axis, float by)
    {
        float len = axis.Length();
        return len > 1e-6f ? axis * ((len + by) / len) : new Vector2(by, 0f);
    }

    private static Footprint Made(Vector2 centre, Vector2[] corners, Vector2[] around)
    {
        if (SignedArea(corners) < 0f)
        {
            Array.Reverse(corners);
            Array.Reverse(around);
        }
        return new Footprint { centre = centre, corners = corners, around = around };
    }

    private static float SignedArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            Vector2 u = p[i], v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a / 2f;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Whether the point lies inside the footprint (its edge counts as outside).</summary>
    public static bool Inside(Footprint f, Vector2 p)
    {
        Vector2[] c = f.corners;
        for (int i = 0; i < c.Length; i++)
        {
            Vector2 a = c[i], b = c[(i + 1) % c.Length];
            if (Cross(b - a, p - a) <= 0f) return false;
        }
        return true;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Whether the stretch passes through the footprint's inside (touching its edge does not count).</summary>
    public static bool Enters(Footprint f, Vector2 a, Vector2 b)
    {
        Vector2[] c = f.corners;
        for (int i = 0; i < c.Length; i++)
        {
            Vector2 p = c[i], q = c[(i + 1) % c.Length];
            Vector2 e = q - p;
            float len = e.Length();
            if (len < 1e-9f) continue;
            var n = new Vector2(e.Y, -e.X) / len; // outward for a counter-clockwise polygon
            float edge = Vector2.Dot(p, n);
            if (MathF.Min(Vector2.Dot(a, n), Vector2.Dot(b, n)) >= edge - 1e-4f) return false;
        }
        Vector2 d = b - a;
        float dl = d.Length();
        if (dl < 1e-9f) return Inside(f, a);
        var m = new Vector2(-d.Y, d.X) / dl;
        float at = Vector2.Dot(a, m), lo = float.MaxValue, hi = float.MinValue;
        foreach (Vector2 p in c)
        {
            float v = Vector2.Dot(p, m);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        return at > lo + 1e-4f && at < hi - 1e-4f;
    }

    /// <summary>The footprint the stretch enters nearest its start, one holding either end left out, or null.</summary>
    public static Footprint Blocking(List<Footprint> all, Vector3 from, Vector3 to)
    {
        Vector2 a = Flat(from), b = Flat(to);
        Footprint best = null;
        float bestAt = float.MaxValue;
        foreach (Footprint f in all)
        {
            if (Inside(f, a) || Inside(f, b) || !Enters(f, a, b)) continue;
            float at = Vector2.DistanceSquared(a, f.centre);
            if (at < bestAt) { bestAt = at; best = f; }
        }
        return best;
    }

    /// <summary>Replaces every stretch of the corners that enters a footprint by the way round it, where there is one.</summary>
    public static void Detour(NavTriangleSet set, List<Footprint> all, List<Vector3> corners)
    {
        if (all.Count == 0) return;
        int detours = 0;
        for (int i = 0; i + 1 < corners.Count && detours < MaxDetours; i++)
        {
            Footprint f = Blocking(all, corners[i], corners[i + 1]);
            if (f is null) continue;
            List<Vector3> way = WayRound(set, all, f, corners[i], corners[i + 1]);
            if (way is null) continue;
            corners.InsertRange(i + 1, way);
            detours++;
            i += way.Count;
        }
    }

    // the shortest way from a to b over the grown corners of the footprints near the stretch, or null
    private static List<Vector3> WayRound(NavTriangleSet set, List<Footprint> all, Footprint first, Vector3 a, Vector3 b)
    {
        Vector2 mid = (Flat(a) + Flat(b)) / 2f;
        var near = new List<Footprint>(all);
        near.Remove(first);
        near.Sort((x, y) => Vector2.DistanceSquared(x.centre, mid).CompareTo(Vector2.DistanceSquared(y.centre, mid)));
        if (near.Count > MaxAround - 1) near.RemoveRange(MaxAround - 1, near.Count - (MaxAround - 1));
        near.Insert(0, first);

        float y = (a.Y + b.Y) / 2f;
        var nodes = new List<Vector3> { a, b };
        foreach (Footprint f in near)
            foreach (Vector2 p in f.around)
            {
                var v = new Vector3(p.X, y, p.Y);
                if (!InsideAny(all, p) && set.Covers(v)) nodes.Add(v);
            }

        // Dijkstra over the legs that stay over the mesh and out of every footprint
        int n = nodes.Count;
        var dist = new float[n];
        var prev = new int[n];
        var done = new bool[n];
        Array.Fill(dist, float.MaxValue);
        Array.Fill(prev, -1);
        dist[0] = 0f;
        for (int round = 0; round < n; round++)
        {
            int u = -1;
            for (int k = 0; k < n; k++)
                if (!done[k] && dist[k] < float.MaxValue && (u < 0 || dist[k] < dist[u])) u = k;
            if (u < 0 || u == 1) break;
            done[u] = true;
            for (int v = 0; v < n; v++)
            {
                if (done[v] || v == u) continue;
                float c = dist[u] + Vector3.Distance(nodes[u], nodes[v]);
                if (c >= dist[v]) continue;
                if (!Clear(set, all, nodes[u], nodes[v])) continue;
                dist[v] = c;
                prev[v] = u;
            }
        }
        if (prev[1] < 0) return null;
        var way = new List<Vector3>();
        for (int k = prev[1]; k > 0; k = prev[k]) way.Add(nodes[k]);
        way.Reverse();
        return way;
    }

    private static bool InsideAny(List<Footprint> all, Vector2 p)
    {
        foreach (Footprint f in all)
            if (Inside(f, p)) return true;
        return false;
    }

    private static bool Clear(NavTriangleSet set, List<Footprint> all, Vector3 a, Vector3 b)
    {
        Vector2 fa = Flat(a), fb = Flat(b);
        foreach (Footprint f in all)
            if (!Inside(f, fa) && !Inside(f, fb) && Enters(f, fa, fb)) return false;
        return set.CoversSegment(a, b);
    }

    /// <summary>The footprint edge nearest the point, with the normal pointing away from the footprint.</summary>
    public static bool NearestEdge(List<Footprint> all, Vector3 point, out Vector3 at, out float distance, out Vector3 normal)
    {
        at = normal = default;
        distance = float.MaxValue;
        Vector2 p = Flat(point);
        bool found = false;
        foreach (Footprint f in all)
        {
            Vector2[] c = f.corners;
            for (int i = 0; i < c.Length; i++)
            {
                Vector2 a = c[i], b = c[(i + 1) % c.Length], e = b - a;
                float len2 = e.LengthSquared();
                float u = len2 > 0f ? Math.Clamp(Vector2.Dot(p - a, e) / len2, 0f, 1f) : 0f;
                Vector2 q = a + e * u;
                float d = Vector2.Distance(p, q);
                if (d >= distance) continue;
                distance = d;
                at = new Vector3(q.X, point.Y, q.Y);
                Vector2 n = len2 > 0f ? Vector2.Normalize(new Vector2(e.Y, -e.X)) : Vector2.Zero;
                normal = new Vector3(n.X, 0f, n.Y);
                found = true;
            }
        }
        return found;
    }
}
