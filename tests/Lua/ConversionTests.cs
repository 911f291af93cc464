/*
 * Checks what happens to a value on its way from C# into Lua and back. Each test makes its own
 * state with NewState, which binds Echo and Color and defines the script function identity. Values
 * then take one or more roads: a global set or read through the indexer, a bound Echo method
 * called from script text, or the typed Invoke and CallPath calls. RoundTrip and LuaBytes combine
 * these roads and leave their input in the global v. Several tests end by checking that the Lua
 * stack is empty, since a leftover slot would add up over many calls.
 */
using CsCheck;
using Tidewright.Lua.Native;

namespace Tidewright.Lua.Tests;

public class ConversionTests
{
    /// <summary>
    /// Green = 5 pushes Blue to 6, so the values differ from the positions 0, 1, 2 and a conversion
    /// that used the position would show.
    /// </summary>
    public enum Color { Red, Green = 5, Blue }

    /// <summary>
    /// The methods hand back their argument untouched, so a difference in the result comes from
    /// converting the parameter or the return value. Scripts name them inside strings, so a renamed
    /// method still compiles and fails only when the test runs.
    /// </summary>
    public static class Echo
    {
        public static int Int(int v) => v;
        public static long Long(long v) => v;
        public static float Float(float v) => v;
        public static double Double(double v) => v;
        public static bool Bool(bool v) => v;
        public static string Str(string v) => v;
        public static byte[] Bytes(byte[] v) => v;
        public static LuaByteBuffer Buffer(LuaByteBuffer v) => v;
        public static object Obj(object v) => v;
        public static byte Byte(byte v) => v;
        public static uint UInt(uint v) => v;
        public static Color Paint(Color c) => c;
        /// <summary>
        /// A nullable parameter takes nil as null, whereas Int refuses nil with "number expected,
        /// got nil".
        /// </summary>
        public static int? Maybe(int? v) => v;
    }

    /// <summary>
    /// Asserts the typed road itself and returns the object road's result for the caller to assert,
    /// so a caller that ignored the result would test only half. The echo argument must be the name
    /// of an Echo method that takes and returns T.
    /// </summary>
    private static T RoundTrip<T>(LuaState lua, string echo, T value)
    {
        // the object path in (global), typed read and push by the bound method, object path out
        lua["v"] = value;
        object viaObject = lua.DoString($"return Echo.{echo}(v)")[0];
        // the typed path in and out, through a script function
        using LuaFunction id = lua.GetFunction("identity");
        T viaTyped = id.Invoke<T, T>(value);
        Assert.Equal(value, viaTyped);
        // Script numbers come out of DoString as boxed doubles, so a plain cast to int would
        // throw. ChangeType turns 2147483647.0 back into int.MaxValue, and narrows a widened 0.1f
        // back to the same float.
        return (T)Convert.ChangeType(viaObject, typeof(T));
    }

    /// <summary>
    /// The caller owns the state and must dispose it. The types are bound before any script runs
    /// because the test scripts reach Echo and Color as globals.
    /// </summary>
    private static LuaState NewState()
    {
        var lua = new LuaState();
        lua.RegisterType(typeof(Echo));
        lua.RegisterType(typeof(Color));
        lua.DoString("function identity(x) return x end");
        return lua;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_round_trip(int value)
    {
        using var lua = NewState();
        Assert.Equal(value, RoundTrip(lua, "Int", value));
    }

    /// <summary>
    /// Up to 2^53 = 9007199254740992 in size, every whole number has an exact double, so the trip
    /// through a script number loses nothing.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-9_007_199_254_740_992L)]
    [InlineData(9_007_199_254_740_992L)]
    [InlineData(1_700_000_000_123L)]
    public void Longs_within_2_pow_53_round_trip(long value)
    {
        using var lua = NewState();
        Assert.Equal(value, RoundTrip(lua, "Long", value));
    }

    [Fact]
    public void Longs_beyond_2_pow_53_lose_precision_as_script_numbers_are_doubles()
    {
        using var lua = NewState();
        // 2^53 + 1 lies halfway between two doubles and rounds to the even one, 2^53, which is why
        // the value read back is one lower.
        lua["v"] = 9_007_199_254_740_993L;
        Assert.Equal(9_007_199_254_740_992.0, lua["v"]);
    }

    /// <summary>
    /// NaN can stand in this list because Assert.Equal compares with double.Equals, which holds NaN
    /// equal to itself, unlike the == operator.
    /// </summary>
    [Theory]
    [InlineData(0.1)]
    [InlineData(-1e308)]
    [InlineData(double.Epsilon)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NaN)]
    public void Doubles_round_trip(double value)
    {
        using var lua = NewState();
        Assert.Equal(value, RoundTrip(lua, "Double", value));
    }

