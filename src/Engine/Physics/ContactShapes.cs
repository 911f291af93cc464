/*
 * Decides whether two colliders touch, working in world space. Contacts takes a WorldSphere for
 * each collider once per step, drops most pairs with SpheresMeet and passes the rest to Touch;
 * Overlap runs the same chain for a single pair. Touch picks the exact test by the two shape
 * types, and mesh tests go through MeshWindow first, so that far triangles are dropped cheaply.
 * Nothing is kept between calls: boxes, spheres and windows are built from the transforms each
 * time.
 */
using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Whether two colliders touch: boxes (oriented, by separating axes), spheres and the triangles of mesh colliders.
/// Two meshes never touch each other (neither has an inside). Touching surfaces count as touching.
/// </summary>
internal static class ContactShapes
{
    /// <summary>
    /// Slack added to the reach of each test, so that rounding does not part surfaces that just
    /// meet: spheres of radius 1 still touch with their centres 2.00005 apart, since the limit is
    /// 2.0001.
    /// </summary>
    private const float Epsilon = 1e-4f;

    // a box in the world: its centre and the three half-edge vectors (scale and rotation applied)
    private struct Box
    {
        /// <summary>
        /// The half-edges carry length as well as direction: size (2, 4, 6) at scale 2 gives
        /// lengths 2, 4 and 6.
        /// </summary>
        public Vector3 centre, a0, a1, a2;

        public readonly Vector3 Axis(int i) => i == 0 ? a0 : i == 1 ? a1 : a2;

        /// <summary>
        /// Half the box's extent along l, which must be of unit length for the result to be a
        /// distance. Unturned half-edges 1, 2, 3 along (0.6, 0.8, 0) give 0.6 + 1.6 = 2.2.
        /// </summary>
        public readonly float Radius(Vector3 l) => MathF.Abs(Vector3.Dot(a0, l)) + MathF.Abs(Vector3.Dot(a1, l)) + MathF.Abs(Vector3.Dot(a2, l));
    }

    public static bool Overlap(Collider a, Collider b)
    {
        if (a is MeshCollider && b is MeshCollider) return false;
        WorldSphere(a, out Vector3 ca, out float ra);
        WorldSphere(b, out Vector3 cb, out float rb);
        return SpheresMeet(ca, ra, cb, rb) && Touch(a, b);
    }

    /// <summary>The bounding spheres in the world meet: the quick test before <see cref="Touch"/>.</summary>
    public static bool SpheresMeet(Vector3 ca, float ra, Vector3 cb, float rb)
    {
        float r = ra + rb + Epsilon;
        return Vector3.DistanceSquared(ca, cb) <= r * r;
    }

    /// <summary>The exact test, once the bounding spheres meet.</summary>
    public static bool Touch(Collider a, Collider b)
    {
        if (a is MeshCollider && b is MeshCollider) return false;
        // SphereOf stands before r in each argument list because arguments are evaluated left to
        // right and that call sets r. A collider type without an arm here touches nothing.
        return (a, b) switch
        {
            (BoxCollider x, BoxCollider y) => BoxBox(BoxOf(x), BoxOf(y)),
            (BoxCollider x, SphereCollider y) => SphereBox(SphereOf(y, out float r), r, BoxOf(x)),
            (SphereCollider x, BoxCollider y) => SphereBox(SphereOf(x, out float r), r, BoxOf(y)),
            (SphereCollider x, SphereCollider y) => SphereSphere(x, y),
            (MeshCollider m, BoxCollider x) => MeshBox(m, BoxOf(x)),
            (BoxCollider x, MeshCollider m) => MeshBox(m, BoxOf(x)),
            (MeshCollider m, SphereCollider x) => MeshSphere(m, SphereOf(x, out float r), r),
            (SphereCollider x, MeshCollider m) => MeshSphere(m, SphereOf(x, out float r), r),
            _ => false,
        };
    }

    /// <summary>A sphere in the world holding the whole shape.</summary>
    public static void WorldSphere(Collider c, out Vector3 centre, out float radius)
    {
        Matrix4x4 m = c.transform.localToWorldMatrix;
        c.LocalBoundingSphere(out Vector3 local, out float r);
        centre = Vector3.Transform(local, m);
        // The radius may come out larger than the shape needs but not smaller: a pair that fails
        // on its spheres never reaches the exact test.
        radius = r * Physics.LargestStretch(m);
    }

    private static Box BoxOf(BoxCollider c)
    {
        Matrix4x4 m = c.transform.localToWorldMatrix;
        // Abs lets a negative size give the same box. A zero size gives a zero half-edge, which
        // the tests below skip by its length.
        Vector3 half = Vector3.Abs(c.size) / 2f;
        return new Box
        {
            centre = Vector3.Transform(c.center, m),
            a0 = Vector3.TransformNormal(new Vector3(half.X, 0, 0), m),
            a1 = Vector3.TransformNormal(new Vector3(0, half.Y, 0), m),
            a2 = Vector3.TransformNormal(new Vector3(0, 0, half.Z), m),
        };
    }

