/*
 * Passes hand-built frames to MinaClient.OnReceive, without a socket, and checks what comes out of
 * the shared event queue. Feed cuts the bytes into reads, the client buffers them until a frame is
 * whole, and Deliver dispatches the queue and returns the packets collected by NetScope.
 * BufferedBytes shows what the client still holds between reads. The later tests cover refusals,
 * where OnReceive throws InvalidDataException: bad declared lengths, damaged gzip bodies and
 * bodies that inflate past the limit.
 */
using CsCheck;
using Mina;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Net;

/// <summary>The reassembly of received frames, fed straight to the client as reads of any size.</summary>
public class MinaClientFramingTests : IDisposable
{
    private readonly NetScope _net = new();
    private readonly MinaClient _client = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Returns only the packets since the last call. They are copied before the list is cleared,
    /// since clearing would otherwise empty the result as well.
    /// </summary>
    private List<Packet> Deliver()
    {
        NamedEventQueue.Shared.DispatchOutEvents();
        var got = _net.Packets.ToList();
        _net.Packets.Clear();
        return got;
    }

    /// <summary>
    /// Cuts are ascending offsets into bytes, not chunk sizes; the end is added as the last one.
    /// For 15 bytes, a cut at 5 gives reads of 5 and 10. A cut at 0 or at the end makes an empty
    /// chunk, which is skipped.
    /// </summary>
    private void Feed(byte[] bytes, params int[] cuts)
    {
        int at = 0;
        foreach (int cut in cuts.Append(bytes.Length))
        {
            byte[] chunk = bytes[at..cut];
            if (chunk.Length > 0) _client.OnReceive(chunk, chunk.Length);
            at = cut;
        }
    }

