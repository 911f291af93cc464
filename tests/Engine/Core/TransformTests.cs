/*
 * Pins down the rotation convention and the behaviour of transforms built on it. Near holds the
 * tolerant comparisons that the two test classes share. RotationConventionTests checks the
 * conversions between Euler angles and quaternions, with fixed cases and with random ones from
 * CsCheck. TransformTests then builds small hierarchies through Make and checks world and local
 * values, parenting, looking, turning and sibling order against numbers worked out by hand.
 */
using System.Numerics;
using CsCheck;

namespace Tidewright.Engine.Tests;

/// <summary>
/// Failures throw xunit's own exception, so they are reported like failed asserts. Inside
/// TransformCacheTests the simple name Near means that class's private method, which hides this
/// type.
/// </summary>
internal static class Near
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same one).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        // the angle of the rotation between them, in double: a float acos near 1 cannot see below ~0.04 degrees
        Quaternion a = Quaternion.Normalize(expected), b = Quaternion.Normalize(actual);
        // w, x, y and z form the product of a's conjugate and b, the turn that leads from a to b.
        // The casts come before the multiplications, so precision is not lost in float products.
        double w = (double)a.W * b.W + (double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z;
        double x = (double)a.W * b.X - (double)a.X * b.W - (double)a.Y * b.Z + (double)a.Z * b.Y;
        double y = (double)a.W * b.Y + (double)a.X * b.Z - (double)a.Y * b.W - (double)a.Z * b.X;
        double z = (double)a.W * b.Z - (double)a.X * b.Y + (double)a.Y * b.X - (double)a.Z * b.W;
        // The vector part's length is the sine of half the angle and w its cosine. For a quarter
        // turn both are about 0.707, atan2 gives 45 degrees and doubling gives 90. Taking |w|
        // makes q and -q agree and keeps the result within 0 to 180.
        double angle = 2 * Math.Atan2(Math.Sqrt(x * x + y * y + z * z), Math.Abs(w)) * 180 / Math.PI;
        // Written as a negated <= so that a NaN angle fails as well.
        if (!(angle <= degrees)) throw new Xunit.Sdk.XunitException($"Expected {expected}, got {actual} ({angle} degrees apart)");
    }

    /// <summary>
    /// Compares each axis by the shorter way round, so 360 against 0 counts as no difference. Two
    /// different triples for the same rotation still fail here; use Same for those.
    /// </summary>
    public static void Angles(Vector3 expected, Vector3 actual, float degrees = 0.01f)
    {
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(Mathf.DeltaAngle(expected[i], actual[i])) > degrees)
                throw new Xunit.Sdk.XunitException($"Expected angles {expected}, got {actual}");
    }
}

