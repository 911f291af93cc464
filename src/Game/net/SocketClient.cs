using System.Buffers.Binary;
using System.Net.Sockets;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The connection of the older socket path: frames of a 16-bit little-endian length and a body whose first two
/// bytes are the message id. What arrives goes into <see cref="NetworkManager"/>'s queue as (code, buffer) pairs.
/// </summary>
public class SocketClient
{
    private TcpClient client;
    private NetworkStream outStream;
    private MemoryStream memStream;
    private BinaryReader reader;
    private const int MAX_READ = 8192;
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    public static bool loggedIn = false;

    public const int TimeoutMs = 1000;
    private const int LengthSize = 2;

    // guards the connection and the reassembly buffer between the main thread and the socket threads
    private readonly object gate = new();

    public void OnRegister()
    {
        lock (gate)
        {
            memStream ??= new MemoryStream();
            reader ??= new BinaryReader(memStream);
        }
    }

    public void OnRemove()
    {
        lock (gate)
        {
            Close();
            reader?.Close();
            memStream?.Close();
            reader = null;
            memStream = null;
        }
    }

    /// <summary>Connects to the address of the build's settings.</summary>
    public void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    public void ConnectServer(string host, int port)
    {
        OnRegister();
        lock (gate)
        {
            Close();
            memStream.SetLength(0);
            try
            {
                var tcp = new TcpClient { SendTimeout = TimeoutMs, ReceiveTimeout = TimeoutMs, NoDelay = true };
                client = tcp;
                tcp.BeginConnect(host, port, OnConnect, tcp);
            }
            catch (Exception e)
            {
                OnDisconnected(DisType.Exception, e.Message);
            }
        }
    }

    private void OnConnect(IAsyncResult ar)
    {
        var tcp = (TcpClient)ar.AsyncState;
        lock (gate)
        {
            if (client != tcp) return;
            try
            {
                tcp.EndConnect(ar);
                outStream = tcp.GetStream();
            }
            catch (Exception e)
            {
                OnDisconnected(DisType.Exception, e.Message);
                return;
            }
            NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        }
        ReadLoop(tcp);
    }

    // Begins reads until one stays pending; one that finishes at once is handled here rather than in a nested callback.
    private void ReadLoop(TcpClient tcp)
    {
        while (true)
        {
            if (!WaitForQueueRoom(tcp)) return;
            IAsyncResult ar;
            lock (gate)
            {
                if (client != tcp) return;
                try
                {
                    ar = outStream.BeginRead(byteBuffer, 0, MAX_READ, OnRead, tcp);
                }
                catch (Exception e)
                {
                    OnDisconnected(DisType.Exception, e.Message);
                    return;
                }
            }
            if (!ar.CompletedSynchronously || !ReadDone(ar, tcp)) return;
        }
    }

    // a queue the frames cannot keep up with stops the reading until it drains, so TCP holds the server back
    private bool WaitForQueueRoom(TcpClient tcp)
    {
        while (!NetworkManager.WaitForRoom(100))
            lock (gate)
                if (client != tcp) return false;
        return true;
    }

    private void OnRead(IAsyncResult ar)
    {
        if (ar.CompletedSynchronously) return;
        var tcp = (TcpClient)ar.AsyncState;
        if (ReadDone(ar, tcp)) ReadLoop(tcp);
    }

    // Finishes one read; false when the connection is over.
    private bool ReadDone(IAsyncResult ar, TcpClient tcp)
    {
        lock (gate)
        {
            // a connection that was replaced or closed ends quietly
            if (client != tcp) return false;
            try
            {
                int count = outStream.EndRead(ar);
                if (count < 1)
                {
                    OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                    return false;
                }
                OnReceive(byteBuffer, count);
                Array.Clear(byteBuffer, 0, count);
                return true;
            }
            catch (Exception e)
            {
                OnDisconnected(DisType.Exception, e.Message);
                return false;
            }
        }
    }

    /// <summary>Appends the bytes and queues every whole frame; the unread tail waits for the next read.</summary>
    internal void OnReceive(byte[] bytes, int length)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, length);
        memStream.Position = 0;
        while (memStream.Length - memStream.Position > LengthSize)
        {
            int size = reader.ReadUInt16();
            if (memStream.Length - memStream.Position < size)
            {
                memStream.Position -= LengthSize;
                break;
            }
            byte[] body = reader.ReadBytes(size);
            if (body.Length < 2) throw new InvalidDataException($"a frame of {body.Length} bytes has no message id");
            var buffer = new ByteBuffer(body);
            int id = buffer.ReadShort();
            NetworkManager.AddEvent(id, buffer);
        }
        byte[] rest = reader.ReadBytes((int)(memStream.Length - memStream.Position));
        memStream.SetLength(0);
        memStream.Write(rest, 0, rest.Length);
    }

    /// <summary>Sends the buffer's bytes as one frame and closes the buffer.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        WriteMessage(buffer.ToBytes());
        buffer.Close();
    }

    private void WriteMessage(byte[] message)
    {
        if (message.Length > ushort.MaxValue)
        {
            Log.Error($"SocketClient: a message of {message.Length} bytes does not fit the 16-bit length; not sent");
            return;
        }
        var frame = new byte[LengthSize + message.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, LengthSize);
        NetworkStream stream;
        lock (gate) stream = client is not null && client.Connected ? outStream : null;
        if (stream is null)
        {
            NamedEventQueue.Shared.FireOutEvent(new NamedEvent(NetEvents.ConnectStatus, false));
            return;
        }
        try
        {
            stream.BeginWrite(frame, 0, frame.Length, OnWrite, stream);
        }
        catch (Exception e) when (e is ObjectDisposedException or IOException)
        {
            Log.Error("SocketClient: the message could not be sent: " + e.Message);
        }
    }

    private void OnWrite(IAsyncResult ar)
    {
        try
        {
            ((NetworkStream)ar.AsyncState).EndWrite(ar);
        }
        catch (Exception e)
        {
            Log.Error("OnWrite--->>>" + e.Message);
        }
    }

    private void OnDisconnected(DisType dis, string msg)
    {
        Close();
        int code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var note = new ByteBuffer();
        note.WriteShort((ushort)code);
        NetworkManager.AddEvent(code, new ByteBuffer(note.ToBytes()));
        note.Close();
        Log.Error("Connection was closed by the server:>" + msg + " Distype:>" + dis);
    }

    public void Close()
    {
        lock (gate)
        {
            if (client is null) return;
            if (client.Connected) client.Close();
            else client.Dispose();
            client = null;
            outStream = null;
        }
    }
}
