using System.Numerics;

namespace Tidewright.Engine;

/// <summary>Exact ray tests against simple shapes. A ray that starts inside a solid shape does not hit it.</summary>
internal static class Shapes
{
    /// <summary>Slab test against an axis-aligned box; the direction need not be a unit vector.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = Get(o, a), da = Get(d, a), la = Get(lo, a), ha = Get(hi, a);
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < la || oa > ha) return false; // parallel and outside this slab
                continue;
            }
            float t1 = (la - oa) / da, t2 = (ha - oa) / da;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > near) { near = t1; axis = a; sign = s; }
            if (t2 < far) far = t2;
            if (near > far) return false;
        }
        if (axis < 0 || near < 0f || near > maxDistance) return false;
        distance = near;
        normal = axis switch { 0 => new Vector3(sign, 0, 0), 1 => new Vector3(0, sign, 0), _ => new Vector3(0, 0, sign) };
        return true;
    }

    /// <summary>Ray against a sphere; <paramref name="d"/> must be a unit vector.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float distance)
    {
        distance = 0f;
        Vector3 v = c - o;
        float r2 = r * r;
        if (v.LengthSquared() <= r2) return false; // from inside
        float along = Vector3.Dot(v, d);
        if (along < 0f) return false;
        float off2 = v.LengthSquared() - along * along;
        if (off2 > r2) return false;
        float t = along - MathF.Sqrt(r2 - off2);
        if (t > maxDistance) return false;
        distance = t;
        return true;
    }

    /// <summary>
    /// Ray against a triangle from either side (Möller and Trumbore's test); the direction need not be a unit vector.
    /// </summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }

    /// <summary>The point of the triangle abc nearest to p (in space).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>A local surface normal in the world: through the inverse transpose, so scaled shapes keep true normals.</summary>
    public static Vector3 NormalToWorld(Vector3 n, in Matrix4x4 worldToLocal) =>
        Mathf.Normalized(Vector3.TransformNormal(n, Matrix4x4.Transpose(worldToLocal)));

    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
