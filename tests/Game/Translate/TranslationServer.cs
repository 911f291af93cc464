using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Web;
using Tidewright.Game.Tests.Host;

namespace Tidewright.Game.Tests.Translate;

/// <summary>
/// A translation service on loopback answering in the public endpoint's reply form, on the back-end's route
/// "/backstage/sdk/translate" and the public "/translate_a/single" alike. Texts it knows are translated; a few
/// marker texts make it fail: "!500" (and every text in <see cref="Failing"/>) an HTTP error, "!garbage" an unreadable reply, "!hold" no answer until the
/// server is disposed, "!empty" an empty translation; <see cref="Bodies"/> gives a text a reply body of its own.
/// </summary>
internal sealed class TranslationServer : IDisposable
{
    private readonly LoopbackHttpServer _http;
    private readonly ManualResetEventSlim _hold = new();

    public ConcurrentQueue<string> Paths { get; } = new();
    public ConcurrentDictionary<string, string> Translations { get; } = new();
    public ConcurrentDictionary<string, byte[]> Bodies { get; } = new();
    public ConcurrentDictionary<string, bool> Failing { get; } = new();

    public TranslationServer()
    {
        _http = new LoopbackHttpServer(Answer);
    }

    public string Base => $"http://127.0.0.1:{_http.Port}";

    /// <summary>Settings with the account back-end of the desktop's channel (H12) and both translation addresses here.</summary>
    public string SettingsJson() => $$"""
        { "hosts": { "H12": "{{Base}}" }, "translationEndpoint": "{{Base}}", "translationService": "{{Base}}/keyed" }
        """;

    public DeploymentSettings Settings() => DeploymentSettings.FromJson(SettingsJson());

    public int Requests => Paths.Count;

    public int RequestsFor(string text) => Paths.Count(p => Query(p)["q"] == text);

    public static System.Collections.Specialized.NameValueCollection Query(string path)
    {
        int q = path.IndexOf('?');
        return HttpUtility.ParseQueryString(q < 0 ? "" : path[(q + 1)..]);
    }

    public static string PublicReply(string translation, string source) =>
        JsonSerializer.Serialize(new object[] { new object[] { new object[] { translation, source, null, null, 10 } }, null, "en" });

    private Reply Answer(string path)
    {
        Paths.Enqueue(path);
        var query = Query(path);
        if (path.StartsWith("/keyed/language/translate/v2", StringComparison.Ordinal))
        {
            string[] texts = query.GetValues("q") ?? [];
            if (texts.Contains("!500")) return new Reply(500, "keyed trouble"u8.ToArray());
            if (texts.Contains("!hold")) return new Reply(200, "{}"u8.ToArray(), Hold: _hold);
            var list = texts.Select(t => new { translatedText = Translate(t) ?? "?" }).ToArray();
            return Reply.Ok(JsonSerializer.SerializeToUtf8Bytes(new { data = new { translations = list } }));
        }
        if (!path.StartsWith("/backstage/sdk/translate?", StringComparison.Ordinal) && !path.StartsWith("/translate_a/single?", StringComparison.Ordinal))
            return new Reply(404, Array.Empty<byte>());
        string text = query["q"] ?? "";
        if (Bodies.TryGetValue(text, out byte[] body)) return Reply.Ok(body);
        if (Failing.ContainsKey(text)) return new Reply(500, "trouble"u8.ToArray());
        return text switch
        {
            "!500" => new Reply(500, "trouble"u8.ToArray()),
            "!garbage" => Reply.Ok("<html>not here</html>"u8.ToArray()),
            "!hold" => new Reply(200, Encoding.UTF8.GetBytes(PublicReply("late", text)), Hold: _hold),
            "!empty" => Reply.Ok(Encoding.UTF8.GetBytes(PublicReply("", text))),
            _ => Reply.Ok(Encoding.UTF8.GetBytes(PublicReply(Translate(text) ?? "[" + query["tl"] + "] " + text, text))),
        };
    }

    private string Translate(string text) => Translations.TryGetValue(text, out string t) ? t : null;

    public void Dispose()
    {
        _hold.Set();
        _http.Dispose();
    }
}
