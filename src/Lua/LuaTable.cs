using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

/// <summary>
/// A script table held from C#. Reads and writes honour metatables; they run protected, so a failing
/// metamethod throws <see cref="LuaException"/> here instead of tearing through the host.
/// </summary>
public sealed class LuaTable : LuaBaseRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    /// <summary>The field read as T (missing fields read as T's nil: null, false, or an error for numbers).</summary>
    public T Get<T>(string key)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            LuaConvert.PushString(L, key);
            if (!s.GetField(L, key, false)) throw new LuaException($"reading field '{key}' failed");
            return ReadResult<T>(s, L, key);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public T Get<T>(int index)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            lua_pushnumber(L, index);
            if (!s.GetField(L, "[" + index + "]", false)) throw new LuaException($"reading index {index} failed");
            return ReadResult<T>(s, L, index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static T ReadResult<T>(LuaState s, IntPtr L, object key)
    {
        try { return LuaConvert<T>.Read(s, L, lua_gettop(L)); }
        catch (LuaArgumentException e)
        {
            throw new LuaException($"field '{key}': {e.Message.Substring(e.Message.IndexOf('(') + 1).TrimEnd(')')}");
        }
    }

    public void Set<T>(string key, T value)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            LuaConvert.PushString(L, key);
            LuaConvert<T>.Push(s, L, value);
            s.SetField(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(int index, T value)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            lua_pushnumber(L, index);
            LuaConvert<T>.Push(s, L, value);
            s.SetField(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at a dotted path below this table ("a.b.c"), or null when any step is missing.</summary>
    public object GetPath(string dottedPath)
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            foreach (string part in dottedPath.Split('.'))
            {
                int t = lua_type(L, -1);
                if (t != (int)LuaType.Table && t != (int)LuaType.UserData) return null;
                LuaConvert.PushString(L, part);
                if (!s.GetField(L, dottedPath, true)) return null;
                lua_remove(L, -2);
            }
            return s.ToObject(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public LuaFunction GetFunction(string key) => Get<LuaFunction>(key);

    public LuaTable GetTable(string key) => Get<LuaTable>(key);

    /// <summary>Calls the function in field <paramref name="name"/> with the arguments; null when there is none.</summary>
    public object[] Call(string name, params object[] args)
    {
        using LuaFunction fn = GetFunction(name);
        return fn?.Call(args);
    }

    /// <summary>The raw length (#t without metamethods).</summary>
    public int Length
    {
        get
        {
            LuaState s = CheckAlive();
            IntPtr L = s.CurrentL;
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>The array part 1..#t as objects (tables and functions inside come as handles).</summary>
    public object[] ToArray()
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int top = lua_gettop(L);
        try
        {
            Push(L);
            int n = (int)lua_objlen(L, -1);
            var result = new object[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, top + 1, i + 1);
                result[i] = s.ToObject(L, -1);
                lua_pop(L, 1);
            }
            return result;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Every key and value, read raw. Keys are strings, doubles, booleans or handles.</summary>
    public List<KeyValuePair<object, object>> ToList()
    {
        LuaState s = CheckAlive();
        IntPtr L = s.CurrentL;
        int top = lua_gettop(L);
        var result = new List<KeyValuePair<object, object>>();
        try
        {
            Push(L);
            lua_checkstack(L, 3);
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                result.Add(new(s.ToObject(L, -2), s.ToObject(L, -1)));
                lua_pop(L, 1);
            }
            return result;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The string-keyed fields, read raw.</summary>
    public Dictionary<string, object> ToDictionary()
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var kv in ToList())
        {
            if (kv.Key is string k) d[k] = kv.Value;
            else (kv.Value as IDisposable)?.Dispose();
        }
        return d;
    }

    public override string ToString() => IsAlive ? $"LuaTable(ref {reference})" : "LuaTable(released)";
}
