using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The settings the two orbiting rigs share, the sea's and the ports': the target, how fast the camera closes on
/// its goal and turns, the orbit's speeds, coasting and limits, the follow distance and zoom limits, the locked
/// offset and the mode.
/// </summary>
public abstract class OrbitCameraRig : Base
{
    public Transform target;
    public bool smoothRotation = true;
    public float CameraFollowSpeed = 5f;
    public float CameraRotationSpeed = 4f;
    public float CameraYOffset = 5f;
    public float CameraOrbitXSpeed = -30f;
    public float CameraOrbitYSpeed = -30f;
    public float OrbitInertia = 0.925f;
    public float CameraOrbitXMinDegrees = 15f;
    public float CameraOrbitXMaxDegrees = 80f;
    public float CameraOrbitYMaxDegrees;
    public float CameraTargetMinDistance = 1f;
    public float CameraTargetMaxDistance = 90f;
    public float CameraZoomMin = 20f;
    public float CameraZoomMax = 80f;
    public Vector3 cameraOffset;
    public bool FollowSwitch;
}
