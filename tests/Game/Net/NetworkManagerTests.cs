/*
 * Drives the older socket path from a loopback server to a recording Lua manager, then checks
 * ByteBuffer by itself. Code and buffer pairs wait in a static queue in NetworkManager until a
 * host frame drains them, and SocketCommand turns them into "Network.OnSocket" calls, which
 * OnSocketCalls reads back. The constructor must therefore register the command and both managers
 * before a test runs a frame. Tests that need a peer go through Connect; others feed the queue or
 * the SocketClient directly, so that the exact split or order is under their control.
 */
using System.Buffers.Binary;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Net;

/// <summary>The older socket path: little-endian frames, the locked queue, "DispatchMessage" and Network.OnSocket.</summary>
public class NetworkManagerTests : IDisposable
{
    private readonly NetScope _net = new();
    private readonly LoopbackServer _server = new();
    private readonly RecordingLuaManager _lua;
    private readonly NetworkManager _manager;

    public NetworkManagerTests()
    {
        // Managers are added as components of the object with this name, so it has to exist before
        // the AddManager calls below.
        new GameObject("GameManager");
        AppFacade f = AppFacade.Instance;
        f.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        _lua = f.AddManager<RecordingLuaManager>(ManagerName.Lua);
        _manager = f.AddManager<NetworkManager>(ManagerName.Network);
    }

