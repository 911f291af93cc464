using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A sun that swings between a day pitch and a night pitch when other code asks through the class-wide switches.
/// The swing moves a fixed step a frame, not a second.
/// </summary>
public class SunLightController : Behaviour
{
    public const float Step = 0.05f;
    public const float Lowest = -23f, Highest = 8f;
    public const float DayStop = 7f, NightStop = -22f;

    public static bool isRotateToDay;
    public static bool isRotateToNight;

    public float RotationX = 7.5f;

    protected override void Update()
    {
        if (isRotateToDay)
        {
            RotationX = Mathf.Clamp(RotationX, Lowest, Highest) + Step;
            transform.eulerAngles = new System.Numerics.Vector3(RotationX, -180f, 0f);
            if (RotationX >= DayStop) isRotateToDay = false;
        }
        if (isRotateToNight)
        {
            RotationX = Mathf.Clamp(RotationX, Lowest, Highest) - Step;
            transform.eulerAngles = new System.Numerics.Vector3(RotationX, -180f, 0f);
            if (RotationX <= NightStop) isRotateToNight = false;
        }
    }
}

/// <summary>The sky box's turning settings; nothing turns it.</summary>
public class skyBoxRotate : Behaviour
{
    public float speed = 0.05f;
    public float Rotation;
    public float skyOrgRotation;
}
