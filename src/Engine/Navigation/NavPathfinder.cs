using System.Numerics;

namespace Tidewright.Engine;

/// <summary>A* over a mesh's triangles, then the shortest line through the shared edges (the funnel), in the ground plane.</summary>
internal static class NavPathfinder
{
    public static void Find(NavTriangleSet set, int start, Vector3 from, Vector3 to, NavMeshPath path)
    {
        int goal = set.Locate(to, out _);
        Vector3 end = to;
        bool complete = goal >= 0;
        if (goal >= 0) end = set.ClosestPoint(goal, to);

        var came = new Dictionary<int, int> { [start] = -1 };
        var cost = new Dictionary<int, float> { [start] = 0f };
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, Vector3.Distance(set.Centroid(start), to));
        bool reached = false;
        while (open.TryDequeue(out int t, out _))
        {
            if (t == goal) { reached = true; break; }
            foreach (int u in set.Neighbours[t])
            {
                // cut out by an obstacle
                if (NavObstacles.Carved(set.Centroid(u))) continue;
                float c = cost[t] + Vector3.Distance(set.Centroid(t), set.Centroid(u));
                if (cost.TryGetValue(u, out float known) && known <= c) continue;
                cost[u] = c;
                came[u] = t;
                open.Enqueue(u, c + Vector3.Distance(set.Centroid(u), to));
            }
        }
        if (!reached)
        {
            // the reachable point nearest the target
            complete = false;
            float best = float.MaxValue;
            foreach (int t in came.Keys)
            {
                Vector3 p = set.ClosestPoint(t, to);
                float d = Vector3.DistanceSquared(p, to);
                if (d < best) { best = d; goal = t; end = p; }
            }
        }
        Vector3 begin = set.ClosestPoint(start, from);
        if (complete && set.CoversSegment(begin, end) && !CrossesCarving(begin, end))
        {
            path._corners.Add(begin);
            path._corners.Add(end);
            path.status = NavMeshPathStatus.PathComplete;
            return;
        }
        var chain = new List<int>();
        for (int t = goal; t >= 0; t = came[t]) chain.Add(t);
        chain.Reverse();
        Funnel(set, chain, begin, end, path._corners);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    // checked every quarter unit, as the mesh's own cover is
    private static bool CrossesCarving(Vector3 from, Vector3 to)
    {
        if (!NavObstacles.AnyCarving()) return false;
        int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) * 4f));
        for (int i = 0; i <= steps; i++)
            if (NavObstacles.Carved(Vector3.Lerp(from, to, i / (float)steps))) return true;
        return false;
    }

    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    private static void Funnel(NavTriangleSet set, List<int> chain, Vector3 start, Vector3 end, List<Vector3> corners)
    {
        var lefts = new List<Vector3> { start };
        var rights = new List<Vector3> { start };
        for (int i = 0; i + 1 < chain.Count; i++)
        {
            set.SharedEdge(chain[i], chain[i + 1], out Vector3 p, out Vector3 q);
            // seen from this triangle's centre, the left end is the one counter-clockwise of the other
            Vector3 c = set.Centroid(chain[i]);
            if (Cross(c, p, q) > 0f) { lefts.Add(q); rights.Add(p); }
            else { lefts.Add(p); rights.Add(q); }
        }
        lefts.Add(end);
        rights.Add(end);

        corners.Add(start);
        Vector3 apex = start, left = lefts[0], right = rights[0];
        int apexAt = 0, leftAt = 0, rightAt = 0;
        for (int i = 1; i < lefts.Count; i++)
        {
            Vector3 l = lefts[i], r = rights[i];
            if (Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0f) { right = r; rightAt = i; }
                else
                {
                    Add(corners, left);
                    apex = left; apexAt = leftAt;
                    right = left = apex; rightAt = leftAt = apexAt;
                    i = apexAt;
                    continue;
                }
            }
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f) { left = l; leftAt = i; }
                else
                {
                    Add(corners, right);
                    apex = right; apexAt = rightAt;
                    right = left = apex; rightAt = leftAt = apexAt;
                    i = apexAt;
                    continue;
                }
            }
        }
        Add(corners, end);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    private static void Add(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !Same(corners[^1], p)) corners.Add(p);
    }
}
