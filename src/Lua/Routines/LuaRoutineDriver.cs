namespace Tidewright.Lua;

/// <summary>
/// The default routine scheduler, stepped by the looper (or by hand): time and frame waits at each frame,
/// physics-step waits at each step, end-of-frame waits after the late frame. A routine that starts waiting
/// during a frame is first resumed in the next one.
/// </summary>
public sealed class LuaRoutineDriver : ILuaRoutineScheduler
{
    private struct Pending
    {
        public LuaRoutine Routine;
        public int Token;
        public LuaWaitKind Kind;
        public double Remaining;
        public long Stamp;
    }

    private readonly List<Pending> _pending = new();
    private long _frame, _fixed, _endOfFrame;
    private bool _frameBegun;

    /// <summary>Waits not yet resumed (stale ones included until the next step drops them).</summary>
    public int Count => _pending.Count;

    public void Schedule(LuaRoutine routine, LuaRoutineWait wait)
    {
        long stamp = wait.Kind switch
        {
            LuaWaitKind.FixedStep => _fixed,
            LuaWaitKind.EndOfFrame => _endOfFrame,
            _ => _frame,
        };
        _pending.Add(new Pending { Routine = routine, Token = routine.WaitToken, Kind = wait.Kind, Remaining = wait.Amount, Stamp = stamp });
    }

    // stale entries are dropped as the steps meet them
    public void Cancel(LuaRoutine routine) { }

    /// <summary>Marks the start of a frame; waits begun from here on are first due in the next frame.</summary>
    public void BeginFrame()
    {
        _frame++;
        _frameBegun = true;
    }

    /// <summary>The frame's routine step: counts time and frames down and resumes what is due.</summary>
    public void Update(float deltaTime)
    {
        if (!_frameBegun) _frame++;
        _frameBegun = false;
        Step(LuaWaitKind.Seconds, LuaWaitKind.Frames, _frame, deltaTime);
    }

    public void FixedUpdate()
    {
        _fixed++;
        Step(LuaWaitKind.FixedStep, LuaWaitKind.FixedStep, _fixed, 0);
    }

    public void EndOfFrame()
    {
        _endOfFrame++;
        Step(LuaWaitKind.EndOfFrame, LuaWaitKind.EndOfFrame, _endOfFrame, 0);
    }

    private void Step(LuaWaitKind kindA, LuaWaitKind kindB, long now, float deltaTime)
    {
        int n = _pending.Count;
        int write = 0;
        for (int i = 0; i < n; i++)
        {
            Pending p = _pending[i];
            if (p.Routine.IsDone || !p.Routine.IsWaiting || p.Token != p.Routine.WaitToken) continue;
            if ((p.Kind == kindA || p.Kind == kindB) && p.Stamp < now)
            {
                p.Remaining -= p.Kind switch
                {
                    LuaWaitKind.Seconds => deltaTime,
                    LuaWaitKind.Frames => 1,
                    _ => double.MaxValue,
                };
                // a little slack, so that ten steps of 0.1 s finish a wait of 1 s
                if (p.Remaining <= 1e-6)
                {
                    // resuming may schedule new waits; they land after index n and are kept below
                    p.Routine.ResumeFromWait(p.Token);
                    continue;
                }
            }
            _pending[write++] = p;
        }
        for (int i = n; i < _pending.Count; i++) _pending[write++] = _pending[i];
        _pending.RemoveRange(write, _pending.Count - write);
    }
}
