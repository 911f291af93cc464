/*
 * Covers ship attributes on two levels. The first tests work on ShipAttr alone: access by id,
 * caps, copying and clearing. The rest build ships in a Fleet, give them buffs or auras through
 * Fleet.Give and call UpdateCurrAttr, which rebuilds the current values from the base ones, before
 * reading the result. Percentage values are per mille, so 100 means a tenth. Expected numbers are
 * picked so that a different rounding, order or limit gives another result.
 */
using System.Numerics;
using System.Reflection;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class ShipAttrTests
{
    /// <summary>
    /// The five ids left out have no field of their own in ShipAttr. Reflection looks fields up by
    /// the id's name, so an id without a field must be excluded here or Field throws.
    /// </summary>
    private static readonly EAttr[] WithField = Enum.GetValues<EAttr>()
        .Where(a => a is not (EAttr.None or EAttr.PctValue or EAttr.PctRate or EAttr.MaxHitPct or EAttr.MinHitPct)).ToArray();

    private static int Field(ShipAttr a, EAttr id) => (int)typeof(ShipAttr).GetField(id.ToString())!.GetValue(a)!;

    [Fact]
    public void Every_id_with_a_field_reads_and_writes_the_field_of_its_name()
    {
        // The maxima are raised first because writes to HP and Rage are capped by them; with
        // maxima of zero the values written below would be cut to zero.
        var a = new ShipAttr { MaxHP = int.MaxValue, MaxRage = int.MaxValue };
        // Both counts are pinned, so a field added without an id, or an id without a field, fails
        // here and not unnoticed later.
        Assert.Equal(34, typeof(ShipAttr).GetFields(BindingFlags.Public | BindingFlags.Instance).Length);
        Assert.Equal(34, WithField.Length);
        int v = 1;
        foreach (EAttr id in WithField)
        {
            // Each id gets a value of its own, starting at 2, so that two ids sharing one field
            // would be found. The two maxima stay at int.MaxValue to keep the caps out of the way.
            a.Update(id, id is EAttr.MaxHP or EAttr.MaxRage ? int.MaxValue : ++v);
            Assert.Equal(Field(a, id), a.GetAttr(id));
        }
        // MaxHP and MaxRage hold the same value, so 34 ids give 33 distinct values, and the 1
        // makes up for that pair.
        Assert.Equal(WithField.Length, WithField.Select(id => a.GetAttr(id)).Distinct().Count() + 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(22)]
    [InlineData(39)]
    [InlineData(-1)]
    public void Ids_without_a_field_read_zero_and_ignore_writes(int id)
    {
        var a = new ShipAttr();
        foreach (EAttr f in WithField) a.Update(f, 7);
        ShipAttr before = a.DeepClone();
        a.Update((EAttr)id, 99);
        Assert.Equal(0, a.GetAttr((EAttr)id));
        // Treament2 is skipped because DeepClone does not carry it over, so the snapshot cannot
        // serve as its reference.
        foreach (EAttr f in WithField.Where(f => f != EAttr.Treament2)) Assert.Equal(before.GetAttr(f), a.GetAttr(f));
    }

    [Theory]
    [InlineData(EAttr.HP, 1500, 1000)]
    [InlineData(EAttr.HP, 1000, 1000)]
    [InlineData(EAttr.HP, 999, 999)]
    [InlineData(EAttr.HP, -50, -50)]
    [InlineData(EAttr.Rage, 2000, 800)]
    [InlineData(EAttr.Rage, -10, -10)]
    public void HP_and_Rage_are_capped_by_their_maximum_but_not_bounded_below(EAttr id, int value, int stored)
    {
        // The maxima are set in the initializer, before Update applies the cap: 1500 is stored as
        // 1000, while -50 stays -50 because there is no lower bound.
        var a = new ShipAttr { MaxHP = 1000, MaxRage = 800 };
        a.Update(id, value);
        Assert.Equal(stored, a.GetAttr(id));
    }

    [Fact]
    public void A_copy_drops_Treament2_and_clearing_keeps_four_attributes()
    {
        var a = new ShipAttr();
        // Update caps HP and Rage, so the 5 reaches them only because their maxima come earlier in
        // the enumeration and already hold 5.
        foreach (EAttr f in WithField) a.Update(f, 5);
        ShipAttr copy = a.DeepClone();
        Assert.NotSame(a, copy);
        Assert.Equal(0, copy.Treament2);
        foreach (EAttr f in WithField.Where(f => f != EAttr.Treament2)) Assert.Equal(5, copy.GetAttr(f));

        // Clear works in place and returns the same object. The four attributes listed below
        // survive it, Treament2 among them, although a copy drops that one.
        Assert.Same(a, a.Clear());
        var kept = new[] { EAttr.InitRage, EAttr.Treament2, EAttr.AngerAddOnAtt, EAttr.AngerAddOnDef };
        foreach (EAttr f in WithField) Assert.Equal(kept.Contains(f) ? 5 : 0, a.GetAttr(f));
    }

    [Fact]
    public void The_first_filling_sets_maxima_before_current_values_and_copies_the_base()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = f.Ship();
        // Initial hull and rage exceed their maxima on purpose. Written before the maxima they
        // would be capped to 0; written after, they become 1000 and 500. InitRage is not capped
        // and keeps the 700.
        ship.FillAttr(new ShipItemBaseData
        {
            maxHp = 1000, initHp = 1500, rageMax = 500, rageInit = 700, attack = 300, speed = 12, AttackAngle = 45,
            range = 60, attRate = 1000, angularSpeed = 30, hullDef = 200, supply = 400, consum = 4, avoidPct = 100,
            critDamage = 300, critPct = 90, hitPct = 1000, reRage = 30, rageAddOnAtt = 20, rageAddOnDef = 8,
            critAvoidPct = 50, critAvoidDamage = 60, demageAddPct = 70, demageVoidPct = 80, skillHitPct = 90,
            skillVoidPct = 10, reflexVoidPct = 11,
        });
        ShipAttr c = ship.GetCurrAttr();
        Assert.Equal((1000, 1000, 500, 500, 700), (c.MaxHP, c.HP, c.MaxRage, c.Rage, c.InitRage));
        Assert.Equal((300, 12, 45, 60, 1000, 30, 200), (c.Atk, c.Speed, c.Angle, c.ViewLength, c.AttackSpeed, c.AngleSpeed, c.Def));
        Assert.Equal((400, 4, 100, 300, 90, 1000), (c.MaxSupplyEnergy, c.AttackSupplyConsume, c.AvoidPct, c.CritDamage, c.CritPct, c.HitPct));
        Assert.Equal((30, 20, 8), (c.ProduceRage, c.AngerAddOnAtt, c.AngerAddOnDef));
        Assert.Equal((50, 60, 70, 80, 90, 10, 11), (c.CritAvoidPct, c.CritAvoidDamage, c.DamageAddPct, c.DamageVoidPct, c.SkillHitPct, c.SkillVoidPct, c.ReflexVoidPct));
        Assert.Equal((0, 0, 0, 0, 0, 0), (c.SuckBlood, c.Absorb, c.Reflex, c.ExtraDamage, c.Treament, c.Treament2));
        // Current and base values must be separate objects: later recomputations start from the
        // base, which would drift if writes to the current values reached it.
        Assert.NotSame(c, ship.GetBaseAttr());
        foreach (EAttr id in WithField) Assert.Equal(c.GetAttr(id), ship.GetBaseAttr().GetAttr(id));
    }

    /// <summary>
    /// The common test ship. Its attack of 1005 makes rounding visible, since a tenth more is
    /// 1105.5 and a tenth less is 904.5, and both are expected rounded down.
    /// </summary>
    private static ShipItem Frigate(Fleet f, Vector3 at = default, EBattleCamp camp = EBattleCamp.A) => f.Ship(camp, at, set: a =>
    {
        a.MaxHP = 1000;
        a.HP = 1000;
        a.Atk = 1005;
        a.Def = 400;
        a.Speed = 10;
        a.AngleSpeed = 30;
        a.ViewLength = 60;
        a.Rage = 100;
        a.MaxRage = 1000;
        a.ProduceRage = 30;
        a.Angle = 45;
        a.CritAvoidPct = 100;
        a.DamageAddPct = 100;
    });

    /// <summary>
    /// The rule depends on the attribute as well as the value type. Attack takes a share or a flat
    /// amount and stops at 0, and a type of 7 is ignored. SuckBlood and Treament, whose base is 0,
    /// take a per-mille value as plain points. CritAvoidPct gets both, 100 x 1.1 + 100 = 210, but
    /// ignores a flat change. Rage, ProduceRage and Angle do not react to the flat change tried
    /// here.
    /// </summary>
    [Theory]
    [InlineData(EAttr.Atk, EValueType.PER, 100, 1105)]
    [InlineData(EAttr.Atk, EValueType.PER, -100, 904)]
    [InlineData(EAttr.Atk, EValueType.PER, -1500, 0)]
    [InlineData(EAttr.Atk, EValueType.FIX, 100, 1105)]
    [InlineData(EAttr.Atk, EValueType.Other, -5, 1000)]
    [InlineData(EAttr.Atk, (EValueType)7, 100, 1005)]
    [InlineData(EAttr.MaxHP, EValueType.FIX, 500, 1500)]
    [InlineData(EAttr.SuckBlood, EValueType.PER, 100, 100)]
    [InlineData(EAttr.SuckBlood, EValueType.FIX, 100, 0)]
    [InlineData(EAttr.Treament, EValueType.PER, -1500, -1500)]
    [InlineData(EAttr.Rage, EValueType.FIX, 300, 100)]
    [InlineData(EAttr.ProduceRage, EValueType.FIX, 300, 30)]
    [InlineData(EAttr.Angle, EValueType.FIX, 300, 45)]
    [InlineData(EAttr.CritAvoidPct, EValueType.PER, 100, 210)]
    [InlineData(EAttr.CritAvoidPct, EValueType.FIX, 100, 100)]
    [InlineData(EAttr.DamageAddPct, EValueType.FIX, 50, 150)]
    [InlineData(EAttr.DamageAddPct, EValueType.PER, 100, 110)]
    [InlineData(EAttr.AngleSpeed, EValueType.PER, 500, 45)]
    public void A_buff_changes_its_attribute_by_the_attributes_rule(EAttr attr, EValueType type, int value, int expected)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        Fleet.Give(ship, new TestBuff(14, ship, value, mode: EATTRChange.TYPE_ADDATTR, attr: attr, type: type));
        ship.UpdateCurrAttr();
        Assert.Equal(expected, ship.GetAttr(attr));
    }

    // With no per-mille change a base goes through float all the same: past 2^24 it is rounded to a float's
    // step, and a flat change of the attributes that add it in float is rounded with it
    [Theory]
    [InlineData(EAttr.Atk, 16777216, 0, 16777216)]
    [InlineData(EAttr.Atk, 16777217, 0, 16777216)]
    [InlineData(EAttr.Atk, 16777219, 5, 16777225)]
    [InlineData(EAttr.Atk, int.MaxValue, 0, int.MaxValue)]
    [InlineData(EAttr.CritAvoidPct, 16777217, 0, 16777216)]
    [InlineData(EAttr.CritAvoidDamage, 16777219, 0, 16777220)]
    [InlineData(EAttr.DamageAddPct, 8388608, 8388608, 16777216)]
    [InlineData(EAttr.DamageAddPct, 8388608, 8388609, 16777216)]
    [InlineData(EAttr.DamageAddPct, 16777215, 2, 16777216)]
    [InlineData(EAttr.DamageAddPct, 8388609, -1, 8388608)]
    public void A_large_base_without_a_share_is_rounded_as_a_float_rounds_it(EAttr attr, int baseValue, int flat, int expected)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = f.Ship(set: a => a.Update(attr, baseValue));
        // Attack rounds its base before the flat amount is added: 16777219 becomes 16777220, and 5
        // more gives 16777225. DamageAddPct adds in float, so 16777215 + 2 = 16777217 comes out as
        // 16777216. Rows with a flat value of 0 run without a buff.
        if (flat != 0) Fleet.Give(ship, new TestBuff(14, ship, flat, mode: EATTRChange.TYPE_ADDATTR, attr: attr, type: EValueType.FIX));
        ship.UpdateCurrAttr();
        Assert.Equal(expected, ship.GetAttr(attr));
    }

    [Fact]
    public void Two_buffs_on_one_attribute_are_summed_before_rounding()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        // 1005 x 1.05 twice would floor to 1055 and then to 1107; summed first it is floor(1005 x 1.1)
        Fleet.Give(ship, new TestBuff(14, ship, 50, mode: EATTRChange.TYPE_ADDATTR, attr: EAttr.Atk, type: EValueType.PER));
        // This buff has the subtracting mode but a positive value, and it still raises the attack:
        // the mode does not decide the sign.
        Fleet.Give(ship, new TestBuff(15, ship, 50, mode: EATTRChange.TYPE_SUBATTR, attr: EAttr.Atk, type: EValueType.PER));
        ship.UpdateCurrAttr();
        Assert.Equal(1105, ship.GetAttr(EAttr.Atk));
    }

    [Fact]
    public void Recomputing_twice_gives_the_same_result_and_an_ended_buff_stops_counting()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        Fleet.Give(ship, new TestBuff(14, ship, 500, mode: EATTRChange.TYPE_ADDATTR, attr: EAttr.MaxHP, type: EValueType.PER));
        ship.UpdateCurrAttr();
        // The second call starts from the base again, so the result stays 1000 x 1.5 = 1500 and
        // does not grow to 2250.
        ship.UpdateCurrAttr();
        Assert.Equal(1500, ship.GetAttr(EAttr.MaxHP));
        // Possible only while the buff holds the maximum at 1500; the cap uses the current
        // maximum, not the base one.
        ship.UpdateAttr(EAttr.HP, 1500);
        Assert.Equal(1500, ship.GetAttr(EAttr.HP));

        Fleet.Take(ship, 14);
        ship.UpdateCurrAttr();
        // HP is not brought down to a lowered maximum until it next changes
        Assert.Equal((1000, 1500), (ship.GetAttr(EAttr.MaxHP), ship.GetAttr(EAttr.HP)));
        ship.UpdateAttr(EAttr.HP, 1400);
        Assert.Equal(1000, ship.GetAttr(EAttr.HP));
    }

    [Theory]
    [InlineData(true, 400, true)]
    [InlineData(true, 500, false)]
    [InlineData(true, 600, false)]
    [InlineData(false, 600, true)]
    [InlineData(false, 500, false)]
    public void A_condition_buff_counts_only_on_its_side_of_the_hull_threshold(bool hpLess, int hp, bool counts)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        // HP is set straight on the current values. UpdateCurrAttr leaves HP as it is, so the
        // condition is judged against this number. At exactly 500 neither kind of buff counts;
        // when one does, defence is 400 x 1.2 = 480.
        ship.GetCurrAttr().HP = hp;
        Fleet.Give(ship, new TestBuff(50, ship, 200, mode: EATTRChange.TYPE_ADDATTR, attr: EAttr.Def, type: EValueType.PER,
            effect4: 500, condition: true, hpLess: hpLess));
        ship.UpdateCurrAttr();
        Assert.Equal(counts ? 480 : 400, ship.GetAttr(EAttr.Def));
    }

    [Fact]
    public void Large_attributes_saturate_instead_of_wrapping()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = f.Ship(set: a => { a.MaxHP = 2000000000; a.Atk = 2000000000; });
        // 2000000000 + 500000000 is more than int.MaxValue, 2147483647, and would turn negative if
        // it wrapped. The attack goes further still, with a flat and a per-mille buff together.
        Fleet.Give(ship, new TestBuff(53, ship, 500000000, mode: EATTRChange.TYPE_ADDATTR, attr: EAttr.MaxHP, type: EValueType.FIX));
        Fleet.Give(ship, new TestBuff(13, ship, 500000000, mode: EATTRChange.TYPE_ADDATTR, attr: EAttr.Atk, type: EValueType.FIX));
        Fleet.Give(ship, new TestBuff(101, ship, 500, mode: EATTRChange.TYPE_ADDATTR, attr: EAttr.Atk, type: EValueType.PER));
        ship.UpdateCurrAttr();
        Assert.Equal(int.MaxValue, ship.GetAttr(EAttr.MaxHP));
        Assert.Equal(int.MaxValue, ship.GetAttr(EAttr.Atk));
    }

    [Fact]
    public void A_debuff_row_turns_the_buffs_value_negative()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        // The value given is positive; the debuff flag makes it count as -250, so defence is 400 x
        // 0.75 = 300.
        Fleet.Give(ship, new TestBuff(20, ship, 250, mode: EATTRChange.TYPE_SUBATTR, attr: EAttr.Def, type: EValueType.PER, debuff: true));
        ship.UpdateCurrAttr();
        Assert.Equal(300, ship.GetAttr(EAttr.Def));
    }

    [Fact]
    public void UpdateAttr_raises_the_attribute_event()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        int raised = 0;
        // Kept in a variable so that the very same delegate can be removed again below.
        Callback onAttr = () => raised++;
        KXEvent.AddHandler(EventID.REQ_SHIP_ATTR, onAttr);
        // KXEvent is static, so the handler is removed in the finally block even when an assertion
        // fails; otherwise it would stay registered for later tests.
        try
        {
            ship.UpdateAttr(EAttr.Speed, 14);
            Assert.Equal(14, ship.GetAttr(EAttr.Speed));
            // the recomputation raises nothing (and rebuilds Speed from its base)
            ship.UpdateCurrAttr();
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_SHIP_ATTR, onAttr);
        }
        Assert.Equal(1, raised);
        // UpdateAttr wrote 14 to the current values only, so the rebuild brings back the base
        // speed of 10.
        Assert.Equal(10, ship.GetAttr(EAttr.Speed));
    }

    [Theory]
    [InlineData(29.5f, true)]
    [InlineData(30f, false)]
    [InlineData(45f, false)]
    public void An_aura_reaches_friends_nearer_than_its_range(float distance, bool reaches)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem holder = Frigate(f);
        ShipItem friend = Frigate(f, new Vector3(distance, 0, 0));
        // The range is 30, in effect4, and the comparison is strict: a friend at exactly 30 gets
        // nothing.
        Fleet.Give(holder, new TestBuff(36, holder, 100, mode: EATTRChange.TYPE_RDDATTR, attr: EAttr.Atk, type: EValueType.PER, effect4: 30));
        // Each ship collects the auras that reach it during its own recomputation, so both have to
        // be updated before either is checked.
        friend.UpdateCurrAttr();
        holder.UpdateCurrAttr();
        Assert.Equal(reaches ? 1105 : 1005, friend.GetAttr(EAttr.Atk));
        Assert.Equal(reaches ? new[] { 36 } : Array.Empty<int>(), friend.RingBuff);
        // the holder is its own friend and always gets its aura
        Assert.Equal(1105, holder.GetAttr(EAttr.Atk));
        Assert.Equal(new[] { 36 }, holder.RingBuff);
    }

    [Fact]
    public void Auras_of_two_holders_add_twice_and_enemies_auras_do_not_count()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        ShipItem left = Frigate(f, new Vector3(-10, 0, 0));
        ShipItem right = Frigate(f, new Vector3(10, 0, 0));
        ShipItem enemy = Frigate(f, new Vector3(0, 0, 5), EBattleCamp.B);
        foreach (ShipItem holder in new[] { left, right })
            Fleet.Give(holder, new TestBuff(37, holder, 100, mode: EATTRChange.TYPE_RUBATTR, attr: EAttr.Def, type: EValueType.PER, effect4: 40));
        // The enemy is 5 away, well within the range of 40, so only its camp keeps this aura out.
        // Had it counted, the attack would have dropped to 703.
        Fleet.Give(enemy, new TestBuff(42, enemy, -300, mode: EATTRChange.TYPE_RUBATTR, attr: EAttr.Atk, type: EValueType.PER, effect4: 40));
        ship.UpdateCurrAttr();
        Assert.Equal(480, ship.GetAttr(EAttr.Def));
        Assert.Equal(1005, ship.GetAttr(EAttr.Atk));
        // RingBuff holds one entry per aura received, not per distinct id, so the two holders put
        // 37 in twice, matching 400 x 1.2 = 480 above.
        Assert.Equal(new[] { 37, 37 }, ship.RingBuff);
    }

    /// <summary>
    /// An aura follows other rules than a buff on the ship itself. A per-mille value gives a share
    /// of the base, so Treament with base 0 stays 0 and CritAvoidPct at 500 becomes 100 + 50 = 150,
    /// without the extra points. SuckBlood still takes the value as points, AngleSpeed is not
    /// affected, and Speed at -2000 stops at 0 instead of reaching -10.
    /// </summary>
    [Theory]
    [InlineData(EAttr.Treament, EValueType.PER, -500, 0)]
    [InlineData(EAttr.AngleSpeed, EValueType.PER, 500, 30)]
    [InlineData(EAttr.Speed, EValueType.FIX, 5, 15)]
    [InlineData(EAttr.Speed, EValueType.PER, -2000, 0)]
    [InlineData(EAttr.SuckBlood, EValueType.PER, 150, 150)]
    [InlineData(EAttr.DamageAddPct, EValueType.PER, 500, 150)]
    [InlineData(EAttr.MaxHP, EValueType.PER, 250, 1250)]
    [InlineData(EAttr.SuckBlood, EValueType.FIX, 150, 0)]
    [InlineData(EAttr.Def, EValueType.FIX, 50, 450)]
    [InlineData(EAttr.Atk, EValueType.Other, -5, 1000)]
    [InlineData(EAttr.Atk, (EValueType)7, 100, 1005)]
    [InlineData(EAttr.CritAvoidPct, EValueType.PER, 500, 150)]
    [InlineData(EAttr.ViewLength, EValueType.PER, 500, 90)]
    [InlineData(EAttr.Angle, EValueType.FIX, 10, 45)]
    public void An_aura_adds_its_share_of_the_base_value(EAttr attr, EValueType type, int value, int expected)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem ship = Frigate(f);
        // the same ship out of the aura's reach: every other attribute must stay as it has them
        ShipItem far = Frigate(f, new Vector3(500f, 0f, 0f));
        Fleet.Give(ship, new TestBuff(36, ship, value, mode: EATTRChange.TYPE_RDDATTR, attr: attr, type: type, effect4: 10));
        ship.UpdateCurrAttr();
        far.UpdateCurrAttr();
        Assert.Equal(expected, ship.GetAttr(attr));
        // Walks all ids, those without a field too, and names the attribute that changed, because
        // an aura written to the wrong attribute would pass the check above only by luck.
        foreach (EAttr other in Enum.GetValues<EAttr>())
            if (other != attr) Assert.True(far.GetAttr(other) == ship.GetAttr(other), $"{other} changed by an aura on {attr}");
    }
}
