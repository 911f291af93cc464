/*
 * Plays the Lua scripts for going ashore end to end, against scenes that must have been built
 * beforehand. The constructor assembles what they lean on: the interface, the script host with its
 * frame beats, the view manager and a start view registered as the first scene would do it, and
 * last it shows the start screen. Tests then act like a player, by button clicks, screen taps or
 * direct script calls, and run frames until an expected log line appears. Only after that line do
 * they read views, windows and flight flags, as the scenes change over several frames.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests;

/// <summary>
/// The game's scripts take the player ashore in the built scenes: the home port from the start screen with its
/// flights and panels, a port and its city from the sea, and back to where the player came from.
/// </summary>
public sealed class AshoreScriptTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly UiScope ui;
    private readonly ScriptBridgeHost h;
    private readonly GameSceneManager views;
    private readonly GameObject startCamera, startStage, startShip;

    public AshoreScriptTests()
    {
        ui = new UiScope(s);
        // The flight flags are static on MainPortController and outlive a test, so they are
        // cleared here and again in Dispose; a flag left by an interrupted flight would block the
        // next visit.
        PortFlightTests.ResetFlights();
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "Scenes", "HomePort.prefab")),
            "The scenes are not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        h = new ScriptBridgeHost(s);
        views = AppFacade.Instance.AddManager<GameSceneManager>(ManagerName.GameScene);
        h.State.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        // the frame beats, as the start-up starts them
        new GameObject("Beats").AddComponent<Tidewright.Lua.LuaLooperComponent>().luaState = h.State;
        ui.Language("cn");
        // the start scene's camera, its stage and ship, and its view, as the first scene makes them
        startCamera = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        startCamera.AddComponent<Camera>().fieldOfView = 40f;
        startStage = new GameObject("StartStage");
        startShip = new GameObject("Sloop");
        startShip.transform.SetParent(startStage.transform, false);
        // Registers this camera under SceneViews.Start together with its stage, which is how
        // leaving the home port can bring back camera, stage and ship in one go.
        startCamera.AddComponent(new AddSceneToManager { cameraKey = SceneViews.Start, root = startStage, showOcean = false });
        h.State.DoString("require 'data.gdata'; require 'ui.startscreen'; StartScreen.Show()");
    }

    public void Dispose()
    {
        PortFlightTests.ResetFlights();
        h.Dispose();
        ui.Dispose();
    }

    /// <summary>
    /// Gives null when no undisposed window has that name, which the test relies on to see that a
    /// panel has closed.
    /// </summary>
    private static UIComponent Window(string name) =>
        (UIComponent)UIRoot.inst.GetChildren().FirstOrDefault(c => c.displayName == "Window - " + name && !c.isDisposed);

    /// <summary>
    /// The window must be open; for a closed one the lookup gives null and the test stops with a
    /// null reference.
    /// </summary>
    private static UIComponent Pane(string window) => ((UIWindow)Window(window)).contentPane;

    private static void Click(string window, string child) => ((UIButton)Pane(window).GetChild(child)).FireClick();

    /// <summary>
    /// Matches part of a line, so "Ashore: home" is enough to find "Ashore: home 家园 shown, view 4".
    /// </summary>
    private bool Logged(string line) => s.Logs.Any(l => l.text.Contains(line));

    /// <summary>
    /// Runs the host until the line is in the log, up to a limit of 2000, and on failure prints the
    /// whole log, which usually shows where the scripts stopped.
    /// </summary>
    private void FramesUntil(string line) => Assert.True(s.Host.RunUntil(() => Logged(line), 2000), $"\"{line}\" never came: " + string.Join("\n", s.Logs.Select(l => l.text)));

    private GameObject Scene(string name) => GameObject.Find(name);

    [Fact]
    public void The_home_port_button_flies_the_camera_to_a_tapped_building_shows_its_panel_and_flies_back()
    {
        Click("组件_主界面", "btnPort");
        FramesUntil("Ashore: home 家园 shown, view 4");
        Assert.Equal(4, views.GetCurrentSceneID());
        // Asserting false on the "or" requires both to be off: the start camera as well as the
        // ship on its stage.
        Assert.False(startCamera.activeSelf || startShip.activeSelf);
        Assert.Equal(false, h.Eval("StartScreen.window.isShowing"));
        GameObject home = Scene("HomePortScene");
        Camera cam = Camera.main;
        Assert.Same(home.transform.Find("Camera").gameObject, cam.gameObject);
        Assert.Equal(MainPortController.RestingPoint, cam.transform.position);
        // every building is named on its label in the player's language
        string[] names = { "研究所", "训练场", "军工厂", "补给站", "船坞", "银行", "领主府", "观星塔" };
        string[] codes = { "YJS", "XLC", "JGC", "BJZ", "CW", "YH", "LZF", "GXT" };
        for (int i = 0; i < 8; i++)
            Assert.Equal(names[i], ((UIButton)MainRay.PanelChild(home.transform.Find("World/Buildings/" + codes[i]).gameObject, "n0")).title);

        // a tap on the observatory's tower
        Vector3 p = cam.WorldToScreenPoint(home.transform.Find("World/Buildings/GXT").position + new Vector3(0, 20, 0));
        // Finger down and up use the same screen point with a frame between them, so the
        // recognizer sees a tap and not a drag. The point is projected through the current camera,
        // which must be at rest for it to hit the building.
        var at = new Vector2(p.X, p.Y);
        GestureRecognizer.Shared.TouchDown(1, at);
        s.Host.Frame();
        GestureRecognizer.Shared.TouchUp(1, at);
        FramesUntil("Home port: flying to GXT");
        s.Host.Frame(); // its first step takes the camera
        // isKaiGuan is false for as long as a flight or a building's panel holds the camera, and
        // turns true again once the camera is back at its resting point.
        Assert.False(MainPortController.isKaiGuan);
        FramesUntil("Home port: at GXT (-22.0, 25.0, -72.0)");
        Assert.Equal("观星塔", Pane("组件_家园建筑").GetChild("title").text);
        // The ashore window and the building's panel each hold the Port package. The count
        // therefore goes from 2 to 1 when the panel closes and to 0 after leaving.
        Assert.Equal(2, ExUIPackage.RefCount("Port"));

        // a tap on another building while there does nothing
        h.State.DoString("HomePort.Visit('YJS')");
        // Thirty frames give a wrongly accepted visit time to set its flag; the camera is held at
        // GXT, so isYJS must stay false.
        s.Host.Frames(30);
        Assert.False(MainPortController.isYJS);

        Click("组件_家园建筑", "btnBack");
        Assert.Null(Window("组件_家园建筑"));
        FramesUntil("Home port: back from GXT (112.0, 80.0, -100.0)");
        Assert.True(MainPortController.isKaiGuan);
        Assert.Equal(1, ExUIPackage.RefCount("Port"));

        Click("组件_岸上", "btnLeave");
        FramesUntil("Ashore: back to the start screen");
        s.Host.Frame();
        // The local still refers to an object, so Assert.Null would fail here; the engine's own ==
        // reports a destroyed object as null. The frame run just before lets the destruction take
        // effect.
        Assert.True(home == null);
        Assert.Null(views.GetCameraObj(4));
        // the start scene's view again, its stage with it
        Assert.Equal(SceneViews.Start, views.GetCurrentSceneID());
        Assert.True(startCamera.activeSelf && startStage.activeSelf && startShip.activeSelf);
        Assert.Equal(true, h.Eval("StartScreen.window.isShowing"));
        Assert.Equal(0, ExUIPackage.RefCount("Port"));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// Five frames into a flight the camera is taken and the LZF flag is in use. Leaving has to
    /// release both at once, without the flight reaching its end, or the Visit at the end of the
    /// test would be refused and not return true.
    /// </summary>
    [Fact]
    public void Leaving_the_home_port_in_the_middle_of_a_flight_leaves_the_next_visit_free()
    {
        h.State.DoString("Ports.EnterHome()");
        FramesUntil("Ashore: home");
        h.State.DoString("HomePort.Visit('LZF')");
        s.Host.Frames(5);
        Assert.False(MainPortController.isKaiGuan);
        h.State.DoString("Ports.Leave()");
        Assert.True(MainPortController.isKaiGuan);
        Assert.False(MainPortController.isLZF);
        h.State.DoString("Ports.EnterHome()");
        s.Host.Frames(3);
        Assert.True(h.State.DoString("return HomePort.Visit('LZF')")[0] is true);
    }

    [Fact]
    public void From_the_sea_a_port_by_key_or_id_its_city_and_back_to_the_sea_view_told_PortLeft()
    {
        var sea = new GameObject("SeaCamera");
        sea.AddComponent<Camera>();
        views.AddCamera(1, new GameSceneInfo { cameraObj = sea });
        // Only cities 101 and 102 are open in this cache. 黑帆 is a known port that is not open and
        // 999 is no port at all; both calls must return false and leave the sea view current. The
        // PortLeft listener stores the key it is told in left for the last assertions.
        h.State.DoString("""
            gDataCache = { RoleCityInfo = { World = { [101] = {}, [102] = {} } } }
            left = nil
            Event.AddListener("PortLeft", function(key) left = key end)
            closed = Ports.EnterPort("黑帆")
            unknown = Ports.EnterPort(999)
            """);
        Assert.Equal(false, h.Eval("closed"));
        Assert.Equal(false, h.Eval("unknown"));
        Assert.True(s.Logged(LogKind.Error, "the port 黑帆 is not open"));
        Assert.Equal(1, views.GetCurrentSceneID());

        h.State.DoString("Ports.EnterPort(102)");
        FramesUntil("Ashore: port 盐口港 shown, view 2");
        Assert.False(sea.activeSelf);
        CameraControllerForPort rig = Camera.main.GetComponent<CameraControllerForPort>();
        // The camera rig follows a CamTarget that hangs on the Flagship, so both names are checked
        // to prove it found the one in this scene.
        Assert.Equal("CamTarget", rig.target.name);
        Assert.Equal("Flagship", rig.target.parent.name);

        Assert.Equal("进城", Pane("组件_岸上").GetChild("btnGo").text);

        // on a 4:3 screen the city rig's first enable widens the view of the city's camera, not the start scene's
        Screen.width = 1024;
        Screen.height = 768;
        Click("组件_岸上", "btnGo");
        FramesUntil("Ashore: city 盐口城 shown, view 3");
        Assert.Equal(55f * 1.775f * 768f / 1024f, Camera.main.fieldOfView, 2);
        Assert.Equal(40f, startCamera.GetComponent<Camera>().fieldOfView);
        // The port is removed with the move to the city, and its objects are gone only after one
        // more frame.
        s.Host.Frame();
        Assert.Null(Scene("PortScene"));
        Assert.Null(views.GetCameraObj(2));
        EventForPort taps = Camera.main.GetComponent<EventForPort>();
        Assert.Equal("Town", taps.ScenseObj.name);
        // the scripts reach the city rig's settings
        h.State.DoString("""
            local rig = Ports.root.transform:Find("Camera").gameObject:GetComponent(LuaHelper.GetType("Tidewright.CameraControllerForCity"))
            radius = rig.panRadius
            rig.zoomMax = 70
            """);
        // Lua numbers come back as doubles, hence 100.0 here; zoomMax is written by the script and
        // read as a float from the component, so access is shown in both directions.
        Assert.Equal(100.0, h.Eval("radius"));
        Assert.Equal(70f, Camera.main.GetComponent<CameraControllerForCity>().zoomMax);
        Assert.Equal("回港口", Pane("组件_岸上").GetChild("btnGo").text);

        Click("组件_岸上", "btnGo");
        FramesUntil("Ashore: port 盐口港 shown, view 2");
        Click("组件_岸上", "btnLeave");
        Assert.Equal(1, views.GetCurrentSceneID());
        Assert.True(sea.activeSelf);
        // The event carries the port's key 盐口 even though the port was entered by its id 102, and
        // the way through the city and back does not lose it.
        Assert.Equal("盐口", h.Eval("left"));
        // the start scene, hidden by the sea's view, stays hidden
        Assert.False(startCamera.activeSelf || startStage.activeSelf);
        Assert.True(Logged("Ashore: back to sea from 盐口"));
    }
}
