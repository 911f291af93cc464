/*
 * Covers entering a battle from a recorded report instead of a live fight. Most tests open a
 * TestScope and a BattleData, take the six sample texts from Texts, build a report with Report or
 * BattleReportData, and hand it all to EnterFightScene. The outcome is read from the battle's
 * state, the order and data of ShipDic, the log, and Report.txt in the scope's data folder. ShipAs
 * and Supply rewrite a sample text so that its values can be told apart later.
 */
using System.Text.Json.Nodes;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

public class ReplaySetUpTests
{
    /// <summary>
    /// The order of the keys matters: 0 to 2 are the owner's deploy, ships and fleet, 3 to 5 the
    /// enemy's, which is the order EnterFightScene takes them in. The tests refer to them by index.
    /// </summary>
    private static string[] Texts(BattleData data) =>
        new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();

    /// <summary>The first ship record of a ship text under another id.</summary>
    private static string ShipAs(string ships, int guid)
    {
        // A JsonNode can have only one parent. The row still belongs to the parsed array, so
        // adding it to a new array without the clone would throw.
        JsonNode row = JsonNode.Parse(ships)!.AsArray()[0]!.DeepClone();
        // The id goes in as a JSON string, not a number.
        row["id"] = guid.ToString();
        return new JsonArray(row).ToJsonString();
    }

    /// <summary>A report of one ship per side, with the given timeline.</summary>
    private static string Report(int own, int enemy, string warProc)
    {
        // warProc is itself JSON text held in a string, so a caller passes a serialized timeline
        // and it ends up escaped inside the document.
        var d = new BattleReportData { warProc = warProc };
        d.att.partList.Add(new shipItemUnit { index = own, position = 10001, selectType = 1 });
        d.def.partList.Add(new shipItemUnit { index = enemy, position = 20001, selectType = 1 });
        return ReportJsonWriter.Document(d);
    }

    [Fact]
    public void A_replay_is_built_from_the_report_under_its_recorded_GUIDs_and_the_text_goes_to_the_file()
    {
        // The last three arguments are 0, 1, 1, and the middle one picks the side to watch. With
        // 1, the defender 100009 becomes camp A and comes first in ShipDic, although the report
        // lists 100007 as the attacker.
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        string report = Report(100007, 100009, "{\"0\":[[100007,16,3]]}");
        b.EnterFightScene(t[0], ShipAs(t[1], 100007), t[2], t[3], ShipAs(t[4], 100009), t[5], report, 0, 1, 1);
        Assert.Equal(report, File.ReadAllText(Path.Combine(s.DataFolder, "Report.txt")));
        Assert.Equal(BattleState.BattleReady, b.FSM);
        // watched from the defender's side, the defender's ship is camp A
        Assert.Equal(new[] { 100009, 100007 }, b.ShipDic.Keys);
        Assert.Equal(EBattleCamp.A, b.GetShipItem(100009).Camp);
        Assert.False(b.battleReportManage.battleReportData.isAttShow);
        Assert.Equal(AngleView.Def, b.battleReportManage.angleView);
    }

    [Fact]
    public void Units_are_built_in_ascending_position_order_with_the_totals_of_their_timeline()
    {
        // In a damage row the first number is the ship hit and the third the attacker, so 100001
        // gets 70 + 900 = 970 as attack and 100002 the same 970 as damage. In the healing row the
        // healed ship comes first and the healer fourth, so 100003 gets the 25.
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        var d = new BattleReportData
        {
            warProc = "{\"0\":[[100002,4,100001,0,70,0,0],[100002,4,100001,1,900,1,0],[100001,5,1,100003,25,false]]}",
        };
        // Position 10003 is listed before 10001, so the expected key order 100001, 100003 can only
        // come from sorting by position, not from list order.
        d.att.partList.Add(new shipItemUnit { index = 100003, position = 10003, selectType = 1 });
        d.att.partList.Add(new shipItemUnit { index = 100001, position = 10001, selectType = 1 });
        d.def.partList.Add(new shipItemUnit { index = 100002, position = 20001, selectType = 1 });
        JsonArray own = JsonNode.Parse(ShipAs(t[1], 100001))!.AsArray();
        own.Add(JsonNode.Parse(ShipAs(t[1], 100003))!.AsArray()[0]!.DeepClone());
        b.EnterFightScene(t[0], own.ToJsonString(), t[2], t[3], ShipAs(t[4], 100002), t[5], ReportJsonWriter.Document(d), 0, 0, 1);
        Assert.Equal(new[] { 100001, 100003, 100002 }, b.ShipDic.Keys);
        ShipItem first = b.GetShipItem(100001), third = b.GetShipItem(100003), enemy = b.GetShipItem(100002);
        // damage counts as recorded, beyond the hull points the unit had
        Assert.Equal((970, 0, 0), (first.TotalAttack, first.TotalDamage, first.TotalTreament));
        Assert.Equal((0, 970, 0), (enemy.TotalAttack, enemy.TotalDamage, enemy.TotalTreament));
        // healing counts for the healer, not the healed
        Assert.Equal((0, 0, 25), (third.TotalAttack, third.TotalDamage, third.TotalTreament));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_replayed_from_its_text_and_not_from_the_last_file()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        // The older file names other ships (100001 and 100002), so the keys checked at the end
        // show which of the two reports was replayed.
        File.WriteAllText(Path.Combine(s.DataFolder, "Report.txt"), Report(100001, 100002, "{}"));
        // A directory that already has the temporary file's name makes writing that file fail.
        Directory.CreateDirectory(Path.Combine(s.DataFolder, "Report.txt.tmp"));
        b.EnterFightScene(t[0], ShipAs(t[1], 100007), t[2], t[3], ShipAs(t[4], 100009), t[5],
            Report(100007, 100009, "{}"), 0, 0, 1);
        Assert.True(s.Logged(LogKind.Error, "could not be written"));
        Assert.Equal(new[] { 100007, 100009 }, b.ShipDic.Keys);
    }

