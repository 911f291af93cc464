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
    [Fact]
    public void TheWorldsSetUpStreamsTheBuiltTilesAroundThePlayerWithoutAComplaint()
    {
        using var w = new WorldSail();
        // off Harrowsend, whose island is in the cells around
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
