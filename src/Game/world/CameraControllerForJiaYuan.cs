namespace Tidewright;

/// <summary>
/// The rig of the home-port view: a drag slides the camera within <see cref="SlideCameraRig.panRadius"/> of the
/// home port's resting point (112, 80, -100), and a pinch zooms. While a home-port flight is under way
/// (<see cref="MainPortController.isKaiGuan"/> clear) the slide is blocked.
/// </summary>
public class CameraControllerForJiaYuan : SlideCameraRig
{
    public CameraControllerForJiaYuan() { originPosition = MainPortController.RestingPoint; }

    protected override void OnEnable()
    {
        RegisterSlideGestures();
        originRotation = transform.rotation;
    }

    protected override void OnDisable() => RemoveGestures(panGesture, scaleGesture);

    protected override bool MaySlide => MainPortController.isKaiGuan;
}
