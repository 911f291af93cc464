using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The floating origin: when the player's cell is more than a set number of tiles from the cell of the last shift,
/// the player (each streamer's tracked object), every streamed tile (in use or cached) and every registered object
/// move back by whole tiles, and the
/// shift so far is kept in <see cref="currentMove"/>, which the streamers take off positions to find cells and add
/// when they place tiles. So coordinates stay small however far the player goes, and no cell changes by a shift.
/// </summary>
public sealed class WorldMover : Behaviour
{
    public const string WORLDMOVERTAG = "WorldMover";

    public float xTileRange = 2f, yTileRange = 2f, zTileRange = 2f;
    public float xCurrentTile, yCurrentTile, zCurrentTile;
    public Streamer streamerMajor;
    public Streamer[] streamerMinors = Array.Empty<Streamer>();
    /// <summary>Template streamers whose tiles and offset follow the shifts too; one that reports to this mover joins when it starts.</summary>
    public List<StreamerForPrefabs> streamersForPrefabs = new();
    public Vector3 currentMove;
    public List<Transform> objectsToMove = new();
    public Vector3 playerPositionMovedLooped;
    public Vector3 worldSize;

    /// <summary>The world mover of the scene (the object tagged "WorldMover"), or null.</summary>
    public static WorldMover Find()
    {
        GameObject go = GameObject.FindWithTag(WORLDMOVERTAG);
        return go != null ? go.GetComponent<WorldMover>() : null;
    }

    protected override void Start()
    {
        if (streamerMajor == null)
        {
            Log.Error($"World mover '{name}' has no major streamer; the world does not shift");
            return;
        }
        streamerMajor.worldMover = this;
        streamerMinors = (streamerMinors ?? Array.Empty<Streamer>()).Where(s => s != null && s != streamerMajor).ToArray();
        SceneCollection c = streamerMajor.sceneCollection;
        if (c != null)
            worldSize = new Vector3(((long)c.xLimitsy + 1 - c.xLimitsx) * (float)c.xSize, ((long)c.yLimitsy + 1 - c.yLimitsx) * (float)c.ySize,
                ((long)c.zLimitsy + 1 - c.zLimitsx) * (float)c.zSize);
    }

    public void AddStreamerForPrefabs(StreamerForPrefabs s)
    {
        if (s != null && !streamersForPrefabs.Contains(s)) streamersForPrefabs.Add(s);
    }

    /// <summary>A streamer's new cell: the world shifts once the cell is beyond the tile ranges from the last shift's cell.</summary>
    public void CheckMoverDistance(float xPosCurrent, float yPosCurrent, float zPosCurrent)
    {
        if (MathF.Abs(xPosCurrent - xCurrentTile) <= xTileRange && MathF.Abs(yPosCurrent - yCurrentTile) <= yTileRange &&
            MathF.Abs(zPosCurrent - zCurrentTile) <= zTileRange) return;
        MoveWorld(xPosCurrent, yPosCurrent, zPosCurrent);
    }

    private void MoveWorld(float x, float y, float z)
    {
        if (streamerMajor == null || streamerMajor.sceneCollection == null) return;
        SceneCollection c = streamerMajor.sceneCollection;
        var delta = new Vector3((x - xCurrentTile) * c.xSize, (y - yCurrentTile) * c.ySize, (z - zCurrentTile) * c.zSize);
        currentMove -= delta;
        // the tracked objects, each once: a streamer that found its player later than another tracks the same one
        var players = new HashSet<Transform>();
        foreach (TileStreamer s in Streamers())
            if (s.player != null && players.Add(s.player)) s.player.position -= delta;
        Shift(streamerMajor, delta);
        foreach (Transform t in objectsToMove)
            if (t != null) t.position -= delta;
        xCurrentTile = x;
        yCurrentTile = y;
        zCurrentTile = z;
        streamerMajor.currentMove = currentMove;
        // what the navigation answers and what follows the origin (routes, the sea's ships) moves with the world
        NavMesh.originOffset = currentMove;
        foreach (Streamer s in streamerMinors)
        {
            if (s == null) continue;
            s.currentMove = currentMove;
            Shift(s, delta);
        }
        foreach (StreamerForPrefabs s in streamersForPrefabs)
        {
            if (s == null) continue;
            s.currentMove = currentMove;
            Shift(s, delta);
        }
        Log.Info($"World mover: the world moved by {Vector3.Zero - delta} at cell ({x}, {y}, {z}); the world offset is now {currentMove}");
    }

    /// <summary>
    /// Takes the shifts back: the tracked objects, the tiles and the registered objects return to real positions and
    /// the offset is zero again, so a world streamed anew later starts from where they really are.
    /// </summary>
    public void ResetOrigin()
    {
        if (currentMove == Vector3.Zero) return;
        Vector3 back = currentMove;
        var players = new HashSet<Transform>();
        foreach (TileStreamer s in Streamers())
        {
            if (s == null) continue;
            if (s.player != null && players.Add(s.player)) s.player.position -= back;
            Shift(s, back);
            s.currentMove = Vector3.Zero;
        }
        foreach (Transform t in objectsToMove)
            if (t != null) t.position -= back;
        currentMove = Vector3.Zero;
        xCurrentTile = yCurrentTile = zCurrentTile = 0f;
        NavMesh.originOffset = Vector3.Zero;
        Log.Info($"World mover: the world moved back by {back}; the world offset is zero again");
    }

    private IEnumerable<TileStreamer> Streamers()
    {
        yield return streamerMajor;
        foreach (Streamer s in streamerMinors ?? Array.Empty<Streamer>()) if (s != null) yield return s;
        foreach (StreamerForPrefabs s in streamersForPrefabs) if (s != null) yield return s;
    }

    // every tile object the streamer has, cached ones too, so none is misplaced when it comes back
    private static void Shift(TileStreamer s, Vector3 delta)
    {
        foreach (SceneSplit split in s.TilesWithObjects()) split.sceneGo.transform.position -= delta;
    }

    protected override void Update()
    {
        if (streamerMajor == null || streamerMajor.player == null) return;
        Vector3 p = streamerMajor.player.position - currentMove;
        SceneCollection c = streamerMajor.sceneCollection;
        if (streamerMajor.looping && c != null)
        {
            if (worldSize.X != 0f) p.X = Fold(p.X, c.xLimitsx * (float)c.xSize, worldSize.X);
            if (worldSize.Y != 0f) p.Y = Fold(p.Y, c.yLimitsx * (float)c.ySize, worldSize.Y);
            if (worldSize.Z != 0f) p.Z = Fold(p.Z, c.zLimitsx * (float)c.zSize, worldSize.Z);
        }
        playerPositionMovedLooped = p;
    }

    private static float Fold(float v, float lo, float w) => modf(modf(v + MathF.Abs(lo), w) + w, w) + lo;

    /// <summary>Registers a transform to be shifted with the world; it is moved by the shift so far as it joins.</summary>
    public void AddObjectToMove(Transform objectToMove)
    {
        if (objectToMove == null) return;
        // gone objects are let go here, so a long voyage of trigger scenes does not grow the list
        objectsToMove.RemoveAll(t => t == null);
        objectToMove.position += currentMove;
        objectsToMove.Add(objectToMove);
    }

    /// <summary>Moves a transform by the shift so far (for objects placed in unshifted coordinates).</summary>
    public void MoveObject(Transform objectTransform)
    {
        if (objectTransform != null) objectTransform.position += currentMove;
    }

    /// <summary>The remainder of x / m with the sign of x.</summary>
    public static float modf(float x, float m) => x % m;
}
