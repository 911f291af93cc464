using System.Numerics;

namespace Tidewright.Engine.Tests;

/// <summary>Writes the impulse of every contact it hears as "Moment:impulse".</summary>
public sealed class ImpulseLog : Behaviour, ICollisionReceiver
{
    public readonly List<(string moment, Vector3 impulse)> Heard = new();
    public void OnCollisionEnter(Collision c) => Heard.Add(("Enter", c.impulse));
    public void OnCollisionStay(Collision c) => Heard.Add(("Stay", c.impulse));
    public void OnCollisionExit(Collision c) => Heard.Add(("Exit", c.impulse));
}

public class ContactImpulseTests : EngineTest
{
    private static Rigidbody Body(string name, Vector3 at, Vector3 velocity, float mass)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        Rigidbody b = go.AddComponent<Rigidbody>();
        b.useGravity = false;
        b.mass = mass;
        b.velocity = velocity;
        return b;
    }

    private static BoxCollider Wall(Vector3 at)
    {
        var go = new GameObject("wall");
        go.transform.position = at;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(10, 10, 1);
        return box;
    }

    [Fact]
    public void A_body_running_into_a_wall_is_stopped_and_hears_the_impulse_that_stopped_it()
    {
        Rigidbody ship = Body("ship", new Vector3(0, 0, -1.55f), new Vector3(1, 0, 4), mass: 3f);
        ImpulseLog log = ship.gameObject.AddComponent<ImpulseLog>();
        ImpulseLog wallLog = Wall(Vector3.Zero).gameObject.AddComponent<ImpulseLog>();
        Host.Frame(Time.fixedDeltaTime);
        // its front reached the wall: the speed into it is gone, the speed along it stays
        Assert.Equal("Enter", log.Heard.Single().moment);
        Vector3 j = log.Heard[0].impulse;
        Assert.Equal(-4f * 3f, j.Z, 3);
        Assert.Equal(0f, j.X, 3);
        Assert.Equal(-j, wallLog.Heard.Single().impulse);
        Assert.Equal(0f, ship.velocity.Z, 4);
        Assert.Equal(1f, ship.velocity.X, 4);
        // resting against it nothing more is taken; pushed into it again, the push is taken
        Host.Frame(Time.fixedDeltaTime);
        Assert.Equal(("Stay", Vector3.Zero), log.Heard[1]);
        ship.AddForce(new Vector3(0, 0, 30));
        Host.Frame(Time.fixedDeltaTime);
        Assert.Equal(-30f * Time.fixedDeltaTime, log.Heard[2].impulse.Z, 3);
        Assert.Equal(0f, ship.velocity.Z, 4);
    }

    [Fact]
    public void Two_bodies_share_the_impulse_by_their_masses()
    {
        Rigidbody light = Body("light", new Vector3(0, 0, -0.99f), new Vector3(0, 0, 3), mass: 1f);
        Rigidbody heavy = Body("heavy", new Vector3(0, 0, 0.99f), new Vector3(0, 0, 0), mass: 2f);
        ImpulseLog log = light.gameObject.AddComponent<ImpulseLog>();
        Host.Frame(Time.fixedDeltaTime);
        // they close at 3: the light one loses 2, the heavy one gains 1, and both move on at 1
        Assert.Equal(-2f, log.Heard.Single().impulse.Z, 3);
        Assert.Equal(1f, light.velocity.Z, 3);
        Assert.Equal(1f, heavy.velocity.Z, 3);
    }
}
