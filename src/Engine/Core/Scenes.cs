using System.Text.Json;

namespace Tidewright.Engine;

/// <summary>
/// A scene of the world: the start scene, or one loaded by name from a scene file (content/README.md, "Scene
/// files"). Every root object belongs to one scene, and its children to the scene of their root. A scene that has
/// been unloaded, or a default value, is not valid.
/// </summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly int handle;

    internal Scene(int handle) { this.handle = handle; }

    private SceneRecord Record => World.Current.Scenes.Get(handle);

    public string name => Record?.name;

    /// <summary>The content path of its file (without extension), or empty for the start scene.</summary>
    public string path => Record?.path;

    /// <summary>Whether its objects are in the world (false while it is still loading, and after its unload).</summary>
    public bool isLoaded => Record?.loaded == true;

    public bool IsValid() => Record is { unloaded: false };

    public int rootCount => GetRootGameObjects().Length;

    public GameObject[] GetRootGameObjects()
    {
        int h = handle;
        if (!IsValid()) return Array.Empty<GameObject>();
        return World.Current.Roots.Where(r => !r.destroyed && r.sceneHandle == h).ToArray();
    }

    public bool Equals(Scene other) => handle == other.handle;
    public override bool Equals(object obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.handle == b.handle;
    public static bool operator !=(Scene a, Scene b) => a.handle != b.handle;
    public override string ToString() => name ?? "(no scene)";
}

internal sealed class SceneRecord
{
    public int handle;
    public string name, path;
    public bool loaded, unloaded;
}

/// <summary>The scenes of one world, the start scene first; a handle is never used twice.</summary>
internal sealed class SceneList
{
    public const string StartSceneName = "Start";
    private readonly List<SceneRecord> _records = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private int _next = 1;

    public SceneList()
    {
        _records.Add(new SceneRecord { handle = _next++, name = StartSceneName, path = "", loaded = true });
    }

    /// <summary>The scene new objects join: the one being built, else the start scene.</summary>
    public int handleForNewObjects = 1;

    public SceneRecord Start => _records[0];

    public SceneRecord Get(int handle)
    {
        foreach (SceneRecord r in _records) if (r.handle == handle) return r;
        return null;
    }

    public IEnumerable<SceneRecord> Live => _records.Where(r => !r.unloaded);

    public SceneRecord Add(string name, string path)
    {
        var r = new SceneRecord { handle = _next++, name = name, path = path };
        _records.Add(r);
        return r;
    }

    public void Forget(SceneRecord r) => _records.Remove(r);

    public void Pend(SceneLoadOperation op) => _pending.Add(op);

    /// <summary>Whether the frame's scene step runs: loads finish only then, at one place in the frame.</summary>
    public bool stepping;

    /// <summary>Lets every pending load finish that can, whether or not anyone asks it.</summary>
    public void Step()
    {
        if (_pending.Count == 0) return;
        stepping = true;
        try
        {
            foreach (SceneLoadOperation op in _pending.ToArray())
                if (op.isDone) _pending.Remove(op);
        }
        finally { stepping = false; }
    }

    public int PendingCount => _pending.Count;
}

/// <summary>
/// Loads scenes by name beside what is there (additively) and unloads them by name. A name is looked up among the
/// scene files of the loaded bundles first, then among the built-in resources' scene files. A load reads and parses
/// the file off the main thread and builds its objects in a later frame, once <see cref="AsyncOperation.allowSceneActivation"/>
/// lets it; its roots wake as they would from prefabs.
/// </summary>
public static class SceneManager
{
    /// <summary>Raised when a loaded scene's objects are in the world.</summary>
    public static event Action<Scene> sceneLoaded;

    /// <summary>Raised when a scene's objects have gone.</summary>
    public static event Action<Scene> sceneUnloaded;

    private static SceneList List => World.Current.Scenes;

    public static Scene GetActiveScene() => new(List.Start.handle);

    public static int sceneCount => List.Live.Count();

