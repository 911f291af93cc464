using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A shape on a scene object that ray casts can hit. It lives in the world's <see cref="ColliderRegistry"/> from its
/// creation step to its destruction; casts take only colliders that are enabled on active objects, of the layers
/// asked for. Shapes are in the object's local space and follow its world position, rotation and scale.
/// </summary>
public abstract class Collider : Behaviour
{
    internal int registryIndex = -1;
    internal ColliderRegistry registry;

    // the body this collider belongs to, as found when the hierarchy last looked like this
    private IPhysicsBody _body;
    private int _bodyVersion = -1;

    /// <summary>The body on its object or the nearest one above it, or null.</summary>
    internal IPhysicsBody Body
    {
        get
        {
            int v = World.Current.hierarchyVersion;
            if (v != _bodyVersion)
            {
                _body = GetComponentInParent<IPhysicsBody>();
                _bodyVersion = v;
            }
            return _body;
        }
    }

    /// <summary>A trigger volume; casts hit it only while <see cref="Physics.queriesHitTriggers"/> is set.</summary>
    public bool isTrigger;

    protected sealed override void Awake() => ColliderRegistry.Current.Add(this);
    protected sealed override void OnDestroy() => registry?.Remove(this);

    /// <summary>A sphere in local space holding the whole shape, for the quick reject before the exact test.</summary>
    internal abstract void LocalBoundingSphere(out Vector3 centre, out float radius);

    /// <summary>
    /// The exact test. The ray is given both in the world and in local space (its local direction not normalised, so
    /// a distance along it is the world distance); gives the nearest hit within <paramref name="maxDistance"/>.
    /// </summary>
    internal abstract bool Intersect(in Ray world, Vector3 localOrigin, Vector3 localDirection, in Matrix4x4 localToWorld,
        in Matrix4x4 worldToLocal, float maxDistance, out float distance, out Vector3 worldNormal, out int triangle);

    /// <summary>The local bounding sphere in the world: a sphere that holds the whole shape as placed.</summary>
    internal void WorldBoundingSphere(out Vector3 centre, out float radius)
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        LocalBoundingSphere(out Vector3 c, out float r);
        centre = Vector3.Transform(c, m);
        // the longest scaled axis: exact under rotation and scale, unlike the bound the ray casts take
        float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sy = new Vector3(m.M21, m.M22, m.M23).Length(), sz = new Vector3(m.M31, m.M32, m.M33).Length();
        radius = r * MathF.Max(sx, MathF.Max(sy, sz));
    }

    /// <summary>
    /// Whether a sphere in the world touches this shape, for trigger volumes: by default against the shape's
    /// bounding sphere; a box tests its own faces.
    /// </summary>
    internal virtual bool OverlapsSphere(Vector3 centre, float radius)
    {
        WorldBoundingSphere(out Vector3 c, out float r);
        return Vector3.DistanceSquared(c, centre) <= (r + radius) * (r + radius);
    }

    /// <summary>Casts a ray at this collider alone, whatever its layer; false for a disabled or inactive one.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        return Physics.CheckRay(ray, maxDistance) && isActiveAndEnabled && Physics.Cast(this, ray, maxDistance, out hit);
    }
}
