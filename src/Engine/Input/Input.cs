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
public static class Input
{
    private static readonly HashSet<KeyCode> Held = new();
    private static readonly HashSet<KeyCode> Down = new();
    private static readonly HashSet<KeyCode> Up = new();
    private static readonly HashSet<KeyCode> PendingDown = new();
    private static readonly HashSet<KeyCode> PendingUp = new();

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
        lock (Held)
        {
            if (pressed) PendingDown.Add(k);
            else PendingUp.Add(k);
        }
    }

    public static void SetMousePosition(Vector2 screenPoint) { lock (Held) _pendingMouse = screenPoint; }
    public static void AddScroll(Vector2 delta) { lock (Held) _pendingScroll += delta; }

    /// <summary>Moves queued changes into the frame's state; the loop calls it at the start of each frame.</summary>
    public static void BeginFrame()
    {
        lock (Held)
        {
            Down.Clear();
            Up.Clear();
            foreach (KeyCode k in PendingDown) if (Held.Add(k)) Down.Add(k);
            foreach (KeyCode k in PendingUp)
                if (!PendingDown.Contains(k) && Held.Remove(k)) Up.Add(k);
            // a press and release within one frame still counts as a press this frame and a release the next
            foreach (KeyCode k in PendingUp) if (PendingDown.Contains(k)) _lateRelease.Add(k);
            PendingDown.Clear();
            PendingUp.Clear();
            foreach (KeyCode k in _lateRelease) PendingUp.Add(k);
            _lateRelease.Clear();
            mousePosition = _pendingMouse;
            mouseScrollDelta = _pendingScroll;
            _pendingScroll = Vector2.Zero;
        }
    }

    private static readonly HashSet<KeyCode> _lateRelease = new();

    public static void Reset()
    {
        lock (Held)
        {
            Held.Clear(); Down.Clear(); Up.Clear(); PendingDown.Clear(); PendingUp.Clear();
            mousePosition = _pendingMouse = Vector2.Zero;
            mouseScrollDelta = _pendingScroll = Vector2.Zero;
        }
    }
}

/// <summary>The size of the window's drawing area in pixels.</summary>
public static class Screen
{
    public static int width { get; set; } = 1136;
    public static int height { get; set; } = 640;
    public static float dpi { get; set; } = 96f;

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
