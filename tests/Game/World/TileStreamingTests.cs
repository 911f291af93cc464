/*
 * Checks the template streamer by running it in small worlds on disk. The usual path writes tile
 * files through StreamWorld, makes a streamer over a list of cells, moves the player, runs host
 * frames until the streamer is idle, and then reads its records and the objects in the world.
 * Names, keys and wrapping are also tested by direct calls. Streamer fields are set before the
 * first frames run, because set-up and the first check of the load cube happen in those frames.
 * Each StreamWorld changes global engine state such as the data path, so it is disposed at the end
 * of its test.
 */
using System.Numerics;
using Tidewright.Engine;
using static Tidewright.Game.Tests.StreamWorld;

namespace Tidewright.Game.Tests;

/// <summary>The template streamer: names, the grid, wrapping, the load cube and unload range, the cache and the loader.</summary>
public class TileStreamingTests
{
    /// <summary>
    /// The pattern names the new component inside the expression, so the prefix can be assigned as
    /// a side effect of the comparison. A null prefix would make the result null. The object goes
    /// into the current engine world, so the caller makes its StreamWorld first.
    /// </summary>
    private static SceneCollection Collection(string prefix = "Scene") => new GameObject("c").AddComponent<SceneCollection>() is var c && (c.prefixScene = prefix) != null ? c : null;

    [Fact]
    public void TileNamesAreReadIntoCellsAndBadOnesRefused()
    {
        using var w = new StreamWorld();
        SceneCollection c = Collection();
        // A row with ok false only has to be refused; its zeros are never compared. The pieces may
        // come in another order or be missing: "Map@Scene_z9_x8" reads as (8, 0, 9), with 0 for
        // the y it does not name. An extension is optional too.
        var cases = new (string name, bool template, bool ok, int x, int y, int z)[]
        {
            ("World@Scene_x-2_y0_z3.prefab", true, true, -2, 0, 3),
            ("World@Scene_x3_y0_z-2", true, true, 3, 0, -2),
            ("World_Scene_x7_y1_z-12.scene", false, true, 7, 1, -12),
            // the scene streamer does not split at '@': "World@Scene" stays one piece, the x piece still reads
            ("World@Scene_x4_y0_z5.scene", false, true, 4, 0, 5),
            ("Map@Scene_z9_x8.prefab", true, true, 8, 0, 9),
            // a map name whose first piece starts with an axis letter is taken for an index piece
            ("zone@Scene_x1_y0_z2.prefab", true, false, 0, 0, 0),
            ("World@Scene_xA_y0_z2.prefab", true, false, 0, 0, 0),
            ("World@Scene_x_y0_z2.prefab", true, false, 0, 0, 0),
            (new string('a', 300) + "_x1", true, false, 0, 0, 0),
        };
        foreach (var (name, template, ok, x, y, z) in cases)
        {
            // The coordinates are declared ahead because either branch may be the one that fills
            // them.
            int px, py, pz;
            bool read = template ? StreamerForPrefabs.SceneNameToPos(c, name, out px, out py, out pz) : Streamer.SceneNameToPos(c, name, out px, out py, out pz);
            Assert.True(ok == read, name);
            if (ok) Assert.Equal((x, y, z), (px, py, pz));
        }
    }

    /// <summary>
    /// Duplicates are found by cell and not by text: the two names differ in their map part, yet
    /// both read as (0, 0, 0). The list is replaced before the first frame, so set-up sees only the
    /// clashing pair. No template files are needed, since set-up stops before anything is loaded.
    /// </summary>
    [Fact]
    public void TwoNamesOfOneCellStopTheSetUp()
    {
        using var w = new StreamWorld();
        StreamerForPrefabs s = w.Templates(new[] { (0, 0) });
        s.sceneCollection.names = new[] { TemplateName(0, 0) + ".prefab", "Other@Scene_x0_y0_z0.prefab" };
        w.Frames(30);
        Assert.True(w.Scope.Logged(LogKind.Error, "both name the cell (0, 0, 0)"));
        Assert.False(s.initialized);
        Assert.Empty(s.loadedScenes);

        // A streamer without a collection has to report that through the log, and the frames have
        // to run on past it.
        var none = new GameObject("none").AddComponent<StreamerForPrefabs>();
        w.Frames(2);
        Assert.True(w.Scope.Logged(LogKind.Error, "No scene collection in StreamerForPrefabs"));
    }