/// <summary>
/// Works on plain maths values without game objects, so it does not derive from EngineTest.
/// </summary>
public class RotationConventionTests
{
    /// <summary>
    /// Rows with two or three angles pin the order. In the last one +Y rolls to -X, the pitch about
    /// X leaves it there, and the yaw turns it to +Z. Another order would end elsewhere.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> AxisTurns => new()
    {
        // euler, vector, rotated vector: left-handed, Y up, +Z forward, +X right
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(0, -90, 0), Vector3.UnitZ, -Vector3.UnitX },
        { new(0, 180, 0), Vector3.UnitZ, -Vector3.UnitZ },
        { new(0, 90, 0), Vector3.UnitX, -Vector3.UnitZ },
        // pitching by +X looks down
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(-30, 0, 0), Vector3.UnitZ, new(0, 0.5f, MathF.Sqrt(3) / 2) },
        // rolling by +Z turns right into up
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Z first, then X, then Y
        { new(90, 90, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 90, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
        { new(90, 90, 90), Vector3.UnitY, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(AxisTurns))]
    public void EulerAnglesTurnVectorsInTheEngineConvention(Vector3 euler, Vector3 v, Vector3 expected)
    {
        Near.Equal(expected, Vector3.Transform(v, Rotation.Euler(euler)));
    }

    [Fact]
    public void EulerAnglesSurviveARoundTripOutsideGimbalLock()
    {
        // Pitch stops a degree short of the poles, because at a pole yaw and roll turn about the
        // same axis and the original pair can't be recovered.
        var angles = Gen.Select(Gen.Float[-89f, 89f], Gen.Float[0f, 360f], Gen.Float[0f, 360f]);
        angles.Sample((x, y, z) =>
        {
            var e = new Vector3(x, y, z);
            Vector3 back = Rotation.ToEuler(Rotation.Euler(e));
            Near.Angles(e, back, 0.002f);
        });
    }

    [Fact]
    public void AnyRotationReadsBackAsAnglesIn0To360ThatRebuildIt()
    {
        // Four random components reach rotations that were not built from angles. Very short ones
        // are dropped, since normalizing a length near zero is inaccurate and at zero gives NaN.
        var rotations = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f],
                (a, b, c, d) => new Quaternion(a, b, c, d))
            .Where(q => q.LengthSquared() > 0.01f)
            .Select(Quaternion.Normalize);
        rotations.Sample(q =>
        {
            Vector3 e = Rotation.ToEuler(q);
            for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.99999f);
            // Compares rotations and not angles, because different triples can describe the same
            // rotation.
            Near.Same(q, Rotation.Euler(e), 0.002f);
        });
    }

    [Fact]
    public void RotationsNearThePolesReadBackWithoutDrift()
    {
        // within half a degree of looking straight up or down, where yaw and roll nearly merge
        var nearPole = Gen.Select(Gen.Float[89.5f, 90.5f], Gen.Bool, Gen.Float[0f, 360f], Gen.Float[0f, 360f],
            (p, down, y, z) => Rotation.Euler(down ? p : -p, y, z));
        // A pitch of 90.5 is the same rotation as 89.5 with yaw and roll both turned by 180, so
        // the angles may come back different while the rotation must not.
        nearPole.Sample(q => Near.Same(q, Rotation.Euler(Rotation.ToEuler(q)), 0.002f));
    }

    /// <summary>
    /// Covers values just beside 0 and 360, yaws beyond a full turn, and pitches at or close to
    /// both poles.
    /// </summary>
    public static TheoryData<Vector3> EdgeAngles => new()
    {
        new(0, 0, 0), new(0, 359.99f, 0), new(0, -0.001f, 0), new(0, 360f, 0), new(0, 720.5f, 0),
        new(359.99f, 0, 0), new(-0.01f, 0, 0), new(0.01f, 0, 0), new(0, 0, 359.999f), new(0, 0, -0.0001f),
        new(89.99f, 10, 0), new(90, 45, 0), new(270, 45, 0), new(-90, 0, 30), new(89.9f, 200, 0),
        new(350, 180, 359), new(10, 0.0001f, 359.9999f),
    };

    [Theory]
    [MemberData(nameof(EdgeAngles))]
    public void AnglesNear0And360AndAtThePolesReadBackInRange(Vector3 euler)
    {
        Quaternion q = Rotation.Euler(euler);
        Vector3 back = Rotation.ToEuler(q);
        for (int i = 0; i < 3; i++) Assert.InRange(back[i], 0f, 359.99999f);
        Near.Same(q, Rotation.Euler(back));
        // away from the poles the game reads back the angles it set
        float pitch = Mathf.DeltaAngle(0, euler.X);
        // DeltaAngle folds the pitch into -180 to 180 first. So 350 counts as -10 and is compared
        // angle by angle, while 270 counts as -90 and rests on the rotation check above.
        if (MathF.Abs(pitch) < 89f) Near.Angles(euler, back, 0.01f);
    }

    [Fact]
    public void LookRotationFacesTheDirectionAndStaysUpright()
    {
        // Drops vectors too short to give a steady direction and those almost vertical, where the
        // upright roll is no longer well defined.
        var dirs = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], (x, y, z) => new Vector3(x, y, z))
            .Where(v => v.Length() > 0.05f && MathF.Abs(Vector3.Normalize(v).Y) < 0.999f);
        dirs.Sample(d =>
        {
            Quaternion q = Rotation.LookRotation(d);
            Near.Equal(Vector3.Normalize(d), Vector3.Transform(Vector3.UnitZ, q));
            Vector3 right = Vector3.Transform(Vector3.UnitX, q);
            // A level right axis rules out roll, but an upside-down pose has one too, so the next
            // assert also requires up to point upwards.
            Assert.InRange(right.Y, -1e-4f, 1e-4f);
            Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
        });
    }

    [Fact]
    public void AngleAxisWithNoAxisIsNoRotation()
    {
        // Exact equality: a zero axis has no direction to normalize, and the 90 degrees are
        // ignored.
        Assert.Equal(Quaternion.Identity, Rotation.AngleAxis(90f, Vector3.Zero));
    }
}

public class TransformTests : EngineTest
{
    /// <summary>
    /// Position, angles and scale are local to the parent when one is given. Left out, they become
    /// zero, zero and one.
    /// </summary>
    private static GameObject Make(string name, Transform parent = null, Vector3? local = null, Vector3? euler = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = local ?? Vector3.Zero;
        go.transform.localEulerAngles = euler ?? Vector3.Zero;
        go.transform.localScale = scale ?? Vector3.One;
        return go;
    }

