using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The effect editor's behaviour base: whether its steps count real time instead of engine time.</summary>
public class NcEffectBehaviour : Behaviour
{
    public bool ignoreTimeScale = true;
}

/// <summary>Turns its object towards the main camera, optionally upright, and spins or tilts it about one axis.</summary>
public class NcBillboard : NcEffectBehaviour
{
    public enum AXIS_TYPE { AXIS_FORWARD = 0, AXIS_BACK = 1, AXIS_RIGHT = 2, AXIS_LEFT = 3, AXIS_UP = 4, AXIS_DOWN = 5 }
    public enum ROTATION { NONE = 0, RND = 1, ROTATE = 2 }
    public enum AXIS { X = 0, Y = 1, Z = 2 }

    // its own generator: effects must not draw from the battle's shared one
    private static readonly Random Rnd = new();

    public bool m_bCameraLookAt;
    public bool m_bFixedObjectUp;
    public bool m_bFixedStand;
    public AXIS_TYPE m_FrontAxis;
    public ROTATION m_RatationMode;
    public AXIS m_RatationAxis = AXIS.Z;
    public float m_fRotationValue = 180f;
    public float m_fRndValue;
    public float m_fTotalRotationValue;
    public float _lastTime;

    // noted at creation, before the enable step runs, so the first turn does not count the time since start-up
    protected override void Awake() => _lastTime = Time.realtimeSinceStartup;

    protected override void OnEnable()
    {
        m_fRndValue = (float)(Rnd.NextDouble() * 360.0);
        if (enabled) Step();
    }

    protected override void Update() => Step();

    private Vector3 AxisVector => m_RatationAxis switch
    {
        AXIS.X => Vector3.UnitX,
        AXIS.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private void Step()
    {
        Camera cam = Camera.main;
        if (cam == null) return;
        Transform t = transform;
        Transform ct = cam.transform;
        Vector3 up = m_bFixedObjectUp ? t.up : Vector3.Transform(Vector3.UnitY, ct.rotation);
        if (m_bCameraLookAt) t.LookAt(ct.position, up);
        else t.LookAt(t.position + Vector3.Transform(-Vector3.UnitZ, ct.rotation), up);

        switch (m_FrontAxis)
        {
            case AXIS_TYPE.AXIS_BACK: t.Rotate(t.up, 180f, true); break;
            case AXIS_TYPE.AXIS_RIGHT: t.Rotate(t.up, 270f, true); break;
            case AXIS_TYPE.AXIS_LEFT: t.Rotate(t.up, 90f, true); break;
            case AXIS_TYPE.AXIS_UP: t.Rotate(t.right, 90f, true); break;
            case AXIS_TYPE.AXIS_DOWN: t.Rotate(t.right, 270f, true); break;
        }

        if (m_bFixedStand)
        {
            Vector3 e = t.eulerAngles;
            t.rotation = Rotation.Euler(0f, e.Y, e.Z);
        }

        if (m_RatationMode == ROTATION.RND)
            t.localRotation *= Rotation.AngleAxis(m_fRndValue, AxisVector);
        else if (m_RatationMode == ROTATION.ROTATE)
        {
            float now = Time.realtimeSinceStartup;
            float dt = ignoreTimeScale ? now - _lastTime : Time.deltaTime;
            m_fTotalRotationValue += dt * m_fRotationValue;
            t.Rotate(AxisVector, m_fTotalRotationValue, false);
        }
        _lastTime = Time.realtimeSinceStartup;
    }
}
