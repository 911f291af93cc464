/*
 * Checks tweens and timers by stepping frames of a fixed length and comparing what their callbacks
 * recorded. The constructor sets that length to 0.125 s, so each expected list follows from
 * counting frames. Several tests run more frames than needed, to show that nothing fires after the
 * end. Faults inside callbacks and bad arguments are looked for in Errors, not as exceptions in
 * the test.
 */
using System.Numerics;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

public class TweenTimerTests : UITest
{
    // frames of 1/8 s: every sum of them is exact in floats
    public TweenTimerTests() { Host.FrameDelta = 0.125f; }

    [Fact]
    public void ATweenWaitsItsDelayThenMovesWithItsEaseAndCompletesOnce()
    {
        var values = new List<float>();
        int completed = 0;
        UITweener t = UITween.To(0f, 10f, 0.5f).SetEase(EaseType.Linear).SetDelay(0.25f)
            .OnUpdate(tw => values.Add(MathF.Round(tw.value.x, 3)))
            .OnComplete(_ => completed++);
        Host.Frames(10);
        // The delay takes two frames, and the second lands exactly on its end, giving the 0. Four
        // more frames cover the 0.5 s at 2.5 each, and the last four of the ten add nothing.
        Assert.Equal(new[] { 0f, 2.5f, 5f, 7.5f, 10f }, values);
        Assert.Equal(1, completed);
        Assert.True(t.allCompleted);
        Assert.Equal(0, UITween.runningCount);
    }

    [Fact]
    public void VectorsMoveTogetherAndAYoyoComesBack()
    {
        var seen = new List<Vector3>();
        // One repeat means a second pass, run backward: two frames out and two back. The turning
        // point is reported once.
        UITween.To(new Vector3(0, 0, 0), new Vector3(1, 2, 3), 0.25f).SetEase(EaseType.Linear).SetRepeat(1, yoyo: true)
            .OnUpdate(tw => seen.Add(Round(tw.value.vec3)));
        Host.Frames(6);
        Assert.Equal(new[] { new Vector3(0.5f, 1, 1.5f), new Vector3(1, 2, 3), new Vector3(0.5f, 1, 1.5f), new Vector3(0, 0, 0) }, seen);
    }

    [Fact]
    public void KillingWithCompletionJumpsToTheEndAndADisposedTargetStopsTheTween()
    {
        float last = -1;
        int completed = 0;
        UITweener a = UITween.To(0f, 5f, 10f).OnUpdate(tw => last = tw.value.x).OnComplete(_ => completed++);
        Host.Frames(2);
        // Two frames into ten seconds the value is far from 5, so the jump must run the update
        // callback and then count as completed. A second Kill must do neither.
        a.Kill(complete: true);
        Assert.Equal((5f, 1), (last, completed));
        a.Kill(complete: true);
        Assert.Equal(1, completed);

        var target = new UIGraph();
        int updates = 0, done = 0;
        UITween.To(0f, 1f, 1f).SetTarget(target).OnUpdate(_ => updates++).OnComplete(_ => done++);
        Host.Frame();
        Assert.True(UITween.IsTweening(target));
        target.Dispose();
        // Taken after the disposal, so only later updates would show. Twenty frames are 2.5 s,
        // enough for a live 1 s tween to finish and raise done.
        int before = updates;
        Host.Frames(20);
        Assert.Equal((before, 0), (updates, done));
        Assert.False(UITween.IsTweening(target));
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheTweenGoesOn()
    {
        int updates = 0, completed = 0;
        UITween.To(0f, 1f, 0.3f).OnUpdate(_ => { updates++; throw new InvalidOperationException("bad update"); }).OnComplete(_ => completed++);
        // The third frame, at 0.375 s, passes the 0.3 s duration. Each update throws, yet
        // completion must still arrive.
        Host.Frames(6);
        Assert.True(updates >= 3);
        Assert.Equal(1, completed);
        Assert.Contains(Errors, e => e.Contains("bad update"));
    }

    [Fact]
    public void BadDurationsAndDelaysAreRefused()
    {
        // A refused tween comes back already killed and not as null, so chained calls on it still
        // work.
        UITweener t = UITween.To(0f, 1f, -1f);
        Assert.True(t.isKilled);
        UITween.To(0f, 1f, 1f).SetDelay(float.NaN);
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void TimersFireByIntervalAndCountAndAreKnownByTheirCallback()
    {
        var fired = new List<string>();
        UITimerCallback every = p => fired.Add("every:" + p);
        UITimers.inst.Add(0.25f, 3, every, "x");
        UITimers.inst.CallLater(_ => fired.Add("later"));
        UITimerCallback perFrame = _ => fired.Add("frame");
        UITimers.inst.AddUpdate(perFrame);
        Host.Frame();
        // After one frame the 0.25 s timer is only half way, so just the other two have fired.
        Assert.Equal(new[] { "later", "frame" }, fired);
        fired.Clear();
        UITimers.inst.Remove(perFrame);
        // 1.5 s would hold six intervals, so it is the count of 3 that stops the timer, which is
        // then forgotten.
        Host.Frames(12);
        Assert.Equal(new[] { "every:x", "every:x", "every:x" }, fired);
        Assert.False(UITimers.inst.Exists(every));

        // the same callback added again changes its timer rather than adding one
        UITimers.inst.Add(0.1f, 0, every, "a");
        UITimers.inst.Add(0.1f, 0, every, "b");
        Assert.Equal(1, UITimers.inst.count);
        UITimers.inst.Add(0.1f, 0, _ => throw new InvalidOperationException("bad timer"));
        fired.Clear();
        // Each frame passes the 0.1 s interval once, giving two firings with the newer argument
        // "b". The timer that throws must not hold up this one.
        Host.Frames(2);
        Assert.Equal(new[] { "every:b", "every:b" }, fired);
        Assert.Contains(Errors, e => e.Contains("bad timer"));
    }

    /// <summary>
    /// Rounds away float noise from the interpolation, so the vectors can be compared exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
