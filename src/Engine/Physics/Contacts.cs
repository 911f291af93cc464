using System.Numerics;

namespace Tidewright.Engine;

/// <summary>
/// A body that physics moves: what the contacts and the game's code ask of it. A collider belongs to the body on
/// its own object or the nearest one above it.
/// </summary>
public interface IPhysicsBody
{
    /// <summary>World velocity, units per second.</summary>
    Vector3 velocity { get; set; }

    /// <summary>Linear drag: the share of its speed the body loses per second.</summary>
    float drag { get; set; }

    /// <summary>Moved by its transform only; two such bodies, or one and a collider without a body, report no contact.</summary>
    bool isKinematic { get; }
}

/// <summary>A contact as one side sees it: the other side's collider, object and body.</summary>
public sealed class Collision
{
    internal Collision(Collider other, IPhysicsBody otherBody)
    {
        collider = other;
        body = otherBody;
    }

    /// <summary>The collider touched.</summary>
    public Collider collider { get; }

    /// <summary>The object of the collider touched; its tag and layer say what was met.</summary>
    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>The body the collider touched belongs to, or null for a fixed collider.</summary>
    public IPhysicsBody body { get; }

    /// <summary>The impulse this side took from the contact in the step reported (zero while the sides do not close).</summary>
    public Vector3 impulse { get; internal set; }
}

/// <summary>Components that hear the contacts of the colliders on their object (or of their body's colliders).</summary>
public interface ICollisionReceiver
{
    void OnCollisionEnter(Collision collision);
    void OnCollisionStay(Collision collision);
    void OnCollisionExit(Collision collision);
}

/// <summary>
/// The contacts of one world, found once per physics step after the bodies have moved: every pair of touching
/// colliders of which at least one belongs to a body that is not kinematic, and neither is a trigger, reports Enter
/// in the step it begins, Stay in every later step it lasts and Exit in the step it ends (also when a collider is
/// disabled or destroyed). Both sides hear it: the receivers on the collider's object and, when the collider
/// belongs to a body on another object, those on the body's object. Colliders of one body never meet each other.
/// In Enter and Stay the sides closing on each other are stopped along the contact's normal, and each side's
/// <see cref="Collision.impulse"/> tells what it took (<see cref="ContactImpulse"/>).
/// </summary>
public sealed class Contacts
{
    private sealed class Pair
    {
        public Collider a, b;
        public Collision seenByA, seenByB;
        public long step;
    }

    private readonly Dictionary<(Collider, Collider), Pair> _pairs = new();
    private readonly List<Pair> _order = new();
    private readonly List<Collider> _moving = new(), _all = new();
    private readonly List<IPhysicsBody> _movingBodies = new(), _allBodies = new();
    // each collider's world bounding sphere (centre, radius), found once a step; most pairs fail on it
    private readonly List<Vector4> _spheres = new();
    private readonly List<int> _movingAt = new();
    private readonly List<ICollisionReceiver> _receivers = new();
    private long _step;

    public static Contacts Of(World world) => world.PhysicsContacts ??= new Contacts();

    /// <summary>Pairs touching after the last step.</summary>
    public int TouchingCount => _order.Count;

    /// <summary>The engine loop's call, once per physics step.</summary>
    public void Step()
    {
        _step++;
        // with no body in the world and no contact left to end there is nothing to find: a battle's colliders
        // belong to none, and gathering them costs a body lookup each, every step
        if (_order.Count == 0 && World.Current.physicsBodies == 0) return;
        Gather();
        for (int i = 0; i < _moving.Count; i++)
        {
            Collider a = _moving[i];
            IPhysicsBody body = _movingBodies[i];
            Vector4 sa = _spheres[_movingAt[i]];
            for (int j = 0; j < _all.Count; j++)
            {
                Vector4 sb = _spheres[j];
                if (!ContactShapes.SpheresMeet(new Vector3(sa.X, sa.Y, sa.Z), sa.W, new Vector3(sb.X, sb.Y, sb.Z), sb.W)) continue;
                Collider b = _all[j];
                if (ReferenceEquals(a, b)) continue;
                IPhysicsBody other = _allBodies[j];
                if (ReferenceEquals(other, body)) continue;
                // two moving colliders are tried once, from the older one
                if (other is { isKinematic: false } && b.creationOrder < a.creationOrder) continue;
                if (!ContactShapes.Touch(a, b)) continue;
                Touch(a, body, b, other);
            }
        }
        // those not touched this step have ended; in the order they began
        for (int i = 0; i < _order.Count; i++)
        {
            Pair p = _order[i];
            if (p.step == _step) continue;
            _order.RemoveAt(i--);
            _pairs.Remove((p.a, p.b));
            Tell(p.a, p.seenByA, 2);
            Tell(p.b, p.seenByB, 2);
        }
    }

