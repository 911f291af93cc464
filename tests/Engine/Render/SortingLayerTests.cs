/*
 * Checks that draw items sort by the place of their sorting layer before their order number, and
 * that a layer's id outlasts a change of the list. The second test follows the static flag through
 * prefab reading, copying and writing.
 */
using System.Numerics;
using System.Text;

namespace Tidewright.Engine.Tests;

public class SortingLayerTests : EngineTest
{
    /// <summary>
    /// Finds nothing, which is enough for a prefab that refers to no assets.
    /// </summary>
    private sealed class NoAssets : IAssetSource
    {
        public EngineObject LoadReference(string path, Type type) => null;
        public Shader FindShader(string shaderName) => null;
        public string Describe => "no assets";
    }

    public override void Dispose()
    {
        // The layer list is static, so it goes back to the default layer alone before the next
        // test.
        SortingLayer.SetLayers(SortingLayer.DefaultName);
        base.Dispose();
    }

    private static DrawItem Item(Material m, Mesh mesh, string layer, int order)
    {
        // The name joins layer and order, as in Back50, so a sorted list can be read from names
        // alone.
        var r = new GameObject(layer + order).AddComponent<MeshRenderer>();
        r.sortingLayerName = layer;
        r.sortingOrder = order;
        return new DrawItem(r, mesh, 0, m, Matrix4x4.Identity);
    }

    [Fact]
    public void TheLayerDecidesBeforeTheOrderAndKeepsItsIdWhenTheListChanges()
    {
        SortingLayer.SetLayers("Back", SortingLayer.DefaultName, "Front");
        int front = SortingLayer.NameToID("Front");
        var mesh = new Mesh();
        var mat = new Material(new Shader("Test/Sort", "v", "f"));
        var items = new List<DrawItem>
        {
            Item(mat, mesh, "Front", -100), Item(mat, mesh, "Default", 5), Item(mat, mesh, "Back", 50), Item(mat, mesh, "Default", -5),
        };
        // Front comes last in spite of its -100, the lowest order here.
        items.Sort(SceneRenderer.Compare);
        Assert.Equal(new[] { "Back50", "Default-5", "Default5", "Front-100" }, items.Select(i => i.renderer.name));

        // reordered, the same layer keeps its id; an unknown name is the default layer
        SortingLayer.SetLayers("Front", "Back");
        // The new list leaves out Default, which is put first by itself, so Back has value 2.
        Assert.Equal(front, SortingLayer.NameToID("Front"));
        Assert.Equal(new[] { "Default", "Front", "Back" }, SortingLayer.layers.Select(l => l.name));
        Assert.Equal(2, SortingLayer.GetLayerValueFromName("Back"));
        items[0].renderer.sortingLayerName = "Nowhere";
        Assert.Equal(SortingLayer.DefaultName, items[0].renderer.sortingLayerName);
    }

    [Fact]
    public void TheStaticFlagSurvivesPrefabsAndCopies()
    {
        // Only the parent carries the flag; the child must not inherit it.
        const string json = """{ "name": "rock", "static": true, "children": [ { "name": "moss" } ] }""";
        GameObject t = PrefabFile.Read(Encoding.UTF8.GetBytes(json), new NoAssets(), "test", out _);
        GameObject copy = EngineObject.Instantiate(t);
        Assert.True(copy.isStatic);
        Assert.False(copy.transform.GetChild(0).gameObject.isStatic);
        Assert.Contains("\"static\": true", Encoding.UTF8.GetString(PrefabFile.Write(copy)));
    }
}
