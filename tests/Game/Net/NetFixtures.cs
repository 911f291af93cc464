using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using Mina;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Net;

/// <summary>A game server on 127.0.0.1 with an ephemeral port, inside the test; every wait is bounded.</summary>
public sealed class LoopbackServer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly TcpListener _listener;
    private readonly List<ServerPeer> _peers = new();

    public LoopbackServer()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public ServerPeer Accept()
    {
        Task<TcpClient> t = _listener.AcceptTcpClientAsync();
        if (!t.Wait(Patience)) throw new TimeoutException("no client connected");
        var peer = new ServerPeer(t.Result);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>A port on which nothing listens: taken from a listener that is stopped again.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        foreach (ServerPeer p in _peers) p.Dispose();
        _listener.Stop();
    }
}

/// <summary>The server's end of one connection.</summary>
public sealed class ServerPeer : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;

    public ServerPeer(TcpClient tcp)
    {
        _tcp = tcp;
        _tcp.NoDelay = true;
        _stream = tcp.GetStream();
        _stream.ReadTimeout = (int)LoopbackServer.Patience.TotalMilliseconds;
    }

    public void Send(byte[] bytes) => _stream.Write(bytes);

    public void Send(byte[] bytes, int offset, int count) => _stream.Write(bytes, offset, count);

    /// <summary>Sends in chunks with pauses, so the client's reads see the chunks apart.</summary>
    public void SendInChunks(byte[] bytes, int chunkSize, int pauseMs = 2)
    {
        for (int i = 0; i < bytes.Length; i += chunkSize)
        {
            _stream.Write(bytes, i, Math.Min(chunkSize, bytes.Length - i));
            _stream.Flush();
            Thread.Sleep(pauseMs);
        }
    }

    public byte[] ReadExactly(int count)
    {
        var b = new byte[count];
        _stream.ReadExactly(b);
        return b;
    }

    /// <summary>One frame the client sent: the 20-byte header and its body.</summary>
    public SentFrame ReadFrame()
    {
        byte[] head = ReadExactly(MinaClient.SendHeadSize);
        int length = BinaryPrimitives.ReadInt32BigEndian(head);
        return new SentFrame(length, head[4], head[5], BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(6)),
            BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(8)), BinaryPrimitives.ReadInt64BigEndian(head.AsSpan(12)), ReadExactly(length));
    }

    /// <summary>Whether the client closed its end within the patience: a read that ends the stream.</summary>
    public bool SeesClose()
    {
        var sw = Stopwatch.StartNew();
        var b = new byte[4096];
        try
        {
            while (sw.Elapsed < LoopbackServer.Patience)
                if (_stream.Read(b) == 0) return true;
        }
        catch (IOException) { return true; }
        return false;
    }

    /// <summary>Ends the connection with a reset instead of an orderly close.</summary>
    public void Reset()
    {
        // closing the socket itself, not the stream, so no orderly shutdown goes out first
        Socket s = _tcp.Client;
        s.LingerState = new LingerOption(true, 0);
        s.Close();
    }

    public void Close() => _tcp.Close();

    public void Dispose() => _tcp.Dispose();
}

/// <summary>
/// A server thread that writes frames of one body size with call ids 0, 1, 2, ... as fast as the client takes
/// them, about a MiB a write, until it has written its count or is stopped.
/// </summary>
public sealed class FrameFlood
{
    private readonly Thread _thread;
    private volatile bool _stop;
    private long _sent;
    private volatile bool _done;

    public FrameFlood(ServerPeer peer, int bodySize, long frames = long.MaxValue)
    {
        _thread = new Thread(() => Run(peer, bodySize, frames)) { IsBackground = true, Name = "test flood" };
        _thread.Start();
    }

    /// <summary>Frames written whole so far.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    public bool Done => _done;

    public Exception Error { get; private set; }

    /// <summary>Asks the thread to stop after the write under way; <see cref="Done"/> tells when it has.</summary>
    public void Stop() => _stop = true;

    private void Run(ServerPeer peer, int bodySize, long frames)
    {
        int size = MinaClient.packageHeadSize + bodySize;
        int perWrite = Math.Max(1, (1 << 20) / size);
        var chunk = new byte[perWrite * size];
        for (int i = 0; i < perWrite; i++)
        {
            Span<byte> f = chunk.AsSpan(i * size, size);
            BinaryPrimitives.WriteInt32BigEndian(f, bodySize);
            BinaryPrimitives.WriteUInt16BigEndian(f[6..], 1);
        }
        long next = 0;
        try
        {
            while (!_stop && next < frames)
            {
                int n = (int)Math.Min(perWrite, frames - next);
                for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(i * size + 8), (int)(next + i));
                peer.Send(chunk, 0, n * size);
                next += n;
                Interlocked.Exchange(ref _sent, next);
            }
        }
        catch (Exception e) { Error = e; }
        _done = true;
    }
}

public sealed record SentFrame(int Length, byte Reserved, byte Zip, ushort Id, int Call, long Time, byte[] Body);

