/*
 * Runs tweens and shakes on a Transform one simulated frame at a time and checks where it stands
 * on the way and at the end. A test starts the tween, lets Host play frames and reads the
 * transform back, so the tween's length divided by the frame delta says how many frames it needs.
 * The shake tests seed EngineRandom first, because the offsets are drawn at random. SixFramesOf
 * does so for the replay tests, which hold a replayed shake against a new one frame by frame.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class TransformTweenTests : EngineTest
{
    private readonly Transform _box = new GameObject("box").transform;

    /// <summary>
    /// With a tenth of a second a frame, a one-second tween ends on the tenth frame and a
    /// half-second shake on the fifth. Two shake tests set a finer delta of their own.
    /// </summary>
    public TransformTweenTests() => Host.FrameDelta = 0.1f;

    [Fact]
    public void ARotationTakesTheShortWayRound()
    {
        _box.eulerAngles = new Vector3(0, 350, 0);
        _box.TweenRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        var yaws = new List<float>();
        // The short way is 20 degrees, so each linear frame adds 2: yaws[4] stands at the seam and
        // yaws[9] at 10.
        for (int i = 0; i < 10; i++) { Host.Frame(); yaws.Add(_box.eulerAngles.Y); }
        // 350 -> 360/0 -> 10, never through 180
        Assert.All(yaws, y => Assert.True(y >= 349.99f || y <= 10.01f, $"yaw {y}"));
        // At the seam the yaw may read as 0 or as just under 360; DeltaAngle treats both as the
        // same angle.
        Assert.Equal(0f, Mathf.DeltaAngle(0f, yaws[4]), 3);
        Assert.Equal(10f, yaws[^1], 3);
    }

    [Fact]
    public void ALocalRotationTurnsUnderItsParentAndEndsOnTheGivenAngles()
    {
        var parent = new GameObject("parent").transform;
        parent.eulerAngles = new Vector3(0, 90, 0);
        _box.SetParent(parent, false);
        _box.TweenLocalRotate(new Vector3(20, 0, 0), 1f);
        Host.Frames(10);
        // Local X reaches 20 while the world yaw keeps the parent's 90. A tween that took the
        // angles as world angles would have brought that yaw to 0.
        Assert.Equal(20f, _box.localEulerAngles.X, 3);
        Assert.Equal(90f, _box.eulerAngles.Y, 3);
    }

    [Fact]
    public void WorldAndLocalMovesDifferUnderAScaledParent()
    {
        var parent = new GameObject("parent").transform;
        parent.localScale = new Vector3(2f);
        parent.position = new Vector3(10, 0, 0);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        _box.SetParent(parent, false);
        _box.TweenMove(new Vector3(14, 0, 0), 1f);
        child.TweenLocalMoveX(4f, 1f);
        Host.Frames(10);
        // World X here is 10 + 2 * local X. The world target 14 is therefore local 2, and the
        // local target 4 is world 18.
        Assert.Equal(new Vector3(2, 0, 0), _box.localPosition);
        Assert.Equal(new Vector3(18, 0, 0), child.position);
    }

    [Fact]
    public void AnAxisMoveLeavesTheOtherAxesToOthers()
    {
        // Both tweens write the same position in the same frames. If either wrote all three axes
        // from its own start, it would put the other's axis back to 0.
        _box.TweenMoveX(5f, 1f).SetEase(Ease.Linear);
        _box.TweenMoveZ(-5f, 1f).SetEase(Ease.Linear);
        Host.Frames(5);
        Assert.Equal(new Vector3(2.5f, 0, -2.5f), _box.position);
    }

    [Fact]
    public void ALookAtTweenAimsWhereTheTargetIsWhenItBegins()
    {
        // The delay takes five frames, and the box is moved after three. Seen from the origin the
        // target lies along (1, 0, 0); from (0, 0, 10) it lies along (10, 0, -10), so the forward
        // must end near (0.707, 0, -0.707). The twenty later frames cover the rest of the delay
        // and the whole turn.
        _box.TweenLookAt(new Vector3(10, 0, 0), 1f).SetDelay(0.5f);
        Host.Frames(3);
        _box.position = new Vector3(0, 0, 10); // before the delay ends: aims from here
        Host.Frames(20);
        Vector3 f = _box.forward;
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, -1)).X, f.X, 4);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 0, -1)).Z, f.Z, 4);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AShakeStaysWithinItsStrengthAndEndsWhereItBegan(bool fadeOut, bool snapping)
    {
        EngineRandom.InitState(7);
        // X starts off a whole number on purpose: with snapping on, the shake must still give back
        // exactly 1.25 at its end, not a rounded value.
        _box.localPosition = new Vector3(1.25f, 2f, 3f);
        Vector3 start = _box.localPosition;
        _box.ShakePosition(1f, new Vector3(2f, 0f, 1f), vibrato: 10, randomness: 90, snapping: snapping, fadeOut: fadeOut);
        float maxX = 0f;
        var xs = new HashSet<float>();
        // 1/64 is exact in binary, so 64 frames add up to exactly one second: 63 in the loop, with
        // the shake still running, and one after it that ends the shake.
        Host.FrameDelta = 1f / 64f;
        for (int i = 0; i < 63; i++)
        {
            Host.Frame();
            Vector3 off = _box.localPosition - start;
            Assert.Equal(0f, off.Y);
            // The strengths are 2 and 1. The extra half is for snapping, since rounding a position
            // can carry it up to 0.5 further.
            Assert.True(MathF.Abs(off.X) <= 2.5f && MathF.Abs(off.Z) <= 1.5f, $"offset {off}");
            maxX = MathF.Max(maxX, MathF.Abs(off.X));
            xs.Add(_box.localPosition.X);
        }
        Assert.True(maxX > 0.5f, "it shook");
        // Frames that show the start value are left out, because 1.25 is not whole.
        if (snapping) Assert.All(xs.Where(x => x != start.X), x => Assert.Equal(MathF.Round(x), x));
        Host.Frame();
        Assert.Equal(start, _box.localPosition);
    }

    [Fact]
    public void AFadingShakeShrinks()
    {
        EngineRandom.InitState(3);
        _box.ShakePosition(2f, 3f, vibrato: 10, fadeOut: true);
        Host.FrameDelta = 0.02f;
        float early = 0f, late = 0f;
        for (int i = 0; i < 100; i++)
        {
            Host.Frame();
            // The box starts at the origin, so the length of its position is the size of the
            // offset.
            float d = _box.localPosition.Length();
            // Peaks of the first and last half second are compared, not single frames, because a
            // strong shake can also pass close to its centre.
            if (i < 25) early = MathF.Max(early, d);
            else if (i >= 75) late = MathF.Max(late, d);
        }
        Assert.True(late < early / 2f, $"early {early}, late {late}");
    }

    [Fact]
    public void ARotationShakeAboutOneAxisTurnsOnlyAboutThatAxis()
    {
        EngineRandom.InitState(11);
        _box.localEulerAngles = new Vector3(0, 45, 0);
        Quaternion start = _box.localRotation;
        _box.ShakeRotation(0.5f, new Vector3(0, 0, 30), vibrato: 10, randomness: 90, fadeOut: true);
        float maxRoll = 0f;
        for (int i = 0; i < 4; i++)
        {
            Host.Frame();
            Vector3 e = _box.localEulerAngles;
            // X and Z go through DeltaAngle because a small negative angle can read as nearly 360.
            // The yaw of 45 is far from that seam and is compared directly.
            Assert.Equal(0f, Mathf.DeltaAngle(0f, e.X), 3);
            Assert.Equal(45f, e.Y, 3);
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Mathf.DeltaAngle(0f, e.Z)));
        }
        // The lower bound shows that the box did roll; the upper one is the strength with a little
        // room for rounding.
        Assert.InRange(maxRoll, 1f, 30.01f);
        Host.Frame();
        Assert.Equal(0f, Rotation.Angle(start, _box.localRotation), 3);
    }

    // a shake started from a seed and a start, what is read in each of six frames; it completes once within them
    private List<T> SixFramesOf<T>(int seed, Action place, Func<ShakeTween> start, Func<T> read)
    {
        // The order matters: the seed comes before anything can draw from it, and the place before
        // the start, because a shake swings about where the box stands when it begins.
        EngineRandom.InitState(seed);
        place();
        int completions = 0;
        start().OnComplete(() => completions++);
        var seen = new List<T>();
        // A half-second shake is over by the fifth frame; the sixth would show a second completion
        // or a value that still moves.
        for (int i = 0; i < 6; i++) { Host.Frame(); seen.Add(read()); }
        Assert.Equal(1, completions);
        return seen;
    }

    [Fact]
    public void AReplayedShakePlaysAsANewShakeWouldAndOnlyOnceEnded()
    {
        // the same seed twice: a new shake, then the replay of another shake, from a moved start
        List<Vector3> Play(Func<ShakeTween> start) =>
            SixFramesOf(5, () => _box.localPosition = new Vector3(4f, 0f, 0f), start, () => _box.localPosition);
        List<Vector3> fresh = Play(() => _box.ShakePosition(0.5f, new Vector3(1f, 2f, 0f), vibrato: 10));
        _box.localPosition = Vector3.Zero;
        // This shake first plays from zero and is replayed from 4, so the two lists agree only if
        // a replay reads its start anew.
        ShakeTween kept = _box.ShakePosition(0.5f, new Vector3(1f, 2f, 0f), vibrato: 10);
        // It is still playing here, and a replay is refused until it has ended.
        Assert.False(kept.Replay());
        Host.Frames(6);
        List<Vector3> replayed = Play(() => { Assert.True(kept.Replay()); return kept; });
        Assert.Equal(fresh, replayed);
        Assert.Equal(new Vector3(4f, 0f, 0f), replayed[^1]);

        EngineObject.Destroy(_box.gameObject);
        Host.Frame();
        // With its target destroyed, an ended shake can't be replayed either.
        Assert.False(kept.Replay());
    }

    [Fact]
    public void AShakeMadeReadyStaysStillAndDrawsNothingUntilItsReplayPlaysItAsANewShake()
    {
        // the same seed for both, drawn from after the ready shake was made: it must draw nothing before it plays
        List<Quaternion> Play(Func<ShakeTween> start) =>
            SixFramesOf(9, () => _box.localEulerAngles = new Vector3(0f, 45f, 0f), start, () => _box.localRotation);
        var strength = new Vector3(0f, 0f, 30f);
        List<Quaternion> fresh = Play(() => _box.ShakeRotation(0.5f, strength, 10, 90f, true));
        _box.localEulerAngles = new Vector3(0f, 10f, 0f);
        ShakeTween ready = _box.ShakeRotationReady(0.5f, strength, 10, 90f, true);
        Assert.False(ready.IsActive);
        Host.Frames(3);
        // The yaw is still the 10 set before the shake was made ready. Play then moves it to 45,
        // and the replay must swing about that.
        Assert.Equal(10f, _box.localEulerAngles.Y, 3);
        List<Quaternion> replayed = Play(() => { Assert.True(ready.Replay()); return ready; });
        Assert.Equal(fresh, replayed);
        // Guards against two equal lists in which nothing moved.
        Assert.NotEqual(replayed[0], replayed[^1]);
    }

    [Fact]
    public void WithRoomMadeAReadyShakePlaysAndAnObjectShowsUnderANewParentWithNothingAllocated()
    {
        // what a ship's first hit does: its shake starts, and the hit's copy shows under the ship; once on another
        // ship first, so that what is measured is the room, not code run for the first time
        var strength = new Vector3(0f, 0f, 30f);
        // Made once, outside the measured part, so that handing it to OnComplete creates no
        // delegate there.
        Action done = () => { };
        (ShakeTween, GameObject) Ready(Transform ship)
        {
            var hit = new GameObject("hit");
            hit.AddComponent<MeshRenderer>();
            hit.SetActive(false);
            ShakeTween shake = ship.ShakeRotationReady(0.5f, strength, 10, 90f, true);
            // The three calls match what FirstHit adds: a child under the ship, a shown renderer
            // and a running tween.
            ship.MakeRoomForChildren(1);
            Renderer.MakeRoom(1);
            Tweens.Runner.MakeRoom(1);
            Host.Frame();
            return (shake, hit);
        }
        void FirstHit(Transform ship, ShakeTween shake, GameObject hit)
        {
            Assert.True(shake.Replay());
            shake.OnComplete(done);
            hit.transform.SetParent(ship, false);
            hit.SetActive(true);
            Host.Frame();
        }
        Transform other = new GameObject("other").transform;
        var (s1, h1) = Ready(other);
        FirstHit(other, s1, h1);
        // Room for children belongs to one transform, so _box needs its own even after the run on
        // the other ship.
        var (shake, hit) = Ready(_box);

        long before = GC.GetAllocatedBytesForCurrentThread();
        FirstHit(_box, shake, hit);
        // The counter covers this thread alone and is read before Assert.Equal is entered, so the
        // assertion's own work is not counted.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(shake.IsPlaying);
    }

    [Fact]
    public void ScaleAndColourAndIntTweensReachTheirEnds()
    {
        Color c = Color.black;
        int n = 0;
        _box.TweenScale(new Vector3(2, 3, 4), 1f);
        // Colour and int are linear so that their halfway values are plain: 0.5 and 5. The scale
        // keeps its default ease and is checked only at the end.
        Tweens.To(() => c, x => c = x, Color.white, 1f).SetEase(Ease.Linear);
        Tweens.To(() => n, x => n = x, 10, 1f).SetEase(Ease.Linear);
        Host.Frames(5);
        Assert.Equal(0.5f, c.g, 4);
        Assert.Equal(5, n);
        Host.Frames(5);
        Assert.Equal(new Vector3(2, 3, 4), _box.localScale);
        Assert.Equal(Color.white, c);
        Assert.Equal(10, n);
    }
}
