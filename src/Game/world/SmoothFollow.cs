using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The two follow cameras' shared step, once per physics step: towards their goal behind the target, turning to
/// look at it. Escape (the device's back key) quits the application.
/// </summary>
public abstract class FollowCamera : Behaviour
{
    public Transform target;
    public float distance = 3f;
    public float height = 3f;
    public float damping = 5f;
    public bool smoothRotation = true;
    public float rotationDamping = 10f;

    /// <summary>Where the camera is pulled to; the up it looks at the target with.</summary>
    protected abstract Vector3 Goal();
    protected abstract Vector3 Up();

    protected override void FixedUpdate()
    {
        if (target == null) return;
        float t = Time.fixedDeltaTime;
        transform.position = Vector3.Lerp(transform.position, Goal(), Math.Clamp(t * damping, 0f, 1f));
        Vector3 look = target.position - transform.position;
        if (look.LengthSquared() < 1e-12f) return;
        Quaternion want = Rotation.LookRotation(look, Up());
        transform.rotation = smoothRotation ? Quaternion.Slerp(transform.rotation, want, Math.Clamp(t * rotationDamping, 0f, 1f)) : want;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }
}

/// <summary>Follows towards the point (0, height, -distance) of the target's frame, with the target's up.</summary>
public class SmoothFollow : FollowCamera
{
    protected override Vector3 Goal() => target.TransformPoint(new Vector3(0f, height, -distance));
    protected override Vector3 Up() => target.up;
}

/// <summary>Follows at the world height <see cref="FollowCamera.height"/>, distance behind the target, with the world up.</summary>
public class SmoothFollowEx : FollowCamera
{
    protected override Vector3 Goal()
    {
        Vector3 behind = target.TransformPoint(new Vector3(0f, 0f, -distance));
        return new Vector3(behind.X, height, behind.Z);
    }

    protected override Vector3 Up() => Vector3.UnitY;
}
