using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

public sealed unsafe partial class LuaState
{
    private readonly Dictionary<IntPtr, LuaRoutine> _routines = new();
    private int _resumeRef, _createRef;
    private ILuaRoutineScheduler _scheduler = new LuaRoutineDriver();

    /// <summary>Resumes routines after their waits; the default driver is stepped by the looper.</summary>
    public ILuaRoutineScheduler RoutineScheduler
    {
        get => _scheduler;
        set => _scheduler = value ?? new LuaRoutineDriver();
    }

    /// <summary>The default driver when it is the scheduler in use, else null.</summary>
    public LuaRoutineDriver RoutineDriver => _scheduler as LuaRoutineDriver;

    /// <summary>Routines that are alive and known to the host (waiting or started from C#).</summary>
    public int RoutineCount => _routines.Count;

    internal int ResumeRef
    {
        get
        {
            if (_resumeRef == 0)
            {
                Start();
                _resumeRef = HelperRef("resume");
            }
            return _resumeRef;
        }
    }

    /// <summary>
    /// Starts a script function as a routine: it runs at once up to its first wait (or its end), then the
    /// scheduler resumes it after each wait it asks for.
    /// </summary>
    public LuaRoutine StartRoutine(LuaFunction body, params object[] args)
    {
        CheckOpen();
        if (body is null) throw new ArgumentNullException(nameof(body));
        Start();
        if (_createRef == 0) _createRef = HelperRef("create");
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        LuaRoutine routine;
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _createRef);
            body.Push(L);
            ProtectedCall(L, 1, 1, top);
            IntPtr key = lua_topointer(L, -1);
            routine = new LuaRoutine(this, luaL_ref(L, LUA_REGISTRYINDEX), key);
            _routines[key] = routine;
        }
        finally
        {
            lua_settop(L, top);
        }
        routine.Resume(args ?? Array.Empty<object>());
        return routine;
    }

    /// <summary>coroutine.wait/step/...: (thread, kind, amount) registers the wait; the script then yields.</summary>
    private int RoutineWait(IntPtr L)
    {
        if (lua_type(L, 1) != (int)LuaType.Thread) throw LuaConvert.ArgError(L, 1, "coroutine");
        int kind = (int)LuaConvert.CheckNumber(L, 2);
        double amount = LuaConvert.CheckNumber(L, 3);
        if (kind < 0 || kind > 3) throw new LuaArgumentException($"bad argument #2 (unknown wait kind {kind})");
        if (double.IsNaN(amount)) throw new LuaArgumentException("bad argument #3 (the wait is NaN)");
        IntPtr key = lua_topointer(L, 1);
        if (!_routines.TryGetValue(key, out LuaRoutine routine))
        {
            routine = new LuaRoutine(this, RefValue(L, 1), key);
            _routines[key] = routine;
        }
        var wait = new LuaRoutineWait((LuaWaitKind)kind, amount);
        routine.BeginWait(wait);
        _scheduler.Schedule(routine, wait);
        return 0;
    }

    private int RoutineStop(IntPtr L)
    {
        if (lua_type(L, 1) != (int)LuaType.Thread) throw LuaConvert.ArgError(L, 1, "coroutine");
        if (_routines.TryGetValue(lua_topointer(L, 1), out LuaRoutine routine)) routine.Stop();
        return 0;
    }

    internal void ForgetRoutine(IntPtr key, LuaRoutine routine)
    {
        if (_routines.TryGetValue(key, out LuaRoutine known) && ReferenceEquals(known, routine)) _routines.Remove(key);
    }

    private void StopAllRoutines()
    {
        foreach (LuaRoutine r in _routines.Values.ToArray())
        {
            if (r.IsWaiting) _scheduler.Cancel(r);
            r.Abandon();
        }
        _routines.Clear();
    }
}

public sealed partial class LuaState
{
    /// <summary>A function that calls whatever the global <paramref name="beatName"/> holds with its arguments.</summary>
    internal LuaFunction BeatCaller(string beatName)
    {
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _helpersRef);
            LuaConvert.PushString(L, "beat_caller");
            lua_rawget(L, -2);
            LuaConvert.PushString(L, beatName);
            ProtectedCall(L, 1, 1, top + 1);
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
