using System.Numerics;
using Raylib_cs;
using Tidewright.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tidewright.Engine.Backend.Raylib;

/// <summary>Runs the engine loop in real time in a native window and draws each frame through raylib.</summary>
public sealed class RaylibWindowHost : IDisposable
{
    private readonly RaylibCanvas _canvas;
    private readonly RaylibRenderDevice _device;
    private readonly RaylibUiRenderer _ui;
    private bool _open;

    public EngineLoop Loop { get; }
    public Color ClearColor { get; set; } = new(0.05f, 0.12f, 0.22f);

    /// <param name="multisample">whether the 3D scene is drawn multisampled (the interface over it is not); fixed when the window opens</param>
    public RaylibWindowHost(int width, int height, string title, bool multisample = true)
    {
        RaylibLog.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // the window's own picture stays plain: the device multisamples the scene itself (see RaylibRenderDevice.Multisample)
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        using (X11Display.Open()) RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?)");
        _open = true;
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);
        Screen.width = RL.GetScreenWidth();
        Screen.height = RL.GetScreenHeight();
        _canvas = new RaylibCanvas();
        _device = new RaylibRenderDevice { multisampleScene = multisample };
        Graphics.device = _device;
        _ui = new RaylibUiRenderer(_device);
        UIFonts.rasterizer = new RaylibGlyphRasterizer();
        AudioOutput.Install(new RaylibAudioDevice());
        Loop = new EngineLoop();
        Loop.Render += DrawFrame;
    }

    /// <summary>
    /// Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames have run; the last frame
    /// drawn, whichever ends the run, goes to <paramref name="screenshotPath"/>.
    /// </summary>
    public void Run(int maxFrames = -1, string screenshotPath = null)
    {
        int frame = 0;
        bool focused = true;
        while (!RL.WindowShouldClose())
        {
            bool nowFocused = RL.IsWindowFocused();
            if (nowFocused != focused) { focused = nowFocused; Loop.SetFocus(focused); }
            Screen.width = RL.GetScreenWidth();
            Screen.height = RL.GetScreenHeight();
            RaylibInput.Poll();
            RaylibUiInput.Poll();
            RL.BeginDrawing();
            Loop.Tick(RL.GetFrameTime());
            // a quit asked for during this frame, or before it from another thread, makes it the last
            bool last = Application.QuitRequested || maxFrames > 0 && frame + 1 >= maxFrames;
            if (last && screenshotPath is not null) SaveScreenshot(screenshotPath);
            RL.EndDrawing();
            frame++;
            if (last) break;
        }
        Loop.Shutdown();
    }

    // the 3D scene from its cameras first (multisampled, if so, into the device's own picture, then copied into the
    // window's), then the screen painters over it, then the interface on top
    private void DrawFrame()
    {
        _device.BeginScreenFrame(ClearColor);
        _device.BeginScene();
        SceneDrawing.DrawScene(_device);
        _device.EndScene();
        _device.ClearScreenIfPending();
        SceneDrawing.Draw(_canvas);
        UIDrawing.Draw(_ui);
        RaylibImmediate.DrawFrame(); // the immediate-mode overlays over everything
    }

    public static void SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive(); // flush pending draws so the read-back sees the whole frame
            Image img = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(img, full);
            RL.UnloadImage(img);
            if (!ok) Log.Error($"Screenshot could not be written to {full}");
            else Log.Info($"Screenshot written to {full}");
        }
        catch (Exception e) { Log.Exception(e, "Screenshot"); }
    }

    internal static Raylib_cs.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (ReferenceEquals(Graphics.device, _device)) Graphics.device = null;
        _device.Dispose();
        _ui.Dispose();
        RaylibImmediate.Release();
        _canvas.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>Screen painters drawn with raylib's 2D calls.</summary>
internal sealed class RaylibCanvas : IScreenCanvas, IDisposable
{
    private Font _font;
    private bool _fontLoaded;

    public RaylibCanvas()
    {
        string path = FontFiles.Latin;
        if (path is not null)
        {
            _font = RL.LoadFontEx(path, 48, null, 0);
            _fontLoaded = _font.Texture.Id != 0;
            if (_fontLoaded) RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        if (!_fontLoaded)
        {
            Log.Warning("DejaVu Sans not found; drawing text with raylib's built-in font");
            _font = RL.GetFontDefault();
        }
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    public void FillRect(Rect r, Color c) =>
        RL.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), RaylibWindowHost.ToRl(c));

    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        RL.DrawTextEx(_font, text ?? "", topLeft, size, size / 10f, RaylibWindowHost.ToRl(color));

    public Vector2 MeasureText(string text, float size) => RL.MeasureTextEx(_font, text ?? "", size, size / 10f);

    public void Dispose()
    {
        if (_fontLoaded) RL.UnloadFont(_font);
        _fontLoaded = false;
    }
}

internal static class RaylibInput
{
    private static readonly (KeyboardKey rl, KeyCode key)[] Keys = BuildKeys();

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    public static void Poll()
    {
        foreach (var (rl, key) in Keys)
        {
            if (RL.IsKeyPressed(rl)) Input.SetKey(key, true);
            if (RL.IsKeyReleased(rl)) Input.SetKey(key, false);
        }
        for (int b = 0; b < 3; b++)
        {
            if (RL.IsMouseButtonPressed((MouseButton)b)) Input.SetKey(KeyCode.Mouse0 + b, true);
            if (RL.IsMouseButtonReleased((MouseButton)b)) Input.SetKey(KeyCode.Mouse0 + b, false);
        }
        Vector2 m = RL.GetMousePosition();
        Input.SetMousePosition(new Vector2(m.X, RL.GetScreenHeight() - m.Y));
        Input.AddScroll(RL.GetMouseWheelMoveV());
    }
}
