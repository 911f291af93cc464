/*
 * Drives MainPortController, EventForPort and MainRay frame by frame and checks where the camera
 * ends up, which flags are set and what is logged. The home-port flights keep state in statics, so
 * ResetFlights runs before and after a test here, and PortScenesTests calls it too. A flight test
 * builds its camera with Home, starts a flight through a static method and advances time with
 * Steps. The tap tests build a small scene with Port, send touches with Tap and count arrivals
 * with EndLogs. The caption test builds its own panel and works the mouse through Input.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests;

/// <summary>The home-port flights, the physics step they set, the port scenes' tap flight and the world-panel caption log.</summary>
public sealed class PortFlightTests : IDisposable
{
    private readonly TestScope s = new();
    /// <summary>
    /// EventForPort registers its tap gesture with this same shared recognizer, so touches sent
    /// here reach it and the Gestures list shows whether it is registered.
    /// </summary>
    private readonly GestureRecognizer touches = GestureRecognizer.Shared;

    public PortFlightTests() => ResetFlights();

    public void Dispose()
    {
        ResetFlights();
        s.Dispose();
    }

    /// <summary>The flights' statics as a fresh run has them.</summary>
    internal static void ResetFlights()
    {
        MainPortController.n1 = MainPortController.n2 = MainPortController.n3 = MainPortController.n4 = 0f;
        MainPortController.n5 = MainPortController.n6 = MainPortController.n7 = MainPortController.n8 = 0f;
        MainPortController.ResetData();
        MainPortController.isYJS_return = MainPortController.isXLC_return = MainPortController.isJGC_return = MainPortController.isBJZ_return = false;
        MainPortController.isCW_return = MainPortController.isYH_return = MainPortController.isLZF_return = MainPortController.isGXT_return = false;
        MainPortController.quater = Quaternion.Identity;
        MainPortController.startPos = MainPortController.RestingPoint;
        // ResetData stops an outward flight but leaves the camera taken, so the flag needs its own
        // line. Without it, a test that ended in mid-flight would hand the next one a camera that
        // is not free.
        MainPortController.isKaiGuan = true;
    }

    private static readonly Vector3 Rest = MainPortController.RestingPoint;
    /// <summary>
    /// The end points are written out rather than read from the controller, so a changed end point
    /// there makes these tests fail.
    /// </summary>
    private static readonly Vector3 YJS = new(36, 24, -17), XLC = new(2, 25, -48), GXT = new(-22, 25, -72);

    /// <summary>
    /// Place, rotation and field of view are set before the controller's first frame, because the
    /// returns are expected to lead back to exactly these values.
    /// </summary>
    private MainPortController Home(float fov = 60f)
    {
        var go = new GameObject("HomeCamera") { tag = Camera.MainCameraTag };
        go.transform.position = Rest;
        go.transform.eulerAngles = new Vector3(23, 315, 0);
        go.AddComponent<Camera>().fieldOfView = fov;
        MainPortController c = go.AddComponent<MainPortController>();
        s.Host.Frame(Time.fixedDeltaTime); // its start
        return c;
    }

    // whole physics steps, one a frame
    private void Steps(int n)
    {
        // The step length is read again for each frame, since the controller's start changes it to
        // 0.015; 20 steps therefore cover 0.3 s.
        for (int i = 0; i < n; i++) s.Host.Frame(Time.fixedDeltaTime);
    }

    [Fact]
    public void ItsFirstStartSetsThePhysicsStepTo15Milliseconds()
    {
        // Starts from another value, so that a step already left at 0.015 cannot make the check
        // pass.
        Time.fixedDeltaTime = 0.02f;
        Home();
        Assert.Equal(0.015f, Time.fixedDeltaTime);
    }

    [Fact]
    public void TheFlightToTheResearchInstituteAdvancesByItsLengthOverSpeedAndTurnsAtMost07()
    {
        MainPortController c = Home();
        Assert.Equal(125.7f, c.dis_YJS, 1);
        MainPortController.YanJiuSuo();
        Steps(20); // 0.3 s at 1.571 a second
        // The expected share of the way is length over speed times time: 125.7 / 80 is 1.571 a
        // second, and 0.3 s of that gives about 0.471. The camera must then stand at that share of
        // the straight line from Rest to YJS.
        float m = c.dis_YJS / 80f * 0.3f;
        Assert.Equal(m, c.m1, 3);
        Assert.Equal(m, MainPortController.n1, 3);
        Assert.True(Vector3.Distance(Rest + (YJS - Rest) * c.m1, c.transform.position) < 1e-3f);
        Assert.False(MainPortController.isKaiGuan);
        Steps(10); // 0.45 s: the turn is at its cap
        // After 30 steps the uncapped value would be 1.571 * 0.45, about 0.707, which is just
        // enough to show the cap at work.
        Assert.Equal(0.7f, MainPortController.n1);
        Steps(13); // 0.645 s: there, and it stays there, turning on towards the building
        // 43 steps give 1.571 * 0.645, about 1.013, which is held at 1; one step earlier it would
        // be about 0.990, so this is the step of arrival.
        Assert.Equal(1f, c.m1);
        Assert.Equal(YJS, c.transform.position);
        Steps(200);
        Assert.Equal(YJS, c.transform.position);
        Vector3 look = Vector3.Normalize(new Vector3(-22, -6, 35) - YJS);
        // Both vectors have length 1, so a dot product above 0.9999 means they differ by less than
        // about 0.8 degrees.
        Assert.True(Vector3.Dot(look, c.transform.forward) > 0.9999f);
        Assert.True(MainPortController.isYJS);
    }

    [Fact]
    public void TheReturnEndsExactlyAtTheRestingPointFreesTheCameraInThatStepAndTurnsBack()
    {
        MainPortController c = Home();
        Quaternion rest = c.transform.rotation;
        MainPortController.YanJiuSuo();
        // 60 steps are 0.9 s, well past the 0.645 s the flight takes, so the return starts from
        // the far end.
        Steps(60);
        MainPortController.YanJiuSuoReturn();
        Assert.False(MainPortController.isYJS);
        int steps = 0;
        // The limit of 100 steps ends the loop if the return never completes; the range check
        // after it then fails instead of the test hanging.
        while (c.m1 > 0f && steps < 100)
        {
            Assert.False(MainPortController.isKaiGuan);
            Steps(1);
            steps++;
        }
        // One step winds back 1.571 * 0.015, about 0.0236, so the whole way takes 42.4 steps and
        // ends in the 43rd. One step either side allows for float rounding.
        Assert.InRange(steps, 42, 44);
        Assert.True(MainPortController.isKaiGuan);
        Assert.False(MainPortController.isYJS_return);
        Assert.Equal(Rest, c.transform.position);
        Assert.True(Quaternion.Dot(rest, c.transform.rotation) > 0.9999f);
    }

    [Theory]
    [InlineData("XunLianChang", "XunLianChangReturn", 2)]
    [InlineData("YinHang", "YinHangReturn", 6)]
    public void TheTrainingGroundAndTheBankNarrowTheViewTo20AndTheirReturnsPutItBack(string go, string back, int index)
    {
        // 55 differs from Home's default of 60, so the last view check passes only if the
        // controller puts back the view this camera had at the start.
        MainPortController c = Home(55f);
        Camera cam = c.GetComponent<Camera>();
        // The methods are found by name, so they must stay public and static without parameters;
        // after a renaming, the lookup gives null and the test throws.
        typeof(MainPortController).GetMethod(go)!.Invoke(null, null);
        for (int i = 0; i < 10; i++)
        {
            Steps(1);
            Assert.Equal(20f, cam.fieldOfView);
            cam.fieldOfView = 33f; // set again in every outward step
        }
        typeof(MainPortController).GetMethod(back)!.Invoke(null, null);
        Steps(1);
        Assert.Equal(55f, cam.fieldOfView);
        // The flight is still away from its start here, which shows that the view comes back in
        // the first step of the return and not on arrival.
        Assert.NotEqual(0f, index == 2 ? c.m2 : c.m6);
    }

    [Fact]
    public void TwoFlightsOutAtOnceBothRunAndTheLaterInTheTablesOrderDecidesWhereTheCameraIs()
    {
        MainPortController c = Home();
        MainPortController.GuanXingTa();
        Steps(5);
        MainPortController.YanJiuSuo(); // started last, but the observatory comes later in the table
        Steps(5);
        // By now one flight has had five steps and the other ten. Both have moved, yet the camera
        // stands on the line to GXT, so starting last does not win.
        Assert.True(c.m1 > 0f && c.m8 > 0f);
        Assert.True(Vector3.Distance(Rest + (GXT - Rest) * c.m8, c.transform.position) < 1e-3f);
        // a start clears every return under way
        MainPortController.GuanXingTaReturn();
        MainPortController.XunLianChang();
        Assert.False(MainPortController.isGXT_return);
        // No step has run since this flight was started, so its value is still 0.
        Assert.Equal(0f, MainPortController.n2);
    }

    [Fact]
    public void ResetDataFreezesAnOutwardFlightAndTheCameraStaysTakenUntilAReturnCompletes()
    {
        MainPortController c = Home();
        MainPortController.XunLianChang();
        Steps(10);
        MainPortController.ResetData();
        Vector3 held = c.transform.position;
        Steps(30);
        Assert.Equal(held, c.transform.position);
        Assert.False(MainPortController.isKaiGuan);
        // a return from a building that is at rest ends in the next step, and frees the camera
        MainPortController.BuJiZhanReturn();
        // No flight to BuJiZhan was started, so its return has no way to wind back. It still
        // counts as completed, and that puts the camera at Rest and releases it.
        Steps(1);
        Assert.False(MainPortController.isBJZ_return);
        Assert.True(MainPortController.isKaiGuan);
        Assert.Equal(Rest, c.transform.position);
        Assert.True(c.m2 > 0f); // the training ground's flight is left where it was
        Assert.Equal(XLC, c.endPos_XLC);
    }

    [Fact]
    public void TheScriptsStartAndReturnFlightsAndReadTheFreeFlag()
    {
        using var h = new ScriptBridgeHost(s);
        MainPortController c = Home();
        // The flag is read in the same chunk as the call, with no frame between, so the start must
        // set it at once and not in the next physics step.
        h.State.DoString("MainPortController.ChuanWu() before = MainPortController.isCW");
        Steps(2);
        h.State.DoString("free = MainPortController.isKaiGuan turn = MainPortController.n5 MainPortController.ChuanWuReturn()");
        Assert.Equal(true, h.Eval("before"));
        Assert.Equal(false, h.Eval("free"));
        Assert.True(Convert.ToDouble(h.Eval("turn")) > 0d);
        Assert.True(MainPortController.isCW_return);
        Assert.True(c.m5 > 0f);
    }

    // ---- the tap flight ----

    private (EventForPort events, Camera cam, GameObject town) Port()
    {
        var camObj = new GameObject("PortCamera") { tag = Camera.MainCameraTag };
        Camera cam = camObj.AddComponent<Camera>();
        camObj.transform.position = new Vector3(0, 40, -100);
        camObj.transform.LookAt(Vector3.Zero);
        var town = new GameObject("Town");
        var warehouse = new GameObject("Warehouse");
        warehouse.transform.SetParent(town.transform, false);
        warehouse.transform.position = new Vector3(0, 5, 0);
        warehouse.AddComponent<BoxCollider>().size = new Vector3(20, 10, 20);
        var outside = new GameObject("Buoy");
        outside.transform.position = new Vector3(60, 5, 0);
        outside.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        var go = new GameObject("PortEvents");
        // The object stays inactive until ScenseObj is set, so the component does not go live
        // without the object whose children may be tapped.
        go.SetActive(false);
        EventForPort events = go.AddComponent<EventForPort>();
        events.ScenseObj = town;
        go.SetActive(true);
        s.Host.Frame();
        return (events, cam, town);
    }

    /// <summary>
    /// Turns a world point into the screen point that covers it, then presses and lifts there in
    /// two separate frames. A flight begins in the second frame, so callers count their time from
    /// that one.
    /// </summary>
    private void Tap(Camera cam, Vector3 world)
    {
        Vector3 p = cam.WorldToScreenPoint(world);
        var at = new Vector2(p.X, p.Y);
        touches.TouchDown(1, at);
        s.Host.Frame();
        touches.TouchUp(1, at);
        s.Host.Frame();
    }

    /// <summary>
    /// The text is logged on arrival, so a flight that is cut short or never begins adds nothing to
    /// the count.
    /// </summary>
    private int EndLogs => s.Logs.Count(l => l.text == "endPos");

    [Fact]
    public void ATapOnABuildingFliesTheCameraThereIn2SecondsLinearlyThenLogsEndPos()
    {
        (EventForPort events, Camera cam, _) = Port();
        Quaternion turn = cam.transform.rotation;
        var from = cam.transform.position;
        Tap(cam, new Vector3(0, 5, 0));
        Assert.Equal(from, events.pos);
        // The target is the building's own position, not the spot that was hit: the ray from (0,
        // 40, -100) meets the box's front at about (0, 8.5, -10).
        Assert.Equal(new Vector3(0, 5, 0), events.TagPos);
        Assert.Null(events.SelObj);
        s.Host.Frames(59); // a second after the tap's frame
        // Halfway is (0, 22.5, -50). The way is about 106 long and takes 120 frames, or 0.88 a
        // frame, so a tolerance of 0.05 exposes a slip of even one frame.
        Assert.True(Vector3.Distance(Vector3.Lerp(from, new Vector3(0, 5, 0), 0.5f), cam.transform.position) < 0.05f, $"{cam.transform.position}");
        Assert.Equal(0, EndLogs);
        s.Host.Frames(61);
        Assert.Equal(new Vector3(0, 5, 0), cam.transform.position);
        Assert.Equal(turn, cam.transform.rotation);
        Assert.Equal(1, EndLogs);
        Assert.True(s.Logged(LogKind.Info, "NO Tgaobj name"));

        // the repeat flies from the same start to the same end again
        events.ReturnStratPos();
        s.Host.Frame();
        // One frame into the repeat the camera has moved about 0.88, so being within 2 of the
        // start proves that it jumped back first.
        Assert.True(Vector3.Distance(from, cam.transform.position) < 2f);
        s.Host.Frames(130);
        Assert.Equal(2, EndLogs);
    }

    [Fact]
    public void TapsOffTheViewObjectOrOnNothingFlyNowhere()
    {
        (_, Camera cam, _) = Port();
        Vector3 from = cam.transform.position;
        Tap(cam, new Vector3(60, 5, 0)); // the buoy is not part of the town
        Tap(cam, new Vector3(0, 300, 0)); // the sky
        // 150 frames outlast a flight of 120, so one begun by mistake would have arrived and
        // logged by now.
        s.Host.Frames(150);
        Assert.Equal(from, cam.transform.position);
        Assert.Equal(0, EndLogs);
    }

    [Fact]
    public void TheTapGestureIsWithdrawnWhileDisabledAndWhenDestroyedAndAFlightUnderWayEndsWithIt()
    {
        (EventForPort events, Camera cam, _) = Port();
        Assert.NotNull(events.TapGesture);
        events.enabled = false;
        Assert.Empty(touches.Gestures);
        Tap(cam, new Vector3(0, 5, 0));
        s.Host.Frames(150);
        Assert.Equal(0, EndLogs);
        events.enabled = true;
        // Exactly one gesture shows that enabling puts it back without adding a second.
        Assert.Single(touches.Gestures);
        Tap(cam, new Vector3(0, 5, 0));
        // The tap has just started a flight, so the missing arrival log below comes from the
        // destruction and not from a tap that failed.
        EngineObject.Destroy(events.gameObject);
        s.Host.Frames(150);
        Assert.Empty(touches.Gestures);
        Assert.Equal(0, EndLogs);
    }

    [Theory]
    [InlineData(null, "Tgaobj is null")]
    [InlineData("Warehouse", "NO Tgaobj name")]
    [InlineData("JYS", null)]
    [InlineData("HSXY", null)]
    public void TheWindowAfterAFlightIsKnownByTheObjectsName(string objName, string logged)
    {
        var events = new GameObject("PortEvents").AddComponent<EventForPort>();
        events.ShowWindowByTgaobj(objName is null ? null : new GameObject(objName));
        // Keeps the messages about the object's name and drops the rest of the log; for a known
        // name the list must come out empty.
        string[] said = s.Logs.Select(l => l.text).Where(t => t.Contains("Tgaobj")).ToArray();
        Assert.Equal(logged is null ? Array.Empty<string>() : new[] { logged }, said);
    }

    // ---- the caption under the pointer ----

    [Fact]
    public void ReleasingTheMouseOverAWorldPanelLogsItsButtonN0sCaption()
    {
        var camObj = new GameObject("Cam") { tag = Camera.MainCameraTag };
        Camera cam = camObj.AddComponent<Camera>();
        camObj.transform.position = new Vector3(0, 0, -50);
        camObj.AddComponent<MainRay>();
        var building = new GameObject("YJS");
        building.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        var label = new GameObject("Label");
        label.transform.SetParent(building.transform, false);
        label.transform.localPosition = new Vector3(0, 30, 0); // off the pointer: found below the object hit
        UIPanel panel = label.AddComponent<UIPanel>();
        var plate = new UIComponent { name = "plate" };
        var button = new UIButton { name = "n0" };
        button.AddChild(new UIText { name = "title" });
        button.title = "研究所";
        plate.AddChild(button);
        panel.SetUI(plate);
        s.Host.Frame();

        Vector3 p = cam.WorldToScreenPoint(Vector3.Zero);
        Input.SetMousePosition(new Vector2(p.X, p.Y));
        Input.SetKey(KeyCode.Mouse0, true);
        s.Host.Frame();
        Assert.False(s.Logged(LogKind.Info, "研究所")); // not on the press
        Input.SetKey(KeyCode.Mouse0, false);
        s.Host.Frame();
        // The press, then the release over the building, leads from the box that was hit to the
        // panel on its child and on to the title of n0, logged once.
        Assert.Single(s.Logs, l => l.text == "研究所");
        // a release over nothing logs nothing
        Input.SetMousePosition(new Vector2(5, 5));
        Input.SetKey(KeyCode.Mouse0, true);
        s.Host.Frame();
        Input.SetKey(KeyCode.Mouse0, false);
        s.Host.Frame();
        // The count is still one, so the second release added nothing.
        Assert.Single(s.Logs, l => l.text == "研究所");
    }
}
