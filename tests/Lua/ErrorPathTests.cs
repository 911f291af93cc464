/*
 * Checks what happens when calls between C# and Lua fail: which failures are thrown as
 * LuaException, which are only logged, and what the messages say. ErrorPathTests covers single
 * failures, closing the state and leaks over many failures; BridgeLimitTests covers deep recursion
 * through C# and very long names. Throughout, a failure must leave the state usable, which the
 * tests check through the Lua stack top, the registry and object counts, or a small script run
 * afterwards.
 */
using Tidewright.Lua.Native;

namespace Tidewright.Lua.Tests;

public class ErrorPathTests
{
    /// <summary>
    /// Fail raises a C# exception from inside a bound call, while Half and Name have typed
    /// parameters that scripts fill with the wrong kind or number of arguments.
    /// </summary>
    public static class Faulty
    {
        public static int Fail(string why) => throw new InvalidOperationException(why);
        public static double Half(double x) => x / 2;
        public static string Name(string s) => s;
    }

    /// <summary>
    /// An instance type, needed for the cases where a script forgets self or writes to a property.
    /// </summary>
    public sealed class Counter
    {
        public int Count { get; set; }
        public void Bump() => Count++;
    }

    [Fact]
    public void Script_error_comes_back_with_its_message_and_traceback()
    {
        using var lua = new LuaState();
        lua.DoString("function inner() error('boom here') end\nfunction outer() inner() end");
        using LuaFunction fn = lua.GetFunction("outer");
        var e = Assert.Throws<LuaException>(() => fn.Call());
        Assert.Contains("boom here", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("LuaState.cs\"]:2:", e.LuaTraceback);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }

    /// <summary>
    /// The first chunk fails to compile and the others fail while running. The "+ 1" in the
    /// recursive case matters: a bare "return f()" is a tail call and would loop forever without
    /// filling the stack. rep(-1) gives an empty string, which has no such method.
    /// </summary>
    [Theory]
    [InlineData("return 1 +", "[string \"LuaState.cs\"]:1:")]
    [InlineData("local t = nil\nreturn t.x", "attempt to index")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("local function f() return f() + 1 end return f()", "stack overflow")]
    [InlineData("return ('x'):rep(-1):nosuchmethod()", "attempt to call")]
    public void Bad_chunks_throw_a_LuaException_and_leave_the_stack_empty(string chunk, string expected)
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(expected, e.Message);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
        // the state still works afterwards
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Missing_script_file_is_a_clear_error()
    {
        using var lua = new LuaState().WithFiles(new Dictionary<string, string>());
        var e = Assert.Throws<LuaException>(() => lua.DoFile("Nowhere/Main.lua"));
        Assert.Contains("cannot open Nowhere/Main.lua", e.Message);
        Assert.False(lua.FileExists("Nowhere/Main.lua"));
    }

    /// <summary>
    /// The path breaks at a different point each time: no Event, no field in it, an Event that
    /// cannot be indexed, and a value that is not a function. All four must end in the same log
    /// line and a null.
    /// </summary>
    [Theory]
    [InlineData("", "Event.Brocast")]
    [InlineData("Event = {}", "Event.Brocast")]
    [InlineData("Event = 3", "Event.Brocast")]
    [InlineData("Event = { Brocast = 'not a function' }", "Event.Brocast")]
    public void Calling_a_missing_function_logs_the_miss_and_returns_null(string setup, string name)
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.DoString(setup);
        Assert.Null(lua.CallFunction(name, "evt", 1));
        Assert.True(log.HasError($"Lua function {name} does not exist"));
        Assert.Null(lua.GetFunction(name));
        Assert.Null(lua.GetTable("No.Such.Table"));
        Assert.True(log.HasError("Lua table No.Such.Table does not exist"));
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }

