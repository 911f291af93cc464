/*
 * Checks which part of a SceneImage is shown, and with which texture coordinates, as its fill
 * method, origin and amount change.
 */
using System.Numerics;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests;

public class SceneImageTests : EngineTest
{
    [Fact]
    public void AFilledImageShowsItsShareFromTheChosenEdge()
    {
        SceneImage img = new GameObject("bar").AddComponent<SceneImage>();
        var size = new Vector2(200, 20);
        img.fillAmount = 0.25f;
        Assert.Equal(new Rect(0, 0, 200, 20), img.Shown(size).shown); // a simple image ignores the fill
        img.type = ImageType.Filled;
        // Rect y and texture v run in opposite directions: a quarter of height 20 is 5, so
        // vertical origin 0 gives y 15 to 20 but v 0 to 0.25.
        var cases = new (FillMethod method, int origin, Rect shown, Vector4 uv)[]
        {
            (FillMethod.Horizontal, 0, new Rect(0, 0, 50, 20), new Vector4(0, 0, 0.25f, 1)),
            (FillMethod.Horizontal, 1, new Rect(150, 0, 50, 20), new Vector4(0.75f, 0, 1, 1)),
            (FillMethod.Vertical, 0, new Rect(0, 15, 200, 5), new Vector4(0, 0, 1, 0.25f)),
            (FillMethod.Vertical, 1, new Rect(0, 0, 200, 5), new Vector4(0, 0.75f, 1, 1)),
        };
        foreach (var (method, origin, shown, uv) in cases)
        {
            img.fillMethod = method;
            img.fillOrigin = origin;
            Assert.Equal((shown, uv), img.Shown(size));
        }
        img.fillAmount = 3f;
        Assert.Equal(1f, img.fillAmount);
        // NaN fails every comparison, so a plain range clamp could let it through; it has to read
        // back as 0.
        img.fillAmount = float.NaN;
        Assert.Equal(0f, img.fillAmount);
    }
}
