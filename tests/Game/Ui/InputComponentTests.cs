/*
 * Tests three input components with simulated pointer events: the virtual joystick, the five-tap
 * switch that hides the interface, and the list that previews effects. The joystick tests build a
 * base and knob as scene nodes, and read back the direction and the knob's offset. The tap tests
 * depend on time, which moves on by FrameDelta with each mouse event and by a chosen amount in
 * Wait. The list tests build a small hierarchy by hand and invoke the items' buttons directly.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright.Game.Tests.Ui;

public sealed class InputComponentTests : IDisposable
{
    private readonly UiScope u = new();

    public void Dispose() => u.Dispose();

    private static GameObject Node(string name, Transform parent, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        // Inactive while it is being built, so its components do not start before the layout is
        // set; the caller activates it.
        go.SetActive(false);
        if (parent is not null) go.transform.SetParent(parent, false);
        RectNode r = go.AddComponent<RectNode>();
        // Positions count from the parent's bottom-left corner.
        r.anchor = Vector2.Zero;
        r.pivot = pivot;
        r.anchoredPosition = pos;
        r.size = size;
        go.AddComponent<RawImage>();
        return go;
    }

    /// <summary>A 300 x 300 base whose bottom-left corner is at (100, 100) on the screen, with its pivot at (px, py).</summary>
    private (VirtualJoyStickHandler stick, RectNode knob) Joystick(float px = 0, float py = 0, float size = 300)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<SceneCanvas>();
        // The position is that of the pivot, so the offset grows with it: pivot 1 puts it at 400,
        // and the corner stays at 100.
        GameObject b = Node("JoyStick", canvas.transform, new Vector2(px, py), new Vector2(100 + px * size, 100 + py * size), new Vector2(size, size));
        GameObject k = Node("Knob", b.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        VirtualJoyStickHandler h = b.AddComponent<VirtualJoyStickHandler>();
        // The knob is switched on under a base that is still inactive, so it is ready when the
        // base starts the handler.
        k.SetActive(true);
        b.SetActive(true);
        return (h, k.GetComponent<RectNode>());
    }

    [Theory]
    // pointer on the screen -> direction, for a base with its pivot at the bottom left and at the top right
    [InlineData(0f, 250f, 250f, 0f, 0f)]
    [InlineData(0f, 385f, 250f, 0.9f, 0f)]
    [InlineData(0f, 175f, 100f, -0.5f, -1f)]
    [InlineData(1f, 250f, 250f, 0f, 0f)]
    [InlineData(1f, 100f, 385f, -1f, 0.9f)]
    public void A_press_sets_the_direction_from_the_pointer_s_place_in_the_base(float pivot, float x, float y, float dx, float dy)
    {
        (VirtualJoyStickHandler stick, RectNode knob) = Joystick(pivot, pivot);
        Assert.Equal(Vector3.Zero, stick.GetDirection());
        u.Mouse(new Vector2(x, y), true);
        Vector3 d = stick.GetDirection();
        // The base spans 100 to 400, so its centre is 250 and an offset of 150 counts as 1: x =
        // 385 gives 135 / 150 = 0.9. Beyond length 1 the direction is normalised, so (-0.5, -1),
        // of length 1.118, becomes about (-0.447, -0.894).
        float len = new Vector2(dx, dy).Length();
        var expected = len > 1 ? new Vector3(dx, dy, 0) / len : new Vector3(dx, dy, 0);
        Assert.Equal(expected.X, d.X, 4);
        Assert.Equal(expected.Y, d.Y, 4);
        Assert.Equal(0f, d.Z);
        // The knob moves by the direction times a third of the base's width, here 100.
        Assert.Equal(expected.X * 100f, knob.anchoredPosition.X, 3);
        u.Mouse(new Vector2(x, y), false);
        Assert.Equal(Vector3.Zero, stick.GetDirection());
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
    }

    [Fact]
    public void Dragged_beyond_the_corner_the_direction_has_length_one_and_the_knob_stops_a_third_of_the_width_out()
    {
        (VirtualJoyStickHandler stick, RectNode knob) = Joystick();
        u.Mouse(new Vector2(250, 250), true);
        // The offset is 650 / 150 on both axes, which normalises to 0.7071 each.
        u.Mouse(new Vector2(900, 900));
        Vector3 d = stick.GetDirection();
        Assert.Equal(1f, d.Length(), 5);
        Assert.Equal(0.70710677f, d.X, 5);
        Assert.Equal(100f, knob.anchoredPosition.Length(), 3);
        // dragging goes on even off the base, and back inside it
        u.Mouse(new Vector2(250, 325));
        // (325 - 250) / 150 = 0.5 straight up; the earlier clamping leaves nothing behind.
        Assert.Equal(new Vector3(0, 0.5f, 0), stick.GetDirection());
        u.Mouse(new Vector2(250, 325), false);
        Assert.Equal(Vector3.Zero, stick.GetDirection());
    }

    [Fact]
    public void A_base_of_zero_size_gives_direction_zero()
    {
        (VirtualJoyStickHandler stick, RectNode knob) = Joystick();
        stick.gameObject.GetComponent<RectNode>().size = Vector2.Zero;
        var ped = new PointerEventData { position = new Vector2(300, 300) };
        // Called directly, so the test does not depend on the pointer hitting a base without area.
        // Dividing by the zero size would give NaN or infinity unless the handler guards against
        // it.
        stick.OnPointerDown(ped);
        Assert.Equal(Vector3.Zero, stick.GetDirection());
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);
        Assert.False(float.IsNaN(stick.GetDirection().X));
    }

    // ---- the five-tap switch ----

    private UIWindow MainWindow(string name = "组件_主界面")
    {
        // The switch looks for the main window by name, so the name decides whether taps count.
        var pane = new UIComponent { name = name };
        pane.SetSize(1136, 640);
        var w = new UIWindow { contentPane = pane };
        w.Show();
        return w;
    }

    private void Tap()
    {
        // Press and release each take a frame of 0.1 s, so successive taps begin 0.2 s apart.
        u.Mouse(new Vector2(500, 300), true);
        u.Mouse(new Vector2(500, 300), false);
    }

    private void Wait(float seconds)
    {
        u.Host.Frame(seconds);
    }

    private void HideUiHost()
    {
        // The channel value under which the switch works; the test for other builds sets 0 after
        // this call, or it would be overwritten here.
        SDKManager.currentChannel = 1000;
        u.Host.FrameDelta = 0.1f;
        Wait(1f); // real time starts above 0
        new GameObject("HideUI").AddComponent<HideUI>();
    }

    [Fact]
    public void Five_taps_within_one_and_a_half_seconds_toggle_the_interface_and_four_do_nothing()
    {
        HideUiHost();
        MainWindow();
        for (int i = 0; i < 4; i++) Tap();
        Assert.True(UIRoot.inst.visible);
        // The fifth press comes 0.8 s after the first, well within the limit. The count starts
        // over after a toggle, so five more taps are needed to bring the interface back.
        Tap();
        Assert.False(UIRoot.inst.visible);
        for (int i = 0; i < 5; i++) Tap();
        Assert.True(UIRoot.inst.visible);
    }

    [Fact]
    public void A_tap_too_late_resets_the_count_and_the_next_tap_starts_a_new_series()
    {
        HideUiHost();
        MainWindow();
        Tap();
        Wait(1.4f);
        Tap(); // 1.6 s after the first: the series is over
        // The late tap only clears the count and is not the first of a new series. Were it
        // counted, these four would make five and the interface would be hidden already.
        for (int i = 0; i < 4; i++) Tap();
        Assert.True(UIRoot.inst.visible);
        Tap();
        Assert.False(UIRoot.inst.visible);
    }

    [Theory]
    [InlineData(false, "组件_主界面", true)]
    [InlineData(true, "组件_其他", true)]
    [InlineData(true, "组件_主界面", false)]
    public void Taps_do_nothing_outside_test_builds_or_without_the_shown_main_window(bool testBuild, string window, bool shown)
    {
        HideUiHost();
        if (!testBuild) SDKManager.currentChannel = 0;
        UIWindow w = MainWindow(window);
        w.visible = shown;
        // One tap more than a toggle needs, so a count off by one would not hide a wrong toggle.
        for (int i = 0; i < 6; i++) Tap();
        Assert.True(UIRoot.inst.visible);
    }

    // ---- the effect preview list ----

    private sealed class ListParts
    {
        public ScrollList list;
        public Transform content;
        public GameObject vfx, prefab;
        public GameObject[] templates;
    }

    private static ListParts EffectList(bool withVfx = true)
    {
        var p = new ListParts();
        if (withVfx) p.vfx = new GameObject("VFXObj");
        // The empty slot must be skipped: three entries here give a dataList of two.
        p.templates = new[] { new GameObject("Fx_Fire"), null, new GameObject("Fx_Smoke") };
        p.prefab = new GameObject("Item");
        p.prefab.AddComponent<ClickButton>();
        var label = new GameObject("Label");
        label.transform.SetParent(p.prefab.transform, false);
        label.AddComponent<TextLabel>();
        p.prefab.AddComponent<ListItem>();

        var root = new GameObject("EffectList");
        // Kept inactive until the prefab and the templates are assigned, because activating it is
        // what makes the list read them.
        root.SetActive(false);
        var viewport = new GameObject("Viewport");
        viewport.transform.SetParent(root.transform, false);
        var content = new GameObject("Content");
        content.transform.SetParent(viewport.transform, false);
        // one item already there, made by hand
        EngineObject.Instantiate(p.prefab, content.transform);
        ScrollList list = root.AddComponent<ScrollList>();
        list.itemPrefab = p.prefab;
        // The list gets its own copy, so changes to it do not reach the templates array.
        list.vfxObjs = new List<GameObject>(p.templates);
        root.SetActive(true);
        p.list = list;
        p.content = content.transform;
        return p;
    }

    /// <summary>
    /// Reads the labels of inactive children too, so an item that was merely hidden would still be
    /// counted.
    /// </summary>
    private static string[] Texts(Transform content) =>
        content.Children.Select(c => c.gameObject.GetComponentInChildren<TextLabel>(true).text).ToArray();

    [Fact]
    public void The_list_shows_one_item_per_template_reusing_what_is_there()
    {
        ListParts p = EffectList();
        Assert.Equal(2, p.list.dataList.Count);
        // The data is ready on activation, but the items are read only after frames have run.
        u.Host.Frames(2);
        Assert.Equal(new[] { "Fx_Fire", "Fx_Smoke" }, Texts(p.content));

        p.list.dataList.RemoveAt(1);
        // Data edited by hand shows only after setData, which must also take the surplus item out
        // of the content.
        p.list.setData();
        u.Host.Frames(2);
        Assert.Equal(new[] { "Fx_Fire" }, Texts(p.content));
    }

    [Fact]
    public void A_tap_on_an_item_shows_its_effect_alone_under_the_preview_object()
    {
        ListParts p = EffectList();
        u.Host.Frames(2);
        // Moved off the origin so that a local position of zero can be told from a world position
        // of zero.
        p.vfx.transform.position = new Vector3(5, 0, 0);
        p.content.GetChild(1).gameObject.GetComponent<ClickButton>().onClick.Invoke();
        p.content.GetChild(0).gameObject.GetComponent<ClickButton>().onClick.Invoke();
        // Lets the removal of the first tapped effect finish before the children are counted.
        u.Host.Frame();
        Transform shown = Assert.Single(p.vfx.transform.Children);
        Assert.Equal("Fx_Fire(Clone)", shown.gameObject.name);
        Assert.Equal(Vector3.Zero, shown.localPosition);
        Assert.Equal(new Vector3(5, 0, 0), shown.position);
    }

    [Fact]
    public void Without_the_preview_object_a_tap_does_nothing()
    {
        ListParts p = EffectList(withVfx: false);
        u.Host.Frames(2);
        p.content.GetChild(0).gameObject.GetComponent<ClickButton>().onClick.Invoke();
        // Not only is there no exception: no copy of the effect is left loose in the scene.
        Assert.Null(GameObject.Find("Fx_Fire(Clone)"));
    }
}
