using System.Collections;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Lua;

public sealed partial class LuaState
{
    /// <summary>
    /// Exposes a C# type to scripts: its statics (methods, properties, fields, constants and constructors as
    /// New and a call of the table) as the global table at <paramref name="globalName"/> (the type's name unless
    /// given; dots make nested tables), and its instances as userdata with methods, properties and fields.
    /// Enums become tables of numbers.
    /// </summary>
    public void RegisterType(Type type, string globalName = null)
    {
        CheckOpen();
        if (type is null) throw new ArgumentNullException(nameof(type));
        Bindings.RegisterType(type, globalName ?? LuaTypeNames.Of(type));
    }

    public void RegisterType<T>(string globalName = null) => RegisterType(typeof(T), globalName);

    /// <summary>Registers several types, a few per step; for a host that spreads start-up over frames.</summary>
    public IEnumerator RegisterTypes(IEnumerable<Type> types, int perStep = 16)
    {
        int n = 0;
        foreach (Type t in types)
        {
            RegisterType(t);
            if (++n % Math.Max(1, perStep) == 0) yield return null;
        }
    }

    /// <summary>Exposes a delegate as a script function at a dotted global path (overload rules as for methods).</summary>
    public void RegisterFunction(string globalPath, Delegate fn)
    {
        CheckOpen();
        if (fn is null) throw new ArgumentNullException(nameof(fn));
        var cb = new MethodGroupCallback(this, globalPath, new[] { new Overload(fn) });
        SetGlobalCallback(globalPath, cb, cb.ManyResults);
    }

    /// <summary>Exposes a raw stack function at a dotted global path; exceptions it throws become script errors.</summary>
    public void RegisterFunction(string globalPath, LuaCFunction fn)
    {
        CheckOpen();
        if (fn is null) throw new ArgumentNullException(nameof(fn));
        SetGlobalCallback(globalPath, new DelegateCallback(this, globalPath, fn), true);
    }

    private void SetGlobalCallback(string globalPath, LuaCallback cb, bool many)
    {
        IntPtr L = CurrentL;
        int top = lua_gettop(L);
        try
        {
            int dot = globalPath.LastIndexOf('.');
            if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
            else PushTablePath(L, globalPath.Substring(0, dot));
            LuaConvert.PushString(L, dot < 0 ? globalPath : globalPath.Substring(dot + 1));
            PushWrapped(L, cb, many);
            SetField(L);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A script function that calls a raw stack function; release it when done.</summary>
    public LuaFunction CreateFunction(LuaCFunction fn, string name = "function")
    {
        CheckOpen();
        IntPtr L = CurrentL;
        PushWrapped(L, new DelegateCallback(this, name, fn), true);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }
}
