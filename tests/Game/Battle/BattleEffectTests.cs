/*
 * Checks the life of a battle effect: waiting, playing, shaking the camera, ending, and giving its
 * object back to the pool. Each test builds an EffectRig on a TestScope, registers a visual and a
 * skill row, and plays the effect through the rig or the effect manager. A new effect waits in
 * mAddEffectList and joins mEffectMap in the next frame, where it stays until it is dead and
 * dropped. The tests step frames, 1/60 s long unless given, and compare the effect's state and
 * time with the number of objects its pool has out.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class BattleEffectTests
{
    /// <summary>
    /// These ids also name the pools: the pool of an effect is found under its id written as text.
    /// </summary>
    private const int Fx = 5001, PreFx = 5002, AfterFx = 5003;

    /// <summary>
    /// The delay is kept apart from the play time: mUpdateTime stays 0 while the effect waits, and
    /// its own pool hands out nothing. The pre-effect's object is out before any frame has passed.
    /// </summary>
    [Fact]
    public void A_delayed_effect_plays_its_pre_effect_at_once_and_shows_its_own_object_after_the_delay()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        GameObjectPool own = rig.Visual(Fx);
        GameObjectPool pre = rig.Visual(PreFx);
        rig.SkillRow(77, PreFx, r => r.PlayTime = 5f);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.Delay = 0.5f; r.PlayTime = 2f; r.PreEffect = 77; });
        ShipItem owner = rig.Fleet.Ship();

        EffectBase e = rig.Play(row, owner);
        Assert.Equal(1, pre.GetPoolActiveObj());
        Assert.Equal(0, own.GetPoolActiveObj());

        s.Host.Frames(24); // 0.4 s
        Assert.True(e.IsWait());
        Assert.False(e.IsDead());
        Assert.Equal(0f, e.mUpdateTime);
        Assert.Equal(0, own.GetPoolActiveObj());

        s.Host.Frames(12); // past 0.5 s
        Assert.True(e.CanUpdate());
        Assert.Equal(1, own.GetPoolActiveObj());
        Assert.True(e.Obj.activeSelf);
        Assert.NotNull(e.Obj.GetComponent<RealTimeParticle>());
    }

    [Theory]
    [InlineData(59, true)]   // arrives within 59 / 20 = 2 units
    [InlineData(19, false)]  // 19 / 20 = 0: never arrives, ends by its play time
    public void A_pursuing_effect_arrives_within_its_speed_over_20(int speed, bool arrives)
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        GameObjectPool pool = rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.flyspeed = speed; r.PlayTime = 4f; });
        ShipItem owner = rig.Fleet.Ship();
        ShipItem target = rig.Fleet.Ship(EBattleCamp.B, new Vector3(0, 0, 30));

        EffectBase e = rig.Play(row, owner, target, fly: EFlyType.PURSUE);
        // The object is held separately, since the effect lets go of it when it ends.
        GameObject obj = e.Obj;
        float last = 0f;
        int frames = 0;
        // The distance is read before the frame because the object is back in its pool once the
        // effect is dead. 400 frames are about 6.7 s, more than the play time of 4 s, so the loop
        // cannot hang.
        while (!e.IsDead() && frames++ < 400)
        {
            last = Vector3.Distance(obj.transform.position, target.CacheTransform.position);
            s.Host.Frame();
        }
        Assert.True(e.IsDead());
        Assert.Equal(0, pool.GetPoolActiveObj());
        if (arrives)
        {
            // From 30 units away the flight has 28 to cover before it is within 2, which takes 28
            // / 59 = 0.47 s. The last distance read can be one step of 59 / 60 more than 2, hence
            // the limit of 3.
            Assert.InRange(e.mUpdateTime, 28f / 59f, 0.6f);
            Assert.InRange(last, 0f, 3f);
        }
        else Assert.InRange(e.mUpdateTime, 4f, 4.05f);
    }

    /// <summary>
    /// The flight covers 50 units at speed 25, so it lasts 2 s. The play time of 10 s keeps it from
    /// being the cause of the end.
    /// </summary>
    [Fact]
    public void A_thrown_effect_arcs_to_where_its_target_was_and_arrives_after_distance_over_speed()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.flyspeed = 25; r.PlayTime = 10f; });
        ShipItem owner = rig.Fleet.Ship();
        ShipItem target = rig.Fleet.Ship(EBattleCamp.B, new Vector3(0, 4, 50));

        EffectBase e = rig.Play(row, owner, target, fly: EFlyType.THROW, offset: new Vector3(0, 4, 0));
        GameObject obj = e.Obj;
        target.CacheTransform.position = new Vector3(100, 0, 100); // the aim was taken at load
        // Four frames of 0.25 s make 1 s, half of the flight, so the object is at Z 25. Three more
        // make 1.75 s, still in flight, and the eighth frame reaches 2 s.
        for (int i = 0; i < 4; i++) s.Host.Frame(0.25f);
        Assert.Equal(1f, e.mUpdateTime, 4);
        // control point 15 high: 7.5 + 0.25 x (4 + 4)
        Assert.Equal(9.5f, obj.transform.position.Y, 3);
        Assert.Equal(25f, obj.transform.position.Z, 3);

        for (int i = 0; i < 3; i++) s.Host.Frame(0.25f);
        Assert.False(e.IsDead());
        s.Host.Frame(0.25f);
        Assert.True(e.IsDead());
        Assert.Equal(2f, e.mUpdateTime, 4);
    }

    /// <summary>
    /// CameraShake is the moment of the shake and CameraShakeTime the value passed on to the
    /// camera. As the shake has already fired at 1 s, the effect goes straight to Dead at 3 s
    /// without a Shake state.
    /// </summary>
    [Fact]
    public void The_shake_fires_once_past_its_time_and_the_effect_ends_by_its_play_time()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.PlayTime = 3f; r.IsShake = true; r.CameraShake = 1f; r.CameraShakeTime = 0.4f; });
        EffectBase e = rig.Play(row, rig.Fleet.Ship());

        while (rig.Shakes.Count == 0 && e.CanUpdate()) s.Host.Frame();
        Assert.Equal(new[] { 0.4f }, rig.Shakes);
        // The shake comes in the first frame past 1 s, so the time read is at most one frame of
        // 1/60 s later.
        Assert.InRange(e.mUpdateTime, 1.0001f, 1f + 1f / 60f + 0.0001f);
        int frames = rig.RunUntilDead(e);
        Assert.Equal(EEffectState.Dead, e.State);
        Assert.InRange(e.mUpdateTime, 3f, 3.02f);
        Assert.Single(rig.Shakes);
        Assert.True(row.IsShake); // the effect changed its own copy of the row
        Assert.True(frames > 0);
    }

    /// <summary>
    /// With CameraShake at 0 the shake waits for the end of the play time, and the Shake state then
    /// lasts CameraShakeTime. During it the particles stop emitting, but the object is still out of
    /// its pool.
    /// </summary>
    [Fact]
    public void Without_a_shake_time_of_its_own_the_effect_hides_at_its_end_and_is_dead_a_shake_later()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        GameObjectPool pool = rig.Visual(Fx, hiding: true);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.PlayTime = 3f; r.IsShake = true; r.CameraShake = 0f; r.CameraShakeTime = 0.5f; });
        EffectBase e = rig.Play(row, rig.Fleet.Ship());
        // Fetched while the effect still has its object, as the last check comes after that has
        // gone back to the pool.
        ParticleSystem glow = e.Obj.GetComponentInChildren<ParticleSystem>();

        while (e.CanUpdate()) s.Host.Frame();
        Assert.Equal(EEffectState.Shake, e.State);
        Assert.True(e.mUpdateTime > 3f);
        Assert.Equal(new[] { 0.5f }, rig.Shakes);
        Assert.True(e.IsHideObj);
        Assert.False(glow.emission.enabled);
        Assert.Equal(1, pool.GetPoolActiveObj());

        // The shake of 0.5 s is 30 frames: after 25 it is still running, after 35 it is over.
        s.Host.Frames(25);
        Assert.Equal(EEffectState.Shake, e.State);
        s.Host.Frames(10);
        Assert.Equal(EEffectState.Dead, e.State);
        Assert.Equal(0, pool.GetPoolActiveObj());
        Assert.True(glow.emission.enabled); // shown again before it went back
    }

    /// <summary>
    /// With nothing to wait for, the effect is dead with its object returned; the extra frame gives
    /// the manager the chance to drop it from the map.
    /// </summary>
    [Fact]
    public void A_shake_time_of_0_ends_the_effect_at_once_and_gives_its_object_back()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        GameObjectPool pool = rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.PlayTime = 1f; r.IsShake = true; r.CameraShakeTime = 0f; });
        EffectBase e = rig.Play(row, rig.Fleet.Ship());

        rig.RunUntilDead(e);
        Assert.Equal(EEffectState.Dead, e.State);
        Assert.Equal(0, pool.GetPoolActiveObj());
        s.Host.Frame();
        Assert.Empty(rig.Effects.mEffectMap);
    }

    [Fact]
    public void A_pausable_effect_stands_still_while_the_battle_is_paused_and_another_keeps_real_time()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => r.PlayTime = 100f);
        ShipItem owner = rig.Fleet.Ship();
        EffectBase paused = rig.Play(row, owner, canPause: true);
        EffectBase real = rig.Play(row, owner, canPause: false);
        // A few frames run first so that both effects have a time above 0 to compare with.
        s.Host.Frames(6);
        float p0 = paused.mUpdateTime, r0 = real.mUpdateTime;

        BattleManage.TimeScaleValue = 0;
        // 60 frames are 1 s of real time: the pausable effect gains nothing and the other gains 1.
        // At scale 2, 30 frames are 0.5 s and count as 1 s for the pausable one.
        s.Host.Frames(60);
        Assert.Equal(p0, paused.mUpdateTime);
        Assert.Equal(r0 + 1f, real.mUpdateTime, 3);

        BattleManage.TimeScaleValue = 2;
        s.Host.Frames(30);
        Assert.Equal(p0 + 1f, paused.mUpdateTime, 3);
    }

    /// <summary>
    /// Camp A takes OwnerAng and camp B EnemyAng. The -60 of camp B reads back as 300 because the
    /// Euler angle is given between 0 and 360. The position is the ship's plus the offset: (5, 0,
    /// 7) and (0, 2, 0) give (5, 2, 7).
    /// </summary>
    [Theory]
    [InlineData(EBattleCamp.A, 30f)]
    [InlineData(EBattleCamp.B, 300f)]
    public void An_effect_on_a_ship_is_turned_by_the_angle_of_its_owners_camp(EBattleCamp camp, float yaw)
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.PlayTime = 1f; r.OwnerAng = 30; r.EnemyAng = -60; });
        ShipItem owner = rig.Fleet.Ship(camp, new Vector3(5, 0, 7));
        EffectBase e = rig.Play(row, owner, offset: new Vector3(0, 2, 0));
        Assert.Equal(yaw, e.CacheTransform.eulerAngles.Y, 2);
        Assert.Equal(new Vector3(5, 2, 7), e.CacheTransform.position);
    }

    /// <summary>
    /// World takes the offset as the position. Trans adds it to the parent's position, so X is 10 +
    /// 1 = 11, and without a parent it falls back to the offset alone.
    /// </summary>
    [Theory]
    // bind, whether a parent is given, where the object stands
    [InlineData(EEffectBind.World, true, 1f, 2f, 3f)]
    [InlineData(EEffectBind.Trans, true, 11f, 2f, 3f)]
    [InlineData(EEffectBind.Trans, false, 1f, 2f, 3f)]
    public void A_straight_flight_starts_where_its_bind_places_it_and_flies_along_its_rotation(EEffectBind bind, bool parent, float x, float y, float z)
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.PlayTime = 5f; r.flyspeed = 10; });
        ShipItem owner = rig.Fleet.Ship(EBattleCamp.A, new Vector3(10, 0, 0));
        EffectBase e = rig.Effects.CreateEffect(new EffectData(Fx, 1, bind, null, owner, parent ? owner.CacheTransform : null, EFlyType.LINE,
            false, new Vector3(1, 2, 3), new Vector3(0, 90, 0), Vector3.Zero, true, row));
        var start = new Vector3(x, y, z);
        Assert.Equal(start, e.CacheTransform.position);
        Assert.Equal(90f, e.CacheTransform.eulerAngles.Y, 2);

        s.Host.Frames(60); // 1 s
        // The yaw of 90 degrees turns the forward direction from Z to X, so 1 s at speed 10 moves
        // the object 10 along X only.
        Vector3 flown = e.CacheTransform.position - start;
        Assert.Equal(10f, flown.X, 2);
        Assert.Equal(0f, flown.Y, 3);
        Assert.Equal(0f, flown.Z, 3);
    }

    [Fact]
    public void Clearing_returns_every_effects_object_and_effects_of_the_same_frame_join_the_next_one()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        GameObjectPool pool = rig.Visual(Fx, size: 4);
        SkillEffect row = rig.SkillRow(1, Fx, r => r.PlayTime = 50f);
        ShipItem owner = rig.Fleet.Ship();
        EffectBase a = rig.Play(row, owner);
        EffectBase b = rig.Play(row, owner);
        s.Host.Frame();
        // Played after the frame, this effect is still in mAddEffectList when Clear runs. Clear
        // empties only the running map, so this one keeps its object and joins the map in the next
        // frame.
        EffectBase late = rig.Play(row, owner);
        Assert.Equal(3, pool.GetPoolActiveObj());

        rig.Effects.Clear();
        Assert.Null(a.Obj);
        Assert.Null(b.Obj);
        Assert.Empty(rig.Effects.mEffectMap);
        Assert.Equal(1, pool.GetPoolActiveObj());
        Assert.Same(late, Assert.Single(rig.Effects.mAddEffectList));

        s.Host.Frame();
        Assert.True(rig.Effects.mEffectMap.ContainsKey(late.GUID));
        // GUIDs count up in the order of creation, and Clear neither changes nor reuses them.
        Assert.Equal(new[] { 1, 2, 3 }, new[] { a.GUID, b.GUID, late.GUID });
    }

    /// <summary>
    /// A visual needs both a BaseEffect row and a pool; each case leaves out one of them. Error
    /// counts as dead, which is why the manager drops the effect like a finished one.
    /// </summary>
    [Theory]
    [InlineData(false, true)]  // no resource row
    [InlineData(true, false)]  // no pool
    public void An_effect_without_an_object_ends_in_error_and_is_dropped_at_the_end_of_the_frame(bool resource, bool pool)
    {
        using var s = new TestScope();
        SDKManager.currentChannel = 1000;
        var rig = new EffectRig(s);
        if (pool) rig.Pools.CreatePool(Fx.ToString(), 1, 1, new GameObject("fx"));
        if (resource) rig.Config.BaseEffectDic[Fx] = new BaseEffect { id = Fx };
        SkillEffect row = rig.SkillRow(1, Fx, r => r.PlayTime = 1f);

        EffectBase e = rig.Play(row, rig.Fleet.Ship());
        Assert.Equal(EEffectState.Error, e.State);
        Assert.True(e.IsDead());
        Assert.True(s.Logged(LogKind.Error, "特效设置有问题不能显示，请检查特效" + Fx));
        s.Host.Frame();
        Assert.Empty(rig.Effects.mEffectMap);
    }

    /// <summary>
    /// Play binds to the owner unless told otherwise, so a null owner is an error, and the object
    /// must not stay out of the pool. A world bind needs no owner and plays at the offset.
    /// </summary>
    [Fact]
    public void An_effect_bound_to_an_owner_it_does_not_have_gives_its_object_back()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        GameObjectPool pool = rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => r.PlayTime = 1f);
        EffectBase e = rig.Play(row, owner: null);
        Assert.Equal(EEffectState.Error, e.State);
        Assert.Equal(0, pool.GetPoolActiveObj());

        EffectBase world = rig.Play(row, owner: null, bind: EEffectBind.World, offset: new Vector3(1, 2, 3));
        Assert.Equal(EEffectState.Update, world.State);
        Assert.Equal(new Vector3(1, 2, 3), world.CacheTransform.position);
    }

    /// <summary>
    /// An effect that stays with its owner makes one after-effect for each ship in the current
    /// skill's mDemageShipDic, here two. A flying effect makes one on its own target, although the
    /// skill still lists both ships.
    /// </summary>
    [Fact]
    public void After_effects_land_on_the_ships_the_owners_skill_hit_or_on_the_flights_target()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        GameObjectPool after = rig.Visual(AfterFx, size: 5);
        rig.SkillRow(88, AfterFx, r => { r.PlayTime = 5f; r.SetParent = true; });
        SkillEffect stay = rig.SkillRow(1, Fx, r => { r.PlayTime = 0.5f; r.AfterEffect = 88; });
        ShipItem owner = rig.Fleet.Ship();
        ShipItem hit1 = rig.Fleet.Ship(EBattleCamp.B, new Vector3(10, 0, 0));
        ShipItem hit2 = rig.Fleet.Ship(EBattleCamp.B, new Vector3(-10, 0, 0));
        var skill = new SkillBase(owner, 0, 1, Source.captain, 0);
        skill.mDemageShipDic.Add(hit1.GUID, hit1);
        skill.mDemageShipDic.Add(hit2.GUID, hit2);
        owner.mShipSkill.CurrSkillTree = skill;

        EffectBase e = rig.Play(stay, owner);
        rig.RunUntilDead(e);
        Assert.Equal(2, after.GetPoolActiveObj());
        s.Host.Frame();
        EffectBase[] made = rig.Effects.mEffectMap.Values.Where(x => x.Id == AfterFx).ToArray();
        Assert.Equal(new[] { hit1, hit2 }, made.Select(x => x.mTarget));
        // SetParent in the after-effect's row hangs its object under the ship that was hit.
        Assert.Same(hit1.CacheTransform, made[0].CacheTransform.parent);

        SkillEffect flying = rig.SkillRow(2, Fx, r => { r.flyspeed = 10; r.PlayTime = 0.2f; r.AfterEffect = 88; });
        EffectBase shot = rig.Play(flying, owner, hit2, fly: EFlyType.LINE);
        rig.RunUntilDead(shot);
        // The two earlier after-effects last 5 s and are still out, so the shot's single one makes
        // three.
        Assert.Equal(3, after.GetPoolActiveObj());
    }

    [Fact]
    public void A_missing_pre_effect_row_is_skipped()
    {
        using var s = new TestScope();
        SDKManager.currentChannel = 1000;
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.PlayTime = 1f; r.PreEffect = 404; });
        EffectBase e = rig.Play(row, rig.Fleet.Ship());
        Assert.Equal(EEffectState.Update, e.State);
        // Row 404 does not exist, so the list holds the effect itself and no pre-effect.
        Assert.Single(rig.Effects.mAddEffectList);
        Assert.Contains(s.Logs, l => l.text == "没有特效的进行处理");
    }
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]  // the battle cleared it first: it is over, and ending it again makes nothing
    public void Ending_an_effect_makes_its_after_effect_unless_the_manager_has_cleared_it(bool cleared, int afterEffects)
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        GameObjectPool after = rig.Visual(AfterFx);
        rig.SkillRow(88, AfterFx, r => r.PlayTime = 5f);
        // no play time, as a buff's effect that lasts until the buff is released
        SkillEffect row = rig.SkillRow(1, Fx, r => { r.PlayTime = 0f; r.AfterEffect = 88; });
        ShipItem owner = rig.Fleet.Ship();
        ShipItem target = rig.Fleet.Ship(EBattleCamp.B, new Vector3(30, 0, 0));
        EffectBase e = rig.Play(row, owner, target, fly: EFlyType.LINE);
        // The frames move the effect into mEffectMap, which is where Clear looks.
        s.Host.Frames(3);

        if (cleared)
        {
            rig.Effects.Clear();
            Assert.True(e.IsDead());
        }
        // After Clear the effect is already dead, so this switch must not make an after-effect for
        // a battle that is over.
        e.SwitchState(EEffectState.Dead);
        Assert.Equal(afterEffects, after.GetPoolActiveObj());
        Assert.Equal(afterEffects, rig.Effects.mAddEffectList.Count);
    }

    [Fact]
    public void An_effect_whose_object_went_with_its_parent_ends_instead_of_running_for_ever()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        // A play time of 0 sets no time limit, so only the loss of the object can end this effect.
        SkillEffect row = rig.SkillRow(1, Fx, r => r.PlayTime = 0f);
        ShipItem owner = rig.Fleet.Ship();
        EffectBase e = rig.Effects.CreateEffect(new EffectData(Fx, 1, EEffectBind.OwnBody, owner, owner, owner.CacheTransform,
            EFlyType.STAY, true, Vector3.Zero, Vector3.Zero, Vector3.Zero, true, row));
        s.Host.Frames(3);
        Assert.Same(owner.CacheTransform, e.CacheTransform.parent);

        // The effect's object is a child of the ship's and is destroyed along with it. Two frames
        // leave room for the effect to notice and for the manager to drop it.
        EngineObject.Destroy(owner.Obj);
        s.Host.Frames(2);
        Assert.True(e.IsDead());
        Assert.Empty(rig.Effects.mEffectMap);
    }

    [Fact]
    public void An_effect_ending_after_its_pool_was_disposed_destroys_its_object()
    {
        using var s = new TestScope();
        var rig = new EffectRig(s);
        rig.Visual(Fx);
        SkillEffect row = rig.SkillRow(1, Fx, r => r.PlayTime = 10f);
        EffectBase e = rig.Play(row, rig.Fleet.Ship());
        GameObject obj = e.Obj;
        rig.Pools.Dispose(Fx.ToString());

        e.SwitchState(EEffectState.Dead);
        s.Host.Frame();
        // The local reference is still set, so this relies on the engine's == reporting a
        // destroyed object as null; Assert.Null would compare the plain reference.
        Assert.True(obj == null);
    }
}
