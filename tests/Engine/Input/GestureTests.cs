/*
 * Tests the gesture recogniser by feeding it touches and comparing the reports with an expected
 * list. TouchDown, TouchMove and TouchUp only queue input; the gestures react and call their
 * handlers during Host.Frame. Watch subscribes a gesture to the shared list _seen, where Describe
 * turns a report into text, so one comparison covers states, values and order. A frame lasts 0.05
 * s unless a test changes it, which turns time limits into frame counts: 0.3 s is 6 frames.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class GestureTests : EngineTest
{
    // taken after the base class has made the fresh world
    private readonly GestureRecognizer _recognizer;
    private readonly List<string> _seen = new();

    public GestureTests()
    {
        // Creating a world replaces the shared recogniser, so it has to be fetched after the base
        // constructor has run and not in a field initialiser, which would run earlier.
        _recognizer = GestureRecognizer.Shared;
        Host.FrameDelta = 0.05f;
    }

    /// <summary>
    /// Subscribes before the gesture is added, so no report is missed. Handlers that a test adds to
    /// the returned gesture run after the note is written.
    /// </summary>
    private T Watch<T>(T gesture, string name) where T : Gesture
    {
        gesture.StateUpdated += g => _seen.Add(Describe(name, g));
        _recognizer.AddGesture(gesture);
        return gesture;
    }

    private static string Describe(string name, Gesture g) => g switch
    {
        PanGesture p when g.State == GestureState.Executing => $"{name}:{g.State} {p.Delta.X:0.#},{p.Delta.Y:0.#}",
        ScaleGesture s when g.State == GestureState.Executing => $"{name}:{g.State} {s.ScaleFactor:0.###}",
        RotateGesture r when g.State == GestureState.Executing => $"{name}:{g.State} {r.RotationDegrees:0.#}",
        TapGesture when g.State == GestureState.Ended => $"{name}:{g.State} @{g.FocusPosition.X:0},{g.FocusPosition.Y:0} t{Time.frameCount}",
        _ => $"{name}:{g.State}",
    };

    /// <summary>
    /// Takes holdFrames + 1 frames, as the release needs a frame of its own to be processed. A
    /// default tap begun at frame 0 therefore ends at t2.
    /// </summary>
    private void Tap(Vector2 at, int id = 1, int holdFrames = 1)
    {
        _recognizer.TouchDown(id, at);
        Host.Frames(holdFrames);
        _recognizer.TouchUp(id, at);
        Host.Frame();
    }

    /// <summary>
    /// The expected frame is the hold plus one for the release, so 9 held frames end at t10. A move
    /// adds another frame, which is why the row that moves 9 pixels ends at t3.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, "tap:Ended @100,50 t2")]
    [InlineData(9, 0f, "tap:Ended @100,50 t10")]   // 0.45 s held
    [InlineData(11, 0f, "tap:Failed")]             // 0.55 s: a long press, not a tap
    [InlineData(1, 9f, "tap:Ended @109,50 t3")]
    [InlineData(1, 11f, "tap:Failed")]             // moved too far
    public void ATapIsAShortPressThatBarelyMoves(int holdFrames, float move, string expected)
    {
        Watch(new TapGesture(), "tap");
        var at = new Vector2(100, 50);
        _recognizer.TouchDown(1, at);
        Host.Frames(holdFrames);
        if (move > 0f)
        {
            _recognizer.TouchMove(1, at + new Vector2(move, 0));
            Host.Frame();
        }
        _recognizer.TouchUp(1, at + new Vector2(move, 0));
        Host.Frame();
        // One more second of frames, so that a late or repeated report would show up in the list.
        Host.Frames(20);
        Assert.Equal(new[] { expected }, _seen);
    }

    [Fact]
    public void ASecondFingerMakesATapFail()
    {
        // Both touches arrive in the same frame, and the list must hold one failure, not one per
        // finger.
        Watch(new TapGesture(), "tap");
        _recognizer.TouchDown(1, new Vector2(10, 10));
        _recognizer.TouchDown(2, new Vector2(50, 10));
        Host.Frame();
        _recognizer.TouchUp(1, new Vector2(10, 10));
        _recognizer.TouchUp(2, new Vector2(50, 10));
        Host.Frame();
        Assert.Equal(new[] { "tap:Failed" }, _seen);
    }

    [Fact]
    public void ATapThatBeginsADoubleTapStillReportsItself()
    {
        Watch(new TapGesture(), "single");
        Watch(new TapGesture { NumberOfTapsRequired = 2 }, "double");
        Tap(new Vector2(10, 10));
        // The first tap ends at t2, these two frames lead to t4, and the second tap ends at t6,
        // well within the 0.3 s allowed between taps. With no dependency set, the single tap
        // reports both times, and the double tap takes the position of the second.
        Host.Frames(2);
        Tap(new Vector2(12, 10));
        Assert.Equal(new[] { "single:Ended @10,10 t2", "single:Ended @12,10 t6", "double:Ended @12,10 t6" }, _seen);
    }

    [Fact]
    public void ATapThatWaitsForTheDoubleTapToFailReportsOnlyWhenItHas()
    {
        var single = Watch(new TapGesture(), "single");
        var dbl = Watch(new TapGesture { NumberOfTapsRequired = 2 }, "double");
        // Makes the single tap hold back its result until the double tap has failed; if the double
        // tap succeeds, the single one fails instead.
        single.RequireFailureOf(dbl);

        Tap(new Vector2(10, 10));
        Host.Frames(4); // 0.2 s after the release: the double tap may still come
        Assert.Empty(_seen);
        // The release was processed at frame 2, so frame 9 is 7 × 0.05 = 0.35 s later. The single
        // tap is stamped with that late frame but keeps the position where it was made.
        Host.Frames(3); // past 0.3 s: the double tap has failed
        Assert.Equal(new[] { "double:Failed", "single:Ended @10,10 t9" }, _seen);

        _seen.Clear();
        Tap(new Vector2(10, 10));
        Tap(new Vector2(14, 12));
        Host.Frames(10);
        Assert.Equal(new[] { "double:Ended @14,12 t13", "single:Failed" }, _seen);
    }

    [Fact]
    public void ASecondTapTooLateOrTooFarStartsOver()
    {
        // Three failures are expected: the first tap waits too long for its second, the next pair
        // lies too far apart, and the last tap is followed by nothing. A tap that breaks one
        // sequence still counts as the first of a new one.
        Watch(new TapGesture { NumberOfTapsRequired = 2 }, "double");
        Tap(new Vector2(10, 10));
        Host.Frames(6); // 0.35 s
        Tap(new Vector2(10, 10));
        Tap(new Vector2(100, 10)); // 90 px from the first
        Host.Frames(10);
        Assert.Equal(new[] { "double:Failed", "double:Failed", "double:Failed" }, _seen);
    }

    [Fact]
    public void APanBeginsPastItsThresholdAndReportsMovementSinceTheLastReport()
    {
        var pan = Watch(new PanGesture(), "pan");
        var at = new Vector2(100, 100);
        _recognizer.TouchDown(1, at);
        Host.Frame();
        // The first move, (4, 2), stays under the threshold and reports nothing. The second is
        // reported as (12, 6), measured from the touch-down, so the movement made before the pan
        // began is not lost. The third reports just the (18, 9) added since.
        foreach (float x in new[] { 104f, 112f, 130f })
        {
            _recognizer.TouchMove(1, new Vector2(x, 100 + (x - 100) / 2));
            Host.Frame();
        }
        _recognizer.TouchUp(1, new Vector2(130, 115));
        Host.Frame();
        Assert.Equal(new[] { "pan:Began", "pan:Executing 12,6", "pan:Executing 18,9", "pan:Ended" }, _seen);
        Assert.Equal(GestureState.Possible, pan.State);
    }

    [Fact]
    public void MovementInTheReleaseItselfIsReportedBeforeThePanEnds()
    {
        Watch(new PanGesture(), "pan");
        // The touch-down and a move of 20 share one frame, so Began and the first Executing are
        // reported together. The release then lies (6, -2) further on, and that remainder has to
        // be reported before Ended.
        _recognizer.TouchDown(1, Vector2.Zero);
        _recognizer.TouchMove(1, new Vector2(20, 0));
        Host.Frame();
        _recognizer.TouchUp(1, new Vector2(26, -2));
        Host.Frame();
        Assert.Equal(new[] { "pan:Began", "pan:Executing 20,0", "pan:Executing 6,-2", "pan:Ended" }, _seen);
    }

    [Fact]
    public void APanReleasedWhileMovingKeepsItsVelocity()
    {
        Host.FrameDelta = 1f / 60f;
        var pan = Watch(new PanGesture(), "pan");
        Vector2 ended = default;
        // The velocity is read inside the handler, at the moment the pan ends, which is when a
        // caller would use it for a fling.
        pan.StateUpdated += g => { if (g.State == GestureState.Ended) ended = pan.Velocity; };
        var p = new Vector2(0, 300);
        _recognizer.TouchDown(1, p);
        Host.Frame();
        for (int i = 0; i < 30; i++)
        {
            // A step of 1000 / 60 pixels in a frame of 1/60 s is 1000 pixels per second.
            p += new Vector2(1000f / 60f, 0);
            _recognizer.TouchMove(1, p);
            Host.Frame();
        }
        _recognizer.TouchUp(1, p);
        Host.Frame();
        Assert.Equal(1000f, ended.X, 0);
        Assert.Equal(0f, ended.Y, 3);
    }

    [Fact]
    public void APanThatRestsBeforeTheReleaseEndsWithoutVelocity()
    {
        var pan = Watch(new PanGesture(), "pan");
        // Starts at a value other than the expected zero, so the test fails if the handler is
        // never called.
        Vector2 ended = Vector2.One;
        pan.StateUpdated += g => { if (g.State == GestureState.Ended) ended = pan.Velocity; };
        _recognizer.TouchDown(1, Vector2.Zero);
        _recognizer.TouchMove(1, new Vector2(50, 0));
        // The first of these frames processes the move; the other four leave the finger at rest
        // for 0.2 s.
        Host.Frames(5);
        _recognizer.TouchUp(1, new Vector2(50, 0));
        Host.Frame();
        Assert.Equal(Vector2.Zero, ended);
    }

    [Fact]
    public void ATapIsNoPanAndASecondFingerEndsAPan()
    {
        Watch(new PanGesture(), "pan");
        Tap(new Vector2(5, 5));
        _recognizer.TouchDown(1, Vector2.Zero);
        _recognizer.TouchMove(1, new Vector2(0, 20));
        Host.Frame();
        // The second finger ends the pan, and the move to 40 in the same frame is not reported.
        // Lifting that finger does not revive it, since the first is still down.
        _recognizer.TouchDown(2, new Vector2(100, 100));
        _recognizer.TouchMove(1, new Vector2(0, 40)); // no longer a pan until every finger is up
        Host.Frame();
        _recognizer.TouchUp(2, new Vector2(100, 100));
        _recognizer.TouchMove(1, new Vector2(0, 60));
        Host.Frame();
        Assert.Equal(new[] { "pan:Failed", "pan:Began", "pan:Executing 0,20", "pan:Ended" }, _seen);
    }

    [Fact]
    public void APinchReportsTheRatioOfDistancesSinceTheLastReport()
    {
        var scale = Watch(new ScaleGesture(), "scale");
        float product = 1f;
        // Each factor is relative to the previous report, so a caller gets the whole zoom by
        // multiplying: 1.1 × 1.1 = 1.21.
        scale.StateUpdated += g => { if (g.State == GestureState.Executing) product *= scale.ScaleFactor; };
        _recognizer.TouchDown(1, new Vector2(100, 100));
        _recognizer.TouchDown(2, new Vector2(200, 100));
        Host.Frame();
        _recognizer.TouchMove(2, new Vector2(210, 100)); // 100 -> 110
        Host.Frame();
        _recognizer.TouchMove(1, new Vector2(89, 100)); // 110 -> 121
        Host.Frame();
        // The focus is the midpoint of the two fingers: (89 + 210) / 2 = 149.5.
        Assert.Equal(new Vector2(149.5f, 100), scale.FocusPosition);
        _recognizer.TouchUp(1, new Vector2(89, 100));
        Host.Frame();
        Assert.Equal(new[] { "scale:Began", "scale:Executing 1.1", "scale:Executing 1.1", "scale:Ended" }, _seen);
        Assert.Equal(1.21f, product, 4);
    }

    [Fact]
    public void ATwistReportsItsTurnAnticlockwisePositive()
    {
        var rotate = Watch(new RotateGesture(), "rotate");
        var scale = Watch(new ScaleGesture(), "scale");
        float total = 0f;
        // Adds the rotation in whatever state is reported, so a turn left standing in Began or
        // Ended would be counted twice and push the total past 30.
        rotate.StateUpdated += g => total += rotate.RotationDegrees;
        var centre = new Vector2(300, 300);
        _recognizer.TouchDown(1, centre - new Vector2(100, 0));
        _recognizer.TouchDown(2, centre + new Vector2(100, 0));
        Host.Frame();
        foreach (float deg in new[] { 10f, 20f, 30f })
        {
            float a = deg * Mathf.Deg2Rad;
            var arm = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 100f;
            // The fingers stay opposite each other, 200 apart, so the distance hardly changes and
            // the scale gesture must keep silent. Between the two moves of the first step the line
            // has turned 5 degrees while the distance has shrunk by less than 1 pixel.
            _recognizer.TouchMove(1, centre - arm);
            _recognizer.TouchMove(2, centre + arm);
            Host.Frame();
        }
        // Lifting the first finger at the centre keeps the direction of the line between the
        // fingers, so the release adds no turn.
        _recognizer.TouchUp(1, centre);
        _recognizer.TouchUp(2, centre);
        Host.Frame();
        Assert.Equal(30f, total, 3);
        // the first touch's move alone already turns the line past the threshold
        Assert.Equal("rotate:Began", _seen[0]);
        Assert.DoesNotContain(_seen, s => s.StartsWith("scale"));
        Assert.Equal("rotate:Ended", _seen[^1]);
    }

    [Fact]
    public void AGestureAddedTwiceIsThereOnceAndARemovedOneHearsNothingMore()
    {
        var pan = Watch(new PanGesture(), "pan");
        _recognizer.AddGesture(pan);
        Assert.Single(_recognizer.Gestures, g => g == pan);
        _recognizer.TouchDown(1, Vector2.Zero);
        _recognizer.TouchMove(1, new Vector2(30, 0));
        Host.Frame();
        // Removed in the middle of a pan: the gesture goes back to Possible without reporting
        // Ended, and the queued movement and release no longer reach it.
        _recognizer.RemoveGesture(pan);
        _recognizer.TouchMove(1, new Vector2(60, 0));
        _recognizer.TouchUp(1, new Vector2(60, 0));
        Host.Frame();
        Assert.Equal(new[] { "pan:Began", "pan:Executing 30,0" }, _seen);
        Assert.Equal(GestureState.Possible, pan.State);
        Assert.Empty(_recognizer.Gestures);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void TheSceneUnloadSettingDecidesWhetherGesturesStay(bool clear, int left)
    {
        _recognizer.AddGesture(new PanGesture());
        _recognizer.AddGesture(new TapGesture());
        _recognizer.ClearGesturesOnSceneUnload = clear;
        _recognizer.SceneUnloaded();
        Assert.Equal(left, _recognizer.Gestures.Count);
    }

    [Fact]
    public void HandlersRunInTheFrameAndOneFaultyHandlerSpoilsNothingElse()
    {
        var tap = Watch(new TapGesture(), "tap");
        // An exception in a plain event call would stop the handlers after it. The recogniser has
        // to guard them separately for "after" and the other gesture's report to appear.
        tap.StateUpdated += _ => throw new InvalidOperationException("bad handler");
        tap.StateUpdated += g => _seen.Add("after");
        var other = Watch(new TapGesture(), "other");
        _recognizer.TouchDown(1, Vector2.One);
        _recognizer.TouchUp(1, Vector2.One);
        // Touches alone call no handler. Press and release then fall in the same frame and still
        // make a tap, at t1.
        Assert.Empty(_seen);
        Host.Frame();
        Assert.Equal(new[] { "tap:Ended @1,1 t1", "after", "other:Ended @1,1 t1" }, _seen);
        Assert.Single(Errors, e => e.Contains("bad handler"));
    }

    [Fact]
    public void AFreshWorldHasAFreshRecogniserThatStillRuns()
    {
        _recognizer.AddGesture(new TapGesture());
        // This second world replaces the one in Host, so the new recogniser is driven by this
        // host's frame.
        var host = HeadlessHost.CreateFresh();
        GestureRecognizer fresh = GestureRecognizer.Shared;
        Assert.NotSame(_recognizer, fresh);
        Assert.Empty(fresh.Gestures);
        var tap = new TapGesture();
        tap.StateUpdated += g => _seen.Add(g.State.ToString());
        fresh.AddGesture(tap);
        fresh.TouchDown(1, Vector2.Zero);
        fresh.TouchUp(1, Vector2.Zero);
        host.Frame();
        Assert.Equal(new[] { "Ended" }, _seen);
    }

    [Fact]
    public void ATouchFilterKeepsAGestureToItsPartOfTheScreen()
    {
        var tap = Watch(new TapGesture { AcceptTouch = p => p.X < 100 }, "left");
        // A touch refused by the filter is as good as unseen: the gesture does not even report a
        // failure. The second tap covers frames 3 and 4, hence t4.
        Tap(new Vector2(150, 10));
        Tap(new Vector2(50, 10));
        Assert.Equal(new[] { "left:Ended @50,10 t4" }, _seen);
    }

    [Fact]
    public void AGestureLimitedToAViewObjectTakesOnlyTouchesThatBeginOnItOrBelowIt()
    {
        new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var ship = new GameObject("ship");
        ship.transform.position = new Vector3(0, 0, 20);
        var mast = new GameObject("mast");
        // The mast sits at the ship's own position and carries the only collider, so a hit on it
        // must be traced up to the ship.
        mast.transform.SetParent(ship.transform, false);
        mast.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        var wall = new GameObject("wall");
        wall.transform.position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>();
        Watch(new TapGesture { View = ship }, "ship");
        var middle = new Vector2(Screen.width / 2f, Screen.height / 2f);

        Tap(middle);                    // the wall is in the way
        EngineObject.Destroy(wall);
        // Gives the destruction a frame to take effect. The frames add up to two for the first
        // tap, this one, and two for the next, hence t5.
        Host.Frame();
        Tap(middle);                    // on the mast
        Tap(new Vector2(5, 5));         // open sea
        ship.SetActive(false);
        Tap(middle);
        Assert.Equal(new[] { $"ship:Ended @{middle.X:0},{middle.Y:0} t5" }, _seen);
    }

    [Fact]
    public void BadTouchesAreLoggedOrIgnored()
    {
        Watch(new TapGesture(), "tap");
        _recognizer.TouchUp(7, Vector2.Zero);          // never pressed: ignored
        _recognizer.TouchMove(8, Vector2.Zero);
        _recognizer.TouchDown(-1, Vector2.Zero);        // bad id
        _recognizer.TouchDown(2, new Vector2(float.NaN, 0));
        _recognizer.TouchDown(3, Vector2.Zero);
        _recognizer.TouchDown(3, Vector2.Zero);         // pressed twice
        _recognizer.AddGesture(null);
        Host.Frame();
        // Four errors: the negative id, the NaN position, the repeated press of 3 and the null
        // gesture. The release and the move of touches that were never pressed are ignored without
        // a log entry, and only touch 3 stays active.
        Assert.Equal(4, Errors.Count());
        Assert.Equal(1, _recognizer.ActiveTouchCount);
    }
}
