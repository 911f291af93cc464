/*
 * Checks the replay player piece by piece on a battle of two ships, 100001 in camp A and 100002 in
 * camp B. Replay queues a short timeline and enters the fight state; the tests then step the clock
 * and compare ship values, supply, totals or positions. Others bypass the clock and hand a single
 * row to the parsing methods, or call a ship's report methods directly. Events and the time scale
 * are static, so a test that adds event handlers also has to remove them.
 */
using System.Numerics;
using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>
/// Times in the timelines are in milliseconds and one step moves the clock by 15, so the keys are
/// mostly multiples of 15.
/// </summary>
public class ReplayPlayerTests
{
    /// <summary>A replay battle in its fight state over two ships, its timeline queued and the effects loaded.</summary>
    private static ReportBattle Replay(TestScope s, string timeline, AngleView view = AngleView.Att)
    {
        var r = new ReportBattle(s, BattleType.ReportBattle);
        r.Ship(EBattleCamp.A, new Vector3(0f, 1f, 0f), 0f);
        r.Ship(EBattleCamp.B, new Vector3(50f, 0f, 0f), 180f);
        // Rows become records while the timeline is read, and mirroring belongs to that parsing,
        // so the view has to be set first.
        r.Report.angleView = view;
        Assert.True(r.Report.ReadWarprocess(timeline));
        r.Battle.EffectLoadProcess = 1f;
        r.Battle.ChangeState(BattleState.BattleFight, null);
        r.Report.IsStartReport = true;
        return r;
    }

    /// <summary>
    /// The document is left undisposed because the returned element reads from its memory.
    /// </summary>
    private static JsonElement Row(string json) => JsonDocument.Parse(json).RootElement;

    [Fact]
    public void A_record_is_applied_only_once_the_clock_has_passed_its_time()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{\"0\":[[100001,16,5]],\"30\":[[100001,16,7]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        r.Steps(1);
        Assert.Equal((15, 5), (r.Report.ReportTimer, a.mCurrAttr.Rage));
        r.Steps(1);
        // The clock now reads 30, yet the record for 30 waits: a time that is only reached is not
        // passed. The third step applies it, 5 + 7 = 12.
        Assert.Equal((30, 5), (r.Report.ReportTimer, a.mCurrAttr.Rage));
        r.Steps(1);
        Assert.Equal(12, a.mCurrAttr.Rage);
        Assert.Equal(BattleState.BattleFight, r.Battle.FSM);
        // The last record does not end the fight in its own step; the next step finds the timeline
        // empty and ends it.
        r.Steps(1);
        Assert.Equal(BattleState.BattleEnd, r.Battle.FSM);
    }