    [Fact]
    public void CallFunction_with_no_arguments_calls_with_none()
    {
        using var lua = new LuaState();
        lua.DoString("Event = { Brocast = function(...) return select('#', ...) end }");
        Assert.Equal(new object[] { 0.0 }, lua.CallFunction("Event.Brocast"));
        Assert.Equal(new object[] { 0.0 }, lua.CallFunction("Event.Brocast", Array.Empty<object>()));
        // The null still counts as an argument: select('#') gives 2, so trailing nulls must not be
        // trimmed.
        Assert.Equal(new object[] { 2.0 }, lua.CallFunction("Event.Brocast", "a", null));
    }

    [Fact]
    public void Csharp_exception_in_a_bound_method_becomes_a_script_error_with_its_message()
    {
        using var lua = new LuaState();
        lua.RegisterType(typeof(Faulty));
        // pcall turns the exception into a false and a text, so the script sees the message and
        // the exception's type name but the C# caller sees no throw.
        object[] r = lua.DoString("local ok, err = pcall(Faulty.Fail, 'disk on fire') return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains("disk on fire", (string)r[1]);
        Assert.Contains("InvalidOperationException", (string)r[1]);

        // not caught by the script: it reaches C# as a LuaException naming the script line
        var e = Assert.Throws<LuaException>(() => lua.DoString("local x = 1\nFaulty.Fail('second')"));
        Assert.Contains("second", e.LuaMessage);
        // The failing call stands on the second line of the chunk, after the \n.
        Assert.Contains(":2:", e.LuaMessage);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }

    /// <summary>
    /// A wrong count is reported as a missing overload before any kinds are compared. Bump called
    /// with a dot gets no self, or takes the 5 for it. In a property write self is argument 1, so
    /// the bad value is reported as #2.
    /// </summary>
    [Theory]
    [InlineData("Faulty.Half('x')", "bad argument #1 to 'Faulty.Half' (number expected, got string)")]
    [InlineData("Faulty.Half({})", "bad argument #1 to 'Faulty.Half' (number expected, got table)")]
    [InlineData("Faulty.Half()", "no overload of 'Faulty.Half' takes 0 arguments")]
    [InlineData("Faulty.Half(1, 2)", "no overload of 'Faulty.Half' takes 2 arguments")]
    [InlineData("Faulty.Name(print)", "bad argument #1 to 'Faulty.Name' (string expected, got function)")]
    [InlineData("counter.Bump()", "bad self (Counter expected, got no value); call methods with ':'")]
    [InlineData("counter.Bump(5)", "bad self (Counter expected, got number)")]
    [InlineData("counter.Count = 'many'", "bad argument #2 to 'Counter.Count' (number expected, got string)")]
    [InlineData("counter.Nope = 1", "Counter has no field or property 'Nope'")]
    public void Wrong_argument_kinds_are_reported_clearly(string chunk, string expected)
    {
        using var lua = new LuaState();
        lua.RegisterType(typeof(Faulty));
        // Counter is never registered here; assigning an instance is enough for scripts to use its
        // members.
        lua["counter"] = new Counter();
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(expected, e.LuaMessage);
    }

    [Fact]
    public void Ten_thousand_failing_calls_leave_stack_registry_and_objects_as_they_were()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.RegisterType(typeof(Faulty));
        lua.DoString("""
            function scriptFails(s, i) error('script fault ' .. s .. i) end
            function callsFailingCsharp() return Faulty.Fail('csharp fault') end
            function badArgument() return Faulty.Half('x') end
            """);
        using LuaFunction scriptFails = lua.GetFunction("scriptFails");
        using LuaFunction csharpFails = lua.GetFunction("callsFailingCsharp");
        using LuaFunction badArgument = lua.GetFunction("badArgument");
        var counter = new Counter();

        // One failure of each sort: a script error, a C# exception, a bad argument, a missing
        // function and a failing chunk. The missing function is given an object so that an
        // argument left behind would raise the object count.
        void Round()
        {
            Assert.Throws<LuaException>(() => scriptFails.Call("x", 1));
            Assert.Throws<LuaException>(() => csharpFails.Call());
            Assert.Throws<LuaException>(() => badArgument.Invoke<double>());
            Assert.Null(lua.CallFunction("NotThere.Either", counter));
            Assert.Throws<LuaException>(() => lua.DoString("error('chunk fault')"));
        }

        // The first rounds let one-time setup happen before the baseline is read, so it is not
        // mistaken for a leak.
        for (int i = 0; i < 100; i++) Round();
        lua.Collect();
        int top = LuaNative.lua_gettop(lua.L);
        int registry = lua.RegistryCount();
        int objects = lua.Objects.Count;
        for (int i = 0; i < 10_000; i++) Round();
        // Collecting before both readings keeps garbage not yet freed out of the comparison.
        lua.Collect();
        Assert.Equal(top, LuaNative.lua_gettop(lua.L));
        Assert.Equal(registry, lua.RegistryCount());
        Assert.Equal(objects, lua.Objects.Count);
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void A_failing_index_metamethod_on_globals_is_logged_not_fatal()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        // With this metatable, merely reading an undefined global raises an error, so a lookup
        // from C# can fail before it learns that the name is missing.
        lua.DoString("setmetatable(_G, { __index = function(_, k) error('undeclared global ' .. k, 2) end })");
        Assert.Null(lua.GetFunction("StrictMissing"));
        Assert.True(log.HasError("undeclared global StrictMissing"));
        Assert.Null(lua.CallFunction("StrictMissing2.Fn"));
        Assert.Null(lua["StrictMissing3"]);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));

        // Assigning a new global still works because only __index is set on _G, not __newindex.
        lua.DoString("guarded = setmetatable({}, { __index = function() error('no reading here') end })");
        using LuaTable t = lua.GetTable("guarded");
        // Reading a field through a LuaTable throws, whereas the failed global lookups above are
        // logged and give null.
        var e = Assert.Throws<LuaException>(() => t["x"]);
        Assert.Contains("reading field 'x' failed", e.Message);
    }

    [Fact]
    public void Close_is_idempotent_and_later_use_is_refused()
    {
        // There is no using here because the test closes the state itself, twice, to show that the
        // second call does nothing.
        var lua = new LuaState();
        lua.DoString("function f() return 1 end");
        LuaFunction fn = lua.GetFunction("f");
        lua.Close();
        lua.Close();
        Assert.True(lua.IsClosed);
        Assert.False(fn.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => fn.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        // Disposing a function after its state has closed must not throw, since holders may
        // outlive the state.
        fn.Dispose();
    }

    [Fact]
    public void Close_from_inside_a_script_call_is_refused()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        lua.RegisterFunction("closeMe", (Action)(() => lua.Close()));
        // The refusal is logged and not thrown, so the script ends normally and the state stays
        // open until the using disposes it.
        lua.DoString("closeMe()");
        Assert.False(lua.IsClosed);
        Assert.True(log.HasError("Close called from inside a script call"));
    }
}

