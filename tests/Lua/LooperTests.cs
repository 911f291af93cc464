/*
 * Checks LuaLooper, which drives a script's per-frame work: Update, LateUpdate and FixedUpdate
 * fire the Lua globals UpdateBeat, LateUpdateBeat and FixedUpdateBeat. Scripts add handlers to a
 * beat, optionally with an object to pass as self, and the tests then call the looper by hand and
 * read back what the handlers left in Lua globals. A handler's error goes to the log and not to
 * the caller, so tests that expect one use LogCapture.
 */
namespace Tidewright.Lua.Tests;

public class LooperTests
{
    [Fact]
    public void Beats_call_their_handlers_with_the_frame_values()
    {
        using var lua = new LuaState();
        lua.Start();
        lua.DoString("""
            seen = {}
            local Boat = { name = 'boat' }
            function Boat:Tick(dt, udt) seen[#seen + 1] = self.name .. ':' .. dt .. '/' .. udt end
            UpdateBeat:Add(Boat.Tick, Boat)
            UpdateBeat:Add(function(dt) seen[#seen + 1] = 'plain:' .. dt end)
            LateUpdateBeat:Add(function() seen[#seen + 1] = 'late' end)
            FixedUpdateBeat:Add(function(dt) seen[#seen + 1] = 'fixed:' .. dt end)
            """);
        using var looper = new LuaLooper(lua);
        // The result follows the order of these calls, not the order of registration. The times
        // are exact in binary, because a value like 0.1f would show its rounding error in the
        // text.
        looper.FixedUpdate(0.25f);
        looper.Update(0.5f, 1f);
        looper.LateUpdate();
        using LuaTable seen = lua.GetTable("seen");
        Assert.Equal(new object[] { "fixed:0.25", "boat:0.5/1", "plain:0.5", "late" }, seen.ToArray());
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.Start();
        lua.DoString("""
            count = 0
            UpdateBeat:Add(function() error('handler-broke') end)
            UpdateBeat:Add(function() count = count + 1 end)
            """);
        using var looper = new LuaLooper(lua);
        looper.Update(0.1f, 0.1f);
        looper.Update(0.1f, 0.1f);
        Assert.Equal(2.0, lua["count"]);
        // Two updates show that a failing handler neither stops the next one nor gets removed:
        // count reaches 2 and the error is logged once per beat.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("handler-broke")));
    }

    [Fact]
    public void Handlers_removed_or_added_during_a_beat_take_effect_in_order()
    {
        using var lua = new LuaState();
        lua.Start();
        lua.DoString("""
            log = ''
            local function b() log = log .. 'b' end
            local function c() log = log .. 'c' end
            local function a() log = log .. 'a' UpdateBeat:Remove(b) UpdateBeat:Add(c) end
            UpdateBeat:Add(a) UpdateBeat:Add(b)
            """);
        using var looper = new LuaLooper(lua);
        looper.Update(0, 0);
        // a removes b before its turn and adds c while the beat is running, so b never runs and c
        // has to wait for a later beat.
        Assert.Equal("a", lua["log"]);
        lua.DoString("UpdateBeat:Clear()");
        looper.Update(0, 0);
        Assert.Equal(0.0, lua.DoString("return UpdateBeat:Count()")[0]);
    }

    [Fact]
    public void A_beat_may_be_a_plain_function_or_missing()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        using var looper = new LuaLooper(lua);
        // The globals are replaced after the looper was built, so the new values take effect only
        // if the beat is looked up when it fires. A plain function gets dt directly, and nil is
        // skipped.
        lua.DoString("UpdateBeat = function(dt) frames = (frames or 0) + 1 end LateUpdateBeat = nil");
        looper.Update(0.1f, 0.1f);
        looper.LateUpdate();
        Assert.Equal(1.0, lua["frames"]);
        lua.DoString("FixedUpdateBeat = function() error('fixed-beat-broke') end");
        looper.FixedUpdate(0.02f);
        Assert.True(log.HasError("fixed-beat-broke"));
    }

    [Fact]
    public void A_disposed_looper_or_a_closed_state_does_nothing()
    {
        var lua = new LuaState();
        var looper = new LuaLooper(lua);
        lua.DoString("UpdateBeat:Add(function() ran = true end)");
        looper.Dispose();
        looper.Dispose();
        looper.Update(1, 1);
        // The handler is still registered, but a disposed looper no longer fires it, and disposing
        // twice does no harm.
        Assert.Null(lua["ran"]);
        var other = new LuaLooper(lua);
        // The state is closed before its looper is disposed, so both calls below must cope with a
        // state that is already gone.
        lua.Close();
        other.Update(1, 1);
        other.Dispose();
    }
}
