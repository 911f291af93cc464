using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class CommanderTests
{
    private static string[] SampleTexts(BattleData data) =>
        new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();

    [Fact]
    public void Each_camp_with_a_commander_id_gets_its_commander_under_GUID_1_or_2_with_its_configuration()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        string[] t = SampleTexts(data);
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);

        CommanderItem a = b.GetCommanderItem(EBattleCamp.A);
        CommanderItem e = b.GetCommanderItem(EBattleCamp.B);
        Assert.Equal((1, 1, EBattleCamp.A, 1, 5), (a.GUID, a.WarUnitId, a.Camp, a.baseCommanderId, a.mbaseCommanderLv));
        Assert.Equal((2, EBattleCamp.B, 2), (e.GUID, e.Camp, e.baseCommanderId));
        // the fleet record's skill, not the commander row's own
        Assert.Equal((3201, 3), (a.baseCommanderItem.skillid, a.baseCommanderItem.skilllv));
        Assert.Same(e, b.GetCommanderItem(2));
        Assert.Null(b.GetCommanderItem(3));
        Assert.Equal(new[] { EBattleCamp.A, EBattleCamp.B }, b.CommanderItemDic.Keys);
        Assert.Equal(1, b.GetCommanderBaseId(EBattleCamp.A));
        Assert.Equal(0, b.GetCommanderBaseId(EBattleCamp.C));

        b.ExitBattle();
        Assert.Empty(b.CommanderItemDic);
        Assert.Empty(a.Receiver.mCommands);
    }

    [Theory]
    [InlineData(0, 3201, 3)] // no commander
    [InlineData(9, 3201, 3)] // a commander id without a row
    [InlineData(1, 0, 3)]
    [InlineData(1, 3201, 0)]
    public void A_commander_without_a_configured_skill_exists_and_refuses_every_command(int commander, int skill, int level)
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        var c = new CommanderItem(commander, 1, skill, level, 1, EBattleCamp.A);
        b.CommanderItemDic[EBattleCamp.A] = c;

        Assert.Null(c.mCommanderSkill.mSkill);
        Assert.Equal((skill, level), (c.mCommanderSkill.baseSkillId, c.mCommanderSkill.baseSkillLv));
        Assert.Equal(ECommandReply.N, c.Command(new CUIFINISHCommand()));
        Assert.Equal(ECommandReply.N, c.Command(new CSKILLAUTOCommand(true)));
        Assert.Equal(ECommandReply.N, c.Command(new CUSESKILLCommand()));
        Assert.False(c.mCommanderSkill.ReadySkill());
        Assert.Equal((0f, 0f), (b.GetCommanderSkillCD(), b.GetCommanderSkillMaxCD()));
        // the interface's calls come to nothing
        b.CommanderUseSkill();
        b.SetCommanderAutoUseSkill(true);
        b.CommanderskipskillUI(0);
        b.CommanderskipskillUI(3);
        b.SkillUIExpressFinish(EBattleCamp.A, 3201);
        c.Update();
    }

    [Fact]
    public void The_commanders_lists_hold_the_living_ships_summons_included_in_a_new_list_each_time()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem own = f.Ship(EBattleCamp.A);
        ShipItem enemy = f.Ship(EBattleCamp.B);
        ShipItem summoned = f.Ship(EBattleCamp.B);
        summoned.IsCallMonster = true;
        ShipItem sunk = f.Ship(EBattleCamp.B);
        foreach (ShipItem u in f.Battle.ShipDic.Values) u.InitFsm();
        sunk.SendStateMessage(FSMState.FSM_DEAD);
        var c = new CommanderItem(0, 0, 0, 0, 1, EBattleCamp.A);

        List<ShipItem> first = c.GetAllEnemy();
        Assert.Equal(new[] { enemy, summoned }, first);
        Assert.NotSame(first, c.GetAllEnemy());
        Assert.Equal(new[] { own }, c.GetAllFriends());
        Assert.Equal(new[] { own, enemy, summoned }, c.GetAllShip());
        Assert.IsAssignableFrom<WarUnit>(c);
    }
}
