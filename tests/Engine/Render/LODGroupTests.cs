/*
 * Renders small scenes through SceneRenderer into a Recorder, which keeps the names of the
 * renderers it was handed instead of drawing them. Ship builds a group of four box renderers over
 * three levels, Drawn renders one pass and returns the sorted names, and the tests move the camera
 * or change the group between calls. The constructor makes the camera and fixes the screen's size
 * before a test adds its objects.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>Which renderers of a level-of-detail group the scene renderer hands the backend, per camera.</summary>
public class LODGroupTests : EngineTest
{
    private sealed class Recorder : IRenderDevice
    {
        public readonly List<List<string>> Draws = new();
        public void BeginCamera(in CameraFrame frame) { }
        public void Draw(ReadOnlySpan<DrawItem> items)
        {
            var list = new List<string>();
            foreach (DrawItem it in items) list.Add(it.renderer.name);
            // Sorted so that a test can state the names without depending on the order the
            // renderer draws in.
            list.Sort(StringComparer.Ordinal);
            Draws.Add(list);
        }
        public void EndCamera() { }
        public bool Compile(Shader shader) => true;
    }

    private readonly Recorder _device = new();
    private readonly Mesh _box;
    private readonly Material _mat = new(new Shader("Test/LOD", "v", "f"));
    private readonly Camera _cam;

    public LODGroupTests()
    {
        Screen.width = 800;
        Screen.height = 600;
        _box = new Mesh { name = "box" };
        _box.vertices = new[] { new Vector3(-1, -1, -1), new Vector3(1, -1, -1), new Vector3(1, 1, 1), new Vector3(-1, 1, 1) };
        _box.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        _cam = cam.AddComponent<Camera>();
        _cam.fieldOfView = 60f;
        _cam.farClipPlane = 5000f;
    }

    public override void Dispose()
    {
        _mat.shader.Release();
        base.Dispose();
    }

    private MeshRenderer Part(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = _box;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = _mat;
        return r;
    }

    /// <summary>A ship 10 units tall on screen terms, levels at half, a fifth and a twentieth of the screen.</summary>
    private LODGroup Ship(out MeshRenderer[] parts, string name = "ship")
    {
        var root = new GameObject(name);
        parts = new[] { Part("hull0", root.transform), Part("sail0", root.transform), Part("hull1", root.transform), Part("hull2", root.transform) };
        LODGroup g = root.AddComponent<LODGroup>();
        // The size is set by hand, so the thresholds are tested against 10 units rather than the
        // two-unit boxes.
        g.size = 10f;
        g.SetLODs(new[]
        {
            new LOD(0.5f, new Renderer[] { parts[0], parts[1] }),
            new LOD(0.2f, new Renderer[] { parts[2] }),
            new LOD(0.05f, new Renderer[] { parts[3] }),
        });
        return g;
    }

    private List<string> Drawn()
    {
        _device.Draws.Clear();
        SceneRenderer.Render(_device);
        // Single throws unless the render made exactly one Draw call, so an empty result means a
        // call with no items, not a skipped one.
        return _device.Draws.Single();
    }

    // with a 60 degree view the group takes 8.66 / distance of the screen's height
    [Theory]
    [InlineData(10f, "hull0,sail0")]
    [InlineData(30f, "hull1")]
    [InlineData(100f, "hull2")]
    [InlineData(300f, "")]
    public void TheLevelFollowsTheHeightOnScreenAndNothingDrawsBelowTheLast(float distance, string expected)
    {
        Ship(out _);
        _cam.transform.position = new Vector3(0, 0, -distance);
        // At 30 units the ship takes 0.289 of the height, under 0.5 but over 0.2, so level 1
        // draws; at 300 it takes 0.029, under the last threshold of 0.05.
        Assert.Equal(expected, string.Join(",", Drawn()));
    }

    [Fact]
    public void SwitchedOffEveryLevelDrawsAndForcingPinsOneLevelWhateverTheDistance()
    {
        LODGroup g = Ship(out MeshRenderer[] parts);
        var loose = new GameObject("buoy").AddComponent<MeshFilter>();
        loose.sharedMesh = _box;
        loose.gameObject.AddComponent<MeshRenderer>().sharedMaterial = _mat;
        _cam.transform.position = new Vector3(0, 0, -300f);
        // The buoy belongs to no group, so it draws at a distance that culls the whole ship.
        Assert.Equal("buoy", string.Join(",", Drawn()));

        g.enabled = false;
        Assert.Equal("buoy,hull0,hull1,hull2,sail0", string.Join(",", Drawn()));

        g.enabled = true;
        g.ForceLOD(1);
        Assert.Equal("buoy,hull1", string.Join(",", Drawn()));
        // -1 hands the choice back to the distance, which culls the ship again.
        g.ForceLOD(-1);
        Assert.Equal(-1, g.forcedLOD);
        Assert.Equal("buoy", string.Join(",", Drawn()));

        // an inactive object's group, or a destroyed one, culls nothing
        g.gameObject.SetActive(false);
        // hull0 is moved out from under the inactive ship so that it can be drawn; the group still
        // lists it, and culls it again once active.
        parts[0].transform.SetParent(null, false);
        Assert.Equal("buoy,hull0", string.Join(",", Drawn()));
        g.gameObject.SetActive(true);
        Assert.Equal("buoy", string.Join(",", Drawn()));
        EngineObject.Destroy(g);
        Assert.Equal("buoy,hull0,hull1,hull2,sail0", string.Join(",", Drawn()));
    }

    [Fact]
    public void ACopyOfATemplateChoosesAmongItsOwnRenderers()
    {
        var holder = new GameObject("holder");
        // The template sits under an inactive holder, so only the copy, made without that parent,
        // can draw.
        holder.SetActive(false);
        LODGroup template = Ship(out _, "template");
        template.transform.SetParent(holder.transform, false);

        LODGroup copy = EngineObject.Instantiate(template);
        Assert.All(copy.renderers, r => Assert.True(r.transform.IsChildOf(copy.transform)));
        // One level number for each entry of renderers: two parts in level 0, then one each.
        Assert.Equal(new[] { 0, 0, 1, 2 }, copy.rendererLods);
        _cam.transform.position = new Vector3(0, 0, -30f);
        Assert.Equal("hull1", string.Join(",", Drawn()));
        Assert.Equal(3, copy.GetLODs().Length);
        Assert.Equal(new[] { "hull0", "sail0" }, copy.GetLODs()[0].renderers.Select(r => r.name));
    }

    [Fact]
    public void SettingNewLevelsForgetsTheOldRenderersAndRecalculatedBoundsGiveTheSize()
    {
        LODGroup g = Ship(out MeshRenderer[] parts);
        _cam.transform.position = new Vector3(0, 0, -300f);
        g.SetLODs(new[] { new LOD(0.01f, new Renderer[] { parts[3] }) });
        // The three dropped parts are free of the group and draw at once; hull2 draws because
        // 0.029 is above its new threshold of 0.01.
        Assert.Equal("hull0,hull1,hull2,sail0", string.Join(",", Drawn()));

        parts[3].transform.localScale = new Vector3(4, 1, 1);
        g.RecalculateBounds();
        // The box is 2 wide and stretched by 4 along x, so 8 is the longest side.
        Assert.Equal(8f, g.size, 3);
        Assert.Equal(Vector3.Zero, g.localReferencePoint);
    }
}
