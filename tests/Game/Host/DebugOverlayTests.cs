/*
 * Drives the debug overlays (Fps, ShowLog and DebugManager) through host frames and checks their
 * fields and what they draw. Drawing goes to GuiRecorder, which notes texts and textures in place
 * of painting them. Frame is the central step: it sets the input, runs one host frame, empties the
 * record and draws the GUI once, so assertions see the latest pass alone. Click looks its target
 * up in that record, so a Frame that shows the text must come before it. Screen size and GUI state
 * are static and are put back after each test.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Host;

/// <summary>A canvas that writes down what is drawn; text is 0.5 of its size wide per character.</summary>
internal sealed class GuiRecorder : IGuiCanvas
{
    public int Width => Screen.width;
    public int Height => Screen.height;
    /// <summary>
    /// Only texts and textures are kept; fills and clips leave no trace, so nothing can be asserted
    /// about them.
    /// </summary>
    public readonly List<(string text, Vector2 at, int size, Color color)> Texts = new();
    public readonly List<(Texture texture, Rect rect)> Textures = new();

    public void FillRect(Rect rect, Color color) { }
    public void DrawTexture(Texture texture, Rect rect, Color tint) => Textures.Add((texture, rect));
    public void DrawText(string text, Vector2 topLeft, int fontSize, Color color) => Texts.Add((text, topLeft, fontSize, color));
    /// <summary>
    /// A fixed measure keeps the layout the same on every machine: five characters at size 16 are
    /// 40 wide and 16 high.
    /// </summary>
    public Vector2 MeasureText(string text, int fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    public void PushClip(Rect rect) { }
    public void PopClip() { }

    /// <summary>
    /// Matches a whole drawn string, not a part of one.
    /// </summary>
    public bool Shows(string text) => Texts.Any(t => t.text == text);
    /// <summary>
    /// Throws when the text was not drawn, so a missing button fails the test here; of several
    /// equal texts the first drawn counts.
    /// </summary>
    public Vector2 At(string text) => Texts.First(t => t.text == text).at;
}

/// <summary>The frame-rate facts, the log window and the frame-rate sampler.</summary>
public class DebugOverlayTests : IDisposable
{
    private readonly TestScope _scope = new();
    private readonly GuiRecorder _canvas = new();
    /// <summary>
    /// Read before a test sets a size of its own, so that Dispose can put them back.
    /// </summary>
    private readonly int _width = Screen.width, _height = Screen.height;

    public DebugOverlayTests() => ImmediateGui.Reset();

    public void Dispose()
    {
        Screen.width = _width;
        Screen.height = _height;
        ImmediateGui.Reset();
        _scope.Dispose();
    }

    /// <summary>
    /// An argument left null keeps that input as it was: a plain Frame() leaves the pointer in
    /// place and the button up or down.
    /// </summary>
    private void Frame(Vector2? pointer = null, bool? press = null)
    {
        // Input counts y from the bottom of the screen and the canvas from the top: at height 480,
        // canvas y 30 becomes 450.
        if (pointer is Vector2 p) Input.SetMousePosition(new Vector2(p.X, Screen.height - p.Y));
        if (press is bool down) Input.SetKey(KeyCode.Mouse0, down);
        _scope.Host.Frame();
        _canvas.Texts.Clear();
        _canvas.Textures.Clear();
        ImmediateGui.Draw(_canvas);
    }

    private void Click(string text)
    {
        // Two units inside the text's corner, so that the point is on the control and not on its
        // edge. It has to be read before Frame empties the record.
        Vector2 at = _canvas.At(text) + new Vector2(2, 2);
        // Press and release need a frame each, since the GUI sees only the state of the button at
        // each pass.
        Frame(at, press: true);
        Frame(at, press: false);
    }

    /// <summary>
    /// The size is 12 x width / 840: 1680 gives 24, 840 gives 12, and 100 gives 1.4, cut to 1. The
    /// height plays no part in it.
    /// </summary>
    [Theory]
    [InlineData(1680, 1050, 24)]
    [InlineData(840, 480, 12)]
    [InlineData(1136, 640, 16)]   // 12 x 1136 / 840 = 16.2, cut to a whole number
    [InlineData(100, 100, 1)]
    public void The_facts_are_one_label_in_the_top_left_in_a_font_that_grows_with_the_screen_width(int width, int height, int size)
    {
        Screen.width = width;
        Screen.height = height;
        var go = new GameObject("Debug");
        go.transform.position = new Vector3(1f, 2.26f, -3f);
        Fps fps = go.AddComponent<Fps>();
        var bg = new Texture2D(1, 1);
        fps.m_background = bg;
        Frame();

        // Whole-number division: at 1136 x 640 the background is 227 wide and 160 high. Single
        // also checks that no other texture is drawn.
        Assert.Equal((bg, new Rect(4, 4, width / 5, height / 4)), _canvas.Textures.Single());
        Assert.All(_canvas.Texts, t => Assert.Equal(size, t.size));
        Assert.All(_canvas.Texts, t => Assert.Equal(new Color(1f, 0.5f, 0f, 1f), t.color));
        string[] lines = _canvas.Texts.Select(t => t.text).ToArray();
        string[] labels = { "Screen DPI: ", "GraphicsDeviceType: ", "GraphicsDeviceName: ", "Resolution: ", "TextureLimit: ",
            "AntiAliasing: ", "AnisFiltering: ", "ColorSpace: ", "AmbientSource: ", "FPS: ", "Position: ", "ReservedMemory(KB): ",
            "AllocatedMemory(KB): ", "UnusedReservedMemory(KB): ", "ManagedHeapSize(KB): ", "ManagedUsedSize(KB): ", "timeScale: " };
        Assert.Equal(labels.Length, lines.Length);
        // Most values depend on the machine, so only the labels and their order are checked here;
        // the indices below follow that order.
        for (int i = 0; i < labels.Length; i++) Assert.StartsWith(labels[i], lines[i]);
        Assert.Equal($"Resolution: {width}x{height}", lines[3]);
        // One decimal, rounded: the 2.26 set above shows as 2.3.
        Assert.Equal("Position: (1.0, 2.3, -3.0))", lines[10]);
        Assert.Equal("Screen DPI: 96", lines[0]);
        Assert.Equal("timeScale: 1", lines[16]);
    }

    [Fact]
    public void The_frame_rate_is_one_over_the_smoothed_frame_time_with_two_decimals()
    {
        Fps fps = new GameObject("Debug").AddComponent<Fps>();
        _scope.Host.FrameDelta = 1f / 50f;
        // Enough frames of 0.02 s for the smoothed time to settle, whatever it started from.
        for (int i = 0; i < 30; i++) _scope.Host.Frame();
        Assert.Equal(50f, fps.m_FPS, 0.01f);
        Assert.Contains("FPS: 50.00\n", fps.m_sbDProfileInfo.ToString());
        // a stalled frame pulls the smoothed figure down without jumping to it
        _scope.Host.Frame(0.1f);
        // The 0.1 s frame alone would give 10 and no reaction at all 50; a smoothed figure lies
        // between them.
        Assert.InRange(fps.m_FPS, 20f, 40f);
    }

    [Fact]
    public void Warnings_and_errors_are_collected_with_their_stack_trace_and_plain_or_empty_lines_are_not()
    {
        ShowLog show = new GameObject("Debug").AddComponent<ShowLog>();
        Log.Write(LogKind.Warning, "low water", "at Harbour.Tide()");
        Log.Info("just saying");
        Log.Error("hull breach");
        Log.Error("");
        Log.Exception(new InvalidOperationException("capsized"), "Sailing");
        // Three of the five: the plain line and the empty error are left out.
        Assert.Equal(3, show.mLogEntity.Count);
        Assert.Equal("low water\nat Harbour.Tide()", show.mLogEntity[0]);
        Assert.Equal("hull breach\n", show.mLogEntity[1]);
        Assert.StartsWith("Sailing: InvalidOperationException: capsized\n", show.mLogEntity[2]);
        Assert.Equal(new Rect(0, 0, Screen.width, Screen.height), show.mLogWindow);

        // a line from another thread arrives on the main thread, at the next frame
        var t = new Thread(() => Log.Warning("from the worker"));
        t.Start();
        // Once the thread has ended its line is surely written, so a count still at 3 shows that
        // the line waits for the frame and is not merely late.
        t.Join();
        Assert.Equal(3, show.mLogEntity.Count);
        _scope.Host.Frame();
        Assert.Equal("from the worker\n", show.mLogEntity[3]);

        // once destroyed it listens no more
        EngineObject.Destroy(show.gameObject);
        // The log is static and outlives the component, so a listener left behind would still add
        // to the list.
        Log.Warning("after");
        Assert.Equal(4, show.mLogEntity.Count);
    }

    [Fact]
    public void The_button_opens_the_window_whose_buttons_empty_the_list_and_close_it()
    {
        ShowLog show = new GameObject("Debug").AddComponent<ShowLog>();
        Log.Warning("first");
        Log.Warning("second");
        Frame(new Vector2(500, 500));
        Assert.True(_canvas.Shows(ShowLog.ShowButton));
        Assert.False(_canvas.Shows(ShowLog.WindowTitle));

        Click(ShowLog.ShowButton);
        Assert.True(show.mShowLog);
        // Draws a whole pass with the flag already set; the click itself may take effect midway
        // through one.
        Frame();
        Assert.True(_canvas.Shows(ShowLog.WindowTitle));
        // The list holds "first\n", but the text drawn is without the line end.
        Assert.True(_canvas.Shows("first") && _canvas.Shows("second"));
        Assert.True(_canvas.At(ShowLog.CloseButton).X > _canvas.At(ShowLog.ClearButton).X);
        Assert.True(_canvas.At("first").Y > _canvas.At(ShowLog.ClearButton).Y);
        // each entry is a text area 70 high
        Assert.Equal(ShowLog.EntryHeight + GUILayout.Spacing, _canvas.At("second").Y - _canvas.At("first").Y);

        Click(ShowLog.ClearButton);
        Assert.Empty(show.mLogEntity);
        // Emptying the list must not close the window.
        Assert.True(show.mShowLog);
        Frame();
        Assert.True(_canvas.Shows(ShowLog.WindowTitle));
        Assert.False(_canvas.Shows("first"));

        Click(ShowLog.CloseButton);
        Assert.False(show.mShowLog);
        Frame();
        Assert.False(_canvas.Shows(ShowLog.WindowTitle));
    }

    [Fact]
    public void The_window_moves_with_a_drag_and_keeps_its_new_place()
    {
        ShowLog show = new GameObject("Debug").AddComponent<ShowLog>();
        // Opened by its flag, since the button has a test of its own.
        show.mShowLog = true;
        Frame(new Vector2(600, 400));
        Frame(new Vector2(600, 400), press: true);
        // Moves with the button still held; the window goes by the pointer's way, 650 - 600 and
        // 430 - 400, and keeps its size.
        Frame(new Vector2(650, 430));
        Frame(new Vector2(650, 430), press: false);
        Assert.Equal(new Rect(50, 30, Screen.width, Screen.height), show.mLogWindow);
    }

    [Fact]
    public void The_sampler_counts_frames_over_half_second_windows_of_real_time()
    {
        DebugManager debug = new GameObject("Debug").AddComponent<DebugManager>();
        // An eighth of a second is exact in binary, so the times below can be compared without a
        // tolerance.
        _scope.Host.FrameDelta = 0.125f;
        _scope.Host.Frame();                    // starts at 0.125 s and counts its first frame
        Assert.Equal(0.125, debug.lastInterval);
        Assert.Equal(1, debug.frames);
        Assert.Equal(new Rect(30, 30, 100, 100), debug.rect);
        Assert.Equal((30, Color.red), (debug.style.fontSize, debug.style.normal.textColor));
        // Four more frames bring the clock to 0.625 s, exactly the window's end, which must be
        // passed and not just reached.
        for (int i = 0; i < 4; i++) _scope.Host.Frame();
        Assert.Equal(0f, debug.fps);            // 0.625 s is not past 0.125 + 0.5
        Assert.Equal(5, debug.frames);
        _scope.Host.Frame();                    // 0.75 s: 6 frames over 0.625 s
        Assert.Equal(6 / 0.625f, debug.fps, 0.001f);
        // The closing frame belongs to the window it ends, so the next one starts from zero.
        Assert.Equal(0, debug.frames);
        Assert.Equal(0.75, debug.lastInterval);
    }

    /// <summary>
    /// 999 and 1000 stand on either side of the limit from which the overlays are made; below it
    /// nothing is created and null comes back.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(1005, true)]
    public void A_test_builds_scene_carries_the_overlays(int channel, bool carried)
    {
        GameObject go = DebugOverlays.CreateForChannel(channel);
        Assert.Equal(carried, go != null);
        if (!carried) return;
        Assert.NotNull(go.GetComponent<ShowLog>());
        Assert.NotNull(go.GetComponent<Fps>().m_background);
        Assert.NotNull(go.GetComponent<DebugManager>());
    }
}
