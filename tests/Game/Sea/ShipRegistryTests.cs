/*
 * Drives the registry that keeps the ships of the sea world and checks its tables against the
 * object pools. The constructor creates a pool for each kind of ship; the tests then report, stop
 * or look up ships by id and type, while Out counts the objects a pool has handed out and not got
 * back. Table and pool have to move together: a ship dropped from the table without its object
 * being returned would drain the pool. Escorts need extra care, as they outlive their owner when a
 * whole type is stopped.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>The sea-world registry's tables: synced ships, map computer ships, escorts, the own ship and the rest.</summary>
public sealed class ShipRegistryTests : IDisposable
{
    private readonly ShipWorld w = new();
    private SynPlayerManager Ships => w.Ships;

    public ShipRegistryTests()
    {
        Pool<SynPlayer>("synPlayer");
        Pool<SynNpc>("synNpc");
        // The escort calls and the camera calls take no pool name, so "SynNpc@OnlyShow" and
        // "SailBoat" must match the names the registry uses by itself.
        Pool<SynOnlyShowNpc>("SynNpc@OnlyShow");
        Pool<SynMainPlayer>("SailBoat");
        Pool<MeshFilter>("bare");
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The component on the template decides what the pooled objects carry. "bare" gets a
    /// MeshFilter alone, so the registry finds no ship on its objects and has to warn and return
    /// them.
    /// </summary>
    private GameObjectPool Pool<T>(string name, int max = 10) where T : Component, new()
    {
        var template = new GameObject(name + "Template");
        template.AddComponent<T>();
        template.SetActive(false);
        return w.Pools.CreatePool(name, 1, max, template);
    }

    /// <summary>
    /// Exposes the arguments the tests vary and fixes the rest. The answer is true for a ship not
    /// yet registered and otherwise repeats needUpdate, so a call made just to register a ship can
    /// ignore it.
    /// </summary>
    private bool Report(long id, int type, float x = 0, float z = 0, bool needUpdate = false, string pool = "synPlayer", int view = 1003) =>
        Ships.SynPlayerState(id, type, 5f, x, 0, z, 0, 0, 1, view, 0, false, needUpdate, 1, pool, false, true);

    private int Out(string pool) => w.Pools.GetPool(pool).GetPoolActiveObj();

    [Fact]
    public void AReportRegistersANewShipOnceAndAKnownShipAnswersItsNeedUpdate()
    {
        Assert.True(Report(7, 1, x: 3, z: 4, needUpdate: false));
        SynPlayer ship = Ships.GetSynPlayer(7, 1);
        Assert.NotNull(ship);
        Assert.Equal("synPlayer", ship.GetPoolName());
        Assert.Equal(new Vector3(3, 0, 4), ship.transform.position);
        Assert.Equal("7", ship.getId());

        Assert.False(Report(7, 1, x: 9, needUpdate: false));
        Assert.True(Report(7, 1, x: 9, needUpdate: true));
        Assert.Same(ship, Ships.GetSynPlayer(7, 1));
        Assert.Equal(1, Out("synPlayer"));
        // Id and type together are the key: 7 under type 2 is as unknown as 8 under type 1.
        Assert.Null(Ships.GetSynPlayer(7, 2));
        Assert.Null(Ships.GetSynPlayer(8, 1));
    }

    [Fact]
    public void ANewShipIsTrueAlsoWhenThePoolGivesNothingOrAnObjectWithoutTheShip()
    {
        Assert.True(Report(1, 1, pool: "nowhere"));
        Assert.True(w.Scope.Logged(LogKind.Error, "Invalid pool name specified: nowhere"));
        Assert.True(Report(2, 1, pool: "bare", view: 1004));
        Assert.Equal(1, w.Count(LogKind.Warning, "playerId 2error:1004"));
        Assert.Null(Ships.GetSynPlayer(2, 1));
        // the object went back, so reports of such a ship do not drain the pool
        Assert.True(Report(2, 1, pool: "bare", view: 1004));
        Assert.Equal(0, Out("bare"));
    }

    [Fact]
    public void StoppingAShipGivesItBackWithItsEscortsWhileStoppingItsTypeLeavesTheEscorts()
    {
        Report(20, 2);
        Report(21, 2);
        // Ship 20 brings two escorts and ship 21 one, so three are out; stopping 20 takes its two
        // along and leaves one.
        Ships.AddOnlyShowMapNpc(20, 501, 1002, new Vector3(1, 0, 1), 90);
        Ships.AddOnlyShowMapNpc(20, 502, 1002, Vector3.Zero, 0);
        Ships.AddOnlyShowMapNpc(21, 503, 1002, Vector3.Zero, 0);
        Assert.Equal(3, Out("SynNpc@OnlyShow"));

        Ships.StopSynPlayer(20, 2);
        Assert.Null(Ships.GetSynPlayer(20, 2));
        Assert.Equal(1, Out("synPlayer"));
        Assert.Equal(1, Out("SynNpc@OnlyShow"));
        // the escorts are gone from the table too: the same ids make new escorts once the owner is back
        Report(20, 2);
        // If 501 were still listed, this call would update the old entry and take nothing from the
        // pool, leaving the count at 1 instead of 2.
        Ships.AddOnlyShowMapNpc(20, 501, 1002, Vector3.Zero, 0);
        Assert.Equal(2, Out("SynNpc@OnlyShow"));

        Ships.StopAllDigSynNpc(2, true);
        Assert.Equal(0, Out("synPlayer"));
        Assert.Null(Ships.GetSynPlayer(21, 2));
        Assert.Equal(2, Out("SynNpc@OnlyShow"));
    }

    [Fact]
    public void StoppingATypeWithoutClearKeepsItsShipsAndStopAllGivesEveryShipBack()
    {
        Report(1, 1);
        Report(2, 2);
        Ships.AddOnlyShowMapNpc(2, 600, 1002, Vector3.Zero, 0);
        Ships.StopAllDigSynNpc(1, false);
        Assert.NotNull(Ships.GetSynPlayer(1, 1));
        Assert.Equal(2, Out("synPlayer"));

        // This returns the ships of both types and also the escort of ship 2, in contrast to
        // stopping one type, which leaves escorts out.
        Ships.StopAllPlayer();
        Assert.Null(Ships.GetSynPlayer(1, 1));
        Assert.Null(Ships.GetSynPlayer(2, 2));
        Assert.Equal(0, Out("synPlayer"));
        Assert.Equal(0, Out("SynNpc@OnlyShow"));
        Assert.True(Report(1, 1)); // the type's table stays and takes new ships
    }

    [Fact]
    public void EscortsNeedARegisteredMovingComputerShipAndAreUpdatedByTheirOwnId()
    {
        Report(30, 1);
        Ships.AddOnlyShowMapNpc(30, 700, 1002, Vector3.Zero, 0); // type 1 carries no escorts
        Ships.AddOnlyShowMapNpc(31, 700, 1002, Vector3.Zero, 0); // not registered
        Assert.Equal(0, Out("SynNpc@OnlyShow"));

        Report(32, 2);
        Report(33, 2);
        Ships.AddOnlyShowMapNpc(32, 700, 1002, new Vector3(5, 0, 5), 0);
        Ships.AddOnlyShowMapNpc(33, 700, 1003, new Vector3(8, 0, 8), 180); // found by its id, whoever asks
        Assert.Equal(1, Out("SynNpc@OnlyShow"));
        SynOnlyShowNpc escort = GameObject.FindObjectOfType<SynOnlyShowNpc>();
        Assert.Equal(new Vector3(8, 0, 8), escort.transform.position);
        Assert.Equal(700, escort.getId());

        // Ship 33 moved escort 700, but the escort remains filed under 32, the ship that first
        // added it, so only stopping 32 returns it.
        Ships.StopSynPlayer(33, 2); // not its owner in the table: the escort stays
        Assert.Equal(1, Out("SynNpc@OnlyShow"));
        Ships.StopSynPlayer(32, 2);
        Assert.Equal(0, Out("SynNpc@OnlyShow"));
    }

    [Fact]
    public void AnEscortObjectWithoutItsComponentIsWarnedAndGivenBack()
    {
        w.Pools.Dispose("SynNpc@OnlyShow");
        Pool<MeshFilter>("SynNpc@OnlyShow");
        Report(40, 2);
        Ships.AddOnlyShowMapNpc(40, 800, 1005, Vector3.Zero, 0);
        Assert.Equal(1, w.Count(LogKind.Warning, "boss 800error:1005"));
        Assert.Equal(0, Out("SynNpc@OnlyShow"));
    }

    [Fact]
    public void AComputerShipStoppedWithoutClearStaysRegisteredAndIsUpdatedInPlace()
    {
        Ships.SynMapNpc(900, 3, 1006, 1, 0, 2, true, 45, "synNpc");
        SynNpc npc = Ships.GetNpcItem(900, 3);
        Assert.NotNull(npc);
        Assert.True(Ships.HasNpcItem(900, 3));
        // HasNpcItem and NpcHasShip answer separately: the entry exists although no path was added
        // for view 1006 and no ship is reported for it.
        Assert.False(Ships.NpcHasShip(900, 3));
        Assert.False(Ships.HasNpcItem(900, 4));

        Ships.StopSynNpc(900, 3, false);
        Assert.Same(npc, Ships.GetNpcItem(900, 3));
        Assert.Equal(1, Out("synNpc"));
        // The repeated report finds the kept entry by id 900 and type 3, so the same object moves
        // and the pool hands out no second one.
        Ships.SynMapNpc(900, 3, 1006, 7, 0, 7, true, 45, "synNpc");
        Assert.Same(npc, Ships.GetNpcItem(900, 3));
        Assert.Equal(new Vector3(7, 0, 7), npc.transform.position);
        Assert.Equal(1, Out("synNpc"));

        Ships.StopSynNpc(900, 3, true);
        Assert.Null(Ships.GetNpcItem(900, 3));
        Assert.Equal(0, Out("synNpc"));

        Ships.SynMapNpc(901, 3, 1, 0, 0, 0, true, 0, "bare");
        Assert.Equal(1, w.Count(LogKind.Warning, "boss 901error:1"));
        Assert.Equal(0, Out("bare"));
    }

    [Fact]
    public void StoppingAllComputerShipsOrOneTypeClearsOnlyWithClear()
    {
        Ships.SynMapNpc(1, 3, 1, 0, 0, 0, true, 0, "synNpc");
        Ships.SynMapNpc(2, 4, 1, 0, 0, 0, true, 0, "synNpc");
        Ships.StopAllSynNpc(false);
        Assert.NotNull(Ships.GetNpcItem(1, 3));
        Ships.StopAllDigSynMap(4, true);
        Assert.Null(Ships.GetNpcItem(2, 4));
        Assert.NotNull(Ships.GetNpcItem(1, 3));
        Ships.StopAllSynNpc(true);
        Assert.Null(Ships.GetNpcItem(1, 3));
        Assert.Equal(0, Out("synNpc"));
    }

    /// <summary>
    /// The limit is a squared distance. With 100 the answer is 51 at distance 8 although 52 is
    /// nearer at 5, so callers get a ship within range, not necessarily the closest; no match gives
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData(100f, "51")] // the first in the table's order nearer than 10
    [InlineData(49f, "52")]  // only the ship 5 away is nearer than 7
    [InlineData(25f, "")]    // nearer than 5: none, 5 itself is not below it
    public void TheNearestSearchTakesTheFirstMovingComputerShipWithinTheRootOfTheSquaredDistance(float squared, string expected)
    {
        Assert.Equal("", Ships.GetNearsNpcShip(0, 0, 0, 100f)); // no type-2 table yet
        // At distance 1 this ship would pass each limit used here, so it would show up in the
        // answer if type 1 were searched.
        Report(50, 1, x: 1);         // another type is never searched
        Report(51, 2, x: 8);         // 8 away
        Report(52, 2, x: 3, z: 4);   // 5 away
        Assert.Equal(expected, Ships.GetNearsNpcShip(0, 0, 0, squared));
    }

    [Fact]
    public void TheOwnShipIsTakenOnceFromItsPoolAndItsPlaceIsReadBack()
    {
        Ships.GetMainShipPos(out float x, out float y, out float z, out float heading);
        Assert.Equal((0f, 0f, 0f, 0f), (x, y, z, heading));
        Ships.ClearAllFellow(); // without an own ship these do nothing
        Ships.UpdateShipVisible(false);

        Ships.SetMainShipInitPos(new Vector3(10, 1, 20), new Vector3(1, 0, 0), "SailBoat");
        Ships.GetMainShipPos(out x, out y, out z, out heading);
        Assert.Equal((10f, 1f, 20f), (x, y, z));
        // The second argument above is a direction, not a set of angles: 1, 0, 0 points along x,
        // which reads back as a heading of 90 degrees.
        Assert.Equal(90f, heading, 3);
        GameObject own = Ships.GetMainShip("SailBoat");
        // Once the own ship exists the pool name no longer matters: no pool called "another pool"
        // was created, and the first object comes back.
        Assert.Same(own, Ships.GetMainShip("another pool"));
        Assert.Equal(1, Out("SailBoat"));
        Ships.SynMainShip(1, 3f, 1004, false, 2, "SailBoat");
        Ships.OnLeaveMap(true);
        Assert.Same(own, Ships.GetMainShip("SailBoat")); // stopped, not forgotten
    }

    [Fact]
    public void TheCameraOperationsAnswerFalseOutsideTheMainSeaAndAskForTheOwnShipOnlyInIt()
    {
        var scenes = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        var port = new GameObject("PortCamera");
        port.AddComponent<Camera>();
        var sea = new GameObject("SeaCamera");
        sea.AddComponent<Camera>();
        scenes.AddCamera(1, new GameSceneInfo { cameraObj = sea });
        scenes.AddCamera(2, new GameSceneInfo { cameraObj = port });

        // Camera 1 has not been switched to yet, so these calls must return false before they
        // touch the own ship: asking for it would take one from the pool, which the count of 0
        // rules out.
        Assert.False(Ships.CameraRationY(30, 1));
        Assert.False(Ships.CameraRation(1, 2, 3, 1));
        Assert.False(Ships.CameraRation(30, 1));
        Assert.False(Ships.CameraRation(1));
        Assert.False(Ships.CameraLookAt(Vector3.One, 1));
        Assert.Equal(0, Out("SailBoat"));

        // Camera 1 is the one treated as the main sea. The same call now fetches the own ship,
        // which shows in the pool count; its return value is not checked.
        scenes.SwitchCamera(1);
        Ships.CameraRation(1);
        Assert.Equal(1, Out("SailBoat"));
    }

    [Fact]
    public void OffsetsLayersAndTheDeviceModel()
    {
        Assert.Equal(Vector3.Zero, Ships.getShipUIOffset(1001));
        // Removing an offset that was never added is harmless, and a second add for the same view
        // replaces the first: 24 remains, not 44.
        Ships.removeShipUIOffset(1001);
        Ships.AddShipUIOffset(1001, new Vector3(0, 20, 0));
        Ships.AddShipUIOffset(1001, new Vector3(0, 24, 0));
        Assert.Equal(new Vector3(0, 24, 0), Ships.getShipUIOffset(1001));
        Ships.removeShipUIOffset(1001);
        Assert.Equal(Vector3.Zero, Ships.getShipUIOffset(1001));

        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        Ships.ChangeLayer(root.transform, 18);
        Assert.Equal((18, 18), (root.layer, child.layer));
        // the model the platform bridge reports, naming this machine's processor
        SDKManager sdk = AppFacade.Instance.AddManager<SDKManager>(ManagerName.SDK);
        Assert.Equal(sdk.GetDeviceModel(), SynPlayerManager.CurrentDeviceModel());
        Assert.Contains(RuntimeInformation.OSArchitecture.ToString(), SynPlayerManager.CurrentDeviceModel());
    }

    [Fact]
    public void LeavingTheMapClearsEveryEscortAlsoOfOwnersStoppedByTypeBefore()
    {
        Report(60, 2);
        Report(61, 2);
        Ships.AddOnlyShowMapNpc(60, 901, 1002, Vector3.Zero, 0);
        Ships.AddOnlyShowMapNpc(61, 902, 1002, Vector3.Zero, 0);
        // Now no registered ship owns 901 and 902. Clearing escorts by walking the registered
        // owners would miss them, so OnLeaveMap has to reach them without their owners.
        Ships.StopAllDigSynNpc(2, true); // the owners go, their escorts stay out
        Assert.Equal(2, Out("SynNpc@OnlyShow"));
        Ships.OnLeaveMap(true);
        Assert.Equal(0, Out("SynNpc@OnlyShow"));
        // and the ids are free: the same escorts are made anew on the next map
        Report(60, 2);
        Ships.AddOnlyShowMapNpc(60, 901, 1002, Vector3.Zero, 0);
        Assert.Equal(1, Out("SynNpc@OnlyShow"));
    }

    [Fact]
    public void TheDetailFanOutReachesEveryKindOfShip()
    {
        var model = new TestShip("ship_1009");
        model.Root.SetActive(false);
        // The model pool is named by the view number as text, so it must match the view given in
        // the reports below.
        w.Pools.CreatePool("1009", 1, 10, model.Root);
        Ships.AddShipPath(1009, "Ships/ship_1009");
        Report(70, 1, view: 1009);
        Report(71, 2, view: 1009);
        Ships.AddOnlyShowMapNpc(71, 903, 1009, Vector3.Zero, 0);
        Ships.SynMapNpc(904, 3, 1009, 0, 0, 0, true, 0, "synNpc");
        Ships.SynMainShip(1, 0f, 1009, false, 1, "SailBoat");
        // Level -1 shows the cube, and the colour tells which index each kind of ship passed: 3,
        // blue, for reported ships of both types; 1, red, for escorts and map computer ships; 2,
        // green, for the own ship.
        Ships.UpdateShipLod(-1);
        string Cube(Component ship)
        {
            // Inactive children are searched as well, so a cube that exists but is switched off
            // reads as "hidden" instead of making First throw.
            Transform cube = ship.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.name.StartsWith("ShipCube", StringComparison.Ordinal));
            Color c = cube.gameObject.GetComponent<MeshRenderer>().material.color;
            return cube.gameObject.activeSelf ? $"{c.r:0},{c.g:0},{c.b:0}" : "hidden";
        }
        Assert.Equal("0,0,255", Cube(Ships.GetSynPlayer(70, 1)));
        Assert.Equal("0,0,255", Cube(Ships.GetSynPlayer(71, 2)));
        Assert.Equal("255,0,0", Cube(GameObject.FindObjectOfType<SynOnlyShowNpc>()));
        Assert.Equal("255,0,0", Cube(Ships.GetNpcItem(904, 3)));
        Assert.Equal("0,255,0", Cube(Ships.GetMainShip("SailBoat").GetComponent<SynMainPlayer>()));
        // One model each for ships 70 and 71, escort 903, computer ship 904 and the own ship.
        Assert.Equal(5, w.Pools.GetPool("1009").GetPoolActiveObj());
    }
}
