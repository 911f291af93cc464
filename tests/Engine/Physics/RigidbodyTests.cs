using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>Rigid bodies stepped by the engine loop: forces, torques, drag, the turning limit and what moves.</summary>
public class RigidbodyTests : EngineTest
{
    private static float Step => Time.DefaultFixedDeltaTime;

    // the figures below are worked out for steps of this length, whatever the engine's default
    public RigidbodyTests() => Time.fixedDeltaTime = Step;

    private Rigidbody Body(Vector3 at = default, float mass = 2f)
    {
        var go = new GameObject("body");
        go.transform.position = at;
        Rigidbody b = go.AddComponent<Rigidbody>();
        b.mass = mass;
        b.useGravity = false;
        b.angularDrag = 0f;
        b.inertiaTensor = new Vector3(4f, 8f, 2f);
        return b;
    }

    // exactly one physics step
    private void OneStep() => Host.Frame(Step);

    [Theory]
    // force along +Z applied at points off the centre: the turn is the lever arm crossed with the force,
    // divided by the inertia about that axis
    [InlineData(1f, 0f, 0f, 0f, -1f / 8f, 0f)]   // at the right side: turns left (negative about +Y)
    [InlineData(-1f, 0f, 0f, 0f, 1f / 8f, 0f)]   // at the left side: turns right
    [InlineData(0f, 1f, 0f, 1f / 4f, 0f, 0f)]    // above: pitches about +X
    [InlineData(0f, 0f, 3f, 0f, 0f, 0f)]         // along the force's own line: no turn
    public void AForceAtAPointPushesTheBodyAndTurnsItAboutItsCentreOfMass(float px, float py, float pz, float wx, float wy, float wz)
    {
        Rigidbody b = Body(new Vector3(10f, 0f, 0f));
        b.AddForceAtPosition(new Vector3(0f, 0f, 4f), new Vector3(10f + px, py, pz));
        OneStep();
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 4f / 2f * Step), b.velocity) < 1e-6f, $"velocity {b.velocity}");
        Vector3 expected = new Vector3(wx, wy, wz) * 4f * Step;
        Assert.True(Vector3.Distance(expected, b.angularVelocity) < 1e-6f, $"turn {b.angularVelocity}, expected {expected}");
        Assert.Equal(Vector3.Zero, b.pendingForce);
    }

    [Fact]
    public void DragTakesItsShareOfTheSpeedEachStepAndTheTurnIsCapped()
    {
        Rigidbody b = Body();
        b.velocity = new Vector3(10f, 0f, 0f);
        b.angularVelocity = new Vector3(0f, 2f, 0f);
        b.drag = 5f;
        b.angularDrag = 10f;
        OneStep();
        Assert.Equal(10f * (1f - 5f * Step), b.velocity.X, 4);
        Assert.Equal(2f * (1f - 10f * Step), b.angularVelocity.Y, 4);
        b.drag = 1000f;
        OneStep();
        Assert.Equal(Vector3.Zero, b.velocity);

        b.maxAngularVelocity = 0.5f;
        b.AddTorque(new Vector3(0f, 1000f, 0f));
        OneStep();
        Assert.Equal(0.5f, b.angularVelocity.Length(), 4);
    }

    [Fact]
    public void TheBodyMovesItsObjectAndTurnsAboutItsCentreOfMass()
    {
        Rigidbody b = Body(new Vector3(0f, 1f, 0f));
        b.centerOfMass = new Vector3(0f, 0f, 2f);
        b.velocity = new Vector3(1f, 0f, 0f);
        Host.Frames(50); // 1/60 s frames: the physics steps they hold move the body
        float elapsed = Time.fixedTime;
        Assert.Equal(elapsed, b.transform.position.X, 3);

        b.velocity = Vector3.Zero;
        Vector3 com = b.worldCenterOfMass;
        b.angularVelocity = new Vector3(0f, MathF.PI / 2f / (25 * Step), 0f);
        Host.Frames(30);
        Assert.True(Vector3.Distance(com, b.worldCenterOfMass) < 1e-3f, "spinning leaves the centre of mass in place");
        // the point at +Z of the body's object moves towards +X when turning about +Y
        Vector3 v = b.GetPointVelocity(com + new Vector3(0f, 0f, 1f));
        Assert.True(v.X > 0f && MathF.Abs(v.Z) < 1e-5f * v.X, $"{v}");
    }

    [Fact]
    public void ForcesAddedInAFrameActInTheNextStepOnlyAndGravityPullsUnlessTurnedOff()
    {
        Rigidbody b = Body();
        Host.Frame(Step / 3f); // no physics step yet
        b.AddForce(new Vector3(2f, 0f, 0f));
        b.AddRelativeForce(new Vector3(2f, 0f, 0f));
        Host.Frame(Step / 3f);
        Assert.Equal(Vector3.Zero, b.velocity);
        Host.Frame(Step / 2f);
        Assert.Equal(4f / 2f * Step, b.velocity.X, 5);
        OneStep();
        Assert.Equal(4f / 2f * Step, b.velocity.X, 5);

        b.AddForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        Assert.Equal(1f, b.velocity.Z);
        b.useGravity = true;
        OneStep();
        Assert.Equal(-9.81f * Step, b.velocity.Y, 4);
        b.isKinematic = true;
        Vector3 at = b.transform.position;
        b.AddForce(new Vector3(100f, 0f, 0f));
        OneStep();
        Assert.Equal(at, b.transform.position);
    }

    [Fact]
    public void InertiaComesFromTheBoxCollidersAndBadInputIsRefused()
    {
        var go = new GameObject("ship");
        Rigidbody b = go.AddComponent<Rigidbody>();
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(13f, 6f, 41f);
        box.center = new Vector3(0f, 1f, 0f);
        b.mass = 12f;
        Assert.Equal(new Vector3(0f, 1f, 0f), b.centerOfMass);
        Vector3 i = b.inertiaTensor;
        Assert.Equal(12f / 12f * (36f + 41f * 41f), i.X, 2);
        Assert.Equal(12f / 12f * (13f * 13f + 41f * 41f), i.Y, 2);

        b.mass = -1f;
        b.AddForce(new Vector3(float.NaN, 0f, 0f));
        Assert.Equal(12f, b.mass);
        Assert.Equal(Vector3.Zero, b.pendingForce);
        Assert.Equal(2, Errors.Count());
    }
}
