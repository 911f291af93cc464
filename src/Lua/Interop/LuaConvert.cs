using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>Pushing and reading the plain kinds: numbers, booleans, strings, byte strings.</summary>
internal static unsafe class LuaConvert
{
    private const int StackLimit = 512;

    public static void PushString(IntPtr L, string s)
    {
        if (s is null) lua_pushnil(L);
        else PushString(L, s.AsSpan());
    }

    /// <summary>Pushes text as a Lua string; only short texts are encoded on the stack, whatever the input's size.</summary>
    public static void PushString(IntPtr L, ReadOnlySpan<char> s)
    {
        if (s.Length <= StackLimit / 3)
        {
            int room = s.Length * 3;
            byte* buf = stackalloc byte[room];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, room));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(s);
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>The string at idx as UTF-8 text, without coercing numbers; null when it is not a string.</summary>
    public static string ToStringRaw(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != (int)LuaType.String) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of the string at idx, or null when it is not a string (numbers are not coerced).</summary>
    public static ReadOnlySpan<byte> StringSpan(IntPtr L, int idx, out bool isString)
    {
        isString = false;
        if (lua_type(L, idx) != (int)LuaType.String) return default;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        if (p == null) return default;
        isString = true;
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    public static string TypeName(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t switch
        {
            (int)LuaType.None => "no value",
            (int)LuaType.Nil => "nil",
            (int)LuaType.Boolean => "boolean",
            (int)LuaType.LightUserData => "userdata",
            (int)LuaType.Number => "number",
            (int)LuaType.String => "string",
            (int)LuaType.Table => "table",
            (int)LuaType.Function => "function",
            (int)LuaType.UserData => "userdata",
            (int)LuaType.Thread => "thread",
            (int)LuaType.CData => "cdata",
            _ => "unknown",
        };
    }

    public static LuaArgumentException ArgError(IntPtr L, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {TypeName(L, idx)})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int idx)
    {
        int ok;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw ArgError(L, idx, "number");
        return d;
    }

    /// <summary>
    /// A script number for an integer slot: truncated toward zero like the Lua 5.1 API does, and refused when
    /// it is out of range or not a number at all (NaN). Integers beyond 2^53 have already lost precision as doubles.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInteger(IntPtr L, int idx, long min, long max, string kind)
    {
        double d = CheckNumber(L, idx);
        if (!(d >= min && d < max + 1.0)) throw new LuaArgumentException($"bad argument #{idx} (number {d} does not fit {kind})");
        return (long)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong CheckUInt64(IntPtr L, int idx)
    {
        double d = CheckNumber(L, idx);
        if (!(d >= 0 && d < 18446744073709551616.0)) throw new LuaArgumentException($"bad argument #{idx} (number {d} does not fit ulong)");
        return (ulong)d;
    }

    public static bool CheckBoolean(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == (int)LuaType.Boolean) return lua_toboolean(L, idx) != 0;
        if (t <= (int)LuaType.Nil) return false;
        throw ArgError(L, idx, "boolean");
    }

    public static byte[] ToBytes(IntPtr L, int idx)
    {
        ReadOnlySpan<byte> span = StringSpan(L, idx, out bool ok);
        if (ok) return span.ToArray();
        if (lua_type(L, idx) <= (int)LuaType.Nil) return null;
        throw ArgError(L, idx, "string");
    }
}

/// <summary>
/// A small cache of the strings read from the script side, keyed by the Lua string's address and checked
/// byte for byte, so reading the same short string again (event names, keys) allocates nothing.
/// </summary>
internal sealed unsafe class LuaStringCache
{
    private const int Size = 512;
    private const int MaxLength = 64;

    private struct Entry
    {
        public IntPtr Ptr;
        public byte[] Bytes;
        public string Value;
    }

    private readonly Entry[] _entries = new Entry[Size];

    public string Get(byte* p, int len)
    {
        if (len == 0) return "";
        if (len > MaxLength) return Encoding.UTF8.GetString(p, len);
        ref Entry e = ref _entries[(int)(((ulong)p >> 4) ^ (ulong)len) & (Size - 1)];
        var span = new ReadOnlySpan<byte>(p, len);
        if (e.Ptr == (IntPtr)p && e.Bytes is not null && span.SequenceEqual(e.Bytes)) return e.Value;
        string s = Encoding.UTF8.GetString(span);
        e.Ptr = (IntPtr)p;
        e.Bytes = span.ToArray();
        e.Value = s;
        return s;
    }
}

/// <summary>
/// Lua strings for the short C# strings pushed most often (event names, keys), kept in the registry so a
/// repeated push is one registry read instead of an encode and an intern lookup. Keyed by the C# string's
/// identity (its address, checked by reference); a slot goes to a new string after a few misses.
/// </summary>
internal sealed class LuaStringPushCache
{
    private const int Size = 256;
    private const int MaxLength = 48;
    private const int MissesBeforeReplace = 4;

    private struct Entry
    {
        public string Str;
        public int Ref;
        public int Misses;
    }

    private readonly Entry[] _entries = new Entry[Size];

    public void Push(IntPtr L, string str)
    {
        if (str is null || str.Length > MaxLength)
        {
            LuaConvert.PushString(L, str);
            return;
        }
        // the object's address is the cheapest key; a string moved by the collector only misses once
        nint addr = Unsafe.As<string, nint>(ref str);
        ref Entry e = ref _entries[(int)((addr >> 4) ^ (addr >> 12)) & (Size - 1)];
        if (ReferenceEquals(e.Str, str))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, e.Ref);
            return;
        }
        LuaConvert.PushString(L, str);
        if (e.Str is not null && ++e.Misses <= MissesBeforeReplace) return;
        if (e.Ref > 0) luaL_unref(L, LUA_REGISTRYINDEX, e.Ref);
        lua_pushvalue(L, -1);
        e.Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        e.Str = str;
        e.Misses = 0;
    }

    public void Clear() => Array.Clear(_entries);
}
