/*
 * Checks the rules that decide when a skill may be used and what using it costs: cooldowns,
 * supply, rage, passive triggers and the order of automatic use. Tests set timers, hull or supply
 * directly and then ask the skill or its ship's skill component, so most need no running battle.
 * Two timers matter throughout: the start cooldown applies until mFirstToUse is cleared, the
 * ordinary one afterwards. Passive skills enter through a trigger dispatched over the ship's pool,
 * while active ones pass through ready, ready-finish and use. The last test builds the skill
 * component itself from the data tables.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

public class SkillModelTests
{
    /// <summary>
    /// Moves both timers, since which one the cooldown reads depends on whether the skill has been
    /// used. No frame runs, so nothing else in the battle advances.
    /// </summary>
    private static void Advance(SkillBase skill, float seconds)
    {
        skill.mSkillStartDetailTimer += seconds;
        skill.mSkillDetailTimer += seconds;
    }

    /// <summary>
    /// Cooldowns are given in milliseconds and read in seconds. A start cooldown of 3000 leaves 2
    /// after one second, and 0, not -0.5, after 3.5. Once used, a cooldown of 500 leaves 0.3 after
    /// 0.2 seconds, whatever the start cooldown was.
    /// </summary>
    [Theory]
    // startCd, cd, seconds run, used, remaining
    [InlineData(0, 9000, 0f, false, 0f)]
    [InlineData(3000, 9000, 1f, false, 2f)]
    [InlineData(3000, 9000, 3.5f, false, 0f)]
    [InlineData(3000, 500, 0.2f, true, 0.3f)]
    [InlineData(0, 500, 0.6f, true, 0f)]
    public void Cooldown_counts_the_start_cooldown_until_the_first_use_and_the_cooldown_after(int startCd, int cd, float run, bool used,
        float remaining)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self));
        item.startCd = startCd;
        item.cd = cd;
        SkillBase skill = SkillKit.Give(ship, item);
        // Marks the skill as used without casting it, because a real use would also raise the
        // cooldown to the shared two-second floor and hide the value under test.
        if (used)
        {
            skill.mFirstToUse = false;
            skill.mSkillDetailTimer = 0f;
        }
        Advance(skill, run);
        Assert.Equal(remaining, skill.GetCDTime(), 3);
    }

    /// <summary>
    /// The floor may exceed the skill's own cooldown: with 1000 ms, both 1 and 0 seconds left
    /// become 2. A longer remainder such as 5 is kept, so the floor lengthens a wait but does not
    /// shorten one.
    /// </summary>
    [Theory]
    // cd in ms, seconds left before the floor, seconds left after
    [InlineData(1000, 1f, 2f)]
    [InlineData(1000, 0f, 2f)]
    [InlineData(5000, 5f, 5f)]
    [InlineData(9000, 1.5f, 2f)]
    public void The_shared_floor_raises_a_shorter_remaining_cooldown_to_two_seconds(int cd, float left, float after)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self));
        item.cd = cd;
        SkillBase skill = SkillKit.Give(ship, item);
        skill.mFirstToUse = false;
        // The remaining time is the cooldown less this timer, so the timer is worked back from the
        // wanted remainder.
        skill.mSkillDetailTimer = skill.CD - left;
        skill.AddAllCDTime();
        Assert.Equal(after, skill.GetCDTime(), 3);
    }

    [Fact]
    public void Using_a_skill_gives_every_ship_of_the_camp_the_floor_and_leaves_the_enemy_alone()
    {
        using var k = new SkillKit();
        ShipItem user = k.Ship(EBattleCamp.A);
        ShipItem friendShort = k.Ship(EBattleCamp.A);
        ShipItem friendLong = k.Ship(EBattleCamp.A);
        ShipItem enemy = k.Ship(EBattleCamp.B);
        SkillBase Make(ShipItem s, float left)
        {
            SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self));
            item.cd = 1000;
            SkillBase skill = SkillKit.Give(s, item);
            // Replaces the row's one second so that the timer does not start below zero: 5 seconds
            // left gives a cooldown of 5 and a timer of 0, and 0.5 left gives 1 and 0.5.
            skill.CD = Math.Max(1f, left);
            skill.mFirstToUse = false;
            skill.mSkillDetailTimer = skill.CD - left;
            s.mShipSkill.CurrSkillTree = skill;
            return skill;
        }
        SkillBase used = Make(user, 0f);
        SkillBase shortOne = Make(friendShort, 0.5f);
        SkillBase longOne = Make(friendLong, 5f);
        SkillBase enemyOne = Make(enemy, 0f);

        // The used skill restarts at one second and is raised to 2 like the friend with 0.5 left.
        // The friend with 5 left keeps it, and the enemy stays at 0.
        Assert.True(user.mShipSkill.ReadySkill(9001));
        user.mShipSkill.ReadyFinish(9001);
        user.mShipSkill.UseSkill(12345);

        Assert.Equal(2f, used.GetCDTime(), 3);
        Assert.Equal(2f, shortOne.GetCDTime(), 3);
        Assert.Equal(5f, longOne.GetCDTime(), 3);
        Assert.Equal(0f, enemyOne.GetCDTime(), 3);
    }

    /// <summary>
    /// The two limits differ at the edge. Supply must be greater than the cost, so 60 for 60 is
    /// refused and 61 accepted, and even a free skill needs some supply. Rage may equal the need:
    /// 450 for 450 passes and 449 does not.
    /// </summary>
    [Theory]
    // camp supply, cost, rage, rage needed, ready
    [InlineData(60, 60, 500, 0, false)]
    [InlineData(61, 60, 500, 0, true)]
    [InlineData(0, 0, 500, 0, false)]
    [InlineData(1000, 60, 449, 450, false)]
    [InlineData(1000, 60, 450, 450, true)]
    public void A_ready_request_needs_more_supply_than_the_cost_and_enough_rage(int supply, int cost, int rage, int needed, bool ready)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B, set: a => a.Rage = rage);
        // The ship belongs to camp B, so the enemy's supply is the one its request is checked
        // against.
        k.Battle.EnemySupplyEnergy = supply;
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self));
        item.consume = cost;
        item.angerMin = needed;
        SkillKit.Give(ship, item);
        Assert.Equal(ready, ship.mShipSkill.ReadySkill(9001));
        Assert.Equal(ready, ship.mShipSkill.IsReadySkill);
    }

    /// <summary>
    /// Rage falls from 600 by the 450 needed to 150. Supply is summed over the events, so charging
    /// at both the ready and the use command would give 120 instead of 60. The cooldown of 4
    /// seconds lies above the shared floor and is therefore seen unchanged.
    /// </summary>
    [Fact]
    public void Use_spends_rage_and_supply_once_and_restarts_the_cooldown()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B, set: a => a.Rage = 600);
        k.Battle.EnemySupplyEnergy = 500;
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self));
        item.consume = 60;
        item.angerMin = 450;
        item.cd = 4000;
        SkillBase skill = SkillKit.Give(ship, item);
        int supplied = 0;
        KXEvent.AddHandler<EBattleCamp, int>(EventID.REQ_SHIP_SUPPLYCONSUM, Spent);
        try
        {
            Assert.Equal(ECommandReply.Y, ship.Command(new RUCommand(ship.Id, 9001)));
            Assert.Equal(ECommandReply.Y, ship.Command(new USCommand(ship.GUID, 9001)));
        }
        finally
        {
            KXEvent.RemoveHandler<EBattleCamp, int>(EventID.REQ_SHIP_SUPPLYCONSUM, Spent);
        }
        Assert.Equal(150, ship.mCurrAttr.Rage);
        Assert.Equal(60, supplied);
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.False(skill.mFirstToUse);
        Assert.Equal(4f, skill.GetCDTime(), 3);

        void Spent(EBattleCamp camp, int n) => supplied += n;
    }

    /// <summary>
    /// Both skills start with ten seconds to wait, so any difference after the steps comes from the
    /// freeze. The active one must keep its full ten, while the passive one has to have counted
    /// down.
    /// </summary>
    [Fact]
    public void A_frozen_ships_current_skill_stands_still_while_its_passive_skills_run()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillItem a = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self));
        a.startCd = 10000;
        SkillBase active = SkillKit.Give(ship, a);
        SkillItem p = SkillKit.Passive(9002, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.Self));
        p.startCd = 10000;
        SkillBase passive = SkillKit.Give(ship, p);
        ship.mShipSkill.CurrSkillTree = active;
        Fleet.Give(ship, new TestBuff(1, ship, 0, EActType.TYPE_FROZEN));
        k.Scope.Host.Frame(0.5f);
        for (int i = 0; i < 6; i++) ship.mShipSkill.Step();
        Assert.Equal(10f, active.GetCDTime(), 3);
        Assert.True(passive.GetCDTime() < 10f);
    }

    /// <summary>
    /// Clearing empties the state machine, after which requests for a new state and even a use are
    /// ignored without an exception. The cooldown does not depend on those states and goes on.
    /// </summary>
    [Fact]
    public void A_cleared_skill_changes_state_no_more_and_its_cooldown_keeps_running()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillItem a = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self));
        a.cd = 10000;
        SkillBase skill = SkillKit.Give(ship, a);
        skill.Clear();
        Assert.Empty(skill.SkillStateMachine.mStates);
        foreach (SkillState s in new[] { SkillState.Ready, SkillState.ReadyFinish, SkillState.UIExpression, SkillState.Start })
            skill.ChangeSkillState(s);
        skill.UseSkill();
        Assert.Equal(SkillState.None, skill.State);
        Assert.False(skill.IsCasting);
        k.Scope.Host.Frame(0.5f);
        // Read after the frame and just before the step, so the drop measured is the step's own.
        float before = skill.GetCDTime();
        skill.Step();
        Assert.True(skill.GetCDTime() < before);
    }

    /// <summary>
    /// A passive skill can be the current skill and a member of the pool at once. Equal cooldowns
    /// show that it is not stepped twice for that, and that a freeze, which stops an active current
    /// skill, does not stop it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_passive_current_skill_runs_its_cooldown_as_fast_as_any_other_passive_skill(bool frozen)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillBase Passive(int id)
        {
            SkillItem p = SkillKit.Passive(id, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.Self));
            p.startCd = 10000;
            return SkillKit.Give(ship, p);
        }
        SkillBase current = Passive(9002), other = Passive(9003);
        ship.mShipSkill.CurrSkillTree = current;
        if (frozen) Fleet.Give(ship, new TestBuff(1, ship, 0, EActType.TYPE_FROZEN));
        k.Scope.Host.Frame(0.5f);
        for (int i = 0; i < 6; i++) ship.mShipSkill.Step();
        Assert.True(other.GetCDTime() < 10f);
        Assert.Equal(other.GetCDTime(), current.GetCDTime(), 4);
    }

    /// <summary>
    /// With 100 per mille of 1000 hull a step is 100. At 750 the loss of 250 covers two steps, yet
    /// the skill fires once and the counter jumps to 2. At 690 the loss of 310 reaches the third
    /// step and fires again; at 650 the loss of 350 reaches no new one. A parameter of 0 does not
    /// fire, even at half hull.
    /// </summary>
    [Theory]
    // trigger param per mille, HP after each hit, whether each hit fires, the counter after each
    [InlineData(100, new[] { 750, 690, 650 }, new[] { true, true, false }, new[] { 2, 3, 3 })]
    [InlineData(100, new[] { 950, 899 }, new[] { false, true }, new[] { 0, 1 })]
    [InlineData(0, new[] { 500 }, new[] { false }, new[] { 0 })]
    public void Hull_loss_steps_fire_by_the_hull_lost_in_growing_steps(int param, int[] hp, bool[] fires, int[] counter)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillBase skill = SkillKit.Give(ship, SkillKit.Passive(9002, TriggerType.HPLESSEVERYTIME, param, SkillKit.Detail(1, TargetType.Self)));
        for (int i = 0; i < hp.Length; i++)
        {
            int before = skill.UseSkillNum;
            // The hull is written directly, so the dispatch on the next line is the one trigger
            // for each value.
            ship.mCurrAttr.HP = hp[i];
            ship.mShipSkill.UsePassiveSkill(TriggerType.HPLESSEVERYTIME, null);
            Assert.Equal(fires[i], skill.UseSkillNum > before);
            Assert.Equal(counter[i], skill.BuffNumByHp);
        }
    }

    /// <summary>
    /// The share is per mille of the full hull: 300 of 1000 is the limit, which itself still fires,
    /// while 310 does not.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(310, false)]
    [InlineData(100, true)]
    public void Low_hull_fires_at_or_below_its_share(int hp, bool fires)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A, set: a => a.HP = hp);
        SkillBase skill = SkillKit.Give(ship, SkillKit.Passive(9002, TriggerType.HPLESSSKILL, 300, SkillKit.Detail(1, TargetType.Self)));
        ship.mShipSkill.UsePassiveSkill(TriggerType.HPLESSSKILL, null);
        Assert.Equal(fires ? 1 : 0, skill.UseSkillNum);
    }

    [Fact]
    public void Passive_dispatch_stops_at_the_first_matching_skill_that_cannot_fire_and_a_once_only_skill_fires_once()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillItem first = SkillKit.Passive(9002, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.Self, effect1: 10));
        // The start cooldown blocks the first skill. The second could fire, but the dispatch ends
        // at the blocked one, so both counts stay 0.
        first.startCd = 1000;
        SkillBase a = SkillKit.Give(ship, first);
        SkillBase b = SkillKit.Give(ship, SkillKit.Passive(9003, TriggerType.DAMAGE, 0, SkillKit.Detail(1, TargetType.Self, effect1: 10)));
        ship.mShipSkill.UsePassiveSkill(TriggerType.DAMAGE, null);
        Assert.Equal((0, 0), (a.UseSkillNum, b.UseSkillNum));

        Advance(a, 1.5f);
        // With the first skill ready the dispatch goes on to the second, and each adds 10 rage, 20
        // together.
        ship.mShipSkill.UsePassiveSkill(TriggerType.DAMAGE, null);
        Assert.Equal((1, 1), (a.UseSkillNum, b.UseSkillNum));
        Assert.Equal(20, ship.mCurrAttr.Rage);

        SkillItem once = SkillKit.Passive(9004, TriggerType.KILLPLAYER, 0, SkillKit.Detail(1, TargetType.Self));
        // Set before the skill is given to the ship, because the limit is copied into the skill at
        // that moment.
        once.triggerTimesLimit = 1;
        SkillBase c = SkillKit.Give(ship, once);
        ship.mShipSkill.UsePassiveSkill(TriggerType.KILLPLAYER, null);
        ship.mShipSkill.UsePassiveSkill(TriggerType.KILLPLAYER, null);
        Assert.Equal(1, c.UseSkillNum);
    }

    /// <summary>
    /// Without an attacker the aim has no target, so the skill stops just before use and still
    /// counts as unused. The second dispatch shows that it is not stuck there: the same trigger
    /// with an attacker carries it on to Finish.
    /// </summary>
    [Fact]
    public void A_passive_skill_whose_aim_finds_nobody_spends_nothing_and_waits_in_ReadyFinish()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        SkillBase skill = SkillKit.Give(ship, SkillKit.Passive(9002, TriggerType.NORMALDAMAGE, 0, SkillKit.Detail(1, TargetType.Attacker)));
        ship.mShipSkill.UsePassiveSkill(TriggerType.NORMALDAMAGE, null);
        Assert.Equal(SkillState.ReadyFinish, skill.State);
        Assert.Equal(0, skill.UseSkillNum);
        Assert.True(skill.mFirstToUse);

        ShipItem attacker = k.Ship(EBattleCamp.B);
        ship.mShipSkill.UsePassiveSkill(TriggerType.NORMALDAMAGE, attacker);
        Assert.Equal(1, skill.UseSkillNum);
        Assert.Equal(SkillState.Finish, skill.State);
    }

    /// <summary>
    /// The two skills give 1 and 100 rage, so the total tells which one was cast. The index moves
    /// on only after a use: it stays 0 while the first skill cools down, then becomes 1 and 2. At 2
    /// it has passed the end of the two-entry order, and the next call starts again at 0.
    /// </summary>
    [Fact]
    public void Automatic_use_follows_the_captains_order_and_advances_only_past_a_skill_that_was_used()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillItem first = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 1));
        first.startCd = 1000;
        first.cd = 1000;
        SkillBase a = SkillKit.Give(ship, first);
        SkillItem second = SkillKit.Active(9002, SkillKit.Detail(1, TargetType.Self, effect1: 100));
        // Long enough that the second skill, once used, cannot be cast again within the test.
        second.cd = 60000;
        SkillBase b = SkillKit.Give(ship, second);
        ShipSkill skills = ship.mShipSkill;
        skills.CurrSkillTree = a;
        skills.skillorder.AddRange(new[] { 9001, 9002 });

        skills.AutoUseSkill();
        Assert.Equal(0, skills.CurrPostiveSkillIndex);
        Assert.Equal(0, ship.mCurrAttr.Rage);

        Advance(a, 1.5f);
        skills.AutoUseSkill();
        Assert.Equal(1, skills.CurrPostiveSkillIndex);
        Assert.Equal(1, ship.mCurrAttr.Rage);

        skills.AutoUseSkill();
        Assert.Equal(2, skills.CurrPostiveSkillIndex);
        Assert.Equal(101, ship.mCurrAttr.Rage);

        // back to the first, which is cooling down: tried again without moving on
        skills.AutoUseSkill();
        Assert.Equal(0, skills.CurrPostiveSkillIndex);
        Assert.Equal(101, ship.mCurrAttr.Rage);
    }

    /// <summary>
    /// The same skill and order are given to a ship of each camp. Camp A's skill is not marked for
    /// automatic use, so the call does nothing even while time runs. Camp B's is, and the pause
    /// alone holds it back, as the 5 rage after the scale returns to 1 shows.
    /// </summary>
    [Fact]
    public void Automatic_use_waits_while_the_battle_is_paused_and_a_hand_used_skill_is_never_used_automatically()
    {
        using var k = new SkillKit();
        ShipItem own = k.Ship(EBattleCamp.A);
        SkillBase mine = SkillKit.Give(own, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 5)));
        own.mShipSkill.CurrSkillTree = mine;
        own.mShipSkill.skillorder.Add(9001);
        own.mShipSkill.AutoUseSkill();
        Assert.Equal(0, own.mCurrAttr.Rage);

        ShipItem enemy = k.Ship(EBattleCamp.B);
        SkillBase theirs = SkillKit.Give(enemy, SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 5)));
        enemy.mShipSkill.CurrSkillTree = theirs;
        enemy.mShipSkill.skillorder.Add(9001);
        BattleManage.SetGameTimeScale(0);
        enemy.mShipSkill.AutoUseSkill();
        Assert.Equal(0, enemy.mCurrAttr.Rage);
        BattleManage.SetGameTimeScale(1);
        enemy.mShipSkill.AutoUseSkill();
        Assert.Equal(5, enemy.mCurrAttr.Rage);
    }

    [Fact]
    public void A_ship_loads_its_captains_skills_in_slot_order_then_its_outfit_skills_at_level_one()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        // Set before the component is built, because its constructor reads the captain and outfits
        // from here.
        ship.shipItemBaseData = new ShipItemBaseData
        {
            captainId = 104, captainlv = 1, captainStar = 3, baseOutfitGroupIdList = new List<int> { 2, 99, 1 },
        };
        var skills = new ShipSkill(ship);
        // Each entry is id, level and source. The outfit groups 2, 99 and 1 give 3302 and 3301 in
        // the listed order; 99 yields no skill and is passed over without an error.
        Assert.Equal(new[]
        {
            (3103, 3, Source.captain), (3104, 2, Source.captain), (3115, 2, Source.captain), (3116, 1, Source.captain),
            (3117, 1, Source.captain), (3108, 3, Source.captain), (3132, 3, Source.captain), (3128, 3, Source.captain),
            (3302, 1, Source.outfitGroup), (3301, 1, Source.outfitGroup),
        }, skills.Pool.Skills.Select(s => (s.id, s.level, s.msource)).ToArray());
        Assert.All(skills.Pool.Skills, s => Assert.Equal(ship.GUID, s.sourceId));
        Assert.Same(skills.Pool.Skills[0], skills.CurrSkillTree);
        // The automatic order holds the captain's first five skills; the three other captain
        // skills and the outfit skills are in the pool but not in it.
        Assert.Equal(new[] { 3103, 3104, 3115, 3116, 3117 }, skills.skillorder);
        Assert.Equal(104, skills.GetCaptainItem().id);

        // A captain id of 0 means no captain: there is then no current skill and no captain item,
        // but the outfit skill still loads.
        ship.shipItemBaseData = new ShipItemBaseData { captainId = 0, baseOutfitGroupIdList = new List<int> { 3 } };
        var outfitsOnly = new ShipSkill(ship);
        Assert.Null(outfitsOnly.CurrSkillTree);
        Assert.Null(outfitsOnly.GetCaptainItem());
        Assert.Equal(new[] { 3303 }, outfitsOnly.Pool.Skills.Select(s => s.id));
    }
}