    /// <summary>
    /// Each case breaks a different stage: no text, cut-off JSON, a wrong root type, missing
    /// fleets, a timeline that is not a string, a timeline string that is not JSON, fleets without
    /// ships, and a lone low surrogate, which is not valid text. The second value is a piece of the
    /// message expected in the log.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"result\":0,\"att\":{", "not JSON")]
    [InlineData("[1,2,3]", "not a JSON object")]
    [InlineData("{\"warProc\":\"{}\"}", "fleets")]
    [InlineData("{\"att\":{},\"def\":{},\"warProc\":7}", "timeline text")]
    [InlineData("{\"att\":{},\"def\":{},\"warProc\":\"{\\\"0\\\":[\"}", "timeline is not JSON")]
    [InlineData("{\"att\":{},\"def\":{},\"warProc\":\"{}\"}", "no ship")]
    [InlineData("{\"att\":{},\"def\":{},\"warProc\":\"\\uDE00{}\"}", "malformed text")]
    public void A_report_that_cannot_be_read_is_logged_and_leaves_the_controller_ready_for_the_next_battle(string report, string reason)
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], report, 0, 0, 1);
        Assert.True(s.Logged(LogKind.Error, reason));
        Assert.Equal(BattleState.BattleEnemy, b.FSM);
        Assert.Empty(b.ShipDic);
        Assert.Empty(b.ShipDeployDic);
        s.Host.Frames(5);
        // The overload without a report starts an ordinary battle on the same controller. The type
        // must be back to NoramlBattle and all 12 sample ships present, so nothing of the failed
        // replay may linger.
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
        Assert.Equal(BattleState.BattleReady, b.FSM);
        Assert.Equal(BattleType.NoramlBattle, b.CBattleType);
        Assert.Equal(12, b.ShipDic.Count);
    }

    [Fact]
    public void A_missing_report_file_is_logged_and_gives_the_set_up_up()
    {
        // The new scope's folder gets no Report.txt here, so the read has nothing to open.
        // ReadFailed must run and the callback given to ReadJson must not.
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        var r = new GameObject("ship").AddComponent<BattleReportManage>();
        bool failed = false, built = false;
        r.ReadFailed = () => failed = true;
        var read = r.ReadJson(() => built = true);
        // Drives the read to its end by hand, without running host frames. ReadFailed has to be
        // set before this loop.
        while (read.MoveNext()) { }
        Assert.True(failed);
        Assert.False(built);
        Assert.True(s.Logged(LogKind.Error, "Report.txt"));
    }

    [Fact]
    public void Ships_listed_twice_or_without_base_records_are_left_out_with_a_log()
    {
        // Of three entries one survives: the second 100007 is dropped although its position
        // differs, and 100099 has no record in the enemy's ship text. The battle is still set up,
        // with a single ship.
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        var d = new BattleReportData { warProc = "{}" };
        d.att.partList.Add(new shipItemUnit { index = 100007, position = 10001 });
        d.att.partList.Add(new shipItemUnit { index = 100007, position = 10002 });
        d.def.partList.Add(new shipItemUnit { index = 100099, position = 20001 });
        b.EnterFightScene(t[0], ShipAs(t[1], 100007), t[2], t[3], t[4], t[5], ReportJsonWriter.Document(d), 0, 0, 1);
        Assert.Equal(new[] { 100007 }, b.ShipDic.Keys);
        Assert.True(s.Logged(LogKind.Error, "twice"));
        Assert.True(s.Logged(LogKind.Error, "no base record"));
    }

    private static string Supply(string fleet, int supply)
    {
        // A fleet text is one JSON object, unlike a ship text, which is an array.
        JsonNode f = JsonNode.Parse(fleet)!;
        f["initSupply"] = supply;
        return f.ToJsonString();
    }

    [Theory]
    [InlineData(0, 1500, 900)]
    [InlineData(1, 900, 1500)]
    public void A_replay_given_the_battles_own_texts_finds_each_ship_by_deploy_order_and_each_side_its_supply(int view, int own, int enemy)
    {
        // The attacker's fleet has 1500 and the defender's 900. Seen from view 0 the owner
        // therefore has 1500, and from view 1 the two are swapped, while the ships keep the same
        // base data in both views.
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        // [0,17] is the row that StartFight records, placed here 5000 ms into the timeline.
        var d = new BattleReportData { warProc = "{\"5000\":[[0,17]]}" };
        // camp A's second deployed ship and camp B's first
        d.att.partList.Add(new shipItemUnit { index = 100002, position = 10002 });
        // Position 10001 is used on the defender's side too. The ship texts keep their own ids, so
        // a ship is matched by its place in the deploy order: 100002 gets base id 7000000001 and
        // 100007 gets 7100000002.
        d.def.partList.Add(new shipItemUnit { index = 100007, position = 10001 });
        b.EnterFightScene(t[0], t[1], Supply(t[2], 1500), t[3], t[4], Supply(t[5], 900), ReportJsonWriter.Document(d), 0, view, 1);
        Assert.Equal(7000000001L, b.GetShipItem(100002).shipItemBaseData.id);
        Assert.Equal(7100000002L, b.GetShipItem(100007).shipItemBaseData.id);
        // The supplies are compared only once the replay has reached BattleStart, and the wait
        // gives up at the limit of 1000.
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleStart, 1000));
        Assert.Equal((own, enemy), (b.OwnerSupplyEnergy, b.EnemySupplyEnergy));
    }
}
