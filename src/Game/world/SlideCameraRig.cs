using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// What the town rigs share: a drag slides the camera parallel to the ground, never farther than
/// <see cref="panRadius"/> from its origin, and a pinch zooms the field of view relative to itself. While the rig
/// is enabled the recogniser keeps its gestures across a scene unload; the disable puts that setting back.
/// </summary>
public abstract class SlideCameraRig : Base
{
    public float panRadius = 100f;
    public float tiltMin = 15f;
    public float tiltMax = 80f;
    public float zoomMin = 20f;
    public float zoomMax = 80f;
    public float moveSpeed = 1f;
    public float rotationSpeed = 1f;
    public float scaleSpeed = 1f;

    protected PanGesture panGesture;
    protected ScaleGesture scaleGesture;
    protected Vector3 originPosition;
    protected Quaternion originRotation = Quaternion.Identity;
    protected GestureRecognizer recognizer;
    private bool unloadSetting;

    /// <summary>The point the slide is held around.</summary>
    public Vector3 OriginPosition => originPosition;

    public Quaternion OriginRotation => originRotation;

    /// <summary>Takes the shared recogniser, keeps its gestures across scene unloads, and registers the pan and the pinch (made once).</summary>
    protected void RegisterSlideGestures()
    {
        recognizer = GestureRecognizer.Shared;
        unloadSetting = recognizer.ClearGesturesOnSceneUnload;
        recognizer.ClearGesturesOnSceneUnload = false;
        if (panGesture == null)
        {
            panGesture = new PanGesture();
            panGesture.StateUpdated += PanGesture_Updated;
        }
        if (scaleGesture == null)
        {
            scaleGesture = new ScaleGesture();
            scaleGesture.StateUpdated += ScaleGesture_Updated;
        }
        recognizer.AddGesture(panGesture);
        recognizer.AddGesture(scaleGesture);
    }

    /// <summary>Removes the rig's gestures and puts the recogniser's scene-unload setting back; nothing without a recogniser.</summary>
    protected void RemoveGestures(params Gesture[] gestures)
    {
        if (recognizer == null) return;
        foreach (Gesture g in gestures) recognizer.RemoveGesture(g);
        recognizer.ClearGesturesOnSceneUnload = unloadSetting;
    }

    /// <summary>Whether a drag may slide the camera now.</summary>
    protected virtual bool MaySlide => true;

    /// <summary>Called before a slide moves the camera.</summary>
    protected virtual void BeforeSlide() { }

    public void PanGesture_Updated(Gesture gesture)
    {
        if (gesture.State != GestureState.Executing || !MaySlide) return;
        BeforeSlide();
        Slide(gesture.Delta);
    }

    /// <summary>
    /// Moves against the drag: right by its x, forward (level: the forward direction without its vertical part) by
    /// its y, each times <see cref="moveSpeed"/>, then holds the offset from the origin to <see cref="panRadius"/>.
    /// </summary>
    public void Slide(Vector2 delta)
    {
        Vector3 forward = transform.forward;
        forward.Y = 0f;
        Vector3 p = transform.position - transform.right * (delta.X * moveSpeed) - forward * (delta.Y * moveSpeed);
        Vector3 offset = p - originPosition;
        float length = offset.Length();
        if (length > panRadius && length > 0f) offset *= MathF.Max(panRadius, 0f) / length;
        transform.position = originPosition + offset;
    }

    /// <summary>A pinch: the field of view changes by (1 - scale factor) of itself, times <see cref="scaleSpeed"/>, within the zoom limits.</summary>
    public void ScaleGesture_Updated(Gesture gesture)
    {
        if (gesture.State != GestureState.Executing || gesture is not ScaleGesture pinch) return;
        if (Camera.main is { } cam) CameraOrbit.Pinch(cam, pinch.ScaleFactor, cam.fieldOfView * scaleSpeed, zoomMin, zoomMax);
    }
}
