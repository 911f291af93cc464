/*
 * Exercises LuaTable and LuaFunction handles against a live LuaState, together with raw C
 * functions and garbage collection. A test runs a short script to set up globals, reaches them
 * from C#, and checks the outcome from the C# side, the script side or both. Two counters act as
 * leak detectors: RegistryCount, which is one higher while a handle is held, and lua_gettop, which
 * must read 0 again after a call has finished or failed. Using declarations unwind in reverse
 * order, so the state is declared before its handles and outlives them.
 */
using Tidewright.Lua.Native;

namespace Tidewright.Lua.Tests;

public class HandleTests
{
    [Fact]
    public void Table_handles_read_and_write_fields_and_dotted_paths()
    {
        using var lua = new LuaState();
        lua.DoString("cfg = { ui = { theme = { color = 'teal' } }, list = { 'a', 'b' } }");
        using LuaTable cfg = lua.GetTable("cfg");
        Assert.Equal("teal", cfg.GetPath("ui.theme.color"));
        // The path breaks in the middle, at nope, and the lookup still ends in null instead of an
        // index error.
        Assert.Null(cfg.GetPath("ui.nope.color"));
        cfg["volume"] = 0.5;
        cfg.Set("count", 3);
        cfg[3] = "c";
        // Lua numbers come back as double, so the int 3 stored above is expected as 3.0.
        Assert.Equal(new object[] { 0.5, 3.0, "c" }, lua.DoString("return cfg.volume, cfg.count, cfg.list and cfg[3]"));
        using LuaTable list = cfg.GetTable("list");
        Assert.Equal(2, list.Length);
        Assert.Equal(new object[] { "a", "b" }, list.ToArray());
        // The integer key 3 set above is not among the expected keys. Both sides are sorted
        // because Lua does not define the order of table traversal.
        Assert.Equal(new[] { "list", "ui", "volume", "count" }.OrderBy(x => x), cfg.ToDictionary().Keys.OrderBy(x => x));
        Assert.Equal("teal", lua["cfg.ui.theme.color"]);
        lua["cfg.ui.scale"] = 2;
        // Neither fresh nor fresh.path exists yet, so this assignment has to create the tables
        // along the way.
        lua["fresh.path.value"] = "made";
        Assert.Equal(new object[] { 2.0, "made" }, lua.DoString("return cfg.ui.scale, fresh.path.value"));
    }

    [Fact]
    public void Table_access_honours_metatables()
    {
        using var lua = new LuaState();
        lua.DoString("""
            written = {}
            proxy = setmetatable({}, {
              __index = function(_, k) return 'default-' .. k end,
              __newindex = function(_, k, v) written[k] = v end,
            })
            """);
        using LuaTable proxy = lua.GetTable("proxy");
        Assert.Equal("default-x", proxy["x"]);
        proxy["y"] = 1;
        // __newindex diverts the write, so the value lands in written while proxy itself stays
        // empty.
        Assert.Equal(1.0, lua["written.y"]);
        Assert.Equal("default-z", lua["proxy.z"]);
    }

    [Fact]
    public void Released_handles_return_their_references()
    {
        using var lua = new LuaState();
        lua.DoString("function f() end t = {}");
        int registry = lua.RegistryCount();
        for (int i = 0; i < 1000; i++)
        {
            using LuaFunction f = lua.GetFunction("f");
            using LuaTable t = lua.GetTable("t");
        }
        Assert.Equal(registry, lua.RegistryCount());
        using LuaFunction kept = lua.GetFunction("f");
        Assert.Equal(registry + 1, lua.RegistryCount());
        Assert.True(kept.Equals(lua.GetFunction("f")));
    }

    [Fact]
    public void Handles_dropped_without_release_are_released_at_the_next_call()
    {
        using var lua = new LuaState();
        lua.DoString("function f() return 1 end");
        int registry = lua.RegistryCount();
        // The handles are created in a separate method so that no local or temporary in this frame
        // can keep them reachable during the collection.
        DropHandles(lua, 200);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Finalizers run on their own thread. The count is read only after one more call on the
        // test's thread, by which time the dropped references must be gone.
        lua.DoString("return f()");
        Assert.Equal(registry, lua.RegistryCount());
    }

    private static void DropHandles(LuaState lua, int n)
    {
        for (int i = 0; i < n; i++) lua.GetFunction("f");
    }

    [Fact]
    public void Values_do_not_move_between_states()
    {
        using var a = new LuaState();
        using var b = new LuaState();
        a.DoString("function f() end");
        using LuaFunction f = a.GetFunction("f");
        Assert.Throws<LuaException>(() => b["g"] = f);
        Assert.Equal(0, LuaNative.lua_gettop(b.L));
        // a typed call whose argument cannot be pushed leaves nothing behind either
        b.DoString("function take(x, y) end");
        using LuaFunction take = b.GetFunction("take");
        // The foreign function is the second argument in both calls, so an earlier valid argument
        // may already be on the stack when the push is refused.
        Assert.Throws<LuaException>(() => take.Call(1, f));
        Assert.Throws<LuaException>(() => take.Invoke<string, LuaFunction, int>("x", f));
        Assert.Equal(0, LuaNative.lua_gettop(b.L));
    }

    [Fact]
    public void Raw_functions_read_the_stack_and_their_exceptions_become_script_errors()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("raw.sum", (LuaCFunction)(L =>
        {
            // On entry the stack holds just the arguments, so its height is their count.
            int n = LuaNative.lua_gettop(L);
            double total = 0;
            for (int i = 1; i <= n; i++) total += LuaNative.lua_tonumber(L, i);
            LuaNative.lua_pushnumber(L, total);
            LuaNative.lua_pushnumber(L, n);
            // Tells Lua how many values at the top are results. For raw.sum(1, 2, 3) these are the
            // total 6 and the count 3.
            return 2;
        }));
        lua.RegisterFunction("raw.fail", (LuaCFunction)(_ => throw new FormatException("raw-failure")));
        Assert.Equal(new object[] { 6.0, 3.0 }, lua.DoString("return raw.sum(1, 2, 3)"));
        Assert.Contains("raw-failure", Assert.Throws<LuaException>(() => lua.DoString("raw.fail()")).LuaMessage);
        using LuaFunction created = lua.CreateFunction(L => { LuaNative.lua_pushboolean(L, 1); return 1; });
        Assert.True(created.Invoke<bool>());
    }

    [Fact]
    public void Garbage_collection_runs_protected()
    {
        using var lua = new LuaState();
        // Ten thousand small tables make the later drop visible in a figure counted in whole
        // kilobytes.
        lua.DoString("junk = {} for i = 1, 10000 do junk[i] = { i } end");
        int before = lua.MemoryKB;
        lua.DoString("junk = nil");
        lua.Collect();
        Assert.True(lua.MemoryKB < before);
        lua.StepGC(100);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }
}
