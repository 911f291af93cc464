using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Timers stepped once per frame (registered as "TimeManager"). While the battle time scale is not 0 every
/// timer runs on the scaled frame time; while it is 0, timers registered with isTimeScale stand still and the
/// others follow real time. Adds join at the next step and removals happen at the end of the next step, so the
/// map is never changed while it is walked.
/// </summary>
public class TimerManager : Manager
{
    // insertion-ordered: timers fire in the order they joined
    private readonly OrderedDictionary<int, TimerInfo> mTimers = new();
    private readonly List<TimerInfo> mAddBuffer = new();
    private readonly List<int> mDeleteBuffer = new();
    private int mIndex;

    // bumped by Clear, so a walk that a callback cleared stops instead of running dropped timers
    private int mClearCount;
    private bool mStepping;

    /// <summary>A timer firing every callTime seconds, tick times (0 or less: until removed); null for a bad interval or no callback.</summary>
    public TimerInfo Register(float callTime, Callback callback, int tick, bool isTimeScale)
    {
        if (!(callTime > 0f) || callback is null) return null;
        mIndex++;
        float now = Time.realtimeSinceStartup;
        var info = new TimerInfo
        {
            key = mIndex,
            callTime = callTime,
            callback = callback,
            tick = tick,
            isTimeScale = isTimeScale,
            currTick = 0,
            startTime = now,
            currTime = now,
        };
        mAddBuffer.Add(info);
        return info;
    }

    /// <summary>The script form: the timer calls the script function, and releases it when it ends.</summary>
    public TimerInfo Register(float callTime, LuaFunction func, int tick, bool isTimeScale)
    {
        if (func is null) return null;
        if (!func.IsAlive)
        {
            Util.LogError("TimerManager.Register: the script function has been released");
            return null;
        }
        TimerInfo timer = Register(callTime, func.ToDelegate<Callback>(), tick, isTimeScale);
        if (timer is null) func.Dispose();
        return timer;
    }

    /// <summary>The script form: removes every running timer registered with this script function.</summary>
    public void UnRegister(LuaFunction func)
    {
        if (func is null || !func.IsAlive) return;
        for (int i = 0; i < mTimers.Count; i++)
        {
            TimerInfo t = mTimers.GetAt(i).Value;
            // each call from the scripts brings a new handle, so the function itself is compared
            if (LuaFunction.Behind(t.callback) is { IsAlive: true } f && f.Equals(func)) mDeleteBuffer.Add(t.key);
        }
    }

    /// <summary>Removes, at the end of the next step, every running timer with this callback; timers not yet joined stay.</summary>
    public void UnRegister(Callback callback)
    {
        if (callback is null) return;
        // a script function reaches here as a new delegate on every call: the function it calls is compared
        LuaFunction script = LuaFunction.Behind(callback);
        if (script is not null)
        {
            UnRegister(script);
            return;
        }
        for (int i = 0; i < mTimers.Count; i++)
        {
            TimerInfo t = mTimers.GetAt(i).Value;
            if (Equals(t.callback, callback)) mDeleteBuffer.Add(t.key);
        }
    }

    /// <summary>Removes the timer at the end of the next step; that step still advances it.</summary>
    public void UnRegister(TimerInfo timer)
    {
        if (timer is null) return;
        mDeleteBuffer.Add(timer.key);
    }

    /// <summary>Drops every timer at once, also those waiting to join or to leave. Keys go on from the last one given.</summary>
    public void Clear()
    {
        for (int i = 0; i < mTimers.Count; i++) Release(mTimers.GetAt(i).Value);
        foreach (TimerInfo t in mAddBuffer) Release(t);
        mTimers.Clear();
        mAddBuffer.Clear();
        mDeleteBuffer.Clear();
        mClearCount++;
    }

    protected override void OnDestroy() => Clear();

    protected override void Update() => Step();

    /// <summary>The per-frame step; the scripts may call it too.</summary>
    public void Step()
    {
        if (mStepping)
        {
            // a callback stepping again would change the map under the walk
            Util.LogWarning("TimerManager.Step called from inside a timer callback; ignored");
            return;
        }
        mStepping = true;
        try { Walk(); }
        finally { mStepping = false; }
    }

    private void Walk()
    {
        for (int i = 0; i < mAddBuffer.Count; i++) mTimers[mAddBuffer[i].key] = mAddBuffer[i];
        mAddBuffer.Clear();

        int clearCount = mClearCount;
        for (int i = 0; i < mTimers.Count; i++)
        {
            TimerInfo t = mTimers.GetAt(i).Value;
            if (BattleManage.TimeScaleValue != 0 || t.isTimeScale) t.currTime += BattleTool.GetdeltaTime();
            else t.currTime = Time.realtimeSinceStartup;

            if (t.currTime - t.startTime >= t.callTime)
            {
                // its script function is gone with the state that made it (the boot was started again)
                if (LuaFunction.Behind(t.callback) is { IsAlive: false })
                {
                    mDeleteBuffer.Add(t.key);
                    continue;
                }
                // a callback that throws would otherwise fire again every frame and hold back every later timer
                try { t.callback?.Invoke(); }
                catch (Exception ex) { Util.LogError($"TimerManager: the callback of timer {t.key} failed: {ex.Message}"); }
                if (clearCount != mClearCount) return;
                t.startTime = Time.realtimeSinceStartup;
                if (t.tick > 0)
                {
                    t.currTick++;
                    if (t.currTick == t.tick) mDeleteBuffer.Add(t.key);
                }
            }
            if (t.pause) mDeleteBuffer.Add(t.key);
        }

        for (int i = 0; i < mDeleteBuffer.Count; i++)
            if (mTimers.Remove(mDeleteBuffer[i], out TimerInfo ended)) Release(ended);
        mDeleteBuffer.Clear();
    }

    // a script function behind a callback is let go as its timer ends, not whenever the .NET collector runs
    private static void Release(TimerInfo timer) => LuaFunction.Behind(timer.callback)?.Dispose();

    /// <summary>Number of running timers (joined, not yet removed); for tests.</summary>
    internal int RunningCount => mTimers.Count;
}
