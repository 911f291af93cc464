using System.Numerics;

namespace Tidewright.Engine;

/// <summary>A* over a mesh's triangles, then the shortest line through the shared edges (the funnel), in the ground plane.</summary>
internal static class NavPathfinder
{
    private static readonly PriorityQueue<(int triangle, float cost), float> Open = new();
    private static readonly List<int> Visited = new();

    public static void Find(NavTriangleSet set, int start, Vector3 from, Vector3 to, NavMeshPath path)
    {
        int goal = set.Locate(to, out _);
        Vector3 end = to;
        bool complete = goal >= 0;
        if (goal >= 0) end = set.ClosestPoint(goal, to);
        List<NavCarving.Footprint> carved = NavCarving.Gather();

        Vector3 begin = set.ClosestPoint(start, from);
        // the straight way needs no search
        if (complete && set.CoversSegment(begin, end) && NavCarving.Blocking(carved, begin, end) is null)
        {
            path._corners.Add(begin);
            path._corners.Add(end);
            path.status = NavMeshPathStatus.PathComplete;
            return;
        }

        int gen = set.BeginSearch();
        float[] cost = set.Cost;
        int[] came = set.Came;
        Open.Clear();
        Visited.Clear();
        set.Mark(start, gen);
        Visited.Add(start);
        cost[start] = 0f;
        came[start] = -1;
        Open.Enqueue((start, 0f), Vector3.Distance(set.Centroid(start), to));
        bool reached = false;
        while (Open.TryDequeue(out (int triangle, float cost) entry, out _))
        {
            int t = entry.triangle;
            if (t == goal) { reached = true; break; }
            // an entry left behind by a cheaper way found later
            if (entry.cost > cost[t]) continue;
            Vector3 ct = set.Centroid(t);
            foreach (int u in set.Neighbours[t])
            {
                Vector3 cu = set.Centroid(u);
                // cut out by an obstacle
                if (carved.Count > 0 && NavObstacles.Carved(cu)) continue;
                float c = cost[t] + Vector3.Distance(ct, cu);
                if (!set.Mark(u, gen))
                {
                    if (cost[u] <= c) continue;
                }
                else Visited.Add(u);
                cost[u] = c;
                came[u] = t;
                Open.Enqueue((u, c), c + Vector3.Distance(cu, to));
            }
        }
        Open.Clear();
        if (!reached)
        {
            // the reachable point nearest the target
            complete = false;
            float best = float.MaxValue;
            foreach (int t in Visited)
            {
                Vector3 p = set.ClosestPoint(t, to);
                float d = Vector3.DistanceSquared(p, to);
                if (d < best) { best = d; goal = t; end = p; }
            }
        }
        var chain = new List<int>();
        for (int t = goal; t >= 0; t = came[t]) chain.Add(t);
        chain.Reverse();
        Funnel(set, chain, begin, end, path._corners);
        Shortcut(set, carved, path._corners);
        NavCarving.Detour(set, carved, path._corners);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    // The funnel gives the shortest way through the triangles the search went by, and on big or even triangles
    // the search may go by a stair of them: from each corner the way goes straight on to the last corner it can
    // still see over the mesh, leaving out the ones between.
    private static void Shortcut(NavTriangleSet set, List<NavCarving.Footprint> carved, List<Vector3> corners)
    {
        if (corners.Count < 3) return;
        int kept = 1;
        int from = 0;
        while (from < corners.Count - 1)
        {
            int to = from + 1;
            while (to + 1 < corners.Count && Sees(set, carved, corners[from], corners[to + 1])) to++;
            corners[kept++] = corners[to];
            from = to;
        }
        corners.RemoveRange(kept, corners.Count - kept);
    }

    private static bool Sees(NavTriangleSet set, List<NavCarving.Footprint> carved, Vector3 a, Vector3 b) =>
        set.CoversSegment(a, b) && NavCarving.Blocking(carved, a, b) is null;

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
        // a path has both its ends, even where they meet
        if (corners.Count == 1) corners.Add(end);
        else Add(corners, end);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    private static void Add(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count == 0 || !Same(corners[^1], p)) corners.Add(p);
    }
}
