/*
 * Tests air walls from two sides: AirWallCheck switching wall renderers by the own ship's
 * position, and AirWallCollider passing physics contacts on to a Lua script. The constructor
 * registers the scene manager, takes the own ship from a pool and makes view 1, the sea, current
 * with a port as view 2. The visibility tests then move that ship and run w.Frame, while the
 * contact test moves colliders and runs w.Step, so assertions read the state after a whole frame
 * or step.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Game.Tests.Sea;

namespace Tidewright.Game.Tests;

/// <summary>Air walls: shown by the own ship's band of 200 on either axis, and the contacts their collider tells its script.</summary>
public sealed class AirWallTests : IDisposable
{
    private readonly ShipWorld w = new();
    private readonly GameSceneManager scenes;
    private readonly GameObject own;

    public AirWallTests()
    {
        scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        var template = new GameObject("SailBoatTemplate");
        template.AddComponent<SynMainPlayer>();
        // Switched off, the template does not take part in the frames as a second main player
        // beside the pooled ship.
        template.SetActive(false);
        w.Pools.CreatePool("SailBoat", 1, 1, template);
        own = w.Ships.GetMainShip("SailBoat");
        var sea = new GameObject("SeaCamera");
        sea.AddComponent<Camera>();
        scenes.AddCamera(1, new GameSceneInfo { cameraObj = sea });
        var port = new GameObject("PortCamera");
        port.AddComponent<Camera>();
        scenes.AddCamera(2, new GameSceneInfo { cameraObj = port });
        // Both cameras are registered before the switch, and the walls follow the ship only while
        // view 1 is current, so the visibility tests depend on this line.
        scenes.SwitchCamera(1);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Builds a check with one wall child at (1000, 0, 1000) whose renderer starts off, so a
    /// renderer found on was switched on by the check. Run one frame before relying on it, since
    /// the check registers itself and collects its walls when it starts.
    /// </summary>
    private static AirWallCheck Walls(out MeshRenderer wall)
    {
        var check = new GameObject("AirWalls").AddComponent<AirWallCheck>();
        var go = new GameObject("wall");
        go.transform.SetParent(check.transform, false);
        go.transform.position = new Vector3(1000, 0, 1000);
        wall = go.AddComponent<MeshRenderer>();
        wall.enabled = false;
        return check;
    }

    /// <summary>
    /// One axis is enough and the band excludes its edge: x 1199 is 199 away and shows the wall
    /// although z is 4000 away, while x 800 is exactly 200 away and does not.
    /// </summary>
    [Theory]
    [InlineData(1199f, 5000f, true)]
    [InlineData(5000f, 801f, true)]
    [InlineData(1200f, 1200f, false)]
    [InlineData(800f, 5000f, false)]
    public void AWallShowsWhileTheOwnShipIsWithin200OfItOnEitherAxis(float x, float z, bool shows)
    {
        AirWallCheck check = Walls(out MeshRenderer wall);
        w.Frame(); // starts: registers and collects
        Assert.Same(check, scenes.airWall);
        own.transform.position = new Vector3(x, 30, z);
        w.Frame();
        Assert.Equal(shows, wall.enabled);
    }

    [Fact]
    public void AWallSwitchedOffByOtherCodeStaysOffUntilTheShipLeavesAndComesBackAndOnlyInTheMainSea()
    {
        AirWallCheck check = Walls(out MeshRenderer wall);
        // A grandchild with a renderer and a child without one surround the real wall;
        // Assert.Single shows that neither is collected.
        var deeper = new GameObject("deeper").AddComponent<MeshRenderer>();
        deeper.transform.SetParent(wall.transform, false);
        deeper.enabled = false;
        var bare = new GameObject("bare");
        bare.transform.SetParent(check.transform, false);
        w.Frame();
        Assert.Single(check.walls);

        own.transform.position = new Vector3(1000, 0, 0);
        w.Frame();
        Assert.True(wall.enabled);
        // The check acts when the ship crosses into or out of the band, not on every frame inside
        // it. The ship has not moved here, so the wall stays off until the trip to (3000, 3000)
        // and back counts as a new entry.
        wall.enabled = false; // someone else
        w.Frame();
        Assert.False(wall.enabled);
        own.transform.position = new Vector3(3000, 0, 3000);
        w.Frame();
        own.transform.position = new Vector3(1000, 0, 0);
        w.Frame();
        Assert.True(wall.enabled);
        Assert.False(deeper.enabled);

        scenes.SwitchCamera(2);
        own.transform.position = new Vector3(3000, 0, 3000);
        w.Frame();
        Assert.True(wall.enabled); // left as it was outside the main sea
    }

    /// <summary>
    /// Handlers append to the global list heard, so the test can compare the order of calls as well
    /// as their arguments. OnCollisionEnter is defined to show that the contacts below do not reach
    /// it: "generic" is missing from the expected text.
    /// </summary>
    private const string Listener = """
        local M = {}
        function M.New(m) return setmetatable({}, { __index = m }) end
        function M:AirWallCollideDetection(parent) heard[#heard + 1] = "wall:" .. parent end
        function M:MountainCollideDetection() heard[#heard + 1] = "mountain" end
        function M:DetectionShipLocked(on) heard[#heard + 1] = "locked:" .. tostring(on) end
        function M:OnCollisionEnter(c) heard[#heard + 1] = "generic" end
        return M
        """;

    /// <summary>
    /// The position is set after parenting, so at is the place in the world whatever the parent's
    /// own position.
    /// </summary>
    private static GameObject Thing(string name, Vector3 at, string tag = null, int layer = 0, Transform parent = null, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        if (tag != null) go.tag = tag;
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        return go;
    }

    [Fact]
    public void TheShipsColliderTellsItsScriptOfWallsMountainsAndEveryStepBesideALockingShip()
    {
        using var h = new ScriptBridgeHost(w.Scope, ("airwall.lua", Listener));
        h.State.DoString("heard = {}");
        GameObject ship = Thing("ship", new Vector3(0, 0, 0));
        ship.AddComponent<FakeBody>();
        Assert.True(ship.AddComponent<AirWallCollider>().loadScript("airwall"));
        var north = new GameObject("NorthWall");
        Thing("segment", new Vector3(0.5f, 0, 0), AirWallCollider.AirWallTag, parent: north.transform);
        Thing("rock", new Vector3(-0.5f, 0, 0), AirWallCollider.MountainTag);
        Thing("trigger", new Vector3(0, 0.5f, 0), AirWallCollider.MountainTag, trigger: true);
        // Starts 30 units off, so the first step reports the wall and the mountain alone.
        GameObject locker = Thing("locker", new Vector3(0, 0, 30), layer: 18);
        w.Step();
        locker.transform.position = new Vector3(0, 0, 0.5f);
        w.Step(); // begins
        w.Step(); // lasts
        w.Step(); // lasts
        locker.transform.position = new Vector3(0, 0, 30);
        w.Step(); // ends
        // Three steps in contact give two locked:true: the beginning adds none, each lasting step
        // adds one, and parting adds locked:false. Wall and mountain are told once although they
        // keep touching, the wall by its parent's name, and the trigger tagged as a mountain adds
        // nothing.
        Assert.Equal("wall:NorthWall,mountain,locked:true,locked:true,locked:false",
            (string)h.Eval("table.concat(heard, ',')"));
    }
}