    /// <summary>
    /// Widening a float to double is exact, so plain equality is enough and no tolerance is needed.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(float.MaxValue)]
    [InlineData(-3.5f)]
    public void Floats_round_trip(float value)
    {
        using var lua = NewState();
        Assert.Equal(value, RoundTrip(lua, "Float", value));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("航海日志")]
    [InlineData("ship 🚢 ahoy")]
    [InlineData("a\0b\0")]
    public void Strings_round_trip_with_utf8_and_embedded_zeros(string value)
    {
        using var lua = NewState();
        Assert.Equal(value, RoundTrip(lua, "Str", value));
        lua["v"] = value;
        // Lua's # counts bytes, not characters: the four Chinese characters give 12, and the ship
        // string gives 5 + 4 + 5 = 14. The count is cast because script numbers come back as
        // doubles.
        Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount(value), lua.DoString("return #v")[0]);
    }

    [Fact]
    public void Generated_strings_bytes_and_numbers_round_trip_on_every_road()
    {
        using var lua = NewState();
        using LuaFunction id = lua.GetFunction("identity");
        using LuaFunction viaEcho = (LuaFunction)lua.DoString("return function(s, b, d) return Echo.Str(s), Echo.Bytes(b), Echo.Double(d), #s end")[0];
        // The character range stops at U+D7FF, just below the surrogates. A lone surrogate has no
        // UTF-8 form and would come back as a replacement character, failing the test for a reason
        // unrelated to the bridge.
        var gen = Gen.Select(Gen.String[Gen.Char['\0', '\uD7FF'], 0, 300], Gen.Byte.Array[0, 300], Gen.Double);
        gen.Sample((text, bytes, number) =>
        {
            Assert.Equal(text, id.Invoke<string, string>(text));
            Assert.Equal(bytes, id.Invoke<LuaByteBuffer, byte[]>(bytes));
            object[] r = viaEcho.Call(new object[] { text, bytes, number });
            Assert.Equal(text, r[0]);
            Assert.Equal(number, r[2]);
            Assert.Equal((double)System.Text.Encoding.UTF8.GetByteCount(text), r[3]);
        }, iter: 300, threads: 1); // a Lua state belongs to one thread
        // One state served all the samples, so even a single slot left behind by one call would
        // show here.
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }

    [Fact]
    public void Long_strings_round_trip()
    {
        using var lua = NewState();
        // Each repeat is 9 characters but 11 bytes in UTF-8, so the string is 22,000 bytes long
        // and its byte length differs from its character count.
        string value = string.Concat(Enumerable.Repeat("长-string-", 2000));
        Assert.Equal(value, RoundTrip(lua, "Str", value));
    }

    /// <summary>
    /// The last case holds each byte value from 0 to 255. As a whole that is not valid UTF-8, so a
    /// road that decoded the bytes as text would damage them.
    /// </summary>
    public static IEnumerable<object[]> ByteCases() => new[]
    {
        new object[] { Array.Empty<byte>() },
        new object[] { new byte[] { 0, 0, 0 } },
        new object[] { Enumerable.Range(0, 256).Select(i => (byte)i).ToArray() },
    };

    [Theory]
    [MemberData(nameof(ByteCases))]
    public void Bytes_and_byte_buffers_cross_as_strings_byte_for_byte(byte[] value)
    {
        using var lua = NewState();
        lua["v"] = value;
        Assert.Equal((double)value.Length, lua.DoString("return #v")[0]);
        Assert.Equal(value, LuaBytes(lua, "Bytes"));
        using LuaFunction id = lua.GetFunction("identity");
        Assert.Equal(value, id.Invoke<LuaByteBuffer, byte[]>(new LuaByteBuffer(value)));
        Assert.Equal(value, id.Invoke<byte[], LuaByteBuffer>(value).ToArray());
        Assert.Equal(value, LuaBytes(lua, "Buffer"));
    }

    /// <summary>
    /// Reads the global v, which the caller must set first. The echo call is wrapped in a function
    /// so that the result can be fetched with Invoke&lt;byte[]&gt;; DoString would hand a script
    /// string back as a C# string.
    /// </summary>
    private static byte[] LuaBytes(LuaState lua, string echo)
    {
        using LuaFunction f = lua.DoString($"return function() return Echo.{echo}(v) end")[0] as LuaFunction;
        return f.Invoke<byte[]>();
    }

    [Fact]
    public void A_byte_buffer_slice_pushes_only_its_bytes()
    {
        using var lua = NewState();
        using LuaFunction id = lua.GetFunction("identity");
        byte[] all = { 1, 2, 3, 4, 5 };
        // Offset 1 and length 3 select the elements at indexes 1 to 3, so the 1 and the 5 around
        // them must not cross.
        Assert.Equal(new byte[] { 2, 3, 4 }, id.Invoke<LuaByteBuffer, byte[]>(new LuaByteBuffer(all, 1, 3)));
        // A default buffer arrives as nil, unlike a buffer over an empty array, which crosses as
        // an empty string.
        Assert.Null(id.Invoke<LuaByteBuffer, object>(default));
    }

    /// <summary>
    /// Fractions are cut towards zero, so -2.9 gives -2 and not -3. Numeric text is accepted for a
    /// number and a number for text, while nil becomes false, or null where the parameter can hold
    /// it.
    /// </summary>
    [Theory]
    [InlineData("Echo.Int(2.9)", 2.0)]
    [InlineData("Echo.Int(-2.9)", -2.0)]
    [InlineData("Echo.Int('42')", 42.0)]
    [InlineData("Echo.Byte(255)", 255.0)]
    [InlineData("Echo.UInt(4294967295)", 4294967295.0)]
    [InlineData("Echo.Bool(nil)", false)]
    [InlineData("Echo.Str(12)", "12")]
    [InlineData("Echo.Str(1.5)", "1.5")]
    [InlineData("Echo.Str(nil)", null)]
    [InlineData("Echo.Obj(nil)", null)]
    [InlineData("Echo.Maybe(nil)", null)]
    [InlineData("Echo.Maybe(3)", 3.0)]
    public void Script_values_convert_to_parameters_the_lua_way(string call, object expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString("return " + call)[0]);
    }

    /// <summary>
    /// The numbers sit just past the edge: 2^31 is int.MaxValue + 1, and -1 and 256 flank the byte
    /// range. 0/0 is NaN, which has no int value. Bool refuses 0 rather than applying Lua's rule
    /// that 0 is true.
    /// </summary>
    [Theory]
    [InlineData("Echo.Int(2^31)", "does not fit int")]
    [InlineData("Echo.Int(0/0)", "does not fit int")]
    [InlineData("Echo.Byte(-1)", "does not fit byte")]
    [InlineData("Echo.Byte(256)", "does not fit byte")]
    [InlineData("Echo.Int(nil)", "number expected, got nil")]
    [InlineData("Echo.Bool(0)", "boolean expected, got number")]
    [InlineData("Echo.Paint('Purple')", "'Purple' is not a name of Color")]
    public void Values_that_do_not_fit_are_refused(string call, string expected)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(call));
        Assert.Contains(expected, e.LuaMessage);
    }

    [Fact]
    public void Enums_are_tables_of_numbers_and_accept_numbers_or_names()
    {
        using var lua = NewState();
        Assert.Equal(new object[] { 0.0, 5.0, 6.0 }, lua.DoString("return Color.Red, Color.Green, Color.Blue"));
        Assert.Equal(5.0, lua.DoString("return Echo.Paint(5)")[0]);
        Assert.Equal(6.0, lua.DoString("return Echo.Paint('Blue')")[0]);
        using LuaFunction id = lua.GetFunction("identity");
        Assert.Equal(Color.Green, id.Invoke<Color, Color>(Color.Green));
        // The object road stores only the number, so reading c gives 6.0 and not a Color. The
        // typed call above gets a Color back because the caller names the type.
        lua["c"] = Color.Blue;
        Assert.Equal(6.0, lua["c"]);
    }

    [Fact]
    public void Nil_booleans_tables_and_functions_come_back_as_their_kinds()
    {
        using var lua = NewState();
        object[] r = lua.DoString("return nil, true, false, { a = 1, 2 }, function(x) return x * 2 end");
        Assert.Equal(5, r.Length);
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(false, r[2]);
        using var t = Assert.IsType<LuaTable>(r[3]);
        Assert.Equal(1.0, t["a"]);
        // The 2 has no key in the table constructor, so Lua files it under index 1, beside the
        // named field a.
        Assert.Equal(2.0, t[1]);
        using var f = Assert.IsType<LuaFunction>(r[4]);
        Assert.Equal(14, f.Invoke<int, int>(7));
    }

    [Fact]
    public void Objects_keep_their_identity_across_the_boundary()
    {
        using var lua = NewState();
        // The lists have equal contents but are separate objects, so the script may treat a and a2
        // as one value but never a and b.
        var a = new List<int> { 1 };
        var b = new List<int> { 1 };
        lua["a"] = a;
        lua["a2"] = a;
        lua["b"] = b;
        // Table keys compare by raw identity, so t[a2] finds 'x' only if both pushes of the same
        // object gave the script the same userdata.
        Assert.Equal(new object[] { true, false, true }, lua.DoString("local t = { [a] = 'x' } return a == a2, a == b, t[a2] == 'x'"));
        Assert.Same(a, lua.DoString("return Echo.Obj(a)")[0]);
        Assert.Same(a, lua["a2"]);
        using LuaFunction id = lua.GetFunction("identity");
        Assert.Same(b, id.Invoke<List<int>, List<int>>(b));
    }

    [Fact]
    public void Collected_userdata_frees_its_object_slot()
    {
        using var lua = NewState();
        // Taken after NewState so that slots used by the setup cancel out of the comparison.
        int before = lua.Objects.Count;
        for (int i = 0; i < 500; i++)
        {
            using LuaFunction id = lua.GetFunction("identity");
            id.Call(new object());
        }
        // A slot is released when Lua collects the userdata that refers to it, so the count is
        // only meaningful after a forced collection.
        lua.Collect();
        Assert.Equal(before, lua.Objects.Count);
    }

    [Fact]
    public void Typed_call_with_string_int_and_byte_buffer_arrives_intact()
    {
        using var lua = NewState();
        lua.DoString("function recv(s, i, b) got = s .. '|' .. i .. '|' .. #b .. '|' .. b:byte(1) .. b:byte(3) end");
        using LuaFunction recv = lua.GetFunction("recv");
        recv.Call("evt", 42, new LuaByteBuffer(new byte[] { 7, 0, 9 }));
        // The 3 is the buffer's length, and 79 is its first byte 7 followed by its third byte 9.
        // The zero between them must not cut the buffer short.
        Assert.Equal("evt|42|3|79", lua["got"]);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }

    [Fact]
    public void Results_that_do_not_fit_the_requested_type_are_an_error()
    {
        using var lua = NewState();
        using LuaFunction f = (LuaFunction)lua.DoString("return function() return 'text' end")[0];
        var e = Assert.Throws<LuaException>(() => f.Invoke<int>());
        Assert.Contains("number expected, got string", e.Message);
        // The text result was already on the stack when its conversion failed, so the error path
        // has to remove it too.
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }

    [Fact]
    public void A_typed_call_by_path_arrives_as_the_object_call_would_and_allocates_nothing()
    {
        using var lua = NewState();
        lua.DoString("""
            Event = { n = 0, Brocast = function(name, guid, text, camp, kind)
                Event.n = Event.n + 1
                got = table.concat({ name, type(guid), tostring(guid), tostring(text), type(camp), tostring(camp), tostring(kind) }, ' ')
            end }
            """);
        lua.CallPath("Event.Brocast", "hit", 12, "250", Color.Blue, Color.Green);
        string typed = (string)lua["got"];
        lua.CallFunction("Event.Brocast", "hit", 12, "250", Color.Blue, Color.Green);
        Assert.Equal("hit number 12 250 number 6 5", typed);
        Assert.Equal(typed, lua["got"]);
        // The script function declares two more parameters than are passed. They read as nil, as
        // does the null string, which gives the four nils at the end of the expected text.
        lua.CallPath("Event.Brocast", "hit", 12, (string)null);
        Assert.Equal("hit number 12 nil nil nil nil", lua["got"]);

        // once warm: the first call of a kind of argument sets up its converter
        lua.CallPath("Event.Brocast", "hit", 0, "250", Color.Red, 1.5f);
        // The counter covers this thread only, so tests running elsewhere do not disturb it.
        // Nothing but the loop may stand between the two readings: even reading lua["got"] would
        // create a string and break the exact comparison.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) lua.CallPath("Event.Brocast", "hit", i, "250", Color.Red, 1.5f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Four calls came before the loop, three compared or checked and one to warm up, and the
        // loop adds 200.
        Assert.Equal(204.0, lua["Event.n"]);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }

    [Fact]
    public void A_typed_call_by_path_logs_a_missing_function_and_throws_a_script_error_leaving_the_stack_clean()
    {
        using var lua = NewState();
        using var log = new LogCapture();
        // A missing function is only logged, so this call returns normally; an error raised by a
        // function that exists is thrown as a LuaException.
        lua.CallPath("Nowhere.f", 1);
        Assert.Contains(log.Errors, e => e.Contains("Nowhere.f does not exist"));
        lua.DoString("function fails(x) error('bad ' .. x) end");
        var e = Assert.Throws<LuaException>(() => lua.CallPath("fails", 7));
        Assert.Contains("bad 7", e.Message);
        Assert.Equal(0, LuaNative.lua_gettop(lua.L));
    }
}
