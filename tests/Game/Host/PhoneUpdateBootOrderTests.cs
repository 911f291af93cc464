/*
 * Boots the phone startup against a local HTTP server and checks the order in which scripts and
 * host act. The real update script, with a tail that wraps its Main and GetGameManager, and a
 * small main script both append lines to one Lua table, trace. PhoneUpdateTests sets up the host
 * and scripts and runs the boot, after which the test compares the whole trace as one string. The
 * managers keep static state, so they are reset before and after.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

/// <summary>The boot of the phone road on the headless host: which script function runs when.</summary>
public sealed class PhoneUpdateBootOrderTests : IDisposable
{
    private readonly TestScope s = new();

    public PhoneUpdateBootOrderTests()
    {
        ThreadManager.ResetForTests();
        GameManager.ResetForTests();
    }

    public void Dispose()
    {
        // Destroying a root changes the collection, so the loop walks a copy.
        foreach (GameObject root in World.Current.Roots.ToArray()) EngineObject.Destroy(root);
        ThreadManager.ResetForTests();
        GameManager.ResetForTests();
        DeploymentSettings.Current = null;
        s.Dispose();
    }

    // the real update script, watched: its Main, and its call back into the game manager
    private const string Watch = """

        trace = trace or {}
        local function splash() return tostring(GameObject.Find("Splash") ~= nil) end
        local patcherMain = Main
        function Main(language)
          trace[#trace + 1] = "Patcher.Main:" .. language .. ":splash=" .. splash()
          patcherMain(language)
          trace[#trace + 1] = "Patcher.Main returned"
        end
        local getGameManager = LuaHelper.GetGameManager
        rawset(LuaHelper, "GetGameManager", function()
          trace[#trace + 1] = "OnResourceInited:splash=" .. splash() .. ":initialize=" .. tostring(GameManager.initialize)
          return getGameManager()
        end)
        """;

    /// <summary>
    /// "trace or {}" keeps the lines the update script has already written, and runs counts how
    /// often this file is loaded.
    /// </summary>
    private const string MainScript = """
        require "event"
        trace = trace or {}
        runs = (runs or 0) + 1
        function Main()
          trace[#trace + 1] = "Main:patcher finished=" .. tostring(Patcher.finished)
        end
        MinaClientLua = { Init = function() trace[#trace + 1] = "MinaClientLua.Init:initialize=" .. tostring(GameManager.initialize) end }
        """;

    [Fact]
    public void The_update_script_runs_first_then_the_splash_goes_then_its_call_back_starts_Main_and_the_connection_hook()
    {
        // An empty list leaves nothing to download; any other path gets null, which the server
        // answers with 404.
        using var server = new LoopbackHttpServer(p => p == "/sea_test/update/files.json" ? Reply.Ok("[]"u8.ToArray()) : null);
        PhoneUpdateTests.UpdateHost(server.Url(""));
        string patcher = File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", "update", "patcher.lua"));
        using ScriptFixture f = PhoneUpdateTests.PhoneScripts(MainScript, ("update/patcher.lua", patcher + Watch));
        string language = AppConst.GetDefaultLanguage;

        Func<LuaManager> lua = PhoneUpdateTests.BootPhone(s, out GameObject splash);

        // Both initialize values in the trace are false, so the flag checked below is set only
        // after the MinaClientLua.Init hook has run.
        Assert.Equal(string.Join(",",
                "Patcher.Main:" + language + ":splash=true",
                "Patcher.Main returned",
                "OnResourceInited:splash=false:initialize=false",
                "Main:patcher finished=true",
                "MinaClientLua.Init:initialize=false"),
            PhoneUpdateTests.Trace(lua()));
        Assert.True(GameManager.initialize);
        Assert.True(splash == null);
        Assert.True(lua().HasLooper);
        // One load of main.lua: the update phase did not run it early.
        Assert.Equal(1.0, lua().State["runs"]);
        Assert.True(s.Logged(LogKind.Info, "Update: everything is up to date"));
    }
}
