/*
 * Builds the push, read and match delegates that LuaConvert<T> keeps in its static fields, by
 * testing typeof(T) down one chain in Build. Kinds that LuaConvert<T>.Read handles inline get
 * readers that call back into it, narrow integers and enums share helpers, and types with no
 * branch of their own are looked up as userdata in the state's object table. The match functions
 * built here score a stack value from 0 to 3 without changing the stack. Pushers registered for a
 * type sit apart in a concurrent map, for values known only as object.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>Chooses, once per type, how values of that type are pushed, read and matched against overloads.</summary>
internal static class LuaConverters
{
    /// <summary>
    /// Keyed by exact runtime type: a value of a derived type does not find its base type's pusher.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Action<LuaState, IntPtr, object>> CustomPushers = new();

    public static void RegisterCustom(Type t, Action<LuaState, IntPtr, object> push, Func<LuaState, IntPtr, int, object> read) =>
        CustomPushers[t] = push;

    /// <summary>
    /// Returns false with nothing pushed when no pusher is registered, so the caller must then push
    /// o another way. Once the map has entries, o must not be null, because its runtime type is the
    /// key.
    /// </summary>
    public static bool TryPushCustom(LuaState s, IntPtr L, object o)
    {
        if (CustomPushers.IsEmpty || !CustomPushers.TryGetValue(o.GetType(), out var push)) return false;
        push(s, L, o);
        return true;
    }

    public static (Action<LuaState, IntPtr, T>, Func<LuaState, IntPtr, int, T>, Func<LuaState, IntPtr, int, int>) Build<T>()
    {
        Build(out Action<LuaState, IntPtr, T> push, out Func<LuaState, IntPtr, int, T> read, out Func<LuaState, IntPtr, int, int> match);
        return (push, read, match);
    }

    private static void Build<T>(out Action<LuaState, IntPtr, T> push, out Func<LuaState, IntPtr, int, T> read, out Func<LuaState, IntPtr, int, int> match)
    {
        Type t = typeof(T);
        // Value types are boxed here. Through LuaConvert<T>.Push, int, double, float, long, bool
        // and LuaByteBuffer never get this far, and a string does so only when null.
        push = (s, L, v) => s.PushObject(v);
        match = MatchNone;

        if (t == typeof(double) || t == typeof(float))
        {
            // Does not recurse: LuaConvert<T>.Read handles these types before it falls back to
            // Reader. A type added to this branch or the next without an inline case there would
            // call itself forever.
            read = (s, L, i) => LuaConvert<T>.Read(s, L, i);
            match = MatchReal;
        }
        else if (t == typeof(int) || t == typeof(long) || t == typeof(bool) || t == typeof(string))
        {
            read = (s, L, i) => LuaConvert<T>.Read(s, L, i);
            match = t == typeof(bool) ? MatchBool : t == typeof(string) ? MatchString : MatchInteger;
        }
        else if (t == typeof(sbyte)) Integer(sbyte.MinValue, sbyte.MaxValue, "sbyte", v => (T)(object)(sbyte)v, v => (sbyte)(object)v, out push, out read, out match);
        else if (t == typeof(byte)) Integer(byte.MinValue, byte.MaxValue, "byte", v => (T)(object)(byte)v, v => (byte)(object)v, out push, out read, out match);
        else if (t == typeof(short)) Integer(short.MinValue, short.MaxValue, "short", v => (T)(object)(short)v, v => (short)(object)v, out push, out read, out match);
        else if (t == typeof(ushort)) Integer(ushort.MinValue, ushort.MaxValue, "ushort", v => (T)(object)(ushort)v, v => (ushort)(object)v, out push, out read, out match);
        else if (t == typeof(char)) Integer(char.MinValue, char.MaxValue, "char", v => (T)(object)(char)v, v => (char)(object)v, out push, out read, out match);
        else if (t == typeof(uint)) Integer(uint.MinValue, uint.MaxValue, "uint", v => (T)(object)(uint)v, v => (uint)(object)v, out push, out read, out match);
        else if (t == typeof(ulong))
        {
            push = (s, L, v) => lua_pushnumber(L, Unsafe.As<T, ulong>(ref v));
            // Has its own check because the long bounds of CheckInteger cannot express the upper
            // half of ulong.
            read = (s, L, i) => { ulong u = LuaConvert.CheckUInt64(L, i); return Unsafe.As<ulong, T>(ref u); };
            match = MatchInteger;
        }
        else if (t == typeof(decimal))
        {
            push = (s, L, v) => lua_pushnumber(L, (double)Unsafe.As<T, decimal>(ref v));
            // The cast from double rounds to about 15 significant digits, so a script's 0.1
            // arrives as exactly 0.1m.
            read = (s, L, i) => { decimal m = (decimal)LuaConvert.CheckNumber(L, i); return Unsafe.As<decimal, T>(ref m); };
            match = MatchReal;
        }
        else if (t.IsEnum) Enum(out push, out read, out match);
        else if (Nullable.GetUnderlyingType(t) is Type inner)
        {
            // The inner type is known only at run time and BuildNullable needs it as a struct type
            // argument, so the method is bound by reflection, once per T.
            var m = typeof(LuaConverters).GetMethod(nameof(BuildNullable), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(inner);
            var args = new object[3];
            // Invoke writes the out parameters back into args in declaration order: push, read,
            // match.
            m.Invoke(null, args);
            push = (Action<LuaState, IntPtr, T>)args[0];
            read = (Func<LuaState, IntPtr, int, T>)args[1];
            match = (Func<LuaState, IntPtr, int, int>)args[2];
        }
        else if (t == typeof(byte[]))
        {
            // Must be tested before the general array branch, which would expect a table instead
            // of a Lua string.
            read = (s, L, i) => (T)(object)LuaConvert.ToBytes(L, i);
            match = MatchBytes;
        }
        else if (t == typeof(LuaByteBuffer))
        {
            read = (s, L, i) => { var b = LuaByteBuffer.Read(L, i); return Unsafe.As<LuaByteBuffer, T>(ref b); };
            match = MatchBytes;
        }
        else if (t == typeof(object))
        {
            read = (s, L, i) => (T)s.ToObject(L, i);
            // Anything fits, but only at 1, so a better typed overload wins: a script string
            // scores 3 for string.
            match = (s, L, i) => 1;
        }
        else if (t == typeof(LuaFunction))
        {
            read = (s, L, i) => (T)(object)s.ReadRef<LuaFunction>(L, i, LuaType.Function, "function");
            // a script function fits a script-function parameter better than a delegate one, which wraps it
            match = (s, L, i) => lua_type(L, i) == (int)LuaType.Function ? 3 : Kind(L, i, LuaType.Function);
        }
        else if (t == typeof(LuaTable))
        {
            read = (s, L, i) => (T)(object)s.ReadRef<LuaTable>(L, i, LuaType.Table, "table");
            match = (s, L, i) => Kind(L, i, LuaType.Table);
        }
        else if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
        {
            // Delegate and MulticastDelegate are excluded above since they declare no Invoke
            // signature to build from; they are read as plain objects.
            read = (s, L, i) => (T)(object)LuaDelegates.Read(s, L, i, t);
            match = (s, L, i) => lua_type(L, i) == (int)LuaType.Function ? 2 : MatchObject<T>(s, L, i);
        }
        else if (t.IsArray && t.GetArrayRank() == 1)
        {
            var m = typeof(LuaConverters).GetMethod(nameof(ArrayReader), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(t.GetElementType()!);
            read = (Func<LuaState, IntPtr, int, T>)m.Invoke(null, null);
            // A table scores only 1 as its elements are not inspected, so a LuaTable parameter, at
            // 2, is preferred. A C# array held as userdata can score 3.
            match = (s, L, i) => lua_type(L, i) == (int)LuaType.Table ? 1 : MatchObject<T>(s, L, i);
        }
        else
        {
            read = ReadObject<T>;
            match = MatchObject<T>;
        }
    }

    /// <summary>
    /// CheckInteger applies the bounds before fromLong narrows, so the cast cannot wrap: for byte,
    /// 255.9 becomes 255 and 256 is refused.
    /// </summary>
    private static void Integer<T>(long min, long max, string kind, Func<long, T> fromLong, Func<T, double> toDouble,
        out Action<LuaState, IntPtr, T> push, out Func<LuaState, IntPtr, int, T> read, out Func<LuaState, IntPtr, int, int> match)
    {
        push = (s, L, v) => lua_pushnumber(L, toDouble(v));
        read = (s, L, i) => fromLong(LuaConvert.CheckInteger(L, i, min, max, kind));
        match = MatchInteger;
    }

    private static void Enum<T>(out Action<LuaState, IntPtr, T> push, out Func<LuaState, IntPtr, int, T> read, out Func<LuaState, IntPtr, int, int> match)
    {
        Type t = typeof(T);
        // The same bits read differently by sign: 200 in a byte enum would come out as -56 if
        // taken as signed.
        bool signed = System.Type.GetTypeCode(System.Enum.GetUnderlyingType(t)) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64;
        // long and ulong have no common type, so each arm converts to double by itself.
        push = (s, L, v) => lua_pushnumber(L, signed ? EnumBits.ToInt64(v) : EnumBits.ToUInt64(v));
        read = (s, L, i) =>
        {
            if (lua_type(L, i) == (int)LuaType.String)
            {
                string name = s.ReadString(L, i);
                // Names are case-sensitive. TryParse also accepts numeric text and comma-separated
                // names.
                if (System.Enum.TryParse(t, name, false, out object parsed)) return (T)parsed;
                throw new LuaArgumentException($"bad argument #{i} ('{name}' is not a name of {t.Name})");
            }
            double d = LuaConvert.CheckNumber(L, i);
            // The cast drops the fraction, so 2.7 selects the value 2.
            return EnumBits.FromInt64<T>((long)d);
        };
        match = (s, L, i) => lua_type(L, i) switch
        {
            (int)LuaType.Number => 2,
            (int)LuaType.String => 1,
            _ => 0,
        };
    }

    private static void BuildNullable<U>(out Action<LuaState, IntPtr, U?> push, out Func<LuaState, IntPtr, int, U?> read, out Func<LuaState, IntPtr, int, int> match)
        where U : struct
    {
        push = (s, L, v) =>
        {
            if (v.HasValue) LuaConvert<U>.Push(s, L, v.Value);
            else lua_pushnil(L);
        };
        // Nil is tested before U's reader sees it; otherwise a bool? would come back as false, as
        // a plain bool does, instead of null.
        read = (s, L, i) => lua_type(L, i) <= (int)LuaType.Nil ? null : LuaConvert<U>.Read(s, L, i);
        match = (s, L, i) => lua_type(L, i) <= (int)LuaType.Nil ? 1 : LuaConvert<U>.Match(s, L, i);
    }

    /// <summary>
    /// A table is copied element by element into a new array, nil gives null, and other values must
    /// be userdata holding an E[]. The index must be positive, because each element pushed would
    /// shift a negative one.
    /// </summary>
    private static Func<LuaState, IntPtr, int, E[]> ArrayReader<E>() => (s, L, i) =>
    {
        int type = lua_type(L, i);
        if (type <= (int)LuaType.Nil) return null;
        if (type == (int)LuaType.Table)
        {
            int n = (int)lua_objlen(L, i);
            var result = new E[n];
            lua_checkstack(L, 2);
            for (int k = 0; k < n; k++)
            {
                // Lua sequences start at 1, so slot k comes from k + 1. The raw read runs no
                // metamethods.
                lua_rawgeti(L, i, k + 1);
                // The element is read at the top as a positive index. The finally pops it even
                // when the read throws, so the stack stays level.
                try { result[k] = LuaConvert<E>.Read(s, L, lua_gettop(L)); }
                catch (LuaArgumentException)
                {
                    // The inner error would give the element's stack position as the argument
                    // number; this one names the real argument and the element.
                    throw new LuaArgumentException($"bad argument #{i} (element {k + 1} is not a {typeof(E).Name})");
                }
                finally { lua_pop(L, 1); }
            }
            return result;
        }
        return ReadObject<E[]>(s, L, i);
    };

    private static T ReadObject<T>(LuaState s, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        if (type <= (int)LuaType.Nil)
        {
            // True for reference types and nullables; a plain struct cannot take nil and throws
            // below.
            if (default(T) is null) return default;
            throw LuaConvert.ArgError(L, i, LuaTypeNames.Of(typeof(T)));
        }
        // The type test also accepts derived classes and interface implementations.
        if (type == (int)LuaType.UserData && s.Objects.TryGet(L, i, out object o) && o is T v) return v;
        throw LuaConvert.ArgError(L, i, LuaTypeNames.Of(typeof(T)));
    }

    private static int MatchObject<T>(LuaState s, IntPtr L, int i)
    {
        int type = lua_type(L, i);
        if (type <= (int)LuaType.Nil) return default(T) is null ? 1 : 0;
        if (type != (int)LuaType.UserData || !s.Objects.TryGet(L, i, out object o)) return 0;
        // The exact runtime type outranks a base class or interface, so the most specific overload
        // wins.
        if (o.GetType() == typeof(T)) return 3;
        return o is T ? 2 : 0;
    }

    private static int Kind(IntPtr L, int i, LuaType want)
    {
        int type = lua_type(L, i);
        if (type == (int)want) return 2;
        return type <= (int)LuaType.Nil ? 1 : 0;
    }

    private static int MatchNone(LuaState s, IntPtr L, int i) => 0;

    /// <summary>
    /// Sits between the two MatchInteger scores: 4 picks int (3 over 2), while 4.5 picks double (2
    /// over 1).
    /// </summary>
    private static int MatchReal(LuaState s, IntPtr L, int i) => lua_type(L, i) == (int)LuaType.Number ? 2 : 0;

    // an integral number prefers an integer parameter, a fraction a real one
    private static int MatchInteger(LuaState s, IntPtr L, int i)
    {
        if (lua_type(L, i) != (int)LuaType.Number) return 0;
        double d = lua_tonumber(L, i);
        return d == Math.Floor(d) ? 3 : 1;
    }

    /// <summary>
    /// Nil scores 1 because CheckBoolean reads it as false.
    /// </summary>
    private static int MatchBool(LuaState s, IntPtr L, int i) => lua_type(L, i) switch
    {
        (int)LuaType.Boolean => 3,
        (int)LuaType.Nil or (int)LuaType.None => 1,
        _ => 0,
    };

    private static int MatchString(LuaState s, IntPtr L, int i) => lua_type(L, i) switch
    {
        (int)LuaType.String => 3,
        (int)LuaType.Number or (int)LuaType.Nil or (int)LuaType.None => 1,
        _ => 0,
    };

    /// <summary>
    /// A string scores 2 here and 3 in MatchString, so a string overload is preferred over a byte
    /// one.
    /// </summary>
    private static int MatchBytes(LuaState s, IntPtr L, int i) => lua_type(L, i) switch
    {
        (int)LuaType.String => 2,
        (int)LuaType.Nil or (int)LuaType.None => 1,
        _ => 0,
    };
}

/// <summary>Enum values to and from their integer bits without boxing.</summary>
internal static class EnumBits
{
    /// <summary>
    /// Chosen by size, so T must be backed by an integer. Signed views extend the sign: the byte
    /// 0xFF gives -1.
    /// </summary>
    public static long ToInt64<T>(T v) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, sbyte>(ref v),
        2 => Unsafe.As<T, short>(ref v),
        4 => Unsafe.As<T, int>(ref v),
        _ => Unsafe.As<T, long>(ref v),
    };

    /// <summary>
    /// Unsigned views fill with zeros: the byte 0xFF gives 255.
    /// </summary>
    public static ulong ToUInt64<T>(T v) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref v),
        2 => Unsafe.As<T, ushort>(ref v),
        4 => Unsafe.As<T, uint>(ref v),
        _ => Unsafe.As<T, ulong>(ref v),
    };

    /// <summary>
    /// Writes only the low bytes that T holds, so signedness does not matter: -1 stores 0xFF in a
    /// one-byte enum, which is -1 or 255 by its underlying type.
    /// </summary>
    public static T FromInt64<T>(long x)
    {
        T r = default;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: Unsafe.As<T, byte>(ref r) = (byte)x; break;
            case 2: Unsafe.As<T, ushort>(ref r) = (ushort)x; break;
            case 4: Unsafe.As<T, uint>(ref r) = (uint)x; break;
            default: Unsafe.As<T, long>(ref r) = x; break;
        }
        return r;
    }
}

internal static class LuaTypeNames
{
    /// <summary>
    /// Type.Name marks generics with a backtick and a count, so List`1 is cut to List for error
    /// messages.
    /// </summary>
    public static string Of(Type t) => t.IsGenericType ? t.Name.Split('`')[0] : t.Name;
}
