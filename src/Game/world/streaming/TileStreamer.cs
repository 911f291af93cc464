using System.Collections;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// What the two tile streamers share: the grid cell of a tracked object, checked every <see cref="positionCheckTime"/>
/// seconds; on a new cell, the tiles of a cube of cells around it queued (a load pass) and, <see cref="destroyTileDelay"/>
/// seconds later, the tiles beyond <see cref="deloadingRange"/> let go (an unload pass); a loader that requests the
/// queued tiles a few at a time with a pause of frames between; tile names parsed into cells; a looping world's
/// wrapped indices; and the world offset <see cref="currentMove"/> of a world mover. <see cref="StreamerForPrefabs"/>
/// streams object templates and keeps a cache of inactive tiles; <see cref="Streamer"/> streams scenes and unloads them.
/// </summary>
public abstract class TileStreamer : Behaviour
{
    public SceneCollection sceneCollection;
    /// <summary>Half size of the load cube in cells per axis (truncated).</summary>
    public Vector3 loadingRange = new(3f, 3f, 3f);
    /// <summary>Ring mode: the cells within <see cref="loadingRangeMin"/> are not loaded.</summary>
    public bool useLoadingRangeMin;
    public Vector3 loadingRangeMin = new(2f, 2f, 2f);
    /// <summary>Unloading distance in cells per axis (truncated).</summary>
    public Vector3 deloadingRange = new(3f, 3f, 3f);
    public float positionCheckTime = 0.1f;
    public float destroyTileDelay = 2f;
    public int maxParallelSceneLoading = 1;
    /// <summary>Frames without a request between loads (not while a batch counted from reset counters fills).</summary>
    public int sceneLoadWaitFrames = 2;
    public bool looping;
    public Transform player;
    /// <summary>The player object is made later and looked up by <see cref="playerTag"/>.</summary>
    public bool spawnedPlayer;
    public string playerTag = "Player";
    public bool showLoadingScreen = true;
    public WorldMover worldMover;

    // ---- run-time state ----
    public bool initialized;
    public int tilesToLoad = int.MaxValue;
    public int tilesLoaded;
    /// <summary>The world offset of a world mover, added to tiles as they are placed.</summary>
    public Vector3 currentMove;
    public int xPos = int.MinValue, yPos = int.MinValue, zPos = int.MinValue;
    public Dictionary<int[], SceneSplit> scenesArray;
    /// <summary>The tiles in use: queued, in flight or present.</summary>
    public List<SceneSplit> loadedScenes;
    public int currentlySceneLoading;
    public List<SceneSplit> scenesToLoad;
    public int sceneLoadFrameNext;
    public bool sceneLoadFramesNextWaited;
    public int xLimitx, xLimity, xRange, yLimitx, yLimity, yRange, zLimitx, zLimity, zRange;

    /// <summary>Longest tile name read; a longer one is refused.</summary>
    public const int MaxNameLength = 256;

    private Routine _checker;
    private bool _checking;
    private readonly bool[] _rangeRefused = new bool[3];

    /// <summary>Whether streaming is switched on (each streamer names its own switch).</summary>
    public abstract bool StreamingActive { get; set; }

    /// <summary>The loading screen following this streamer (each streamer names its own field).</summary>
    public abstract UILoadingStreamer LoadingScreen { get; set; }

    /// <summary>The extension tile names carry in the collection.</summary>
    protected abstract string Extension { get; }

    /// <summary>Whether '@' in a tile name counts as a separator.</summary>
    protected abstract bool SplitsAtMark { get; }

    protected abstract string NoCollectionMessage { get; }

    public float LoadingProgress => tilesToLoad <= 0 ? 1f : (float)tilesLoaded / tilesToLoad;

    /// <summary>The mean progress of streamers (0 with none), and whether each has made its first load pass.</summary>
    public static float MeanProgress(TileStreamer[] streamers, out bool allInitialized)
    {
        allInitialized = streamers is { Length: > 0 };
        if (!allInitialized) return 0f;
        float sum = 0f;
        foreach (TileStreamer s in streamers)
        {
            if (s == null) { allInitialized = false; continue; }
            sum += s.LoadingProgress;
            allInitialized &= s.initialized;
        }
        return sum / streamers.Length;
    }

    /// <summary>A taken tile met again by a load pass.</summary>
    protected abstract void Revisit(SceneSplit split);

    /// <summary>Starts loading one queued tile; it counts as in flight until it reports or fails.</summary>
    protected abstract void RequestTile(SceneSplit split);

    /// <summary>Lets go of tiles that the unload pass took off the list of tiles in use.</summary>
    protected abstract void ReleaseTiles(List<SceneSplit> tiles);

    /// <summary>A tile reported whose record is no longer in use (everything was unloaded meanwhile).</summary>
    protected abstract void ReportedOutOfUse(SceneSplit split);

