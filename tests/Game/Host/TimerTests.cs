/*
 * Checks the timer manager by stepping a simulated host in frames of an eighth of a second and
 * comparing the frame numbers on which callbacks fire. Register only queues a timer: it joins at
 * the next step, which may already fire it, and removals asked for are carried out at the end of a
 * step. The tests follow this through tick counts, battle time scales, pauses, exceptions and
 * changes made from inside callbacks. The later ones use Lua functions and check that the manager
 * releases a function's handle as soon as its timer has ended.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Host;

public sealed class TimerTests : IDisposable
{
    // an exact binary fraction, so clocks add up without rounding
    private const float Frame = 0.125f;

    private readonly TestScope s = new();
    private readonly TimerManager timers;

    public TimerTests()
    {
        // Set before a frame is stepped, so the tests can count time in whole frames from the
        // start.
        s.Host.FrameDelta = Frame;
        timers = new GameObject("GameManager").AddComponent<TimerManager>();
    }

    public void Dispose() => s.Dispose();

    /// <summary>A callback that records the frame numbers it fired on.</summary>
    private sealed class Recorder
    {
        public readonly List<int> Frames = new();
        /// <summary>
        /// The first stepped frame has the number 1, so a number is also the count of frames run so
        /// far in the test.
        /// </summary>
        public void Fire() => Frames.Add(Time.frameCount);
    }

    /// <summary>
    /// A period of 0.5 s is four frames of 0.125 s, so firings fall on 4, 8 and 12, and a tick of 3
    /// ends the timer there. A tick of 0 or below sets no limit.
    /// </summary>
    public static TheoryData<float, int, int, int[]> Periods => new()
    {
        // callTime, tick, frames stepped, frames it fires on
        { 0.5f, 3, 20, new[] { 4, 8, 12 } },
        { 0.5f, 0, 20, new[] { 4, 8, 12, 16, 20 } },
        { 0.5f, -1, 20, new[] { 4, 8, 12, 16, 20 } },
        { 0.25f, 1, 10, new[] { 2 } },
        // a period shorter than a frame still fires at most once per step
        { 0.01f, 3, 6, new[] { 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Periods))]
    public void A_timer_fires_once_per_period_for_its_tick_count(float callTime, int tick, int frames, int[] expected)
    {
        var r = new Recorder();
        TimerInfo info = timers.Register(callTime, r.Fire, tick, false);
        s.Host.Frames(frames);

        Assert.Equal(expected, r.Frames);
        Assert.Equal(tick > 0 ? tick : 0, info.currTick); // counted only for a limited timer
        // The rows with a limit step past their last firing, so those timers have left by now; an
        // unlimited one still runs.
        Assert.Equal(tick > 0 ? 0 : 1, timers.RunningCount);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so a plain test for zero or less
    /// would let it through. The last row has a good interval, which leaves the missing callback as
    /// the sole reason for refusal.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(1f, false)]
    public void A_bad_interval_or_no_callback_registers_nothing(float callTime, bool withCallback)
    {
        var r = new Recorder();
        Assert.Null(timers.Register(callTime, withCallback ? new Callback(r.Fire) : null, 0, false));
        s.Host.Frames(20);
        Assert.Equal(0, timers.RunningCount);
        Assert.Empty(r.Frames);
    }

    [Fact]
    public void A_new_record_starts_on_real_time_and_keys_go_on_after_clear()
    {
        s.Host.Frames(3);
        var r = new Recorder();
        TimerInfo a = timers.Register(1f, r.Fire, 2, true);
        TimerInfo b = timers.Register(1f, r.Fire, 0, false);
        Assert.Equal((1, 2), (a.key, b.key));
        // Three frames have passed, 3 * 0.125 = 0.375. Start and current time both begin there,
        // even for the timer that follows the battle scale.
        Assert.Equal((0.375f, 0.375f, 0), (a.startTime, a.currTime, a.currTick));
        Assert.Equal((1f, 2, true, false), (a.callTime, a.tick, a.isTimeScale, a.pause));

        s.Host.Frames(2);
        // GetLeftTime gives the time already run: two frames make 0.25 s of the 1 s period, not
        // the 0.75 s still to go.
        Assert.Equal(0.25f, a.GetLeftTime());

        timers.Clear();
        TimerInfo c = timers.Register(1f, r.Fire, 0, false);
        // Clear doesn't restart the numbering, so the key of a cleared timer isn't given to a new
        // one.
        Assert.Equal(3, c.key);
        s.Host.Frames(20);
        // Registered after frame 5, c needs eight frames for its 1 s and fires on 13 and 21; the
        // 20 frames end at 25.
        Assert.Equal(new[] { 13, 21 }, r.Frames); // only c, from frame 5 on
    }

    [Fact]
    public void At_battle_scale_zero_scaled_timers_stand_still_and_the_others_follow_real_time()
    {
        var still = new Recorder();
        var real = new Recorder();
        TimerInfo a = timers.Register(0.5f, still.Fire, 0, true);
        TimerInfo b = timers.Register(0.5f, real.Fire, 0, false);
        // At scale 0 the two flags part: the scaled timer adds nothing, while the other one adds
        // real frame time.
        BattleManage.TimeScaleValue = 0;
        s.Host.Frames(8);

        Assert.Empty(still.Frames);
        Assert.Equal(new[] { 4, 8 }, real.Frames);
        Assert.Equal(0f, a.GetLeftTime());

        // back on the battle clock, both go on adding scaled frame time from where they stood
        BattleManage.TimeScaleValue = 1;
        s.Host.Frames(4);
        // Frames 9 to 12 supply the 0.5 s that the scaled timer still lacked after standing still.
        Assert.Equal(new[] { 12 }, still.Frames);
        Assert.Equal(new[] { 4, 8, 12 }, real.Frames);
        // A firing takes the new start mark from real time, so both timers now hold the time of
        // frame 12 whatever their own clocks had added up.
        Assert.Equal(b.startTime, a.startTime);
    }

    [Fact]
    public void On_a_fast_battle_clock_the_next_period_is_measured_from_real_time()
    {
        var r = new Recorder();
        // The scaled flag is false, yet the timer follows the battle clock here; the flag makes a
        // difference at scale 0.
        timers.Register(0.5f, r.Fire, 0, false);
        BattleManage.TimeScaleValue = 2;
        // A frame adds 0.25 s, so the timer's clock reaches 0.5 on frame 2 and it fires, with its
        // start mark set to the real time 0.25. On frame 3 the clock reads 0.75, again 0.5 past
        // the mark, and from there the gap only grows.
        s.Host.Frames(6);
        // the scaled clock outruns the real-time start mark, so after the first firing it fires every frame
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, r.Frames);
    }

    [Fact]
    public void Removals_are_deferred_to_the_end_of_the_next_step()
    {
        var byCallback = new Recorder();
        var byRecord = new Recorder();
        // neither has joined yet: the callback form does not see it, the record form lets its first step fire
        timers.Register(0.1f, byCallback.Fire, 0, false);
        // This converts Fire into a new delegate. Delegates with the same target and method are
        // equal, so it would match a timer that had joined.
        timers.UnRegister(byCallback.Fire);
        TimerInfo t = timers.Register(0.1f, byRecord.Fire, 0, false);
        // The record form marks the timer itself, so it works on one still waiting: the timer
        // joins at frame 1, fires, and leaves at the end of that step.
        timers.UnRegister(t);
        s.Host.Frames(3);
        Assert.Equal(new[] { 1, 2, 3 }, byCallback.Frames);
        Assert.Equal(new[] { 1 }, byRecord.Frames);

        // once joined, the callback form removes it after one more step, which still fires it
        timers.UnRegister(new Callback(byCallback.Fire));
        s.Host.Frames(3);
        Assert.Equal(new[] { 1, 2, 3, 4 }, byCallback.Frames);
        Assert.Equal(0, timers.RunningCount);

        // Both forms ignore null; the casts only pick the overload.
        timers.UnRegister((TimerInfo)null);
        timers.UnRegister((Callback)null);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_its_timer_and_the_later_ones_run_on()
    {
        var after = new Recorder();
        var throwing = new List<int>();
        timers.Register(0.25f, () =>
        {
            // Recorded before the throw, so failed firings are counted too.
            throwing.Add(Time.frameCount);
            throw new InvalidOperationException("boom");
        }, 2, false);
        // Registered after the throwing timer and due on the same frames, so it shows that the
        // walk goes on past an exception.
        timers.Register(0.25f, after.Fire, 2, false);

        s.Host.Frames(8);
        // the failed firing still counts and starts the next period, so it does not fire every frame
        Assert.Equal(new[] { 2, 4 }, throwing);
        Assert.Equal(new[] { 2, 4 }, after.Frames);
        Assert.Equal(0, timers.RunningCount);
        Assert.Equal(2, s.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains("boom")));
    }

    [Fact]
    public void A_paused_timer_leaves_at_the_end_of_the_step_that_sees_it()
    {
        var r = new Recorder();
        TimerInfo t = timers.Register(0.25f, r.Fire, 0, false);
        s.Host.Frames(1);
        // The flag doesn't suspend the timer, it ends it. The next step still gives it its turn,
        // on frame 2, and then drops it, so clearing the flag later wouldn't bring it back.
        t.pause = true;
        s.Host.Frames(5);
        Assert.Equal(new[] { 2 }, r.Frames);
        Assert.Equal(0, timers.RunningCount);
    }

    [Fact]
    public void Clear_inside_a_callback_stops_the_walk_and_the_cleared_timers_never_fire()
    {
        var later = new Recorder();
        var rescheduled = new Recorder();
        int clears = 0;
        timers.Register(0.25f, () =>
        {
            clears++;
            // Clear also drops the timer whose callback is running, so clears stays at 1 although
            // that timer had no tick limit.
            timers.Clear();
            // Queued after the Clear and so not touched by it. Registered on frame 2, it joins on
            // the next step and fires 0.25 s later, on frame 4.
            timers.Register(0.25f, rescheduled.Fire, 1, false);
        }, 0, false);
        timers.Register(0.25f, later.Fire, 0, false);
        timers.Register(0.25f, later.Fire, 0, false);

        s.Host.Frames(10);
        Assert.Equal(1, clears);
        Assert.Empty(later.Frames);
        Assert.Equal(new[] { 4 }, rescheduled.Frames);
        Assert.Equal(0, timers.RunningCount);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void Changes_made_inside_a_callback_follow_the_same_deferral()
    {
        var victim = new Recorder();
        var added = new Recorder();
        // Declared ahead of the lambda that captures it and assigned further down. The lambda
        // reads it on frame 2, when it already holds the record.
        TimerInfo v = null;
        int firstFires = 0;
        timers.Register(0.25f, () =>
        {
            firstFires++;
            timers.UnRegister(v);
            // The walk in progress doesn't take in the new timer; it joins on frame 3, when its
            // period of one frame is over.
            timers.Register(0.125f, added.Fire, 1, false);
            timers.Step(); // a nested step is refused rather than walking the map twice
        }, 1, false);
        v = timers.Register(0.25f, victim.Fire, 0, false);

        s.Host.Frames(6);
        Assert.Equal(1, firstFires);
        // removed in the step that unregistered it, after it had its turn in that step
        Assert.Equal(new[] { 2 }, victim.Frames);
        // joins at the next step
        Assert.Equal(new[] { 3 }, added.Frames);
        Assert.Equal(0, timers.RunningCount);
    }

    [Fact]
    public void A_script_function_runs_as_a_timer_and_is_removed_by_another_handle_of_it()
    {
        using var lua = new LuaState();
        lua.DoString("count = 0; other = 0; function tick() count = count + 1 end; function keep() other = other + 1 end");
        using LuaFunction tick = lua.GetFunction("tick");
        using LuaFunction keep = lua.GetFunction("keep");
        timers.Register(0.25f, tick, 0, false);
        timers.Register(0.25f, keep, 0, false);
        // Four frames hold two periods of 0.25 s, so both functions have run twice.
        s.Host.Frames(4);
        Assert.Equal(2.0, lua.DoString<double>("return count"));

        // the scripts pass a fresh handle on every call
        using (LuaFunction again = lua.GetFunction("tick")) timers.UnRegister(again);
        // The removed timer still takes part in frame 5, but it is only half a period past its
        // last firing and so doesn't run again. The other one fires on 6 and 8.
        s.Host.Frames(4);
        Assert.Equal(2.0, lua.DoString<double>("return count"));
        Assert.Equal(4.0, lua.DoString<double>("return other"));

        Assert.Null(timers.Register(0.25f, (LuaFunction)null, 0, false));
        timers.UnRegister((LuaFunction)null);
        LuaFunction released = lua.GetFunction("tick");
        released.Dispose();
        // A released handle can't be called later, so it is refused when it is registered, with an
        // error in the log.
        Assert.Null(timers.Register(0.25f, released, 0, false));
        Assert.True(s.Logged(LogKind.Error, "released"));
    }

    [Fact]
    public void A_script_function_is_released_as_soon_as_its_timer_ends_whatever_ends_it()
    {
        using var lua = new LuaState();
        lua.DoString("function f() end");
        // All six are handles of the same function f, each meant for a different ending. The
        // manager owns a handle from the Register call on.
        LuaFunction ticks = lua.GetFunction("f"), byRecord = lua.GetFunction("f"), byFunction = lua.GetFunction("f"),
            paused = lua.GetFunction("f"), endless = lua.GetFunction("f"), refused = lua.GetFunction("f");
        timers.Register(Frame, ticks, 2, false);
        TimerInfo record = timers.Register(Frame, byRecord, 0, false);
        timers.Register(Frame, byFunction, 0, false);
        timers.Register(Frame, paused, 0, false).pause = true;
        timers.Register(Frame, endless, 0, false);
        Assert.Null(timers.Register(0f, refused, 1, false));
        // A refused registration releases the handle as well, so the caller has nothing to clean
        // up.
        Assert.False(refused.IsAlive);

        s.Host.Frame();
        Assert.False(paused.IsAlive);
        // One of its two ticks is used, so the handle is still needed.
        Assert.True(ticks.IsAlive);
        timers.UnRegister(record);
        using (LuaFunction other = lua.GetFunction("f")) timers.UnRegister(other);
        endless.Dispose();
        // The removal by function above matches f itself and can reach the old endless timer too.
        // The new one is registered after it and hasn't joined yet, so it stays out of reach.
        endless = lua.GetFunction("f");
        timers.Register(Frame, endless, 0, false);
        // This step brings the second tick and carries out both removals, so three handles end
        // together.
        s.Host.Frame();
        Assert.Equal(new[] { false, false, false }, new[] { ticks.IsAlive, byRecord.IsAlive, byFunction.IsAlive });
        Assert.True(endless.IsAlive);
        s.Host.Frames(3);
        Assert.True(endless.IsAlive);

        // Clear lets go of running timers and of those not joined yet
        LuaFunction waiting = lua.GetFunction("f");
        timers.Register(Frame, waiting, 0, false);
        // The handles are released inside the call, without a step.
        timers.Clear();
        Assert.False(endless.IsAlive);
        Assert.False(waiting.IsAlive);

        // and so does the manager's end
        LuaFunction last = lua.GetFunction("f");
        timers.Register(Frame, last, 0, false);
        EngineObject.Destroy(timers);
        Assert.False(last.IsAlive);
    }

    [Fact]
    public void A_timer_whose_script_state_was_closed_ends_quietly()
    {
        // Without a using, because the test closes the state itself while a timer still refers to
        // it.
        var lua = new LuaState();
        lua.DoString("function f() end");
        timers.Register(Frame, lua.GetFunction("f"), 0, false);
        s.Host.Frame();
        Assert.Equal(1, timers.RunningCount);
        lua.Close();
        // The next step finds that the function's state is gone, drops the timer and logs no
        // error.
        s.Host.Frames(2);
        Assert.Equal(0, timers.RunningCount);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void A_thousand_script_timers_that_ended_leave_nothing_of_their_functions_and_one_goes_by_its_function()
    {
        using var lua = new LuaState();
        lua.RegisterType<TimerManager>();
        lua["timers"] = timers;
        // The period is shorter than a frame, so the thousand timers fire on the first one. The
        // weak keys let a function drop out of the table once the manager no longer holds it.
        lua.DoString("""
            fired, alive = 0, setmetatable({}, { __mode = "k" })
            for i = 1, 1000 do
              local f = function() fired = fired + 1 end
              alive[f] = true
              timers:Register(0.1, f, 1, false)
            end
            """);
        // one without end, which the script removes with the same function
        lua.DoString("endless = function() end; timers:Register(0.1, endless, 0, false)");
        s.Host.Frames(3);
        Assert.Equal(1000.0, lua["fired"]);
        // The one left is the endless timer.
        Assert.Equal(1, timers.RunningCount);
        // the script's own collector alone, with no help from the .NET one
        Assert.Equal(0.0, lua.DoString("collectgarbage() local n = 0 for _ in pairs(alive) do n = n + 1 end return n")[0]);

        lua.DoString("timers:UnRegister(endless)");
        // A removal waits for the end of a step, so a frame is needed before the count drops.
        s.Host.Frame();
        Assert.Equal(0, timers.RunningCount);
    }
}
