using System.Collections;
using System.Globalization;
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright;

/// <summary>
/// The bundle loader (registered as "ResourceManager"): resolves bundle names through the manifest, queues
/// asset requests per bundle, loads bundles with their dependencies in stepwise routines, answers every
/// request through its callback, counts holders and unloads. In built-in mode its one-object loaders read the
/// built-in resources at once.
/// <para>
/// Where the design left holes, this one answers every request: a wait for a dependency that another routine
/// fails to load ends with the failure; a request for a bundle that is loading as a dependency is served once it
/// is there; a bundle's dependencies are released only when the bundle itself really unloads, and a count never
/// drops below 0 (a bundle holds each of its dependencies once, however that dependency got loaded); the
/// never-unload set is compared on resolved, lower-cased names; a "?ver=" that is not a decimal number fails the
/// load; names that are rooted or have a ".." step are refused.
/// </para>
/// </summary>
public class ResourceManager : Manager
{
    public class LoadAssetRequest
    {
        public Type assetType;
        public string[] assetNames;
        public Action<AssetBundle, EngineObject[]> sharpFunc;
        public LuaFunction luaFunc;
        public ILoadAssetBundle loadClass;
        public bool loadSubAssets;
    }

    public const string ManifestAssetName = "AssetBundleManifest";

    private AssetBundleManifest m_AssetBundleManifest;
    private string[] m_AllManifest = Array.Empty<string>();
    private readonly Dictionary<string, string[]> m_Dependencies = new();
    private readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new();
    private readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new();
    private HashSet<string> m_unLoadBundel;
    // request lists that an asset routine is serving (a dependency's placeholder list is not among them)
    private readonly HashSet<List<LoadAssetRequest>> _served = new(ReferenceEqualityComparer.Instance);

    private static readonly WaitForEndOfFrame EndOfFrame = new();
    private static readonly WaitForSecondsRealtime WebPoll = new(1f);
    private static readonly WaitForSecondsRealtime DependencyPoll = new(1.5f);

    public AssetBundleManifest assetBundleManifest => m_AssetBundleManifest;

    /// <summary>Loads the manifest from the bundle <paramref name="manifestName"/>, then calls initOK (also when it fails).</summary>
    public void Initialize(string manifestName, Action initOK)
    {
        LoadAsset<AssetBundleManifest>(manifestName, new[] { ManifestAssetName }, (bundle, objects) =>
        {
            if (objects is { Length: > 0 } && objects[0] is AssetBundleManifest m)
            {
                m_AssetBundleManifest = m;
                m_AllManifest = m.GetAllAssetBundles();
            }
            initOK?.Invoke();
        });
    }

    // ---- typed loaders ----

    public void LoadPrefab(string abName, string assetName, Action<AssetBundle, EngineObject[]> action) =>
        LoadAsset<GameObject>(abName, new[] { assetName }, action);

    public void LoadPrefab(string abName, string[] assetNames, Action<AssetBundle, EngineObject[]> action) =>
        LoadAsset<GameObject>(abName, assetNames, action);

    public void LoadPrefab(string abName, string assetName, ILoadAssetBundle load) =>
        LoadAsset<GameObject>(abName, new[] { assetName }, null, null, load);

    public void LoadPrefab(string abName, string[] assetNames, ILoadAssetBundle load) =>
        LoadAsset<GameObject>(abName, assetNames, null, null, load);

