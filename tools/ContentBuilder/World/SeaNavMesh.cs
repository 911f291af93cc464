using System.Numerics;
using System.Text.Json.Nodes;
using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Precision;
using NetTopologySuite.Simplify;
using NetTopologySuite.Triangulate.Polygon;
using Tidewright.Engine;

namespace Tidewright.Tools.World;

/// <summary>
/// The sea's navigation mesh from the coastlines: every island, rock, reef and wreck grown by a ship's radius
/// and joined, the sea of each tile (its square less that land) triangulated with constrained Delaunay
/// triangles, and the tiles' triangles joined by their shared vertices into one mesh at sea level. Positions are
/// on a grid of 1/64 unit, which single floats hold exactly across the world, so that the tiles meet exactly;
/// where one tile's side has a vertex the next tile's has it too.
/// </summary>
public static class SeaNavMesh
{
    /// <summary>How far from land a ship's middle keeps: half the length of a ship of the line.</summary>
    public const float ShipRadius = 30f;
    /// <summary>The grown coast is simplified by this much, and grown by as much more to make up for it.</summary>
    public const double Tolerance = 2.0;
    public const string File = WorldContent.Root + "NavMesh.bytes";

    private static readonly PrecisionModel Grid = new(64.0);
    private static readonly GeometryFactory Factory = new(Grid);

    /// <summary>The land polygons of a coastline document: island shells with their holes, and every rock's shell.</summary>
    public static List<Polygon> LandOf(JsonNode coast)
    {
        var land = new List<Polygon>();
        LinearRing Ring(JsonNode ring) => Factory.CreateLinearRing(ring.AsArray()
            .Select(p => new Coordinate(p![0]!.GetValue<double>(), p[1]!.GetValue<double>())).ToArray());
        foreach (JsonNode island in coast["islands"]!.AsArray())
            land.Add(Factory.CreatePolygon(Ring(island!["shell"]!), island["holes"]!.AsArray().Select(h => Ring(h!)).ToArray()));
        foreach (JsonNode rock in coast["rocks"]!.AsArray())
            land.Add(Factory.CreatePolygon(Ring(rock!["shell"]!)));
        return land;
    }

    /// <summary>The mesh of a coastline document's world (its limits and tile size).</summary>
    public static NavMeshData FromCoastlines(JsonNode coast)
    {
        // read back as stored, so the mesh is made of the very numbers the file holds
        coast = JsonNode.Parse(coast.ToJsonString());
        JsonArray limits = coast["limits"]!.AsArray();
        double tile = coast["tileSize"]!.GetValue<double>();
        return Build(LandOf(coast), limits[0]!.GetValue<int>(), limits[1]!.GetValue<int>(), limits[2]!.GetValue<int>(), limits[3]!.GetValue<int>(), tile, ShipRadius);
    }

    /// <summary>The sea of the tiles minX..maxX by minZ..maxZ (inclusive, of <paramref name="tile"/> units) around the land grown by <paramref name="radius"/>.</summary>
    public static NavMeshData Build(IReadOnlyList<Polygon> land, int minX, int minZ, int maxX, int maxZ, double tile, float radius)
    {
        Geometry grown = Grow(land, radius);
        var index = new STRtree<Polygon>();
        for (int i = 0; i < grown.NumGeometries; i++)
            if (grown.GetGeometryN(i) is Polygon p && !p.IsEmpty) index.Insert(p.EnvelopeInternal, p);
        index.Build();

        var pieces = new List<Polygon>();
        for (int cz = minZ; cz <= maxZ; cz++)
            for (int cx = minX; cx <= maxX; cx++)
            {
                var square = new Envelope(cx * tile, (cx + 1) * tile, cz * tile, (cz + 1) * tile);
                Geometry sea = Factory.ToGeometry(square);
                IList<Polygon> near = index.Query(square);
                if (near.Count > 0)
                    sea = OverlayNG.Overlay(sea, Factory.CreateMultiPolygon(near.ToArray()), SpatialFunction.Difference, Grid);
                for (int i = 0; i < sea.NumGeometries; i++)
                    if (sea.GetGeometryN(i) is Polygon p && !p.IsEmpty && p.Area > 1e-6) pieces.Add(p);
            }
        pieces = ShareSideVertices(pieces, tile);
        return Weld(pieces);
    }

