/*
 * Measures receive throughput over two loopback connections, one read by the protocol client and
 * one by a bare socket. Setup builds the frames in advance and opens both connections; each
 * benchmark then hands a blob to the single Sender thread and receives it on its own thread until
 * all of it has arrived. The client's frames are counted in _frames by a handler that runs while
 * the shared event queue is dispatched. RateColumn afterwards turns the mean time per operation
 * into a per-second figure.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Mina;
using Tidewright.Engine;
using Log = Tidewright.Engine.Log;

namespace Tidewright.Bench;

/// <summary>
/// Receiving from a loopback server: 64 KiB bodies through the protocol client against a plain loop that reads
/// the same bytes from a socket, and 64-byte bodies through framing and the named event queue. One operation is
/// one MiB received for the large bodies and one frame for the small ones; the Rate column gives the per-second
/// figure and Allocated the managed bytes per operation.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[Config(typeof(RateConfig))]
[SimpleJob(launchCount: 3, warmupCount: 3, iterationCount: 15)]
public class NetReceiveBenchmarks
{
    /// <summary>
    /// Besides grouping the results, the category tells RateColumn which unit to print.
    /// </summary>
    public const string Large = "64 KiB bodies";
    public const string Small = "64-byte bodies";
    private const int LargeBody = 64 * 1024;
    private const int LargeFrames = 256;
    /// <summary>
    /// 256 frames of 65,536 bytes make 16 MiB; the frame headers are left out of the figure.
    /// </summary>
    internal const int LargeMiB = LargeFrames * LargeBody / (1024 * 1024);
    private const int SmallBody = 64;
    private const int SmallFrames = 100_000;

    private TcpListener _listener;
    // one sending thread serves both receivers, so both measure against the same sender
    private Sender _sender;
    private Socket _toClient, _toPlain;
    private Socket _plain;
    /// <summary>
    /// As large as the client's MAX_READ, which caps what the plain loop takes in one read.
    /// </summary>
    private readonly byte[] _plainBuffer = new byte[MinaClient.MAX_READ];
    private MinaClient _client;
    private byte[] _largeBlob, _smallBlob;
    private int _frames;
    private bool _connected;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _largeBlob = Blob(LargeFrames, LargeBody);
        _smallBlob = Blob(SmallFrames, SmallBody);

        // Port 0 lets the system pick a free port, which can be read back only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        int port = ((IPEndPoint)_listener.LocalEndpoint).Port;

        NamedEventQueue.Shared.Reset();
        // Both handlers are registered before the client connects, so its connect event finds them
        // in place.
        NamedEventQueue.Shared.RegisterOutEvent(this, NetEvents.EventBackFromServer, (in NamedEvent e) => _frames++);
        NamedEventQueue.Shared.RegisterOutEvent(this, NetEvents.ConnectStatus, (in NamedEvent e) => _connected = e.Flag);
        _client = new MinaClient();
        _client.ConnectServer("127.0.0.1", port);
        // Accepted before the plain socket connects, so this one is certain to be the client's end
        // of the connection.
        _toClient = _listener.AcceptSocket();
        _toClient.NoDelay = true;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // _connected changes only when this thread dispatches the queue, so merely waiting would
        // never see the connection; after ten seconds Setup gives up.
        while (!_connected && DateTime.UtcNow < deadline)
        {
            NamedEventQueue.Shared.DispatchOutEvents();
            Thread.Sleep(1);
        }
        if (!_connected) throw new InvalidOperationException("the protocol client did not connect");

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        // Connecting and accepting on one thread works because the listener's backlog completes
        // the connection before AcceptSocket is called.
        _plain.Connect(IPAddress.Loopback, port);
        _toPlain = _listener.AcceptSocket();
        _toPlain.NoDelay = true;
        _sender = new Sender();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The receiving ends close first, so a send still blocked on one of them can fail and let
        // the sender thread finish before the server's sockets are disposed.
        _client.destroy();
        _plain.Dispose();
        _sender.Dispose();
        _toClient.Dispose();
        _toPlain.Dispose();
        _listener.Stop();
    }

    private static byte[] Blob(int frames, int bodySize)
    {
        // The length written at offset 0 is that of the body alone. Offset 6 holds the frame index
        // cut to 15 bits and offset 8 the whole index: frame 40,000 has 7,232 and 40,000. Bytes 4
        // and 5 stay zero, and the body is filled with an odd byte, so it is never zero.
        int size = MinaClient.packageHeadSize + bodySize;
        var blob = new byte[frames * size];
        for (int i = 0; i < frames; i++)
        {
            Span<byte> f = blob.AsSpan(i * size, size);
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f, bodySize);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(f[6..], (ushort)(i & 0x7FFF));
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(f[8..], i);
            f[MinaClient.packageHeadSize..].Fill((byte)(i | 1));
        }
        return blob;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LargeMiB)]
    [BenchmarkCategory(Large)]
    public long PlainSocketLoop()
    {
        // TCP keeps no frame boundaries, so the loop counts bytes, headers included. Reading the
        // whole blob leaves nothing on the socket for the next invocation.
        _sender.Send(_toPlain, _largeBlob);
        long total = 0;
        while (total < _largeBlob.Length) total += _plain.Receive(_plainBuffer);
        return total;
    }

    [Benchmark(OperationsPerInvoke = LargeMiB)]
    [BenchmarkCategory(Large)]
    public int ProtocolClient64KiB() => Receive(_largeBlob, LargeFrames);

    [Benchmark(OperationsPerInvoke = SmallFrames)]
    [BenchmarkCategory(Small)]
    public int ProtocolClient64Bytes() => Receive(_smallBlob, SmallFrames);

    // drains the queue on this thread, as the physics step does, until every frame has been delivered
    private int Receive(byte[] blob, int frames)
    {
        // A plain int is enough, as the handler adds to it on this thread during dispatch. The
        // previous call returned only when all its frames were counted, so none of them can turn
        // up here.
        _frames = 0;
        _sender.Send(_toClient, blob);
        var spin = new SpinWait();
        while (_frames < frames)
        {
            // A threshold of -1 keeps SpinWait from ever sleeping for a millisecond, which would
            // distort the measured time.
            if (NamedEventQueue.Shared.DispatchOutEvents() == 0) spin.SpinOnce(sleep1Threshold: -1);
            // Checked on every pass, because after a lost connection the missing frames would
            // never come and the loop would not end.
            if (!_client.NetIsConnect()) throw new InvalidOperationException("the connection was lost");
        }
        return _frames;
    }

    /// <summary>The server's side: one thread that writes a blob to a socket each time it is asked.</summary>
    private sealed class Sender : IDisposable
    {
        private readonly SemaphoreSlim _go = new(0);
        private readonly Thread _thread;
        private volatile Socket _socket;
        private volatile byte[] _blob;
        private volatile bool _stop;

        public Sender()
        {
            _thread = new Thread(Run) { IsBackground = true, Name = "bench sender" };
            _thread.Start();
        }

        /// <summary>
        /// Holds one request at a time: a second call before the thread has read the fields would
        /// overwrite the first. The benchmarks keep to this by receiving a whole blob before asking
        /// for the next.
        /// </summary>
        public void Send(Socket socket, byte[] blob)
        {
            _socket = socket;
            _blob = blob;
            _go.Release();
        }

        /// <summary>
        /// Sending needs its own thread: a blob can exceed the socket buffers, and a blocking send
        /// on the receiving thread would then wait for reads that never start.
        /// </summary>
        private void Run()
        {
            while (true)
            {
                _go.Wait();
                if (_stop) return;
                try { _socket.Send(_blob); }
                catch (SocketException) { return; }
            }
        }

        public void Dispose()
        {
            // Set before the release, so that the woken thread sees it and returns without sending
            // again.
            _stop = true;
            _go.Release();
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }
}

/// <summary>Adds the per-second figure of each benchmark: MiB/s for the large bodies, frames/s for the small.</summary>
public sealed class RateConfig : ManualConfig
{
    public RateConfig() => AddColumn(new RateColumn());
}

public sealed class RateColumn : IColumn
{
    public string Id => nameof(RateColumn);
    public string ColumnName => "Rate";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "operations per second: MiB/s for 64 KiB bodies, frames/s for 64-byte bodies";
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        // Missing when the benchmark produced no results; the column then shows a dash.
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats is null || stats.Mean <= 0) return "-";
        // Mean is in nanoseconds for one operation, already divided by OperationsPerInvoke:
        // 500,000 ns per MiB gives 2,000 MiB/s.
        double perSecond = 1e9 / stats.Mean;
        bool large = benchmarkCase.Descriptor.HasCategory(NetReceiveBenchmarks.Large);
        return large ? $"{perSecond:N0} MiB/s" : $"{perSecond:N0} frames/s";
    }

    /// <summary>
    /// The style is ignored, since the text already carries its own unit.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
