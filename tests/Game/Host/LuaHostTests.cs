/*
 * Runs the Lua host on a headless engine against small scripts written to disk for the occasion.
 * ScriptFixture points the application's data path at a temporary folder, and the tests open a
 * TestScope before it, so the fixture's own cleanup runs while the scope is still open. Tests of a
 * running host call Host for the splash and the manager, start InitStart as a routine and pump
 * frames until it is done; only then is there a Lua state to call into. The loader tests at the
 * end skip the manager and ask LuaLoader for files directly.
 */
using System.Text;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

/// <summary>An application folder of its own with a lua/ folder, for one test.</summary>
internal sealed class ScriptFixture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// switch, which Dispose puts back.
    /// </summary>
    private readonly string _oldDataPath = Application.dataPath;
    public string Root { get; }
    public string LuaFolder => Path.Combine(Root, "lua");

    public ScriptFixture(params (string file, string text)[] files)
    {
        // A new GUID gives each fixture a folder of its own, so Dispose can delete it recursively
        // without touching another test's scripts.
        Root = Path.Combine(Path.GetTempPath(), "tidewright-scripts", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(LuaFolder);
        // the deployment settings come from the application's content, which the fixture's folder has none of
        _ = DeploymentSettings.Current;
        // Write builds its paths from Root and not from this setting, so the switch only matters
        // to the engine code that looks for scripts afterwards.
        Application.dataPath = Root;
        foreach (var (file, text) in files) Write(file, text);
    }

    /// <summary>
    /// Replaces a file that is already there and returns its full path, which lets the reload tests
    /// set the write time in the same statement.
    /// </summary>
    public string Write(string file, string text)
    {
        string path = Path.Combine(LuaFolder, file);
        // A name may carry a subfolder, such as "sub/b.lua", and WriteAllText does not create
        // folders. Where the folder exists this does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Undoes process-wide state that would otherwise outlive the fixture: the data path, the
    /// loader's Android object and the file utility instance.
    /// </summary>
    public void Dispose()
    {
        Application.dataPath = _oldDataPath;
        LuaLoader.ForgetAndroidObject();
        LuaFileUtils.Instance = null;
        // A folder that is still in use or already gone raises an IOException, and a leftover
        // temporary folder should not fail a test. Other exceptions still come through.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public class LuaHostTests
{
    /// <summary>
    /// Counts what the host does to it. "calls or 0" keeps the count if the file is loaded again,
    /// so a second run of Main would show as 2, and UpdateBeat is a plain counter that shows
    /// whether beats arrive.
    /// </summary>
    private const string MainScript = """
        require "event"
        calls = calls or 0
        function Main() calls = calls + 1 end
        beats = 0
        UpdateBeat = function() beats = beats + 1 end
        """;

    /// <summary>
    /// Creates the tagged splash and the GameManager object before the manager is added, so both
    /// are in the world when InitStart runs. The splash is handed back because tests check whether
    /// it survived.
    /// </summary>
    private static (LuaManager lua, GameObject splash) Host(TestScope s)
    {
        var splash = new GameObject("Splash") { tag = "Splash" };
        new GameObject("GameManager");
        return (AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua), splash);
    }

    /// <summary>
    /// Evaluated as a constructor argument of the fixture, so it is read before the data path moves
    /// to the temporary folder.
    /// </summary>
    private static string RealEventScript => File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", "event.lua"));

    [Fact]
    public void InitStart_builds_the_state_over_frames_runs_Main_removes_the_splash_and_starts_the_beats()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", MainScript), ("event.lua", RealEventScript));
        var (lua, splash) = Host(s);

        Routine r = lua.StartRoutine(lua.InitStart());
        Assert.False(r.IsDone); // the state is completed over later frames
        // RunUntil reports whether the condition was met within its limit, so a routine that hangs
        // fails here and not at a later, more puzzling assertion.
        Assert.True(s.Host.RunUntil(() => r.IsDone, 60));

        // Lua numbers reach C# as double, hence 1.0 and not 1.
        Assert.Equal(1.0, lua.State["calls"]);
        // The local still holds a reference, so this can only be true through the engine's own
        // equality, which treats a destroyed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(splash == null);
        Assert.True(lua.HasLooper);
        s.Host.Frames(3);
        // Three frames with at least two beats leaves one frame of slack for when the looper
        // begins.
        Assert.True((double)lua.State["beats"] >= 2);
        // the module set is open
        Assert.Equal(true, lua.State.DoString("return package.loaded.cjson ~= nil and package.loaded['cjson.safe'] ~= nil and package.preload['socket.core'] ~= nil and bit ~= nil and package.loaded.pb ~= nil")[0]);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// Four ways to fail: Main is not defined, Main raises, the file does not parse, and there is
    /// no main.lua at all. The expected texts say "Main.lua" although the file on disk is main.lua,
    /// because the host asks for it under the capitalised name.
    /// </summary>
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
        // The joined log is the failure message, so a wrong error text can be read straight from
        // the test output.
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
        // Before InitStart has run, a call returns null and does not throw.
        Assert.Null(lua.CallFunction("M.add", 1, 2)); // no state yet
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);

        // Every result of the Lua function comes back in order: 1 + 2 arrives as the double 3.0,
        // followed by the second value "x".
        Assert.Equal(new object[] { 3.0, "x" }, lua.CallFunction("M.add", 1, 2));
        Assert.Null(lua.CallFunction("M.missing"));
        Assert.True(s.Logged(LogKind.Error, "M.missing"));
        Assert.NotNull(lua.GetLuaTable("M"));
        // A miss on the first part of a dotted name ends the lookup with null, just as a missing
        // last part does.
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

        // The listener writes "a:b" for each Ping it gets. The first call gives "7:seven", the
        // second has no arguments and gives "nil:nil", and the third goes to an event without
        // listeners and adds nothing.
        Util.CallMethod("Event", "Brocast", "Ping", 7, "seven");
        Util.CallMethod("Event", "Brocast", "Ping");
        Util.CallMethod("Event", "Brocast", "Nobody", 1);
        Assert.Equal("7:seven,nil:nil", lua.State.DoString("return table.concat(got, ',')")[0]);
        Util.CallMethod("Nope", "Brocast", "x");
        Assert.True(s.Logged(LogKind.Error, "Nope.Brocast"));
        // an error in a script function reaches the caller
        lua.DoString("function Event.Boom() error('listener failed') end");
        // Unlike a name that is not found, which is only logged, an error raised inside the
        // function is thrown to the C# caller.
        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Event", "Boom"));
        Assert.Contains("listener failed", e.Message);
    }

    [Theory]
    [InlineData("Util.CallMethod(long, 'f')", "Lua function aaaa")]
    [InlineData("assert(LuaHelper.GetLuaManager():CallFunction(long .. '.f') == nil)", "Lua function aaaa")]
    [InlineData("assert(LuaHelper.GetLuaManager():GetLuaTable(long) == nil)", "Lua table aaaa")]
    public void A_dotted_name_of_millions_of_characters_is_a_logged_miss_not_a_crash(string call, string logged)
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", "function Main() end"));
        var (lua, _) = Host(s);
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);

        // The chunk must get as far as its own "return nil", so the miss has not stopped the
        // script. In the rows with a Lua assert, a result other than nil would raise instead.
        Assert.Equal(new object[] { null }, lua.State.DoString("local long = string.rep('a', 3000000)\n" + call + "\nreturn nil").Take(1));
        string miss = Assert.Single(s.Logs, l => l.kind == LogKind.Error && l.text.StartsWith(logged, StringComparison.Ordinal)).text;
        Assert.Contains("characters) does not exist", miss);
        // The name alone has 3,000,000 characters, so a message of at most 400 proves that the log
        // shortens it.
        Assert.InRange(miss.Length, 0, 400);
    }

    // the scripts' event dispatcher reached again from inside a listener, through C# each time
    private const string NestedEvents = """
        require "event"
        function Main()
          Event.AddListener("Dive", function(n)
            if n <= 0 then error("hull breached at the bottom") end
            Util.CallMethod("Event", "Brocast", "Dive", n - 1)
          end)
        end
        """;

    /// <summary>
    /// The listener calls itself through C# with n - 1 until n reaches 0. From 150 the bottom is
    /// reached below the limit of 200, so the script's own error comes out; from 300 or 100,000 the
    /// nesting limit stops the dive first.
    /// </summary>
    [Theory]
    [InlineData(150, "hull breached at the bottom")]
    [InlineData(300, "calls between scripts and C# nest more than 200 deep (at Util.CallMethod)")]
    [InlineData(100_000, "calls between scripts and C# nest more than 200 deep (at Util.CallMethod)")]
    public void An_error_through_nested_Util_CallMethod_keeps_one_message_and_one_traceback(int depth, string message)
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("event.lua", RealEventScript), ("main.lua", NestedEvents));
        var (lua, _) = Host(s);
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);

        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Event", "Brocast", "Dive", depth));
        // EndsWith makes sure that no level on the way out has added text after the message.
        Assert.EndsWith(message, e.LuaMessage);
        // Splitting gives one more piece than there are tracebacks, so a single piece after the
        // first means exactly one traceback.
        Assert.Single(e.Message.Split("stack traceback:").Skip(1));
        Assert.InRange(e.Message.Length, 0, 4096);
        // After the error has passed through all levels, the state must no longer count itself as
        // inside a script call.
        Assert.False(lua.State.IsInScriptCall);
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
        // The state is already null here, so the second Close has to cope with that, and so does
        // the call after it.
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
        // Takes the starting point for the comparison: only files whose write time changes after
        // this count as edited.
        LuaReloadHelper.Init();

        string b = Path.Combine(f.LuaFolder, "sub", "b.lua");
        // Moving the time five seconds ahead makes the edit visible whatever the resolution of the
        // file system's clock.
        File.SetLastWriteTimeUtc(b, File.GetLastWriteTimeUtc(b).AddSeconds(5));
        LuaReloadHelper.ReloadLuaFile();
        Assert.Equal(new[] { "sub/b.lua" }, LuaReloadHelper.reloadList);
        Assert.Equal(1.0, lua.State["b_runs"]);
        // main.lua requires neither file, so nil shows that a.lua was run neither at Init nor by
        // the reload.
        Assert.Null(lua.State["a_runs"]);

        // With no further edit the list is emptied and the count stays at 1, so a reload also
        // moves the starting point forward.
        LuaReloadHelper.ReloadLuaFile();
        Assert.Empty(LuaReloadHelper.reloadList);
        Assert.Equal(1.0, lua.State["b_runs"]);
    }

    [Fact]
    public void Hot_reload_tries_every_edited_file_and_reports_each_broken_one()
    {
        using var s = new TestScope();
        string[] names = { "m1.lua", "m2.lua", "m3.lua", "m4.lua", "m5.lua", "m6.lua", "m7.lua" };
        using var f = new ScriptFixture(names.Select(n => (n, "")).Append(("main.lua", "function Main() end")).ToArray());
        var (lua, _) = Host(s);
        Routine r = lua.StartRoutine(lua.InitStart());
        s.Host.RunUntil(() => r.IsDone, 60);
        LuaReloadHelper.Init();

        foreach (string n in names)
        {
            // n[1] is the digit in the name, so m3.lua sets reloaded_3. The open bracket in m2 and
            // m5 is a syntax error.
            string text = n is "m2.lua" or "m5.lua" ? "reloaded = (" : $"reloaded_{n[1]} = true";
            File.SetLastWriteTimeUtc(f.Write(n, text), DateTime.UtcNow.AddSeconds(5));
        }
        LuaReloadHelper.ReloadLuaFile();
        // The broken files are listed too, and both sides are sorted because the order of
        // reloading is not part of the rule.
        Assert.Equal(names.Order(), LuaReloadHelper.reloadList.Order());
        // Entries 2 and 5 are nil, while the files on either side of them have run: one failure
        // does not end the pass.
        Assert.Equal(new object[] { true, null, true, true, null, true, true },
            lua.State.DoString("return reloaded_1, reloaded_2, reloaded_3, reloaded_4, reloaded_5, reloaded_6, reloaded_7"));
        Assert.True(s.Logged(LogKind.Error, "Reloading m2.lua failed"));
        Assert.True(s.Logged(LogKind.Error, "Reloading m5.lua failed"));

        // the broken files run again once they are edited again, and nothing else does
        lua.State.DoString("reloaded_1 = nil");
        LuaReloadHelper.ReloadLuaFile();
        Assert.Empty(LuaReloadHelper.reloadList);
        // m2.lua already carries a time about five seconds ahead, so the new edit is put at ten to
        // be later than that.
        File.SetLastWriteTimeUtc(f.Write("m2.lua", "reloaded_2 = true"), DateTime.UtcNow.AddSeconds(10));
        LuaReloadHelper.ReloadLuaFile();
        Assert.Equal(new[] { "m2.lua" }, LuaReloadHelper.reloadList);
        Assert.Equal(new object[] { null, true }, lua.State.DoString("return reloaded_1, reloaded_2"));
    }

    [Fact]
    public void Loader_lower_cases_names_and_keeps_the_case_of_hash_A_names()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("update/patcher.lua", "x = 1"), ("Exact.lua", "y = 1"));
        var loader = new LuaLoader();
        loader.AddSearchPath(f.LuaFolder);
        Assert.NotNull(loader.ReadFile("Update/Patcher.lua"));
        // The extension is added when it is missing, so both spellings lead to update/patcher.lua.
        Assert.NotNull(loader.ReadFile("Update/Patcher"));
        Assert.NotNull(loader.ReadFile("Exact.lua#A"));
        // With #A the name is taken as written, and on a case-sensitive file system exact.lua is
        // not Exact.lua.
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
        // Nothing has been written to this search folder yet, so the first read can only be
        // answered from the package, whose part the fixture's folder plays.
        loader.AddSearchPath(Path.Combine(s.DataFolder, "StreamingAssets", "lua"));

        byte[] bytes = loader.ReadFile("MyModule");
        Assert.Equal("packaged = true", Encoding.UTF8.GetString(bytes));
        Assert.Null(loader.ReadFile("MyModule#A"));
        // This name matches the packaged file letter for letter, so the null comes from the #A
        // rule and not from a difference in case.
        Assert.Null(loader.ReadFile("mymodule#A"));

        // a downloaded copy wins over the packaged one
        string downloaded = Path.Combine(s.DataFolder, "StreamingAssets", "lua", "mymodule.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(downloaded)!);
        File.WriteAllText(downloaded, "downloaded = true");
        // The same loader has already served the packaged copy, so this also shows that the
        // earlier result is not kept.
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
        // The same file with the flag off gives null, so the second argument decides whether the
        // package is read.
        Assert.Null(LuaLoader.ReadFileEx("Notes.TXT", false));

        Application.platform = RuntimePlatform.LinuxPlayer;
        // No x.txt was written, so the path is worked out without checking that the file exists.
        Assert.Equal(Path.Combine(f.LuaFolder, "x.txt"), LuaLoader.FindFileEx("x.txt", false));
        Assert.Null(LuaLoader.FindFileEx("../x.txt", false));
    }
}
