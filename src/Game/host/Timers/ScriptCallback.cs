using Tidewright.Lua;

namespace Tidewright;

/// <summary>A script function as a timer callback; the timer can be found again by the function.</summary>
internal sealed class ScriptCallback
{
    public readonly LuaFunction Function;

    public ScriptCallback(LuaFunction function) => Function = function;

    public void Call() => Function.Call();

    public bool Holds(LuaFunction function) => Function.IsAlive && function.IsAlive && Function.Equals(function);
}
