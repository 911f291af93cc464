/*
 * Runs the streamed world in a headless host and prints timings for two cases: a ship sailing a
 * loop, and the world's origin moving back and forth. Each benchmark builds a Sea, whose
 * constructor resets process-wide state, starts the streaming and runs frames until both streamers
 * are idle, so that timing starts from a settled world. Sail then alternates placing the ship and
 * running one frame, while Shift calls the mover directly with no frames between. Disposing the
 * Sea ends the streaming and destroys the current world's root objects, so two of them must not
 * overlap.
 */
using System.Diagnostics;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Game.Tests;

namespace Tidewright.Bench;

/// <summary>
/// The sea world's streaming, headless, over the built content: a long sail (tiles loaded and released per second,
/// the frame time of streaming, memory over the sail) and shifts of the world's origin (time for all moved objects).
/// </summary>
internal static class WorldBench
{
    private static Vector2 Along(float units) => SailLoop.Along(units);

    private sealed class Sea : IDisposable
    {
        /// <summary>
        /// Sail divides its speed by 60 to get the distance per frame, so this frame time and that
        /// divisor have to change together.
        /// </summary>
        public readonly HeadlessHost Host = HeadlessHost.CreateFresh(1f / 60f);
        public readonly GameObject Player;
        public readonly StreamerForPrefabs Templates;
        public readonly Streamer Scenes;
        public readonly WorldMover Mover;
        /// <summary>
        /// The new GUID gives each Sea its own data folder, so nothing saved by an earlier run is
        /// read back.
        /// </summary>
        private readonly string _data = Path.Combine(Path.GetTempPath(), "tidewright-bench", Guid.NewGuid().ToString("N"));

        public Sea(Vector2 at)
        {
            AppFacade.ResetForTests();
            Log.ConsoleEnabled = false;
            Directory.CreateDirectory(_data);
            Application.persistentDataPath = _data;
            Engine.Resources.UnloadAll();
            Player = new GameObject("Ship");
            WorldStreaming.TakePlayer(Player, 12f);
            // The plain position is used here because Mover is not assigned until the streaming
            // has begun; later moves go through Place.
            Player.transform.position = new Vector3(at.X, 0, at.Y);
            if (!WorldStreaming.Begin()) throw new InvalidOperationException("the world is not built: run the content builder");
            Templates = WorldStreaming.Setup.GetComponentInChildren<StreamerForPrefabs>();
            Scenes = WorldStreaming.Setup.GetComponentInChildren<Streamer>();
            Mover = WorldStreaming.Setup.GetComponentInChildren<WorldMover>();
            Settle();
        }

        /// <summary>
        /// Takes a position in the unshifted world and adds the mover's offset, so the ship stays
        /// on course after an origin shift. With an offset of -3000 in x, a real x of 3500 is
        /// placed at 500.
        /// </summary>
        public void Place(Vector2 real) => Player.transform.position = new Vector3(real.X, 0, real.Y) + Mover.currentMove;

        /// <summary>
        /// Runs frames until both streamers are initialised and quiet. After 60 s of wall time it
        /// returns anyway, without an error.
        /// </summary>
        public void Settle()
        {
            var sw = Stopwatch.StartNew();
            while (!(Templates.initialized && Scenes.initialized && Quiet(Templates) && Quiet(Scenes)) && sw.Elapsed.TotalSeconds < 60)
            {
                Host.Frame();
                Thread.Sleep(0);
            }
        }

        /// <summary>
        /// Both tests are needed: the queue can be empty while a scene taken from it is still
        /// loading.
        /// </summary>
        private static bool Quiet(TileStreamer s) => s.scenesToLoad.Count == 0 && s.currentlySceneLoading == 0;

        public void Dispose()
        {
            WorldStreaming.End();
            // Iterates over a copy, so the loop does not depend on the root collection staying
            // unchanged while objects are destroyed.
            foreach (GameObject r in World.Current.Roots.ToArray()) EngineObject.Destroy(r);
            try { Directory.Delete(_data, true); } catch (IOException) { }
        }
    }

