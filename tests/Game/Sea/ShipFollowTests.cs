/*
 * Checks BaseShipController.Follow one physics step at a time: how far the follower moves, where
 * it turns, when it waits and when leaving port ends. The leader stands at the origin with speed
 * 10 unless a test changes that, and StepDistance puts the follower behind it, runs one step and
 * returns the gain along z. The controller carries its last factor, anchor state and departure
 * flag from step to step, so the order of the calls within a test matters.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>The formation step: a follower behind its leader, its speed factor by distance, and leaving port.</summary>
public sealed class ShipFollowTests : IDisposable
{
    private readonly ShipWorld w = new();
    private readonly BaseShipController leader;
    /// <summary>
    /// Field initialisers run in the order written, so the world above exists before this ship is
    /// built.
    /// </summary>
    private readonly TestShip ship = new();

    public ShipFollowTests()
    {
        leader = new GameObject("leader").AddComponent<BaseShipController>();
        leader.speed = 10f;
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The leader's side is z = 0, so a follower put at -25 that ends at -24.7 has moved 0.3. Its
    /// height must stay as set: the step may not pull it to the leader's level.
    /// </summary>
    private float StepDistance(float behind, float height = 3f)
    {
        ship.Root.transform.position = new Vector3(0, height, -behind);
        w.Step();
        Vector3 p = ship.Root.transform.position;
        Assert.Equal(height, p.Y, 4);
        return p.Z + behind;
    }

    // rear 10: beyond it the factor is d / rear - 1, above 2 its logarithm to base 2
    [Theory]
    [InlineData(15f, 0.5f)]
    [InlineData(20f, 1f)]
    [InlineData(25f, 1.5f)]
    [InlineData(30f, 2f)]
    [InlineData(50f, 2f)]
    [InlineData(0.005f, 0f)]
    public void TheFollowerMovesAtTheLeadersSpeedTimesAFactorOfItsDistance(float behind, float factor)
    {
        // For 50 the quotient is 50 / 10 - 1 = 4, whose logarithm to base 2 is 2, the same factor
        // that 30 gives directly. The follower floats 3 higher than the leader, and the even
        // factors show that height does not count here.
        ship.Controller.Follow(leader.gameObject, Vector3.Zero, 10f, Vector3.Zero, false);
        float moved = StepDistance(behind);
        Assert.Equal(leader.speed * Time.fixedDeltaTime * factor, moved, 4);
        Assert.Equal(10f, ship.Controller.speed);
    }

    [Fact]
    public void WithinTheRearDistanceTheLastFactorStaysAndTheFollowerTurnsToItsPlace()
    {
        ship.Controller.Follow(leader.gameObject, new Vector3(4, 0, 0), 10f, Vector3.Zero, false);
        leader.transform.position = new Vector3(-4, 0, 0); // its place is the origin
        // Leaves a factor of 25 / 10 - 1 = 1.5 behind. The next step, from 5, is inside the rear
        // distance and reuses it, but with the leader's new speed of 20.
        StepDistance(25f);
        leader.speed = 20f;
        float moved = StepDistance(5f);
        Assert.Equal(20f * Time.fixedDeltaTime * 1.5f, moved, 4);
        // Its place lies straight ahead; had it turned to the leader itself, at x = -4, the angle
        // would not be 0.
        Assert.Equal(0f, ship.Root.transform.eulerAngles.Y, 3);
    }

    [Fact]
    public void TheLeadersAnchorGoesToTheFollowersAnimatorAndStoppingEndsTheSteps()
    {
        leader.anchorState = 1;
        ship.Controller.Follow(leader.gameObject, Vector3.Zero, 10f, Vector3.Zero, false);
        Assert.Equal(1, ship.Controller.anchorState);
        leader.anchorState = 0;
        Assert.True(StepDistance(30f) > 0f); // anchored, not departing: it sails on
        // The leader's state changed after Follow was called, so it is the step that passes it on.
        Assert.Equal(0, ship.Root.GetComponent<Animator>().GetInteger("ActID"));
        Assert.Equal(0, ship.Controller.anchorState);

        ship.Controller.StopFollow();
        Assert.Null(ship.Controller.following);
        Assert.Equal(0f, StepDistance(30f));
        ship.Controller.Follow(leader.gameObject, Vector3.Zero, 10f, Vector3.Zero, false);
        ship.Controller.Follow(null, Vector3.Zero, 10f, Vector3.Zero, false);
        Assert.Equal(0f, StepDistance(30f));
    }

    [Fact]
    public void FollowingItselfIsLoggedAndNotRefused()
    {
        ship.Controller.Follow(ship.Root, Vector3.Zero, 10f, Vector3.Zero, false);
        Assert.True(w.Scope.Logged(LogKind.Error, "ship_test is following itself !"));
        Assert.Same(ship.Root, ship.Controller.following);
    }

    [Fact]
    public void ARearDistanceOfZeroHoldsTheFollowerInPlaceInsteadOfSendingItAway()
    {
        ship.Controller.Follow(leader.gameObject, Vector3.Zero, 0f, Vector3.Zero, false);
        Assert.True(w.Scope.Logged(LogKind.Error, "rear distance of 0"));
        // Dividing 30 by a rear distance of 0 would give an infinite factor, and one step would
        // ruin the position for good.
        Assert.Equal(0f, StepDistance(30f));
        Assert.True(float.IsFinite(ship.Root.transform.position.Z));
    }

    [Fact]
    public void ADepartingFollowerThatIsAnchoredWaits()
    {
        leader.anchorState = 1;
        ship.Controller.Follow(leader.gameObject, Vector3.Zero, 10f, Vector3.Zero, true);
        // At 100 the factor would be log2(9), about 3.2, so standing still is due to the anchor
        // and not to the distance.
        Assert.Equal(0f, StepDistance(100f));
        Assert.True(ship.Controller.isDeparture);
    }

    [Fact]
    public void ADepartingFollowerShowsItselfAgainOnceItIsNearOrFarFromTheCity()
    {
        ship.Controller.ForceLod(0, 0);
        ship.Look.Init(4);
        ship.Look.Stash();
        // With the look parked and the levels off the ship shows no part, which is the state that
        // the end of the departure has to undo.
        ship.Controller.EnableLod(false);
        // the city stands 60 high: the distance from it keeps its height, so 40 along the ground is 72 away
        ship.Controller.Follow(leader.gameObject, Vector3.Zero, 10f, new Vector3(0, 60, 0), true);
        StepDistance(40f);
        StepDistance(200f);
        Assert.True(ship.Controller.isDeparture);
        Assert.Equal("", ship.Shown());
        Assert.True(ship.Look.isStashed);

        // Neither 40 nor 200 ended the departure, but this single step does: it clears the flag,
        // shows the parts of all three levels and recovers the parked look.
        StepDistance(300f);
        Assert.False(ship.Controller.isDeparture);
        Assert.Equal("B0,B1,B2,S0,S1,S2,T0,T1,T2", ship.Shown());
        Assert.False(ship.Look.isStashed);
        Assert.True(ship.Look.Body_SR.activeSelf);
    }
}
