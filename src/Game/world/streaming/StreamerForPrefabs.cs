using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Streams a world of object templates ("Map/{map}/Prefabs/{tile}") around the player's cell. Tiles that leave the
/// range are deactivated and kept, newest first, in a cache of <see cref="maxItemValue"/> inactive tiles that is
/// trimmed every <see cref="unLoadCheckTime"/> seconds; a cached tile that comes back into range is shown again
/// without a load. A tile reports itself through its <see cref="SceneSplitManager"/> of the same <see cref="layerIndex"/>.
/// </summary>
public sealed class StreamerForPrefabs : TileStreamer
{
    public const string StreamerForPrefabsTAG = "SceneStreamerForPrefabs";
    private const string PrefabExtension = ".prefab";

    public bool StreamerForPrefabsActive = true;
    public int maxItemValue = 20;
    public float unLoadCheckTime = 3f;
    public UILoadingStreamer loadingStreamerForPrefabs;
    public int layerIndex;

    public float curCheckTime;
    public List<SceneSplit> sortSceneSplit = new();

    public override bool StreamingActive { get => StreamerForPrefabsActive; set => StreamerForPrefabsActive = value; }
    public override UILoadingStreamer LoadingScreen { get => loadingStreamerForPrefabs; set => loadingStreamerForPrefabs = value; }
    protected override string Extension => PrefabExtension;
    protected override bool SplitsAtMark => true;
    protected override string NoCollectionMessage => "No scene collection in StreamerForPrefabs";

    public static bool SceneNameToPos(SceneCollection collection, string sceneName, out int posX, out int posY, out int posZ) =>
        ParseName(collection, sceneName, PrefabExtension, true, out posX, out posY, out posZ);

    protected override void Start()
    {
        curCheckTime = 0f;
        // a world mover this streamer reports to shifts its tiles too
        if (worldMover != null) worldMover.AddStreamerForPrefabs(this);
        base.Start();
    }

    protected override void Stamp(SceneSplit split) => split.UseTime = DateTime.Now.ToFileTime();

    // a cached tile comes back: shown, and on the list of tiles in use again so that it can leave again
    protected override void Revisit(SceneSplit split)
    {
        if (split.sceneGo == null) return;
        split.sceneGo.SetActive(true);
        if (!loadedScenes.Contains(split)) loadedScenes.Add(split);
    }

    protected override void AfterCellCheck()
    {
        if (curCheckTime >= unLoadCheckTime)
        {
            curCheckTime = 0f;
            clearSceneByNum();
        }
    }

    protected override void AfterEveryCheck() => curCheckTime += positionCheckTime;

    protected override void ReleaseTiles(List<SceneSplit> tiles)
    {
        foreach (SceneSplit s in tiles)
        {
            loadedScenes.Remove(s);
            if (s.sceneGo != null) s.sceneGo.SetActive(false);
        }
    }

    protected override void ReportedOutOfUse(SceneSplit split) => split.sceneGo.SetActive(false);

    /// <summary>Destroys the oldest inactive tiles beyond <see cref="maxItemValue"/>; they will be loaded afresh.</summary>
    public void clearSceneByNum()
    {
        if (scenesArray is null) return;
        sortSceneSplit.Clear();
        foreach (SceneSplit s in scenesArray.Values)
            if (s.sceneGo != null && !s.sceneGo.activeSelf) sortSceneSplit.Add(s);
        if (sortSceneSplit.Count > maxItemValue)
        {
            sortSceneSplit.Sort((a, b) => b.UseTime.CompareTo(a.UseTime));
            for (int i = Math.Max(0, maxItemValue); i < sortSceneSplit.Count; i++)
            {
                SceneSplit s = sortSceneSplit[i];
                Destroy(s.sceneGo);
                s.sceneGo = null;
                s.loaded = false;
            }
        }
        sortSceneSplit.Clear();
    }

    public override void UnloadAllScenes()
    {
        if (scenesArray is null) return;
        foreach (SceneSplit s in scenesArray.Values)
            if (s.sceneGo != null) s.sceneGo.SetActive(false);
        loadedScenes.Clear();
        clearSceneByNum();
    }

    /// <summary>"Map/{map}/Prefabs/{tile}", the map being the tile name up to its first '@'.</summary>
    public static string TilePath(string sceneName)
    {
        int at = sceneName.IndexOf('@');
        string map = at >= 0 ? sceneName[..at] : sceneName;
        return $"Map/{map}/Prefabs/{sceneName}";
    }

    protected override void RequestTile(SceneSplit split)
    {
        string path = TilePath(split.sceneName);
        if (AppConst.LuaBundleMode)
        {
            ResourceManager res = LuaHelper.GetResManager();
            Util.ParseBundleAssetURI(path, out string bundle, out string asset, Util.BundleMark);
            bool queued = res != null && res.LoadAsset<GameObject>(bundle, new[] { asset }, (b, objects) =>
            {
                if (this == null) return;
                if (objects is { Length: > 0 } && objects[0] is GameObject template && template != null) Place(split, template, path);
                else TileFailed(split, $"{path} did not load");
            });
            if (!queued) TileFailed(split, res == null ? "there is no ResourceManager" : $"{path} was refused");
            return;
        }
        GameObject found = Util.LoadAsset<GameObject>(path, "", "BundleResources");
        if (found == null) { TileFailed(split, $"{path} not found"); return; }
        Place(split, found, path);
        // the template serves this one copy; the next load reads it afresh, so visited tiles do not pile up
        Engine.Resources.UnloadAsset(found);
    }

    private void Place(SceneSplit split, GameObject template, string path)
    {
        GameObject tile = Instantiate(template, transform);
        // a tile that cannot report would hold the loader for good
        SceneSplitManager reporter = tile.GetComponentInChildren<SceneSplitManager>(true);
        if (reporter == null || !reporter.isPrefabsResource || reporter.layerIndex != layerIndex)
        {
            Destroy(tile);
            TileFailed(split, $"{path} has no SceneSplitManager that reports to template streamers of layer {layerIndex}");
        }
    }
}