    [Fact]
    public void WorldValuesComposeThroughParentsWithRotationAndScale()
    {
        // For c, b's scale makes (0, 1, 1) into (0, 3, 1) and b's offset makes that (1, 3, 1). a
        // doubles it to (2, 6, 2), turns it to (2, 6, -2) and adds (1, 2, 3), giving (3, 8, 1).
        var a = Make("a", local: new(1, 2, 3), euler: new(0, 90, 0), scale: new(2, 2, 2));
        var b = Make("b", a.transform, local: new(1, 0, 0), scale: new(1, 3, 1));
        var c = Make("c", b.transform, local: new(0, 1, 1), euler: new(0, 90, 0));

        // a turns +X into -Z and doubles it
        Near.Equal(new(1, 2, 1), b.transform.position);
        // b's own scale stretches c's offset on its Y before a's turn and doubling
        Near.Equal(new(1 + 2, 2 + 6, 1), c.transform.position);
        Near.Equal(new(2, 6, 2), c.transform.lossyScale);
        Near.Angles(new(0, 180, 0), c.transform.eulerAngles);
        Near.Equal(-Vector3.UnitZ, c.transform.forward);
        Near.Equal(-Vector3.UnitX, c.transform.right);

        Near.Equal(c.transform.position, b.transform.TransformPoint(new(0, 1, 1)));
        Near.Equal(new(0, 1, 1), b.transform.InverseTransformPoint(c.transform.position));
        // A vector takes a's turn and scale, a direction just the turn, hence lengths 2 and 1.
        // Neither takes a's position.
        Near.Equal(new(0, 0, -2), a.transform.TransformVector(Vector3.UnitX));
        Near.Equal(new(0, 0, -1), a.transform.TransformDirection(Vector3.UnitX));
        Near.Equal(Vector3.UnitX, a.transform.InverseTransformDirection(new(0, 0, -1)));
    }

    [Fact]
    public void SettingWorldValuesUnderAParentStoresTheMatchingLocalOnes()
    {
        var a = Make("a", local: new(5, 0, 0), euler: new(0, 90, 0), scale: new(2, 2, 2));
        var b = Make("b", a.transform);

        // The offset from a is (0, 0, -4). Undoing the yaw gives (4, 0, 0) and undoing the scale
        // of 2 gives (2, 0, 0).
        b.transform.position = new(5, 0, -4);
        Near.Equal(new(2, 0, 0), b.transform.localPosition);
        b.transform.rotation = Rotation.Euler(0, 90, 0);
        Near.Same(Quaternion.Identity, b.transform.localRotation);
        b.transform.eulerAngles = new(0, 0, 0);
        // Facing world zero under a yaw of 90 needs a local yaw of -90, which reads back as 270.
        Near.Angles(new(0, 270, 0), b.transform.localEulerAngles);
        Near.Angles(Vector3.Zero, b.transform.eulerAngles);
    }

