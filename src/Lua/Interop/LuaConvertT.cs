using System.Runtime.CompilerServices;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// Typed pushing and reading without boxing. The common kinds are tested by typeof(T), which the JIT folds
/// for value types, so a call such as Call&lt;string, int, LuaByteBuffer&gt; compiles to the bare API calls;
/// everything else goes through delegates chosen once per type.
/// </summary>
public static unsafe class LuaConvert<T>
{
    // field initializers, not a static constructor: the type stays beforefieldinit, so shared generic code
    // calling Push or Read pays no class-initialization check per call
    private static readonly (Action<LuaState, IntPtr, T> Push, Func<LuaState, IntPtr, int, T> Read, Func<LuaState, IntPtr, int, int> Match) Built =
        LuaConverters.Build<T>();

    internal static Action<LuaState, IntPtr, T> Pusher = Built.Push;
    internal static Func<LuaState, IntPtr, int, T> Reader = Built.Read;
    internal static Func<LuaState, IntPtr, int, int> Matcher = Built.Match;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaState s, IntPtr L, T v)
    {
        if (typeof(T).IsValueType)
        {
            if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref v));
            else if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
            else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
            else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref v));
            else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
            else if (typeof(T) == typeof(LuaByteBuffer)) Unsafe.As<T, LuaByteBuffer>(ref v).Push(L);
            else Pusher(s, L, v);
        }
        // reference types share one compiled body; a type test needs no lookup of T there
        else if (v is string str) s.PushedStrings.Push(L, str);
        else PushOther(s, L, v);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushOther(LuaState s, IntPtr L, T v) => Pusher(s, L, v);

    /// <summary>Reads the value at a (positive) stack index; throws <see cref="LuaArgumentException"/> on a wrong kind.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Read(LuaState s, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double))
        {
            double d = LuaConvert.CheckNumber(L, idx);
            return Unsafe.As<double, T>(ref d);
        }
        if (typeof(T) == typeof(int))
        {
            int i = (int)LuaConvert.CheckInteger(L, idx, int.MinValue, int.MaxValue, "int");
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(float))
        {
            float f = (float)LuaConvert.CheckNumber(L, idx);
            return Unsafe.As<float, T>(ref f);
        }
        if (typeof(T) == typeof(long))
        {
            long l = LuaConvert.CheckInteger(L, idx, long.MinValue, long.MaxValue, "long");
            return Unsafe.As<long, T>(ref l);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = LuaConvert.CheckBoolean(L, idx);
            return Unsafe.As<bool, T>(ref b);
        }
        if (typeof(T) == typeof(string))
        {
            string str = s.ReadString(L, idx);
            return Unsafe.As<string, T>(ref str);
        }
        return Reader(s, L, idx);
    }

    /// <summary>How well the value at idx fits T: 0 not at all, 1 only by coercion or as nil, 2 well, 3 exactly.</summary>
    public static int Match(LuaState s, IntPtr L, int idx) => Matcher(s, L, idx);

    /// <summary>Replaces how T crosses the boundary (e.g. a vector as a script table). Must be set before use.</summary>
    public static void Register(Action<LuaState, IntPtr, T> push, Func<LuaState, IntPtr, int, T> read, Func<LuaState, IntPtr, int, int> match)
    {
        Pusher = push ?? throw new ArgumentNullException(nameof(push));
        Reader = read ?? throw new ArgumentNullException(nameof(read));
        Matcher = match ?? ((_, _, _) => 1);
        LuaConverters.RegisterCustom(typeof(T), (s, L, o) => push(s, L, (T)o), (s, L, i) => read(s, L, i));
    }
}
