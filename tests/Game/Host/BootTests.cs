/*
 * Boots the game in a test scope on a small main.lua of the tests' own and checks what reaches the
 * scripts, in what order and how often. Each test lays out its script folder first, calls Boot,
 * and then runs frames until GameManager.initialize is set. The script keeps its record in the Lua
 * globals trace, runs and fps_checks, which the tests read back through the current LuaState.
 * Because these are set with "or", they outlast a second run of main.lua in the same state and
 * start afresh only in a new one.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests;

public class BootTests
{
    // records the order in which the host reaches the scripts
    private const string Main = """
        require "event"
        trace = trace or {}
        runs = (runs or 0) + 1
        function Main() trace[#trace + 1] = "Main" end
        MinaClientLua = { Init = function() trace[#trace + 1] = "MinaClientLua.Init" end }
        function OnApplicationFocus(v) trace[#trace + 1] = "focus:" .. type(v) .. ":" .. tostring(v) end
        function OnApplicationPause(v) trace[#trace + 1] = "pause:" .. type(v) .. ":" .. tostring(v) end
        function OnApplicationQuit() trace[#trace + 1] = "quit" end
        fps_checks = fps_checks or 0
        if not fpsHooked then
          fpsHooked = true
          Event.AddListener("FPSCheck", function() fps_checks = fps_checks + 1 end)
        end
        """;

    /// <summary>
    /// The game's own event.lua, so that the FPSCheck listener in the test script hangs on the
    /// event code the game uses.
    /// </summary>
    private static string EventScript => File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", "event.lua"));

    /// <summary>
    /// Hands back a lookup and not the manager itself, so that each test asks for the LuaManager at
    /// the moment it needs it, after the boot.
    /// </summary>
    private static (GameObject splash, Func<LuaManager> lua) Boot(TestScope s)
    {
        // The tests wait on the static initialize flag; one left set by an earlier test would end
        // their wait before this boot had run.
        GameManager.ResetForTests();
        var splash = new GameObject("Splash") { tag = "Splash" };
        s.StartScene();
        new GameObject("clientMinaApp").AddComponent<clientMinaApp>();
        return (splash, () => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua));
    }

    private static string Trace(LuaManager lua) => (string)lua.State.DoString("return table.concat(trace, ',')")[0];

    [Fact]
    public void Off_phones_the_boot_runs_Main_then_the_connection_hook_and_removes_the_splash()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", Main), ("event.lua", EventScript));
        var (splash, lua) = Boot(s);
        Assert.True(s.Host.RunUntil(() => GameManager.initialize, 120), string.Join("\n", s.Logs));

        Assert.Equal("Main,MinaClientLua.Init", Trace(lua()));
        // The local still refers to the object, so this holds only through the engine's own
        // equality, which takes a destroyed object for null; Assert.Null would look at the bare
        // reference.
        Assert.True(splash == null);
        Assert.True(lua().HasLooper);
        Assert.Equal(1.0, lua().State["runs"]);
    }

    [Fact]
    public void Focus_and_pause_pass_1_or_0_after_running_Main_lua_again_and_nothing_before_the_boot()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", Main), ("event.lua", EventScript));
        var (_, lua) = Boot(s);
        s.Host.Loop.SetFocus(false); // before the boot: nothing is called
        s.Host.Loop.SetFocus(true);
        Assert.True(s.Host.RunUntil(() => GameManager.initialize, 120));

        s.Host.Loop.SetFocus(false);
        s.Host.Loop.SetPaused(true);
        s.Host.Loop.SetPaused(false);
        s.Host.Loop.SetFocus(true);
        // The type is in the trace because the scripts get the numbers 1 and 0, not booleans.
        // Nothing precedes "Main", so the two focus changes before the boot left no mark.
        Assert.Equal("Main,MinaClientLua.Init,focus:number:0,pause:number:1,pause:number:0,focus:number:1", Trace(lua()));
        // One run for the boot and one for each of the four focus and pause changes.
        Assert.Equal(5.0, lua().State["runs"]);
    }

    [Fact]
    public void FPSCheck_comes_once_after_the_121st_slow_window_in_a_row()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", Main), ("event.lua", EventScript));
        var (_, lua) = Boot(s);
        Assert.True(s.Host.RunUntil(() => GameManager.initialize, 120));
        GameManager gm = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

        // windows of exact length: nine frames that take no time, then one that takes the whole window
        gm.updateInterval = 0.4375f;
        void Window(int frames)
        {
            // A window's rate is its frames over 0.5 s: 10 frames give 20 a second, 11 give 22.
            // The last frame's 0.5 s is past the 0.4375 s interval, so it closes the window by
            // itself.
            for (int i = 1; i < frames; i++) s.Host.Frame(0f);
            s.Host.Frame(0.5f);
        }
        Window(200); // a fast window to start from a known count
        for (int i = 0; i < 120; i++) Window(10); // exactly 20 frames a second counts as slow
        Assert.Equal(20f, gm.GetFps());
        Window(11); // one window above 20 restarts the count
        for (int i = 0; i < 120; i++) Window(10);
        // 240 slow windows have passed by now, but no more than 120 in a row, so the event has not
        // come.
        Assert.Equal(0.0, lua().State["fps_checks"]);
        Assert.False(gm.LowFps);
        Window(10);
        Assert.Equal(1.0, lua().State["fps_checks"]);
        Assert.True(gm.LowFps);
        // Longer than another run of 121, to show that the event does not repeat while the rate
        // stays low.
        for (int i = 0; i < 130; i++) Window(10);
        Assert.Equal(1.0, lua().State["fps_checks"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CheckExtractResource_after_the_boot_closes_the_first_state_before_it_builds_the_next(bool fromScript)
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", Main), ("event.lua", EventScript));
        // the fixture's folder has no deployment settings of its own
        DeploymentSettings.Current = DeploymentSettings.FromJson("{}");
        var (_, lua) = Boot(s);
        Assert.True(s.Host.RunUntil(() => GameManager.initialize, 120));
        LuaState first = lua().State;

        // From a script, the call is made from inside the very state that has to be closed.
        if (fromScript) first.DoString("LuaHelper.GetGameManager():CheckExtractResource()");
        else AppFacade.Instance.GetManager<GameManager>(ManagerName.Game).CheckExtractResource();
        // Trace stands last, so that it is not run on the first state or before the new one has
        // its looper.
        Assert.True(s.Host.RunUntil(() => lua().State != first && lua().HasLooper && Trace(lua()).Contains("MinaClientLua.Init"), 120),
            string.Join("\n", s.Logs));

        Assert.True(first.IsClosed);
        // Two entries and not four: the new state began without the first one's globals.
        Assert.Equal("Main,MinaClientLua.Init", Trace(lua()));
        s.Host.Frames(2);
        // A second looper here would mean that the first state's had outlived it.
        Assert.Single(lua().gameObject.GetComponents<LuaLooperComponent>());
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);        DeploymentSettings.Current = null;
    }

    [Fact]
    public void F4_reloads_an_edited_script()
    {
        using var s = new TestScope();
        using var f = new ScriptFixture(("main.lua", Main), ("event.lua", EventScript), ("tuning.lua", "speed = 1"));
        var (_, lua) = Boot(s);
        Assert.True(s.Host.RunUntil(() => GameManager.initialize, 120));
        lua().DoFile("tuning.lua");

        string file = f.Write("tuning.lua", "speed = 2");
        // The write time is put well ahead, so that it differs from the first version's however
        // soon the edit follows.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(10));
        Input.SetKey(KeyCode.F4, true);
        s.Host.Frame();
        Input.SetKey(KeyCode.F4, false);
        s.Host.Frame();
        Assert.Equal(2.0, lua().State["speed"]);
    }
}
