/*
 * Checks the geometry of the interface: how the root scales to the screen, how points pass between
 * an object, the root and the stage, and how lists, controllers and pictures lay out their
 * content. Tests that change Screen.width or Screen.height run Host.Frame before they read the
 * result. The picture tests read the quads recorded by Draw, where y runs down but texture v runs
 * up.
 */
using System.Numerics;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

public class LayoutTests : UITest
{
    /// <summary>
    /// The factor is the smaller of width / 1136 and height / 640, so the root is never smaller
    /// than 1136 x 640. For 2400 x 1080 that is min(2.1127, 1.6875) = 1.6875 and a root 2400 /
    /// 1.6875 = 1422.22 wide; 1024 x 768 is bound by its width and gets taller instead.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 1f, 1136f, 640f)]
    [InlineData(2272, 1280, 2f, 1136f, 640f)]
    [InlineData(2400, 1080, 1.6875f, 1422.2222f, 640f)]
    [InlineData(1024, 768, 0.9014085f, 1136f, 852f)]
    public void TheRootIsTheScreenInDesignUnits(int sw, int sh, float factor, float rw, float rh)
    {
        UIRoot root = UIRoot.inst;
        Screen.width = sw;
        Screen.height = sh;
        Host.Frame();
        // The root is resized in place, so references taken before the change stay good.
        Assert.Same(root, UIRoot.inst);
        Assert.Equal(factor, UIContentScaler.scaleFactor, 4);
        Assert.Equal(rw, UIRoot.inst.width, 2);
        Assert.Equal(rh, UIRoot.inst.height, 2);
    }

    [Fact]
    public void FullScreenViewsAndTheirRelationsFollowTheScreen()
    {
        AddTestPackage();
        var view = (UIComponent)UIPackage.CreateObject("Test", "Screen");
        UIRoot.inst.AddChild(view);
        view.MakeFullScreen();
        Assert.Equal((1136f, 640f), (view.width, view.height));
        UIObject corner = view.GetChild("corner");
        Assert.Equal(1116f, corner.x); // kept 20 from the right edge: it was at 380 of 400

        // MakeFullScreen is not called again: the view has to follow the new size by itself and
        // carry its corner along.
        Screen.width = 2400;
        Screen.height = 1080;
        Host.Frame();
        Assert.Equal(1422.2222f, view.width, 2);
        Assert.Equal(640f, view.height, 2);
        Assert.Equal(view.width - 20f, corner.x, 2);
    }

    [Fact]
    public void PivotScaleAndRotationPlaceThePointsOfAnObject()
    {
        var parent = new UIComponent();
        parent.SetXY(100, 50);
        UIRoot.inst.AddChild(parent);
        var box = new UIGraph();
        box.DrawRect(40, 20, 0, Color.clear, Color.white);
        parent.AddChild(box);
        box.SetXY(10, 10);
        box.SetPivot(0.5f, 0.5f);
        box.SetScale(2, 2);
        // The unscaled corner is at (110, 60). Doubling the 40 x 20 box about its centre moves
        // that corner out by half the size, 20 left and 10 up.
        Assert.Equal(new Vector2(110 - 20, 60 - 10), Round(box.LocalToGlobal(Vector2.Zero)));
        box.SetScale(1, 1);
        box.rotation = 90;
        // turned clockwise about its centre (130, 70): the top-left corner goes to the top right
        Assert.Equal(new Vector2(140, 50), Round(box.LocalToGlobal(Vector2.Zero)));
        box.SetPivot(0.5f, 0.5f, asAnchor: true);
        box.rotation = 0;
        // the position now names the pivot: the centre sits at (110, 60)
        Assert.Equal(new Vector2(90, 50), Round(box.LocalToGlobal(Vector2.Zero)));
        Assert.Equal(new Vector2(20, 10), Round(box.GlobalToLocal(new Vector2(110, 60))));

        Screen.width = 2272;
        Screen.height = 1280;
        Host.Frame();
        // With a factor of 2 the global point is in screen pixels, while the root point stays in
        // design units.
        Assert.Equal(new Vector2(220, 120), Round(box.LocalToGlobal(new Vector2(20, 10))));
        Assert.Equal(new Vector2(110, 60), Round(box.LocalToRoot(new Vector2(20, 10))));
    }

