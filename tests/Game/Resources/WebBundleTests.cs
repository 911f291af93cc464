/*
 * Runs a small HTTP server inside the test process and loads bundles from it through the resource
 * manager. Tests put bytes into _files, and the server task answers from there and notes each
 * address in _requests. Counting those requests is how a test tells a download from a cache hit.
 * The server runs on its own thread, so _files and _requests are shared and need their locks.
 */
using System.Net;
using System.Net.Sockets;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

/// <summary>Bundles over HTTP from a loopback server, cached by version code or by name and hash.</summary>
public class WebBundleTests : IDisposable
{
    private readonly ResourceWorld _w = new();
    private readonly HttpListener _http = new();
    /// <summary>
    /// Keys are matched exactly and the loader asks in lower case, so they have to be lower-case
    /// paths with a leading slash and no query.
    /// </summary>
    private readonly Dictionary<string, byte[]> _files = new();
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly string _base;

    public WebBundleTests()
    {
        int port = FreePort();
        _base = $"http://127.0.0.1:{port}/";
        _http.Prefixes.Add(_base);
        _http.Start();
        Task.Run(Serve);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which is read back because an HttpListener prefix
    /// needs a definite number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw; that is the usual way out of
            // this loop.
            try { ctx = await _http.GetContextAsync(); }
            catch (Exception) { return; }
            string path = ctx.Request.Url!.AbsolutePath;
            lock (_requests) _requests.Add(path + ctx.Request.Url.Query);
            byte[] body;
            lock (_files) _files.TryGetValue(path, out body);
            // A path that is not in _files leaves body null and is answered with 404 and no
            // content.
            ctx.Response.StatusCode = body is null ? 404 : 200;
            if (body is not null) await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
    }

    private int Requests(string path)
    {
        // Compares only the start of each entry, so requests with and without a query are counted
        // together.
        lock (_requests) return _requests.Count(r => r.StartsWith(path));
    }

    public void Dispose()
    {
        // The server is stopped before the world is torn down, so no request is answered while the
        // engine state is being cleared.
        _stop.Cancel();
        _http.Stop();
        _http.Close();
        _w.Dispose();
    }

    /// <summary>
    /// The file inside is "UI/Main.prefab" each time; only the name in the prefab differs, and that
    /// tells a test which version it received.
    /// </summary>
    private byte[] Bundle(string name, string prefabName)
    {
        var w = new BundleArchive.Writer(name);
        w.Add("UI/Main.prefab", Fixture.Prefab(prefabName));
        return w.ToBytes();
    }

    /// <summary>
    /// Steps frames until the callback comes. A failed load still answers, with null objects, and
    /// then gives null here; only silence fails the assert.
    /// </summary>
    private GameObject Load(string uri)
    {
        GameObject got = null;
        bool answered = false;
        _w.Res.LoadPrefab(uri, "main", (b, o) => { answered = true; got = o?[0] as GameObject; });
        Assert.True(_w.RunUntil(() => answered, 30), "the web load was never answered");
        return got;
    }

    [Fact]
    public void AVersionedNameQueuesUnderItsBundleNameAndIsCachedByVersion()
    {
        lock (_files) _files["/streamingassets/ui/main"] = Bundle("ui/main", "Twelve");
        string uri = _base + "StreamingAssets/ui/main?ver=12";

        bool answered = false;
        _w.Res.LoadPrefab(uri, "main", (b, o) => answered = true);
        // Checked before any frame is stepped: the queue already knows the load as "ui/main",
        // without host, folder or version.
        Assert.True(_w.Res.IsLoading("ui/main"));
        Assert.True(_w.RunUntil(() => answered, 30));
        Assert.Equal("Twelve", _w.Res.Info("ui/main").m_AssetBundle.LoadAsset<GameObject>("main").name);
        // downloaded from the whole name, lower-cased and without the query
        Assert.Equal(new[] { "/streamingassets/ui/main" }, _requests);

        // Unloading forces the next load back to the web path; the request count staying at 1 then
        // shows that the cache answered.
        _w.Res.UnloadAssetBundle("ui/main", true);
        Assert.False(_w.Res.IsRecorded("ui/main"));
        Assert.Equal("Twelve", Load(uri).name);
        Assert.Equal(1, Requests("/streamingassets/ui/main")); // from the cache
        Assert.NotEmpty(Directory.GetFiles(BundleWebRequest.CacheFolder));

        _w.Res.UnloadAssetBundle("ui/main", true);
        // New bytes under the same path, but only the changed version code (12 to 13) makes the
        // loader ask the server a second time.
        lock (_files) _files["/streamingassets/ui/main"] = Bundle("ui/main", "Thirteen");
        Assert.Equal("Thirteen", Load(_base + "StreamingAssets/ui/main?ver=13").name);
        Assert.Equal(2, Requests("/streamingassets/ui/main"));
    }

    [Fact]
    public void WithoutAVersionTheManifestHashDecidesTheCache()
    {
        byte[] data = Bundle("ui/main", "Hashed");
        lock (_files) _files["/streamingassets/ui/main"] = data;
        // This packaged copy gives the manifest a real hash for "ui/main". Its prefab is named
        // "Main" and the served one "Hashed", so the name also shows which of them was loaded.
        _w.WriteBundle("ui/main", Fixture.PrefabFile("UI/Main"));
        var m = _w.WriteManifest(("ui/main", null));
        _w.Initialize();
        string uri = _base + "streamingassets/ui/main";
        Assert.Equal("Hashed", Load(uri).name);
        // Unloads by the full address this time, without a version.
        _w.Res.UnloadAssetBundle(uri, true);
        Assert.Equal("Hashed", Load(uri).name);
        Assert.Equal(1, Requests("/streamingassets/ui/main"));
    }

    [Fact]
    public void AFailedDownloadIsLoggedAndAnsweredWithNothing()
    {
        bool answered = false;
        AssetBundle bundle = null;
        _w.Res.LoadPrefab(_base + "StreamingAssets/ui/none?ver=1", "none", (b, o) => { answered = true; bundle = b; });
        Assert.True(_w.RunUntil(() => answered, 30));
        Assert.Null(bundle);
        Assert.True(_w.Logged(LogKind.Info, "404"));
        Assert.True(_w.Logged(LogKind.Error, "OnLoadAsset--->>>ui/none"));
        // A failed download must leave no file in the cache; the folder may not exist at all,
        // which counts as empty.
        Assert.Empty(Directory.Exists(BundleWebRequest.CacheFolder) ? Directory.GetFiles(BundleWebRequest.CacheFolder) : Array.Empty<string>());
    }
}
