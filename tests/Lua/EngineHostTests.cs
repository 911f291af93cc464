/*
 * Checks how the Lua state follows the engine: frame events and routines that advance with
 * EngineLoop, and scripts that hold engine objects after their destruction. The loop test ticks by
 * hand with fixed time steps, so each wait ends on a known tick. The tests that create engine
 * objects call World.Reset first, because the world is static and would carry objects over from
 * one test to the next.
 */
using Tidewright.Engine;

namespace Tidewright.Lua.Tests;

/// <summary>
/// The tests share the static World, so this collection must not run in parallel with others.
/// Classes join it by the name "Engine".
/// </summary>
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
        // Three ticks of 0.1 make 0.3 seconds, the first total past the 0.25 wait, so 'waited' is
        // recorded on the third. The two ticks further down satisfy step(2), after which the
        // routine ends and RoutineCount drops to 0.
        for (int i = 0; i < 3; i++) loop.Tick(0.1f);
        Assert.Equal(new object[] { 3.0, 3.0 }, lua.DoString("return frames, late"));
        Assert.Equal(new object[] { "waited" }, lua.GetTable("steps").ToArray());
        loop.Tick(0.1f);
        loop.Tick(0.1f);
        Assert.Equal(new object[] { "waited", "stepped" }, lua.GetTable("steps").ToArray());
        Assert.Equal(0, lua.RoutineCount);

        // Destroying the host cuts the script off from the loop, so the sixth tick leaves frames
        // at 5.
        EngineObject.Destroy(host.gameObject);
        loop.Tick(0.1f);
        Assert.Equal(5.0, lua["frames"]);
    }

    /// <summary>
    /// Offers one field, one property and one method, so that each kind of member access can be
    /// tried on a destroyed component.
    /// </summary>
    public sealed class Hull : Behaviour
    {
        public int Planks = 3;
        public string Maker { get; set; } = "yard";
        public void Caulk() => Planks++;
    }

    // every road to a member: methods by ':' and by the class table, properties read and written, and plain
    // fields, which compiled script code reads through the FFI
    [Theory]
    [InlineData("return go.name", "GameObject.name: the GameObject 'doomed' has been destroyed")]
    [InlineData("go.name = 'renamed'", "GameObject.name: the GameObject 'doomed' has been destroyed")]
    [InlineData("go:SetActive(false)", "GameObject.SetActive: the GameObject 'doomed' has been destroyed")]
    [InlineData("GameObject.SetActive(go, false)", "GameObject.SetActive: the GameObject 'doomed' has been destroyed")]
    [InlineData("return go.activeSelf", "GameObject.activeSelf: the GameObject 'doomed' has been destroyed")]
    [InlineData("local s = 0 for i = 1, 100 do s = s + hull.Planks end return s", "Hull.Planks: the Hull 'doomed' has been destroyed")]
    [InlineData("return hull.Maker", "Hull.Maker: the Hull 'doomed' has been destroyed")]
    [InlineData("hull:Caulk()", "Hull.Caulk: the Hull 'doomed' has been destroyed")]
    public void A_destroyed_object_a_script_still_holds_is_nil_to_IsNil_and_refuses_every_member(string use, string expected)
    {
        World.Reset();
        using var lua = new LuaState();
        lua.RegisterType<GameObject>();
        var go = new GameObject("doomed");
        Hull hull = go.AddComponent<Hull>();
        lua["go"] = go;
        lua["hull"] = hull;
        // The same script must succeed while the objects live, which proves that the later failure
        // comes from the destruction and not from a mistake in the script.
        lua.DoString(use);
        Assert.Equal(new object[] { false, false }, lua.DoString("return IsNil(go), IsNil(hull)"));
        // The first run may have renamed the object or raised Planks from 3 to 4. Restoring both
        // lets the last two asserts show that the refused run changed nothing.
        go.name = "doomed";
        hull.Planks = 3;

        EngineObject.Destroy(go);
        Assert.Equal(new object[] { true, true }, lua.DoString("return IsNil(go), IsNil(hull)"));
        var e = Assert.Throws<LuaException>(() => lua.DoString(use));
        // Only the end is compared because a script position may precede the text.
        Assert.EndsWith(expected, e.LuaMessage);
        Assert.Equal("doomed", go.name);
        Assert.Equal(3, hull.Planks);
    }

    [Fact]
    public void IsNil_is_true_for_nil_alone_among_plain_values()
    {
        using var lua = new LuaState();
        lua["o"] = new object();
        // Only nil itself gives true; false, 0 and the empty string do not, nor does a plain C#
        // object, which has no engine lifetime.
        Assert.Equal(new object[] { true, false, false, false, false, false, false },
            lua.DoString("return IsNil(nil), IsNil(false), IsNil(0), IsNil(''), IsNil({}), IsNil(print), IsNil(o)"));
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
        // Assigning after the destruction pushes a real nil, so go == nil holds. A userdata handed
        // over before the destruction stays a userdata, and scripts must ask IsNil about it.
        lua["go"] = go;
        Assert.Equal(true, lua.DoString("return go == nil")[0]);
    }
}
