/*
 * Drives the sea camera rig by feeding touches to the shared gesture recogniser and running
 * frames, then reads the rig's angles, position and field of view. The constructor installs a
 * script function that counts its calls, which is how the tests see when the rig reports to the
 * script. A ship has to exist before Rig is called, because the rig looks for its target as soon
 * as it is added. Twist and Drag play whole gestures frame by frame, and Step runs frames of one
 * fixed time step each. The last tests cover the touch zoom, the camera plane and the two follow
 * cameras.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>The sea camera rig and the small cameras: start band, orbit limits, twist, pinch, coasting, the player check and its script calls.</summary>
public sealed class SeaCameraTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly ScriptBridgeHost h;
    private readonly GestureRecognizer touches;

    public SeaCameraTests()
    {
        h = new ScriptBridgeHost(s);
        // The script table must exist before a rig is made, since the rig calls this function
        // while it starts.
        h.State.DoString("calls = 0 MapMgrLua = { InitCameraMainLua = function(t) calls = calls + 1 end }");
        touches = GestureRecognizer.Shared;
    }

    public void Dispose()
    {
        // The host was built on the scope, so it goes first.
        h.Dispose();
        s.Dispose();
    }

    private int Calls => Convert.ToInt32(h.Eval("calls"));

    /// <summary>
    /// The Player tag is what the rig finds the ship by. The scale reaches the rig too, because its
    /// start point is taken in the ship's frame.
    /// </summary>
    private static GameObject Ship(Vector3 at, bool lookAtPoint = false, float scale = 1f)
    {
        var ship = new GameObject("SailBoat") { tag = "Player" };
        ship.transform.position = at;
        ship.transform.localScale = new Vector3(scale);
        if (lookAtPoint)
        {
            var look = new GameObject("CamLookAtPoint");
            look.transform.SetParent(ship.transform, false);
            look.transform.localPosition = new Vector3(0, 16, 0);
        }
        return ship;
    }

    private static (CameraFollowAndRotate rig, Camera cam) Rig()
    {
        var go = new GameObject("SeaCamera") { tag = Camera.MainCameraTag };
        Camera cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        // Added last, so the camera, its tag and its field of view are in place when the rig
        // starts.
        return (go.AddComponent<CameraFollowAndRotate>(), cam);
    }

    private void Step(int n = 1)
    {
        // One frame lasts one fixed step, so n frames advance the stepped motion, the follow and
        // the coasting, by n steps.
        for (int i = 0; i < n; i++) s.Host.Frame(Time.fixedDeltaTime);
    }

    /// <summary>
    /// The start point is (100, 100, 100) in the ship's frame, and its height is held between 95
    /// and 105. A scale of 2 gives height 200, cut to 105; a scale of 0.9 gives 90, raised to 95.
    /// </summary>
    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(2f, 105f)] // the point (200, 200, 200) is held to the band about 100
    [InlineData(0.9f, 95f)]
    public void TheRigStartsOnTheShipFramePointWithinTheHeightBandThenClosesTo90AlongItsView(float scale, float startHeight)
    {
        GameObject ship = Ship(Vector3.Zero, scale: scale);
        (CameraFollowAndRotate rig, _) = Rig();
        Assert.Same(ship.transform, rig.target);
        Assert.Equal(startHeight, rig.transform.position.Y, 3);
        // Only the height is held; x keeps the full scaled value.
        Assert.Equal(100f * scale, rig.transform.position.X, 3);
        Assert.Equal(1, Calls);
        // At scale 1 the rig starts about 173 units away and closes in over many steps, so the
        // distance is read after it has settled.
        Step(400);
        Assert.Equal(90f, Vector3.Distance(rig.transform.position, ship.transform.position), 1);
    }

    [Fact]
    public void TheShipsLookAtPointIsFollowedWhenItHasOne()
    {
        GameObject ship = Ship(new Vector3(10, 0, 10), lookAtPoint: true);
        (CameraFollowAndRotate rig, _) = Rig();
        Assert.Equal("CamLookAtPoint", rig.target.gameObject.name);
        // The parent check proves that it is this ship's point and not just an object of that
        // name.
        Assert.Same(ship.transform, rig.target.parent);
    }

    /// <summary>
    /// A negative vertical amount raises the pitch and a positive one lowers it. Both rows go far
    /// past the limit, so they test the stop and not the speed.
    /// </summary>
    [Theory]
    [InlineData(-1000f, 80f)]
    [InlineData(1000f, 15f)]
    public void AnOrbitStopsExactlyAtThePitchLimits(float vertical, float pitch)
    {
        Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, _) = Rig();
        s.Host.Frame();
        rig.UpdateOrbit(0f, vertical);
        Assert.Equal(pitch, rig.transform.eulerAngles.X, 3);
        // The second call starts at the limit and must not move past it or bounce back.
        rig.UpdateOrbit(0f, vertical);
        Assert.Equal(pitch, rig.transform.eulerAngles.X, 3);
    }

    [Fact]
    public void TheYawLimitHoldsTheOrbitButNotATwist()
    {
        Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, _) = Rig();
        s.Host.Frame();
        rig.UpdateOrbit(-1000f, 0f);
        // Half a degree for each unit, with the sign turned round: -1000 gives 500.
        Assert.Equal(500f, rig.OrbitYaw, 3); // no limit set: turns freely
        // The limit arrives while the count stands at 500, so the next orbit has to bring it back
        // to 30 even though it pushes further the same way.
        rig.CameraOrbitYMaxDegrees = 30f;
        rig.UpdateOrbit(-1000f, 0f);
        Assert.Equal(30f, rig.OrbitYaw, 3);
        float yaw = rig.transform.eulerAngles.Y;
        rig.UpdateOrbit(-1000f, 0f);
        // At the limit both the count and the rig's real yaw stand still. If only the count were
        // held, the rig would go on turning.
        Assert.Equal((30f, yaw), (MathF.Round(rig.OrbitYaw, 3), rig.transform.eulerAngles.Y));
        rig.UpdateOrbit(1000f, 0f);
        Assert.Equal(-30f, rig.OrbitYaw, 3);
        // From 30 to -30 the rig itself turns by 60 degrees, the same as its count.
        Assert.Equal(-60f, Mathf.DeltaAngle(yaw, rig.transform.eulerAngles.Y), 2);
        yaw = rig.transform.eulerAngles.Y;

        // a twist turns the rig whatever the limit, and leaves the orbit's count alone
        Twist(45f);
        Assert.Equal(-30f, rig.OrbitYaw, 3);
        // More than the whole 60-degree span between the two limits, so no yaw limit can have been
        // applied to the twist.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw, rig.transform.eulerAngles.Y)) > 60f, $"{rig.transform.eulerAngles.Y}");
        Assert.False(rig.FollowSwitch);
    }

    private void Twist(float degrees)
    {
        // The touches sit at the two ends of an arm through this centre. Turning the arm keeps
        // their distance at 200 pixels, so there is no pinch, and their midpoint still, so there
        // is no drag.
        var c = new Vector2(500, 300);
        touches.TouchDown(1, c - new Vector2(100, 0));
        touches.TouchDown(2, c + new Vector2(100, 0));
        s.Host.Frame();
        for (int i = 1; i <= 9; i++)
        {
            // Nine equal parts with a frame after each: a twist of 45 moves the arm 5 degrees per
            // frame.
            float a = degrees * i / 9f * Mathf.Deg2Rad;
            var arm = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f;
            touches.TouchMove(1, c - arm);
            touches.TouchMove(2, c + arm);
            s.Host.Frame();
        }
        touches.TouchUp(1, c);
        touches.TouchUp(2, c);
        s.Host.Frame();
    }

    /// <summary>
    /// Spreading the touches narrows the view to 20 and closing them widens it to 80.
    /// </summary>
    [Theory]
    [InlineData(600f, 20f)]
    [InlineData(5f, 80f)]
    public void APinchNeverTakesTheViewOutsideItsZoomLimits(float spreadTo, float limit)
    {
        Ship(Vector3.Zero);
        (_, Camera cam) = Rig();
        var c = new Vector2(500, 300);
        touches.TouchDown(1, c - new Vector2(50, 0));
        touches.TouchDown(2, c + new Vector2(50, 0));
        s.Host.Frame();
        for (int i = 1; i <= 20; i++)
        {
            // Half the distance between the touches, moved from 50 to the goal in 20 equal parts;
            // towards 600 that is 27.5 pixels a frame.
            float half = 50f + (spreadTo - 50f) * i / 20f;
            touches.TouchMove(1, c - new Vector2(half, 0));
            touches.TouchMove(2, c + new Vector2(half, 0));
            s.Host.Frame();
            // Checked in every frame, as an overshoot that is corrected later would not show in
            // the final value.
            Assert.InRange(cam.fieldOfView, 20f, 80f);
        }
        Assert.Equal(limit, cam.fieldOfView);
    }

    // a drag to the right at 1000 pixels a second, let go while moving
    private void Drag()
    {
        var at = new Vector2(300, 300);
        touches.TouchDown(1, at);
        s.Host.Frame();
        for (int i = 0; i < 12; i++)
        {
            // One frame lasts 1/60 second, so this step makes 1000 pixels a second.
            at.X += 1000f / 60f;
            touches.TouchMove(1, at);
            s.Host.Frame();
        }
        // Lifted with no resting frame before it, so the recogniser still has a speed to pass on.
        touches.TouchUp(1, at);
        s.Host.Frame();
    }

    [Fact]
    public void ADragLetGoCoastsAtAHundredthOfItsVelocityShrinkingByTheInertiaEachStep()
    {
        Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, _) = Rig();
        // Switched on first, so the check after the drag shows that the drag itself turned it off.
        rig.FollowSwitch = true;
        Drag();
        Assert.False(rig.FollowSwitch);
        Vector2 v = rig.PanVelocity;
        // A hundredth of 1000 is 10; the range leaves room for how the speed is measured.
        Assert.InRange(v.X, 9f, 11f);
        Assert.Equal(0f, v.Y);
        Step();
        // One step keeps 0.925 of the speed, so 10 would become 9.25.
        Assert.Equal(v.X * 0.925f, rig.PanVelocity.X, 5);
        float yaw = rig.OrbitYaw;
        Step();
        Assert.NotEqual(yaw, rig.OrbitYaw); // still turning
    }

    [Fact]
    public void WithoutInertiaTheOrbitStopsWhenTheTouchLifts()
    {
        Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, _) = Rig();
        rig.OrbitInertia = 0f;
        Drag();
        // With the factor at 0 no speed is left by the time the lift's frame has run.
        Assert.Equal(Vector2.Zero, rig.PanVelocity);
        float yaw = rig.OrbitYaw;
        Step(5);
        Assert.Equal(yaw, rig.OrbitYaw);
    }

    [Fact]
    public void WithGesturesOffNothingTurnsTheRigButTheFollowStillMovesIt()
    {
        GameObject ship = Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, Camera cam) = Rig();
        rig.checkGestureUpdate = false;
        Quaternion turn = rig.transform.rotation;
        float fov = cam.fieldOfView;
        Drag();
        Twist(45f);
        Step(3);
        // The drag, the twist and three follow steps must leave the rotation exactly as it was.
        Assert.Equal(turn, rig.transform.rotation);
        Assert.Equal(fov, cam.fieldOfView);
        Vector3 before = rig.transform.position;
        // Moving the ship gives the follow something to do; only the position is compared, since
        // the switch stops gestures and not the follow.
        ship.transform.position = new Vector3(50, 0, 0);
        Step();
        Assert.NotEqual(before, rig.transform.position);
    }

    [Fact]
    public void LockedFollowKeepsTheOffsetInTheShipsFrame()
    {
        GameObject ship = Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, _) = Rig();
        rig.FollowSwitch = true;
        // Read before the ship moves, as this is the offset that has to hold once the ship has
        // moved and turned.
        Vector3 offset = rig.cameraOffset;
        ship.transform.position = new Vector3(0, 0, 40);
        ship.transform.eulerAngles = new Vector3(0, 90, 0);
        // The rig eases towards its place, so it gets 600 steps before the comparison with a small
        // tolerance.
        Step(600);
        Assert.True(Vector3.Distance(ship.transform.TransformPoint(offset), rig.transform.position) < 0.01f, $"{rig.transform.position}");
        Vector3 look = Vector3.Normalize(ship.transform.position - rig.transform.position);
        // A dot product above 0.999 means the rig looks at the ship to within about 2.6 degrees.
        Assert.True(Vector3.Dot(look, rig.transform.forward) > 0.999f);
    }

    [Fact]
    public void TheScriptIsToldAtEveryStartTwiceWhenARigIsEnabledWithATargetAndANewShipIsFoundWithinATenth()
    {
        GameObject ship = Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, _) = Rig();
        Assert.Equal(1, Calls);
        rig.enabled = false;
        rig.enabled = true; // the old target first, then the ship found again
        // One call from the start and two from the new enable make 3.
        Assert.Equal(3, Calls);

        EngineObject.Destroy(ship);
        // A frame runs before the next ship exists, so the rig has to get through a frame with no
        // target.
        s.Host.Frame();
        GameObject next = Ship(new Vector3(300, 0, 0));
        float made = Time.time;
        Assert.True(s.Host.RunUntil(() => rig.target == next.transform, 30));
        // The search runs every tenth of a second; the allowance adds one frame of 1/60 second and
        // a little for rounding.
        Assert.True(Time.time - made <= 0.1f + 1f / 60f + 1e-4f);
        // one player check runs, not one for every enable
        Assert.Equal(4, Calls);
        // Half a second, or five search intervals, in which a second check left over from the
        // enable above would show up as extra calls.
        s.Host.Frames(30);
        Assert.Equal(4, Calls);

        // A disabled rig must not look for ships, so the one made below leaves the count at 4.
        rig.enabled = false;
        EngineObject.Destroy(next);
        Ship(Vector3.Zero);
        s.Host.Frames(30);
        Assert.Equal(4, Calls);
    }

    [Fact]
    public void TheRigKeepsItsGesturesOverASceneUnloadAndPutsTheSettingBackWhenDisabled()
    {
        // The recogniser is shared, so the rig may change this setting only while it is enabled.
        // The first check fixes the value that has to come back.
        Assert.True(touches.ClearGesturesOnSceneUnload);
        Ship(Vector3.Zero);
        (CameraFollowAndRotate rig, _) = Rig();
        Assert.False(touches.ClearGesturesOnSceneUnload);
        // Counted by type, so gestures of other kinds on the shared recogniser do not disturb the
        // result.
        Assert.Equal(3, touches.Gestures.Count(g => g is RotateGesture or ScaleGesture or PanGesture));
        touches.SceneUnloaded();
        Assert.Equal(3, touches.Gestures.Count(g => g is RotateGesture or ScaleGesture or PanGesture));
        rig.enabled = false;
        Assert.True(touches.ClearGesturesOnSceneUnload);
        // Gestures left behind would go on calling a disabled rig.
        Assert.Empty(touches.Gestures.Where(g => g is RotateGesture or ScaleGesture or PanGesture));
        rig.enabled = true; // the same three again
        Assert.Equal(3, touches.Gestures.Count(g => g is RotateGesture or ScaleGesture or PanGesture));
    }

    [Fact]
    public void TouchZoomWidensAsTwoTouchesCloseAndAPlaneTurnsWithTheCamera()
    {
        Camera cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.gameObject.AddComponent<CameraTouch>();
        var plane = new GameObject("plane");
        // The plane's own x and z angles differ from the camera's below, so the test can tell
        // which parts are taken over.
        plane.transform.eulerAngles = new Vector3(10, 0, 5);
        plane.AddComponent<CameraPlane>();
        var c = new Vector2(500, 300);
        touches.TouchDown(1, c - new Vector2(100, 0));
        touches.TouchDown(2, c + new Vector2(100, 0));
        s.Host.Frame();
        // Each touch moves 10 pixels inwards: the distance goes from 200 to 180, and 20 pixels at
        // half a degree turn 60 into 70.
        touches.TouchMove(1, c - new Vector2(90, 0));
        touches.TouchMove(2, c + new Vector2(90, 0));
        s.Host.Frame();
        s.Host.Frame();
        Assert.Equal(70f, cam.fieldOfView, 3); // 20 pixels closer, half a degree each
        cam.transform.eulerAngles = new Vector3(30, 123, 0);
        s.Host.Frame();
        Vector3 e = plane.transform.eulerAngles;
        // The camera's yaw of 123 is taken, but its pitch of 30 is not; the plane keeps its own 10
        // and 5.
        Assert.Equal((10f, 123f, 5f), (MathF.Round(e.X, 2), MathF.Round(e.Y, 2), MathF.Round(e.Z, 2)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFollowCamerasCloseOnTheirPointBehindTheTarget(bool worldHeight)
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(0, 10, 0);
        target.transform.eulerAngles = new Vector3(0, 0, 90); // on its side: its up is the world's -x
        var go = new GameObject("follower");
        FollowCamera follow = worldHeight ? go.AddComponent<SmoothFollowEx>() : go.AddComponent<SmoothFollow>();
        follow.target = target.transform;
        Step(500);
        // SmoothFollowEx treats 3 as a height in the world, so it settles at y 3 although the
        // target is at 10. SmoothFollow uses the target's frame: its up points to -x, which puts
        // the point at (-3, 10, -3).
        Vector3 want = worldHeight ? new Vector3(0, 3, -3) : target.transform.TransformPoint(new Vector3(0, 3, -3));
        Assert.True(Vector3.Distance(want, go.transform.position) < 0.01f, $"{go.transform.position}");
        Input.SetKey(KeyCode.Escape, true);
        s.Host.Frame();
        Assert.True(Application.QuitRequested);
        // Key state is static, so the key is let go again or later tests would see Escape held
        // down.
        Input.SetKey(KeyCode.Escape, false);
    }
}
