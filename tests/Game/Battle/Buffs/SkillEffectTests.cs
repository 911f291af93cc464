/*
 * Checks what skill effects do to ships, from choosing the effect class to the commands, buffs and
 * damage entries that result. Most tests go through Run, which packs up to seven numbers into a
 * detail and calls BaseSkillEffect.Create; that call builds the effect and also applies it, so the
 * assertions can follow at once. Results are read from the ships, from the returned effect's
 * damage list, or from commands caught by Capture, which takes the place of a ship's own handler.
 * BuffBay supplies the ships, buff rows and log, and must exist before either is used. Where hits
 * are rolled, a Draws object fixes the random values and has to be in place before the effect
 * runs.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Buffs;

public class SkillEffectTests
{
    /// <summary>
    /// Drops both counters, for effects that don't count lost hull or kills.
    /// </summary>
    private static BaseSkillEffect Run(EBUFFType type, WarUnit owner, IEnumerable<ShipItem> targets, int[] e, Source source = Source.captain,
        ShipItem skilltarget = null) =>
        Run(type, owner, targets, e, source, skilltarget, out _, out _);

    /// <summary>
    /// Builds a detail with id 9001 and an effect row whose id is the numeric value of the type, so
    /// logged messages can be matched on both numbers. The hp and kill arguments are the counters
    /// before the cast, and the out values are the counters after it. The result is null when the
    /// type has no class or the effect fails while being worked out.
    /// </summary>
    private static BaseSkillEffect Run(EBUFFType type, WarUnit owner, IEnumerable<ShipItem> targets, int[] e, Source source,
        ShipItem skilltarget, out int byHp, out int byKill, int hp = 0, int kill = 0)
    {
        var detail = new BaseSkillDetailMsg { id = 9001 };
        // Seven zeros are appended so that a short array still fills every parameter: { 13, 1000 }
        // becomes 13, 1000, 0, 0, 0, 0, 0. Values after the seventh are ignored.
        int[] p = e.Concat(new int[7]).ToArray();
        (detail.effect1, detail.effect2, detail.effect3, detail.effect4, detail.effect5, detail.effect6, detail.effect7) =
            (p[0], p[1], p[2], p[3], p[4], p[5], p[6]);
        var row = new BaseSkillEffectMsg { id = (int)type, effectType = type };
        // Create changes the counters through ref, so the local copies are passed in and copied to
        // the out parameters afterwards.
        BaseSkillEffect made = BaseSkillEffect.Create(detail, row, owner, targets.ToList(), source, skilltarget, ref hp, ref kill);
        (byHp, byKill) = (hp, kill);
        return made;
    }

    /// <summary>
    /// Returns a list that fills as commands arrive, so it has to be set up before the effect runs.
    /// The ship no longer carries out the captured command: a captured heal leaves its HP alone and
    /// a captured buff is not attached.
    /// </summary>
    private static List<T> Capture<T>(ShipItem ship, ECommand code) where T : ICommandDefined
    {
        var seen = new List<T>();
        // The ship's own handler goes first, leaving the recording one to answer this code.
        ship.Receiver.mCommands.Remove(code);
        ship.Receiver.AddCommand<T>(code, c => { seen.Add(c); return ECommandReply.Y; });
        return seen;
    }

    /// <summary>
    /// Pairs effect types with their classes; the last three values have no class and must give
    /// null. Class names don't follow the enum names strictly (FIXADDRAGE builds ADDFIXRAGEeffect),
    /// so a new type needs its own row here.
    /// </summary>
    [Theory]
    [InlineData(EBUFFType.FIXATT, typeof(FIXATTeffect))]
    [InlineData(EBUFFType.ADDBUFF, typeof(ADDBUFFeffect))]
    [InlineData(EBUFFType.RECOVERHP, typeof(RECOVERHPeffect))]
    [InlineData(EBUFFType.RECOVERHP2, typeof(RECOVERHP2effect))]
    [InlineData(EBUFFType.CALL, typeof(CALLeffect))]
    [InlineData(EBUFFType.REDUCEHP, typeof(REDUCEHPeffect))]
    [InlineData(EBUFFType.REDUCEADD, typeof(REDUCEADDeffect))]
    [InlineData(EBUFFType.PREATT, typeof(PREATTeffect))]
    [InlineData(EBUFFType.REDUCEALLDEBUFF, typeof(REDUCEALLDEBUFFeffect))]
    [InlineData(EBUFFType.HPADDBUFF, typeof(HPADDBUFFeffect))]
    [InlineData(EBUFFType.KILLADDBUFF, typeof(KILLADDBUFFeffect))]
    [InlineData(EBUFFType.SKILLADDBUFF, typeof(SKILLADDBUFFeffect))]
    [InlineData(EBUFFType.ASSAULT, typeof(ASSAULTeffect))]
    [InlineData(EBUFFType.ADDRAGE, typeof(ADDRAGEeffect))]
    [InlineData(EBUFFType.REDUCERAGE, typeof(REDUCERAGEeffect))]
    [InlineData(EBUFFType.REDUCEALLBUFF, typeof(REDUCEALLBUFF))]
    [InlineData(EBUFFType.ADDNEWGOODBUFFTIME, typeof(ADDNEWGOODBUFFTIMEeffect))]
    [InlineData(EBUFFType.SELFDETOATE, typeof(SELFDETOATEEeffect))]
    [InlineData(EBUFFType.PREATTANFRECOVER, typeof(PREATTANFRECOVEReffect))]
    [InlineData(EBUFFType.RECOVERHP3, typeof(RECOVERHP3effect))]
    [InlineData(EBUFFType.FIXADDRAGE, typeof(ADDFIXRAGEeffect))]
    [InlineData(EBUFFType.FIXREDUCERAGE, typeof(REDUCEFIXRAGEeffect))]
    [InlineData(EBUFFType.REVIVAL, typeof(RevivalEffect))]
    [InlineData((EBUFFType)6, null)]
    [InlineData((EBUFFType)25, null)]
    [InlineData((EBUFFType)0, null)]
    public void Each_effect_type_builds_its_class(EBUFFType type, Type expected)
    {
        using var bay = new BuffBay();
        // With no targets and all parameters zero, the choice of class is what matters here. The
        // null-conditional call below lets the rows without a class compare null with null.
        BaseSkillEffect e = Run(type, bay.Ship(), new ShipItem[0], new int[0]);
        Assert.Equal(expected, e?.GetType());
    }

    /// <summary>
    /// Guards the reuse of effects between casts through RunForSkill: targets, damage entries or
    /// heals left over from an earlier cast must not show up in a later one.
    /// </summary>
    [Fact]
    public void A_casts_effect_serves_the_next_cast_of_its_kind_with_only_that_casts_targets_rolls_and_heals()
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship(set: x => x.Atk = 1000);
        ShipItem a = bay.Ship(EBattleCamp.B, set: x => x.MaxHP = 10000), b = bay.Ship(EBattleCamp.B, set: x => x.MaxHP = 5000);
        var skill = new SkillBase(caster, 9001, 1, Source.captain, caster.GUID);
        // Runs one cast for the same skill and returns its damage list, which is null for an
        // effect that deals no damage, such as RECOVERHP2.
        List<TrueDamageItem> Cast(EBUFFType type, int effect1, params ShipItem[] targets)
        {
            var detail = new BaseSkillDetailMsg { id = 9001, effect1 = effect1 };
            return BaseSkillEffect.RunForSkill(skill, detail, new BaseSkillEffectMsg { id = (int)type, effectType = type }, targets.ToList());
        }
        // what a ship is handed, read as it takes it
        var healed = new List<(ShipItem, int)>();
        foreach (ShipItem s in new[] { a, b })
        {
            s.Receiver.mCommands.Remove(ECommand.TYPE_RECOVERHP);
            // Stores the number and not the command, so the record stays right even if a later
            // cast writes new values into the same command object.
            s.Receiver.AddCommand<AHPCommand>(ECommand.TYPE_RECOVERHP, c => { healed.Add((s, c.Hp)); return ECommandReply.Y; });
        }

        List<TrueDamageItem> first = Cast(EBUFFType.FIXATT, 100, a, b);
        List<TrueDamageItem> second = Cast(EBUFFType.FIXATT, 100, b);
        // The first list has not been given back yet, so the second cast must not share it; the
        // first still has to read a, b after the second has run.
        Assert.NotSame(first, second);
        Assert.Equal(new[] { a, b }, first.Select(d => d.Target));
        Assert.Equal(new[] { b }, second.Select(d => d.Target));
        // Once given back, the list may serve again. The next cast has to start from an empty one:
        // a alone, without the earlier b.
        BaseSkillEffect.GiveBackDamage(first);
        Assert.Equal(new[] { a }, Cast(EBUFFType.FIXATT, 100, a).Select(d => d.Target));

        Assert.Null(Cast(EBUFFType.RECOVERHP2, 100, a, b));
        Cast(EBUFFType.RECOVERHP2, 200, b);
        // effect1 is in thousandths of the target's own MaxHP: 100 gives 1000 of 10000 and 500 of
        // 5000, and 200 gives 1000 of 5000.
        Assert.Equal(new[] { (a, 1000), (b, 500), (b, 1000) }, healed);
    }

    /// <summary>
    /// A missing row must end in a log entry that names the detail and in a null result, not in an
    /// exception.
    /// </summary>
    [Fact]
    public void A_detail_without_an_effect_row_is_logged_and_builds_nothing()
    {
        using var bay = new BuffBay();
        int hp = 0, kill = 0;
        Assert.Null(BaseSkillEffect.Create(new BaseSkillDetailMsg { id = 77 }, null, bay.Ship(), new List<ShipItem>(), Source.captain, null,
            ref hp, ref kill));
        Assert.True(bay.Scope.Logged(LogKind.Error, "detail 77 has no effect row"));
    }

    /// <summary>
    /// Amounts for the whole target list are worked out before a ship is changed. If the two were
    /// mixed, the first ship would already have its rage or heal when the second one fails.
    /// </summary>
    [Theory]
    [InlineData(EBUFFType.ADDRAGE)]
    [InlineData(EBUFFType.RECOVERHP2)]
    public void An_effect_that_fails_part_way_through_its_targets_changes_none_of_them_and_names_its_row(EBUFFType type)
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship();
        ShipItem first = bay.Ship(set: a => a.HP = 5000);
        ShipItem broken = bay.Ship();
        ShipItem last = bay.Ship(set: a => a.HP = 5000);
        // a target whose attributes cannot be read makes working the effect out fail at the second target
        broken.mCurrAttr = null;
        // The broken ship sits in the middle, so the check covers the target before it as well as
        // the one after it.
        BaseSkillEffect made = Run(type, caster, new[] { first, broken, last }, new[] { 100 });
        Assert.Equal((0, 5000, 0, 5000), (first.mCurrAttr.Rage, first.mCurrAttr.HP, last.mCurrAttr.Rage, last.mCurrAttr.HP));
        Assert.Null(made);
        Assert.True(bay.Scope.Logged(LogKind.Error, $"Skill effect {type} (effect row {(int)type}) of detail 9001 failed while it was worked out"));
    }

    /// <summary>
    /// The counterpart of a failure during working out: here the command is ready and one receiver
    /// throws while taking it. That failure is caught and logged per ship, and the remaining ships
    /// still get theirs.
    /// </summary>
    [Fact]
    public void A_ship_that_fails_to_take_its_buff_keeps_it_from_no_other_target()
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship();
        ShipItem[] targets = { bay.Ship(), bay.Ship(), bay.Ship() };
        List<ABUFFCommand> first = Capture<ABUFFCommand>(targets[0], ECommand.TYPE_ADDBUFF);
        targets[1].Receiver.mCommands.Remove(ECommand.TYPE_ADDBUFF);
        targets[1].Receiver.AddCommand<ABUFFCommand>(ECommand.TYPE_ADDBUFF, _ => throw new InvalidOperationException("no room for it"));
        List<ABUFFCommand> last = Capture<ABUFFCommand>(targets[2], ECommand.TYPE_ADDBUFF);
        Run(EBUFFType.ADDBUFF, caster, targets, new[] { 31, 2000 });
        // One command on either side of the throwing ship shows that the loop went on and sent
        // nothing twice.
        Assert.Equal((1, 1), (first.Count, last.Count));
        Assert.True(bay.Scope.Logged(LogKind.Error, "Skill effect ADDBUFF (effect row 2) of detail 9001: a ship failed to take its change"));
    }

    /// <summary>
    /// Damage is the smaller of hull share plus extra and the attack cap, then reduced by Absorb,
    /// with shares in thousandths. First row: the share is 20000 * 50 / 1000 = 1000, the cap is
    /// 1000 * 500 / 1000 = 500, and 200 absorb leaves 400. In the fourth row a cap of 0 wipes out
    /// the extra 300 too, so the extra lies under the cap. The last row's attack times 1000 does
    /// not fit in an int, yet the damage must stay 20000.
    /// </summary>
    [Theory]
    // caster attack, effect1 share, effect2 cap, effect3 extra, target MaxHP, target Absorb, damage
    [InlineData(1000, 50, 500, 0, 20000, 200, 400)]
    [InlineData(1000, 50, 2000, 0, 20000, 200, 800)]
    [InlineData(1000, 50, 2000, 300, 20000, 0, 1300)]
    [InlineData(1000, 50, 0, 300, 20000, 0, 0)]
    [InlineData(int.MaxValue, 1000, 1000, 0, 20000, 0, 20000)]
    public void A_fixed_damage_is_a_hull_share_capped_by_attack(int atk, int e1, int e2, int e3, int maxHp, int absorb, int damage)
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship(set: a => a.Atk = atk);
        ShipItem target = bay.Ship(EBattleCamp.B, set: a => { a.MaxHP = maxHp; a.Absorb = absorb; });
        var e = (REDUCEHPeffect)Run(EBUFFType.REDUCEHP, caster, new[] { target }, new[] { e1, e2, e3 });
        TrueDamageItem hit = Assert.Single(e.trueDamageItems);
        Assert.Equal((caster, target, damage, false, false), (hit.Owner, hit.Target, hit.Truedamage, hit.Iscrit, hit.IsAvoid));
    }

    /// <summary>
    /// A commander has no attack of its own, so the cap comes from its camp: 600 + 400 = 1000, of
    /// which 500 thousandths is 500. The hull share of 1000 is cut to that. Counting the dead
    /// ship's 9000 would lift the cap to 5000 and let the full 1000 through.
    /// </summary>
    [Fact]
    public void A_commanders_fixed_damage_caps_with_its_camps_living_attack()
    {
        using var bay = new BuffBay();
        bay.Ship(set: a => a.Atk = 600);
        bay.Ship(set: a => a.Atk = 400);
        bay.Ship(set: a => a.Atk = 9000).ChangeState(FSMState.FSM_DEAD, null);
        ShipItem target = bay.Ship(EBattleCamp.B, set: a => a.MaxHP = 20000);
        var e = (REDUCEHPeffect)Run(EBUFFType.REDUCEHP, new Flagship(), new[] { target }, new[] { 50, 500 }, Source.commander);
        TrueDamageItem hit = Assert.Single(e.trueDamageItems);
        // A Flagship is not a ship, so the damage entry has no owner.
        Assert.Equal((null, 500), (hit.Owner, hit.Truedamage));
    }

    /// <summary>
    /// A target gets the buff when its kills divided by the step exceed the counter the cast
    /// started with. That starting value holds for all targets of the cast; comparing with the
    /// rising counter would make the result depend on target order.
    /// </summary>
    [Fact]
    public void The_kill_counted_buff_keeps_its_threshold_through_one_cast()
    {
        using var bay = new BuffBay();
        // Overlay with a maximum of 9 lets a second application show up as a second layer.
        bay.Row(13, EActType.TYPE_ADDATTACK, repeat: SkillRepeatType.Overlay, max: 9);
        ShipItem caster = bay.Ship();
        ShipItem one = bay.Ship(), two = bay.Ship(), three = bay.Ship(), five = bay.Ship();
        (one.killNum, two.killNum, three.killNum, five.killNum) = (1, 2, 3, 5);
        int[] e = { 13, 1000, 100, 2 };

        // With step 2 and a start of 0, the kills 1, 2 and 3 give 0, 1 and 1, so the last two
        // ships get the buff, and their gains add up to a counter of 2.
        Run(EBUFFType.KILLADDBUFF, caster, new[] { one, two, three }, e, Source.captain, null, out _, out int counter);
        Assert.Equal(2, counter);
        Assert.Equal(new[] { 0, 1, 1 }, new[] { one, two, three }.Select(s => s.mShipBuff.GetBuffOverNum(13)));

        // Starting from 1, three kills give 1 and add nothing, so that ship keeps its single layer
        // from before. Five kills give 2, one more than the start, which grants a layer and moves
        // the counter to 2.
        Run(EBUFFType.KILLADDBUFF, caster, new[] { three, five }, e, Source.captain, null, out _, out counter, kill: 1);
        Assert.Equal(2, counter);
        Assert.Equal(new[] { 1, 1 }, new[] { three, five }.Select(s => s.mShipBuff.GetBuffOverNum(13)));
    }

    /// <summary>
    /// The step is a divisor, so zero has to be caught before the division. The four kills show
    /// that the refusal comes from the step and not from a lack of kills.
    /// </summary>
    [Fact]
    public void A_kill_step_of_zero_is_logged_and_gives_nothing()
    {
        using var bay = new BuffBay();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        ShipItem target = bay.Ship();
        target.killNum = 4;
        Run(EBUFFType.KILLADDBUFF, bay.Ship(), new[] { target }, new[] { 13, 1000, 100, 0 }, Source.captain, null, out _, out int counter);
        Assert.Equal(0, counter);
        Assert.Null(target.mShipBuff.FindBuffById(13));
        Assert.True(bay.Scope.Logged(LogKind.Error, "kill step"));
    }

    /// <summary>
    /// The counter passed in as hp scales the value: 40 * 3 = 120. Durations in a detail are
    /// milliseconds and the command carries seconds, so 1000 becomes 1.
    /// </summary>
    [Fact]
    public void A_buff_by_lost_hull_multiplies_its_value_by_the_counter()
    {
        using var bay = new BuffBay();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        ShipItem target = bay.Ship();
        var e = (HPADDBUFFeffect)Run(EBUFFType.HPADDBUFF, bay.Ship(), new[] { target }, new[] { 13, 1000, 40 }, Source.captain, target,
            out _, out _, hp: 3);
        Assert.Equal((120, 1f, target), (e.aBUFFCommand.buffvalue, e.aBUFFCommand.time, e.aBUFFCommand.skilltarget));
        Assert.Equal(120, target.mShipBuff.FindBuffById(13).mBuffAttr.effectValue);
    }

    /// <summary>
    /// The lane runs from the caster towards the target and is 20 wide (effect4), so a ship 9 to
    /// either side is hit and one at 10 is not. It reaches a little past the target, with 105
    /// inside and 111 outside for a target at 100. It starts at the caster: 0 is inside and -5,
    /// behind it, is not.
    /// </summary>
    [Theory]
    // target position, hit
    [InlineData(105f, 9f, true)]
    [InlineData(111f, 0f, false)]
    [InlineData(105f, 10f, false)]
    [InlineData(105f, -9f, true)]
    [InlineData(-5f, 0f, false)]
    [InlineData(0f, 0f, true)]
    public void A_charge_hits_the_enemies_in_its_lane(float along, float side, bool hit)
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship();
        ShipItem target = bay.Ship(EBattleCamp.B, new Vector3(100, 0, 0));
        ShipItem other = bay.Ship(EBattleCamp.B, new Vector3(along, 0, side));
        using var draws = new Draws(0.5);
        var e = (ASSAULTeffect)Run(EBUFFType.ASSAULT, caster, new[] { target }, new[] { 0, 0, 0, 20 });
        // The order counts as well as the content: the target was added to the battle before the
        // other ship.
        Assert.Equal(hit ? new[] { target, other } : new[] { target }, e.trueDamageItems.Select(d => d.Target));
    }

    /// <summary>
    /// A target on the caster's own spot gives no direction, so it opens no lane, but it can still
    /// be hit in the lanes of others. Two lanes therefore give five entries, with near and onSpot
    /// in both, and no merging of repeated hits.
    /// </summary>
    [Fact]
    public void Each_lane_of_a_charge_rolls_its_enemies_and_a_target_on_the_casters_spot_gives_none()
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship(position: new Vector3(10, 0, 10));
        ShipItem far = bay.Ship(EBattleCamp.B, new Vector3(110, 0, 10));
        ShipItem near = bay.Ship(EBattleCamp.B, new Vector3(60, 0, 10));
        ShipItem onSpot = bay.Ship(EBattleCamp.B, new Vector3(10, 0, 10));
        using var draws = new Draws(0.5);
        var e = (ASSAULTeffect)Run(EBUFFType.ASSAULT, caster, new[] { far, near, onSpot }, new[] { 0, 0, 0, 20 });
        // the far lane holds all three (the one on the spot at its start), the near lane the two it reaches
        Assert.Equal(new[] { far, near, onSpot, near, onSpot }, e.trueDamageItems.Select(d => d.Target));
    }

    /// <summary>
    /// The duration comes from the caster's attack: 2000 * 1500 / 1000 = 3000 ms, or 3 s, for both
    /// the loss and the gain. The amount is effect3, so the caster rises by 100 to 2100.
    /// </summary>
    [Fact]
    public void An_attack_transfer_lasts_the_casters_attack_times_effect2()
    {
        using var bay = new BuffBay();
        bay.Row(BattleDefine.PReduceAttBuff, EActType.TYPE_SUBATTACK, debuff: true);
        bay.Row(BattleDefine.PADDAttBuff, EActType.TYPE_ADDATTACK);
        ShipItem caster = bay.Ship(set: a => a.Atk = 2000);
        ShipItem target = bay.Ship(EBattleCamp.B);
        Run(EBUFFType.SKILLADDBUFF, caster, new[] { target }, new[] { 0, 1500, 100 });
        Assert.Equal(3f, target.mShipBuff.FindBuffById(BattleDefine.PReduceAttBuff).lifetime);
        Assert.Equal(3f, caster.mShipBuff.FindBuffById(BattleDefine.PADDAttBuff).lifetime);
        Assert.Equal((900, 2100), (target.mCurrAttr.Atk, caster.mCurrAttr.Atk));

        // The caster's gain doesn't depend on having a target to take from.
        ShipItem alone = bay.Ship(set: a => a.Atk = 2000);
        Run(EBUFFType.SKILLADDBUFF, alone, new ShipItem[0], new[] { 0, 1500, 100 });
        Assert.NotNull(alone.mShipBuff.FindBuffById(BattleDefine.PADDAttBuff));
    }

    /// <summary>
    /// Extends the good buff a ship gained last. Buff 20 came later but is a debuff, and 13 came
    /// earlier, so 14 is chosen and grows from 1 s to 1.5 s.
    /// </summary>
    [Fact]
    public void Prolonging_extends_the_last_gained_good_buff_even_dispelled_and_nothing_once_it_ended()
    {
        using var bay = new BuffBay();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Row(14, EActType.TYPE_ADDDEF);
        bay.Row(20, EActType.TYPE_SUBDEF, debuff: true);
        ShipItem caster = bay.Ship();
        ShipItem target = bay.Ship(), untouched = bay.Ship();
        bay.Offer(target, 13, 1000);
        bay.Offer(target, 14, 1000);
        bay.Offer(target, 20, 1000);
        // The reference is taken before the removal, so the buff can still be inspected after the
        // ship has let go of it.
        BuffBase last = target.mShipBuff.FindBuffById(14);
        target.mShipBuff.RemovebuffById(14);
        // The untouched ship never gained a buff and must pass through without an error.
        Run(EBUFFType.ADDNEWGOODBUFFTIME, caster, new[] { target, untouched }, new[] { 500 });
        Assert.Equal(1.5f, last.lifetime);
        Assert.Equal(1f, target.mShipBuff.FindBuffById(13).lifetime);
        Assert.Equal(1f, target.mShipBuff.FindBuffById(20).lifetime);
        bay.Steps(1);
        // An ended buff, unlike one that was merely dispelled, is no longer extended: a second run
        // would otherwise bring it to 2 s. Its lifetime is the full length and not the time left,
        // which is why it still reads 1.5 after a step.
        last.IsDead = true;
        Run(EBUFFType.ADDNEWGOODBUFFTIME, caster, new[] { target }, new[] { 500 });
        Assert.Equal(1.5f, last.lifetime);
    }

    /// <summary>
    /// The blast finds its victims by distance from the caster and not from the target list. Naming
    /// inRange twice must not hit it twice, and naming outOfRange must not hit it at all.
    /// </summary>
    [Fact]
    public void A_self_detonation_scans_its_enemies_once_however_many_targets_it_has()
    {
        using var bay = new BuffBay();
        // Overlay makes a repeated scan visible: it would leave two layers on the ship in range.
        bay.Row(1, EActType.TYPE_SUBSPEED, debuff: true, repeat: SkillRepeatType.Overlay, max: 9);
        ShipItem caster = bay.Ship(set: a => a.MaxHP = 8000);
        // Distance sqrt(30² + 40²) = 50 equals the range in effect4 and counts as inside; the next
        // ship, at about 50.8, is outside.
        ShipItem inRange = bay.Ship(EBattleCamp.B, new Vector3(30, 0, 40));
        ShipItem outOfRange = bay.Ship(EBattleCamp.B, new Vector3(30, 0, 41));
        using var draws = new Draws(0.5);
        int[] e = { 1, 2000, 100, 50, 1000, 0, 250 };
        var made = (SELFDETOATEEeffect)Run(EBUFFType.SELFDETOATE, caster, new[] { inRange, inRange, outOfRange }, e);
        // The caster's own damage comes first: 250 thousandths (effect7) of 8000 is 2000. The
        // second entry's amount is compared with itself, so this line fixes who is hit and in
        // which order, not how hard.
        Assert.Equal(new[] { (caster, 2000), (inRange, made.trueDamageItems[1].Truedamage) },
            made.trueDamageItems.Select(d => (d.Target, d.Truedamage)));
        Assert.Equal(caster, made.trueDamageItems[0].Owner);
        BuffBase b = inRange.mShipBuff.FindBuffById(1);
        // effect4 and effect5 of the detail are used up by the blast and must not be passed on to
        // the buff, where they read 0.
        Assert.Equal((1, 2f, 0, 0, caster), (inRange.mShipBuff.GetBuffOverNum(1), b.lifetime, b.mbuff.effect4, b.mbuff.effect5, b.mbuff.skilltarget));
        // The row is a speed reduction, so the 100 from effect3 is stored as a negative value.
        Assert.Equal(-100, b.mBuffAttr.effectValue);
        Assert.Null(outOfRange.mShipBuff.FindBuffById(1));

        // An empty target list skips the scan, even though inRange is still close enough; the
        // caster's damage to itself remains.
        var alone = (SELFDETOATEEeffect)Run(EBUFFType.SELFDETOATE, caster, new ShipItem[0], e);
        Assert.Equal(new[] { caster }, alone.trueDamageItems.Select(d => d.Target));
    }

    /// <summary>
    /// The drain is a single heal command, however many targets were hit, and is computed from the
    /// damage entries of the same run.
    /// </summary>
    [Fact]
    public void Damage_and_drain_heals_the_caster_once_from_the_rolled_damage()
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship();
        List<AHPCommand> heals = Capture<AHPCommand>(caster, ECommand.TYPE_RECOVERHP);
        ShipItem a = bay.Ship(EBattleCamp.B), b = bay.Ship(EBattleCamp.B);
        using var draws = new Draws(0.5);
        var e = (PREATTANFRECOVEReffect)Run(EBUFFType.PREATTANFRECOVER, caster, new[] { a, b }, new[] { 1000, 0, 333 });
        // Rounding down happens per hit and before adding. Two hits of 5 give 1 + 1 = 2, while
        // rounding their total of 10 once would give 3. The long factor keeps a large damage from
        // overflowing in the product.
        int expected = e.trueDamageItems.Sum(d => (int)MathF.Floor((float)(d.Truedamage * 333L) / 1000f));
        Assert.Equal(2, e.trueDamageItems.Count);
        AHPCommand heal = Assert.Single(heals);
        Assert.Equal((expected, caster.WarUnitId, false), (heal.Hp, heal.SourceId, heal.bIgnore_SUBTREATMENT));
        Assert.True(expected > 0);

        // Without targets the command is still sent, with an amount of 0.
        Run(EBUFFType.PREATTANFRECOVER, caster, new ShipItem[0], new[] { 1000, 0, 333 });
        Assert.Equal(0, heals[1].Hp);
    }

    /// <summary>
    /// The base is summed over the camp with sunk ships included, unlike the fixed damage cap,
    /// which leaves them out. Hull: (10000 + 5000 + 20000) * 100 / 1000 = 3500; attack: (1000 + 500
    /// + 3000) * 100 / 1000 = 450. Each target gets the whole sum and not a share of it, and the
    /// enemy's 99999 plays no part.
    /// </summary>
    [Fact]
    public void A_commanders_heal_sums_every_ship_of_its_camp_the_dead_included()
    {
        using var bay = new BuffBay();
        ShipItem a = bay.Ship(set: x => { x.MaxHP = 10000; x.Atk = 1000; });
        ShipItem b = bay.Ship(set: x => { x.MaxHP = 5000; x.Atk = 500; });
        bay.Ship(set: x => { x.MaxHP = 20000; x.Atk = 3000; }).ChangeState(FSMState.FSM_DEAD, null);
        bay.Ship(EBattleCamp.B, set: x => x.MaxHP = 99999);
        List<AHPCommand> toA = Capture<AHPCommand>(a, ECommand.TYPE_RECOVERHP), toB = Capture<AHPCommand>(b, ECommand.TYPE_RECOVERHP);
        var flag = new Flagship();
        Run(EBUFFType.RECOVERHP, flag, new[] { a, b }, new[] { 100 }, Source.commander);
        Run(EBUFFType.RECOVERHP3, flag, new[] { a, b }, new[] { 100 }, Source.commander);
        Assert.Equal(new[] { 3500, 450 }, toA.Select(c => c.Hp));
        Assert.Equal(new[] { 3500, 450 }, toB.Select(c => c.Hp));
        Assert.All(toA.Concat(toB), c => Assert.Equal((Source.commander, 1), (c.source, c.SourceId)));
    }

    /// <summary>
    /// The base differs by type: the caster's hull for RECOVERHP and REVIVAL, the target's hull for
    /// RECOVERHP2, the caster's attack for RECOVERHP3. The bonus is in thousandths on top, so 400
    /// with 250 becomes 500. Fractions are dropped: 1234 * 100 / 1000 gives 123. A revival takes no
    /// bonus and stays at 1000 even with a value of 1000.
    /// </summary>
    [Theory]
    // effect type, caster MaxHP, caster attack, treatment-to-caster value, heal per target (target MaxHP 4000)
    [InlineData(EBUFFType.RECOVERHP, 10000, 1000, 0, 1000)]
    [InlineData(EBUFFType.RECOVERHP, 10000, 1000, 500, 1500)]
    [InlineData(EBUFFType.RECOVERHP2, 10000, 1000, 0, 400)]
    [InlineData(EBUFFType.RECOVERHP2, 10000, 1000, 250, 500)]
    [InlineData(EBUFFType.RECOVERHP3, 10000, 1234, 0, 123)]
    [InlineData(EBUFFType.RECOVERHP3, 10000, 1234, 1000, 246)]
    [InlineData(EBUFFType.REVIVAL, 10000, 1000, 1000, 1000)]
    public void A_ships_heal_takes_its_treatment_to_caster_bonus(EBUFFType type, int maxHp, int atk, int bonus, int heal)
    {
        using var bay = new BuffBay();
        bay.Row(70, EActType.TYPE_ADDTREATMENTTOCASTER);
        ShipItem caster = bay.Ship(set: a => { a.MaxHP = maxHp; a.Atk = atk; });
        // With no bonus the buff is left off entirely, so those rows show the plain heal.
        if (bonus > 0) bay.Offer(caster, 70, 0, bonus);
        ShipItem target = bay.Ship(set: a => a.MaxHP = 4000);
        List<AHPCommand> heals = Capture<AHPCommand>(target, ECommand.TYPE_RECOVERHP);
        Run(type, caster, new[] { target }, new[] { 100 }, Source.outfitGroup);
        AHPCommand c = Assert.Single(heals);
        // The revival is the one heal here that asks to bypass healing reductions.
        Assert.Equal((heal, type == EBUFFType.REVIVAL), (c.Hp, c.bIgnore_SUBTREATMENT));
        Assert.Equal((Source.outfitGroup, caster.WarUnitId), (c.source, c.SourceId));
    }

    /// <summary>
    /// Both ships have 0 HP, so it is the dead state and not the HP that rules out a revival. The
    /// held ship gets the full 3000 despite its negative Treament.
    /// </summary>
    [Fact]
    public void A_revival_passes_a_healing_reduction_but_not_a_sunk_ship()
    {
        using var bay = new BuffBay();
        bay.Row(8, EActType.TYPE_UNYIELDING, seat: false);
        ShipItem caster = bay.Ship();
        ShipItem held = bay.Ship(set: a => { a.HP = 0; a.Treament = -500; });
        ShipItem sunk = bay.Ship(set: a => a.HP = 0);
        // The unyielding buff goes on the ship that stays afloat at 0 HP; the other is put into
        // the dead state by hand.
        bay.Offer(held, 8, 5000);
        sunk.ChangeState(FSMState.FSM_DEAD, null);
        Run(EBUFFType.REVIVAL, caster, new[] { held, sunk }, new[] { 300 });
        Assert.Equal((3000, 0), (held.mCurrAttr.HP, sunk.mCurrAttr.HP));
    }

    /// <summary>
    /// ADDRAGE and REDUCERAGE take thousandths of MaxRage, the FIX types plain points. With a
    /// maximum of 1000 these look alike, so the FIX rows use 33. Gains stop at MaxRage. Taking away
    /// int.MinValue is a huge gain that does not fit in an int; it has to end at the maximum and
    /// not wrap round to a loss.
    /// </summary>
    [Theory]
    [InlineData(EBUFFType.ADDRAGE, 250, 750)]
    [InlineData(EBUFFType.REDUCERAGE, 250, 250)]
    [InlineData(EBUFFType.FIXADDRAGE, 33, 533)]
    [InlineData(EBUFFType.FIXREDUCERAGE, 33, 467)]
    [InlineData(EBUFFType.ADDRAGE, 2000, 1000)]
    [InlineData(EBUFFType.FIXREDUCERAGE, int.MinValue, 1000)]
    public void Rage_effects_change_every_targets_rage(EBUFFType type, int e1, int rage)
    {
        using var bay = new BuffBay();
        ShipItem a = bay.Ship(set: x => { x.MaxRage = 1000; x.Rage = 500; });
        ShipItem b = bay.Ship(set: x => { x.MaxRage = 1000; x.Rage = 500; });
        Run(type, new Flagship(), new[] { a, b }, new[] { e1 }, Source.commander);
        Assert.Equal((rage, rage), (a.mCurrAttr.Rage, b.mCurrAttr.Rage));
    }

    /// <summary>
    /// REDUCEADD takes off the one buff named by effect1, here 12, while the other two clear a
    /// whole side. Buff 40 belongs to neither side and survives all three.
    /// </summary>
    [Theory]
    [InlineData(EBUFFType.REDUCEADD, new[] { 13, 14, 20, 40 })]
    [InlineData(EBUFFType.REDUCEALLBUFF, new[] { 20, 40 })]
    [InlineData(EBUFFType.REDUCEALLDEBUFF, new[] { 12, 13, 14, 40 })]
    public void Dispels_take_effect_at_the_next_step(EBUFFType type, int[] left)
    {
        using var bay = new BuffBay();
        bay.Row(12, EActType.TYPE_SHIELD);
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Row(14, EActType.TYPE_ADDDEF);
        bay.Row(20, EActType.TYPE_SUBDEF, debuff: true);
        bay.Row(40, EActType.TYPE_REFLEX, side: EBuffType.None);
        ShipItem target = bay.Ship();
        foreach (int id in new[] { 12, 13, 14, 20, 40 }) bay.Offer(target, id);
        Run(type, new Flagship(), new[] { target }, new[] { 12 }, Source.commander);
        // Right after the effect the ship still lists all five; the next step takes the dispelled
        // ones out. Code that reads buffs in the same step still sees them.
        Assert.Equal(5, BuffBay.Ids(target).Length);
        bay.Steps(1);
        Assert.Equal(left, BuffBay.Ids(target));
    }

    /// <summary>
    /// The same command object goes to all targets, so a handler that changed it would change it
    /// for the ships after it.
    /// </summary>
    [Fact]
    public void A_buff_effect_sends_one_command_from_the_detail_to_every_target()
    {
        using var bay = new BuffBay();
        ShipItem aim = bay.Ship(EBattleCamp.B);
        ShipItem[] targets = { bay.Ship(), bay.Ship() };
        List<ABUFFCommand>[] got = targets.Select(t => Capture<ABUFFCommand>(t, ECommand.TYPE_ADDBUFF)).ToArray();
        var flag = new Flagship();
        var e = (ADDBUFFeffect)Run(EBUFFType.ADDBUFF, flag, targets, new[] { 13, 2500, 70, 8, 9 }, Source.commander, aim);
        Assert.All(got, g => Assert.Same(e.aBUFF, Assert.Single(g)));
        Assert.Equal((13, 2.5f, 70, 8, 9, (WarUnit)flag, Source.commander, aim),
            (e.aBUFF.buffid, e.aBUFF.time, e.aBUFF.buffvalue, e.aBUFF.effect4, e.aBUFF.effect5, e.aBUFF.caster, e.aBUFF.CasterSource,
                e.aBUFF.skilltarget));
    }

    /// <summary>
    /// The command goes to the target's receiver, but the ship it names is the caster. The duration
    /// arrives in milliseconds and is handed on as 8 s.
    /// </summary>
    [Fact]
    public void A_summon_effect_names_the_caster_and_the_detail_values()
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship();
        ShipItem target = bay.Ship();
        List<CALLCommand> calls = Capture<CALLCommand>(target, ECommand.TYPE_CALL);
        Run(EBUFFType.CALL, caster, new[] { target }, new[] { 8000, 9101, 2, 500, 300 });
        CALLCommand c = Assert.Single(calls);
        Assert.Equal((caster, 8f, 9101, 2, 500, 300), (c.mtarget, c.LastTime, c.callid, c.num, c.attPrecent, c.otherAttrPrecent));
    }

    /// <summary>
    /// These types read the caster's position, attack or hull, or name it as a ship, which a
    /// Flagship cannot provide. They must then send nothing and list no damage, without throwing.
    /// </summary>
    [Theory]
    [InlineData(EBUFFType.FIXATT)]
    [InlineData(EBUFFType.CALL)]
    [InlineData(EBUFFType.PREATT)]
    [InlineData(EBUFFType.SKILLADDBUFF)]
    [InlineData(EBUFFType.ASSAULT)]
    [InlineData(EBUFFType.SELFDETOATE)]
    [InlineData(EBUFFType.PREATTANFRECOVER)]
    [InlineData(EBUFFType.REVIVAL)]
    public void Effects_that_need_a_caster_ship_do_nothing_for_a_commander(EBUFFType type)
    {
        using var bay = new BuffBay();
        bay.Row(BattleDefine.PReduceAttBuff, EActType.TYPE_SUBATTACK, debuff: true);
        ShipItem target = bay.Ship(EBattleCamp.B, new Vector3(10, 0, 0), set: a => a.HP = 100);
        var sent = new List<ICommandDefined>();
        // All handlers are removed and the three that matter put back as recorders, so a buff,
        // heal or summon that slips through is noticed.
        target.Receiver.Clear();
        target.Receiver.AddCommand<ABUFFCommand>(ECommand.TYPE_ADDBUFF, c => { sent.Add(c); return ECommandReply.Y; });
        target.Receiver.AddCommand<AHPCommand>(ECommand.TYPE_RECOVERHP, c => { sent.Add(c); return ECommandReply.Y; });
        target.Receiver.AddCommand<CALLCommand>(ECommand.TYPE_CALL, c => { sent.Add(c); return ECommandReply.Y; });
        // The parameters are mostly nonzero, so that nothing happening is due to the caster and
        // not to empty values.
        BaseSkillEffect e = Run(type, new Flagship(), new[] { target }, new[] { 19, 1000, 100, 50, 1000, 0, 100 }, Source.commander);
        Assert.Empty(sent);
        // DamageOf may return null for an effect without a damage list, which counts as no damage
        // here.
        Assert.Empty(BaseSkillEffect.DamageOf(e) ?? new List<TrueDamageItem>());
    }

    /// <summary>
    /// Compares the effects with direct calls to GetShipAttack, which pins how the detail numbers
    /// are handed over: FIXATT's 500 becomes an added rate of 0.5, and PREATT's 2000 and 100 become
    /// a factor of 2 and a flat 100.
    /// </summary>
    [Fact]
    public void Rolls_are_skill_rolls_with_the_detail_rates()
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship(set: a => { a.Atk = 1000; a.CritPct = 0; });
        ShipItem target = bay.Ship(EBattleCamp.B, set: a => { a.Def = 0; a.AvoidPct = 100000; });
        // The fixed draw also has to serve the comparison calls at the end, so both sides roll
        // alike; it must stay alive until the last assertion.
        using var draws = new Draws(0.99);
        var fix = (FIXATTeffect)Run(EBUFFType.FIXATT, caster, new[] { target }, new[] { 500 });
        var pre = (PREATTeffect)Run(EBUFFType.PREATT, caster, new[] { target }, new[] { 2000, 100, 0, 1000 });
        TrueDamageItem f = Assert.Single(fix.trueDamageItems), p = Assert.Single(pre.trueDamageItems);
        // skills always hit, however evasive the target
        Assert.False(f.IsAvoid);
        Assert.Equal(BattleTool.GetShipAttack(caster, target, true, 1f, 0.5f, 0, 1f, 1f, 1f).Truedamage, f.Truedamage);
        Assert.Equal(BattleTool.GetShipAttack(caster, target, true, 2f, 0f, 100, 1f, 1f, 1f).Truedamage, p.Truedamage);
    }
}
