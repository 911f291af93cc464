/*
 * Runs the game's Lua scripts against a loopback server, or none, and reads the outcome from their
 * global tables. The connection tests set the server address first and then call Boot, because the
 * in-event fired there is what makes the scripts read it and connect. After that FramesUntil runs
 * host frames, which carry network events into Lua, until a script value shows the expected state.
 * The last test skips the socket and puts pairs straight into the older NetworkManager queue.
 */
using Mina;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Net;

/// <summary>The game's own scripts on a real Lua state: connecting from MinaClientLua.Init, online and offline.</summary>
public class ScriptConnectionTests : IDisposable
{
    private readonly NetScope _net = new(capture: false);
    private readonly LoopbackServer _server = new();
    /// <summary>
    /// Only main.lua is written for the tests; it loads the three real scripts and leaves Main
    /// empty, since the connection starts from the in-event.
    /// </summary>
    private readonly RelayScripts _scripts = new(
        ("main.lua", "require \"event\"\nrequire \"minaclientlua\"\nrequire \"network\"\nfunction Main() end\n"),
        ("event.lua", RelayScripts.Real("event.lua")),
        ("minaclientlua.lua", RelayScripts.Real("minaclientlua.lua")),
        ("network.lua", RelayScripts.Real("network.lua")));

    public void Dispose()
    {
        _scripts.Dispose();
        _net.Dispose();
        _server.Dispose();
    }

    private TestScope Scope => _net.Scope;

    private object Script(string expression) => _scripts.Script(expression);

    // the start scene's relay, the Lua host, the main script, then the boot's in-event
    private void Boot()
    {
        _scripts.Boot(Scope);
        NamedEventQueue.Shared.FireInEvent(new NamedEvent(NetEvents.ResourceInitFinish));
        // The in-event is dispatched by hand, and the count of 1 shows that no other one was
        // waiting.
        Assert.Equal(1, NamedEventQueue.Shared.DispatchInEvents());
    }

    private bool FramesUntil(Func<bool> condition) => NetScope.Wait(() =>
    {
        Scope.Host.Frame();
        return condition();
    });

    [Fact]
    public void With_a_server_the_scripts_connect_send_and_receive_the_answer()
    {
        LaunchSettings.Server = "127.0.0.1:" + _server.Port;
        Boot();
        ServerPeer peer = _server.Accept();

        Assert.True(FramesUntil(() => Script("MinaClientLua.online") is true));
        Assert.Equal("online", Script("MinaClientLua.status"));
        SentFrame hello = peer.ReadFrame();
        // The scripts greet the server by themselves once online: id 1, call 1, empty body.
        Assert.Equal((1, 1, 0), (hello.Id, hello.Call, hello.Length));

        // The zero byte at the end must survive the way into Lua, whose strings may contain zeros.
        peer.Send(Frames.Make(hello.Id, hello.Call, "welcome\0"u8.ToArray()));
        Assert.True(FramesUntil(() => Script("MinaClientLua.lastPacket ~= nil") is true));
        Assert.Equal(1.0, Script("MinaClientLua.lastPacket.id"));
        Assert.Equal(1.0, Script("MinaClientLua.lastPacket.call"));
        Assert.Equal("welcome\0", Script("MinaClientLua.lastPacket.body"));
        // Send returns its call number: the greeting took 1, so this one gets 2. Lua numbers come
        // back as doubles.
        Assert.Equal(2.0, Script("MinaClientLua.Send(7, 'more')"));
        Assert.Equal("more", System.Text.Encoding.UTF8.GetString(peer.ReadFrame().Body));

        peer.Close();
        Assert.True(FramesUntil(() => Script("MinaClientLua.online") is false));
        Assert.Equal("offline (the game server cannot be reached)", Script("MinaClientLua.status"));
        // The disconnect logs an error of its own, the only kind of error allowed here.
        Assert.DoesNotContain(Scope.Logs, l => l.kind == LogKind.Error && !l.text.Contains("log:OnDisconnected:"));
    }

    [Fact]
    public void With_no_server_listening_the_scripts_show_they_are_offline_and_the_game_goes_on()
    {
        LaunchSettings.Server = "127.0.0.1:" + LoopbackServer.ClosedPort();
        Boot();

        Assert.True(FramesUntil(() => Script("MinaClientLua.status") is "offline (the game server cannot be reached)"));
        Assert.Equal(false, Script("MinaClientLua.online"));
        // While offline, Send reports -1 instead of a call number.
        Assert.Equal(-1.0, Script("MinaClientLua.Send(7, 'x')"));
        int frame = Time.frameCount;
        Scope.Host.Frames(30);
        Assert.Equal(frame + 30, Time.frameCount);
        Assert.DoesNotContain(Scope.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void With_no_server_configured_the_scripts_stay_offline_without_trying()
    {
        LaunchSettings.Server = null;
        // Both places an address could come from are emptied, the launch setting and the
        // deployment settings.
        DeploymentSettings.Current = DeploymentSettings.FromJson("{}");
        Boot();

        Assert.Equal("offline (no game server configured)", Script("MinaClientLua.status"));
        Scope.Host.Frames(10);
        Assert.Equal(false, Script("MinaClientLua.online"));
        Assert.False(MinaClient.app.NetIsConnect());
    }

    [Fact]
    public void The_older_path_reaches_Network_OnSocket_in_the_scripts()
    {
        Boot();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var manager = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        _scripts.Lua.State.DoString("Network.On(0x0203, function(buffer) Network.got = buffer:ReadInt() end)");

        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        var packet = new ByteBuffer(new byte[] { 3, 2, 42, 0, 0, 0 });
        // Moves past the id, as the socket path does before queueing. Otherwise ReadInt would take
        // 03 02 2A 00 and give 2,753,027 instead of 42.
        packet.ReadShort();
        NetworkManager.AddEvent(0x0203, packet);
        Scope.Host.Frame();

        Assert.Equal(true, Script("Network.connected"));
        Assert.Equal(42.0, Script("Network.got"));
        // Dispose does not know this manager, so the test destroys it itself.
        EngineObject.Destroy(manager);
    }
}