/// <summary>Errors and names that cross between scripts and C#, at the sizes a careless script makes.</summary>
public class BridgeLimitTests
{
    // a script function that reaches itself again through C# n times before it fails
    private static LuaState Recursing(string bottom)
    {
        var lua = new LuaState();
        lua.RegisterFunction("Cross", (Action<LuaFunction, double>)((f, n) =>
        {
            // The delegate releases the function reference it was handed, also when the nested
            // call throws; without this each crossing would leave one behind.
            using (f) f.Call(n);
        }));
        // deep(1) calls Cross, which calls deep(0), which runs bottom, so the starting number is
        // the number of crossings. The bottom text sits just before an "end", which is why a bare
        // "return" is valid there.
        lua.DoString($"function deep(n) if n <= 0 then {bottom} end Cross(deep, n - 1) end");
        return lua;
    }

    /// <summary>
    /// Restarts one character after each hit, so overlapping matches count too: "aa" is found twice
    /// in "aaa".
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(150)]
    public void A_script_error_keeps_its_message_and_one_traceback_however_often_it_crosses(int crossings)
    {
        using var lua = Recursing("error('sunk at the bottom')");
        using LuaFunction deep = lua.GetFunction("deep");
        var e = Assert.Throws<LuaException>(() => deep.Call((double)crossings));
        // Exact equality shows that no crossing added another position or wrapped the message
        // again.
        Assert.Equal("[string \"LuaState.cs\"]:1: sunk at the bottom", e.LuaMessage);
        Assert.Equal(1, Count(e.Message, "stack traceback:"));
        // The bound holds for 150 crossings as well as for one, so the traceback may not grow with
        // the depth.
        Assert.InRange(e.Message.Length, 0, 4096);

        // a script that catches it sees the same one message
        object[] r = lua.DoString($"return pcall(deep, {crossings})");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("[string \"LuaState.cs\"]:1: sunk at the bottom\nstack traceback:", (string)r[1]);
        Assert.Equal(1, Count((string)r[1], "stack traceback:"));
    }

    [Theory]
    [InlineData(LuaState.MaxCallDepth + 1)]
    [InlineData(100_000)]
    public void Recursion_across_the_bridge_stops_at_the_depth_limit_with_one_clear_error(int crossings)
    {
        // The bottom only returns, so an error here can come only from the depth limit.
        using var lua = Recursing("return");
        using LuaFunction deep = lua.GetFunction("deep");
        var e = Assert.Throws<LuaException>(() => deep.Call((double)crossings));
        Assert.Equal($"[string \"LuaState.cs\"]:1: calls between scripts and C# nest more than {LuaState.MaxCallDepth} deep (at Cross)", e.LuaMessage);
        Assert.Equal(1, Count(e.Message, "stack traceback:"));
        Assert.InRange(e.Message.Length, 0, 4096);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
        // Together with the empty stack this shows that the refused recursion unwound every level.
        // A depth count left too high would make the permitted call below fail.
        Assert.False(lua.IsInScriptCall);
        // one crossing short of the limit still works
        deep.Call((double)(LuaState.MaxCallDepth - 1));
    }

    [Fact]
    public void Names_of_millions_of_characters_are_looked_up_and_a_miss_is_logged_short()
    {
        using var log = new LogCapture();
        using var lua = new LuaState();
        const int Long = 3_000_000;
        string name = new('a', Long);
        // The script builds the key with string.rep, so the chunk stays short while the name is
        // three million characters long.
        lua.DoString($"_G[string.rep('a', {Long})] = {{ f = function() return 7 end }}");
        Assert.Equal(new object[] { 7.0 }, lua.CallFunction(name + ".f"));
        Assert.NotNull(lua.GetTable(name));
        using (LuaFunction f = lua.GetFunction(name + ".f")) Assert.Equal(7.0, f.Invoke<double>());
        // The indexer follows the dotted path for writing as well as reading, so this adds the
        // field g to the existing table.
        lua[name + ".g"] = 8;
        Assert.Equal(8.0, lua[name + ".g"]);

        string missing = new('b', Long);
        Assert.Null(lua.CallFunction(missing + ".f"));
        Assert.Null(lua.GetTable(missing));
        string miss = Assert.Single(log.Errors, l => l.StartsWith("Lua function bbb", StringComparison.Ordinal));
        // The logged length is that of the whole path: 3,000,000 letters plus the two characters
        // of ".f", so 3000002.
        Assert.EndsWith($"... ({Long + 2} characters) does not exist", miss);
        Assert.InRange(miss.Length, 0, 400);
        Assert.Contains(log.Errors, l => l.StartsWith("Lua table bbb", StringComparison.Ordinal) && l.Length < 400);
    }
}
