using System.Net.Http;
using System.Text;

namespace Tidewright.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, TimedOut, Refused }

/// <summary>
/// An HTTP GET whose body is read as UTF-8 text, polled by routines (yield it, or test <see cref="AsyncOperation.isDone"/>).
/// The transfer runs off the main thread and is given up after a limit in real seconds, whatever the frames do;
/// a body past its byte limit is abandoned with a logged error. Addresses go to the log without their query,
/// which may carry keys or the user's text.
/// </summary>
public sealed class WebTextRequest : AsyncOperation
{
    public const int DefaultMaxBodyBytes = 1 << 20;
    public const int MaxUrlLength = 8192;
    // a limit beyond this is a caller's mistake, not a wish to wait for days
    public const float MaxTimeLimitSeconds = 600f;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly Task<Outcome> _work;
    private Outcome _outcome;

    // logged: told to the log when the main thread takes the outcome
    private sealed record Outcome(WebRequestResult result, long code, string text, string error, bool logged = false);

    private WebTextRequest(string url, float timeLimitSeconds, int maxBodyBytes)
    {
        this.url = url;
        timeLimit = timeLimitSeconds;
        maxBody = maxBodyBytes;
        string refusal = Check(url, timeLimitSeconds, maxBodyBytes, out Uri uri);
        if (refusal is not null)
        {
            Log.Error($"Web request to {LogAddress(url)} refused: {refusal}");
            _work = Task.FromResult(new Outcome(WebRequestResult.Refused, 0, "", refusal));
            return;
        }
        _work = Task.Run(() => Fetch(uri, timeLimitSeconds, maxBodyBytes));
    }

    /// <summary>Starts a GET that gives up after <paramref name="timeLimitSeconds"/> of real time.</summary>
    public static WebTextRequest Get(string url, float timeLimitSeconds, int maxBodyBytes = DefaultMaxBodyBytes) =>
        new(url, timeLimitSeconds, maxBodyBytes);

    public string url { get; }
    public float timeLimit { get; }
    public int maxBody { get; }

    public WebRequestResult result => isDone ? _outcome.result : WebRequestResult.InProgress;
    /// <summary>The HTTP status, 0 when no reply came.</summary>
    public long responseCode => isDone ? _outcome.code : 0;
    /// <summary>The body as text, also of an HTTP error; empty while running or when none arrived.</summary>
    public string text => isDone ? _outcome.text : "";
    /// <summary>Null on success; otherwise why it failed.</summary>
    public string error => isDone ? _outcome.error : null;
    public bool isNetworkError => result is WebRequestResult.ConnectionError or WebRequestResult.TimedOut or WebRequestResult.Refused;
    public bool isHttpError => result == WebRequestResult.ProtocolError;
    public bool isTimedOut => result == WebRequestResult.TimedOut;

    protected override bool TryFinish()
    {
        if (!_work.IsCompleted) return false;
        _outcome = _work.Result;
        if (_outcome.logged) Log.Error($"Web request to {LogAddress(url)} abandoned: {_outcome.error}");
        return true;
    }

    private static string Check(string url, float timeLimit, int maxBody, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrEmpty(url)) return "no address";
        if (url.Length > MaxUrlLength) return $"the address is {url.Length} characters long, more than {MaxUrlLength}";
        if (!(timeLimit > 0f) || timeLimit > MaxTimeLimitSeconds) return $"the time limit must be above 0 and at most {MaxTimeLimitSeconds} s (got {timeLimit})";
        if (maxBody < 0) return $"the body limit must not be negative (got {maxBody})";
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return "not a web address";
        return null;
    }

    private static async Task<Outcome> Fetch(Uri uri, float timeLimit, int maxBody)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(timeLimit));
        try
        {
            using HttpResponseMessage resp = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            long code = (long)resp.StatusCode;
            if (resp.Content.Headers.ContentLength is long declared && declared > maxBody)
                return TooLarge(code, maxBody);
            byte[] body = await ReadBounded(resp.Content, maxBody, limit.Token).ConfigureAwait(false);
            if (body is null) return TooLarge(code, maxBody);
            string text = Encoding.UTF8.GetString(body);
            return resp.IsSuccessStatusCode
                ? new Outcome(WebRequestResult.Success, code, text, null)
                : new Outcome(WebRequestResult.ProtocolError, code, text, $"HTTP/1.1 {code} {resp.ReasonPhrase}");
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.TimedOut, 0, "", $"Request timeout after {timeLimit} s");
        }
        catch (Exception e)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "", Scrub(e.Message, uri));
        }
    }

    private static Outcome TooLarge(long code, int maxBody) =>
        new(WebRequestResult.Refused, code, "", $"the reply is larger than {maxBody} bytes", logged: true);

    /// <summary>The whole body, or null once it passes the limit.</summary>
    private static async Task<byte[]> ReadBounded(HttpContent content, int maxBody, CancellationToken stop)
    {
        await using Stream s = await content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        using var into = new MemoryStream();
        byte[] buffer = new byte[16384];
        int n;
        while ((n = await s.ReadAsync(buffer, stop).ConfigureAwait(false)) > 0)
        {
            if (into.Length + n > maxBody) return null;
            into.Write(buffer, 0, n);
        }
        return into.ToArray();
    }

    // the error text goes on to callers' logs: it must not carry the query either
    private static string Scrub(string message, Uri uri)
    {
        message ??= "";
        if (uri.Query.Length > 1) message = message.Replace(uri.OriginalString, LogAddress(uri.OriginalString)).Replace(uri.Query, "?…");
        return message;
    }

    /// <summary>The address as the log may show it: without its query and fragment.</summary>
    public static string LogAddress(string url)
    {
        if (string.IsNullOrEmpty(url)) return "(none)";
        int cut = url.IndexOfAny(['?', '#']);
        string shown = cut >= 0 ? url[..cut] + "?…" : url;
        return shown.Length > 200 ? shown[..200] + "…" : shown;
    }

    /// <summary>
    /// Escapes text for a query value: its UTF-8 bytes, each but the unreserved letters, digits and "-_.~" as %XX,
    /// so that nothing in it (an "&amp;", a "#", a space) can change the query around it. A lone surrogate becomes U+FFFD.
    /// </summary>
    public static string EscapeURL(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            if (b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~')
                sb.Append((char)b);
            else
                sb.Append('%').Append("0123456789ABCDEF"[b >> 4]).Append("0123456789ABCDEF"[b & 15]);
        }
        return sb.ToString();
    }
}
