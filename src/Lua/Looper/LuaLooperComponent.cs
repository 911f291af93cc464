using Tidewright.Engine;

namespace Tidewright.Lua;

/// <summary>The looper as an engine component: add it to a scene object and give it the state.</summary>
public sealed class LuaLooperComponent : Behaviour
{
    public LuaLooper Looper { get; private set; }

    public LuaState luaState
    {
        get => Looper?.State;
        set
        {
            Looper?.Dispose();
            Looper = value is null ? null : new LuaLooper(value);
        }
    }

    protected override void Update() => Looper?.Update(Time.deltaTime, Time.unscaledDeltaTime);

    protected override void LateUpdate() => Looper?.LateUpdate();

    protected override void FixedUpdate() => Looper?.FixedUpdate(Time.fixedDeltaTime);

    protected override void OnDestroy()
    {
        Looper?.Dispose();
        Looper = null;
    }
}