    /// <summary>The land joined and grown by the radius (and the simplifying tolerance), then simplified.</summary>
    public static Geometry Grow(IReadOnlyList<Polygon> land, float radius)
    {
        Geometry joined = UnaryUnionOp.Union(land.Cast<Geometry>().ToList());
        Geometry grown = joined.Buffer(radius + Tolerance, 8);
        grown = TopologyPreservingSimplifier.Simplify(grown, Tolerance);
        return GeometryPrecisionReducer.Reduce(grown, Grid);
    }

    // A vertex on a tile's side that the neighbouring tile's piece lacks would leave the two sides unjoined: every
    // ring segment along a tile line takes the vertices that any piece has on that line between its ends.
    private static List<Polygon> ShareSideVertices(List<Polygon> pieces, double tile)
    {
        var onLine = new Dictionary<(int axis, long line), SortedSet<double>>();
        static long Line(double v, double tile)
        {
            double k = Math.Round(v / tile);
            return Math.Abs(v - k * tile) < 1e-9 ? (long)k : long.MinValue;
        }
        void Note(Coordinate c)
        {
            long lx = Line(c.X, tile), lz = Line(c.Y, tile);
            if (lx != long.MinValue) Set((0, lx)).Add(c.Y);
            if (lz != long.MinValue) Set((1, lz)).Add(c.X);
        }
        SortedSet<double> Set((int, long) key) => onLine.TryGetValue(key, out var s) ? s : onLine[key] = new SortedSet<double>();

        foreach (Polygon p in pieces)
            foreach (Coordinate c in p.Coordinates) Note(c);

        LinearRing Densify(LineString ring)
        {
            Coordinate[] cs = ring.Coordinates;
            var outCs = new List<Coordinate>(cs.Length);
            for (int i = 0; i + 1 < cs.Length; i++)
            {
                Coordinate a = cs[i], b = cs[i + 1];
                outCs.Add(a);
                long ax = Line(a.X, tile), bx = Line(b.X, tile), az = Line(a.Y, tile), bz = Line(b.Y, tile);
                if (ax != long.MinValue && ax == bx && a.X == b.X)
                    outCs.AddRange(Between(onLine[(0, ax)], a.Y, b.Y).Select(y => new Coordinate(a.X, y)));
                else if (az != long.MinValue && az == bz && a.Y == b.Y)
                    outCs.AddRange(Between(onLine[(1, az)], a.X, b.X).Select(x => new Coordinate(x, a.Y)));
            }
            outCs.Add(cs[^1]);
            return Factory.CreateLinearRing(outCs.ToArray());
        }

        return pieces.Select(p => Factory.CreatePolygon(Densify(p.Shell), p.Holes.Select(Densify).ToArray())).ToList();
    }

    // the values strictly between a and b, in the order from a to b
    private static IEnumerable<double> Between(SortedSet<double> values, double a, double b)
    {
        if (a < b) return values.GetViewBetween(a, b).Where(v => v > a && v < b);
        return values.GetViewBetween(b, a).Where(v => v > b && v < a).Reverse();
    }

    // every piece triangulated; vertices shared by position
    private static NavMeshData Weld(List<Polygon> pieces)
    {
        var at = new Dictionary<(double, double), int>();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        int V(Coordinate c)
        {
            if (!at.TryGetValue((c.X, c.Y), out int i))
            {
                at[(c.X, c.Y)] = i = vertices.Count;
                vertices.Add(new Vector3((float)c.X, 0f, (float)c.Y));
            }
            return i;
        }
        foreach (Polygon piece in pieces)
        {
            Geometry tris = ConstrainedDelaunayTriangulator.Triangulate(piece);
            for (int i = 0; i < tris.NumGeometries; i++)
            {
                Coordinate[] c = tris.GetGeometryN(i).Coordinates;
                int a = V(c[0]), b = V(c[1]), d = V(c[2]);
                if (a == b || b == d || a == d) continue;
                // counter-clockwise seen from above (x right, z up)
                double o = (c[1].X - c[0].X) * (c[2].Y - c[0].Y) - (c[1].Y - c[0].Y) * (c[2].X - c[0].X);
                if (o == 0) continue;
                if (o > 0) indices.AddRange(new[] { a, b, d });
                else indices.AddRange(new[] { a, d, b });
            }
        }
        return new NavMeshData { name = "World", vertices = vertices.ToArray(), indices = indices.ToArray(), area = 0 };
    }
}
