using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// An engine component bound to one Lua module: it requires the module named by <see cref="ScriptName"/>, makes an
/// instance with the module's New and forwards its engine moments to that instance's methods of the same names.
/// Binding errors are logged and leave it unbound; errors inside a script method reach the moment that called it.
/// </summary>
public class MyLuaBehaviour : Base, ICollisionReceiver
{
    public string ScriptName;
    protected LuaState luaState_;
    protected LuaTable self_;

    /// <summary>The bound script instance, or null while unbound.</summary>
    public LuaTable script => self_;

    /// <summary>The application's Lua state, or null before it exists (or after it closed).</summary>
    public static LuaState GetMainLuaState()
    {
        LuaManager manager = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (manager == null) return null;
        LuaState state = manager.State;
        return state is { IsClosed: false } ? state : null;
    }

    protected override void Awake()
    {
        luaState_ = GetMainLuaState();
        if (luaState_ is null) return;
        if (string.IsNullOrEmpty(ScriptName)) return;
        loadScript(ScriptName);
        CallLuaMethod("Awake");
    }

    protected override void Start() => CallLuaMethod("Start");
    protected override void OnEnable() => CallLuaMethod("OnEnable");
    protected override void OnDisable() => CallLuaMethod("OnDisable");

    // The engine's contact reports call these; their record is passed to the script unchanged.
    protected internal virtual void OnCollisionEnter(object collision)
    {
        if (gameObject.activeSelf) CallLuaMethod("OnCollisionEnter", collision);
    }

    protected internal virtual void OnCollisionStay(object collision)
    {
        if (gameObject.activeSelf) CallLuaMethod("OnCollisionStay", collision);
    }

    protected internal virtual void OnCollisionExit(object collision)
    {
        if (gameObject.activeSelf) CallLuaMethod("OnCollisionExit", collision);
    }

    void ICollisionReceiver.OnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    void ICollisionReceiver.OnCollisionStay(Collision collision) => OnCollisionStay(collision);
    void ICollisionReceiver.OnCollisionExit(Collision collision) => OnCollisionExit(collision);

    protected override void OnDestroy()
    {
        try { CallLuaMethod("OnDestroy"); }
        finally { Unbind(); }
    }

    /// <summary>Requires the module, makes its instance with New and binds it; false (logged) when it cannot.</summary>
    public bool loadScript(string scriptName)
    {
        if (string.IsNullOrEmpty(scriptName))
        {
            Log.Error("The ScriptName must be set.");
            return false;
        }
        // a component made before the state existed takes it when a script binds it later
        luaState_ = luaState_ is { IsClosed: false } ? luaState_ : GetMainLuaState();
        if (luaState_ is null)
        {
            Log.Error($"Script '{scriptName}' cannot be bound: the Lua state does not exist yet.");
            return false;
        }
        ScriptName = scriptName;

        object result = require(scriptName);
        // require gives true for a module that returns nothing
        if (result is null || result is true)
        {
            Log.Error("Invalid script file '" + scriptName + "', metatable needed as a result.");
            return false;
        }
        if (result is not LuaTable module)
        {
            (result as IDisposable)?.Dispose();
            throw new LuaException($"Script '{scriptName}' returned a {Describe(result)}, not a table.");
        }

        LuaTable instance;
        using (module)
        {
            object newField = module["New"];
            if (newField is null)
            {
                Log.Error("Invalid metatable of script '" + scriptName + "', function 'New' needed.");
                return false;
            }
            if (newField is not LuaFunction ctor)
            {
                (newField as IDisposable)?.Dispose();
                throw new LuaException($"Field 'New' of script '{scriptName}' is a {Describe(newField)}, not a function.");
            }
            object[] made;
            using (ctor) made = ctor.Call(new object[] { module });
            object first = made.Length > 0 ? made[0] : null;
            for (int i = 1; i < made.Length; i++) (made[i] as IDisposable)?.Dispose();
            if (first is null)
            {
                Log.Error("Invalid 'New' method of script '" + scriptName + "', a return value needed.");
                return false;
            }
            if (first is not LuaTable t)
            {
                (first as IDisposable)?.Dispose();
                throw new LuaException($"'New' of script '{scriptName}' returned a {Describe(first)}, not a table.");
            }
            instance = t;
        }
        bindScript(instance);
        return true;
    }

    /// <summary>Requires a module in the state and returns its result (or null); a failure is raised to the caller.</summary>
    public object require(string fileName)
    {
        LuaState state = luaState_ is { IsClosed: false } ? luaState_ : GetMainLuaState();
        if (state is null) throw new LuaException($"require '{fileName}': the Lua state does not exist");
        object[] results = state.CallFunction("require", fileName);
        if (results is null || results.Length == 0) return null;
        for (int i = 1; i < results.Length; i++) (results[i] as IDisposable)?.Dispose();
        return results[0];
    }

    /// <summary>Makes the table the bound instance and gives it this component's transform, object and itself.</summary>
    public void bindScript(LuaTable script)
    {
        if (script is null || !script.IsAlive)
        {
            Log.Error($"bindScript on '{name}' needs a script table");
            return;
        }
        script["transform"] = transform;
        script["gameObject"] = gameObject;
        script["behaviour"] = this;
        if (!ReferenceEquals(self_, script)) self_?.Dispose();
        self_ = script;
        luaState_ = script.State;
    }

    /// <summary>
    /// Calls the instance's method named <paramref name="func"/> with the instance first; null when unbound or when
    /// the instance has no such field. An error inside the method is raised to the caller.
    /// </summary>
    protected internal object[] CallLuaMethod(string func, params object[] args)
    {
        if (self_ is null || !self_.IsAlive || luaState_ is null || luaState_.IsClosed) return null;
        object field = self_[func];
        if (field is null) return null;
        if (field is not LuaFunction method)
        {
            (field as IDisposable)?.Dispose();
            throw new LuaException($"Field '{func}' of script '{ScriptName}' is a {Describe(field)}, not a function.");
        }
        int n = args?.Length ?? 0;
        var callArgs = new object[n + 1];
        callArgs[0] = self_;
        if (n > 0) Array.Copy(args, 0, callArgs, 1, n);
        using (method) return method.Call(callArgs);
    }

    // a copy made with Instantiate binds its own instance; the source's handle stays the source's
    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        self_ = null;
        luaState_ = null;
    }

    private void Unbind()
    {
        self_?.Dispose();
        self_ = null;
    }

    private static string Describe(object value) => value switch
    {
        bool => "boolean",
        double => "number",
        string => "string",
        LuaFunction => "function",
        LuaTable => "table",
        _ => value?.GetType().Name ?? "nil",
    };
}
