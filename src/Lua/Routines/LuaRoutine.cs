using Tidewright.Engine;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>What a script routine waits for before it is resumed.</summary>
public enum LuaWaitKind
{
    /// <summary>Seconds of scaled frame time (coroutine.wait).</summary>
    Seconds = 0,
    /// <summary>A number of frames (coroutine.step).</summary>
    Frames = 1,
    /// <summary>The next physics step (coroutine.waitforfixedupdate).</summary>
    FixedStep = 2,
    /// <summary>The end of the current frame (coroutine.waitforendofframe).</summary>
    EndOfFrame = 3,
}

public readonly record struct LuaRoutineWait(LuaWaitKind Kind, double Amount);

/// <summary>
/// Resumes script routines once their waits are over. The default <see cref="LuaRoutineDriver"/> is stepped by
/// the looper; a host may plug in the engine's own routine runner instead (e.g. an engine routine per wait that
/// calls <see cref="LuaRoutine.ResumeFromWait"/> with the wait's token when done).
/// </summary>
public interface ILuaRoutineScheduler
{
    /// <summary>The routine has yielded and asks to be resumed after <paramref name="wait"/>.</summary>
    void Schedule(LuaRoutine routine, LuaRoutineWait wait);

    /// <summary>The routine was stopped; a pending resume must not happen (ResumeFromWait would refuse it anyway).</summary>
    void Cancel(LuaRoutine routine);
}

/// <summary>A script coroutine the host resumes. Obtained from <see cref="LuaState.StartRoutine"/> or made when a script waits.</summary>
public sealed class LuaRoutine
{
    private readonly LuaState _state;
    private readonly IntPtr _key;
    private int _thread;

    internal LuaRoutine(LuaState state, int threadRef, IntPtr key)
    {
        _state = state;
        _thread = threadRef;
        _key = key;
    }

    /// <summary>Finished, failed or stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Yielded by a wait that has not been resumed yet.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>The wait it is in, when <see cref="IsWaiting"/>.</summary>
    public LuaRoutineWait Wait { get; private set; }

    /// <summary>Changes with every wait; a scheduler keeps it with the wait so a stale resume is ignored.</summary>
    public int WaitToken { get; private set; }

    internal void BeginWait(LuaRoutineWait wait)
    {
        Wait = wait;
        IsWaiting = true;
        WaitToken++;
    }

    /// <summary>Resumes the routine if the wait with this token is still the one it is in (a scheduler's resume).</summary>
    public bool ResumeFromWait(int token) => token == WaitToken && IsWaiting && Resume();

    /// <summary>Resumes the routine; true while it stays alive (waiting again or yielded).</summary>
    public bool Resume() => ResumeWith(null);

    /// <summary>Resumes with values for the script's yield (or the body's arguments on the first resume).</summary>
    public bool Resume(params object[] args) => ResumeWith(args);

    private bool ResumeWith(object[] args)
    {
        if (IsDone) return false;
        if (_state.IsClosed)
        {
            IsDone = true;
            return false;
        }
        IsWaiting = false;
        IntPtr L = _state.CurrentL;
        int n = args?.Length ?? 0;
        int top = _state.BeginCall(L, _state.ResumeRef, n + 1);
        int code;
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _thread);
            for (int i = 0; i < n; i++) _state.PushObject(L, args[i]);
            _state.EndCall(L, n + 1, 2, top);
            code = (int)lua_tonumber(L, top + 2);
            if (code == 2) Log.Error("Lua routine failed: " + (_state.ReadString(L, top + 3) ?? "(no message)"));
        }
        catch (LuaException e)
        {
            Log.Error("Lua routine failed: " + e.Message);
            code = 2;
        }
        finally
        {
            lua_settop(L, top);
        }
        // 3: the routine is running (it resumed itself); leave it be
        if (code == 1 || code == 3) return true;
        Finish();
        return false;
    }

    /// <summary>Stops the routine: a pending wait is dropped and it is never resumed again.</summary>
    public void Stop()
    {
        if (IsDone) return;
        if (IsWaiting) _state.RoutineScheduler?.Cancel(this);
        Finish();
    }

    private void Finish()
    {
        IsDone = true;
        IsWaiting = false;
        _state.ForgetRoutine(_key, this);
        int r = _thread;
        _thread = 0;
        if (r > 0) _state.ReleaseRef(r);
    }

    internal void Abandon()
    {
        IsDone = true;
        IsWaiting = false;
        _thread = 0;
    }
}
