using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A walk-and-look camera for keyboard and mouse: the "Horizontal" and "Vertical" axes walk it through the
/// character controller on its object, "Jump" lifts it, and "Mouse X" and "Mouse Y" turn it, smoothed, about a
/// base orientation. Off the ground it falls by <see cref="gravity"/>, so a jump comes down again.
/// </summary>
public class CameraController : Base
{
    public Vector2 Sensitivity = new(2f, 2f);
    public Vector2 Smoothing = new(3f, 3f);
    public float speed = 6f;
    public float jumpSpeed = 8f;
    public float gravity = 20f;
    public Vector3 moveDirection;
    public Vector2 _clampInDegrees = new(360f, 180f);
    public Vector2 _targetDirection;
    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;

    private CharacterController controller;

    protected override void Awake() => controller = GetComponent<CharacterController>();

    protected override void Update()
    {
        if (controller == null) controller = GetComponent<CharacterController>();
        float dt = Time.deltaTime;
        if (controller != null)
        {
            if (controller.isGrounded)
            {
                moveDirection = transform.TransformDirection(new Vector3(Input.GetAxis("Horizontal"), 0f, Input.GetAxis("Vertical"))) * speed;
                if (Input.GetButton("Jump")) moveDirection.Y = jumpSpeed;
            }
            // airborne, the climb slows and turns into a fall
            else moveDirection.Y -= gravity * dt;
            controller.Move(moveDirection * dt);
        }
        Look();
    }

    private void Look()
    {
        Quaternion targetOrientation = Rotation.Euler(_targetDirection.X, _targetDirection.Y, 0f);
        var input = new Vector2(Input.GetAxisRaw("Mouse X") * Sensitivity.X * Smoothing.X, Input.GetAxisRaw("Mouse Y") * Sensitivity.Y * Smoothing.Y);
        _smoothMouse.X = Mathf.LerpUnclamped(_smoothMouse.X, input.X, 1f / Smoothing.X);
        _smoothMouse.Y = Mathf.LerpUnclamped(_smoothMouse.Y, input.Y, 1f / Smoothing.Y);
        _mouseAbsolute += _smoothMouse;
        if (_clampInDegrees.X < 360f) _mouseAbsolute.X = Mathf.Clamp(_mouseAbsolute.X, -_clampInDegrees.X * 0.5f, _clampInDegrees.X * 0.5f);
        Quaternion local = Rotation.AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Vector3.UnitX, targetOrientation));
        // the pitch limit takes effect from the next frame, after this one has used the value
        if (_clampInDegrees.Y < 360f) _mouseAbsolute.Y = Mathf.Clamp(_mouseAbsolute.Y, -_clampInDegrees.Y * 0.5f, _clampInDegrees.Y * 0.5f);
        local = local * targetOrientation;
        local = local * Rotation.AngleAxis(_mouseAbsolute.X, transform.InverseTransformDirection(Vector3.UnitY));
        transform.localRotation = local;
    }
}
