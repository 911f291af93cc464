using System.Text.Json.Nodes;
using Tidewright.Engine;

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
            JsonNode row = source.First(r => r!["id"]!.ToString() == u.Id.ToString())!.DeepClone();
            row["id"] = u.GUID.ToString();
            keyed.Add(row);
        }
        return keyed.ToJsonString();
    }

    [Fact]
    public void A_recorded_battle_replays_from_either_side_to_the_same_hull_points_and_result()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        Time.fixedDeltaTime = 0.015f;
        BattleManage b = data.Battle();
        int map = Convert.ToInt32(data.Lua.DoString("return SampleFleets.map")[0]);
        string[] t = Texts(data);
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, map);
        b.EffectLoadProcess = 1f;
        string file = Path.Combine(s.DataFolder, "Report.txt");
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 200000));
        Assert.True(s.Host.RunUntil(() => File.Exists(file), 1000));
        var hp = b.ShipDic.ToDictionary(kv => kv.Key, kv => kv.Value.mCurrAttr.HP);
        var dead = b.ShipDic.Where(kv => kv.Value.IsDead()).Select(kv => kv.Key).ToHashSet();
        var camps = b.ShipDic.ToDictionary(kv => kv.Key, kv => kv.Value.Camp);
        bool won = b.IsWin;
        (int own, int enemy) supply = (b.OwnerSupplyEnergy, b.EnemySupplyEnergy);
        string shipsA = ByGuid(t[1], b.ShipDic.Values.Where(u => u.Camp == EBattleCamp.A && !u.IsCallMonster));
        string shipsB = ByGuid(t[4], b.ShipDic.Values.Where(u => u.Camp == EBattleCamp.B && !u.IsCallMonster));
        string report = File.ReadAllText(file);
        Assert.Contains("\"warProc\":\"{\\\"0\\\":[[100001,1,", report);
        Assert.Contains(",17]", report);
        Assert.True(dead.Count > 0);

        // the ship texts keyed by the recorded GUIDs, and the battle's own texts as the scripts hand them over
        foreach (var (view, a, e) in new[] { (0, shipsA, shipsB), (1, shipsA, shipsB), (0, t[1], t[4]), (1, t[1], t[4]) })
        {
            b.ExitBattle();
            b.EnterFightScene(t[0], a, t[2], t[3], e, t[5], report, 0, view, map);
            Assert.Equal(BattleType.ReportBattle, b.CBattleType);
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleStart, 1000));
            b.EffectLoadProcess = 1f;
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleFight, 1000));
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 200000));
            // the replay leaves the result of the battle it shows alone
            Assert.Equal(won, b.IsWin);
            foreach (var (guid, expected) in hp)
            {
                ShipItem u = b.GetShipItem(guid);
                Assert.NotNull(u);
                Assert.Equal(expected, u.mCurrAttr.HP);
                Assert.Equal(dead.Contains(guid), u.IsDead());
                if (!u.IsCallMonster)
                    Assert.Equal(view == 0 ? camps[guid] : camps[guid] == EBattleCamp.A ? EBattleCamp.B : EBattleCamp.A, u.Camp);
            }
            Assert.Equal(view == 0 ? supply : (supply.enemy, supply.own), (b.OwnerSupplyEnergy, b.EnemySupplyEnergy));
            Assert.Equal(report, File.ReadAllText(file));
        }
    }
}
