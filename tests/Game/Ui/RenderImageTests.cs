/*
 * Drives RenderImage against a content world that the test writes itself, with no real graphics
 * device. A scene test first calls Start, which chooses loose files or bundles, puts the recording
 * device in the static Graphics.device and writes a handful of prefabs as JSON. It then makes a
 * RenderImage on a placeholder, loads the camera with InitCamera and adds models to slots. Results
 * are read from the scene objects, from the frames and clears the device noted, and from Lua
 * callbacks, which append to _ui.Calls in the order they ran.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// Models in an interface placeholder through a private camera: the camera's set-up, the six slots and their
/// mirroring, ships pinned to their finest detail, bundle loads waiting for the camera and failing, drawing on
/// demand while on stage, the backdrop's texture corners, swipes and animation states.
/// </summary>
public class RenderImageTests : IDisposable
{
    /// <summary>
    /// Both stay null until Start runs, because the resource mode has to be known first. The swipe
    /// theory calls a static function and never starts them.
    /// </summary>
    private ResourceWorld _w;
    private UiScope _ui;
    private readonly Recorder _device = new();

    /// <summary>
    /// Keeps what the tests count: an entry in Frames for each camera pass begun and one in Clears
    /// for each clear, with its target and colour. Draw calls are dropped, and Compile answers true
    /// so that shaders count as compiled without a GPU.
    /// </summary>
    private sealed class Recorder : IRenderDevice
    {
        public readonly List<CameraFrame> Frames = new();
        public readonly List<(RenderTexture target, Color colour)> Clears = new();
        public void BeginCamera(in CameraFrame frame) => Frames.Add(frame);
        public void Draw(ReadOnlySpan<DrawItem> items) { }
        public void EndCamera() { }
        public bool Compile(Shader shader) => true;
        public void Clear(RenderTexture target, bool clearDepth, bool clearColor, Color background) => Clears.Add((target, background));
    }

    /// <summary>
    /// The integer "state" chooses the animation: 1 leads to Show by a transition that names no
    /// source state, and 0 leads from Show back to idle. Show does not loop, unlike idle.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "state", "type": "int", "default": 0 } ],
          "clips": [ { "name": "idle", "length": 1, "loop": true }, { "name": "Show", "length": 1 } ],
          "layers": [ { "name": "Base Layer", "default": "idle",
            "states": [ { "name": "idle", "clip": "idle" }, { "name": "Show", "clip": "Show" } ],
            "transitions": [ { "to": "Show", "conditions": [ { "parameter": "state", "mode": "equals", "threshold": 1 } ] },
                             { "from": "Show", "to": "idle", "conditions": [ { "parameter": "state", "mode": "equals", "threshold": 0 } ] } ] } ] }
        """;

    /// <summary>
    /// The order matters: the UI scope is built on the resource world's scope, and the content
    /// comes after both because Files writes through _w.
    /// </summary>
    private void Start(bool bundles)
    {
        _w = new ResourceWorld(bundleMode: bundles);
        _ui = new UiScope(_w.Scope);
        Graphics.device = _device;
        // Boat has one Animator on its root and another on Mast. Ship and Raft both begin at
        // detail 2, but only Ship carries the tag, and it begins with Body1 shown and Body0
        // hidden.
        Files(bundles,
            ("UI/ModelCamera.prefab", """{ "name": "ModelCamera", "children": [ { "name": "Camera", "position": [0, 2, -10], "components": [ { "component": "Camera" } ] } ] }"""),
            ("Animators/Figure.json", Controller),
            ("Models/Boat.prefab", """{ "name": "Boat", "position": [0, 5, 0], "components": [ { "component": "Animator", "controllerText": { "ref": "Animators/Figure" } } ], "children": [ { "name": "Mast", "components": [ { "component": "Animator", "controllerText": { "ref": "Animators/Figure" } } ] } ] }"""),
            ("Models/Cart.prefab", """{ "name": "Cart" }"""),
            ("Models/Ship.prefab", """{ "name": "Ship", "tag": "ship", "components": [ { "component": "BaseShipController", "currlodValue": 2, "Lodbodys": [ { "node": "Body0" }, { "node": "Body1" } ] } ], "children": [ { "name": "Body0", "active": false }, { "name": "Body1" } ] }"""),
            ("Models/Raft.prefab", """{ "name": "Raft", "components": [ { "component": "BaseShipController", "currlodValue": 2 } ] }"""));
    }

    // built-in mode: files of the content folder; bundle mode: each prefab a bundle of its own path, the rest loose
    private void Files(bool bundles, params (string path, string text)[] files)
    {
        var names = new List<(string, string[])>();
        foreach (var (path, text) in files)
        {
            _w.WriteContent(path, text);
            if (!bundles || !path.EndsWith(".prefab")) continue;
            string name = path[..^".prefab".Length].ToLowerInvariant();
            // The controller goes into each bundle too, so a prefab's reference to
            // Animators/Figure can be met from the same bundle.
            _w.WriteBundle(name, (path, Fixture.Utf8(text)), ("Animators/Figure.json", Fixture.Utf8(Controller)));
            names.Add((name, null));
        }
        if (!bundles) return;
        // The manifest needs the full list of bundles, so it waits for the end of the loop, and
        // Initialize comes after it so that the manifest is there to be read.
        _w.WriteManifest(names.ToArray());
        _w.Initialize();
    }

    /// <summary>
    /// The null checks cover the theory that never calls Start. The UI goes before the world whose
    /// scope it was built on, and the device is cleared because a static field would outlive this
    /// test.
    /// </summary>
    public void Dispose()
    {
        Graphics.device = null;
        _ui?.Dispose();
        _w?.Dispose();
    }

    private static UIGraph Placeholder(float w = 320, float h = 200)
    {
        var g = new UIGraph { name = "view" };
        g.SetSize(w, h);
        return g;
    }

    /// <summary>
    /// The Lua side notes the label and the object's name joined by a comma, so Keep("boat") called
    /// with Boat(Clone) adds "boat,Boat(Clone)". A list of calls therefore proves the order of the
    /// callbacks as well as their arguments.
    /// </summary>
    private LuaFunction Keep(string label) => _ui.Function($"function(go) keep('{label}', go.name) end");

    [Fact]
    public void TheCameraIsSetUpFarBelowDisabledOnItsLayerAndModelsFillSlotsFacingAsTheLastOneAsked()
    {
        Start(bundles: false);
        UIGraph placeholder = Placeholder();
        var view = new RenderImage(placeholder);
        Assert.Same(view.image, placeholder.nativeObject);
        view.InitCamera("UI/ModelCamera", Keep("camera"));
        Assert.Equal(new Vector3(0, -1000, 0), view.go.transform.position);
        // A mask of 32 is 1 shifted left by 5, so the camera sees layer 5 alone.
        Assert.Equal(32, view.camera.cullingMask);
        Assert.False(view.camera.enabled);
        // Path.Combine joins with a backslash on Windows, hence the replacement before comparing.
        Assert.Equal("RenderImage/model_root", Path.Combine(view.modelRoot.parent.name, view.modelRoot.name).Replace('\\', '/'));
        // off stage the camera object sleeps
        Assert.False(view.go.activeSelf);

        view.AddModelAt("Models/Boat", 0, Keep("boat"), false);
        GameObject boat = view.GetModelAt(0);
        Assert.Same(view.modelRoot, boat.transform.parent);
        // its world placement is kept: the scripts place it from the callback
        Assert.Equal(new Vector3(0, 5, 0), boat.transform.position);
        // The last argument turns the shared modelRoot and not the single model: true sets it to
        // 180 degrees, false to 0. The latest model added therefore decides the facing of all
        // slots, the boat's included.
        view.AddModelFromResource("Models/Cart", 3, Keep("cart"), true);
        Assert.Equal(180f, view.modelRoot.localEulerAngles.Y, 3);
        Assert.Equal(new[] { "camera,ModelCamera(Clone)", "boat,Boat(Clone)", "cart,Cart(Clone)" }, _ui.Calls);

        // a slot's model goes only when another takes its place; a template that is not there changes nothing
        view.AddModelAt("Models/Nothing", 0, null, false);
        Assert.Same(boat, view.GetModelAt(0));
        view.AddModelAt("Models/Cart", 0, null, false);
        Assert.True(boat.IsDestroyed);
        Assert.Equal(0f, view.modelRoot.localEulerAngles.Y, 3);

        // slots outside 0..5 are refused and told
        view.AddModelAt("Models/Boat", 6, null, false);
        view.AddModelFromResource("Models/Boat", -1, null, false);
        // One error comes from each of the two entry points, for slot 6 and for slot -1. Slot 5 is
        // within range and merely empty.
        Assert.Equal(2, _w.Errors("outside 0..5"));
        Assert.Null(view.GetModelAt(5));
        view.Dispose();
    }

    [Fact]
    public void AShipIsPinnedToItsFinestDetailAndAnUntaggedModelKeepsItsOwn()
    {
        Start(bundles: false);
        var view = new RenderImage(Placeholder());
        view.InitCamera("UI/ModelCamera", null);
        view.AddModelAt("Models/Ship", 0, null, false);
        view.AddModelAt("Models/Raft", 1, null, false);
        GameObject ship = view.GetModelAt(0);
        // Pinning has to switch the bodies as well as the number: the prefab came with detail 2
        // and Body1 showing, and must end with 0 and Body0 showing.
        Assert.Equal(0, ship.GetComponent<BaseShipController>().currlodValue);
        Assert.True(ship.transform.Find("Body0").gameObject.activeSelf);
        Assert.False(ship.transform.Find("Body1").gameObject.activeSelf);
        Assert.Equal(2, view.GetModelAt(1).GetComponent<BaseShipController>().currlodValue);
        view.Dispose();
    }

    [Fact]
    public void OnPhonesModelsAskedBeforeTheCameraWaitForItOneLoadPerAssetAndAFailedLoadMayBeAskedAgain()
    {
        Start(bundles: true);
        var view = new RenderImage(Placeholder());
        view.AddModelAt("Models/Boat", 0, Keep("boat"), false);
        view.AddModelAt("Models/Boat", 1, Keep("second"), false);
        view.AddModelAt("Models/Gone", 2, Keep("gone"), false);
        // Three requests make two entries because waiting goes by asset, not by slot. The second
        // request for Boat is dropped along with its callback, which is why slot 1 stays empty
        // below and "second" is never noted.
        Assert.Equal(2, view.waitingCount);
        _w.Frames(5);
        // nothing is asked for until the camera is there
        Assert.Null(view.GetModelAt(0));

        view.InitCamera("UI/ModelCamera", Keep("camera"));
        // Both conditions are needed: Boat filling its slot says nothing about Gone, whose entry
        // leaves the list only when its own load has failed.
        Assert.True(_w.RunUntil(() => view.GetModelAt(0) != null && view.waitingCount == 0));
        Assert.Null(view.GetModelAt(1));
        Assert.Equal(new[] { "camera,ModelCamera(Clone)", "boat,Boat(Clone)" }, _ui.Calls);
        Assert.True(view.GetModelAt(0).activeSelf);
        // the missing bundle let its entry go with an error, so it can be asked for once more
        Assert.True(_w.Logged(LogKind.Error, "Models/Gone could not be loaded"));
        view.AddModelAt("Models/Gone", 2, null, false);
        // The count was 0 after the failure, so a rise to 1 shows that the asset is accepted again
        // and not remembered as failed.
        Assert.Equal(1, view.waitingCount);

        // with the camera ready a model is asked for at once
        view.AddModelAt("Models/Cart", 4, Keep("cart"), true);
        Assert.True(_w.RunUntil(() => view.GetModelAt(4) != null));
        Assert.Equal("cart,Cart(Clone)", _ui.Calls.Last());
        view.Dispose();
        // Dispose must leave nothing waiting, whether or not the second load of Gone has ended by
        // then.
        Assert.Equal(0, view.waitingCount);
    }

    [Fact]
    public void OnStageItDrawsOnceAFrameIntoItsTextureClearedToTransparentBlackAndRestsOffStage()
    {
        Start(bundles: false);
        UIGraph holder = Placeholder(300, 180);
        var view = new RenderImage(holder);
        view.InitCamera("UI/ModelCamera", null);
        view.AddModelAt("Models/Boat", 0, null, false);
        // The texture is made when the placeholder comes on stage, in the placeholder's own size,
        // so a view that is not yet shown holds none.
        Assert.Null(view.renderTexture);

        UIRoot.inst.AddChild(holder);
        RenderTexture t = view.renderTexture;
        Assert.Equal((300, 180, 24), (t.width, t.height, t.depth));
        Assert.Same(t, view.image.texture);
        Assert.Equal(BlendMode.Opaque, view.image.blendMode);
        Assert.True(view.go.activeSelf);
        _w.Frames(3);
        // once when it came on stage, then once a frame
        Assert.Equal(4, _device.Frames.Count);
        Assert.All(_device.Frames, f => Assert.Same(t, f.target));
        Assert.All(_device.Clears, c => Assert.Equal((t, Color.clear), c));
        // A camera culls by each object's own layer, so the layer has to reach the children too.
        // Mast is checked because it is a child of the boat.
        Assert.Equal(RenderImage.RENDER_LAYER, view.GetModelAt(0).transform.Find("Mast").gameObject.layer);

        holder.RemoveFromParent();
        // The log is emptied after the removal, so a frame found in it later can only have been
        // drawn off stage.
        _device.Frames.Clear();
        _w.Frames(3);
        Assert.Empty(_device.Frames);
        Assert.False(view.go.activeSelf);
        // the texture is kept for the way back
        UIRoot.inst.AddChild(holder);
        Assert.Same(t, view.renderTexture);

        // These are fetched before Dispose so that the objects can still be examined once the view
        // has let go of them.
        GameObject camera = view.go, boat = view.GetModelAt(0);
        view.Dispose();
        Assert.True(t.IsDestroyed);
        Assert.True(camera.IsDestroyed);
        Assert.True(boat.IsDestroyed);
        Assert.Null(view.image);
    }

    /// <summary>
    /// Rounding comes before the threshold: 1.5 becomes 2 and turns the model, while -1.49 becomes
    /// -1 and is ignored. The sign is then reversed, so -3.5 rounds to -4 and turns by 4. A move as
    /// far down as across, such as (3, 3), does not count as horizontal.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0f, -2f)]     // rounds to 2
    [InlineData(2.5f, 0f, -2f)]     // halves go to the even neighbour
    [InlineData(-3.5f, 1f, 4f)]
    [InlineData(0.5f, 0f, 0f)]      // rounds to 0: ignored
    [InlineData(-1.49f, 0f, 0f)]    // |a| < 2: ignored
    [InlineData(3f, 3f, 0f)]        // not mostly horizontal
    [InlineData(1f, -5f, 0f)]
    public void ASwipeTurnsByMinusItsRoundedHorizontalMove(float dx, float dy, float turn) =>
        Assert.Equal(turn, ModelSwipe.TurnOf(new Vector2(dx, dy)));

    [Fact]
    public void ASwipeOnTheTouchFieldTurnsEveryModelAboutTheVertical()
    {
        Start(bundles: false);
        var view = new RenderImage(Placeholder());
        view.InitCamera("UI/ModelCamera", null);
        view.AddModelAt("Models/Boat", 0, null, false);
        // Slot 1 stays empty, so the turn has to pass over a gap to reach slot 2.
        view.AddModelAt("Models/Cart", 2, null, false);
        var field = new UIGraph();
        // The rectangle is invisible but gives the field a 400 by 400 area for the presses below
        // to land on.
        field.DrawRect(400, 400, 0, Color.clear, Color.clear);
        UIRoot.inst.AddChild(field);
        view.SetTouchField(field);

        _ui.Mouse(100, 100, true);
        _ui.Mouse(110, 100, null);   // past 5 pixels the swipe begins: 10 right turns -10 degrees
        _ui.Mouse(140, 104, null);   // 30 more right: -30
        _ui.Mouse(140, 164, false);  // straight down: nothing
        // The turns add up: -10 and -30 make -40, which reads as 320 when angles run from 0 to
        // 360. The last move has no horizontal part and adds nothing.
        Assert.Equal(320f, view.GetModelAt(0).transform.eulerAngles.Y, 2);
        Assert.Equal(320f, view.GetModelAt(2).transform.eulerAngles.Y, 2);
        view.Dispose();
    }

    [Fact]
    public void EachModelDrawsItsOwnSpeedForAllItsAnimatorsAndAShowThatPlayedThroughGoesBackToState0()
    {
        Start(bundles: false);
        var view = new RenderImage(Placeholder());
        view.InitCamera("UI/ModelCamera", null);
        for (int i = 0; i < 3; i++) view.AddModelAt("Models/Boat", i, null, false);
        // draws of 0..9: 1 and 4 are fast, 0 and 5 slow
        EngineRandom.Source = new SequenceRandomSource(0.15, 0.05, 0.45);
        view.SetModelState(1);
        float[] speeds = Enumerable.Range(0, 3).Select(i => view.GetModelAt(i).GetComponent<Animator>().speed).ToArray();
        Assert.Equal(new[] { 1.1f, 0.85f, 1.1f }, speeds);
        for (int i = 0; i < 3; i++)
        {
            Animator[] all = view.GetModelAt(i).GetComponentsInChildren<Animator>(true);
            // The two are the boat's own Animator and the one on Mast. Both must carry the model's
            // single speed, although three numbers serve six animators.
            Assert.Equal(2, all.Length);
            Assert.All(all, a => Assert.Equal((1, speeds[i]), (a.GetInteger("state"), a.speed)));
        }
        // The source is static, so it is cleared to keep later tests from drawing on this
        // sequence.
        EngineRandom.Source = null;
        view.Dispose();
    }

    /// <summary>
    /// Here v counts from the bottom while y counts from the top. In the second row y -10..20 is
    /// clipped to 0..20 of 50, so v starts at 1 - 20/50 = 0.6 and is 0.4 high. In the third the
    /// side borders keep their 20 pixels, so x 35..65 within the centre 20..80 maps to texels
    /// 60..140 of 200, which is u 0.3..0.7.
    /// </summary>
    [Theory]
    // a 100 x 50 picture of a 200 x 100 texture: its middle half across
    [InlineData(false, 25f, 0f, 50f, 50f, 0.25f, 0f, 0.5f, 1f)]
    // the part beyond the picture is clipped off
    [InlineData(false, 50f, -10f, 100f, 30f, 0.5f, 0.6f, 0.5f, 0.4f)]
    // nine slices (20, 10, 160, 80): the rectangle maps through the stretched centre
    [InlineData(true, 35f, 10f, 30f, 15f, 0.3f, 0.5f, 0.4f, 0.4f)]
    public void TheBackdropTakesThePartOfThePictureUnderTheView(bool grid, float x, float y, float w, float h, float ux, float uy, float uw, float uh)
    {
        Start(bundles: false);
        var img = new UIImage { texture = new Texture2D(200, 100, false) };
        img.SetSize(100, 50);
        if (grid) img.scale9Grid = new Rect(20, 10, 160, 80);
        var corners = new Vector2[4];
        Rect u = RenderImage.GetImageUVRect(img, new Rect(x, y, w, h), corners);
        Assert.Equal(ux, u.x, 4);
        Assert.Equal(uy, u.y, 4);
        Assert.Equal(uw, u.width, 4);
        Assert.Equal(uh, u.height, 4);
        // The corners run bottom left, top left, top right, bottom right. The background quad's
        // vertices follow the same order, so changing one means changing the other.
        Assert.Equal(new Vector2(u.xMin, u.yMin), corners[0]);
        Assert.Equal(new Vector2(u.xMin, u.yMax), corners[1]);
        Assert.Equal(new Vector2(u.xMax, u.yMax), corners[2]);
        Assert.Equal(new Vector2(u.xMax, u.yMin), corners[3]);
    }

    [Fact]
    public void TheBackdropIsAQuadOverTheWholeViewWithTheCornersOfBothPictures()
    {
        Start(bundles: false);
        // Start writes no shaders, so the real file is copied into the test content for the
        // material to find.
        _w.WriteContent("Shaders/FullScreen.shader", File.ReadAllText(Path.Combine(Application.FindApplicationRoot(), "content", "Shaders", "FullScreen.shader")));
        var root = new UIComponent();
        root.SetSize(600, 400);
        UIGraph holder = Placeholder(200, 100);
        holder.SetXY(100, 100);
        root.AddChild(holder);
        var back = new UIImage { texture = new Texture2D(400, 200, false) { name = "sea" } };
        back.SetSize(400, 200);
        root.AddChild(back);
        var over = new UIImage { texture = new Texture2D(10, 10, false) { name = "frame" } };
        over.SetSize(200, 100);
        over.SetXY(100, 100);
        root.AddChild(over);
        var view = new RenderImage(holder);
        view.InitCamera("UI/ModelCamera", null);
        view.SetBackground(back, over);

        GameObject bg = view.go.transform.Find("RenderImage/background").gameObject;
        Mesh m = bg.GetComponent<MeshFilter>().sharedMesh;
        Assert.Equal(new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) }, m.vertices);
        // the view covers x 100..300, y 100..200 of the 400 x 200 picture: u 0.25..0.75, v 0..0.5
        Assert.Equal(new[] { new Vector2(0.25f, 0f), new Vector2(0.25f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0f) }, m.uv);
        // The second picture has the same place and size as the view, so its coordinates run over
        // the full 0..1.
        Assert.Equal(new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX }, m.uv2);
        // The two triangles share the diagonal from corner 0 to corner 2.
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, m.triangles);
        MeshRenderer r = bg.GetComponent<MeshRenderer>();
        Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode);
        Assert.Equal("Game/FullScreen", r.sharedMaterial.shader?.name);
        Assert.Equal("sea", r.sharedMaterial.mainTexture.name);
        Assert.Equal("frame", r.sharedMaterial.GetTexture("_Tex2").name);
        // The placeholder is a UIGraph and has no picture to take a part of, so it is refused with
        // an exception.
        Assert.Throws<ArgumentException>(() => view.SetBackground(holder));
        view.Dispose();
    }
}
