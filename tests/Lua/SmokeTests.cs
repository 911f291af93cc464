/*
 * Takes one LuaState through the basic bridge between Lua and C#: returned values, a standard
 * module, a registered type's members and an error raised by a bad argument.
 */
namespace Tidewright.Lua.Tests;

public class SmokeTests
{
    public class Calc
    {
        public static double Add(double a, double b) => a + b;
        public int Value { get; set; } = 7;
        public string Name = "calc";
        public string Hello(string who) => "hi " + who;
    }

    [Fact]
    public void Basics()
    {
        using var lua = new LuaState();
        var r = lua.DoString("return 1 + 2, 'x', jit.version");
        Assert.Equal(3.0, r[0]);
        Assert.Equal("x", r[1]);
        lua.OpenStandardModules();
        Assert.Equal("[1,2]", lua.DoString("return require('cjson').encode({1,2})")[0]);
        lua.RegisterType<Calc>();
        Assert.Equal(5.0, lua.DoString("return Calc.Add(2, 3)")[0]);
        lua["c"] = new Calc();
        Assert.Equal(7.0, lua.DoString("return c.Value")[0]);
        Assert.Equal("hi bob", lua.DoString("return c:Hello('bob')")[0]);
        // The text x cannot become the double that Add takes, so the call fails inside Lua and
        // reaches C# as a LuaException.
        var e = Assert.Throws<LuaException>(() => lua.DoString("return Calc.Add('x', 3)"));
        Assert.Contains("bad argument", e.Message);
    }
}
