using System.Text;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

/// <summary>An application folder of its own with a lua/ folder, for one test.</summary>
internal sealed class ScriptFixture : IDisposable
{
    private readonly string _oldDataPath = Application.dataPath;
    public string Root { get; }
    public string LuaFolder => Path.Combine(Root, "lua");

    public ScriptFixture(params (string file, string text)[] files)
    {
        Root = Path.Combine(Path.GetTempPath(), "tidewright-scripts", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(LuaFolder);
        Application.dataPath = Root;
        foreach (var (file, text) in files) Write(file, text);
    }

    public string Write(string file, string text)
    {
        string path = Path.Combine(LuaFolder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Application.dataPath = _oldDataPath;
        LuaLoader.ForgetAndroidObject();
        LuaFileUtils.Instance = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class LuaHostTests
{
    private const string MainScript = """
        require "event"
        calls = calls or 0
        function Main() calls = calls + 1 end
        beats = 0
        UpdateBeat = function() beats = beats + 1 end
        """;

    private static (LuaManager lua, GameObject splash) Host(TestScope s)
    {
        var splash = new GameObject("Splash") { tag = "Splash" };
        new GameObject("GameManager");
        return (AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua), splash);
    }

    private static string RealEventScript => File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", "event.lua"));

    [Fact]
    public void InitStart_builds_the_state_over_frames_runs_Main_removes_the_splash_and_starts_the_beats()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", MainScript), ("event.lua", RealEventScript));
        var (lua, splash) = Host(s);

        Routine r = lua.StartRoutine(lua.InitStart());
        Assert.False(r.IsDone); // the state is completed over later frames
        Assert.True(s.Host.RunUntil(() => r.IsDone, 60));

        Assert.Equal(1.0, lua.State["calls"]);
        Assert.True(splash == null);
        Assert.True(lua.HasLooper);
        s.Host.Frames(3);
        Assert.True((double)lua.State["beats"] >= 2);
        // the module set is open
        Assert.Equal(true, lua.State.DoString("return package.loaded.cjson ~= nil and package.loaded['cjson.safe'] ~= nil and package.preload['socket.core'] ~= nil and bit ~= nil and package.loaded.pb ~= nil")[0]);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    [Theory]
    [InlineData("main.lua", "function NotMain() end", "defines no global Main")]
    [InlineData("main.lua", "function Main() error('boom in main') end", "boom in main")]
    [InlineData("main.lua", "function Main( end", "Main.lua:1")]
    [InlineData("other.lua", "", "cannot open Main.lua")]
    public void A_failing_main_script_ends_the_routine_with_a_logged_error_and_keeps_the_splash(string file, string text, string expected)
    {
        using var s = new TestScope();
        using var f = new ScriptFixture((file, text));
        var (lua, splash) = Host(s);
        Routine r = lua.StartRoutine(lua.InitStart());
        Assert.True(s.Host.RunUntil(() => r.IsDone, 60));
        Assert.True(s.Logs.Any(l => l.kind == LogKind.Error && l.text.Contains(expected)), string.Join("\n", s.Logs));
        Assert.True(splash != null);
        Assert.False(lua.HasLooper);
    }

    [Fact]
    public void CallFunction_calls_by_dotted_name_and_logs_a_miss()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", "function Main() end\nM = { add = function(a, b) return a + b, 'x' end }"));
        var (lua, _) = Host(s);
        Assert.Null(lua.CallFunction("M.add", 1, 2)); // no state yet
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);

        Assert.Equal(new object[] { 3.0, "x" }, lua.CallFunction("M.add", 1, 2));
        Assert.Null(lua.CallFunction("M.missing"));
        Assert.True(s.Logged(LogKind.Error, "M.missing"));
        Assert.NotNull(lua.GetLuaTable("M"));
        Assert.Null(lua.GetLuaTable("Nope.table"));
    }

    [Fact]
    public void Util_CallMethod_reaches_the_scripts_event_dispatcher()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("event.lua", RealEventScript), ("main.lua", """
            require "event"
            got = {}
            function Main() Event.AddListener("Ping", function(a, b) got[#got + 1] = tostring(a) .. ":" .. tostring(b) end) end
            """));
        var (lua, _) = Host(s);
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);

        Util.CallMethod("Event", "Brocast", "Ping", 7, "seven");
        Util.CallMethod("Event", "Brocast", "Ping");
        Util.CallMethod("Event", "Brocast", "Nobody", 1);
        Assert.Equal("7:seven,nil:nil", lua.State.DoString("return table.concat(got, ',')")[0]);
        Util.CallMethod("Nope", "Brocast", "x");
        Assert.True(s.Logged(LogKind.Error, "Nope.Brocast"));
        // an error in a script function reaches the caller
        lua.DoString("function Event.Boom() error('listener failed') end");
        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Event", "Boom"));
        Assert.Contains("listener failed", e.Message);
    }

    [Fact]
    public void Close_twice_does_nothing_the_second_time()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", "function Main() end"));
        var (lua, _) = Host(s);
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);
        lua.Close();
        Assert.Null(lua.State);
        Assert.False(lua.HasLooper);
        lua.Close();
        Assert.Null(lua.CallFunction("Main"));
    }

    [Fact]
    public void Hot_reload_runs_exactly_the_edited_file_once()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", "function Main() end"),
            ("a.lua", "a_runs = (a_runs or 0) + 1"), ("sub/b.lua", "b_runs = (b_runs or 0) + 1"));
        var (lua, _) = Host(s);
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);
        LuaReloadHelper.Init();

        string b = Path.Combine(f.LuaFolder, "sub", "b.lua");
        File.SetLastWriteTimeUtc(b, File.GetLastWriteTimeUtc(b).AddSeconds(5));
        LuaReloadHelper.ReloadLuaFile();
        Assert.Equal(new[] { "sub/b.lua" }, LuaReloadHelper.reloadList);
        Assert.Equal(1.0, lua.State["b_runs"]);
        Assert.Null(lua.State["a_runs"]);

        LuaReloadHelper.ReloadLuaFile();
        Assert.Empty(LuaReloadHelper.reloadList);
        Assert.Equal(1.0, lua.State["b_runs"]);
    }

    [Fact]
    public void Loader_lower_cases_names_and_keeps_the_case_of_hash_A_names()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("update/patcher.lua", "x = 1"), ("Exact.lua", "y = 1"));
        var loader = new LuaLoader();
        loader.AddSearchPath(f.LuaFolder);
        Assert.NotNull(loader.ReadFile("Update/Patcher.lua"));
        Assert.NotNull(loader.ReadFile("Update/Patcher"));
        Assert.NotNull(loader.ReadFile("Exact.lua#A"));
        Assert.Null(loader.ReadFile("exact.lua#A"));
        Assert.Null(loader.ReadFile("../escape.lua"));
    }

    [Fact]
    public void On_android_a_missing_script_is_read_from_the_package_but_never_for_hash_A_names()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("mymodule.lua", "packaged = true"));
        Application.platform = RuntimePlatform.Android;
        LuaLoader.InitAndroidObject();
        var loader = new LuaLoader();
        loader.AddSearchPath(Path.Combine(s.DataFolder, "StreamingAssets", "lua"));

        byte[] bytes = loader.ReadFile("MyModule");
        Assert.Equal("packaged = true", Encoding.UTF8.GetString(bytes));
        Assert.Null(loader.ReadFile("MyModule#A"));
        Assert.Null(loader.ReadFile("mymodule#A"));

        // a downloaded copy wins over the packaged one
        string downloaded = Path.Combine(s.DataFolder, "StreamingAssets", "lua", "mymodule.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.WriteAllText(downloaded, "downloaded = true");
        Assert.Equal("downloaded = true", Encoding.UTF8.GetString(loader.ReadFile("MyModule")));
    }

    [Fact]
    public void ReadFileEx_from_the_package_on_android_uses_the_bare_lower_cased_name()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture();
        File.WriteAllText(Path.Combine(f.Root, "notes.txt"), "packaged notes");
        Application.platform = RuntimePlatform.Android;
        LuaLoader.InitAndroidObject();
        Assert.Equal("packaged notes", LuaLoader.ReadFileEx("Notes.TXT", true));
        Assert.Null(LuaLoader.ReadFileEx("Notes.TXT", false));

        Application.platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal(Path.Combine(f.LuaFolder, "x.txt"), LuaLoader.FindFileEx("x.txt", false));
        Assert.Null(LuaLoader.FindFileEx("../x.txt", false));
    }
}
