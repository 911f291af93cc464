/*
 * Checks how LuaState exposes C# types, values and delegates to scripts, and how script values
 * come back. Small fixture types (Ship, Flagship, Vec, Gauge) supply the members; a test typically
 * makes its own LuaState, runs a short chunk with DoString and compares the array of results.
 * Numbers from a script arrive as doubles, which is why an int member is expected as 120.0. The
 * last class watches a table shared by all states, so it sits in a collection that does not run in
 * parallel with others.
 */
namespace Tidewright.Lua.Tests;

public class BindingTests
{
    public class Ship
    {
        public static int Built;
        public const int MaxCrew = 120;
        public static string Fleet { get; set; } = "north";
        public static readonly string Yard = "dock 4";

        public Ship() : this("unnamed") { }
        /// <summary>
        /// The other constructors chain here, so Built goes up once per ship, a Flagship included.
        /// </summary>
        public Ship(string name) { Name = name; Built++; }
        public Ship(string name, int crew) : this(name) { Crew = crew; }

        public string Name { get; set; }
        public int Crew;
        /// <summary>
        /// The setter is private, so scripts can read the speed but a write must fail as read-only.
        /// </summary>
        public double Speed { get; private set; } = 12.5;
        public readonly int Hull = 3;

        /// <summary>
        /// Each overload returns a different word, so a script's result shows which one the binding
        /// picked.
        /// </summary>
        public string Kind(int x) => "int";
        public string Kind(double x) => "double";
        public string Kind(string x) => "string";
        public string Kind(Ship x) => "ship";
        public string Kind(object x) => "object";
        public string Kind(int a, int b) => "two";
        // the delegate form first, so a tie would pick it
        public string Hand(Action f) => "delegate";
        /// <summary>
        /// The method that receives a LuaFunction disposes the handle, even when it never calls it.
        /// </summary>
        public string Hand(LuaFunction f) { f.Dispose(); return "function"; }

        /// <summary>
        /// The script does not pass the out parameter: TryParse('12') gives true and then 12.
        /// </summary>
        public static bool TryParse(string s, out int value) => int.TryParse(s, out value);
        /// <summary>
        /// With no return value, the changed ref argument is the first result: 21 goes in and 42
        /// comes back.
        /// </summary>
        public static void Twice(ref int x) => x *= 2;
        public static double Scaled(in double x, double k) => x * k;
        public static int Sum(params int[] xs) => xs.Sum();
        public static string Greet(string name, string greeting = "hi", int times = 1) => string.Join(" ", Enumerable.Repeat(greeting, times)) + " " + name;
        public static int Apply(Func<int, int> f, int x) => f(x);
        public static string Each(Action<string> visit) { visit("a"); visit("b"); return "done"; }
        public static Func<int, int> Doubler() => x => x * 2;
        public static int CallBack(LuaFunction f) { using (f) return f.Invoke<int, int>(20); }
        public static double TableSum(LuaTable t) { using (t) return t.Get<double>("a") + t.Get<double>("b"); }
        public static int[] Numbers() => new[] { 10, 20, 30 };
        public static int Total(int[] xs) => xs.Sum();
        public static List<string> Names() => new() { "x", "y" };

        public override string ToString() => $"Ship {Name}";
    }

    public class Flagship : Ship
    {
        public Flagship() : base("flag") { }
        public string Admiral { get; set; } = "Lin";
        /// <summary>
        /// Hides the inherited field, so a script reading Hull on a Flagship must get 9, not 3.
        /// </summary>
        public new int Hull => 9;
    }