    /// <summary>
    /// Looking down is a positive pitch, so a target one down and one ahead gives 45, and one
    /// equally far up gives 360 - 45 = 315.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookTargets => new()
    {
        // from, target, expected euler angles
        { Vector3.Zero, new(1, 0, 0), new(0, 90, 0) },
        { Vector3.Zero, new(0, 0, -3), new(0, 180, 0) },
        { new(1, 1, 1), new(1, 0, 2), new(45, 0, 0) },
        { Vector3.Zero, new(-1, 1, 0), new(315, 270, 0) },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAtTurnsForwardToTheTarget(Vector3 from, Vector3 target, Vector3 expectedEuler)
    {
        // Starts with a roll of 30, so the expected roll of 0 shows that LookAt replaces the old
        // rotation and does not add to it.
        var go = Make("a", local: from, euler: new(10, 20, 30));
        go.transform.LookAt(target);
        Near.Equal(Vector3.Normalize(target - from), go.transform.forward);
        Near.Angles(expectedEuler, go.transform.eulerAngles, 0.02f);
    }

    [Fact]
    public void LookAtStraightUpOrAtItselfGivesAValidRotation()
    {
        var go = Make("a");
        // The direction is parallel to the up axis here, so the roll can't be derived from it; the
        // result must still be a real rotation.
        go.transform.LookAt(new Vector3(0, 5, 0));
        Near.Equal(Vector3.UnitY, go.transform.forward);
        Assert.False(float.IsNaN(go.transform.rotation.W));
        Quaternion before = go.transform.rotation;
        // Its own position gives no direction, so the rotation must stay exactly as it was.
        go.transform.LookAt(go.transform.position);
        Assert.Equal(before, go.transform.rotation);
    }

    [Fact]
    public void LookAtUnderATurnedParentUsesWorldSpace()
    {
        var parent = Make("p", local: new(0, 0, 10), euler: new(0, 90, 0));
        var child = Make("c", parent.transform, local: new(0, 0, 1));
        // The child stands at (1, 0, 10) in the world. Treating the target or the result as local
        // would miss the origin because of the parent's yaw.
        child.transform.LookAt(Vector3.Zero);
        Near.Equal(Vector3.Normalize(-child.transform.position), child.transform.forward);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsEitherTheWorldOrTheLocalPose(bool worldPositionStays)
    {
        var parent = Make("p", local: new(3, 0, 0), euler: new(0, 90, 0), scale: new(2, 2, 2));
        var go = Make("c", local: new(1, 2, 3), euler: new(0, 45, 0), scale: new(4, 4, 4));
        Vector3 worldPos = go.transform.position;
        Quaternion worldRot = go.transform.rotation;

        go.transform.SetParent(parent.transform, worldPositionStays);
        Assert.Same(parent.transform, go.transform.parent);
        if (worldPositionStays)
        {
            Near.Equal(worldPos, go.transform.position);
            Near.Same(worldRot, go.transform.rotation);
            // The world scale stays 4 under a parent of scale 2, so the local scale has to become
            // 2. In the other branch the local 4 stays instead.
            Near.Equal(new(4, 4, 4), go.transform.lossyScale);
        }
        else
        {
            Near.Equal(new(1, 2, 3), go.transform.localPosition);
            Near.Angles(new(0, 45, 0), go.transform.localEulerAngles);
            Near.Equal(new(4, 4, 4), go.transform.localScale);
            // (1, 2, 3) doubles to (2, 4, 6), the yaw turns it to (6, 4, -2), and the parent's 3
            // is added on X.
            Near.Equal(new(3 + 6, 4, -2), go.transform.position);
        }

        go.transform.SetParent(null, worldPositionStays);
        Assert.Contains(go, World.Current.Roots);
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void ParentingUnderItselfOrItsOwnDescendantIsRefused()
    {
        var a = Make("a");
        var b = Make("b", a.transform);
        var c = Make("c", b.transform);

        // Each of the three would close a loop: a under its grandchild, a under itself, and b
        // under its child by way of the property. A refusal logs one error, throws nothing and
        // leaves the tree as it was.
        a.transform.SetParent(c.transform);
        a.transform.SetParent(a.transform);
        b.transform.parent = c.transform;

        Assert.Null(a.transform.parent);
        Assert.Same(a.transform, b.transform.parent);
        Assert.Same(b.transform, c.transform.parent);
        Assert.Same(a.transform, c.transform.root);
        Assert.Equal(3, Errors.Count());
    }

    [Fact]
    public void TranslateAndRotateWorkInLocalOrWorldSpace()
    {
        var go = Make("a", euler: new(0, 90, 0));
        // Local +Z is world +X after the yaw of 90, so the default space moves along the object's
        // own axes.
        go.transform.Translate(Vector3.UnitZ);
        Near.Equal(Vector3.UnitX, go.transform.position);
        go.transform.Translate(Vector3.UnitZ, worldSpace: true);
        Near.Equal(new(1, 0, 1), go.transform.position);

        go.transform.Rotate(new Vector3(90, 0, 0));
        // a local pitch after the yaw looks down
        Near.Equal(-Vector3.UnitY, go.transform.forward);
        go.transform.Rotate(Vector3.UnitY, 90, worldSpace: true);
        Near.Equal(-Vector3.UnitY, go.transform.forward);
        // Forward lies on the turning axis and can't show the last turn. Up can: it went from +X
        // to -Z.
        Near.Equal(-Vector3.UnitZ, go.transform.up);
    }

    [Fact]
    public void RotateAroundMovesAndTurns()
    {
        var go = Make("a", local: new(1, 0, 0));
        // The yaw carries the position from +X to -Z around the origin and adds the same 90
        // degrees to the object's own rotation.
        go.transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near.Equal(new(0, 0, -1), go.transform.position);
        Near.Angles(new(0, 90, 0), go.transform.eulerAngles);
    }

    [Fact]
    public void ChildrenKeepTheirOrderAndSiblingIndexMovesThem()
    {
        var p = Make("p");
        var a = Make("a", p.transform);
        var b = Make("b", p.transform);
        var c = Make("c", p.transform);
        // From a, b, c this gives c, a, b, which leaves b at index 2; moving a to the end then
        // gives c, b, a.
        c.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, p.transform.Children.Select(t => t.gameObject.name));
        Assert.Equal(2, b.transform.GetSiblingIndex());
        a.transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, p.transform.Children.Select(t => t.gameObject.name));

        // roots are ordered the same way
        var q = Make("q");
        q.transform.SetAsFirstSibling();
        // The exact list also requires that the world holds no other roots; a, b and c are
        // children of p and don't appear.
        Assert.Equal(new[] { q, p }, World.Current.Roots);
        Assert.Equal(1, p.transform.GetSiblingIndex());
    }
}