    [Fact]
    public void The_clock_waits_for_the_effects_and_an_empty_timeline_ends_on_the_first_step()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{}");
        // Below 1 the effects are still loading, so five steps leave the clock at 0, and even an
        // empty timeline does not end the fight.
        r.Battle.EffectLoadProcess = 0.5f;
        r.Steps(5);
        Assert.Equal((0, BattleState.BattleFight), (r.Report.ReportTimer, r.Battle.FSM));
        r.Battle.EffectLoadProcess = 1f;
        r.Steps(1);
        Assert.Equal(BattleState.BattleEnd, r.Battle.FSM);
    }

    [Fact]
    public void Records_due_while_a_skill_holds_the_replay_are_applied_together_in_order_when_it_ends()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{\"0\":[[100001,16,5]],\"15\":[[100001,16,-2]],\"30\":[[100001,16,10]],\"900\":[[0,17]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        r.Report.Ispause = true;
        // Four steps bring the clock to 60 while the hold keeps the records back. The clock goes
        // on during a hold, which is why the records for 15 and 30 are due as soon as it ends.
        r.Steps(4);
        Assert.Equal(0, a.mCurrAttr.Rage);
        r.Report.Ispause = false;
        a.mCurrAttr.Rage = 0;
        // One call applies all that is due: 5 - 2 + 10 = 13. The row for 900 stays queued.
        r.Report.ReportItem();
        Assert.Equal(13, a.mCurrAttr.Rage);
        Assert.Single(r.Report.baseRecords);
    }

    /// <summary>
    /// For the defender x changes sign and a heading h becomes 360 - h, brought into 0 to 360: 90
    /// gives 270, 0 stays 0 and -30 gives 30. The attacker's view only brings the heading into
    /// range, -30 to 330. The z value is the same in both views.
    /// </summary>
    [Theory]
    [InlineData(AngleView.Att, 12.5f, 90f, 12.5f, 90f)]
    [InlineData(AngleView.Att, 3f, -30f, 3f, 330f)]
    [InlineData(AngleView.Def, 12.5f, 90f, -12.5f, 270f)]
    [InlineData(AngleView.Def, -4f, 0f, 4f, 0f)]
    [InlineData(AngleView.Def, 0f, -30f, 0f, 30f)]
    public void Moves_are_mirrored_for_the_defending_side(AngleView view, float x, float heading, float wantX, float wantHeading)
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{}", view);
        MoveItem m = r.Report.Action_Move(Row($"[100001,1,[{x},0.0,7.25],{heading},0]"));
        Assert.Equal(new Vector3(wantX, 0f, 7.25f), m.pos);
        Assert.Equal(wantHeading, m.angle.Y);
        Assert.False(m.Isteleporting);
    }

    [Fact]
    public void Skill_directions_and_summon_points_are_mirrored_but_not_skill_points_or_commander_aims()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{}", AngleView.Def);
        // An aim holds a point, a direction, an angle, a radius and the target GUIDs, in that
        // order.
        string aim = "[[2.0,0.0,3.0],[0.5,0.0,0.5],30,4,[100002,100001]]";
        SkillTriggerItem skill = r.Report.Action_SkillTrigger(Row($"[100001,3,[501,2,100001,3],{aim},100002]"));
        // The row's third value is skill id, source, source id and level, so [501,2,100001,3] is
        // skill 501 at level 3 and its 2 reads as outfitGroup.
        Assert.Equal((501, 3, Source.outfitGroup, 100001, 100002), (skill.baseskillId, skill.baseskilllv, skill.source, skill.sourceId, skill.Skilltargetid));
        Assert.Equal(new Vector3(2f, 0f, 3f), skill.skillpos.getPoint());
        Assert.Equal(new Vector3(-0.5f, 0f, 0.5f), skill.skillpos.getVector());
        Assert.Equal((30, 4), (skill.skillpos.getAngle(), skill.skillpos.getRadius()));
        Assert.Equal(new[] { 100002, 100001 }, skill.skillpos.getTargetList());
        commanderAttItem c = r.Report.Action_CommanderTrigger(Row($"[1,12,[9,3,1,2],{aim},0]"));
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), c.skillpos.getVector());
        Assert.Equal(new Vector3(2f, 0f, 3f), c.skillpos.getPoint());
        // the one reusable aim of the commanders starts afresh for each row
        c = r.Report.Action_CommanderTrigger(Row($"[1,12,[9,3,1,2],{aim},0]"));
        Assert.Equal(2, c.skillpos.getTargetList().Count);
        newPartItem p = r.Report.Action_newPart(Row("[100001,13,100003,9000000001,[12.5,0.0,1.0],90.0,500,300]"));
        // The summoned unit's id 9000000001 is above int.MaxValue, 2147483647, and reads as 0
        // instead of failing the row.
        Assert.Equal((100003, 0, 500, 300), (p.CallGUID, p.Callid, p.AttPrecent, p.otherAttrPrecent));
        Assert.Equal(new Vector3(-12.5f, 0f, 1f), p.pos);
        // Only the place of a summoned unit is mirrored; its heading stays 90 in the defender's
        // view.
        Assert.Equal(90f, p.angle.Y);
    }

    /// <summary>
    /// A supply row starts with a camp number where other rows have a unit. Camp 0 is the own side
    /// when watched as attacker and the enemy when watched as defender, so the same 30 comes off a
    /// different total: 100 - 30 = 70.
    /// </summary>
    [Theory]
    [InlineData(AngleView.Att, 0, 70, 100)]
    [InlineData(AngleView.Att, 1, 100, 70)]
    [InlineData(AngleView.Def, 0, 100, 70)]
    [InlineData(AngleView.Def, 1, 70, 100)]
    public void Supply_rows_lower_the_side_as_watched(AngleView view, int camp, int own, int enemy)
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, $"{{\"0\":[[{camp},15,30]]}}", view);
        // Set before the first step, because the row at time 0 is applied in that step.
        r.Battle.OwnerSupplyEnergy = r.Battle.EnemySupplyEnergy = 100;
        r.Steps(1);
        Assert.Equal((own, enemy), (r.Battle.OwnerSupplyEnergy, r.Battle.EnemySupplyEnergy));
    }

    [Fact]
    public void Supply_never_goes_below_0_and_totals_count_the_damage_as_recorded()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{\"0\":[[0,15,500],[100002,4,100001,0,5000,0,0],[100001,5,1,100002,40,false],[100001,5,1,100002,2,true]]}");
        r.Battle.OwnerSupplyEnergy = 100;
        r.Steps(1);
        Assert.Equal(0, r.Battle.OwnerSupplyEnergy);
        // The totals add up the recorded amounts, not what the hull could lose. A damage row
        // counts for its first unit as damage taken and for its third value as damage dealt.
        Assert.Equal(5000, r.Report.DamageTotal[100002]);
        Assert.Equal(5000, r.Report.AttackTotal[100001]);
        // Healing is credited to the healer, the row's fourth value, and not to the healed ship:
        // 40 + 2 = 42.
        Assert.Equal(42, r.Report.TreamentTotal[100002]);
        Assert.Equal(0, r.Battle.GetShipItem(100002).mCurrAttr.HP);
    }

    [Fact]
    public void Replayed_damage_and_healing_change_hull_points_and_raise_the_battle_events()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{}");
        ShipItem a = r.Battle.GetShipItem(100001);
        var damage = new List<(int, int, bool, bool, bool)>();
        var heals = new List<(int, int)>();
        var deaths = new List<int>();
        Callback<int, int, bool, bool, bool> onDamage = (g, d, c, v, k) => damage.Add((g, d, c, v, k));
        Callback<int, int> onHeal = (g, h) => heals.Add((g, h));
        Callback<int> onDead = g => deaths.Add(g);
        KXEvent.AddHandler(EventID.REQ_SHIP_DEMAGE, onDamage);
        KXEvent.AddHandler(EventID.REQ_SHIP_ADDHP, onHeal);
        KXEvent.AddHandler(EventID.REQ_SHIP_DEAD, onDead);
        try
        {
            a.ReportNormalDamage(100002, DamageSource.captain, 300, true, false);
            a.ReportNormalDamage(100002, DamageSource.ship, 0, true, true);
            // A hit of 0 or less raises no event unless it is void, so of the four hits up to here
            // only the first two are heard.
            a.ReportNormalDamage(100002, DamageSource.ship, -5, false, false);
            a.ReportNormalDamage(100002, DamageSource.ship, 0, false, false);
            a.ReportSuckHp(50);
            a.ReportSuckHp(0);
            // The ship starts at 1000: 1000 - 300 + 50 = 750. Healing 900 stops at 1000, and the
            // event tells the 250 really gained.
            a.RecoverHp(900, false, Source.captain, 100002);
            Assert.Equal(1000, a.mCurrAttr.HP);
            // The hull stops at 0 while the event still carries the full 4000. Losing the last
            // hull point does not sink a replayed ship; only ReportDead does, so its death comes
            // when the report says so.
            a.ReportNormalDamage(100002, DamageSource.ship, 4000, false, false);
            Assert.Equal(0, a.mCurrAttr.HP);
            Assert.False(a.IsDamageEffect);
            Assert.False(a.IsDead());
            a.ReportDead();
            Assert.True(a.IsDead());
            // The last flag is true for the captain's hit and false for those of the ship.
            Assert.Equal(new[] { (100001, 300, true, false, true), (100001, 0, true, true, false), (100001, 4000, false, false, false) }, damage);
            Assert.Equal(new[] { (100001, 50), (100001, 250) }, heals);
            Assert.Equal(new[] { 100001 }, deaths);
        }
        finally
        {
            // The handlers hang on the static KXEvent and would go on hearing later tests if a
            // failed assertion skipped this.
            KXEvent.RemoveHandler(EventID.REQ_SHIP_DEMAGE, onDamage);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_ADDHP, onHeal);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_DEAD, onDead);
        }
    }

    [Fact]
    public void A_unit_glides_to_its_next_sample_on_the_battle_time_scale()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{\"0\":[[100001,1,[0.0,0.0,0.0],0.0,0]],\"1005\":[[100001,1,[100.5,0.0,0.0],90.0,0]],\"3000\":[[100001,1,[300.0,0.0,0.0],90.0,1]]}");
        ShipItem a = r.Battle.GetShipItem(100001);
        r.Steps(1);
        // the height stays the ship's own
        Assert.Equal(1f, a.CacheTransform.position.Y);
        // The step's 0.015 s and four frames of 0.12 s make 0.495 s. At 100 units a second that is
        // x 49.5, and the heading is at 90 * 0.495 / 1.005, about 44.3.
        for (int i = 0; i < 4; i++) s.Host.Frame(0.12f);
        // 0.495 s into a glide of 1.005 s
        Assert.InRange(a.CacheTransform.position.X, 48.5f, 50.5f);
        Assert.InRange(a.CacheTransform.eulerAngles.Y, 43.5f, 45.5f);
        // the glide takes the scale at each of its updates, so a change reaches it one frame later
        BattleManage.TimeScaleValue = 0;
        s.Host.Frame(0.001f);
        float held = a.CacheTransform.position.X;
        s.Host.Frame(0.2f);
        s.Host.Frame(0.2f);
        Assert.Equal(held, a.CacheTransform.position.X);
        BattleManage.TimeScaleValue = 2;
        s.Host.Frame(0.001f);
        // At scale 2 a frame of 0.1 s covers 0.2 s of the glide, about 20 units. The next frame
        // would carry it past its end, so it stops on the sample at 100.5.
        s.Host.Frame(0.1f);
        Assert.InRange(a.CacheTransform.position.X - held, 19.5f, 20.5f);
        s.Host.Frame(0.2f);
        Assert.Equal(100.5f, a.CacheTransform.position.X, 2);
        // the last sample before a jump gets no glide; the jump places the unit when it is due
        BattleManage.TimeScaleValue = 1;
        r.Steps(50);
        Assert.Equal(100.5f, a.CacheTransform.position.X, 2);
        r.Steps(200);
        // Compared exactly, because the sample's last value is 1, which makes it a jump and sets
        // the position outright.
        Assert.Equal(300f, a.CacheTransform.position.X);
    }

    [Fact]
    public void Rows_that_are_short_or_of_the_wrong_kinds_are_logged_and_left_out_and_the_rest_plays()
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{\"0\":[[100001,16],[100001,\"16\",4],[100001,4,1,0,\"9\",0,0],7,[100001,1,[1,2],0,0],[100001,16,3],[5,99,1],[100001,10,[[1,2,3,4,5,6]]],[100001,14]],\"x\":[[100001,16,100]],\"15\":\"no\"}");
        Assert.Equal(4, r.Report.baseRecords.Count);
        Assert.True(s.Logged(LogKind.Error, "left out"));
        r.Steps(2);
        // Only the well-formed [100001,16,3] may count. The 100 under "x" has no time to be due at
        // and must not show up.
        Assert.Equal(3, r.Battle.GetShipItem(100001).mCurrAttr.Rage);
        // A text that is not an object, or that breaks off, is refused with false rather than an
        // exception.
        Assert.False(r.Report.ReadWarprocess("[1,2]"));
        Assert.False(r.Report.ReadWarprocess("{\"0\":[[1,2"));
    }

    /// <summary>
    /// Rows write flags as numbers or as booleans, so every reader of a flag has to take both
    /// forms.
    /// </summary>
    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData("0", false)]
    [InlineData("1", true)]
    public void Flags_read_as_written_json_false_included(string flag, bool expected)
    {
        using var s = new TestScope();
        ReportBattle r = Replay(s, "{}");
        Assert.Equal(expected, r.Report.Active_LostHP(Row($"[100001,4,100002,0,5,{flag},{flag}]")).iscrit);
        Assert.Equal(expected, r.Report.Active_LostHP(Row($"[100001,4,100002,0,5,{flag},{flag}]")).isvoid);
        Assert.Equal(expected, r.Report.Action_SockHp(Row($"[100001,6,5,{flag}]")).iscrit);
        Assert.Equal(expected, r.Report.Action_RecoverHP(Row($"[100001,5,1,100002,5,{flag}]")).iscrit);
        Assert.Equal(expected, r.Report.Action_Move(Row($"[100001,1,[0,0,0],0,{flag}]")).Isteleporting);
    }
}