    protected virtual void Stamp(SceneSplit split) { }
    protected virtual void AfterCellCheck() { }
    protected virtual void AfterEveryCheck() { }
    protected virtual void AfterReport() { }

    public abstract void UnloadAllScenes();

    protected override void Awake()
    {
        // a copy of a streamer starts afresh: the table's comparer is not copied with the table
        scenesArray = new Dictionary<int[], SceneSplit>(new IntArrayComparer());
        loadedScenes = new List<SceneSplit>();
        scenesToLoad = new List<SceneSplit>();
        xPos = yPos = zPos = int.MinValue;
        if (spawnedPlayer) player = null;
    }

    protected override void Start()
    {
        if (sceneCollection == null)
        {
            Log.Error(NoCollectionMessage);
            return;
        }
        if (!PrepareScenesArray()) return;
        _checking = true;
        _checker = StartRoutine(PositionChecker());
    }

    // the checker runs for the life of the component: after its object was switched off and on it runs again
    protected override void OnEnable()
    {
        if (_checking && (_checker is null || _checker.IsDone)) _checker = StartRoutine(PositionChecker());
    }

    // ---- tile names and the table ----

    /// <summary>
    /// Reads a tile name into its cell: pieces between '_' (and '@' where the streamer splits there), after the
    /// collection's prefix and the extension are taken out; a piece that begins with x, y or z is that index, every
    /// such letter removed. False (logged) for a piece that is not a number or a name too long.
    /// </summary>
    protected static bool ParseName(SceneCollection collection, string name, string extension, bool splitAtMark,
        out int posX, out int posY, out int posZ)
    {
        posX = posY = posZ = 0;
        if (name is null || name.Length > MaxNameLength)
        {
            Log.Error($"Tile name refused: {(name is null ? "no name" : $"{name.Length} characters, more than {MaxNameLength}")}");
            return false;
        }
        string s = splitAtMark ? name.Replace('@', '_') : name;
        if (!string.IsNullOrEmpty(collection?.prefixScene)) s = s.Replace(collection.prefixScene, "");
        s = s.Replace(extension, "");
        foreach (string piece in s.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            char axis = piece[0];
            if (axis != 'x' && axis != 'y' && axis != 'z') continue;
            string digits = piece.Replace(axis.ToString(), "");
            if (!int.TryParse(digits, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int v))
            {
                Log.Error($"Tile name {name}: the index piece '{piece}' is not a number");
                return false;
            }
            if (axis == 'x') posX = v;
            else if (axis == 'y') posY = v;
            else posZ = v;
        }
        return true;
    }

    protected bool ParseOwn(string name, out int x, out int y, out int z) =>
        ParseName(sceneCollection, name, Extension, SplitsAtMark, out x, out y, out z);

    /// <summary>The tile table from the collection's names, and the limits; false (logged) when the names clash or cannot be read.</summary>
    protected bool PrepareScenesArray()
    {
        scenesArray.Clear();
        foreach (string entry in sceneCollection.names ?? Array.Empty<string>())
        {
            if (!ParseOwn(entry, out int x, out int y, out int z)) return false;
            var key = new[] { x, y, z };
            string sceneName = entry.Replace(Extension, "");
            if (scenesArray.TryGetValue(key, out SceneSplit other))
            {
                Log.Error($"Tiles {other.sceneName} and {sceneName} both name the cell ({x}, {y}, {z}); streaming does not start");
                return false;
            }
            scenesArray[key] = new SceneSplit { posX = x, posY = y, posZ = z, sceneName = sceneName };
        }
        SceneCollection c = sceneCollection;
        (xLimitx, xLimity, xRange) = (c.xLimitsx, c.xLimitsy, Range(c.xLimitsx, c.xLimitsy));
        (yLimitx, yLimity, yRange) = (c.yLimitsx, c.yLimitsy, Range(c.yLimitsx, c.yLimitsy));
        (zLimitx, zLimity, zRange) = (c.zLimitsx, c.zLimitsy, Range(c.zLimitsx, c.zLimitsy));
        return true;
    }

    // tiles from the lowest index to the highest, or 0 or less when the limits say nothing sensible
    private static int Range(int lowest, int highest) => (int)Math.Clamp((long)highest - lowest + 1, int.MinValue, int.MaxValue);

    /// <summary>((x mod m) + m) mod m: 0 .. m - 1 for a positive m; 0 (logged) for m of 0 or less.</summary>
    public static int mod(int x, int m)
    {
        if (m <= 0)
        {
            Log.Error($"mod({x}, {m}): the modulus must be positive");
            return 0;
        }
        return (x % m + m) % m;
    }

    // ---- the position checker ----

