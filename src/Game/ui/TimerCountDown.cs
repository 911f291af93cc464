using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// A countdown that ticks on a system timer thread and hands its script calls to the main thread. A countdown of n
/// calls the tick function with n-1, n-2, ..., 0 at its first n ticks, with 0 again at the next, and then the end
/// function. The counter is shared with the timer thread under one lock; each tick is handled whole.
/// <para>
/// Beyond the plain algorithm: an interval of 0 or less is refused; the timer stops once the counter has gone
/// below 0 (so a negative <see cref="addSecond"/> ends it too); the counter and the total saturate at the ends
/// of the 32-bit range instead of wrapping; and a running countdown is held by a static set,
/// so neither it nor its timer is collected while it runs even when the scripts keep no reference.
/// </para>
/// </summary>
public sealed class TimerCountDown
{
    /// <summary>A repeating system timer.</summary>
    internal interface ISystemTimer : IDisposable
    {
        void Start();
        void Stop();
    }

    /// <summary>Makes the system timer of a period in milliseconds; tests put in one they fire by hand.</summary>
    internal static Func<long, Action, ISystemTimer> TimerFactory = (ms, tick) => new ThreadingTimer(ms, tick);

    private static readonly HashSet<TimerCountDown> Running = new();
    private readonly object _gate = new();

    private ISystemTimer timer;
    private int totalNum;
    private float delayTime;
    private LuaFunction callback;
    private LuaFunction endCallback;
    private int currentIndex;

    /// <summary>A new countdown on every call.</summary>
    public static TimerCountDown inst => new();

    internal int Counter { get { lock (_gate) return currentIndex; } }
    internal int Total { get { lock (_gate) return totalNum; } }
    internal bool IsRunning { get { lock (Running) return Running.Contains(this); } }
    internal static int RunningCount { get { lock (Running) return Running.Count; } }

    public void CountDown(int total, float interval, LuaFunction tick, LuaFunction end)
    {
        if (!(interval > 0f) || float.IsInfinity(interval))
        {
            Util.LogError($"TimerCountDown: an interval of {interval} s is refused; it must be more than 0");
            return;
        }
        // the main-thread queue is the engine's, drained every frame; this call is on the main thread
        long period = Math.Clamp((long)Math.Round(interval * 1000.0), 1L, int.MaxValue);
        lock (_gate)
        {
            DropTimer();
            currentIndex = totalNum = total;
            delayTime = interval;
            callback = tick;
            endCallback = end;
            ISystemTimer made = null;
            made = TimerFactory(period, () => OnTick(made));
            timer = made;
            Keep(true);
            timer.Start();
        }
    }

    public void CountDown(int total, float interval, LuaFunction tick) => CountDown(total, interval, tick, null);

    /// <summary>Stops the timer; the counter keeps its value.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            if (timer is null) return;
            timer.Stop();
            Keep(false);
        }
    }

    /// <summary>Starts the timer again from the current counter.</summary>
    public void Run()
    {
        lock (_gate)
        {
            if (timer is null) return;
            Keep(true);
            timer.Start();
        }
    }

    /// <summary>Adds to the total and to the counter; a counter below 0 ends the countdown.</summary>
    public void addSecond(int amount)
    {
        lock (_gate)
        {
            totalNum = Saturated((long)totalNum + amount);
            currentIndex = Saturated((long)currentIndex + amount);
            if (currentIndex < 0 && timer is not null)
            {
                timer.Stop();
                Keep(false);
            }
        }
    }

    private void OnTick(ISystemTimer source)
    {
        lock (_gate)
        {
            // a tick of a timer that was replaced or stopped meanwhile
            if (source is null || !ReferenceEquals(source, timer) || !IsRunning) return;
            int c = currentIndex;
            if (c >= 0)
            {
                try
                {
                    int remaining = c == 0 ? 0 : c - 1;
                    LuaFunction t = callback, e = endCallback;
                    if (t is not null) MainThread.Post(() => t.Call(remaining));
                    if (c == 0 && e is not null) MainThread.Post(() => e.Call());
                }
                catch (Exception ex)
                {
                    Util.LogError("执行定时到点事件失败:" + ex.Message);
                    return;
                }
            }
            currentIndex = Saturated((long)c - 1);
            if (currentIndex < 0)
            {
                timer.Stop();
                Keep(false);
            }
        }
    }

    // the counter stops at the ends of its range: wrapping would turn a countdown long past its end into one
    // that has billions of ticks to go
    private static int Saturated(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    private void DropTimer()
    {
        if (timer is null) return;
        timer.Stop();
        timer.Dispose();
        timer = null;
        Keep(false);
    }

    private void Keep(bool running)
    {
        lock (Running)
        {
            if (running) Running.Add(this);
            else Running.Remove(this);
        }
    }

    internal static void ResetForTests()
    {
        lock (Running) Running.Clear();
        TimerFactory = (ms, tick) => new ThreadingTimer(ms, tick);
    }

    /// <summary>A repeating timer of the thread pool; the first tick comes one period after it starts.</summary>
    private sealed class ThreadingTimer : ISystemTimer
    {
        private readonly long _period;
        private readonly Timer _timer;

        public ThreadingTimer(long period, Action tick)
        {
            _period = period;
            _timer = new Timer(_ => tick(), null, Timeout.Infinite, Timeout.Infinite);
        }

        public void Start() => _timer.Change(_period, _period);
        public void Stop() => _timer.Change(Timeout.Infinite, Timeout.Infinite);
        public void Dispose() => _timer.Dispose();
    }
}