    public struct Vec
    {
        public float X, Y;
        public Vec(float x, float y) { X = x; Y = y; }
        public float Length => MathF.Sqrt(X * X + Y * Y);
        public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y);
        public static Vec operator *(Vec a, float k) => new(a.X * k, a.Y * k);
        public static Vec operator -(Vec a) => new(-a.X, -a.Y);
        public static bool operator ==(Vec a, Vec b) => a.X == b.X && a.Y == b.Y;
        public static bool operator !=(Vec a, Vec b) => !(a == b);
        public override bool Equals(object o) => o is Vec v && v == this;
        public override int GetHashCode() => HashCode.Combine(X, Y);
        public override string ToString() => $"({X}, {Y})";
    }

    /// <summary>
    /// Registers the types by name, so that scripts can construct them and reach their statics. The
    /// caller disposes the state.
    /// </summary>
    private static LuaState NewState()
    {
        var lua = new LuaState();
        lua.RegisterType<Ship>();
        lua.RegisterType<Flagship>();
        lua.RegisterType<Vec>();
        return lua;
    }

    /// <summary>
    /// A missing member reads as nil, which arrives as null, rather than raising an error. A type
    /// can be called directly or through New.
    /// </summary>
    [Theory]
    [InlineData("return Ship.New('Kestrel').Name", "Kestrel")]
    [InlineData("return Ship('Osprey', 40).Crew", 40.0)]
    [InlineData("return Ship().Name", "unnamed")]
    [InlineData("return Ship.MaxCrew", 120.0)]
    [InlineData("return Ship.Yard", "dock 4")]
    [InlineData("Ship.Fleet = 'south' return Ship.Fleet", "south")]
    [InlineData("local s = Ship('a') s.Name = 'b' s.Crew = 7 return s.Name .. s.Crew", "b7")]
    [InlineData("return Ship('a').Speed", 12.5)]
    [InlineData("return Ship('a').Nope", null)]
    [InlineData("return tostring(Ship('Wren'))", "Ship Wren")]
    [InlineData("return Ship.ToString(Ship('Tern'))", "Ship Tern")]
    [InlineData("local f = Flagship() return f.Name .. f.Admiral .. f.Hull", "flagLin9")]
    [InlineData("return Flagship():Kind(1)", "int")]
    public void Members_are_reachable_from_scripts(string chunk, object expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString(chunk)[0]);
    }

    /// <summary>
    /// The refusals cover a private setter, a readonly instance field, a readonly static field and
    /// an argument count that no constructor takes.
    /// </summary>
    [Theory]
    [InlineData("s.Speed = 1", "Ship.Speed is read-only")]
    [InlineData("s.Hull = 1", "Ship.Hull is read-only")]
    [InlineData("Ship.Yard = 'x'", "Ship.Yard is read-only")]
    [InlineData("Ship.New(1, 2, 3)", "no overload of 'Ship.New' takes 3 arguments")]
    public void Writing_what_cannot_be_written_is_an_error(string chunk, string expected)
    {
        using var lua = NewState();
        lua["s"] = new Ship("x");
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk));
        Assert.Contains(expected, e.LuaMessage);
    }

    /// <summary>
    /// A whole number goes to int and 3.5 to double, '3' stays a string, and a Flagship is taken as
    /// its base Ship. Tables and booleans have no overload of their own and fall to object.
    /// </summary>
    [Theory]
    [InlineData("s:Kind(3)", "int")]
    [InlineData("s:Kind(3.5)", "double")]
    [InlineData("s:Kind('3')", "string")]
    [InlineData("s:Kind(s)", "ship")]
    [InlineData("s:Kind(Flagship())", "ship")]
    [InlineData("s:Kind({})", "object")]
    [InlineData("s:Kind(true)", "object")]
    [InlineData("s:Kind(1, 2)", "two")]
    [InlineData("s:Hand(function() end)", "function")]
    public void Overloads_are_chosen_by_argument_count_and_kind(string call, string expected)
    {
        using var lua = NewState();
        lua["s"] = new Ship("x");
        Assert.Equal(expected, lua.DoString("return " + call)[0]);
    }

    /// <summary>
    /// The return value comes first, then the out and ref values. A null second means that the row
    /// checks no further result.
    /// </summary>
    [Theory]
    [InlineData("return Ship.TryParse('12')", true, 12.0)]
    [InlineData("return Ship.TryParse('twelve')", false, 0.0)]
    [InlineData("return Ship.Twice(21)", 42.0, null)]
    [InlineData("return Ship.Scaled(2, 3), 'only one result'", 6.0, "only one result")]
    public void Out_and_ref_parameters_come_back_as_extra_results(string chunk, object first, object second)
    {
        using var lua = NewState();
        object[] r = lua.DoString(chunk);
        Assert.Equal(first, r[0]);
        if (second is not null) Assert.Equal(second, r[1]);
    }

    /// <summary>
    /// Sum() gets an empty array and gives 0, and Greet fills in defaults for what is left out.
    /// Total is not params, so its array has to come as one table.
    /// </summary>
    [Theory]
    [InlineData("return Ship.Sum()", 0.0)]
    [InlineData("return Ship.Sum(1, 2, 3)", 6.0)]
    [InlineData("return Ship.Greet('Ada')", "hi Ada")]
    [InlineData("return Ship.Greet('Ada', 'yo', 2)", "yo yo Ada")]
    [InlineData("return Ship.Total({ 4, 5, 6 })", 15.0)]
    public void Params_arrays_optional_parameters_and_tables_as_arrays(string chunk, object expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString(chunk)[0]);
    }

    [Fact]
    public void Script_functions_become_delegates_and_back()
    {
        using var lua = NewState();
        Assert.Equal(21.0, lua.DoString("return Ship.Apply(function(x) return x + 1 end, 20)")[0]);
        // visit runs twice before Each returns, so seen is already 'ab' when the chunk joins it to
        // 'done'.
        Assert.Equal("done ab", lua.DoString("local seen = '' local r = Ship.Each(function(s) seen = seen .. s end) return r .. ' ' .. seen")[0]);
        Assert.Equal(21.0, lua.DoString("return Ship.CallBack(function(x) return x + 1 end)")[0]);
        Assert.Equal(7.0, lua.DoString("return Ship.TableSum({ a = 3, b = 4 })")[0]);

        // a delegate made from a script function pushes back as that same function
        lua.DoString("function inc(x) return x + 1 end");
        using LuaFunction inc = lua.GetFunction("inc");
        Func<int, int> d = inc.ToDelegate<Func<int, int>>();
        Assert.Equal(5, d(4));
        lua["d"] = d;
        // rawequal ignores metamethods, so true means the very same function came back, not a new
        // one that calls it.
        Assert.Equal(true, lua.DoString("return rawequal(d, inc)")[0]);
        // a plain C# delegate is callable as userdata
        Assert.Equal(6.0, lua.DoString("return Ship.Apply(Ship.Doubler(), 3)")[0]);
    }

    /// <summary>
    /// The error crosses two borders: out of the script function into Apply's C# frame, then
    /// through the outer chunk to the caller of DoString, with its text kept.
    /// </summary>
    [Fact]
    public void Script_errors_inside_a_delegate_reach_the_csharp_caller()
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("return Ship.Apply(function(x) error('inner fault') end, 1)"));
        Assert.Contains("inner fault", e.Message);
    }

    [Fact]
    public void Arrays_and_lists_index_from_zero_and_know_their_length()
    {
        using var lua = NewState();
        Assert.Equal(new object[] { 10.0, 30.0, 3.0, 3.0 }, lua.DoString("local a = Ship.Numbers() return a[0], a[2], #a, a.Length"));
        Assert.Equal(new object[] { "y", 2.0 }, lua.DoString("local l = Ship.Names() return l[1], l.Count"));
        Assert.Equal(99.0, lua.DoString("local a = Ship.Numbers() a[1] = 99 return a[1]")[0]);
        // Three elements have indexes 0 to 2. Reading at 3 raises an error, unlike a Lua table,
        // which would give nil.
        var e = Assert.Throws<LuaException>(() => lua.DoString("return Ship.Numbers()[3]"));
        Assert.Contains("index 3 is out of range", e.LuaMessage);
    }

    [Fact]
    public void Structs_are_values_with_operators()
    {
        using var lua = NewState();
        Assert.Equal(new object[] { 4.0, 6.0, "(4, 6)", 5.0 },
            lua.DoString("local v = Vec(1, 2) + Vec(3, 4) return v.X, v.Y, tostring(v), Vec(3, 4).Length"));
        // Each Vec call makes a separate value, so true here needs the C# == operator; Lua alone
        // would compare identity.
        Assert.Equal(new object[] { true, false }, lua.DoString("return Vec(1, 2) == Vec(1, 2), Vec(1, 2) == Vec(2, 1)"));
        Assert.Equal(3.0, lua.DoString("local v = Vec(1, 2) * 3 return v.X")[0]);
        // Lua gives the unary minus its operand twice
        Assert.Equal(new object[] { -1.0, 2.0 }, lua.DoString("local v = -Vec(1, -2) return v.X, v.Y"));
        // Vec declares no parameterless constructor, yet Vec() gives the default value. The write
        // must reach the script's own value, not a copy, for the read to give 9.
        Assert.Equal(9.0, lua.DoString("local v = Vec() v.X = 9 return v.X")[0]);
        var vec = (Vec)lua.DoString("return Vec(7, 8)")[0];
        Assert.Equal(new Vec(7, 8), vec);
    }

    /// <summary>
    /// Brig is second in order but has the value 4, so reading 4 shows that the number is passed,
    /// not the position.
    /// </summary>
    public enum Rig { Sloop, Brig = 4 }

    public class Gauge
    {
        public double Level = 0.5;
        public int Count { get; set; } = 3;
        public bool Lit { get; set; } = true;
        public Rig Kind = Rig.Brig;
        public long Big = 1L << 40;
        public float Ratio { get; set; } = 0.25f;
        /// <summary>
        /// Worked out on each read from the current Level: 0.5 gives 1. It has no setter and no
        /// stored value of its own.
        /// </summary>
        public double Computed => Level * 2;
    }

    [Fact]
    public void Plain_data_members_read_current_values_of_every_number_kind()
    {
        // Gauge is not registered here: setting an instance as a global is enough to make its
        // members readable.
        using var lua = new LuaState();
        var g = new Gauge();
        lua["g"] = g;
        Assert.Equal(new object[] { 0.5, 3.0, true, 4.0, 1099511627776.0, 0.25, 1.0 },
            lua.DoString("return g.Level, g.Count, g.Lit, g.Kind, g.Big, g.Ratio, g.Computed"));
        // Changed from C# after the first read, so a remembered value would show: 100 reads of 7
        // add up to 700.
        g.Level = 7;
        g.Lit = false;
        // read in a loop, so compiled script code takes the same road
        Assert.Equal(new object[] { 700.0, false }, lua.DoString("local s = 0 for i = 1, 100 do s = s + g.Level end return s, g.Lit"));
        lua.DoString("g.Level = 1.5 g.Count = 9");
        Assert.Equal(1.5, g.Level);
        Assert.Equal(9, g.Count);
    }

    [Fact]
    public void Member_reads_on_the_wrong_kind_of_value_are_errors_not_crashes()
    {
        using var lua = new LuaState();
        lua["g"] = new Gauge();
        lua["s"] = new Ship("x");
        Assert.Equal("Gauge", lua.DoString("return getmetatable(g)")[0]);
        // Plain getmetatable gives only the name 'Gauge', so debug.getmetatable is needed to reach
        // __index and call it with a value of the wrong type.
        var e = Assert.Throws<LuaException>(() => lua.DoString("return debug.getmetatable(g).__index(s, 'Level')"));
        Assert.Contains("Gauge.Level cannot be read from this value", e.LuaMessage);
        e = Assert.Throws<LuaException>(() => lua.DoString("return debug.getmetatable(g).__index(nil, 'Level')"));
        Assert.Contains("cannot be read from this value", e.LuaMessage);
        // A computed property fails with a different message from the plain field above, so its
        // error is checked separately.
        e = Assert.Throws<LuaException>(() => lua.DoString("return debug.getmetatable(g).__index(s, 'Computed')"));
        Assert.Contains("bad self (Gauge expected", e.LuaMessage);
        Assert.Equal(0.5, lua.DoString("return g.Level")[0]);
    }

    [Fact]
    public void Delegates_register_as_script_functions_at_dotted_paths()
    {
        using var lua = new LuaState();
        // Tables along the path are created as needed. The next registration must add to Util and
        // not replace it, or Util.Math would be gone.
        lua.RegisterFunction("Util.Math.Twice", (Func<int, int>)(x => x * 2));
        lua.RegisterFunction("Util.Join", (Func<string, string, string>)((a, b) => a + "+" + b));
        Assert.Equal(new object[] { 8.0, "a+b" }, lua.DoString("return Util.Math.Twice(4), Util.Join('a', 'b')"));
    }

    [Fact]
    public void Types_register_a_few_per_step()
    {
        using var lua = new LuaState();
        // Registration happens as the iterator advances: two types, a yield, then the third with
        // no further yield. The loop has to run to its end, or Flagship would stay unregistered.
        var steps = lua.RegisterTypes(new[] { typeof(Ship), typeof(Vec), typeof(Flagship) }, perStep: 2);
        int yields = 0;
        while (steps.MoveNext()) yields++;
        Assert.Equal(1, yields);
        Assert.Equal(new object[] { "table", "table", "table" }, lua.DoString("return type(Ship), type(Vec), type(Flagship)"));
    }
}

[CollectionDefinition("Process-wide tables", DisableParallelization = true)]
public class ProcessWideTablesCollection { }

/// <summary>Tables shared by every state of the process; run alone, so no other test's states change them meanwhile.</summary>
[Collection("Process-wide tables")]
public class SharedBindingTableTests
{
    [Fact]
    public void States_made_and_closed_one_after_another_leave_the_fast_accessor_table_its_size()
    {
        void OneState()
        {
            using var lua = new LuaState();
            lua["g"] = new BindingTests.Gauge();
            Assert.Equal(0.5, lua.DoString("return g.Level")[0]);
        }

        // The first state may grow the table to fit Gauge's members; only after that must the size
        // hold over 50 more states, each closed before the next opens.
        OneState();
        int size = FastAccessors.Capacity;
        for (int i = 0; i < 50; i++) OneState();
        Assert.Equal(size, FastAccessors.Capacity);
    }
}