    private IEnumerator PositionChecker()
    {
        while (true)
        {
            if (spawnedPlayer && player == null && !string.IsNullOrEmpty(playerTag))
            {
                GameObject found = GameObject.FindWithTag(playerTag);
                if (found != null) player = found.transform;
            }
            if (StreamingActive && player != null)
            {
                CheckPositionTiles();
                AfterCellCheck();
            }
            else if (loadedScenes.Count > 0)
            {
                UnloadAllScenes();
                xPos = yPos = zPos = int.MinValue;
            }
            AfterEveryCheck();
            yield return new WaitForSeconds(positionCheckTime);
        }
    }

    private static int Cell(float v, int size)
    {
        if (size == 0) return 0;
        float c = MathF.Floor(v / size);
        if (!float.IsFinite(c)) return 0;
        return (int)Math.Clamp(c, int.MinValue + 1f, int.MaxValue - 128f);
    }

    /// <summary>The player's cell now; on a new cell a load pass at once and an unload pass later, and the world mover told.</summary>
    public void CheckPositionTiles()
    {
        if (player == null || sceneCollection == null || scenesArray is null) return;
        Vector3 p = player.position - currentMove;
        int x = Cell(p.X, sceneCollection.xSize), y = Cell(p.Y, sceneCollection.ySize), z = Cell(p.Z, sceneCollection.zSize);
        if (x == xPos && y == yPos && z == zPos) return;
        xPos = x;
        yPos = y;
        zPos = z;
        SceneLoading();
        Invoke(nameof(SceneUnloading), destroyTileDelay);
        if (worldMover != null) worldMover.CheckMoverDistance(x, y, z);
    }

    // ---- wrapping ----

    private bool Split(int axis) => axis == 0 ? sceneCollection.xSplitIs : axis == 1 ? sceneCollection.ySplitIs : sceneCollection.zSplitIs;

    /// <summary>
    /// The stored index serving virtual index <paramref name="i"/> on an axis, with the copy's offset in tiles:
    /// lowest + mod(i - lowest, highest - lowest + 1) on a split axis of a looping world, else i itself. False
    /// (logged once) when that axis's range is 0 or less.
    /// </summary>
    public bool Wrap(int axis, int i, out int stored, out int offsetTiles)
    {
        stored = i;
        offsetTiles = 0;
        if (!looping || !Split(axis)) return true;
        int lowest = axis == 0 ? xLimitx : axis == 1 ? yLimitx : zLimitx;
        int range = axis == 0 ? xRange : axis == 1 ? yRange : zRange;
        if (range <= 0)
        {
            if (!_rangeRefused[axis])
            {
                _rangeRefused[axis] = true;
                Log.Error($"Looping streamer '{name}': the tile range on the {"xyz"[axis]} axis is {range}; its cells are not loaded");
            }
            return false;
        }
        long m = ((long)i - lowest) % range;
        if (m < 0) m += range;
        stored = (int)(lowest + m);
        offsetTiles = (int)((long)i - stored);
        return true;
    }

    // ---- the load pass ----

    public void SceneLoading()
    {
        if (showLoadingScreen && LoadingScreen != null)
        {
            showLoadingScreen = false;
            if (tilesLoaded >= tilesToLoad)
            {
                tilesToLoad = int.MaxValue;
                tilesLoaded = 0;
            }
        }
        int counted = 0;
        if (!useLoadingRangeMin) Visit(xPos, yPos, zPos, true, ref counted);
        int rx = (int)loadingRange.X, ry = (int)loadingRange.Y, rz = (int)loadingRange.Z;
        for (long x = (long)xPos - rx; x <= (long)xPos + rx; x++)
            for (long y = (long)yPos - ry; y <= (long)yPos + ry; y++)
                for (long z = (long)zPos - rz; z <= (long)zPos + rz; z++)
                {
                    if (useLoadingRangeMin && InsideMin(x - xPos, y - yPos, z - zPos)) continue;
                    Visit((int)x, (int)y, (int)z, false, ref counted);
                }
        tilesToLoad = counted;
        initialized = true;
    }

    private bool InsideMin(long dx, long dy, long dz) =>
        -loadingRangeMin.X <= dx && dx <= loadingRangeMin.X && -loadingRangeMin.Y <= dy && dy <= loadingRangeMin.Y &&
        -loadingRangeMin.Z <= dz && dz <= loadingRangeMin.Z;

    private void Visit(int x, int y, int z, bool stamp, ref int counted)
    {
        if (!Wrap(0, x, out int sx, out int ox) || !Wrap(1, y, out int sy, out int oy) || !Wrap(2, z, out int sz, out int oz)) return;
        if (!scenesArray.TryGetValue(new[] { sx, sy, sz }, out SceneSplit split)) return;
        if (!split.loaded)
        {
            split.xDeloadLimit = ox;
            split.yDeloadLimit = oy;
            split.zDeloadLimit = oz;
            split.posXLimitMove = (float)ox * sceneCollection.xSize;
            split.posYLimitMove = (float)oy * sceneCollection.ySize;
            split.posZLimitMove = (float)oz * sceneCollection.zSize;
            split.loaded = true;
            scenesToLoad.Add(split);
            loadedScenes.Add(split);
            counted++;
        }
        else Revisit(split);
        if (stamp) Stamp(split);
    }

