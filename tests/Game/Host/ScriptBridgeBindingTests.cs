/*
 * Runs MyLuaBehaviour components against a live Lua state whose modules are given as text.
 * Creation loads the module named by ScriptName, calls its New and keeps the returned table as
 * script, with transform, gameObject and behaviour set on it; the engine's moments are then
 * forwarded to that table. The Probe module appends its calls to the Lua global trace, which Trace
 * reads back as one string, so order is checked by comparing text. The host has to exist before a
 * component's creation step, or the component stays unbound.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

/// <summary>A component bound to a Lua module: loading, binding, its moments and its failures.</summary>
public class ScriptBridgeBindingTests
{
    // a module that records every call it gets in the global list "trace"
    private const string Probe = """
        trace = trace or {}
        local function note(s) trace[#trace + 1] = s end
        local M = {}
        M.__index = M
        function M.New(module)
          note("New:" .. tostring(module == M))
          return setmetatable({}, M)
        end
        function M:Awake() note("Awake:" .. self.gameObject.name .. ":" .. tostring(self.behaviour.ScriptName)) end
        function M:OnEnable() note("OnEnable") end
        function M:Start() note("Start") end
        function M:OnDisable() note("OnDisable") end
        function M:OnDestroy() note("OnDestroy") end
        function M:OnCollisionEnter(c) note("Enter:" .. tostring(c)) end
        function M:OnCollisionStay(c) note("Stay:" .. tostring(c)) end
        function M:OnCollisionExit(c) note("Exit:" .. tostring(c)) end
        function M:Sum(a, b) return a + b, "two" end
        return M
        """;

    /// <summary>
    /// The fallback to an empty table covers a probe that was never loaded: the global is then nil,
    /// and the result is an empty text.
    /// </summary>
    private static string Trace(ScriptBridgeHost h) => (string)h.Eval("table.concat(trace or {}, ',')");

    /// <summary>A component made on an inactive object, so its fields are set before its creation step runs.</summary>
    private static T Made<T>(string objectName, string scriptName, bool activate = true) where T : MyLuaBehaviour, new()
    {
        var go = new GameObject(objectName);
        go.SetActive(false);
        T b = go.AddComponent<T>();
        b.ScriptName = scriptName;
        // Activation runs the creation and enable steps before it returns, so binding has
        // succeeded or failed by the time the caller gets the component. Start still waits for the
        // next frame.
        if (activate) go.SetActive(true);
        return b;
    }

    [Fact]
    public void A_bound_component_forwards_its_moments_to_its_instance_in_the_engine_order_and_releases_it_when_destroyed()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("probe.lua", Probe));
        var b = Made<MyLuaBehaviour>("Ship", "probe");
        s.Host.Frame();
        Assert.NotNull(b.script);
        // These fields must be in place before Awake, since the probe's Awake reads gameObject and
        // behaviour.
        Assert.Same(b.transform, b.script["transform"]);
        Assert.Same(b.gameObject, b.script["gameObject"]);
        Assert.Same(b, b.script["behaviour"]);

        // All return values come back in the array, and Lua numbers arrive as doubles, so 2 and 3
        // give 5.0. A method the instance lacks gives null and no exception.
        Assert.Equal(new object[] { 5.0, "two" }, b.CallLuaMethod("Sum", 2, 3));
        Assert.Null(b.CallLuaMethod("NoSuchMethod"));

        // Kept because destruction clears b.script; without this reference the test couldn't tell
        // a released table from one merely dropped.
        LuaTable instance = b.script;
        EngineObject.Destroy(b.gameObject);
        // No frame passes between Destroy and this check, so OnDisable and OnDestroy must run
        // inside the call. New:true means that New was given the module table itself.
        Assert.Equal("New:true,Awake:Ship:probe,OnEnable,Start,OnDisable,OnDestroy", Trace(h));
        Assert.Null(b.script);
        Assert.False(instance.IsAlive);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void Without_a_script_name_or_before_the_state_exists_a_component_stays_unbound_and_quiet()
    {
        using var s = new TestScope();
        new GameObject("GameManager");
        // no Lua state yet: even with a name nothing is bound
        var early = Made<MyLuaBehaviour>("Early", "probe");
        // The state comes into being only now. The early component has had its creation step and
        // isn't bound afterwards, though its module can be found from here on.
        using var h = new ScriptBridgeHost(s, ("probe.lua", Probe));
        var empty = Made<MyLuaBehaviour>("Empty", "");
        var none = Made<MyLuaBehaviour>("None", null);
        s.Host.Frames(2);
        foreach (MyLuaBehaviour b in new[] { early, empty, none })
        {
            // Called on an unbound component, these steps have to pass without an exception or a
            // log entry.
            b.OnCollisionEnter("hit");
            b.enabled = false;
            b.enabled = true;
            Assert.Null(b.script);
            EngineObject.Destroy(b.gameObject);
        }
        Assert.Equal("", Trace(h));
        Assert.Empty(s.Logs);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void loadScript_without_a_name_logs_that_it_must_be_set(string name)
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("probe.lua", Probe));
        var b = Made<MyLuaBehaviour>("Ship", "");
        // The empty name was passed over in silence at creation, as the single log entry shows;
        // only an explicit loadScript reports it.
        Assert.False(b.loadScript(name));
        Assert.Equal(new[] { (LogKind.Error, "The ScriptName must be set.") }, s.Logs);
        Assert.Null(b.script);
    }

    /// <summary>
    /// A module that returns nothing, or nil, leaves require with true, which is reported as a
    /// missing metatable. The last row returns nil first and 1 second: only the first value of New
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("trace = {}", "Invalid script file 'broken', metatable needed as a result.")]
    [InlineData("return nil", "Invalid script file 'broken', metatable needed as a result.")]
    [InlineData("return {}", "Invalid metatable of script 'broken', function 'New' needed.")]
    [InlineData("return { New = function() end }", "Invalid 'New' method of script 'broken', a return value needed.")]
    [InlineData("return { New = function() return nil, 1 end }", "Invalid 'New' method of script 'broken', a return value needed.")]
    public void A_module_that_cannot_be_bound_logs_why_and_leaves_the_component_unbound(string module, string message)
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("broken.lua", module));
        var b = Made<MyLuaBehaviour>("Ship", "broken");
        s.Host.Frame();
        Assert.Equal(new[] { (LogKind.Error, message) }, s.Logs);
        Assert.Null(b.script);
        Assert.Null(b.CallLuaMethod("Awake"));
        // the script asking again gets false and the same message
        s.Logs.Clear();
        Assert.False(b.loadScript("broken"));
        Assert.Equal(new[] { (LogKind.Error, message) }, s.Logs);
    }

    /// <summary>
    /// Unlike the cases above, a value of the wrong type, an error inside New or a syntax error is
    /// thrown as a LuaException, not logged and answered with false.
    /// </summary>
    [Theory]
    [InlineData("return 5", "returned a number, not a table")]
    [InlineData("return { New = 5 }", "is a number, not a function")]
    [InlineData("return { New = function() return 'x' end }", "returned a string, not a table")]
    [InlineData("return { New = function() error('no ships today') end }", "no ships today")]
    [InlineData("return {", "broken.lua")]
    public void A_malformed_module_raises_to_the_caller_and_binds_nothing(string module, string expected)
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("broken.lua", module));
        // The empty name keeps the creation step from loading anything, so the exception comes out
        // of the direct loadScript call, where the test can catch it, and not out of a moment,
        // where the engine would log it.
        var b = Made<MyLuaBehaviour>("Ship", "");
        var e = Assert.ThrowsAny<LuaException>(() => b.loadScript("broken"));
        Assert.Contains(expected, e.Message);
        Assert.Null(b.script);
    }

    [Fact]
    public void A_failure_in_the_creation_step_is_logged_by_the_engine_which_goes_on_with_the_other_moments()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("bad.lua", """
            trace = {}
            local M = {}
            M.__index = M
            function M.New() return setmetatable({}, M) end
            function M:Awake() error("awake went wrong") end
            function M:Start() trace[#trace + 1] = "Start" end
            return M
            """));
        var failing = Made<MyLuaBehaviour>("Bad", "bad");
        var unknown = Made<MyLuaBehaviour>("Unknown", "nowhere");
        s.Host.Frame();
        // the instance was bound before its Awake failed, so it still gets its later moments
        Assert.True(s.Logged(LogKind.Error, "awake went wrong"));
        Assert.NotNull(failing.script);
        Assert.Equal("Start", Trace(h));
        // a module that cannot be found is a require failure raised into the moment
        Assert.True(s.Logged(LogKind.Error, "nowhere"));
        Assert.Null(unknown.script);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Stay")]
    [InlineData("Exit")]
    public void Collision_moments_reach_the_script_only_while_the_object_is_active(string moment)
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("probe.lua", Probe));
        var b = Made<MyLuaBehaviour>("Ship", "probe");
        Action<object> call = moment switch
        {
            "Enter" => b.OnCollisionEnter,
            "Stay" => b.OnCollisionStay,
            _ => b.OnCollisionExit,
        };
        h.State.DoString("trace = {}");
        call("first");
        b.gameObject.SetActive(false);
        // Deactivation has just recorded OnDisable, so the trace is cleared again; whatever it
        // holds afterwards could come only from the second call.
        h.State.DoString("trace = {}");
        call("second");
        Assert.Equal("", Trace(h));
        b.gameObject.SetActive(true);
        call("third");
        // Activation records OnEnable before the collision, so only the end of the trace is
        // compared.
        Assert.EndsWith(moment + ":third", Trace(h));
    }

    [Fact]
    public void require_returns_the_module_and_raises_a_failure()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("probe.lua", Probe), ("plain.lua", "value = 3"));
        var b = Made<MyLuaBehaviour>("Ship", "");
        using (var module = Assert.IsType<LuaTable>(b.require("probe"))) Assert.NotNull(module["New"]);
        Assert.Equal(true, b.require("plain"));
        Assert.ThrowsAny<LuaException>(() => b.require("absent"));
    }

    [Fact]
    public void Scripts_bind_tables_and_load_modules_through_the_component()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("probe.lua", Probe));
        var b = Made<MyLuaBehaviour>("Ship", "");
        h.State["ship"] = b;
        // A table made by hand, with no metatable and no New, can be bound as well: it gets the
        // same fields and becomes script itself, not a copy.
        h.State.DoString("""
            own = { tag = "own" }
            ship:bindScript(own)
            result = own.gameObject.name .. ":" .. tostring(own.behaviour == ship) .. ":" .. tostring(ship.script == own)
            """);
        Assert.Equal("Ship:true:true", h.Eval("result"));
        Assert.Equal(true, h.Eval("ship:loadScript('probe')"));
        Assert.Equal("probe", b.ScriptName);
        Assert.Equal(false, h.Eval("MyLuaBehaviour.GetMainLuaState() == nil"));
        // the method caller is the host's own
        Assert.Equal(true, h.Eval("(function() local ok, v = pcall(function() return ship.CallLuaMethod end) return not ok or v == nil end)()"));
    }

    [Fact]
    public void A_copy_of_a_bound_object_binds_its_own_instance_and_leaves_the_source_bound()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("probe.lua", Probe));
        var source = Made<MyLuaBehaviour>("Ship", "probe");
        // The copy takes over ScriptName and, being active, runs its own creation step inside
        // Instantiate, so it is bound without a frame passing.
        GameObject copy = EngineObject.Instantiate(source.gameObject);
        var c = copy.GetComponent<MyLuaBehaviour>();
        Assert.NotNull(c.script);
        Assert.NotEqual(source.script, c.script);
        Assert.Same(copy, c.script["gameObject"]);

        EngineObject.Destroy(copy);
        // Releasing the copy's table must not touch the source's: a call on it still has to work,
        // 1 + 2 giving 3.0.
        Assert.NotNull(source.script);
        Assert.True(source.script.IsAlive);
        Assert.Same(source.gameObject, source.script["gameObject"]);
        Assert.Equal(new object[] { 3.0, "two" }, source.CallLuaMethod("Sum", 1, 2));
    }
}
