/*
 * Checks the render path against a fake device that turns its calls into text, so call order and
 * target sizes can be compared exactly without graphics hardware. A test builds cameras, quads and
 * materials with the helpers, passes the recorder to SceneRenderer.Render and reads back what was
 * recorded. Behaviours on the cameras note their callbacks in the static Journal, a second record
 * of the order. Screen, pool, render settings and journal are shared static state, so the
 * constructor sets them anew before a test runs.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>
/// Render targets and the camera's moments, seen through a backend that writes down what it is asked: target
/// sizes, the pool of temporary targets, the order of the moments, command lists, the sky, replacement shaders,
/// copying a camera and the projectors' pass.
/// </summary>
public class RenderTargetTests : EngineTest
{
    /// <summary>
    /// Calls keeps the sequence as text, while Frames and Draws hold the data behind its begin and
    /// draw entries, indexed in the order they came.
    /// </summary>
    private sealed class Recorder : IRenderDevice
    {
        public readonly List<string> Calls = new();
        public readonly List<CameraFrame> Frames = new();
        public readonly List<DrawItem[]> Draws = new();
        public void BeginCamera(in CameraFrame frame)
        {
            Frames.Add(frame);
            Calls.Add($"begin {frame.camera.name} -> {Name(frame.target)}");
        }
        public void Draw(ReadOnlySpan<DrawItem> items)
        {
            // A span cannot be stored in a list and its memory belongs to the caller, so the items
            // are copied to be examined after the render returns.
            Draws.Add(items.ToArray());
            Calls.Add($"draw {items.Length}");
        }
        public void EndCamera() => Calls.Add("end");
        public bool Compile(Shader shader) => true;
        public void BlitToCamera(Texture source, Material material) => Calls.Add($"copy {Name(source)} in camera");
        public void Blit(Texture source, RenderTexture destination, Material material, Rect screenRect) =>
            Calls.Add($"blit {Name(source)} -> {(destination is null ? $"screen {screenRect.width}x{screenRect.height}" : Name(destination))}");
        private static string Name(Texture t) => t is null ? "screen" : $"{t.width}x{t.height}";
    }

    private readonly Recorder _device = new();
    private readonly Mesh _quad;

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before each one. The expected sizes
    /// below are worked out from the 1920 by 1080 screen.
    /// </summary>
    public RenderTargetTests()
    {
        Screen.width = 1920;
        Screen.height = 1080;
        RenderTexturePool.Clear();
        RenderSettings.Reset();
        Journal.Clear();
        _quad = new Mesh { name = "quad" };
        _quad.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        _quad.triangles = new[] { 0, 1, 2, 0, 2, 3 };
    }

    public override void Dispose()
    {
        RenderTexturePool.Clear();
        RenderSettings.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Static because the nested behaviours hold no reference to the test instance; without the
    /// constructor's Clear, entries would carry over into the next test.
    /// </summary>
    private static readonly List<string> Journal = new();

    private static Camera MakeCamera(string name, Vector3 at = default)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    private MeshRenderer Quad(string name, Vector3 at, Material m, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<MeshFilter>().sharedMesh = _quad;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    private static Material Mat(string name, int queue = RenderQueue.Geometry, string renderType = null) =>
        new(new Shader("Test/" + name, "v", "f")
        {
            renderQueue = queue,
            tags = renderType is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["RenderType"] = renderType },
        }) { name = name };

    /// <summary>
    /// The cases expect the product rounded down and then lifted to at least 1: 1080 x 0.7 gives
    /// 756, while 3 x 0.2 = 0.6 would floor to 0 and comes back as 1. Zero, negative and NaN
    /// factors end at 1 too.
    /// </summary>
    [Theory]
    [InlineData(1920, 0.7f, 1344)]
    [InlineData(1080, 0.7f, 756)]
    [InlineData(1920, 0.1f, 192)]
    [InlineData(1080, 0.1f, 108)]
    [InlineData(1080, 1f, 1080)]
    [InlineData(1080, 0f, 1)]
    [InlineData(1080, -0.5f, 1)]
    [InlineData(1080, float.NaN, 1)]
    [InlineData(3, 0.2f, 1)]
    public void AReducedTargetIsTheFlooredShareOfThePictureAndNeverEmpty(int pixels, float factor, int expected) =>
        Assert.Equal(expected, RenderTexture.ScaledSize(pixels, factor));

    [Fact]
    public void TemporaryTargetsAreReusedBySizeAndFreedWhenLeftUnused()
    {
        RenderTexture a = RenderTexture.GetTemporary(1344, 756, 24);
        RenderTexture.ReleaseTemporary(a);
        // Width, height and depth bits all match, so the same object comes back and is in use
        // again. The next two requests differ in depth or in height (757 against 756), so each
        // needs its own target, making three in all.
        Assert.Same(a, RenderTexture.GetTemporary(1344, 756, 24));
        RenderTexture other = RenderTexture.GetTemporary(1344, 756, 0);
        Assert.NotSame(a, other);
        Assert.NotSame(a, RenderTexture.GetTemporary(1344, 757, 24));
        Assert.Equal(3, RenderTexturePool.createdCount);

        RenderTexture.ReleaseTemporary(a);
        // Releasing the same target twice, and releasing one that did not come from the pool, each
        // log an error and add nothing to the free list. Only the first release counts; the other
        // two targets are still held.
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(new RenderTexture(4, 4, 0));
        Assert.Equal(2, Errors.Count());
        Assert.Equal(1, RenderTexturePool.freeCount);

        // The loop runs FramesKept + 1 times, one frame longer than a free target is kept, so a is
        // destroyed and the same request has to make a new object.
        for (int i = 0; i <= RenderTexturePool.FramesKept; i++) RenderTexturePool.EndFrame();
        Assert.Equal(0, RenderTexturePool.freeCount);
        Assert.True(a.IsDestroyed);
        Assert.NotSame(a, RenderTexture.GetTemporary(1344, 756, 24));

        // Widths 8, 9, 10 and so on make the requests differ, so none can share a target, and
        // giving back five too many has to stop at MaxFree.
        var many = Enumerable.Range(0, RenderTexturePool.MaxFree + 5).Select(i => RenderTexture.GetTemporary(8 + i, 8)).ToList();
        many.ForEach(RenderTexture.ReleaseTemporary);
        Assert.Equal(RenderTexturePool.MaxFree, RenderTexturePool.freeCount);
    }

    /// <summary>Renders its camera into a reduced target and stretches the picture to the screen, noting each moment.</summary>
    private sealed class Reduced : Behaviour
    {
        public float factor = 0.7f;
        private Camera _cam;
        protected override void OnEnable() { _cam = GetComponent<Camera>(); Journal.Add("enable"); }
        protected override void OnDisable() => Journal.Add("disable");
        protected internal override void OnPreCull()
        {
            Journal.Add($"pre-cull {_cam.pixelWidth}x{_cam.pixelHeight}");
            // Gives back a target still on the camera because the last frame did not reach
            // OnRenderImage; otherwise it would stay checked out of the pool.
            if (_cam.targetTexture != null) RenderTexture.ReleaseTemporary(_cam.targetTexture);
            // After a finished frame targetTexture is null, so the pixel size read here is the
            // screen's: 1920x1080 at 0.7 gives 1344x756. Setting it before culling sends the whole
            // frame into it.
            _cam.targetTexture = RenderTexture.GetTemporary(RenderTexture.ScaledSize(_cam.pixelWidth, factor), RenderTexture.ScaledSize(_cam.pixelHeight, factor), 24);
        }
        protected internal override void OnPostRender() => Journal.Add("post-render");
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Journal.Add($"image {source.width}x{source.height} -> {destination?.width}x{destination?.height}");
            // The target comes off the camera before the next OnPreCull, which would otherwise
            // measure the reduced size instead of the screen. It is released last, once the copy
            // has been issued.
            RenderTexture t = _cam.targetTexture;
            _cam.targetTexture = null;
            Graphics.Blit(source, null);
            RenderTexture.ReleaseTemporary(t);
        }
    }

    [Fact]
    public void TheCamerasMomentsComeInOrderAndTheReducedPictureIsStretchedToTheScreen()
    {
        Camera cam = MakeCamera("cam");
        cam.gameObject.AddComponent<Reduced>();
        Quad("q", new Vector3(0, 0, 5), Mat("m"));
        SceneRenderer.Render(_device);
        SceneRenderer.Render(_device);
        Assert.Equal(new[]
        {
            "enable",
            "pre-cull 1920x1080", "post-render", "image 1344x756 -> 1344x756",
            "pre-cull 1920x1080", "post-render", "image 1344x756 -> 1344x756",
        }, Journal);
        Assert.Equal(new[] { "begin cam -> 1344x756", "draw 1", "end", "blit 1344x756 -> screen 1920x1080" }, _device.Calls.Take(4));
        // the reduced target is taken again from the pool, not made again
        Assert.Equal(2, RenderTexturePool.createdCount);

        Screen.width = 1280; // the window changed size
        SceneRenderer.Render(_device);
        // A render adds three journal entries, so the third from the end is its pre-cull. Only the
        // width changed: 1280 x 0.7 = 896, and the height stays 756.
        Assert.Equal("pre-cull 1280x1080", Journal[^3]);
        Assert.Equal("blit 896x756 -> screen 1280x1080", _device.Calls[^1]);
        cam.gameObject.SetActive(false);
        Assert.Equal("disable", Journal[^1]);
    }

    /// <summary>Draws another (disabled) camera just before its own culls.</summary>
    private sealed class DrawsFirst : Behaviour
    {
        public Camera other;
        protected internal override void OnPreCull() => other.Render();
    }

    [Fact]
    public void ASkyCameraDrawnFirstIsCopiedIntoTheSceneBeforeItsOpaqueGeometry()
    {
        Camera cam = MakeCamera("main");
        cam.clearFlags = CameraClearFlags.SolidColor;
        Camera sky = MakeCamera("sky");
        // Being disabled, it gets no turn of its own; DrawsFirst renders it from the main camera's
        // OnPreCull. The mask of 0 below leaves it no objects, hence the expected draw 0.
        sky.enabled = false;
        sky.cullingMask = 0;
        sky.clearFlags = CameraClearFlags.Skybox;
        RenderSettings.skybox = new Material((Shader)null) { name = "sky" };
        RenderTexture reduced = RenderTexture.GetTemporary(960, 540);
        sky.targetTexture = reduced;
        cam.gameObject.AddComponent<DrawsFirst>().other = sky;
        var list = new CommandBuffer { name = "Dyn Skybox" };
        list.Blit(reduced, BuiltinRenderTextureType.CurrentActive);
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, list);
        // Adding the same list twice at one event must not count twice: a single copy is recorded
        // and commandBufferCount is 1.
        cam.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, list);
        Quad("ship", new Vector3(0, 0, 5), Mat("hull"));
        Quad("glass", new Vector3(0, 0, 6), Mat("glass", RenderQueue.Transparent));

        SceneRenderer.Render(_device);
        Assert.Equal(new[] { "begin sky -> 960x540", "draw 0", "end", "begin main -> screen", "copy 960x540 in camera", "draw 2", "end" }, _device.Calls);
        Assert.Same(RenderSettings.skybox, _device.Frames[0].skybox);
        Assert.Null(_device.Frames[1].skybox);
        Assert.Equal(1, cam.commandBufferCount);

        // a list between the queues splits the drawing around it
        var after = new CommandBuffer { name = "after" };
        after.Blit(reduced, BuiltinRenderTextureType.CameraTarget);
        cam.AddCommandBuffer(CameraEvent.AfterForwardOpaque, after);
        _device.Calls.Clear();
        SceneRenderer.Render(_device);
        // Skip(4) passes over the sky camera's three entries and the main camera's begin. The
        // single draw of 2 seen before is now the ship, the copy and then the glass.
        Assert.Equal(new[] { "copy 960x540 in camera", "draw 1", "copy 960x540 in camera", "draw 1", "end" }, _device.Calls.Skip(4));

        cam.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, list);
        cam.RemoveCommandBuffers(CameraEvent.AfterForwardOpaque);
        Assert.Equal(0, cam.commandBufferCount);
    }

    [Fact]
    public void ACommandListRefusesCommandsPastItsLimit()
    {
        var list = new CommandBuffer { name = "busy" };
        var t = new RenderTexture(2, 2, 0);
        // Three commands too many are offered; the count stays at the limit, and the three
        // refusals log one error between them.
        for (int i = 0; i < CommandBuffer.MaxCommands + 3; i++) list.Blit(t, BuiltinRenderTextureType.CurrentActive);
        Assert.Equal(CommandBuffer.MaxCommands, list.commandCount);
        Assert.Single(Errors);
        list.Clear();
        Assert.Equal(0, list.commandCount);
    }

    [Fact]
    public void AReplacementShaderDrawsOnlyWhatItsTagMatches()
    {
        Camera cam = MakeCamera("shadow");
        var caster = new Shader("Test/Caster", "v", "f") { tags = new Dictionary<string, string> { ["RenderType"] = "Opaque" } };
        // The replacement shader's value for the tag is compared with that of the material's
        // shader: Opaque matches hull, TransparentCutout does not, and the untagged shader has
        // nothing to match.
        cam.SetReplacementShader(caster, "RenderType");
        Quad("hull", new Vector3(0, 0, 5), Mat("hull", renderType: "Opaque"));
        Quad("sail", new Vector3(0, 0, 5), Mat("sail", renderType: "TransparentCutout"));
        Quad("untagged", new Vector3(0, 0, 5), Mat("plain"));
        SceneRenderer.Render(_device);
        DrawItem only = Assert.Single(_device.Draws[0]);
        Assert.Equal("hull", only.renderer.name);
        Assert.Same(caster, only.shader);
        Assert.Equal("hull", only.material.name);

        // An empty tag name turns the matching off, so all three quads are drawn.
        cam.SetReplacementShader(caster, "");
        SceneRenderer.Render(_device);
        Assert.Equal(3, _device.Draws[1].Length);
        cam.ResetReplacementShader();
        SceneRenderer.Render(_device);
        Assert.All(_device.Draws[2], it => Assert.Same(it.material.shader, it.shader));
    }

    [Fact]
    public void CopyingACameraTakesItsSettingsAndItsPlace()
    {
        Camera from = MakeCamera("from", new Vector3(1, 2, 3));
        from.transform.eulerAngles = new Vector3(10, 20, 0);
        (from.fieldOfView, from.nearClipPlane, from.farClipPlane, from.orthographic, from.orthographicSize) = (40f, 2f, 900f, true, 12f);
        (from.cullingMask, from.clearFlags, from.depth, from.allowMSAA, from.allowHDR, from.useOcclusionCulling) = (5, CameraClearFlags.SolidColor, 3f, false, true, false);
        Camera to = MakeCamera("to");
        // The receiving camera has a list before the copy and still has it afterwards: CopyFrom
        // leaves command lists alone.
        to.AddCommandBuffer(CameraEvent.AfterEverything, new CommandBuffer());
        to.CopyFrom(from);
        Assert.Equal((40f, 2f, 900f, true, 12f), (to.fieldOfView, to.nearClipPlane, to.farClipPlane, to.orthographic, to.orthographicSize));
        Assert.Equal((5, CameraClearFlags.SolidColor, 3f, false, true, false), (to.cullingMask, to.clearFlags, to.depth, to.allowMSAA, to.allowHDR, to.useOcclusionCulling));
        Assert.Equal(from.transform.position, to.transform.position);
        Assert.True(Rotation.Angle(from.transform.rotation, to.transform.rotation) < 1e-3f);
        Assert.Equal(1, to.commandBufferCount);
    }

    [Fact]
    public void AProjectorLooksFromItsPlaceAndLaysItsMaterialOverTheReceiversInItsFrustum()
    {
        var go = new GameObject("projector");
        // fifty units back along its own line of sight from an object at (10, 0, 10), looking straight down
        go.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        go.transform.position = new Vector3(10f, 0f, 10f) - go.transform.forward * 50f;
        Assert.True(Vector3.Distance(new Vector3(10f, 50f, 10f), go.transform.position) < 1e-4f);
        Projector p = go.AddComponent<Projector>();
        (p.orthographic, p.orthographicSize, p.farClipPlane) = (true, 23f, 100f);
        // The point lies on the axis, 50 units into a range of 100, so it maps to the middle of
        // the picture at a depth of about 0.5.
        Assert.True(p.Project(new Vector3(10f, 0f, 10f), out Vector2 uv, out float depth));
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), uv) < 1e-5f && MathF.Abs(depth - 0.5f) < 0.01f, $"{uv} {depth}");
        Assert.True(p.Project(new Vector3(10f + 22f, 0f, 10f), out uv, out _));
        // A half-size of 23 makes the picture 46 units wide, so 22 units aside lands at 0.5 + 22 /
        // 46 = 0.978, still inside; 24 units would give 1.02, and Project returns false.
        Assert.Equal(0.5f + 22f / 46f, uv.X, 4);
        Assert.False(p.Project(new Vector3(10f + 24f, 0f, 10f), out _, out _));

        const int ships = 9;
        p.ignoreLayers = 1 << ships;
        p.material = new Material(new Shader("Test/Projector", "v", "f")) { name = "shadow" };
        Camera cam = MakeCamera("cam", new Vector3(10f, 40f, 10f));
        cam.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        cam.farClipPlane = 200f;
        // Of four candidates only deck receives the shadow: aside is 35 units off the axis where
        // 23 is the limit, own ship is in the ignored layer, and smoke is in the transparent
        // queue.
        Quad("deck", new Vector3(12f, 0f, 8f), Mat("wood"));
        Quad("aside", new Vector3(45f, 0f, 10f), Mat("wood"));
        Quad("own ship", new Vector3(10f, 0f, 10f), Mat("wood"), layer: ships);
        Quad("smoke", new Vector3(10f, 1f, 10f), Mat("smoke", RenderQueue.Transparent));
        SceneRenderer.Render(_device);
        // The opaque queue, the projector's pass and the transparent queue make three draws in
        // that order, so the shadow is laid down before smoke is drawn over it.
        Assert.Equal(3, _device.Draws.Count);
        DrawItem laid = Assert.Single(_device.Draws[1]);
        Assert.Equal(("deck", "shadow"), (laid.renderer.name, laid.material.name));
        Assert.Equal(p.worldToProjectorClip, p.material.GetMatrix(Projector.MatrixProperty));
        Assert.Equal("smoke", Assert.Single(_device.Draws[2]).renderer.name);
    }
}
