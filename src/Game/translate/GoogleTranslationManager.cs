using System.Globalization;
using Glossbridge;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// Chat translation for the scripts (registered as "GoogleTranslation"). Each request names an index the caller
/// chose; it stays pending until its one callback, and a second request for a pending index is ignored.
/// </summary>
public class GoogleTranslationManager : Manager
{
    // a script in a loop must not open requests without end; each pending one ends within the helper's time limit
    internal const int MaxPending = 100;

    /// <summary>Who is told the result: a script function, or a callback of the system's own code.</summary>
    public class GoogleTranslationRequest
    {
        public LuaFunction luaFunc;
        public Action<bool, long, string> loadClass;
    }

    private readonly Dictionary<long, GoogleTranslationRequest> m_translationRequests = new();

    internal int PendingCount => m_translationRequests.Count;

    /// <summary>Translates through the account back-end (which every later request then uses too).</summary>
    public void TranslateText(long index, string translateContent, string fromLanguage, string toLanguage, LuaFunction func)
    {
        GoogleTranslationHelper.SetURL(AppConst.AccountBackServer);
        Request(index, translateContent, fromLanguage, toLanguage, new GoogleTranslationRequest { luaFunc = func });
    }

    public void TranslateText(long index, string translateContent, string fromLanguage, string toLanguage, Action<bool, long, string> iLoad)
    {
        GoogleTranslationHelper.SetURL(AppConst.AccountBackServer);
        Request(index, translateContent, fromLanguage, toLanguage, new GoogleTranslationRequest { loadClass = iLoad });
    }

    /// <summary>Translates through the address set last; <paramref name="url"/> is not used.</summary>
    public void TranslateTextByURL(long index, string translateContent, string fromLanguage, string toLanguage, string url, LuaFunction func) =>
        Request(index, translateContent, fromLanguage, toLanguage, new GoogleTranslationRequest { luaFunc = func });

    public void TranslateTextByURL(long index, string translateContent, string fromLanguage, string toLanguage, string url, Action<bool, long, string> iLoad) =>
        Request(index, translateContent, fromLanguage, toLanguage, new GoogleTranslationRequest { loadClass = iLoad });

    private void Request(long index, string text, string from, string to, GoogleTranslationRequest request)
    {
        if (m_translationRequests.ContainsKey(index))
        {
            request.luaFunc?.Dispose();
            return;
        }
        if (m_translationRequests.Count >= MaxPending)
        {
            Log.Error($"Translation {index} refused: {MaxPending} translations are pending already");
            Complete(index, request, null);
            return;
        }
        m_translationRequests[index] = request;
        GoogleTranslationHelper.FreeTrans(index, from, to, text, HandleCallback);
    }

    /// <summary>Completes the request of the index with the text (none or empty: failure); an index with no request is ignored.</summary>
    public void HandleCallback(long index, string text)
    {
        // removed first, so the callback may ask again for the same index, and an error in it leaves nothing behind
        if (!m_translationRequests.Remove(index, out GoogleTranslationRequest request)) return;
        Complete(index, request, text);
    }

    /// <summary>The list form: the first text counts.</summary>
    public void HandleCallback(long index, List<string> texts) => HandleCallback(index, texts is { Count: > 0 } ? texts[0] : null);

    private static void Complete(long index, GoogleTranslationRequest request, string text)
    {
        bool ok = !string.IsNullOrEmpty(text);
        string shown = ok ? text : "";
        if (request.loadClass is not null)
        {
            request.loadClass(ok, index, shown);
            return;
        }
        LuaFunction func = request.luaFunc;
        if (func is null) return;
        // one-shot: released after its call; an error raised in it is not caught here
        try
        {
            if (func.IsAlive) func.Call(ok, index.ToString(CultureInfo.InvariantCulture), shown);
        }
        finally { func.Dispose(); }
    }
}
