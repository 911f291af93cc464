/*
 * Checks how a camera turns screen points into rays, and that a cast along such a ray finds the
 * object placed there. The first test poses one camera and asks it for rays in perspective, then
 * switches the same camera to orthographic, so the order of its steps matters. The second asks a
 * destroyed camera for a ray.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class CameraRayTests : EngineTest
{
    [Fact]
    public void AScreenPointRayFromTheMainCameraHitsWhatIsDrawnThere()
    {
        var cam = new GameObject("camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The angle spans the screen's height: half of 90 tilts the top-edge ray up by 45 degrees,
        // cancelling the 45-degree downward pitch.
        cam.fieldOfView = 90f;
        cam.transform.position = new Vector3(0, 10, -10);
        cam.transform.eulerAngles = new Vector3(45, 0, 0); // looking down at the origin
        var target = new GameObject("target");
        target.AddComponent<SphereCollider>();
        Vector2 middle = new(Screen.width / 2f, Screen.height / 2f);

        Assert.True(Physics.Raycast(Camera.main.ScreenPointToRay(new Vector3(middle, 0f)), out RaycastHit h));
        Assert.Same(target, h.gameObject);
        // the top edge looks 45 degrees higher: level, over the target
        Ray top = cam.ScreenPointToRay(new Vector3(middle.X, Screen.height, 0));
        Assert.True(Vector3.Distance(Vector3.UnitZ, top.direction) < 1e-5f, $"{top.direction}");

        cam.orthographic = true;
        cam.orthographicSize = 5f;
        Ray side = cam.ScreenPointToRay(new Vector3(Screen.width, middle.Y, 0));
        // Sideways the view reaches the half-height 5 times width over height, and the ray starts
        // on the near plane, not at the camera.
        Vector3 expected = cam.transform.position + new Vector3(5f * Screen.width / Screen.height, 0, 0) + cam.transform.forward * cam.nearClipPlane;
        Assert.True(Vector3.Distance(expected, side.origin) < 1e-4f, $"{side.origin}");
        Assert.True(Vector3.Distance(cam.transform.forward, side.direction) < 1e-5f);
    }

    [Fact]
    public void AMissingCameraGivesAnErrorNotACrash()
    {
        Camera gone = new GameObject("c").AddComponent<Camera>();
        EngineObject.Destroy(gone.gameObject);
        Ray r = gone.ScreenPointToRay(Vector3.Zero);
        Assert.Equal(Vector3.UnitZ, r.direction);
        Assert.Single(Errors);
    }
}
