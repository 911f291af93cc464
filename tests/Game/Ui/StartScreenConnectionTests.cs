/*
 * Boots the game's Lua scripts against a loopback server and reads the start screen's netStatus
 * text as the connection opens and closes. Each test first puts its server setting in place, then
 * calls Boot, then checks StatusLine, stepping frames by hand where it has to wait. The UI scope
 * is built on the network scope's TestScope, so both share one host and one log.
 */
using Mina;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Net;

namespace Tidewright.Game.Tests.Ui;

/// <summary>The game's own scripts, booted as the host boots them, show the game server's state on the start screen.</summary>
public sealed class StartScreenConnectionTests : IDisposable
{
    private readonly NetScope _net = new(capture: false);
    private readonly UiScope _ui;
    private readonly LoopbackServer _server = new();
    private LuaManager _lua;

    public StartScreenConnectionTests() => _ui = new UiScope(_net.Scope);

    /// <summary>
    /// The settings are static and would carry over into later tests. The UI scope goes before the
    /// network scope because it runs on that scope's TestScope.
    /// </summary>
    public void Dispose()
    {
        _lua?.Close();
        DeploymentSettings.Current = null;
        LaunchSettings.Server = null;
        _ui.Dispose();
        _net.Dispose();
        _server.Dispose();
    }

    private void Boot()
    {
        _ui.Language("cn");
        Assert.True(File.Exists(Path.Combine(Application.contentPath, "UI", "emoji.json")),
            "The interface content is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        new GameObject("clientMinaApp").AddComponent<clientMinaApp>();
        new GameObject("GameManager");
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // InitStart is a routine that advances as the host runs, so it must be done before the
        // resource event is fired to the scripts.
        Routine r = _lua.StartRoutine(_lua.InitStart());
        Assert.True(_net.Scope.Host.RunUntil(() => r.IsDone, 120));
        NamedEventQueue.Shared.FireInEvent(new NamedEvent(NetEvents.ResourceInitFinish));
        Assert.Equal(1, NamedEventQueue.Shared.DispatchInEvents());
    }

    /// <summary>
    /// Looks the window up afresh on each call; First throws if no undisposed main window is on the
    /// stage.
    /// </summary>
    private string StatusLine()
    {
        var main = (UIWindow)UIRoot.inst.GetChildren().First(c => c.displayName == "Window - 组件_主界面" && !c.isDisposed);
        return main.contentPane.GetChild("netStatus").text;
    }

    /// <summary>
    /// Each poll steps one frame before testing, so the scripts can react between two checks.
    /// </summary>
    private bool FramesUntil(Func<bool> condition) => NetScope.Wait(() =>
    {
        _net.Scope.Host.Frame();
        return condition();
    });

    [Fact]
    public void The_start_screen_follows_the_connection_from_connecting_to_online_and_back_to_offline()
    {
        LaunchSettings.Server = "127.0.0.1:" + _server.Port;
        Boot();
        string address = "127.0.0.1:" + _server.Port;
        // the attempt has begun; no answer can have been handed to the scripts before the next step
        Assert.Contains("正在连接服务器", StatusLine());
        ServerPeer peer = _server.Accept();

        Assert.True(FramesUntil(() => StatusLine().Contains("已连接服务器")), StatusLine());
        Assert.EndsWith(address, StatusLine());
        Assert.Equal("online", _lua.State.DoString("return MinaClientLua.status")[0]);

        peer.Close();
        Assert.True(FramesUntil(() => StatusLine().Contains("离线模式")), StatusLine());
        Assert.DoesNotContain(address, StatusLine());
        // Closing the peer may log an OnDisconnected error; any other error fails the test.
        Assert.DoesNotContain(_net.Scope.Logs, l => l.kind == LogKind.Error && !l.text.Contains("log:OnDisconnected:"));
    }

    [Fact]
    public void Without_a_configured_server_the_start_screen_says_offline_at_once()
    {
        DeploymentSettings.Current = DeploymentSettings.FromJson("{}");
        Boot();
        Assert.Contains("离线模式", StatusLine());
        _net.Scope.Host.Frames(5);
        Assert.Contains("离线模式", StatusLine());
    }
}
