/*
 * Exposes LuaJIT's C API to C# as direct native calls and names the numbers that go in and out of
 * it. LuaState and LuaTable drive it in one pattern: note the top, push a function or key and its
 * arguments, run lua_pcall, compare the status with zero, read the result and put the top back
 * with lua_settop. No state is held here; it sits behind the lua_State pointer, so balancing the
 * stack is the caller's job. LuaRuntime.EnsureLoaded runs before the first native call, in the
 * LuaState constructor.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewright.Lua.Native;

/// <summary>Lua 5.1 type tags as LuaJIT reports them (cdata is LuaJIT's own).</summary>
public enum LuaType
{
    /// <summary>
    /// What lua_type gives for an index past the top; Nil, in contrast, is a real slot that holds
    /// nil.
    /// </summary>
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserData = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    UserData = 7,
    Thread = 8,
    /// <summary>
    /// Not contiguous with Thread. LuaTable.GetPath steps only through Table and UserData, so a
    /// cdata value ends a path with null.
    /// </summary>
    CData = 10,
}

/// <summary>
/// The Lua 5.1 C API of LuaJIT. Every entry resolves against the runtime that <see cref="LuaRuntime"/> loads
/// globally, so native modules and we share one set of symbols. Only calls that cannot raise a Lua error are
/// safe outside a protected call; the state code keeps to those.
/// </summary>
public static unsafe partial class LuaNative
{
    internal const string Lib = "luajit";

    /// <summary>
    /// Pseudo-indices address no stack slot, so they stay valid however the top moves.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// As nresults it keeps all results; the caller counts them from the change in the top, as
    /// CollectResults does.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// luaL_ref returns this for nil and stores nothing; luaL_unref ignores negative references.
    /// </summary>
    public const int LUA_REFNIL = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_MINSTACK = 20;

    public const int LUA_OK = 0;
    /// <summary>
    /// Not an error: it comes from lua_resume and lua_status, while the codes from LUA_ERRRUN up
    /// are failures.
    /// </summary>
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    /// <summary>
    /// The remainder below one kilobyte: 2500 bytes in use read as 2 from LUA_GCCOUNT and 452 from
    /// here.
    /// </summary>
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    /// <summary>
    /// Upvalues are numbered from 1 and count down from the globals index: upvalue 1 is -10003.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // state
    [LibraryImport(Lib)] public static partial IntPtr luaL_newstate();
    /// <summary>
    /// Runs pending finalizers, which can call back into C#, so callback handles must outlive this
    /// call.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_close(IntPtr L);
    [LibraryImport(Lib)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(Lib)] public static partial IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    [LibraryImport(Lib)] public static partial IntPtr lua_newthread(IntPtr L);
    [LibraryImport(Lib)] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(Lib)] public static partial int lua_status(IntPtr L);
    [LibraryImport(Lib)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);
    [LibraryImport(Lib)] public static partial int lua_gc(IntPtr L, int what, int data);

    // stack
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    /// <summary>
    /// SuppressGCTransition skips the runtime's thread-mode switch, which is allowed only for short
    /// calls that never block or re-enter managed code. lua_pcall, lua_gc and lua_close can reach
    /// C# callbacks, so they must not carry it.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_remove(IntPtr L, int idx);
    /// <summary>
    /// Moves the top value down to idx and shifts the rest up; ProtectedCall uses it to slide the
    /// handler beneath the function.
    /// </summary>
    [LibraryImport(Lib)] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_replace(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_checkstack(IntPtr L, int sz);

    // reading
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    /// <summary>
    /// Sets isnum to tell a real 0 from a failed conversion, which lua_tonumber also returns as 0.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [LibraryImport(Lib), SuppressGCTransition] public static partial long lua_tointeger(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Turns a number into a string in its slot, which would confuse lua_next if done to a key. The
    /// bytes belong to Lua, so copy them before popping the value.
    /// </summary>
    [LibraryImport(Lib)] public static partial byte* lua_tolstring(IntPtr L, int idx, nuint* len);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial nuint lua_objlen(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int a, int b);
    [LibraryImport(Lib)] public static partial int lua_iscfunction(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_typename(IntPtr L, int tp);

    // pushing
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, long n);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    /// <summary>
    /// Stores only the address; Lua neither owns nor frees what it points to.
    /// </summary>
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [LibraryImport(Lib)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(Lib)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(Lib)] public static partial int lua_pushthread(IntPtr L);

    // tables: only the raw forms, which run no metamethods and so cannot raise script errors
    [LibraryImport(Lib)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(Lib)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    /// <summary>
    /// Pops a key and pushes the next key and its value, or pushes nothing and returns 0. Pop only
    /// the value between rounds, since the key drives the next one.
    /// </summary>
    [LibraryImport(Lib)] public static partial int lua_next(IntPtr L, int idx);
    [LibraryImport(Lib), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial int lua_setmetatable(IntPtr L, int idx);
    [LibraryImport(Lib)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint size);

    // calls and chunks
    [LibraryImport(Lib)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>
    /// Leaves the compiled function on the stack without running it, or an error message when the
    /// status is not 0; name must end in a zero byte.
    /// </summary>
    [LibraryImport(Lib)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, byte* name);

    // references
    [LibraryImport(Lib)] public static partial int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// The freed number is reused by later luaL_ref calls, so releasing it twice could make two
    /// owners share one slot.
    /// </summary>
    [LibraryImport(Lib)] public static partial void luaL_unref(IntPtr L, int t, int r);

    /// <summary>
    /// A negative index names the new top: popping 2 passes -3, so the third value from the top
    /// becomes the last.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_getref(IntPtr L, int reference) => lua_rawgeti(L, LUA_REGISTRYINDEX, reference);

    /// <summary>Pushes a string given as UTF-8 bytes; the bytes are copied once, into the Lua string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        // An empty span pins to a null pointer, but with length 0 no byte is read and an empty
        // string is pushed.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }
}
