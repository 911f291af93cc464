/*
 * Feeds a press and release into the shared recogniser and checks which objects the tap
 * dispatchers report. With LuaTouchDispatcher, a tap leads to two casts: OnTouchMuti gets the hits
 * under the mouse pointer, then OnTouch gets the nearest object under the tap point, and a Lua
 * probe script notes both in a trace. Tests set up the Lua host and its script first, then camera,
 * boxes and dispatcher, and run a frame before tapping. The last test uses TouchDispatcher, which
 * needs no Lua and calls OnTouch on C# components.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests;

/// <summary>Taps through the shared gesture recogniser, cast from the main camera against real colliders.</summary>
public class ScriptBridgeTouchTests : IDisposable
{
    /// <summary>
    /// Set before each test body, as xUnit makes a new instance of the class per test. The pixel
    /// points below are only right at this size.
    /// </summary>
    private readonly DesignScreen _screen = new();

    public void Dispose() => _screen.Dispose();

    /// <summary>
    /// The hits come over as a C# array, so the loop counts from 0 to #hits - 1. OnTouchMuti writes
    /// its entry before it may fail, which lets a test see that it was reached; failMuti is an
    /// unset global, thus false, until a test sets it. The last part of a "Touch" entry is true
    /// only if the dispatcher stored its hit before calling the script.
    /// </summary>
    private const string TouchProbe = """
        trace = {}
        local function note(s) trace[#trace + 1] = s end
        local M = {}
        M.__index = M
        function M.New() return setmetatable({}, M) end
        function M:OnTouchMuti(hits)
          local names = {}
          for i = 0, #hits - 1 do names[#names + 1] = hits[i].collider.gameObject.name end
          note("Muti:" .. table.concat(names, "+"))
          if failMuti then error("muti went wrong") end
        end
        function M:OnTouch(go) note("Touch:" .. go.name .. ":" .. tostring(self.behaviour.hit.collider.gameObject == go)) end
        function M:GameCenterIdBack(id) note("Id:" .. id) end
        return M
        """;

    /// <summary>
    /// Half of 1136 and half of 640: the ray through this point runs along the camera's axis, so
    /// boxes at x = y = 0 lie on it.
    /// </summary>
    private static readonly Vector2 Centre = new(568, 320);
    // a quarter of the screen's width left of the centre; at depth 10 that is this far left of the axis
    private static readonly Vector2 LeftPoint = new(284, 320);
    /// <summary>
    /// Half of the visible half-width at depth 10, for a vertical view angle of 60 degrees: 0.5 x
    /// 0.577 x 1.775 x 10 gives about 5.12 units to the left. A box there is hit through LeftPoint
    /// and not through Centre.
    /// </summary>
    private static readonly float LeftAt10 = -0.5f * MathF.Tan(30f * MathF.PI / 180f) * (1136f / 640f) * 10f;

    /// <summary>
    /// The tag is what makes it the main camera; another tag gives a scene that has a camera but no
    /// main one.
    /// </summary>
    private static Camera MainCamera(string tag = "MainCamera")
    {
        var go = new GameObject("Main Camera") { tag = tag };
        return go.AddComponent<Camera>();
    }

    private static BoxCollider Box(string name, Vector3 position, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The object is switched off while the component is added, so ScriptName is set before the
    /// component wakes and loads its script. Switching it on then runs the enable step at once, so
    /// errors from the script are logged by the time this returns.
    /// </summary>
    private static LuaTouchDispatcher Dispatcher(string script = "touchprobe")
    {
        var go = new GameObject("Touch");
        go.SetActive(false);
        var d = go.AddComponent<LuaTouchDispatcher>();
        d.ScriptName = script;
        go.SetActive(true);
        return d;
    }

    /// <summary>A press and release at one point, with the pointer left where it says.</summary>
    private static void Tap(TestScope s, Vector2 at, Vector2? pointer = null)
    {
        // Moves the pointer apart from the tap only when asked; otherwise both casts look at the
        // same point.
        Input.SetMousePosition(pointer ?? at);
        GestureRecognizer.Shared.TouchDown(1, at);
        // Press and release are handled in separate frames, so the recogniser sees the touch begin
        // before it ends.
        s.Host.Frame();
        GestureRecognizer.Shared.TouchUp(1, at);
        s.Host.Frame();
    }

    private static string Trace(ScriptBridgeHost h) => (string)h.Eval("table.concat(trace, ',')");

    [Fact]
    public void One_tap_gives_every_hit_under_the_pointer_nearest_first_then_the_nearest_object_under_the_tap()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe));
        MainCamera();
        Box("Back", new Vector3(0, 0, 20));
        Box("Front", new Vector3(0, 0, 10));
        LuaTouchDispatcher d = Dispatcher();
        s.Host.Frame();

        Tap(s, Centre);
        // "Back" was created first, so "Front+Back" comes from sorting by distance and not from
        // creation order.
        Assert.Equal("Muti:Front+Back,Touch:Front:true", Trace(h));
        Assert.Equal("Front", d.hit.collider.gameObject.name);
    }

    [Fact]
    public void The_pointer_picks_the_many_and_the_tap_point_picks_the_one()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe));
        MainCamera();
        Box("Middle", new Vector3(0, 0, 10));
        Box("Left", new Vector3(LeftAt10, 0, 10));
        Dispatcher();
        s.Host.Frame();

        Tap(s, LeftPoint, pointer: Centre);
        Assert.Equal("Muti:Middle,Touch:Left:true", Trace(h));
    }

    /// <summary>
    /// Depths 795 and 810 lie on either side of the 800 limit with room for the thickness of the
    /// box. Layer 17 shows that the mask leaves out 16 and 18 singly and not as a range, and layer
    /// 2 that it is not the default mask. An empty trace means that neither function is called when
    /// nothing is hit, as an empty list would still have left "Muti:".
    /// </summary>
    [Theory]
    [InlineData(795f, 0, "Muti:Target,Touch:Target:true")]
    [InlineData(810f, 0, "")]
    [InlineData(10f, 16, "")]
    [InlineData(10f, 18, "")]
    [InlineData(10f, 17, "Muti:Target,Touch:Target:true")]
    [InlineData(10f, 2, "Muti:Target,Touch:Target:true")]
    public void Both_casts_reach_800_units_on_every_layer_but_16_and_18(float depth, int layer, string expected)
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe));
        MainCamera();
        Box("Target", new Vector3(0, 0, depth), layer);
        Dispatcher();
        s.Host.Frame();

        Tap(s, Centre);
        Assert.Equal(expected, Trace(h));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(18)]
    public void Objects_on_the_left_out_layers_do_not_shield_what_lies_behind_them(int layer)
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe));
        MainCamera();
        Box("Shield", new Vector3(0, 0, 5), layer);
        Box("Behind", new Vector3(0, 0, 10));
        Dispatcher();
        s.Host.Frame();

        Tap(s, Centre);
        // Had the layers been filtered after the cast, the shield at depth 5 would have been the
        // nearest hit and nothing would be reported.
        Assert.Equal("Muti:Behind,Touch:Behind:true", Trace(h));
    }

    [Fact]
    public void Without_a_main_camera_a_tap_calls_nothing()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe));
        // The camera is there and the box is in front of it; only the tag is missing.
        MainCamera(tag: "Untagged");
        Box("Front", new Vector3(0, 0, 10));
        Dispatcher();
        s.Host.Frame();

        Tap(s, Centre);
        Assert.Equal("", Trace(h));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    [Fact]
    public void The_tap_is_registered_while_enabled_once_and_removed_when_disabled_or_destroyed()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe));
        MainCamera();
        Box("Front", new Vector3(0, 0, 10));
        LuaTouchDispatcher d = Dispatcher();
        s.Host.Frame();

        d.enabled = false;
        Assert.DoesNotContain(d.tapGesture, GestureRecognizer.Shared.Gestures);
        Tap(s, Centre);
        Assert.Equal("", Trace(h));

        // Switching on and off repeatedly must not pile up registrations, which would make one tap
        // report twice.
        d.enabled = true;
        d.enabled = false;
        d.enabled = true;
        Assert.Single(GestureRecognizer.Shared.Gestures, g => g == d.tapGesture);
        Tap(s, Centre);
        Assert.Equal("Muti:Front,Touch:Front:true", Trace(h));

        // Kept in a local so that it can still be looked for after its owner is destroyed.
        TapGesture tap = d.tapGesture;
        EngineObject.Destroy(d.gameObject);
        Assert.DoesNotContain(tap, GestureRecognizer.Shared.Gestures);
        Tap(s, Centre);
        // The same text as before the destruction: the last tap added nothing.
        Assert.Equal("Muti:Front,Touch:Front:true", Trace(h));
    }

    [Fact]
    public void Script_errors_reach_the_moment_that_called_them_which_goes_no_further()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe),
            ("failenable.lua", "local M = {}\nM.__index = M\nfunction M.New() return setmetatable({}, M) end\nfunction M:OnEnable() error('enable went wrong') end\nreturn M"));
        MainCamera();
        Box("Front", new Vector3(0, 0, 10));
        Dispatcher();
        s.Host.Frame();

        // an error in the first call of a tap keeps the second from being made
        h.State.DoString("failMuti = true");
        Tap(s, Centre);
        // The first call's entry is there but no "Touch" entry follows.
        Assert.Equal("Muti:Front", Trace(h));
        Assert.True(s.Logged(LogKind.Error, "muti went wrong"));

        // an error in the script's OnEnable ends the enable step before the tap is set up
        LuaTouchDispatcher failing = Dispatcher("failenable");
        Assert.True(s.Logged(LogKind.Error, "enable went wrong"));
        Assert.Null(failing.tapGesture);
    }

    [Fact]
    public void The_scripts_hand_the_game_centre_id_back_to_the_instance()
    {
        using var s = new TestScope();
        using var h = new ScriptBridgeHost(s, ("touchprobe.lua", TouchProbe));
        // Activation alone has created the script instance, so neither a camera nor a frame is
        // needed for this call.
        h.State["touch"] = Dispatcher();
        h.State.DoString("touch:dospaterGameCenterId('G-42')");
        Assert.Equal("Id:G-42", Trace(h));
    }

    public sealed class TouchReceiver : Behaviour
    {
        public int touches;
        public void OnTouch() => touches++;
    }

    /// <summary>
    /// Has a private OnTouch, to show that the dispatcher finds the method whatever its visibility.
    /// </summary>
    public sealed class PrivateReceiver : Behaviour
    {
        public int touches;
        private void OnTouch() => touches++;
    }

    /// <summary>
    /// Throws, to show that the error is logged and does not keep the other components from being
    /// called.
    /// </summary>
    public sealed class FailingReceiver : Behaviour
    {
        public void OnTouch() => throw new InvalidOperationException("receiver broke");
    }

    [Fact]
    public void TouchDispatcher_sends_OnTouch_to_every_component_of_the_object_under_the_tap_without_a_distance_limit()
    {
        using var s = new TestScope();
        MainCamera();
        // "Ignore Raycast" is left out by the default layers, layer 16 is not
        Box("Ignored", new Vector3(0, 0, 10), layer: 2);
        // Farther than 800 units and on a layer the Lua dispatcher leaves out, so a hit here shows
        // that this dispatcher shares neither limit.
        BoxCollider far = Box("Far", new Vector3(0, 0, 5000), layer: 16);
        // Added before the other receivers, so that its exception comes ahead of them if
        // components are called in the order they were added.
        far.gameObject.AddComponent<FailingReceiver>();
        var open = far.gameObject.AddComponent<TouchReceiver>();
        var hidden = far.gameObject.AddComponent<PrivateReceiver>();
        var d = new GameObject("Dispatcher").AddComponent<TouchDispatcher>();
        s.Host.Frame();

        Tap(s, Centre);
        // One call each, although the failing receiver sits on the same object.
        Assert.Equal((1, 1), (open.touches, hidden.touches));
        Assert.Equal("Far", d.hit.collider.gameObject.name);
        Assert.True(s.Logged(LogKind.Error, "receiver broke"));

        TapGesture tap = d.tapGesture;
        EngineObject.Destroy(d.gameObject);
        Assert.DoesNotContain(tap, GestureRecognizer.Shared.Gestures);
        Tap(s, Centre);
        Assert.Equal((1, 1), (open.touches, hidden.touches));
    }
}