/// <summary>Builds what the server sends: a 12-byte big-endian header and the body.</summary>
public static class Frames
{
    public static byte[] Make(int id, int call, byte[] body, bool zip = false)
    {
        byte[] wire = zip ? Gzip(body) : body;
        return Raw(wire.Length, zip ? (byte)1 : (byte)0, id, call, wire);
    }

    public static byte[] Raw(int declaredLength, byte zipFlag, int id, int call, byte[] body)
    {
        var f = new byte[MinaClient.packageHeadSize + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, declaredLength);
        f[4] = 0x5A; // ignored by the client
        f[5] = zipFlag;
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(6), (ushort)id);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(8), call);
        body.CopyTo(f, MinaClient.packageHeadSize);
        return f;
    }

    public static byte[] Gzip(byte[] body)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(body);
        return ms.ToArray();
    }

    public static byte[] Gunzip(byte[] body)
    {
        using var gz = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        var o = new MemoryStream();
        gz.CopyTo(o);
        return o.ToArray();
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}

public sealed record Packet(int Id, int Call, byte[] Body);

/// <summary>
/// A fresh scope for the network tests: captures the client's out-events from the shared queue and
/// cleans up the process-wide client, queue and settings afterwards.
/// </summary>
public sealed class NetScope : IDisposable
{
    public TestScope Scope { get; } = new();
    public List<bool> Statuses { get; } = new();
    public List<Packet> Packets { get; } = new();
    private readonly object _owner = new();

    /// <param name="capture">record the statuses</param>
    /// <param name="packets">record the packets too (a flood test counts them instead)</param>
    public NetScope(bool capture = true, bool packets = true)
    {
        NamedEventQueue.Shared.Reset();
        NetworkManager.ClearEvents();
        if (!capture) return;
        NamedEventQueue.Shared.RegisterOutEvent(_owner, NetEvents.ConnectStatus, (in NamedEvent e) => Statuses.Add(e.Flag));
        if (!packets) return;
        NamedEventQueue.Shared.RegisterOutEvent(_owner, NetEvents.EventBackFromServer,
            (in NamedEvent e) => Packets.Add(new Packet(e.Int1, e.Int2, (byte[])e.Data)));
    }

    public bool Logged(LogKind kind, string fragment) => Scope.Logged(kind, fragment);

    /// <summary>Drains the out-events until the condition holds; false when the patience runs out.</summary>
    public bool Pump(Func<bool> until) => Wait(() =>
    {
        NamedEventQueue.Shared.DispatchOutEvents();
        return until();
    });

    public static bool Wait(Func<bool> until)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < LoopbackServer.Patience)
        {
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>Lets late socket completions arrive, then drains; for checks that nothing more comes.</summary>
    public void Settle(int ms = 150)
    {
        Thread.Sleep(ms);
        NamedEventQueue.Shared.DispatchOutEvents();
    }

    public MinaClient Connected(LoopbackServer server, out ServerPeer peer)
    {
        var c = MinaClient.app ?? new MinaClient();
        int before = Statuses.Count(s => s);
        c.ConnectServer("127.0.0.1", server.Port);
        peer = server.Accept();
        Assert.True(Pump(() => Statuses.Count(s => s) > before), "no connect status");
        return c;
    }

    public void Dispose()
    {
        MinaClient.app?.destroy();
        MinaClient.app = null;
        NamedEventQueue.Shared.Reset();
        NetworkManager.ClearEvents();
        AppConst.SocketAddress = "";
        AppConst.SocketPort = 0;
        LaunchSettings.Server = null;
        Scope.Dispose();
    }
}

/// <summary>The start scene's relay and a real Lua host over scripts of the test's own.</summary>
internal sealed class RelayScripts : IDisposable
{
    private readonly ScriptFixture _files;

    public RelayScripts(params (string file, string text)[] files)
    {
        _files = new ScriptFixture(files);
        // the fixture's content folder has no settings file; the client reads its queue limit from there
        DeploymentSettings.Current = DeploymentSettings.FromJson("{}");
    }

    public LuaManager Lua { get; private set; }

    /// <summary>One of the game's own scripts, to run as it is.</summary>
    public static string Real(string file) => File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "lua", file));

    /// <summary>The relay, then the Lua host built and its main script run.</summary>
    public void Boot(TestScope scope)
    {
        new GameObject("clientMinaApp").AddComponent<clientMinaApp>();
        new GameObject("GameManager");
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = Lua.StartRoutine(Lua.InitStart());
        Assert.True(scope.Host.RunUntil(() => r.IsDone, 120));
        Assert.NotNull(MinaClient.app);
    }

    public object Script(string expression) => Lua.State.DoString("return " + expression)[0];

    public void Dispose()
    {
        Lua?.Close();
        _files.Dispose();
        DeploymentSettings.Current = null;
    }
}

/// <summary>A Lua host stand-in that records the script calls made by name.</summary>
public class RecordingLuaManager : LuaManager
{
    public readonly List<(string name, object[] args)> Calls = new();
    public Func<string, object[], bool> ThrowWhen;

    public override object[] CallFunction(string funcName, params object[] args)
    {
        Calls.Add((funcName, args));
        if (ThrowWhen?.Invoke(funcName, args) == true) throw new InvalidOperationException("script error in " + funcName);
        return null;
    }
}
