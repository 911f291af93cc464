/*
 * Pushes one to four typed arguments and, when a push throws, has LuaState.AbandonTypedCall clean
 * up before rethrowing. Safe names the types that need no such guard. The count handed over covers
 * completed pushes only, so a push that fails must leave nothing of its own behind.
 */
using System.Runtime.CompilerServices;

namespace Tidewright.Lua;

/// <summary>
/// Argument pushes for the typed calls. Numbers, booleans, strings and byte buffers cannot fail, so their
/// calls carry no exception handler; other kinds push under one that pops what was pushed if a push fails.
/// </summary>
internal static class LuaPushes
{
    /// <summary>
    /// A type belongs here only if its push cannot throw; otherwise earlier arguments would stay on
    /// the stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Safe<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(long)
        || typeof(T) == typeof(bool) || typeof(T) == typeof(LuaByteBuffer) || typeof(T) == typeof(string);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Guarded<T1>(LuaState s, IntPtr L, T1 a1)
    {
        // The count is 0 because the only push is the one that failed.
        try { LuaConvert<T1>.Push(s, L, a1); }
        catch { LuaState.AbandonTypedCall(L, 0); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Guarded<T1, T2>(LuaState s, IntPtr L, T1 a1, T2 a2)
    {
        int pushed = 0;
        try
        {
            LuaConvert<T1>.Push(s, L, a1); pushed++;
            // Not counted, as nothing after it can throw.
            LuaConvert<T2>.Push(s, L, a2);
        }
        catch { LuaState.AbandonTypedCall(L, pushed); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Guarded<T1, T2, T3>(LuaState s, IntPtr L, T1 a1, T2 a2, T3 a3)
    {
        int pushed = 0;
        try
        {
            LuaConvert<T1>.Push(s, L, a1); pushed++;
            LuaConvert<T2>.Push(s, L, a2); pushed++;
            LuaConvert<T3>.Push(s, L, a3);
        }
        catch { LuaState.AbandonTypedCall(L, pushed); throw; }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Guarded<T1, T2, T3, T4>(LuaState s, IntPtr L, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        // If a3 fails, pushed is 2: a1 and a2 are dropped and a4 is never reached.
        int pushed = 0;
        try
        {
            LuaConvert<T1>.Push(s, L, a1); pushed++;
            LuaConvert<T2>.Push(s, L, a2); pushed++;
            LuaConvert<T3>.Push(s, L, a3); pushed++;
            LuaConvert<T4>.Push(s, L, a4);
        }
        catch { LuaState.AbandonTypedCall(L, pushed); throw; }
    }
}
