/*
 * Covers how a replay plays recorded rows for ship skills, commander skills, aura rings and normal
 * attacks. Replay loads a timeline over two ships and starts it, a test then equips the skill that
 * a row names, and r.Steps lets the rows play. A skill may hold the replay: Ispause is set, the
 * time scale is 0 and later rows wait. The hold ends in two stages, first the end of the banner or
 * expression, then an update of the ship or commander that sees it.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

public class ReplaySkillTests
{
    /// <summary>
    /// Layout of a recorded aim: point, direction, two numbers, then the GUIDs of the ships hit.
    /// 100002 is there twice and 424242 belongs to no ship, so a replay that reads the list
    /// properly ends with 100002 alone in mDemageShipDic.
    /// </summary>
    private const string Aim = "[[0.0,0.0,0.0],[1.0,0.0,0.0],30,1,[100002,100002,424242]]";

    /// <summary>A replay over two ships in its fight state, with an effect configuration for skill 501 and aura 36.</summary>
    private static (ReportBattle r, ConfigManage config, ObjectPoolManager pools) Replay(TestScope s, string timeline)
    {
        new GameObject("GameManager");
        ConfigManage config = AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        ObjectPoolManager pools = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        // Entry 501 serves the ship skill and entry 3 the commander skill. A commander skill whose
        // entry is missing does not hold the replay, which one test brings about by removing entry
        // 3.
        config.SkillEffectDic[EffectSort.Skill] = new List<SkillEffect> { new() { ItemId = 501, lv = 1, EffectId = 9 }, new() { ItemId = 3, lv = 1, EffectId = 8 } };
        // The ring of aura 36 is found in two hops: entry 36 names 900 as its AfterEffect, and
        // entry 900 has effect 7001. The pool made below carries that effect number as its name,
        // so the two must stay in step.
        config.SkillEffectDic[EffectSort.Buff] = new List<SkillEffect>
        {
            new() { ItemId = 36, lv = 1, EffectType = EffectSort.Buff, AfterEffect = 900 },
            new() { ItemId = 900, lv = 1, EffectType = EffectSort.Buff, EffectId = 7001 },
        };
        pools.CreatePool("7001", 1, 10, new GameObject("marker"));
        var r = new ReportBattle(s, BattleType.ReportBattle);
        // GUIDs follow the order of placing: this ship becomes 100001 and the next 100002, the
        // numbers the timelines use.
        r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        r.Ship(EBattleCamp.B, new Vector3(50f, 0f, 0f), 180f);
        Assert.True(r.Report.ReadWarprocess(timeline));
        r.Battle.EffectLoadProcess = 1f;
        r.Battle.ChangeState(BattleState.BattleFight, null);
        // Set directly instead of through ReportBattle.Start, which would also ask for the
        // starting positions to be recorded. The timeline has to be loaded before this.
        r.Report.IsStartReport = true;
        return (r, config, pools);
    }

    /// <summary>
    /// Equips the ship with skill 501, the one the timelines name. It must be in the pool before
    /// the row plays, since a ship without the skill replays nothing. The pause flag makes the
    /// skill hold the replay, and the banner flag delays its effects until the banner has ended.
    /// </summary>
    private static SkillBase GiveSkill(ShipItem ship, bool pause, bool banner)
    {
        var skill = new SkillBase(ship, 501, 1, Source.captain, ship.GUID);
        skill.skillItem.auto = ESkillType.Postive;
        skill.auto = ESkillType.Postive;
        skill.skillItem.isPause = pause;
        skill.skillItem.isShowUI = banner;
        ship.mShipSkill.Pool.Skills.Add(skill);
        return skill;
    }

    [Fact]
    public void A_pausing_skill_with_a_banner_holds_the_replay_until_the_banner_and_its_effects_have_ended()
    {
        // Two rows share key 0: the skill, then a rage gain of 5. Rage serves as the probe here:
        // it stays 0 while the skill holds the replay and becomes 5 only when the rows behind it
        // are let go.
        using var s = new TestScope();
        var (r, _, _) = Replay(s, "{\"0\":[[100001,3,[501,1,100001,1]," + Aim + ",100002],[100001,16,5]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        SkillBase skill = GiveSkill(a, pause: true, banner: true);
        r.Steps(1);
        Assert.True(r.Report.Ispause);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Same(skill, a.ReportskillBase);
        Assert.Same(skill, a.mShipSkill.CurrSkillTree);
        Assert.Equal(new[] { 100002 }, skill.mDemageShipDic.Keys);
        Assert.Equal(new Vector3(1f, 0f, 0f), skill.Dir);
        Assert.Same(r.Battle.GetShipItem(100002), skill.targetShip);
        Assert.False(a.isUiFinish);
        Assert.Equal(0, a.mCurrAttr.Rage);
        // still held while the banner shows
        a.Update();
        Assert.True(r.Report.Ispause);
        // Ending the banner sets isUiFinish but does not release the replay yet. That takes the
        // next Update of the ship, which also plays the waiting rage row at once, without another
        // step.
        r.Battle.ShipskipskillUI(a.GUID, 501);
        Assert.True(a.isUiFinish);
        Assert.True(r.Report.Ispause);
        a.Update();
        Assert.False(r.Report.Ispause);
        Assert.False(a.isPause);
        Assert.Equal(5, a.mCurrAttr.Rage);
    }

    [Fact]
    public void A_skill_that_neither_pauses_nor_shows_a_banner_finishes_at_once_and_plays_on()
    {
        // With neither flag set, the skill and the rage row behind it both play within a single
        // step, and the time scale stays at 1.
        using var s = new TestScope();
        var (r, _, _) = Replay(s, "{\"0\":[[100001,3,[501,1,100001,1]," + Aim + ",100002],[100001,16,5]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        SkillBase skill = GiveSkill(a, pause: false, banner: false);
        r.Steps(1);
        Assert.False(r.Report.Ispause);
        Assert.Equal(1, BattleManage.TimeScaleValue);
        Assert.True(a.isUiFinish);
        Assert.Equal(5, a.mCurrAttr.Rage);
        // Replay makes no pool for effect 9, so the test counts the attempts to spawn it rather
        // than looking for a spawned object.
        Assert.True(skill.EffectSpawnAttempts > 0);
        Assert.False(skill.mFirstToUse);
    }

    /// <summary>
    /// A small animator controller that rests in "sailing". Parameter, clip and state are all
    /// called "attack", which must match the animation name given to the skill in the test below.
    /// </summary>
    private const string Actor = """
        { "parameters": [ { "name": "attack", "type": "bool" } ],
          "clips": [ { "name": "sailing", "length": 2, "loop": true }, { "name": "attack", "length": 1 } ],
          "layers": [ { "name": "Base Layer", "default": "sailing",
            "states": [ { "name": "sailing", "clip": "sailing" }, { "name": "attack", "clip": "attack" } ] } ] }
        """;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_replayed_skill_plays_its_animation_when_its_effects_start(bool pause, bool banner)
    {
        using var s = new TestScope();
        var (r, _, _) = Replay(s, "{\"0\":[[100001,3,[501,1,100001,1]," + Aim + ",100002]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        Animator animator = a.Obj.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorController.FromJson(Actor, "actor");
        a.mActorAction = new KXAction(animator);
        // The animation name has to be on the skill before the step that plays the row.
        GiveSkill(a, pause, banner).skillItem.animation = "attack";
        r.Steps(1);
        // a banner plays the animation only once it has ended
        Assert.Equal(banner ? "" : "attack", a.mActorAction.mAnimName);
        // Ending the banner starts the animation inside this very call, as no step follows before
        // the check.
        if (banner) r.Battle.ShipskipskillUI(a.GUID, 501);
        Assert.Equal("attack", a.mActorAction.mAnimName);
    }

    /// <summary>
    /// Counts the calls of CreateSkillEffect and still runs the real one, so the skill behaves as
    /// usual while its casts can be counted.
    /// </summary>
    private sealed class CountingSkill : SkillBase
    {
        public int Casts;

        public CountingSkill(WarUnit owner, int id, Source source, int sourceId) : base(owner, id, 1, source, sourceId) { }

        public override void CreateSkillEffect()
        {
            Casts++;
            base.CreateSkillEffect();
        }
    }

    [Fact]
    public void A_late_or_second_end_of_an_expression_plays_the_replayed_skill_only_once()
    {
        // An expression can be reported as ended by two calls, a skip and a finish, for ships and
        // commanders alike. The loop makes both calls twice, so each skill hears four ends, and
        // only the first may cast it.
        using var s = new TestScope();
        var (r, _, _) = Replay(s, "{\"0\":[[100001,3,[501,1,100001,1]," + Aim + ",100002],[1,12,[3,3,1,1]," + Aim + ",100002]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        var shipSkill = new CountingSkill(a, 501, Source.captain, a.GUID);
        shipSkill.skillItem.auto = shipSkill.auto = ESkillType.Postive;
        shipSkill.skillItem.isShowUI = true;
        a.mShipSkill.Pool.Skills.Add(shipSkill);
        var commander = new CommanderItem(0, 1, 3, 1, 1, EBattleCamp.A);
        var commanderSkill = new CountingSkill(commander, 3, Source.commander, 1);
        commander.mCommanderSkill.mSkill = commanderSkill;
        r.Battle.CommanderItemDic[EBattleCamp.A] = commander;
        r.Steps(1);
        // Nothing may be cast while the expressions still show. Without this check a cast made too
        // early would look like the single one expected at the end.
        Assert.Equal((0, 0), (shipSkill.Casts, commanderSkill.Casts));
        for (int i = 0; i < 2; i++)
        {
            r.Battle.ShipskipskillUI(a.GUID, 501);
            r.Battle.SkillUIExpressFinish(a.GUID, 501);
            r.Battle.CommanderskipskillUI((int)EBattleCamp.A);
            r.Battle.SkillUIExpressFinish(EBattleCamp.A, 3);
        }
        Assert.Equal((1, 1), (shipSkill.Casts, commanderSkill.Casts));
    }

    [Fact]
    public void A_dead_ship_or_a_ship_without_the_skill_replays_nothing_and_holds_nothing()
    {
        // Covers both reasons to skip a row: 100001 has the skill but is dead before the first
        // step, while 100002 is alive but was never given the skill.
        using var s = new TestScope();
        var (r, _, _) = Replay(s, "{\"0\":[[100001,3,[501,1,100001,1]," + Aim + ",100002],[100002,3,[501,1,100002,1]," + Aim + ",0],[100001,16,5]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        GiveSkill(a, pause: true, banner: true);
        a.SendStateMessage(FSMState.FSM_DEAD);
        r.Steps(1);
        Assert.False(r.Report.Ispause);
        Assert.Null(a.ReportskillBase);
    }

    [Fact]
    public void A_commander_skill_always_holds_the_replay_until_its_expression_and_effects_end()
    {
        // Neither a pause nor a banner flag is set on this skill, yet it holds the replay. The
        // first ReportUpdate changes nothing because the expression still runs. After
        // SkillUIExpressFinish the next one releases the hold and plays the rage row.
        using var s = new TestScope();
        var (r, _, _) = Replay(s, "{\"0\":[[1,12,[3,3,1,1]," + Aim + ",100002],[100001,16,5]]}");
        var commander = new CommanderItem(0, 1, 3, 1, 1, EBattleCamp.A);
        commander.mCommanderSkill.mSkill = new SkillBase(commander, 3, 1, Source.commander, 1);
        r.Battle.CommanderItemDic[EBattleCamp.A] = commander;
        r.Steps(1);
        SkillBase skill = commander.mCommanderSkill.mSkill;
        Assert.True(r.Report.Ispause);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Equal(new[] { 100002 }, skill.mDemageShipDic.Keys);
        // an aim of a commander is kept as recorded
        Assert.Equal(new Vector3(1f, 0f, 0f), skill.Dir);
        commander.ReportUpdate();
        Assert.True(r.Report.Ispause);
        r.Battle.SkillUIExpressFinish(EBattleCamp.A, 3);
        commander.ReportUpdate();
        Assert.False(r.Report.Ispause);
        Assert.Equal(5, r.Battle.GetShipItem(100001).mCurrAttr.Rage);
    }

    [Theory]
    [InlineData(BattleState.BattleStart)]
    [InlineData(BattleState.BattleDeploy)]
    public void A_commander_skill_lets_the_replay_go_once_it_has_ended_in_whatever_state_the_replay_runs(BattleState state)
    {
        // Replay leaves the battle in BattleFight, so the state is changed afterwards. The release
        // is reached through r.Steps here, not by calling ReportUpdate by hand, which shows that
        // the commander is updated in these states too.
        using var s = new TestScope();
        var (r, _, _) = Replay(s, "{\"0\":[[1,12,[3,3,1,1]," + Aim + ",100002]],\"30\":[[100001,16,5]]}");
        var commander = new CommanderItem(0, 1, 3, 1, 1, EBattleCamp.A);
        commander.mCommanderSkill.mSkill = new SkillBase(commander, 3, 1, Source.commander, 1);
        r.Battle.CommanderItemDic[EBattleCamp.A] = commander;
        r.Battle.ChangeState(state, null);
        r.Steps(1);
        Assert.True(r.Report.Ispause);
        r.Battle.CommanderskipskillUI((int)EBattleCamp.A);
        r.Steps(1);
        Assert.False(r.Report.Ispause);
        // The clock stands still at time scale 0. At scale 1 three steps add 45 ms, enough to pass
        // key 30 and play the rage row.
        BattleManage.SetGameTimeScale(1);
        r.Steps(3);
        Assert.Equal(5, r.Battle.GetShipItem(100001).mCurrAttr.Rage);
    }

    [Fact]
    public void A_commander_skill_without_its_effect_configuration_only_restarts_the_skill()
    {
        using var s = new TestScope();
        var (r, config, _) = Replay(s, "{\"0\":[[1,12,[3,3,1,1]," + Aim + ",100002],[100001,16,5]]}");
        // Takes away only the commander's entry and leaves 501 in place.
        config.SkillEffectDic[EffectSort.Skill].RemoveAll(e => e.ItemId == 3);
        var commander = new CommanderItem(0, 1, 3, 1, 1, EBattleCamp.A);
        SkillBase skill = commander.mCommanderSkill.mSkill = new SkillBase(commander, 3, 1, Source.commander, 1);
        // A value other than 0, so that the restart of the timer can be seen.
        skill.mSkillDetailTimer = 4f;
        r.Battle.CommanderItemDic[EBattleCamp.A] = commander;
        r.Steps(1);
        Assert.False(r.Report.Ispause);
        Assert.Equal(1, BattleManage.TimeScaleValue);
        Assert.Equal((0f, false), (skill.mSkillDetailTimer, skill.mFirstToUse));
        Assert.Empty(skill.mDemageShipDic);
        Assert.Equal(5, r.Battle.GetShipItem(100001).mCurrAttr.Rage);
    }

    [Fact]
    public void Aura_rings_show_once_per_aura_near_a_friend_and_go_when_the_carrier_leaves_or_dies()
    {
        // Rings are kept by aura id. Ships c and d both carry aura 36 at a distance of 10, so a
        // gets one ring, not two. Moving c to 100 leaves d as a carrier and the ring stays; it
        // goes only when d has died as well. Distances 10 and 100 lie on either side of the 30 in
        // addbuffeffect4.
        using var s = new TestScope();
        var (r, _, pools) = Replay(s, "{}");
        ShipItem a = r.Battle.GetShipItem(100001);
        ShipItem c = r.Ship(EBattleCamp.A, new Vector3(10f, 0f, 0f), 0f);
        ShipItem d = r.Ship(EBattleCamp.A, new Vector3(-10f, 0f, 0f), 0f);
        var aura = new BuffItem { id = 36, IntervalAttr = EATTRChange.TYPE_RDDATTR, addbuffeffect4 = 30 };
        c.mShipBuff.AllBuffItem.Add(aura);
        d.mShipBuff.AllBuffItem.Add(new BuffItem { id = 36, IntervalAttr = EATTRChange.TYPE_RUBATTR, addbuffeffect4 = 30 });
        a.ReportUpdate();
        GameObject ring = a.RingBuffEffect[36];
        Assert.True(ring != null);
        Assert.Single(a.RingBuffEffect);
        Assert.Same(a.CacheTransform, ring.transform.parent);
        c.CacheTransform.position = new Vector3(100f, 0f, 0f);
        a.ReportUpdate();
        Assert.Single(a.RingBuffEffect);
        d.SendStateMessage(FSMState.FSM_DEAD);
        a.ReportUpdate();
        Assert.Empty(a.RingBuffEffect);
        // The ring object is switched off, not just dropped from the dictionary.
        Assert.False(ring.activeSelf);
    }

    [Fact]
    public void A_replayed_normal_attack_fires_a_plain_bullet_that_changes_no_hull_points()
    {
        // The row is a normal attack of 100001 on 100002. One bullet must come from pool 601, the
        // plain one, and none from the critical pool 602. It carries damage 0, as hull points are
        // not to change through a replayed shot.
        using var s = new TestScope();
        var (r, config, pools) = Replay(s, "{\"0\":[[100001,2,100002]]}");
        config.SkillEffectDic[EffectSort.Other] = new List<SkillEffect>
        {
            new() { ItemId = BattleDefine.BulletPool, lv = 1, EffectType = EffectSort.Other, EffectId = 601 },
            new() { ItemId = BattleDefine.BulletCritPool, lv = 1, EffectType = EffectSort.Other, EffectId = 602 },
        };
        pools.CreatePool("601", 1, 4, new GameObject("bullet"));
        pools.CreatePool("602", 1, 4, new GameObject("crit bullet"));
        foreach (ShipItem u in r.Battle.ShipDic.Values)
        {
            u.mBehavior = u.Obj.AddComponent<ShipBehavior>();
            u.mBehavior.SetOwner(u);
        }
        ShipItem b = r.Battle.GetShipItem(100002);
        r.Steps(1);
        Assert.Equal((1, 0), (pools.GetPool("601").GetPoolActiveObj(), pools.GetPool("602").GetPoolActiveObj()));
        BulletScript shot = GameObject.FindObjectOfType<BulletScript>();
        Assert.Equal((0, true), (shot.mBulletDemage, shot.IstrueBullet));
        // 200 steps are 3 s of flight over the 50 units between the ships, and the target must
        // still have its full 1000 hull points.
        r.Steps(200);
        Assert.Equal(1000, b.mCurrAttr.HP);
    }
}
