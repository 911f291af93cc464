using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The device's acceleration sensor, in units of gravity along the screen's axes (x to the right, y up). There
/// is none on the desktop: it reads zero, or, with <see cref="arrowKeys"/> on, the arrow keys stand in for
/// tilting the device (up tips its top away, y -1; right tips it right, x +1).
/// </summary>
public static class Accelerometer
{
    /// <summary>Whether the arrow keys tilt the stand-in device.</summary>
    public static bool arrowKeys { get; set; }

    /// <summary>A sensor's own reading, for a platform that has one (and for tests); zero otherwise.</summary>
    public static Vector3 sensor { get; set; }

    public static Vector3 acceleration
    {
        get
        {
            if (!arrowKeys) return sensor;
            float x = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
            float y = (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f);
            return sensor + new Vector3(x, y, 0f);
        }
    }

    public static void Reset()
    {
        arrowKeys = false;
        sensor = Vector3.Zero;
    }
}
