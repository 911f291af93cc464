using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>The port camera rig: the pull-in in front of scenery, the locked follow and its pitch guard, the double tap, its gestures.</summary>
public sealed class PortCameraTests : IDisposable
{
    private readonly TestScope s = new();
    private readonly GestureRecognizer touches = GestureRecognizer.Shared;

    public void Dispose() => s.Dispose();

    // the target point rides on a body of its own (its parent), at the origin
    private static Transform Target(out GameObject body)
    {
        body = new GameObject("Flagship");
        var point = new GameObject("CamTarget");
        point.transform.SetParent(body.transform, false);
        return point.transform;
    }

    private static CameraControllerForPort Rig(Transform target, Vector3 at)
    {
        var go = new GameObject("PortCamera") { tag = Camera.MainCameraTag };
        go.SetActive(false);
        go.AddComponent<Camera>().fieldOfView = 50f;
        go.transform.position = at;
        go.transform.LookAt(target.position);
        CameraControllerForPort rig = go.AddComponent<CameraControllerForPort>();
        rig.target = target;
        go.SetActive(true);
        return rig;
    }

    // the rig's start, 60 out along a view pitched 30 degrees down at the target (orbit steps hold the pitch to 15 .. 80)
    private static readonly Vector3 Out = new(0, 0.5f, -MathF.Sqrt(3f) / 2f);

    // a slab square to the line from the target to the rig, its face towards the target at that distance
    private static void Wall(string name, float distance, GameObject on = null)
    {
        GameObject go = on ?? new GameObject(name);
        BoxCollider box = go.AddComponent<BoxCollider>();
        if (on == null)
        {
            go.transform.position = Out * (distance + 0.05f);
            go.transform.rotation = Rotation.LookRotation(Out, Vector3.UnitY);
        }
        else
        {
            // on the target's own body, around the target: the box reaches out along the line to the rig
            go.transform.rotation = Rotation.LookRotation(Out, Vector3.UnitY);
            box.center = new Vector3(0, 0, distance + 0.05f);
        }
        box.size = new Vector3(20, 20, 0.1f);
    }

    private void Step(int n = 1)
    {
        for (int i = 0; i < n; i++) s.Host.Frame(Time.fixedDeltaTime);
    }

    [Theory]
    [InlineData(null, null, 90f)] // nothing in the way
    [InlineData(30f, null, 30f)]
    [InlineData(0.5f, null, 1f)] // never nearer than the least distance
    [InlineData(null, 20f, 90f)] // the target's own body does not count
    [InlineData(40f, 20f, 90f)] // and it hides what lies behind it: only the first hit counts
    [InlineData(200f, null, 90f)] // beyond the largest distance
    public void FreeOrbitSettlesInFrontOfTheFirstSceneryOnTheLineFromTheTarget(float? wall, float? body, float settled)
    {
        Transform target = Target(out GameObject ship);
        if (wall is float w) Wall("Warehouse", w);
        if (body is float b) Wall("Hull", b, ship);
        CameraControllerForPort rig = Rig(target, Out * 60f);
        Step(500);
        Assert.Equal(settled, Vector3.Distance(rig.transform.position, target.position), 2);
        // straight back along its view
        Assert.True(Vector3.Dot(Vector3.Normalize(rig.transform.position), Out) > 0.99999f, $"{rig.transform.position}");
    }

    [Theory]
    [InlineData(85f, 80f)]
    [InlineData(10f, 15f)]
    public void LockedFollowTurnsAPitchOutsideTheLimitsBackToExactlyTheLimit(float pitch, float held)
    {
        Transform target = Target(out _);
        float r = pitch * Mathf.Deg2Rad;
        CameraControllerForPort rig = Rig(target, new Vector3(0, 60 * MathF.Sin(r), -60 * MathF.Cos(r)));
        Assert.Equal(pitch, rig.transform.eulerAngles.X, 2);
        rig.cameraOffset = target.InverseTransformPoint(rig.transform.position);
        rig.FollowSwitch = true;
        Step();
        Assert.Equal(held, rig.transform.eulerAngles.X, 2);
        Step(200);
        Assert.Equal(held, rig.transform.eulerAngles.X, 2);
    }

