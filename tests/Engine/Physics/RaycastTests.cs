/*
 * Checks ray casts against box, sphere and mesh colliders: where they hit, with which normal and
 * distance, and which colliders count. Place makes a posed object with a collider, and the tests
 * then cast through Physics and look at the RaycastHit. Most scenes stand along the z axis, so
 * expected distances can be read from the positions. Two tests work on many generated cases: one
 * aims at points inside a box, the other compares Physics with casts made on the colliders one by
 * one.
 */
using System.Numerics;
using CsCheck;

namespace Tidewright.Engine.Tests;

public class RaycastTests : EngineTest
{
    private static readonly Vector3 Forward = Vector3.UnitZ;

    /// <summary>
    /// Sets the pose before adding the collider. Euler angles are in degrees, and the scale also
    /// stretches the shape, as the colliders keep their default size here.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, Vector3 euler, Vector3 scale, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        go.transform.localScale = scale;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Compares by distance with a small tolerance, since turned shapes give rounded coordinates.
    /// The message shows both points, which a bare Assert.True would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    // a unit box stretched 4 along its own x, then turned a quarter about y: in the world it is 1 wide in x, 4 deep in z
    [Theory]
    [InlineData(0f, 0f, -10f, 0f, 0f, 1f, true, 0f, 0f, -2f, 0f, 0f, -1f)]
    [InlineData(-10f, 0f, 1.5f, 1f, 0f, 0f, true, -0.5f, 0f, 1.5f, -1f, 0f, 0f)]
    [InlineData(-10f, 0f, 2.5f, 1f, 0f, 0f, false, 0, 0, 0, 0, 0, 0)]
    [InlineData(0f, 10f, 1.9f, 0f, -1f, 0f, true, 0f, 0.5f, 1.9f, 0f, 1f, 0f)]
    [InlineData(0.6f, 10f, 0f, 0f, -1f, 0f, false, 0, 0, 0, 0, 0, 0)]
    [InlineData(0f, 0f, 10f, 0f, 0f, -1f, true, 0f, 0f, 2f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, -10f, 0f, 0f, -1f, false, 0, 0, 0, 0, 0, 0)]  // pointing away
    public void ARotatedStretchedBoxIsHitWhereItIsInTheWorld(float ox, float oy, float oz, float dx, float dy, float dz,
        bool hits, float px, float py, float pz, float nx, float ny, float nz)
    {
        // The ray from (-10, 0, 1.5) along x meets the face at -0.5 after 9.5. At z 2.5 it passes
        // beyond the half-depth of 2, and at x 0.6 the downward ray passes beside the half-width
        // of 0.5.
        Place<BoxCollider>("box", Vector3.Zero, new Vector3(0, 90, 0), new Vector3(4, 1, 1));
        bool hit = Physics.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out RaycastHit h);
        Assert.Equal(hits, hit);
        // In the rows that miss, the expected point and normal are mere fillers, so nothing after
        // this applies to them.
        if (!hits) return;
        AssertNear(new Vector3(px, py, pz), h.point);
        AssertNear(new Vector3(nx, ny, nz), h.normal);
        Assert.Equal(Vector3.Distance(new Vector3(ox, oy, oz), h.point), h.distance, 4);
        Assert.Equal("box", h.gameObject.name);
        Assert.Same(h.collider.transform, h.transform);
    }

    [Fact]
    public void ABoxUnderATurnedScaledParentKeepsTrueNormals()
    {
        var parent = new GameObject("parent").transform;
        parent.localScale = new Vector3(1, 1, 3);
        parent.eulerAngles = new Vector3(0, 0, 45);
        var box = Place<BoxCollider>("box", Vector3.Zero, Vector3.Zero, Vector3.One);
        // With false the box keeps its local values and so takes on the parent's turn and stretch.
        box.transform.SetParent(parent, false);
        box.transform.localPosition = new Vector3(0, 0, 2); // world z 6, 3 deep
        box.center = new Vector3(0, 0, 0.5f);               // a further 1.5 in z
        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Forward, out RaycastHit h));
        // The centre lies at 6 + 1.5 = 7.5 and half the depth is 1.5, which puts the near face at
        // 6.
        Assert.Equal(6f, h.point.Z, 4);
        AssertNear(-Forward, h.normal);
        // across the 45-degree face: the normal is the face's, not the stretched one
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 7.5f), Vector3.UnitX, out h));
        AssertNear(Vector3.Normalize(new Vector3(-1, -1, 0)), h.normal);
    }

    [Fact]
    public void ASphereStaysRoundUnderAStretchAndTakesItsLargestAxis()
    {
        // The radius is 0.5 times the largest scale, 3, so 1.5 in all directions, while the
        // centre's offset is stretched by its own axis: 5 + 1 * 2 = 7.
        var s = Place<SphereCollider>("ball", new Vector3(0, 0, 5), Vector3.Zero, new Vector3(1, 3, 2));
        s.center = new Vector3(0, 0, 1); // world z 7 after the z stretch
        Assert.True(Physics.Raycast(new Vector3(0, 0, -10), Forward, out RaycastHit h));
        Assert.Equal(7f - 1.5f, h.point.Z, 4);
        AssertNear(-Forward, h.normal);
        // Heights 1.4 and 1.6 lie on either side of the radius 1.5. The scale of y is the largest,
        // and the ray runs along x, where the scale is only 1.
        Assert.True(Physics.Raycast(new Vector3(-10, 1.4f, 7), Vector3.UnitX, out h));
        Assert.False(Physics.Raycast(new Vector3(-10, 1.6f, 7), Vector3.UnitX));
        // from inside a sphere nothing is hit
        Assert.False(Physics.Raycast(new Vector3(0, 0, 7), Forward));
    }

    [Fact]
    public void AMeshIsHitOnEitherFaceWithTheNormalTowardsTheRay()
    {
        // a 2 x 2 square in the local xy plane, turned to face along x and moved to x = 3
        var mesh = Place<MeshCollider>("sail", new Vector3(3, 0, 0), new Vector3(0, 90, 0), new Vector3(1, 2, 1));
        // The quarter turn lays local x along world z, so the sail spans -1 to 1 in z and, by the
        // scale, -2 to 2 in y. The two misses below pass just outside, at y 2.1 and z 1.1.
        mesh.SetTriangles(
            new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            new[] { 0, 1, 2, 0, 2, 3 });
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit h));
        AssertNear(new Vector3(3, 0, 0), h.point);
        AssertNear(-Vector3.UnitX, h.normal);
        // Cast from the far side, so the normal now points along +x, towards this ray.
        Assert.True(Physics.Raycast(new Vector3(10, 1.9f, 0.5f), -Vector3.UnitX, out h)); // 2 high after the scale
        AssertNear(Vector3.UnitX, h.normal);
        Assert.Equal(new Vector3(3, 1.9f, 0.5f).X, h.point.X, 4);
        Assert.InRange(h.triangleIndex, 0, 1);
        Assert.False(Physics.Raycast(new Vector3(0, 2.1f, 0), Vector3.UnitX));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 1.1f), Vector3.UnitX));
    }

    [Fact]
    public void ABrokenTriangleListIsRefusedWithAnError()
    {
        var mesh = Place<MeshCollider>("bad", Vector3.Zero, Vector3.Zero, Vector3.One);
        // Index 5 is beyond the three vertices, and the next list is not a whole number of
        // triangles. Each call logs one error and leaves the collider empty, so the cast finds
        // nothing.
        mesh.SetTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 5 });
        mesh.SetTriangles(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1 });
        Assert.Equal(2, Errors.Count());
        Assert.Equal(0, mesh.triangleCount);
        Assert.False(Physics.Raycast(new Vector3(0.2f, 0.2f, -1), Forward));
    }

    [Fact]
    public void LayerMasksAndTheIgnoreLayerChooseWhatCounts()
    {
        Place<BoxCollider>("ship", new Vector3(0, 0, 5), Vector3.Zero, Vector3.One, layer: 16);
        Place<BoxCollider>("quiet", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One, layer: 2);
        Place<BoxCollider>("rock", new Vector3(0, 0, 15), Vector3.Zero, Vector3.One, layer: 9);
        // All layers but 16 and 18. The ship on 16 is passed over, and the quiet box on layer 2 is
        // hit because this mask names its layer.
        int touch = ~((1 << 16) | (1 << 18));
        Assert.True(Physics.Raycast(Vector3.Zero, Forward, out RaycastHit h, 800f, touch));
        Assert.Equal("quiet", h.gameObject.name);
        Assert.True(Physics.Raycast(Vector3.Zero, Forward, out h));
        Assert.Equal("ship", h.gameObject.name);
        // Without a mask, layer 2 is left out: the quiet box at 10 is missing although it stands
        // between the two others.
        Assert.Equal(new[] { "ship", "rock" }, Physics.RaycastAll(new Ray(Vector3.Zero, Forward)).Select(x => x.gameObject.name));
        // Layer 3 alone is asked for, and nothing here is on it.
        Assert.False(Physics.Raycast(Vector3.Zero, Forward, 100f, 1 << 3));
    }

    [Theory]
    [InlineData(4.49f, false)]
    [InlineData(4.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    [InlineData(-1f, false)]
    public void TheDistanceLimitIsToTheSurface(float maxDistance, bool hits)
    {
        // The near face is at 5 - 0.5 = 4.5. A limit of exactly 4.5 still hits, 4.49 does not, and
        // a negative limit finds nothing. RaycastAll must agree with Raycast.
        Place<BoxCollider>("box", new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Forward, maxDistance));
        Assert.Equal(hits ? 1 : 0, Physics.RaycastAll(new Ray(Vector3.Zero, Forward), maxDistance).Length);
    }

    [Fact]
    public void OnlyEnabledCollidersOnActiveObjectsCount()
    {
        var parent = new GameObject("parent");
        var child = Place<BoxCollider>("child", new Vector3(0, 0, 2), Vector3.Zero, Vector3.One);
        child.transform.SetParent(parent.transform);
        var off = Place<BoxCollider>("off", new Vector3(0, 0, 4), Vector3.Zero, Vector3.One);
        var gone = Place<BoxCollider>("gone", new Vector3(0, 0, 6), Vector3.Zero, Vector3.One);
        var back = Place<SphereCollider>("back", new Vector3(0, 0, 8), Vector3.Zero, Vector3.One);
        // Three ways of dropping out, one per box: an inactive parent, a disabled collider and a
        // destroyed object. The sphere behind them all is then the nearest left.
        parent.SetActive(false);
        off.enabled = false;
        EngineObject.Destroy(gone.gameObject);
        Assert.True(Physics.Raycast(Vector3.Zero, Forward, out RaycastHit h));
        Assert.Equal("back", h.gameObject.name);
        parent.SetActive(true);
        off.enabled = true;
        Assert.Equal(new[] { "child", "off", "back" }, Physics.RaycastAll(new Ray(Vector3.Zero, Forward)).Select(x => x.gameObject.name));
        // The two that were switched back on and the sphere are registered; the destroyed one is
        // not.
        Assert.Equal(3, ColliderRegistry.Current.Colliders.Count);
    }

    [Fact]
    public void ACopiedObjectsColliderIsACollider()
    {
        var box = Place<BoxCollider>("box", new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        var copy = EngineObject.Instantiate(box.gameObject, new Vector3(3, 0, 5), Quaternion.Identity);
        // With the first box destroyed, the hit and the single registry entry can only come from
        // the copy.
        EngineObject.Destroy(box.gameObject);
        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), Forward, out RaycastHit h));
        Assert.Same(copy, h.gameObject);
        Assert.Single(ColliderRegistry.Current.Colliders);
    }

    [Fact]
    public void RaycastAllGivesEachColliderOnceNearestFirst()
    {
        // made out of order; a closed mesh cube is met twice by the ray but listed once, at its near face
        Place<BoxCollider>("c", new Vector3(0, 0, 30), Vector3.Zero, Vector3.One);
        Place<SphereCollider>("a", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
        // Sides of 2, turned 45 degrees about y, bring an upright edge to the front. It is half
        // the diagonal, √2, before the centre, so the hit is at about 20 - 1.414 = 18.586.
        var cube = Place<MeshCollider>("b", new Vector3(0, 0, 20), new Vector3(0, 45, 0), new Vector3(2));
        cube.SetTriangles(CubeCorners, CubeTriangles);
        Place<BoxCollider>("off to the side", new Vector3(5, 0, 15), Vector3.Zero, Vector3.One);
        RaycastHit[] hits = Physics.RaycastAll(new Ray(Vector3.Zero, Forward));
        Assert.Equal(new[] { "a", "b", "c" }, hits.Select(x => x.gameObject.name));
        Assert.Equal(20f - MathF.Sqrt(2f), hits[1].distance, 3);
        // Room for two of the three hits: the array must receive the nearest two in order, and the
        // return value is the number written.
        var some = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Forward), some));
        Assert.Equal(new[] { "a", "b" }, some.Select(x => x.gameObject.name));
    }

    [Fact]
    public void TriggersCountUnlessCastsAreToldToPassThem()
    {
        var zone = Place<BoxCollider>("zone", new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        zone.isTrigger = true;
        Place<BoxCollider>("wall", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
        try
        {
            Assert.True(Physics.Raycast(Vector3.Zero, Forward, out RaycastHit h));
            Assert.Equal("zone", h.gameObject.name);
            // This setting is static and would reach into other tests, so the finally block puts
            // it back even when an assertion fails.
            Physics.queriesHitTriggers = false;
            Assert.True(Physics.Raycast(Vector3.Zero, Forward, out h));
            Assert.Equal("wall", h.gameObject.name);
        }
        finally { Physics.queriesHitTriggers = true; }
    }

    [Fact]
    public void ARayThatCannotBeCastIsRefusedWithAnError()
    {
        Place<BoxCollider>("box", Vector3.Zero, Vector3.Zero, Vector3.One);
        // A zero direction, a NaN origin and a NaN limit are refused in turn, then the zero
        // direction again through RaycastAll. Each adds one error, which makes the four counted
        // below.
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.Zero));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, -5), Forward));
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Forward, float.NaN));
        Assert.Empty(Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.Zero)));
        Assert.Equal(4, Errors.Count());
    }

    [Fact]
    public void AFlattenedObjectHasNothingToHit()
    {
        // A height of zero leaves no volume. This counts as a plain miss, not as bad input, so no
        // error may be logged.
        Place<BoxCollider>("flat", new Vector3(0, 0, 5), Vector3.Zero, new Vector3(1, 0, 1));
        Assert.False(Physics.Raycast(Vector3.Zero, Forward));
        Assert.Empty(Errors);
    }

    // any ray aimed from outside at a point inside a turned, stretched box hits the box's surface before that point
    [Fact]
    public void ARayAimedAtAPointInsideABoxAlwaysHitsItsSurface()
    {
        var box = Place<BoxCollider>("box", Vector3.Zero, Vector3.Zero, Vector3.One);
        Gen<float> unit = Gen.Float[-1f, 1f];
        // Scales stay at 0.2 or more, so the box is never flat and its transform can be undone
        // below.
        Gen.Select(Gen.Float[0.2f, 5f].Array[3], Gen.Float[0f, 360f].Array[3], unit.Array[3], unit.Array[3], Gen.Float[-50f, 50f].Array[3])
            .Sample((scale, euler, inside, dir, place) =>
            {
                // One box serves all samples and is posed anew for each, so a cast must see the
                // current transform and not that of an earlier sample.
                Transform t = box.transform;
                t.position = new Vector3(place[0], place[1], place[2]);
                t.eulerAngles = new Vector3(euler[0], euler[1], euler[2]);
                t.localScale = new Vector3(scale[0], scale[1], scale[2]);
                // The unit box reaches 0.5 in its own space, so 0.49 keeps the target strictly
                // inside.
                Vector3 target = t.TransformPoint(new Vector3(inside[0], inside[1], inside[2]) * 0.49f);
                Vector3 away = Mathf.Normalized(new Vector3(dir[0], dir[1], dir[2]));
                // No direction can be made from a zero vector, so such a sample counts as passed.
                if (away == Vector3.Zero) return true;
                // At scale 5 the box's full diagonal is about 8.66, so 40 away from any inner
                // point is outside it.
                Vector3 origin = target + away * 40f;
                if (!Physics.Raycast(origin, target - origin, out RaycastHit h)) return false;
                // Back in the box's own space, a point on the surface has a largest coordinate of
                // 0.5 whatever the pose. The distance must also not exceed that to the target,
                // which rules out the far side.
                Vector3 local = t.InverseTransformPoint(h.point);
                float largest = MathF.Max(MathF.Abs(local.X), MathF.Max(MathF.Abs(local.Y), MathF.Abs(local.Z)));
                return MathF.Abs(largest - 0.5f) < 1e-3f && h.distance <= Vector3.Distance(origin, target) + 1e-3f;
            }, iter: 2000, threads: 1); // the scene is not for several threads at once
    }

    [Fact]
    public void TheNearestOfManyCollidersIsFound()
    {
        // The fixed seed gives the same boxes and rays on each run, so a failure can be repeated.
        EngineRandom.InitState(5);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 400; i++)
            boxes.Add(Place<BoxCollider>($"b{i}", new Vector3(EngineRandom.Range(-20f, 20f), EngineRandom.Range(-20f, 20f), EngineRandom.Range(5f, 200f)),
                new Vector3(EngineRandom.Range(0f, 360f), EngineRandom.Range(0f, 360f), 0), new Vector3(EngineRandom.Range(0.5f, 3f))));
        for (int k = 0; k < 50; k++)
        {
            // Boxes start at z 5 and reach at most about 2.6 from their centres, so the origin
            // lies outside them all. The narrow spread sends the rays down the field.
            var ray = new Ray(Vector3.Zero, new Vector3(EngineRandom.Range(-0.2f, 0.2f), EngineRandom.Range(-0.2f, 0.2f), 1f));
            bool any = Physics.Raycast(ray, out RaycastHit nearest);
            // one by one, each collider on its own, as the reference
            float best = float.PositiveInfinity;
            // An infinite limit lets each box answer on its own. If none is hit, best stays
            // infinite and Physics must report a miss too.
            foreach (BoxCollider b in boxes)
                if (b.Raycast(ray, out RaycastHit h, float.PositiveInfinity)) best = MathF.Min(best, h.distance);
            Assert.Equal(float.IsFinite(best), any);
            // Compared without a tolerance: the search over all colliders must give exactly the
            // distance the nearest box gives by itself.
            if (any) Assert.Equal(best, nearest.distance);
        }
    }

    /// <summary>
    /// A cube of side 1 about the origin: corners 0 to 3 lie at z -0.5, and 4 to 7 are the same
    /// four at z 0.5.
    /// </summary>
    private static readonly Vector3[] CubeCorners =
    {
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    };

    /// <summary>
    /// Twelve triangles, two a side, in the order z-, z+, y-, y+, x-, x+. The surface is closed, so
    /// a ray through it meets a near and a far side.
    /// </summary>
    private static readonly int[] CubeTriangles =
    {
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 6, 2, 3, 7, 6, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
    };
}
