using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Turns a ship with a rigid body towards a point the scripts give, such as another ship: the next physics step
/// after <see cref="StartNearSynShip"/> gives the body one step of turning torque towards the point and starts a
/// look-at tween, or stops its turning when the bow already points there (within half a degree).
/// </summary>
public class NearToSynShip : Behaviour
{
    public const float Torque = 1000f;
    public const float AlignedAngle = 0.5f;

    public bool isNear;
    public Vector3 OtherShipPos;
    public Vector3 targetDirection;
    public Vector3 crossV;
    public Vector3 SelfShipPos;
    public float angle;
    public float requiredTime;
    public Rigidbody rigid;

    protected override void Start() => rigid = GetComponent<Rigidbody>();

    public void StartNearSynShip(Vector3 SynPos, float Speed)
    {
        OtherShipPos = SynPos;
        requiredTime = Speed;
        isNear = true;
    }

    public void StopNearSynShip() => isNear = false;

    protected override void FixedUpdate()
    {
        if (!isNear) return;
        Vector3 p = transform.position;
        SelfShipPos = new Vector3(p.X, 0f, p.Z);
        targetDirection = OtherShipPos - SelfShipPos;
        Vector3 forward = transform.forward;
        angle = Mathf.Angle(targetDirection, forward);
        crossV = Vector3.Cross(targetDirection, forward);
        if (angle > AlignedAngle)
        {
            // in the left-handed frame a positive turn about up swings the bow to the right, and a point on the
            // right gives this cross product a negative y: so the torque takes the opposite sign of crossV.y
            float sign = crossV.Y > 0f ? -1f : 1f;
            if (rigid != null) rigid.AddTorque(Vector3.UnitY * (Torque * sign));
            transform.TweenLookAt(OtherShipPos, requiredTime, Vector3.UnitY);
        }
        else if (rigid != null) rigid.angularVelocity = Vector3.Zero;
        isNear = false;
    }
}
