using System.Net.Http;
using System.Security.Cryptography;
using System.Text;

namespace Tidewright.Engine;

/// <summary>
/// Downloads a bundle over HTTP. With a version code (not 0), or with a bundle name and a valid hash, the
/// download is kept in the data folder's "BundleCache" and later requests for the same address and version
/// (or the same name and hash) are served from there without the network. Without either, nothing is cached.
/// </summary>
public sealed class BundleWebRequest : AsyncOperation
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private readonly Task<Result> _work;
    private AssetBundle _bundle;

    private sealed record Result(byte[] data, long code, string error, bool network, bool fromCache, string cacheFile);

    private BundleWebRequest(string url, string cacheKey, string cacheStamp)
    {
        this.url = url;
        string file = cacheKey is null ? null : Path.Combine(CacheFolder, cacheKey + "." + cacheStamp);
        _work = Task.Run(() => Fetch(url, cacheKey, file));
    }

    /// <summary>Where downloads are kept.</summary>
    public static string CacheFolder => Path.Combine(Application.persistentDataPath, "BundleCache");

    /// <summary>A download that is never cached (the manifest).</summary>
    public static BundleWebRequest Get(string url) => new(url, null, null);

    /// <summary>A download cached by address and version code; version 0 caches nothing.</summary>
    public static BundleWebRequest Get(string url, uint version) =>
        version == 0 ? Get(url) : new BundleWebRequest(url, "url-" + Key(url), "v" + version);

    /// <summary>A download cached by bundle name and hash; an invalid hash caches nothing.</summary>
    public static BundleWebRequest Get(string url, string cacheName, Hash128 hash) =>
        hash.isValid ? new BundleWebRequest(url, "name-" + Key(cacheName ?? url), hash.ToString()) : Get(url);

    public string url { get; }
    public bool isNetworkError => isDone && _work.Result.network;
    public bool isHttpError => isDone && !_work.Result.network && _work.Result.error is not null;
    public string error => isDone ? _work.Result.error : null;
    public long responseCode => isDone ? _work.Result.code : 0;
    public bool fromCache => isDone && _work.Result.fromCache;
    public AssetBundle assetBundle => isDone ? _bundle : null;

    protected override bool TryFinish()
    {
        if (!_work.IsCompleted) return false;
        Result r = _work.Result;
        if (r.data is not null)
        {
            _bundle = AssetBundle.Open(r.data, url);
            // a cached copy that no longer opens is thrown away, so the next request downloads it again
            if (_bundle is null && r.cacheFile is not null) TryDelete(r.cacheFile);
        }
        return true;
    }

    private static async Task<Result> Fetch(string url, string cacheKey, string cacheFile)
    {
        if (cacheFile is not null && File.Exists(cacheFile))
        {
            try { return new Result(await File.ReadAllBytesAsync(cacheFile), 200, null, false, true, cacheFile); }
            catch (IOException) { /* download again */ }
        }
        byte[] data;
        try
        {
            using HttpResponseMessage resp = await Http.GetAsync(url);
            if (!resp.IsSuccessStatusCode)
                return new Result(null, (long)resp.StatusCode, $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}", false, false, null);
            data = await resp.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return new Result(null, 0, e.Message, true, false, null);
        }
        if (cacheFile is not null) Store(cacheKey, cacheFile, data);
        return new Result(data, 200, null, false, false, cacheFile);
    }

    // written under a temporary name and renamed, so a broken run never leaves half a bundle in the cache;
    // older versions of the same key are dropped
    private static void Store(string cacheKey, string cacheFile, byte[] data)
    {
        try
        {
            Directory.CreateDirectory(CacheFolder);
            string tmp = cacheFile + ".tmp-" + Guid.NewGuid().ToString("N");
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, cacheFile, overwrite: true);
            foreach (string old in Directory.EnumerateFiles(CacheFolder, cacheKey + ".*"))
                if (old != cacheFile && !old.Contains(".tmp-")) TryDelete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Downloaded bundle {cacheKey} could not be cached: {e.Message}");
        }
    }

    private static void TryDelete(string f)
    {
        try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Key(string s) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s)).AsSpan(0, 12)).ToLowerInvariant();
}