    public void Dispose()
    {
        // The limit is static: without this the limit of 100 set by the full-queue test would stay
        // in force for later tests.
        NetworkManager.Limit = QueueLimit.Default;
        EngineObject.Destroy(_manager);
        _net.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Builds one wire frame. The length counts the two id bytes and the rest but not itself, so
    /// Frame(0x1234, 7, 0, 0, 0) gives 06 00 34 12 07 00 00 00. The rest must not exceed 65,533
    /// bytes, or the cast wraps.
    /// </summary>
    private static byte[] Frame(ushort id, params byte[] rest)
    {
        var f = new byte[4 + rest.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(2 + rest.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(2), id);
        rest.CopyTo(f, 4);
        return f;
    }

    /// <summary>
    /// Keeps only the socket calls, in call order, and builds a new list each time, so a test must
    /// call it again to see later calls.
    /// </summary>
    private List<(int code, ByteBuffer buffer)> OnSocketCalls() =>
        _lua.Calls.Where(c => c.name == "Network.OnSocket").Select(c => ((int)c.args[0], (ByteBuffer)c.args[1])).ToList();

    /// <summary>
    /// Runs a frame before each check, because queued pairs reach the Lua manager only when a frame
    /// drains them.
    /// </summary>
    private bool FramesUntil(Func<bool> condition) =>
        NetScope.Wait(() =>
        {
            _net.Scope.Host.Frame();
            return condition();
        });

    /// <summary>
    /// Returns once the Connect code has come through the queue. That call stays at index 0, which
    /// is why the tests that use this wait for one call more than they cause.
    /// </summary>
    private ServerPeer Connect()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = _server.Port;
        _manager.SendConnect();
        ServerPeer peer = _server.Accept();
        Assert.True(FramesUntil(() => OnSocketCalls().Any(c => c.code == Protocal.Connect)));
        return peer;
    }

    [Fact]
    public void Packets_reach_Network_OnSocket_with_the_id_read_and_the_rest_readable()
    {
        ServerPeer peer = Connect();
        byte[] wire = Frames.Concat(Frame(0x1234, 7, 0, 0, 0), Frame(0xBEEF));
        // Single-byte chunks split the frames even inside the length and the id, so the receiver
        // has to join them again.
        peer.SendInChunks(wire, 1);

        Assert.True(FramesUntil(() => OnSocketCalls().Count == 3));
        var calls = OnSocketCalls();
        Assert.Equal(new[] { Protocal.Connect, 0x1234, 0xBEEF }, calls.Select(c => c.code));
        Assert.Empty(calls[0].buffer.ToBytes());
        Assert.Equal(7, calls[1].buffer.ReadInt());
        // ToBytes gives the whole packet regardless of the read position, so the two id bytes
        // still count here although they have been read.
        Assert.Equal(2, calls[2].buffer.ToBytes().Length);
    }

    [Fact]
    public void A_full_queue_stops_the_reading_until_the_frames_drain_it_and_every_packet_arrives_in_order()
    {
        // The huge byte limit leaves the count of 100 as the only bound that can stop the reading.
        NetworkManager.Limit = new QueueLimit(100, long.MaxValue);
        ServerPeer peer = Connect();
        const int sent = 3000;
        // 100-byte frames: one read of 8 KiB queues at most 82 of them past the limit
        peer.Send(Enumerable.Range(0, sent).SelectMany(i => Frame((ushort)i, new byte[96])).ToArray());
        Assert.True(NetScope.Wait(() => NetworkManager.PendingEvents >= 100));
        // the socket thread has stopped once the count holds still
        int held = -1;
        // Two equal readings 150 ms apart end the loop, or 20 rounds, about 3 s. Starting from -1
        // forces at least one round. No frame runs here, so nothing drains the queue meanwhile.
        for (int i = 0; i < 20 && held != NetworkManager.PendingEvents; i++)
        {
            held = NetworkManager.PendingEvents;
            Thread.Sleep(150);
        }
        // A read begun just below 100 may add some 82 frames, giving roughly 181; the bound of 200
        // leaves a little room.
        Assert.InRange(NetworkManager.PendingEvents, 100, 200);

        Assert.True(FramesUntil(() => OnSocketCalls().Count == sent + 1));
        Assert.Equal(Enumerable.Range(0, sent), OnSocketCalls().Skip(1).Select(c => c.code));
    }

    [Fact]
    public void A_frame_whose_length_says_3_waits_while_2_bytes_have_arrived()
    {
        var client = new SocketClient();
        client.OnRegister();
        // The length 3 covers the two id bytes and one more byte. After four bytes only two of the
        // three are there, so nothing may be queued until the 0x99 arrives.
        byte[] frame = { 3, 0, 0x10, 0x00, 0x99 };
        client.OnReceive(frame[..2], 2);
        client.OnReceive(frame[2..4], 2);
        Assert.Equal(0, NetworkManager.PendingEvents);
        client.OnReceive(frame[4..], 1);
        Assert.Equal(1, NetworkManager.PendingEvents);
    }

    [Theory]
    [InlineData(false, Protocal.Disconnect, "Distype:>Disconnect")]
    [InlineData(true, Protocal.Exception, "Distype:>Exception")]
    public void A_lost_connection_queues_its_code_in_a_buffer_and_logs(bool reset, int code, string kind)
    {
        ServerPeer peer = Connect();
        // An orderly close must end in the Disconnect code, a reset in the Exception code.
        if (reset) peer.Reset();
        else peer.Close();

        Assert.True(FramesUntil(() => OnSocketCalls().Count == 2));
        var (got, buffer) = OnSocketCalls()[1];
        Assert.Equal(code, got);
        // Here the code is still unread in the buffer, unlike a packet's id, which has been read
        // before the call.
        Assert.Equal(code, buffer.ReadShort());
        Assert.True(_net.Logged(LogKind.Error, "Connection was closed by the server:>"));
        Assert.True(_net.Logged(LogKind.Error, kind));
    }

    [Fact]
    public void A_refused_connect_queues_the_exception_code()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = LoopbackServer.ClosedPort();
        _manager.SendConnect();
        // The connection never succeeds, so there is no Connect call first and the exception is
        // the only one.
        Assert.True(FramesUntil(() => OnSocketCalls().Count == 1));
        Assert.Equal(Protocal.Exception, OnSocketCalls()[0].code);
    }

    [Fact]
    public void SendMessage_writes_a_little_endian_frame_and_closes_the_buffer()
    {
        ServerPeer peer = Connect();
        var buffer = new ByteBuffer();
        buffer.WriteShort(0x0102);
        buffer.WriteInt(-2);
        buffer.WriteString("ok");
        _manager.SendMessage(buffer);

        byte[] head = peer.ReadExactly(2);
        // Ten bytes follow: 2 for the short, 4 for the int, 2 for the string's length and 2 for
        // "ok".
        Assert.Equal(10, BinaryPrimitives.ReadUInt16LittleEndian(head));
        Assert.Equal(new byte[] { 2, 1, 0xFE, 0xFF, 0xFF, 0xFF, 2, 0, (byte)'o', (byte)'k' }, peer.ReadExactly(10));
        // SendMessage takes over the buffer; a caller cannot read or reuse it afterwards.
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
    }

