/*
 * Tests the immediate-mode GUI by drawing onto a canvas that records calls instead of painting. A
 * test puts its controls in a GuiProbe callback, then calls Pointer, which sets the input,
 * advances one frame and draws once; the callback's answers and the canvas records are then
 * checked. State that a control hands back, such as a window's place or a scroll offset, lives in
 * the test's captured variables and goes in again at the next drawing. The GUI's own state is
 * static, so it is reset before and after a test.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests.Immediate;

/// <summary>A canvas that writes down what is drawn; text is 0.5 of its size wide per character.</summary>
internal sealed class RecordingCanvas : IGuiCanvas
{
    public int Width { get; set; } = 1136;
    public int Height { get; set; } = 640;
    public readonly List<string> Calls = new();
    public readonly List<(string text, Vector2 at, int size, Color color)> Texts = new();
    public readonly List<(Texture texture, Rect rect)> Textures = new();
    /// <summary>
    /// Left alone by Clear, so a clip pushed and not popped in one drawing is still there to be
    /// found later. A pop without a push throws on the empty stack.
    /// </summary>
    public readonly Stack<Rect> Clips = new();

    public void Clear() { Calls.Clear(); Texts.Clear(); Textures.Clear(); }
    public void FillRect(Rect rect, Color color) => Calls.Add($"fill {rect}");
    public void DrawTexture(Texture texture, Rect rect, Color tint) { Textures.Add((texture, rect)); Calls.Add($"texture {rect}"); }
    public void DrawText(string text, Vector2 topLeft, int fontSize, Color color) { Texts.Add((text, topLeft, fontSize, color)); Calls.Add("text " + text); }
    /// <summary>
    /// The fixed ratio makes layouts predictable without a font: "Line one" at size 24 measures 8 ×
    /// 24 × 0.5 = 96 wide and 24 high.
    /// </summary>
    public Vector2 MeasureText(string text, int fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public void PushClip(Rect rect) => Clips.Push(rect);
    public void PopClip() => Clips.Pop();

    /// <summary>
    /// Single throws unless the text was drawn exactly once, so a lookup also asserts that the
    /// control was neither left out nor drawn twice.
    /// </summary>
    public (string text, Vector2 at, int size, Color color) Text(string text) => Texts.Single(t => t.text == text);
}

/// <summary>Draws with a callback, so a test can place controls and read what they answered.</summary>
internal sealed class GuiProbe : Behaviour, IOnGUI
{
    public Action draw;
    public void OnGUI() => draw?.Invoke();
}

public class ImmediateGuiTests : EngineTest
{
    private readonly RecordingCanvas _canvas = new();

    public ImmediateGuiTests() => ImmediateGui.Reset();

    public override void Dispose()
    {
        ImmediateGui.Reset();
        base.Dispose();
    }

    /// <summary>The pointer at a point from the top left, the button pressed or not, one frame, one drawing.</summary>
    private void Pointer(float x, float y, bool? press = null, float wheel = 0)
    {
        // Input counts y from the bottom while the tests count from the top: y = 30 on the 640
        // high canvas becomes 610.
        Input.SetMousePosition(new Vector2(x, _canvas.Height - y));
        // A null press leaves the button as it was, which is how a test holds it down over several
        // calls.
        if (press is bool p) Input.SetKey(KeyCode.Mouse0, p);
        if (wheel != 0) Input.AddScroll(new Vector2(0, wheel));
        Host.Frame();
        // Cleared just before drawing, so the records describe the latest drawing alone.
        _canvas.Clear();
        ImmediateGui.Draw(_canvas);
    }

    [Fact]
    public void A_button_answers_once_when_let_go_over_it_after_being_pressed_on_it()
    {
        var clicks = new List<int>();
        int frame = 0;
        // Storing the frame number rather than a count lets one assertion check both how often and
        // when the button answered.
        new GameObject("ui").AddComponent<GuiProbe>().draw = () =>
        {
            if (GUI.Button(new Rect(10, 10, 100, 40), "go")) clicks.Add(frame);
        };
        frame = 1; Pointer(50, 30, press: true);
        Assert.Empty(clicks);
        frame = 2; Pointer(50, 30);
        // The release at (55, 25) differs from the press point but is still inside the button,
        // which spans 10 to 110 across and 10 to 50 down. Frame 4 then shows that the answer is
        // not repeated.
        frame = 3; Pointer(55, 25, press: false);
        frame = 4; Pointer(55, 25);
        Assert.Equal(new[] { 3 }, clicks);

        // pressed on it and let go elsewhere, or pressed elsewhere and let go on it: nothing
        frame = 5; Pointer(50, 30, press: true);
        frame = 6; Pointer(300, 300, press: false);
        frame = 7; Pointer(300, 300, press: true);
        frame = 8; Pointer(50, 30, press: false);
        Assert.Equal(new[] { 3 }, clicks);
    }

    [Fact]
    public void A_label_draws_its_background_over_its_rectangle_and_its_text_in_the_style()
    {
        var bg = new Texture2D(1, 1);
        var style = new GUIStyle { normal = { background = bg, textColor = new Color(1, 0.5f, 0, 1) }, fontSize = 24 };
        new GameObject("ui").AddComponent<GuiProbe>().draw = () => GUI.Label(new Rect(4, 4, 227, 160), "Line one\nLine two", style);
        Pointer(0, 0);
        Assert.Equal((bg, new Rect(4, 4, 227, 160)), _canvas.Textures.Single());
        var one = _canvas.Text("Line one");
        var two = _canvas.Text("Line two");
        Assert.Equal((new Vector2(4, 4), 24, new Color(1, 0.5f, 0, 1)), (one.at, one.size, one.color));
        // The newline splits the label into two separate text calls, the second one line height
        // below the first.
        Assert.Equal(4 + GUI.LineHeight(24), two.at.Y);
        // the background is drawn before the text
        Assert.True(_canvas.Calls.IndexOf("texture " + new Rect(4, 4, 227, 160)) < _canvas.Calls.IndexOf("text Line one"));
    }

    [Fact]
    public void A_window_is_drawn_over_the_other_controls_and_takes_the_pointer_from_what_lies_under_it()
    {
        int under = 0, inside = 0;
        // The window's place is passed in and replaced by the returned one at each drawing, so the
        // caller owns it.
        Rect place = new(0, 0, 400, 300);
        var probe = new GameObject("ui").AddComponent<GuiProbe>();
        probe.draw = () =>
        {
            place = GUI.Window(1, place, id =>
            {
                if (GUILayout.Button("inside")) inside++;
                GUI.DragWindow(new Rect(0, 0, 10000, 20));
            }, "title");
            if (GUI.Button(new Rect(0, 0, 200, 100), "under")) under++;
        };
        // A second component, drawn after the one that asks for the window. The title still has to
        // come after this label, which shows that windows wait until the ordinary controls of the
        // components are drawn.
        new GameObject("later").AddComponent<GuiProbe>().draw = () => GUI.Label(new Rect(500, 500, 50, 20), "later label");

        Pointer(150, 60);
        Assert.True(_canvas.Calls.IndexOf("text title") > _canvas.Calls.IndexOf("text later label"));
        Assert.True(_canvas.Calls.IndexOf("text inside") > _canvas.Calls.IndexOf("text under"));

        // The point (150, 60) lies in both the window and the "under" button, so a full click
        // there must leave the button's count at 0.
        Pointer(150, 60, press: true);
        Pointer(150, 60, press: false);
        Assert.Equal(0, under);

        // the inside button sits below the title, inside the window's padding
        var at = _canvas.Text("inside").at;
        Assert.True(at.Y >= GUI.skin.window.padding.top, $"inside button text at {at}");
        // Aiming 2 pixels into the recorded text finds the button without repeating the layout
        // arithmetic. The final count of 1 also shows that the earlier click at (150, 60) missed
        // it.
        Pointer(at.X + 2, at.Y + 2, press: true);
        Pointer(at.X + 2, at.Y + 2, press: false);
        Assert.Equal(1, inside);
    }

    [Fact]
    public void Dragging_the_title_moves_the_window_and_a_window_not_asked_for_is_closed()
    {
        Rect place = new(100, 100, 300, 200);
        bool open = true;
        new GameObject("ui").AddComponent<GuiProbe>().draw = () =>
        {
            // The drag strip is given in the window's own coordinates: the top 20 pixels, and far
            // wider than the window so that its whole width counts.
            if (open) place = GUI.Window(7, place, id => GUI.DragWindow(new Rect(0, 0, 10000, 20)), "drag me");
            if (GUI.Button(new Rect(150, 150, 50, 50), "below")) { }
        };
        Pointer(150, 110);
        Pointer(150, 110, press: true);
        // The pointer is now below the strip, which covered y 100 to 120, yet the drag goes on
        // because it began there. The steps of (30, 50) and (50, 50) add up to (80, 100), taking
        // the window from (100, 100) to (180, 200).
        Pointer(180, 160);
        Pointer(230, 210);
        Assert.Equal(new Rect(180, 200, 300, 200), place);
        Pointer(230, 210, press: false);
        Pointer(400, 400);
        Assert.Equal(new Rect(180, 200, 300, 200), place);

        // pressing below the title does not drag
        Pointer(300, 300, press: true);
        Pointer(350, 350);
        Pointer(350, 350, press: false);
        Assert.Equal(new Rect(180, 200, 300, 200), place);

        // A window lasts only as long as it is asked for: one drawing without the call and it is
        // gone.
        open = false;
        Pointer(0, 0);
        Assert.DoesNotContain("text drag me", _canvas.Calls);
    }

    [Fact]
    public void A_scroll_view_clips_its_content_and_scrolls_with_the_wheel_within_its_content()
    {
        Vector2 scroll = Vector2.Zero;
        new GameObject("ui").AddComponent<GuiProbe>().draw = () =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 200));
            GUILayout.Button("top");
            scroll = GUILayout.BeginScrollView(scroll);
            for (int i = 0; i < 10; i++) GUILayout.TextArea("entry " + i, GUILayout.Height(70));
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        };
        Pointer(100, 100);
        // content measured this frame gives the next one its bar and its range
        Pointer(100, 100);
        var top = _canvas.Text("top");
        var first = _canvas.Text("entry 0");
        Assert.True(first.at.Y > top.at.Y);
        float firstY = first.at.Y;

        Pointer(100, 100, wheel: -1);
        // The offset changes in the drawing that receives the wheel, while the entry's new
        // position is read from the drawing after it. A negative wheel moves towards the end of
        // the content.
        Assert.Equal(GUI.WheelStep, scroll.Y);
        Pointer(100, 100);
        Assert.Equal(firstY - GUI.WheelStep, _canvas.Text("entry 0").at.Y, 0.5f);

        // never past the end: 10 entries of 70 with spacing, less the view's height
        for (int i = 0; i < 40; i++) Pointer(100, 100, wheel: -1);
        // Ten entries have nine gaps between them, with none after the last.
        float content = 10 * 70 + 9 * GUILayout.Spacing;
        // What the 200 high area leaves to the view once the "top" button and one spacing are
        // taken off.
        float viewHeight = 200 - (GUI.CalcHeight(GUI.skin.button, "top", 300) + GUILayout.Spacing);
        Assert.Equal(content - viewHeight, scroll.Y, 0.5f);
        for (int i = 0; i < 40; i++) Pointer(100, 100, wheel: 1);
        Assert.Equal(0f, scroll.Y);

        // the wheel away from the view scrolls nothing
        Pointer(600, 500, wheel: -1);
        Assert.Equal(0f, scroll.Y);
    }

    [Fact]
    public void The_scroll_bar_thumb_drags_the_view()
    {
        Vector2 scroll = Vector2.Zero;
        new GameObject("ui").AddComponent<GuiProbe>().draw = () =>
        {
            // With 1000 of content in a view of 100, the offset runs from 0 to 900. The bar lies
            // to the right of the 180 wide content, hence the pointer's x of 195.
            scroll = GUI.BeginScrollView(new Rect(0, 0, 200, 100), scroll, new Rect(0, 0, 180, 1000));
            GUI.Label(new Rect(0, 0, 180, 20), "row");
            GUI.EndScrollView();
        };
        // the thumb is 20 high at the top of the bar; drag it half way down the travel of 80
        Pointer(195, 5, press: true);
        // Moving 40 of the 80 travel gives 40 / 80 × 900 = 450. A thumb of 10, the plain
        // proportion of view to content, would travel 90 and give 400.
        Pointer(195, 45);
        Assert.Equal(450f, scroll.Y, 0.5f);
        // Far below the bar the offset stops at its maximum. After the release, moving back to the
        // top must not change it.
        Pointer(195, 500);
        Assert.Equal(900f, scroll.Y, 0.5f);
        Pointer(195, 500, press: false);
        Pointer(195, 5);
        Assert.Equal(900f, scroll.Y, 0.5f);
    }

    [Fact]
    public void A_row_places_its_buttons_side_by_side_at_their_own_widths()
    {
        new GameObject("ui").AddComponent<GuiProbe>().draw = () =>
        {
            GUILayout.BeginArea(new Rect(10, 10, 500, 300));
            GUILayout.BeginHorizontal();
            GUILayout.Button("one");
            GUILayout.Button("three");
            GUILayout.EndHorizontal();
            GUILayout.Label("below");
            GUILayout.EndArea();
        };
        Pointer(0, 0);
        var one = _canvas.Text("one");
        var three = _canvas.Text("three");
        var below = _canvas.Text("below");
        Assert.Equal(one.at.Y, three.at.Y);
        // At font size 14 the canvas measures "one" as 3 × 7 = 21 wide and 14 high, so these
        // bounds rule out overlap without fixing the buttons' padding.
        Assert.True(three.at.X > one.at.X + 3 * 7);
        Assert.True(below.at.Y > one.at.Y + 14);
    }

    [Fact]
    public void A_component_that_fails_in_its_drawing_is_logged_and_the_others_still_draw()
    {
        new GameObject("bad").AddComponent<GuiProbe>().draw = () =>
        {
            // The area is left open when the exception is thrown, so the GUI has to unwind it
            // before the next component draws. The empty clip stack at the end shows that nothing
            // stayed pushed.
            GUILayout.BeginArea(new Rect(0, 0, 10, 10));
            throw new InvalidOperationException("broken overlay");
        };
        new GameObject("good").AddComponent<GuiProbe>().draw = () => GUI.Label(new Rect(0, 0, 100, 20), "still here");
        Pointer(0, 0);
        Assert.Contains(Errors, e => e.Contains("broken overlay"));
        Assert.Equal(new Vector2(2, 2), _canvas.Text("still here").at);
        Assert.Empty(_canvas.Clips);
    }

    [Fact]
    public void Controls_outside_a_drawing_are_refused_with_a_logged_error()
    {
        // No drawing is under way here, since Pointer was not called. The control answers false
        // and logs instead of throwing.
        Assert.False(GUI.Button(new Rect(0, 0, 10, 10), "x"));
        Assert.Contains(Errors, e => e.Contains("only be drawn inside OnGUI"));
    }
}
