/*
 * Plays tweens and sequences through simulated frames and checks the values they write, the order
 * of their callbacks and the errors they log. Linear builds the usual test tween: it moves the
 * float in a Value and, if named, notes its completion in _trace. Comparing the whole trace checks
 * order and number of callbacks at once. The constructor sets half-second frames, which keeps
 * expected values on simple fractions. Running tweens live in the static Tweens.Runner, which a
 * fresh host empties. Easing curves are also checked on their own, through Eases.Evaluate.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class TweenTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance for each test, so the trace starts empty.
    /// </summary>
    private readonly List<string> _trace = new();

    // a float that tweens write, with a log of its completion
    private sealed class Value
    {
        /// <summary>
        /// Held in a class so that the tween's getter and setter and the test itself share one
        /// field.
        /// </summary>
        public float v;
    }

    private Tweener<float> Linear(Value target, float end, float duration, string name = null)
    {
        var t = Tweens.To(() => target.v, x => target.v = x, end, duration).SetEase(Ease.Linear);
        // Time.time is the engine's scaled clock, so an entry gives engine time and not the
        // tween's own: a tween that ignores the engine scale can finish while this number stands
        // still.
        if (name is not null) t.OnComplete(() => _trace.Add($"{name}@{Time.time}"));
        return t;
    }

    [Fact]
    public void ThreeTweensInsertedOneSecondApartOverlapAndTheSequenceEndsAtFourSeconds()
    {
        Value[] values = { new(), new(), new() };
        var seq = Tweens.Sequence().OnComplete(() => _trace.Add($"seq@{Time.time}"));
        // Tween i runs from second i to second i + 2, so the last ends at 4.
        for (int i = 0; i < 3; i++) seq.Insert(i, Linear(values[i], 10f, 2f, $"t{i}"));

        Host.Frames(3); // 1.5 s
        // At 1.5 s the first tween is three quarters through, the second, begun at 1 s, one
        // quarter, and the third has not begun.
        Assert.Equal(new[] { 7.5f, 2.5f, 0f }, values.Select(v => v.v));
        Host.Frames(4); // 3.5 s
        Assert.True(seq.IsPlaying);
        Host.Frame(); // 4 s
        // The last part and the sequence end in the same frame; the part must report first.
        Assert.Equal(new[] { "t0@2", "t1@3", "t2@4", "seq@4" }, _trace);
        Assert.All(values, v => Assert.Equal(10f, v.v));
        Assert.False(seq.IsActive);
    }

    public TweenTests()
    {
        // Set above the longest frame used here, 0.6 s, so that a frame can advance by its full
        // delta.
        Time.maximumDeltaTime = 1f;
        Host.FrameDelta = 0.5f;
    }

    [Fact]
    public void ANestedTweenReadsItsStartWhenTheTimelineReachesIt()
    {
        var box = new GameObject("box").transform;
        var seq = Tweens.Sequence();
        seq.Append(box.TweenMoveX(4f, 1f).SetEase(Ease.Linear));
        seq.Append(box.TweenMoveY(2f, 1f).SetEase(Ease.Linear));
        Host.Frame(0.5f);
        Assert.Equal(new Vector3(2f, 0f, 0f), box.position);
        Host.Frames(3);
        // X still stands at 4 after the Y move, so that move did not bring back a position read
        // when the sequence was built.
        Assert.Equal(new Vector3(4f, 2f, 0f), box.position);
    }

    [Fact]
    public void AFinishedTweenInASequenceLeavesTheValueToTheNextOne()
    {
        var v = new Value();
        int firstUpdates = 0;
        // the later part is put in first: the earlier one must still end before it starts, and then stay quiet
        var seq = Tweens.Sequence();
        seq.Insert(1f, Linear(v, 10f, 1f));
        seq.Insert(0f, Linear(v, 5f, 1f).OnUpdate(() => firstUpdates++));
        Host.Frames(3); // 1.5 s
        // The second tween must start from 5, which gives 7.5 halfway. Had it read its start
        // before the first wrote its end, it would have started from the 2.5 of the frame before
        // and now stand at 6.25.
        Assert.Equal(7.5f, v.v);
        // The updates are those at 0.5 s and 1 s; the frame at 1.5 s must add none.
        Assert.Equal(2, firstUpdates);
    }

    [Fact]
    public void EveryEaseRunsFromZeroToOneWithoutJumps()
    {
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(ease, 0f));
            Assert.Equal(1f, Eases.Evaluate(ease, 1f));
            // continuous everywhere, the halfway join of the in-out curves included (circles are steep at their ends)
            float last = 0f;
            // The limit of 0.05 is close for a quarter circle, 1 - sqrt(1 - p * p): its last step,
            // from 0.999 to 1, rises by about 0.045.
            for (int i = 1; i <= 1000; i++)
            {
                float now = Eases.Evaluate(ease, i / 1000f);
                Assert.True(MathF.Abs(now - last) < 0.05f, $"{ease} jumps from {last} to {now} at {i / 1000f}");
                last = now;
            }
        }
    }

    /// <summary>
    /// The expected values follow from the formulas. InOutQuad is 2 * p * p in its first half, so
    /// 0.25 gives 0.125, and mirrored in its second, so 0.75 gives 0.875. OutQuint at 0.5 is 1 -
    /// 0.5^5 = 0.96875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    public void EasesFollowTheirStandardCurves(Ease ease, float p, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(ease, p), 5);

    [Fact]
    public void BackEasesOvershootAndTheTweenStillEndsOnItsValue()
    {
        // The ends are left out, since they are exactly 0 and 1; the overshoot lies between them.
        Assert.True(Enumerable.Range(1, 99).Max(i => Eases.Evaluate(Ease.OutBack, i / 100f)) > 1.05f);
        Assert.True(Enumerable.Range(1, 99).Min(i => Eases.Evaluate(Ease.InBack, i / 100f)) < -0.05f);
        var v = new Value();
        Tweens.To(() => v.v, x => v.v = x, 3f, 1f).SetEase(Ease.OutBack);
        Host.Frame(0.6f);
        Assert.True(v.v > 3f);
        // This frame reaches 1.2 s, past the one-second end; the value must land on 3 exactly and
        // not on the curve carried further.
        Host.Frame(0.6f);
        Assert.Equal(3f, v.v);
    }

    [Fact]
    public void EachTweenHasItsOwnTimeScaleAndRealTimeTweensIgnoreTheEngineScale()
    {
        Value normal = new(), fast = new(), real = new();
        Linear(normal, 1f, 2f, "normal");
        Linear(fast, 1f, 2f, "fast").SetTimeScale(2f);
        Linear(real, 1f, 2f, "real").SetIndependentUpdate();
        Host.Frames(2);
        // One second has passed: half of a two-second tween, but all of it at double speed.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f }, new[] { normal.v, fast.v, real.v });
        Time.timeScale = 0f;
        Host.Frames(2);
        Assert.Equal(new[] { 0.5f, 1f, 1f }, new[] { normal.v, fast.v, real.v });
        // The engine clock stopped at 1 s, so the real-time tween, which finished a second later
        // in real time, is noted at 1 as well.
        Assert.Equal(new[] { "fast@1", "real@1" }, _trace);
    }

    [Fact]
    public void ATimeScaleSetInTheUpdateCallbackKeepsATweenRunningWhileTheEngineIsPaused()
    {
        // the rule the game's object tweens follow: at least speed 1, faster when the battle is sped up
        float battleScale = 0f;
        var v = new Value();
        var t = Linear(v, 1f, 1f, "moved");
        // The tween changes its own settings from its callback, so the callback has to run even in
        // a frame where engine time stands still; otherwise the tween would stay stuck.
        t.OnUpdate(() =>
        {
            t.TimeScale = battleScale >= 1f ? battleScale : 1f;
            t.IsIndependentUpdate = battleScale < 1f;
        });
        Time.timeScale = 0f;
        // In this frame the tween still follows the stopped engine clock, and its callback sets it
        // free. The two frames after it cover the full second by themselves.
        Host.Frame(0.25f);
        Host.Frames(2);
        Assert.Equal(1f, v.v);
        Assert.Single(_trace);
    }

    [Fact]
    public void KillStopsWhereTheTweenIsAndKillWithCompleteJumpsToTheEnd()
    {
        Value a = new(), b = new();
        var ta = Linear(a, 10f, 2f, "a").OnKill(() => _trace.Add("a killed"));
        var tb = Linear(b, 10f, 2f, "b").OnKill(() => _trace.Add("b killed"));
        Host.Frame();
        ta.Kill();
        tb.Kill(complete: true);
        Host.Frames(4);
        Assert.Equal(2.5f, a.v);
        Assert.Equal(10f, b.v);
        // Killing with complete reports the completion first and the kill second; a plain kill
        // reports only the kill.
        Assert.Equal(new[] { "a killed", "b@0.5", "b killed" }, _trace);
        Assert.False(ta.IsActive || tb.IsActive);
        // A dead tween ignores a later kill, so the value is not taken to 10 after all.
        ta.Kill(true);
        Assert.Equal(2.5f, a.v);
    }

    [Fact]
    public void CompletingAnEndlessYoyoFinishesTheLoopUnderWay()
    {
        var v = new Value();
        var t = Linear(v, 1f, 1f, "done").SetLoops(-1, LoopType.Yoyo);
        Host.Frames(3); // 1.5 s: halfway back down
        Assert.Equal(0.5f, v.v);
        // The loop under way runs from 1 down to 0, so finishing it gives 0, and the completion is
        // reported although the loop count is endless.
        t.Complete();
        Assert.Equal(0f, v.v);
        Assert.Single(_trace);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedStopsWithoutCompleting()
    {
        var ship = new GameObject("ship");
        var other = new GameObject("other");
        ship.transform.TweenMove(new Vector3(10, 0, 0), 2f).SetEase(Ease.Linear).OnComplete(() => _trace.Add("ship"));
        var seq = Tweens.Sequence().OnComplete(() => _trace.Add("seq"));
        seq.Insert(0, other.transform.TweenMoveZ(1f, 1f).OnComplete(() => _trace.Add("gone")));
        seq.Insert(0, Linear(new Value(), 1f, 2f, "kept"));
        Host.Frame();
        EngineObject.Destroy(ship);
        EngineObject.Destroy(other);
        // completing a dead object's tween writes nothing
        Assert.Equal(1, ship.transform.KillTweens(complete: true));
        // The ship's tween was a quarter through when the ship went, so its position has to stay
        // at 2.5.
        Host.Frames(4);
        Assert.Equal(new Vector3(2.5f, 0, 0), ship.transform.position);
        // the sequence plays on without its dead part
        Assert.Equal(new[] { "kept@2", "seq" }, _trace);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void AZeroDurationTweenCompletesOnTheNextStep()
    {
        var v = new Value();
        Linear(v, 5f, 0f, "instant");
        // Engine time is stopped to show that the tween needs a step but no elapsed time. Nothing
        // is written when it is made.
        Time.timeScale = 0f;
        Assert.Equal(0f, v.v);
        Host.Frame();
        Assert.Equal(5f, v.v);
        Assert.Equal(new[] { "instant@0" }, _trace);
    }

    [Fact]
    public void ADelayedTweenStartsFromWhereTheValueIsWhenTheDelayEnds()
    {
        var v = new Value();
        Linear(v, 10f, 1f).SetDelay(1f).OnStart(() => _trace.Add($"start {v.v}"));
        Host.Frame();
        v.v = 6f;
        Host.Frame(); // delay over: starts at 6
        Host.Frame(); // halfway from 6 to 10
        // A start read when the tween was made would be 0, and the value here 5 instead of 8.
        Assert.Equal(8f, v.v);
        Assert.Equal(new[] { "start 6" }, _trace);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0.5f, 1f, 0.5f, 0f })]
    public void LoopsRestartOrComeBack(LoopType type, float[] expected)
    {
        var v = new Value();
        int loops = 0;
        Linear(v, 1f, 1f, "end").SetLoops(2, type).OnStepComplete(() => loops++);
        var seen = new List<float>();
        // Four half-second frames cover two loops of one second. The frame at 1 s falls on the
        // join, which counts as the start of the second loop: 0 for a restart, 1 for a yoyo.
        for (int i = 0; i < 4; i++) { Host.Frame(); seen.Add(v.v); }
        // a restart shows the start value again at the first instant of its second loop
        Assert.Equal(expected, seen);
        // The step callback also runs for the last loop, while the completion comes once, after
        // both.
        Assert.Equal(2, loops);
        Assert.Single(_trace);
    }

    [Fact]
    public void ALoopingSequenceRewindsItsTweensAndRepeatsItsCallbacks()
    {
        var v = new Value();
        var seq = Tweens.Sequence()
            .AppendCallback(() => _trace.Add($"begin {v.v}"))
            .Append(Linear(v, 1f, 1f))
            .AppendInterval(0.5f)
            .AppendCallback(() => _trace.Add($"end {v.v}"));
        seq.SetLoops(2).OnComplete(() => _trace.Add("done"));
        // Duration is the length of one pass, 1 s of tween and 0.5 s of interval, even with two
        // loops set.
        Assert.Equal(1.5f, seq.Duration);
        Host.Frames(4); // 2 s: into the second loop
        Assert.Equal(0.5f, v.v);
        Host.Frames(2);
        // The second "begin 0" shows that the value is rewound before the callback at the head of
        // the new loop runs.
        Assert.Equal(new[] { "begin 0", "end 1", "begin 0", "end 1", "done" }, _trace);
    }

    [Fact]
    public void JoinedTweensStartTogetherAndIntervalsPushLaterOnes()
    {
        Value a = new(), b = new(), c = new();
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 1f, "a"))
            .Join(Linear(b, 1f, 2f, "b"))
            .AppendInterval(1f)
            .Append(Linear(c, 1f, 1f, "c"));
        // The join starts with the tween before it, so a and b both begin at 0 and the longer one
        // sets the end at 2. The interval moves that to 3, and c runs until 4.
        Assert.Equal(4f, seq.Duration);
        Host.Frames(8);
        Assert.Equal(new[] { "a@1", "b@2", "c@4" }, _trace);
    }

    [Fact]
    public void ASequenceRefusesWhatItCannotPlay()
    {
        var seq = Tweens.Sequence();
        var started = Linear(new Value(), 1f, 5f);
        var endless = Linear(new Value(), 1f, 1f).SetLoops(-1);
        var other = Tweens.Sequence();
        var taken = Linear(new Value(), 1f, 1f);
        other.Append(taken);
        // This frame sets the tweens going, so the first one is already under way when it is
        // offered to the sequence.
        Host.Frame();
        // Six refusals, each logged and none breaking the chain: a started tween, an endless one,
        // the sequence itself, null, a tween that another sequence owns, and a negative time.
        seq.Append(started).Append(endless).Append(seq).Append(null).Append(taken).Insert(-1f, Linear(new Value(), 1f, 1f));
        // the other sequence measured it when it took it
        taken.SetDelay(1f).SetLoops(3);
        Assert.Equal(8, Errors.Count());
        Assert.Equal(0f, seq.Duration);
        Assert.Equal(1f, other.Duration);
        // A further frame must log nothing more, so the refused parts left nothing behind in the
        // sequence.
        Host.Frame();
        Assert.Equal(8, Errors.Count());
        Assert.False(started.IsInSequence);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndKillsOnlyThatTween()
    {
        Value bad = new(), good = new();
        Linear(bad, 1f, 2f).OnUpdate(() => { if (bad.v > 0.3f) throw new InvalidOperationException("boom"); });
        Linear(good, 1f, 2f, "good");
        Host.Frames(5);
        // The value goes up by 0.25 a frame, so the callback first throws at 0.5. The value stays
        // there, and a single log entry shows that the callback was not run again.
        Assert.Equal(0.5f, bad.v);
        Assert.Equal(1f, good.v);
        Assert.Single(Errors, e => e.Contains("boom"));
        Assert.Single(_trace);
    }

    [Fact]
    public void BadArgumentsGiveADeadTweenAndALoggedError()
    {
        Transform gone = new GameObject("gone").transform;
        EngineObject.Destroy(gone.gameObject);
        // The dead tween still takes chained calls, so callers need no null check, and its
        // callback is not run.
        var moved = gone.TweenMove(Vector3.One, 1f).SetEase(Ease.InQuad).OnComplete(() => _trace.Add("never"));
        var negative = Tweens.To(() => 0f, _ => { }, 1f, -1f);
        var nan = ((Transform)null).ShakePosition(float.NaN);
        Host.Frames(3);
        Assert.False(moved.IsActive || negative.IsActive || nan.IsActive);
        // One error for each bad call: the shake with both a null transform and a NaN length logs
        // only one, and the chained calls add none.
        Assert.Equal(3, Errors.Count());
        Assert.Empty(_trace);
    }

    [Fact]
    public void ATweenMadeInACallbackStartsWithTheNextStep()
    {
        var v = new Value();
        Linear(new Value(), 1f, 0.5f).OnComplete(() => Linear(v, 1f, 1f, "second"));
        Host.Frame();
        // The second tween was made during this step and must not move in it; its first half
        // second is the next frame.
        Assert.Equal(0f, v.v);
        Host.Frame();
        Assert.Equal(0.5f, v.v);
    }

    [Fact]
    public void KillingByTargetReachesOnlyThatTargetsTweens()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.TweenMoveX(1f, 1f);
        a.TweenScale(2f, 1f);
        b.TweenMoveX(1f, 1f).OnComplete(() => _trace.Add("b"));
        // Both of a's tweens are counted and jump to their ends at once, while b's runs on and
        // completes by itself.
        Assert.Equal(2, a.KillTweens(complete: true));
        Assert.Equal(new Vector3(1, 0, 0), a.position);
        Assert.Equal(new Vector3(2f), a.localScale);
        Host.Frames(2);
        Assert.Equal(new[] { "b" }, _trace);
    }

    [Fact]
    public void AFreshWorldStartsWithoutTheOldWorldsTweens()
    {
        // Ten seconds long, so it is still running when the world is replaced.
        Linear(new Value(), 1f, 10f);
        Assert.Equal(1, Tweens.Runner.ActiveCount);
        HeadlessHost.CreateFresh();
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void SteppingRunningTweensAllocatesNothing()
    {
        var box = new GameObject("box").transform;
        var v = new Value();
        box.TweenMove(new Vector3(100, 0, 0), 1000f);
        box.TweenRotate(new Vector3(0, 90, 0), 1000f).SetLoops(-1, LoopType.Yoyo);
        Linear(v, 1f, 1000f).OnUpdate(() => { });
        Tweens.Sequence().Append(box.TweenScale(3f, 500f)).AppendInterval(10f).AppendCallback(() => { });
        box.ShakePosition(1000f);
        // The first steps do the work that comes once, such as reading start values, before the
        // count begins.
        for (int i = 0; i < 10; i++) Tweens.Step(0.01f, 0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // All steps together make about 10 s, far less than any tween or loop here lasts, so what
        // is measured is plain stepping without a start or an end.
        for (int i = 0; i < 1000; i++) Tweens.Step(0.01f, 0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
