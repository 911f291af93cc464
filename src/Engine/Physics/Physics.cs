using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// Ray casts against the colliders of the current world. Only colliders that are enabled on active objects count,
/// and only those whose object's layer is in the mask. Each collider is first tried against a bounding sphere in the
/// world, then exactly in its own local space, so position, rotation and non-uniform scale all hold.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    private static readonly List<RaycastHit> Found = new();
    private static readonly Comparison<RaycastHit> NearestFirst = CompareHits;

    /// <summary>The acceleration every rigid body that uses gravity falls with.</summary>
    public static Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Whether casts hit trigger colliders.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!CheckRay(ray, maxDistance)) return false;
        bool any = false;
        IReadOnlyList<Collider> all = ColliderRegistry.Current.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            Collider c = all[i];
            if (!Counts(c, layerMask)) continue;
            // what lies beyond the nearest hit so far cannot be nearer
            float reach = any ? hit.distance : maxDistance;
            if (Cast(c, ray, reach, out RaycastHit h) && (!any || Nearer(h, hit)))
            {
                hit = h;
                any = true;
            }
        }
        return any;
    }

    /// <summary>Every collider the ray meets within the distance, nearest first, each once (at its nearest point).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Collect(ray, maxDistance, layerMask);
        RaycastHit[] hits = Found.ToArray();
        Found.Clear();
        return hits;
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>As <see cref="RaycastAll(Ray,float,int)"/> into the given array: the nearest that fit; returns how many.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (results is null) { Log.Error("Ray cast without a results array"); return 0; }
        Collect(ray, maxDistance, layerMask);
        int n = Math.Min(results.Length, Found.Count);
        Found.CopyTo(0, results, 0, n);
        Found.Clear();
        return n;
    }

    private static void Collect(Ray ray, float maxDistance, int layerMask)
    {
        Found.Clear();
        if (!CheckRay(ray, maxDistance)) return;
        IReadOnlyList<Collider> all = ColliderRegistry.Current.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            Collider c = all[i];
            if (Counts(c, layerMask) && Cast(c, ray, maxDistance, out RaycastHit h)) Found.Add(h);
        }
        Found.Sort(NearestFirst);
    }

    internal static bool CheckRay(Ray ray, float maxDistance)
    {
        Vector3 o = ray.origin, d = ray.direction;
        if (!float.IsFinite(o.X + o.Y + o.Z) || !float.IsFinite(d.X + d.Y + d.Z) || d == Vector3.Zero)
        {
            Log.Error($"Ray cast refused: {ray} needs a finite origin and a non-zero direction");
            return false;
        }
        if (float.IsNaN(maxDistance)) { Log.Error("Ray cast refused: the distance is not a number"); return false; }
        return maxDistance >= 0f;
    }

    private static bool Counts(Collider c, int layerMask) =>
        c.isActiveAndEnabled && (queriesHitTriggers || !c.isTrigger) && LayerMask.Contains(layerMask, c.gameObject.layer);

    /// <summary>The ray against one collider: the bounding sphere, then the exact shape in its local space.</summary>
    internal static bool Cast(Collider c, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        Matrix4x4 toWorld = c.transform.localToWorldMatrix;
        c.LocalBoundingSphere(out Vector3 centre, out float radius);
        if (!MaySphere(ray, Vector3.Transform(centre, toWorld), radius * LargestStretch(toWorld), maxDistance)) return false;
        // a flattened object (a zero scale) has no inside to hit
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal)) return false;
        Vector3 o = Vector3.Transform(ray.origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.direction, toLocal);
        if (!c.Intersect(ray, o, d, toWorld, toLocal, maxDistance, out float distance, out Vector3 normal, out int triangle)) return false;
        hit = new RaycastHit
        {
            point = ray.GetPoint(distance),
            normal = normal,
            distance = distance,
            collider = c,
            triangleIndex = triangle,
        };
        return true;
    }

    // the quick reject: could the ray come within the sphere before the distance runs out?
    private static bool MaySphere(Ray ray, Vector3 c, float r, float maxDistance)
    {
        Vector3 v = c - ray.origin;
        float along = Vector3.Dot(v, ray.direction);
        float off2 = v.LengthSquared() - along * along;
        if (off2 > r * r) return false;
        return along + r >= 0f && along - r <= maxDistance;
    }

    // no local length grows by more than this under the matrix (the root of the summed squares bounds any skew)
    internal static float LargestStretch(in Matrix4x4 m) =>
        MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 + m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23
            + m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    private static bool Nearer(in RaycastHit a, in RaycastHit b) =>
        a.distance < b.distance || a.distance == b.distance && a.collider.creationOrder < b.collider.creationOrder;

    // equal distances keep the order the colliders were made in, so results never shuffle between casts
    private static int CompareHits(RaycastHit a, RaycastHit b)
    {
        int byDistance = a.distance.CompareTo(b.distance);
        return byDistance != 0 ? byDistance : a.collider.creationOrder.CompareTo(b.collider.creationOrder);
    }
}
