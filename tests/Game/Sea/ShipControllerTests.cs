/*
 * Drives ShipController and BoatController through single physics steps and compares thrust, turn,
 * inputs, bounce and engine pitch with numbers worked out by hand. In both classes a helper builds
 * the object and runs one zero-length frame, after which the tests advance by Time.fixedDeltaTime.
 * The ship gets its inputs from setInputs or from a joystick and the arrow keys. The boat reads
 * Accelerometer.sensor and takes the tilt found at its start as neutral, so the sensor has to be
 * set before the boat is built.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Game.Tests.Ui;

namespace Tidewright.Game.Tests.Sea;

/// <summary>Hand steering: thrust with inertia, the turn, the joystick and the arrow keys, and bouncing off a wall.</summary>
public sealed class ShipControllerTests : IDisposable
{
    private readonly UiScope u = new();

    public void Dispose() => u.Dispose();

    private ShipController Ship(out Rigidbody body, VirtualJoyStickHandler stick = null, Vector3 at = default)
    {
        var go = new GameObject("ship");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(12, 10, 60);
        body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        // With no gravity and unit inertia, the velocity changes come from the thrust, the rudder
        // and the bounce alone and can be worked out by hand.
        body.inertiaTensor = new Vector3(1, 1, 1);
        ShipController c = go.AddComponent<ShipController>();
        c.m_VirtualJoyStickHandler = stick;
        // A frame of zero seconds lets the new component start without adding physics time, so the
        // first Step begins from the state set up here.
        u.Host.Frame(0f);
        return c;
    }

    // one physics step with the inputs held (the frame's own reading replaces them after the step)
    private void Step(ShipController c, float throttle, float rudder = 0f)
    {
        c.setInputs(throttle, rudder, false);
        u.Host.Frame(Time.fixedDeltaTime);
    }

    /// <summary>
    /// Full throttle adds 0.5 a step: 199 steps give 99.5, 200 give 100, and there it stops.
    /// Without throttle the thrust falls back by 0.5 a step, so 100 is down to 0.5 after 199 steps.
    /// A rest smaller than one such step, like 0.3, stays as it is. Reverse goes by 1 a step, -29
    /// after 29, and ends at -30; from there 60 steps of 0.5 lead back to 0.
    /// </summary>
    [Theory]
    // from, throttle, steps, thrust after them
    [InlineData(0f, 1f, 199, 99.5f)]
    [InlineData(0f, 1f, 200, 100f)]
    [InlineData(0f, 1f, 300, 100f)]
    [InlineData(100f, 0f, 199, 0.5f)]
    [InlineData(100f, 0f, 260, 0f)]
    [InlineData(0.3f, 0f, 5, 0.3f)]
    [InlineData(0f, -1f, 29, -29f)]
    [InlineData(0f, -1f, 60, -30f)]
    [InlineData(-30f, 0f, 60, 0f)]
    public void The_thrust_builds_with_inertia_to_its_top_and_its_reverse(float from, float throttle, int steps, float expected)
    {
        ShipController c = Ship(out _);
        // The rows that stop at -30 rest on this limit, so a changed default shows up here first.
        Assert.Equal(30f, c.accelBreak);
        c.accel = from;
        for (int i = 0; i < steps; i++) Step(c, throttle);
        Assert.Equal(expected, c.accel, 4);
    }

    [Fact]
    public void The_thrust_pushes_along_the_ship_s_own_axis_and_the_rudder_turns_it_no_faster_than_its_limit()
    {
        ShipController c = Ship(out Rigidbody body);
        // Turned by 90 degrees the ship looks along +x, so a thrust applied along the world's z
        // would show in velocity.Z.
        body.transform.rotation = Rotation.Euler(0, 90, 0);
        Step(c, 1f);
        // 0.5 of thrust on a body of mass 1 for one step, along +x where the ship looks
        Assert.Equal(0.5f * Time.fixedDeltaTime, body.velocity.X, 5);
        Assert.Equal(0f, body.velocity.Z, 5);
        for (int i = 0; i < 100; i++) Step(c, 0f, 1f);
        // The length is compared and not just Y, so a spin about another axis would show as well;
        // the sign of Y then gives the direction of the turn.
        Assert.Equal(0.5f, body.angularVelocity.Length(), 3);
        Assert.True(body.angularVelocity.Y > 0f);
    }

    [Fact]
    public void The_joystick_and_the_arrow_keys_through_it_are_the_inputs_and_without_one_they_are_zero()
    {
        GameObject canvas = new("Canvas");
        canvas.AddComponent<SceneCanvas>();
        var stickObject = new GameObject("JoyStick");
        // Kept off until the rectangle and the image are in place, so the handler wakes up with
        // its final geometry.
        stickObject.SetActive(false);
        stickObject.transform.SetParent(canvas.transform, false);
        RectNode r = stickObject.AddComponent<RectNode>();
        r.anchor = r.pivot = Vector2.Zero;
        r.anchoredPosition = new Vector2(100, 100);
        r.size = new Vector2(300, 300);
        stickObject.AddComponent<RawImage>();
        VirtualJoyStickHandler stick = stickObject.AddComponent<VirtualJoyStickHandler>();
        stickObject.SetActive(true);
        ShipController c = Ship(out _, stick);
        // Has no joystick, and stands 500 to the side so that the two hulls do not touch.
        ShipController free = Ship(out _, at: new Vector3(500, 0, 0));

        Input.SetKey(KeyCode.UpArrow, true);
        Input.SetKey(KeyCode.RightArrow, true);
        u.Host.Frame();
        // Two keys together give a direction of length 1, not (1, 1): each part is 1 / sqrt(2) =
        // 0.7071.
        Assert.Equal(0.70710677f, stick.GetDirection().Y, 5);
        Assert.Equal((0.70710677f, 0.70710677f), (c.m_verticalInput, c.m_horizontalInput));
        // These values last only until the next frame, whose own reading puts zeros in their place
        // because there is no joystick to ask.
        free.setInputs(1f, 1f, true);
        u.Host.Frame();
        Assert.Equal((0f, 0f), (free.m_verticalInput, free.m_horizontalInput));

        // a hand on the joystick counts before the keys
        u.Mouse(new Vector2(250, 175), true);
        // The joystick covers 100 to 400 on both axes, so its centre is (250, 250) and its half
        // size 150. The press is 75 below the centre: -75 / 150 = -0.5. Up and right are still
        // held, yet add nothing.
        Assert.Equal(new Vector3(0, -0.5f, 0), stick.GetDirection());
        Assert.Equal((-0.5f, 0f), (c.m_verticalInput, c.m_horizontalInput));
        u.Mouse(new Vector2(250, 175), false);
        Input.SetKey(KeyCode.UpArrow, false);
        Input.SetKey(KeyCode.RightArrow, false);
        u.Host.Frame();
        u.Host.Frame();
        Assert.Equal(Vector3.Zero, stick.GetDirection());
        Input.SetKey(KeyCode.DownArrow, true);
        u.Host.Frame();
        Assert.Equal(-1f, c.m_verticalInput);
        Input.SetKey(KeyCode.DownArrow, false);
        u.Host.Frame();
        Assert.Equal(0f, c.m_verticalInput);
    }

    [Fact]
    public void Hitting_a_wall_head_on_stops_the_ship_and_it_bounces_off_by_the_impulse_dying_away_by_1_2()
    {
        // the ship's bow 1.5 short of the wall's face, closing at 100
        ShipController c = Ship(out Rigidbody body, at: new Vector3(0, 0, -32.5f));
        // The ship is 60 long, so its bow is at z = -32.5 + 30 = -2.5; the wall is 2 thick around
        // z = 0, with its near face at -1.
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(100, 20, 2);
        // The step without throttle first takes 0.5 off, which leaves 50 at the hit; the bouncing
        // force of 25 asserted below is half of that.
        c.accel = 50.5f;
        body.velocity = new Vector3(0, 0, 100);
        Step(c, 0f);
        Assert.Equal(0f, c.accel);
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(25f, c.bouncingForce);
        Vector3 impulse = c.impulse;
        // The impulse must point straight back. It is used below at its full length, not as a unit
        // vector, so it scales the push.
        Assert.True(impulse.Z < -1f && MathF.Abs(impulse.X) < 1e-3f, $"{impulse}");

        // the wall gone, the bounce pushes along the impulse: 25, then 25 / 1.2 and so on, until 0.01 or less
        wall.transform.position = new Vector3(0, 0, 1000);
        float force = 25f;
        // 25 / 1.2^42 is about 0.0118, still above 0.01, and 25 / 1.2^43 about 0.0098, so the 43rd
        // push is the last.
        for (int k = 0; k < 43; k++)
        {
            Vector3 before = body.velocity;
            Step(c, 0f);
            Assert.Equal(impulse.Z * force * Time.fixedDeltaTime, body.velocity.Z - before.Z, 3);
            force /= 1.2f;
        }
        Assert.True(c.bouncingForce < 0.01f);
        // then the thrust drives it again
        Vector3 still = body.velocity;
        // The hit set the thrust to 0 and it stayed there during the bounce, so one step of full
        // throttle brings it to 0.5.
        Step(c, 1f);
        // (the speed is some 225 by now, so its last digits are not there to compare)
        Assert.Equal(0.5f * Time.fixedDeltaTime, body.velocity.Z - still.Z, 1e-4f);
    }
}

/// <summary>Tilt steering: the neutral tilt, thrust, the motors' swing and the engine sound's pitch.</summary>
public sealed class BoatControllerTests : IDisposable
{
    private readonly TestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private (BoatController boat, Rigidbody body, GameObject motor, AudioSource engine) Boat(Vector3 tiltAtStart = default)
    {
        // Comes before the boat exists because its start tilt counts as neutral: started at (0.3,
        // 0.2), that same tilt later reads as no input.
        Accelerometer.sensor = tiltAtStart;
        var go = new GameObject("boat");
        Rigidbody body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.inertiaTensor = new Vector3(1, 1, 1);
        var motor = new GameObject("motor");
        motor.transform.SetParent(go.transform, false);
        AudioSource engine = go.AddComponent<AudioSource>();
        BoatController b = go.AddComponent<BoatController>();
        b.m_motors.Add(motor);
        b.m_boatAudioSource = engine;
        _scope.Host.Frame(0f);
        return (b, body, motor, engine);
    }

    private void Step() => _scope.Host.Frame(Time.fixedDeltaTime);

    [Fact]
    public void Held_at_the_start_tilt_nothing_moves_and_half_throttle_settles_at_half_a_step()
    {
        var (boat, body, _, _) = Boat(new Vector3(0.3f, 0.2f, 0));
        for (int i = 0; i < 10; i++) Step();
        Assert.Equal((0f, 0f), (boat.m_verticalInput, boat.m_horizontalInput));
        Assert.Equal(Vector3.Zero, body.angularVelocity);
        Assert.Equal(0f, boat.accel);
        // tipped away by half: (0.5 + 0.5) * 0.5 = 0.5
        Accelerometer.sensor = new Vector3(0.3f, -0.3f, 0);
        // The vertical input is the neutral y less the present one, 0.2 - (-0.3) = 0.5. The steps
        // give the thrust time to settle at the value which the formula above returns unchanged.
        for (int i = 0; i < 60; i++) Step();
        Assert.Equal(0.5f, boat.m_verticalInput, 5);
        Assert.Equal(0.5f, boat.accel, 5);
    }

    [Fact]
    public void The_rudder_swings_the_motors_towards_minus_70_and_the_throttle_sets_the_engine_pitch()
    {
        var (boat, _, motor, engine) = Boat();
        Accelerometer.sensor = new Vector3(1, 1, 0); // full rudder, full reverse (both clamped to length 1)
        // Brings the new tilt into the inputs without a physics step, so the Step below already
        // works with it.
        _scope.Host.Frame(0f);
        Assert.Equal(-0.70710677f, boat.m_verticalInput, 5);
        Step();
        float k = Time.fixedDeltaTime;
        // The motor moves from 0 towards -70 x 0.7071 = -49.5 by a share of k x 10. The angle is
        // read back between 0 and 360, hence the 360 added to a small negative turn.
        Assert.Equal(360f + -70f * 0.70710677f * k * 10f, motor.transform.localEulerAngles.Y, 2);
        // reverse: 1.2 x |throttle| x 0.7, no lower than 0.4
        float target = MathF.Max(1.2f * 0.70710677f * 0.7f, 0.4f);
        // The pitch starts at 1 and covers a share of k x 0.5 of the way in a step. The target is
        // 1.2 x 0.7071 x 0.7 = 0.594, above the floor of 0.4.
        Assert.Equal(1f + (target - 1f) * k * 0.5f, engine.pitch, 5);

        Accelerometer.sensor = Vector3.Zero;
        _scope.Host.Frame(0f);
        float before = engine.pitch;
        Step();
        // Without throttle the product is 0, so the floor of 0.4 becomes the target.
        Assert.Equal(before + (0.4f - before) * k * 0.5f, engine.pitch, 5);
        boat.m_enableAudio = false;
        before = engine.pitch;
        Step();
        // The pitch is still short of 0.4, so an unchanged value means that the sound is no longer
        // updated, not that it has arrived.
        Assert.Equal(before, engine.pitch);
    }

    [Fact]
    public void On_the_desktop_the_arrow_keys_tilt_the_stand_in_sensor()
    {
        var (boat, _, _, _) = Boat();
        Assert.Equal(Vector3.Zero, Accelerometer.acceleration);
        Input.SetKey(KeyCode.UpArrow, true);
        _scope.Host.Frame(0f);
        // The key is already down, but keys reach the sensor only once arrowKeys is set.
        Assert.Equal(0f, boat.m_verticalInput);
        Accelerometer.arrowKeys = true;
        _scope.Host.Frame(0f);
        Assert.Equal((1f, 0f), (boat.m_verticalInput, boat.m_horizontalInput));
    }
}
