using System.Collections;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Streams a world whose tiles are scenes, loaded beside the others and unloaded again, with the cell logic of
/// the template streamer and no cache: a tile that leaves the range loses its terrain and its scene, and the
/// assets nothing uses any more are released, at most once every <see cref="waitTillNextUnload"/> seconds for all
/// scene-tile streamers together. A tile reports itself through the <see cref="SceneSplitManager"/> on its root.
/// </summary>
public sealed class Streamer : TileStreamer
{
    public const string STREAMERTAG = "SceneStreamer";
    private const string SceneExtension = ".scene";

    public static bool canUnload = true;
    public static float waitTillNextUnload = 20f;
    public static bool unloadNext;

    public bool streamerActive = true;
    public UILoadingStreamer loadingStreamer;
    public TerrainNeighbours terrainNeighbours;

    private HashSet<string> _listed;

    public override bool StreamingActive { get => streamerActive; set => streamerActive = value; }
    public override UILoadingStreamer LoadingScreen { get => loadingStreamer; set => loadingStreamer = value; }
    protected override string Extension => SceneExtension;
    protected override bool SplitsAtMark => false;
    protected override string NoCollectionMessage => "No scene collection in streamer";

    public static bool SceneNameToPos(SceneCollection collection, string sceneName, out int posX, out int posY, out int posZ) =>
        ParseName(collection, sceneName, SceneExtension, false, out posX, out posY, out posZ);

    /// <summary>Whether the collection lists the tile of that name (its scene-file extension taken off).</summary>
    public bool Lists(string sceneName)
    {
        if (sceneCollection == null || sceneName is null) return false;
        _listed ??= new HashSet<string>((sceneCollection.names ?? Array.Empty<string>()).Select(n => n.Replace(SceneExtension, "")), StringComparer.Ordinal);
        return _listed.Contains(sceneName.Replace(SceneExtension, ""));
    }

    // a taken tile is left alone: it is loading or there
    protected override void Revisit(SceneSplit split) { }

    protected override void RequestTile(SceneSplit split) => StartRoutine(LoadScene(split.sceneName));

    /// <summary>Loads one tile's scene: its bundle first where scenes come from bundles, then the scene, activated as soon as it is read.</summary>
    public IEnumerator LoadScene(string nextSceneName)
    {
        SceneSplit split = RecordOf(nextSceneName);
        if (AppConst.LoadSceneByBundle)
        {
            int cut = nextSceneName.IndexOf('_');
            string bundle = $"scene/{(cut >= 0 ? nextSceneName[..cut] : nextSceneName)}/{nextSceneName}";
            ResourceManager res = LuaHelper.GetResManager();
            if (res != null) res.LoadABFromFile(bundle, false);
            else Util.LoadABFromFile(bundle.ToLowerInvariant(), false);
        }
        SceneLoadOperation op = SceneManager.LoadSceneAsync(nextSceneName);
        if (op == null)
        {
            if (split != null) TileFailed(split, "no scene of that name");
            else Finished();
            yield break;
        }
        op.allowSceneActivation = true;
        while (!op.isDone) yield return null;
        if (split == null || split.sceneGo != null) yield break;
        if (op.failed) { TileFailed(split, "its scene could not be read"); yield break; }
        // loaded, yet nothing reported: the scene goes again rather than stay untracked
        try { SceneManager.UnloadSceneAsync(op.scene); }
        catch (ArgumentException) { }
        TileFailed(split, "its scene has no SceneSplitManager on a root that reports to this streamer");
    }

    protected override void AfterReport()
    {
        if (terrainNeighbours != null) terrainNeighbours.CreateNeighbours();
    }

    protected override void ReleaseTiles(List<SceneSplit> tiles)
    {
        foreach (SceneSplit s in tiles)
        {
            loadedScenes.Remove(s);
            UnloadTile(s);
        }
        AfterUnloading();
    }

    // everything was unloaded while this tile was on its way
    protected override void ReportedOutOfUse(SceneSplit split) => UnloadTile(split);

    private void UnloadTile(SceneSplit s)
    {
        GameObject go = s.sceneGo;
        if (go != null)
        {
            Scene scene = go.scene;
            Terrain terrain = go.GetComponentInChildren<Terrain>(true);
            if (terrain != null)
            {
                GameObject carrier = terrain.gameObject;
                Destroy(terrain);
                Destroy(carrier);
            }
            try { SceneManager.UnloadSceneAsync(scene.name); }
            catch (Exception e)
            {
                Util.Log($"Tile {s.sceneName}: unloading the scene '{scene.name}' of '{go.name}' failed");
                Log.Error(e.Message);
            }
        }
        s.sceneGo = null;
        s.loaded = false;
    }

    private void AfterUnloading()
    {
        if (terrainNeighbours != null) terrainNeighbours.CreateNeighbours();
        UnloadAssets(this);
    }

    public override void UnloadAllScenes()
    {
        if (scenesArray is null) return;
        foreach (SceneSplit s in scenesArray.Values)
            if (s.sceneGo != null) UnloadTile(s);
        loadedScenes.Clear();
        AfterUnloading();
    }

    // ---- released assets ----

    /// <summary>
    /// Asks for the unreferenced assets to be released: at once when no release waited in the last
    /// <see cref="waitTillNextUnload"/> seconds, else once more when that wait ends. The wait runs on an object of
    /// its own, so a streamer that goes meanwhile cannot hold releases back.
    /// </summary>
    public static void UnloadAssets(Streamer streamer)
    {
        AssetReleaseRunner runner = AssetReleaseRunner.Get();
        if (canUnload)
        {
            canUnload = false;
            runner.StartRoutine(UnloadAssetsWait());
        }
        else unloadNext = true;
    }

    private static IEnumerator UnloadAssetsWait()
    {
        do
        {
            unloadNext = false;
            Engine.Resources.UnloadUnusedAssets();
            yield return new WaitForSeconds(waitTillNextUnload);
        }
        while (unloadNext);
        canUnload = true;
    }
}

/// <summary>The long-lived object that the release throttle of the scene-tile streamers waits on, one per world.</summary>
internal sealed class AssetReleaseRunner : Behaviour
{
    private static AssetReleaseRunner _runner;
    private static World _world;

    public static AssetReleaseRunner Get()
    {
        if (_runner != null && _runner.isActiveAndEnabled && ReferenceEquals(_world, World.Current)) return _runner;
        _world = World.Current;
        // a new runner means no wait is under way (the last runner went with its world): the throttle starts open
        Streamer.canUnload = true;
        Streamer.unloadNext = false;
        var go = new GameObject("SceneAssetRelease");
        GameObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<AssetReleaseRunner>();
        return _runner;
    }
}
