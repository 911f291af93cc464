/*
 * Feeds the six sample texts, three per camp, to EnterFightScene and checks the units and tables
 * it builds. A good set up leaves the controller in BattleReady, and one StepBattle then takes it
 * to BattleStart. What a further set up does depends on that state: during BattleReady it is
 * ignored, after BattleStart it rebuilds the units with a warning, and after a failure it starts
 * afresh. A failed set up goes back to BattleEnemy with empty tables.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>
/// Order matters throughout: the texts go in as deployment, ships and fleet of camp A, then the
/// same for camp B, and units are numbered in the order they are built.
/// </summary>
public class BattleSetUpTests
{
    /// <summary>
    /// Evaluates the sample fleets in Lua and returns them in the argument order of
    /// EnterFightScene, so an index into this array names one text.
    /// </summary>
    private static string[] Texts(BattleData data) =>
        new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();

    private static void Enter(BattleManage b, string[] t, int map) => b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, map);

    [Fact]
    public void The_sample_fleets_are_built_camp_A_first_by_deploy_position_and_start_once_loaded()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        int map = Convert.ToInt32(data.Lua.DoString("return SampleFleets.map")[0]);
        Enter(b, Texts(data), map);
        Assert.Equal(BattleState.BattleReady, b.FSM);
        // Twelve units take the GUIDs 100001 to 100012 without a gap, six for each camp.
        Assert.Equal(Enumerable.Range(100001, 12), b.ShipDic.Keys);
        ShipItem[] units = b.ShipDic.Values.ToArray();
        Assert.Equal(Enumerable.Repeat(EBattleCamp.A, 6).Concat(Enumerable.Repeat(EBattleCamp.B, 6)), units.Select(u => u.Camp));
        // Within a camp the units follow the deploy position in rising order, so the 10001 row
        // comes before the 20001 row.
        Assert.Equal(new[] { 10001, 10002, 10003, 20001, 20002, 20003 }, units.Take(6).Select(u => u.MapPos));
        // Unlike the GUID, mUindex starts again at 1 in each camp.
        Assert.Equal(Enumerable.Range(1, 6).Concat(Enumerable.Range(1, 6)), units.Select(u => u.mUindex));
        Assert.All(units, u => Assert.Same(GameObject.Find(u.Camp == EBattleCamp.A ? "ship/Owner" : "ship/Enemy").transform, u.CacheTransform.parent));

        b.StepBattle();
        Assert.Equal(BattleState.BattleStart, b.FSM);
        Assert.Equal(2000, b.OwnerSupplyEnergy);
        // A single step is enough here: the units are loaded by then and all change to FSM_ENTER
        // together.
        Assert.All(units, u => Assert.Equal(FSMState.FSM_ENTER, u.FSM));
        Assert.All(units, u => Assert.True(u.mCurrAttr.HP > 0));
    }

    [Fact]
    public void A_second_set_up_before_leaving_keeps_the_tables_warns_and_clears_the_dropped_units()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        Enter(b, t, 1);
        b.StepBattle();
        ShipItem first = b.GetShipItem(100001);
        var deploy = b.ShipDeployDic[EBattleCamp.A];
        // The empty texts would give no ships at all, so the twelve units found afterwards can
        // only come from the tables kept from the first set up.
        Enter(b, new[] { "[]", "[]", "{}", "[]", "[]", "{}" }, 1);
        Assert.True(s.Logged(LogKind.Warning, "EnterFightScene"));
        Assert.Same(deploy, b.ShipDeployDic[EBattleCamp.A]);
        Assert.True(first.IsDestroy());
        Assert.Equal(12, b.ShipDic.Count);
        // Numbering starts again at 100001, so an old GUID now names a new unit. A ShipItem
        // reference held from before points to a destroyed one.
        Assert.Equal(100001, b.ShipDic.Keys.First());
    }

    [Fact]
    public void A_set_up_while_the_battle_is_being_prepared_is_ignored()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = Texts(data);
        Enter(b, t, 1);
        ShipItem first = b.GetShipItem(100001);
        Enter(b, t, 1);
        // The same object under the same GUID shows that nothing was rebuilt, where equal numbers
        // alone would not.
        Assert.Same(first, b.GetShipItem(100001));
        Assert.False(first.IsDestroy());
    }

    [Theory]
    // which of the six texts (camp A's deployment, ships, fleet, then camp B's) is replaced, by what, and the reason logged
    [InlineData(0, "[", "the deployment text of camp A cannot be read")]
    [InlineData(4, "{\"id\": 1}", "the ship data text of camp B cannot be read")]
    [InlineData(5, "[1]", "the fleet text of camp B cannot be read")]
    [InlineData(3, "[]", "camp B has no ship that can be loaded")]
    [InlineData(1, "[]", "camp A has no ship that can be loaded")]
    public void A_set_up_that_fails_leaves_the_controller_idle_with_its_reason_and_the_next_one_is_built(int text, string bad, string reason)
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] good = Texts(data);
        // Works on a copy, so that the good texts are still whole for the second attempt.
        string[] t = good.ToArray();
        t[text] = bad;
        Enter(b, t, 1);
        // The failure is not thrown to the caller: it shows only in the state and in the logged
        // error.
        Assert.Equal(BattleState.BattleEnemy, b.FSM);
        Assert.True(s.Logged(LogKind.Error, "The battle cannot be set up: " + reason));
        // Nothing half built may stay behind, even when camp A was readable and only a text of
        // camp B was bad.
        Assert.Empty(b.ShipDic);
        Assert.Empty(b.ShipDeployDic);
        Assert.Empty(b.ShipBaseDic);

        // No exit is called in between: a failed set up has to leave the controller ready for the
        // next one.
        Enter(b, good, 1);
        Assert.Equal(BattleState.BattleReady, b.FSM);
        Assert.Equal(12, b.ShipDic.Count);
        b.StepBattle();
        Assert.Equal(BattleState.BattleStart, b.FSM);
    }
}
