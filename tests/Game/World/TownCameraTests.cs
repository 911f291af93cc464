/*
 * Drives the town camera rigs, the wide-screen adaptation and the walking camera through simulated
 * touches, keys and mouse moves. Rig builds a camera object and enables it only when complete;
 * Drag and DoubleTap then feed the shared gesture recognizer and run a host frame after each touch
 * event, so that the rigs see them one by one. Screen size, the recognizer and the port flight
 * state are global. The constructor and Dispose therefore reset flights, and Dispose also puts the
 * screen back to 1136 by 640, the size whose ratio of 1.775 leaves the view unchanged.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>The city and home-port rigs (slide within a radius, relative pinch, return, the view's widening), the view narrowing for wide screens, the walking camera.</summary>
public sealed class TownCameraTests : IDisposable
{
    private readonly TestScope s = new();
    /// <summary>
    /// The rigs add their gestures to this same shared instance, which is how touches sent here
    /// reach them.
    /// </summary>
    private readonly GestureRecognizer touches = GestureRecognizer.Shared;

    public TownCameraTests() => PortFlightTests.ResetFlights();

    public void Dispose()
    {
        Screen.width = 1136;
        Screen.height = 640;
        PortFlightTests.ResetFlights();
        s.Dispose();
    }

    /// <summary>
    /// The object stays inactive while it is built, so the rig's first enable finds the camera, its
    /// view angle, the pose and whatever dress added. Adding the rig to an active object would
    /// enable it at once, ahead of later changes.
    /// </summary>
    private static T Rig<T>(Vector3 at, Vector3 euler, float fov = 60f, Action<GameObject> dress = null) where T : Component, new()
    {
        var go = new GameObject("TownCamera") { tag = Camera.MainCameraTag };
        go.SetActive(false);
        go.AddComponent<Camera>().fieldOfView = fov;
        go.transform.position = at;
        go.transform.eulerAngles = euler;
        dress?.Invoke(go);
        T rig = go.AddComponent<T>();
        go.SetActive(true);
        return rig;
    }

    /// <summary>
    /// Moves in ten steps with a frame after each, so the rig sees a gradual slide. The finger
    /// lifts where the last step left it, so lifting adds no movement.
    /// </summary>
    private void Drag(Vector2 by)
    {
        var at = new Vector2(568, 320);
        touches.TouchDown(1, at);
        s.Host.Frame();
        for (int i = 1; i <= 10; i++)
        {
            touches.TouchMove(1, at + by * i / 10f);
            s.Host.Frame();
        }
        touches.TouchUp(1, at + by);
        s.Host.Frame();
    }

    /// <summary>
    /// Both taps land on the same point and take two frames each, close enough in time to count as
    /// a double tap.
    /// </summary>
    private void DoubleTap()
    {
        var at = new Vector2(600, 300);
        for (int i = 0; i < 2; i++)
        {
            touches.TouchDown(1, at);
            s.Host.Frame();
            touches.TouchUp(1, at);
            s.Host.Frame();
        }
    }

    [Fact]
    public void ADragPastTheRadiusStopsExactly100AwayInTheDraggedDirectionAndADoubleTapReturns()
    {
        var start = new Vector3(10, 50, 20);
        var city = Rig<CameraControllerForCity>(start, new Vector3(40, 90, 0));
        DoubleTap(); // no origin yet: nothing
        Assert.Equal(start, city.transform.position);
        Drag(new Vector2(-150, 0)); // against the drag: 150 along the camera's right, world -z here
        Vector3 p = city.transform.position;
        // The drag asks for 150 units but the slide stops at the radius of 100, which takes z from
        // 20 to -80.
        Assert.Equal(100f, Vector3.Distance(p, start), 3);
        Assert.Equal((10f, 50f, -80f), (MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3)));
        Assert.False(city.isOrigin);

        // pitched down 40 degrees, a forward drag still slides level
        city.transform.position = start;
        // At a yaw of 90 degrees forward is world +x. Height must stay at 50: a slide along the
        // pitched view direction would have lowered the camera.
        Drag(new Vector2(0, -50));
        Assert.Equal(50f, city.transform.position.Y, 4);
        Assert.True(city.transform.position.X > start.X + 30f, $"{city.transform.position}");

        // Turned by hand so that the double tap has to restore the orientation as well as the
        // position.
        city.transform.eulerAngles = new Vector3(60, 10, 0);
        DoubleTap();
        Assert.Equal(start, city.transform.position);
        Assert.Equal(90f, city.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void NoOriginIsTakenWhileTheTimelineOnTheFirstChildIsAwayFromItsStart()
    {
        PlayableDirector timeline = null;
        var city = Rig<CameraControllerForCity>(Vector3.Zero, new Vector3(40, 0, 0), dress: go =>
        {
            var child = new GameObject("Intro");
            child.transform.SetParent(go.transform, false);
            timeline = child.AddComponent<PlayableDirector>();
            // Two seconds long, so it is still running after the few frames of the first drag.
            timeline.timeline = new TimelineAsset { duration = 2d };
        });
        s.Host.Frame();
        Drag(new Vector2(-20, 0));
        // Still true after a drag, meaning no origin was stored. The drag did move the camera,
        // which is why the origin stored after Stop is not zero.
        Assert.True(city.isOrigin);
        timeline.Stop();
        Drag(new Vector2(-20, 0));
        Assert.False(city.isOrigin);
        Assert.NotEqual(Vector3.Zero, city.OriginPosition); // taken where the first slide found it
    }

    [Theory]
    [InlineData(1024, 768, 45f, 59.91f)] // 4:3 widens by 1.775 / 1.333
    [InlineData(1024, 768, 70f, 80f)] // and is held to the zoom limits
    [InlineData(1136, 640, 45f, 45f)]
    [InlineData(1280, 640, 95f, 80f)] // wider screens are only held to the limits
    public void TheFirstEnableWidensTheViewForNarrowScreensOnce(int w, int h, float fov, float widened)
    {
        // The screen size is set before the rig exists, because the widening happens on its first
        // enable.
        Screen.width = w;
        Screen.height = h;
        var city = Rig<CameraControllerForCity>(Vector3.Zero, Vector3.Zero, fov);
        Camera cam = city.GetComponent<Camera>();
        Assert.Equal(widened, cam.fieldOfView, 2);
        // Enabling again must not widen again: 59.91 would otherwise grow to about 79.75.
        city.enabled = false;
        city.enabled = true;
        Assert.Equal(widened, cam.fieldOfView, 2);
    }

    [Fact]
    public void APinchChangesTheViewRelativeToItself()
    {
        var city = Rig<CameraControllerForCity>(Vector3.Zero, Vector3.Zero);
        Camera cam = city.GetComponent<Camera>();
        var c = new Vector2(500, 300);
        touches.TouchDown(1, c - new Vector2(50, 0));
        touches.TouchDown(2, c + new Vector2(50, 0));
        s.Host.Frame();
        // Both fingers move before the frame runs, so the distance goes from 100 to 110 in one
        // step. The view loses that 10 percent, 60 * 0.9 = 54; dividing by 1.1 would give 54.55.
        touches.TouchMove(1, c - new Vector2(55, 0)); // 10 % apart: 60 narrows to 54
        touches.TouchMove(2, c + new Vector2(55, 0));
        s.Host.Frame();
        Assert.Equal(54f, cam.fieldOfView, 3);
        // The second finger stays at 55, so the distance is 121, 10 percent more than 110: 54 *
        // 0.9 = 48.6.
        touches.TouchMove(1, c - new Vector2(66f, 0)); // 10 % again: of 54 now
        s.Host.Frame();
        Assert.Equal(48.6f, cam.fieldOfView, 3);
    }

    [Fact]
    public void TheRigsKeepGesturesOverASceneUnloadOnlyWhileEnabled()
    {
        var city = Rig<CameraControllerForCity>(Vector3.Zero, Vector3.Zero);
        Assert.False(touches.ClearGesturesOnSceneUnload);
        Assert.Equal(3, touches.Gestures.Count);
        // Deactivating the object and, further down, disabling just the component must both take
        // the rig's gestures out and turn clearing on unload back on. The city rig is gone before
        // the home rig is made, so the second count covers the home rig alone.
        city.gameObject.SetActive(false);
        Assert.True(touches.ClearGesturesOnSceneUnload);
        Assert.Empty(touches.Gestures);
        var home = Rig<CameraControllerForJiaYuan>(MainPortController.RestingPoint, Vector3.Zero);
        Assert.Equal(2, touches.Gestures.Count);
        home.enabled = false;
        Assert.Empty(touches.Gestures);
        Assert.True(touches.ClearGesturesOnSceneUnload);
    }

    [Fact]
    public void TheHomePortCameraSlidesAboutTheRestingPointOnlyWhileNoFlightIsUnderWay()
    {
        var home = Rig<CameraControllerForJiaYuan>(new Vector3(112, 80, -60), new Vector3(30, 0, 0));
        // While this is false the drag is ignored; the same drag moves the camera once it is true.
        MainPortController.isKaiGuan = false;
        Drag(new Vector2(-150, 0));
        Assert.Equal(new Vector3(112, 80, -60), home.transform.position);
        MainPortController.isKaiGuan = true;
        Drag(new Vector2(-150, 0));
        // Measured from RestingPoint, the centre of the allowed circle.
        Assert.Equal(100f, Vector3.Distance(home.transform.position, MainPortController.RestingPoint), 3);
    }

    /// <summary>
    /// The view is scaled by 1.775 over the screen's ratio when the screen is wider: 60 * 1.775 / 2
    /// = 53.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 640, 60f, 53.25f)] // 2:1
    [InlineData(1920, 1080, 60f, 59.906f)] // 16:9
    [InlineData(1136, 640, 60f, 60f)]
    [InlineData(1024, 768, 60f, 60f)] // narrower screens are left alone
    public void CameraAdaptationNarrowsTheViewOnceForWideScreens(int w, int h, float fov, float narrowed)
    {
        Screen.width = w;
        Screen.height = h;
        var go = new GameObject("cam");
        Camera cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        var ortho = new GameObject("ortho").AddComponent<Camera>();
        ortho.orthographic = true;
        ortho.orthographicSize = 10f;
        go.AddComponent<CameraAdaptation>();
        ortho.gameObject.AddComponent<CameraAdaptation>();
        new GameObject("no camera").AddComponent<CameraAdaptation>();
        // Several frames show that the scaling happens once; a second pass at 2:1 would give about
        // 47.26. The orthographic camera takes the same factor on its size and keeps its view
        // angle, and the object without a camera goes through the same frames.
        s.Host.Frames(3);
        Assert.Equal(narrowed, cam.fieldOfView, 2);
        Assert.Equal(10f * narrowed / fov, ortho.orthographicSize, 3);
        Assert.Equal(60f, ortho.fieldOfView);
    }

    [Fact]
    public void TheWalkingCameraWalksOnTheGroundAndAJumpComesDownAgain()
    {
        var ground = new GameObject("ground");
        // The box is one unit high, so its top lies at y = 0 and the walker rests at y = 1.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var go = new GameObject("walker");
        go.transform.position = new Vector3(0, 1, 0);
        go.AddComponent<CharacterController>();
        go.AddComponent<CameraController>();
        s.Host.Frames(2);
        CharacterController c = go.GetComponent<CharacterController>();
        Assert.True(c.isGrounded);

        Input.SetKey(KeyCode.Space, true);
        // This frame has to pass before the wait below; otherwise the walker would still be
        // grounded and the wait would end at once.
        s.Host.Frame();
        Input.SetKey(KeyCode.Space, false);
        float top = 0f;
        bool landed = s.Host.RunUntil(() =>
        {
            // The condition also records the highest point, as it is evaluated while frames run.
            // The rise is 8 * 8 / (2 * 20) = 1.6, a peak near 2.6.
            top = MathF.Max(top, go.transform.position.Y);
            return c.isGrounded;
        }, 120);
        Assert.True(landed);
        Assert.InRange(top, 2.3f, 3f); // 8 up against 20 down: about 1.6 above the start
        Assert.Equal(1f, go.transform.position.Y, 3);

        Input.SetKey(KeyCode.W, true);
        // 61 frames at 6 units a second give 6.1 at most; the lower bound leaves room for the axis
        // to build up.
        s.Host.Frames(61);
        Input.SetKey(KeyCode.W, false);
        s.Host.Frame();
        Assert.InRange(go.transform.position.Z, 4f, 6.1f); // 6 a second once the axis is up
        Assert.True(c.isGrounded);
    }

    [Fact]
    public void TheMouseTurnsTheWalkingCameraAndItsPitchStaysWithinHalfItsRange()
    {
        var go = new GameObject("looker");
        var look = go.AddComponent<CameraController>();
        // The first position gives the mouse a starting point, so the next one counts as a move of
        // 20 pixels.
        Input.SetMousePosition(new Vector2(500, 300));
        s.Host.Frame();
        Input.SetMousePosition(new Vector2(520, 300)); // 2 on "Mouse X"
        s.Host.Frames(30);
        Assert.True(go.transform.eulerAngles.Y > 5f, $"{go.transform.eulerAngles}");
        // Sixty upward moves of 40 pixels push far past the limit. The accumulated angle itself
        // must stop at 90, so that a later move down takes effect at once.
        for (int i = 0; i < 60; i++)
        {
            Input.SetMousePosition(new Vector2(520, 300 + 40 * (i + 1)));
            s.Host.Frame();
        }
        Assert.Equal(90f, look._mouseAbsolute.Y, 3);
    }
}
