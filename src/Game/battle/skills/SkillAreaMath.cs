using System.Numerics;

namespace Tidewright;

/// <summary>The geometry of the skill areas, measured from the anchor on the sea plane.</summary>
public static class SkillAreaMath
{
    /// <summary>The unit vector, or zero for a zero vector.</summary>
    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }

    /// <summary>d is the ship's offset from the anchor, n the unit aim, side the aim turned a right angle.</summary>
    public static bool InRect(Vector3 d, Vector3 n, Vector3 side, float height, int halfWidth)
    {
        float along = Vector3.Dot(d, n);
        return along >= 0f && along <= height && MathF.Abs(Vector3.Dot(d, side)) < halfWidth;
    }

    public static bool InSector(Vector3 d, Vector3 dir, float radius, int halfAngle) =>
        d.Length() < radius && AngleBetween(d, dir) < halfAngle;

    /// <summary>Degrees between two vectors; 0 when either is zero.</summary>
    public static float AngleBetween(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(c) * (180f / MathF.PI);
    }
}
