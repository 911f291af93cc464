/*
 * Records a full battle of the sample fleets, then replays its report in the same BattleManage and
 * compares the outcome. Four replays run: from either side, with ship texts keyed by recorded GUID
 * and with the battle's own texts. What the recorded battle ended with has to be taken before the
 * first ExitBattle, because the replays reuse the battle's state. The event list is cleared before
 * each replay, so its counts belong to that replay alone.
 */
using System.Text.Json.Nodes;
using Tidewright.Engine;
using Tidewright.Game.Tests.Battle.Skills;

namespace Tidewright.Game.Tests.Battle.Report;

public class ReplayRoundTripTests
{
    private static string[] Texts(BattleData data) =>
        new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();

    // a replayed unit reads its base record by its GUID, so the ship texts are keyed by the recorded GUIDs
    private static string ByGuid(string ships, IEnumerable<ShipItem> units)
    {
        JsonArray source = JsonNode.Parse(ships)!.AsArray();
        var keyed = new JsonArray();
        foreach (ShipItem u in units)
        {
            // A JSON node can have only one parent, so the row is cloned before it goes into the
            // new array. Units with the same Id each get a row of their own, under their own GUID.
            // First throws when a unit has no row.
            JsonNode row = source.First(r => r!["id"]!.ToString() == u.Id.ToString())!.DeepClone();
            row["id"] = u.GUID.ToString();
            keyed.Add(row);
        }
        return keyed.ToJsonString();
    }

    [Fact]
    public void A_recorded_battle_with_skills_banners_and_summons_replays_from_either_side_to_the_same_outcome()
    {
        using var b = new LoadedBattle();
        b.Data.Config.Init();
        using var events = new ScriptEvents(b.Scope);
        BattleManage battle = b.Battle;
        int map = Convert.ToInt32(b.Data.Lua.DoString("return SampleFleets.map")[0]);
        string[] t = Texts(b.Data);
        battle.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, map);
        Assert.True(b.RunUntil(() => battle.FSM == BattleState.BattleStart));
        // the player's ships and commander cast on their own too: banners, a summons and the commander's skill
        battle.SetAutoUseSkill(true);
        battle.SetCommanderAutoUseSkill(true);
        string file = Path.Combine(b.Scope.DataFolder, "Report.txt");
        Assert.True(b.RunUntil(InterfaceStandIn.Answering(b.Battle, () => battle.FSM == BattleState.BattleEnd)), $"the battle is in {battle.FSM} at {battle.fighttime} s");
        // The report is waited for separately, since reaching BattleEnd does not by itself mean
        // the file is there.
        Assert.True(b.RunUntil(() => File.Exists(file)));
        var recorded = new BattleOutcome(battle);
        Assert.Equal(battle.GetIsWin(), recorded.OwnWon);
        var camps = battle.ShipDic.ToDictionary(kv => kv.Key, kv => kv.Value.Camp);
        (int own, int enemy) supply = (battle.OwnerSupplyEnergy, battle.EnemySupplyEnergy);
        // Summoned ships are left out, because the replay creates them from the timeline's summon
        // rows.
        string shipsA = ByGuid(t[1], battle.ShipDic.Values.Where(u => u.Camp == EBattleCamp.A && !u.IsCallMonster));
        string shipsB = ByGuid(t[4], battle.ShipDic.Values.Where(u => u.Camp == EBattleCamp.B && !u.IsCallMonster));
        string report = File.ReadAllText(file);
        // The timeline is a JSON text inside a JSON string, hence the escaped quotes. It must open
        // at time 0 with a move of ship 100001.
        Assert.Contains("\"warProc\":\"{\\\"0\\\":[[100001,1,", report);
        Assert.Contains(",17]", report);
        Assert.NotEmpty(recorded.Sunk);
        var rows = BattleOutcome.SkillRows(report, b.Data.Config);
        // Without banners and summons in the recording the comparisons below would hold as 0
        // equals 0 and prove nothing.
        Assert.True(rows.banners > 0 && rows.commanderBanners > 0 && rows.summons > 0, $"the battle recorded {rows}");

        // the ship texts keyed by the recorded GUIDs, and the battle's own texts as the scripts hand them over
        foreach (var (view, a, e) in new[] { (0, shipsA, shipsB), (1, shipsA, shipsB), (0, t[1], t[4]), (1, t[1], t[4]) })
        {
            string name = $"the replay from side {view}{(a == t[1] ? " given the battle's own texts" : "")}";
            battle.ExitBattle();
            events.Clear();
            battle.EnterFightScene(t[0], a, t[2], t[3], e, t[5], report, 0, view, map);
            Assert.Equal(BattleType.ReportBattle, battle.CBattleType);
            Assert.True(b.RunUntil(InterfaceStandIn.Answering(b.Battle, () => battle.FSM == BattleState.BattleEnd)), $"{name} is in {battle.FSM}");
            // Seen from side 1 the camps are swapped, so the recorded own side is camp B in the
            // replay.
            new BattleOutcome(battle, view == 0 ? EBattleCamp.A : EBattleCamp.B).AssertSameAs(recorded, name);
            // the replay leaves the result of the battle it shows alone
            Assert.Equal(recorded.OwnWon, battle.IsWin);
            foreach (var (guid, camp) in camps)
                if (!battle.GetShipItem(guid).IsCallMonster)
                    Assert.Equal(view == 0 ? camp : camp == EBattleCamp.A ? EBattleCamp.B : EBattleCamp.A, battle.GetShipItem(guid).Camp);
            // Supply is kept for the side as watched, so the recorded pair changes places for side
            // 1.
            Assert.Equal(view == 0 ? supply : (supply.enemy, supply.own), (battle.OwnerSupplyEnergy, battle.EnemySupplyEnergy));
            // every skill was played to its end, each banner shown
            Assert.Equal((rows.finishes, rows.banners, rows.commanderBanners),
                (events.Count("RecoverTimeScale"), events.Count("UseSkillUITween"), events.Count("commanderUseSkillUITween")));
            // Replaying must not write a report of its own over the recorded one.
            Assert.Equal(report, File.ReadAllText(file));
        }
    }
}
