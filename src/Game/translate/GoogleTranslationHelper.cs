using System.Collections;
using System.Text;
using System.Text.Json;
using Tidewright;
using Tidewright.Engine;

namespace Glossbridge;

/// <summary>
/// Sends translation requests and keeps their results. The public path asks the account back-end's route, or the
/// public endpoint while no back-end is known; the keyed path asks the keyed service. Each request is a routine
/// on the helper's scene object and completes once: with the result, or with none on an error, an unreadable
/// reply or the time limit (real seconds). Results are cached per text and language for the life of the process.
/// </summary>
public class GoogleTranslationHelper : Behaviour
{
    public const string ObjectName = "GoogleTranslationHelper";
    // a chat line's reply is a few kilobytes; this leaves room for the longest line the address limit lets through
    internal const int MaxReplyBytes = 256 * 1024;

    public static GoogleTranslationHelper s_instance;
    public static string s_url;
    private static readonly OrderedDictionary<string, string> m_transCache = new(StringComparer.Ordinal);

    /// <summary>Real seconds a request may take.</summary>
    internal static float s_timeLimit = 5f;

    /// <summary>The helper's object, made on first use and again if it has been destroyed.</summary>
    public static GoogleTranslationHelper CheckInited()
    {
        if (IsAlive(s_instance)) return s_instance;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        s_instance = go.AddComponent<GoogleTranslationHelper>();
        return s_instance;
    }

    /// <summary>The account back-end's base address; one of a character or none sends to the public endpoint.</summary>
    public static void SetURL(string url) => s_url = url;

    // ---- the public path ----

    public static void FreeTrans(long index, string targetLanguage, string text, Action<long, string> callback) =>
        FreeTrans(index, "", targetLanguage, text, callback);

    public static void FreeTrans(long index, string sourceLanguage, string targetLanguage, string text, Action<long, string> callback)
    {
        string source = string.IsNullOrEmpty(sourceLanguage) ? "auto" : sourceLanguage;
        CheckInited().StartRoutine(FreeTransRoutine(index, source, targetLanguage ?? "", text ?? "", callback));
    }

    private static IEnumerator FreeTransRoutine(long index, string source, string target, string text, Action<long, string> callback)
    {
        string cached = GetCache(target, text);
        if (!string.IsNullOrEmpty(cached))
        {
            callback?.Invoke(index, cached);
            yield break;
        }
        string route = s_url is { Length: > 1 } ? s_url + "/sdk/translate" : DeploymentSettings.Current.TranslationEndpoint + "/translate_a/single";
        // the codes are escaped like the text, so that none of them can change the query
        string url = route + "?client=gtx&sl=" + WebTextRequest.EscapeURL(source) + "&tl=" + WebTextRequest.EscapeURL(target)
            + "&dt=t&q=" + WebTextRequest.EscapeURL(text);
        WebTextRequest request = WebTextRequest.Get(url, s_timeLimit, MaxReplyBytes);
        while (!request.isDone) yield return null;
        string result = request.error is null ? FirstSegment(request.text) : null;
        if (result is null)
        {
            Log.Warning($"Translation {index} failed: {request.error ?? "the reply is not a translation"}");
            callback?.Invoke(index, null);
            yield break;
        }
        try { callback?.Invoke(index, result); }
        finally { DoCache(target, text, result); }
    }

