using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The rig of the city views: a drag slides the camera over the town within <see cref="SlideCameraRig.panRadius"/>
/// of where the first slide found it, a pinch zooms, and a double tap puts it back there. The origin is taken by the
/// first slide while <see cref="isOrigin"/> is set, and only while the timeline player on the camera's first child
/// (if any) stands at its very start. Its first enable widens the main camera's view for screens narrower than the
/// design's 1136 x 640. The scripts read and write its settings.
/// </summary>
public class CameraControllerForCity : SlideCameraRig
{
    public const float DesignAspect = 1.775f;

    public bool isOrigin = true;

    private TapGesture doubleTapGesture;
    private bool resetFieldOfView;
    private PlayableDirector pd;

    protected override void OnEnable()
    {
        SetupGesture();
        if (GetComponentInChildren<PlayableDirector>() != null)
            pd = transform.childCount > 0 ? transform.GetChild(0).GetComponent<PlayableDirector>() : null;
    }

    protected override void OnDisable() => RemoveGestures(panGesture, scaleGesture, doubleTapGesture);

    private void SetupGesture()
    {
        RegisterSlideGestures();
        if (doubleTapGesture == null)
        {
            doubleTapGesture = new TapGesture { NumberOfTapsRequired = 2 };
            doubleTapGesture.StateUpdated += DoubleTapGesture_Updated;
        }
        recognizer.AddGesture(doubleTapGesture);
        if (resetFieldOfView) return;
        if (Camera.main is { } cam)
        {
            float a = Screen.height > 0 ? (float)Screen.width / Screen.height : DesignAspect;
            if (a < DesignAspect) cam.fieldOfView *= DesignAspect / a;
            cam.fieldOfView = Mathf.Clamp(cam.fieldOfView, zoomMin, zoomMax);
        }
        resetFieldOfView = true;
    }

    protected override void BeforeSlide()
    {
        if (!isOrigin || pd != null && pd.time != 0d) return;
        originPosition = transform.position;
        originRotation = transform.rotation;
        isOrigin = false;
    }

    /// <summary>A double tap, once an origin is taken, puts the camera back there.</summary>
    public void DoubleTapGesture_Updated(Gesture gesture)
    {
        if (gesture.State != GestureState.Ended || isOrigin) return;
        transform.position = originPosition;
        transform.rotation = originRotation;
    }
}
