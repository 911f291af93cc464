using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Tidewright;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Mina;

/// <summary>
/// The one TCP client of the game protocol. It frames what the scripts send (20-byte big-endian header with a
/// running call id, optionally gzipped), reassembles what the server sends (12-byte header), and hands every
/// packet and every change of the connection to the named event queue; the relay delivers them on the main thread.
/// Connects and writes complete on pool threads; each connection reads on a socket thread of its own.
/// Both ways are bounded: while the queue is full the socket thread stops reading, so the server's sends back
/// up in TCP; output the server does not take past <see cref="MaxPendingOutput"/> ends the connection.
/// </summary>
public class MinaClient
{
    /// <summary>The one instance; the scripts read it, and may replace it.</summary>
    public static MinaClient app;

    private volatile MinaConnection client;
    private MemoryStream memStream;
    private BinaryReader reader;
    public const int MAX_READ = 1048576;
    private readonly byte[] byteBuffer;
    private int callID;
    private bool hasDisConect;
    public const int packageHeadSize = 12;
    public static readonly DateTime StartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Local);

    // the body of a frame whose header has arrived, filled as its bytes come in
    private byte[] pendingBody;
    private int pendingFilled;
    private bool pendingZip;
    private short pendingId;
    private int pendingCall;
    // a body with at least this much still to come is read straight into its array
    private const int DirectReadMin = 8192;
    // how much of the read buffer such a read may fill after the body
    private const int ProbeRead = 4096;

    /// <summary>Largest body a frame may declare or inflate to; beyond it the connection is closed.</summary>
    public const int MaxBodyLength = 16 * 1024 * 1024;

    /// <summary>Bytes of sent frames that may wait for a server that does not read; a send past it loses the connection.</summary>
    public const long MaxPendingOutput = 16L * 1024 * 1024;

    // what a full queue left of the last read, framed once the queue has room
    private int parkedFrom, parkedTo;
    // the last packet handed to the queue filled it
    private bool queueFull;
    // how long the socket thread waits for room before it looks whether its connection still stands
    private const int RoomWaitMs = 50;
    private const string ClosedMessage = "the connection was closed";

    public const int SendHeadSize = 20;
    public const int TimeoutMs = 1000;

    // Guards the connection, the reassembly buffer, the read buffer and the status flag. A completion of a
    // connection that a later ConnectServer replaced sees another generation and does nothing.
    private readonly object stateGate = new();
    private volatile int generation;

    private static NamedEventQueue Events => NamedEventQueue.Shared;

    public MinaClient()
    {
        byteBuffer = new byte[MAX_READ];
        callID = 1;
        if (app != null) throw new InvalidOperationException("Only one instance of MinaClient!");
        app = this;
        Log.Info("clientapp::start()");
        Events.Limit = DeploymentSettings.Current.ReceiveQueue;
        installEvents();
        initMinaClient();
    }

    public virtual void installEvents()
    {
        Events.RegisterInEvent(this, NetEvents.SendClientCall, OnSendClientCallEvent);
    }

    public virtual void initMinaClient() => OnRegister();

    public void OnRegister()
    {
        lock (stateGate)
        {
            bool midFrame = pendingBody is not null || memStream is { Length: > 0 };
            NewReassembly();
            // the rest of the frame under way would be read as frames of its own, so the connection cannot go on
            if (midFrame && client is { } c) LostLocked(c, "the reassembly buffer was replaced in the middle of a frame");
        }
    }

    private void NewReassembly()
    {
        memStream = new MemoryStream();
        reader = new BinaryReader(memStream);
        pendingBody = null;
        pendingFilled = 0;
    }

    public void OnRemove()
    {
        lock (stateGate)
        {
            // first, so that nothing the closing connection's threads see afterwards is logged or queued
            generation++;
            reset();
            reader?.Close();
            memStream?.Close();
            reader = null;
            memStream = null;
            pendingBody = null;
        }
    }

    public virtual void destroy()
    {
        NamedEventQueue.LogWarning("MinaClient::destroy()");
        OnRemove();
        Events.Unregister(this);
        if (app == this) app = null;
    }

    /// <summary>Drops every undelivered event of the queue, then closes.</summary>
    public virtual void reset()
    {
        Events.DropAll();
        Close();
    }

    /// <summary>Starts an asynchronous connection; the outcome arrives as "onConnectStatus".</summary>
    public void ConnectServer(string host, int port)
    {
        lock (stateGate)
        {
            CloseLocked();
            generation++;
            hasDisConect = false;
            callID = 1;
            // a new connection starts clean: no bytes of an old frame stay in front of its data (and after
            // OnRemove there is a buffer again)
            NewReassembly();
            try
            {
                var tcp = new TcpClient { SendTimeout = TimeoutMs, ReceiveTimeout = TimeoutMs, NoDelay = true };
                var c = new MinaConnection(tcp, generation);
                client = c;
                tcp.BeginConnect(host, port, OnConnect, c);
            }
            catch (Exception e)
            {
                reset();
                ConnectStatus(false);
                Log.Warning("log:ConnectServer" + e.Message);
            }
        }
    }

    private void OnConnect(IAsyncResult ar)
    {
        var c = (MinaConnection)ar.AsyncState;
        try
        {
            c.Tcp.EndConnect(ar);
        }
        catch (Exception e)
        {
            lock (stateGate)
            {
                if (c.Generation != generation) return;
                NamedEventQueue.LogWarning(string.Format("连接服务器失败! err: {0}", e));
                ConnectStatus(false);
            }
            return;
        }
        lock (stateGate)
        {
            if (c.Generation != generation || client != c)
            {
                c.Dispose();
                return;
            }
            try
            {
                c.Socket = c.Tcp.Client;
                c.Stream = c.Tcp.GetStream();
                // the reads block on a thread of their own; a timed-out blocking receive can leave the socket in
                // an undefined state on some platforms, and a close wakes the thread anyway
                c.Socket.ReceiveTimeout = 0;
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or IOException)
            {
                LostLocked(c, e.Message);
                return;
            }
            // the status goes ahead of the first read, so no packet can reach the scripts before it
            ConnectStatus(true);
            new Thread(() => ReadLoop(c)) { IsBackground = true, Name = "MinaClient read" }.Start();
        }
    }

    // The connection's socket thread: one blocking read after another, each handed to the reassembly under
    // the state lock. A thread of its own keeps the reading on one core with warm caches, which a hop to
    // another pool thread per read does not.
    private void ReadLoop(MinaConnection c)
    {
        while (true)
        {
            // a full queue leaves the socket unread, so TCP holds the server back until the scripts catch up
            while (!Events.HasRoom(EventDirection.Out) && c.Generation == generation && client == c)
                Events.WaitForRoom(EventDirection.Out, RoomWaitMs);
            bool direct;
            lock (stateGate)
            {
                if (c.Generation != generation) return;
                if (client != c)
                {
                    LostLocked(c, ClosedMessage);
                    return;
                }
                queueFull = false;
                if (parkedTo > 0)
                {
                    int from = parkedFrom, to = parkedTo;
                    parkedFrom = parkedTo = 0;
                    if (!FrameRead(c, from, to)) return;
                    continue;
                }
                direct = AimRead(c);
            }
            int count;
            try
            {
                count = direct ? c.Socket.Receive(c.Scatter) : c.Socket.Receive(byteBuffer, 0, MAX_READ, SocketFlags.None);
            }
            catch (Exception e)
            {
                Lost(c, e.Message);
                return;
            }
            if (!ReadDone(c, direct, count)) return;
        }
    }

    // Handles one finished read; false when the connection is over.
    private bool ReadDone(MinaConnection c, bool direct, int count)
    {
        if (count < 1)
        {
            Lost(c, "bytesRead < 1");
            return false;
        }
        lock (stateGate)
        {
            if (c.Generation != generation) return false;
            if (client != c)
            {
                // closed while this read was under way: the same loss a failed read reports
                LostLocked(c, ClosedMessage);
                return false;
            }
            int spilled = count;
            if (direct)
            {
                try
                {
                    // the first part of the read went straight into the pending body
                    int straight = Math.Min(count, c.Scatter[0].Count);
                    pendingFilled += straight;
                    spilled = count - straight;
                    if (pendingFilled == pendingBody.Length) FinishPendingBody();
                }
                catch (Exception e)
                {
                    LostLocked(c, e.Message);
                    return false;
                }
            }
            return spilled == 0 || FrameRead(c, 0, spilled);
        }
    }

    // Frames the read buffer's bytes from..to; what a full queue leaves waits there for room. False when the
    // connection is over.
    private bool FrameRead(MinaConnection c, int from, int to)
    {
        try
        {
            int used = Consume(byteBuffer, from, to);
            if (used < to)
            {
                parkedFrom = used;
                parkedTo = to;
                return true;
            }
        }
        catch (Exception e)
        {
            LostLocked(c, e.Message);
            return false;
        }
        // only the bytes this read wrote need clearing to leave the buffer all zero
        Array.Clear(byteBuffer, 0, to);
        return true;
    }

    // Where the next read goes; true for a read into the pending body. The rest of a large body goes straight
    // into its own array, so those bytes are never copied, and in the same read at most a short stretch into
    // the read buffer: enough for the next frame's header and the start of its body, not a whole next body.
    private bool AimRead(MinaConnection c)
    {
        int remaining = pendingBody is null ? 0 : pendingBody.Length - pendingFilled;
        if (remaining < DirectReadMin) return false;
        c.Scatter.Clear();
        c.Scatter.Add(new ArraySegment<byte>(pendingBody, pendingFilled, remaining));
        c.Scatter.Add(new ArraySegment<byte>(byteBuffer, 0, ProbeRead));
        return true;
    }

    /// <summary>
    /// Reassembles frames from newly read bytes and raises one event per whole frame; returns how many bytes it
    /// took, fewer than <paramref name="length"/> when the queue filled up (the rest waits for room). Throws
    /// <see cref="InvalidDataException"/> on a frame that cannot be accepted; the caller then ends the connection.
    /// </summary>
    internal int OnReceive(byte[] bytes, int length) => Consume(bytes, 0, length);

    private int Consume(byte[] bytes, int offset, int end)
    {
        if (queueFull) return offset;
        if (pendingBody is not null || memStream.Length > 0)
        {
            offset += CompletePending(bytes, offset, end - offset);
            if (pendingBody is not null || memStream.Length > 0) return offset;
        }
        while (end - offset >= packageHeadSize && !queueFull)
        {
            ReadHeader(bytes.AsSpan(offset, packageHeadSize), out int bodyLength, out bool zip, out short id, out int call);
            offset += packageHeadSize;
            int available = end - offset;
            if (available < bodyLength)
            {
                BeginPendingBody(bodyLength, zip, id, call);
                Buffer.BlockCopy(bytes, offset, pendingBody, 0, available);
                pendingFilled = available;
                return end;
            }
            OnReceivedMessage(bytes, offset, bodyLength, zip, id, call);
            offset += bodyLength;
        }
        if (queueFull) return offset;
        // less than a header is left: it waits in the reassembly buffer
        if (offset < end) memStream.Write(bytes, offset, end - offset);
        return end;
    }

    // A body that runs on into later reads gets its own array at once, so each of its bytes is copied only once.
    private void BeginPendingBody(int bodyLength, bool zip, short id, int call)
    {
        pendingBody = bodyLength == 0 ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>(bodyLength);
        pendingFilled = 0;
        pendingZip = zip;
        pendingId = id;
        pendingCall = call;
    }

    // Feeds the frame begun in an earlier read with only as many bytes as it still needs; returns how many it took.
    private int CompletePending(byte[] bytes, int offset, int length)
    {
        int taken = 0;
        if (pendingBody is null)
        {
            taken = (int)Math.Min(packageHeadSize - memStream.Length, length);
            memStream.Seek(0, SeekOrigin.End);
            memStream.Write(bytes, offset, taken);
            if (memStream.Length < packageHeadSize) return taken;
            memStream.Position = 0;
            int bodyLength = BinaryPrimitives.ReverseEndianness(reader.ReadInt32());
            reader.ReadByte();
            bool zip = reader.ReadByte() != 0;
            short id = BinaryPrimitives.ReverseEndianness(reader.ReadInt16());
            int call = BinaryPrimitives.ReverseEndianness(reader.ReadInt32());
            CheckBodyLength(bodyLength);
            memStream.SetLength(0);
            BeginPendingBody(bodyLength, zip, id, call);
        }
        int more = Math.Min(pendingBody.Length - pendingFilled, length - taken);
        Buffer.BlockCopy(bytes, offset + taken, pendingBody, pendingFilled, more);
        pendingFilled += more;
        taken += more;
        if (pendingFilled == pendingBody.Length) FinishPendingBody();
        return taken;
    }

    private void FinishPendingBody()
    {
        byte[] body = pendingBody;
        pendingBody = null;
        pendingFilled = 0;
        if (pendingZip) OnReceivedMessage(body, 0, body.Length, true, pendingId, pendingCall);
        else Deliver(pendingId, pendingCall, body);
    }

    private static void ReadHeader(ReadOnlySpan<byte> head, out int bodyLength, out bool zip, out short id, out int call)
    {
        bodyLength = BinaryPrimitives.ReadInt32BigEndian(head);
        zip = head[5] != 0;
        id = BinaryPrimitives.ReadInt16BigEndian(head[6..]);
        call = BinaryPrimitives.ReadInt32BigEndian(head[8..]);
        CheckBodyLength(bodyLength);
    }

    private static void CheckBodyLength(int bodyLength)
    {
        if (bodyLength < 0) throw new InvalidDataException($"frame declares a negative body length ({bodyLength})");
        if (bodyLength > MaxBodyLength)
            throw new InvalidDataException($"frame declares a body of {bodyLength} bytes, over the limit of {MaxBodyLength}");
    }

    // The body goes to the scripts exactly as long as the frame says, trailing zero bytes included.
    private void OnReceivedMessage(byte[] source, int offset, int length, bool zip, short id, int call)
    {
        byte[] body;
        if (zip) body = GzipBody.Inflate(source, offset, length, MaxBodyLength);
        else if (length == 0) body = Array.Empty<byte>();
        else
        {
            body = GC.AllocateUninitializedArray<byte>(length);
            Buffer.BlockCopy(source, offset, body, 0, length);
        }
        Deliver(id, call, body);
    }

    // the body's bytes count against the queue's limit; a full queue stops the framing until it has room
    private void Deliver(short id, int call, byte[] body) =>
        queueFull = !Events.FireOutEvent(new NamedEvent(NetEvents.EventBackFromServer, id, call, body), body.Length);

    private void OnSendClientCallEvent(in NamedEvent e)
    {
        LuaByteBuffer body = e.Data switch
        {
            LuaByteBuffer b => b,
            byte[] a => new LuaByteBuffer(a),
            _ => default,
        };
        SendClientCall(e.Int1, body);
    }

    public int SendClientCall(int requestEvent, LuaByteBuffer protobuf)
    {
        MinaConnection c = client;
        if (c is null || !c.Connected) return -1;
        if (protobuf.IsNull) throw new ArgumentNullException(nameof(protobuf), "SendClientCall needs a byte buffer");
        return WriteMessage(c, requestEvent, protobuf.Span, false);
    }

    public int SendClientCallWithZip(int requestEvent, LuaByteBuffer protobuf)
    {
        MinaConnection c = client;
        if (c is null || !c.Connected) return -1;
        if (protobuf.IsNull) return -1;
        try
        {
            return WriteMessage(c, requestEvent, GzipBody.Compress(protobuf.Span), true);
        }
        catch (Exception e)
        {
            Log.Warning("SendClientCallWithZip: " + e.Message);
            return -1;
        }
    }

    public int SendClienCallByString(int requestEvent, string protobuf)
    {
        MinaConnection c = client;
        if (c is null || !c.Connected) return -1;
        ArgumentNullException.ThrowIfNull(protobuf);
        return WriteMessage(c, requestEvent, Encoding.UTF8.GetBytes(protobuf), false);
    }

    public int SendClientParamCall(int requestEvent, string protobuf) => SendClienCallByString(requestEvent, protobuf);

    /// <summary>
    /// Frames and starts writing one message on the connection taken by the caller. Returns the call id used
    /// (0 for message id 0xFFFF), or -1 when that connection is gone by the time of the write.
    /// </summary>
    internal int WriteMessage(MinaConnection c, int requestEvent, ReadOnlySpan<byte> message, bool bZip)
    {
        int id = requestEvent & 0xFFFF;
        int call = id == 0xFFFF ? 0 : callID++;
        byte[] frame = new byte[SendHeadSize + message.Length];
        Span<byte> head = frame;
        BinaryPrimitives.WriteInt32BigEndian(head, message.Length);
        head[4] = 0;
        head[5] = (byte)(bZip ? 1 : 0);
        BinaryPrimitives.WriteUInt16BigEndian(head[6..], (ushort)id);
        BinaryPrimitives.WriteInt32BigEndian(head[8..], call);
        BinaryPrimitives.WriteInt64BigEndian(head[12..], ClientTime());
        message.CopyTo(head[SendHeadSize..]);

        NetworkStream stream = c.Stream;
        if (!c.Connected || stream is null)
        {
            StatusLost(c);
            return -1;
        }
        // what the server does not take waits here; a frame alone may always go, however large
        long waiting = Interlocked.Add(ref c.PendingOutput, frame.Length);
        if (waiting > MaxPendingOutput && waiting > frame.Length)
        {
            Interlocked.Add(ref c.PendingOutput, -frame.Length);
            WriteFailed(c, $"{waiting - frame.Length} bytes still wait to be written; {frame.Length} more would pass the limit of {MaxPendingOutput}");
            return -1;
        }
        bool started = false;
        try
        {
            lock (stream) stream.BeginWrite(frame, 0, frame.Length, OnWrite, new PendingWrite(c, frame.Length));
            started = true;
        }
        catch (Exception e) when (e is ObjectDisposedException || (e is IOException or SocketException or InvalidOperationException && !c.Connected))
        {
            // closed by a pool thread between the test above and the write, or while the write was starting
            StatusLost(c);
            return -1;
        }
        finally
        {
            if (!started) Interlocked.Add(ref c.PendingOutput, -frame.Length);
        }
        return call;
    }

    /// <summary>Milliseconds from 1970-01-01 in local time to now in local time: Unix time shifted by the zone offset.</summary>
    public static long ClientTime() => (long)(DateTime.Now - StartTime).TotalMilliseconds;

    private void OnWrite(IAsyncResult ar)
    {
        var w = (PendingWrite)ar.AsyncState;
        MinaConnection c = w.Connection;
        try
        {
            lock (c.Stream) c.Stream.EndWrite(ar);
        }
        catch (Exception e)
        {
            WriteFailed(c, e.Message);
        }
        finally
        {
            Interlocked.Add(ref c.PendingOutput, -w.Length);
        }
    }

    // A failed write ends the connection: logged, closed, the status false once; queued events stay.
    private void WriteFailed(MinaConnection c, string msg)
    {
        lock (stateGate)
        {
            if (c.Generation != generation) return;
            Log.Warning("log:OnWrite--->>>" + msg);
            if (client == c) CloseLocked();
            else c.Dispose();
            ConnectStatus(false);
        }
    }

    public bool NetIsConnect()
    {
        MinaConnection c = client;
        return c is not null && c.Connected;
    }

    /// <summary>Closes and forgets the connection; queued events stay.</summary>
    public void Close()
    {
        lock (stateGate) CloseLocked();
    }

    private void CloseLocked()
    {
        MinaConnection c = client;
        if (c is not null)
        {
            client = null;
            c.Dispose();
        }
        Array.Clear(byteBuffer);
        parkedFrom = parkedTo = 0;
        queueFull = false;
    }

    /// <summary>The lost-connection step: logs, drops every undelivered event, closes, reports the status false.</summary>
    public void OnDisconnected(string msg)
    {
        lock (stateGate)
        {
            Log.Error("log:OnDisconnected:" + msg);
            reset();
            ConnectStatus(false);
        }
    }

    private void Lost(MinaConnection c, string msg)
    {
        lock (stateGate) LostLocked(c, msg);
    }

    // The loss of one connection; a connection that a newer ConnectServer replaced is past caring about.
    private void LostLocked(MinaConnection c, string msg)
    {
        if (c.Generation != generation)
        {
            c.Dispose();
            return;
        }
        Log.Error("log:OnDisconnected:" + msg);
        if (hasDisConect)
        {
            // the loss was reported already (a write error, or OnDisconnected called directly) and that status
            // may still wait in the queue: dropping now would discard it and the scripts would never hear of it
            if (client == c) CloseLocked();
            else c.Dispose();
            return;
        }
        Events.DropAll();
        if (client == c) CloseLocked();
        else c.Dispose();
        ConnectStatus(false);
    }

    private void StatusLost(MinaConnection c)
    {
        lock (stateGate)
        {
            if (c.Generation == generation) ConnectStatus(false);
        }
    }

    /// <summary>True is always reported; false once per connection.</summary>
    private void ConnectStatus(bool success)
    {
        lock (stateGate)
        {
            if (!success)
            {
                if (hasDisConect) return;
                hasDisConect = true;
            }
            Events.FireOutEvent(new NamedEvent(NetEvents.ConnectStatus, success));
        }
    }

    /// <summary>Logs the read buffer as one line of hexadecimal bytes; a debugging aid.</summary>
    public void PrintBytes()
    {
        var sb = new StringBuilder(byteBuffer.Length * 3);
        lock (stateGate)
        {
            foreach (byte b in byteBuffer) sb.Append(b.ToString("X2")).Append(' ');
        }
        Log.Warning(sb.ToString());
    }

    /// <summary>The current connection, for tests that stage a race.</summary>
    internal MinaConnection CurrentConnection => client;

    /// <summary>Bytes of an incomplete frame waiting for the rest.</summary>
    internal long BufferedBytes
    {
        get
        {
            lock (stateGate) return (memStream?.Length ?? 0) + (pendingBody is null ? 0 : packageHeadSize + pendingFilled);
        }
    }
}

/// <summary>One TCP connection of the client and the generation it was made in.</summary>
internal sealed class MinaConnection : IDisposable
{
    public readonly TcpClient Tcp;
    public readonly int Generation;
    public volatile NetworkStream Stream;
    public Socket Socket;
    /// <summary>Bytes of frames whose write has begun and not finished.</summary>
    public long PendingOutput;
    public readonly List<ArraySegment<byte>> Scatter = new(2);
    private volatile bool disposed;

    public MinaConnection(TcpClient tcp, int generation)
    {
        Tcp = tcp;
        Generation = generation;
    }

    /// <summary>Connected and ready for writing: the connect has finished and nothing has closed it.</summary>
    public bool Connected
    {
        get
        {
            if (disposed || Stream is null) return false;
            try { return Tcp.Connected; }
            catch (ObjectDisposedException) { return false; }
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Tcp.Close(); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }
}

/// <summary>One write under way: its connection and the bytes it holds back from the output limit.</summary>
internal sealed record PendingWrite(MinaConnection Connection, int Length);
