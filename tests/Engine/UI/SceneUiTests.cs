/*
 * Checks the interface built of scene objects (rectangles, column layout, pointer events, buttons)
 * and toolkit panels placed in the 3D world, stepping engine frames by hand. Node builds a
 * rectangle object and Mouse feeds one input state and runs a frame, after which the tests read
 * what PointerProbe or the button's counters gathered. WorldPanel sets up the camera, panel and
 * single red face that the last three tests share. Two coordinate systems meet here: Mouse points
 * and canvas rectangles count y from the bottom, while stage points and drawn quads count it from
 * the top, so on a 640 high screen one is 640 minus the other.
 */
using System.Numerics;
using Tidewright.Engine.UI;

namespace Tidewright.Engine.Tests.UI;

/// <summary>The engine's own interface of scene objects, and panels of the toolkit placed in the 3D world.</summary>
public class SceneUiTests : UITest
{
    /// <summary>
    /// Writes the three kinds of event into one list, so a test can assert their order as well as
    /// their content. Press and release record the absolute position, a drag only its movement
    /// since the last one.
    /// </summary>
    private sealed class PointerProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public readonly List<string> seen = new();
        public void OnPointerDown(PointerEventData e) => seen.Add($"down {e.position.X},{e.position.Y}");
        public void OnPointerUp(PointerEventData e) => seen.Add($"up {e.position.X},{e.position.Y}");
        public void OnDrag(PointerEventData e) => seen.Add($"drag {e.delta.X},{e.delta.Y}");
    }

    /// <summary>
    /// The rectangle's lower-left corner lands at anchor * parent size + pos - pivot * size. With
    /// anchor 0, pivot 0.5, pos 100 and size 40 it spans 80 to 120 inside its parent.
    /// </summary>
    private static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        RectNode r = go.AddComponent<RectNode>();
        r.anchor = anchor;
        r.pivot = pivot;
        r.anchoredPosition = pos;
        r.size = size;
        return go;
    }

    // screen points here are the engine's: pixels from the bottom left
    private void Mouse(Vector2 p, bool? button = null)
    {
        Input.SetMousePosition(p);
        // Null leaves the button as it was, so a call without it after a press is a move with the
        // button held, which is a drag.
        if (button is bool b) Input.SetKey(KeyCode.Mouse0, b);
        // One frame per call keeps each input state a separate event; two changes within one frame
        // would hide the first.
        Host.Frame();
    }

    /// <summary>
    /// The same base, 50 to 250 on both axes, is measured from different pivots. With pivot (1, 1)
    /// the origin is its corner (250, 250), so screen point (150, 100) becomes (-100, -150).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 150f, 100f, 100f, 50f)]
    [InlineData(1f, 1f, 150f, 100f, -100f, -150f)]
    [InlineData(0.5f, 0.5f, 150f, 150f, 0f, 0f)]
    public void ScreenPointsBecomePointsOfARectangleAboutItsPivot(float px, float py, float sx, float sy, float lx, float ly)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<SceneCanvas>();
        // a 200 x 200 base whose pivot sits 50 right of and 50 above the canvas's bottom-left, 2 pixels a unit
        canvas.GetComponent<SceneCanvas>().scaleFactor = 1f;
        // The pivot's share of the size is added to the position to cancel the pivot's shift,
        // which keeps the base in one place for every row. At scaleFactor 1 a unit is one pixel.
        GameObject b = Node("base", canvas.transform, Vector2.Zero, new Vector2(px, py), new Vector2(50 + px * 200, 50 + py * 200), new Vector2(200, 200));
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(b.GetComponent<RectNode>(), new Vector2(sx, sy), null, out Vector2 local));
        Assert.Equal(new Vector2(lx, ly), local);
        // A rectangle under no canvas has no place on the screen, so the conversion reports false
        // instead of giving a point.
        var loose = new GameObject("loose").AddComponent<RectNode>();
        Assert.False(RectUtility.ScreenPointToLocalPointInRectangle(loose, new Vector2(1, 1), null, out _));
    }

    [Fact]
    public void AColumnLayoutFillsItsColumnsDownwardThenToTheRightSkippingHiddenChildren()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<SceneCanvas>();
        // 100 high: three cells of 28 with 4 between fit, a fourth does not
        GameObject box = Node("box", canvas.transform, new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(400, 100));
        ColumnLayout layout = box.AddComponent<ColumnLayout>();
        layout.cellSize = new Vector2(50, 28);
        layout.spacing = new Vector2(6, 4);
        // The children start far away and one unit large, so the positions and sizes asserted
        // below can only come from the layout.
        var kids = Enumerable.Range(0, 6).Select(i => Node("k" + i, box.transform, Vector2.Zero, Vector2.Zero, new Vector2(900, 900), Vector2.One)).ToList();
        // A hidden child takes no cell: k2 moves up into the second place, and the five visible
        // children fill three cells and then two.
        kids[1].SetActive(false);
        Host.Frame();
        Assert.Equal(3, layout.rowsPerColumn);
        float top = Screen.height;
        // The y values are lower edges. Each step down is 28 + 4 = 32, giving 28, 60 and 92 below
        // the top, and the second column starts at 50 + 6 = 56.
        var expected = new[] { (0f, top - 28f), (0f, top - 60f), (0f, top - 92f), (56f, top - 28f), (56f, top - 60f) };
        var shown = new[] { 0, 2, 3, 4, 5 }.Select(i => kids[i].GetComponent<RectNode>().canvasRect).ToList();
        Assert.Equal(expected, shown.Select(r => (r.x, r.y)));
        Assert.All(shown, r => Assert.Equal((50f, 28f), (r.width, r.height)));
    }

    [Fact]
    public void PressDragAndReleaseGoToTheHandlerAboveTheGraphicHit()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<SceneCanvas>();
        GameObject b = Node("base", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(200, 200));
        b.AddComponent<RawImage>();
        PointerProbe probe = b.AddComponent<PointerProbe>();
        // The knob spans 130 to 170 on the screen and carries only a graphic; the probe sits on
        // its parent, so the event has to climb to reach it.
        GameObject knob = Node("knob", b.transform, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(40, 40));
        knob.AddComponent<RawImage>();
        Mouse(new Vector2(150, 150), true);   // on the knob, a child of the handler
        Mouse(new Vector2(170, 140));
        // The base ends at 250, so this release is over nothing of it. The handler that took the
        // press still gets the release, or it would stay pressed.
        Mouse(new Vector2(400, 400), false);  // released far off
        Assert.Equal(new[] { "down 150,150", "drag 20,-10", "up 400,400" }, probe.seen);
        probe.seen.Clear();
        // This point lies outside the base, which starts at 50, so neither the press nor the
        // release may reach the probe.
        Mouse(new Vector2(10, 10), true);
        Mouse(new Vector2(10, 10), false);
        Assert.Empty(probe.seen);
    }

    [Fact]
    public void ASceneButtonClicksOnlyWhenReleasedOverItAndTheToolkitOnTopTakesThePointerFirst()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<SceneCanvas>();
        GameObject b = Node("ok", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 50));
        b.AddComponent<RawImage>();
        ClickButton button = b.AddComponent<ClickButton>();
        // Two counters, because one click has to reach both the button's own listeners and
        // subscribers who know it only as an IClickSource.
        int clicks = 0, viaSource = 0;
        button.onClick.AddListener(() => clicks++);
        Action counter = () => viaSource++;
        ((IClickSource)button).onClick += counter;
        Mouse(new Vector2(120, 120), true);
        Mouse(new Vector2(120, 120), false);
        // The button spans 100 to 200 across, so this press is on it but the release at 300 is
        // not, and no click may follow.
        Mouse(new Vector2(120, 120), true);
        Mouse(new Vector2(300, 120), false);
        Assert.Equal((1, 1), (clicks, viaSource));
        ((IClickSource)button).onClick -= counter;

        // a toolkit graph over the button (stage y = 640 - 120 = 520)
        var cover = new UIGraph();
        cover.DrawRect(200, 100, 0, Color.clear, Color.white);
        // The cover spans 50 to 250 across and 450 to 550 down, which takes in the stage point
        // (120, 520) pressed below.
        cover.SetXY(50, 450);
        UIRoot.inst.AddChild(cover);
        int coverClicks = 0;
        cover.onClick.Add(_ => coverClicks++);
        Mouse(new Vector2(120, 120), true);
        Mouse(new Vector2(120, 120), false);
        // Only the cover's counter moves; the scene button beneath keeps the single click it had
        // before.
        Assert.Equal((1, 1, 1), (clicks, viaSource, coverClicks));
        Assert.True(Stage.inst.isTouchOnUI);
    }

    private (UIPanel panel, UIGraph face) WorldPanel()
    {
        // Nothing hands this camera to the panel, so the tag is what marks it as the main one.
        // From z = -10 it sees the panel at the world's origin.
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("label");
        // At this scale the 100 x 50 plate measures 5 x 2.5 world units.
        go.transform.localScale = new Vector3(0.05f, 0.05f, 0.05f);
        UIPanel panel = go.AddComponent<UIPanel>();
        var ui = new UIComponent { name = "plate" };
        ui.SetSize(100, 50);
        var face = new UIGraph { name = "face" };
        face.DrawRect(100, 50, 0, Color.clear, Color.red);
        ui.AddChild(face);
        panel.SetUI(ui);
        Host.Frame();
        return (panel, face);
    }

    [Fact]
    public void AWorldPanelIsDrawnWhereItsPlaneProjectsAndTakesTouchesThere()
    {
        (UIPanel panel, UIGraph face) = WorldPanel();
        Assert.True(face.onStage);
        Assert.Same(face, Stage.inst.HitTest(new Vector2(568, 320)));
        Assert.Null(Stage.inst.HitTest(new Vector2(100, 100)));
        RecordingRenderer r = Draw();
        UIQuad q = Assert.Single(r.quads).quad;
        // p0 and p2 are opposite corners, so their mean is the quad's middle. The object lies on
        // the camera's axis, which puts that at half of 1136 x 640.
        Vector2 centre = (q.p0 + q.p2) / 2f;
        Assert.Equal(568f, centre.X, 1);
        Assert.Equal(320f, centre.Y, 1);
        // y up on the plane is up on the screen, and twice as wide as tall
        Assert.True(q.p0.Y < q.p3.Y);
        Assert.Equal(2f, (q.p1.X - q.p0.X) / (q.p3.Y - q.p0.Y), 2);
        // The way back through the projection: the screen's centre has to give the middle of the
        // 100 x 50 face.
        Vector2 local = face.GlobalToLocal(new Vector2(568, 320));
        Assert.Equal(50f, local.X, 1);
        Assert.Equal(25f, local.Y, 1);

        // behind the camera it is neither drawn nor touched
        panel.transform.position = new Vector3(0, 0, -20);
        Host.Frame();
        Assert.Empty(Draw().quads);
        Assert.Null(Stage.inst.HitTest(new Vector2(568, 320)));
    }

    [Fact]
    public void APanelThatFacesTheCameraIgnoresItsObjectsTurn()
    {
        (UIPanel panel, UIGraph face) = WorldPanel();
        panel.transform.eulerAngles = new Vector3(0, 80, 0);
        // No frame runs between the turn and this draw, so drawing has to read the object's
        // current rotation itself. The cosine of 80 degrees is about 0.17, and the 0.25 bound
        // below leaves room for perspective.
        UIQuad edgeOn = Assert.Single(Draw().quads).quad;
        panel.faceCamera = true;
        UIQuad facing = Assert.Single(Draw().quads).quad;
        // turned 80 degrees it is seen nearly edge on; facing the camera it keeps its full width
        Assert.True(edgeOn.p1.X - edgeOn.p0.X < 0.25f * (facing.p1.X - facing.p0.X));
        Assert.Equal(2f, (facing.p1.X - facing.p0.X) / (facing.p3.Y - facing.p0.Y), 2);
        Assert.Same(face, Stage.inst.HitTest(new Vector2(568, 320)));
    }

    [Fact]
    public void APanelJoinsAndLeavesTheStageWithItsObject()
    {
        (UIPanel panel, UIGraph face) = WorldPanel();
        var seen = new List<string>();
        // WorldPanel has already put the face on the stage, so that first joining is not in the
        // list.
        face.onRemovedFromStage.Add(_ => seen.Add("removed"));
        face.onAddedToStage.Add(_ => seen.Add("added"));
        panel.gameObject.SetActive(false);
        Assert.False(face.onStage);
        Assert.DoesNotContain(panel, Stage.inst.panels);
        panel.gameObject.SetActive(true);
        EngineObject.Destroy(panel.gameObject);
        // Hiding, showing and destroying give one entry each. No frame follows Destroy, so leaving
        // the stage and disposing the content must be finished when it returns.
        Assert.Equal(new[] { "removed", "added", "removed" }, seen);
        Assert.True(face.isDisposed);
    }
}
