using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Pinch zoom of the main camera while exactly two touches are down: its field of view, or its size when orthographic.</summary>
public class CameraTouch : Behaviour
{
    public float min = 20f;
    public float max = 80f;
    public float perspectiveZoomSpeed = 0.5f;
    public float orthoZoomSpeed = 0.5f;

    private const float SmallestSize = 0.1f;

    protected override void Update()
    {
        GestureRecognizer touches = GestureRecognizer.Shared;
        if (touches.ActiveTouchCount != 2) return;
        Camera cam = Camera.main;
        if (cam == null || !touches.GetTouch(0, out Vector2 p0, out Vector2 d0) || !touches.GetTouch(1, out Vector2 p1, out Vector2 d1)) return;
        float previous = Vector2.Distance(p0 - d0, p1 - d1);
        float current = Vector2.Distance(p0, p1);
        // positive when the touches move together: the view widens
        float change = previous - current;
        if (cam.orthographic) cam.orthographicSize = MathF.Max(cam.orthographicSize + change * orthoZoomSpeed, SmallestSize);
        else cam.fieldOfView = Math.Clamp(cam.fieldOfView + change * perspectiveZoomSpeed, min, max);
    }
}
