/*
 * Runs WebTextRequest against a loopback HTTP server and checks the result, status, text and error
 * for the ways a request can end. Get starts the request at once, but it is only seen as done
 * after engine frames have run, so Finish pumps frames while real time passes. Hold makes gates
 * that keep a reply back until a test opens them. Addresses carry the marker SECRET in their
 * query, which must not turn up in errors or logs.
 */
using System.Diagnostics;
using System.Text;
using Tidewright.Game.Tests.Host;

namespace Tidewright.Engine.Tests.Platform;

public sealed class WebTextRequestTests : EngineTest
{
    private readonly List<ManualResetEventSlim> _holds = new();

    public override void Dispose()
    {
        // Some tests never open their gate, so all are opened here to let go of any reply still
        // waiting on one.
        foreach (ManualResetEventSlim h in _holds) h.Set();
        base.Dispose();
    }

    private ManualResetEventSlim Hold()
    {
        var h = new ManualResetEventSlim();
        _holds.Add(h);
        return h;
    }

    /// <summary>Frames of the given engine time each, until the request is done or 20 real seconds pass.</summary>
    private void Finish(WebTextRequest r, float frameDelta = 1f / 60f)
    {
        // Real time bounds the wait because tests pass engine deltas of 0 and 60 seconds; 20
        // seconds is well above the longest limit used with a server, 10.
        var clock = Stopwatch.StartNew();
        while (!r.isDone && clock.Elapsed.TotalSeconds < 20)
        {
            Host.Frame(frameDelta);
            // Yields the thread so that the network work can progress between frames.
            Thread.Sleep(1);
        }
        Assert.True(r.isDone, "the request never finished");
    }

