using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Rays from a camera through a screen point (pixels, origin bottom left, y up), starting on the near plane. The
/// camera looks along its +Z with +X to the right and +Y up; a camera component calls these with its pose and lens.
/// </summary>
public static class ScreenRays
{
    /// <param name="verticalFieldOfView">degrees from the bottom to the top of the view</param>
    /// <param name="pixelRect">the part of the screen the camera draws into</param>
    public static Ray Perspective(Vector3 position, Quaternion rotation, float verticalFieldOfView, Rect pixelRect, float nearClip, Vector2 screenPoint)
    {
        if (!Valid(pixelRect, screenPoint) || !(verticalFieldOfView > 0f && verticalFieldOfView < 180f))
            return Refused(position, rotation, $"field of view {verticalFieldOfView}, view {pixelRect}, point {screenPoint}");
        Vector2 ndc = Ndc(pixelRect, screenPoint);
        float tan = MathF.Tan(verticalFieldOfView * Mathf.Deg2Rad / 2f);
        float aspect = pixelRect.width / pixelRect.height;
        var local = new Vector3(ndc.X * tan * aspect, ndc.Y * tan, 1f);
        Vector3 dir = Vector3.Transform(local, rotation);
        return new Ray(position + dir * MathF.Max(nearClip, 0f), dir);
    }

    /// <param name="orthographicSize">half the height of the view in world units</param>
    public static Ray Orthographic(Vector3 position, Quaternion rotation, float orthographicSize, Rect pixelRect, float nearClip, Vector2 screenPoint)
    {
        if (!Valid(pixelRect, screenPoint) || !float.IsFinite(orthographicSize))
            return Refused(position, rotation, $"size {orthographicSize}, view {pixelRect}, point {screenPoint}");
        Vector2 ndc = Ndc(pixelRect, screenPoint);
        float aspect = pixelRect.width / pixelRect.height;
        var offset = new Vector3(ndc.X * orthographicSize * aspect, ndc.Y * orthographicSize, MathF.Max(nearClip, 0f));
        return new Ray(position + Vector3.Transform(offset, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
    }

    private static Vector2 Ndc(Rect r, Vector2 p) =>
        new((p.X - r.x) / r.width * 2f - 1f, (p.Y - r.y) / r.height * 2f - 1f);

    private static bool Valid(Rect r, Vector2 p) =>
        r.width > 0f && r.height > 0f && float.IsFinite(r.width + r.height + r.x + r.y) && float.IsFinite(p.X + p.Y);

    private static Ray Refused(Vector3 position, Quaternion rotation, string what)
    {
        Log.Error($"No screen ray for {what}; the camera's forward ray is used");
        return new Ray(position, Vector3.Transform(Vector3.UnitZ, rotation));
    }
}
