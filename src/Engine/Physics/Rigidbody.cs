using System.Numerics;

namespace Tidewright.Engine;

/// <summary>How an added force or torque acts: over the step (Force, Acceleration) or at once (Impulse, VelocityChange); the
/// Acceleration and VelocityChange forms leave out the mass.</summary>
public enum ForceMode { Force, Impulse, Acceleration, VelocityChange }

/// <summary>
/// A body that moves its object under forces, integrated once per physics step after the behaviours' steps.
/// Velocity and angular velocity are in world space (units and radians per second); forces added since the last
/// step act in the next one (and then are gone). Linear and angular drag slow the body by a share per second;
/// the angular speed never exceeds <see cref="maxAngularVelocity"/>. Turning is about the world centre of mass.
/// The inertia comes from the body's box colliders (their joint extent) or, without any, from a unit sphere.
/// </summary>
public sealed class Rigidbody : Behaviour, IPhysicsBody
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3 _inertia;
    private bool _inertiaSet;
    private Vector3 _force, _torque;
    private float _maxAngularVelocity = 7f;

    public Vector3 velocity;
    public Vector3 angularVelocity;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Moved only by its object's transform: no forces, no integration.</summary>
    public bool isKinematic;

    // the contacts see the body through the same fields
    Vector3 IPhysicsBody.velocity { get => velocity; set => velocity = value; }
    float IPhysicsBody.drag { get => drag; set => drag = value; }
    bool IPhysicsBody.isKinematic => isKinematic;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) { Log.Error($"Mass of '{name}' must be positive and finite (got {value})"); return; }
            _mass = value;
        }
    }

    /// <summary>The largest angular speed in radians per second.</summary>
    public float maxAngularVelocity
    {
        get => _maxAngularVelocity;
        set => _maxAngularVelocity = MathF.Max(0f, float.IsNaN(value) ? 0f : value);
    }

    /// <summary>The centre of mass in the object's local space: the colliders' centre until set.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMassSet ? _centerOfMass : ColliderCentre();
        set { _centerOfMass = value; _centerOfMassSet = true; }
    }

    public void ResetCenterOfMass() => _centerOfMassSet = false;

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    /// <summary>The moments of inertia about the local axes through the centre of mass.</summary>
    public Vector3 inertiaTensor
    {
        get => _inertiaSet ? _inertia : ColliderInertia();
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f)) { Log.Error($"Inertia of '{name}' must be positive on every axis (got {value})"); return; }
            _inertia = value;
            _inertiaSet = true;
        }
    }

    public void ResetInertiaTensor() => _inertiaSet = false;

    protected override void OnEnable() => RigidbodyList.Of(World.Current).Add(this);
    protected override void OnDisable() => RigidbodyList.Of(World.Current).Remove(this);

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: velocity += force / _mass; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
    }

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += ApplyWorldInertia(torque); break;
            case ForceMode.Impulse: angularVelocity += ApplyInverseWorldInertia(torque); break;
            case ForceMode.VelocityChange: angularVelocity += torque; break;
        }
    }

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>A force at a world point: pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Usable(force) || !Usable(position)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>The velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>The forces and torques added since the last step (for tests and tools).</summary>
    public Vector3 pendingForce => _force;
    public Vector3 pendingTorque => _torque;

    private bool Usable(Vector3 v)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        Log.Error($"Force on '{name}' refused: {v} is not finite");
        return false;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (isKinematic) { _force = _torque = Vector3.Zero; return; }
        Vector3 accel = _force / _mass + (useGravity ? Physics.gravity : Vector3.Zero);
        velocity += accel * dt;
        angularVelocity += ApplyInverseWorldInertia(_torque) * dt;
        _force = _torque = Vector3.Zero;

        velocity *= MathF.Max(0f, 1f - drag * dt);
        angularVelocity *= MathF.Max(0f, 1f - angularDrag * dt);
        float speed = angularVelocity.Length();
        if (speed > _maxAngularVelocity) angularVelocity *= _maxAngularVelocity / speed;

        Transform t = transform;
        Vector3 com = t.TransformPoint(centerOfMass);
        Vector3 arm = com - t.position;
        com += velocity * dt;
        float angle = angularVelocity.Length() * dt;
        if (angle > 0f)
        {
            Quaternion turn = Quaternion.CreateFromAxisAngle(angularVelocity / angularVelocity.Length(), angle);
            t.rotation = Quaternion.Normalize(turn * t.rotation);
            arm = Vector3.Transform(arm, turn);
        }
        t.position = com - arm;
    }

    // world inertia I = R diag(i) R^T, applied and inverted along the body's axes
    private Vector3 ApplyInverseWorldInertia(Vector3 v)
    {
        Quaternion r = transform.rotation;
        Vector3 local = Vector3.Transform(v, Quaternion.Inverse(r));
        Vector3 i = inertiaTensor;
        return Vector3.Transform(new Vector3(local.X / i.X, local.Y / i.Y, local.Z / i.Z), r);
    }

    private Vector3 ApplyWorldInertia(Vector3 v)
    {
        Quaternion r = transform.rotation;
        Vector3 local = Vector3.Transform(v, Quaternion.Inverse(r));
        Vector3 i = inertiaTensor;
        return Vector3.Transform(local * i, r);
    }

    private bool BoxExtent(out Vector3 lo, out Vector3 hi)
    {
        lo = hi = Vector3.Zero;
        bool any = false;
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        foreach (BoxCollider b in GetComponentsInChildren<BoxCollider>())
        {
            Matrix4x4 m = b.transform.localToWorldMatrix * toLocal;
            Vector3 half = Vector3.Abs(b.size) / 2f;
            for (int c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                Vector3 p = Vector3.Transform(b.center + corner, m);
                if (!any) { lo = hi = p; any = true; }
                else { lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
            }
        }
        return any;
    }

    private Vector3 ColliderCentre() => BoxExtent(out Vector3 lo, out Vector3 hi) ? (lo + hi) / 2f : Vector3.Zero;

    private Vector3 ColliderInertia()
    {
        if (!BoxExtent(out Vector3 lo, out Vector3 hi)) return new Vector3(0.4f * _mass); // a solid sphere of radius 1
        Vector3 s = Vector3.Max(hi - lo, new Vector3(0.01f));
        float k = _mass / 12f;
        return new Vector3(k * (s.Y * s.Y + s.Z * s.Z), k * (s.X * s.X + s.Z * s.Z), k * (s.X * s.X + s.Y * s.Y));
    }
}

/// <summary>The enabled bodies of one scene, stepped in the order they were enabled.</summary>
internal sealed class RigidbodyList
{
    private readonly List<Rigidbody> _bodies = new();

    public static RigidbodyList Of(World w) => w.PhysicsBodies ??= new RigidbodyList();

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public void Add(Rigidbody b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    public void Remove(Rigidbody b) => GameObject.RemoveByReference(_bodies, b);

    public void Step(float dt)
    {
        // a body's step cannot add or remove bodies, but a destroyed one may still be listed until its disable step
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody b = _bodies[i];
            if (b.destroyed || !b.isActiveAndEnabled) continue;
            try { b.Step(dt); }
            catch (Exception e) { Log.Exception(e, $"Rigid body step on '{b.name}'"); }
        }
    }
}