    [Fact]
    public void A_reply_gives_its_status_and_utf8_text_and_is_done_only_in_a_later_frame()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Ok(Encoding.UTF8.GetBytes("顺风 ⛵")));
        WebTextRequest r = WebTextRequest.Get(server.Url("/a"), 5f);
        Assert.True(server.RequestSeen.Wait(5000));
        // Gives the reply time to arrive. No frame has run yet, so the request must still count as
        // unfinished, with empty text and not null.
        Thread.Sleep(100);
        Assert.False(r.isDone);
        Assert.Equal("", r.text);
        Finish(r);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("顺风 ⛵", r.text);
        Assert.Null(r.error);
        Assert.False(r.isNetworkError || r.isHttpError);
    }

    [Fact]
    public void An_http_error_keeps_its_status_and_body()
    {
        using var server = new LoopbackHttpServer(_ => new Reply(503, "busy"u8.ToArray()));
        WebTextRequest r = WebTextRequest.Get(server.Url("/"), 5f);
        Finish(r);
        // A 503 is a complete reply, so the status and body are filled in as for a success; the
        // result and error tell them apart.
        Assert.Equal(WebRequestResult.ProtocolError, r.result);
        Assert.True(r.isHttpError);
        Assert.Equal(503, r.responseCode);
        Assert.Equal("busy", r.text);
        Assert.Equal("HTTP/1.1 503 Error", r.error);
    }

    [Fact]
    public void The_time_limit_runs_on_real_time_while_engine_time_stands_still()
    {
        // The test never opens this gate, so no reply can come before the limit.
        using var server = new LoopbackHttpServer(_ => new Reply(200, "late"u8.ToArray(), Hold: Hold()));
        var clock = Stopwatch.StartNew();
        WebTextRequest r = WebTextRequest.Get(server.Url("/"), 0.4f);
        // With a delta of 0 the engine clock does not advance, so only real time can end the
        // request.
        Finish(r, frameDelta: 0f);
        // Slightly under the limit of 0.4, to allow for differences between timers.
        Assert.True(clock.Elapsed.TotalSeconds >= 0.35, $"gave up after {clock.Elapsed.TotalSeconds} s");
        Assert.Equal(WebRequestResult.TimedOut, r.result);
        // A timeout counts as a network error as well, so callers checking only isNetworkError
        // also catch it.
        Assert.True(r.isTimedOut && r.isNetworkError);
        Assert.Equal("", r.text);
        Assert.Contains("timeout", r.error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Engine_time_racing_past_the_limit_does_not_end_a_request_that_real_time_allows()
    {
        // Made outside the reply so that the test can open it later.
        ManualResetEventSlim hold = Hold();
        using var server = new LoopbackHttpServer(_ => new Reply(200, "made it"u8.ToArray(), Hold: hold));
        WebTextRequest r = WebTextRequest.Get(server.Url("/"), 10f);
        Assert.True(server.RequestSeen.Wait(5000));
        // a minute of engine time per frame, for a quarter of a real second
        var clock = Stopwatch.StartNew();
        // The first frame alone, at 60 seconds, passes the limit of 10; a limit counted in engine
        // time would end the request here.
        while (clock.ElapsedMilliseconds < 250) { Host.Frame(60f); Thread.Sleep(5); }
        Assert.False(r.isDone);
        hold.Set();
        Finish(r, frameDelta: 60f);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal("made it", r.text);
    }

    public static TheoryData<string, long?, int> Bodies => new()
    {
        // what is sent, the length the reply declares (null: none, the end of the connection ends it), the limit
        { "declared too long", 100_000, 1000 },
        { "undeclared too long", null, 1000 },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_past_its_limit_is_abandoned_with_a_logged_error(string what, long? declared, int limit)
    {
        // The first case sends the 100,000 bytes it declares, so the header already shows the
        // excess. The second declares nothing, so the excess over 1000 shows only while the 50,000
        // bytes are read.
        byte[] body = new byte[declared is null ? 50_000 : 100_000];
        using var server = new LoopbackHttpServer(_ => new Reply(200, body, declared));
        WebTextRequest r = WebTextRequest.Get(server.Url("/big?key=SECRET"), 5f, limit);
        Finish(r);
        Assert.True(r.result == WebRequestResult.Refused, what);
        Assert.Equal("", r.text);
        Assert.Contains($"larger than {limit} bytes", r.error);
        string logged = Assert.Single(Errors);
        // The path stays in the log so the request can be recognised, while its query is dropped.
        Assert.Contains("/big", logged);
        Assert.DoesNotContain("SECRET", logged);
    }

    [Fact]
    public void A_body_of_exactly_the_limit_is_read()
    {
        // The limit is inclusive. Each zero byte decodes to one character, so 1000 bytes give a
        // text of length 1000.
        using var server = new LoopbackHttpServer(_ => new Reply(200, new byte[1000], null));
        WebTextRequest r = WebTextRequest.Get(server.Url("/"), 5f, 1000);
        Finish(r);
        Assert.Equal(WebRequestResult.Success, r.result);
        Assert.Equal(1000, r.text.Length);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData("", 5f)]
    [InlineData("ftp://127.0.0.1/x?key=SECRET", 5f)]
    [InlineData("not an address?key=SECRET", 5f)]
    [InlineData("http://127.0.0.1:1/?key=SECRET", 0f)]
    [InlineData("http://127.0.0.1:1/?key=SECRET", float.NaN)]
    [InlineData("http://127.0.0.1:1/?key=SECRET", 1e9f)]
    public void A_request_that_cannot_be_made_is_refused_with_a_logged_error_and_still_finishes(string url, float limit)
    {
        // The first three cases have an unusable address; the last three have a well-formed one
        // and are refused for their time limit alone: zero, NaN or far too large.
        WebTextRequest r = WebTextRequest.Get(url, limit);
        // A refusal still has to reach isDone, or code waiting for the request would wait forever.
        Finish(r);
        Assert.Equal(WebRequestResult.Refused, r.result);
        Assert.NotNull(r.error);
        Assert.DoesNotContain("SECRET", Assert.Single(Errors));
    }

    [Fact]
    public void An_address_longer_than_the_limit_is_refused()
    {
        // The fixed beginning comes on top of MaxUrlLength letters, so the address is over the
        // limit whatever its value.
        WebTextRequest r = WebTextRequest.Get("http://127.0.0.1:1/?q=" + new string('a', WebTextRequest.MaxUrlLength), 5f);
        Finish(r);
        Assert.Equal(WebRequestResult.Refused, r.result);
        Assert.Single(Errors);
    }

    [Fact]
    public void A_closed_port_is_a_connection_error_whose_text_carries_no_query()
    {
        int port;
        // Port 0 lets the system pick a free port; once the listener has stopped, nothing answers
        // there.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
        }
        WebTextRequest r = WebTextRequest.Get($"http://127.0.0.1:{port}/x?key=SECRET", 5f);
        Finish(r);
        Assert.Equal(WebRequestResult.ConnectionError, r.result);
        Assert.True(r.isNetworkError);
        // No reply came, so there is no status to give and it stays 0.
        Assert.Equal(0, r.responseCode);
        Assert.DoesNotContain("SECRET", r.error);
    }

    /// <summary>
    /// Null and empty both give an empty string, and a space becomes %20, not a plus sign. Encoding
    /// goes byte by byte: "你" is E4 BD A0 in UTF-8 and so turns into %E4%BD%A0.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("AZaz09-_.~", "AZaz09-_.~")]
    [InlineData("a b&c=d#e+f?/%", "a%20b%26c%3Dd%23e%2Bf%3F%2F%25")]
    [InlineData("你好", "%E4%BD%A0%E5%A5%BD")]
    [InlineData("😀", "%F0%9F%98%80")]
    public void Escaping_encodes_every_utf8_byte_but_the_unreserved_ones(string text, string escaped) =>
        Assert.Equal(escaped, WebTextRequest.EscapeURL(text));

    /// <summary>
    /// UTF-8 encoding puts U+FFFD, bytes EF BF BD, in place of the unpaired half; the "x" behind it
    /// shows that the next character is not swallowed.
    /// </summary>
    [Fact]
    public void A_lone_surrogate_is_escaped_as_the_replacement_character() =>
        // built at run time: attribute strings cannot hold a lone surrogate
        Assert.Equal("%EF%BF%BDx", WebTextRequest.EscapeURL(new string((char)0xD800, 1) + "x"));
}
