using System.Collections;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The camera rig of the open sea. It finds the own ship by its tag and follows it once per physics step, in free
/// orbit (it keeps its own orientation and is pulled to the follow distance behind the ship along its view) or in
/// locked follow (it keeps its offset in the ship's frame and turns to look at it). A drag orbits it, a twist turns
/// it about the vertical, a pinch zooms the field of view, and an orbit coasts out after the drag. Its gestures and
/// orbit steps take effect only while <see cref="checkGestureUpdate"/> is set. The scripts work through its fields.
/// </summary>
public class CameraFollowAndRotate : OrbitCameraRig
{
    private const string LookAtChild = "CamLookAtPoint";
    private const float PlayerCheckInterval = 0.1f;
    private const float VelocityScale = 0.01f;
    private static readonly Vector3 StartPoint = new(100f, 100f, 100f);

    public bool spawnedPlayer = true;
    public string playerTag = "Player";
    public bool checkGestureUpdate = true;
    public Vector3 cameraOffsetOrn;
    /// <summary>Called after every orbit turn, twice a physics step while the rig orbits.</summary>
    public Action onRotationUpdated;

    private RotateGesture rotateGesture;
    private ScaleGesture scaleGesture;
    private PanGesture panGesture;
    private float cameraFOV;
    private float yDegrees;
    private Vector2 panVelocity;
    private GestureRecognizer recognizer;
    private bool unloadSetting;
    private Routine playerCheck;

    /// <summary>The coasting velocity: x drives yaw, y pitch.</summary>
    public Vector2 PanVelocity => panVelocity;

    /// <summary>The yaw orbit steps have turned since the rig was made (twists not counted).</summary>
    public float OrbitYaw => yDegrees;

    protected override void OnEnable()
    {
        InitCamera();
        SetupGesture();
        if (!spawnedPlayer) return;
        target = null;
        playerCheck = StartRoutine(PlayerChecker());
    }

    protected override void OnDisable()
    {
        RemoveGesture();
        if (!spawnedPlayer || playerCheck == null) return;
        StopRoutine(playerCheck);
        playerCheck = null;
    }

    /// <summary>Places the rig on the ship-frame point (100, 100, 100), its height held to a band about 100, looking at the ship; then tells the scripts.</summary>
    public void InitCamera()
    {
        if (target == null) return;
        cameraOffsetOrn = StartPoint;
        Vector3 goal = target.TransformPoint(cameraOffsetOrn);
        goal.Y = Math.Clamp(goal.Y, cameraOffsetOrn.Y - CameraYOffset, cameraOffsetOrn.Y + CameraYOffset);
        transform.position = goal;
        transform.LookAt(target.position);
        if (Camera.main is { } cam) cameraFOV = cam.fieldOfView;
        cameraOffset = target.InverseTransformPoint(transform.position);
        Util.CallMethod("MapMgrLua", "InitCameraMainLua", transform);
    }

    private IEnumerator PlayerChecker()
    {
        while (true)
        {
            if (spawnedPlayer && target == null && !string.IsNullOrEmpty(playerTag))
            {
                GameObject player = GameObject.FindWithTag(playerTag);
                if (player != null)
                {
                    Transform look = player.transform.Find(LookAtChild);
                    target = look != null ? look : player.transform;
                    InitCamera();
                }
            }
            yield return new WaitForSeconds(PlayerCheckInterval);
        }
    }

    private void SetupGesture()
    {
        recognizer = GestureRecognizer.Shared;
        unloadSetting = recognizer.ClearGesturesOnSceneUnload;
        recognizer.ClearGesturesOnSceneUnload = false;
        if (rotateGesture == null)
        {
            rotateGesture = new RotateGesture();
            rotateGesture.StateUpdated += RotateGesture_Updated;
        }
        if (scaleGesture == null)
        {
            scaleGesture = new ScaleGesture();
            scaleGesture.StateUpdated += ScaleGesture_Updated;
        }
        if (panGesture == null)
        {
            panGesture = new PanGesture();
            panGesture.StateUpdated += PanGesture_Updated;
        }
        recognizer.AddGesture(rotateGesture);
        recognizer.AddGesture(scaleGesture);
        recognizer.AddGesture(panGesture);
    }

    private void RemoveGesture()
    {
        if (recognizer == null) return;
        recognizer.RemoveGesture(rotateGesture);
        recognizer.RemoveGesture(scaleGesture);
        recognizer.RemoveGesture(panGesture);
        recognizer.ClearGesturesOnSceneUnload = unloadSetting;
    }

    /// <summary>A twist turns the rig about the vertical through the ship, back in free orbit; the yaw limit does not hold it.</summary>
    public void RotateGesture_Updated(Gesture gesture)
    {
        if (!checkGestureUpdate || gesture.State != GestureState.Executing || target == null || gesture is not RotateGesture twist) return;
        FollowSwitch = false;
        transform.RotateAround(target.position, Vector3.UnitY, twist.RotationDegrees * CameraRotationSpeed);
        cameraOffset = target.InverseTransformPoint(transform.position);
    }

