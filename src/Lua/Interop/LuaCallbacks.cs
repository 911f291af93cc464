using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tidewright.Engine;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>A C# function with raw access to the script stack: reads its arguments, pushes results, returns their count.</summary>
public delegate int LuaCFunction(IntPtr L);

/// <summary>
/// Something a script can call. The native entry point finds it through a GCHandle kept in upvalue 1 of
/// the C closure, so one unmanaged entry serves every bound member.
/// </summary>
internal abstract class LuaCallback
{
    public readonly LuaState State;
    public readonly string Name;

    protected LuaCallback(LuaState state, string name)
    {
        State = state;
        Name = name;
    }

    public abstract int Invoke(IntPtr L);
}

/// <summary>Calls another callback with only the first of the arguments it was given.</summary>
internal sealed class FirstArgumentCallback : LuaCallback
{
    private readonly LuaCallback _inner;
    public FirstArgumentCallback(LuaCallback inner) : base(inner.State, inner.Name) { _inner = inner; }

    public override int Invoke(IntPtr L)
    {
        if (lua_gettop(L) > 1) lua_settop(L, 1);
        return _inner.Invoke(L);
    }
}

internal sealed class DelegateCallback : LuaCallback
{
    private readonly LuaCFunction _fn;
    public DelegateCallback(LuaState state, string name, LuaCFunction fn) : base(state, name) { _fn = fn; }
    public override int Invoke(IntPtr L) => _fn(L);
}

/// <summary>
/// The unmanaged entry points. A Lua error must never unwind a managed frame, so nothing here raises one:
/// a failure returns the error marker and a message, which the Lua-side wrapper turns into error().
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>A unique light userdata: first result of a call that failed on the C# side.</summary>
    public static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    public static readonly IntPtr DispatchEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;
    public static readonly IntPtr FinalizerEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Finalize;
    public static readonly IntPtr PanicEntry = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Panic;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        LuaCallback cb = null;
        try
        {
            cb = (LuaCallback)GCHandle.FromIntPtr(lua_touserdata(L, lua_upvalueindex(1))).Target;
            LuaState s = cb.State;
            IntPtr outer = s.CurrentL;
            s.CurrentL = L;
            s.CallbackDepth++;
            try
            {
                // each crossing holds native and managed frames; past this the thread's stack would run out
                if (s.CallbackDepth > LuaState.MaxCallDepth)
                    throw new LuaException($"calls between scripts and C# nest more than {LuaState.MaxCallDepth} deep (at {cb.Name})");
                return cb.Invoke(L);
            }
            finally
            {
                s.CallbackDepth--;
                s.CurrentL = outer;
            }
        }
        catch (Exception e)
        {
            return PushError(L, cb, e);
        }
    }

    // The wrappers raise the message at the level given third: a script's own error passing back through
    // C# is raised again unchanged (level 0), so it keeps one position and one traceback however often it crosses.
    private static int PushError(IntPtr L, LuaCallback cb, Exception e)
    {
        try
        {
            lua_checkstack(L, 3);
            lua_pushlightuserdata(L, ErrorMarker);
            LuaConvert.PushString(L, Describe(cb, e));
            if (Unwrap(e) is not LuaException { FromScript: true }) return 2;
            lua_pushnumber(L, 0);
            return 3;
        }
        catch (Exception)
        {
            // nothing sensible left to report; give the marker alone so the wrapper still raises
            lua_pushlightuserdata(L, ErrorMarker);
            return 1;
        }
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: not null } tie ? tie.InnerException : e;

    internal static string Describe(LuaCallback cb, Exception e)
    {
        e = Unwrap(e);
        return e switch
        {
            LuaArgumentException when cb != null => NameArgument(e.Message, cb.Name),
            DestroyedObjectException when cb != null => $"{cb.Name}: {e.Message}",
            LuaArgumentException => e.Message,
            LuaException => e.Message,
            _ when cb != null => $"{cb.Name}: {e.GetType().Name}: {e.Message}",
            _ => $"{e.GetType().Name}: {e.Message}",
        };
    }

    // "bad argument #2 (...)" from a reader becomes "bad argument #2 to 'Type.Member' (...)", as Lua words it
    private static string NameArgument(string msg, string name)
    {
        const string Bad = "bad argument #";
        if (!msg.StartsWith(Bad, StringComparison.Ordinal)) return msg;
        int space = msg.IndexOf(' ', Bad.Length);
        return space < 0 ? msg : msg.Substring(0, space) + $" to '{name}'" + msg.Substring(space);
    }

    /// <summary>__gc of our userdata: frees the object slot. Runs during collection, so it must never fail.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Finalize(IntPtr L)
    {
        try
        {
            var translator = (ObjectTranslator)GCHandle.FromIntPtr(lua_touserdata(L, lua_upvalueindex(1))).Target;
            translator.Collect(L, 1);
        }
        catch (Exception)
        {
            // a slot that cannot be freed only leaks; raising here would abort the collector
        }
        return 0;
    }

    /// <summary>An error outside any protected call ends the process; say why before it does.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Panic(IntPtr L)
    {
        try
        {
            string msg = LuaConvert.ToStringRaw(L, -1) ?? "(non-string error)";
            Log.Error("Lua panic (error outside a protected call): " + msg);
        }
        catch (Exception)
        {
        }
        return 0;
    }
}
