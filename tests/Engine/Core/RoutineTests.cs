/*
 * Describes how routines, enumerators run by an owning component, start, wait, resume and end.
 * Most tests start one through RoutineOwner, advance frames with Host, and compare a trace of
 * notes stamped with Time.frameCount. A start runs the routine at once, up to its first wait, so
 * those notes carry the current frame; later notes come from the frames that follow. The tests
 * after the waits cover stopping, owners that go away, exceptions and Invoke.
 */
using System.Collections;

namespace Tidewright.Engine.Tests;

public class RoutineTests : EngineTest
{
    private readonly RoutineOwner _owner;
    /// <summary>
    /// Shared by the helpers below, so the order of entries also shows the order between routines.
    /// </summary>
    private readonly List<string> _trace = new();

    public RoutineTests()
    {
        _owner = new GameObject("owner").AddComponent<RoutineOwner>();
    }

    // frame numbers at which the routine passed each of its waits
    private IEnumerator Marks(params object[] waits)
    {
        _trace.Add($"begin@{Time.frameCount}");
        foreach (object w in waits)
        {
            yield return w;
            _trace.Add($"resume@{Time.frameCount}");
        }
    }

    [Fact]
    public void ARoutineRunsToItsFirstWaitAtOnceAndYieldNullWaitsOneFrame()
    {
        // Two waits of one frame each: the first part runs inside Run, before any frame has
        // passed.
        Routine r = _owner.Run(Marks(null, null));
        Assert.Equal(new[] { "begin@0" }, _trace);
        Host.Frame();
        Host.Frame();
        Assert.Equal(new[] { "begin@0", "resume@1", "resume@2" }, _trace);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void ARoutineStartedDuringAFrameDoesNotResumeInThatSameFrame()
    {
        var starter = new GameObject("s").AddComponent(new Probe
        {
            onUpdate = p => { if (Time.frameCount == 1) p.StartRoutine(Marks(new object[] { null })); },
        });
        Host.Frame();
        Assert.Equal(new[] { "begin@1" }, _trace);
        Host.Frame();
        Assert.Equal(new[] { "begin@1", "resume@2" }, _trace);
    }

    /// <summary>
    /// The wait ends in the first frame whose time reaches the deadline: with frames of 0.25, a
    /// wait of 0.9 is not over at 0.75 but is at 1.0, frame 4. A wait of zero still costs one
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 4)]
    [InlineData(0.25f, 0.9f, 4)]
    [InlineData(0.5f, 0f, 1)]
    [InlineData(0.125f, 0.5f, 4)]
    public void WaitForSecondsCountsScaledTime(float frameDelta, float seconds, int resumeFrame)
    {
        _owner.Run(Marks(new WaitForSeconds(seconds)));
        // The two extra frames would expose a second resume.
        for (int i = 0; i < resumeFrame + 2; i++) Host.Frame(frameDelta);
        Assert.Equal(new[] { "begin@0", $"resume@{resumeFrame}" }, _trace);
    }

    [Fact]
    public void WaitForSecondsStandsStillWhenTimeIsStoppedButRealTimeRunsOn()
    {
        Time.timeScale = 0f;
        _owner.Run(Marks(new WaitForSeconds(0.5f)));
        var real = new GameObject("r").AddComponent<RoutineOwner>();
        real.Run(RealMark());
        for (int i = 0; i < 10; i++) Host.Frame(0.25f);
        // Scaled time stays at 0, so the first routine is stuck. Real time reaches 0.5 after two
        // frames of 0.25.
        Assert.Equal(new[] { "begin@0", "real@2" }, _trace);
        Assert.Equal(2.5f, Time.realtimeSinceStartup, 5);
        Assert.Equal(0f, Time.time);

        IEnumerator RealMark()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            _trace.Add($"real@{Time.frameCount}");
        }
    }

    [Fact]
    public void RealTimeWaitsFollowTheHostClockNotFrameTime()
    {
        _owner.Run(Marks(new WaitForSecondsRealtime(1f)));
        // the clock moves without frames, as a stall would
        Host.Clock.Advance(5);
        // The frame is far shorter than the wait, so only the clock's jump can have ended it.
        Host.Frame(0.01f);
        Assert.Equal(new[] { "begin@0", "resume@1" }, _trace);
    }

    [Fact]
    public void OneWaitInstructionSharedByTwoRoutinesKeepsEachRoutinesOwnDeadline()
    {
        // the game caches its wait objects in static fields
        var wait = new WaitForSeconds(1f);
        var other = new List<string>();
        Host.FrameDelta = 0.25f;
        _owner.Run(Marks(wait));
        Host.Frames(2);
        // the second routine starts waiting on it while the first still waits
        _owner.Run(Later());
        Host.Frames(6);
        Assert.Equal(new[] { "begin@0", "resume@4" }, _trace);
        Assert.Equal(new[] { "later@6" }, other);

        IEnumerator Later()
        {
            yield return wait;
            other.Add($"later@{Time.frameCount}");
        }
    }

    [Fact]
    public void WaitUntilAndWaitWhileCheckTheConditionEachFrame()
    {
        bool open = false;
        // The second wait begins in frame 4, when the first ends, and holds through frame 5
        // because the flag is still true.
        _owner.Run(Marks(new WaitUntil(() => open), new WaitWhile(() => open)));
        Host.Frames(3);
        Assert.Single(_trace);
        open = true;
        Host.Frame();
        Assert.Equal(new[] { "begin@0", "resume@4" }, _trace);
        Host.Frame();
        open = false;
        Host.Frame();
        Assert.Equal(new[] { "begin@0", "resume@4", "resume@6" }, _trace);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterDrawingInTheSameFrame()
    {
        Host.Loop.Render += () => _trace.Add("render");
        // Back-to-back waits of this kind take one frame each: the second, begun after drawing in
        // frame 1, is not met until after drawing in frame 2.
        _owner.Run(Marks(new WaitForEndOfFrame(), new WaitForEndOfFrame()));
        Host.Frame();
        Host.Frame();
        Assert.Equal(new[] { "begin@0", "render", "resume@1", "render", "resume@2" }, _trace);
    }

    [Fact]
    public void NestedEnumeratorsRunInlineAndThenTheOuterContinues()
    {
        _owner.Run(Outer());
        Host.Frames(4);
        // Entering and leaving the inner enumerator costs no frame: outer and inner both write in
        // frame 0, and the outer goes on in frame 1 as soon as the inner ends.
        Assert.Equal(new[] { "outer@0", "inner@0", "inner@1", "outer@1", "outer@2" }, _trace);

        IEnumerator Outer()
        {
            _trace.Add($"outer@{Time.frameCount}");
            yield return Inner();
            _trace.Add($"outer@{Time.frameCount}");
            yield return null;
            _trace.Add($"outer@{Time.frameCount}");
        }

        IEnumerator Inner()
        {
            _trace.Add($"inner@{Time.frameCount}");
            yield return null;
            _trace.Add($"inner@{Time.frameCount}");
        }
    }

    [Fact]
    public void ARoutineCanWaitForAnotherRoutine()
    {
        Routine slow = _owner.Run(Marks(null, null, null));
        var waiter = new GameObject("w").AddComponent<RoutineOwner>();
        waiter.Run(WaitFor());
        Host.Frames(5);
        // Entries 0 to 2 are begin@0, resume@1 and resume@2. The waiter resumes in the very frame
        // in which the other routine finishes, right after it.
        Assert.Equal("resume@3", _trace[3]);
        Assert.Equal("waited@3", _trace[4]);

        IEnumerator WaitFor()
        {
            yield return slow;
            _trace.Add($"waited@{Time.frameCount}");
        }
    }

    [Fact]
    public void WaitingOnAStoppedRoutineEndsTheWait()
    {
        Routine forever = _owner.Run(Forever());
        var waiter = new GameObject("w").AddComponent<RoutineOwner>();
        waiter.Run(WaitFor());
        Host.Frames(2);
        Assert.Empty(_trace);
        // Stopped between frames, so the waiter notices in the next one, frame 3. A stopped
        // routine must count as done, or its waiters would hang for good.
        _owner.StopRoutine(forever);
        Host.Frame();
        Assert.Equal(new[] { "waited@3" }, _trace);

        IEnumerator WaitFor()
        {
            yield return forever;
            _trace.Add($"waited@{Time.frameCount}");
        }
    }

    /// <summary>
    /// Writes its note before waiting, so a start leaves an entry at once; without a trace it only
    /// keeps itself alive.
    /// </summary>
    private static IEnumerator Forever(List<string> trace = null, string tag = null)
    {
        while (true)
        {
            trace?.Add($"{tag}@{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void StopOneLeavesTheOthersAndStopAllEndsOnlyThatOwnersRoutines()
    {
        var other = new GameObject("o").AddComponent<RoutineOwner>();
        Routine a = _owner.Run(Forever(_trace, "a"));
        _owner.Run(Forever(_trace, "b"));
        other.Run(Forever(_trace, "c"));

        _owner.StopRoutine(a);
        Host.Frame();
        // All three wrote at their start in frame 0; only "b" and "c" go on.
        Assert.Equal(new[] { "a@0", "b@0", "c@0", "b@1", "c@1" }, _trace);
        Assert.True(a.IsDone);

        _trace.Clear();
        _owner.StopAllRoutines();
        Host.Frame();
        Assert.Equal(new[] { "c@2" }, _trace);
    }

    /// <summary>
    /// Ways an owner can end; the switch in the test below must have a case for each of them.
    /// </summary>
    public static TheoryData<string> OwnerEnds => new() { "destroy object", "destroy component", "deactivate object", "deactivate parent" };

    [Theory]
    [MemberData(nameof(OwnerEnds))]
    public void RoutinesStopWhenTheirOwnerGoesAway(string how)
    {
        var parent = new GameObject("parent");
        _owner.transform.SetParent(parent.transform);
        Routine r = _owner.Run(Forever(_trace, "r"));
        Host.Frame();
        switch (how)
        {
            case "destroy object": EngineObject.Destroy(_owner.gameObject); break;
            case "destroy component": EngineObject.Destroy(_owner); break;
            case "deactivate object": _owner.gameObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
        }
        // Done at once, without waiting for another frame.
        Assert.True(r.IsDone);
        _trace.Clear();
        Host.Frames(2);
        if (how.StartsWith("deactivate"))
        {
            // they do not come back with the object either
            _owner.gameObject.SetActive(true);
            parent.SetActive(true);
            Host.Frames(2);
        }
        Assert.Empty(_trace);
        // The world's list must be empty as well, or dead routines would pile up.
        Assert.Equal(0, World.Current.Routines.Count);
    }

    [Fact]
    public void ARoutineThatDeactivatesItsOwnObjectBeforeItsFirstWaitStops()
    {
        // The object goes inactive while Run is still inside the routine's first stretch. The wait
        // yielded afterwards must not be registered, or "after" would appear once the object is
        // active again.
        _owner.Run(Deactivates());
        Host.Frames(2);
        _owner.gameObject.SetActive(true);
        Host.Frames(2);
        Assert.Equal(new[] { "before" }, _trace);

        IEnumerator Deactivates()
        {
            _trace.Add("before");
            _owner.gameObject.SetActive(false);
            yield return null;
            _trace.Add("after");
        }
    }

    [Fact]
    public void DisablingTheOwnerComponentKeepsItsRoutinesRunning()
    {
        _owner.Run(Forever(_trace, "r"));
        // Unlike deactivating the object, disabling just the component leaves its routines alone.
        _owner.enabled = false;
        Host.Frame();
        Assert.Equal(new[] { "r@0", "r@1" }, _trace);
    }

    [Fact]
    public void AnExceptionInARoutineIsLoggedAndEndsOnlyThatRoutine()
    {
        Routine bad = _owner.Run(Throws());
        Routine good = _owner.Run(Forever(_trace, "good"));
        Host.Frames(3);
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        // One entry at the start and one in each of three frames: the neighbour missed none.
        Assert.Equal(4, _trace.Count);
        // The error names the owning object as well as the exception, so the source can be found.
        Assert.Single(Errors, e => e.Contains("kaboom") && e.Contains("owner"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("kaboom");
        }
    }

    [Fact]
    public void AnExceptionInsideANestedEnumeratorEndsTheWholeRoutine()
    {
        Routine r = _owner.Run(Outer());
        Host.Frames(3);
        Assert.True(r.IsDone);
        // The exception ends the outer enumerator too, rather than letting it carry on as if the
        // inner had finished normally.
        Assert.Equal(new[] { "outer" }, _trace);
        Assert.Single(Errors);

        IEnumerator Outer()
        {
            _trace.Add("outer");
            yield return Inner();
            _trace.Add("outer after inner");
        }

        static IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("inner");
        }
    }

    [Fact]
    public void StartingOnAnInactiveOwnerIsRefusedAndLogged()
    {
        _owner.gameObject.SetActive(false);
        // No routine is handed out, so a caller has to be ready for null.
        Assert.Null(_owner.Run(Forever()));
        Assert.Single(Errors);
    }

    [Fact]
    public void InvokeCallsBackAfterTheDelay()
    {
        int calls = 0;
        _owner.Invoke(() => calls++, 0.5f);
        Host.Frame(0.25f);
        Assert.Equal(0, calls);
        // Two frames of 0.25 reach the delay of 0.5 exactly, which is enough to trigger the call.
        Host.Frame(0.25f);
        Assert.Equal(1, calls);
        // Further frames confirm that it fires once and does not repeat.
        Host.Frames(3);
        Assert.Equal(1, calls);
    }
}