    private static void AssertSame(IReadOnlyList<Packet> expected, IReadOnlyList<Packet> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Id, actual[i].Id);
            Assert.Equal(expected[i].Call, actual[i].Call);
            Assert.Equal(expected[i].Body, actual[i].Body);
        }
    }

    // an empty body, a body whose last bytes are zeros, a negative id, a gzipped body, a large call id
    private static readonly (int id, int call, byte[] body, bool zip)[] Mixed =
    {
        (7, 1, Array.Empty<byte>(), false),
        (0x1234, 2, new byte[] { 9, 0, 8, 0, 0 }, false),
        (0x8001, -5, new byte[] { 0xFF }, false),
        (5, 9, Array.Empty<byte>(), true),
        (300, int.MaxValue, Enumerable.Range(0, 200).Select(i => (byte)(i % 7)).Append((byte)0).ToArray(), true),
    };

    private static byte[] Wire => Frames.Concat(Mixed.Select(f => Frames.Make(f.id, f.call, f.body, f.zip)).ToArray());

    /// <summary>
    /// Built from the same table as the wire bytes, with the id wrapped as the client reports it
    /// (0x8001 becomes -32767) and the body as it was before zipping.
    /// </summary>
    private static List<Packet> Expected => Mixed.Select(f => new Packet((short)f.id, f.call, f.body)).ToList();

    [Fact]
    public void Frames_split_at_every_byte_boundary_arrive_whole_and_in_order()
    {
        byte[] wire = Wire;
        // One client takes all the rounds, so its buffer has to be back at 0 after each, or the
        // next round would begin in the middle of a frame. The first and last cut feed the wire in
        // one piece.
        for (int cut = 0; cut <= wire.Length; cut++)
        {
            Feed(wire, cut);
            AssertSame(Expected, Deliver());
            Assert.Equal(0, _client.BufferedBytes);
        }
    }

    [Fact]
    public void Frames_fed_one_byte_at_a_time_or_all_at_once_arrive_the_same()
    {
        byte[] wire = Wire;
        // Cuts at 1, 2 and so on up to the length less one make every read a single byte.
        Feed(wire, Enumerable.Range(1, wire.Length - 1).ToArray());
        AssertSame(Expected, Deliver());
        // One read now holds ten frames, so the client has to go on parsing after the first frame
        // it completes.
        Feed(Frames.Concat(wire, wire));
        AssertSame(Expected.Concat(Expected).ToList(), Deliver());
    }

    [Fact]
    public void Bodies_keep_trailing_zero_bytes_and_ids_from_0x8000_arrive_negative()
    {
        Feed(Frames.Concat(
            Frames.Make(0x8000, 1, new byte[] { 1, 0, 0 }),
            Frames.Make(0xFFFF, 2, new byte[] { 0, 0, 0, 0 }),
            Frames.Make(0x7FFF, 3, new byte[] { 5, 0 }, zip: true)));
        List<Packet> got = Deliver();
        Assert.Equal(new[] { -32768, -1, 32767 }, got.Select(p => p.Id));
        Assert.Equal(new byte[] { 1, 0, 0 }, got[0].Body);
        Assert.Equal(new byte[4], got[1].Body);
        Assert.Equal(new byte[] { 5, 0 }, got[2].Body);
    }

    [Fact]
    public void Incomplete_header_or_body_waits_for_the_rest()
    {
        byte[] frame = Frames.Make(1, 1, new byte[] { 1, 2, 3 });
        // A header is 12 bytes and this frame 15. Stopping at 11 leaves the header one byte short,
        // and stopping at 14 leaves the body one byte short; both must stay buffered without a
        // packet.
        Feed(frame[..11]);
        Assert.Empty(Deliver());
        Assert.Equal(11, _client.BufferedBytes);
        Feed(frame[11..14]);
        Assert.Empty(Deliver());
        Assert.Equal(14, _client.BufferedBytes);
        Feed(frame[14..]);
        Assert.Single(Deliver());
        Assert.Equal(0, _client.BufferedBytes);
    }

    [Fact]
    public void Any_frames_in_any_chunks_arrive_exactly_as_sent()
    {
        var frame = Gen.Select(Gen.Int[0, 0xFFFF], Gen.Int, Gen.Byte.Array[0, 300], Gen.Bool);
        var chunks = Gen.Int[1, 400].Array[1, 40];
        // Samples run on one thread because they share the client, the packet list and the static
        // queue.
        Gen.Select(frame.List[1, 12], chunks).Sample((frames, sizes) =>
        {
            // Registering starts the sample with an empty receive buffer, so a sample that failed
            // halfway cannot spoil the next one while the failing input is being narrowed down.
            _client.OnRegister();
            _net.Packets.Clear();
            byte[] wire = Frames.Concat(frames.Select(f => Frames.Make(f.Item1, f.Item2, f.Item3, f.Item4)).ToArray());
            int at = 0, k = 0;
            while (at < wire.Length)
            {
                // The sizes are used in turn and start over when they run out, and the last read
                // is trimmed to what is left. Sizes 4 and 10 over 20 bytes give reads of 4, 10, 4
                // and 2.
                int n = Math.Min(sizes[k++ % sizes.Length], wire.Length - at);
                _client.OnReceive(wire[at..(at + n)], n);
                at += n;
            }
            AssertSame(frames.Select(f => new Packet((short)f.Item1, f.Item2, f.Item3)).ToList(), Deliver());
            Assert.Equal(0, _client.BufferedBytes);
        }, iter: 300, threads: 1);
    }

    /// <summary>
    /// MaxBodyLength + 1 is the smallest length over the limit;
    /// The_largest_accepted_body_waits_for_its_bytes covers the limit itself.
    /// </summary>
    public static TheoryData<int> UnacceptableLengths => new() { -1, int.MinValue, MinaClient.MaxBodyLength + 1, int.MaxValue };

    [Theory]
    [MemberData(nameof(UnacceptableLengths))]
    public void A_negative_or_oversized_declared_length_is_refused_from_the_header_alone(int length)
    {
        // Raw writes the declared length as given, whatever the body's size. With an empty body
        // only the header is fed, so the refusal cannot depend on body bytes.
        byte[] head = Frames.Raw(length, 0, 1, 1, Array.Empty<byte>());
        var e = Assert.Throws<InvalidDataException>(() => Feed(head));
        Assert.Contains(length.ToString(), e.Message);
        // also when the header arrives after a split
        _client.OnRegister();
        // Five bytes are less than a header and must wait, so here the exception comes from the
        // second read. The client is registered again first because the refused header came
        // before.
        Assert.Throws<InvalidDataException>(() => Feed(head, 5));
    }

    [Fact]
    public void The_largest_accepted_body_waits_for_its_bytes()
    {
        Feed(Frames.Raw(MinaClient.MaxBodyLength, 0, 1, 1, new byte[100]));
        // The 12 bytes of the header and the 100 of the body that have come so far.
        Assert.Equal(112, _client.BufferedBytes);
        Assert.Empty(Deliver());
    }

    public static TheoryData<string, byte[]> CorruptGzip()
    {
        // Each damaged case is made from its own copy of this valid stream, so that one case
        // carries one fault only.
        byte[] good = Frames.Gzip(Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray());
        byte[] badCrc = (byte[])good.Clone();
        // A gzip stream ends in eight bytes, four of checksum and then four of size, low byte
        // first. The sixth from the end lies in the checksum.
        badCrc[^6] ^= 0x40;
        byte[] badSize = (byte[])good.Clone();
        // The last byte is the highest of the size, so the flipped bit makes 5000 read as 16782216
        // while data and checksum still agree.
        badSize[^1] ^= 0x01;
        byte[] badMagic = (byte[])good.Clone();
        badMagic[0] = 0;
        return new()
        {
            { "garbage", Enumerable.Range(0, 64).Select(i => (byte)(i * 13 + 5)).ToArray() },
            { "truncated", good[..(good.Length / 2)] },
            { "trailer cut off", good[..^8] },
            { "checksum", badCrc },
            { "size", badSize },
            { "magic", badMagic },
            { "too short", new byte[] { 0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0 } },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptGzip))]
    public void A_corrupt_gzip_body_is_refused(string what, byte[] body)
    {
        // The declared length matches the body and the zip flag is 1, so the frame itself is well
        // formed and the refusal has to come from the inflating.
        Assert.Throws<InvalidDataException>(() => Feed(Frames.Raw(body.Length, 1, 2, 3, body)));
        Assert.Empty(Deliver());
        _ = what; // only names the case in the test list
    }

    public static TheoryData<string, byte[][]> GzipMembers() => new()
    {
        { "one member", new[] { new byte[] { 1, 2, 3, 0 } } },
        { "two members", new[] { new byte[] { 1, 2, 3 }, Enumerable.Range(0, 5000).Select(i => (byte)(i % 11)).ToArray() } },
        { "an empty member last", new[] { new byte[] { 9, 9 }, Array.Empty<byte>() } },
        { "an empty member first", new[] { Array.Empty<byte>(), new byte[] { 0, 7 } } },
    };

    [Theory]
    [MemberData(nameof(GzipMembers))]
    public void A_gzip_body_of_several_members_arrives_as_their_bodies_in_order(string what, byte[][] members)
    {
        // Each member is gzipped by itself and the streams are joined, which the gzip format
        // allows. The client must read on after the first trailer: the two-member case has to give
        // 3 + 5000 bytes.
        byte[] wire = Frames.Concat(members.Select(Frames.Gzip).ToArray());
        Feed(Frames.Raw(wire.Length, 1, 4, 5, wire));
        Packet p = Assert.Single(Deliver());
        Assert.Equal(Frames.Concat(members), p.Body);
        _ = what; // only names the case in the test list
    }

    [Fact]
    public void A_damaged_first_member_of_two_is_refused()
    {
        byte[] first = Frames.Gzip(Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());
        first[^5] ^= 0x40; // its checksum
        byte[] wire = Frames.Concat(first, Frames.Gzip(new byte[] { 1 }));
        // The second member is intact, so checking only the last trailer would let this body
        // through.
        Assert.Throws<InvalidDataException>(() => Feed(Frames.Raw(wire.Length, 1, 4, 5, wire)));
        Assert.Empty(Deliver());
    }

    [Fact]
    public void A_gzip_bomb_is_refused_without_inflating_it_all()
    {
        // 64 MiB of zeros squeezed to some 64 KiB
        var big = new byte[64 * 1024 * 1024];
        byte[] bomb = Frames.Gzip(big);
        big = null;
        byte[] frame = Frames.Raw(bomb.Length, 1, 1, 1, bomb);
        // The counter covers this thread only and is read after the bomb and its frame are built,
        // so the difference is what OnReceive allocates. Inflating everything would take at least
        // 64 MiB, well over the 40 MiB allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => _client.OnReceive(frame, frame.Length));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("limit", e.Message);
        Assert.True(allocated < 40L * 1024 * 1024, $"allocated {allocated} bytes");
        Assert.Empty(Deliver());
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    public void Inflating_up_to_the_limit_succeeds_and_one_byte_more_fails(int limit, bool fits)
    {
        byte[] gz = Frames.Gzip(new byte[1000]);
        // The limit is inclusive and counts inflated bytes: 1000 zeros fit a limit of 1000 and
        // fail at 999, though the zipped data is far smaller.
        if (fits) Assert.Equal(1000, GzipBody.Inflate(gz, 0, gz.Length, limit).Length);
        else Assert.Throws<InvalidDataException>(() => GzipBody.Inflate(gz, 0, gz.Length, limit));
    }

    [Fact]
    public void Random_bytes_are_refused_or_wait_and_never_hold_more_than_one_frame()
    {
        Gen.Byte.Array[1, 2000].List[1, 6].Sample(chunks =>
        {
            _client.OnRegister();
            try
            {
                // A refusal ends the sample's feeding at that chunk; the bounds below must hold
                // whether or not one was thrown.
                foreach (byte[] p in chunks) _client.OnReceive(p, p.Length);
            }
            catch (InvalidDataException) { }
            Assert.True(_client.BufferedBytes <= MinaClient.packageHeadSize + MinaClient.MaxBodyLength);
            // The buffer may not claim more bytes than were fed, which also shows that nothing is
            // left over from the sample before.
            Assert.True(_client.BufferedBytes <= chunks.Sum(p => p.Length));
            // Random bytes can happen to form a valid frame, so the queue is emptied here to keep
            // packets from piling up over the samples.
            Deliver();
        }, iter: 500, threads: 1);
    }
}
