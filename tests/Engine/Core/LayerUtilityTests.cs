/*
 * Checks that LayerUtility.SetLayerRecursively, given a GameObject or a Transform, moves a whole
 * tree including inactive objects, and that a bad layer logs one error and changes nothing.
 */
namespace Tidewright.Engine.Tests;

public class LayerUtilityTests : EngineTest
{
    [Fact]
    public void AWholeTreeGoesToTheLayerAndALayerOutOfRangeChangesNothing()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform, false);
        var deep = new GameObject("deep");
        deep.transform.SetParent(a.transform, false);
        deep.SetActive(false);
        var outside = new GameObject("outside");

        LayerUtility.SetLayerRecursively(root, 20);
        Assert.Equal(new[] { 20, 20, 20, 0 }, new[] { root.layer, a.layer, deep.layer, outside.layer });

        // The highest layer is 31, so 32 is the first value refused.
        LayerUtility.SetLayerRecursively(root.transform, 32);
        Assert.Equal(new[] { 20, 20, 20 }, new[] { root.layer, a.layer, deep.layer });
        Assert.Single(Errors, e => e.Contains("Layer 32 is outside 0..31"));
        // A null root must not throw.
        LayerUtility.SetLayerRecursively((GameObject)null, 3);
    }
}
