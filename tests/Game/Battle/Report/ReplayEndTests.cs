using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>
/// Replays of hand-written reports over the sample fleets, with the game's own configuration and effects: whatever
/// the timeline holds, the replay comes to its end.
/// </summary>
public class ReplayEndTests
{
    private const string GrandSalvo = "[100003,3,[3116,1,100003,1],[[0.0,0.0,0.0],[0.0,0.0,1.0],360,150,[100007]],100007]";

    /// <summary>A report of the sample fleets' third own ship (its captain casts the pausing Grand Salvo) and the first enemy.</summary>
    private static string Report(string warProc, int warTime)
    {
        var d = new BattleReportData { warProc = warProc, warTime = warTime };
        d.att.partList.Add(new shipItemUnit { index = 100003, position = 10003, selectType = 1 });
        d.def.partList.Add(new shipItemUnit { index = 100007, position = 10001, selectType = 1 });
        return ReportJsonWriter.Document(d);
    }

    private static BattleManage Replay(LoadedBattle b, string report)
    {
        b.Data.Config.Init();
        string[] t = new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)b.Data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();
        b.Battle.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], report, 0, 0, 1);
        Assert.True(b.RunUntil(() => b.Battle.FSM is BattleState.BattleStart or BattleState.BattleFight), $"the replay is in {b.Battle.FSM}");
        return b.Battle;
    }

    private static string Why(LoadedBattle b)
    {
        BattleReportManage r = b.Battle.BattleReportMgr;
        return $"{b.Battle.FSM}, held {r.Ispause}, time scale {BattleManage.TimeScaleValue}, {r.baseRecords.Count} records left, clock {r.ReportTimer}";
    }

    [Theory]
    // the pausing skill before the fight begins
    [InlineData("{\"0\":[" + GrandSalvo + "],\"300\":[[0,17]],\"600\":[[100007,4,100003,1,50,0,0]]}")]
    // its caster sunk in the same millisecond: it leaves the battle while its skill holds the replay
    [InlineData("{\"0\":[[0,17]],\"300\":[[100003,4,100007,0,999999,0,0]," + GrandSalvo + "],\"600\":[[100007,4,100003,1,50,0,0]]}")]
    public void A_pausing_skill_releases_the_replay_once_its_effects_end_in_any_state_of_the_battle(string timeline)
    {
        using var b = new LoadedBattle();
        BattleManage battle = Replay(b, Report(timeline, 900));
        ShipItem caster = battle.GetShipItem(100003), target = battle.GetShipItem(100007);
        int hp = target.mCurrAttr.HP;
        SkillBase salvo = caster.mShipSkill.GetSkill(3116);
        Assert.True(salvo.skillItem.isPause);
        Assert.True(b.RunUntil(InterfaceStandIn.Answering(b.Battle, () => battle.FSM == BattleState.BattleEnd)), Why(b));
        Assert.Same(salvo, caster.ReportskillBase);
        Assert.Empty(battle.BattleReportMgr.baseRecords);
        Assert.Equal(hp - 50, target.mCurrAttr.HP);
    }

    [Theory]
    [InlineData(600)]
    // a report that does not tell its end, or tells one past any battle: no battle outlasts its time limit
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Rows_after_the_end_of_the_battle_are_left_out_with_a_log_and_the_replay_ends(int warTime)
    {
        using var b = new LoadedBattle();
        BattleManage battle = Replay(b, Report(
            "{\"0\":[[0,17]],\"600\":[[100007,4,100003,1,50,0,0]],\"2147483647\":[[100007,4,100003,1,70,0,0],[100007,7]]}", warTime));
        ShipItem target = battle.GetShipItem(100007);
        int hp = target.mCurrAttr.HP;
        Assert.True(b.RunUntil(InterfaceStandIn.Answering(b.Battle, () => battle.FSM == BattleState.BattleEnd)), Why(b));
        Assert.InRange(battle.BattleReportMgr.ReportTimer, 600, 700);
        Assert.Equal(hp - 50, target.mCurrAttr.HP);
        Assert.False(target.IsDead());
        Assert.True(b.Scope.Logged(LogKind.Error, "2 rows after the battle's end"));
    }
}
