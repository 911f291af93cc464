/*
 * Sails a ship with the real Lua sailing scripts over the navigation mesh of the world, and checks
 * the trip against the coastline the land is read from. The constructor loads scripts, coast and
 * mesh in that order, then places and attaches the ship, because its start is looked up on the
 * mesh. Tests give a target through SailTo, a simulated tap or the keys, advance time with Step or
 * host frames, and read the outcome from Lua globals, chiefly the heard list filled by the event
 * listeners.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Prepared;
using Tidewright.Engine;
using Tidewright.Lua;
using Tidewright.Tools.World;

namespace Tidewright.Game.Tests.Sea;

/// <summary>
/// The sailing scripts on the world's own sea, from its generated navigation mesh: the own ship (a ship of the
/// line's box with a rigid body) attached as the sea scene attaches it, a camera looking down on it, and the
/// scripts' events recorded.
/// </summary>
public sealed class SailingScriptTests : IDisposable
{
    private readonly TestScope _s = new();
    private readonly ScriptBridgeHost _lua;
    private readonly DesignScreen _screen = new();
    private readonly GameObject _ship;
    private readonly Polygon _island;
    private readonly IPreparedGeometry _land;

    public SailingScriptTests()
    {
        SDKManager.currentChannel = 1000;
        _lua = new ScriptBridgeHost(_s);
        // The search path comes first, or the require below would not find the sailing script.
        _lua.State.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        // the beats the scripts' steps hang on, as the host starts them after the main script
        GameObject.Find("GameManager").AddComponent<LuaLooperComponent>().luaState = _lua.State;
        // Events are recorded as name and first argument, for example
        // SailRefused:sail.unreachable. English is loaded because one test compares the text of a
        // notice.
        _lua.State.DoString("""
            require "sea.sailing"
            heard = {}
            for _, name in ipairs({ "SailStarted", "SailArrived", "SailRefused" }) do
              Event.AddListener(name, function(...) heard[#heard + 1] = name .. ":" .. tostring(select(1, ...)) end)
            end
            Lang.Load("en")
            """);
        JsonNode coast = JsonNode.Parse(File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "content", WorldContent.CoastlineFile)));
        List<Polygon> land = SeaNavMesh.LandOf(coast);
        // The largest land polygon serves as the island to sail round, so the tests need no fixed
        // coordinates.
        _island = land.OrderByDescending(p => p.Area).First();
        // The land is merged and prepared once, because the long trip asks about it at each step.
        _land = PreparedGeometryFactory.Prepare(new GeometryFactory().BuildGeometry(land).Union());

        bool loaded = false;
        SeaSailing.LoadNavMesh("World", ok => loaded = ok);
        // Checked straight after the call, so the callback has to have run before LoadNavMesh
        // returns.
        Assert.True(loaded);
        _ship = new GameObject("ship") { tag = "Player" };
        _ship.AddComponent<BoxCollider>().size = new Vector3(12, 10, 60);
        Rigidbody body = _ship.AddComponent<Rigidbody>();
        // Nothing holds the ship up from below, so gravity would pull it down out of the water
        // plane.
        body.useGravity = false;
        // West is looked up on the navigation mesh, so this has to follow the load; the script
        // then finds the ship already on the water.
        _ship.transform.position = West;
        using (LuaFunction attach = _lua.State.GetFunction("Sailing.Attach")) attach.Call(_ship);
        // A frame of zero length gives the newly attached components their first update without
        // moving time on.
        _s.Host.Frame(0f);
    }

    /// <summary>
    /// Runs in the reverse order of creation: the scope goes last, because the Lua host was built
    /// on it.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _screen.Dispose();
        _s.Dispose();
    }

    private Envelope Box => _island.EnvelopeInternal;
    /// <summary>
    /// The map geometry is flat, so its Y is the world's Z. The interior point lies inside the
    /// polygon, so a west-east line at this Z has to cross the island.
    /// </summary>
    private float MidZ => (float)_island.InteriorPoint.Y;
    /// <summary>
    /// Starts 400 beyond the island's box and moves to the nearest water, since other land could
    /// lie at that spot.
    /// </summary>
    private Vector3 West => Sea(new Vector3((float)Box.MinX - 400f, 0, MidZ));
    private Vector3 East => Sea(new Vector3((float)Box.MaxX + 400f, 0, MidZ));

    /// <summary>
    /// Fails the test when no water lies within 600, so a bad start or target is not mistaken for a
    /// sailing fault.
    /// </summary>
    private static Vector3 Sea(Vector3 p)
    {
        Assert.True(SeaSailing.NearestSeaPoint(p, 600f, out Vector3 sea), $"no water near {p}");
        return sea;
    }

    private string Heard => (string)_lua.Eval("table.concat(heard, ',')");
    private bool Sailing => (bool)_lua.Eval("Sailing.sailing");

    private bool SailTo(Vector3 p)
    {
        using LuaFunction sailTo = _lua.State.GetFunction("Sailing.SailTo");
        return (bool)sailTo.Call(new object[] { p })[0];
    }

    /// <summary>
    /// The frame is exactly one fixed step long, so physics and steering advance evenly.
    /// </summary>
    private void Step() => _s.Host.Frame(Time.fixedDeltaTime);

    /// <summary>
    /// World X and Z become the flat X and Y. A point exactly on the shoreline does not count as
    /// contained, so it is not land here.
    /// </summary>
    private bool OnLand(Vector3 p) => _land.Contains(new Point(p.X, p.Z));

    /// <summary>
    /// Gives 0 when the line object or its renderer is missing, so a removed route and an empty one
    /// read the same.
    /// </summary>
    private int RoutePoints => GameObject.Find(SeaSailing.RouteLineName)?.GetComponent<LineRenderer>()?.positionCount ?? 0;

    [Fact]
    public void A_trip_to_the_far_side_of_an_island_goes_round_it_and_ends_when_the_ship_hears_it_has_arrived()
    {
        Vector3 east = East;
        // Makes sure the straight way is blocked; otherwise a script that ignored land could pass.
        Assert.True(_land.Intersects(new LineString(new[] { new Coordinate(West.X, West.Z), new Coordinate(east.X, east.Z) })), "the island lies between");
        Assert.True(SailTo(east));
        Assert.True(Sailing);
        Assert.StartsWith("SailStarted:", Heard);
        Assert.True(RoutePoints > 2, "the route is drawn on the water in a test build");
        AutoSail sail = _ship.GetComponent<AutoSail>();
        // A straight route would have only its two ends, so more than two points show a way round.
        Assert.True(sail.vectorPath.Count > 2);

        int steps = 0;
        // The step limit ends a trip that never arrives, and the message below then tells where
        // the ship got stuck.
        while (Sailing && steps++ < 20000)
        {
            Step();
            Assert.False(OnLand(_ship.transform.position), $"the ship ran aground at {_ship.transform.position}");
        }
        Assert.False(Sailing, $"the trip never ended: at {_ship.transform.position}, heading {_ship.transform.eulerAngles.Y}, speed {_ship.GetComponent<Rigidbody>().velocity}, waypoint {sail.currentWaypointIndex} of {string.Join(" ", sail.vectorPath)}");
        // The target is read back from the script, because it may differ slightly from the point
        // asked for.
        Assert.EndsWith("SailArrived:" + ((Vector3)_lua.Eval("Sailing.target")).ToString(), Heard);
        Assert.True(Vector3.Distance(_ship.transform.position, east) < 31f, $"stopped at {_ship.transform.position}, {Vector3.Distance(_ship.transform.position, east)} from the target");
        Assert.Equal(Vector3.Zero, _ship.GetComponent<Rigidbody>().velocity);
        Assert.Empty(sail.vectorPath);
        Assert.Equal(0, RoutePoints);
    }

    [Fact]
    public void A_tap_on_the_sea_sets_the_target_a_tap_on_land_the_nearest_water_and_a_point_out_of_reach_is_refused()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = West + new Vector3(0, 600, 0);
        cam.transform.rotation = Rotation.Euler(90, 0, 0);
        _s.Host.Frame();

        // Presses and lifts one finger at the same point, with a frame after each so that the
        // recognizer sees two separate events and no drag.
        void Tap(Vector2 at)
        {
            GestureRecognizer.Shared.TouchDown(1, at);
            _s.Host.Frame();
            GestureRecognizer.Shared.TouchUp(1, at);
            _s.Host.Frame();
        }

        // a quarter of the screen to the left: open water west of the ship
        var left = new Vector2(284, 320);
        // Works out the expected point before the tap, through the same camera, so the script's
        // target can be compared with it.
        Assert.True(SeaSailing.SeaPointUnderScreen(left.X, left.Y, out Vector3 water));
        Assert.True(water.X < West.X - 50f);
        Tap(left);
        Assert.True(Sailing);
        Assert.True(Vector3.Distance(water, (Vector3)_lua.Eval("Sailing.target")) < 0.5f);

        // the island's shore lies right of the ship: a tap there sails to the nearest water
        cam.transform.position = new Vector3((float)Box.MinX + 150f, 600, MidZ);
        // The screen's middle now looks straight down on a point 150 inside the island's western
        // edge.
        Assert.True(SeaSailing.SeaPointUnderScreen(568, 320, out Vector3 onLand));
        Assert.True(OnLand(onLand));
        Tap(new Vector2(568, 320));
        var target = (Vector3)_lua.Eval("Sailing.target");
        Assert.False(OnLand(target));
        Assert.True(Vector3.Distance(target, onLand) < 400f);
        // A search radius of only 0.01 means the target itself has to lie on the mesh, not merely
        // near it.
        Assert.True(NavMesh.SamplePosition(target, out _, 0.01f, NavMesh.AllAreas));

        // with the nearest water looked for no farther than 50, the same tap reaches none: refused, with a notice
        _lua.State.DoString("Sailing.landReach = 50");
        Tap(new Vector2(568, 320));
        // The list still holds the events of the earlier taps, so it is searched rather than
        // compared whole.
        Assert.Contains("SailRefused:sail.unreachable", Heard);
        Assert.True(_s.Logged(LogKind.Info, "Sailing: No way by sea leads there"));
        var notice = GameObject.Find(SeaSailing.CanvasName + "/Notice");
        Assert.NotNull(notice);
        Assert.Equal("No way by sea leads there", notice.GetComponentInChildren<Tidewright.Engine.UI.TextLabel>().text);
        // Thirty frames of 0.1 s make 3 s, by which time the notice must have removed itself.
        for (int i = 0; i < 30; i++) _s.Host.Frame(0.1f);
        Assert.Null(GameObject.Find(SeaSailing.CanvasName + "/Notice"));
    }

    [Fact]
    public void The_hand_on_the_helm_takes_over_from_the_route_and_the_ship_steers_by_the_joystick()
    {
        Assert.True(SailTo(East));
        // The trip has to be under way first, so that there is a route for the keys to interrupt.
        for (int i = 0; i < 20; i++) Step();
        Assert.True(Sailing);
        ShipController helm = _ship.GetComponent<ShipController>();
        Assert.NotNull(helm.m_VirtualJoyStickHandler);

        Input.SetKey(KeyCode.UpArrow, true);
        Input.SetKey(KeyCode.LeftArrow, true);
        // The frame lets the joystick pick up the keys, and the fixed step after it lets the helm
        // act on them.
        _s.Host.Frame();
        Step();
        Assert.True(!Sailing, $"joystick {helm.m_VirtualJoyStickHandler.GetDirection()}");
        Assert.Empty(_ship.GetComponent<AutoSail>().vectorPath);
        Assert.Equal(0, RoutePoints);
        // Taken only after the takeover, so the turn measured comes from the rudder and not from
        // the route.
        float yaw = _ship.transform.eulerAngles.Y;
        for (int i = 0; i < 200; i++) Step();
        Assert.True(helm.accel > 50f);
        // the rudder to the left turns the ship to port
        Assert.True(Mathf.DeltaAngle(yaw, _ship.transform.eulerAngles.Y) < -0.5f, $"{yaw} -> {_ship.transform.eulerAngles.Y}");
        // The keys are let go again, as they would otherwise stay pressed in the shared Input.
        Input.SetKey(KeyCode.UpArrow, false);
        Input.SetKey(KeyCode.LeftArrow, false);

        // and the ship taken out of the sea hears no more
        _lua.State.DoString("Sailing.Detach()");
        // Detaching switches the components off but leaves them on the ship, so they can still be
        // fetched and checked.
        Assert.False(_ship.GetComponent<SailTapListener>().enabled);
        Assert.False(helm.enabled);
    }
}
