/*
 * Exercises SeaSceneManager's ports, buildings and scene objects, together with the AddShipToScene
 * and PortBatchLocator components. Each test writes small prefabs into a ResourceWorld, calls the
 * code under test and then inspects the resulting object tree and log. Port tests also fill the
 * Lua tables gData and gDataCache, from which the manager learns a port's id, model and open
 * state. SeaSceneTests runs without bundles and checks results straight after the load call, while
 * SeaSceneBundleTests has to run frames until the loaded object appears.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;

namespace Tidewright.Game.Tests;

/// <summary>The sea scene: ports with their labels and open state, buildings and scene objects kept by key, and their loads.</summary>
public sealed class SeaSceneTests : IDisposable
{
    private readonly ResourceWorld w;
    private readonly SeaSceneManager sea;
    /// <summary>
    /// Created by the first Scripts call and null until then; a null host stands for a game without
    /// script tables.
    /// </summary>
    private ScriptBridgeHost lua;

    public SeaSceneTests()
    {
        w = new ResourceWorld(bundleMode: false);
        sea = AppFacade.Instance.AddManager<SeaSceneManager>(ManagerName.SeaScene);
        AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
    }

    public void Dispose()
    {
        // The script host was built on the world's scope, so it is released before the world; it
        // is null in tests that ran no script.
        lua?.Dispose();
        w.Dispose();
    }

    /// <summary>
    /// Later calls run in the same Lua state, so a test can change one entry of a table that an
    /// earlier call set up.
    /// </summary>
    private void Scripts(string text)
    {
        lua ??= new ScriptBridgeHost(w.Scope);
        lua.State.DoString(text);
    }

    private const string PortPrefab = """
        { "name": "port_a", "components": [ { "component": "PortUI" } ],
          "children": [ { "name": "label", "components": [ { "component": "UIPanel" } ] } ] }
        """;

    /// <summary>
    /// Loads one port and returns its PortUI. The prefab and the tables must be in place first,
    /// because LoadPort looks the name up in baseCityMap to find the model path. With open set, the
    /// port's id is already listed in RoleCityInfo.World.
    /// </summary>
    private PortUI Port(string name = "PortA", int id = 3, bool open = false)
    {
        w.WriteContent("Ports/port_a.prefab", PortPrefab);
        Scripts($$"""
            gData = { baseCityMap = { {{name}} = { id = {{id}}, name = 'Port of A', outModel = 'Ports/port_a' } } }
            gDataCache = { RoleCityInfo = { World = {} } }
            {{(open ? $"gDataCache.RoleCityInfo.World[{id}] = {{}}" : "")}}
            """);
        var root = new GameObject("PortRoot");
        root.transform.eulerAngles = new Vector3(0, 30, 0);
        // LoadPort answers with the model path from the table, not with the port, which is fetched
        // by name afterwards.
        Assert.Equal("Ports/port_a", sea.LoadPort(name, root));
        return sea.GetPort(name);
    }

    /// <summary>
    /// The expected scale is 0.003 times the distance, so 100 gives 0.3 and 399.9 gives 1.1997;
    /// growing with distance is what keeps the label's size on screen constant. Exactly 400 already
    /// hides the label, and the scale in that row is not checked.
    /// </summary>
    [Theory]
    [InlineData(100f, true, 0.3f)]
    [InlineData(399.9f, true, 1.1997f)]
    [InlineData(400f, false, 0f)]
    public void ALabelFacesTheCameraKeepsItsSizeAndShowsOnlyNearerThan400(float distance, bool shown, float scale)
    {
        PortUI port = Port();
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = port.transform.position + new Vector3(0, 0, -distance);
        cam.transform.eulerAngles = new Vector3(10, 20, 0);
        // The label is checked only after a frame has run with the camera in place.
        w.Scope.Host.Frame();
        UIPanel label = port.GetUIPanel();
        Assert.Equal(shown, label.gameObject.activeSelf);
        Assert.Equal(20f, label.transform.eulerAngles.Y, 3);
        if (shown) Assert.Equal(scale, label.transform.localScale.X, 4);
        Assert.Equal(new Vector3(0, 20, 0), label.transform.localPosition);
    }

    [Fact]
    public void APortIsPlacedUnderItsRootWithItsLabelNamedAfterTheRootAndIsOpenedOnceItIsListed()
    {
        PortUI port = Port();
        Assert.Equal(("PortA", 3, false), (port.GetPortName(), port.GetPortId(), port.getIsOpen()));
        // The prefab calls this child "label", so finding the root's name here shows that loading
        // renamed it.
        Assert.Equal("PortRoot", port.GetUIPanel().gameObject.name);
        // The angle comes from the root, which Port turned by 30 degrees; an unknown port gives 0
        // instead of failing.
        Assert.Equal(30f, sea.GetPortRatationY("PortA"), 3);
        Assert.Equal(0f, sea.GetPortRatationY("nowhere"));

        // The first check runs while World is still empty, which shows that it is the entry under
        // id 3, and not the call itself, that opens the port.
        sea.CheckOpen();
        Assert.False(port.getIsOpen());
        Scripts("gDataCache.RoleCityInfo.World[3] = {}");
        sea.CheckOpen();
        Assert.True(port.getIsOpen());
        // an open port stays open when the list forgets it
        Scripts("gDataCache.RoleCityInfo.World[3] = nil");
        sea.CheckOpen();
        Assert.True(port.getIsOpen());

        sea.RemovePort("PortA", null, null);
        Assert.Null(sea.GetPort("PortA"));
    }

    [Fact]
    public void APortWithoutEntryOrModelLoadsNothingAndAPathThatLeavesItsFolderIsRefused()
    {
        Scripts("""
            gData = { baseCityMap = { Empty = { id = 1, name = 'E', outModel = '' }, Climber = { id = 2, name = 'C', outModel = '../../etc/port' } } }
            """);
        var root = new GameObject("root");
        // The three results differ: null for a name without an entry, an empty string for an entry
        // without a model, and the table's path even when it is refused. The refusal shows only in
        // the log and in the root staying childless.
        Assert.Null(sea.LoadPort("Unknown", root));
        Assert.Equal("", sea.LoadPort("Empty", root));
        Assert.Equal("../../etc/port", sea.LoadPort("Climber", root));
        Assert.Empty(root.transform.Children);
        Assert.True(w.Logged(LogKind.Error, "Refused port model \"../../etc/port\""));
        lua.Dispose();
        // Clearing the field leaves the test without a script host and keeps Dispose from
        // releasing the same one twice.
        lua = null;
        Assert.Null(sea.LoadPort("Empty", root)); // no scripts: no table
    }

    private GameObject Kept(string name) => GameObject.Find(name);

    [Fact]
    public void ABuildingOfTheFirstKeyOfItsTypeIsReusedAndAnotherKeyIsMadeAnewEachTime()
    {
        w.WriteContent("Builds/dock.prefab", Fixture.Prefab("dock"));
        w.WriteContent("Builds/tower.prefab", Fixture.Prefab("tower"));
        var first = new GameObject("first");
        var second = new GameObject("second");
        second.transform.position = new Vector3(50, 0, 0);
        // The second argument is the key and the third the type. "A" is the first key used for
        // type 1, so its object is kept and moved between parents; "B" comes later under the same
        // type, so each load replaces its object.
        sea.LoadBuild("Builds/dock", "A", 1, first);
        GameObject dock = first.transform.GetChild(0).gameObject;
        // Moved off its parent's origin so that the two ways of reparenting differ: keeping the
        // local position under the second root would put the dock at (55, 0, 5).
        dock.transform.position = new Vector3(5, 0, 5);
        sea.LoadBuild("Builds/dock", "A", 1, second);
        Assert.Same(dock, second.transform.GetChild(0).gameObject);
        Assert.Equal(new Vector3(5, 0, 5), dock.transform.position); // its world placement kept

        sea.LoadBuild("Builds/tower", "B", 1, first);
        GameObject tower = first.transform.Children.Last().gameObject;
        sea.LoadBuild("Builds/tower", "B", 1, first);
        // The variable still holds its reference; the engine's equality reports a destroyed object
        // as null.
        Assert.True(tower == null);
        Assert.Equal(1, first.transform.Children.Count(c => c.gameObject.name.StartsWith("tower", StringComparison.Ordinal)));

        // Returned buildings wait inactive under the manager itself, and the next load of the same
        // key takes the dock out again.
        sea.ReturnAllObj();
        Assert.Same(sea.transform, dock.transform.parent);
        Assert.False(dock.activeSelf);
        sea.LoadBuild("Builds/dock", "A", 1, first);
        Assert.True(dock.activeSelf);
        Assert.Same(first.transform, dock.transform.parent);
    }

    [Fact]
    public void AKeptSceneObjectIsShownAgainWithoutALoadAndAMissingOneIsLogged()
    {
        w.WriteContent("Scene/rock.prefab", Fixture.Prefab("rock"));
        var root = new GameObject("root");
        sea.LoadSceneObj("Scene/rock", "r1", root, false);
        GameObject rock = root.transform.GetChild(0).gameObject;
        sea.ReturnAllSceneObj();
        // With the file deleted and the resources unloaded, a fresh load cannot succeed, so the
        // rock shown again must be the kept one. The same path under the new key r2 does need a
        // load, and its failure confirms that the prefab is really gone.
        File.Delete(Path.Combine(w.Content, "Scene", "rock.prefab"));
        Engine.Resources.UnloadAll();
        sea.LoadSceneObj("Scene/rock", "r1", root, false);
        Assert.True(rock.activeSelf);
        sea.LoadSceneObj("Scene/rock", "r2", root, false);
        Assert.True(w.Logged(LogKind.Error, "Scene/rock not found"));
        sea.LoadSceneObj("Scene/rock", "r3", null, false); // no root: nothing
        Assert.Single(root.transform.Children);
    }
    [Fact]
    public void AFixedModelIsMadeUnderItsObjectWhenItStartsAndGoesWithIt()
    {
        w.WriteContent("Ships/show.prefab", Fixture.Prefab("show"));
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(5, 0, 5);
        AddShipToScene add = holder.AddComponent<AddShipToScene>();
        // The path has to be set before the next frame, because the component makes its model when
        // it starts.
        add.path = "Ships/show";
        w.Scope.Host.Frame();
        Assert.Same(holder.transform, add.shipObj.transform.parent);
        Assert.Equal(new Vector3(5, 0, 5), add.shipObj.transform.position);
        // Held separately so that the model can still be checked once its holder is destroyed.
        GameObject made = add.shipObj;
        EngineObject.Destroy(holder);
        Assert.True(made == null);
    }

    [Fact]
    public void PortMarkersAreMadeWhereThePortNodesAreAndMadeAgainOnEachCall()
    {
        var model = new GameObject("harbour");
        var a = new GameObject("Port_A");
        a.transform.SetParent(model.transform, false);
        a.transform.position = new Vector3(10, 0, 0);
        var b = new GameObject("Port_B");
        b.transform.SetParent(model.transform, false);
        var mesh = new Mesh { vertices = new[] { new Vector3(2, 0, 2), new Vector3(4, 0, 2), new Vector3(2, 0, 4) }, triangles = new[] { 0, 1, 2 } };
        b.AddComponent<MeshFilter>().sharedMesh = mesh; // its renderer's centre, not its origin
        b.AddComponent<MeshRenderer>();
        // The triangle spans 2 to 4 on X and Z, so its centre is (3, 0, 3) from the node's origin.
        // With the node at Z 30, the second marker belongs at (3, 0, 33).
        b.transform.position = new Vector3(0, 0, 30);
        // A node without a port name, which must get no marker.
        new GameObject("Dock").transform.SetParent(model.transform, false);
        PortBatchLocator locator = model.AddComponent<PortBatchLocator>();
        // Without a parent object the call only logs an error.
        locator.CreatePorts();
        Assert.True(w.Logged(LogKind.Error, "ParentObject is null!"));
        var markers = new GameObject("markers");
        locator.m_ParentObject = markers;
        locator.CreatePorts();
        // The second call must replace the markers of the first; if it added to them, the list
        // below would hold four names.
        locator.CreatePorts();
        Assert.Equal(new[] { "Port_A", "Port_B" }, markers.transform.Children.Select(c => c.gameObject.name));
        // The markers' parent sits unturned at the origin, so local positions there equal world
        // positions.
        Assert.Equal(new Vector3(10, 0, 0), markers.transform.GetChild(0).localPosition);
        Assert.Equal(b.GetComponent<MeshRenderer>().bounds.center, markers.transform.GetChild(1).localPosition);
        locator.Clear();
        Assert.Empty(markers.transform.Children);
    }
}

/// <summary>The sea scene's loads from bundles, which answer later.</summary>
public sealed class SeaSceneBundleTests : IDisposable
{
    private readonly ResourceWorld w = new(bundleMode: true);
    private readonly SeaSceneManager sea = AppFacade.Instance.AddManager<SeaSceneManager>(ManagerName.SeaScene);

    public void Dispose() => w.Dispose();

    [Fact]
    public void TwoOverlappingLoadsOfOneKeyKeepTheFirstAndLeaveNoSecondObjectBehind()
    {
        w.WriteBundle("scene/rocks", ("Scene/rock.prefab", Fixture.Prefab("rock")));
        w.WriteManifest(("scene/rocks", null));
        // The bundle and its manifest are written before the resource system is initialized.
        w.Initialize();
        var root = new GameObject("root");
        sea.LoadSceneObj("scene/rocks@Scene/rock", "r1", root, false);
        // Requested before the first load has answered, so no object is kept under r1 yet and both
        // loads are under way together.
        sea.LoadSceneObj("scene/rocks@Scene/rock", "r1", root, false);
        Assert.True(w.RunUntil(() => root.transform.childCount > 0));
        // The wait above ends with the first object; these extra frames give the second answer
        // time to arrive, or a duplicate could be missed.
        w.Frames(30);
        Assert.Single(root.transform.Children);
        sea.ReturnAllSceneObj();
        // Returning moves out only objects the manager knows, so an empty root shows that no
        // untracked copy was left.
        Assert.Empty(root.transform.Children);
    }
}
