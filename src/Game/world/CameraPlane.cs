using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>An object that turns about the vertical with the main camera, keeping its own other two angles.</summary>
public class CameraPlane : Behaviour
{
    public Vector3 eulerAngles;

    protected override void Start() => eulerAngles = transform.eulerAngles;

    protected override void Update()
    {
        Camera cam = Camera.main;
        if (cam == null) return;
        transform.eulerAngles = new Vector3(eulerAngles.X, cam.transform.eulerAngles.Y, eulerAngles.Z);
    }
}
