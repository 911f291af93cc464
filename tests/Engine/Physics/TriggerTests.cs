/*
 * Moves, disables and destroys colliders around a trigger volume and compares the ordered messages
 * each side received. Volume and Ship build the two kinds of object, both carrying a Watcher that
 * records its callbacks. Changes are picked up by the physics step, so each one must be followed
 * by Step before the lists are read.
 */
using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>Trigger volumes: what comes in and goes out, told to both sides once a physics step.</summary>
public class TriggerTests : EngineTest
{
    /// <summary>
    /// Entries end with the other side's name, so the expected strings depend on the object names
    /// "volume" and "ship" given by the helpers below.
    /// </summary>
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> seen = new();
        protected internal override void OnTriggerEnter(Collider other) => seen.Add("enter " + other.name);
        protected internal override void OnTriggerExit(Collider other) => seen.Add("exit " + other.name);
    }

    private static (Watcher volume, BoxCollider box) Volume(Vector3 at, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject("volume");
        go.transform.position = at;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return (go.AddComponent<Watcher>(), box);
    }

    private static (Watcher ship, SphereCollider hull) Ship(Vector3 at, bool body = true)
    {
        var go = new GameObject("ship");
        go.transform.position = at;
        // Kinematic, so gravity and forces leave the ship where the test puts it.
        if (body) go.AddComponent<Rigidbody>().isKinematic = true;
        SphereCollider s = go.AddComponent<SphereCollider>();
        s.radius = 1f;
        return (go.AddComponent<Watcher>(), s);
    }

    private void Step() => Host.Frame(Time.fixedDeltaTime);

    [Fact]
    public void AShipSailingThroughAVolumeEntersOnceAndLeavesOnceAndBothSidesHearIt()
    {
        var (volume, _) = Volume(new Vector3(0, 0, 0), new Vector3(10, 10, 10));
        var (ship, _) = Ship(new Vector3(-10, 0, 0));
        // The volume reaches from -5 to 5 and the hull has radius 1, so they touch from about x -6
        // to 6: over twenty steps of overlap must still give one enter.
        for (float x = -10f; x <= 10f; x += 0.5f)
        {
            ship.transform.position = new Vector3(x, 0, 0);
            Step();
        }
        Assert.Equal(new[] { "enter ship", "exit ship" }, volume.seen);
        Assert.Equal(new[] { "enter volume", "exit volume" }, ship.seen);
    }

    [Fact]
    public void ARotatedVolumeIsTestedByItsOwnFacesAndOnlyMovingBodiesCount()
    {
        // a long thin volume turned 45 degrees (its length along +x, -z): the point (4, 0, 4) is inside its world
        // box, not inside it
        var (volume, _) = Volume(Vector3.Zero, new Vector3(20, 4, 2), yaw: 45f);
        // This centre is about 5.7 from the volume's long axis, well past the half thickness of 1
        // plus the radius of 1; the next ship is as far out, but along the half length of 10.
        var (off, _) = Ship(new Vector3(4, 0, 4));
        var (on, _) = Ship(new Vector3(4, 0, -4));
        // a shape without a rigid body is scenery: it trips no trigger
        var (rock, _) = Ship(Vector3.Zero, body: false);
        Step();
        Assert.Empty(off.seen);
        Assert.Equal(new[] { "enter volume" }, on.seen);
        Assert.Empty(rock.seen);
        Assert.Equal(new[] { "enter ship" }, volume.seen);
    }

    [Fact]
    public void SwitchingOffInsideCountsAsLeavingAndDestroyingSaysNothing()
    {
        var (volume, box) = Volume(Vector3.Zero, new Vector3(10, 10, 10));
        var (a, hullA) = Ship(Vector3.Zero);
        Step();
        hullA.enabled = false;
        Step();
        Assert.Equal(new[] { "enter ship", "exit ship" }, volume.seen);
        hullA.enabled = true;
        Step();
        // The third entry is the second "enter ship"; destroying the ship while inside must leave
        // the count there.
        Assert.Equal(3, volume.seen.Count);
        EngineObject.Destroy(a.gameObject);
        Step();
        Assert.Equal(3, volume.seen.Count);
        // the volume itself switched off lets the ship go
        var (b, _) = Ship(Vector3.Zero);
        Step();
        box.enabled = false;
        Step();
        Assert.Equal(new[] { "enter volume", "exit volume" }, b.seen);
    }
}