    [Fact]
    public void SendMessage_while_not_connected_raises_the_status_false_out_event()
    {
        _manager.SendMessage(new ByteBuffer(new byte[] { 1, 0 }));
        Assert.True(_net.Pump(() => _net.Statuses.Count == 1));
        Assert.Equal(new[] { false }, _net.Statuses);
    }

    [Fact]
    public void The_queue_is_drained_once_per_frame_in_order_through_the_command()
    {
        NetworkManager.AddEvent(5, new ByteBuffer());
        NetworkManager.AddEvent(6, new ByteBuffer());
        _net.Scope.Host.Frame();
        Assert.Equal(new[] { 5, 6 }, OnSocketCalls().Select(c => c.code));
        Assert.Equal(0, NetworkManager.PendingEvents);
    }

    [Fact]
    public void A_script_error_leaves_the_later_pairs_for_the_next_frame()
    {
        // The first pair leaves the queue before its call throws, and the exception ends that
        // frame's drain. So one pair remains, the next frame delivers it, and the failed one is
        // not retried. The recorder lists the throwing call too.
        _lua.ThrowWhen = (name, args) => name == "Network.OnSocket" && (int)args[0] == 1;
        NetworkManager.AddEvent(1, new ByteBuffer());
        NetworkManager.AddEvent(2, new ByteBuffer());
        _net.Scope.Host.Frame();
        Assert.Equal(1, NetworkManager.PendingEvents);
        _net.Scope.Host.Frame();
        Assert.Equal(new[] { 1, 2 }, OnSocketCalls().Select(c => c.code));
    }

    [Fact]
    public void SocketCommand_ignores_a_message_without_a_body()
    {
        // A missing body and a body of the wrong type must both end without a Lua call and without
        // an exception.
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE));
        new SocketCommand().Execute(new Message(NotiConst.DISPATCH_MESSAGE, "not a pair"));
        Assert.Empty(_lua.Calls);
        Assert.True(_net.Logged(LogKind.Error, "DispatchMessage"));
    }

    [Fact]
    public void The_manager_calls_the_Network_table()
    {
        _manager.OnInit();
        _manager.Unload();
        _manager.CallMethod("Custom");
        // The list is not filtered, so this also proves that nothing else was called.
        Assert.Equal(new[] { "Network.Start", "Network.Unload", "Network.Custom" }, _lua.Calls.Select(c => c.name));
        Assert.All(_lua.Calls, c => Assert.Empty(c.args));
    }
}

/// <summary>
/// Checks that reads mirror writes and that a false length prefix throws instead of returning fewer
/// bytes.
/// </summary>
public class ByteBufferTests
{
    [Fact]
    public void Every_form_reads_back_what_was_written_in_little_endian_order()
    {
        var b = new ByteBuffer();
        b.WriteByte(0xAB);
        b.WriteShort(0xFFFE);
        b.WriteInt(int.MinValue);
        b.WriteLong(-3);
        b.WriteFloat(1.5f);
        b.WriteDouble(-0.25);
        b.WriteString("舰队");
        b.WriteBytes(new byte[] { 9, 8 });
        b.WriteBuffer(new byte[] { 7 });

        byte[] bytes = b.ToBytes();
        // AB is the byte, FE FF the short 0xFFFE, and 00 00 00 80 is int.MinValue with its lowest
        // byte first.
        Assert.Equal(new byte[] { 0xAB, 0xFE, 0xFF, 0, 0, 0, 0x80 }, bytes[..7]);

        var r = new ByteBuffer(bytes);
        Assert.Equal(0xAB, r.ReadByte());
        Assert.Equal(0xFFFE, r.ReadShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(-3, r.ReadLong());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal(-0.25, r.ReadDouble());
        Assert.Equal("舰队", r.ReadString());
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes());
        Assert.Equal(new byte[] { 7 }, r.ReadBuffer().ToArray());
        // The reads used up exactly what was written, so one more byte must fail.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void A_length_longer_than_what_is_left_is_an_error_not_a_short_read()
    {
        // A string carries a two-byte length: 5 is announced and one byte is left.
        var b = new ByteBuffer(new byte[] { 5, 0, (byte)'a' });
        Assert.Throws<EndOfStreamException>(() => b.ReadString());
        // ReadBytes takes a four-byte length, here int.MaxValue, with a single byte behind it.
        var c = new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0x7F, 1 });
        Assert.Throws<EndOfStreamException>(() => c.ReadBytes());
    }
}
