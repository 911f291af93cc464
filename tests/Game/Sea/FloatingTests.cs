using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Sea;

/// <summary>Ships on the water: held height before the ocean is ready, the four floats' forces, and turning towards a point.</summary>
public sealed class FloatingTests : IDisposable
{
    private readonly TestScope s = new();

    public void Dispose() => s.Dispose();

    private static Ocean MakeOcean(bool calm)
    {
        Ocean ocean = new GameObject("Ocean").AddComponent<Ocean>();
        if (calm) ocean.waves = Array.Empty<GerstnerWave>();
        return ocean;
    }

    // one frame of exactly one physics step
    private void Step() => s.Host.Frame(Time.fixedDeltaTime);

    [Fact]
    public void A_ship_holds_its_last_height_until_the_ocean_can_be_asked_and_then_rides_the_drawn_water_plus_its_buoyancy()
    {
        Ocean ocean = MakeOcean(calm: false);
        var ship = new GameObject("Ship");
        ship.transform.position = new Vector3(31f, 7f, -12f);
        Boyant b = ship.AddComponent<Boyant>();
        b.buoyancy = 0.75f;
        // the first step comes before the ocean's first frame: the ship is put at 0
        Assert.False(ocean.isReady);
        Step();
        Assert.Equal(new Vector3(31f, 0f, -12f), ship.transform.position);
        Assert.True(b.hasChoppy);

        for (int i = 0; i < 5; i++) Step();
        Assert.True(ocean.isReady);
        Vector3 p = ship.transform.position;
        Assert.True(ocean.GetChoppyAtLocation2(p.X, p.Z, out float d));
        Assert.True(ocean.GetWaterHeightAtLocation2(p.X - d, p.Z, out float water));
        Assert.Equal(water + 0.75f, p.Y, 3);
        Assert.NotEqual(0.75f, p.Y, 2);

        // hidden, the ocean cannot be asked: the ship keeps the height it had wherever it moves
        float held = p.Y;
        ocean.gameObject.SetActive(false);
        ship.transform.position = new Vector3(80f, 3f, 40f);
        Step();
        Assert.Equal(new Vector3(80f, held, 40f), ship.transform.position);
    }

    [Fact]
    public void Over_calm_water_a_buoyancy_of_two_keeps_the_ship_two_above_sea_level_and_without_an_ocean_nothing_moves_it()
    {
        Ocean ocean = MakeOcean(calm: true);
        ocean.transform.position = new Vector3(0f, 1.5f, 0f);
        var ship = new GameObject("Ship");
        ship.AddComponent<Boyant>().buoyancy = 2f;
        for (int i = 0; i < 4; i++) Step();
        Assert.Equal(3.5f, ship.transform.position.Y, 5);

        EngineObject.Destroy(ocean.gameObject);
        ship.transform.position = new Vector3(1f, 9f, 1f);
        Step();
        Assert.Equal(9f, ship.transform.position.Y);
    }

    private (GameObject ship, Rigidbody body, Buoyancy floats) FloatingShip(Vector3 at)
    {
        var ship = new GameObject("Ship");
        ship.transform.position = at;
        Rigidbody body = ship.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.inertiaTensor = new Vector3(1000f, 1000f, 1000f);
        Buoyancy floats = ship.AddComponent<Buoyancy>();
        return (ship, body, floats);
    }

    [Fact]
    public void Four_floats_half_a_unit_under_calm_water_at_rest_push_up_ten_each_and_turn_nothing()
    {
        MakeOcean(calm: true);
        var (_, body, floats) = FloatingShip(new Vector3(5f, -0.5f, 5f));
        s.Host.Frame(0.001f); // the ocean's first frame: ready from now on
        Assert.Equal(new[] { new Vector3(-6.5f, 0f, -20.5f), new Vector3(-6.5f, 0f, 20.5f), new Vector3(6.5f, 0f, -20.5f), new Vector3(6.5f, 0f, 20.5f) },
            floats.blobs);
        Assert.Equal(Vector3.Zero, body.centerOfMass);
        body.velocity = Vector3.Zero;
        floats.updateBuoyancy();
        Assert.Equal(-10f, floats.buyancy, 4);
        Assert.Equal(0f, floats.damp);
        Assert.True(Vector3.Distance(new Vector3(0f, 40f, 0f), body.pendingForce) < 1e-3f, $"force {body.pendingForce}");
        Assert.True(body.pendingTorque.Length() < 1e-3f, $"torque {body.pendingTorque}");
    }

