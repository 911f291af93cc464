using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The camera rig of the port views: it keeps the camera on a fixed object of the port scene (<see cref="target"/>,
/// scene data). In free orbit it keeps its own orientation and is pulled to a point behind the target along its
/// view, in front of any scenery between them; in locked follow it keeps its offset in the target's frame and turns
/// to look at it. A drag orbits it, a twist turns it about the vertical, a pinch zooms the field of view, an orbit
/// coasts out after the drag, and a double tap switches between the two modes. Each enable registers four new
/// gesture objects and each disable removes them; the recogniser's scene-unload setting is left alone.
/// </summary>
public class CameraControllerForPort : OrbitCameraRig
{
    private RotateGesture rotateGesture;
    private ScaleGesture scaleGesture;
    private PanGesture panGesture;
    private TapGesture doubleTapGesture;
    private float cameraFOV;
    private float yDegrees;
    private Vector2 panVelocity;
    private Vector3 m_rayDirection;
    private Ray m_ray;
    private RaycastHit m_hit;
    private GestureRecognizer recognizer;

    /// <summary>The coasting velocity: x drives yaw, y pitch.</summary>
    public Vector2 PanVelocity => panVelocity;

    /// <summary>The yaw orbit steps have turned since the rig was made (twists not counted).</summary>
    public float OrbitYaw => yDegrees;

    protected override void OnEnable()
    {
        InitCamera();
        SetupGesture();
    }

    protected override void OnDisable() => RemoveGesture();

    /// <summary>Takes the main camera's field of view as the unit of the pinch, when there is a target.</summary>
    public void InitCamera()
    {
        if (target == null) return;
        if (Camera.main is { } cam) cameraFOV = cam.fieldOfView;
    }

    private void SetupGesture()
    {
        recognizer = GestureRecognizer.Shared;
        rotateGesture = new RotateGesture();
        rotateGesture.StateUpdated += RotateGesture_Updated;
        scaleGesture = new ScaleGesture();
        scaleGesture.StateUpdated += ScaleGesture_Updated;
        panGesture = new PanGesture();
        panGesture.StateUpdated += PanGesture_Updated;
        doubleTapGesture = new TapGesture { NumberOfTapsRequired = 2 };
        doubleTapGesture.StateUpdated += DoubleTapGesture_Updated;
        recognizer.AddGesture(rotateGesture);
        recognizer.AddGesture(scaleGesture);
        recognizer.AddGesture(panGesture);
        recognizer.AddGesture(doubleTapGesture);
    }

    private void RemoveGesture()
    {
        if (recognizer == null) return;
        recognizer.RemoveGesture(rotateGesture);
        recognizer.RemoveGesture(scaleGesture);
        recognizer.RemoveGesture(panGesture);
        recognizer.RemoveGesture(doubleTapGesture);
    }

    /// <summary>A double tap switches between free orbit and a locked follow at the rig's present offset in the target's frame.</summary>
    public void DoubleTapGesture_Updated(Gesture gesture)
    {
        if (gesture.State != GestureState.Ended || target == null) return;
        FollowSwitch = !FollowSwitch;
        cameraOffset = target.InverseTransformPoint(transform.position);
    }

    /// <summary>A twist turns the rig about the vertical through the target, back in free orbit.</summary>
    public void RotateGesture_Updated(Gesture gesture)
    {
        if (gesture.State != GestureState.Executing || target == null || gesture is not RotateGesture twist) return;
        FollowSwitch = false;
        transform.RotateAround(target.position, Vector3.UnitY, twist.RotationDegrees * CameraRotationSpeed);
    }

    /// <summary>A pinch: spreading the touches narrows the view, within the zoom limits.</summary>
    public void ScaleGesture_Updated(Gesture gesture)
    {
        if (gesture.State != GestureState.Executing || gesture is not ScaleGesture pinch) return;
        if (Camera.main is { } cam) CameraOrbit.Pinch(cam, pinch.ScaleFactor, cameraFOV, CameraZoomMin, CameraZoomMax);
    }

    /// <summary>A drag orbits the rig (back in free orbit); its release velocity sets the coasting, its start stops it.</summary>
    public void PanGesture_Updated(Gesture gesture)
    {
        if (gesture is not PanGesture pan) return;
        switch (gesture.State)
        {
            case GestureState.Executing:
                FollowSwitch = false;
                UpdateOrbit(pan.Delta.X, pan.Delta.Y);
                break;
            case GestureState.Ended:
                if (OrbitInertia <= 0f) break;
                panVelocity = CameraOrbit.Coasting(pan, CameraOrbitYSpeed, CameraOrbitXSpeed);
                break;
            case GestureState.Began:
                panVelocity = Vector2.Zero;
                break;
        }
    }

    /// <summary>One orbit step through the target: pitch about the rig's right axis within its limits, then yaw about the vertical within the yaw limit.</summary>
    public void UpdateOrbit(float xVelocity, float yVelocity)
    {
        if (target == null) return;
        float t = Time.deltaTime;
        Vector3 pivot = target.position;
        if (CameraOrbitXSpeed != 0f)
            CameraOrbit.Pitch(transform, pivot, CameraOrbitXSpeed * yVelocity * t, CameraOrbitXMinDegrees, CameraOrbitXMaxDegrees);
        if (CameraOrbitYSpeed != 0f)
            CameraOrbit.Yaw(transform, pivot, CameraOrbitYSpeed * xVelocity * t, CameraOrbitYMaxDegrees, ref yDegrees);
    }

    /// <summary>
    /// Where free orbit pulls the rig: behind the target along the rig's view, at the distance of the first collider
    /// on the line from the target through the rig (held to the distance limits), or at the largest distance when
    /// nothing but the target's own parent lies there. The origin without a target.
    /// </summary>
    public Vector3 GetDesiredPosition()
    {
        if (target == null) return Vector3.Zero;
        Vector3 from = target.position;
        m_rayDirection = Mathf.Normalized(transform.position - from);
        m_ray = new Ray(from, m_rayDirection);
        float lo = CameraTargetMinDistance, hi = CameraTargetMaxDistance;
        float Clamp(float d) => Mathf.Clamp(d, lo, hi);
        float distance = Clamp(hi);
        if (m_rayDirection != Vector3.Zero && Physics.Raycast(m_ray, out m_hit))
        {
            Transform parent = target.parent;
            if (parent == null || !ReferenceEquals(m_hit.collider.gameObject, parent.gameObject))
                distance = Clamp(Vector3.Distance(m_hit.point, from));
        }
        else m_hit = default;
        return from - transform.forward * distance;
    }

    protected override void FixedUpdate()
    {
        if (target == null) return;
        float t = Time.fixedDeltaTime;
        if (FollowSwitch)
        {
            LockedFollow(t);
            return;
        }
        transform.position = Vector3.Lerp(transform.position, GetDesiredPosition(), Mathf.Clamp01(CameraFollowSpeed * t));
        UpdateOrbit(panVelocity.X, panVelocity.Y);
        panVelocity *= OrbitInertia;
    }

    private void LockedFollow(float t)
    {
        Vector3 goal = target.TransformPoint(cameraOffset);
        // a world height held to a band about the local offset's height
        goal.Y = Mathf.Clamp(goal.Y, cameraOffset.Y - CameraYOffset, cameraOffset.Y + CameraYOffset);
        transform.position = Vector3.Lerp(transform.position, goal, Mathf.Clamp01(CameraFollowSpeed * t));
        Vector3 look = target.position - transform.position;
        if (look.LengthSquared() > 1e-12f)
        {
            Quaternion want = Rotation.LookRotation(look, Vector3.UnitY);
            transform.rotation = smoothRotation ? Quaternion.Slerp(transform.rotation, want, Mathf.Clamp01(t * CameraRotationSpeed)) : want;
        }
        float p = transform.eulerAngles.X;
        if (p < CameraOrbitXMinDegrees || p > CameraOrbitXMaxDegrees)
            transform.RotateAround(target.position, transform.right, Mathf.Clamp(p, CameraOrbitXMinDegrees, CameraOrbitXMaxDegrees) - p);
    }
}
