/*
 * Checks both directions of the summon report. The first test runs a live battle, issues a summon
 * command and reads the rows that the report collects under its time keys. The second hands
 * ReadWarprocess rows of the same shape and steps the battle, so that the replay itself creates
 * and kills the unit.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

public class SummonReportTests
{
    [Fact]
    public void A_summon_is_recorded_when_its_unit_has_loaded_and_when_its_time_runs_out()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        var r = new ReportBattle(s);
        ShipItem owner = r.Ship(EBattleCamp.A, new Vector3(10f, 0f, 20f), 0f);
        owner.shipItemBaseData = data.Config.GetShipitem(9101);
        owner.shipAI = new ShipAI(owner);
        owner.InitCommand();
        BattleManage.ShipIndex = owner.GUID;
        r.Start();
        owner.Command(new CALLCommand(null, 500, 9101, 1, 1000, 300));
        Assert.Contains("[100001,13,100002,9101,[85.0,0.0,20.0],0.0,1000,300]", r.Rows(0));
        // the summoned unit's position is sampled with the others while it lives
        r.Steps(1);
        r.Report.RecordAtt(owner.GUID, 100002);
        Assert.Contains(r.Rows(15), row => row.StartsWith("[100002,1,[85.0,0.0,20.0],"));
        r.Steps(40);
        Assert.True(r.Battle.GetShipItem(100002).IsDead());
        // The death row may sit under any time key, so all keys are searched, and a second such
        // row would fail the test. The length is tested first, so only two-value rows are indexed
        // and cast.
        Assert.Single(r.Report.warProc.Values.SelectMany(rows => rows), row => row.Count == 2 && (int)row[0] == 100002 && (int)row[1] == 11);
    }

    [Fact]
    public void A_replayed_summon_takes_its_recorded_GUID_and_faces_zero_until_its_first_move()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        var r = new ReportBattle(s, BattleType.ReportBattle);
        ShipItem owner = r.Ship(EBattleCamp.A, Vector3.Zero, 0f);
        owner.shipItemBaseData = data.Config.GetShipitem(9101);
        r.Battle.ChangeState(BattleState.BattleFight, null);
        // The summon row carries a facing of 135, yet the unit is expected at 0.
        Assert.True(r.Report.ReadWarprocess("{\"0\":[[100001,13,100042,9101,[85.0,0.0,20.0],135.0,1000,300]],\"30\":[[100042,11]]}"));
        r.Battle.EffectLoadProcess = 1f;
        r.Report.IsStartReport = true;
        r.Steps(1);
        ShipItem unit = r.Battle.GetShipItem(100042);
        Assert.NotNull(unit);
        Assert.True(unit.IsCallMonster);
        Assert.Equal(new Vector3(85f, 0f, 20f), unit.CacheTransform.position);
        Assert.Equal(0f, unit.CacheTransform.eulerAngles.Y);
        // These steps take the replay past key 30, whose row ends the unit.
        r.Steps(2);
        Assert.True(unit.IsDead());
        Assert.Equal(0, unit.mCurrAttr.HP);
    }
}
