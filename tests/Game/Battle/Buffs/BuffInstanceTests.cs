/*
 * Checks the life of a single buff on a ship: its clock, ticks, damage and healing, conditions,
 * extension and refresh. Each test opens its own BuffBay, makes ships, registers a buff row and
 * then offers the buff, in that order, since the offer names the row by id. Steps then runs
 * physics steps of 0.015 s that drive the ships' buff containers. The outcome is read from the
 * ship's attributes, from the buff itself or from the hits recorded in the report.
 */
namespace Tidewright.Game.Tests.Battle.Buffs;

/// <summary>
/// Ships start with 10000 HP, 1000 attack and 500 defence unless a test's set callback, which runs
/// last, overrides them. Offer takes its time in milliseconds, while the buff's own timers and
/// lifetime are in seconds.
/// </summary>
public class BuffInstanceTests
{
    /// <summary>
    /// Ticks fall on multiples of 68 steps, so a 3000 ms buff ticks at 68, 136 and 204 and is gone
    /// after step 204. Lifetime 0 means endless: its fourth tick is at 272, and a fifth at 340
    /// would lie beyond the 300 steps run.
    /// </summary>
    [Theory]
    // lifetime in ms, the steps whose tick hurt the holder, the step after which the buff is gone (0: never)
    [InlineData(3000, new[] { 68, 136, 204 }, 204)]
    [InlineData(1000, new[] { 68 }, 68)]
    [InlineData(0, new[] { 68, 136, 204, 272 }, 0)]
    public void A_damage_over_time_ticks_every_68_steps_and_ends_in_the_step_of_its_last_tick(int ms, int[] ticks, int gone)
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship(EBattleCamp.B);
        ShipItem ship = bay.Ship();
        bay.Row(91, EActType.TYPE_DOT, debuff: true);
        bay.Offer(ship, 91, ms, 10, caster);
        var hurt = new List<int>();
        int goneAt = 0;
        for (int step = 1; step <= 300; step++)
        {
            // Taken before each single step, so a change can be pinned to the very step that
            // caused it.
            int hp = ship.mCurrAttr.HP;
            bay.Steps(1);
            if (ship.mCurrAttr.HP != hp)
            {
                Assert.Equal(hp - 10, ship.mCurrAttr.HP);
                hurt.Add(step);
            }
            // Only the first step without the buff is kept; 0 remains if the buff is still there
            // at the end.
            if (goneAt == 0 && ship.mShipBuff.FindBuffById(91) is null) goneAt = step;
        }
        Assert.Equal(ticks, hurt);
        Assert.Equal(gone, goneAt);
    }

    /// <summary>
    /// 68 steps last 1.02 s, yet the clock shows exactly 1 and the interval timer restarts at 0, so
    /// the excess is not carried over. Of the 10 s lifetime, 9 s are left.
    /// </summary>
    [Fact]
    public void A_ticking_buff_counts_each_interval_as_one_second()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(5, EActType.TYPE_REPLYLIFE);
        bay.Offer(ship, 5, 10000, 10, bay.Ship());
        bay.Steps(68);
        BuffBase b = ship.mShipBuff.FindBuffById(5);
        Assert.Equal((1, 0f, 1f), (b.IntervalNum, b.mIntervalTimer, b.mSkillDetailTimer));
        Assert.Equal(9f, b.GetbuffTime());
    }

    /// <summary>
    /// The loss is a negative change of HP, so rounding toward minus infinity makes it larger: a
    /// change between -56 and -57 costs 57. With attack and defence both 0 the tick costs nothing.
    /// </summary>
    [Theory]
    // caster attack, holder defence, debuff value, damage
    [InlineData(300, 100, 250, 57)]
    [InlineData(0, 0, 250, 0)]
    [InlineData(1000, 0, 1000, 1000)]
    public void A_per_mille_damage_tick_rounds_toward_minus_infinity(int atk, int def, int value, int damage)
    {
        using var bay = new BuffBay();
        ShipItem caster = bay.Ship(EBattleCamp.B, set: a => a.Atk = atk);
        ShipItem ship = bay.Ship(set: a => a.Def = def);
        bay.Row(2, EActType.TYPE_DOT, debuff: true, type: EValueType.PER);
        bay.Offer(ship, 2, 2000, value, caster);
        bay.Steps(68);
        Assert.Equal(10000 - damage, ship.mCurrAttr.HP);
    }

    /// <summary>
    /// A commander has no attack value of its own here. The living ships add up to 200 + 100 = 300,
    /// which against defence 100 gives the same 57 as the single caster in the test above; the dead
    /// ship's 5000 must not count.
    /// </summary>
    [Fact]
    public void A_commanders_damage_tick_attacks_with_its_camps_living_ships()
    {
        using var bay = new BuffBay();
        bay.Ship(EBattleCamp.B, set: a => a.Atk = 200);
        bay.Ship(EBattleCamp.B, set: a => a.Atk = 100);
        bay.Ship(EBattleCamp.B, set: a => a.Atk = 5000).ChangeState(FSMState.FSM_DEAD, null);
        ShipItem ship = bay.Ship(set: a => a.Def = 100);
        bay.Row(2, EActType.TYPE_DOT, debuff: true, type: EValueType.PER);
        bay.Offer(ship, 2, 2000, 250, new Flagship { Camp = EBattleCamp.B, WarUnitId = 2 }, source: Source.commander);
        bay.Steps(68);
        Assert.Equal(10000 - 57, ship.mCurrAttr.HP);
    }

    /// <summary>
    /// The base heal is 125 per mille of the 10000 maximum HP, which is 1250. A bonus of 500 per
    /// mille raises it by half to 1875, but not when the source is the commander, even with the
    /// same healer.
    /// </summary>
    [Theory]
    // the healer's treatment-to-caster value, the source, heal
    [InlineData(500, Source.captain, 1875)]
    [InlineData(0, Source.captain, 1250)]
    [InlineData(500, Source.commander, 1250)]
    public void A_per_mille_heal_tick_takes_the_healers_treatment_bonus(int bonus, Source source, int heal)
    {
        using var bay = new BuffBay();
        ShipItem healer = bay.Ship();
        // Starts at 1000 HP so that the largest heal stays below the maximum and is not cut short.
        ShipItem ship = bay.Ship(set: a => a.HP = 1000);
        bay.Row(70, EActType.TYPE_ADDTREATMENTTOCASTER);
        bay.Row(5, EActType.TYPE_REPLYLIFE, type: EValueType.PER);
        if (bonus > 0) bay.Offer(healer, 70, 0, bonus);
        bay.Offer(ship, 5, 2000, 125, healer, source: source);
        bay.Steps(68);
        Assert.Equal(1000 + heal, ship.mCurrAttr.HP);
    }

    [Theory]
    [InlineData(EActType.TYPE_DOT, Source.captain, "damage 100002 by 100001 captain 40")]
    [InlineData(EActType.TYPE_DOT, Source.outfitGroup, "damage 100002 by 100001 outfitGroup 40")]
    [InlineData(EActType.TYPE_DOT, Source.commander, "damage 100002 by 1 commander 40")]
    [InlineData(EActType.TYPE_REPLYLIFE, Source.captain, "heal 100002 by 100001 captain 40")]
    [InlineData(EActType.TYPE_REPLYLIFE, Source.commander, "heal 100002 by 1 commander 40")]
    public void A_tick_is_the_casters_with_the_commands_source(EActType kind, Source source, string row)
    {
        using var bay = new BuffBay();
        // The caster is made first because the expected rows name it 100001 and the holder 100002,
        // numbers that follow the order of creation.
        ShipItem caster = bay.Ship(EBattleCamp.B);
        ShipItem ship = bay.Ship(set: a => a.HP = 5000);
        WarUnit by = source == Source.commander ? new Flagship { Camp = EBattleCamp.B } : caster;
        bay.Row(91, kind, debuff: kind == EActType.TYPE_DOT);
        bay.Offer(ship, 91, 1500, 40, by, source: source);
        bay.Steps(68);
        Assert.Equal(new[] { row }, bay.Report.Hits);
    }

    /// <summary>
    /// The missing caster stops the ticks but not the ageing: 210 steps are 3.15 s, past the 3 s
    /// lifetime, so the buff is gone and the HP untouched.
    /// </summary>
    [Fact]
    public void A_buff_without_a_caster_never_ticks()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(91, EActType.TYPE_DOT, debuff: true);
        bay.Offer(ship, 91, 3000, 10);
        bay.Steps(210);
        Assert.Equal(10000, ship.mCurrAttr.HP);
        Assert.Null(ship.mShipBuff.FindBuffById(91));
    }

    /// <summary>
    /// 150 steps are 2.25 s, more than twice the lifetime, yet the buff is still present with its
    /// timer at 0.
    /// </summary>
    [Fact]
    public void In_a_replay_buffs_neither_age_nor_tick()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(91, EActType.TYPE_DOT, debuff: true);
        // Set before the offer, so the buff spends its whole life in a replay battle.
        bay.Fleet.Battle.CBattleType = BattleType.ReportBattle;
        bay.Offer(ship, 91, 1000, 10, bay.Ship(EBattleCamp.B));
        bay.Steps(150);
        BuffBase b = ship.mShipBuff.FindBuffById(91);
        Assert.Equal((0f, 0), (b.mSkillDetailTimer, b.IntervalNum));
        Assert.Equal(10000, ship.mCurrAttr.HP);
    }

    /// <summary>
    /// The debuff flag alone decides the sign, whatever the kind's name says: TYPE_ADDATTACK as a
    /// debuff lowers 1000 to 800, and TYPE_SUBATTACK as a buff raises it to 1200. The change
    /// applies on the offer, without a step.
    /// </summary>
    [Theory]
    [InlineData(EActType.TYPE_ADDATTACK, false, 1200)]
    [InlineData(EActType.TYPE_ADDATTACK, true, 800)]
    [InlineData(EActType.TYPE_SUBATTACK, true, 800)]
    [InlineData(EActType.TYPE_SUBATTACK, false, 1200)]
    public void The_sign_of_an_attribute_change_follows_the_row(EActType kind, bool debuff, int atk)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, kind, debuff: debuff);
        bay.Offer(ship, 13, 0, 200);
        Assert.Equal(atk, ship.mCurrAttr.Atk);
    }

    /// <summary>
    /// The hit rate kind holds above the threshold and the other three below it. The comparison is
    /// strict on both sides: 5000 of 10000 HP is exactly 500 per mille and satisfies neither.
    /// </summary>
    [Theory]
    // kind, HP of 10000, threshold per mille, holds
    [InlineData(EActType.TYPE_CADDHITRATE, 6000, 500, true)]
    [InlineData(EActType.TYPE_CADDHITRATE, 5000, 500, false)]
    [InlineData(EActType.TYPE_CADDHITRATE, 4000, 500, false)]
    [InlineData(EActType.TYPE_CADDATTACKRATE, 4000, 500, true)]
    [InlineData(EActType.TYPE_CADDATTACKRATE, 5000, 500, false)]
    [InlineData(EActType.TYPE_CADDDEFRATE, 6000, 500, false)]
    [InlineData(EActType.TYPE_CADDAVOIDRATE, 100, 500, true)]
    public void A_condition_buff_holds_on_one_side_of_its_threshold_only(EActType kind, int hp, int threshold, bool holds)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship(set: a => a.HP = hp);
        bay.Row(50, kind);
        bay.Offer(ship, 50, 0, 100, effect4: threshold);
        Assert.Equal(holds, ship.mShipBuff.FindBuffById(50).Istrigger());
    }

    /// <summary>
    /// A plain float division of 10 by 0 would give infinity and pass the "above" test of this
    /// kind, so a zero maximum has to count as not holding.
    /// </summary>
    [Fact]
    public void A_condition_on_a_ship_without_maximum_hull_points_never_holds()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship(set: a => { a.MaxHP = 0; a.HP = 10; });
        bay.Row(55, EActType.TYPE_CADDHITRATE);
        bay.Offer(ship, 55, 0, 100, effect4: 500);
        Assert.False(ship.mShipBuff.FindBuffById(55).Istrigger());
    }

    [Fact]
    public void Extending_adds_to_the_lifetime_of_a_living_buff_only()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK);
        bay.Row(14, EActType.TYPE_ADDDEF);
        bay.Offer(ship, 13, 0);
        bay.Offer(ship, 14, 1000);
        BuffBase endless = ship.mShipBuff.FindBuffById(13), timed = ship.mShipBuff.FindBuffById(14);
        // The endless buff has lifetime 0, so adding 2 s leaves it with a lifetime of 2.
        endless.AddBuffTime(2f);
        Assert.Equal(2f, endless.lifetime);
        timed.IsDead = true;
        timed.AddBuffTime(2f);
        Assert.Equal(1f, timed.lifetime);
        // Revived so that the dead ship is the only reason left for the next extension to be
        // refused.
        timed.IsDead = false;
        ship.ChangeState(FSMState.FSM_DEAD, null);
        timed.AddBuffTime(2f);
        Assert.Equal(1f, timed.lifetime);
    }

    /// <summary>
    /// The offered 300 stays readable in mbuff.buffvalue, but no attribute and no effect value is
    /// set from it.
    /// </summary>
    [Theory]
    [InlineData(EActType.TYPE_FROZEN)]
    [InlineData(EActType.TYPE_UNYIELDING)]
    [InlineData(EActType.TYPE_ADDDAMAGETOBURNING)]
    public void A_control_or_flag_buff_changes_no_attribute(EActType kind)
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(1, kind, debuff: true);
        bay.Offer(ship, 1, 1000, 300);
        BuffBase b = ship.mShipBuff.FindBuffById(1);
        Assert.Equal((0, EATTRChange.TYPE_NONE, EAttr.None), (b.mBuffAttr.effectValue, b.IntervalAttr, b.mBuffAttr.Attr));
        Assert.Equal(300, b.mbuff.buffvalue);
    }

    /// <summary>
    /// After 80 steps the buff has ticked once, at step 68, and gathered 12 more steps, about 0.18
    /// s. Refresh sets the clock and the tick count to 0 but keeps that remainder, so the next tick
    /// comes sooner than a full interval later.
    /// </summary>
    [Fact]
    public void A_refresh_restarts_the_clock_but_keeps_the_tick_time_gathered()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(91, EActType.TYPE_DOT, debuff: true);
        bay.Offer(ship, 91, 5000, 10, bay.Ship(EBattleCamp.B));
        bay.Steps(80);
        BuffBase b = ship.mShipBuff.FindBuffById(91);
        // Read before Refresh, since the point is that the call leaves this value alone.
        float gathered = b.mIntervalTimer;
        b.Refresh();
        Assert.Equal((0f, 0, gathered), (b.mSkillDetailTimer, b.IntervalNum, b.mIntervalTimer));
        Assert.True(b.buffTimeStamp > 0);
    }
}
