using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tidewright.Game.Tests.Host;

/// <summary>What the server answers to one path. A declared length other than the body's makes a short body;
/// no declared length leaves the body delimited by closing the connection.</summary>
internal sealed record Reply(int Status, byte[] Body, long? DeclaredLength = -1, ManualResetEventSlim Hold = null)
{
    public static Reply Ok(byte[] body) => new(200, body, body.Length);
}

/// <summary>A minimal HTTP/1.1 server on 127.0.0.1 with an ephemeral port: one reply per connection, then close.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Reply> route;

    /// <summary>Set once a request line has been read.</summary>
    public ManualResetEventSlim RequestSeen { get; } = new();

    public LoopbackHttpServer(Func<string, Reply> route)
    {
        this.route = route;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; } // stopped
            _ = Task.Run(() => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                stream.ReadTimeout = 10000;
                string path = ReadRequestPath(stream);
                Reply reply = route(path) ?? new Reply(404, Array.Empty<byte>(), 0);
                RequestSeen.Set();
                reply.Hold?.Wait(TimeSpan.FromSeconds(10));
                var head = new StringBuilder($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\n");
                long? declared = reply.DeclaredLength == -1 ? reply.Body.Length : reply.DeclaredLength;
                if (declared is long n) head.Append($"Content-Length: {n}\r\n");
                head.Append("Connection: close\r\n\r\n");
                stream.Write(Encoding.ASCII.GetBytes(head.ToString()));
                stream.Write(reply.Body);
                stream.Flush();
            }
            catch (IOException) { } // the client went away
            catch (ObjectDisposedException) { }
        }
    }

    private static string ReadRequestPath(NetworkStream stream)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (text.Length < 16384 && !text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (stream.Read(one, 0, 1) == 0) break;
            text.Append((char)one[0]);
        }
        string[] requestLine = text.ToString().Split("\r\n")[0].Split(' ');
        return requestLine.Length > 1 ? requestLine[1] : "";
    }

    public void Dispose() => listener.Stop();
}