    /// <summary>world-sail [km] [units a second]: the loop sailed at that speed, frames of 1/60 s unpaced.</summary>
    public static void Sail(string[] args)
    {
        float km = args.Length > 0 ? float.Parse(args[0]) : 100f;
        float speed = args.Length > 1 ? float.Parse(args[1]) : 600f;
        using var sea = new Sea(Along(0));
        // Baseline that keeps the tiles loaded while settling out of the sail's count.
        int loaded0 = sea.Templates.tilesLoaded + sea.Scenes.tilesLoaded;
        int scenesGone = 0;
        SceneManager.sceneUnloaded += _ => scenesGone++;
        // Template releases are found by comparison: a tile held after the previous frame and
        // missing after this one counts as released.
        var inUse = new HashSet<SceneSplit>(sea.Templates.loadedScenes);
        int templatesLeft = 0, maxQueue = 0;
        var frames = new List<double>();
        var memory = new List<(float km, long bytes)>();
        GC.Collect();
        memory.Add((0, GC.GetTotalMemory(true)));
        // At the default 600 units a second a frame covers 10 units, so 100 km takes 10,000
        // frames.
        float step = speed / 60f, nextSample = 1000f;
        // This clock also covers the counting and the forced collections at each kilometre; the
        // other stopwatch covers only Host.Frame.
        var wall = Stopwatch.StartNew();
        var frame = new Stopwatch();
        for (float d = step; d <= km * 1000f; d += step)
        {
            sea.Place(Along(d));
            frame.Restart();
            sea.Host.Frame();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            foreach (SceneSplit s in inUse) if (!sea.Templates.loadedScenes.Contains(s)) templatesLeft++;
            inUse.Clear();
            inUse.UnionWith(sea.Templates.loadedScenes);
            maxQueue = Math.Max(maxQueue, sea.Scenes.scenesToLoad.Count + sea.Templates.scenesToLoad.Count);
            if (d >= nextSample)
            {
                memory.Add((d / 1000f, GC.GetTotalMemory(true)));
                nextSample += 1000f;
            }
        }
        // Time and tile count are read before Settle, so tiles that finish loading after the last
        // sailed frame do not raise the rate.
        double seconds = wall.Elapsed.TotalSeconds;
        int loaded = sea.Templates.tilesLoaded + sea.Scenes.tilesLoaded - loaded0;
        sea.Settle();
        GC.Collect();
        long end = GC.GetTotalMemory(true);
        frames.Sort();
        // Picks a quantile by index and relies on the sort above. With 10,000 frames, P(0.99)
        // reads index 9900; the Min keeps a q of 1 inside the list.
        double P(double q) => frames[Math.Min(frames.Count - 1, (int)(q * frames.Count))];
        Console.WriteLine($"{km} km at {speed} units/s: {frames.Count} frames ({frames.Count / 60.0:F0} s of sailing) in {seconds:F1} s");
        Console.WriteLine($"tiles loaded {loaded} ({loaded / seconds:F0}/s), released {templatesLeft} templates + {scenesGone} scenes ({(templatesLeft + scenesGone) / seconds:F0}/s); longest queue {maxQueue}");
        Console.WriteLine($"frame ms: mean {frames.Average():F3}, median {P(0.5):F3}, 99% {P(0.99):F3}, 99.9% {P(0.999):F3}, max {frames[^1]:F1}");
        // A sail shorter than 1 km has only the start sample, so the index falls back to 0.
        Console.WriteLine($"memory MB: start {memory[0].bytes / 1e6:F1}, after 1 km {memory[Math.Min(1, memory.Count - 1)].bytes / 1e6:F1}, " +
            $"after each km from {memory.Min(m => m.bytes) / 1e6:F1} to {memory.Max(m => m.bytes) / 1e6:F1} (at km {memory.MaxBy(m => m.bytes).km:F0}), end after a collection {end / 1e6:F1}");
        Console.WriteLine("status: " + WorldStreaming.Status());
    }

    /// <summary>world-shift [objects] [shifts]: shifts of the origin by three tiles and back, with that many registered objects.</summary>
    public static void Shift(string[] args)
    {
        int objects = args.Length > 0 ? int.Parse(args[0]) : 1000;
        int shifts = args.Length > 1 ? int.Parse(args[1]) : 2000;
        using var sea = new Sea(new Vector2(5500, 500));
        for (int i = 0; i < objects; i++) sea.Mover.AddObjectToMove(new GameObject("moved " + i).transform);
        int tiles = sea.Templates.TilesWithObjects().Count() + sea.Scenes.TilesWithObjects().Count();
        int moved = objects + tiles + 1;
        float x = sea.Mover.xCurrentTile, z = sea.Mover.zCurrentTile;
        // warm up, then time
        for (int i = 0; i < 200; i++) sea.Mover.CheckMoverDistance(x + (i % 2 == 0 ? 3 : 0), 0, z);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < shifts; i++) sea.Mover.CheckMoverDistance(x + (i % 2 == 0 ? 3 : 0), 0, z);
        // Milliseconds become microseconds per shift: 50 ms over 2000 shifts is 25 µs, which for
        // 1000 moved objects prints as 25 ns each.
        double us = sw.Elapsed.TotalMilliseconds * 1000 / shifts;
        Console.WriteLine($"{shifts} shifts, each moving {moved} objects ({tiles} tiles with their children, {objects} registered, the player): " +
            $"{us:F1} µs a shift, {us * 1000 / moved:F0} ns an object");
    }
}
