/*
 * Drives a MinaClient over real TCP against a LoopbackServer, reading its frames at the server's
 * end and feeding it whole, split, cut-off and malformed ones. NetScope.Connected returns once a
 * true status has been drained, so Statuses already holds that true when a test goes on. Later
 * events reach Statuses and Packets only when the test thread drains the shared queue through Pump
 * or Settle; NetScope.Wait watches without draining. Tests about a loss use that difference to
 * keep packets queued while the connection ends. A Settle before the asserts gives an unwanted
 * extra event time to show up.
 */
using System.Text;
using Mina;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Net;

/// <summary>The protocol client against a real server on loopback.</summary>
public class MinaClientSocketTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the lists in this scope
    /// start empty, and its constructor resets the shared event queue before the test runs.
    /// </summary>
    private readonly NetScope _net = new();
    private readonly LoopbackServer _server = new();

    /// <summary>
    /// The scope goes first: it destroys the client in MinaClient.app while the server is still up.
    /// A client left there would make the next test's constructor throw.
    /// </summary>
    public void Dispose()
    {
        _net.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Frames are read back in sending order, so each return value can be matched with the call id
    /// in its header. The id field has 16 bits, so 0x12345 goes out as 0x2345. Id 0xFFFF gets call
    /// id 0 and uses up no number, hence the run 1, 0, 0, 2, 3, 4.
    /// </summary>
    [Fact]
    public void Sends_carry_the_20_byte_header_with_running_call_ids()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        long before = MinaClient.ClientTime();

        Assert.Equal(1, c.SendClientCall(0x12345, new byte[] { 1, 0, 2 }));
        Assert.Equal(0, c.SendClientCall(0xFFFF, new byte[] { 7 }));
        // 0x7FFFF cut to 16 bits is 0xFFFF, so call id 0 depends on the id as it is written, not
        // on the argument. An empty body still makes a frame: a bare header with length 0.
        Assert.Equal(0, c.SendClientCall(0x7FFFF, Array.Empty<byte>()));
        Assert.Equal(2, c.SendClientCallWithZip(42, new byte[] { 5, 5, 5, 5, 0 }));
        Assert.Equal(3, c.SendClienCallByString(43, "航海 ok"));
        Assert.Equal(4, c.SendClientParamCall(44, "p"));

        SentFrame f = peer.ReadFrame();
        Assert.Equal((3, (byte)0, (byte)0, (ushort)0x2345, 1), (f.Length, f.Reserved, f.Zip, f.Id, f.Call));
        Assert.Equal(new byte[] { 1, 0, 2 }, f.Body);
        Assert.InRange(f.Time, before - 5000, MinaClient.ClientTime() + 5000);
        // local wall-clock milliseconds, not UTC
        long utcMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The header time minus UTC must come out as the zone's offset, for example 28,800,000 ms
        // at UTC+8, give or take ten seconds.
        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalMilliseconds;
        Assert.InRange(f.Time - utcMs - offset, -10000, 10000);

        f = peer.ReadFrame();
        Assert.Equal(((ushort)0xFFFF, 0), (f.Id, f.Call));
        Assert.Equal(new byte[] { 7 }, f.Body);
        f = peer.ReadFrame();
        Assert.Equal(((ushort)0xFFFF, 0, 0), (f.Id, f.Call, f.Length));
        // The compressed length depends on the gzip encoder, so Length is left out and the
        // unpacked body is compared instead.
        f = peer.ReadFrame();
        Assert.Equal(((byte)1, (ushort)42, 2), (f.Zip, f.Id, f.Call));
        Assert.Equal(new byte[] { 5, 5, 5, 5, 0 }, Frames.Gunzip(f.Body));
        f = peer.ReadFrame();
        Assert.Equal(("航海 ok", 3), (Encoding.UTF8.GetString(f.Body), f.Call));
        f = peer.ReadFrame();
        Assert.Equal(("p", 4, (byte)0), (Encoding.UTF8.GetString(f.Body), f.Call, f.Zip));
    }

    /// <summary>
    /// Connected finds the same client in MinaClient.app, so its second call replaces a live
    /// connection. The count must restart there, and the server must see the replaced connection
    /// close.
    /// </summary>
    [Fact]
    public void Call_ids_start_at_1_again_after_each_connect()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer first);
        c.SendClientCall(1, new byte[] { 1 });
        c.SendClientCall(1, new byte[] { 1 });
        Assert.Equal(new[] { 1, 2 }, new[] { first.ReadFrame().Call, first.ReadFrame().Call });

        _net.Connected(_server, out ServerPeer second);
        Assert.Equal(1, c.SendClientCall(1, new byte[] { 2 }));
        Assert.Equal(1, second.ReadFrame().Call);
        Assert.True(first.SeesClose());
    }

    [Fact]
    public void Sending_while_not_connected_gives_minus_1_and_no_status()
    {
        // The constructor puts the client in MinaClient.app, so the scope destroys it afterwards
        // even though it never connects.
        var c = new MinaClient();
        Assert.Equal(-1, c.SendClientCall(1, new byte[] { 1 }));
        Assert.Equal(-1, c.SendClientCallWithZip(1, new byte[] { 1 }));
        Assert.Equal(-1, c.SendClienCallByString(1, "x"));
        Assert.Equal(-1, c.SendClientParamCall(1, "x"));
        Assert.False(c.NetIsConnect());
        _net.Settle(20);
        Assert.Empty(_net.Statuses);
    }

    [Fact]
    public void A_send_that_finds_its_connection_gone_at_write_time_gives_minus_1()
    {
        MinaClient c = _net.Connected(_server, out _);
        // Keeping the connection object and writing to it after Close reproduces, without
        // depending on timing, a send whose connection ends between being picked up and being
        // written.
        MinaConnection taken = c.CurrentConnection;
        c.Close();
        Assert.Equal(-1, c.WriteMessage(taken, 5, new byte[] { 1 }, false));
        Assert.True(_net.Pump(() => _net.Statuses.Count == 2));
        Assert.Equal(new[] { true, false }, _net.Statuses);
    }

    /// <summary>
    /// The two forms fail differently for the same argument: a caller can test the zip form's
    /// result but has to catch the plain form's exception.
    /// </summary>
    [Fact]
    public void The_zip_send_gives_minus_1_for_a_missing_buffer_and_the_plain_send_raises()
    {
        MinaClient c = _net.Connected(_server, out _);
        Assert.Equal(-1, c.SendClientCallWithZip(1, default(LuaByteBuffer)));
        Assert.Throws<ArgumentNullException>(() => c.SendClientCall(1, default(LuaByteBuffer)));
    }

    [Fact]
    public void Packets_arrive_whole_whether_split_over_reads_or_packed_into_one()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        byte[] two = Frames.Concat(Frames.Make(0x8001, 11, new byte[] { 1, 2, 0 }), Frames.Make(3, 12, Array.Empty<byte>()));
        // The two frames are 12 + 3 and 12 + 0 bytes, so this makes 27 one-byte writes and even
        // the header fields can arrive in pieces.
        peer.SendInChunks(two, 1);
        byte[] body = Enumerable.Range(0, 70000).Select(i => (byte)i).ToArray();
        peer.SendInChunks(Frames.Make(4, 13, body, zip: true), 977);
        // The opposite case: 200 frames of 13 bytes leave in one 2,600-byte write, so one read can
        // bring many frames and the client must go on until no whole frame is left.
        peer.Send(Frames.Concat(Enumerable.Range(0, 200).Select(i => Frames.Make(i, 100 + i, new byte[] { (byte)i })).ToArray()));

        Assert.True(_net.Pump(() => _net.Packets.Count == 203), $"got {_net.Packets.Count}");
        // The client hands on the id as a signed 16-bit number: 0x8001 is 32,769, and less 65,536
        // that is -32,767.
        Assert.Equal((-32767, 11), (_net.Packets[0].Id, _net.Packets[0].Call));
        Assert.Equal(new byte[] { 1, 2, 0 }, _net.Packets[0].Body);
        Assert.Equal((3, 12, 0), (_net.Packets[1].Id, _net.Packets[1].Call, _net.Packets[1].Body.Length));
        Assert.Equal(body, _net.Packets[2].Body);
        // The first three packets are the two split frames and the zipped one; the rest must be
        // calls 100 to 299, in order.
        Assert.Equal(Enumerable.Range(100, 200), _net.Packets.Skip(3).Select(p => p.Call));
        Assert.True(c.NetIsConnect());
    }

    [Fact]
    public void A_quiet_connection_outlasts_the_receive_time_out()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        // Multiplying before dividing keeps the half: this sleeps two and a half time-outs, where
        // 5 / 2 alone would give 2.
        Thread.Sleep(MinaClient.TimeoutMs * 5 / 2);
        Assert.True(c.NetIsConnect());
        peer.Send(Frames.Make(3, 4, new byte[] { 5 }));
        Assert.True(_net.Pump(() => _net.Packets.Count == 1));
        Assert.Equal(new[] { true }, _net.Statuses);
        Assert.False(_net.Logged(LogKind.Error, "log:OnDisconnected:"));
    }

    [Fact]
    public void Large_bodies_arriving_in_any_chunks_are_delivered_intact()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        var rng = new Random(7);
        // The ToList at the end matters: a lazy query would draw new random bytes on each pass,
        // and the bodies compared later would not be those sent.
        var bodies = Enumerable.Range(0, 12).Select(i =>
        {
            var b = new byte[rng.Next(8000, 200000)];
            rng.NextBytes(b);
            return b;
        }).ToList();
        // Frames 0, 3, 6 and 9 are zipped. Random bytes hardly shrink, so these stay large on the
        // wire too.
        byte[] wire = Frames.Concat(bodies.Select((b, i) => Frames.Make(i, i, b, zip: i % 3 == 0)).ToArray());
        for (int at = 0; at < wire.Length;)
        {
            // Next excludes its upper bound, so a chunk is 1 to 69,999 bytes, trimmed at the end
            // to what is left. A chunk may finish one frame and begin another.
            int n = Math.Min(rng.Next(1, 70000), wire.Length - at);
            peer.Send(wire[at..(at + n)]);
            at += n;
        }
        Assert.True(_net.Pump(() => _net.Packets.Count == bodies.Count), $"got {_net.Packets.Count}");
        for (int i = 0; i < bodies.Count; i++) Assert.Equal(bodies[i], _net.Packets[i].Body);
        Assert.True(c.NetIsConnect());
    }

    [Fact]
    public void A_server_closing_mid_frame_reports_the_loss_once_and_no_packet()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        // The frame is 112 bytes, so 50 of them carry the whole header and 38 of the 100 body
        // bytes: the length is known, but the body stays incomplete.
        peer.Send(Frames.Make(1, 1, new byte[100])[..50]);
        Thread.Sleep(50);
        peer.Close();

        Assert.True(_net.Pump(() => _net.Statuses.Count == 2));
        // Pump stops as soon as two statuses are there; draining once more lets a repeated false
        // show up in the next assert.
        _net.Settle();
        Assert.Equal(new[] { true, false }, _net.Statuses);
        Assert.Empty(_net.Packets);
        Assert.True(_net.Logged(LogKind.Error, "log:OnDisconnected:bytesRead < 1"));
        Assert.False(c.NetIsConnect());
    }

    [Fact]
    public void A_refused_connect_reports_false_with_the_warning()
    {
        var c = new MinaClient();
        c.ConnectServer("127.0.0.1", LoopbackServer.ClosedPort());
        Assert.True(_net.Pump(() => _net.Statuses.Count == 1));
        _net.Settle();
        Assert.Equal(new[] { false }, _net.Statuses);
        Assert.True(_net.Logged(LogKind.Warning, "连接服务器失败! err: "));
        Assert.False(c.NetIsConnect());
    }

    /// <summary>
    /// Both ports lie outside 0 to 65535, so no attempt can begin. The caller still learns of it
    /// through a queued false rather than an exception, under a different log text from a refused
    /// connect.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(70000)]
    public void A_connect_that_cannot_start_reports_false_and_logs(int port)
    {
        var c = new MinaClient();
        c.ConnectServer("127.0.0.1", port);
        Assert.True(_net.Pump(() => _net.Statuses.Count == 1));
        Assert.Equal(new[] { false }, _net.Statuses);
        Assert.True(_net.Logged(LogKind.Warning, "log:ConnectServer"));
    }

    [Fact]
    public void A_reset_connection_reports_false_once_even_when_reads_and_writes_both_fail()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        peer.Reset();
        // keep writing until the client has noticed, so both paths get their chance to fail
        Assert.True(NetScope.Wait(() =>
        {
            // The result is ignored, since it may be a call id or -1 depending on whether the loss
            // has been noticed yet.
            c.SendClientCall(1, new byte[1000]);
            return !c.NetIsConnect();
        }));
        // the status can trail the flag on a loaded machine; wait for it, then for any second one
        Assert.True(_net.Pump(() => _net.Statuses.Count >= 2));
        _net.Settle(300);
        Assert.Equal(new[] { true, false }, _net.Statuses);
    }

    // How the scripts end a live connection, and how many "log:OnDisconnected:" lines mark that the read
    // side has handled the end as well (the direct call logs once itself, then the read logs its failure).
    public static TheoryData<string, int> ScriptEnds() => new()
    {
        { "OnDisconnected", 2 },
        { "reset", 1 },
        { "Close", 1 },
    };

    /// <summary>
    /// The false from the script's call must survive the read failure that follows it, and that
    /// failure must not add another. All three ways of ending have to give the same two statuses.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptEnds))]
    public void Ending_a_connection_from_the_scripts_reports_false_once_even_when_the_read_fails_after(string how, int lossLines)
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        switch (how)
        {
            case "OnDisconnected": c.OnDisconnected("asked by the scripts"); break;
            case "reset": c.reset(); break;
            default: c.Close(); break;
        }
        Assert.True(peer.SeesClose());
        // nothing is drained until the read side has failed too, so a drop there would take the queued status
        Assert.True(NetScope.Wait(() => _net.Scope.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains("log:OnDisconnected:")) >= lossLines));
        Assert.True(_net.Pump(() => _net.Statuses.Count >= 2), $"{how}: statuses {string.Join(",", _net.Statuses)}");
        _net.Settle();
        Assert.Equal(new[] { true, false }, _net.Statuses);
    }

    [Fact]
    public void A_loss_with_packets_still_queued_delivers_only_the_status_once()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        peer.Send(Frames.Concat(Frames.Make(1, 1, new byte[] { 1 }), Frames.Make(2, 2, new byte[] { 2 }), Frames.Make(3, 3, new byte[] { 3 })));
        peer.Close();
        // nothing is drained until the client has handled the loss
        Assert.True(NetScope.Wait(() => _net.Logged(LogKind.Error, "log:OnDisconnected:") && !c.NetIsConnect()
                                        && NamedEventQueue.Shared.PendingCount(EventDirection.Out) > 0));
        // This is the first drain since the frames were sent. The loss must have removed the
        // queued packets by now but kept its own status.
        _net.Settle();
        Assert.Empty(_net.Packets);
        Assert.Equal(new[] { true, false }, _net.Statuses);
    }

    [Fact]
    public void Reconnecting_after_a_loss_starts_with_an_empty_buffer_and_works()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer first);
        // a short and a long frame, each cut off, then the server goes away
        first.Send(Frames.Make(9, 9, new byte[40])[..30]);
        // The client reconnects with up to 30 bytes of a 52-byte frame unfinished; first now means
        // the new peer. Leftover bytes would be taken for the start of the next frame.
        _net.Connected(_server, out first);
        first.Send(Frames.Make(9, 9, new byte[100_000])[..50_000]);
        Thread.Sleep(50);
        first.Close();
        Assert.True(_net.Pump(() => _net.Statuses.Count == 3));

        _net.Connected(_server, out ServerPeer second);
        Assert.Equal(1, c.SendClientCall(77, new byte[] { 1 }));
        SentFrame asked = second.ReadFrame();
        // The reply repeats the request's id and call id, as an answer to a script call would, so
        // the packet must come back as 77 and 1.
        second.Send(Frames.Make(asked.Id, asked.Call, new byte[] { 42 }));

        Assert.True(_net.Pump(() => _net.Packets.Count == 1));
        Assert.Equal((77, 1), (_net.Packets[0].Id, _net.Packets[0].Call));
        Assert.Equal(new byte[] { 42 }, _net.Packets[0].Body);
        // Replacing a live connection adds no false, so the only false comes from the server's
        // close between the second and third connects.
        Assert.Equal(new[] { true, true, false, true }, _net.Statuses);
    }

    public static TheoryData<string, byte[]> Hostile()
    {
        // The declared length is that of the small compressed form, so only the unpacked size, 32
        // MiB of zeros, can trip the limit.
        byte[] bomb = Frames.Gzip(new byte[32 * 1024 * 1024]);
        // A gzip stream ends with an 8-byte checksum and length, so this cut leaves the compressed
        // data whole and removes just that trailer.
        byte[] truncated = Frames.Gzip(Enumerable.Range(0, 3000).Select(i => (byte)(i * i)).ToArray())[..^8];
        return new()
        {
            { "over the limit", Frames.Raw(MinaClient.MaxBodyLength + 1, 0, 1, 1, Array.Empty<byte>()) },
            { "negative body length", Frames.Raw(-7, 0, 1, 1, Array.Empty<byte>()) },
            { "past the limit", Frames.Raw(bomb.Length, 1, 1, 1, bomb) },
            { "gzip body is corrupt", Frames.Raw(40, 1, 1, 1, Enumerable.Range(0, 40).Select(i => (byte)(i * 7)).ToArray()) },
            { "truncated or corrupt", Frames.Raw(truncated.Length, 1, 1, 1, truncated) },
        };
    }

    /// <summary>
    /// The bad frame sits between two good ones. Nothing is drained until the server has seen the
    /// close, so neither the good frame before it nor the one after may be delivered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_frame_closes_the_connection_with_a_logged_error(string reason, byte[] wire)
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        peer.Send(Frames.Concat(Frames.Make(1, 1, new byte[] { 1 }), wire, Frames.Make(2, 2, new byte[] { 2 })));

        Assert.True(peer.SeesClose());
        Assert.True(_net.Pump(() => _net.Statuses.Count == 2));
        _net.Settle();
        Assert.Equal(new[] { true, false }, _net.Statuses);
        Assert.True(_net.Logged(LogKind.Error, "log:OnDisconnected:"));
        Assert.True(_net.Logged(LogKind.Error, reason), reason);
        Assert.False(c.NetIsConnect());
        Assert.Empty(_net.Packets);
    }

    [Fact]
    public void Random_bytes_from_the_server_never_crash_or_hang_the_client()
    {
        var rng = new Random(1234);
        for (int round = 0; round < 15; round++)
        {
            MinaClient c = _net.Connected(_server, out ServerPeer peer);
            var junk = new byte[rng.Next(1, 3000)];
            rng.NextBytes(junk);
            // The client may already have closed on the first junk bytes, which makes a failed
            // write here a normal outcome.
            try { peer.Send(junk); } catch (IOException) { }
            peer.Close();
            // Statuses grows only when the queue is drained, so this count cannot yet include the
            // false of the current round, even if it is already queued.
            int statuses = _net.Statuses.Count;
            Assert.True(_net.Pump(() => !c.NetIsConnect() && _net.Statuses.Count > statuses && !_net.Statuses[^1]), $"round {round}");
            Assert.True(c.BufferedBytes <= junk.Length);
        }
    }

    [Fact]
    public void Only_one_client_at_a_time_and_destroy_makes_room_for_the_next()
    {
        var first = new MinaClient();
        Assert.Same(first, MinaClient.app);
        var e = Assert.Throws<InvalidOperationException>(() => new MinaClient());
        Assert.Equal("Only one instance of MinaClient!", e.Message);
        Assert.True(_net.Logged(LogKind.Info, "clientapp::start()"));

        first.destroy();
        Assert.Null(MinaClient.app);
        Assert.True(_net.Logged(LogKind.Warning, "MinaClient::destroy()"));
        var second = new MinaClient();
        Assert.Same(second, MinaClient.app);
    }

    [Fact]
    public void The_in_event_SendClientCall_sends_and_is_gone_after_destroy()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        NamedEventQueue.Shared.FireInEvent(new NamedEvent(NetEvents.SendClientCall, 9, 0, new LuaByteBuffer(new byte[] { 3, 4 })));
        Assert.Equal(1, NamedEventQueue.Shared.DispatchInEvents());
        SentFrame f = peer.ReadFrame();
        Assert.Equal((9, 1), (f.Id, f.Call));
        Assert.Equal(new byte[] { 3, 4 }, f.Body);

        c.destroy();
        Assert.True(peer.SeesClose());
        // connected again through a stale reference, the destroyed client still sends when asked, but the in-event
        // no longer reaches it: the first frame the server sees is the direct send
        c.ConnectServer("127.0.0.1", _server.Port);
        // Connected would not do here: destroy has cleared MinaClient.app, so it would build a new
        // client instead of using the stale one.
        ServerPeer again = _server.Accept();
        Assert.True(NetScope.Wait(c.NetIsConnect));
        NamedEventQueue.Shared.FireInEvent(new NamedEvent(NetEvents.SendClientCall, 9, 0, new byte[] { 1 }));
        NamedEventQueue.Shared.DispatchInEvents();
        Assert.Equal(1, c.SendClientCall(8, new byte[] { 2 }));
        f = again.ReadFrame();
        Assert.Equal((8, 1), (f.Id, f.Call));
        // The scope destroys only the client in MinaClient.app, which this one has left, so the
        // test has to end it itself.
        c.destroy();
    }

    [Fact]
    public void Reset_drops_undelivered_packets_and_closes()
    {
        MinaClient c = _net.Connected(_server, out ServerPeer peer);
        peer.Send(Frames.Make(1, 1, new byte[] { 1 }));
        // Wait does not drain, so the packet is certain to be queued still when reset is called.
        Assert.True(NetScope.Wait(() => NamedEventQueue.Shared.PendingCount(EventDirection.Out) == 1));
        c.reset();
        Assert.False(c.NetIsConnect());
        Assert.True(peer.SeesClose());
        _net.Settle();
        Assert.Empty(_net.Packets);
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
        // Without this wait OnRegister could run before the bytes arrive, with no frame begun. 5
        // bytes stop inside the 12-byte header, 100,000 inside the body.
        Assert.True(NetScope.Wait(() => c.BufferedBytes == arrived));

        c.OnRegister();
        // The rest of the old frame must not be read as a new header. The write may fail because
        // the client has already closed.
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
        // Once the packet is delivered no partial frame is left, so replacing the buffer loses
        // nothing.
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
            // The last round's destroy cleared MinaClient.app, so each round gets a new client.
            MinaClient c = _net.Connected(_server, out ServerPeer peer);
            peer.Send(Frames.Make(1, round, new byte[] { 1 }));
            c.destroy();
            Assert.True(peer.SeesClose());
            // the socket thread has woken by now; give it time to finish what it would do
            Thread.Sleep(20);
            // Pending events are counted without draining, so a packet or status queued by the
            // destroyed client would be caught here.
            Assert.Equal(0, NamedEventQueue.Shared.PendingCount(EventDirection.Out));
            Assert.False(_net.Logged(LogKind.Error, "log:OnDisconnected:"), $"round {round}");
        }
        _net.Settle();
        Assert.All(_net.Statuses, Assert.True);
    }
}