    [Fact]
    public void LockedFollowKeepsTheOffsetInTheTargetsFrameWithinTheHeightBand()
    {
        Transform target = Target(out GameObject ship);
        CameraControllerForPort rig = Rig(target, new Vector3(0, 30, -60));
        rig.cameraOffset = new Vector3(0, 30, -60);
        rig.FollowSwitch = true;
        ship.transform.position = new Vector3(100, 10, 0); // the band is about the offset's height, 25 .. 35
        ship.transform.eulerAngles = new Vector3(0, 90, 0);
        Step(600);
        Vector3 p = rig.transform.position;
        Assert.Equal((40f, 35f, 0f), (MathF.Round(p.X, 2), MathF.Round(p.Y, 2), MathF.Round(p.Z, 2)));
        Assert.True(Vector3.Dot(Vector3.Normalize(target.position - p), rig.transform.forward) > 0.999f);
    }

    private void Tap(Vector2 at)
    {
        touches.TouchDown(1, at);
        s.Host.Frame();
        touches.TouchUp(1, at);
        s.Host.Frame();
    }

    private void Drag(float pixelsPerSecond)
    {
        var at = new Vector2(300, 300);
        touches.TouchDown(1, at);
        s.Host.Frame();
        for (int i = 0; i < 12; i++)
        {
            at.X += pixelsPerSecond / 60f;
            touches.TouchMove(1, at);
            s.Host.Frame();
        }
        touches.TouchUp(1, at);
        s.Host.Frame();
    }

    [Fact]
    public void ADoubleTapLocksAtThePresentOffsetAndASecondOneOrADragFreesIt()
    {
        Transform target = Target(out GameObject ship);
        CameraControllerForPort rig = Rig(target, new Vector3(0, 30, -60));
        ship.transform.position = new Vector3(5, 0, 0);
        Tap(new Vector2(400, 300));
        Tap(new Vector2(400, 300));
        Assert.True(rig.FollowSwitch);
        Assert.Equal(target.InverseTransformPoint(rig.transform.position), rig.cameraOffset);
        Tap(new Vector2(400, 300));
        Tap(new Vector2(400, 300));
        Assert.False(rig.FollowSwitch);

        rig.FollowSwitch = true;
        Drag(1000f);
        Assert.False(rig.FollowSwitch);
        // the drag's release coasts on, shrinking by the inertia each step
        Vector2 v = rig.PanVelocity;
        Assert.InRange(v.X, 9f, 11f);
        Step();
        Assert.Equal(v.X * 0.925f, rig.PanVelocity.X, 4);
    }

    [Fact]
    public void EveryEnableRegistersFourNewGesturesAndEveryDisableRemovesThem()
    {
        CameraControllerForPort rig = Rig(Target(out _), new Vector3(0, 30, -60));
        Assert.Equal(4, touches.Gestures.Count);
        Gesture[] first = touches.Gestures.ToArray();
        rig.enabled = false;
        Assert.Empty(touches.Gestures);
        rig.enabled = true;
        Assert.Equal(4, touches.Gestures.Count);
        Assert.Empty(touches.Gestures.Intersect(first));
        Assert.Equal(1, touches.Gestures.Count(g => g is TapGesture { NumberOfTapsRequired: 2 }));
        // the recogniser's scene-unload setting is not the rig's to change
        Assert.True(touches.ClearGesturesOnSceneUnload);
    }

    [Fact]
    public void APinchMovesTheViewByTheFieldOfViewTakenAtTheEnableAndWithoutATargetOnlyClamps()
    {
        CameraControllerForPort rig = Rig(Target(out _), new Vector3(0, 30, -60));
        Camera cam = rig.GetComponent<Camera>();
        cam.fieldOfView = 70f; // the unit stays the 50 taken at the enable
        Pinch(100f, 110f);
        Assert.Equal(65f, cam.fieldOfView, 3);

        rig.enabled = false;
        var bare = new GameObject("bare").AddComponent<CameraControllerForPort>();
        cam.fieldOfView = 95f;
        Pinch(100f, 300f);
        Assert.Equal(80f, cam.fieldOfView);
        Assert.Null(bare.target);
    }

    private void Pinch(float from, float to)
    {
        var c = new Vector2(500, 300);
        touches.TouchDown(1, c - new Vector2(from / 2, 0));
        touches.TouchDown(2, c + new Vector2(from / 2, 0));
        s.Host.Frame();
        touches.TouchMove(1, c - new Vector2(to / 2, 0));
        touches.TouchMove(2, c + new Vector2(to / 2, 0));
        s.Host.Frame();
        touches.TouchUp(1, c);
        touches.TouchUp(2, c);
        s.Host.Frame();
    }
}
