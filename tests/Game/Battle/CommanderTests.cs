/*
 * Checks the camp commanders: how a battle creates them, how their one skill is set up, cast, held
 * back and skipped, and when they refuse commands. Two tests enter a battle with the sample fleet
 * texts; the others build a CommanderItem by hand, many of them through Fight, which prepares a
 * running battle and a report that lists casts. A cast starts from Update or from the battle's
 * interface calls and moves the skill through its states, which the logging subclasses of
 * SkillBase record. The battle finds commanders through CommanderItemDic, so a hand-built one must
 * be entered there before the battle's own calls can reach it.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class CommanderTests
{
    /// <summary>
    /// The order of the keys is the order of the first six arguments of EnterFightScene: deploy,
    /// ships and fleet of the owner, then the same three of the enemy. The texts come from the Lua
    /// state of the BattleData, so that must exist first.
    /// </summary>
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
        // An integer looks a commander up by GUID, while an EBattleCamp looks it up by camp. A
        // GUID that nobody holds gives null, and a camp without a commander gives a base id of 0.
        Assert.Same(e, b.GetCommanderItem(2));
        Assert.Null(b.GetCommanderItem(3));
        Assert.Equal(new[] { EBattleCamp.A, EBattleCamp.B }, b.CommanderItemDic.Keys);
        Assert.Equal(1, b.GetCommanderBaseId(EBattleCamp.A));
        Assert.Equal(0, b.GetCommanderBaseId(EBattleCamp.C));

        // Leaving the battle empties the dictionary and also the commander's own receiver, so a
        // reference kept from before, like a, has no handlers left.
        b.ExitBattle();
        Assert.Empty(b.CommanderItemDic);
        Assert.Empty(a.Receiver.mCommands);
    }

    /// <summary>
    /// The skill needs all of its parts: a commander row, a skill row and a level above 0. One
    /// missing part is enough to leave mSkill null, as in the second case, where 3201 at level 3 is
    /// valid but commander 9 is not.
    /// </summary>
    [Theory]
    [InlineData(0, 3201, 3)] // no commander
    [InlineData(9, 3201, 3)] // a commander id without a row
    [InlineData(1, 0, 3)]
    [InlineData(1, 3201, 0)]
    [InlineData(1, 9999, 1)] // a skill without a row: logged, and no skill
    public void A_commander_without_a_configured_skill_exists_and_refuses_every_command(int commander, int skill, int level)
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BattleManage b = data.Battle();
        var c = new CommanderItem(commander, 1, skill, level, 1, EBattleCamp.A);
        b.CommanderItemDic[EBattleCamp.A] = c;

        Assert.Null(c.mCommanderSkill.mSkill);
        // The ids are kept as given even when no skill came of them, so a nonzero baseSkillId does
        // not prove that there is a skill; mSkill does.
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

    /// <summary>
    /// The commander is of camp A, so the two living ships of camp B are its enemies. The sunk ship
    /// is absent from all three lists, which otherwise keep the order in which the ships were made.
    /// Since every call builds a new list, a caller can change its own without disturbing
    /// another's.
    /// </summary>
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
        // The dead message below goes to the ship's state machine, so that has to be set up first.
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

    /// <summary>
    /// Notes casts instead of writing them to the report, as the override does not call the base
    /// method. The unit number is the 1 or 2 that goes with the camp, not the configuration id:
    /// camp A's commander logs 1 although Fight builds it from id 2.
    /// </summary>
    private sealed class CastLog : BattleReportManage
    {
        public readonly List<(int unit, int skill)> Casts = new();
        public override void RecordCommanderSkillAtt(int commander, SkillBase skill) => Casts.Add((commander, skill.id));
    }

    /// <summary>A fight with a ship in each camp and the camp's commander casting Fleet Repairs (level 2).</summary>
    private sealed class Fight : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order written, so the scope is open before the data and
        /// the fleet are made. Dispose closes them the other way round.
        /// </summary>
        public readonly TestScope Scope = new();
        public readonly BattleData Data = new();
        public readonly Fleet Fleet = new();
        public readonly CastLog Report;
        public BattleManage Battle => Fleet.Battle;

        public Fight()
        {
            Time.fixedDeltaTime = 0.015f;
            foreach (EBattleCamp camp in new[] { EBattleCamp.A, EBattleCamp.B })
            {
                ShipItem s = Fleet.Gunner(camp);
                s.InitFsm();
                s.InitCommand();
            }
            // The logging report replaces the battle's own before the fight state is entered, so
            // no cast can go to another report. The state change comes last, when ships, report
            // and panel are in place.
            Report = new GameObject("ship").AddComponent<CastLog>();
            Battle.battleReportManage = Report;
            Battle.SkillPanelObj = new GameObject("battleres@SkillPlane");
            Battle.ChangeState(BattleState.BattleFight, null);
        }

        /// <summary>
        /// The fifth constructor argument follows the camp, 1 for A and 2 for B, as in a battle
        /// entered normally. Entering the commander in the dictionary is what lets calls such as
        /// CommanderUseSkill find it.
        /// </summary>
        public CommanderItem Commander(EBattleCamp camp, int skill = 3202, SkillBase replaced = null)
        {
            var c = new CommanderItem(2, 3, skill, 2, camp == EBattleCamp.A ? 1 : 2, camp);
            if (replaced is not null) c.mCommanderSkill.mSkill = replaced;
            Battle.CommanderItemDic[camp] = c;
            return c;
        }

        /// <summary>
        /// Moves the timer just past the start cooldown, to 10.1 for a startCD of 10, which saves
        /// running more than 600 frames of 0.015 s. It serves the first cast only, because after
        /// that the longer CD counts.
        /// </summary>
        public static void OffCooldown(SkillBase skill) => skill.mSkillStartDetailTimer = skill.startCD + 0.1f;

        public void Dispose()
        {
            Data.Dispose();
            Scope.Dispose();
        }
    }

    /// <summary>
    /// Traces one skill with a start cooldown of 10 and a full one of 25. The first Update does
    /// nothing, the second casts once the timer is moved on, and from then on 25 seconds remain, so
    /// both the command and a third Update are turned down.
    /// </summary>
    [Fact]
    public void An_automatic_commander_casts_once_off_cooldown_and_then_refuses_while_the_full_cooldown_runs()
    {
        using var f = new Fight();
        CommanderItem c = f.Commander(EBattleCamp.B);
        SkillBase skill = c.mCommanderSkill.mSkill;
        Assert.True(skill.IsautoUse); // camp B's skills are automatic
        Assert.Equal((10f, 25f), (skill.startCD, skill.CD));

        c.Update();
        Assert.Empty(f.Report.Casts); // still the start cooldown

        Fight.OffCooldown(skill);
        c.Update();
        Assert.Equal(new[] { (2, 3202) }, f.Report.Casts);
        Assert.False(skill.mFirstToUse);
        Assert.Equal(25f, c.GeCommanderItemSkillCD());
        Assert.Equal(ECommandReply.N, c.Command(new CUSESKILLCommand()));
        // the start cooldown is what the interface shows as the full one, even after the first cast
        Assert.Equal(10f, c.GeCommanderItemSkillMaxCD());

        c.Update();
        Assert.Single(f.Report.Casts);
    }

    /// <summary>
    /// Notes every state change, even one to the current state, and does so before calling the base
    /// method. A change that the base makes in turn is therefore listed after the one that led to
    /// it.
    /// </summary>
    private sealed class NeverTriggers : SkillBase
    {
        public readonly List<SkillState> States = new();
        public NeverTriggers(WarUnit caster) : base(caster, 3202, 2, Source.commander, caster.WarUnitId) { }
        public override bool IsSkillTrigger() => false;

        public override void ChangeSkillState(SkillState state)
        {
            States.Add(state);
            base.ChangeSkillState(state);
        }
    }

    /// <summary>
    /// Every Update runs through Ready, ReadyFinish and None, which makes nine entries in three
    /// frames. A failed condition costs nothing: the cooldown stays at 0 and mFirstToUse stays
    /// true, so the next frame tries again.
    /// </summary>
    [Fact]
    public void A_cast_whose_condition_fails_goes_back_to_none_every_frame_hiding_the_panel_and_keeping_the_cooldown()
    {
        using var f = new Fight();
        CommanderItem c = f.Commander(EBattleCamp.B);
        var skill = new NeverTriggers(c);
        c.mCommanderSkill.mSkill = skill;
        Fight.OffCooldown(skill);

        for (int frame = 0; frame < 3; frame++)
        {
            // Switched on again before each Update, so that finding it off proves this frame hid
            // it and not an earlier one.
            f.Battle.SkillPanelObj.SetActive(true);
            c.Update();
            Assert.False(f.Battle.SkillPanelObj.activeSelf);
        }

        Assert.Equal(Enumerable.Repeat(new[] { SkillState.Ready, SkillState.ReadyFinish, SkillState.None }, 3).SelectMany(x => x), skill.States);
        Assert.Equal(0f, skill.GetCDTime());
        Assert.True(skill.mFirstToUse);
        Assert.Empty(f.Report.Casts);
    }

    /// <summary>
    /// The skill is automatic and off cooldown, so only the replay or the time scale of 0 can hold
    /// it back. Frames are run through the host instead of calling c.Update, so that the battle's
    /// own stepping is what gets tested.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void No_automatic_cast_in_a_replay_or_while_the_battle_is_paused(bool replay, int scale)
    {
        using var f = new Fight();
        CommanderItem c = f.Commander(EBattleCamp.B);
        Fight.OffCooldown(c.mCommanderSkill.mSkill);
        if (replay) f.Battle.BattleReport();
        BattleManage.SetGameTimeScale(scale);

        f.Scope.Host.Frames(3);

        Assert.Empty(f.Report.Casts);
        Assert.Equal(SkillState.None, c.mCommanderSkill.mSkill.State);
    }

    /// <summary>
    /// Ten frames in BattleStart leave the cooldown at exactly 10. In the fight, ten frames of
    /// 0.015 s take off 0.15 and leave about 9.85, while the maximum stays at 10.
    /// </summary>
    [Fact]
    public void The_controller_steps_the_commander_cooldown_only_in_the_fight()
    {
        using var f = new Fight();
        f.Commander(EBattleCamp.A);
        f.Battle.ChangeState(BattleState.BattleStart, null);
        f.Scope.Host.Frames(10);
        Assert.Equal(10f, f.Battle.GetCommanderSkillCD());

        f.Battle.ChangeState(BattleState.BattleFight, null);
        f.Scope.Host.Frames(10);
        Assert.InRange(f.Battle.GetCommanderSkillCD(), 9.8f, 9.9f);
        Assert.Equal(10f, f.Battle.GetCommanderSkillMaxCD());
    }

    /// <summary>
    /// Lists a state only when it differs from the current one, so counting Start counts real
    /// entries into it. The comparison has to come before the base call, which changes State.
    /// </summary>
    private sealed class StateLog : SkillBase
    {
        public readonly List<SkillState> States = new();
        public StateLog(WarUnit caster, int skill) : base(caster, skill, 2, Source.commander, caster.WarUnitId) { }

        public override void ChangeSkillState(SkillState state)
        {
            if (state != State) States.Add(state);
            base.ChangeSkillState(state);
        }
    }

    [Fact]
    public void A_bannered_skill_of_the_player_waits_for_the_interface_goes_on_when_skipped_and_only_once()
    {
        using var f = new Fight();
        CommanderItem c = f.Commander(EBattleCamp.A, 3201);
        var skill = new StateLog(c, 3201);
        c.mCommanderSkill.mSkill = skill;
        Assert.False(skill.IsautoUse); // the player's side casts by hand in a battle against the computer
        Fight.OffCooldown(skill);

        // The cast is reported as soon as the skill starts waiting for the banner, not when it
        // takes effect, and the battle's time scale is 0 for as long as it waits.
        f.Battle.CommanderUseSkill();
        Assert.Equal(SkillState.UIExpression, skill.State);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.Equal(new[] { (1, 3201) }, f.Report.Casts);

        f.Battle.CommanderskipskillUI((int)EBattleCamp.A);
        Assert.Equal(1, skill.States.Count(x => x == SkillState.Start));
        Assert.Contains(SkillState.Execution, skill.States);

        // the banner's own end, reported after the skip, and a second skip start nothing again
        Assert.Equal(ECommandReply.Y, c.Command(new CUIFINISHCommand()));
        f.Battle.CommanderskipskillUI((int)EBattleCamp.A);
        f.Scope.Host.Frames(5);
        Assert.Equal(1, skill.States.Count(x => x == SkillState.Start));
        Assert.Equal(1, skill.States.Count(x => x == SkillState.Execution));
    }

    /// <summary>
    /// The two steps take away different things. Ending the battle drops the skill but leaves the
    /// handlers, so CUIFINISHCommand can still be answered Y in a replay, without any skill. Clear
    /// then removes the handlers too, and the same command gets N.
    /// </summary>
    [Fact]
    public void After_the_end_the_skill_commands_are_refused_and_after_the_clear_every_command()
    {
        using var f = new Fight();
        CommanderItem c = f.Commander(EBattleCamp.A);
        Fight.OffCooldown(c.mCommanderSkill.mSkill);
        f.Battle.ImmediatelyBattleEnd();

        Assert.Null(c.mCommanderSkill.mSkill);
        Assert.Equal(ECommandReply.N, c.Command(new CSKILLAUTOCommand(true)));
        Assert.Equal(ECommandReply.N, c.Command(new CUSESKILLCommand()));
        f.Battle.BattleReport();
        Assert.Equal(ECommandReply.Y, c.Command(new CUIFINISHCommand())); // a replay plays its recorded effect

        f.Battle.Clear();
        Assert.Empty(f.Battle.CommanderItemDic);
        Assert.Equal(ECommandReply.N, c.Command(new CUIFINISHCommand()));
    }

    [Fact]
    public void In_the_sample_battle_the_enemy_commander_casts_its_repairs_and_the_battle_still_ends_with_its_report()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        Time.fixedDeltaTime = 0.015f;
        BattleManage b = data.Battle();
        string[] t = SampleTexts(data);
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleFight, 20000));
        // The skill is fetched while the fight runs because mSkill is null once the battle has
        // ended. The kept reference is what allows mFirstToUse to be read afterwards, where false
        // proves that it was cast.
        SkillBase repairs = b.GetCommanderItem(EBattleCamp.B).mCommanderSkill.mSkill;
        Assert.Equal(3202, repairs.id);

        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 200000));

        Assert.False(repairs.mFirstToUse);
        Assert.Null(b.GetCommanderItem(EBattleCamp.B).mCommanderSkill.mSkill);
        // the report is completed with the end sequence, 3 seconds on
        Assert.True(s.Host.RunUntil(() => b.battleReportManage.battleReportData.warProc is not null, 400));
        using var detail = System.Text.Json.JsonDocument.Parse(b.BattleDetail());
        System.Text.Json.JsonElement root = detail.RootElement;
        Assert.Equal(1, root.GetProperty("att").GetProperty("entity").GetProperty("index").GetInt32());
        Assert.Equal(2, root.GetProperty("def").GetProperty("entity").GetProperty("index").GetInt32());
        Assert.Equal(6, root.GetProperty("def").GetProperty("partList").GetArrayLength());
        // Inside the JSON detail, warProc is itself a string, so the entry is searched for as text
        // and not walked as elements.
        Assert.Contains("[2,12,", root.GetProperty("warProc").GetString());
    }
}
