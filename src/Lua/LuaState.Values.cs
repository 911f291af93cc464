using Tidewright.Engine;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

public sealed unsafe partial class LuaState
{
    /// <summary>Pushes any C# value: numbers, booleans, strings, bytes, handles, delegates, objects as userdata.</summary>
    public void PushObject(IntPtr L, object o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case string s: PushedStrings.Push(L, s); return;
            case double d: lua_pushnumber(L, d); return;
            case int i: lua_pushnumber(L, i); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushnumber(L, l); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case LuaByteBuffer buf: buf.Push(L); return;
            case byte[] bytes: new LuaByteBuffer(bytes).Push(L); return;
            case LuaBaseRef r:
                if (!ReferenceEquals(r.State, this)) throw new LuaException("a script value cannot move between Lua states");
                r.Push(L);
                return;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); return;
            case uint u: lua_pushnumber(L, u); return;
            case short sh: lua_pushnumber(L, sh); return;
            case ushort us: lua_pushnumber(L, us); return;
            case byte by: lua_pushnumber(L, by); return;
            case sbyte sb: lua_pushnumber(L, sb); return;
            case ulong ul: lua_pushnumber(L, ul); return;
            case char c: lua_pushnumber(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
            case LuaCFunction fn: PushWrapped(L, new DelegateCallback(this, fn.Method.Name, fn)); return;
            case Delegate dl when LuaDelegates.TryGetFunction(dl, this, out LuaFunction wrapped): wrapped.Push(L); return;
            // the engine's destroyed objects read as absent to scripts, as they do to C#
            case EngineObject eo when !EngineObject.IsAlive(eo): lua_pushnil(L); return;
        }
        if (LuaConverters.TryPushCustom(this, L, o)) return;
        Objects.Push(L, o);
    }

    public void PushObject(object o) => PushObject(CurrentL, o);

    // IsNil's question for a userdata a script still holds: is it an engine object destroyed since?
    private int IsDestroyedObject(IntPtr L)
    {
        lua_pushboolean(L, Objects.TryGet(L, 1, out object o) && o is EngineObject { IsDestroyed: true } ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// The value at idx as a C# object: nil is null, numbers are doubles (integers beyond 2^53 are not exact),
    /// strings are strings, tables and functions come as handles to release, our userdata as its object.
    /// </summary>
    public object ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case (int)LuaType.None:
            case (int)LuaType.Nil:
                return null;
            case (int)LuaType.Boolean: return lua_toboolean(L, idx) != 0;
            case (int)LuaType.Number: return lua_tonumber(L, idx);
            case (int)LuaType.String: return ReadString(L, idx);
            case (int)LuaType.Table: return new LuaTable(this, RefValue(L, idx));
            case (int)LuaType.Function: return new LuaFunction(this, RefValue(L, idx));
            case (int)LuaType.LightUserData: return lua_touserdata(L, idx);
            case (int)LuaType.UserData:
                if (Objects.TryGet(L, idx, out object o)) return o;
                return new LuaValueRef(this, RefValue(L, idx));
            default:
                return new LuaValueRef(this, RefValue(L, idx));
        }
    }

    /// <summary>A string argument: strings as they are, numbers in Lua's own format, nil as null.</summary>
    internal string ReadString(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == (int)LuaType.String)
        {
            nuint len;
            byte* p = lua_tolstring(L, idx, &len);
            return Strings.Get(p, (int)len);
        }
        if (t <= (int)LuaType.Nil) return null;
        if (t == (int)LuaType.Number)
        {
            // format a copy, so the argument itself stays a number
            lua_pushvalue(L, idx);
            nuint len;
            byte* p = lua_tolstring(L, -1, &len);
            string s = Strings.Get(p, (int)len);
            lua_pop(L, 1);
            return s;
        }
        throw LuaConvert.ArgError(L, idx, "string");
    }

    internal T ReadRef<T>(IntPtr L, int idx, LuaType want, string kind) where T : LuaBaseRef
    {
        int t = lua_type(L, idx);
        if (t <= (int)LuaType.Nil) return null;
        if (t != (int)want) throw LuaConvert.ArgError(L, idx, kind);
        int r = RefValue(L, idx);
        return want == LuaType.Function ? (T)(LuaBaseRef)new LuaFunction(this, r) : (T)(LuaBaseRef)new LuaTable(this, r);
    }

    // ---- dotted global paths ----------------------------------------------------------------------------

    /// <summary>
    /// Pushes the value at a dotted path of globals ("Event.Brocast"), or nil. Tables without a metatable are
    /// read raw; others go through a protected read, so a failing __index is logged and reads as missing.
    /// </summary>
    internal bool PushPath(IntPtr L, string path, bool logErrors = true)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            ReadOnlySpan<char> key = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            int t = lua_type(L, -1);
            if (t != (int)LuaType.Table && t != (int)LuaType.UserData)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return false;
            }
            LuaConvert.PushString(L, key);
            if (!GetField(L, path, logErrors))
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return false;
            }
            lua_remove(L, -2);
            if (dot < 0) break;
            start = dot + 1;
        }
        return lua_type(L, -1) != (int)LuaType.Nil;
    }

    /// <summary>A name as a log line quotes it: a long one by its start and its length.</summary>
    internal static string Shown(string name)
    {
        const int Max = 200;
        if (name is null || name.Length <= Max) return name;
        int cut = char.IsHighSurrogate(name[Max - 1]) ? Max - 1 : Max;
        return $"{name.AsSpan(0, cut)}... ({name.Length} characters)";
    }

    /// <summary>Stack: container, key. Replaces the key with container[key]; false (value nil) when the read failed.</summary>
    internal bool GetField(IntPtr L, string what, bool logErrors)
    {
        if (lua_type(L, -2) == (int)LuaType.Table)
        {
            lua_pushvalue(L, -1);
            lua_rawget(L, -3);
            if (lua_type(L, -1) != (int)LuaType.Nil)
            {
                lua_remove(L, -2);
                return true;
            }
            if (lua_getmetatable(L, -3) == 0)
            {
                lua_remove(L, -2);
                return true;
            }
            lua_pop(L, 2);
        }
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, GetTableRef);
        lua_pushvalue(L, top - 1);
        lua_pushvalue(L, top);
        int status = lua_pcall(L, 2, 1, 0);
        if (status != 0)
        {
            if (logErrors) Log.Error($"Reading {Shown(what)} failed: {ErrorText(L, -1, status)}");
            lua_settop(L, top - 1);
            lua_pushnil(L);
            return false;
        }
        lua_remove(L, top);
        return true;
    }

    /// <summary>Stack: container, key, value. Sets container[key] = value (protected when metamethods may run); pops key and value.</summary>
    internal void SetField(IntPtr L)
    {
        if (lua_type(L, -3) == (int)LuaType.Table)
        {
            if (lua_getmetatable(L, -3) == 0)
            {
                int kt = lua_type(L, -2);
                if (kt == (int)LuaType.Nil) throw new LuaException("table index is nil");
                if (kt == (int)LuaType.Number && double.IsNaN(lua_tonumber(L, -2))) throw new LuaException("table index is NaN");
                lua_rawset(L, -3);
                return;
            }
            lua_pop(L, 1);
        }
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SetTableRef);
        lua_pushvalue(L, top - 2);
        lua_pushvalue(L, top - 1);
        lua_pushvalue(L, top);
        ProtectedCall(L, 3, 0, top);
        lua_settop(L, top - 2);
    }

    /// <summary>The function at a dotted global path, or null; a miss is logged unless told not to.</summary>
    public LuaFunction GetFunction(string fullPath, bool logMiss = true)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            PushPath(L, fullPath);
            if (lua_type(L, -1) != (int)LuaType.Function)
            {
                if (logMiss) Log.Error($"Lua function {Shown(fullPath)} does not exist");
                return null;
            }
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The table at a dotted global path, or null; a miss is logged unless told not to.</summary>
    public LuaTable GetTable(string fullPath, bool logMiss = true)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            PushPath(L, fullPath);
            if (lua_type(L, -1) != (int)LuaType.Table)
            {
                if (logMiss) Log.Error($"Lua table {Shown(fullPath)} does not exist");
                return null;
            }
            return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>
    /// Calls the function at a dotted global path with the arguments and returns its results; null (after
    /// logging the miss) when there is no such function. A script error throws <see cref="LuaException"/>.
    /// </summary>
    public object[] CallFunction(string fullPath, params object[] args)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        if (_deadCount != 0) DrainDeadRefs(L);
        int top = lua_gettop(L);
        try
        {
            int n = args?.Length ?? 0;
            if (lua_checkstack(L, n + 3) == 0) throw new LuaException("the Lua stack cannot grow for this call");
            PushPath(L, fullPath);
            if (lua_type(L, -1) != (int)LuaType.Function)
            {
                Log.Error($"Lua function {Shown(fullPath)} does not exist");
                return null;
            }
            for (int i = 0; i < n; i++) PushObject(L, args[i]);
            ProtectedCall(L, n, LUA_MULTRET, top);
            return CollectResults(L, top);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ---- typed calls by path: the arguments pushed without boxing, the results dropped, nothing allocated ----

    /// <summary>
    /// Calls the function at a dotted global path with typed arguments and drops its results; a miss is logged and
    /// nothing is called, as with <see cref="CallFunction"/>. A script error throws <see cref="LuaException"/>.
    /// </summary>
    public void CallPath<T1>(string fullPath, T1 a1)
    {
        IntPtr L = BeginPathCall(out int top);
        try
        {
            if (!PushPathFunction(L, fullPath, 1)) return;
            LuaConvert<T1>.Push(this, L, a1);
            EndPathCall(L, 1, top);
        }
        finally { lua_settop(L, top); }
    }

    public void CallPath<T1, T2>(string fullPath, T1 a1, T2 a2)
    {
        IntPtr L = BeginPathCall(out int top);
        try
        {
            if (!PushPathFunction(L, fullPath, 2)) return;
            LuaConvert<T1>.Push(this, L, a1);
            LuaConvert<T2>.Push(this, L, a2);
            EndPathCall(L, 2, top);
        }
        finally { lua_settop(L, top); }
    }

    public void CallPath<T1, T2, T3>(string fullPath, T1 a1, T2 a2, T3 a3)
    {
        IntPtr L = BeginPathCall(out int top);
        try
        {
            if (!PushPathFunction(L, fullPath, 3)) return;
            LuaConvert<T1>.Push(this, L, a1);
            LuaConvert<T2>.Push(this, L, a2);
            LuaConvert<T3>.Push(this, L, a3);
            EndPathCall(L, 3, top);
        }
        finally { lua_settop(L, top); }
    }

    public void CallPath<T1, T2, T3, T4>(string fullPath, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        IntPtr L = BeginPathCall(out int top);
        try
        {
            if (!PushPathFunction(L, fullPath, 4)) return;
            LuaConvert<T1>.Push(this, L, a1);
            LuaConvert<T2>.Push(this, L, a2);
            LuaConvert<T3>.Push(this, L, a3);
            LuaConvert<T4>.Push(this, L, a4);
            EndPathCall(L, 4, top);
        }
        finally { lua_settop(L, top); }
    }

    public void CallPath<T1, T2, T3, T4, T5>(string fullPath, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        IntPtr L = BeginPathCall(out int top);
        try
        {
            if (!PushPathFunction(L, fullPath, 5)) return;
            LuaConvert<T1>.Push(this, L, a1);
            LuaConvert<T2>.Push(this, L, a2);
            LuaConvert<T3>.Push(this, L, a3);
            LuaConvert<T4>.Push(this, L, a4);
            LuaConvert<T5>.Push(this, L, a5);
            EndPathCall(L, 5, top);
        }
        finally { lua_settop(L, top); }
    }

    private IntPtr BeginPathCall(out int top)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        if (_deadCount != 0) DrainDeadRefs(L);
        top = lua_gettop(L);
        return L;
    }

    // stack: the traceback handler, then the function; false (logged) when the path holds no function
    private bool PushPathFunction(IntPtr L, string fullPath, int nargs)
    {
        if (lua_checkstack(L, nargs + 3) == 0) throw new LuaException("the Lua stack cannot grow for this call");
        lua_rawgeti(L, LUA_REGISTRYINDEX, TracebackRef);
        PushPath(L, fullPath);
        if (lua_type(L, -1) == (int)LuaType.Function) return true;
        Log.Error($"Lua function {Shown(fullPath)} does not exist");
        return false;
    }

    private void EndPathCall(IntPtr L, int nargs, int top)
    {
        int status = lua_pcall(L, nargs, 0, top + 1);
        if (status != 0) throw CallError(L, status, top);
    }

    /// <summary>A global by dotted path: reads give null when missing (not logged); writes create missing tables on the way.</summary>
    public object this[string fullPath]
    {
        get
        {
            CheckOpen();
            IntPtr L = CurrentL;
            int top = lua_gettop(L);
            try
            {
                PushPath(L, fullPath);
                return ToObject(L, -1);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
        set
        {
            CheckOpen();
            IntPtr L = CurrentL;
            int top = lua_gettop(L);
            try
            {
                int dot = fullPath.LastIndexOf('.');
                if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
                else PushTablePath(L, fullPath.Substring(0, dot));
                LuaConvert.PushString(L, dot < 0 ? fullPath : fullPath.Substring(dot + 1));
                PushObject(L, value);
                SetField(L);
            }
            finally
            {
                lua_settop(L, top);
            }
        }
    }

    /// <summary>Pushes the table at a dotted global path, creating plain tables where nothing is yet.</summary>
    internal void PushTablePath(IntPtr L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (string part in path.Split('.'))
        {
            LuaConvert.PushString(L, part);
            GetField(L, path, true);
            int t = lua_type(L, -1);
            if (t == (int)LuaType.Table || t == (int)LuaType.UserData)
            {
                lua_remove(L, -2);
                continue;
            }
            if (t != (int)LuaType.Nil) throw new LuaException($"{Shown(path)}: '{Shown(part)}' is a {LuaConvert.TypeName(L, -1)}, not a table");
            lua_pop(L, 1);
            LuaConvert.PushString(L, part);
            lua_newtable(L);
            lua_pushvalue(L, -1);
            lua_insert(L, -4);
            // stack: new, parent, key, new
            SetField(L);
            lua_pop(L, 1);
        }
    }

    /// <summary>A new empty script table.</summary>
    public LuaTable NewTable(int arrayCapacity = 0, int hashCapacity = 0)
    {
        CheckOpen();
        IntPtr L = CurrentL;
        lua_createtable(L, arrayCapacity, hashCapacity);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }
}
