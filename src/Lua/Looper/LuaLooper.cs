using Tidewright.Engine;

namespace Tidewright.Lua;

/// <summary>
/// Drives the scripts' update beats: each frame calls the global UpdateBeat(deltaTime, unscaledDeltaTime),
/// each late frame LateUpdateBeat(), each physics step FixedUpdateBeat(fixedDeltaTime). A beat is whatever
/// the global holds: the base scripts' beat object (handlers added with UpdateBeat:Add(fn, self)), a plain
/// function, or nothing. The looper also steps the default routine driver when that is the scheduler.
/// </summary>
public sealed class LuaLooper : IDisposable
{
    private LuaFunction _update, _late, _fixed;

    public LuaLooper(LuaState state)
    {
        State = state ?? throw new ArgumentNullException(nameof(state));
        state.Start();
        _update = state.BeatCaller("UpdateBeat");
        _late = state.BeatCaller("LateUpdateBeat");
        _fixed = state.BeatCaller("FixedUpdateBeat");
    }

    public LuaState State { get; }

    public bool IsDisposed => _update is null;

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (!Ready()) return;
        LuaRoutineDriver driver = State.RoutineDriver;
        driver?.BeginFrame();
        Run(_update, deltaTime, unscaledDeltaTime, "UpdateBeat");
        driver?.Update(deltaTime);
    }

    public void LateUpdate()
    {
        if (!Ready()) return;
        try { _late.Call(); }
        catch (LuaException e) { Log.Error("LateUpdateBeat: " + e.Message); }
        State.RoutineDriver?.EndOfFrame();
    }

    public void FixedUpdate(float fixedDeltaTime)
    {
        if (!Ready()) return;
        Run(_fixed, fixedDeltaTime, fixedDeltaTime, "FixedUpdateBeat");
        State.RoutineDriver?.FixedUpdate();
    }

    private static void Run(LuaFunction beat, float a, float b, string name)
    {
        try { beat.Call(a, b); }
        catch (LuaException e) { Log.Error(name + ": " + e.Message); }
    }

    private bool Ready() => _update is not null && !State.IsClosed;

    public void Dispose()
    {
        if (_update is null) return;
        if (!State.IsClosed)
        {
            _update.Dispose();
            _late.Dispose();
            _fixed.Dispose();
        }
        _update = _late = _fixed = null;
    }
}
