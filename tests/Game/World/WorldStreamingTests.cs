using System.Diagnostics;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>
/// The sea world's own set-up streaming the built content (content/Map/World, content/scene/World) around a
/// player object that the test moves, as the own ship will sail it.
/// </summary>
public sealed class WorldSail : IDisposable
{
    public TestScope Scope { get; } = new();
    public GameObject Player { get; }
    public StreamerForPrefabs Templates { get; private set; }
    public Streamer Scenes { get; private set; }
    public WorldMover Mover { get; private set; }

    public WorldSail()
    {
        Assert.True(File.Exists(Path.Combine(Application.dataPath, "content", WorldStreaming.SetupPath + ".prefab")),
            "The world is not built: run ./test.sh, or dotnet run --project tools/ContentBuilder");
        Engine.Resources.UnloadAll();
        Player = new GameObject("Ship");
        WorldStreaming.TakePlayer(Player, 12f);
    }

    /// <summary>Starts streaming with the player at a real position.</summary>
    public void Begin(Vector2 at)
    {
        Place(at);
        Assert.True(WorldStreaming.Begin());
        GameObject setup = WorldStreaming.Setup;
        Templates = setup.GetComponentInChildren<StreamerForPrefabs>();
        Scenes = setup.GetComponentInChildren<Streamer>();
        Mover = setup.GetComponentInChildren<WorldMover>();
    }

    /// <summary>Puts the player at a real (unshifted) position.</summary>
    public void Place(Vector2 real)
    {
        Vector3 offset = Mover != null ? Mover.currentMove : Vector3.Zero;
        Player.transform.position = new Vector3(real.X, 0f, real.Y) + offset;
    }

    public Vector2 Real => new(Player.transform.position.X - (Mover?.currentMove.X ?? 0f), Player.transform.position.Z - (Mover?.currentMove.Z ?? 0f));

    public void Frame() => Scope.Host.Frame();

    /// <summary>Frames while real time passes (scene files are read off the main thread) until both streamers are idle.</summary>
    public void Settle(double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        bool Idle() => StreamWorld.Idle(Templates) && StreamWorld.Idle(Scenes) && Templates.initialized && Scenes.initialized;
        while (!Idle() && sw.Elapsed.TotalSeconds < seconds)
        {
            Frame();
            if (sw.ElapsedMilliseconds > 200) Thread.Sleep(1);
        }
        Assert.True(Idle(), "streaming did not settle: " + WorldStreaming.Status());
    }

    public void Dispose()
    {
        WorldStreaming.End();
        Scope.Dispose();
        Engine.Resources.UnloadAll();
    }
}

public class WorldStreamingTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public WorldStreamingTests(Xunit.Abstractions.ITestOutputHelper output) { _out = output; }

    private static Vector2 Along(float units) => SailLoop.Along(units);

    private readonly record struct Census(int templatesInUse, int scenesInUse, int cached, int objects, int scenes, int terrains, int files, long memory);

    // what is there once streaming has settled, the cached template tiles counted apart
    private static Census Take(WorldSail w)
    {
        // the cache is trimmed every three seconds and unused assets are released at most every twenty: let both pass
        for (int i = 0; i < 21 * 60; i++) w.Frame();
        var cachedRoots = w.Templates.TilesWithObjects().Where(t => !t.sceneGo.activeSelf).Select(t => t.sceneGo).ToList();
        int cachedObjects = cachedRoots.Sum(r => r.GetComponentsInChildren<Transform>(true).Length);
        int objects = World.Current.AllObjects().Count() - cachedObjects;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return new Census(w.Templates.loadedScenes.Count, w.Scenes.loadedScenes.Count, cachedRoots.Count, objects, SceneManager.sceneCount,
            Terrain.activeTerrains.Length, Engine.Resources.CachedCount, GC.GetTotalMemory(true));
    }

    [Fact]
    public void AHundredKilometresOfLoopsEndWithTheTilesObjectsAndMemoryOfTheFirstKilometre()
    {
        using var w = new WorldSail();
        w.Begin(Along(0f));
        w.Settle();
        const float step = 50f;
        Census first = default;
        int cellChanges = 0, maxCached = 0;
        var clock = Stopwatch.StartNew();
        for (float d = step; d <= 100_000f + 1f; d += step)
        {
            (int, int) before = (w.Scenes.xPos, w.Scenes.zPos);
            w.Place(Along(d));
            w.Frame();
            w.Frame();
            if ((w.Scenes.xPos, w.Scenes.zPos) != before)
            {
                cellChanges++;
                w.Settle();
            }
            maxCached = Math.Max(maxCached, w.Templates.TilesWithObjects().Count(t => !t.sceneGo.activeSelf));
            if (MathF.Abs(d - 1000f) < 1f)
            {
                w.Settle();
                first = Take(w);
            }
        }
        w.Settle();
        Census last = Take(w);
        _out.WriteLine($"{cellChanges} cell changes in {clock.Elapsed.TotalSeconds:F1} s; first km {first}; after 100 km {last}; {WorldStreaming.Status()}");
        Assert.Equal(Along(1000f), w.Real, new Vector2EqualityWithin(0.5f));
        Assert.Equal((first.templatesInUse, first.scenesInUse, first.objects, first.scenes, first.terrains, first.files),
            (last.templatesInUse, last.scenesInUse, last.objects, last.scenes, last.terrains, last.files));
        // between trims the cache holds what left since the last one, never more than a cube of tiles beyond its 20
        Assert.InRange(maxCached, 21, 20 + 49);
        Assert.InRange(last.cached, first.cached, 20);
        // the cache's few template tiles aside, nothing has piled up: a tile's terrain alone is hundreds of kilobytes
        Assert.True(last.memory - first.memory < 4 << 20, $"memory grew by {(last.memory - first.memory) / 1024} KiB");
        Assert.Empty(w.Scope.Logs.Where(l => l.kind != LogKind.Info));
        Assert.True(cellChanges > 90, $"{cellChanges} cell changes");
    }

    private sealed class Vector2EqualityWithin(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void TheWorldsSetUpStreamsTheBuiltTilesAroundThePlayerWithoutAComplaint()
    {
        using var w = new WorldSail();
        // off 荒角, whose island is in the cells around
        w.Begin(new Vector2(4300, -150));
        w.Settle();
        Assert.Empty(w.Scope.Logs.Where(l => l.kind != LogKind.Info));
        Assert.True((4, -1) == (w.Scenes.xPos, w.Scenes.zPos), WorldStreaming.Status() + string.Join("\n", w.Scope.Logs.Select(l => l.text).Where(t => t.Contains("World"))));
        Assert.Equal(49, w.Templates.loadedScenes.Count);
        Assert.True(w.Scenes.loadedScenes.Count > 3, WorldStreaming.Status());
        // the first cell check shifted the world to the player's cell
        Assert.Equal(new Vector3(-4000, 0, 1000), w.Mover.currentMove);
        Assert.Equal(new Vector2(4300, -150), w.Real);
        Assert.True(w.Scope.Logged(LogKind.Info, "World: the first tiles are in"));
        Assert.NotEmpty(Terrain.activeTerrains);
        Assert.All(Terrain.activeTerrains, t => Assert.NotNull(t.leftNeighbor ?? t.rightNeighbor ?? t.topNeighbor ?? t.bottomNeighbor));
    }
}
