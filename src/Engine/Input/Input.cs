using System.Numerics;

namespace Tidewright.Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>
/// Keyboard and pointer state for the current frame. The window backend feeds it from the device;
/// headless tests feed it by hand. Screen points have their origin at the bottom left, y up, in pixels.
/// </summary>
public static partial class Input
{
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> Down = new();
    private static readonly HashSet<KeyCode> Up = new();
    // presses and releases in the order they came; a set would lose "released, then pressed again"
    private static readonly List<(KeyCode key, bool pressed)> Pending = new();
    private static readonly List<(KeyCode key, bool pressed)> Later = new();
    private static readonly HashSet<KeyCode> ChangedThisFrame = new();
    private static readonly object Gate = new();

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    private static Vector2 _pendingScroll;
    private static Vector2 _pendingMouse;

    public static bool GetKey(KeyCode k) => Held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => Down.Contains(k);
    public static bool GetKeyUp(KeyCode k) => Up.Contains(k);
    public static bool GetMouseButton(int b) => Held.Contains(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonDown(int b) => Down.Contains(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonUp(int b) => Up.Contains(KeyCode.Mouse0 + b);
    public static bool anyKeyDown => Down.Count > 0;

    /// <summary>Queues a press or release; it shows in the next frame's state.</summary>
    public static void SetKey(KeyCode k, bool pressed)
    {
        lock (Gate) Pending.Add((k, pressed));
    }

    public static void SetMousePosition(Vector2 screenPoint) { lock (Gate) _pendingMouse = screenPoint; }
    public static void AddScroll(Vector2 delta) { lock (Gate) _pendingScroll += delta; }

    /// <summary>
    /// Moves queued changes into the frame's state; the loop calls it at the start of each frame.
    /// A key changes at most once per frame, so a quick press and release still shows as a press in
    /// one frame and a release in the next; what is left waits for the following frame, in order.
    /// </summary>
    public static void BeginFrame()
    {
        lock (Gate)
        {
            Down.Clear();
            Up.Clear();
            ChangedThisFrame.Clear();
            foreach (var (k, pressed) in Pending)
            {
                if (ChangedThisFrame.Contains(k)) { Later.Add((k, pressed)); continue; }
                if (pressed ? !Held.Add(k) : !Held.Remove(k)) continue; // no change: already in that state
                (pressed ? Down : Up).Add(k);
                ChangedThisFrame.Add(k);
            }
            Pending.Clear();
            Pending.AddRange(Later);
            Later.Clear();
            mousePosition = _pendingMouse;
            mouseScrollDelta = _pendingScroll;
            _pendingScroll = Vector2.Zero;
        }
        StepAxes();
    }

    public static void Reset()
    {
        lock (Gate)
        {
            Held.Clear(); Down.Clear(); Up.Clear(); Pending.Clear(); Later.Clear(); ChangedThisFrame.Clear();
            mousePosition = _pendingMouse = Vector2.Zero;
            mouseScrollDelta = _pendingScroll = Vector2.Zero;
        }
        ResetAxes();
    }
}

/// <summary>The size of the window's drawing area in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1136;
    public static int height { get; set; } = 640;
    public static float dpi { get; set; } = 96f;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Whether the device may dim and sleep; a desktop window keeps it only as a setting.</summary>
    public static int sleepTimeout { get; set; } = SystemSetting;

    /// <summary>The part of the screen free of notches and bars; the whole screen on the desktop.</summary>
    public static Rect safeArea => SafeAreaOverride ?? new Rect(0, 0, width, height);
    public static Rect? SafeAreaOverride { get; set; }
}

public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}
