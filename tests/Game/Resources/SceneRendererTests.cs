/*
 * Checks the scene renderer without a graphics card: each test places cameras and quads, calls
 * SceneRenderer.Render, and reads what arrived at a recording device. The Recorder keeps camera
 * frames and draw lists in call order, so Draws[0] belongs to Frames[0]. The quads share one mesh
 * and differ in name, position, layer and material, and a drawn item is noted as
 * "object/material". The scene is engine-wide state, which the ResourceWorld clears between tests.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Resources;

/// <summary>What the scene renderer hands the backend: cameras in order, culled and sorted draw items.</summary>
public class SceneRendererTests : IDisposable
{
    /// <summary>
    /// Not in bundle mode, so the template prefab below can be loaded from a loose content file.
    /// </summary>
    private readonly ResourceWorld _w = new(bundleMode: false);
    private readonly Recorder _device = new();
    private readonly Mesh _quad;

    public SceneRendererTests()
    {
        // The lens test relies on this size: its screen centre is (400, 300).
        Screen.width = 800;
        Screen.height = 600;
        _quad = MeshFile.Read("quad", Fixture.QuadMesh(), out _);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Takes the place of the graphics backend and only remembers what it is handed.
    /// </summary>
    private sealed class Recorder : IRenderDevice
    {
        public readonly List<CameraFrame> Frames = new();
        public readonly List<List<string>> Draws = new();
        public void BeginCamera(in CameraFrame frame) => Frames.Add(frame);
        public void Draw(ReadOnlySpan<DrawItem> items)
        {
            // A span cannot be stored in a field or a list, so the names are copied out during the
            // call, in the order given.
            var list = new List<string>();
            foreach (DrawItem it in items) list.Add($"{it.renderer.name}/{it.material.name}");
            Draws.Add(list);
        }
        public void EndCamera() { }
        public bool Compile(Shader shader) => true;
    }

    /// <summary>
    /// Cameras made here share the main camera tag and keep their default rotation, which looks
    /// along +Z; a quad is in front when its z is greater than the camera's.
    /// </summary>
    private static Camera AddCamera(string name, Vector3 at, float depth = 0)
    {
        var go = new GameObject(name) { tag = Camera.MainCameraTag };
        go.transform.position = at;
        Camera c = go.AddComponent<Camera>();
        c.depth = depth;
        return c;
    }

    private MeshRenderer AddQuad(string name, Vector3 at, Material m, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = _quad;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Each call makes a new shader and a new material, so quads meant to be grouped must be given
    /// the same instance, not two of the same name.
    /// </summary>
    private static Material Mat(string name, int queue = RenderQueue.Geometry) =>
        new(new Shader("Test/" + name, "v", "f")) { name = name, renderQueue = queue };

    /// <summary>
    /// The quad is well placed for a camera at the origin, so only the missing camera explains the
    /// false result and the empty frame list.
    /// </summary>
    [Fact]
    public void WithoutACameraNothingIsDrawn()
    {
        AddQuad("a", new Vector3(0, 0, 5), Mat("m"));
        Assert.False(SceneRenderer.Render(_device));
        Assert.Empty(_device.Frames);
    }

    [Fact]
    public void CamerasDrawInDepthOrderEachWithTheLayersOfItsMask()
    {
        // Created in the opposite order to their depths (5 first, then -1), so the expected order
        // can only come from depth.
        Camera late = AddCamera("late", Vector3.Zero, depth: 5);
        Camera early = AddCamera("early", Vector3.Zero, depth: -1);
        // 1 << 3 is 8, the bit of layer 3 alone. This camera therefore draws only "three", while
        // the other one, with its mask untouched, draws both quads.
        early.cullingMask = 1 << 3;
        Material m = Mat("m");
        AddQuad("default", new Vector3(0, 0, 10), m);
        AddQuad("three", new Vector3(0, 0, 10), m, layer: 3);
        Assert.True(SceneRenderer.Render(_device));
        Assert.Equal(new[] { early, late }, _device.Frames.Select(f => f.camera));
        Assert.Equal(new[] { "three/m" }, _device.Draws[0]);
        Assert.Equal(2, _device.Draws[1].Count);
        Assert.Same(late, Camera.main); // the first enabled camera tagged "MainCamera"
    }

    /// <summary>
    /// One quad that must be drawn stands beside one for each reason to be left out, so the single
    /// expected item proves all the exclusions at once.
    /// </summary>
    [Fact]
    public void WhatIsOutOfViewInactiveDisabledOrATemplateIsNotDrawn()
    {
        AddCamera("cam", Vector3.Zero);
        Material m = Mat("m");
        AddQuad("front", new Vector3(0, 0, 10), m);
        AddQuad("behind", new Vector3(0, 0, -10), m);
        AddQuad("far", new Vector3(0, 0, 5000), m);
        AddQuad("hidden", new Vector3(0, 0, 10), m).gameObject.SetActive(false);
        AddQuad("off", new Vector3(0, 0, 10), m).enabled = false;
        MeshRenderer gone = AddQuad("gone", new Vector3(0, 0, 10), m);
        // No frame is stepped before Render, so a destroyed object has to drop out of the scene at
        // once.
        EngineObject.Destroy(gone.gameObject);
        _w.WriteContent("Meshes/Quad.mesh", Fixture.QuadMesh());
        // The template would stand at z = 10, in plain view. It is loaded but never instantiated,
        // and that alone must keep it from being drawn.
        _w.WriteContent("Prefabs/Q.prefab", """{ "name": "template", "position": [0, 0, 10], "components": [ { "component": "MeshFilter", "mesh": { "ref": "Meshes/Quad" } }, { "component": "MeshRenderer" } ] }""");
        Assert.NotNull(Util.LoadAsset<GameObject>("Prefabs/Q"));

        SceneRenderer.Render(_device);
        Assert.Equal(new[] { "front/m" }, _device.Draws[0]);
        // Only "behind" (z = -10) and "far" (z = 5000) count as culled; the inactive, disabled,
        // destroyed and template ones are not counted.
        Assert.Equal(2, Graphics.lastFrameCulled);
    }

    /// <summary>
    /// The four opaque quads alternate b, a, b, a both in creation order and in distance, so
    /// neither order alone would put equal materials side by side.
    /// </summary>
    [Fact]
    public void OpaqueItemsComeGroupedByMaterialAndTransparentOnesFarFirst()
    {
        AddCamera("cam", Vector3.Zero);
        Material a = Mat("a"), b = Mat("b");
        Material glass = Mat("glass", RenderQueue.Transparent);
        AddQuad("1", new Vector3(0, 0, 10), b);
        AddQuad("2", new Vector3(0, 0, 11), a);
        AddQuad("3", new Vector3(0, 0, 12), b);
        AddQuad("4", new Vector3(0, 0, 13), a);
        AddQuad("near glass", new Vector3(0, 0, 5), glass);
        AddQuad("far glass", new Vector3(0, 0, 50), glass);
        AddQuad("sky", new Vector3(0, 0, 100), Mat("sky", RenderQueue.Background));
        SceneRenderer.Render(_device);
        string[] order = _device.Draws[0].ToArray();
        Assert.Equal("sky/sky", order[0]);
        // The near glass was added first, so far-before-near must come from sorting by distance:
        // 50 comes before 5.
        Assert.Equal(new[] { "far glass/glass", "near glass/glass" }, order[^2..]);
        // Of the seven items, index 0 is the sky and the last two are glass, which leaves 1 to 4
        // for the opaque quads.
        string[] opaque = order[1..5];
        // each material's items next to each other
        Assert.Equal(2, opaque.Select(o => o.Split('/')[1]).Distinct().Count());
        // Equal pairs together with two distinct materials mean a a b b or b b a a; which material
        // leads is left open.
        Assert.True(opaque[0].EndsWith(opaque[1].Split('/')[1]) && opaque[2].EndsWith(opaque[3].Split('/')[1]));
    }

    [Fact]
    public void TheFrameCarriesTheLensTheSunAndTheAmbientLight()
    {
        Camera cam = AddCamera("cam", new Vector3(0, 2, -10));
        cam.transform.LookAt(new Vector3(0, 2, 0));
        cam.backgroundColor = Color.red;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.forward = new Vector3(0, -1, 0);
        sun.intensity = 0.5f;
        RenderSettings.ambientLight = Color.gray;
        SceneRenderer.Render(_device);
        CameraFrame f = _device.Frames.Single();
        Assert.Equal(Color.red, f.background);
        // The sun shines along (0, -1, 0) while the frame carries (0, 1, 0): the direction towards
        // the light, not the one it travels in.
        Assert.True(Vector3.Distance(Vector3.UnitY, f.lightDirection) < 1e-5f);
        // The light's colour is left at its default, so an intensity of 0.5 shows as 0.5 in every
        // channel, alpha included.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), f.lightColor);
        Assert.Equal(Color.gray, f.ambient);
        Assert.Equal(new Rect(0, 0, 800, 600), f.pixelRect);

        // The point lies straight ahead of the camera, so it lands at 800 / 2 and 600 / 2, and its
        // Z is the distance from z = -10 to z = 0.
        Vector3 s = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(400f, s.X, 2);
        Assert.Equal(300f, s.Y, 2);
        Assert.Equal(10f, s.Z, 3);
        Vector3 right = cam.WorldToScreenPoint(new Vector3(1, 2, 0));
        Assert.True(right.X > 400f, "left-handed: +X is to the right of a camera looking along +Z");
        // The way back: the same pixel and distance must give the starting point again, within
        // rounding.
        Vector3 back = cam.ScreenToWorldPoint(new Vector3(400, 300, 10));
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), back) < 1e-3f);
    }
}