    [Fact]
    public void ControllerPagesShowAndHideChildren()
    {
        AddTestPackage();
        var view = (UIComponent)UIPackage.CreateObject("Test", "Screen");
        UIObject onlyB = view.GetChild("onlyB");
        Assert.False(onlyB.internalVisible);
        view.GetController("page").selectedPage = "b";
        Assert.True(onlyB.internalVisible);
        view.GetController("page").selectedIndex = 0;
        Assert.False(onlyB.internalVisible);
        // An unknown page name is logged and leaves the selected page as it was.
        view.GetController("page").selectedPage = "nope";
        Assert.Contains(Errors, e => e.Contains("has no page \"nope\""));
        Assert.Equal("a", view.GetController("page").selectedPage);
    }

    [Fact]
    public void ListsStackTheirItemsAndScrollWithinTheirContent()
    {
        AddTestPackage();
        var view = (UIComponent)UIPackage.CreateObject("Test", "Screen");
        var list = (UIList)view.GetChild("list");
        Assert.Equal(2, list.numItems);
        Assert.Equal("two", list.GetChildAt(1).text);
        Assert.Equal(35f, list.GetChildAt(1).y);
        var rendered = new List<int>();
        // The renderer is set before the count, and runs for the two items already there as well
        // as for the four new ones.
        list.itemRenderer = (i, item) => { rendered.Add(i); item.text = "row " + i; };
        list.numItems = 6;
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, rendered);
        Assert.Equal(5 * 35f, list.GetChildAt(5).y);
        // Six items of 30 with five gaps of 5 make 205; the list shows 100 of it.
        Assert.Equal(205f - 100f, list.scrollPane.maxY);
        list.scrollPane.ScrollBottom();
        Assert.Equal(105f, list.scrollPane.posY);
        list.numItems = 2;
        // the content shrank under the scroll position
        Assert.Equal(0f, list.scrollPane.posY);
        // items come back from the pool last in, first out
        UIObject pooled = list.GetFromPool();
        // Rows 5 down to 2 went into the pool in that order, so row 2 lies on top.
        Assert.Equal("row 2", pooled.text);
    }

    [Fact]
    public void NineSlicePicturesKeepTheirCornersAndStretchTheirMiddle()
    {
        AddTestPackage();
        var img = (UIImage)UIPackage.CreateObject("Test", "btn");
        Assert.Equal((32f, 32f), (img.width, img.height));
        img.SetSize(100, 60);
        UIRoot.inst.AddChild(img);
        RecordingRenderer r = Draw();
        Assert.Equal(9, r.quads.Count);
        // The nine quads come row by row from the top left, which puts the centre at index 4.
        UIQuad topLeft = r.quads[0].quad, centre = r.quads[4].quad, bottomRight = r.quads[8].quad;
        Assert.Equal((Vector2.Zero, new Vector2(8, 8)), (topLeft.p0, topLeft.p2));
        Assert.Equal((new Vector2(8, 8), new Vector2(92, 52)), (centre.p0, centre.p2));
        Assert.Equal((new Vector2(92, 52), new Vector2(100, 60)), (bottomRight.p0, bottomRight.p2));
        // the sprite is the atlas's top-left quarter; v counts from the bottom row
        Assert.Equal(new Vector2(0, 1), topLeft.uv0);
        // The corner keeps its 8 pixels of the 64 pixel atlas, whatever size the picture is
        // stretched to.
        Assert.Equal(new Vector2(8 / 64f, 1 - 8 / 64f), topLeft.uv2);
    }

    [Fact]
    public void ATextureShowsThePartItsUVRectNames()
    {
        AddTestPackage();
        var img = (UIImage)UIPackage.CreateObject("Test", "panel");
        Assert.Equal(new Rect(0.5f, 0.5f, 0.5f, 0.5f), img.textureUVRect);
        img.texture = new Texture2D(8, 4, false);
        img.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        img.SetSize(10, 10);
        UIRoot.inst.AddChild(img);
        UIQuad q = Assert.Single(Draw().quads).quad;
        // The rectangle's y counts from the bottom, so the top edge is v = 0.5 + 0.5 = 1 and the
        // bottom edge 0.5.
        Assert.Equal((new Vector2(0.25f, 1f), new Vector2(0.75f, 0.5f)), (q.uv0, q.uv2));
    }

    /// <summary>
    /// Rotation leaves small float remainders that an exact comparison would reject.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
}