    [Fact]
    public void A_deeper_bow_lifts_the_bow_a_sinking_hull_is_damped_and_an_unready_ocean_keeps_the_last_spring()
    {
        Ocean ocean = MakeOcean(calm: true);
        var (ship, body, floats) = FloatingShip(Vector3.Zero);
        s.Host.Frame(0.001f);
        // bow (+z) down by about 2 at the front floats: they push harder, pitching the bow up (negative about +X)
        ship.transform.eulerAngles = new Vector3(5.6f, 0f, 0f);
        floats.updateBuoyancy();
        Assert.True(body.pendingTorque.X < -100f, $"torque {body.pendingTorque}");

        Step();
        ship.transform.rotation = Quaternion.Identity;
        ship.transform.position = new Vector3(0f, -1f, 0f);
        body.angularVelocity = Vector3.Zero;
        body.velocity = new Vector3(0f, -1f, 0f);
        Vector3 before = body.pendingForce;
        floats.updateBuoyancy();
        // 1 under: 20 each, and 0.3 more each for sinking at 1 a second
        Assert.Equal(4f * (20f + 0.3f), (body.pendingForce - before).Y, 3);

        ocean.gameObject.SetActive(false);
        ship.transform.position = new Vector3(0f, 30f, 0f);
        before = body.pendingForce;
        floats.updateBuoyancy();
        Assert.Equal(4f * (20f + 0.3f), (body.pendingForce - before).Y, 3);
    }

    private (Transform ship, Rigidbody body, NearToSynShip near) TurningShip()
    {
        var ship = new GameObject("Ship");
        Rigidbody body = ship.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.angularDrag = 0f;
        body.inertiaTensor = new Vector3(100f, 100f, 100f);
        NearToSynShip near = ship.AddComponent<NearToSynShip>();
        Step();
        return (ship.transform, body, near);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-30f)]
    public void A_point_thirty_degrees_off_either_side_gets_one_step_of_torque_towards_it_and_a_look_at_tween(float degrees)
    {
        var (ship, body, near) = TurningShip();
        float r = degrees * MathF.PI / 180f;
        var target = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 100f;
        near.StartNearSynShip(target, 0.5f);
        Step();
        Assert.False(near.isNear);
        Assert.Equal(30f, near.angle, 2);
        // the body turns towards the point: right (positive about up) for a point on the right
        Assert.Equal(MathF.Sign(degrees), MathF.Sign(body.angularVelocity.Y));
        Assert.Equal(1000f / 100f * Time.fixedDeltaTime, MathF.Abs(body.angularVelocity.Y), 3);
        // once is all: the next step adds nothing
        float spin = body.angularVelocity.Y;
        Step();
        Assert.Equal(spin, body.angularVelocity.Y, 5);

        // the tween looks the bow at the point over its time
        body.angularVelocity = Vector3.Zero;
        s.Host.Frames(40);
        Assert.True(Mathf.Angle(ship.forward, target - ship.position) < 1f, $"bow {ship.forward}");
    }

    [Fact]
    public void A_point_nearly_ahead_stops_the_turn_and_a_stop_before_the_step_does_nothing()
    {
        var (ship, body, near) = TurningShip();
        body.angularVelocity = new Vector3(0f, 0.8f, 0f);
        // the own height counts for nothing: only the own position is laid flat
        ship.position = new Vector3(0f, 6f, 0f);
        float r = 0.4f * MathF.PI / 180f;
        near.StartNearSynShip(new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 100f, 1f);
        Step();
        Assert.Equal(Vector3.Zero, body.angularVelocity);

        body.angularVelocity = new Vector3(0f, 0.3f, 0f);
        near.StartNearSynShip(new Vector3(100f, 0f, 0f), 1f);
        near.StopNearSynShip();
        Quaternion facing = ship.rotation;
        Step();
        s.Host.Frames(10);
        Assert.Equal(0.3f, body.angularVelocity.Y, 5);
        Assert.Equal(0.4f, near.angle, 2); // not worked out again for the point at 90 degrees
        Assert.NotEqual(facing, ship.rotation); // only the body's own spin turned it
    }
}
