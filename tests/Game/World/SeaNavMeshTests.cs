/*
 * Checks the sea navigation mesh against water polygons derived from the same coastlines by
 * separate geometry operations. WorldSea is the shared class fixture: its constructor reads the
 * mesh, then builds the grown land shapes and the index of separate waters, which the tests only
 * read. The tests that query NavMesh open a TestScope and add the mesh before their first query,
 * while the last one inspects the mesh arrays directly. Polygon geometry is flat, so world X maps
 * to polygon X and world Z to polygon Y, and height is ignored.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CsCheck;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using Tidewright.Engine;
using Tidewright.Tools.World;

namespace Tidewright.Game.Tests;

/// <summary>
/// The world's sea mesh as the content builder wrote it, with the coastlines it was made from: the land grown by
/// a little less than a ship's radius (what no way may cross), grown by a little more (what a clear line keeps
/// off), and the sea's separate waters, worked out here with polygons, not with the mesh.
/// </summary>
public sealed class WorldSea
{
    public readonly NavMeshData Mesh;
    public readonly IPreparedGeometry Shore, Clear;
    public readonly Envelope World;
    /// <summary>
    /// Indexed by bounding box, so WaterOf runs the exact test only on waters near the point. The
    /// id is the polygon's position in the overlay result and is useful only for comparing two
    /// points.
    /// </summary>
    private readonly STRtree<(int id, IPreparedGeometry water)> _waters = new();

    public WorldSea()
    {
        string content = Path.Combine(Application.FindApplicationRoot(), "content");
        Mesh = NavMeshFile.Read("World", File.ReadAllBytes(Path.Combine(content, SeaNavMesh.File)), out string error);
        // A mesh that cannot be read stops the fixture here, with the reader's own error as the
        // message.
        Assert.True(Mesh is not null, error);
        JsonNode coast = JsonNode.Parse(File.ReadAllText(Path.Combine(content, WorldContent.CoastlineFile)));
        List<Polygon> land = SeaNavMesh.LandOf(coast);
        var f = new GeometryFactory();
        Geometry joined = f.BuildGeometry(land).Union();
        // Growing by 2 less than the ship's radius leaves a margin, so a way that hugs land grown
        // by the full radius does not count as crossing it.
        Shore = PreparedGeometryFactory.Prepare(joined.Buffer(SeaNavMesh.ShipRadius - 2.0, 16));
        Geometry grown = SeaNavMesh.Grow(land, SeaNavMesh.ShipRadius);
        // The extra 0.5 keeps lines that merely graze the grown shore from counting as clear,
        // because a straight way is demanded of every clear line.
        Clear = PreparedGeometryFactory.Prepare(grown.Buffer(0.5));
        JsonArray limits = coast["limits"]!.AsArray();
        double tile = coast["tileSize"]!.GetValue<double>();
        // The limits are inclusive tile indices in the order min X, min Z, max X, max Z, while
        // Envelope takes both X values first. The +1 reaches the far edge of the last tile:
        // indices 0 to 9 with a tile size of 100 span 0 to 1000.
        World = new Envelope(limits[0]!.GetValue<int>() * tile, (limits[2]!.GetValue<int>() + 1) * tile, limits[1]!.GetValue<int>() * tile, (limits[3]!.GetValue<int>() + 1) * tile);
        // Taking the grown land out of the world rectangle leaves one polygon for each water that
        // land cuts off from the others.
        Geometry sea = OverlayNG.Overlay(f.ToGeometry(World), grown, SpatialFunction.Difference);
        for (int i = 0; i < sea.NumGeometries; i++)
            _waters.Insert(sea.GetGeometryN(i).EnvelopeInternal, (i, PreparedGeometryFactory.Prepare(sea.GetGeometryN(i))));
        WaterCount = sea.NumGeometries;
    }

    public int WaterCount { get; }

    /// <summary>Which of the separate waters holds the point (or touches it: a point on a shore of the mesh is on its edge), or -1 on land.</summary>
    public int WaterOf(Vector3 p)
    {
        var pt = new Point(p.X, p.Z);
        const double touch = 0.01;
        // The query box is widened by the same tolerance as the distance test; otherwise a point
        // just outside a water's bounding box would never reach that test.
        foreach (var (id, water) in _waters.Query(new Envelope(p.X - touch, p.X + touch, p.Z - touch, p.Z + touch)))
            if (water.Covers(pt) || water.Geometry.IsWithinDistance(pt, touch)) return id;
        return -1;
    }

    public static LineString Line(Vector3 a, Vector3 b) => new(new[] { new Coordinate(a.X, a.Z), new Coordinate(b.X, b.Z) });
}

public class SeaNavMeshTests : IClassFixture<WorldSea>
{
    private readonly WorldSea _w;
    public SeaNavMeshTests(WorldSea w) { _w = w; }

    /// <summary>
    /// Sums the legs between successive corners; fewer than two corners give 0.
    /// </summary>
    private static float Length(Vector3[] c)
    {
        float sum = 0f;
        for (int i = 1; i < c.Length; i++) sum += Vector3.Distance(c[i - 1], c[i]);
        return sum;
    }

    [Fact]
    public void Ways_between_random_points_of_the_sea_keep_off_the_land_go_straight_where_they_can_and_join_only_connected_water()
    {
        using var s = new TestScope();
        Assert.NotEqual(0, NavMesh.AddNavMeshData(_w.Mesh));
        // One path object and two plain counters are shared by all samples, so the sampling has to
        // stay on a single thread.
        var path = new NavMeshPath();
        // points anywhere; those on land stand for the water nearest them, on the shore of the mesh
        Gen<Vector3> point = Gen.Select(Gen.Float[(float)_w.World.MinX, (float)_w.World.MaxX], Gen.Float[(float)_w.World.MinY, (float)_w.World.MaxY])
            .Select((x, z) => NavMesh.SamplePosition(new Vector3(x, 0, z), out NavMeshHit hit, 3000f, NavMesh.AllAreas) ? hit.position : new Vector3(x, 0, z));
        // half the pairs near each other, so that short ways round a headland come up as well as ocean crossings
        Gen<(Vector3, Vector3)> pairs = Gen.OneOf(
            Gen.Select(point, point),
            Gen.Select(point, Gen.Float[-800f, 800f], Gen.Float[-800f, 800f]).Select((a, dx, dz) =>
                (a, NavMesh.SamplePosition(a + new Vector3(dx, 0, dz), out NavMeshHit hit, 3000f, NavMesh.AllAreas) ? hit.position : a)));
        int straight = 0, round = 0;
        pairs.Sample(pair =>
        {
            var (a, b) = pair;
            // The generators fall back to the raw point when no mesh lies within 3000. Such pairs
            // are skipped here and count towards neither total.
            if (!NavMesh.SamplePosition(a, out _, 0.01f, NavMesh.AllAreas) || !NavMesh.SamplePosition(b, out _, 0.01f, NavMesh.AllAreas)) return;
            Assert.True(NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path), $"{a} is on the mesh but has no path");
            Vector3[] c = path.corners;
            int wa = _w.WaterOf(a), wb = _w.WaterOf(b);
            // Two points on land would both give -1 and compare equal, hence the check that the id
            // is not negative.
            bool joined = wa >= 0 && wa == wb;
            // Checked in both directions: a complete path between different waters fails just as
            // an incomplete one within the same water does.
            Assert.True(joined == (path.status == NavMeshPathStatus.PathComplete), $"{a} -> {b}: waters {wa} and {wb}, path {path.status}");
            if (!joined) return;
            Assert.True(Vector3.Distance(a, c[0]) < 0.05f && Vector3.Distance(b, c[^1]) < 0.05f, $"{a} -> {b}: ends {c[0]} {c[^1]}");
            for (int i = 0; i + 1 < c.Length; i++)
                Assert.False(_w.Shore.Intersects(WorldSea.Line(c[i], c[i + 1])), $"{a} -> {b}: the leg {c[i]} -> {c[i + 1]} crosses the land");
            float line = Vector3.Distance(a, b);
            if (!_w.Clear.Intersects(WorldSea.Line(a, b)))
            {
                straight++;
                // The allowance is a thousandth of the line plus 0.01, so a clear line of 1000 may
                // become a way of at most 1001.01.
                Assert.True(Length(c) <= line * 1.001f + 0.01f, $"{a} -> {b}: a clear line of {line} became a way of {Length(c)}");
            }
            else round++;
        }, iter: 400, threads: 1);
        // Guards against a run that proves little: without enough pairs of both kinds, the checks
        // above could pass almost untested.
        Assert.True(straight > 20 && round > 20, $"{straight} clear lines and {round} ways round");
    }

    [Fact]
    public void A_point_on_land_cannot_be_reached_and_a_start_on_land_has_no_path()
    {
        using var s = new TestScope();
        NavMesh.AddNavMeshData(_w.Mesh);
        // the middle of the biggest island, and open water far from it
        JsonNode coast = JsonNode.Parse(File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "content", WorldContent.CoastlineFile)));
        Polygon island = SeaNavMesh.LandOf(coast).OrderByDescending(p => p.Area).First();
        // InteriorPoint lies inside the polygon even when the island is concave, where a centroid
        // could fall in the water.
        Point inner = island.InteriorPoint;
        var onLand = new Vector3((float)inner.X, 0, (float)inner.Y);
        Assert.False(NavMesh.SamplePosition(onLand, out _, SeaNavMesh.ShipRadius, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(onLand, out NavMeshHit shore, 5000f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        // The call succeeds even though the goal is off the mesh, so only the status tells that
        // the goal was not reached. A start off the mesh, tried below, makes the call itself
        // return false.
        Assert.True(NavMesh.CalculatePath(shore.position, onLand, NavMesh.AllAreas, path));
        Assert.NotEqual(NavMeshPathStatus.PathComplete, path.status);
        Assert.False(SeaSailing.CanReach(shore.position, onLand));
        Assert.False(NavMesh.CalculatePath(onLand, shore.position, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void The_mesh_is_one_sea_level_mesh_of_the_world_s_tiles_of_bounded_size()
    {
        Assert.All(_w.Mesh.vertices, v => Assert.Equal(0f, v.Y));
        // InRange includes both ends, so the triangle count may run from 2304 to 40000.
        Assert.InRange(_w.Mesh.triangleCount, 2 * 48 * 24, 40000);
        float minX = _w.Mesh.vertices.Min(v => v.X), maxX = _w.Mesh.vertices.Max(v => v.X);
        // The envelope holds doubles and the vertices floats, so the bound is cast before the
        // exact comparison.
        Assert.Equal((float)_w.World.MinX, minX);
        Assert.Equal((float)_w.World.MaxX, maxX);
    }
}
