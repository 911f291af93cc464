using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Steers a boat with a rigid body by tilting the device: each frame the tilt against the reading at start gives
/// the throttle and the rudder; each physics step it builds the thrust with inertia, pushes and turns the body
/// (pitching with the throttle and rolling with the rudder), swings its motors with the rudder and bends the
/// engine sound's pitch with the throttle.
/// </summary>
public class BoatController : Behaviour
{
    public List<GameObject> m_motors = new();
    public bool m_enableAudio = true;
    public AudioSource m_boatAudioSource;
    public float m_boatAudioMinPitch = 0.4f;
    public float m_boatAudioMaxPitch = 1.2f;
    public float m_FinalSpeed = 100f;
    public float m_InertiaFactor = 0.005f;
    public float m_turningFactor = 2f;
    public float m_accelerationTorqueFactor = 35f;
    public float m_turningTorqueFactor = 35f;
    public float m_verticalInput;
    public float m_horizontalInput;
    internal Rigidbody m_rigidbody;
    internal Vector2 m_androidInputInit;
    internal float accel;
    internal float accelBreak;

    public void setInputs(float iVerticalInput, float iHorizontalInput)
    {
        m_verticalInput = iVerticalInput;
        m_horizontalInput = iHorizontalInput;
    }

    /// <summary>Takes the device's tilt now as the neutral one.</summary>
    public void initPosition()
    {
        Vector3 a = Accelerometer.acceleration;
        m_androidInputInit = new Vector2(a.X, a.Y);
    }

    protected override void Start()
    {
        m_rigidbody = GetComponent<Rigidbody>();
        accelBreak = ShipController.ReverseShare(m_FinalSpeed);
        initPosition();
    }

    protected override void Update()
    {
        Vector3 a = Accelerometer.acceleration;
        var input = new Vector2(-(a.Y - m_androidInputInit.Y), a.X - m_androidInputInit.X);
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        m_verticalInput = input.X;
        m_horizontalInput = input.Y;
    }

    protected override void FixedUpdate()
    {
        if (m_rigidbody == null) return;
        float step = m_FinalSpeed * m_InertiaFactor;
        float throttle = m_verticalInput, rudder = m_horizontalInput;
        if (throttle > 0f)
        {
            if (accel < m_FinalSpeed) accel = (accel + step) * throttle;
        }
        else if (throttle == 0f)
        {
            if (accel > 0f) accel -= step;
            if (accel < 0f) accel += step;
        }
        else if (accel > -accelBreak) accel -= 2f * step;

        m_rigidbody.AddRelativeForce(new Vector3(0f, 0f, accel));
        m_rigidbody.AddRelativeTorque(new Vector3(-(throttle * m_accelerationTorqueFactor), rudder * m_turningFactor, -(rudder * m_turningTorqueFactor)));

        float dt = Time.deltaTime;
        foreach (GameObject motor in m_motors)
        {
            if (motor == null) continue;
            Transform t = motor.transform;
            Vector3 e = t.localEulerAngles;
            float yaw = e.Y > 180f ? e.Y - 360f : e.Y;
            t.localEulerAngles = new Vector3(e.X, Mathf.Lerp(yaw, rudder * -70f, dt * 10f), e.Z);
        }

        if (m_enableAudio && m_boatAudioSource != null)
        {
            float target = m_boatAudioMaxPitch * MathF.Abs(throttle);
            if (throttle < 0f) target *= 0.7f;
            target = MathF.Max(target, m_boatAudioMinPitch);
            m_boatAudioSource.pitch = Mathf.Lerp(m_boatAudioSource.pitch, target, dt * 0.5f);
        }
    }
}
