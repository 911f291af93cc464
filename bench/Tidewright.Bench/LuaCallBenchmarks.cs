using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Tidewright.Lua;
using Tidewright.Lua.Native;
using static Tidewright.Lua.Native.LuaNative;

namespace Tidewright.Bench;

/// <summary>
/// The two hot paths of the script bridge, against NLua on the same workload:
/// (a) C# calls a script function with a string, an integer and a byte buffer;
/// (b) a script calls a static C# method with two numbers;
/// (c) a script reads a property of a C# object.
/// (a) is also measured as a plain loop of raw P/Invoke pushes and lua_pcall, without the binding layer.
/// Each benchmark sets up only its own runtime: NLua's Lua 5.4 library and LuaJIT export the same symbol
/// names, so they are never loaded into one process.
/// </summary>
[MemoryDiagnoser]
[MedianColumn, MinColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int Inner = 1000;
    private const string EventName = "battle.hit";
    private static readonly byte[] Payload = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray();

    public sealed class Ship
    {
        public static double Add(double a, double b) => a + b;
        public double Speed { get; set; } = 1.5;
    }

    private const string Script = """
        last = 0
        function onEvent(name, id, body) last = id end
        function addLoop(n) local add = Calc.Add local s = 0 for i = 1, n do s = add(s, i) end return s end
        function propLoop(n) local o = ship local s = 0 for i = 1, n do s = s + o.Speed end return s end
        """;

    private LuaState _tw;
    private LuaFunction _twEvent, _twAdd, _twProp;

    private IntPtr _raw;
    private int _rawRef;

    private NLua.Lua _nl;
    private NLua.LuaFunction _nlEvent, _nlAdd, _nlProp;

    [GlobalSetup(Targets = new[] { nameof(A_Tidewright), nameof(B_Tidewright), nameof(C_Tidewright) })]
    public void SetupTidewright()
    {
        _tw = new LuaState();
        _tw.RegisterType<Ship>("Calc");
        _tw["ship"] = new Ship();
        _tw.DoString(Script);
        _twEvent = _tw.GetFunction("onEvent");
        _twAdd = _tw.GetFunction("addLoop");
        _twProp = _tw.GetFunction("propLoop");
    }

    [GlobalSetup(Target = nameof(A_RawPInvoke))]
    public void SetupRaw()
    {
        LuaRuntime.EnsureLoaded();
        _raw = luaL_newstate();
        luaL_openlibs(_raw);
        byte[] chunk = Encoding.UTF8.GetBytes("last = 0 function onEvent(name, id, body) last = id end");
        fixed (byte* c = chunk)
        fixed (byte* n = "bench\0"u8)
        {
            if (luaL_loadbuffer(_raw, c, (nuint)chunk.Length, n) != 0 || lua_pcall(_raw, 0, 0, 0) != 0) throw new InvalidOperationException("setup failed");
        }
        fixed (byte* k = "onEvent"u8) lua_pushlstring(_raw, k, 7);
        lua_rawget(_raw, LUA_GLOBALSINDEX);
        _rawRef = luaL_ref(_raw, LUA_REGISTRYINDEX);
    }

    [GlobalSetup(Targets = new[] { nameof(A_NLua), nameof(B_NLua), nameof(C_NLua) })]
    public void SetupNLua()
    {
        _nl = new NLua.Lua();
        _nl.DoString("Calc = {}");
        _nl.RegisterFunction("Calc.Add", null, typeof(Ship).GetMethod(nameof(Ship.Add)));
        _nl["ship"] = new Ship();
        _nl.DoString(Script);
        _nlEvent = _nl.GetFunction("onEvent");
        _nlAdd = _nl.GetFunction("addLoop");
        _nlProp = _nl.GetFunction("propLoop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tw?.Dispose();
        if (_raw != IntPtr.Zero) lua_close(_raw);
        _nl?.Dispose();
    }

    // (a) C# -> script function (string, int, byte buffer)

    [Benchmark(Baseline = true), BenchmarkCategory("a: C# calls script")]
    public void A_RawPInvoke()
    {
        IntPtr L = _raw;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _rawRef);
        byte* buf = stackalloc byte[64];
        int n = Encoding.UTF8.GetBytes(EventName, new Span<byte>(buf, 64));
        lua_pushlstring(L, buf, (nuint)n);
        lua_pushnumber(L, 42);
        fixed (byte* p = Payload) lua_pushlstring(L, p, (nuint)Payload.Length);
        if (lua_pcall(L, 3, 0, 0) != 0) throw new InvalidOperationException("call failed");
    }

    [Benchmark, BenchmarkCategory("a: C# calls script")]
    public void A_Tidewright() => _twEvent.Call(EventName, 42, new LuaByteBuffer(Payload));

    [Benchmark, BenchmarkCategory("a: C# calls script")]
    public void A_NLua() => _nlEvent.Call(EventName, 42, Payload);

    // (b) script -> static C# method (two numbers), per call

    [Benchmark(OperationsPerInvoke = Inner), BenchmarkCategory("b: script calls static C#")]
    public void B_Tidewright() => _twAdd.Call(Inner);

    [Benchmark(Baseline = true, OperationsPerInvoke = Inner), BenchmarkCategory("b: script calls static C#")]
    public void B_NLua() => _nlAdd.Call(Inner);

    // (c) script reads a property of a C# object, per read

    [Benchmark(OperationsPerInvoke = Inner), BenchmarkCategory("c: script reads C# property")]
    public void C_Tidewright() => _twProp.Call(Inner);

    [Benchmark(Baseline = true, OperationsPerInvoke = Inner), BenchmarkCategory("c: script reads C# property")]
    public void C_NLua() => _nlProp.Call(Inner);
}
