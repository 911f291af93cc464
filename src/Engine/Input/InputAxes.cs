using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The named axes and buttons of the input settings. "Horizontal" (A/D, left/right) and "Vertical" (S/W,
/// down/up) read -1, 0 or 1 raw; smoothed they move towards that by 3 a second and fall back to 0 by 3 a second,
/// snapping through 0 when the direction flips. "Mouse X" and "Mouse Y" are the pointer's movement since the last
/// frame, a tenth per pixel, raw or not. "Jump" is the space bar.
/// </summary>
public static partial class Input
{
    private sealed class KeyAxis
    {
        public KeyCode negative, altNegative, positive, altPositive;
        public float value;

        public float Raw => (Held.Contains(positive) || Held.Contains(altPositive) ? 1f : 0f)
            - (Held.Contains(negative) || Held.Contains(altNegative) ? 1f : 0f);
    }

    private const float AxisSensitivity = 3f, AxisGravity = 3f, MouseSensitivity = 0.1f;
    // how many unknown names are reported before the rest go unreported: a script asking every frame logs once
    private const int UnknownNamesReported = 32;

    private static readonly KeyAxis Horizontal = new() { negative = KeyCode.A, altNegative = KeyCode.LeftArrow, positive = KeyCode.D, altPositive = KeyCode.RightArrow };
    private static readonly KeyAxis Vertical = new() { negative = KeyCode.S, altNegative = KeyCode.DownArrow, positive = KeyCode.W, altPositive = KeyCode.UpArrow };
    private static readonly HashSet<string> UnknownNames = new();
    private static Vector2 _mouseDelta, _lastMouse;
    private static bool _mouseSeen;

    public static float GetAxis(string axisName) => ReadAxis(axisName, raw: false);

    public static float GetAxisRaw(string axisName) => ReadAxis(axisName, raw: true);

    public static bool GetButton(string buttonName) => ButtonKey(buttonName) is KeyCode k && GetKey(k);
    public static bool GetButtonDown(string buttonName) => ButtonKey(buttonName) is KeyCode k && GetKeyDown(k);
    public static bool GetButtonUp(string buttonName) => ButtonKey(buttonName) is KeyCode k && GetKeyUp(k);

    private static float ReadAxis(string name, bool raw)
    {
        switch (name)
        {
            case "Horizontal": return raw ? Horizontal.Raw : Horizontal.value;
            case "Vertical": return raw ? Vertical.Raw : Vertical.value;
            case "Mouse X": return _mouseDelta.X * MouseSensitivity;
            case "Mouse Y": return _mouseDelta.Y * MouseSensitivity;
            default:
                Unknown("axis", name);
                return 0f;
        }
    }

    private static KeyCode? ButtonKey(string name)
    {
        if (name == "Jump") return KeyCode.Space;
        Unknown("button", name);
        return null;
    }

    private static void Unknown(string kind, string name)
    {
        lock (Gate)
        {
            if (UnknownNames.Count >= UnknownNamesReported || !UnknownNames.Add(kind + ":" + name)) return;
        }
        Log.Error($"Input {kind} \"{name}\" is not set up");
    }

    // after the frame's keys and pointer are in; the last frame's length moves the smoothed axes
    private static void StepAxes()
    {
        float dt = Time.unscaledDeltaTime;
        Smooth(Horizontal, dt);
        Smooth(Vertical, dt);
        Vector2 m = mousePosition;
        _mouseDelta = _mouseSeen ? m - _lastMouse : Vector2.Zero;
        _lastMouse = m;
        _mouseSeen = true;
    }

    private static void Smooth(KeyAxis a, float dt)
    {
        float target = a.Raw;
        if (target != 0f && a.value != 0f && MathF.Sign(target) != MathF.Sign(a.value)) a.value = 0f;
        float rate = target != 0f ? AxisSensitivity : AxisGravity;
        a.value = Mathf.MoveTowards(a.value, target, rate * dt);
    }

    private static void ResetAxes()
    {
        Horizontal.value = Vertical.value = 0f;
        _mouseDelta = _lastMouse = Vector2.Zero;
        _mouseSeen = false;
        lock (Gate) UnknownNames.Clear();
    }
}
