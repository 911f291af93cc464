/*
 * Checks the countdown's tick sequence, its limits and its threading with system timers that are
 * fired by hand. A tick comes in on a worker thread and changes the counter there, but the Lua
 * functions run only when the host steps a frame on the main thread; tests therefore fire first,
 * call Host.Frame, and then compare u.Calls. TimerCountDown keeps static state, such as the timer
 * factory and the running count, which UiScope resets when it is built and disposed. The last test
 * swaps the hand timers for the real one.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Ui;

public sealed class TimerCountDownTests : IDisposable
{
    private readonly UiScope u = new();
    /// <summary>
    /// In order of creation, so timers[1] belongs to the second countdown started, or to the second
    /// CountDown call on the same object.
    /// </summary>
    private readonly List<ManualTimer> timers = new();

    /// <summary>
    /// Must run after the UiScope field is built, because its reset of TimerCountDown comes first
    /// and this factory is then put in place.
    /// </summary>
    public TimerCountDownTests()
    {
        TimerCountDown.TimerFactory = (ms, tick) =>
        {
            var t = new ManualTimer { period = ms, tick = tick };
            timers.Add(t);
            return t;
        };
    }

    public void Dispose() => u.Dispose();

    /// <summary>A system timer fired by hand, on a worker thread as the real one fires.</summary>
    private sealed class ManualTimer : TimerCountDown.ISystemTimer
    {
        public long period;
        public Action tick;
        public bool running, disposed;
        public void Start() => running = true;
        public void Stop() => running = false;
        public void Dispose() => disposed = true;
    }

    /// <summary>
    /// Calls the tick even when the timer is stopped or disposed, to imitate a tick already on its
    /// way. Waiting for each task keeps the ticks in order and makes their effects visible to the
    /// test before it goes on.
    /// </summary>
    private static void Fire(ManualTimer t, int times = 1)
    {
        for (int i = 0; i < times; i++) Task.Run(t.tick).Wait();
    }

    /// <summary>
    /// A Lua function that records its label followed by its arguments, so a tick with 2 left is
    /// kept as "tick,2".
    /// </summary>
    private LuaFunction Keep(string label) => u.Function($"function(...) keep('{label}', ...) end");

    private TimerCountDown Start(int total, float interval = 1f, bool withEnd = true)
    {
        TimerCountDown c = TimerCountDown.inst;
        c.CountDown(total, interval, Keep("tick"), withEnd ? u.Function("function() keep('end') end") : null);
        return c;
    }

    [Fact]
    public void A_countdown_of_three_ticks_two_one_zero_zero_and_then_ends()
    {
        TimerCountDown c = Start(3);
        ManualTimer t = Assert.Single(timers);
        // The interval is given in seconds and the timer's period in milliseconds: 1 s becomes
        // 1000.
        Assert.Equal((1000L, true), (t.period, t.running));
        Fire(t, 3);
        Assert.Empty(u.Calls); // handed to the main thread, not yet run
        u.Host.Frame();
        Assert.Equal(new[] { "tick,2", "tick,1", "tick,0" }, u.Calls);
        // The counter stands at 0 after three ticks. This fourth tick takes it to -1, which calls
        // the tick function with 0 once more, then the end function, and stops the timer.
        Fire(t);
        Assert.False(t.running);
        // Late ticks after the end must change nothing: the counter stays at -1 and no further
        // calls are made.
        Fire(t, 3);
        u.Host.Frame();
        Assert.Equal(new[] { "tick,2", "tick,1", "tick,0", "tick,0", "end" }, u.Calls);
        Assert.Equal(-1, c.Counter);
        Assert.Equal(0, TimerCountDown.RunningCount);
    }

    [Fact]
    public void Without_an_end_function_the_ticks_are_the_same_and_the_timer_stops()
    {
        Start(2, withEnd: false);
        // Three ticks use up a total of 2 (1, 0 and 0 again); the other two arrive after the timer
        // has stopped.
        Fire(timers[0], 5);
        u.Host.Frame();
        Assert.Equal(new[] { "tick,1", "tick,0", "tick,0" }, u.Calls);
        Assert.False(timers[0].running);
    }

    [Fact]
    public void AddSecond_extends_the_countdown_and_a_negative_counter_ends_it()
    {
        TimerCountDown c = Start(3);
        Fire(timers[0]);
        c.addSecond(5);
        // One tick has left 2 of 3, so adding 5 gives a counter of 7 and a total of 8.
        Assert.Equal((7, 8), (c.Counter, c.Total));
        Fire(timers[0], 2);
        u.Host.Frame();
        Assert.Equal(new[] { "tick,2", "tick,6", "tick,5" }, u.Calls);

        TimerCountDown d = Start(3);
        // 3 - 10 is -7; a counter below zero stops the timer at once, without waiting for a tick
        // and without calling the end function.
        d.addSecond(-10);
        Assert.Equal(-7, d.Counter);
        Assert.False(timers[1].running);
        Fire(timers[1], 3);
        u.Host.Frame();
        Assert.Equal(3, u.Calls.Length);
    }

    [Fact]
    public void A_counter_at_the_ends_of_its_range_saturates_instead_of_wrapping()
    {
        // a countdown of the lowest total ends at its first tick and never calls back
        TimerCountDown low = Start(int.MinValue);
        Fire(timers[0]);
        // Counting down from int.MinValue would wrap round to int.MaxValue and start an almost
        // endless countdown; the counter stays where it is.
        Assert.Equal(int.MinValue, low.Counter);
        Assert.False(timers[0].running);
        low.Run();
        Fire(timers[0], 2);
        u.Host.Frame();
        Assert.Empty(u.Calls);
        Assert.Equal(int.MinValue, low.Counter);

        // extended past the top it stays a long countdown; lowered past the bottom it stays ended
        TimerCountDown c = Start(3);
        c.addSecond(int.MaxValue);
        // 3 + int.MaxValue does not fit in an int, so both values stop at the top.
        Assert.Equal((int.MaxValue, int.MaxValue), (c.Counter, c.Total));
        Assert.True(timers[1].running);
        Fire(timers[1]);
        // The first call takes the counter from int.MaxValue - 1 to -2 and the total from
        // int.MaxValue to -1. The second would go below the range, so both stop at int.MinValue.
        c.addSecond(int.MinValue);
        c.addSecond(int.MinValue);
        Assert.Equal((int.MinValue, int.MinValue), (c.Counter, c.Total));
        Assert.False(timers[1].running);
        c.Run();
        Fire(timers[1], 2);
        u.Host.Frame();
        // The single call comes from the tick fired between the raising and the lowering.
        Assert.Equal(new[] { "tick," + (int.MaxValue - 1) }, u.Calls);
        Assert.Equal(0, TimerCountDown.RunningCount);
    }

    [Fact]
    public void A_second_CountDown_replaces_the_first_whose_timer_no_longer_ticks()
    {
        TimerCountDown c = Start(5);
        c.CountDown(1, 0.5f, Keep("second"), null);
        Assert.True(timers[0].disposed);
        Assert.Equal(500L, timers[1].period);
        // The replaced timer's ticks arrive first and must neither reach the new function nor use
        // up the new countdown's single second.
        Fire(timers[0], 3);
        Fire(timers[1], 2);
        u.Host.Frame();
        Assert.Equal(new[] { "second,0", "second,0" }, u.Calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void An_interval_of_zero_or_less_is_refused(float interval)
    {
        // NaN and infinity are refused as well. No timer is created, an error is logged, and Run
        // and Stop must then do nothing instead of throwing.
        TimerCountDown c = Start(3, interval);
        Assert.Empty(timers);
        Assert.True(u.Scope.Logged(LogKind.Error, "TimerCountDown: an interval of"));
        c.Run();
        c.Stop();
        Assert.Equal(0, TimerCountDown.RunningCount);
    }

    [Fact]
    public void Stop_keeps_the_counter_and_Run_goes_on_from_it()
    {
        // Stop and Run on a countdown that was never started have no effect, and reading inst
        // again hands out another object.
        TimerCountDown none = TimerCountDown.inst;
        none.Stop();
        none.Run();
        Assert.NotSame(none, TimerCountDown.inst);

        TimerCountDown c = Start(4);
        Fire(timers[0]);
        c.Stop();
        // The counter is 3 when the timer stops, and these two ticks must not lower it; after Run
        // the next tick gives 2.
        Fire(timers[0], 2); // a tick already on its way when the timer stopped
        Assert.Equal(3, c.Counter);
        c.Run();
        Fire(timers[0]);
        u.Host.Frame();
        Assert.Equal(new[] { "tick,3", "tick,2" }, u.Calls);

        // after the end, running again finds a counter below zero: nothing is called and the timer stops
        Fire(timers[0], 3);
        c.Run();
        Fire(timers[0], 2);
        u.Host.Frame();
        Assert.Equal(new[] { "tick,3", "tick,2", "tick,1", "tick,0", "tick,0", "end" }, u.Calls);
        Assert.False(timers[0].running);
    }

    [Fact]
    public void A_running_countdown_and_its_timer_are_kept_while_nobody_else_holds_them()
    {
        // here nothing but the countdown holds its timer
        var weakTimers = new List<WeakReference<ManualTimer>>();
        // Replaces the constructor's factory, whose timers list would itself keep the timer alive
        // and make the test prove nothing.
        TimerCountDown.TimerFactory = (ms, tick) =>
        {
            var t = new ManualTimer { period = ms, tick = tick };
            weakTimers.Add(new WeakReference<ManualTimer>(t));
            return t;
        };
        WeakReference<TimerCountDown> countdown = StartUnreferenced();
        // The second collection takes objects that were kept back only for their finalizers, so
        // whatever survives is really referenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.True(countdown.TryGetTarget(out _));
        Assert.True(weakTimers[0].TryGetTarget(out ManualTimer timer));
        Assert.Equal(1, TimerCountDown.RunningCount);
        Fire(timer, 2);
        u.Host.Frame();
        Assert.Equal(new[] { "tick,0", "tick,0", "end" }, u.Calls);
        Assert.Equal(0, TimerCountDown.RunningCount);
    }

    /// <summary>
    /// Not inlined, so that the strong reference stays in this method's frame and is gone once it
    /// returns; otherwise the test's own stack could keep the countdown alive.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference<TimerCountDown> StartUnreferenced() => new(Start(1));

    [Fact]
    public void The_system_timer_ticks_on_its_own_thread_and_the_calls_run_on_the_main_thread()
    {
        // Drops the constructor's hand-fired factory; without this the countdown would get a timer
        // that nobody fires.
        TimerCountDown.ResetForTests();
        LuaFunction tick = u.Function("function(n) keep('tick', n) end");
        TimerCountDown c = TimerCountDown.inst;
        c.CountDown(1, 0.01f, tick, u.Function("function() keep('end') end"));
        // The ticks come in real time, 10 ms apart, so frames are stepped until all three calls
        // have arrived. The limit of 5000 rounds makes a failure end in the assertion instead of a
        // hang.
        for (int i = 0; i < 5000 && u.Calls.Length < 3; i++)
        {
            u.Host.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(new[] { "tick,0", "tick,0", "end" }, u.Calls);
    }
}
