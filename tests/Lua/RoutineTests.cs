/*
 * Steps Lua coroutines through frames by hand and checks at which call a wait ends. Most tests
 * build a state and its looper through NewState, run a script whose mark calls append to the
 * global trace table, then call the looper's update methods with chosen times and compare what
 * Trace returns. RoutineCount shows whether finished, stopped or failed routines are still held.
 * One test puts RecordingScheduler in place of the looper and resumes the routines itself.
 */
namespace Tidewright.Lua.Tests;

public class RoutineTests
{
    /// <summary>
    /// The caller owns both objects. The tests nest their using statements so that the looper is
    /// disposed before the state it was built on.
    /// </summary>
    private static (LuaState, LuaLooper) NewState()
    {
        var lua = new LuaState();
        var looper = new LuaLooper(lua);
        lua.DoString("trace = {} function mark(x) trace[#trace + 1] = x end");
        return (lua, looper);
    }

    /// <summary>
    /// Reads the marks made so far, in call order. Lua numbers come back as double, so tests
    /// compare with 5.0 and not 5.
    /// </summary>
    private static object[] Trace(LuaState lua)
    {
        using LuaTable t = lua.GetTable("trace");
        return t.ToArray();
    }

    [Fact]
    public void Wait_resumes_after_enough_scaled_time()
    {
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            lua.DoString("coroutine.start(function() mark('a') coroutine.wait(0.3) mark('b') coroutine.wait(0) mark('c') end)");
            // Starting a routine runs it at once up to its first wait, so a is marked before any
            // update.
            Assert.Equal(new object[] { "a" }, Trace(lua));
            looper.Update(0.1f, 0.1f);
            looper.Update(0.1f, 0.1f);
            Assert.Equal(new object[] { "a" }, Trace(lua));
            // Two updates gave 0.2 of the 0.3 asked for; this one completes it. The wait(0) that
            // follows still yields, so c has to wait for another update.
            looper.Update(0.1f, 0.1f);
            Assert.Equal(new object[] { "a", "b" }, Trace(lua));
            looper.Update(0.1f, 0.1f);
            Assert.Equal(new object[] { "a", "b", "c" }, Trace(lua));
            Assert.Equal(0, lua.RoutineCount);
        }
    }

    [Fact]
    public void Step_fixed_step_and_end_of_frame_waits_resume_at_their_moments()
    {
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            lua.DoString("""
                coroutine.start(function()
                  coroutine.step(2) mark('step2')
                  coroutine.waitforfixedupdate() mark('fixed')
                  coroutine.waitforendofframe() mark('eof')
                end)
                """);
            // The times are zero because step counts updates and not seconds: step(2) is still
            // pending after this one and ends in the next.
            looper.Update(0, 0);
            Assert.Empty(Trace(lua));
            looper.Update(0, 0);
            Assert.Equal(new object[] { "step2" }, Trace(lua));
            looper.LateUpdate();
            Assert.Equal(new object[] { "step2" }, Trace(lua));
            looper.FixedUpdate(0.02f);
            Assert.Equal(new object[] { "step2", "fixed" }, Trace(lua));
            looper.LateUpdate();
            Assert.Equal(new object[] { "step2", "fixed", "eof" }, Trace(lua));
        }
    }

    [Fact]
    public void A_routine_started_during_a_frame_first_resumes_in_the_next_one()
    {
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            // The handler runs inside Update, so the routine registers its one-frame wait while
            // that frame is being processed. The started flag keeps the second Update from
            // starting another routine.
            lua.DoString("""
                UpdateBeat:Add(function()
                  if started then return end
                  started = true
                  coroutine.start(function() coroutine.step() mark('next frame') end)
                end)
                """);
            looper.Update(0, 0);
            Assert.Empty(Trace(lua));
            looper.Update(0, 0);
            Assert.Equal(new object[] { "next frame" }, Trace(lua));
        }
    }

    [Fact]
    public void Stop_drops_a_pending_wait()
    {
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            lua.DoString("co = coroutine.start(function() coroutine.wait(1) mark('never') end)");
            Assert.Equal(1, lua.RoutineCount);
            lua.DoString("coroutine.stop(co)");
            // Five updates of one second go well past the wait of 1, so a wait left behind would
            // have marked.
            for (int i = 0; i < 5; i++) looper.Update(1, 1);
            Assert.Empty(Trace(lua));
            Assert.Equal(0, lua.RoutineCount);
        }
    }

    [Fact]
    public void Routines_started_from_csharp_get_their_arguments_and_report_their_state()
    {
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            lua.DoString("function body(a, b) mark(a + b) coroutine.step() mark('done') end");
            using LuaFunction body = lua.GetFunction("body");
            LuaRoutine r = lua.StartRoutine(body, 2, 3);
            Assert.Equal(new object[] { 5.0 }, Trace(lua));
            Assert.True(r.IsWaiting);
            Assert.Equal(new LuaRoutineWait(LuaWaitKind.Frames, 1), r.Wait);
            looper.Update(0, 0);
            Assert.True(r.IsDone);
            // Resuming a finished routine returns false and runs nothing, as the single done below
            // shows.
            Assert.False(r.Resume());
            Assert.Equal(new object[] { 5.0, "done" }, Trace(lua));
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_traceback()
    {
        using var log = new LogCapture();
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            // The fault comes after the step, so it is raised during looper.Update, which logs it
            // instead of throwing it to the caller.
            lua.DoString("coroutine.start(function() coroutine.step() error('routine-fault') end)");
            looper.Update(0, 0);
            Assert.Contains(log.Errors, e => e.Contains("routine-fault") && e.Contains("stack traceback"));
            Assert.Equal(0, lua.RoutineCount);
        }
    }

    [Fact]
    public void Waiting_outside_a_coroutine_or_for_nonsense_is_an_error()
    {
        using var log = new LogCapture();
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString("coroutine.wait(1)"));
            Assert.Contains("coroutine.wait must be called inside a coroutine", e.LuaMessage);
            // inside a routine the error ends that routine and is logged
            lua.DoString("coroutine.start(function() coroutine.wait('soon') end)");
            Assert.Contains(log.Errors, m => m.Contains("coroutine.wait needs a number (got string)"));
            Assert.Equal(0, lua.RoutineCount);
        }
    }

    /// <summary>
    /// Plays no part in timing: it only notes what it is told, so a routine goes on only when the
    /// test calls Resume.
    /// </summary>
    private sealed class RecordingScheduler : ILuaRoutineScheduler
    {
        public readonly List<(LuaRoutine Routine, LuaRoutineWait Wait)> Scheduled = new();
        public readonly List<LuaRoutine> Cancelled = new();
        public void Schedule(LuaRoutine routine, LuaRoutineWait wait) => Scheduled.Add((routine, wait));
        public void Cancel(LuaRoutine routine) => Cancelled.Add(routine);
    }

    [Fact]
    public void An_engine_scheduler_can_take_over_the_waits()
    {
        var scheduler = new RecordingScheduler();
        using var lua = new LuaState { RoutineScheduler = scheduler };
        lua.Start();
        lua.DoString("steps = 0 coroutine.start(function() for i = 1, 3 do coroutine.wait(0.5) steps = steps + 1 end end)");
        Assert.Null(lua.RoutineDriver);
        for (int i = 0; i < 3; i++)
        {
            // Takes the newest wait, since resuming runs the script to its next wait, which
            // schedules again. Resume returns true for i = 0 and 1, where another wait follows,
            // and false for i = 2, where the loop ends.
            var (routine, wait) = scheduler.Scheduled[^1];
            Assert.Equal(new LuaRoutineWait(LuaWaitKind.Seconds, 0.5), wait);
            Assert.Equal(i < 2, routine.Resume());
        }
        Assert.Equal(3.0, lua["steps"]);
        Assert.Equal(3, scheduler.Scheduled.Count);
        Assert.Same(scheduler.Scheduled[0].Routine, scheduler.Scheduled[2].Routine);

        lua.DoString("co = coroutine.start(function() coroutine.wait(9) end) coroutine.stop(co)");
        Assert.Single(scheduler.Cancelled);
    }

    [Fact]
    public void Many_routines_leave_no_references_behind()
    {
        var (lua, looper) = NewState();
        using (lua)
        using (looper)
        {
            lua.DoString("function burst() for i = 1, 200 do coroutine.start(function() coroutine.step() end) end end");
            // A first burst goes through before the baseline is taken, so references made once are
            // already counted. The 20 later bursts start 4000 routines, and one reference left by
            // each would raise the count by 4000.
            lua.CallFunction("burst");
            looper.Update(0, 0);
            lua.Collect();
            int registry = lua.RegistryCount();
            for (int i = 0; i < 20; i++)
            {
                lua.CallFunction("burst");
                looper.Update(0, 0);
            }
            lua.Collect();
            Assert.Equal(registry, lua.RegistryCount());
            Assert.Equal(0, lua.RoutineCount);
        }
    }
}
