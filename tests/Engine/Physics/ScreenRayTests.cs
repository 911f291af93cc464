/*
 * Checks the rays that ScreenRays builds from a screen point, a camera pose and a view rectangle,
 * and casts two of them into the physics scene. Expected directions are hand-worked offsets at
 * depth 1, normalised before comparing. The shared 200 by 100 view is twice as wide as high, so
 * the right edge lies twice as far out as the top edge.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

public class ScreenRayTests : EngineTest
{
    private static readonly Rect View = new(0, 0, 200, 100);

    [Theory]
    [InlineData(100f, 50f, 0f, 0f, 1f)]   // the middle looks straight ahead
    [InlineData(200f, 100f, 2f, 1f, 1f)]  // top right: 45 degrees up at fov 90, twice as far right for the 2:1 view
    [InlineData(0f, 50f, -2f, 0f, 1f)]
    [InlineData(100f, 0f, 0f, -1f, 1f)]   // the bottom row is y 0
    public void APerspectiveRayPassesThroughTheScreenPoint(float sx, float sy, float x, float y, float z)
    {
        Ray r = ScreenRays.Perspective(Vector3.Zero, Quaternion.Identity, 90f, View, 0.5f, new Vector2(sx, sy));
        Vector3 expected = Vector3.Normalize(new Vector3(x, y, z));
        Assert.True(Vector3.Distance(expected, r.direction) < 1e-5f, $"{r.direction}");
        // it starts on the near plane
        Assert.Equal(0.5f, r.origin.Z, 5);
    }

    [Fact]
    public void ATurnedCameraCastsAlongItsOwnAxes()
    {
        // The point (200, 50) is the right edge at mid height, (2, 0, 1) in the camera's own axes;
        // with forward +x and right -z that becomes (1, 0, -2) in the world.
        Quaternion turned = Rotation.Euler(0, 90, 0); // looking along +x, its right is -z
        Ray r = ScreenRays.Perspective(new Vector3(5, 0, 0), turned, 90f, View, 0f, new Vector2(200, 50));
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, -2)), r.direction) < 1e-5f, $"{r.direction}");
        Assert.Equal(new Vector3(5, 0, 0), r.origin);
    }

    [Fact]
    public void AnOrthographicRayIsParallelAndOffsetByTheSize()
    {
        Ray r = ScreenRays.Orthographic(new Vector3(0, 10, 0), Rotation.Euler(90, 0, 0), 5f, View, 1f, new Vector2(200, 100));
        // looking down: screen up is world +z, screen right world +x
        Assert.True(Vector3.Distance(-Vector3.UnitY, r.direction) < 1e-5f);
        // Size 5 is half the view's height, so half its width is 10; the near distance of 1 lowers
        // the start from y 10 to y 9.
        Assert.True(Vector3.Distance(new Vector3(10, 9, 5), r.origin) < 1e-4f, $"{r.origin}");
    }

    [Fact]
    public void AScreenRayFindsTheObjectDrawnAtThatPoint()
    {
        var go = new GameObject("target");
        go.transform.position = new Vector3(0, 0, 20);
        go.AddComponent<SphereCollider>();
        Ray hitRay = ScreenRays.Perspective(Vector3.Zero, Quaternion.Identity, 60f, View, 0.3f, new Vector2(100, 50));
        // Halfway to the right edge at fov 60, this ray is about 11.5 units aside at depth 20.
        Ray missRay = ScreenRays.Perspective(Vector3.Zero, Quaternion.Identity, 60f, View, 0.3f, new Vector2(150, 50));
        Assert.True(Physics.Raycast(hitRay, out RaycastHit h, 800f, ~((1 << 16) | (1 << 18))));
        Assert.Same(go, h.gameObject);
        Assert.False(Physics.Raycast(missRay, 800f));
    }

    [Fact]
    public void AnEmptyViewGivesTheForwardRayAndAnError()
    {
        // A width of 0 leaves nothing to scale x by.
        Ray r = ScreenRays.Perspective(Vector3.Zero, Quaternion.Identity, 60f, new Rect(0, 0, 0, 100), 0.3f, new Vector2(1, 1));
        Assert.Equal(Vector3.UnitZ, r.direction);
        Assert.Single(Errors);
    }
}
