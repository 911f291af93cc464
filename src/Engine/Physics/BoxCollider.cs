using System.Numerics;

namespace Tidewright.Engine;

/// <summary>A box in local space, <see cref="size"/> across, around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void LocalBoundingSphere(out Vector3 centre, out float radius)
    {
        centre = center;
        radius = Vector3.Abs(size).Length() / 2f;
    }

    internal override bool Intersect(in Ray world, Vector3 o, Vector3 d, in Matrix4x4 localToWorld, in Matrix4x4 worldToLocal,
        float maxDistance, out float distance, out Vector3 worldNormal, out int triangle)
    {
        triangle = -1;
        worldNormal = default;
        Vector3 half = Vector3.Abs(size) / 2f;
        if (!Shapes.RayBox(o, d, center - half, center + half, maxDistance, out distance, out Vector3 n)) return false;
        worldNormal = Shapes.NormalToWorld(n, worldToLocal);
        return true;
    }

    // the point of the box nearest the sphere's centre, found in local space and measured in the world, so a
    // rotated or scaled box holds
    internal override bool OverlapsSphere(Vector3 centre, float radius)
    {
        Matrix4x4 toWorld = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal)) return false;
        Vector3 half = Vector3.Abs(size) / 2f;
        Vector3 local = Vector3.Transform(centre, toLocal);
        Vector3 nearest = Vector3.Clamp(local, center - half, center + half);
        return Vector3.DistanceSquared(Vector3.Transform(nearest, toWorld), centre) <= radius * radius;
    }
}

/// <summary>
/// A sphere around <see cref="center"/>. Under a non-uniform scale it stays a sphere, its radius scaled by the
/// largest scale axis, as players expect of round colliders.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override void LocalBoundingSphere(out Vector3 centre, out float r)
    {
        centre = center;
        r = MathF.Abs(radius);
    }

    internal override bool Intersect(in Ray world, Vector3 o, Vector3 d, in Matrix4x4 localToWorld, in Matrix4x4 worldToLocal,
        float maxDistance, out float distance, out Vector3 worldNormal, out int triangle)
    {
        triangle = -1;
        worldNormal = default;
        // in the world, where it is round
        Vector3 c = Vector3.Transform(center, localToWorld);
        Vector3 s = Vector3.Abs(transform.lossyScale);
        float r = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        if (!Shapes.RaySphere(world.origin, world.direction, c, r, maxDistance, out distance)) return false;
        worldNormal = Vector3.Normalize(world.GetPoint(distance) - c);
        return true;
    }
}
