using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>
/// A small streamed world of the test's own: an application folder whose content holds tile templates
/// ("Map/Test/Prefabs/Test@Scene_x…_y0_z….prefab") and scene tiles ("scene/Test/Test_Scene_x…_y0_z….scene", each
/// with a terrain), streamers made in code over them, and a player tagged "Player". Tiles are 100 units across.
/// </summary>
public sealed class StreamWorld : IDisposable
{
    public const int Size = 100;
    private readonly string _oldDataPath = Application.dataPath;
    public TestScope Scope { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tidewright-stream-tests", Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public GameObject Player { get; }

    public StreamWorld()
    {
        Directory.CreateDirectory(Content);
        Application.dataPath = Root;
        Engine.Resources.UnloadAll();
        Streamer.waitTillNextUnload = 20f;
        Player = new GameObject("Player") { tag = "Player" };
        var data = new TerrainData { heightmapResolution = 3, size = new Vector3(Size, 10, Size) };
        Write("Terrains/Flat.terrain", TerrainFile.Write(data));
    }

    public static string Cell(int x, int z) => $"Scene_x{x}_y0_z{z}";
    public static string TemplateName(int x, int z) => "Test@" + Cell(x, z);
    public static string SceneName(int x, int z) => "Test_" + Cell(x, z);

    public void Write(string rel, string text) => Write(rel, Encoding.UTF8.GetBytes(text));

    public void Write(string rel, byte[] bytes)
    {
        string p = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public static IEnumerable<(int x, int z)> Square(int lo, int hi) =>
        from x in Enumerable.Range(lo, hi - lo + 1) from z in Enumerable.Range(lo, hi - lo + 1) select (x, z);

    /// <summary>Tile templates with their reporting component (and a marker child), cells' corners as positions.</summary>
    public void WriteTemplates(IEnumerable<(int x, int z)> cells, int layer = 0, bool reporter = true)
    {
        foreach (var (x, z) in cells)
        {
            string n = TemplateName(x, z);
            string report = reporter ? $$"""{ "component": "SceneSplitManager", "sceneName": "{{n}}", "isPrefabsResource": true, "layerIndex": {{layer}} }""" : "";
            Write($"Map/Test/Prefabs/{n}.prefab", $$"""
                { "name": "{{n}}", "position": [{{x * Size}}, 0, {{z * Size}}], "components": [ {{report}} ],
                  "children": [ { "name": "Rock" } ] }
                """);
        }
    }

    /// <summary>Scene tiles: a root with its reporting component and a child terrain.</summary>
    public void WriteScenes(IEnumerable<(int x, int z)> cells, bool reporter = true)
    {
        foreach (var (x, z) in cells)
        {
            string n = SceneName(x, z);
            string report = reporter ? $$"""{ "component": "SceneSplitManager", "sceneName": "{{n}}", "isPrefabsResource": false }""" : "";
            Write($"scene/Test/{n}.scene", $$"""
                { "scene": "{{n}}", "roots": [ { "name": "{{n}}", "position": [{{x * Size}}, 0, {{z * Size}}], "components": [ {{report}} ],
                  "children": [ { "name": "Terrain", "components": [ { "component": "Terrain", "terrainData": { "ref": "Terrains/Flat" } } ] } ] } ] }
                """);
        }
    }

    private static SceneCollection Collection(GameObject go, IEnumerable<string> names, int lo, int hi)
    {
        SceneCollection c = go.AddComponent<SceneCollection>();
        c.names = names.ToArray();
        c.xSize = Size;
        c.ySize = 0;
        c.zSize = Size;
        c.ySplitIs = false;
        (c.xLimitsx, c.xLimitsy, c.yLimitsx, c.yLimitsy, c.zLimitsx, c.zLimitsy) = (lo, hi, 0, 0, lo, hi);
        return c;
    }

    /// <summary>A template streamer over the given cells (their tiles listed), limits lo..hi, following the player.</summary>
    public StreamerForPrefabs Templates(IEnumerable<(int x, int z)> cells, int lo = -20, int hi = 20, string name = "Templates") =>
        Streaming<StreamerForPrefabs>(cells.Select(t => TemplateName(t.x, t.z) + ".prefab"), lo, hi, name);

    /// <summary>A scene-tile streamer over the given cells, following the player.</summary>
    public Streamer Scenes(IEnumerable<(int x, int z)> cells, int lo = -20, int hi = 20, string name = "Scenes") =>
        Streaming<Streamer>(cells.Select(t => SceneName(t.x, t.z) + ".scene"), lo, hi, name);

    private T Streaming<T>(IEnumerable<string> names, int lo, int hi, string name) where T : TileStreamer, new()
    {
        var go = new GameObject(name) { tag = Streamer.STREAMERTAG };
        SceneCollection c = Collection(go, names, lo, hi);
        T s = go.AddComponent<T>();
        s.sceneCollection = c;
        s.player = Player.transform;
        return s;
    }

    public void Frames(int n) => Scope.Host.Frames(n);

    /// <summary>Frames of 1/60 s for that much game time.</summary>
    public void Seconds(float s)
    {
        int n = (int)MathF.Ceiling(s * 60f - 1e-3f);
        for (int i = 0; i < n; i++) Scope.Host.Frame();
    }

    /// <summary>Frames while real time passes (scene files are read off the main thread), until the condition holds.</summary>
    public bool Until(Func<bool> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Scope.Host.Frame();
            if (sw.ElapsedMilliseconds > 100) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Whether a streamer has nothing queued, nothing in flight, and its unload pass has run.</summary>
    public static bool Idle(TileStreamer s) => s.scenesToLoad.Count == 0 && s.currentlySceneLoading == 0 && !s.IsInvoking(nameof(TileStreamer.SceneUnloading));

    public static SceneSplit Record(TileStreamer s, int x, int z) => s.scenesArray[new[] { x, 0, z }];

    /// <summary>The cells of the tiles in use that have their objects, sorted.</summary>
    public static List<(int, int)> Present(TileStreamer s) =>
        s.loadedScenes.Where(t => t.sceneGo != null).Select(t => (t.posX + t.xDeloadLimit, t.posZ + t.zDeloadLimit)).OrderBy(c => c).ToList();

    public void MoveTo(float x, float z) => Player.transform.position = new Vector3(x, 0f, z);

    public void Dispose()
    {
        Scope.Dispose();
        Engine.Resources.UnloadAll();
        Application.dataPath = _oldDataPath;
        Streamer.waitTillNextUnload = 20f;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
