/*
 * Gives resource tests an application folder of their own under the temp path, a running resource
 * manager, and the tools to fill and drive both. A test writes loose content, bundles and then the
 * manifest, calls Initialize, starts loads on Res and steps frames with RunUntil until they are
 * answered. The constructor and Dispose change process-wide engine state (data path, loaded
 * bundles, shaders, render settings), so two worlds must not be alive at once. Fixture makes the
 * bytes and text that the writers take.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

/// <summary>
/// A headless world with an application folder of its own (content/ and its packaged bundles), the data folder's
/// downloaded bundles, the resource manager on "GameManager", and a test build's logging. Undoes all of it.
/// </summary>
public sealed class ResourceWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path as it was before
    /// Root replaced it; Dispose puts it back.
    /// </summary>
    private readonly string _oldDataPath = Application.dataPath;
    public TestScope Scope { get; } = new();
    public string Root { get; }
    public string Content => Path.Combine(Root, "content");
    public string Packaged => Application.streamingAssetsPath;
    public string Downloaded => Path.Combine(Application.persistentDataPath, "StreamingAssets");
    public ResourceManager Res { get; }
    public GameObject Host { get; }

    /// <summary>
    /// Folder, data path, channel and platform are set before the manager is added, so whatever it
    /// reads on being added already belongs to this world. With bundleMode the platform reports
    /// Android, otherwise LinuxPlayer.
    /// </summary>
    public ResourceWorld(bool bundleMode = true)
    {
        // A new GUID for each world keeps leftovers of an earlier run from being found by this
        // one.
        Root = Path.Combine(Path.GetTempPath(), "tidewright-res-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "content", "StreamingAssets"));
        Application.dataPath = Root;
        SDKManager.currentChannel = 1000; // a test build, so the design's test-build log lines are written
        Application.platform = bundleMode ? RuntimePlatform.Android : RuntimePlatform.LinuxPlayer;
        CleanStatics();
        Host = new GameObject("GameManager");
        Res = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
    }

    /// <summary>
    /// Called at both ends of a world's life: at the start to drop what tests without a world left
    /// loaded, at the end to leave nothing for the next one.
    /// </summary>
    public static void CleanStatics()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        // The Engine prefix is needed: inside this namespace the bare word Resources means the
        // namespace itself, not the engine's class.
        Engine.Resources.UnloadAll();
        // shaders made in code by earlier tests would still answer lookups by name
        foreach (Shader s in Shader.LoadedShaders()) s.Release();
        ShaderMgr.ResetForTests();
        RenderSettings.Reset();
    }

    public bool Logged(LogKind kind, string fragment) => Scope.Logged(kind, fragment);

    /// <summary>
    /// Counts error lines containing the fragment, case-sensitively. The list is locked because a
    /// line added by another thread during the count would break the enumeration.
    /// </summary>
    public int Errors(string fragment)
    {
        lock (Scope.Logs) return Scope.Logs.Count(l => l.kind == LogKind.Error && l.text.Contains(fragment));
    }

    /// <summary>Steps frames (and lets real time pass for file and web work) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before each frame, so one that already holds costs no frame at
        // all.
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Scope.Host.Frame();
            // For the first 200 ms frames run flat out, which keeps quick loads quick; after that
            // each frame gives up about 1 ms so that worker threads get time.
            if (sw.ElapsedMilliseconds > 200) Thread.Sleep(1);
        }
        // Catches a condition that the last frame made true just as time ran out. On a timeout
        // this returns false and does not throw, so callers must assert the result.
        return condition();
    }

    public void Frames(int n) => Scope.Host.Frames(n);

    // ---- content ----

    public void WriteContent(string relPath, byte[] bytes)
    {
        // relPath has to be relative: Path.Combine drops the content folder when its second part
        // is rooted.
        string p = Path.Combine(Content, relPath);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public void WriteContent(string relPath, string text) => WriteContent(relPath, Encoding.UTF8.GetBytes(text));

    /// <summary>A bundle archive of the given content files, packaged or downloaded; returns its bytes.</summary>
    public byte[] WriteBundle(string name, bool downloaded, params (string path, byte[] bytes)[] files)
    {
        // The name serves twice, as the archive's own name and as its file path: "ui/panel"
        // becomes the file "panel" in the folder "ui".
        var w = new BundleArchive.Writer(name);
        foreach (var (path, bytes) in files) w.Add(path, bytes);
        byte[] data = w.ToBytes();
        string p = Path.Combine(downloaded ? Downloaded : Packaged, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
        return data;
    }

    public byte[] WriteBundle(string name, params (string path, byte[] bytes)[] files) => WriteBundle(name, false, files);

    /// <summary>The manifest bundle "StreamingAssets" listing bundles with their direct dependencies.</summary>
    public AssetBundleManifest WriteManifest(params (string name, string[] deps)[] bundles)
    {
        var m = new AssetBundleManifest();
        foreach (var (name, deps) in bundles)
        {
            // The hash is taken from the packaged file as it is now, so write bundles before the
            // manifest. A name without a packaged file is still listed, with the default hash,
            // which is how a test gets a bundle that is known but cannot be loaded. Null deps mean
            // no dependencies.
            string f = Path.Combine(Packaged, name);
            m.Add(name, File.Exists(f) ? Hash128.Compute(File.ReadAllBytes(f)) : default, deps ?? Array.Empty<string>());
        }
        WriteBundle("StreamingAssets", ("AssetBundleManifest.manifest", m.Write()));
        return m;
    }

    /// <summary>Loads the manifest and waits for it.</summary>
    public void Initialize()
    {
        // WriteManifest must have run first. The callback sets the flag, and the second assert
        // checks that a manifest object really came with it.
        bool done = false;
        Res.Initialize("StreamingAssets", () => done = true);
        Assert.True(RunUntil(() => done), "the manifest never arrived");
        Assert.NotNull(Res.assetBundleManifest);
    }

    public void Dispose()
    {
        // Engine state is cleared while this world's data path, folder and log scope still stand;
        // the folder goes last.
        CleanStatics();
        Application.dataPath = _oldDataPath;
        Scope.Dispose();
        // A folder that is still in use stays behind in the temp path and does not fail a test
        // that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Small content files for the tests.</summary>
public static class Fixture
{
    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public static byte[] Prefab(string name) => Utf8($"{{ \"name\": \"{name}\" }}");

    /// <summary>
    /// "UI/Panel" gives the path "UI/Panel.prefab" and an object named "Panel".
    /// </summary>
    public static (string, byte[]) PrefabFile(string path) => (path + ".prefab", Prefab(Path.GetFileName(path)));

    /// <summary>
    /// Tests derive variants by replacing "Test/Flat" and "finalColor = _Color;" in this text.
    /// Replace does nothing when its text is missing, so rewording either would quietly leave the
    /// variants identical.
    /// </summary>
    public const string ShaderText = """
        Shader "Test/Flat"
        Property _Color Color 1 1 1 1
        Property _MainTex Texture white
        --- vertex
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        --- fragment
        #version 330
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = _Color; }
        """;

    public static string NamedShader(string shaderName) => ShaderText.Replace("Test/Flat", shaderName);

    /// <summary>
    /// A flat 2 by 2 quad at y = 0 around the origin, cut along the diagonal from corner 0 to
    /// corner 2. Normals are computed last because they depend on both vertices and triangles.
    /// </summary>
    public static byte[] QuadMesh()
    {
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, -1) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        return MeshFile.Write(m);
    }

    public static byte[] Png(Color c, int w = 4, int h = 2)
    {
        var px = new byte[w * h * 4];
        // Four bytes a pixel in the order R, G, B, A: the default 4 by 2 image takes 32 bytes, and
        // pixel 5 starts at byte 20.
        for (int i = 0; i < w * h; i++) { px[i * 4] = c.R8; px[i * 4 + 1] = c.G8; px[i * 4 + 2] = c.B8; px[i * 4 + 3] = c.A8; }
        px[0] = 7; // the bottom-left pixel differs, so rows cannot be swapped unnoticed
        return PngCodec.Encode(w, h, px);
    }

    /// <summary>
    /// With $$ only double braces are filled in, so the single ones stay as JSON. The tiling is
    /// unequal (2 and 3), so swapped axes would show.
    /// </summary>
    public static string Material(string shader, string texture, string color = "#336699") =>
        $$"""{ "shader": "{{shader}}", "colors": { "_Color": "{{color}}" }, "textures": { "_MainTex": "{{texture}}" }, "tiling": { "_MainTex": [2, 3] } }""";

    /// <summary>
    /// A root without components and one child that carries mesh and material by reference; both
    /// arguments are content paths and are inserted unescaped.
    /// </summary>
    public static string ShipPrefab(string mesh, string material) => $$"""
        {
          "name": "Boat", "layer": 3, "tag": "Player",
          "children": [
            { "name": "Hull", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [
                { "component": "MeshFilter", "mesh": { "ref": "{{mesh}}" } },
                { "component": "MeshRenderer", "materials": [ { "ref": "{{material}}" } ], "sortingOrder": 4 }
              ] }
          ]
        }
        """;
}
