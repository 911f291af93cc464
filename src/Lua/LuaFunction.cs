using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// A script function held from C#. The typed overloads push their arguments without boxing and allocate
/// nothing: Call&lt;T1..T4&gt; drops the results, Invoke&lt;T1..T4, TResult&gt; reads the first one.
/// <see cref="Call(object[])"/> takes an argument array and returns every result (pass an explicit array
/// to reach it with four or fewer arguments, since the typed Call is the better match). Every call is protected: a script
/// error comes back as a <see cref="LuaException"/> carrying the script traceback.
/// </summary>
public sealed class LuaFunction : LuaBaseRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls with any arguments and returns every result (an empty array for none).</summary>
    public object[] Call(params object[] args)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int n = args?.Length ?? 0;
        int top = s.BeginCall(L, reference, n);
        try
        {
            for (int i = 0; i < n; i++) s.PushObject(L, args[i]);
            s.EndCall(L, n, LUA_MULTRET, top);
            return s.CollectResults(L, top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Call()
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        s.EndTypedCall(L, 0);
    }

    public void Call<T1>(T1 a1)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>()) LuaConvert<T1>.Push(s, L, a1);
        else LuaPushes.Guarded(s, L, a1);
        s.EndTypedCall(L, 1);
    }

    public void Call<T1, T2>(T1 a1, T2 a2)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>() && LuaPushes.Safe<T2>())
        {
            LuaConvert<T1>.Push(s, L, a1);
            LuaConvert<T2>.Push(s, L, a2);
        }
        else LuaPushes.Guarded(s, L, a1, a2);
        s.EndTypedCall(L, 2);
    }

    public void Call<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>() && LuaPushes.Safe<T2>() && LuaPushes.Safe<T3>())
        {
            LuaConvert<T1>.Push(s, L, a1);
            LuaConvert<T2>.Push(s, L, a2);
            LuaConvert<T3>.Push(s, L, a3);
        }
        else LuaPushes.Guarded(s, L, a1, a2, a3);
        s.EndTypedCall(L, 3);
    }

    public void Call<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>() && LuaPushes.Safe<T2>() && LuaPushes.Safe<T3>() && LuaPushes.Safe<T4>())
        {
            LuaConvert<T1>.Push(s, L, a1);
            LuaConvert<T2>.Push(s, L, a2);
            LuaConvert<T3>.Push(s, L, a3);
            LuaConvert<T4>.Push(s, L, a4);
        }
        else LuaPushes.Guarded(s, L, a1, a2, a3, a4);
        s.EndTypedCall(L, 4);
    }

    public TResult Invoke<TResult>()
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        return s.EndTypedCall<TResult>(L, 0);
    }

    public TResult Invoke<T1, TResult>(T1 a1)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>()) LuaConvert<T1>.Push(s, L, a1);
        else LuaPushes.Guarded(s, L, a1);
        return s.EndTypedCall<TResult>(L, 1);
    }

    public TResult Invoke<T1, T2, TResult>(T1 a1, T2 a2)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>() && LuaPushes.Safe<T2>())
        {
            LuaConvert<T1>.Push(s, L, a1);
            LuaConvert<T2>.Push(s, L, a2);
        }
        else LuaPushes.Guarded(s, L, a1, a2);
        return s.EndTypedCall<TResult>(L, 2);
    }

    public TResult Invoke<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>() && LuaPushes.Safe<T2>() && LuaPushes.Safe<T3>())
        {
            LuaConvert<T1>.Push(s, L, a1);
            LuaConvert<T2>.Push(s, L, a2);
            LuaConvert<T3>.Push(s, L, a3);
        }
        else LuaPushes.Guarded(s, L, a1, a2, a3);
        return s.EndTypedCall<TResult>(L, 3);
    }

    public TResult Invoke<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        s.BeginTypedCall(L, reference);
        if (LuaPushes.Safe<T1>() && LuaPushes.Safe<T2>() && LuaPushes.Safe<T3>() && LuaPushes.Safe<T4>())
        {
            LuaConvert<T1>.Push(s, L, a1);
            LuaConvert<T2>.Push(s, L, a2);
            LuaConvert<T3>.Push(s, L, a3);
            LuaConvert<T4>.Push(s, L, a4);
        }
        else LuaPushes.Guarded(s, L, a1, a2, a3, a4);
        return s.EndTypedCall<TResult>(L, 4);
    }

    /// <summary>A delegate of type TDelegate that calls this function; it keeps the function alive while it lives.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)LuaDelegates.Create(typeof(TDelegate), this);

    /// <summary>
    /// The script function a delegate calls when it was made from one (by <see cref="ToDelegate{TDelegate}"/>, or
    /// from a script function passed for a delegate parameter); null for any other delegate. Whoever holds such
    /// a delegate may release the function with it once the delegate will not be called again.
    /// </summary>
    public static LuaFunction Behind(Delegate d) => d is not null && LuaDelegates.TryGet(d, out LuaFunction fn) ? fn : null;

    public override string ToString() => IsAlive ? $"LuaFunction(ref {reference})" : "LuaFunction(released)";
}
