using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Steers a ship with a rigid body by hand from the on-screen joystick: each frame it reads the joystick (y the
/// throttle, x the rudder); each physics step it builds the thrust up or down with inertia, pushes the body along
/// its own forward axis and turns it with a torque. What it runs into stops its thrust, and it bounces off with a
/// push along the contact's impulse that dies away by 1.2 a step.
/// </summary>
public class ShipController : Behaviour, ICollisionReceiver
{
    public VirtualJoyStickHandler m_VirtualJoyStickHandler;
    public float m_FinalSpeed = 100f;
    public float m_InertiaFactor = 0.005f;
    public float m_turningFactor = 2f;
    public float m_maxAngularVelocity = 0.5f;
    public float m_verticalInput;
    public float m_horizontalInput;
    internal Rigidbody m_rigidbody;
    internal float accel;
    internal float accelBreak;
    internal Vector3 impulse;
    internal float bouncingForce;

    /// <summary>Sets both inputs; the frame's reading of the joystick replaces them. <paramref name="isKeyboard"/> is not used.</summary>
    public void setInputs(float iVerticalInput, float iHorizontalInput, bool isKeyboard)
    {
        m_verticalInput = iVerticalInput;
        m_horizontalInput = iHorizontalInput;
    }

    protected override void Start()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        accelBreak = ReverseShare(m_FinalSpeed);
    }

    // 30 % of the top, worked out in double: in single floats 100 * 0.3 is a little over 30, and the reverse would
    // go on to -31
    internal static float ReverseShare(float finalSpeed) => (float)(finalSpeed * 0.3);

    protected override void Update()
    {
        if (m_VirtualJoyStickHandler != null)
        {
            Vector3 d = m_VirtualJoyStickHandler.GetDirection();
            m_verticalInput = d.Y;
            m_horizontalInput = d.X;
        }
        else m_verticalInput = m_horizontalInput = 0f;
    }

    protected override void FixedUpdate()
    {
        if (m_rigidbody == null) return;
        float step = m_FinalSpeed * m_InertiaFactor;
        if (m_verticalInput > 0f)
        {
            if (accel < m_FinalSpeed) accel += step;
        }
        else if (m_verticalInput == 0f)
        {
            if (accel > 0.01f) accel -= step;
            if (accel < -0.01f) accel += step;
        }
        else if (accel > -accelBreak) accel -= 2f * step;

        if (MathF.Abs(bouncingForce) < 0.01f || impulse == Vector3.Zero) m_rigidbody.AddRelativeForce(new Vector3(0f, 0f, accel));
        else
        {
            m_rigidbody.AddRelativeForce(impulse * bouncingForce);
            bouncingForce = bouncingForce > 0.01f ? bouncingForce / 1.2f : 0f;
        }
        m_rigidbody.maxAngularVelocity = m_maxAngularVelocity;
        m_rigidbody.AddRelativeTorque(new Vector3(0f, m_horizontalInput * m_turningFactor, 0f));
    }

    public void OnCollisionEnter(Collision collision)
    {
        bouncingForce = MathF.Abs(m_FinalSpeed * 0.25f);
        Touched(collision, begins: true);
    }

    public void OnCollisionStay(Collision collision) => Touched(collision, begins: false);

    public void OnCollisionExit(Collision collision) { }

    private void Touched(Collision collision, bool begins)
    {
        impulse = collision.impulse;
        Vector3 f = transform.forward * accel;
        if (!(f.Length() > 0f && impulse.Length() > 0f)) return;
        if (Vector3.Dot(f, impulse) <= 0f) accel = 0f;
        if (begins && m_rigidbody != null) m_rigidbody.velocity = Vector3.Zero;
    }
}
