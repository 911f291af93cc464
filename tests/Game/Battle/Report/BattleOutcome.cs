using System.Text.Json;

namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>
/// What a battle leaves behind, to hold a recorded battle and its replays side by side: every unit's hull points
/// and whether it sank, and whether the recorded battle's camp A won, judged from the units and the supply by the
/// battle's own end rules (a replay keeps no result of its own).
/// </summary>
internal sealed class BattleOutcome
{
    public Dictionary<int, int> Hp { get; } = new();
    public SortedSet<int> Sunk { get; } = new();
    public bool OwnWon { get; }

    /// <param name="own">the camp the recorded camp A is shown as: camp B in a replay watched from the defending side</param>
    public BattleOutcome(BattleManage b, EBattleCamp own = EBattleCamp.A)
    {
        foreach (ShipItem u in b.GetAllShip().Values)
        {
            Hp[u.GUID] = u.mCurrAttr.HP;
            if (u.IsDead()) Sunk.Add(u.GUID);
        }
        EBattleCamp other = own == EBattleCamp.A ? EBattleCamp.B : EBattleCamp.A;
        (int ownSupply, int otherSupply) = own == EBattleCamp.A
            ? (b.OwnerSupplyEnergy, b.EnemySupplyEnergy)
            : (b.EnemySupplyEnergy, b.OwnerSupplyEnergy);
        bool Gone(EBattleCamp camp) => !b.GetAllShip().Values.Any(u => u.Camp == camp && !u.IsDead() && !u.IsCallMonster);
        // the tests in the order the battle runs them, the last that holds deciding; none: lost on the time limit
        bool won = false;
        if (ownSupply <= 0) won = false;
        if (otherSupply <= 0) won = true;
        if (Gone(own)) won = false;
        if (Gone(other)) won = true;
        OwnWon = won;
    }

    public void AssertSameAs(BattleOutcome recorded, string replay)
    {
        Assert.True(recorded.Hp.Count == Hp.Count, $"{replay}: {Hp.Count} units, recorded {recorded.Hp.Count}");
        foreach (var (guid, hp) in recorded.Hp)
        {
            Assert.True(Hp.TryGetValue(guid, out int now), $"{replay}: unit {guid} is missing");
            Assert.True(hp == now, $"{replay}: unit {guid} has {now} hull points, recorded {hp}");
        }
        Assert.Equal(recorded.Sunk, Sunk);
        Assert.True(recorded.OwnWon == OwnWon, $"{replay}: the recorded camp A {(OwnWon ? "won" : "lost")}, recorded the other way");
    }

    /// <summary>
    /// The skill rows of a report as a replay shows them: each active skill of a ship, and each commander skill,
    /// finishes once ("RecoverTimeScale"); banners come for the ship skills that show one and for the commanders'.
    /// </summary>
    public static (int finishes, int banners, int commanderBanners, int summons) SkillRows(string report, ConfigManage config)
    {
        using JsonDocument doc = JsonDocument.Parse(report);
        using JsonDocument timeline = JsonDocument.Parse(doc.RootElement.GetProperty("warProc").GetString()!);
        int finishes = 0, banners = 0, commanders = 0, summons = 0;
        foreach (JsonProperty key in timeline.RootElement.EnumerateObject())
            foreach (JsonElement row in key.Value.EnumerateArray())
            {
                switch ((ActionCode)row[1].GetInt32())
                {
                    case ActionCode.SkillTrigger:
                        SkillItem skill = config.GetSkillItem(row[2][0].GetInt32(), row[2][3].GetInt32());
                        Assert.NotNull(skill);
                        if (skill.auto == ESkillType.Passive) break;
                        finishes++;
                        if (skill.isShowUI) banners++;
                        break;
                    case ActionCode.commanderTrigger:
                        finishes++;
                        commanders++;
                        break;
                    case ActionCode.newPart:
                        summons++;
                        break;
                }
            }
        return (finishes, banners, commanders, summons);
    }
}
