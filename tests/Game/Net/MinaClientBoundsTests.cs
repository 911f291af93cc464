using System.Diagnostics;
using Mina;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Net;

/// <summary>What the client holds for a server that floods it or stops reading: bounded both ways.</summary>
public class MinaClientBoundsTests : IDisposable
{
    private readonly NetScope _net = new(packets: false);
    private readonly LoopbackServer _server = new();
    private long _received;
    private long _outOfOrder;

    public MinaClientBoundsTests()
    {
        // counted, not kept: a flood is millions of packets
        NamedEventQueue.Shared.RegisterOutEvent(this, NetEvents.EventBackFromServer, (in NamedEvent e) =>
        {
            if (e.Int2 != _received) _outOfOrder++;
            _received++;
        });
    }

    public void Dispose()
    {
        _net.Dispose();
        _server.Dispose();
        DeploymentSettings.Current = null;
    }

    // the settings, the body size, and the most packets the queue may then hold
    public static TheoryData<string, int, int> Limits() => new()
    {
        { """{ "receiveQueue": { "packets": 1000 } }""", 0, 1000 },
        { """{ "receiveQueue": { "bytes": 262144 } }""", 4096, 64 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_full_queue_stops_the_reading_until_it_drains_and_every_packet_then_arrives_in_order(string settings, int body, int most)
    {
        DeploymentSettings.Current = DeploymentSettings.FromJson(settings);
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        // far more than the kernel's buffers on both ends can take
        long frames = 32L * 1024 * 1024 / (MinaClient.packageHeadSize + body);
        var flood = new FrameFlood(peer, body, frames);

        // TCP holds the server back while nothing drains: once the kernel's buffers are full its writes stand still
        long sent = -1;
        Assert.True(NetScope.Wait(() =>
        {
            long before = sent;
            Thread.Sleep(250);
            sent = flood.Sent;
            return sent == before && NamedEventQueue.Shared.PendingCount(EventDirection.Out) >= most;
        }));
        Assert.False(flood.Done);
        Assert.Equal(most, NamedEventQueue.Shared.PendingCount(EventDirection.Out));

        var clock = Stopwatch.StartNew();
        while (_received < frames && clock.Elapsed < LoopbackServer.Patience * 3)
            if (NamedEventQueue.Shared.DispatchOutEvents() == 0) Thread.Yield();
        Assert.Equal(frames, _received);
        Assert.Equal(0, _outOfOrder);
        // the last frames can arrive before the server's thread is back from its last write
        Assert.True(NetScope.Wait(() => flood.Done));
        Assert.Null(flood.Error);
        Assert.True(c.NetIsConnect());
        Assert.Equal(new[] { true }, _net.Statuses);
    }

    [Theory]
    [InlineData("""{ "receiveQueue": { "packets": -5, "bytes": 1000 } }""", 100_000, 1000L, "receiveQueue.packets -5")]
    [InlineData("""{ "receiveQueue": { "packets": 10, "bytes": "lots" } }""", 10, 64L * 1024 * 1024, "receiveQueue.bytes \"lots\"")]
    [InlineData("""{ "receiveQueue": { "packets": 3000000000 } }""", 100_000, 64L * 1024 * 1024, "receiveQueue.packets 3000000000")]
    public void A_queue_limit_that_is_not_a_positive_number_is_logged_and_the_default_kept(string settings, int events, long bytes, string logged)
    {
        DeploymentSettings.Current = DeploymentSettings.FromJson(settings);
        new MinaClient();
        Assert.Equal(new QueueLimit(events, bytes), NamedEventQueue.Shared.Limit);
        Assert.True(_net.Logged(LogKind.Error, logged));
    }

    [Fact]
    public void Sends_to_a_server_that_stops_reading_fail_at_once_past_the_output_limit()
    {
        MinaClient c = _net.Connected(_server, out _);
        var body = new byte[64 * 1024];
        int accepted = 0, result = 0;
        while (accepted < 3000 && (result = c.SendClientCall(1, body)) > 0) accepted++;

        Assert.Equal(-1, result);
        // the limit's worth and what the kernel's buffers took
        Assert.InRange(accepted, MinaClient.MaxPendingOutput / body.Length - 1, 1000);
        Assert.True(_net.Logged(LogKind.Warning, "log:OnWrite--->>>"));
        Assert.True(_net.Logged(LogKind.Warning, $"the limit of {MinaClient.MaxPendingOutput}"));
        Assert.False(c.NetIsConnect());
        Assert.Equal(-1, c.SendClientCall(1, body));
        Assert.True(_net.Pump(() => _net.Statuses.Count == 2));
        _net.Settle();
        Assert.Equal(new[] { true, false }, _net.Statuses);
    }

    [Fact]
    public void One_frame_larger_than_the_output_limit_still_goes_when_nothing_waits()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        var body = new byte[MinaClient.MaxPendingOutput + 1];
        body[^1] = 7;
        Assert.Equal(1, c.SendClientCall(1, body));
        SentFrame f = peer.ReadFrame();
        Assert.Equal((body.Length, (byte)7), (f.Length, f.Body[^1]));
        Assert.True(c.NetIsConnect());
    }
}
