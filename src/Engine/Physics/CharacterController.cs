using System.Numerics;

namespace Tidewright.Engine;

/// <summary>Which sides of a <see cref="CharacterController"/> met something in its last move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright walker moved by <see cref="Move"/>, which stops it at the colliders around it instead of passing
/// through: an upright capsule of <see cref="height"/> and <see cref="radius"/> around <see cref="center"/>, probed
/// with rays. The sideways part of a move stops short of what lies ahead and slides once along it; the vertical part
/// lands it on the ground below (which makes it grounded) or stops its head under what is above. Colliders of its own
/// object and below it, and triggers, are not in its way. It has no gravity of its own: whoever moves it adds it.
/// Sizes are world units; the object's scale does not change them.
/// </summary>
public sealed class CharacterController : Behaviour
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>The gap it keeps to what it stops at, and how near the ground counts as standing on it.</summary>
    public float skinWidth = 0.08f;
    /// <summary>Obstacles lower than this above its feet do not stop a sideways move (the lowest probe is above them).</summary>
    public float stepOffset = 0.3f;

    // the nearest hits; a few more than one object's colliders, so its own never crowd out the rest
    private static readonly RaycastHit[] Hits = new RaycastHit[32];

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>How far the last move took it, per second of that frame.</summary>
    public Vector3 velocity { get; private set; }

    private float Half => MathF.Max(height, 2f * radius) / 2f;

    /// <summary>Moves by <paramref name="motion"/> (world units), as far as the colliders around let it.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X + motion.Y + motion.Z))
        {
            Log.Error($"Character controller '{name}': move {motion} refused, it is not finite");
            return CollisionFlags.None;
        }
        Vector3 start = transform.position;
        CollisionFlags flags = CollisionFlags.None;
        var side = new Vector3(motion.X, 0f, motion.Z);
        if (side.LengthSquared() > 1e-12f)
        {
            Vector3 along = Sideways(side, out Vector3 wall);
            if (along != side)
            {
                flags |= CollisionFlags.Sides;
                transform.position += along;
                // what was left of the move, along the wall
                Vector3 rest = side - along;
                rest -= wall * Vector3.Dot(rest, wall);
                if (rest.LengthSquared() > 1e-12f) transform.position += Sideways(rest, out _);
            }
            else transform.position += along;
        }
        flags |= Vertical(motion.Y);
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (transform.position - start) / dt : Vector3.Zero;
        return flags;
    }

    // the part of a level move it can make, and the facing of what stops it (zero when nothing does)
    private Vector3 Sideways(Vector3 move, out Vector3 wall)
    {
        wall = Vector3.Zero;
        float length = move.Length();
        Vector3 dir = move / length;
        Vector3 across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * radius * 0.7f;
        Vector3 c = transform.position + center;
        float half = Half;
        float reach = length + radius + skinWidth;
        float nearest = reach;
        float low = MathF.Min(-half + stepOffset + skinWidth, 0f), high = half - radius * 0.5f;
        foreach (float y in stackalloc[] { low, 0f, high })
        {
            foreach (float a in stackalloc[] { 0f, 1f, -1f })
            {
                Vector3 from = c + new Vector3(0f, y, 0f) + across * a;
                if (Nearest(new Ray(from, dir), reach, out RaycastHit hit) && hit.distance < nearest)
                {
                    nearest = hit.distance;
                    wall = Vector3.Normalize(new Vector3(hit.normal.X, 0f, hit.normal.Z));
                    if (!float.IsFinite(wall.X)) wall = -dir;
                }
            }
        }
        if (nearest >= reach) return move;
        return dir * MathF.Max(0f, MathF.Min(length, nearest - radius - skinWidth));
    }

    private CollisionFlags Vertical(float dy)
    {
        Vector3 c = transform.position + center;
        float half = Half;
        if (dy > 0f)
        {
            if (Nearest(new Ray(c, Vector3.UnitY), half + dy + skinWidth, out RaycastHit above))
            {
                transform.position += new Vector3(0f, MathF.Max(0f, above.distance - half - skinWidth), 0f);
                return CollisionFlags.Above;
            }
            transform.position += new Vector3(0f, dy, 0f);
            return CollisionFlags.None;
        }
        // the ground under its middle or under the rim of its foot, whichever is highest
        float fall = -dy;
        float reach = half + fall + skinWidth;
        float ground = float.PositiveInfinity;
        foreach (Vector3 off in stackalloc[] { Vector3.Zero, new(radius * 0.7f, 0f, 0f), new(-radius * 0.7f, 0f, 0f), new(0f, 0f, radius * 0.7f), new(0f, 0f, -radius * 0.7f) })
            if (Nearest(new Ray(c + off, -Vector3.UnitY), reach, out RaycastHit below)) ground = MathF.Min(ground, below.distance);
        if (ground <= reach)
        {
            // stands on it: its feet on the ground, also when it had sunk a little into it
            transform.position += new Vector3(0f, half - ground, 0f);
            return CollisionFlags.Below;
        }
        transform.position += new Vector3(0f, dy, 0f);
        return CollisionFlags.None;
    }

    private bool Nearest(Ray ray, float reach, out RaycastHit hit)
    {
        int n = Physics.RaycastNonAlloc(ray, Hits, reach);
        for (int i = 0; i < n; i++)
        {
            Collider c = Hits[i].collider;
            if (c.isTrigger || c.transform.IsChildOf(transform)) continue;
            hit = Hits[i];
            Array.Clear(Hits, 0, n);
            return true;
        }
        Array.Clear(Hits, 0, n);
        hit = default;
        return false;
    }
}
