using System.Numerics;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

/// <summary>
/// Scene objects drawn inside the interface: where the wrapped object shows on the stage, how the parents' clip
/// (a scrolling list's) cuts the picture, what the private camera is asked to draw and into what, and the layer
/// and the copied materials of the wrapped tree.
/// </summary>
public class GoWrapperTests : UITest
{
    private sealed class Device : IRenderDevice
    {
        public readonly List<CameraFrame> Frames = new();
        public readonly List<(RenderTexture target, Color colour)> Clears = new();
        public readonly List<string[]> Drawn = new();
        public void BeginCamera(in CameraFrame frame) => Frames.Add(frame);
        public void Draw(ReadOnlySpan<DrawItem> items) => Drawn.Add(items.ToArray().Select(i => i.renderer.name).ToArray());
        public void EndCamera() { }
        public bool Compile(Shader shader) => true;
        public void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background) => Clears.Add((target, background));
    }

    private readonly Device _device = new();
    private readonly Mesh _quad;

    public GoWrapperTests()
    {
        Graphics.device = _device;
        RenderTexturePool.Clear();
        _quad = new Mesh { name = "quad" };
        _quad.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0) };
        _quad.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        _quad.RecalculateBounds();
    }

    public override void Dispose()
    {
        Graphics.device = null;
        RenderTexturePool.Clear();
        base.Dispose();
    }

    private GameObject Box(string name, Vector3 at, float halfSize, Transform parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(halfSize);
        go.AddComponent<MeshFilter>().sharedMesh = _quad;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Shader("Test/Box", "v", "f")) { name = "box" };
        return go;
    }

    // a 200 x 100 scrolling panel at (100, 100) whose content is 400 high, holding a graph with the wrapper
    private (UIComponent panel, GoWrapper wrapper) ScrollingPanel(GameObject target, bool cloneMaterial = false)
    {
        var panel = new UIComponent { name = "panel" };
        panel.SetXY(100, 100);
        panel.SetSize(200, 100);
        panel.overflow = OverflowType.Scroll;
        var graph = new UIGraph { name = "holder" };
        graph.SetSize(200, 100);
        panel.AddChild(graph);
        var filler = new UIGraph { name = "filler" };
        filler.SetXY(0, 100);
        filler.SetSize(200, 300);
        panel.AddChild(filler);
        UIRoot.inst.AddChild(panel);
        var wrapper = new GoWrapper();
        wrapper.SetWrapTarget(target, cloneMaterial);
        graph.SetNativeObject(wrapper);
        return (panel, wrapper);
    }

    [Fact]
    public void AWrappedObjectShowsWhereItsOwnSpacePutsItAndTheListsClipCutsItAsItScrolls()
    {
        // wrapper units: x right, y up from the holder's top left; an 80 x 80 box centred 100 right and 50 down
        GameObject box = Box("box", new Vector3(100, -50, 500), 40);
        var (panel, wrapper) = ScrollingPanel(box);

        RecordingRenderer r = Draw();
        Assert.Equal(new Rect(160, 110, 80, 80), wrapper.drawnRect);
        var (texture, quad, blend) = Assert.Single(r.targetQuads);
        Assert.True(blend);
        Assert.Equal(new Vector2(160, 110), quad.p0);
        Assert.Equal(new Vector2(240, 190), quad.p2);
        // the target grows in steps of 32: the picture's top-left 80 x 80 shows
        Assert.Equal((96, 96), (texture.width, texture.height));
        Assert.Equal(new Vector2(0f, 1f), quad.uv0);
        Assert.Equal(new Vector2(80f / 96f, 1f - 80f / 96f), quad.uv2);

        CameraFrame f = Assert.Single(_device.Frames);
        Assert.Same(texture, f.target);
        Assert.True(f.camera.orthographic);
        Assert.False(f.camera.enabled);
        Assert.Equal(1 << GoWrapper.RenderLayer, f.camera.cullingMask);
        Assert.Equal(48f, f.camera.orthographicSize);
        Assert.Equal(new[] { "box" }, Assert.Single(_device.Drawn));
        // cleared first, to transparent black
        var (cleared, colour) = Assert.Single(_device.Clears);
        Assert.Same(texture, cleared);
        Assert.Equal(Color.clear, colour);
        Assert.Equal(GoWrapper.RenderLayer, box.layer);

        // scrolled 40 up: the box's top 40 pixels pass the panel's top and are cut away
        panel.scrollPane.posY = 40;
        Draw();
        Assert.Equal(new Rect(160, 100, 80, 50), wrapper.drawnRect);

        // scrolled out of the panel: nothing is drawn, not even by the camera
        panel.scrollPane.posY = 300;
        _device.Frames.Clear();
        r = Draw();
        Assert.Null(wrapper.drawnRect);
        Assert.Empty(r.targetQuads);
        Assert.Empty(_device.Frames);
    }

    [Fact]
    public void TheWrapperFollowsItsParentsScaleAndTwoWrappersNeverSeeEachOther()
    {
        GameObject a = Box("a", new Vector3(50, -50, 0), 10);
        GameObject b = Box("b", new Vector3(50, -50, 0), 10);
        var wa = new GoWrapper(a);
        var wb = new GoWrapper(b);
        var ga = new UIGraph();
        ga.SetSize(100, 100);
        ga.SetScale(2f, 2f);
        ga.SetNativeObject(wa);
        var gb = new UIGraph();
        gb.SetXY(400, 0);
        gb.SetSize(100, 100);
        gb.SetNativeObject(wb);
        UIRoot.inst.AddChild(ga);
        UIRoot.inst.AddChild(gb);

        Draw();
        // at twice the size: a 40 x 40 box centred at (100, 100)
        Assert.Equal(new Rect(80, 80, 40, 40), wa.drawnRect);
        Assert.Equal(new Rect(440, 40, 20, 20), wb.drawnRect);
        // each camera picture holds its own box only, though both boxes sit at the same place of their spaces
        Assert.Equal(new[] { new[] { "a" }, new[] { "b" } }, _device.Drawn.ToArray());
    }

    [Fact]
    public void PartsPlacedLaterJoinTheLayerAndCopiedMaterialsGiveWayToTheOriginalsWhenLetGo()
    {
        GameObject box = Box("box", new Vector3(100, -50, 0), 20);
        Material shared = box.GetComponent<MeshRenderer>().sharedMaterial;
        var (_, wrapper) = ScrollingPanel(box, cloneMaterial: true);
        Material copy = box.GetComponent<MeshRenderer>().sharedMaterial;
        Assert.NotSame(shared, copy);
        Assert.Same(shared.shader, copy.shader);

        // a figure switched in after the wrapping: drawn (and on the layer) from the next frame
        GameObject later = Box("later", new Vector3(2, 0, 0), 0.5f, box.transform);
        Assert.Equal(0, later.layer);
        Draw();
        Assert.Equal(GoWrapper.RenderLayer, later.layer);
        Assert.Contains("later", _device.Drawn.Last());

        wrapper.Dispose();
        Assert.Same(shared, box.GetComponent<MeshRenderer>().sharedMaterial);
        Assert.True(copy.IsDestroyed);
        Assert.False(box.IsDestroyed);
    }
}
