/*
 * Walks a player through a StreamWorld and checks that WorldMover keeps it near the scene origin
 * by moving the world back. A real position is one on the unshifted map; the scene position is the
 * real one plus currentMove, which is negative after a walk east. World and Around build the major
 * streamer, the template streamer and the mover between them, and Walk places the player by real
 * position. The remaining tests cover PlayerMover, which parks the player while tiles load, and
 * PlayerTeleport and PlayerPositionUI, which convert between real and scene positions.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using static Tidewright.Game.Tests.StreamWorld;

namespace Tidewright.Game.Tests;

/// <summary>The floating origin, the player movers and the position read-out.</summary>
public class WorldMoverTests
{
    // a major scene-tile streamer over no tiles (its grid drives the shifts) and a template streamer over the cells
    private static (WorldMover mover, Streamer major, StreamerForPrefabs tiles) World(StreamWorld w, IEnumerable<(int, int)> cells, int lo = -20, int hi = 20)
    {
        var list = cells.ToList();
        w.WriteTemplates(list);
        // The bounds come from lo and hi, not from the cells: -20 to 20 gives 41 cells a side, so
        // the long walks stay inside the grid though it holds no scene tile.
        Streamer major = w.Scenes(Array.Empty<(int, int)>(), lo, hi);
        StreamerForPrefabs tiles = w.Templates(list, lo, hi);
        var go = new GameObject("WorldMover") { tag = WorldMover.WORLDMOVERTAG };
        WorldMover mover = go.AddComponent<WorldMover>();
        mover.streamerMajor = major;
        tiles.worldMover = mover;
        return (mover, major, tiles);
    }

    // the templates of the cells round (50, 50) loaded, and a marker registered to move with the world
    private static (WorldMover mover, Streamer major, StreamerForPrefabs tiles, GameObject marker) Around(StreamWorld w)
    {
        var (mover, major, tiles) = World(w, Square(-8, 8));
        // One cell each way is 3 x 3 = 9 tiles, the count awaited below. The equal unload range
        // takes tiles out of use as soon as they fall outside it.
        tiles.loadingRange = new Vector3(1, 0, 1);
        tiles.deloadingRange = new Vector3(1, 0, 1);
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => Idle(tiles) && tiles.tilesLoaded == 9));
        var marker = new GameObject("marker");
        marker.AddComponent<ObjectToMove>();
        // Gives the new component a frame to register before a test shifts the world.
        w.Frames(1);
        return (mover, major, tiles, marker);
    }

    /// <summary>
    /// Adds the streamer's present offset to a real position, so callers can name places without
    /// tracking earlier shifts: after a shift of -300, real x 550 is scene x 250.
    /// </summary>
    private static void Walk(StreamWorld w, TileStreamer s, float realX, float realZ)
    {
        w.MoveTo(realX + s.currentMove.X, realZ + s.currentMove.Z);
        w.Seconds(0.15f);
    }

    /// <summary>
    /// Cells are 100 units wide, so real x 250 is cell 2 and 350 is cell 3. The distance is counted
    /// from the cell of the last shift, not from the origin, and separately on each axis.
    /// </summary>
    [Fact]
    public void ThreeCellsFromTheLastShiftTheWorldMovesBackByWholeTilesAndNoCellChanges()
    {
        using var w = new StreamWorld();
        var (mover, major, tiles, marker) = Around(w);

        Walk(w, major, 250, 50);
        Assert.Equal(Vector3.Zero, mover.currentMove);
        Walk(w, major, 350, 50);
        Assert.Equal(new Vector3(-300, 0, 0), mover.currentMove);
        Assert.Equal(new Vector3(-300, 0, 0), major.currentMove);
        Assert.Equal(new Vector3(-300, 0, 0), tiles.currentMove);
        Assert.Equal(new Vector3(50, 0, 50), w.Player.transform.position);
        Assert.Equal(new Vector3(-300, 0, 0), marker.transform.position);
        // Cell numbers stay real: the player stands at scene x 50, yet both streamers say 3. Cell
        // 0 here would be three cells from the last shift and set off another.
        Assert.Equal((3, 3), (major.xPos, tiles.xPos));
        Assert.Equal(3f, mover.xCurrentTile);
        // the next shift comes at cell 6 (or back at 0)
        Walk(w, major, 550, 50);
        Assert.Equal(new Vector3(-300, 0, 0), mover.currentMove);
        Walk(w, major, 650, 50);
        Assert.Equal(new Vector3(-600, 0, 0), mover.currentMove);
        // two axes at once
        Walk(w, major, 950, 350);
        // From cell (6, 0) to (9, 3) is three cells on both axes, so one walk changes both parts
        // of the offset.
        Assert.Equal(new Vector3(-900, 0, -300), mover.currentMove);
        Assert.True(w.Until(() => Idle(tiles)));

        // every template tile, in use or cached, stands at its cell's corner plus the world offset
        foreach (SceneSplit t in tiles.TilesWithObjects())
            Assert.Equal(new Vector3(t.posX * Size, 0, t.posZ * Size) + mover.currentMove, t.sceneGo.transform.position);
        Assert.Contains(tiles.TilesWithObjects(), t => !t.sceneGo.activeSelf);
        // a cached tile that comes back is where it belongs
        Walk(w, major, 50, 50);
        Assert.True(w.Until(() => Idle(tiles)));
        GameObject home = Record(tiles, 0, 0).sceneGo;
        Assert.True(home.activeSelf);
        Assert.Equal(new Vector3(0, 0, 0) + mover.currentMove, home.transform.position);

        // registered later, after shifts: moved by the shift so far as it joins
        var late = new GameObject("late");
        late.transform.position = new Vector3(10, 0, 10);
        // Joining adds the present offset, so the caller gives the real position and must not add
        // the offset itself.
        mover.AddObjectToMove(late.transform);
        Assert.Equal(new Vector3(10, 0, 10) + mover.currentMove, late.transform.position);
        Assert.True(w.Scope.Logged(LogKind.Info, "World mover: the world moved by <-300, 0, 0> at cell (3, 0, 0)"));
    }

    /// <summary>
    /// originShifted tells each step, while originOffset holds the running total. The walk tells
    /// -300, and taking it back tells +300 and leaves the total at zero.
    /// </summary>
    [Fact]
    public void EachShiftIsToldToTheNavigationAndTakingTheShiftsBackReturnsEverythingToItsRealPlace()
    {
        using var w = new StreamWorld();
        var (mover, major, tiles, marker) = Around(w);
        var told = new List<Vector3>();
        NavMesh.originShifted += told.Add;

        Walk(w, major, 350, 50);
        Assert.Equal(new Vector3(-300, 0, 0), mover.currentMove);
        Assert.Equal(mover.currentMove, NavMesh.originOffset);
        Assert.Equal(new[] { new Vector3(-300, 0, 0) }, told);
        Assert.True(w.Until(() => Idle(tiles)));

        mover.ResetOrigin();
        Assert.Equal(Vector3.Zero, mover.currentMove);
        Assert.Equal(Vector3.Zero, NavMesh.originOffset);
        Assert.Equal(new Vector3(300, 0, 0), told[^1]);
        Assert.Equal(new Vector3(350, 0, 50), w.Player.transform.position);
        Assert.Equal(Vector3.Zero, marker.transform.position);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (major.currentMove, tiles.currentMove));
        foreach (SceneSplit t in tiles.TilesWithObjects())
            Assert.Equal(new Vector3(t.posX * Size, 0, t.posZ * Size), t.sceneGo.transform.position);
        // no second taking back, and the next shift counts from the real place
        mover.ResetOrigin();
        // With the offset already zero the second call tells nothing: one entry is the walk's, the
        // other the first reset's.
        Assert.Equal(2, told.Count);
        Walk(w, major, 650, 50);
        Assert.Equal(new Vector3(-600, 0, 0), mover.currentMove);
    }

    [Fact]
    public void AShiftReportedBeforeTheMajorStreamerHasFoundItsPlayerStillMovesThePlayer()
    {
        using var w = new StreamWorld();
        var (mover, major, tiles) = World(w, Square(-1, 1));
        // With no player and the tag removed, the major streamer has nothing to find, so only the
        // template streamer can report where the player is.
        major.spawnedPlayer = true;
        major.player = null;
        w.Player.tag = "Untagged";
        // the template streamer follows the player and reports the cell first
        w.MoveTo(350, 50);
        w.Frames(1);
        Assert.Null(major.player);
        Assert.Equal(new Vector3(-300, 0, 0), mover.currentMove);
        // The offset must not change without the player: left at scene x 350 it would count as
        // real x 650.
        Assert.Equal(new Vector3(50, 0, 50), w.Player.transform.position);
        w.Player.tag = "Player";
        w.Seconds(0.3f);
        Assert.Same(w.Player.transform, major.player);
        Assert.Equal((3, 3), (major.xPos, tiles.xPos));
        // Once it finds the player, the major streamer is at cell 3 too. That is the cell of the
        // last shift, so the world must not move twice.
        Assert.Equal(new Vector3(-300, 0, 0), mover.currentMove);
    }

    [Fact]
    public void ATileThatReportsAfterAShiftIsPlacedWithTheNewOffset()
    {
        using var w = new StreamWorld();
        var (mover, major, tiles) = World(w, Square(-8, 8));
        tiles.loadingRange = new Vector3(1, 0, 1);
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => Idle(tiles) && tiles.tilesLoaded == 9));
        // the move to cell 3 queues the new tiles and shifts the world before any of them reports
        Walk(w, major, 350, 50);
        Assert.Equal(new Vector3(-300, 0, 0), mover.currentMove);
        Assert.True(w.Until(() => Idle(tiles)));
        GameObject east = Record(tiles, 4, 0).sceneGo;
        // Cell 4 came into range only with the walk. Placed without the new offset, its tile would
        // stand at 400, out of line with its shifted neighbours.
        Assert.Equal(new Vector3(400 - 300, 0, 0), east.transform.position);
    }

    [Fact]
    public void TheRealPositionTakesTheOffsetOffAndFoldsIntoALoopingMap()
    {
        using var w = new StreamWorld();
        var (mover, major, _) = World(w, Array.Empty<(int, int)>(), lo: -5, hi: 5);
        w.Frames(1);
        // Cells -5 to 5 are 11 cells of 100 units, so the map spans -500 to 600 on each axis.
        Assert.Equal(new Vector3(1100, 0, 1100), mover.worldSize);
        mover.currentMove = new Vector3(-300, 0, 0);
        w.MoveTo(200, 40);
        w.Frames(1);
        Assert.Equal(new Vector3(500, 0, 40), mover.playerPositionMovedLooped);
        major.looping = true;
        // 620 real: past the east edge at 600, folded to -480
        w.MoveTo(320, -580);
        w.Frames(1);
        Assert.Equal(-480f, mover.playerPositionMovedLooped.X, 3);
        // -580 is past the lower edge at -500, so one map width is added: -580 + 1100 = 520.
        Assert.Equal(520f, mover.playerPositionMovedLooped.Z, 3);
        w.MoveTo(-1000, 0);
        w.Frames(1);
        Assert.Equal(400f, mover.playerPositionMovedLooped.X, 3);
        // The remainder keeps the sign of the dividend: modf(-7, 4) is -3, and adding the divisor
        // gives 1.
        Assert.Equal(1f, WorldMover.modf(-7f, 4f) + 4f);
    }

    /// <summary>
    /// While the real player waits at safePosition, the streamers follow an object named Temporary
    /// left at the destination. When loading is done the player returns there and the streamers get
    /// it back.
    /// </summary>
    [Fact]
    public void ThePlayerMoverParksThePlayerUntilEveryStreamerIsDoneThenBringsItThere()
    {
        using var w = new StreamWorld();
        var cells = Square(-2, 12).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs tiles = w.Templates(cells);
        tiles.spawnedPlayer = true;
        tiles.player = null;
        GameObject player = w.Player;
        player.tag = "Untagged";
        var safe = new GameObject("Safe");
        safe.transform.position = new Vector3(-5000, 0, 0);
        var go = new GameObject("PlayerMover");
        // Kept inactive while the fields are set, so that the component does not start without its
        // streamers and safe position.
        go.SetActive(false);
        PlayerMover pm = go.AddComponent<PlayerMover>();
        pm.streamers = new TileStreamer[] { tiles };
        pm.safePosition = safe.transform;
        int done = 0;
        pm.onDone.AddListener(() => done++);
        go.SetActive(true);
        Assert.True(pm.waitForPlayer);
        w.Frames(5);
        Assert.True(pm.waitForPlayer);

        // the player turns up at its destination
        player.transform.position = new Vector3(1050, 0, 50);
        player.tag = "Player";
        w.Frames(1);
        Assert.False(pm.waitForPlayer);
        Assert.Equal(new Vector3(-5000, 0, 0), player.transform.position);
        Assert.Equal("Temporary", tiles.player.name);
        Assert.True(w.Until(() => tiles.initialized));
        // A streamer is initialized before its tiles are all loaded, so that flag alone must not
        // release the player.
        Assert.True(tiles.LoadingProgress < 1f);
        Assert.Equal(new Vector3(-5000, 0, 0), player.transform.position);
        Assert.True(w.Until(() => pm.playerMoved));
        Assert.Equal(1f, pm.progress);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(1050, 0, 50), player.transform.position);
        Assert.Same(player.transform, tiles.player);
        Assert.Null(GameObject.Find("Temporary"));
        Assert.False(go.activeSelf);
        Assert.NotNull(Record(tiles, 10, 0).sceneGo);
    }

    [Fact]
    public void ATeleportPutsThePlayerAtItsMarkerInShiftedCoordinatesAndTheStreamersLookAtOnce()
    {
        using var w = new StreamWorld();
        var (mover, major, tiles) = World(w, Square(-2, 2));
        w.MoveTo(50, 50);
        w.Frames(2);
        mover.currentMove = new Vector3(-300, 0, 0);
        // The mover and both streamers must hold the same offset, or they would work out different
        // cells for one player.
        major.currentMove = tiles.currentMove = mover.currentMove;
        var marker = new GameObject("Marker");
        marker.transform.position = new Vector3(1250, 0, 50);
        PlayerTeleport tp = marker.AddComponent<PlayerTeleport>();
        tp.streamers = new TileStreamer[] { major, tiles };
        tp.worldMover = mover;
        // without a player it takes the first streamer's, and nothing moves this time
        tp.Teleport(true);
        Assert.Same(w.Player.transform, tp.player);
        Assert.Equal(new Vector3(50, 0, 50), w.Player.transform.position);
        tp.Teleport(true);
        // at the marker's real place (its cell far enough to shift the world at once)
        Assert.Equal(new Vector3(1250, 0, 50), w.Player.transform.position - mover.currentMove);
        // 1250 / 100 gives cell 12. No frame has run since the call, so the streamers looked
        // within Teleport itself.
        Assert.Equal((12, 12), (major.xPos, tiles.xPos));
        Assert.True(tiles.showLoadingScreen);
    }

    [Fact]
    public void ThePositionReadOutShowsBothPositionsOrSaysWhatIsMissing()
    {
        using var w = new StreamWorld();
        var (mover, _, _) = World(w, Array.Empty<(int, int)>());
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<SceneCanvas>();
        var label = new GameObject("Label");
        label.transform.SetParent(canvas.transform);
        label.AddComponent<RectNode>();
        TextLabel text = label.AddComponent<TextLabel>();
        PlayerPositionUI ui = label.AddComponent<PlayerPositionUI>();
        ui.text = text;
        w.Frames(1);
        Assert.Equal("Player position: Player is not connected to Position Gizmo", text.text);
        Assert.True(w.Scope.Logged(LogKind.Error, "Player is not connected to Position Gizmo"));
        ui.player = w.Player.transform;
        w.MoveTo(10, 20);
        w.Frames(1);
        Assert.Equal($"Player position: {new Vector3(10, 0, 20)}\nPlayer real position: Not Connected to World Mover", text.text);
        ui.worldMover = mover;
        mover.currentMove = new Vector3(-300, 0, 0);
        w.Frames(1);
        // 10 - (-300) = 310. The scene position stays at 10 because only the offset was set, with
        // no shift of the objects.
        Assert.Equal($"Player position: {new Vector3(10, 0, 20)}\nPlayer real position: {new Vector3(310, 0, 20)}", text.text);
    }
}
