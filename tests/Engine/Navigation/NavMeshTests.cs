/*
 * Checks path finding, point sampling, agents and carving obstacles on small flat meshes built
 * from unit cells. Cells turns grid cells into triangles and adds them to the static NavMesh,
 * which the tests then query directly or through components on game objects. Because that mesh
 * data is shared, it is cleared before and after each test. Obstacle tests also run host frames,
 * as resting and moving are noticed over time.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class NavMeshTests : EngineTest
{
    public NavMeshTests() => NavMesh.RemoveAllNavMeshData();

    public override void Dispose()
    {
        // Static triangles would otherwise remain for whichever test runs next.
        NavMesh.RemoveAllNavMeshData();
        base.Dispose();
    }

    /// <summary>Unit cells at height 0, two triangles each, sharing the grid's vertices.</summary>
    private static int Cells(IEnumerable<(int x, int z)> cells, int area = 0)
    {
        var vertices = new List<Vector3>();
        var index = new Dictionary<(int, int), int>();
        // Gives the index of a grid corner, adding the vertex on first use. Cells (0, 0) and (1,
        // 0) thus yield six vertices instead of eight and share the edge at x = 1, which lets a
        // path cross it.
        int V(int x, int z)
        {
            if (!index.TryGetValue((x, z), out int i)) { index[(x, z)] = i = vertices.Count; vertices.Add(new Vector3(x, 0, z)); }
            return i;
        }
        var tris = new List<int>();
        foreach (var (x, z) in cells)
            tris.AddRange(new[] { V(x, z), V(x, z + 1), V(x + 1, z + 1), V(x, z), V(x + 1, z + 1), V(x + 1, z) });
        // The returned handle is what RemoveTriangles needs to take out just these cells.
        return NavMesh.AddTriangles(vertices.ToArray(), tris.ToArray(), area);
    }

    // a corridor east along z 0..2, then north along x 8..10
    private static IEnumerable<(int, int)> LShape() =>
        Enumerable.Range(0, 10).SelectMany(x => new[] { (x, 0), (x, 1) })
            .Concat(Enumerable.Range(2, 8).SelectMany(z => new[] { (8, z), (9, z) }));

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_path_round_a_corner_bends_only_at_the_inner_corner()
    {
        Cells(LShape());
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(9, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Vector3[] c = path.corners;
        Assert.Equal(3, c.Length);
        Near(new Vector3(1, 0, 1), c[0]);
        // The corridor's inside corner, where its northern edge at z = 2 meets the western edge of
        // the part going north at x = 8.
        Near(new Vector3(8, 0, 2), c[1]);
        Near(new Vector3(9, 0, 9), c[2]);

        // and back the other way
        Assert.True(NavMesh.CalculatePath(new Vector3(9, 0, 9), new Vector3(1, 0, 1), NavMesh.AllAreas, path));
        Assert.Equal(3, path.corners.Length);
        Near(new Vector3(8, 0, 2), path.corners[1]);
    }

    [Fact]
    public void In_the_open_a_path_is_a_straight_line()
    {
        Cells(Enumerable.Range(0, 10).SelectMany(x => Enumerable.Range(0, 10).Select(z => (x, z))));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(9.5f, 0, 7.5f), NavMesh.AllAreas, path));
        // Only start and end remain: crossing triangle edges in the open must not leave corners
        // behind.
        Assert.True(2 == path.corners.Length, string.Join(" ", path.corners));
        Assert.Equal(MathF.Sqrt(81 + 49), path.Length(), 3);
    }

    [Fact]
    public void A_target_that_cannot_be_reached_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        Cells(Enumerable.Range(0, 4).Select(x => (x, 0)));
        // Cells 0..3 end at x = 4 and this one starts at x = 10, so no shared edge joins them.
        Cells(new[] { (10, 0) });
        var path = new NavMeshPath();
        // A partial path still returns true, so the status has to be read to tell it from a
        // complete one.
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 0.5f), new Vector3(10.5f, 0, 0.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Near(new Vector3(4, 0, 0.5f), path.corners[^1]);
        // a start off every triangle has no path at all
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 50), Vector3.Zero, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void Sampling_finds_the_nearest_point_within_the_distance_on_the_masked_areas()
    {
        Cells(new[] { (0, 0) });
        int jump = Cells(new[] { (5, 0) }, NavMesh.GetAreaFromName("Jump"));
        // The nearest point of the first cell is sqrt(1.5² + 1²), about 1.8, away and that of the
        // Jump cell about 2.7. The first cell wins here, and the limit of 1.5 below finds neither.
        Assert.True(NavMesh.SamplePosition(new Vector3(2.5f, 1, 0.5f), out NavMeshHit hit, 10f, NavMesh.AllAreas));
        Assert.True(hit.hit);
        Near(new Vector3(1, 0, 0.5f), hit.position);
        Assert.False(NavMesh.SamplePosition(new Vector3(2.5f, 1, 0.5f), out _, 1.5f, NavMesh.AllAreas));
        // The mask has one bit per area, and bit 2 is the one that lets the Jump cell through.
        Assert.True(NavMesh.SamplePosition(new Vector3(5.5f, 0, 0.5f), out hit, 1f, 1 << 2));
        Assert.False(NavMesh.SamplePosition(new Vector3(5.5f, 0, 0.5f), out _, 1f, 1 << NavMesh.GetAreaFromName("Walkable")));
        NavMesh.RemoveTriangles(jump);
        Assert.False(NavMesh.SamplePosition(new Vector3(5.5f, 0, 0.5f), out _, 1f, NavMesh.AllAreas));
        Assert.Equal(-1, NavMesh.GetAreaFromName("Lava"));
    }

    [Fact]
    public void An_agent_walks_its_path_at_its_speed_and_stops_at_its_stopping_distance()
    {
        Cells(LShape());
        var go = new GameObject("agent");
        go.transform.position = new Vector3(1, 0, 1);
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 2f;
        // Keeps the object where it is while the agent advances along its path.
        agent.updatePosition = false;
        agent.stoppingDistance = 1f;
        Assert.True(agent.SetDestination(new Vector3(9, 0, 9)));
        float total = agent.remainingDistance;
        // Both legs are sqrt(50) long, so the way is about 14.14. One second at speed 2 then
        // leaves about 12.14.
        Assert.Equal(Vector3.Distance(new(1, 0, 1), new(8, 0, 2)) + Vector3.Distance(new(8, 0, 2), new(9, 0, 9)), total, 3);
        agent.Move(1f);
        Assert.Equal(total - 2f, agent.remainingDistance, 3);
        Assert.Equal(new Vector3(1, 0, 1), go.transform.position); // the object stays
        // A hundred seconds would cover 200 units, far past the end, yet the agent halts with its
        // stopping distance of 1 left.
        agent.Move(100f);
        Assert.Equal(1f, agent.remainingDistance, 3);
        agent.enabled = false;
        Assert.False(agent.SetDestination(Vector3.Zero));
    }
    private static NavMeshObstacle Obstacle(Vector3 at, bool onlyStationary)
    {
        var go = new GameObject("rock");
        go.transform.position = at;
        NavMeshObstacle o = go.AddComponent<NavMeshObstacle>();
        o.radius = 1f;
        o.carving = true;
        o.carveOnlyStationary = onlyStationary;
        return o;
    }

    [Theory]
    [InlineData(true, false, false)]  // just placed: not yet stationary
    [InlineData(true, true, true)]    // stood still long enough
    [InlineData(false, false, true)]  // carves whether it moves or not
    public void A_carving_obstacle_is_gone_round_once_it_carves(bool onlyStationary, bool waited, bool goesRound)
    {
        // A strip 12 long and 4 wide. The rock sits at its middle and the path runs along z = 2,
        // straight through the rock's centre unless it carves.
        Cells(Enumerable.Range(0, 12).SelectMany(x => new[] { (x, 0), (x, 1), (x, 2), (x, 3) }));
        NavMeshObstacle rock = Obstacle(new Vector3(6, 0, 2), onlyStationary);
        if (waited) Host.Frames(40);
        Assert.Equal(goesRound, rock.isCarving);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0.5f, 0, 2), new Vector3(11.5f, 0, 2), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // A straight way has two corners, so more than two means a detour.
        Assert.Equal(goesRound, path.corners.Length > 2);
        if (!goesRound) return;
        // round the cut cells, whose centres lie within the radius: the way keeps clear of the rock's middle
        Vector3[] c = path.corners;
        float nearest = float.MaxValue;
        // Samples 101 points on each leg and keeps the smallest distance to the rock's centre,
        // since a leg can come closer than its end corners do.
        for (int i = 0; i + 1 < c.Length; i++)
            for (int k = 0; k <= 100; k++)
                nearest = MathF.Min(nearest, Vector3.Distance(Vector3.Lerp(c[i], c[i + 1], k / 100f), new Vector3(6, 0, 2)));
        // Looser than the radius of 1, but a way through the rock would come to about 0 and fail.
        Assert.True(nearest > 0.6f, $"the way comes within {nearest} of the rock");
    }

    [Fact]
    public void A_moving_obstacle_stops_carving_until_it_rests_again()
    {
        NavMeshObstacle rock = Obstacle(Vector3.Zero, onlyStationary: true);
        Host.Frames(40);
        Assert.True(rock.isStationary);
        rock.transform.position = new Vector3(0.05f, 0, 0); // within the threshold
        Host.Frame();
        Assert.True(rock.isCarving);
        // Far beyond the threshold: a single frame is enough to end the carving, while getting it
        // back takes a new rest.
        rock.transform.position = new Vector3(1, 0, 0);
        Host.Frame();
        Assert.False(rock.isCarving);
        Host.Frames(40);
        Assert.True(rock.isCarving);
        // Takes effect at once, with no frame run in between.
        rock.enabled = false;
        Assert.False(rock.isCarving);
    }
}
