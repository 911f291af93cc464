/*
 * Checks what the battle controller answers about its units and which units its commands reach.
 * The tests build small fleets by hand, with chosen camp, position, hull and state, and then call
 * the controller directly, mostly without running frames. Two kinds of number must be kept apart:
 * the GUID names one unit in the battle, while Id is the ship's own number and may be shared, even
 * across camps. Lookups that find nothing return a neutral value such as zero, null, false or the
 * id passed in, and do not throw.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>
/// Covers the read side of the controller: lookups, camp sums, centres, screen margins, unit panels
/// and skill values, along with the commands that are given by ship id.
/// </summary>
public class BattleQueryTests
{
    /// <summary>
    /// Defaults describe a healthy, loaded ship that was not summoned, so a test names only what
    /// differs. An id of 0 keeps the Id the fleet gave the ship.
    /// </summary>
    private static ShipItem Unit(Fleet f, EBattleCamp camp, Vector3 at, long id = 0, bool loaded = true, bool dead = false,
        bool summoned = false, int hp = 1000, int maxHp = 1000)
    {
        ShipItem s = f.Ship(camp, at, set: a =>
        {
            a.HP = hp;
            a.MaxHP = maxHp;
            a.MaxRage = 100;
        });
        if (id != 0) s.Id = id;
        s.IsInitSucc = loaded;
        s.IsCallMonster = summoned;
        s.InitFsm();
        s.InitCommand();
        // Death is set through the state machine, which InitFsm must have built first. It is
        // separate from the hp argument, so a dead unit can be made with hull points given.
        if (dead) s.SendStateMessage(FSMState.FSM_DEAD);
        return s;
    }

    [Fact]
    public void A_unit_is_placed_once_loaded_and_unknown_ids_answer_nothing()
    {
        using var s = new TestScope();
        var f = new Fleet();
        BattleManage b = f.Battle;
        ShipItem loaded = Unit(f, EBattleCamp.B, new Vector3(5, 1, 7));
        ShipItem waiting = Unit(f, EBattleCamp.B, new Vector3(9, 9, 9), loaded: false);

        Assert.Equal(new Vector3(5, 1, 7), b.GetShipItemPostion(loaded.GUID));
        // The unit stands at (9, 9, 9), but until IsInitSucc is set its position is answered as
        // the origin.
        Assert.Equal(Vector3.Zero, b.GetShipItemPostion(waiting.GUID));
        b.GetShipItemPostion(loaded.GUID, out float x, out float y, out float z);
        Assert.Equal((5f, 1f, 7f), (x, y, z));

        Assert.Equal(EBattleCamp.B, b.GetShipItemCamp(loaded.GUID));
        // An unknown id is answered with camp A, so this answer alone does not tell that the unit
        // exists.
        Assert.Equal(EBattleCamp.A, b.GetShipItemCamp(4242));
        // For an unknown unit the two target queries hand back the id they were given.
        Assert.Equal(4242, b.GetSkillTargetId(4242, 1));
        Assert.Equal(4242, b.GetSkillFurthestDamageId(4242, 1));
        Assert.Equal(loaded.GUID, b.GetSkillTargetId(loaded.GUID, 1));
        Assert.Equal(0f, b.GetShipItemSkillCD(loaded.GUID, 1));
        Assert.Null(b.GetShipItemBuff(4242, 1));
        Assert.Null(b.GetShipItemUIPanel(4242));
        Assert.Null(b.GetShipItemBehavior(4242));
        Assert.False(b.GetShipItemIsDead(4242, EBattleCamp.A));
        Assert.False(b.GetShipItemSkillState(4242));
        // The skill state is read from the ship's material name: setting it to "Additive" turns
        // the answer to true although no skill is in use.
        loaded.shipMatName = "Additive";
        Assert.True(b.GetShipItemSkillState(loaded.GUID));
    }

    [Fact]
    public void Ship_ids_are_read_per_camp_and_commands_reach_only_camp_A()
    {
        using var s = new TestScope();
        var f = new Fleet();
        BattleManage b = f.Battle;
        // The enemy is built first and shares Id 77, so a search that ignored the camp would find
        // it before the player's ship.
        ShipItem enemy = Unit(f, EBattleCamp.B, Vector3.Zero, id: 77);
        ShipItem own = Unit(f, EBattleCamp.A, Vector3.Zero, id: 77);
        ShipItem ownTwin = Unit(f, EBattleCamp.A, Vector3.Zero, id: 77);

        Assert.Equal(enemy.GUID, b.GetShipItemGUID(77, EBattleCamp.B));
        Assert.Equal(own.GUID, b.GetShipItemGUID(77, EBattleCamp.A));
        Assert.Equal(0, b.GetShipItemGUID(78, EBattleCamp.A));

        Assert.True(b.AddRageToShip(77, 30));
        // Of the two camp A ships with Id 77 only the first built receives the 30; the twin and
        // the enemy stay at 0.
        Assert.Equal((0, 30, 0), (enemy.mCurrAttr.Rage, own.mCurrAttr.Rage, ownTwin.mCurrAttr.Rage));
        Assert.Equal(30, b.GetShipItemRage(own.GUID));
        Assert.Equal(100, b.GetShipItemMaxRage(own.GUID));
        // False tells the caller that no camp A ship has this id.
        Assert.False(b.AddRageToShip(78, 30));

        // the ships have no skills: their handlers refuse, and an unknown ship id is refused too
        Assert.False(b.ReadySkill(77, 1));
        Assert.False(b.UseSkill(78, 1));
        Assert.False(b.CancelSkill(78, 1));
        Assert.False(b.AddBuffToShip(78, 1, 1000));
    }

    [Fact]
    public void A_buff_from_the_interface_is_offered_to_the_first_own_ship_in_milliseconds_with_no_caster()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem enemy = Unit(f, EBattleCamp.B, Vector3.Zero, id: 77);
        ShipItem own = Unit(f, EBattleCamp.A, Vector3.Zero, id: 77);
        var offered = new List<(ShipItem to, ABUFFCommand cmd)>();
        // Both ships record offers, so one made to the enemy would land in the same list and break
        // the check for a single entry.
        foreach (ShipItem u in new[] { enemy, own })
            u.mShipBuff = new OfferedBuffs(u, offered);

        Assert.True(f.Battle.AddBuffToShip(77, 5, 2500));

        var (to, cmd) = Assert.Single(offered);
        Assert.Same(own, to);
        // The interface gives milliseconds and the command carries seconds: 2500 becomes 2.5. The
        // value and both effect fields stay 0.
        Assert.Equal((5, 2.5f, 0, 0, 0), (cmd.buffid, cmd.time, cmd.buffvalue, cmd.effect4, cmd.effect5));
        Assert.Null(cmd.caster);
        Assert.Equal(Source.captain, cmd.CasterSource);
        Assert.Same(own, cmd.skilltarget);
    }

    /// <summary>
    /// Stands in for a ship's buff list: it notes who was offered which command and applies
    /// nothing, so the command can be read exactly as the controller built it.
    /// </summary>
    private sealed class OfferedBuffs : ShipBuff
    {
        private readonly List<(ShipItem, ABUFFCommand)> _offered;
        public OfferedBuffs(ShipItem owner, List<(ShipItem, ABUFFCommand)> offered) : base(owner) { _offered = offered; }

        public override void AddBuff(int buffid, WarUnit caster, ABUFFCommand cmd, int guid) => _offered.Add((mOwner, cmd));
    }

    [Fact]
    public void Camp_sums_keep_dead_ships_and_leave_out_summons_while_the_count_keeps_living_summons()
    {
        using var s = new TestScope();
        var f = new Fleet();
        BattleManage b = f.Battle;
        Unit(f, EBattleCamp.A, Vector3.Zero, hp: 400, maxHp: 1000);
        Unit(f, EBattleCamp.A, Vector3.Zero, hp: 0, maxHp: 800, dead: true);
        Unit(f, EBattleCamp.A, Vector3.Zero, hp: 300, maxHp: 300, summoned: true);
        Unit(f, EBattleCamp.A, Vector3.Zero, hp: 0, maxHp: 300, summoned: true, dead: true);
        Unit(f, EBattleCamp.B, Vector3.Zero, hp: 900, maxHp: 900);

        // Only the first ship's 400 counts: the sunken ship adds 0 and the summoned unit's 300 is
        // left out.
        Assert.Equal(400, b.GetShipCampHp(EBattleCamp.A));
        // The sunken ship keeps its share of the maximum: 1000 + 800 = 1800, without the two
        // summoned units' 300 each.
        Assert.Equal(1800, b.GetShipCampMaxHp(EBattleCamp.A));
        // The count follows other rules than the sums: the living ship and the living summoned
        // unit make 2, and both dead units are dropped.
        Assert.Equal(2, b.GetRemainShipNum(EBattleCamp.A));
        Assert.Equal(1, b.GetRemainShipNum(EBattleCamp.B));
        Assert.Equal(0, b.GetShipCampHp(EBattleCamp.C));
    }

    [Fact]
    public void The_centres_span_the_living_units_and_differ_in_z()
    {
        using var s = new TestScope();
        var f = new Fleet();
        BattleManage b = f.Battle;
        // With no units the two centres differ: this one answers a z of 10000, the other the
        // origin. A caller can take 10000 as the sign of an empty battle.
        Assert.Equal(new Vector3(0, 0, 10000), b.GetCenterPostion());
        Assert.Equal(Vector3.Zero, b.GetBattleCenterPostion());

        Unit(f, EBattleCamp.A, new Vector3(-100, 0, 50));
        Unit(f, EBattleCamp.B, new Vector3(300, 5, -20));
        Unit(f, EBattleCamp.B, new Vector3(1000, 0, -500), dead: true);

        // x is halfway between -100 and 300, and z is the smaller of 50 and -20. Had the dead unit
        // counted, x would be 450 and z -500.
        Assert.Equal(new Vector3(100, 0, -20), b.GetCenterPostion());
        // Same x, but z is the middle of the living units: (50 - 20) / 2 = 15. The height stays 0
        // although one unit stands at 5.
        Assert.Equal(new Vector3(100, 0, 15), b.GetBattleCenterPostion());
        // Both queries also leave their result in a public field, which therefore holds the value
        // of the last call.
        Assert.Equal(new Vector3(100, 0, -20), b.centerPos);
        Assert.Equal(new Vector3(100, 0, 15), b.battleCenterPos);
        b.GetBattleCenterPostionBySimple(out float x, out float y, out float z);
        Assert.Equal((100f, 0f, 15f), (x, y, z));
    }

    // an orthographic camera 640 high on the 1136 x 640 screen: world (x, y, 0) is screen (568 + x, 320 + y)
    private static void ScreenCamera()
    {
        // The main camera is found by its tag. It stands at z -10 so that units at z 0 lie in
        // front of it.
        var obj = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        obj.transform.position = new Vector3(0, 0, -10);
        Camera cam = obj.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 320;
        Screen.width = 1136;
        Screen.height = 640;
    }

    /// <summary>
    /// With a margin of 50, x = -540 is screen 28 and passes the left (2), x = 540 is screen 1108,
    /// beyond 1086, and passes the right (3), and y = -300 is screen 20 and passes the bottom. Both
    /// sides together, or the bottom in any row here, give 1, whatever the order of the units.
    /// </summary>
    [Theory]
    [InlineData("0,0", 0)]
    [InlineData("-540,0", 2)]
    [InlineData("540,0", 3)]
    [InlineData("-540,0 540,0", 1)]
    [InlineData("540,0 -540,0", 1)]
    [InlineData("0,-300", 1)]
    [InlineData("540,0 0,-300", 1)]
    [InlineData("0,310", 0)] // the top is not tested
    [InlineData("-540,0 dead:540,0", 2)]
    [InlineData("unloaded:-540,0", 0)] // tested where the origin is
    public void Out_of_screen_tells_which_margins_living_units_pass(string units, int expected)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ScreenCamera();
        foreach (string u in units.Split(' '))
        {
            string[] kind = u.Split(':');
            // The coordinates are the last piece, with or without a prefix. Without one, the first
            // piece is the coordinates too and matches neither "dead" nor "unloaded".
            string[] xy = kind[^1].Split(',');
            var at = new Vector3(float.Parse(xy[0]), float.Parse(xy[1]), 0);
            Unit(f, EBattleCamp.A, at, dead: kind[0] == "dead", loaded: kind[0] != "unloaded");
        }

        Assert.Equal(expected, f.Battle.GetShipItemIsOutScreen(50));
    }

    [Fact]
    public void Out_of_screen_without_a_camera_is_inside()
    {
        using var s = new TestScope();
        var f = new Fleet();
        // The unit is far off any screen, so the 0 comes from the missing camera.
        Unit(f, EBattleCamp.A, new Vector3(-5000, -5000, 0));
        Assert.Equal(0, f.Battle.GetShipItemIsOutScreen(50));
    }

    [Fact]
    public void A_panel_follows_its_ship_faces_the_camera_and_grows_with_distance()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Unit(f, EBattleCamp.A, new Vector3(10, 0, 20));
        var ui = new GameObject("ui");
        // False keeps the panel's local position, so it starts at the ship's own place.
        ui.transform.SetParent(ship.Obj.transform, false);
        ship.uiPanel = ui.AddComponent<Engine.UI.UIPanel>();
        ship.uiPanel.SetUI(new Engine.UI.UIComponent());
        BattleManage b = f.Battle;

        // no camera: placed, not turned, not scaled
        b.UpdateShipItemUIPostion(ship.GUID, 0, 5, 0);
        b.UpdateShipItemUIScale(ship.GUID, 2f, 0.01f);
        Assert.Equal(new Vector3(10, 5, 20), ui.transform.position);
        // Without a camera there is no distance to scale by, and the scale keeps its starting
        // value of 1.
        Assert.Equal(1f, ship.uiPanel.ui.scaleX);

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // Seen from here the panel at (10, 5, 20) is 40 lower and 30 further on, which makes a
        // distance of 50. Measured to the ship at height 0 it would be about 54, so the panel has
        // to be placed before it is scaled.
        cam.transform.position = new Vector3(10, 45, -10);
        cam.transform.eulerAngles = new Vector3(30, 0, 0);
        b.UpdateShipItemUIPostion(ship.GUID, 0, 5, 0);
        b.UpdateShipItemUIScale(ship.GUID, 3f, 0.01f);

        Assert.Equal(new Vector3(10, 5, 20), ui.transform.position);
        // The panel takes over the camera's tilt, so it stays parallel to the view.
        Assert.Equal(30f, ui.transform.eulerAngles.X, 3);
        // 50 from the camera: 50 x 0.01 x 3
        Assert.Equal(1.5f, ship.uiPanel.ui.scaleX, 4);
        Assert.Equal(1.5f, ship.uiPanel.ui.scaleY, 4);
        b.UpdateShipItemUIPostion(4242, 0, 5, 0); // an unknown unit changes nothing
    }

    [Fact]
    public void A_ships_skill_answers_its_cooldowns_costs_target_and_furthest_hit()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        var f = new Fleet();
        BattleManage b = f.Battle;
        // The targets stand 50, 80, 80 and 0 away from the caster, which gives a clear nearest, a
        // tie for the furthest and one with no distance at all.
        ShipItem caster = Unit(f, EBattleCamp.A, Vector3.Zero);
        ShipItem near = Unit(f, EBattleCamp.B, new Vector3(30, 0, 40));
        ShipItem far = Unit(f, EBattleCamp.B, new Vector3(0, 0, -80));
        ShipItem tie = Unit(f, EBattleCamp.B, new Vector3(80, 0, 0));
        ShipItem onTop = Unit(f, EBattleCamp.B, Vector3.Zero);
        var skill = new SkillBase(caster, 3202, 2, Source.captain, caster.GUID);
        // Cooldowns and costs are looked up by skill id in this pool; the skill does not have to
        // be the one in use.
        caster.mShipSkill.Pool.Skills.Add(skill);

        Assert.Equal((10f, 25f), (b.GetShipItemSkillCD(caster.GUID, 3202), b.GetShipItemSkillMaxCD(caster.GUID, 3202)));
        Assert.Equal((skill.anger, skill.consume), (b.GetShipItemSkillNeedAnger(caster.GUID, 3202), b.GetShipItemSkillConsume(caster.GUID, 3202)));
        // A skill id the ship does not own answers 0.
        Assert.Equal(0f, b.GetShipItemSkillMaxCD(caster.GUID, 9999));
        // without a current skill the caster answers for itself
        Assert.Equal(caster.GUID, b.GetSkillTargetId(caster.GUID, 3202));
        Assert.Equal(caster.GUID, b.GetSkillFurthestDamageId(caster.GUID, 3202));

        caster.mShipSkill.CurrSkillTree = skill;
        // A current skill that has hit nobody yet still answers with the caster.
        Assert.Equal(caster.GUID, b.GetSkillFurthestDamageId(caster.GUID, 3202));
        skill.targetShip = near;
        foreach (ShipItem hit in new[] { onTop, near, far, tie }) skill.mDemageShipDic.Add(hit.GUID, hit);
        // The id passed is 0 and yet the target is found: once a skill is current, these two
        // queries go by it and not by the id.
        Assert.Equal(near.GUID, b.GetSkillTargetId(caster.GUID, 0));
        // 80 away twice: the first in table order
        Assert.Equal(far.GUID, b.GetSkillFurthestDamageId(caster.GUID, 0));
        skill.mDemageShipDic.Clear();
        skill.mDemageShipDic.Add(onTop.GUID, onTop);
        // A hit at distance 0 is not further than the starting value, so the caster's own GUID
        // remains the answer.
        Assert.Equal(caster.GUID, b.GetSkillFurthestDamageId(caster.GUID, 0));
    }
}

/// <summary>
/// Covers who receives a command and what it carries, using units that record commands where real
/// handlers would act on them.
/// </summary>
public class BattleCommandTests
{
    /// <summary>
    /// One command as it arrived, with the unit that got it; the list keeps them in the order of
    /// arrival.
    /// </summary>
    private sealed record Heard(ShipItem Ship, ICommandDefined Cmd);

    // a unit whose receiver only records what reaches it and answers Y
    private static ShipItem Listener(Fleet f, EBattleCamp camp, long id, List<Heard> heard, bool dead = false)
    {
        ShipItem s = f.Ship(camp, set: a => { a.HP = dead ? 0 : 100; a.MaxHP = 100; });
        s.Id = id;
        s.InitFsm();
        if (dead) s.SendStateMessage(FSMState.FSM_DEAD);
        // Empties the receiver before the recording handlers go in, so that no earlier handler
        // answers in their place.
        s.Receiver.Clear();
        // Generic so that one body serves all the command types registered below. Its Y is what
        // the skill calls further down report as true.
        ECommandReply Hear<T>(T c) where T : ICommandDefined
        {
            heard.Add(new Heard(s, c));
            return ECommandReply.Y;
        }
        s.Receiver.AddCommand<ADDCDCommand>(ECommand.TYPE_ADDCD, Hear);
        s.Receiver.AddCommand<SKILLAUTOCommand>(ECommand.TYPE_SKILLAUTO, Hear);
        s.Receiver.AddCommand<RUCommand>(ECommand.TYPE_READYKILL, Hear);
        s.Receiver.AddCommand<USCommand>(ECommand.TYPE_USESKILL, Hear);
        s.Receiver.AddCommand<CSCommand>(ECommand.TYPE_CANCELSKILL, Hear);
        s.Receiver.AddCommand<UIFINISHCommand>(ECommand.TYPE_UIFINISH, Hear);
        return s;
    }

    [Fact]
    public void Camp_wide_commands_reach_every_unit_of_their_camp_and_skill_commands_the_first_own_ship()
    {
        using var s = new TestScope();
        var f = new Fleet();
        BattleManage b = f.Battle;
        var heard = new List<Heard>();
        ShipItem enemy = Listener(f, EBattleCamp.B, 77, heard);
        ShipItem own = Listener(f, EBattleCamp.A, 77, heard);
        ShipItem twin = Listener(f, EBattleCamp.A, 77, heard);
        // Both dead and under another id, so its place in the lists shows that camp-wide commands
        // skip neither.
        ShipItem sunk = Listener(f, EBattleCamp.A, 78, heard, dead: true);

        b.AddAllSkillCD(EBattleCamp.A);
        // Units are reached in the order they were built, and the enemy, though first of all, is
        // not among them.
        Assert.Equal(new[] { own, twin, sunk }, heard.Select(h => h.Ship));
        Assert.All(heard, h => Assert.IsType<ADDCDCommand>(h.Cmd));

        heard.Clear();
        b.SetAutoUseSkill(true);
        Assert.Equal(new[] { own, twin, sunk }, heard.Select(h => h.Ship));
        Assert.All(heard, h => Assert.True(Assert.IsType<SKILLAUTOCommand>(h.Cmd).IsAuto));

        heard.Clear();
        Assert.True(b.ReadySkill(77, 501));
        Assert.True(b.UseSkill(77, 502));
        Assert.True(b.CancelSkill(77, 503));
        // The twin shares Id 77 and gets nothing: a command by ship id stops at the first match.
        Assert.All(heard, h => Assert.Same(own, h.Ship));
        Assert.Equal((77L, 501), (Assert.IsType<RUCommand>(heard[0].Cmd).ShipId, ((RUCommand)heard[0].Cmd).SkillId));
        Assert.Equal(502, Assert.IsType<USCommand>(heard[1].Cmd).SkillId);
        Assert.Equal(503, Assert.IsType<CSCommand>(heard[2].Cmd).SkillId);

        // the presentation notice goes by GUID, whatever the camp
        heard.Clear();
        b.SkillUIExpressFinish(enemy.GUID, 501);
        b.SkillUIExpressFinish(4242, 501);
        // The single entry is the enemy's; the call with the unknown GUID 4242 reached nobody.
        Assert.Same(enemy, Assert.Single(heard).Ship);
    }
}
