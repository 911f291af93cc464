using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// The impulse of a contact: what stops its two sides closing on each other along the contact's normal (from the
/// other side's nearest point towards this side's middle), shared by their masses; a fixed collider or a
/// kinematic body does not give way. It is applied to the bodies' velocities as it is found, so a body pressed
/// into a wall stops against it; sides already moving apart take none.
/// </summary>
internal static class ContactImpulse
{
    /// <summary>The impulse side a takes (side b takes its opposite), applied to both bodies.</summary>
    public static Vector3 Resolve(Collider a, IPhysicsBody bodyA, Collider b, IPhysicsBody bodyB)
    {
        Vector3 n = Normal(a, b);
        if (n == Vector3.Zero) return Vector3.Zero;
        float invA = InverseMass(bodyA), invB = InverseMass(bodyB);
        if (invA + invB <= 0f) return Vector3.Zero;
        Vector3 va = bodyA?.velocity ?? Vector3.Zero, vb = bodyB?.velocity ?? Vector3.Zero;
        float closing = Vector3.Dot(va - vb, n);
        if (!(closing < 0f)) return Vector3.Zero;
        Vector3 j = n * (-closing / (invA + invB));
        if (invA > 0f) bodyA.velocity = va + j * invA;
        if (invB > 0f) bodyB.velocity = vb - j * invB;
        return j;
    }

    private static float InverseMass(IPhysicsBody body)
    {
        if (body is null || body.isKinematic) return 0f;
        return body is Rigidbody r ? 1f / r.mass : 1f;
    }

    // from b towards a: from b's point nearest a's middle, or from middle to middle when that point is inside a
    private static Vector3 Normal(Collider a, Collider b)
    {
        Vector3 ca = Middle(a);
        Vector3 d = ca - Nearest(b, ca);
        if (d.LengthSquared() < 1e-10f) d = ca - Middle(b);
        return d.LengthSquared() < 1e-10f ? Vector3.Zero : Vector3.Normalize(d);
    }

    private static Vector3 Middle(Collider c)
    {
        c.LocalBoundingSphere(out Vector3 centre, out _);
        return c.transform.TransformPoint(centre);
    }

    private static Vector3 Nearest(Collider c, Vector3 p)
    {
        Transform t = c.transform;
        switch (c)
        {
            case BoxCollider box:
            {
                Vector3 local = t.InverseTransformPoint(p) - box.center;
                Vector3 half = Vector3.Abs(box.size) / 2f;
                return t.TransformPoint(box.center + Vector3.Clamp(local, -half, half));
            }
            case SphereCollider sphere:
            {
                Vector3 centre = t.TransformPoint(sphere.center);
                Vector3 s = Vector3.Abs(t.lossyScale);
                float r = MathF.Abs(sphere.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                Vector3 d = p - centre;
                return d.Length() <= r ? p : centre + Vector3.Normalize(d) * r;
            }
            case MeshCollider mesh:
            {
                mesh.Held(out Vector3[] v, out int[] tri, out _, out _);
                Matrix4x4 m = t.localToWorldMatrix;
                Vector3 best = p;
                float bestD = float.MaxValue;
                for (int i = 0; i + 2 < tri.Length; i += 3)
                {
                    Vector3 q = Shapes.ClosestPointOnTriangle(p, Vector3.Transform(v[tri[i]], m), Vector3.Transform(v[tri[i + 1]], m), Vector3.Transform(v[tri[i + 2]], m));
                    float d = Vector3.DistanceSquared(p, q);
                    if (d < bestD) { bestD = d; best = q; }
                }
                return best;
            }
            default:
                return Middle(c);
        }
    }
}
