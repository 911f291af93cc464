using System.Diagnostics;
using Mina;
using Tidewright.Engine;
using Xunit.Abstractions;

namespace Tidewright.Game.Tests.Net;

/// <summary>
/// A soak of thirty seconds of real time: a loopback server floods zero-length frames as fast as it can while
/// the game drains them as it does, through the relay's physics step into a real Lua state. Kept in a class of
/// its own because it is the slowest test of the suite.
/// </summary>
public class NetFloodSoakTests : IDisposable
{
    private static readonly TimeSpan Soak = TimeSpan.FromSeconds(30);
    // the queue at its limit holds a few MiB; the rest is room for the garbage of millions of deliveries
    private const long GrowthBound = 256L * 1024 * 1024;

    private const string MainScript = """
        require "event"
        Flood = { got = 0, wrong = 0, connected = false }
        Event.AddListener("onConnectStatus", function(ok) Flood.connected = ok end)
        Event.AddListener("OnNetPacket", function(id, call, body)
          if id ~= 1 or call ~= Flood.got or #body ~= 0 then Flood.wrong = Flood.wrong + 1 end
          Flood.got = Flood.got + 1
        end)
        function Main() end
        """;

    private readonly NetScope _net = new(capture: false);
    private readonly LoopbackServer _server = new();
    private readonly RelayScripts _scripts = new(("main.lua", MainScript), ("event.lua", RelayScripts.Real("event.lua")));
    private readonly ITestOutputHelper _output;

    public NetFloodSoakTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        _scripts.Dispose();
        _net.Dispose();
        _server.Dispose();
    }

    private TestScope Scope => _net.Scope;

    private double Flood(string field) => (double)_scripts.Script("Flood." + field);

    private static long ProcessMemory()
    {
        using var p = Process.GetCurrentProcess();
        return p.WorkingSet64;
    }

    [Fact]
    public void Thirty_seconds_of_flooding_keep_the_memory_bounded_and_the_scripts_get_every_packet_in_order()
    {
        _scripts.Boot(Scope);
        MinaClient.app.ConnectServer("127.0.0.1", _server.Port);
        ServerPeer peer = _server.Accept();
        Assert.True(NetScope.Wait(() =>
        {
            Scope.Host.Frame();
            return _scripts.Script("Flood.connected") is true;
        }));

        long baseline = ProcessMemory(), peak = baseline;
        int mostQueued = 0;
        var flood = new FrameFlood(peer, 0);
        var clock = Stopwatch.StartNew();
        long nextSample = 0;
        while (clock.Elapsed < Soak && peak - baseline <= GrowthBound)
        {
            // unpaced headless frames, each with its physics step: the drain runs as often as it can
            Scope.Host.Frame();
            if (clock.ElapsedMilliseconds < nextSample) continue;
            nextSample = clock.ElapsedMilliseconds + 100;
            peak = Math.Max(peak, ProcessMemory());
            mostQueued = Math.Max(mostQueued, NamedEventQueue.Shared.PendingCount(EventDirection.Out));
        }
        flood.Stop();
        TimeSpan flooded = clock.Elapsed;
        Assert.InRange(peak - baseline, long.MinValue, GrowthBound);

        // what is still on its way arrives once the server stops
        var tail = Stopwatch.StartNew();
        while ((!flood.Done || Flood("got") < flood.Sent) && tail.Elapsed < LoopbackServer.Patience * 3) Scope.Host.Frame();
        Assert.Null(flood.Error);
        Assert.True(flood.Done);
        Assert.Equal(flood.Sent, (long)Flood("got"));
        Assert.Equal(0, Flood("wrong"));
        Assert.InRange(mostQueued, 0, QueueLimit.Default.Events);
        // the server wrote far more than the queue ever held
        Assert.True(flood.Sent > 10L * QueueLimit.Default.Events, $"only {flood.Sent} frames were sent");
        Assert.True(MinaClient.app.NetIsConnect());
        Assert.DoesNotContain(Scope.Logs, l => l.kind == LogKind.Error);
        _output.WriteLine($"flood soak: {flood.Sent:N0} frames in {flooded.TotalSeconds:F0} s, " +
                          $"memory {(peak - baseline) / (1024 * 1024)} MiB over the start at most, queue at most {mostQueued:N0}");
    }
}