    /// <summary>The first segment's translation of a reply, [0][0][0]; null when the reply is not of that form.</summary>
    internal static string FirstSegment(string body) => Read(body, root =>
    {
        JsonElement e = root;
        for (int depth = 0; depth < 3; depth++)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) return null;
            e = e[0];
        }
        return e.ValueKind == JsonValueKind.String ? e.GetString() : null;
    });

    /// <summary>What <paramref name="take"/> finds in a reply; null when the reply is no JSON or cannot be read so.</summary>
    private static T Read<T>(string body, Func<JsonElement, T> take) where T : class
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(body);
            return take(doc.RootElement);
        }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
        // an escaped lone surrogate ("\ud800") parses but cannot be read as a string
        catch (InvalidOperationException) { return null; }
    }

    // ---- the keyed path ----

    public static void Trans(long index, string targetLanguage, string text, Action<long, List<string>> callback) =>
        Run(index, targetLanguage, text is null ? null : new List<string> { text }, callback);

    public static void Trans(long index, string sourceLanguage, string targetLanguage, string text, Action<long, List<string>> callback) =>
        Run(index, targetLanguage, text is null ? null : new List<string> { text }, callback);

    public static void Trans(long index, string sourceLanguage, string targetLanguage, List<string> texts, Action<long, List<string>> callback) =>
        Run(index, targetLanguage, texts, callback);

    /// <summary>The instance form of <see cref="Trans(long, string, string, List{string}, Action{long, List{string}})"/>.</summary>
    public void Translate(long index, string sourceLanguage, string targetLanguage, List<string> texts, Action<long, List<string>> callback) =>
        Trans(index, sourceLanguage, targetLanguage, texts, callback);

    // the service is asked with no source language: it finds it itself
    private static void Run(long index, string target, List<string> texts, Action<long, List<string>> callback) =>
        CheckInited().StartRoutine(TransRoutine(index, target ?? "", texts is null ? null : new List<string>(texts), callback));

    private static IEnumerator TransRoutine(long index, string target, List<string> texts, Action<long, List<string>> callback)
    {
        if (target.Length == 0 || !GoogleLanguageMap.HasCode(target))
        {
            Log.Warning("[Glossbridge] target not found " + target);
            callback?.Invoke(index, null);
            yield break;
        }
        if (texts is not { Count: > 0 })
        {
            Log.Warning("[Glossbridge] source should not be null!");
            callback?.Invoke(index, null);
            yield break;
        }
        string key = GoogleTranslationSetting.API_KEY;
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("Google Translation API Key is null, Please fill it in GoogleTranslationSetting");
            callback?.Invoke(index, null);
            yield break;
        }
        if (texts.Count == 1 && GetCache(texts[0], target) is { Length: > 0 } cached)
        {
            callback?.Invoke(index, new List<string> { cached });
            yield break;
        }
        var url = new StringBuilder(DeploymentSettings.Current.TranslationService)
            .Append("/language/translate/v2?key=").Append(WebTextRequest.EscapeURL(key))
            .Append("&target=").Append(WebTextRequest.EscapeURL(target));
        foreach (string t in texts) url.Append("&q=").Append(WebTextRequest.EscapeURL(t));
        WebTextRequest request = WebTextRequest.Get(url.ToString(), s_timeLimit, MaxReplyBytes);
        while (!request.isDone) yield return null;
        if (request.isTimedOut)
        {
            Log.Warning("[Glossbridge] request google trans time out!");
            callback?.Invoke(index, null);
            yield break;
        }
        if (request.error is not null)
        {
            Log.Warning("Error happen when use google translate " + request.error + ", total response is " + request.text);
            callback?.Invoke(index, null);
            yield break;
        }
        List<string> results = Translations(request.text);
        if (results is null)
        {
            callback?.Invoke(index, null);
            yield break;
        }
        try { callback?.Invoke(index, results); }
        finally { if (texts.Count == 1 && results.Count > 0) DoCache(texts[0], target, results[0]); }
    }

    /// <summary>Every data.translations[i].translatedText of a keyed reply, in order; null without "data" or in another form.</summary>
    internal static List<string> Translations(string body) => Read(body, root =>
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("data", out JsonElement data)) return null;
        if (data.ValueKind != JsonValueKind.Object || !data.TryGetProperty("translations", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            return null;
        var results = new List<string>();
        foreach (JsonElement t in list.EnumerateArray())
        {
            if (t.ValueKind != JsonValueKind.Object || !t.TryGetProperty("translatedText", out JsonElement s) || s.ValueKind != JsonValueKind.String)
                return null;
            results.Add(s.GetString());
        }
        return results;
    });

    // ---- the cache, shared by both paths ----

    public static string GetCacheKey(string key, string target) => key + "_" + target;

    /// <summary>The cached result, or null; an empty one counts as none.</summary>
    public static string GetCache(string first, string second) =>
        m_transCache.TryGetValue(GetCacheKey(first, second), out string r) && !string.IsNullOrEmpty(r) ? r : null;

    /// <summary>Keeps a result unless its key is held already; past the limit the oldest entry goes.</summary>
    public static void DoCache(string first, string second, string result)
    {
        if (!m_transCache.TryAdd(GetCacheKey(first, second), result)) return;
        if (m_transCache.Count > GoogleTranslationSetting.CACHE_MAX_LENGTH) m_transCache.RemoveAt(0);
    }

    internal static int CacheCount => m_transCache.Count;

    /// <summary>Forgets the cache, the address and the helper's object, for tests.</summary>
    internal static void ResetForTests()
    {
        m_transCache.Clear();
        s_url = null;
        s_instance = null;
        s_timeLimit = 5f;
    }
}