    /// <summary>A pinch: spreading the touches narrows the view, within the zoom limits.</summary>
    public void ScaleGesture_Updated(Gesture gesture)
    {
        if (!checkGestureUpdate || gesture.State != GestureState.Executing || gesture is not ScaleGesture pinch) return;
        Camera cam = Camera.main;
        if (cam == null) return;
        cam.fieldOfView = Math.Clamp(cam.fieldOfView + (1f - pinch.ScaleFactor) * cameraFOV, CameraZoomMin, CameraZoomMax);
    }

    /// <summary>A drag orbits the rig (back in free orbit); its release velocity sets the coasting, its start stops it.</summary>
    public void PanGesture_Updated(Gesture gesture)
    {
        if (!checkGestureUpdate || gesture is not PanGesture pan) return;
        switch (gesture.State)
        {
            case GestureState.Executing:
                FollowSwitch = false;
                UpdateOrbit(pan.Delta.X, pan.Delta.Y);
                if (target != null) cameraOffset = target.InverseTransformPoint(transform.position);
                break;
            case GestureState.Ended:
                if (OrbitInertia <= 0f) break;
                panVelocity = new Vector2(CameraOrbitYSpeed == 0f ? 0f : pan.Velocity.X * VelocityScale,
                    CameraOrbitXSpeed == 0f ? 0f : pan.Velocity.Y * VelocityScale);
                break;
            case GestureState.Began:
                panVelocity = Vector2.Zero;
                break;
        }
    }

    /// <summary>
    /// One orbit step: pitch about the rig's own right axis within the pitch limits, then yaw about the vertical
    /// within the yaw limit, both through the ship; the callback hears each, also when it turned nothing.
    /// </summary>
    public void UpdateOrbit(float xVelocity, float yVelocity)
    {
        if (!checkGestureUpdate || target == null) return;
        float t = Time.deltaTime;
        if (CameraOrbitXSpeed != 0f)
        {
            float angle = CameraOrbitXSpeed * yVelocity * t;
            float p = transform.eulerAngles.X;
            if (p + angle > CameraOrbitXMaxDegrees) angle = CameraOrbitXMaxDegrees - p;
            else if (p + angle < CameraOrbitXMinDegrees) angle = CameraOrbitXMinDegrees - p;
            transform.RotateAround(target.position, transform.right, angle);
            onRotationUpdated?.Invoke();
        }
        if (CameraOrbitYSpeed != 0f)
        {
            float angle = CameraOrbitYSpeed * xVelocity * t;
            if (CameraOrbitYMaxDegrees > 0f)
            {
                if (yDegrees + angle > CameraOrbitYMaxDegrees) angle = CameraOrbitYMaxDegrees - yDegrees;
                else if (yDegrees + angle < -CameraOrbitYMaxDegrees) angle = -CameraOrbitYMaxDegrees - yDegrees;
            }
            yDegrees += angle;
            transform.RotateAround(target.position, Vector3.UnitY, angle);
            onRotationUpdated?.Invoke();
        }
    }

    /// <summary>Where free orbit pulls the rig: the follow distance behind the ship along the view (the origin without a ship).</summary>
    public Vector3 GetDesiredPosition()
    {
        if (target == null) return Vector3.Zero;
        // the largest distance held to at least the smallest
        float d = MathF.Max(CameraTargetMinDistance, CameraTargetMaxDistance);
        Vector3 goal = target.position - transform.forward * d;
        cameraOffset = target.InverseTransformPoint(transform.position);
        return goal;
    }

    protected override void FixedUpdate()
    {
        if (target == null) return;
        float t = Time.fixedDeltaTime;
        Vector3 p = transform.position;
        if (FollowSwitch)
        {
            Vector3 goal = target.TransformPoint(cameraOffset);
            transform.position = Vector3.Lerp(p, goal, Math.Clamp(CameraFollowSpeed * t, 0f, 1f));
            Vector3 look = target.position - transform.position;
            if (look.LengthSquared() > 1e-12f)
            {
                Quaternion want = Rotation.LookRotation(look, Vector3.UnitY);
                transform.rotation = smoothRotation ? Quaternion.Slerp(transform.rotation, want, Math.Clamp(t * CameraRotationSpeed, 0f, 1f)) : want;
            }
        }
        else transform.position = Vector3.Lerp(p, GetDesiredPosition(), Math.Clamp(CameraFollowSpeed * t, 0f, 1f));
        UpdateOrbit(panVelocity.X, panVelocity.Y);
        panVelocity *= OrbitInertia;
    }
}