    /// <summary>
    /// Arrays used as dictionary keys would otherwise compare by reference, and a lookup with a
    /// freshly made array, as in Record, would find nothing.
    /// </summary>
    [Fact]
    public void KeysCompareByValueWithTheHashOfTheFormat()
    {
        var cmp = new IntArrayComparer();
        Assert.True(cmp.Equals(new[] { 1, -2, 3 }, new[] { 1, -2, 3 }));
        // Length counts: a trailing zero makes a different key.
        Assert.False(cmp.Equals(new[] { 1, 2 }, new[] { 1, 2, 0 }));
        Assert.False(cmp.Equals(new[] { 1, 2, 3 }, null));
        // The hash starts at 17 and takes hash * 23 + element for each index: 392, then 9014, then
        // 207325.
        Assert.Equal(((17 * 23 + 1) * 23 - 2) * 23 + 3, cmp.GetHashCode(new[] { 1, -2, 3 }));
        // wraps in 32 bits rather than failing
        Assert.Equal(unchecked(17 * 23 + int.MaxValue), cmp.GetHashCode(new[] { int.MaxValue }));
    }

    [Fact]
    public void WrappingServesVirtualCellsFromTheStoredTilesAndRefusesAnEmptyRange()
    {
        using var w = new StreamWorld();
        // Limits of -5..5 give a range of 11 stored cells. The stored index is the asked index
        // less the offset, and the offset is a multiple of 11: 17 becomes -5 with 22, and -17
        // becomes 5 with -22.
        StreamerForPrefabs s = w.Templates(new[] { (0, 0) }, lo: -5, hi: 5);
        s.looping = true;
        // Set-up has to run before Wrap is called directly.
        w.Frames(2);
        var cases = new (int i, int stored, int offset)[] { (6, -5, 11), (-6, 5, -11), (5, 5, 0), (-5, -5, 0), (16, 5, 11), (17, -5, 22), (-17, 5, -22), (0, 0, 0) };
        foreach (var (i, stored, offset) in cases)
        {
            Assert.True(s.Wrap(0, i, out int st, out int off));
            Assert.Equal((stored, offset), (st, off));
        }
        // y is not split: the index is its own
        Assert.True(s.Wrap(1, 7, out int y, out int yo));
        Assert.Equal((7, 0), (y, yo));

        // lowest above zero: the range is highest - lowest + 1
        s.xLimitx = 2;
        // Set by hand because the lower limit was changed after set-up. The stored cells are now
        // 2, 3 and 4, so 8 lies two ranges past 2: stored 2, offset 6.
        s.xRange = 3;
        Assert.True(s.Wrap(0, 8, out int st8, out int off8));
        Assert.Equal((2, 6), (st8, off8));

        // With no cells to wrap onto, Wrap returns false. Two different indices are tried so that
        // the single log entry below proves the error is reported once and not on each call.
        s.xRange = 0;
        Assert.False(s.Wrap(0, 3, out _, out _));
        Assert.False(s.Wrap(0, 4, out _, out _));
        Assert.Single(w.Scope.Logs, l => l.kind == LogKind.Error && l.text.Contains("the tile range on the x axis is 0"));
        // A zero divisor gives 0 where the % operator would throw. A negative index gives a result
        // in 0..4: -9 becomes 1, where % would give -4.
        Assert.Equal(0, TileStreamer.mod(5, 0));
        Assert.Equal((1, 2), (TileStreamer.mod(-9, 5), TileStreamer.mod(7, 5)));
    }

