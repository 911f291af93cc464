using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Narrows its camera's view once, when it starts, for screens wider than the design's 1136 x 640 (aspect 1.775):
/// the orthographic size, or else the field of view, times 1.775 / the screen's aspect.
/// </summary>
public class CameraAdaptation : Base
{
    protected override void Start()
    {
        Camera cam = GetComponent<Camera>();
        if (cam == null || Screen.height <= 0) return;
        float a = (float)Screen.width / Screen.height;
        if (a <= CameraControllerForCity.DesignAspect) return;
        float f = CameraControllerForCity.DesignAspect / a;
        if (cam.orthographic) cam.orthographicSize *= f;
        else cam.fieldOfView *= f;
    }
}
