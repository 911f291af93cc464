using Mina;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Net;

/// <summary>The scripts' calls that remake or end the client's buffers while a connection is live.</summary>
public class MinaClientLifecycleTests : IDisposable
{
    private readonly NetScope _net = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _net.Dispose();
        _server.Dispose();
    }

    // how much of a 200,000-byte frame has arrived when the scripts call OnRegister
    [Theory]
    [InlineData(5)]
    [InlineData(100_000)]
    public void OnRegister_in_the_middle_of_a_frame_reports_the_loss(int arrived)
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        byte[] frame = Frames.Make(1, 1, new byte[200_000]);
        peer.Send(frame[..arrived]);
        Assert.True(NetScope.Wait(() => c.BufferedBytes == arrived));

        c.OnRegister();
        try { peer.Send(Frames.Concat(frame[arrived..], Frames.Make(2, 2, new byte[] { 2 }))); }
        catch (IOException) { }

        Assert.True(_net.Pump(() => _net.Statuses.Count == 2));
        _net.Settle();
        Assert.Equal(new[] { true, false }, _net.Statuses);
        Assert.True(_net.Logged(LogKind.Error, "log:OnDisconnected:the reassembly buffer was replaced in the middle of a frame"));
        Assert.False(c.NetIsConnect());
        Assert.Empty(_net.Packets);
    }

    [Fact]
    public void OnRegister_between_frames_keeps_the_connection_reading()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        peer.Send(Frames.Make(1, 1, new byte[] { 1 }));
        Assert.True(_net.Pump(() => _net.Packets.Count == 1));

        c.OnRegister();
        peer.Send(Frames.Make(2, 2, new byte[100_000]));
        Assert.True(_net.Pump(() => _net.Packets.Count == 2));
        Assert.Equal(100_000, _net.Packets[1].Body.Length);
        Assert.Equal(new[] { true }, _net.Statuses);
    }

    [Fact]
    public void After_OnRemove_a_new_connection_reads_again()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer first);
        c.OnRemove();
        Assert.True(first.SeesClose());

        _net.Connected(_server, out ServerPeer second);
        second.Send(Frames.Make(3, 4, new byte[] { 5 }));
        Assert.True(_net.Pump(() => _net.Packets.Count == 1));
        Assert.Equal((3, 4), (_net.Packets[0].Id, _net.Packets[0].Call));
        Assert.True(c.NetIsConnect());
        // OnRemove ends the connection as quietly as destroy does
        Assert.Equal(new[] { true, true }, _net.Statuses);
    }

    [Fact]
    public void After_destroy_nothing_more_is_logged_or_queued_for_the_connection()
    {
        // the socket thread races the destroy, so one try proves little
        for (int round = 0; round < 40; round++)
        {
            MinaClient c = _net.Connected(_server, out ServerPeer peer);
            peer.Send(Frames.Make(1, round, new byte[] { 1 }));
            c.destroy();
            Assert.True(peer.SeesClose());
            // the socket thread has woken by now; give it time to finish what it would do
            Thread.Sleep(20);
            Assert.Equal(0, NamedEventQueue.Shared.PendingCount(EventDirection.Out));
            Assert.False(_net.Logged(LogKind.Error, "log:OnDisconnected:"), $"round {round}");
        }
        _net.Settle();
        Assert.All(_net.Statuses, Assert.True);
    }
}
