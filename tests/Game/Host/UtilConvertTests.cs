/*
 * Checks the value helpers that scripts call: number conversion, id and time text, list and
 * dictionary access, property lookup, role states, random draws and the clock. The theories feed
 * rows of input and expected result to one static method at a time. Tests that touch scene objects
 * or the application's platform open a TestScope first, and the random test swaps a shared
 * generator and puts it back. The last test calls several of the same helpers through a LuaState,
 * where numbers come back as doubles and a failure surfaces as a LuaException, so changing a
 * helper's result can break both its direct test and that one.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Host;

public class UtilConvertTests
{
    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true midpoints: 0.125 lies between 0.12 and
    /// 0.13 and goes to the even 2, while 0.375 goes up to the even 8. A decimal such as 0.335 has
    /// no exact binary form and would not test the tie rule.
    /// </summary>
    public static TheoryData<object, float> Floats => new()
    {
        // midpoints go to the even digit
        { 0.125, 0.12f },
        { 0.375, 0.38f },
        { -0.125, -0.12f },
        { 2.5, 2.5f },
        { 1.23456, 1.23f },
        { "0.125", 0.12f }, // text reads with the invariant culture whatever the device's
        { 7, 7f },
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Float_rounds_to_two_decimals_half_to_even(object given, float expected) =>
        Assert.Equal(expected, Util.Float(given));

    /// <summary>
    /// The values arrive boxed, so one method has to take a double, a text, a bool or null. Null
    /// converts to 0 instead of raising, unlike text that is not a number.
    /// </summary>
    public static TheoryData<object, int> Ints => new()
    {
        { 12.0, 12 },
        { 2.5, 2 },   // the runtime's conversion rounds half to even
        { 3.5, 4 },
        { "42", 42 },
        { true, 1 },
        { null, 0 },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_and_Long_use_the_runtime_conversion(object given, int expected)
    {
        Assert.Equal(expected, Util.Int(given));
        // The expected int widens to long here, so one table serves both methods as long as its
        // values fit an int.
        Assert.Equal(expected, Util.Long(given));
    }

    [Fact]
    public void Conversions_raise_the_runtime_errors_on_values_that_do_not_convert()
    {
        Assert.Throws<FormatException>(() => Util.Int("abc"));
        // 3e10 is above int.MaxValue (2,147,483,647) but well within a long, so the same input
        // raises here and converts on the next line.
        Assert.Throws<OverflowException>(() => Util.Int(3e10));
        Assert.Equal(30_000_000_000L, Util.Long(3e10));
        // A bare object does not implement IConvertible, which the runtime reports as a failed
        // cast, not as a format error.
        Assert.Throws<InvalidCastException>(() => Util.Float(new object()));
    }

    /// <summary>
    /// Text without an underscore comes back whole, a closing underscore leaves nothing after it,
    /// and null gives empty text, so callers never get null for these inputs.
    /// </summary>
    [Theory]
    [InlineData("ship_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("ship_", "")]
    [InlineData("_7", "7")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Uid_takes_the_text_after_the_last_underscore(string uid, string expected) =>
        Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// The difference has to be absolute. In the second row a signed a - b is about -0.1, which is
    /// below the accuracy and would wrongly give true.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.05f, 0.1f, true)]
    [InlineData(1f, 1.1f, 0.1f, false)] // strictly below
    [InlineData(2f, 1f, 0.5f, false)]
    [InlineData(-1f, -1f, 0.001f, true)]
    public void CheckFloat_is_true_when_the_difference_is_strictly_below_the_accuracy(float a, float b, float acc, bool expected) =>
        Assert.Equal(expected, Util.CheckFloat(a, b, acc));

    [Fact]
    public void Lists_and_dictionaries_are_new_and_keep_order()
    {
        List<string> strings = Util.ListString();
        strings.AddRange(new[] { "b", "a", "c" });
        Assert.Equal(new object[] { "b", "a", "c" }, Util.ListStringToList(strings));
        // Each call must build its own list; a shared one would carry items added by one caller
        // over to the next.
        Assert.NotSame(Util.ListString(), Util.ListString());
        Assert.Empty(Util.ListInt());
        Assert.Empty(Util.NewStringDict());
        Assert.Empty(Util.NewIntDict());
    }

    [Fact]
    public void Dictionary_reads_need_the_key_and_a_non_list_reads_as_no_list()
    {
        var infos = new Dictionary<string, object> { ["items"] = new List<object> { 1.0, "x" }, ["name"] = "n" };
        Assert.Equal(new object[] { 1.0, "x" }, Util.GetListFromDict(infos, "items"));
        // The key exists but holds a string, so the result is null. A missing key raises instead,
        // which lets a caller tell the two cases apart.
        Assert.Null(Util.GetListFromDict(infos, "name"));
        Assert.Equal("n", Util.GetObjectFromDict(infos, "name"));
        Assert.Throws<KeyNotFoundException>(() => Util.GetObjectFromDict(infos, "missing"));
        Assert.Throws<KeyNotFoundException>(() => Util.GetListFromDict(infos, "missing"));
    }

    /// <summary>
    /// Each member gives the property check a different reason to say no: a null value, a field, a
    /// getter that throws, an indexer and a private property.
    /// </summary>
    private class Holder
    {
        public string Text { get; set; }
        public GameObject Go { get; set; }
        public string Field = "a field, not a property";
        public int Fails => throw new InvalidOperationException("getter failed");
        /// <summary>
        /// C# exposes an indexer to reflection as a property named Item. It needs an argument, so
        /// it cannot be read like a plain property, and the "Item" row expects false.
        /// </summary>
        public string this[int i] => "indexed";
        private string Hidden => "private";
    }

    private sealed class Derived : Holder
    {
        // hides the base property: asking for it must not be ambiguous
        public new int Text => 5;
    }

    /// <summary>
    /// A new Holder leaves Text null, so that row shows that a public property without a value
    /// counts as absent. The null row covers a missing name, which must give false and not raise.
    /// </summary>
    [Theory]
    [InlineData("Text", false)]
    [InlineData("Field", false)]
    [InlineData("Hidden", false)]
    [InlineData("Item", false)]
    [InlineData("Fails", false)]
    [InlineData("Nope", false)]
    [InlineData(null, false)]
    public void GetFieldChecker_is_false_without_a_public_property_holding_a_value(string name, bool expected)
    {
        using var s = new TestScope();
        Assert.Equal(expected, Util.GetFieldChecker(new Holder(), name));
    }

    [Fact]
    public void GetFieldChecker_sees_set_properties_and_counts_a_destroyed_object_as_absent()
    {
        using var s = new TestScope();
        var h = new Holder { Text = "x", Go = new GameObject("g") };
        Assert.True(Util.GetFieldChecker(h, "Text"));
        Assert.True(Util.GetFieldChecker(h, "Go"));
        // Destroying the object does not clear h.Go, which still holds a non-null reference. The
        // check therefore has to look at the engine's destroyed state as well as at null.
        EngineObject.Destroy(h.Go);
        Assert.False(Util.GetFieldChecker(h, "Go"));
        // The base Text is null in this object, so true can only come from reading the int
        // property that hides it.
        Assert.True(Util.GetFieldChecker(new Derived(), "Text"));
        Assert.False(Util.GetFieldChecker(null, "Text"));
    }

    /// <summary>
    /// Fractions are cut, not rounded: 3599.5 stays at 00:59:59. 3725 splits into 1 × 3600 + 2 × 60
    /// + 5, and hours do not wrap at 24 but grow to three digits when needed.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(59.9f, "00:00:59")]
    [InlineData(0f, "00:00:00")]
    [InlineData(60f, "00:01:00")]
    [InlineData(3599.5f, "00:59:59")]
    [InlineData(36000f, "10:00:00")]
    // a countdown past zero or a broken value shows zero
    [InlineData(-5f, "00:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    public void SecondToTime_writes_hours_minutes_seconds(float second, string expected) =>
        Assert.Equal(expected, GlobalFunc.SecondToTime(second));

    /// <summary>
    /// Rest and Show are real members of the enum yet read as Idle, and case matters, so parsing
    /// the enum by name would not pass these rows.
    /// </summary>
    [Theory]
    [InlineData("Idle", ROLE_STATE.Idle)]
    [InlineData("Walk", ROLE_STATE.Walk)]
    [InlineData("Run", ROLE_STATE.Run)]
    [InlineData("Resist", ROLE_STATE.Resist)]
    [InlineData("None", ROLE_STATE.None)]
    [InlineData("Sleep", ROLE_STATE.Sleep)]
    [InlineData("Awake", ROLE_STATE.Awake)]
    [InlineData("Skill", ROLE_STATE.Skill)]
    // no entry: the default, not a match
    [InlineData("idle", ROLE_STATE.Idle)]
    [InlineData("Rest", ROLE_STATE.Idle)]
    [InlineData("Show", ROLE_STATE.Idle)]
    [InlineData("SKILL", ROLE_STATE.Idle)]
    [InlineData(null, ROLE_STATE.Idle)]
    public void GetRoleState_reads_the_eight_named_states(string name, ROLE_STATE expected) =>
        Assert.Equal(expected, GlobalData.GetRoleState(name));

    /// <summary>
    /// Scripts see these states as plain numbers, for instance 8 for Skill, so inserting or
    /// reordering members would change what a number means. New members belong after Show.
    /// </summary>
    [Fact]
    public void The_role_states_keep_their_values()
    {
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 },
            new[] { ROLE_STATE.Idle, ROLE_STATE.Walk, ROLE_STATE.Run, ROLE_STATE.Resist, ROLE_STATE.Rest, ROLE_STATE.None,
                ROLE_STATE.Sleep, ROLE_STATE.Awake, ROLE_STATE.Skill, ROLE_STATE.CutDown, ROLE_STATE.Mining,
                ROLE_STATE.FightIdle, ROLE_STATE.Show }.Select(v => (int)v));
    }

    /// <summary>Gives the same draw every time.</summary>
    private sealed class FixedDraw(double d) : IRandomSource
    {
        public double NextDouble() => d;
    }

    /// <summary>
    /// With the bounds 5 and 10 a draw of 0.5 gives 5 + 0.5 × 5 = 7.5, cut to 7 for integers. The
    /// largest draw gives 9.999999995, which is 9 as an integer but rounds to 10 as a float.
    /// </summary>
    [Theory]
    [InlineData(0.0, 5, 5f)]
    [InlineData(0.999999999, 9, 10f)] // the integer maximum is excluded, the float one reachable
    [InlineData(0.5, 7, 7.5f)]
    public void Random_draws_from_the_shared_generator(double draw, int expectedInt, float expectedFloat)
    {
        // The generator is static, so it is put back even when an assertion fails; otherwise later
        // code would keep getting the fixed draw.
        IRandomSource old = EngineRandom.Source;
        try
        {
            EngineRandom.Source = new FixedDraw(draw);
            Assert.Equal(expectedInt, Util.Random(5, 10));
            Assert.Equal(expectedFloat, Util.Random(5f, 10f), 3);
        }
        finally { EngineRandom.Source = old; }
    }

    [Fact]
    public void GetTime_is_the_current_unix_time_in_milliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Util.GetTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The range includes both ends, so the test also passes when all three readings fall in
        // the same millisecond.
        Assert.InRange(t, before, after);
    }

    [Fact]
    public void PlatformID_is_1_on_Android_and_2_elsewhere()
    {
        using var s = new TestScope();
        Assert.Equal(2, Util.PlatformID());
        Application.platform = RuntimePlatform.Android;
        Assert.Equal(1, Util.PlatformID());
        Application.platform = RuntimePlatform.IPhonePlayer;
        Assert.Equal(2, Util.PlatformID());
    }

    [Fact]
    public void A_wifi_connection_is_a_reachable_one()
    {
        // the machine's own network decides the values; only their relation is fixed
        if (Util.IsWifi) Assert.True(Util.NetAvailable);
        Assert.Equal("", Util.SystemFontName());
        Assert.Equal(0, Util.CheckRuntimeFile());
    }

    [Fact]
    public void Scripts_reach_the_helpers_by_their_names()
    {
        using var s = new TestScope();
        using var lua = new LuaState();
        // Registration is handed back as an enumerator, so the loop runs it to its end before any
        // script names a type.
        System.Collections.IEnumerator reg = lua.RegisterTypes(ScriptBindings.Types);
        while (reg.MoveNext()) { }
        object[] r = lua.DoString("""
            return GlobalFunc.SecondToTime(3725), GlobalData.GetRoleState("Skill"), ROLE_STATE.Skill,
                Util.Uid("ship_12_345"), Util.Float(0.375), Util.Int("42"), Util.md5("abc"),
                Util.Random(5, 6), Util.Random(0.5, 0.5), Util.CheckFloat(1, 1.05, 0.1)
            """);
        // Random(5, 6) can only be 5 if whole numbers reach the integer form with its excluded
        // maximum. The 0.38f is cast because a float widened to double is not equal to the double
        // 0.38.
        Assert.Equal(new object[] { "01:02:05", 8.0, 8.0, "345", (double)0.38f, 42.0, "900150983cd24fb0d6963f7d28e17f72", 5.0, 0.5, true }, r);
        // a conversion that fails is a script error, not a crash
        var e = Assert.Throws<LuaException>(() => lua.DoString("Util.Int('abc')"));
        Assert.Contains("format", e.Message, StringComparison.OrdinalIgnoreCase);
        e = Assert.Throws<LuaException>(() => lua.DoString("Util.md5file(Util.DataPath .. '/none.txt')"));
        Assert.Contains("md5file() fail, error:", e.Message);

        var ship = new GameObject("ship");
        new GameObject("mast").transform.SetParent(ship.transform, false);
        lua["ship"] = ship;
        // Util.Child gets a GameObject and then a Transform, so the binding must pick the overload
        // from the argument's type. NetAvailable is compared by type because its value depends on
        // the machine.
        r = lua.DoString("""
            local names = Util.ListString()
            names:Add("a")
            return Util.DataPath, Util.Child(ship, "mast").name, Util.Child(ship.transform, "mast").name, names.Count,
                Util.PlatformID(), type(Util.NetAvailable), Util.FileExists("none.txt")
            """);
        Assert.Equal(new object[] { s.DataFolder, "mast", "mast", 1.0, 2.0, "boolean", false }, r);
    }
}
