/*
 * Exercises AutoSail on the small sea that SailingSea builds. A test gets its route either from
 * the planner, through StartAutoSail, or by hand, through AddCornersPoint and SetPathIndex, then
 * runs steps and reads back the route, the index and the ship's heading. The first class passes no
 * callback. The second puts a script host on the same sea's scope, so that Lua functions can
 * record what the callbacks and the reached listener are given. The test framework makes a new
 * instance for each case, so no route or index carries over.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Sea;

/// <summary>Automatic sailing on a small sea: routes, refinement, edge push, steering, listeners, the warning, shifts.</summary>
public sealed class AutoSailTests : IDisposable
{
    private readonly SailingSea _sea = new();
    private AutoSail Sail => _sea.Sail;

    public void Dispose() => _sea.Dispose();

    /// <summary>
    /// The tolerance is on the distance between the points, not on each coordinate, as planned
    /// corners carry rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(29f, 1, false)]
    [InlineData(31f, 0, true)]
    public void A_waypoint_within_30_is_passed_without_a_turn_and_one_beyond_is_turned_towards(float away, int index, bool turns)
    {
        // The roll of 10 is a marker: it survives when the ship is left alone and is lost when it
        // is turned.
        _sea.Ship.transform.rotation = Rotation.Euler(0, 0, 10);
        // 3D distance: the waypoint lies above and beside the ship
        Vector3 at = _sea.Ship.transform.position;
        // 0.8 and 0.6 make the length exactly the distance asked for. At 31 the level part is only
        // 24.8, so a distance measured flat would wrongly pass that waypoint.
        Sail.AddCornersPoint(at + new Vector3(away * 0.8f, away * 0.6f, 0));
        _sea.Step();
        Assert.Equal(index, Sail.currentWaypointIndex);
        Vector3 e = _sea.Ship.transform.eulerAngles;
        if (!turns)
        {
            Assert.Equal(10f, e.Z, 3);
            Assert.Equal(0f, e.Y, 3);
            return;
        }
        // a step's share of the turn towards +x (3 per second), and only the yaw kept
        Assert.InRange(e.Y, 3f, 5f);
        // The roll set above is gone, and the waypoint lying higher has given no pitch.
        Assert.Equal((0f, 0f), (e.X, e.Z));
    }

    [Fact]
    public void Starting_sets_the_engine_s_navigation_settings_and_the_radius_comes_from_the_collider()
    {
        // The settings are read after a frame, so that the component has started.
        _sea.Scope.Host.Frame();
        Assert.Equal((0.5f, 500), (NavMesh.avoidancePredictionTime, NavMesh.pathfindingIterationsPerFrame));
        Assert.Equal(60f, Sail.radius, 3);
        var big = new GameObject("big");
        big.transform.localScale = new Vector3(1, 1, 2);
        // The collider goes on before AutoSail, whose radius is then read with no frame in
        // between. Size 60 at scale 2 is 120 deep, and the scale is multiplied in a second time.
        big.AddComponent<BoxCollider>().size = new Vector3(10, 10, 60);
        // the collider's world depth (120) times the object's scale along z
        Assert.Equal(240f, big.AddComponent<AutoSail>().radius, 3);
    }

    [Fact]
    public void A_route_round_the_island_stays_off_it_and_its_corners_keep_the_radius_from_the_shore()
    {
        Sail.StartAutoSail(new Vector3(1900, 0, 500), null);
        Vector3[] route = Sail.GetCornersPoints();
        Near(_sea.Ship.transform.position, route[0]);
        Near(new Vector3(1900, 0, 500), route[^1]);
        // The straight way crosses the island, so the route needs at least two corners between its
        // start and its end.
        Assert.True(route.Length >= 4, string.Join(" ", route));
        // The first and last points are left out, being the ship's place and the target rather
        // than corners. 59 leaves one unit of tolerance under the radius of 60.
        for (int i = 1; i < route.Length - 1; i++)
            Assert.False(SailingSea.OnIsland(route[i], 59f), $"waypoint {route[i]} is nearer the shore than the radius");
        // Two corners clear of the shore can still be joined by a line through the island, so each
        // leg is sampled at 101 points.
        for (int i = 0; i + 1 < route.Length; i++)
            for (int k = 0; k <= 100; k++)
                Assert.False(SailingSea.OnIsland(Vector3.Lerp(route[i], route[i + 1], k / 100f)), $"the leg {route[i]} -> {route[i + 1]} crosses the island");
        Near(new Vector3(1900, 0, 500), Sail.targetPosition);
        Assert.True(Sail.hasRoute);
        // the remaining way is the ship's distance to its waypoint and the legs after it
        float legs = 0f;
        for (int i = 1; i < route.Length; i++) legs += Vector3.Distance(route[i - 1], route[i]);
        Assert.Equal(legs, Sail.GetRemainDistance(Vector3.Zero), 2);
        // No step has run, so the index is still 0 and the next position is the start itself.
        Near(route[0], Sail.GetNextPosition());
    }

    [Fact]
    public void The_ship_steers_along_the_route_and_round_the_island_to_its_end()
    {
        // Without gravity, only the cruising speed and the steering move the ship.
        var body = _sea.Ship.AddComponent<Rigidbody>();
        body.useGravity = false;
        Sail.StartAutoSail(new Vector3(1900, 0, 500), null);
        // Counted now, because the route is empty by the time the voyage ends.
        int count = Sail.vectorPath.Count;
        // The limit makes a ship that never arrives fail the test instead of looping for ever.
        for (int i = 0; i < 4000 && Sail.vectorPath.Count > 0; i++)
        {
            // the scripts' part: the ship keeps its speed along its heading
            SeaSailing.Cruise(_sea.Ship, 60f);
            _sea.Step();
            Assert.False(SailingSea.OnIsland(_sea.Ship.transform.position), $"the ship ran onto the island at {_sea.Ship.transform.position}");
        }
        // with no one listening, the route is dropped once its end is passed
        Assert.Empty(Sail.vectorPath);
        Assert.False(Sail.hasRoute);
        // A waypoint counts as passed within 30, so the ship ends about that far short. The bound
        // adds one unit of slack and the way covered in one step at speed 60.
        Assert.True(Vector3.Distance(_sea.Ship.transform.position, new Vector3(1900, 0, 500)) < 31f + 60f * Time.fixedDeltaTime);
        Assert.True(count >= 4);
    }

    [Fact]
    public void A_target_beside_the_mesh_is_moved_onto_it_but_the_entrusted_route_ends_at_the_point_asked()
    {
        // The point lies 80 past the edge of the mesh at z = 1000, so z comes back as 1000 in both
        // the target and the last corner.
        Sail.StartAutoSail(new Vector3(1900, 0, 1080), null);
        Near(new Vector3(1900, 0, 1000), Sail.targetPosition);
        Near(new Vector3(1900, 0, 1000), Sail.vectorPath[^1]);

        // An index other than 0 lets the check below tell a kept index from a reset one.
        Sail.SetPathIndex(2);
        Vector3[] entrusted = Sail.GetEntrustCornersPoints(new Vector3(1900, 0, 1080));
        Near(new Vector3(1900, 0, 1000), Sail.targetPosition);
        Near(new Vector3(1900, 0, 1080), entrusted[^1]);
        // the query's own first corner starts it, the index is kept
        Near(_sea.Ship.transform.position, entrusted[0]);
        Assert.Equal(2, Sail.currentWaypointIndex);
        // The array returned is also the route now in hand, not just an answer to a query.
        Assert.Equal(entrusted, Sail.GetCornersPoints());
    }

    [Fact]
    public void A_negative_path_index_is_refused_with_a_logged_error_and_the_steps_go_on()
    {
        Sail.StartAutoSail(new Vector3(400, 0, 500), null);
        // Starting from 1 shows that the refusal keeps the old index, and does not fall back to 0.
        Sail.SetPathIndex(1);
        Sail.SetPathIndex(-1);
        Assert.Equal(1, Sail.currentWaypointIndex);
        Assert.True(_sea.Scope.Logged(LogKind.Error, "SetPathIndex(-1)"));
        _sea.Step();
        _sea.Step();
        // The refusal is the only error even after two more steps, so the steps themselves logged
        // none.
        lock (_sea.Scope.Logs) Assert.Single(_sea.Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void Past_the_end_the_next_position_is_zero_and_nothing_remains()
    {
        Sail.AddCornersPoint(new Vector3(500, 0, 500));
        Sail.AddCornersPoint(new Vector3(600, 0, 500));
        // An index equal to the count is accepted and means that the last point has been passed.
        Sail.SetPathIndex(2);
        Assert.Equal(Vector3.Zero, Sail.GetNextPosition());
        Assert.Equal(0f, Sail.GetRemainDistance(new Vector3(600, 0, 500)));
        Sail.SetPathIndex(1);
        // 500 is the ship's own distance to the second point. Measured from the zero passed in, it
        // would be about 781.
        Assert.Equal(500f, Sail.GetRemainDistance(Vector3.Zero), 3);
    }

    [Fact]
    public void The_route_moves_with_the_world_when_the_origin_shifts()
    {
        Sail.StartAutoSail(new Vector3(1900, 0, 500), null);
        Vector3[] before = Sail.GetCornersPoints();
        SeaSailing.ShowRoute(before);
        LineRenderer line = GameObject.Find(SeaSailing.RouteLineName).GetComponent<LineRenderer>();
        var shift = new Vector3(-1000, 0, 1000);
        NavMesh.originOffset = shift;
        _sea.Ship.transform.position += shift;
        // No step or frame has run since the shift, so the route must already answer in the new
        // coordinates.
        Assert.Equal(before.Select(p => p + shift), Sail.GetCornersPoints());
        // the line drawn on the water goes with it
        Assert.Equal(before[1] + shift + Vector3.UnitY, line.transform.TransformPoint(line.GetPosition(1)));
        Near(new Vector3(900, 0, 1500), Sail.targetPosition);
        // and the same target, in the shifted world, is the route in hand
        int warnings = 0;
        Log.MessageReceived += (t, _, k) => { if (t.StartsWith(AutoSail.RouteWarning)) warnings++; };
        // The warning is logged only in test builds. On another channel a count of zero would
        // prove nothing about planning again.
        SDKManager.currentChannel = 1000;
        Sail.StartAutoSail(new Vector3(900, 0, 1500), null);
        Assert.Equal(0, warnings);
        Assert.Equal(before.Select(p => p + shift), Sail.GetCornersPoints());
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(0, false)]
    public void Each_route_asked_for_is_logged_with_both_points_to_one_decimal_in_test_builds(int channel, bool logged)
    {
        SDKManager.currentChannel = channel;
        // Rounding goes both ways: -12.36 gives -12.4, 0.04 gives 0.0, 500.26 gives 500.3 and
        // 1899.96 gives 1900.0.
        Sail.StartAutoSail(new Vector3(-12.36f, 0.04f, 500.26f), new Vector3(1899.96f, 0, 500), null);
        const string line = "如有错误路径请把本条发群里,导航起始点：(-12.4, 0.0, 500.3) -> (1900.0, 0.0, 500.0)";
        lock (_sea.Scope.Logs) Assert.Equal(logged ? 1 : 0, _sea.Scope.Logs.Count(l => l.kind == LogKind.Warning && l.text == line));
    }
}

/// <summary>The routes' script functions: told the outcome once, the end every step, the same target twice.</summary>
public sealed class AutoSailScriptTests : IDisposable
{
    private readonly SailingSea _sea = new();
    private readonly ScriptBridgeHost _lua;
    private AutoSail Sail => _sea.Sail;

    /// <summary>
    /// Made in the constructor because a field initializer cannot use _sea, another instance field.
    /// </summary>
    public AutoSailScriptTests() => _lua = new ScriptBridgeHost(_sea.Scope);

    public void Dispose()
    {
        // The script host was built on the sea's scope, so it goes before the sea does.
        _lua.Dispose();
        _sea.Dispose();
    }

    /// <summary>
    /// Makes a global Lua table and returns a function that appends its first argument to it. The
    /// tostring is needed because table.concat refuses booleans, and it turns a call without
    /// arguments into "nil". Using a name again starts its table afresh.
    /// </summary>
    private LuaFunction Recorder(string name) =>
        (LuaFunction)_lua.State.DoString($"{name} = {{}} return function(...) local a = {{...}} {name}[#{name} + 1] = tostring(a[1]) end")[0];

    private string Heard(string name) => (string)_lua.Eval($"table.concat({name}, ',')");

    [Fact]
    public void The_same_target_twice_calls_back_true_once_and_leaves_the_route_in_hand()
    {
        var target = new Vector3(1900, 0, 500);
        Sail.StartAutoSail(target, Recorder("first"));
        Assert.Equal("true", Heard("first"));
        // This stray point marks the route: planning again would lose it, and the comparison below
        // would fail.
        Sail.AddCornersPoint(new Vector3(1, 2, 3));
        Vector3[] route = Sail.GetCornersPoints();
        Sail.StartAutoSail(target, Recorder("second"));
        Assert.Equal("true", Heard("second"));
        Assert.Equal("true", Heard("first"));
        Assert.Equal(route, Sail.GetCornersPoints());
    }

    [Fact]
    public void A_route_to_the_origin_point_is_a_route_like_any_other()
    {
        // (0, 0, 0) is a corner of the sea: with no route in hand, it is planned, not taken for the route in hand
        Sail.StartAutoSail(Vector3.Zero, Recorder("done"));
        Assert.Equal("true", Heard("done"));
        Assert.True(Sail.vectorPath.Count >= 2);
        Assert.Equal(Vector3.Zero, Sail.vectorPath[^1]);
        Assert.True(Sail.hasRoute);
        // Now the zero target is the one in hand: the new callback hears true and the earlier one
        // is not called again.
        Sail.StartAutoSail(Vector3.Zero, Recorder("again"));
        Assert.Equal("true", Heard("again"));
        Assert.Equal("true", Heard("done"));
    }

    [Fact]
    public void A_start_off_the_sea_leaves_one_point_and_reports_false()
    {
        Sail.StartAutoSail(new Vector3(1000, 0, 500), new Vector3(1900, 0, 500), Recorder("done"));
        Assert.Equal("false", Heard("done"));
        // The one point left is the start that was asked for. A route that is not empty therefore
        // does not mean success; the callback tells that.
        Assert.Equal(new[] { new Vector3(1000, 0, 500) }, Sail.GetCornersPoints());
    }

    [Fact]
    public void The_reached_listener_is_called_every_step_past_the_end_until_the_route_is_stopped()
    {
        Sail.SetReachedListener(Recorder("reached"));
        Sail.AddCornersPoint(new Vector3(500, 0, 500));
        // With a single point, index 1 is already past the end, so the listener is due without any
        // sailing.
        Sail.SetPathIndex(1);
        _sea.Step();
        _sea.Step();
        _sea.Step();
        // One entry a step, each "nil" because the listener is called without an argument.
        Assert.Equal("nil,nil,nil", Heard("reached"));
        // While someone listens, the finished route is kept, which is why the calls repeat.
        Assert.Single(Sail.vectorPath);
        Sail.StopAutoSail();
        _sea.Step();
        Assert.Equal("nil,nil,nil", Heard("reached"));

        // without a listener the route goes in the first step past its end
        Sail.SetReachedListener(null);
        Sail.AddCornersPoint(new Vector3(500, 0, 500));
        Sail.SetPathIndex(1);
        _sea.Step();
        Assert.Empty(Sail.vectorPath);
        // The index goes back to 0 with the route, so the next one begins at its first point.
        Assert.Equal(0, Sail.currentWaypointIndex);
    }
}
