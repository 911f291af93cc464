/*
 * Feeds simulated mouse buttons, pointer moves and wheel notches to gestures and checks the states
 * they report. Watch hooks a gesture to the shared recognizer and records its changes as
 * "name:state". A test then sets input and runs host frames, since the gestures react while the
 * loop runs. Gestures watched together write to one list, so their order relative to each other is
 * checked too.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>The mouse as the desktop's touch screen, driven through the engine's input state.</summary>
public class MouseGestureTests : EngineTest
{
    // taken after the base class has made the fresh world
    private readonly GestureRecognizer _recognizer;
    private readonly List<string> _seen = new();

    /// <summary>
    /// Field initializers run before the base constructor, so the shared recognizer has to be read
    /// in this body.
    /// </summary>
    public MouseGestureTests() => _recognizer = GestureRecognizer.Shared;

    private void Watch(Gesture g, string name)
    {
        g.StateUpdated += x => _seen.Add($"{name}:{x.State}");
        _recognizer.AddGesture(g);
    }

    private void MouseAt(float x, float y)
    {
        Input.SetMousePosition(new Vector2(x, y));
        Host.Frame();
    }

    [Fact]
    public void AClickIsATapAndADragIsAPan()
    {
        Watch(new TapGesture(), "tap");
        Watch(new PanGesture(), "pan");
        Input.SetMousePosition(new Vector2(100, 100));
        Input.SetKey(KeyCode.Mouse0, true);
        Host.Frame();
        Input.SetKey(KeyCode.Mouse0, false);
        Host.Frame();
        Assert.Equal(new[] { "tap:Ended", "pan:Failed" }, _seen);

        // The same two gestures are used again without being added anew, so both must have reset
        // after ending or failing.
        _seen.Clear();
        Input.SetKey(KeyCode.Mouse0, true);
        Host.Frame();
        MouseAt(130, 100);
        MouseAt(160, 100);
        Input.SetKey(KeyCode.Mouse0, false);
        Host.Frame();
        Assert.Equal(new[] { "tap:Failed", "pan:Began", "pan:Executing", "pan:Executing", "pan:Ended" }, _seen);
    }

    [Theory]
    [InlineData(0.1f, "double:Ended")]
    [InlineData(0.5f, "double:Failed,double:Failed")]
    public void ADoubleClickIsADoubleTapWhenTheSecondClickComesSoon(float gap, string expected)
    {
        Watch(new TapGesture { NumberOfTapsRequired = 2 }, "double");
        Input.SetMousePosition(new Vector2(100, 100));
        foreach (int click in new[] { 0, 1 })
        {
            Input.SetKey(KeyCode.Mouse0, true);
            Host.Frame(0.02f);
            Input.SetKey(KeyCode.Mouse0, false);
            Host.Frame(0.02f);
            // The pause falls only between the clicks: 0.1 s still joins them into a double tap,
            // 0.5 s does not.
            if (click == 0) Host.Frame(gap);
        }
        // In the 0.5 s row the second click starts a new attempt, and this long frame lets that
        // one time out as well, giving the second "double:Failed".
        Host.Frame(0.5f);
        Assert.Equal(expected, string.Join(",", _seen));
    }

    [Fact]
    public void TheWheelPinchesAroundThePointerAndEndsWhenItStops()
    {
        var scale = new ScaleGesture();
        var factors = new List<float>();
        // ScaleFactor is the change since the previous report, so the factors are multiplied to
        // get the whole zoom. Two notches give 1.21, which is 1.1 times 1.1.
        scale.StateUpdated += g => { if (g.State == GestureState.Executing) factors.Add(scale.ScaleFactor); };
        Watch(scale, "scale");
        // Watched only to show that the wheel's two touches are not taken for a pan.
        Watch(new PanGesture(), "pan");
        Input.SetMousePosition(new Vector2(400, 300));
        Input.AddScroll(new Vector2(0, 1));
        Host.Frame();
        Input.AddScroll(new Vector2(0, 1));
        Host.Frame();
        Assert.Equal(new Vector2(400, 300), scale.FocusPosition);
        Host.Frames(30); // half a second without the wheel
        Assert.Equal(1.21f, factors.Aggregate(1f, (a, f) => a * f), 4);
        // each notch moves the two touches one after the other: two reports per notch
        Assert.Equal(new[] { "scale:Began", "scale:Executing", "scale:Executing", "scale:Executing", "scale:Executing", "scale:Ended" },
            _seen.Where(s => s.StartsWith("scale")));
        Assert.DoesNotContain("pan:Began", _seen);

        factors.Clear();
        Input.AddScroll(new Vector2(0, -1));
        Host.Frame();
        Assert.True(factors.Aggregate(1f, (a, f) => a * f) < 1f, "the wheel turned back closes the touches");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARightDragOrAShiftedLeftDragTwists(bool shifted)
    {
        var rotate = new RotateGesture();
        float total = 0f;
        // Adds the degrees of every report, whatever its state: the moves of 20 and 40 px must
        // both count to reach 10 + 20 = 30.
        rotate.StateUpdated += g => total += rotate.RotationDegrees;
        Watch(rotate, "rotate");
        Watch(new PanGesture(), "pan");
        KeyCode button = shifted ? KeyCode.Mouse0 : KeyCode.Mouse1;
        if (shifted) Input.SetKey(KeyCode.LeftShift, true);
        Input.SetMousePosition(new Vector2(200, 200));
        Input.SetKey(button, true);
        Host.Frame();
        MouseAt(220, 200);
        MouseAt(260, 200);
        Input.SetKey(button, false);
        Host.Frame();
        Assert.Equal(30f, total, 3); // 60 px at half a degree each
        Assert.Equal("rotate:Began", _seen.First(s => s.StartsWith("rotate")));
        Assert.Equal("rotate:Ended", _seen[^1]);
        Assert.DoesNotContain("pan:Began", _seen);
    }
}