    private void Gather()
    {
        _moving.Clear();
        _movingBodies.Clear();
        _all.Clear();
        _allBodies.Clear();
        _spheres.Clear();
        _movingAt.Clear();
        IReadOnlyList<Collider> colliders = ColliderRegistry.Current.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.isTrigger || !c.isActiveAndEnabled) continue;
            IPhysicsBody body = c.Body;
            if (body is { isKinematic: false })
            {
                _moving.Add(c);
                _movingBodies.Add(body);
                _movingAt.Add(_all.Count);
            }
            _all.Add(c);
            _allBodies.Add(body);
        }
        // without a moving body no pair is tried, and the spheres would make every moved object's world matrix
        // again for nothing
        if (_moving.Count == 0) return;
        for (int i = 0; i < _all.Count; i++)
        {
            ContactShapes.WorldSphere(_all[i], out Vector3 centre, out float radius);
            _spheres.Add(new Vector4(centre, radius));
        }
    }

    private void Touch(Collider a, IPhysicsBody bodyA, Collider b, IPhysicsBody bodyB)
    {
        var key = a.creationOrder < b.creationOrder ? (a, b) : (b, a);
        if (_pairs.TryGetValue(key, out Pair p))
        {
            if (p.step == _step) return;
            p.step = _step;
            Impulse(p, a, bodyA, b, bodyB);
            Tell(p.a, p.seenByA, 1);
            Tell(p.b, p.seenByB, 1);
            return;
        }
        bool aFirst = ReferenceEquals(key.Item1, a);
        p = new Pair
        {
            a = key.Item1,
            b = key.Item2,
            seenByA = new Collision(key.Item2, aFirst ? bodyB : bodyA),
            seenByB = new Collision(key.Item1, aFirst ? bodyA : bodyB),
            step = _step,
        };
        _pairs[key] = p;
        _order.Add(p);
        Impulse(p, a, bodyA, b, bodyB);
        Tell(p.a, p.seenByA, 0);
        Tell(p.b, p.seenByB, 0);
    }

    private static void Impulse(Pair p, Collider a, IPhysicsBody bodyA, Collider b, IPhysicsBody bodyB)
    {
        Vector3 j = ContactImpulse.Resolve(a, bodyA, b, bodyB);
        bool aFirst = ReferenceEquals(p.a, a);
        p.seenByA.impulse = aFirst ? j : -j;
        p.seenByB.impulse = aFirst ? -j : j;
    }

    // 0 enter, 1 stay, 2 exit; a destroyed side hears nothing
    private void Tell(Collider self, Collision seen, int moment)
    {
        if (!EngineObject.IsAlive(self)) return;
        GameObject own = self.gameObject;
        _receivers.Clear();
        own.GetComponents(_receivers);
        if (self.Body is Component body && body.gameObject != own) body.gameObject.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            ICollisionReceiver r = _receivers[i];
            try
            {
                if (moment == 0) r.OnCollisionEnter(seen);
                else if (moment == 1) r.OnCollisionStay(seen);
                else r.OnCollisionExit(seen);
            }
            catch (Exception e) { Log.Exception(e, $"Contact of '{own.name}' with '{seen.collider.name}'"); }
        }
    }
}