    [Fact]
    public void ALoopingWorldServesTheCellsPastItsEdgeByTheTilesOfTheOtherEndPlacedARangeFurther()
    {
        using var w = new StreamWorld();
        // The second argument of Range is a count: 11 cells from -5 to 5.
        var cells = Enumerable.Range(-5, 11).Select(x => (x, 0)).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs s = w.Templates(cells, lo: -5, hi: 5);
        s.looping = true;
        // Zero on z keeps the load cube to a single row, so the expected cells differ only in x.
        s.loadingRange = new Vector3(3, 0, 0);
        w.MoveTo(5 * Size + 50, 50);
        Assert.True(w.Until(() => s.initialized && Idle(s)));
        // cells 2..8 around cell 5; 6, 7 and 8 are the tiles -5, -4 and -3, 11 tiles along
        Assert.Equal(Enumerable.Range(2, 7).Select(x => (x, 0)), Present(s));
        // Records are looked up by the stored cell, while Present adds the wrap offset. This tile
        // is therefore stored as -5 and listed as 6.
        SceneSplit minusFive = Record(s, -5, 0);
        Assert.Equal((11, 11f * Size), (minusFive.xDeloadLimit, minusFive.posXLimitMove));
        // The template puts the tile at x = -500, and the shift of 1100 brings it to 600.
        Assert.Equal(6f * Size, minusFive.sceneGo.transform.position.X);
    }

