/*
 * Places a small "Boat" prefab through Ex3DHolder and checks the resulting transforms, wrapper and
 * callbacks. Each test calls Start first, because it creates the resource world and the interface
 * scope that Holder and Keep depend on. Start(false) reads the prefab from the content folder,
 * while Start(true) also writes a bundle and manifest so that SetModel loads over several frames.
 * Callbacks are Lua functions whose calls land in _ui.Calls, and their IsAlive flag shows when the
 * holder has let them go.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Resources;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Ui;

/// <summary>
/// One model placed in the interface's display list: where and how large it is placed, the interface scale,
/// mirroring, the holder's wrapper, swipes, loads on phones that overlap or outlive the holder's place, and the end.
/// </summary>
public class Ex3DHolderTests : IDisposable
{
    /// <summary>
    /// Both stay null until Start runs, which is why Dispose checks them.
    /// </summary>
    private ResourceWorld _w;
    private UiScope _ui;

    /// <summary>
    /// The child graph named "holder" is the place in the display list that the model's wrapper
    /// fills; its 200 x 100 size gives the expected positions.
    /// </summary>
    private const string Package = """
        { "name": "T", "items": [
          { "name": "Holder", "type": "component", "width": 200, "height": 100,
            "children": [ { "type": "graph", "name": "holder", "width": 200, "height": 100, "shape": "empty" } ] } ] }
        """;

    private void Start(bool bundles)
    {
        _w = new ResourceWorld(bundleMode: bundles);
        // The interface shares the world's scope, so it is made after the world and disposed
        // before it.
        _ui = new UiScope(_w.Scope);
        // The prefab's own scale of 2 is there to show up as a factor in the expected model
        // scales.
        const string boat = """{ "name": "Boat", "scale": [2, 2, 2], "children": [ { "name": "Hull" } ] }""";
        _w.WriteContent("Models/Boat.prefab", boat);
        if (bundles)
        {
            _w.WriteBundle("models/boat", ("Models/Boat.prefab", Fixture.Utf8(boat)));
            _w.WriteManifest(("models/boat", null));
            _w.Initialize();
        }
        UIPackage.AddPackage(Package, "t", (_, _) => Array.Empty<EngineObject>());
        // Makes CreateObject return an Ex3DHolder for this item; the casts in the tests fail
        // without it.
        Ex3DHolder.RegisterExtension("ui://T/Holder");
    }

    public void Dispose()
    {
        // The extension and the content scale are static, so they are put back for whichever test
        // runs next.
        UIObjectFactory.SetPackageItemExtension("ui://T/Holder", null);
        UIContentScaler.SetContentScaleFactor(UIContentScaler.DesignWidth, UIContentScaler.DesignHeight);
        _ui?.Dispose();
        _w?.Dispose();
    }

    private Ex3DHolder Holder(float pivot = 0.5f)
    {
        var h = (Ex3DHolder)UIPackage.CreateObject("T", "Holder");
        h.SetPivot(pivot, pivot);
        // Being under the root is what gives the holder a place; a holder without a parent places
        // no model.
        UIRoot.inst.AddChild(h);
        return h;
    }

    /// <summary>
    /// Each call is recorded as "label,name", for example "boat,Boat(Clone)".
    /// </summary>
    private LuaFunction Keep(string label) => _ui.Function($"function(go) keep('{label}', go.name) end");

    [Theory]
    [InlineData(false, 100f)]
    [InlineData(true, -100f)]
    public void AModelIsPlacedAtThePivotScaledByItsOwnScaleTheGivenOneAndTheInterfaceAndFacesByRtl(bool rtl, float x)
    {
        Start(bundles: false);
        Ex3DHolder h = Holder();
        Assert.NotNull(h.holderGraph);
        h.SetModelFromResource("Models/Boat", 3, 3, 3, 10, 20, 30, false, Keep("boat"), false, rtl);
        Assert.False(h.opaque);
        Assert.Equal(new[] { "boat,Boat(Clone)" }, _ui.Calls);
        Transform m = h.Model.transform;
        // The centre pivot of a 200 x 100 holder is x = 100 and y = -50, as y runs downwards in
        // the interface. For right-to-left x is negated, and the half turn of ModelRoot brings it
        // back to the same side.
        Assert.Equal(new Vector3(x, -50, 500), m.localPosition);
        // The prefab's 2 times the given 3 times an interface scale of 1.
        Assert.Equal(new Vector3(6, 6, 6), m.localScale);
        Assert.Equal(new Vector3(10, 20, 30), RoundAngles(m.localEulerAngles));
        Transform root = m.parent;
        Assert.Equal("ModelRoot", root.name);
        Assert.Equal(rtl ? 180f : 0f, root.localEulerAngles.Y, 3);
        Assert.Same(root.gameObject, h.wrapper.wrapTarget);
        Assert.Same(h.wrapper, h.holderGraph.nativeObject);

        // another model takes the first's place, wrapper and all
        GameObject first = h.Model;
        GoWrapper firstWrapper = h.wrapper;
        h.SetModelFromResource("Models/Boat", 1, 1, 1, 0, 0, 0, true, null, true, false);
        Assert.True(first.IsDestroyed);
        Assert.True(firstWrapper.isDisposed);
        Assert.NotSame(first, h.Model);
    }

    /// <summary>
    /// Angles read back from a rotation carry float error, so they are compared to two decimals.
    /// </summary>
    private static Vector3 RoundAngles(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));

    [Theory]
    [InlineData(1136, 640, 1f)]
    [InlineData(2272, 1280, 2f)]
    [InlineData(1136, 1280, 1f)]
    [InlineData(568, 640, 0.5f)]
    public void TheModelScaleIsWrittenTimesTheSmallerShareOfTheDesignSize(int w, int h, float scale)
    {
        Start(bundles: false);
        // an interface one unit a pixel, so its root is the screen's size
        UIContentScaler.SetContentScaleFactor(UIContentScaler.DesignWidth, UIContentScaler.DesignHeight, ScreenMatchMode.ConstantPixelSize);
        Screen.width = w;
        Screen.height = h;
        // The new screen size reaches the root only when a frame runs, and the scale is read after
        // that.
        _ui.Host.Frame();
        Assert.Equal((float)w, UIRoot.inst.width);
        // The smaller of w / 1136 and h / 640: 1136 x 1280 gives min(1, 2) = 1, and 568 x 640
        // gives min(0.5, 1) = 0.5.
        Assert.Equal(scale, Ex3DHolder.GetUIScale(), 4);
        Ex3DHolder holder = Holder();
        holder.SetModelFromResource("Models/Boat", 1, 1, 1, 0, 0, 0, false, null, false, false);
        holder.ModelScale = Vector3.One;
        // The setter multiplies by the interface scale and the getter returns the product, so at
        // 0.5 writing 1 reads back 0.5. Writing a value just read would scale it again. The
        // prefab's own 2 plays no part here.
        Assert.Equal(new Vector3(scale), holder.ModelScale);
    }

    [Fact]
    public void WithoutAPlaceOrAModelNothingIsPlacedAndTheModelsPropertiesRefuse()
    {
        Start(bundles: false);
        var loose = (Ex3DHolder)UIPackage.CreateObject("T", "Holder");
        LuaFunction f = Keep("never");
        loose.SetModelFromResource("Models/Boat", 1, 1, 1, 0, 0, 0, false, f, false, false);
        Assert.Null(loose.Model);
        Assert.Empty(_ui.Calls);
        // The callback is released even though it was not called, so a refused placement leaves no
        // Lua reference behind.
        Assert.False(f.IsAlive);
        Assert.Throws<InvalidOperationException>(() => loose.ModelPosition);
        Assert.Throws<InvalidOperationException>(() => loose.SetZ(3));
        Assert.Throws<InvalidOperationException>(() => loose.ModelVisible(false));
    }

    [Fact]
    public void ASwipeOnItsFieldTurnsTheModelAndTheEndTakesTheModelWithIt()
    {
        Start(bundles: false);
        Ex3DHolder h = Holder(0f);
        h.SetModelFromResource("Models/Boat", 1, 1, 1, 0, 90, 0, false, null, true, false);
        h.SetTouchField(h);
        _ui.Mouse(50, 50, true);
        _ui.Mouse(40, 50, null);   // past 5 pixels the swipe begins: 10 to the left turns +10 degrees
        _ui.Mouse(15, 51, null);   // and 25 more +25
        _ui.Mouse(15, 51, false);
        // The starting 90 plus 10 plus 25, one degree a pixel; the single pixel of vertical
        // movement adds nothing.
        Assert.Equal(125f, h.Model.transform.eulerAngles.Y, 2);

        GameObject model = h.Model;
        GoWrapper wrapper = h.wrapper;
        // Release gives up the wrapper but leaves the model alive; the model goes with Dispose.
        h.Release();
        Assert.True(wrapper.isDisposed);
        Assert.False(model.IsDestroyed);
        h.Dispose();
        Assert.True(model.IsDestroyed);
    }

    [Fact]
    public void OnPhonesTwoOverlappingLoadsPlaceInTurnWithTheLaterValuesAndCallTheLaterCallbackOnce()
    {
        Start(bundles: true);
        Ex3DHolder h = Holder();
        LuaFunction first = Keep("first");
        h.SetModel("Models/Boat", 1, 1, 1, 0, 0, 0, false, first, false, false, false);
        h.SetModel("Models/Boat", 4, 4, 4, 0, 45, 0, false, Keep("second"), false, false, false);
        var placed = new List<GameObject>();
        // The second placement replaces the first model, so the condition collects distinct models
        // as it polls instead of counting at the end.
        Assert.True(_w.RunUntil(() =>
        {
            if (h.Model != null && !placed.Contains(h.Model)) placed.Add(h.Model);
            return placed.Count == 2;
        }));
        Assert.Equal(new[] { "second,Boat(Clone)" }, _ui.Calls);
        // The later call replaced this callback, which is released without having run.
        Assert.False(first.IsAlive);
        // 2 times the second call's 4; the first call's scale of 1 is not used.
        Assert.Equal(new Vector3(8, 8, 8), h.Model.transform.localScale);
        Assert.Equal(45f, h.Model.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void OnPhonesAHolderTakenOutBeforeItsLoadArrivesPlacesNothingAndKeepsItsCallbackTillItEnds()
    {
        Start(bundles: true);
        Ex3DHolder h = Holder();
        LuaFunction f = Keep("late");
        h.SetModel("Models/Boat", 1, 1, 1, 0, 0, 0, false, f, false, false, false);
        h.RemoveFromParent();
        _w.Frames(60);
        Assert.True(_w.RunUntil(() => !_w.Res.IsLoading("models/boat")));
        // A few more frames after the load ends give a late placement the chance to show itself.
        _w.Frames(5);
        Assert.Null(h.Model);
        Assert.Empty(_ui.Calls);
        // A load that arrives with no place neither calls nor releases the callback; only
        // disposing the holder does.
        Assert.True(f.IsAlive);
        h.Dispose();
        Assert.False(f.IsAlive);
    }
}
