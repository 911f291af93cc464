/*
 * Drives the scene-tile streamer through StreamWorld: a test writes tile scenes, moves the player,
 * runs frames until the streamer is idle and then counts tiles, scenes and terrains. Waiting is
 * needed because loading and unloading are spread over frames, so a check made straight after a
 * move would see the old state. The last test leaves the tiles aside and follows the pace of asset
 * releases with two mesh files and measured seconds.
 */
using System.Numerics;
using Tidewright.Engine;
using static Tidewright.Game.Tests.StreamWorld;

namespace Tidewright.Game.Tests;

/// <summary>The scene-tile streamer: scenes loaded and unloaded, terrains linked, assets released at a measured pace.</summary>
public class SceneTileStreamingTests
{
    // scene tiles on cells -4..4, streamed a cell around the player
    private static Streamer NineAround(StreamWorld w)
    {
        // The tests move between cells 0 and 1 with a range of 1, so they reach cells -1 to 2 and
        // stay well inside the tiles written here.
        var cells = Square(-4, 4).ToList();
        w.WriteScenes(cells);
        Streamer s = w.Scenes(cells);
        // One cell each way in x and z makes a 3x3 block. With the unload range equal to it, a
        // column goes as soon as it leaves the block.
        s.loadingRange = new Vector3(1, 0, 1);
        s.deloadingRange = new Vector3(1, 0, 1);
        return s;
    }

