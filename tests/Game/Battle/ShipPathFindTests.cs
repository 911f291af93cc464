/*
 * Checks how a ship finds its way over the navigation mesh. Sea builds one ship with its finder
 * and clears the shared mesh before and after, and the tests lay strips of walkable cells on it as
 * they need. A destination given to the finder enables the ship's agent; each Step then looks
 * whether the ship has arrived, and on arrival the callback runs and the agent is disabled. The
 * agent and the obstacle live on the ship's container and outlast a single finder, so a new finder
 * has to reset them.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class ShipPathFindTests
{
    private sealed class Sea : IDisposable
    {
        public readonly TestScope Scope = new();
        public readonly Fleet Fleet = new();
        public readonly ShipItem Ship;
        public readonly ShipPathFind Finder;

        public Sea()
        {
            // The mesh is static and shared by all tests, so anything left over would add ways
            // that a test did not lay.
            NavMesh.RemoveAllNavMeshData();
            // Stands in the middle of the first cell of a strip that starts at 0. The speeds given
            // here are the ones the agent must take over.
            Ship = Fleet.Ship(position: new Vector3(0.5f, 0f, 0.5f), set: a => { a.Speed = 10; a.AngleSpeed = 30; });
            Ship.shipPathFind = Finder = new ShipPathFind(Ship);
        }

        /// <summary>A strip of unit cells along x from 0 to <paramref name="length"/>, starting at <paramref name="from"/>.</summary>
        public static void Strip(int from, int length)
        {
            var v = new List<Vector3>();
            var t = new List<int>();
            // Each x gets two vertices, at z 0 and z 1, so column i starts at index 2i. Strip(30,
            // 5) spans x 30 to 35 with 12 vertices and 10 triangles.
            for (int x = from; x <= from + length; x++) { v.Add(new Vector3(x, 0, 0)); v.Add(new Vector3(x, 0, 1)); }
            for (int i = 0; i < length; i++)
            {
                int a = i * 2;
                // Two triangles per cell; neighbouring cells share their vertices, which makes the
                // strip one connected surface.
                t.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
            }
            NavMesh.AddTriangles(v.ToArray(), t.ToArray());
        }

        public void Dispose()
        {
            NavMesh.RemoveAllNavMeshData();
            Scope.Dispose();
        }
    }

    [Fact]
    public void The_finder_gives_the_ship_a_disabled_agent_and_obstacle_on_its_container()
    {
        using var sea = new Sea();
        NavMeshAgent agent = sea.Finder.GetmNavMeshAgent();
        Assert.Same(agent, sea.Ship.Obj.GetComponent<NavMeshAgent>());
        Assert.False(agent.enabled);
        Assert.Equal((10f, 30f, 1000f, 0f, 0f), (agent.speed, agent.angularSpeed, agent.acceleration, agent.radius, agent.stoppingDistance));
        // Neither position nor rotation is left to the agent, so it does not steer the container
        // by itself.
        Assert.False(agent.updatePosition || agent.updateRotation);
        NavMeshObstacle obstacle = sea.Ship.Obj.GetComponent<NavMeshObstacle>();
        Assert.Equal((NavMeshObstacleShape.Box, true, false, Vector3.Zero), (obstacle.shape, obstacle.carving, obstacle.enabled, obstacle.size));
    }

    [Fact]
    public void A_ship_arrives_within_its_threshold_calls_its_callback_once_and_stops()
    {
        using var sea = new Sea();
        Sea.Strip(0, 20);
        int done = 0;
        sea.Finder.SetStopDis(2f);
        sea.Finder.SetOnFinished(() => done++);
        // From x 0.5 to 15.5 the way is 15 units long; with a threshold of 2 the ship has arrived
        // after 13.
        sea.Finder.SetDestPosition(new Vector3(15.5f, 0, 0.5f));
        NavMeshAgent agent = sea.Finder.GetmNavMeshAgent();
        Assert.True(agent.enabled);
        Assert.Equal(new Vector3(10f, 0f, 0f), agent.velocity);
        Assert.Equal(2f, agent.stoppingDistance);
        sea.Finder.Step();
        Assert.Equal(0, done);
        agent.Move(1.3f); // 13 of the 15 units: the agent keeps its stopping distance
        Assert.True(sea.Finder.CheckReached());
        sea.Finder.Step();
        // The second step after arrival must not call back again: the first one has ended the
        // order, which is also why CheckReached is false below.
        sea.Finder.Step();
        Assert.Equal(1, done);
        Assert.False(agent.enabled);
        Assert.False(sea.Finder.CheckReached());
    }

    [Fact]
    public void The_same_destination_twice_is_ignored()
    {
        using var sea = new Sea();
        Sea.Strip(0, 20);
        sea.Finder.SetDestPosition(new Vector3(5f, 0, 0.5f));
        // Stopping disables the agent but leaves the destination remembered, so ordering the same
        // place again does not set the ship off; only a different place does.
        sea.Ship.StopPathFinding();
        Assert.False(sea.Finder.GetmNavMeshAgent().enabled);
        sea.Finder.SetDestPosition(new Vector3(5f, 0, 0.5f));
        Assert.False(sea.Finder.GetmNavMeshAgent().enabled);
        sea.Finder.SetDestPosition(new Vector3(6f, 0, 0.5f));
        Assert.True(sea.Finder.GetmNavMeshAgent().enabled);
    }

    [Fact]
    public void A_place_is_reachable_unless_only_part_of_the_way_leads_there()
    {
        using var sea = new Sea();
        Assert.True(sea.Finder.CanReachPosition(new Vector3(5f, 0, 0.5f))); // no mesh: no partial path either
        Sea.Strip(0, 10);
        // A gap of 20 units separates the strips: x 32 is walkable but can only be approached as
        // far as x 10, which makes the path partial.
        Sea.Strip(30, 5);
        Assert.True(sea.Finder.CanReachPosition(new Vector3(8f, 0, 0.5f)));
        Assert.False(sea.Finder.CanReachPosition(new Vector3(32f, 0, 0.5f)));
        // Asking is not free of side effects: the agent is enabled afterwards.
        Assert.True(sea.Finder.GetmNavMeshAgent().enabled);
    }

    [Fact]
    public void A_finder_built_again_on_the_same_container_sets_its_agent_and_obstacle_up_afresh()
    {
        using var sea = new Sea();
        Sea.Strip(0, 20);
        sea.Finder.SetStopDis(3f);
        sea.Finder.SetDestPosition(new Vector3(15.5f, 0, 0.5f));
        NavMeshAgent agent = sea.Finder.GetmNavMeshAgent();
        NavMeshObstacle obstacle = sea.Ship.Obj.GetComponent<NavMeshObstacle>();
        // The components are put into a used state on purpose, with values the constructor does
        // not set, so that a missed reset would show.
        agent.speed = 99f;
        obstacle.enabled = true;
        obstacle.size = Vector3.One;

        var again = new ShipPathFind(sea.Ship);
        Assert.Same(agent, again.GetmNavMeshAgent());
        Assert.Same(obstacle, sea.Ship.Obj.GetComponent<NavMeshObstacle>());
        Assert.Equal((false, 10f, 0f), (agent.enabled, agent.speed, agent.stoppingDistance));
        Assert.Equal((false, Vector3.Zero), (obstacle.enabled, obstacle.size));
        Assert.False(again.CheckReached());
    }

    [Fact]
    public void An_agent_that_cannot_plan_does_not_repeat_an_earlier_partial_answer()
    {
        using var sea = new Sea();
        Sea.Strip(0, 10);
        Sea.Strip(30, 5);
        Assert.False(sea.Finder.CanReachPosition(new Vector3(32f, 0, 0.5f)));
        // With its container inactive the agent cannot plan, so a remembered partial result would
        // show as false here.
        sea.Ship.Obj.SetActive(false);
        // an invalid path is no partial one
        Assert.True(sea.Finder.CanReachPosition(new Vector3(32f, 0, 0.5f)));
    }

    [Fact]
    public void Sampling_takes_the_nearest_walkable_point_within_100_or_keeps_the_point()
    {
        using var sea = new Sea();
        Sea.Strip(0, 10);
        // The strip ends at x 10, which is 50 away from 60 and within the limit; from 200 it is
        // 190 away, so the point comes back unchanged.
        Assert.Equal(new Vector3(10f, 0f, 0.5f), sea.Finder.NavSamplePosition(new Vector3(60f, 0f, 0.5f)));
        Assert.Equal(new Vector3(200f, 0f, 0.5f), sea.Finder.NavSamplePosition(new Vector3(200f, 0f, 0.5f)));
    }
}