    public static Scene GetSceneAt(int index)
    {
        SceneRecord r = List.Live.ElementAtOrDefault(index);
        if (r is null) throw new ArgumentException($"Scene index {index} is out of range (there are {sceneCount})");
        return new Scene(r.handle);
    }

    /// <summary>The first scene of that name that is loaded or loading; an invalid scene when there is none.</summary>
    public static Scene GetSceneByName(string name)
    {
        foreach (SceneRecord r in List.Live)
            if (string.Equals(r.name, name, StringComparison.OrdinalIgnoreCase)) return new Scene(r.handle);
        return default;
    }

    /// <summary>
    /// Starts loading the scene of that name beside the scenes there are. Null, with a logged error, when no loaded
    /// bundle and no built-in scene file has that name.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        if (!SceneFiles.TryFind(sceneName, out Task<byte[]> read, out string path, out IAssetSource source))
        {
            Log.Error($"Scene '{sceneName}' couldn't be loaded because there is no scene file of that name in the built-in resources or a loaded bundle");
            return null;
        }
        SceneRecord record = List.Add(sceneName, path);
        var op = new SceneLoadOperation(record, read, source);
        List.Pend(op);
        return op;
    }

    /// <summary>
    /// Unloads the first loaded scene of that name: its root objects are destroyed now, and the operation is done in
    /// the next frame. Throws <see cref="ArgumentException"/> when no such scene is loaded, or for the start scene.
    /// </summary>
    public static AsyncOperation UnloadSceneAsync(string sceneName)
    {
        SceneRecord r = List.Live.FirstOrDefault(x => x.loaded && string.Equals(x.name, sceneName, StringComparison.OrdinalIgnoreCase));
        if (r is null) throw new ArgumentException($"Scene to unload is invalid: no loaded scene is named '{sceneName}'");
        return Unload(r);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        SceneRecord r = List.Get(scene.handle);
        if (r is null || !r.loaded || r.unloaded) throw new ArgumentException($"Scene to unload is invalid: '{scene.name}' is not loaded");
        return Unload(r);
    }

    private static AsyncOperation Unload(SceneRecord r)
    {
        if (ReferenceEquals(r, List.Start)) throw new ArgumentException("The start scene cannot be unloaded");
        var scene = new Scene(r.handle);
        foreach (GameObject root in scene.GetRootGameObjects())
        {
            try { EngineObject.Destroy(root); }
            catch (Exception e) { Log.Exception(e, $"Unloading scene {r.name}: destroying {root.name}"); }
        }
        r.loaded = false;
        r.unloaded = true;
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e, $"Scene {r.name} unloaded"); }
        List.Forget(r);
        return new CompletedOperation();
    }

    /// <summary>Steps pending loads; the engine loop calls it once a frame, before the frame's start steps.</summary>
    internal static void Step() => List.Step();

    internal static void Loaded(Scene s)
    {
        try { sceneLoaded?.Invoke(s); }
        catch (Exception e) { Log.Exception(e, $"Scene {s.name} loaded"); }
    }
}

