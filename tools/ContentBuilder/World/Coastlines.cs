using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Simplify;

namespace Tidewright.Tools.World;

/// <summary>
/// The sea-level contour of the terrains as polygons: marching squares over each tile's samples, the pieces joined
/// across tiles by the sample edge they cross, then shells (land on the left, counter-clockwise in x and z) with
/// their holes (lakes). Simplified by at most <see cref="Tolerance"/> units, keeping every ring valid.
/// </summary>
public static class Coastlines
{
    public const float Tolerance = 0.75f;
    private static readonly GeometryFactory Factory = new();

    // an edge of the global sample lattice: from (i, j) one step along x (dir 0) or along z (dir 1)
    private readonly record struct Edge(int i, int j, int dir);

    public static List<Polygon> Trace(IReadOnlyList<TileSamples> tiles)
    {
        var next = new Dictionary<Edge, (Edge to, Vector2 at)>();
        foreach (TileSamples t in tiles) Squares(t, next);

        var rings = new List<LinearRing>();
        var left = new HashSet<Edge>(next.Keys);
        // start each ring at its smallest edge, so the output does not hang on dictionary order
        foreach (Edge start in next.Keys.OrderBy(e => e.i).ThenBy(e => e.j).ThenBy(e => e.dir))
        {
            if (!left.Contains(start)) continue;
            var pts = new List<Coordinate>();
            Edge e = start;
            do
            {
                if (!left.Remove(e) || !next.TryGetValue(e, out var step))
                    throw new InvalidDataException($"the coastline breaks off at the sample edge {e}");
                Vector2 p = step.at;
                if (pts.Count == 0 || pts[^1].X != p.X || pts[^1].Y != p.Y) pts.Add(new Coordinate(p.X, p.Y));
                e = step.to;
            } while (e != start);
            if (pts.Count < 3) continue;
            pts.Add(pts[0].Copy());
            rings.Add(Factory.CreateLinearRing(pts.ToArray()));
        }

        var shells = rings.Where(r => NetTopologySuite.Algorithm.Orientation.IsCCW(r.CoordinateSequence)).ToList();
        var holes = rings.Where(r => !NetTopologySuite.Algorithm.Orientation.IsCCW(r.CoordinateSequence)).ToList();
        var polys = new List<Polygon>();
        foreach (LinearRing shell in shells)
        {
            Polygon plain = Factory.CreatePolygon(shell);
            var own = holes.Where(h => plain.Contains(Factory.CreatePoint(h.Coordinates[0]))).ToArray();
            Polygon p = Factory.CreatePolygon(shell, own);
            var simple = TopologyPreservingSimplifier.Simplify(p, Tolerance) as Polygon;
            polys.Add(simple is not null && simple.IsValid && !simple.IsEmpty ? simple : p);
        }
        return polys;
    }

    // every square of the tile adds its pieces of contour, each from the sample edge it comes in by to the next
    private static void Squares(TileSamples t, Dictionary<Edge, (Edge, Vector2)> next)
    {
        int r = WorldGrid.Resolution;
        int bi = t.x * WorldGrid.Cells, bj = t.z * WorldGrid.Cells;
        Span<Edge> edges = stackalloc Edge[4];
        Span<float> vals = stackalloc float[4];
        Span<(int, int)> corners = stackalloc (int, int)[4];
        var crossing = new List<(int edge, bool exit)>(4);
        for (int j = 0; j + 1 < r; j++)
            for (int i = 0; i + 1 < r; i++)
            {
                // the corners and edges counter-clockwise (x right, z up): bottom, right, top, left
                corners[0] = (i, j); corners[1] = (i + 1, j); corners[2] = (i + 1, j + 1); corners[3] = (i, j + 1);
                int land = 0;
                for (int c = 0; c < 4; c++)
                {
                    vals[c] = t.h[corners[c].Item2 * r + corners[c].Item1];
                    if (vals[c] > 0f) land++;
                }
                if (land == 0 || land == 4) continue;
                edges[0] = new Edge(bi + i, bj + j, 0);
                edges[1] = new Edge(bi + i + 1, bj + j, 1);
                edges[2] = new Edge(bi + i, bj + j + 1, 0);
                edges[3] = new Edge(bi + i, bj + j, 1);
                crossing.Clear();
                for (int c = 0; c < 4; c++)
                {
                    bool a = vals[c] > 0f, b = vals[(c + 1) % 4] > 0f;
                    if (a != b) crossing.Add((c, a));
                }
                if (crossing.Count == 2)
                {
                    var (x, y) = crossing[0].exit ? (crossing[0], crossing[1]) : (crossing[1], crossing[0]);
                    Link(next, edges, vals, corners, bi, bj, x.edge, y.edge);
                    continue;
                }
                // a saddle: a land centre joins the two land corners, a water centre keeps them apart
                bool joined = (vals[0] + vals[1] + vals[2] + vals[3]) / 4f > 0f;
                for (int k = 0; k < 4; k++)
                {
                    if (!crossing[k].exit) continue;
                    var entry = joined ? crossing[(k + 1) % 4] : crossing[(k + 3) % 4];
                    Link(next, edges, vals, corners, bi, bj, crossing[k].edge, entry.edge);
                }
            }
    }

    // a piece that leaves the land across one edge and meets it again across the other has the land on its left
    private static void Link(Dictionary<Edge, (Edge, Vector2)> next, Span<Edge> edges, Span<float> vals, Span<(int, int)> corners,
        int bi, int bj, int exit, int entry)
    {
        next[edges[exit]] = (edges[entry], Cross(vals, corners, bi, bj, exit));
    }

    private static Vector2 Cross(Span<float> vals, Span<(int, int)> corners, int bi, int bj, int edge)
    {
        int a = edge, b = (edge + 1) % 4;
        float t = vals[a] / (vals[a] - vals[b]);
        float ax = (bi + corners[a].Item1) * WorldGrid.Spacing, az = (bj + corners[a].Item2) * WorldGrid.Spacing;
        float bx = (bi + corners[b].Item1) * WorldGrid.Spacing, bz = (bj + corners[b].Item2) * WorldGrid.Spacing;
        return new Vector2(ax + (bx - ax) * t, az + (bz - az) * t);
    }
}

/// <summary>The stored heights of one tile's terrain, [z * 129 + x], world units above sea level.</summary>
public sealed record TileSamples(int x, int z, float[] h)
{
    public float Max => h.Max();
}
