using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>What the sea needs of the navigation mesh: the floating origin, the nearest edge, straight lines across edges, the mesh file, carving by the exact footprint.</summary>
public class NavMeshSeaTests : EngineTest
{
    /// <summary>Square cells of the given size, two triangles each, sharing the grid's vertices.</summary>
    private static NavMeshData Cells(IEnumerable<(int x, int z)> cells, float size = 1f)
    {
        var vertices = new List<Vector3>();
        var index = new Dictionary<(int, int), int>();
        int V(int x, int z)
        {
            if (!index.TryGetValue((x, z), out int i)) { index[(x, z)] = i = vertices.Count; vertices.Add(new Vector3(x * size, 0, z * size)); }
            return i;
        }
        var tris = new List<int>();
        foreach (var (x, z) in cells)
            tris.AddRange(new[] { V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x, z), V(x + 1, z + 1), V(x + 1, z) });
        return new NavMeshData { name = "cells", vertices = vertices.ToArray(), indices = tris.ToArray() };
    }

    private static IEnumerable<(int, int)> Block(int x0, int z0, int x1, int z1) =>
        Enumerable.Range(x0, x1 - x0).SelectMany(x => Enumerable.Range(z0, z1 - z0).Select(z => (x, z)));

    // a sea 10 x 10 with a square island of 4 x 4 cells in its middle (cells 3..6)
    private static NavMeshData Ring() => Cells(Block(0, 0, 10, 10).Where(c => !(c.Item1 >= 3 && c.Item1 < 7 && c.Item2 >= 3 && c.Item2 < 7)));

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    private static float Length(Vector3[] c)
    {
        float sum = 0f;
        for (int i = 1; i < c.Length; i++) sum += Vector3.Distance(c[i - 1], c[i]);
        return sum;
    }

    [Fact]
    public void After_a_shift_every_mesh_answers_in_the_shifted_world()
    {
        // one mesh from content (unshifted positions), one added while the world is already shifted
        NavMesh.originOffset = new Vector3(-1000, 0, 0);
        Assert.NotEqual(0, NavMesh.AddNavMeshData(Ring()));
        NavMesh.AddTriangles(Cells(Block(0, 0, 2, 2)).vertices.Select(v => v + new Vector3(0, 0, 50)).ToArray(), Cells(Block(0, 0, 2, 2)).indices);
        var heard = new List<Vector3>();
        NavMesh.originShifted += d => heard.Add(d);

        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-999.5f, 0, 5), new Vector3(-990.5f, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.corners.Length > 2, "round the island");
        Assert.All(path.corners, c => Assert.InRange(c.X, -1000.01f, -989.99f));

        NavMesh.originOffset = new Vector3(-1000, 0, 1000);
        Assert.Equal(new[] { new Vector3(0, 0, 1000) }, heard);
        Assert.True(NavMesh.SamplePosition(new Vector3(-995, 0, 1005), out NavMeshHit hit, 1f, NavMesh.AllAreas) == false, "the island's middle is not sea");
        Assert.True(NavMesh.SamplePosition(new Vector3(-999.5f, 0, 1000.5f), out hit, 0.1f, NavMesh.AllAreas));
        // the second mesh was added at x 0..2, z 50..52 of the world shifted by (-1000, 0, 0): it moved by the last shift only
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0, 1051), out hit, 0.1f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(1, 0, 51), out _, 0.1f, NavMesh.AllAreas));
        Assert.True(NavMesh.FindClosestEdge(new Vector3(-999.8f, 0, 1005f), out hit, NavMesh.AllAreas));
        Near(new Vector3(-1000, 0, 1005), hit.position);

        NavMesh.Reset();
        Assert.Equal(Vector3.Zero, NavMesh.originOffset);
    }

    [Theory]
    // beside the outer rim, beside the island's shore, in the island's corner
    [InlineData(0.25f, 5f, 0f, 5f, 0.25f, 1f, 0f)]
    [InlineData(2.8f, 5f, 3f, 5f, 0.2f, -1f, 0f)]
    [InlineData(5f, 7.5f, 5f, 7f, 0.5f, 0f, 1f)]
    public void The_closest_edge_gives_the_point_the_distance_and_the_normal_into_the_sea(float px, float pz, float ex, float ez, float d, float nx, float nz)
    {
        NavMesh.AddNavMeshData(Ring());
        Assert.True(NavMesh.FindClosestEdge(new Vector3(px, 0, pz), out NavMeshHit hit, NavMesh.AllAreas));
        Near(new Vector3(ex, 0, ez), hit.position);
        Assert.Equal(d, hit.distance, 4);
        Near(new Vector3(nx, 0, nz), hit.normal);
        Assert.False(NavMesh.FindClosestEdge(new Vector3(px, 0, pz), out _, 1 << 2), "no mesh of that area");
    }

    [Fact]
    public void A_straight_line_is_taken_only_where_it_stays_on_the_mesh()
    {
        NavMesh.AddNavMeshData(Ring());
        var path = new NavMeshPath();
        // along the island's shore, exactly on its edge, and from corner to corner of it
        foreach (var (a, b) in new[] { (new Vector3(0.5f, 0, 3), new Vector3(9.5f, 0, 3)), (new Vector3(3, 0, 3), new Vector3(7, 0, 3)), (new Vector3(0.5f, 0, 0.5f), new Vector3(9.5f, 0, 2.5f)) })
        {
            Assert.True(NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path));
            Assert.Equal(2, path.corners.Length);
        }
        // across the island the way bends round it at the island's corners
        Assert.True(NavMesh.CalculatePath(new Vector3(5, 0, 1), new Vector3(5, 0, 9), NavMesh.AllAreas, path));
        Vector3[] c = path.corners;
        Assert.True(4 == c.Length, string.Join(" ", c));
        Near(new Vector3(3, 0, 3), c[1]);
        Near(new Vector3(3, 0, 7), c[2]);
        Assert.Equal(2f * MathF.Sqrt(4 + 4) + 4f, Length(c), 3);
        // a line that grazes the island's corner on the way past it and goes on over the sea
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 5), NavMesh.AllAreas, path));
        Assert.True(path.corners.Length >= 2);
        Assert.True(Length(path.corners) < 9.2f, string.Join(" ", path.corners));
    }

    [Fact]
    public void A_way_across_a_world_sized_mesh_is_found_round_a_wall()
    {
        // 200 x 100 cells of 200 units (as wide as the world) with a wall across, open at its north end; the
        // search's sums run to tens of thousands, where a single float's last digit is a few thousandths
        NavMesh.AddNavMeshData(Cells(Block(0, 0, 200, 100).Where(c => c.Item1 != 100 || c.Item2 >= 95), 200f));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(100, 0, 100), new Vector3(39900, 0, 100), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Vector3[] c = path.corners;
        Assert.True(4 == c.Length, string.Join(" ", c));
        // over the wall's end; the search's stair of even triangles may take the way a little along its top
        Near(new Vector3(20000, 0, 19000), c[1]);
        Assert.Equal(19000f, c[2].Z, 3);
        float best = Vector3.Distance(new(100, 0, 100), new(20000, 0, 19000)) + 200f + Vector3.Distance(new(20200, 0, 19000), new(39900, 0, 100));
        Assert.InRange(Length(c), best - 0.01f, best * 1.01f);
        Assert.True(NavMesh.SamplePosition(new Vector3(20100, 0, 10000), out NavMeshHit hit, 150f, NavMesh.AllAreas));
        Assert.Equal(100f, hit.distance, 3);
        Assert.False(NavMesh.SamplePosition(new Vector3(20100, 0, 10000), out _, 99f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_line_from_a_shore_corner_that_slips_past_the_next_corner_onto_land_is_not_straight()
    {
        // the shore runs from (0, 0) up to a point 0.1 into the sea at (200, 0.1) and down to (400, 0): the line
        // from end to end passes under that point, over the land
        var v = new[] { new Vector3(0, 0, 0), new Vector3(200, 0, 0.1f), new Vector3(400, 0, 0), new Vector3(0, 0, 100), new Vector3(200, 0, 100), new Vector3(400, 0, 100) };
        NavMesh.AddTriangles(v, new[] { 0, 3, 1, 1, 3, 4, 1, 4, 5, 1, 5, 2 });
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(v[0], v[2], NavMesh.AllAreas, path));
        Assert.True(3 == path.corners.Length, string.Join(" ", path.corners));
        Near(v[1], path.corners[1]);
        // along the shore itself each leg is straight
        Assert.True(NavMesh.CalculatePath(v[0], v[1], NavMesh.AllAreas, path));
        Assert.Equal(2, path.corners.Length);
    }

    [Fact]
    public void The_mesh_file_gives_back_what_was_written_and_refuses_broken_files()
    {
        NavMeshData d = Ring();
        d.area = 2;
        byte[] bytes = NavMeshFile.Write(d);
        NavMeshData back = NavMeshFile.Read("ring", bytes, out string error);
        Assert.Null(error);
        Assert.Equal(d.vertices, back.vertices);
        Assert.Equal(d.indices, back.indices);
        Assert.Equal((2, "ring"), (back.area, back.name));

        byte[] badIndex = (byte[])bytes.Clone();
        BitConverter.GetBytes(d.vertices.Length).CopyTo(badIndex, badIndex.Length - 4);
        byte[] hugeCount = (byte[])bytes.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(hugeCount, 8);
        byte[] notFinite = (byte[])bytes.Clone();
        BitConverter.GetBytes(float.NaN).CopyTo(notFinite, 12);
        foreach (var (broken, reason) in new[]
        {
            (bytes[..^3], "truncated"), (badIndex, "out of range"), (hugeCount, "vertices is outside"), (notFinite, "not finite"),
            ("TWTERR"u8.ToArray(), "not a navigation mesh"), (Array.Empty<byte>(), "not a navigation mesh"),
        })
        {
            Assert.Null(NavMeshFile.Read("x", broken, out error));
            Assert.Contains(reason, error);
        }
        Assert.Equal(0, NavMesh.AddNavMeshData(new NavMeshData { name = "odd", vertices = d.vertices, indices = new[] { 0, 1 } }));
        Assert.Contains(Errors, e => e.Contains("'odd' refused"));
    }

    [Theory]
    [InlineData(NavMeshObstacleShape.Capsule)]
    [InlineData(NavMeshObstacleShape.Box)]
    public void A_carving_footprint_is_gone_round_clear_of_its_whole_shape(NavMeshObstacleShape shape)
    {
        NavMesh.AddNavMeshData(Cells(Block(0, 0, 3, 3), 20f));
        var go = new GameObject("ship");
        go.transform.position = new Vector3(30, 0, 30);
        go.transform.rotation = Rotation.Euler(0, 30, 0);
        NavMeshObstacle o = go.AddComponent<NavMeshObstacle>();
        o.shape = shape;
        o.radius = 5f;
        o.size = new Vector3(6, 2, 14);
        o.carving = true;
        o.carveOnlyStationary = false;
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(30, 0, 2), new Vector3(30, 0, 58), NavMesh.AllAreas, path));
        Vector3[] c = path.corners;
        Assert.True(c.Length > 2);
        for (int i = 0; i + 1 < c.Length; i++)
            for (int k = 0; k <= 200; k++)
            {
                Vector3 p = Vector3.Lerp(c[i], c[i + 1], k / 200f);
                Assert.False(o.Covers(p), $"{p} is inside the footprint");
            }
        Assert.True(Length(c) < 56f + 30f, $"a short way round, not {Length(c)}");
        // the footprint's side is an edge of the mesh too
        Assert.True(NavMesh.FindClosestEdge(new Vector3(30, 0, 21), out NavMeshHit edge, NavMesh.AllAreas));
        Assert.True(edge.distance < 5f && edge.normal.Z < 0f, $"{edge.position} {edge.normal}");
    }

    [Fact]
    public void Settings_start_as_the_engine_s_and_a_fresh_host_puts_them_back()
    {
        Assert.Equal((2f, 100), (NavMesh.avoidancePredictionTime, NavMesh.pathfindingIterationsPerFrame));
        NavMesh.avoidancePredictionTime = 0.5f;
        NavMesh.pathfindingIterationsPerFrame = 500;
        NavMesh.originOffset = new Vector3(float.NaN, 0, 0);
        Assert.Equal(Vector3.Zero, NavMesh.originOffset);
        Assert.Contains(Errors, e => e.Contains("not finite"));
        HeadlessHost.CreateFresh();
        Assert.Equal((2f, 100), (NavMesh.avoidancePredictionTime, NavMesh.pathfindingIterationsPerFrame));
    }
}