    // round in the world, as the ray casts take it: the largest scale axis scales the radius
    private static Vector3 SphereOf(SphereCollider c, out float radius)
    {
        Vector3 s = Vector3.Abs(c.transform.lossyScale);
        // Abs matters for mirrored objects: radius 0.5 at scale (1, -3, 2) gives 1.5.
        // ContactImpulse sizes spheres by the same formula, so change both together.
        radius = MathF.Abs(c.radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return c.transform.TransformPoint(c.center);
    }

    private static bool SphereSphere(SphereCollider a, SphereCollider b)
    {
        Vector3 ca = SphereOf(a, out float ra), cb = SphereOf(b, out float rb);
        float r = ra + rb + Epsilon;
        return Vector3.DistanceSquared(ca, cb) <= r * r;
    }

    private static bool SphereBox(Vector3 centre, float radius, in Box box)
    {
        // the box's point nearest the centre, one axis at a time
        Vector3 d = centre - box.centre;
        // Starts at the middle and moves along each axis by the clamped offset: with half-length
        // 2, an offset of 5 moves 2 and an offset of -1 moves -1. A centre inside the box ends up
        // at itself, distance zero, and touches. Treating the axes separately relies on their
        // being at right angles.
        Vector3 nearest = box.centre;
        for (int i = 0; i < 3; i++)
        {
            Vector3 axis = box.Axis(i);
            float len = axis.Length();
            // A flat box has no direction here to divide by; skipping it keeps the nearest point
            // in the box's plane.
            if (len < 1e-9f) continue;
            Vector3 u = axis / len;
            nearest += u * Math.Clamp(Vector3.Dot(d, u), -len, len);
        }
        float r = radius + Epsilon;
        return Vector3.DistanceSquared(nearest, centre) <= r * r;
    }

    /// <summary>
    /// Tries up to 15 axes: three face directions of each box, then the nine cross products of
    /// their edges. One axis with a gap proves the boxes apart; only when none has one do they
    /// touch.
    /// </summary>
    private static bool BoxBox(in Box a, in Box b)
    {
        Vector3 t = b.centre - a.centre;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(a.Axis(i), t, a, b)) return false;
            if (Separates(b.Axis(i), t, a, b)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                if (Separates(Vector3.Cross(a.Axis(i), b.Axis(j)), t, a, b)) return false;
        return true;
    }

    private static bool Separates(Vector3 axis, Vector3 t, in Box a, in Box b)
    {
        float len2 = axis.LengthSquared();
        // parallel edges give no axis; the face axes cover that case
        if (len2 < 1e-12f) return false;
        // Unit length makes both sides of the comparison distances, so Epsilon means the same on
        // every axis. Half-extents of 1 and 1 with centres 3 apart separate; 2 apart they touch.
        Vector3 l = axis / MathF.Sqrt(len2);
        return MathF.Abs(Vector3.Dot(t, l)) > a.Radius(l) + b.Radius(l) + Epsilon;
    }

    private static bool MeshBox(MeshCollider mesh, in Box box)
    {
        // Half-size of the world-aligned bounds around the turned box: a unit cube turned 45
        // degrees about Z reaches about 0.707 on X and Y and 0.5 on Z.
        Vector3 reach = new(box.Radius(Vector3.UnitX), box.Radius(Vector3.UnitY), box.Radius(Vector3.UnitZ));
        if (!MeshWindow(mesh, box.centre - reach, box.centre + reach, out Vector3[] v, out int[] tri, out Matrix4x4 m, out Vector3 lo, out Vector3 hi)) return false;
        for (int i = 0; i < tri.Length; i += 3)
        {
            if (Outside(v[tri[i]], v[tri[i + 1]], v[tri[i + 2]], lo, hi)) continue;
            if (TriangleBox(Vector3.Transform(v[tri[i]], m), Vector3.Transform(v[tri[i + 1]], m), Vector3.Transform(v[tri[i + 2]], m), box)) return true;
        }
        return false;
    }

    /// <summary>
    /// Measures to the triangles' surface only, so a sphere floating wholly inside a closed mesh
    /// does not touch it.
    /// </summary>
    private static bool MeshSphere(MeshCollider mesh, Vector3 centre, float radius)
    {
        var reach = new Vector3(radius);
        if (!MeshWindow(mesh, centre - reach, centre + reach, out Vector3[] v, out int[] tri, out Matrix4x4 m, out Vector3 lo, out Vector3 hi)) return false;
        float r2 = (radius + Epsilon) * (radius + Epsilon);
        for (int i = 0; i < tri.Length; i += 3)
        {
            if (Outside(v[tri[i]], v[tri[i + 1]], v[tri[i + 2]], lo, hi)) continue;
            Vector3 p = Vector3.Transform(v[tri[i]], m), q = Vector3.Transform(v[tri[i + 1]], m), r = Vector3.Transform(v[tri[i + 2]], m);
            if (Vector3.DistanceSquared(Shapes.ClosestPointOnTriangle(centre, p, q, r), centre) <= r2) return true;
        }
        return false;
    }

    // the other shape's world bounds carried into the mesh's own space, so that only the triangles near it are
    // carried into the world and tested: a terrain tile holds many and a ship touches few
    private static bool MeshWindow(MeshCollider mesh, Vector3 worldLo, Vector3 worldHi, out Vector3[] v, out int[] tri,
        out Matrix4x4 m, out Vector3 lo, out Vector3 hi)
    {
        // These are the collider's own arrays, not copies, so they must only be read. MeshCollider
        // has already refused partial triangles and indices out of range, which lets the callers'
        // loops index without checks.
        mesh.Held(out v, out tri, out _, out _);
        m = mesh.transform.localToWorldMatrix;
        lo = hi = default;
        // An empty mesh, or one whose matrix has no inverse (a scale of zero on an axis), touches
        // nothing.
        if (tri.Length == 0 || !Matrix4x4.Invert(m, out Matrix4x4 inv)) return false;
        for (int c = 0; c < 8; c++)
        {
            // The bits of c pick the corner: 5 takes high X, low Y, high Z. All eight are needed,
            // because after a rotation any of them can be the extreme one.
            var corner = new Vector3((c & 1) == 0 ? worldLo.X : worldHi.X, (c & 2) == 0 ? worldLo.Y : worldHi.Y, (c & 4) == 0 ? worldLo.Z : worldHi.Z);
            Vector3 p = Vector3.Transform(corner, inv);
            // The first corner seeds the bounds; growing them from zero would stretch the window
            // to the mesh's origin.
            if (c == 0) lo = hi = p;
            else { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
        }
        var pad = new Vector3(Epsilon);
        lo -= pad;
        hi += pad;
        return true;
    }

    /// <summary>
    /// True only when the triangle lies wholly beyond one side of the window. False proves no
    /// contact, only that the exact test is needed.
    /// </summary>
    private static bool Outside(Vector3 p, Vector3 q, Vector3 r, Vector3 lo, Vector3 hi)
    {
        Vector3 tmax = Vector3.Max(p, Vector3.Max(q, r)), tmin = Vector3.Min(p, Vector3.Min(q, r));
        return tmax.X < lo.X || tmax.Y < lo.Y || tmax.Z < lo.Z || tmin.X > hi.X || tmin.Y > hi.Y || tmin.Z > hi.Z;
    }

    /// <summary>
    /// Up to 13 axes: the triangle's normal, the box's three face directions and the nine cross
    /// products of box and triangle edges.
    /// </summary>
    private static bool TriangleBox(Vector3 p, Vector3 q, Vector3 r, in Box box)
    {
        Vector3 e0 = q - p, e1 = r - q, e2 = p - r;
        if (TriangleSeparates(Vector3.Cross(e0, e1), p, q, r, box)) return false;
        for (int i = 0; i < 3; i++)
        {
            Vector3 a = box.Axis(i);
            if (TriangleSeparates(a, p, q, r, box)) return false;
            if (TriangleSeparates(Vector3.Cross(a, e0), p, q, r, box)) return false;
            if (TriangleSeparates(Vector3.Cross(a, e1), p, q, r, box)) return false;
            if (TriangleSeparates(Vector3.Cross(a, e2), p, q, r, box)) return false;
        }
        return true;
    }

    private static bool TriangleSeparates(Vector3 axis, Vector3 p, Vector3 q, Vector3 r, in Box box)
    {
        float len2 = axis.LengthSquared();
        if (len2 < 1e-12f) return false;
        Vector3 l = axis / MathF.Sqrt(len2);
        float c = Vector3.Dot(box.centre, l), rad = box.Radius(l);
        float a = Vector3.Dot(p, l), b = Vector3.Dot(q, l), d = Vector3.Dot(r, l);
        float min = MathF.Min(a, MathF.Min(b, d)), max = MathF.Max(a, MathF.Max(b, d));
        // Compares two intervals on the axis: a box spanning -1 to 1 is apart from a triangle
        // spanning 1.5 to 2, but not from one spanning 0.5 to 2.
        return min > c + rad + Epsilon || max < c - rad - Epsilon;
    }
}
