namespace Tidewright.Engine;

/// <summary>
/// Work that finishes in a later frame. Routines yield it (or poll <see cref="isDone"/>); it never finishes
/// in the frame it was started in.
/// </summary>
public abstract class AsyncOperation : YieldInstruction
{
    private readonly int _startFrame = Time.frameCount;
    private bool _done;

    public bool isDone
    {
        get
        {
            if (!_done && Time.frameCount > _startFrame && TryFinish())
            {
                _done = true;
                try { completed?.Invoke(this); }
                catch (Exception e) { Log.Exception(e, "Async operation completion"); }
            }
            return _done;
        }
    }

    /// <summary>How far the work is, 0..1; 1 once done.</summary>
    public virtual float progress => isDone ? 1f : 0f;

    /// <summary>
    /// Whether a scene load may put its objects into the world once it has read them; while false it waits at a
    /// progress of 0.9. Other work ignores it.
    /// </summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation> completed;

    public override bool KeepWaiting => !isDone;

    /// <summary>Finishes the work if it can now (on the main thread); true when done.</summary>
    protected abstract bool TryFinish();
}

/// <summary>Work done when it was asked for: it reports done in the next frame.</summary>
internal sealed class CompletedOperation : AsyncOperation
{
    protected override bool TryFinish() => true;
}

/// <summary>The opening of a bundle file, read off the main thread and opened when it is asked for.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly Task<byte[]> _read;
    private readonly string _origin;
    private AssetBundle _bundle;

    internal AssetBundleCreateRequest(Task<byte[]> read, string origin)
    {
        _read = read;
        _origin = origin;
    }

    public AssetBundle assetBundle => isDone ? _bundle : null;

    protected override bool TryFinish()
    {
        if (!_read.IsCompleted) return false;
        if (_read.IsCompletedSuccessfully) _bundle = AssetBundle.Open(_read.Result, _origin);
        else Log.Error($"Unable to open bundle file {_origin}: {_read.Exception?.GetBaseException().Message}");
        return true;
    }
}

/// <summary>A load of assets from an opened bundle.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private readonly Func<EngineObject[]> _load;
    private EngineObject[] _result;

    internal AssetBundleRequest(Func<EngineObject[]> load) { _load = load; }

    /// <summary>The first loaded object, or null.</summary>
    public EngineObject asset => isDone && _result.Length > 0 ? _result[0] : null;
    public EngineObject[] allAssets => isDone ? (EngineObject[])_result.Clone() : Array.Empty<EngineObject>();

    protected override bool TryFinish()
    {
        _result = _load() ?? Array.Empty<EngineObject>();
        return true;
    }
}

/// <summary>
/// A loaded bundle archive. Its assets are read when first asked for and then kept, so each load returns the
/// same objects. A bundle of a name already loaded cannot be opened again. References from its prefabs and
/// materials are looked up in itself and then in the other loaded bundles (its dependencies must be loaded first).
/// </summary>
public sealed class AssetBundle : Asset, IAssetSource
{
    private static readonly List<AssetBundle> Loaded = new();
    private readonly BundleArchive.Reader _reader;
    private readonly Dictionary<BundleEntry, DecodedAsset> _decoded = new();
    private readonly HashSet<BundleEntry> _decoding = new();

    private AssetBundle(BundleArchive.Reader reader, string origin)
    {
        _reader = reader;
        name = reader.name;
        this.origin = origin;
    }

    /// <summary>Where it was opened from (a file path or a web address).</summary>
    public string origin { get; }