    [Fact]
    public void OneCellAlongXQueuesOnlyTheNewFaceAndTheOldFaceGoesTwoSecondsLater()
    {
        using var w = new StreamWorld();
        // every cell but some of the new face have tiles
        var cells = Square(-6, 6).Where(c => !(c.x == 4 && (c.z == -1 || c.z == 2))).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs s = w.Templates(cells);
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => s.initialized && Idle(s)));
        // A range of three cells each way gives 7 by 7 tiles. The two gaps are at x = 4, outside
        // this first cube.
        Assert.Equal(49, Present(s).Count);

        w.MoveTo(150, 50);
        // Nine frames are enough for a position check to notice the new cell, and far too few for
        // the old face to go.
        w.Seconds(0.15f);
        Assert.Equal((1, 0, 0), (s.xPos, s.yPos, s.zPos));
        // queued in the order y then z increasing
        Assert.Equal(new[] { -3, -2, 0, 1, 3 }.Select(z => TemplateName(4, z)), s.loadedScenes.Where(t => t.posX == 4).Select(t => t.sceneName));
        // The new face has seven cells, and the two without tiles are not counted.
        Assert.Equal(5, s.tilesToLoad);
        w.Seconds(1.5f);
        // About 1.65 seconds after the move the old face must still be showing; the next step
        // takes the time to 2.25 seconds, past the unload pass.
        Assert.All(Enumerable.Range(-3, 7), z => Assert.True(Record(s, -3, z).sceneGo.activeSelf));
        w.Seconds(0.6f);
        // four cells away now: deactivated and kept; three away stays
        Assert.All(Enumerable.Range(-3, 7), z =>
        {
            SceneSplit t = Record(s, -3, z);
            Assert.False(t.sceneGo.activeSelf);
            Assert.True(t.loaded);
            Assert.DoesNotContain(t, s.loadedScenes);
        });
        Assert.True(Record(s, -2, 0).sceneGo.activeSelf);
        // 49 less the seven tiles of the old face plus the five of the new one.
        Assert.Equal(47, Present(s).Count);
    }

    [Fact]
    public void RingModeLeavesTheInnerBoxOutAndLetsGoOfTilesThatComeInsideIt()
    {
        using var w = new StreamWorld();
        var cells = Square(-8, 8).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs s = w.Templates(cells);
        s.useLoadingRangeMin = true;
        // A minimum of 1 cuts a box of 3 by 3 cells out of the 7 by 7, leaving 40 tiles.
        s.loadingRangeMin = new Vector3(1, 1, 1);
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => s.initialized && Idle(s)));
        Assert.Equal(49 - 9, Present(s).Count);
        Assert.DoesNotContain((0, 0), Present(s));
        w.MoveTo(250, 50);
        // Longer than the two seconds before an unload pass, so tiles that the move made surplus
        // have gone.
        w.Seconds(2.5f);
        Assert.True(w.Until(() => Idle(s)));
        // cell 2's inner box: cells 1..3; the ring tiles that fell inside it went
        Assert.DoesNotContain(Present(s), c => c.Item1 is >= 1 and <= 3 && c.Item2 is >= -1 and <= 1);
        // Cell (2, 0) was in the ring around cell 0, two cells out. It is now the player's own
        // cell, so it must be put away although it is nearer than before. The same holds for (3,
        // 1), now one cell off on both axes.
        Assert.False(Record(s, 2, 0).sceneGo.activeSelf);
        Assert.DoesNotContain(Record(s, 3, 1), s.loadedScenes);
    }

    [Fact]
    public void AnAxisOfSizeZeroIsAlwaysCellZero()
    {
        using var w = new StreamWorld();
        w.WriteTemplates(new[] { (0, 0) });
        StreamerForPrefabs s = w.Templates(new[] { (0, 0) });
        // The collection's y size is 0, so the height cannot be divided into cells; even -5000
        // must give index 0.
        w.Player.transform.position = new Vector3(20, -5000, 20);
        w.Frames(3);
        Assert.Equal((0, 0, 0), (s.xPos, s.yPos, s.zPos));
    }

    /// <summary>
    /// Goes away, back and away again. The last leg matters because a tile taken from the cache
    /// that did not rejoin loadedScenes would be shown but missed among the tiles in use.
    /// </summary>
    [Fact]
    public void ACachedTileComesBackWithoutALoadRejoinsTheTilesInUseAndCanGoAgain()
    {
        using var w = new StreamWorld();
        var cells = Square(-8, 8).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs s = w.Templates(cells);
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => s.initialized && Idle(s)));
        GameObject west = Record(s, -3, 0).sceneGo;
        w.MoveTo(150, 50);
        w.Seconds(2.5f);
        Assert.True(w.Until(() => Idle(s)));
        Assert.False(west.activeSelf);
        w.MoveTo(50, 50);
        // Checked soon after the return. The same object instance, active again, proves that the
        // tile came from the cache and was not loaded anew.
        w.Seconds(0.2f);
        Assert.Same(west, Record(s, -3, 0).sceneGo);
        Assert.True(west.activeSelf);
        Assert.Contains(Record(s, -3, 0), s.loadedScenes);
        // and it leaves again with the next move away
        w.MoveTo(150, 50);
        w.Seconds(2.5f);
        Assert.False(west.activeSelf);
    }

    [Fact]
    public void TheTrimKeepsTheTwentyNewestInactiveTilesAndDestroysTheOldest()
    {
        using var w = new StreamWorld();
        var cells = Enumerable.Range(0, 30).Select(x => (x, 0)).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs s = w.Templates(cells, lo: 0, hi: 30);
        // one tile at a time: each cell left is cached, stamped when it went
        s.loadingRange = Vector3.Zero;
        s.deloadingRange = Vector3.Zero;
        for (int x = 0; x <= 21; x++)
        {
            w.MoveTo(x * Size + 50, 50);
            // Longer than the two-second unload delay, so each tile goes before the next step and
            // the tiles get distinct ages to be trimmed by.
            w.Seconds(2.2f);
        }
        w.Seconds(3.5f);
        // tiles 0..20 were left, one more than the cache holds: the oldest went, the 20 after it stay
        SceneSplit oldest = Record(s, 0, 0);
        Assert.Null(oldest.sceneGo);
        Assert.False(oldest.loaded);
        // Range(1, 20) is tiles 1 to 20. Tile 21 is still active under the player, so the filter
        // leaves it out.
        Assert.Equal(Enumerable.Range(1, 20), s.scenesArray.Values.Where(t => t.sceneGo != null && !t.sceneGo.activeSelf).Select(t => t.posX).OrderBy(x => x));
        Assert.True(Record(s, 21 - 1, 0).sceneGo != null);
        // and it loads afresh when the player comes back
        w.MoveTo(50, 50);
        w.Seconds(0.5f);
        Assert.True(Record(s, 0, 0).sceneGo != null && Record(s, 0, 0).sceneGo.activeSelf);
    }

    /// <summary>
    /// Measures pacing by watching the queue: a frame after which scenesToLoad is shorter is one
    /// that sent a request. The cap of 500 frames ends the loops if the loader stalls.
    /// </summary>
    [Fact]
    public void TheLoaderRequestsOneTileAFrameWhileABatchFillsAndPausesTwoFramesAfterwards()
    {
        using var w = new StreamWorld();
        var cells = Square(-5, 5).ToList();
        w.WriteTemplates(cells);
        StreamerForPrefabs s = w.Templates(cells);
        w.MoveTo(50, 50);
        // the first frame starts the streamer and its first check queues 49 tiles
        w.Frames(1);
        Assert.Equal(49, s.tilesToLoad);
        var requested = new List<int>();
        int frame = 0;
        while (s.scenesToLoad.Count > 0 && frame < 500)
        {
            int before = s.scenesToLoad.Count;
            w.Frames(1);
            frame++;
            if (s.scenesToLoad.Count < before) requested.Add(frame);
        }
        // each tile reports at the start of the next frame, which requests the next
        Assert.Equal(Enumerable.Range(1, 48), requested);
        Assert.True(w.Until(() => s.tilesLoaded == 49));
        Assert.Equal(1f, s.LoadingProgress);

        // outside a fill: a request, then two frames without one, the third requests again
        w.MoveTo(150, 50);
        // The move queues the seven cells of one new face, and frame numbers start again from
        // zero.
        requested.Clear();
        frame = 0;
        int loadedBefore = s.tilesLoaded;
        while (s.tilesLoaded < loadedBefore + 7 && frame < 500)
        {
            int before = s.scenesToLoad.Count;
            w.Frames(1);
            frame++;
            if (s.scenesToLoad.Count < before) requested.Add(frame);
        }
        // The count is checked first because Assert.All passes on an empty sequence, so the gaps
        // alone would prove nothing if no request had been made.
        Assert.Equal(7, requested.Count);
        Assert.All(requested.Zip(requested.Skip(1)), p => Assert.Equal(3, p.Second - p.First));
    }

    [Fact]
    public void NothingToLoadIsProgressOneAndAFailedOrSilentTileCountsAsDone()
    {
        using var w = new StreamWorld();
        // (0, 0) has no template file, (1, 0) has one that cannot report, the rest are fine
        var cells = Square(-1, 1).ToList();
        // Writes seven of the nine templates. All nine cells stay in the streamer's list, so it
        // asks for the missing and the silent tile as well.
        w.WriteTemplates(cells.Where(c => c != (0, 0) && c != (1, 0)));
        w.WriteTemplates(new[] { (1, 0) }, reporter: false);
        StreamerForPrefabs s = w.Templates(cells);
        w.MoveTo(50, 50);
        // Becoming idle is itself part of the test: a failed tile that stayed counted as in flight
        // would keep this waiting until the time limit.
        Assert.True(w.Until(() => s.initialized && Idle(s)));
        Assert.Equal(9, s.tilesLoaded);
        Assert.Equal(1f, s.LoadingProgress);
        // Nine tiles count as done, but only seven have objects.
        Assert.Equal(7, Present(s).Count);
        Assert.False(Record(s, 0, 0).loaded);
        Assert.DoesNotContain(Record(s, 1, 0), s.loadedScenes);
        Assert.True(w.Scope.Logged(LogKind.Error, "Map/Test/Prefabs/Test@Scene_x0_y0_z0 not found"));
        Assert.True(w.Scope.Logged(LogKind.Error, "has no SceneSplitManager"));
        // no copy of the silent tile is left behind
        Assert.DoesNotContain(World.Current.AllObjects(), o => o.name.StartsWith(TemplateName(1, 0)));

        // a cell with no tiles at all: nothing to load is done
        w.MoveTo(50 + 10 * Size, 50);
        w.Seconds(0.2f);
        // The load cube around cell 10 covers x cells 7 to 13, none of them listed. Progress must
        // be 1 here, where a plain 0 / 0 in floats would give NaN.
        Assert.Equal(0, s.tilesToLoad);
        Assert.Equal(1f, s.LoadingProgress);
    }

    [Fact]
    public void TilesReportOnlyToTemplateStreamersOfTheirLayer()
    {
        using var w = new StreamWorld();
        w.WriteTemplates(new[] { (0, 0) }, layer: 1);
        StreamerForPrefabs s = w.Templates(new[] { (0, 0) });
        s.layerIndex = 1;
        // Both streamers carry the streamer tag and list the same cell, so a zero count on this
        // one shows that the report from the tile of layer 1 did not reach it.
        StreamerForPrefabs other = w.Templates(new[] { (0, 0) }, name: "Other");
        other.StreamerForPrefabsActive = false;
        w.MoveTo(50, 50);
        Assert.True(w.Until(() => s.initialized && Idle(s)));
        Assert.NotNull(Record(s, 0, 0).sceneGo);
        Assert.Equal(0, other.tilesLoaded);
    }
}
