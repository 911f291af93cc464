using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The orbit and zoom steps the touch camera rigs share.</summary>
public static class CameraOrbit
{
    /// <summary>Turns the rig about its own right axis through the pivot, stopping exactly at the pitch limits (Euler x, 0..360).</summary>
    public static void Pitch(Transform rig, Vector3 pivot, float angle, float min, float max)
    {
        float p = rig.eulerAngles.X;
        if (p + angle > max) angle = max - p;
        else if (p + angle < min) angle = min - p;
        rig.RotateAround(pivot, rig.right, angle);
    }

    /// <summary>Turns the rig about the vertical through the pivot; a positive limit holds the yaw counted in <paramref name="yDegrees"/> within ± itself.</summary>
    public static void Yaw(Transform rig, Vector3 pivot, float angle, float limit, ref float yDegrees)
    {
        if (limit > 0f)
        {
            if (yDegrees + angle > limit) angle = limit - yDegrees;
            else if (yDegrees + angle < -limit) angle = -limit - yDegrees;
        }
        yDegrees += angle;
        rig.RotateAround(pivot, Vector3.UnitY, angle);
    }

    /// <summary>
    /// The coasting velocity a drag leaves when it is let go: a hundredth of its release velocity (x drives yaw, y
    /// pitch), none on an axis whose orbit speed is 0.
    /// </summary>
    public static Vector2 Coasting(PanGesture pan, float yawSpeed, float pitchSpeed) =>
        new(yawSpeed == 0f ? 0f : pan.Velocity.X * 0.01f, pitchSpeed == 0f ? 0f : pan.Velocity.Y * 0.01f);

    /// <summary>
    /// A pinch step: the field of view changes by (1 - the scale factor since the last report) times
    /// <paramref name="unit"/>, within the zoom limits. Spreading the touches (a factor above 1) narrows the view.
    /// </summary>
    public static void Pinch(Camera cam, float scaleFactor, float unit, float min, float max) =>
        cam.fieldOfView = Mathf.Clamp(cam.fieldOfView + (1f - scaleFactor) * unit, min, max);
}
