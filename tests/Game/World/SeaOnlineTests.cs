using System.Text;
using Mina;
using Tidewright.Engine;
using Tidewright.Game.Tests.Net;

namespace Tidewright.Game.Tests;

/// <summary>
/// The game booted with a game server (as --server gives it): the sea shows what the server's packets report, through
/// the same entry points that the scripts' stand-in feeds offline, and the stand-in stays out of it.
/// </summary>
public sealed class SeaOnlineTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HostedGame g = new();

    public void Dispose()
    {
        g.Dispose();
        MinaClient.app?.destroy();
        MinaClient.app = null;
        LaunchSettings.Server = null;
        _server.Dispose();
    }

    private static byte[] Packet(int id, string json) => Frames.Make(id, 0, Encoding.UTF8.GetBytes(json));

    private double Count(string table) => (double)g.Script($"SeaSync.counts.{table}");

    [Fact]
    public void With_a_game_server_the_sea_holds_the_ships_and_fleets_its_packets_report_and_a_reported_fleet_fights()
    {
        LaunchSettings.Server = "127.0.0.1:" + _server.Port;
        Task<ServerPeer> accept = Task.Run(_server.Accept);
        g.Boot();
        Assert.True(g.Settle(() => accept.IsCompleted && g.Script("MinaClientLua.online") is true), "the game did not connect: " + g.Errors());
        ServerPeer peer = accept.Result;

        HostedGame.Click("组件_主界面", "btnSail");
        Assert.True(g.Settle(() => g.Script("SeaScreen.window ~= nil and SeaScreen.window.isShowing") is true && WorldStreaming.Settled()),
            "the sea did not open: " + WorldStreaming.Status() + " " + g.Errors());
        g.Run(2f);
        // online, nothing but the server puts ships or fleets on the sea
        Assert.Equal((0.0, 0.0), (Count("ships"), Count("npcs")));

        // a player's ship and a fleet beside the own ship, the fleet offering the battle of the pirates' row
        object[] at = g.Lua.State.DoString("return SeaWorld.OwnPlace()");
        double x = Convert.ToDouble(at[0]), z = Convert.ToDouble(at[1]);
        FormattableString ship = $$"""{"id": 8801, "type": 1, "speed": 0, "x": {{x + 90}}, "z": {{z + 40}}, "dx": 1, "dz": 0, "view": 1007, "name": "远方船长", "plate": true}""";
        FormattableString fleet = $$"""{"id": 8802, "type": 3, "view": 1006, "x": {{x - 80}}, "z": {{z + 60}}, "angle": 30, "name": "海上来客", "lv": 7, "row": 3001}""";
        peer.Send(Packet(2101, FormattableString.Invariant(ship)));
        peer.Send(Packet(2104, FormattableString.Invariant(fleet)));
        // a broken report is logged and dropped; the connection and the sea go on
        peer.Send(Packet(2104, "[1, 2"));
        Assert.True(g.Settle(() => Count("ships") == 1 && Count("npcs") == 1), "the reports did not reach the sea: " + g.Errors());
        Assert.NotNull(g.Script("LuaHelper.GetSynPlayerManager():GetSynPlayer(8801, 1)"));
        Assert.NotNull(g.Script("LuaHelper.GetSynPlayerManager():GetNpcItem(8802, 3)"));
        Assert.True(g.Ui.Scope.Logged(LogKind.Error, "packet 2104 dropped: its body is no JSON record"));
        Assert.Equal(true, g.Script("MinaClientLua.online"));

        // the server's weather: the sky blends into rain at dusk; a weather past storm is refused
        peer.Send(Packet(2108, """{"weather": 2, "time": 19.5}"""));
        peer.Send(Packet(2108, """{"weather": 4}"""));
        Assert.True(g.Settle(() => g.Script("SeaWeather.state.weather") is 2.0), "the weather did not change: " + g.Errors());
        Assert.Equal(19.5, g.Script("SeaWeather.state.time"));
        // the refused report may come in a step after the accepted one
        Assert.True(g.Settle(() => g.Ui.Scope.Logged(LogKind.Error, "a weather report dropped: no weather 0 to 3")), "no refusal: " + g.Errors());

        // the reported fleet is fought as a tap on it fights it: the ships of the row the server named
        Assert.Equal(true, g.Script("SeaWorld.Engage(SeaSync.Fleet, 8802)"));
        Assert.Contains(g.Ui.Scope.Logs, l => l.text.Contains("Sea battle: against 黑帆劫掠队 (fleet 1)", StringComparison.Ordinal));
        Assert.Equal("battle", g.Script("SeaWorld.state.paused"));

        // a report that the fleet is gone takes it off the sea the battle goes back to
        g.Lua.State.DoString("PracticeBattle.Leave(false)");
        Assert.True(g.Settle(() => g.Script("SeaWorld.state.paused") is null && WorldStreaming.Settled()), "the sea did not come back: " + g.Errors());
        peer.Send(Packet(2105, """{"id": 8802, "type": 3}"""));
        Assert.True(g.Settle(() => Count("npcs") == 0), "the fleet stayed: " + g.Errors());
        Assert.Null(g.Script("LuaHelper.GetSynPlayerManager():GetNpcItem(8802, 3)"));
    }
}
