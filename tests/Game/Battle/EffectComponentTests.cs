/*
 * Runs effect components frame by frame and checks what they do to particles, animators, renderers
 * and child objects. A test opens a TestScope, builds objects in code or from prefab text, lets
 * s.Host advance time and reads the result. A frame is 1/60 s, so expected counts and angles are a
 * rate times frames / 60. Many objects are built inactive and activated last, so that their
 * components wake with their fields already set. Battle speed is the static
 * BattleManage.TimeScaleValue, which tests set after opening their scope. The second class covers
 * effects placed from templates.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class EffectComponentTests
{
    /// <summary>
    /// One looping state with a long clip, so the animator has something to play for the whole of a
    /// test and its speed is the only thing that changes.
    /// </summary>
    private static AnimatorController OneState() => AnimatorController.FromJson("""
        { "clips": [ { "name": "glow", "length": 100, "loop": true } ],
          "layers": [ { "name": "Base", "states": [ { "name": "glow", "clip": "glow" } ] } ] }
        """, "test");

    /// <summary>An effect with a particle system and an animator of speed 1.5, its clock driven by battle time.</summary>
    private static (RealTimeParticle rtp, ParticleSystem ps, Animator anim) Effect(bool canPause, bool particles = true)
    {
        // The particle system emits 10 a second and each particle lives 100 s, longer than any
        // test using this helper runs, so the particle count is simply the driven time times 10.
        // RealTimeParticle is added last, to an object that is already active and has its animator
        // child in place.
        var go = new GameObject("fx");
        go.SetActive(false);
        ParticleSystem ps = null;
        if (particles)
        {
            ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 10f;
            ps.startLifetime = 100f;
        }
        var animGo = new GameObject("anim");
        animGo.transform.SetParent(go.transform, false);
        Animator anim = animGo.AddComponent<Animator>();
        anim.runtimeAnimatorController = OneState();
        anim.speed = 1.5f;
        go.SetActive(true);
        RealTimeParticle rtp = go.AddComponent<RealTimeParticle>();
        rtp.CanPause = canPause;
        return (rtp, ps, anim);
    }

    /// <summary>
    /// Worked through for 60 frames, which is 1 s: scale 2 gives 10 x 2 = 20 particles and an
    /// animator speed of 1.5 x 2 = 3. Scale 0 stops both when CanPause is true; when it is false
    /// the effect runs on real time instead, giving 10 particles and the animator's own 1.5.
    /// </summary>
    [Theory]
    // battle time scale, can pause, particles after 1 s, animator speed
    [InlineData(2, false, 20, 3f)]
    [InlineData(1, true, 10, 1.5f)]
    [InlineData(0, true, 0, 0f)]
    [InlineData(0, false, 10, 1.5f)]
    public void Particles_and_animators_follow_the_battle_time_scale(int scale, bool canPause, int particles, float speed)
    {
        using var s = new TestScope();
        var (_, ps, anim) = Effect(canPause);
        // The first frame lets the component take over; clearing afterwards makes the count start
        // from zero at the chosen scale.
        s.Host.Frame();
        ps.Clear();
        BattleManage.TimeScaleValue = scale;
        s.Host.Frames(60);
        // One particle fewer is accepted, because 60 float steps of 1/60 s can add up to just
        // under a whole second.
        Assert.InRange(ps.particleCount, particles - 1, particles);
        Assert.Equal(speed, anim.speed);
        Assert.True(ps.isPaused); // its own playback is held: the component drives it
    }

    /// <summary>
    /// Both rows pause the battle with CanPause true. A Constant system is held and emits nothing,
    /// while a Curve system plays on and reaches 10 particles in 1 s, so its isPaused stays false.
    /// </summary>
    [Theory]
    // distance-rate mode of the system, particles after 1 s of a paused battle, whether the component holds it
    [InlineData(ParticleSystemCurveMode.Constant, 0, true)]
    [InlineData(ParticleSystemCurveMode.Curve, 10, false)] // left to the engine's own playback
    public void A_system_whose_distance_rate_follows_a_curve_is_left_to_the_engine(ParticleSystemCurveMode mode, int particles, bool held)
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = 10f;
        ps.startLifetime = 100f;
        ps.rateOverDistanceMode = mode;
        go.SetActive(true);
        go.AddComponent<RealTimeParticle>().CanPause = true;
        BattleManage.TimeScaleValue = 0;
        s.Host.Frames(60);
        // The lower bound is clipped at 0, giving the ranges 0 to 0 and 9 to 10.
        Assert.InRange(ps.particleCount, Math.Max(0, particles - 1), particles);
        Assert.Equal(held, ps.isPaused);
    }

    [Fact]
    public void An_effect_without_particle_systems_still_sets_its_animators_by_the_time_scale()
    {
        using var s = new TestScope();
        var (_, _, anim) = Effect(canPause: true, particles: false);
        BattleManage.TimeScaleValue = 3;
        s.Host.Frame();
        // 1.5 x 3 = 4.5: the animator is scaled although the component finds no particle system to
        // drive.
        Assert.Equal(4.5f, anim.speed);
    }

    [Fact]
    public void A_re_enabled_effect_measures_its_first_step_from_the_moment_it_was_enabled()
    {
        using var s = new TestScope();
        var (rtp, ps, _) = Effect(canPause: false);
        // With CanPause false, a battle scale of 0 makes the component follow real time, which is
        // the clock that could jump over the disabled stretch.
        BattleManage.TimeScaleValue = 0; // real time drives it
        s.Host.Frame();
        rtp.enabled = false;
        // 600 frames are 10 s spent disabled. Were the next step measured from the last one before
        // that, it would be about 10 s long and emit about 100 particles; measured from enabling,
        // it is at most one frame and one particle.
        s.Host.Frames(600);
        ps.Clear();
        rtp.enabled = true;
        s.Host.Frame();
        Assert.InRange(rtp._deltaTime, 0f, 1f / 60f + 1e-4f);
        Assert.InRange(ps.particleCount, 0, 1);
    }

    [Fact]
    public void The_renderers_get_consecutive_sorting_orders_from_the_components_value()
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        go.AddComponent<ParticleSystemRenderer>();
        var child = new GameObject("trail");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<TrailRenderer>();
        RealTimeParticle rtp = go.AddComponent<RealTimeParticle>();
        rtp.sortingOrder = 40;
        // The value is set after the component was added, and the orders are read after a frame
        // has passed.
        s.Host.Frame();
        Assert.Equal(40, go.GetComponent<ParticleSystemRenderer>().sortingOrder);
        // Numbering runs on from the object's own renderer to its child's, and across renderer
        // types: 40 for the particle renderer, 41 for the trail.
        Assert.Equal(41, child.GetComponent<TrailRenderer>().sortingOrder);
    }

    [Fact]
    public void A_delay_of_0_shows_the_children_on_the_first_frame_and_a_restart_waits_the_whole_delay_again()
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        var a = new GameObject("a");
        a.transform.SetParent(go.transform, false);
        // No delayTime is set here, so this part runs on the component's default, which acts as no
        // delay.
        EffectDelay d = go.AddComponent<EffectDelay>();
        s.Host.Frame();
        Assert.True(a.activeSelf);
        Assert.True(d._done);

        d.delayTime = 0.5f;
        // Two seconds pass before the restart, four times the new delay. A restart that still
        // counted from the first start would therefore show the child at once.
        s.Host.Frames(120);
        d.restart();
        Assert.False(a.activeSelf);
        // 0.5 s is 30 frames: after 27 the child must still be hidden and after 32 it must be
        // back, which leaves a few frames of slack on either side.
        s.Host.Frames(27);
        Assert.False(a.activeSelf);
        s.Host.Frames(5);
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void A_delay_on_battle_time_stands_still_while_the_battle_is_paused()
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        go.SetActive(false);
        var a = new GameObject("a");
        a.transform.SetParent(go.transform, false);
        EffectDelay d = go.AddComponent<EffectDelay>();
        d.delayTime = 0.2f;
        // Switches the delay from real time to battle time.
        d.ignoreTimeScale = false;
        go.SetActive(true);
        BattleManage.TimeScaleValue = 0;
        // 60 paused frames are five times the 0.2 s delay, so the child would be visible by now if
        // real time counted.
        s.Host.Frames(60);
        Assert.False(a.activeSelf);
        BattleManage.TimeScaleValue = 1;
        // 0.2 s is 12 frames, with two to spare.
        s.Host.Frames(14);
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void Speed_changes_compound_and_the_scale_reaches_the_particle_children_only()
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        go.SetActive(false);
        var sparks = new GameObject("sparks");
        sparks.transform.SetParent(go.transform, false);
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        var plain = new GameObject("plain");
        plain.transform.SetParent(go.transform, false);
        // A scale of 5 that the component must replace: it ends at 1, neither kept nor set to 2.
        plain.transform.localScale = new Vector3(5, 5, 5);
        EffectScale es = go.AddComponent<EffectScale>();
        es.Scale = new Vector3(2, 2, 2);
        go.SetActive(true);
        // No frame has run yet, so the scale is applied during activation.
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.Equal(new Vector3(2, 2, 2), sparks.transform.localScale);
        Assert.Equal(Vector3.One, plain.transform.localScale);

        es.Speed = 2f;
        s.Host.Frame();
        es.Speed = 3f;
        s.Host.Frame();
        // Each new Speed multiplies what the system already has: 1 x 2 = 2, then 2 x 3 = 6. Plain
        // assignment would give 3.
        Assert.Equal(6f, ps.simulationSpeed);
        s.Host.Frame();
        // A frame without a change of Speed must not multiply again, or this would read 18.
        Assert.Equal(6f, ps.simulationSpeed);
    }

    [Fact]
    public void The_loop_restarts_the_children_every_loop_time()
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        go.SetActive(false);
        var sparks = new GameObject("sparks");
        sparks.transform.SetParent(go.transform, false);
        ParticleSystem ps = sparks.AddComponent<ParticleSystem>();
        // Particles outlive the test, so a falling count can only come from the restart and not
        // from particles dying of age.
        ps.startLifetime = 100f;
        EffectScale es = go.AddComponent<EffectScale>();
        es.AutoLoop = true;
        es.LoopTime = 1f;
        go.SetActive(true);
        // LoopTime is 60 frames. At frame 55 the first run is almost complete; at frame 65 the
        // system is only about 5 frames into its second run, so at most a couple of particles
        // exist.
        s.Host.Frames(55);
        Assert.True(ps.particleCount >= 9);
        s.Host.Frames(10);
        Assert.InRange(ps.particleCount, 0, 2);
    }

    [Fact]
    public void Auto_destruction_fires_when_its_systems_have_stopped_and_at_once_without_any()
    {
        using var s = new TestScope();
        var bare = new GameObject("bare");
        EffectAutoDestruction none = bare.AddComponent<EffectAutoDestruction>();
        int calls = 0;
        // The second argument chooses the ending: false only deactivates the object, true destroys
        // it. With no particle system to wait for, the first frame already counts as finished.
        none.Initialize(() => calls++, false);
        s.Host.Frame();
        Assert.Equal(1, calls);
        Assert.False(bare.activeSelf);
        s.Host.Frames(3);
        // The callback must run once, not again on later frames.
        Assert.Equal(1, calls);

        var fx = new GameObject("fx");
        fx.SetActive(false);
        ParticleSystem ps = fx.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.2f;
        // The last particle appears by 0.2 s and lives 0.3 s, so the effect is over after at most
        // 0.5 s, or 30 frames. It must still exist at frame 20 and be gone by frame 40.
        ps.startLifetime = 0.3f;
        EffectAutoDestruction auto = fx.AddComponent<EffectAutoDestruction>();
        // The callback throws to show that a failing script is logged and does not keep the object
        // alive.
        auto.Initialize(() => throw new InvalidOperationException("script failed"), true);
        fx.SetActive(true);
        s.Host.Frames(20);
        Assert.True(fx != null);
        s.Host.Frames(20);
        // The variable still holds a reference; the engine's == treats a destroyed object as null.
        Assert.True(fx == null); // destroyed although its callback failed
        Assert.True(s.Logged(LogKind.Error, "script failed"));
    }

    [Fact]
    public void Alpha_moves_toward_a_percentage_and_the_queries_read_the_start_colours()
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        ParticleSystem a = go.AddComponent<ParticleSystem>();
        var go2 = new GameObject("fx2");
        ParticleSystem b = go2.AddComponent<ParticleSystem>();
        ParticleEffect pe = go.AddComponent<ParticleEffect>();
        // With no entries in m_psAttributes both queries are true, since no system contradicts
        // them.
        Assert.True(pe.IsAlphaMin());
        Assert.True(pe.IsAlphaMax());
        pe.m_psAttributes.Add(new ParticleAttribute { ps = a, alpha = 255f });
        pe.m_psAttributes.Add(new ParticleAttribute { ps = b, alpha = 128f });
        // An entry without a system must be passed over by SetAlpha and by both queries.
        pe.m_psAttributes.Add(new ParticleAttribute { ps = null });

        // The first argument is the target in percent, the second the share of the way to go: 1
        // goes straight to 50 percent, an alpha of 0.5.
        pe.SetAlpha(50f, 1f);
        Assert.Equal(0.5f, a.startColor.a, 4);
        Assert.False(pe.IsAlphaMax());
        // Half of the way from 0.5 to 0 leaves 0.25. Only alpha moves; the red channel stays at 1.
        pe.SetAlpha(0f, 0.5f);
        Assert.Equal(0.25f, b.startColor.a, 4);
        Assert.Equal(1f, b.startColor.r);
        Assert.False(pe.IsAlphaMin());
        pe.SetAlpha(0f, 1f);
        Assert.True(pe.IsAlphaMin());
        pe.SetAlpha(100f, 1f);
        Assert.True(pe.IsAlphaMax());
    }

    [Fact]
    public void A_rotating_billboard_faces_the_camera_and_turns_half_a_revolution_a_second_of_real_time()
    {
        using var s = new TestScope();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("flare");
        go.SetActive(false);
        NcBillboard bb = go.AddComponent<NcBillboard>();
        bb.m_bCameraLookAt = true;
        bb.m_RatationMode = NcBillboard.ROTATION.ROTATE;
        go.SetActive(true);
        // The first frame orients the billboard, so that the up vector and angle taken next are a
        // baseline already facing the camera.
        s.Host.Frame();
        Vector3 up0 = go.transform.up;
        float turned0 = bb.m_fTotalRotationValue;
        s.Host.Frames(60);
        // The camera is at z = -10 and the object at the origin, so facing it means a forward of
        // -Z.
        Assert.Equal(-1f, Vector3.Dot(go.transform.forward, Vector3.UnitZ), 3); // towards the camera
        Assert.Equal(180f, bb.m_fTotalRotationValue - turned0, 0);
        // After 180 degrees about the line of sight, up points the opposite way, hence a dot
        // product of -1.
        Assert.Equal(-1f, Vector3.Dot(go.transform.up, up0), 2);
    }

    /// <summary>
    /// Each row pairs a front axis with the same direction in the object's own space. The camera
    /// sits at z = -10 and is not rotated, so whichever axis is chosen must point along -Z in the
    /// world once the billboard has turned.
    /// </summary>
    [Theory]
    // the front axis and the object's own axis that ends up facing the camera
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_FORWARD, 0f, 0f, 1f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_BACK, 0f, 0f, -1f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_RIGHT, 1f, 0f, 0f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_LEFT, -1f, 0f, 0f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_UP, 0f, 1f, 0f)]
    [InlineData(NcBillboard.AXIS_TYPE.AXIS_DOWN, 0f, -1f, 0f)]
    public void A_billboard_turns_its_front_axis_to_the_camera(NcBillboard.AXIS_TYPE front, float x, float y, float z)
    {
        using var s = new TestScope();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("flare");
        go.SetActive(false);
        go.AddComponent<NcBillboard>().m_FrontAxis = front;
        go.SetActive(true);
        s.Host.Frame();
        // Carries the object's own axis into world space by its rotation; a dot product of 1 with
        // -Z means the two directions agree.
        Vector3 facing = Vector3.Transform(new Vector3(x, y, z), go.transform.rotation);
        Assert.Equal(1f, Vector3.Dot(facing, -Vector3.UnitZ), 3);
    }

    [Fact]
    public void A_standing_billboard_drops_the_pitch_and_a_random_one_rolls_by_its_drawn_angle()
    {
        using var s = new TestScope();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, -10);
        // The 45 degree pitch is what a billboard copying the camera would take over;
        // m_bFixedStand must bring its X angle back to 0.
        cam.transform.rotation = Rotation.Euler(45f, 0f, 0f); // looking down at the sea
        var standing = new GameObject("standing");
        standing.AddComponent<NcBillboard>().m_bFixedStand = true;
        var rolled = new GameObject("rolled");
        rolled.SetActive(false);
        NcBillboard rnd = rolled.AddComponent<NcBillboard>();
        rnd.m_RatationMode = NcBillboard.ROTATION.RND;
        rolled.SetActive(true);
        s.Host.Frame();

        Assert.Equal(0f, standing.transform.eulerAngles.X, 3);
        Assert.InRange(rnd.m_fRndValue, 0f, 360f);
        // DeltaAngle compares around the circle, so a drawn value near 360 still matches a Z angle
        // read back near 0.
        Assert.Equal(0f, Mathf.DeltaAngle(rnd.m_fRndValue, rolled.transform.eulerAngles.Z), 1);
    }

    [Fact]
    public void A_billboard_made_long_after_start_up_turns_only_by_the_time_it_has_lived()
    {
        using var s = new TestScope();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // At 180 degrees a second these 10 s would add 1800 degrees if the billboard counted from
        // start-up.
        s.Host.Frames(600); // 10 s of real time before the effect appears
        var go = new GameObject("flare");
        go.SetActive(false);
        NcBillboard bb = go.AddComponent<NcBillboard>();
        bb.m_RatationMode = NcBillboard.ROTATION.ROTATE;
        go.SetActive(true);
        s.Host.Frames(30);
        // 30 frames are 0.5 s, and 0.5 x 180 = 90 degrees.
        Assert.Equal(90f, bb.m_fTotalRotationValue, 1);
    }

    [Fact]
    public void Reduced_effect_detail_keeps_one_particle_per_system_of_the_object()
    {
        using var s = new TestScope();
        s.StartScene();
        // The manager must be registered with effectLod on before the object is activated, because
        // the limit is expected straight after activation, with no frame between.
        AppFacade.Instance.AddManager<QualityManager>(ManagerName.Quality).effectLod = true;
        var go = new GameObject("fx");
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        go.AddComponent<EffectLod>();
        go.SetActive(true);
        Assert.Equal(1, ps.maxParticles);
        // Three seconds of simulation give emission time to go past one particle; maxParticles
        // holds it there.
        ps.Simulate(3f);
        Assert.Equal(1, ps.particleCount);
    }

    [Fact]
    public void The_hiding_components_switch_emission_and_the_object()
    {
        using var s = new TestScope();
        var go = new GameObject("fx");
        var child = new GameObject("c");
        child.transform.SetParent(go.transform, false);
        ParticleSystem ps = child.AddComponent<ParticleSystem>();
        HideParticle hp = go.AddComponent<HideParticle>();
        HideGameObj hg = go.AddComponent<HideGameObj>();
        // HideParticle sits on the parent and has to reach the system on its child.
        hp.HideParticleFun();
        Assert.False(ps.emission.enabled);
        hp.ShowParticleFun();
        Assert.True(ps.emission.enabled);
        hg.HideobjFun();
        Assert.False(go.activeSelf);
        // Called while the object is inactive: a direct call still works there, so the component
        // can bring its own object back.
        hg.ShowobjFun();
        Assert.True(go.activeSelf);
    }

    [Fact]
    public void Effect_templates_set_their_components_up_from_prefab_files()
    {
        using var s = new TestScope();
        // Enum fields are written by member name and vectors as number arrays; the file reader has
        // to turn both into the component's field types.
        const string json = """
        { "name": "Glow", "components": [
            { "component": "EffectScale", "Scale": [2, 2, 2], "Speed": 1 },
            { "component": "RealTimeParticle", "CanPause": true, "sortingOrder": 10 },
            { "component": "NcBillboard", "m_RatationMode": "ROTATE", "m_RatationAxis": "Y" },
            { "component": "EffectDelay", "delayTime": 0.3 },
            { "component": "DestroyTimed", "time": 1 } ] }
        """;
        GameObject t = PrefabFile.Read(System.Text.Encoding.UTF8.GetBytes(json), null, "test", out _);
        GameObject copy = EngineObject.Instantiate(t);
        Assert.True(copy.GetComponent<RealTimeParticle>().CanPause);
        Assert.Equal(NcBillboard.AXIS.Y, copy.GetComponent<NcBillboard>().m_RatationAxis);
        // Read before any frame, so EffectScale has already acted by the time Instantiate returns.
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        // DestroyTimed ends the copy after 1 s, or 60 frames. The ten extra leave room, and the
        // log check then covers the copy's whole life.
        s.Host.Frames(70);
        Assert.True(copy == null);
        Assert.False(s.Logs.Any(l => l.kind == LogKind.Error));
    }
}

/// <summary>
/// Here no bundle is involved: a ship effect is ready as soon as its ship is activated, so these
/// tests read the result without running frames.
/// </summary>
public class EffectPlacementTests
{
    private const string Template = "Prefabs/Effects/Buffs/Repair";

    [Fact]
    public void A_ship_effect_is_loaded_by_path_placed_under_its_object_and_removed_with_it()
    {
        using var s = new TestScope();
        // Starts with nothing loaded, so the template must really be found by its path.
        Engine.Resources.UnloadAll();
        var ship = new GameObject("ship");
        ship.transform.position = new Vector3(10, 0, 5);
        ship.SetActive(false);
        AddeffectToShip add = ship.AddComponent<AddeffectToShip>();
        add.path = Template;
        ship.SetActive(true);
        GameObject fx = add.effectObj;
        Assert.True(fx != null);
        Assert.Same(ship.transform, fx.transform.parent);
        // A local position of zero puts the effect exactly at the ship's (10, 0, 5).
        Assert.Equal(Vector3.Zero, fx.transform.localPosition);
        Assert.Equal(new Vector3(10, 0, 5), fx.transform.position);

        // Only the component is destroyed. It owns the effect it placed and takes it along at
        // once, while the ship stays.
        EngineObject.Destroy(add);
        Assert.True(fx == null);
        Assert.True(ship != null);
    }

    [Fact]
    public void A_missing_template_places_nothing()
    {
        using var s = new TestScope();
        var ship = new GameObject("ship");
        ship.SetActive(false);
        AddeffectToShip add = ship.AddComponent<AddeffectToShip>();
        add.path = "Prefabs/Effects/Buffs/NoSuchEffect";
        ship.SetActive(true);
        Assert.True(add.effectObj == null);
        Assert.Empty(ship.transform.Children);

        var other = new GameObject("other");
        other.SetActive(false);
        // A path that climbs out of the resource root is refused by name with an error, and the
        // ship still activates without an effect.
        other.AddComponent<AddeffectToShip>().path = "../../outside";
        other.SetActive(true);
        Assert.Empty(other.transform.Children);
        Assert.True(s.Logged(LogKind.Error, "Refused resource name \"../../outside\""));
    }

    [Fact]
    public void The_loader_puts_copies_of_its_templates_under_itself_where_they_stand()
    {
        using var s = new TestScope();
        var template = new GameObject("spark");
        template.transform.position = new Vector3(0, 3, 0);
        template.SetActive(false);
        var holder = new GameObject("fx");
        holder.transform.position = new Vector3(100, 0, 0);
        holder.SetActive(false);
        EffectLoader loader = holder.AddComponent<EffectLoader>();
        // The null entry must be skipped, leaving exactly one child.
        loader.Effects = new[] { template, null };
        var glow = new GameObject("glow");
        glow.SetActive(false);
        glow.AddComponent<MeshRenderer>();
        EffectSortingObject sort = glow.AddComponent<EffectSortingObject>();
        sort.sortIndex = 12;
        holder.SetActive(true);
        glow.SetActive(true);

        Transform copy = Assert.Single(holder.transform.Children);
        // The copy keeps the template's world position although its new parent stands at x = 100;
        // keeping the local position would have moved it to (100, 3, 0).
        Assert.Equal(new Vector3(0, 3, 0), copy.position);
        Assert.Equal(12, glow.GetComponent<MeshRenderer>().sortingOrder);
    }
}