    // ---- the unload pass ----

    /// <summary>Takes the tiles in use beyond the unloading range (and, in ring mode, inside the inner box) off the list and lets them go.</summary>
    public void SceneUnloading()
    {
        if (loadedScenes is null) return;
        var remove = new List<SceneSplit>();
        long dx = (long)deloadingRange.X, dy = (long)deloadingRange.Y, dz = (long)deloadingRange.Z;
        foreach (SceneSplit s in loadedScenes)
        {
            long vx = (long)s.posX + s.xDeloadLimit - xPos, vy = (long)s.posY + s.yDeloadLimit - yPos, vz = (long)s.posZ + s.zDeloadLimit - zPos;
            bool listed = false;
            if (Math.Abs(vx) > dx || Math.Abs(vy) > dy || Math.Abs(vz) > dz)
            {
                if (s.sceneGo != null) { remove.Add(s); listed = true; }
                Stamp(s);
            }
            if (useLoadingRangeMin && Math.Abs(vx) <= loadingRangeMin.X && Math.Abs(vy) <= loadingRangeMin.Y && Math.Abs(vz) <= loadingRangeMin.Z)
            {
                if (s.sceneGo != null && !listed) remove.Add(s);
                Stamp(s);
            }
        }
        ReleaseTiles(remove);
    }

    // ---- the loader ----

    protected override void Update() => LoadLevelAsyncManage();

    /// <summary>Requests queued tiles: none while one is in flight; outside a counted fill, after a pause of frames.</summary>
    public void LoadLevelAsyncManage()
    {
        if (scenesToLoad is null || scenesToLoad.Count == 0 || currentlySceneLoading > 0) return;
        if (tilesToLoad <= 0 || (float)tilesLoaded / tilesToLoad >= 1f)
        {
            if (!sceneLoadFramesNextWaited || sceneLoadFrameNext > 0)
            {
                sceneLoadFramesNextWaited = true;
                sceneLoadFrameNext--;
                return;
            }
        }
        sceneLoadFramesNextWaited = false;
        sceneLoadFrameNext = sceneLoadWaitFrames;
        if (currentlySceneLoading >= maxParallelSceneLoading) return;
        while (scenesToLoad.Count > 0 && currentlySceneLoading < maxParallelSceneLoading)
        {
            SceneSplit split = scenesToLoad[0];
            scenesToLoad.RemoveAt(0);
            currentlySceneLoading++;
            RequestTile(split);
        }
    }

    // ---- reports ----

    /// <summary>
    /// A tile's object reported: it takes its place (the world offset and its looping copy's offset added), and
    /// counts as loaded whether or not its name has a record.
    /// </summary>
    public void AddSceneGO(string sceneName, GameObject sceneGO)
    {
        if (ParseOwn(sceneName, out int x, out int y, out int z) && scenesArray is not null &&
            scenesArray.TryGetValue(new[] { x, y, z }, out SceneSplit split) && sceneGO != null)
        {
            split.sceneGo = sceneGO;
            sceneGO.transform.position += currentMove + new Vector3(split.posXLimitMove, split.posYLimitMove, split.posZLimitMove);
            if (!loadedScenes.Contains(split)) ReportedOutOfUse(split);
        }
        Finished();
        AfterReport();
    }

    /// <summary>One tile in flight is done: reported, or failed, which counts the same so the loader goes on.</summary>
    protected void Finished()
    {
        tilesLoaded++;
        currentlySceneLoading = Math.Max(0, currentlySceneLoading - 1);
    }

    /// <summary>A tile that could not be had: off the list of tiles in use and free to be tried again, and counted as done.</summary>
    protected void TileFailed(SceneSplit split, string why)
    {
        Log.Error($"Tile {split.sceneName} of '{name}' was not loaded: {why}");
        split.loaded = false;
        split.sceneGo = null;
        loadedScenes.Remove(split);
        Finished();
    }

    protected SceneSplit RecordOf(string sceneName) =>
        ParseOwn(sceneName, out int x, out int y, out int z) && scenesArray.TryGetValue(new[] { x, y, z }, out SceneSplit s) ? s : null;

    /// <summary>Every record whose tile object is there, in use or cached (for a world shift).</summary>
    public IEnumerable<SceneSplit> TilesWithObjects()
    {
        if (scenesArray is null) yield break;
        foreach (SceneSplit s in scenesArray.Values)
            if (s.sceneGo != null) yield return s;
    }
}
