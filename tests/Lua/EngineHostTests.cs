using Tidewright.Engine;

namespace Tidewright.Lua.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }

/// <summary>The looper and routine waits driven by the engine's own loop.</summary>
[Collection("Engine")]
public class EngineHostTests
{
    [Fact]
    public void The_looper_component_and_engine_routines_follow_the_engine_loop()
    {
        World.Reset();
        var loop = new EngineLoop();
        var host = new GameObject("LuaHost").AddComponent<LuaLooperComponent>();
        using var lua = new LuaState();
        host.luaState = lua;
        lua.DoString("""
            frames, late, steps = 0, 0, {}
            UpdateBeat:Add(function(dt) frames = frames + 1 end)
            LateUpdateBeat:Add(function() late = late + 1 end)
            coroutine.start(function()
              coroutine.wait(0.25) steps[#steps + 1] = 'waited'
              coroutine.step(2) steps[#steps + 1] = 'stepped'
            end)
            """);
        for (int i = 0; i < 3; i++) loop.Tick(0.1f);
        Assert.Equal(new object[] { 3.0, 3.0 }, lua.DoString("return frames, late"));
        Assert.Equal(new object[] { "waited" }, lua.GetTable("steps").ToArray());
        loop.Tick(0.1f);
        loop.Tick(0.1f);
        Assert.Equal(new object[] { "waited", "stepped" }, lua.GetTable("steps").ToArray());
        Assert.Equal(0, lua.RoutineCount);

        EngineObject.Destroy(host.gameObject);
        loop.Tick(0.1f);
        Assert.Equal(5.0, lua["frames"]);
    }

    [Fact]
    public void Destroyed_engine_objects_reach_scripts_as_nil()
    {
        World.Reset();
        using var lua = new LuaState();
        var go = new GameObject("doomed");
        lua["go"] = go;
        Assert.Equal("doomed", lua.DoString("return go.name")[0]);
        EngineObject.Destroy(go);
        lua["go"] = go;
        Assert.Equal(true, lua.DoString("return go == nil")[0]);
    }
}