/// <summary>
/// One scene being loaded: the file is read and parsed off the main thread (progress 0 until then, 0.9 after), and
/// in a later frame, once activation is allowed, its objects are built and woken at the frame's scene step, before
/// the frame's start steps (progress 1, done). A file that
/// cannot be read or parsed is logged and the load ends with no scene.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    private readonly SceneRecord _record;
    private readonly Task<JsonDocument> _parse;
    private readonly IAssetSource _source;
    private bool _failed;

    internal SceneLoadOperation(SceneRecord record, Task<byte[]> read, IAssetSource source)
    {
        _record = record;
        _source = source;
        _parse = read.ContinueWith(t => JsonDocument.Parse(t.Result, SceneFiles.Options), TaskScheduler.Default);
    }

    /// <summary>The scene as loaded; invalid while loading and after a failed load.</summary>
    public Scene scene => isDone && !_failed ? new Scene(_record.handle) : default;

    /// <summary>Whether the load ended without a scene.</summary>
    public bool failed => isDone && _failed;

    public override float progress => isDone ? 1f : _parse.IsCompleted ? 0.9f : 0f;

    // a load finishes in the frame's scene step, before the start steps, so what its objects do when they start
    // has happened by the time a routine waiting on it goes on
    protected override bool TryFinish()
    {
        if (!World.Current.Scenes.stepping || !_parse.IsCompleted) return false;
        if (_record.unloaded) { Dispose(); _failed = true; return true; }
        if (!_parse.IsCompletedSuccessfully)
        {
            Exception e = _parse.Exception?.GetBaseException();
            Log.Error($"Scene '{_record.name}' could not be read: {e?.Message}");
            return Fail();
        }
        if (!allowSceneActivation) return false;
        using JsonDocument doc = _parse.Result;
        try { Build(doc.RootElement); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Error($"Scene '{_record.name}' could not be read: {e.Message}");
            return Fail();
        }
        _record.loaded = true;
        SceneManager.Loaded(new Scene(_record.handle));
        return true;
    }

    private bool Fail()
    {
        _failed = true;
        _record.unloaded = true;
        World.Current.Scenes.Forget(_record);
        return true;
    }

    private void Dispose()
    {
        if (_parse.IsCompletedSuccessfully) _parse.Result.Dispose();
    }

    // the roots are built in an inactive holder that belongs to the scene, so nothing wakes on a half-made tree;
    // then each root joins the world and wakes
    private void Build(JsonElement file)
    {
        if (!file.TryGetProperty("roots", out JsonElement roots) || roots.ValueKind != JsonValueKind.Array)
            throw new FormatException("a scene file needs a \"roots\" array");
        SceneList list = World.Current.Scenes;
        int before = list.handleForNewObjects;
        list.handleForNewObjects = _record.handle;
        try
        {
            var holder = new GameObject("Loading " + _record.name, false, null);
            List<GameObject> built;
            try { built = PrefabFile.ReadRoots(roots, holder.transform, _source, "scene " + _record.name); }
            catch { EngineObject.Destroy(holder); throw; }
            foreach (GameObject root in built)
            {
                root.sceneHandle = _record.handle;
                root.transform.SetParent(null, false);
            }
            EngineObject.Destroy(holder);
        }
        finally { list.handleForNewObjects = before; }
    }
}

/// <summary>Where scene files are found by name: the loaded bundles, then an index of the built-in scene files.</summary>
internal static class SceneFiles
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private const string Extension = ".scene";

    private static Dictionary<string, string> _index;
    private static string _indexRoot;

    public static bool TryFind(string name, out Task<byte[]> read, out string path, out IAssetSource source)
    {
        read = null;
        path = null;
        source = null;
        if (string.IsNullOrEmpty(name) || PathPolicy.StepRefusal(name) is not null) return false;
        foreach (AssetBundle b in AssetBundle.GetAllLoadedAssetBundles())
        {
            byte[] bytes = b.ReadScene(name, out path);
            if (bytes is null) continue;
            read = Task.FromResult(bytes);
            source = b;
            return true;
        }
        if (!BuiltIn().TryGetValue(name, out string rel)) return false;
        path = rel[..^Extension.Length];
        string full = Path.Combine(Resources.Root, rel);
        try { read = File.ReadAllBytesAsync(full); }
        catch (Exception e) { read = Task.FromException<byte[]>(e); }
        source = Resources.Source;
        return true;
    }

    // scene files of the content folder by file name; a later one of the same name is left out
    private static Dictionary<string, string> BuiltIn()
    {
        string root = Resources.Root;
        if (_index is not null && _indexRoot == root) return _index;
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (Directory.Exists(root))
        {
            var files = Directory.EnumerateFiles(root, "*" + Extension, new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                .Where(f => !Resources.IsExcluded(f))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (string rel in files)
            {
                string n = Path.GetFileNameWithoutExtension(rel);
                if (!index.TryAdd(n, rel)) Log.Warning($"Scene files {index[n]} and {rel} share the name {n}; the first is loaded");
            }
        }
        _index = index;
        _indexRoot = root;
        return index;
    }

    /// <summary>Forgets the index, for content written while the program runs (tests).</summary>
    public static void Forget() => _index = null;
}
