namespace Tidewright;

/// <summary>The Lua host. Until its state runs, every call by name does nothing.</summary>
public class LuaManager : Manager
{
    /// <summary>Calls a script function by dotted name with the arguments; returns its results, or null.</summary>
    public virtual object[] CallFunction(string funcName, params object[] args) => null;
}
