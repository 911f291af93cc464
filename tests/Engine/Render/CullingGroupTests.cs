using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>Culling groups: spheres against a camera's view and distance bands, told when they change.</summary>
public class CullingGroupTests : EngineTest
{
    private static Camera Eye()
    {
        var go = new GameObject("eye");
        Camera c = go.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.nearClipPlane = 1f;
        c.farClipPlane = 1000f;
        return c; // at the origin looking along +z
    }

    [Fact]
    public void SpheresInViewBehindAndBeyondTheFarPlaneAreToldOnlyWhenTheyChange()
    {
        Camera eye = Eye();
        var spheres = new[]
        {
            new BoundingSphere(new Vector3(0, 0, 100), 10),     // ahead
            new BoundingSphere(new Vector3(0, 0, -100), 10),    // behind
            new BoundingSphere(new Vector3(0, 0, 1200), 100),   // past the far plane, its edge short of it
            new BoundingSphere(new Vector3(0, 0, 1050), 100),   // past the far plane, reaching over it
            new BoundingSphere(new Vector3(500, 0, 100), 10),   // far off to the side
        };
        var seen = new List<CullingGroupEvent>();
        var g = new CullingGroup { targetCamera = eye, onStateChanged = seen.Add };
        g.SetBoundingSpheres(spheres);
        g.SetBoundingSphereCount(5);
        g.SetBoundingDistances(new[] { 200f, 800f });
        g.SetDistanceReferencePoint(eye.transform);
        Host.Frame();
        Assert.Equal(new[] { true, false, false, true, false }, Enumerable.Range(0, 5).Select(g.IsVisible));
        // bands to the surface: 90 in band 0, 1100 past the last, 950 in band 2, 500-ish in band 1
        Assert.Equal(new[] { 0, 0, 2, 2, 1 }, Enumerable.Range(0, 5).Select(g.GetDistance));
        Assert.Equal(new[] { 0, 2, 3, 4 }, seen.Select(e => e.index));
        Assert.True(seen[0].hasBecomeVisible);

        seen.Clear();
        Host.Frame();
        Assert.Empty(seen);

        // the array is read each frame: a sphere moved behind the eye is told once
        spheres[0].position = new Vector3(0, 0, -50);
        eye.transform.position = new Vector3(0, 0, 10);
        Host.Frame();
        Assert.Single(seen);
        Assert.True(seen[0].hasBecomeInvisible);
        Assert.Equal(0, seen[0].index);

        g.Dispose();
        spheres[0].position = new Vector3(0, 0, 100);
        Host.Frame();
        Assert.Single(seen);
        Assert.False(g.IsVisible(0));
    }

    [Fact]
    public void ACountPastTheArrayIsRefused()
    {
        var g = new CullingGroup();
        g.SetBoundingSpheres(new BoundingSphere[2]);
        g.SetBoundingSphereCount(3);
        Assert.Equal(0, g.count);
        Assert.Contains(Errors, e => e.Contains("3 spheres asked for"));
    }
}
