/*
 * Pins down how a ship decides on an offered buff: refusal, stacking, limits, dispels, guids and
 * the commands sent on the way. bay.Row defines the buff's data and bay.Offer has it decided at
 * once, but the counts, the reject list and the removal of dispelled buffs only catch up in the
 * next step. Where a test needs that newer state it calls bay.Steps between offers. Guids count up
 * from 1 on each ship, so they also show which offers were taken.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Buffs;

public class ShipBuffAdmissionTests
{
    [Theory]
    [InlineData("unknown id")]
    [InlineData("dead owner")]
    [InlineData("rejected id")]
    [InlineData("full stack")]
    [InlineData("super buff")]
    [InlineData("dive buff")]
    [InlineData("no repeat")]
    public void A_refused_offer_changes_nothing_and_hands_out_no_guid(string why)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        // The row is bent so that each case meets its own obstacle. With None a held instance
        // blocks the second offer, and with Overlay and a maximum of 1 the stack is full after the
        // first.
        bay.Row(20, EActType.TYPE_SUBDEF, debuff: true, repeat: why == "no repeat" ? SkillRepeatType.None : SkillRepeatType.Overlay,
            max: why == "full stack" ? 1 : 3);
        bay.Row(7, EActType.TYPE_SUPER, canRemove: false);
        bay.Row(6, EActType.TYPE_DIVIVE, canRemove: false);
        bay.Row(1, EActType.TYPE_SHIELD, reject: "[20]");
        switch (why)
        {
            case "dead owner": ship.ChangeState(FSMState.FSM_DEAD, null); break;
            // The step is needed because the reject list of buff 1 does not count before it.
            case "rejected id": bay.Offer(ship, 1); bay.Steps(1); break;
            case "full stack": case "no repeat": bay.Offer(ship, 20); break;
            case "super buff": bay.Offer(ship, 7); break;
            case "dive buff": bay.Offer(ship, 6); break;
        }
        // Read after the preparation, which may itself have used a guid: in the full stack case
        // the list is already 1 and so is the counter.
        int[] before = BuffBay.Guids(ship);
        int guid = ship.mShipBuff.BuffGUID;
        bay.Offer(ship, why == "unknown id" ? 999 : 20);
        Assert.Equal(before, BuffBay.Guids(ship));
        Assert.Equal(guid, ship.mShipBuff.BuffGUID);
    }

    [Fact]
    public void A_protected_ship_still_takes_good_buffs()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(7, EActType.TYPE_SUPER);
        bay.Row(13, EActType.TYPE_ADDATTACK);
        // The same protection that refuses debuff 20 in the test above lets the attack buff
        // through.
        bay.Offer(ship, 7);
        bay.Offer(ship, 13);
        Assert.Equal(new[] { 7, 13 }, BuffBay.Ids(ship));
    }

    [Fact]
    public void A_reset_row_of_one_instance_is_refused_while_it_holds()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK, repeat: SkillRepeatType.Reset, max: 1);
        bay.Offer(ship, 13, 5000);
        // One of one is already held, so the maximum refuses the offer before a reset can happen.
        // The lifetime stays at 5 seconds and does not become 9.
        bay.Offer(ship, 13, 9000);
        Assert.Equal(new[] { 1 }, BuffBay.Guids(ship));
        Assert.Equal(5f, ship.mShipBuff.FindBuffById(13).lifetime);
    }

    [Fact]
    public void A_reset_row_of_two_replaces_the_first_at_the_next_step()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK, repeat: SkillRepeatType.Reset, max: 2);
        bay.Offer(ship, 13, 5000);
        bay.Offer(ship, 13, 9000);
        // Both are in the list for now: the second has been admitted and the first only waits for
        // its removal.
        Assert.Equal(new[] { 1, 2 }, BuffBay.Guids(ship));
        bay.Steps(1);
        Assert.Equal(new[] { 2 }, BuffBay.Guids(ship));
        // The replaced instance is reported as reset, not as lost, and before the new one is
        // added.
        Assert.Equal(new[] { "add 100001 13#1", "reset 100001 13#1", "add 100001 13#2" }, bay.Report.Rows);
    }

    [Fact]
    public void An_overlay_row_stacks_to_its_maximum_and_its_summary_shows_the_first()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(2, EActType.TYPE_DOT, debuff: true, repeat: SkillRepeatType.Overlay, max: 3, type: EValueType.PER);
        // The offers grow with i, so each instance can be recognised by its values. The fourth,
        // with 4000 ms and value 400, meets a full stack of 3.
        for (int i = 1; i <= 4; i++) bay.Offer(ship, 2, 1000 * i, 100 * i, effect4: i, effect5: -i);
        Assert.Equal(new[] { 1, 2, 3 }, BuffBay.Guids(ship));
        Assert.Equal(new[] { 1f, 2f, 3f }, ship.mShipBuff.GetAllBuff(false).Select(b => b.lifetime));
        BuffItem item = Assert.Single(ship.mShipBuff.Getbuff(false));
        // Only overNum follows the stack, up to 3. Value, time and both effects are those of the
        // first offer, neither summed nor replaced by the latest.
        Assert.Equal((2, 3, EBuffType.Debuff, 100, 1f, 1, -1, EATTRChange.TYPE_LUBATTR, "buff 2", "icon 2"),
            (item.id, item.overNum, item.type, item.addbuffvalue, item.addbufftime, item.addbuffeffect4, item.addbuffeffect5,
                item.IntervalAttr, item.Desc, item.Icon));
        Assert.Same(item, ship.mShipBuff.FindBuffInfo(2));
        Assert.Equal(3, ship.mShipBuff.GetBuffOverNum(2));
    }

    [Fact]
    public void New_ids_between_two_steps_meet_the_count_of_the_last_step()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        for (int id = 1; id <= 9; id++) bay.Row(id, EActType.TYPE_ADDATTACK, lv: 2);
        bay.Row(10, EActType.TYPE_ADDDEF, seat: false, lv: 2);
        bay.Row(11, EActType.TYPE_ADDDEF, lv: 1);
        for (int id = 1; id <= 4; id++) bay.Offer(ship, id);
        bay.Offer(ship, 10);
        bay.Steps(1);
        // Buff 10 is held but has no seat, so it is not counted and the number is 4, not 5.
        Assert.Equal(4, ship.mShipBuff.currBuffNum);
        // All three offers are measured against the 4 of the last step, which is below the limit
        // of 5. That is how the count can reach 7.
        for (int id = 5; id <= 7; id++) bay.Offer(ship, id);
        bay.Steps(1);
        Assert.Equal(7, ship.mShipBuff.currBuffNum);
        Assert.Equal(0, ship.mShipBuff.currDeBuffNum);

        bay.Offer(ship, 11); // level 1 replaces nothing of level 2
        Assert.Null(ship.mShipBuff.FindBuffById(11));
        bay.Row(12, EActType.TYPE_ADDDEF, lv: 3);
        bay.Offer(ship, 12); // level 3 dispels every level-2 buff, the seatless one too
        bay.Steps(1);
        Assert.Equal(new[] { 12 }, BuffBay.Ids(ship));
    }

    [Fact]
    public void A_debuff_at_a_full_set_dispels_the_lower_levels_and_gets_in()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        int[] levels = { 1, 2, 3, 4, 1 };
        // Buffs 20 to 24 get levels 1, 2, 3, 4 and 1, and the last one cannot be removed.
        for (int i = 0; i < 5; i++) bay.Row(20 + i, EActType.TYPE_SUBDEF, debuff: true, lv: levels[i], canRemove: i != 4);
        for (int i = 0; i < 5; i++) bay.Offer(ship, 20 + i);
        bay.Steps(1);
        Assert.Equal(5, ship.mShipBuff.currDeBuffNum);
        bay.Report.Rows.Clear();

        // Level 3 beats 20 and 21. Buff 22 has the same level and 23 a higher one, so both stay.
        bay.Row(30, EActType.TYPE_SUBATTACK, debuff: true, lv: 3);
        bay.Offer(ship, 30);
        Assert.Equal(new[] { 20, 21, 22, 23, 24, 30 }, BuffBay.Ids(ship)); // the dispelled wait for the step
        bay.Steps(1);
        Assert.Equal(new[] { 22, 23, 24, 30 }, BuffBay.Ids(ship)); // the unremovable level 1 stays
        // The losses are reported during the offer, before the add, although the two buffs leave
        // in the step. The new guid is 6 because five were used before.
        Assert.Equal(new[] { "lost 100001 20#1", "lost 100001 21#2", "add 100001 30#6" }, bay.Report.Rows);
    }

    [Fact]
    public void A_debuff_at_a_full_set_of_equal_or_higher_levels_is_refused()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        // The levels are 3, 4, 3, 4, 3. None is below the 3 of the newcomer, and an equal level is
        // not enough to make room.
        for (int i = 0; i < 5; i++) bay.Row(20 + i, EActType.TYPE_SUBDEF, debuff: true, lv: 3 + i % 2);
        for (int i = 0; i < 5; i++) bay.Offer(ship, 20 + i);
        bay.Steps(1);
        bay.Row(30, EActType.TYPE_SUBATTACK, debuff: true, lv: 3);
        bay.Offer(ship, 30);
        bay.Steps(1);
        Assert.Equal(new[] { 20, 21, 22, 23, 24 }, BuffBay.Ids(ship));
    }

    [Fact]
    public void A_row_of_neither_side_takes_the_buff_limit_counts_as_a_debuff_and_is_never_dispelled_by_side()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        for (int id = 1; id <= 5; id++) bay.Row(id, EActType.TYPE_ADDATTACK);
        bay.Row(40, EActType.TYPE_REFLEX, side: EBuffType.None, lv: 2);
        for (int id = 1; id <= 5; id++) bay.Offer(ship, id);
        // The step brings the buff count to 5, so that the next offer meets a full set.
        bay.Steps(1);
        bay.Offer(ship, 40);
        bay.Steps(1);
        // The five buffs could only be pushed out if the offer was measured against their count,
        // since no debuff was held at that time.
        Assert.Equal(new[] { 40 }, BuffBay.Ids(ship));
        Assert.Equal((0, 1), (ship.mShipBuff.currBuffNum, ship.mShipBuff.currDeBuffNum));
        ship.mShipBuff.RemoveAllbuff();
        ship.mShipBuff.RemoveAllDebuff();
        bay.Steps(1);
        Assert.Equal(new[] { 40 }, BuffBay.Ids(ship));
    }

    [Fact]
    public void A_reject_list_blocks_from_the_next_step_until_its_buff_has_left()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(1, EActType.TYPE_FROZEN, debuff: true, reject: "[6,7]");
        bay.Row(7, EActType.TYPE_SUPER, repeat: SkillRepeatType.Overlay, max: 5);
        bay.Offer(ship, 1, 1000);
        bay.Offer(ship, 7, 100); // same interval: not yet rejected
        bay.Steps(1);
        Assert.Equal(new[] { 6, 7 }, ship.mShipBuff.RejectList);
        // The instance of 7 that got in earlier is not thrown out by the list. Only new offers are
        // blocked, so the number stays 1 although the row allows 5.
        bay.Offer(ship, 7);
        Assert.Equal(1, ship.mShipBuff.GetBuffOverNum(7));
        // 70 steps outlast both the 1000 ms and the 100 ms buff. The single instance counted at
        // the end is therefore a new one.
        bay.Steps(70);
        Assert.Empty(ship.mShipBuff.RejectList);
        bay.Offer(ship, 7);
        Assert.Equal(1, ship.mShipBuff.GetBuffOverNum(7));
    }

    [Fact]
    public void A_bad_reject_list_is_logged_and_skips_only_what_is_bad()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(1, EActType.TYPE_SHIELD, reject: "[3,\"x\",4]");
        bay.Row(2, EActType.TYPE_ADDDEF, reject: "not json");
        bay.Row(3, EActType.TYPE_ADDATTACK, reject: "[]");
        bay.Row(5, EActType.TYPE_ADDHIT, reject: "[8]");
        foreach (int id in new[] { 1, 2, 3, 5 }) bay.Offer(ship, id);
        bay.Steps(2);
        // The list joins what all held buffs reject. From the first row 3 and 4 survive the bad
        // entry between them, while the unreadable second row adds nothing. Its buff is still
        // taken, which makes the count 4, and buff 3 stays although its own id is rejected.
        Assert.Equal(new[] { 3, 4, 8 }, ship.mShipBuff.RejectList);
        Assert.Equal(4, ship.mShipBuff.currBuffNum);
        Assert.True(bay.Scope.Logged(LogKind.Error, "\"x\" is not a buff id"));
        Assert.True(bay.Scope.Logged(LogKind.Error, "\"not json\" cannot be read"));
    }

    [Theory]
    [InlineData(EActType.TYPE_NONE, false)]
    [InlineData((EActType)74, true)]
    [InlineData((EActType)(-1), true)]
    public void A_row_whose_kind_adds_nothing_dispels_and_replaces_nothing(EActType kind, bool logged)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        for (int id = 1; id <= 5; id++) bay.Row(id, EActType.TYPE_ADDATTACK);
        for (int id = 1; id <= 5; id++) bay.Offer(ship, id);
        bay.Steps(1);
        // Level 9 would dispel all five if the levels were compared first. The kind has to be
        // checked before anything is queued for removal. TYPE_NONE is refused without the log
        // entry that an unknown kind causes.
        bay.Row(50, kind, lv: 9);
        bay.Offer(ship, 50);
        bay.Steps(1);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, BuffBay.Ids(ship));
        Assert.DoesNotContain(bay.Report.Rows, r => r.StartsWith("lost"));
        Assert.Equal(logged, bay.Scope.Logged(LogKind.Error, "names no buff class"));
    }

    [Fact]
    public void A_given_guid_is_taken_and_the_count_goes_on_from_it()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK, repeat: SkillRepeatType.Overlay, max: 3);
        // The last argument sets the guid instead of drawing the next one. The counter jumps to
        // 40, and the offer after it gets 41.
        ship.mShipBuff.AddBuff(13, null, new ABUFFCommand(13, 0, 0, 0, 0, null, Source.captain, null), 40);
        Assert.Equal(40, ship.mShipBuff.BuffGUID);
        bay.Offer(ship, 13);
        Assert.Equal(new[] { 40, 41 }, BuffBay.Guids(ship));
        Assert.Same(ship.mShipBuff.GetAllBuff(false)[0], ship.mShipBuff.FindBuffByGUID(40));
    }

    [Theory]
    [InlineData(EActType.TYPE_FROZEN, FSMState.FSM_FROST)]
    [InlineData(EActType.TYPE_VERTIGO, FSMState.FSM_STUN)]
    [InlineData(EActType.TYPE_FEAR, FSMState.FSM_FEAR)]
    public void A_control_kind_sends_its_state_command_before_it_is_added(EActType kind, FSMState state)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(1, kind, debuff: true);
        bay.Offer(ship, 1, 2000);
        // No step lies between the offer and this check, so the command has already changed the
        // state when the offer returns.
        Assert.Equal(state, ship.FSM);
        Assert.Equal(new[] { 1 }, BuffBay.Ids(ship));
    }

    [Fact]
    public void A_control_command_answered_no_adds_nothing_but_the_guid_has_moved()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        // With the handlers gone, the freeze command gets no yes.
        ship.Receiver.Clear();
        bay.Row(1, EActType.TYPE_FROZEN, debuff: true);
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Offer(ship, 1, 2000);
        bay.Offer(ship, 13);
        Assert.Equal(new[] { 13 }, BuffBay.Ids(ship));
        // The guid is drawn before the command is sent, so the refused buff has used up 1 and the
        // next one gets 2. The refusals that are decided earlier leave the counter alone.
        Assert.Equal(new[] { 2 }, BuffBay.Guids(ship));
    }

    [Fact]
    public void A_taunt_names_the_commands_caster_and_a_charge_its_values()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        ShipItem taunter = bay.Ship(EBattleCamp.B);
        var seen = new List<ICommandDefined>();
        // Recording handlers replace the ship's own. They answer Y so that admission goes on as
        // usual.
        ship.Receiver.Clear();
        ship.Receiver.AddCommand<TAUNTCommand>(ECommand.TYPE_TAUNT, c => { seen.Add(c); return ECommandReply.Y; });
        ship.Receiver.AddCommand<CFCommand>(ECommand.TYPE_ASSAULT, c => { seen.Add(c); return ECommandReply.Y; });
        bay.Row(28, EActType.TYPE_TAUNT, debuff: true);
        bay.Row(35, EActType.TYPE_ASSAULT);
        bay.Offer(ship, 28, 1500, caster: taunter);
        bay.Offer(ship, 35, 0, 300, effect4: 40, effect5: 25);
        var taunt = Assert.IsType<TAUNTCommand>(seen[0]);
        Assert.Equal((taunter, 1.5f), (taunt.mtarget, taunt.LastTime));
        var charge = Assert.IsType<CFCommand>(seen[1]);
        // The charge takes its speed from effect5, its distance from effect4 and its damage from
        // the buff value.
        Assert.Equal((25, 40, 300), (charge.speed, charge.enemydis, charge.Deamge));
    }

    [Fact]
    public void Adding_announces_the_buff_and_keeps_the_last_gains()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        var shown = new List<(int, int)>();
        // The delegate is kept in a variable because removal needs the same one. The finally block
        // takes it off even when an offer throws, or later tests would still call it.
        Callback<int, BuffBase> onAdd = (g, b) => shown.Add((g, b.Id));
        KXEvent.AddHandler(EventID.ADD_BUFF, onAdd);
        try
        {
            bay.Row(13, EActType.TYPE_ADDATTACK);
            bay.Row(20, EActType.TYPE_SUBDEF, debuff: true);
            bay.Row(40, EActType.TYPE_REFLEX, side: EBuffType.None);
            bay.Offer(ship, 13);
            bay.Offer(ship, 20);
            bay.Offer(ship, 40);
        }
        finally { KXEvent.RemoveHandler(EventID.ADD_BUFF, onAdd); }
        Assert.Equal(new[] { (100001, 13), (100001, 20), (100001, 40) }, shown);
        ShipBuff c = ship.mShipBuff;
        // The buff of neither side lands in newGoodBuff and pushes out 13, although currDeBuffNum
        // counts such a row as a debuff.
        Assert.Equal((40, 40, 20), (c.newBuff.Id, c.newGoodBuff.Id, c.newBadBuff.Id));
    }

    [Fact]
    public void Adding_recomputes_the_attributes_at_once()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK, type: EValueType.PER);
        bay.Offer(ship, 13, value: 200);
        // An attack of 1000 becomes 1200 without a step in between.
        Assert.Equal(1200, ship.mCurrAttr.Atk);
    }

    [Fact]
    public void The_replay_form_adds_the_recorded_values_without_a_caster()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(2, EActType.TYPE_DOT, debuff: true);
        // The arguments are guid, buff id, value, time in milliseconds, effect4 and effect5. The
        // 3000 is stored as a lifetime of 3 seconds.
        ship.mShipBuff.AddBuff(12, 2, 150, 3000f, 4, 5);
        BuffBase b = ship.mShipBuff.FindBuffByGUID(12);
        Assert.Equal((2, 3f, 150, 4, 5, Source.captain), (b.Id, b.lifetime, b.mbuff.buffvalue, b.mbuff.effect4, b.mbuff.effect5, b.mCasterSource));
        Assert.Null(b.mCaster);
        Assert.Equal(12, ship.mShipBuff.BuffGUID);
    }
}
