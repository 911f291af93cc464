/*
 * Checks a shot from firing to landing: its progress and aim offset as pure calculations, then
 * whole flights with damage, hit effects and the return to the pool. BulletFire starts a shot, and
 * it lands either through a direct call to Arrive or by running frames of 0.015 s. The nested
 * Range class prepares two ships and the effect pools; its Fire method takes a shot from the pool
 * the way the flight tests need it. Later tests end the battle, take the pools away or sink the
 * target to check that shots and effects are still put away properly.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class BulletTests
{
    /// <summary>
    /// Progress is timer * speed / distance: 0.5 * 150 / 300 = 0.25. Either factor being zero
    /// counts as a finished flight, which also avoids a division by zero.
    /// </summary>
    [Theory]
    // timer, distance, speed, share of the flight
    [InlineData(0.5f, 150f, 150f, 0.5f)]
    [InlineData(1f, 150f, 150f, 1f)]
    [InlineData(0.5f, 300f, 150f, 0.25f)]
    [InlineData(0f, 0f, 150f, 1f)]    // no distance: arrives at once
    [InlineData(0f, 150f, 0f, 1f)]    // no speed: arrives at once
    public void The_flight_takes_distance_over_speed(float timer, float dis, float speed, float share)
    {
        Assert.Equal(share, BulletScript.Progress(timer, dis, speed), 5);
    }

    /// <summary>
    /// The first draw picks a whole distance counted from the far end: 0 gives 29, 0.5 gives 24 and
    /// 0.99 gives 20. The second picks the side, positive up to 0.5 and negative in the rows above
    /// it. The third spreads z evenly from -17 to 7, so 0.5 gives -17 + 24 * 0.5 = -5.
    /// </summary>
    [Theory]
    // integer draw, sign draw, z draw, offset
    [InlineData(0.5, 0.3, 0.5, 24f, -5f)]
    [InlineData(0.5, 0.7, 0.5, -24f, -5f)]
    [InlineData(0.0, 0.9, 0.0, -29f, -17f)]
    [InlineData(0.99, 0.5, 1.0, 20f, 7f)]
    public void A_miss_lands_20_to_29_to_either_side(double xDraw, double signDraw, double zDraw, float x, float z)
    {
        using var s = new TestScope();
        using var draws = new Draws(xDraw, signDraw, zDraw);
        Vector3 v = BulletScript.AimOffset(true, Vector3.UnitZ);
        // The number of draws is part of the behaviour: one more or less would shift the random
        // values of everything rolled afterwards.
        Assert.Equal(3, draws.Count);
        Assert.Equal(x, v.X, 4);
        Assert.Equal(0f, v.Y);
        Assert.Equal(z, v.Z, 3);
    }

    /// <summary>
    /// A hit needs one draw, for the sideways spread; the 20 ahead along the direction and the 9
    /// upwards are constant.
    /// </summary>
    [Fact]
    public void A_hit_aims_above_and_ahead_of_the_target()
    {
        using var s = new TestScope();
        using var draws = new Draws(0.5);
        Vector3 v = BulletScript.AimOffset(false, Vector3.UnitX);
        Assert.Equal(1, draws.Count);
        Assert.Equal(20f, v.X, 4);
        Assert.Equal(9f, v.Y);
        Assert.Equal(-5f, v.Z, 3);
    }

    /// <summary>
    /// Damage is applied by Arrive and not by BulletFire. Calling Arrive directly leaves the flight
    /// time out of the test.
    /// </summary>
    [Fact]
    public void A_bullet_lands_its_damage_on_arrival_and_not_before()
    {
        using var s = new TestScope();
        s.Host.Frame(0.015f);
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A);
        ShipItem t = f.Gunner(EBattleCamp.B);
        t.CacheTransform.position = new Vector3(0, 0, 150);
        // Both ships need a ShipBehavior, because BulletFire takes behaviours and not ships; the
        // target also gets its AI and state machine before it is hit.
        t.shipAI = new ShipAI(t);
        t.InitFsm();
        a.mBehavior = a.Obj.AddComponent<ShipBehavior>();
        a.mBehavior.SetOwner(a);
        t.mBehavior = t.Obj.AddComponent<ShipBehavior>();
        t.mBehavior.SetOwner(t);
        var bullet = new GameObject("bullet").AddComponent<BulletScript>();
        using var draws = new Draws(0.5);
        bullet.BulletFire(t.mBehavior, a.mBehavior, 300, false, false, true);
        Assert.Equal(1000, t.mCurrAttr.HP);
        bullet.Arrive();
        Assert.Equal(700, t.mCurrAttr.HP);
    }

    /// <summary>A gunner and a target 150 apart with the shot, hit and splash pools of the effect configuration.</summary>
    private sealed class Range
    {
        public readonly EffectRig Rig;
        public readonly ShipItem Gunner, Target;

        /// <summary>
        /// With pools false nothing is registered, so Fire falls back to a plain object and Active
        /// must not be used. hitPlayTime is the play time in seconds written to all the effect
        /// rows.
        /// </summary>
        public Range(TestScope s, bool pools = true, float hitPlayTime = 0f)
        {
            Time.fixedDeltaTime = 0.015f;
            Rig = new EffectRig(s);
            if (pools)
            {
                var rows = new List<SkillEffect>();
                foreach (int id in new[] { BattleDefine.BulletPool, BattleDefine.BulletCritPool, BattleDefine.DemageEffectPool,
                             BattleDefine.DemageWaterEffectPool, BattleDefine.DemageNotWoodEffectPool })
                {
                    Rig.Visual(id, 3);
                    rows.Add(new SkillEffect { ItemId = id, lv = 1, EffectType = EffectSort.Other, EffectId = id, IsPool = true, PlayTime = hitPlayTime });
                }
                Rig.Config.SkillEffectDic[EffectSort.Other] = rows;
            }
            Gunner = Rig.Fleet.Gunner(EBattleCamp.A);
            Target = Rig.Fleet.Gunner(EBattleCamp.B);
            Target.CacheTransform.position = new Vector3(0, 0, 150);
            foreach (ShipItem ship in new[] { Gunner, Target })
            {
                ship.shipAI = new ShipAI(ship);
                ship.InitFsm();
                ship.mBehavior = ship.Obj.AddComponent<ShipBehavior>();
                ship.mBehavior.SetOwner(ship);
            }
        }

        /// <summary>
        /// Reuses the script already on a pooled object; a script passed as madeAhead is attached
        /// only when the object has none yet. The fixed draw is released on return, so it covers
        /// the rolls made while firing and not those made later.
        /// </summary>
        public BulletScript Fire(int damage, bool miss = false, BulletScript madeAhead = null)
        {
            GameObject o = Rig.Pools.GetPool(BattleDefine.BulletPool.ToString())?.GetNextAvailableObject() ?? new GameObject("shot");
            o.transform.position = Gunner.CacheTransform.position;
            BulletScript b = o.GetComponent<BulletScript>() ?? o.AddComponent(madeAhead ?? new BulletScript());
            using var draws = new Draws(0.5);
            b.BulletFire(Target.mBehavior, Gunner.mBehavior, damage, miss, false, true);
            return b;
        }

        /// <summary>
        /// Counts objects taken out and not yet returned; the pool has to exist.
        /// </summary>
        public int Active(int pool) => Rig.Pools.GetPool(pool.ToString()).GetPoolActiveObj();
    }

    /// <summary>
    /// The kind of target decides between the two hit effects, but a miss shows the splash whatever
    /// the target is.
    /// </summary>
    [Theory]
    // the target is a boss or elite ship, the shot misses, the effect's pool
    [InlineData(false, false, 10002)]
    [InlineData(true, false, 10005)]
    [InlineData(false, true, 10003)]
    [InlineData(true, true, 10003)]
    public void A_hit_shows_the_hit_effect_of_its_targets_kind_on_the_target_and_a_miss_a_splash_beside_it(bool elite, bool miss, int pool)
    {
        using var s = new TestScope();
        var r = new Range(s);
        r.Target.IsBossOrElite = elite;
        BulletScript b = r.Fire(300, miss);
        b.Arrive();
        // Checks all three pools, so a second effect shown by mistake fails as well.
        foreach (int effect in new[] { 10002, 10003, 10005 }) Assert.Equal(effect == pool ? 1 : 0, r.Active(effect));
        if (miss)
        {
            Assert.Equal(0, r.Target.Obj.transform.childCount);
            Assert.Equal(1000, r.Target.mCurrAttr.HP);
        }
        else
        {
            // The hit effect hangs under the target, 5 above it, and so moves with the ship; a
            // splash stays unattached.
            Assert.Equal(1, r.Target.Obj.transform.childCount);
            Assert.Equal(new Vector3(0, 5, 0), r.Target.Obj.transform.GetChild(0).localPosition);
            Assert.Equal(700, r.Target.mCurrAttr.HP);
        }
        Assert.Equal(0, r.Active(BattleDefine.BulletPool));
    }

    [Fact]
    public void A_shot_over_150_arrives_after_a_scaled_second_peaking_at_015_of_the_distance_and_stands_at_time_scale_0()
    {
        using var s = new TestScope();
        var r = new Range(s);
        BulletScript b = r.Fire(300);
        // Overwrites the flight that BulletFire worked out, to take the aim offset out of it. The
        // four values belong together: the centre is the midpoint and dis the distance between the
        // ends.
        b.StartPos = Vector3.Zero;
        b.TargetPos = new Vector3(0, 0, 150);
        b.CenterPoint = new Vector3(0, 0, 75);
        b.dis = 150f;
        // At scale 0 the timer must not move, or the ten frames would shorten the flight counted
        // below.
        BattleManage.TimeScaleValue = 0;
        for (int i = 0; i < 10; i++) s.Host.Frame(0.015f);
        Assert.Equal(0f, b.timer);
        BattleManage.TimeScaleValue = 1;
        float peak = 0f;
        int steps = 0;
        // The limit of 200 lets a shot that never lands fail the count instead of hanging the run.
        while (b.gameObject.activeSelf && steps < 200)
        {
            s.Host.Frame(0.015f);
            steps++;
            if (b.gameObject.activeSelf) peak = MathF.Max(peak, b.transform.position.Y);
        }
        // 1 s is 66.7 steps of 0.015 s
        Assert.Equal(67, steps);
        // 0.15 * 150 = 22.5. Frames fall beside the middle of the flight (0.495 s and 0.51 s), so
        // the comparison is to whole units.
        Assert.Equal(22.5f, peak, 0);
        Assert.Equal(700, r.Target.mCurrAttr.HP);
    }

    [Fact]
    public void Bullets_in_flight_at_the_battles_end_go_back_to_their_pool_without_damage()
    {
        using var s = new TestScope();
        var r = new Range(s);
        r.Fire(300);
        r.Fire(200, miss: true);
        for (int i = 0; i < 5; i++) s.Host.Frame(0.015f);
        Assert.Equal(2, r.Active(BattleDefine.BulletPool));
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.Equal(0, r.Active(BattleDefine.BulletPool));
        // 100 frames are 1.5 s, longer than the flight, so damage still pending would have landed
        // by now.
        for (int i = 0; i < 100; i++) s.Host.Frame(0.015f);
        Assert.Equal(1000, r.Target.mCurrAttr.HP);
    }

    [Fact]
    public void A_script_made_ahead_listens_once_gives_its_shot_back_at_the_battles_end_and_stops_listening_unused_or_destroyed()
    {
        using var s = new TestScope();
        var r = new Range(s);
        // Counts handlers over all BulletScript objects; two scripts giving 4 means two handlers
        // each.
        int Listening() => KXEvent.Handlers.Count(h => h.Target is BulletScript);
        BulletScript used = BulletScript.MadeAhead(), spare = BulletScript.MadeAhead();
        Assert.Equal(4, Listening());
        // on no shot yet: there is nothing to give back
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.Same(used, r.Fire(300, madeAhead: used));
        // Firing must not subscribe again, or the end of the battle would give the same shot back
        // twice.
        Assert.Equal(4, Listening());
        for (int i = 0; i < 5; i++) s.Host.Frame(0.015f);
        Assert.Equal(1, r.Active(BattleDefine.BulletPool));
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Assert.Equal(0, r.Active(BattleDefine.BulletPool));
        Assert.False(s.Logged(LogKind.Error, "already back"));

        // Unused ends the listening of a script that was never put on a shot. On the one in use it
        // does nothing, so 2 handlers remain until its object is destroyed.
        spare.Unused();
        used.Unused();
        Assert.Equal(2, Listening());
        EngineObject.Destroy(used.gameObject);
        Assert.Equal(0, Listening());
        for (int i = 0; i < 100; i++) s.Host.Frame(0.015f);
        Assert.Equal(1000, r.Target.mCurrAttr.HP);
    }

    /// <summary>
    /// Without a pool the shot can't be returned. It still has to be switched off after landing, or
    /// the remaining frames of these 3 s would apply its damage again and again.
    /// </summary>
    [Fact]
    public void A_bullet_with_no_pool_to_go_back_to_lands_its_damage_once_and_is_put_away()
    {
        using var s = new TestScope();
        var r = new Range(s, pools: false);
        BulletScript b = r.Fire(300);
        for (int i = 0; i < 200; i++) s.Host.Frame(0.015f);
        Assert.Equal(700, r.Target.mCurrAttr.HP);
        Assert.False(b.gameObject.activeSelf);
        Assert.True(s.Logged(LogKind.Error, "bullet pool"));
    }

    [Theory]
    // the target sinks out of sight before the shot lands, or while its hit still plays (or never)
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_hit_on_a_ship_that_sinks_out_of_sight_goes_back_to_its_pool_when_its_effect_ends(bool sunkBefore, bool sunkDuring)
    {
        using var s = new TestScope();
        // a hit plays 8 s: longer than the sinking, so that a ship sinking under it hides it mid-play
        var r = new Range(s, hitPlayTime: 8f);
        var model = new GameObject("model");
        model.transform.SetParent(r.Target.Obj.transform, false);
        r.Target.shipObj = model;
        void SinkOutOfSight()
        {
            r.Target.SendStateMessage(FSMState.FSM_DEAD);
            // Stops as soon as the ship is hidden; the limit turns a ship that never hides into a
            // failed assertion.
            for (int i = 0; i < 600 && r.Target.Obj.activeSelf; i++) s.Host.Frame(0.015f);
            Assert.False(r.Target.Obj.activeSelf);
        }
        if (sunkBefore) SinkOutOfSight();
        r.Fire(300).Arrive();
        // The effect is taken out even when the ship is already hidden, so its return can't rely
        // on the ship being active.
        Assert.Equal(1, r.Active(BattleDefine.DemageEffectPool));
        if (sunkDuring) SinkOutOfSight();
        // 600 frames are 9 s, enough for the full 8 s of play in all three cases.
        for (int i = 0; i < 600; i++) s.Host.Frame(0.015f);
        Assert.Equal(0, r.Active(BattleDefine.DemageEffectPool));
    }
}