    [Fact]
    public void TilesComeAsScenesAndGoWithTheirSceneAndTerrainAndTheTerrainsAreLinked()
    {
        using var w = new StreamWorld();
        Streamer s = NineAround(w);
        TerrainNeighbours links = s.gameObject.AddComponent<TerrainNeighbours>();
        s.terrainNeighbours = links;
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => s.initialized && Idle(s) && s.tilesLoaded == 9));
        // Nine tile scenes and the start scene.
        Assert.Equal(10, SceneManager.sceneCount);
        Terrain centre = Record(s, 0, 0).sceneGo.GetComponentInChildren<Terrain>();
        Terrain east = Record(s, 1, 0).sceneGo.GetComponentInChildren<Terrain>();
        Assert.Same(east, centre.rightNeighbor);
        Assert.Same(centre, east.leftNeighbor);
        Assert.Same(Record(s, 0, 1).sceneGo.GetComponentInChildren<Terrain>(), centre.topNeighbor);
        // The tile east of cell 1 would be cell 2, which lies outside the block around cell 0.
        Assert.Null(east.rightNeighbor);
        // Cells are 100 units wide, so (50, 50) is in cell 0 and (150, 50) in cell 1.
        Assert.Equal(new Vector3(100, 0, 0), Record(s, 1, 0).sceneGo.transform.position);

        GameObject west = Record(s, -1, 0).sceneGo;
        // Kept apart from the object, which is destroyed with its tile, so the scene itself can be
        // asked afterwards whether it is still valid.
        Scene westScene = west.scene;
        w.MoveTo(150, 50);
        // tilesLoaded counts loads and does not fall with unloads: 9 and the 3 new tiles of column
        // 2 make 12, while the scene count stays at 10.
        Assert.True(w.Until(() => Idle(s) && s.tilesLoaded == 12));
        // the west column's scenes went, terrain and all, and their records are free again
        Assert.False(west);
        Assert.False(westScene.IsValid());
        Assert.False(Record(s, -1, 0).loaded);
        Assert.Null(Record(s, -1, 0).sceneGo);
        Assert.Equal(10, SceneManager.sceneCount);
        Assert.Equal(9, Terrain.activeTerrains.Length);
        // The links must follow the unload, or centre would still point at a destroyed terrain.
        Assert.Null(centre.leftNeighbor);
        Assert.Same(Record(s, 2, 0).sceneGo.GetComponentInChildren<Terrain>(), east.rightNeighbor);

        // switched off: everything goes
        s.streamerActive = false;
        Assert.True(w.Until(() => s.loadedScenes.Count == 0));
        // The start scene is left.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Empty(Terrain.activeTerrains);
    }

    [Fact]
    public void AMissingOrSilentSceneCountsAsDoneAndLeavesNoSceneBehind()
    {
        using var w = new StreamWorld();
        var cells = Square(-1, 1).ToList();
        // Of nine cells, (0, 0) gets no scene file and (1, 1) gets a scene without the reporting
        // component; the other seven are whole.
        w.WriteScenes(cells.Where(c => c != (0, 0) && c != (1, 1)));
        w.WriteScenes(new[] { (1, 1) }, reporter: false);
        Streamer s = w.Scenes(cells);
        w.MoveTo(50, 50);
        // The two failures count as done. If they did not, the count would stop at 7 and the
        // loading progress would never reach 1.
        Assert.True(w.Until(() => s.initialized && Idle(s) && s.tilesLoaded == 9));
        Assert.Equal(1f, s.LoadingProgress);
        // The scene of (1, 1) did load, so it has to be unloaded again for the count to come out
        // at 8.
        Assert.Equal(1 + 7, SceneManager.sceneCount);
        Assert.False(Record(s, 0, 0).loaded);
        Assert.False(Record(s, 1, 1).loaded);
        Assert.True(w.Scope.Logged(LogKind.Error, "couldn't be loaded"));
        Assert.True(w.Scope.Logged(LogKind.Error, "its scene has no SceneSplitManager"));
    }

    [Fact]
    public void AnUnloadThatFailsIsLoggedAndTheTileIsStillLetGo()
    {
        using var w = new StreamWorld();
        Streamer s = NineAround(w);
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => Idle(s) && s.tilesLoaded == 9));
        // the west tile stands for an object of the start scene, which cannot be unloaded
        SceneSplit west = Record(s, -1, 0);
        // Made in the start scene, so the unload that follows from the record's object is refused.
        var stand = new GameObject("Stand-in");
        west.sceneGo = stand;
        w.MoveTo(150, 50);
        Assert.True(w.Until(() => Idle(s) && s.tilesLoaded == 12));
        Assert.True(w.Scope.Logged(LogKind.Error, "The start scene cannot be unloaded"));
        Assert.True(stand);
        // The record is cleared in spite of the failed unload, which leaves the cell free to load
        // again.
        Assert.False(west.loaded);
        Assert.Null(west.sceneGo);
    }

    [Fact]
    public void TwoReleasesAskedWithinTwentySecondsMakeOneAtOnceAndOneMoreWhenTheWaitEnds()
    {
        using var w = new StreamWorld();
        w.Write("Meshes/A.mesh", MeshFile.Write(new Mesh()));
        w.Write("Meshes/B.mesh", MeshFile.Write(new Mesh()));
        Streamer s = w.Scenes(Array.Empty<(int, int)>());
        w.Frames(1);
        Mesh a = Engine.Resources.Load<Mesh>("Meshes/A");
        Streamer.UnloadAssets(s);
        // The local variable does not keep the mesh: the release takes it and the handle then
        // tests false.
        Assert.False(a);
        Mesh b = Engine.Resources.Load<Mesh>("Meshes/B");
        // the streamer that asked goes; the wait goes on without it
        Streamer.UnloadAssets(s);
        EngineObject.Destroy(s.gameObject);
        // The second request within the same wait, and one with no streamer behind it. Both are
        // merged into the single release at the end of the wait.
        Streamer.UnloadAssets(null);
        // 19.5 seconds stay short of the 20-second wait, and the one second after that passes it.
        w.Seconds(19.5f);
        Assert.True(b);
        w.Seconds(1f);
        Assert.False(b);
        // The delayed release starts a wait of its own, so the throttle is still closed.
        Assert.False(Streamer.canUnload);
        // nothing asked during the second wait: the throttle opens when it ends
        w.Seconds(20.5f);
        Assert.True(Streamer.canUnload);
        Mesh c = Engine.Resources.Load<Mesh>("Meshes/A");
        Streamer.UnloadAssets(null);
        Assert.False(c);
    }
}
