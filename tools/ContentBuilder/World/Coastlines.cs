using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Simplify;

namespace Tidewright.Tools.World;

/// <summary>
/// The sea-level contour of the terrains as polygons: marching triangles over the triangles each tile's terrain draws, the pieces joined
/// across tiles by the sample edge they cross, then shells (land on the left, counter-clockwise in x and z) with
/// their holes (lakes). Simplified by at most <see cref="Tolerance"/> units, keeping every ring valid.
/// </summary>
public static class Coastlines
{
    public const float Tolerance = 0.75f;
    private static readonly GeometryFactory Factory = new();

    // an edge of the global sample lattice: from (i, j) one step along x (dir 0), along z (dir 1) or along both (dir 2)
    private readonly record struct Edge(int i, int j, int dir);

    public static List<Polygon> Trace(IReadOnlyList<TileSamples> tiles)
    {
        var next = new Dictionary<Edge, (Edge to, Vector2 at)>();
        foreach (TileSamples t in tiles) Triangles(t, next);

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

    // every triangle of the tile (the two of each cell that the terrain draws, cut from (i, j) to (i + 1, j + 1))
    // adds its piece of contour, from the sample edge it leaves the land by to the one it meets the land again by
    private static void Triangles(TileSamples t, Dictionary<Edge, (Edge, Vector2)> next)
    {
        int r = WorldGrid.Resolution;
        int bi = t.x * WorldGrid.Cells, bj = t.z * WorldGrid.Cells;
        Span<(int i, int j)> c = stackalloc (int, int)[3];
        Span<Edge> e = stackalloc Edge[3];
        for (int j = 0; j + 1 < r; j++)
            for (int i = 0; i + 1 < r; i++)
                for (int half = 0; half < 2; half++)
                {
                    // corners counter-clockwise (x right, z up) and the edge from each to the next
                    if (half == 0)
                    {
                        c[0] = (i, j); c[1] = (i + 1, j); c[2] = (i + 1, j + 1);
                        e[0] = new Edge(bi + i, bj + j, 0); e[1] = new Edge(bi + i + 1, bj + j, 1); e[2] = new Edge(bi + i, bj + j, 2);
                    }
                    else
                    {
                        c[0] = (i, j); c[1] = (i + 1, j + 1); c[2] = (i, j + 1);
                        e[0] = new Edge(bi + i, bj + j, 2); e[1] = new Edge(bi + i, bj + j + 1, 0); e[2] = new Edge(bi + i, bj + j, 1);
                    }
                    int exit = -1, entry = -1;
                    for (int k = 0; k < 3; k++)
                    {
                        bool a = t.h[c[k].j * r + c[k].i] > 0f, b = t.h[c[(k + 1) % 3].j * r + c[(k + 1) % 3].i] > 0f;
                        if (a && !b) exit = k;
                        else if (!a && b) entry = k;
                    }
                    if (exit < 0) continue;
                    var (p, q) = (c[exit], c[(exit + 1) % 3]);
                    float vp = t.h[p.j * r + p.i], vq = t.h[q.j * r + q.i];
                    float f = vp / (vp - vq);
                    float px = (bi + p.i) * WorldGrid.Spacing, pz = (bj + p.j) * WorldGrid.Spacing;
                    float qx = (bi + q.i) * WorldGrid.Spacing, qz = (bj + q.j) * WorldGrid.Spacing;
                    next[e[exit]] = (e[entry], new Vector2(px + (qx - px) * f, pz + (qz - pz) * f));
                }
    }
}

/// <summary>The stored heights of one tile's terrain, [z * 129 + x], world units above sea level.</summary>
public sealed record TileSamples(int x, int z, float[] h)
{
    public float Max => h.Max();
}