    public static AssetBundle LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Unable to open bundle file {path}: {e.Message}");
            return null;
        }
        return Open(data, path);
    }

    public static AssetBundle LoadFromMemory(byte[] data) => Open(data, "memory");

    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        Task<byte[]> read;
        try { read = File.ReadAllBytesAsync(path); }
        catch (Exception e) { read = Task.FromException<byte[]>(e); }
        return new AssetBundleCreateRequest(read, path);
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, string origin = "memory") =>
        new(Task.FromResult(data), origin);

    internal static AssetBundle Open(byte[] data, string origin)
    {
        BundleArchive.Reader reader = BundleArchive.Reader.Open(data, out string error);
        if (reader is null)
        {
            Log.Error($"Unable to open bundle {origin}: {error}");
            return null;
        }
        lock (Loaded)
        {
            if (Loaded.Any(b => b.name == reader.name))
            {
                reader.Dispose();
                Log.Error($"The bundle '{reader.name}' ({origin}) can't be loaded because another bundle of that name is already loaded");
                return null;
            }
            var bundle = new AssetBundle(reader, origin);
            Loaded.Add(bundle);
            return bundle;
        }
    }

    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (Loaded) return Loaded.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>The archive paths of its assets, lower-case ("assets/prefabs/ships/sloop.prefab").</summary>
    public string[] GetAllAssetNames() => _reader.assets.Select(a => a.entry.ToLowerInvariant()).ToArray();

    public IReadOnlyList<BundleEntry> entries => _reader.assets;

    public bool Contains(string assetName) => Match(assetName, null).Any();

    public EngineObject LoadAsset(string assetName) => LoadAsset(assetName, typeof(EngineObject));
    public T LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset of that name (file name without extension, or its path, any case) and type, or null.</summary>
    public EngineObject LoadAsset(string assetName, Type type)
    {
        if (destroyed) return null;
        foreach (BundleEntry e in Match(assetName, type))
        {
            EngineObject o = Decode(e)?.Pick(type, assetName);
            if (o is not null) return o;
        }
        return null;
    }

    public EngineObject[] LoadAssetWithSubAssets(string assetName, Type type)
    {
        if (destroyed) return Array.Empty<EngineObject>();
        return Match(assetName, type).Select(Decode).Where(d => d is not null)
            .SelectMany(d => d.All()).Where(o => type is null || type.IsInstanceOfType(o)).ToArray();
    }

    /// <summary>Every asset and sub-asset of the type, in bundle order.</summary>
    public EngineObject[] LoadAllAssets(Type type)
    {
        if (destroyed) return Array.Empty<EngineObject>();
        return _reader.assets.Where(a => AssetKinds.CanGive(a.kind, type)).Select(Decode).Where(d => d is not null)
            .SelectMany(d => d.All()).Where(o => type is null || type.IsInstanceOfType(o)).ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).Cast<T>().ToArray();
    public EngineObject[] LoadAllAssets() => LoadAllAssets(typeof(EngineObject));

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type) =>
        new(() => LoadAsset(assetName, type) is { } o ? new[] { o } : Array.Empty<EngineObject>());

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : EngineObject => LoadAssetAsync(assetName, typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => new(() => LoadAllAssets(type));

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string assetName, Type type) => new(() => LoadAssetWithSubAssets(assetName, type));

    /// <summary>Closes the bundle; with true, also releases every object loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (destroyed) return;
        lock (Loaded) Loaded.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (DecodedAsset d in _decoded.Values) d.Release();
        _decoded.Clear();
        _reader.Dispose();
        Release();
    }

    /// <summary>Releases the decoded assets of the kinds <see cref="UnusedAssets"/> takes that nothing uses; how many.</summary>
    internal int ReleaseUnused(HashSet<EngineObject> used) => UnusedAssets.ReleaseFrom(_decoded, used);

    /// <summary>The bytes of its scene file of that name (file name without extension, any case), or null.</summary>
    internal byte[] ReadScene(string sceneName, out string path)
    {
        path = null;
        if (destroyed) return null;
        foreach (BundleEntry e in _reader.assets)
        {
            if (e.kind != AssetKind.Scene || !string.Equals(e.name, sceneName, StringComparison.OrdinalIgnoreCase)) continue;
            path = e.path;
            return _reader.ReadEntry(e.entry);
        }
        return null;
    }

    private IEnumerable<BundleEntry> Match(string assetName, Type type)
    {
        if (string.IsNullOrEmpty(assetName)) yield break;
        foreach (BundleEntry e in _reader.assets)
        {
            if (type is not null && !AssetKinds.CanGive(e.kind, type)) continue;
            if (string.Equals(e.name, assetName, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(e.path, assetName, StringComparison.OrdinalIgnoreCase) ||
                string.Equals(e.entry, assetName, StringComparison.OrdinalIgnoreCase))
                yield return e;
        }
    }

    private DecodedAsset Decode(BundleEntry e)
    {
        if (_decoded.TryGetValue(e, out DecodedAsset d))
        {
            if (d.main is not null && !d.main.IsDestroyed) return d;
            _decoded.Remove(e);
        }
        if (!_decoding.Add(e))
        {
            Log.Error($"Asset {e.path} in bundle {name} refers to itself");
            return null;
        }
        try
        {
            byte[] bytes = _reader.ReadEntry(e.entry);
            if (bytes is null) { Log.Error($"Bundle {name} lists {e.path} but does not hold it"); return null; }
            d = AssetDecoder.Decode(e.kind, e.path, bytes, _reader.ReadEntry(e.importEntry), this);
            if (d is not null) _decoded[e] = d;
            return d;
        }
        finally { _decoding.Remove(e); }
    }

    // ---- references of its prefabs and materials ----

    EngineObject IAssetSource.LoadReference(string path, Type type)
    {
        foreach (AssetBundle b in Searched())
        {
            foreach (BundleEntry e in b._reader.assets)
            {
                if (!AssetKinds.CanGive(e.kind, type) || !string.Equals(e.path, path, StringComparison.OrdinalIgnoreCase)) continue;
                EngineObject o = b.Decode(e)?.Pick(type, Path.GetFileName(path));
                if (o is not null) return o;
            }
        }
        Log.Warning($"Bundle {name}: {path} is in no loaded bundle (is the bundle that holds it loaded?)");
        return null;
    }

    Shader IAssetSource.FindShader(string shaderName)
    {
        // a shader carried by a loaded bundle wins over a built-in one of the same name
        foreach (AssetBundle b in Searched())
            foreach (BundleEntry e in b._reader.assets)
                if (e.kind == AssetKind.Shader && e.shaderName == shaderName && b.Decode(e)?.main is Shader s) return s;
        return Shader.Resolve(shaderName);
    }

    string IAssetSource.Describe => "bundle " + name;

    private IEnumerable<AssetBundle> Searched()
    {
        yield return this;
        foreach (AssetBundle b in GetAllLoadedAssetBundles())
            if (!ReferenceEquals(b, this)) yield return b;
    }
}