    /// <summary>The script form: the function gets (bundle, objects) and is released after its call.</summary>
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction func) =>
        LoadAsset<GameObject>(abName, assetNames, null, func);

    public void LoadTextTure(string abName, string assetName, Action<AssetBundle, EngineObject[]> action) =>
        LoadAsset<Texture>(abName, new[] { assetName }, action);

    public void LoadTextTure(string abName, string[] assetNames, Action<AssetBundle, EngineObject[]> action) =>
        LoadAsset<Texture>(abName, assetNames, action);

    public void LoadTextTure(string abName, string[] assetNames, LuaFunction func) =>
        LoadAsset<Texture>(abName, assetNames, null, func);

    /// <summary>One object template by resource path; the callback gets it only when it is one.</summary>
    public void LoadPrefab(string uri, Action<GameObject> callback)
    {
        if (AppConst.LuaBundleMode)
        {
            Util.ParseBundleAssetURI(uri, out string bundle, out string asset, Util.BundleMark);
            LoadAsset<GameObject>(bundle, new[] { asset }, (b, objects) =>
            {
                if (objects is { Length: > 0 } && objects[0] is GameObject go) callback?.Invoke(go);
            });
            return;
        }
        GameObject o = Util.LoadAsset<GameObject>(uri, "", "BundleResources");
        if (o != null) callback?.Invoke(o);
    }

    /// <summary>One texture by resource path (any kind of texture passes); <paramref name="autoBundle"/> is not used.</summary>
    public void LoadTextTure(string uri, Action<Texture> callback, bool autoBundle = false)
    {
        if (AppConst.LuaBundleMode)
        {
            Util.ParseBundleAssetURI(uri, out string bundle, out string asset, Util.BundleMark);
            LoadAsset<Texture>(bundle, new[] { asset }, (b, objects) =>
            {
                if (objects is { Length: > 0 } && objects[0] is Texture t) callback?.Invoke(t);
            });
            return;
        }
        Texture o = Util.LoadAsset<Texture>(uri, "", "BundleResources");
        if (o != null) callback?.Invoke(o);
    }

    /// <summary>The built-in resource at the path, untyped, in every mode.</summary>
    public EngineObject Load(string resPath) =>
        Util.ConfineResourceName(Resources.Root, resPath, "resource") is null ? null : Resources.Load(resPath);

    // ---- queueing ----

    /// <summary>
    /// The one queueing operation: exactly one of the three callbacks is normally given. False when the name is
    /// unknown or refused: then the load is dropped and nothing will ever answer it.
    /// </summary>
    public bool LoadAsset<T>(string abName, string[] assetNames, Action<AssetBundle, EngineObject[]> action = null,
        LuaFunction func = null, ILoadAssetBundle load = null, bool loadSubAssets = false) where T : EngineObject
    {
        string name = GetRealAssetPath(abName);
        if (name is null) return false;

        var request = new LoadAssetRequest
        {
            assetType = typeof(T), assetNames = assetNames ?? Array.Empty<string>(),
            sharpFunc = action, luaFunc = func, loadClass = load, loadSubAssets = loadSubAssets,
        };

        bool isWeb = name.Contains("http", StringComparison.Ordinal);
        uint version = 0;
        string url = null;
        if (isWeb)
        {
            url = name;
            int q = name.IndexOf("?ver=", StringComparison.OrdinalIgnoreCase);
            if (q > 0)
            {
                string code = name[(q + 5)..];
                if (!uint.TryParse(code, NumberStyles.None, CultureInfo.InvariantCulture, out version))
                {
                    Util.LogError($"Bundle {name}: the version code \"{code}\" after ?ver= is not a decimal number");
                    AnswerFailure(new List<LoadAssetRequest> { request });
                    return true;
                }
                url = name[..q];
                name = url;
                int sa = name.IndexOf(AppConst.AssetDir + "/", StringComparison.OrdinalIgnoreCase);
                if (sa > 0) name = name[(sa + AppConst.AssetDir.Length + 1)..];
            }
        }

        if (m_LoadRequests.TryGetValue(name, out List<LoadAssetRequest> list))
        {
            // joins the running load; a dependency's placeholder list is served when the dependency is there
            list.Add(request);
            return true;
        }
        list = new List<LoadAssetRequest> { request };
        m_LoadRequests[name] = list;
        Serve(name, list, typeof(T), isWeb, version, url);
        return true;
    }

    private void Serve(string name, List<LoadAssetRequest> list, Type type, bool isWeb, uint version, string url)
    {
        _served.Add(list);
        if (StartRoutine(OnLoadAsset(name, list, type, isWeb, version, url)) is null)
        {
            // the manager is inactive: nothing can step the load, so it fails now rather than never
            _served.Remove(list);
            RemoveRequests(name, list);
            AnswerFailure(list);
        }
    }

    // ---- name resolution ----

    private string GetRealAssetPath(string abName) => Resolve(abName, quiet: false);

    private string Resolve(string abName, bool quiet)
    {
        if (abName == AppConst.AssetDir) return abName;
        if (PathPolicy.NameRefusal(abName) is string refusal)
        {
            if (!quiet) PathPolicy.Refuse("bundle name", abName, refusal);
            return null;
        }
        string name = abName.ToLowerInvariant();
        if (AppConst.NeedCode) name = CodeConst.enCodeData(name);
        if (name.Contains('/')) return name;
        foreach (string entry in m_AllManifest)
        {
            int slash = entry.LastIndexOf('/');
            if ((slash < 0 ? entry : entry[(slash + 1)..]) == name) return entry;
        }
        if (!quiet) Util.LogError(AppConst.IsEditModel ? "GetRealAssetPath Error:>>" + name : "");
        return null;
    }

    // ---- the asset routine ----

    private IEnumerator OnLoadAsset(string abName, List<LoadAssetRequest> list, Type type, bool isWeb, uint version, string url)
    {
        try
        {
            if (!IsLoaded(abName))
            {
                yield return OnLoadAssetBundle(abName, type, isWeb, version, url);
                if (!IsLoaded(abName))
                {
                    RemoveRequests(abName, list);
                    AnswerFailure(list);
                    if (AppConst.IsEditModel) Util.LogError("OnLoadAsset--->>>" + abName);
                    yield break;
                }
            }

            // the count is read again before each request, so requests added meanwhile are served too
            for (int i = 0; i < list.Count; i++)
            {
                LoadAssetRequest req = list[i];
                AssetBundle bundle = Live(abName)?.m_AssetBundle;
                var results = new List<EngineObject>();
                foreach (string assetName in req.assetNames)
                {
                    if (bundle is null || bundle.IsDestroyed) { results.Add(null); continue; }
                    if (!req.loadSubAssets)
                    {
                        AssetBundleRequest op = bundle.LoadAssetAsync(assetName, req.assetType);
                        while (!op.isDone) yield return EndOfFrame;
                        results.Add(op.asset);
                    }
                    else
                    {
                        AssetBundleRequest op = bundle.LoadAllAssetsAsync(req.assetType);
                        while (!op.isDone) yield return EndOfFrame;
                        foreach (EngineObject o in op.allAssets)
                            if (o.GetType() == req.assetType) results.Add(o);
                    }
                }
                EngineObject[] objects = results.ToArray();
                try
                {
                    if (req.sharpFunc is not null)
                    {
                        Action<AssetBundle, EngineObject[]> f = req.sharpFunc;
                        req.sharpFunc = null;
                        f(bundle, objects);
                    }
                    else if (req.loadClass is not null)
                    {
                        ILoadAssetBundle c = req.loadClass;
                        req.loadClass = null;
                        c.LoadPrefabFromBundle(bundle, objects);
                    }
                    if (req.luaFunc is not null)
                    {
                        LuaFunction f = req.luaFunc;
                        req.luaFunc = null;
                        try { f.Call(new object[] { bundle, objects }); }
                        finally { f.Dispose(); }
                    }
                }
                catch (Exception e)
                {
                    Util.LogError(e.Message);
                    req.luaFunc?.Dispose();
                    req.luaFunc = null;
                    // a later load call starts a new routine; this one finishes its own list
                    RemoveRequests(abName, list);
                }
                if (Live(abName) is { } info) info.m_ReferencedCount++;
            }
            RemoveRequests(abName, list);
        }
        finally { _served.Remove(list); }
    }

    private void RemoveRequests(string abName, List<LoadAssetRequest> list)
    {
        if (m_LoadRequests.TryGetValue(abName, out List<LoadAssetRequest> cur) && ReferenceEquals(cur, list)) m_LoadRequests.Remove(abName);
    }

    // host callbacks and receivers get no bundle and no objects; script functions are released uncalled
    private static void AnswerFailure(List<LoadAssetRequest> list)
    {
        foreach (LoadAssetRequest req in list.ToArray())
        {
            try
            {
                if (req.sharpFunc is not null)
                {
                    Action<AssetBundle, EngineObject[]> f = req.sharpFunc;
                    req.sharpFunc = null;
                    f(null, null);
                }
                else if (req.loadClass is not null)
                {
                    ILoadAssetBundle c = req.loadClass;
                    req.loadClass = null;
                    c.LoadPrefabFromBundle(null, null);
                }
            }
            catch (Exception e) { Util.LogError(e.Message); }
            req.luaFunc?.Dispose();
            req.luaFunc = null;
        }
    }

    /// <summary>Loaded, and so is every dependency recorded for it.</summary>
    private bool IsLoaded(string abName)
    {
        if (Live(abName) is null) return false;
        if (m_Dependencies.TryGetValue(abName, out string[] deps))
            foreach (string d in deps)
                if (Live(d) is null) return false;
        return true;
    }

    // the record of a bundle that is still open; a record whose bundle was unloaded behind the manager's back
    // (the boot unloads every bundle through the engine) is forgotten, so the next load opens it again
    private AssetBundleInfo Live(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out AssetBundleInfo info)) return null;
        if (info.m_AssetBundle != null) return info;
        m_LoadedAssetBundles.Remove(abName);
        m_Dependencies.Remove(abName);
        return null;
    }

    // ---- the bundle routine ----

    private IEnumerator OnLoadAssetBundle(string abName, Type type, bool isWeb, uint version, string url)
    {
        string address = isWeb ? url : Util.GetABFileURI(abName);
        if (address is null) yield break;
        var taken = new List<string>();
        bool openedHere = false;

        if (type != typeof(AssetBundleManifest))
        {
            string[] deps = m_AssetBundleManifest?.GetAllDependencies(abName) ?? Array.Empty<string>();
            if (deps.Length > 0)
            {
                m_Dependencies[abName] = deps;
                foreach (string dep in deps)
                {
                    if (Live(dep) is { } have)
                    {
                        have.m_ReferencedCount++;
                        taken.Add(dep);
                        continue;
                    }
                    if (m_LoadRequests.ContainsKey(dep))
                    {
                        // loading elsewhere: wait until it is there, or until that load has ended without it
                        while (true)
                        {
                            yield return DependencyPoll;
                            if (Live(dep) is { } got)
                            {
                                got.m_ReferencedCount++;
                                taken.Add(dep);
                                break;
                            }
                            if (!m_LoadRequests.ContainsKey(dep))
                            {
                                Util.LogWarning($"Bundle {abName}: its dependency {dep} failed to load");
                                break;
                            }
                        }
                        continue;
                    }
                    var placeholder = new List<LoadAssetRequest>();
                    m_LoadRequests[dep] = placeholder;
                    yield return OnLoadAssetBundle(dep, type, false, 0, null);
                    if (m_LoadRequests.TryGetValue(dep, out List<LoadAssetRequest> joined) && ReferenceEquals(joined, placeholder))
                    {
                        // requests for the dependency itself that came while it loaded are served now
                        if (joined.Count > 0) Serve(dep, joined, type, false, 0, null);
                        else m_LoadRequests.Remove(dep);
                    }
                    if (Live(dep) is { } loaded)
                    {
                        loaded.m_ReferencedCount++;
                        taken.Add(dep);
                    }
                }
            }
        }

        if (Live(abName) is null)
        {
            if (isWeb)
            {
                BundleWebRequest req = type == typeof(AssetBundleManifest) ? BundleWebRequest.Get(address)
                    : version != 0 ? BundleWebRequest.Get(address, version)
                    : BundleWebRequest.Get(address, abName, m_AssetBundleManifest?.GetAssetBundleHash(ManifestKey(abName)) ?? default);
                while (!req.isDone) yield return WebPoll;
                if (req.isNetworkError || req.isHttpError) Util.Log(req.error);
                else if (req.assetBundle is not null) { Record(abName, req.assetBundle); openedHere = true; }
            }
            else
            {
                AssetBundleCreateRequest op = AssetBundle.LoadFromFileAsync(address);
                while (!op.isDone) yield return null;
                if (op.assetBundle is not null) { Record(abName, op.assetBundle); openedHere = true; }
            }
        }

        if (!IsLoaded(abName)) RollBack(abName, taken, openedHere);
    }

    // the manifest knows a web bundle by the part of its address after "StreamingAssets/"
    private static string ManifestKey(string name)
    {
        int sa = name.IndexOf(AppConst.AssetDir + "/", StringComparison.OrdinalIgnoreCase);
        return sa > 0 ? name[(sa + AppConst.AssetDir.Length + 1)..] : name;
    }

    // a bundle that did not come whole gives back what its load took, so a later load starts clean
    private void RollBack(string abName, List<string> taken, bool openedHere)
    {
        if (openedHere && m_LoadedAssetBundles.Remove(abName, out AssetBundleInfo self)) self.m_AssetBundle.Unload(true);
        if (Live(abName) is null) m_Dependencies.Remove(abName);
        foreach (string dep in taken) Release(dep, true, force: true);
    }

    private void Record(string abName, AssetBundle bundle)
    {
        if (Live(abName) is not null) { bundle.Unload(false); return; }
        m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
    }

    // ---- unloading ----

    /// <summary>Releases one holder of the bundle; <paramref name="isThorough"/> also releases what was loaded from it.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        string name = GetRealAssetPath(abName);
        if (name is null) return;
        Util.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        Release(name, isThorough, force: false);
        Util.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    // one holder fewer; at none (and no load pending) the bundle unloads and only then lets go of its dependencies
    private bool Release(string name, bool isThorough, bool force)
    {
        AssetBundleInfo info = Live(name);
        if (info is null) return false;
        if (!force && !IsLoaded(name)) return false;
        if (IsNeverUnloaded(name)) return false;
        info.m_ReferencedCount = Math.Max(0, info.m_ReferencedCount - 1);
        if (info.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(name)) return false;
        info.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(name);
        Util.Log(name + " has been unloaded successfully");
        if (m_Dependencies.Remove(name, out string[] deps))
            foreach (string d in deps) Release(d, isThorough, force: true);
        return true;
    }

    /// <summary>Records a bundle opened elsewhere (count 0); a name already recorded is refused.</summary>
    public void AddLoadedAssetBundle(string abName, AssetBundle bundle)
    {
        if (abName is null || bundle is null) return;
        if (Live(abName) is not null)
        {
            Util.LogError($"AddLoadedAssetBundle: {abName} is already recorded");
            return;
        }
        m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
    }

    /// <summary>Forgets a record without unloading its bundle.</summary>
    public void RemoveLoadedAssetBundle(string abName)
    {
        if (abName is not null) m_LoadedAssetBundles.Remove(abName);
    }

    /// <summary>Adds a name to the never-unload set (kept as given; compared resolved and lower-cased).</summary>
    public void AddUnLoadBundle(string abName)
    {
        if (abName is null) return;
        m_unLoadBundel ??= new HashSet<string>();
        m_unLoadBundel.Add(abName);
    }

    public void ClearUnLoadBundle() => m_unLoadBundel?.Clear();

    private bool IsNeverUnloaded(string resolved)
    {
        if (m_unLoadBundel is null) return false;
        foreach (string n in m_unLoadBundel)
            if ((Resolve(n, quiet: true) ?? n.ToLowerInvariant()) == resolved) return true;
        return false;
    }

    // ---- synchronous ----

    /// <summary>Opens a bundle and its dependencies at once; no dependency record, no counts. Null when it cannot be opened.</summary>
    public AssetBundleInfo LoadABFromFile(string url, bool fromPkg)
    {
        Util.ParseBundleAssetURI(url, out string name, out _, Util.BundleMark);
        if (Live(name) is { } have) return have;
        foreach (string dep in m_AssetBundleManifest?.GetAllDependencies(name) ?? Array.Empty<string>())
        {
            if (Live(dep) is not null) continue;
            AssetBundle d = Util.LoadABFromFile(dep, fromPkg);
            if (d is not null) m_LoadedAssetBundles[dep] = new AssetBundleInfo(d);
        }
        AssetBundle b = Util.LoadABFromFile(name, fromPkg);
        if (b is null) return null;
        var info = new AssetBundleInfo(b);
        m_LoadedAssetBundles[name] = info;
        return info;
    }

    // ---- for tests and debug screens ----

    internal int ReferenceCount(string name) => Live(name)?.m_ReferencedCount ?? -1;
    internal bool IsRecorded(string name) => Live(name) is not null;
    internal bool IsLoading(string name) => m_LoadRequests.ContainsKey(name);
    internal string[] RecordedBundles => m_LoadedAssetBundles.Keys.ToArray();
    internal AssetBundleInfo Info(string name) => Live(name);
    internal string ResolveName(string name) => Resolve(name, quiet: true);
}
