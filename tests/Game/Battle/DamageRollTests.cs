/*
 * Tests the damage formula of BattleTool.GetShipAttack with the random numbers fixed. Fleet builds
 * the ships, its set callback adjusts their attributes, and Draws replaces the random source: the
 * first draw decides the hit, the second the critical. The unmodified gunners give 1000 x 1000 /
 * (1000 + 1000) = 500, and the expected values are worked out from that number. A Draws has to be
 * in place before the attack is rolled, and disposing it ends the replacement.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class DamageRollTests
{
    /// <summary>
    /// A plain shot with neutral factors. After the skill flag come the damage multiplier, the
    /// extra rate, the fixed damage, the attack share, the defence weight and the critical rate
    /// factor.
    /// </summary>
    private static TrueDamageItem Normal(ShipItem a, ShipItem t) => BattleTool.GetShipAttack(a, t, false, 1, 0, 0, 1, 1, 1);

    /// <summary>
    /// The chance is 1.2 x hit / (hit + evasion), kept between 0.3 and 1, and a draw below it hits.
    /// With hit 900 and evasion 100 that is 1.2 x 0.9 = 1.08. The draws sit just either side of
    /// each bound.
    /// </summary>
    [Theory]
    [InlineData(100, 0.99, true)]    // 1.08, lowered to 1
    [InlineData(2000, 0.37, true)]   // 1080 / 2900 = 0.372
    [InlineData(2000, 0.38, false)]
    [InlineData(5000, 0.29, true)]   // 0.183, raised to 0.3
    [InlineData(5000, 0.31, false)]
    public void The_hit_chance_is_bounded_by_the_war_parameters(int avoid, double draw, bool hits)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A, set: x => x.HitPct = 900);
        ShipItem t = f.Gunner(EBattleCamp.B, set: x => x.AvoidPct = avoid);
        using var draws = new Draws(draw, 0.99);
        TrueDamageItem r = Normal(a, t);
        Assert.Equal(!hits, r.IsAvoid);
        Assert.Equal(hits ? 500 : 0, r.Truedamage);
        Assert.False(r.Iscrit);
        // A miss ends the roll before the critical draw, so it uses one number and a hit uses two.
        // Code that replays a fixed sequence depends on this.
        Assert.Equal(hits ? 2 : 1, draws.Count);
        Assert.Same(a, r.Owner);
        Assert.Same(t, r.Target);
    }

    /// <summary>
    /// The evasion of 5000 puts the chance at 0.3, so a draw of 0.99 would miss for a normal shot.
    /// The skill ignores the outcome but still consumes the draw, which keeps the critical on the
    /// second number.
    /// </summary>
    [Fact]
    public void A_skill_always_hits_but_still_draws_for_the_hit()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A, set: x => x.HitPct = 900);
        ShipItem t = f.Gunner(EBattleCamp.B, set: x => x.AvoidPct = 5000);
        using var draws = new Draws(0.99, 0.99);
        TrueDamageItem r = BattleTool.GetShipAttack(a, t, true, 1, 0, 0, 1, 1, 1);
        Assert.False(r.IsAvoid);
        Assert.Equal(500, r.Truedamage);
        Assert.Equal(2, draws.Count);
    }

    /// <summary>
    /// With both ratings at 0 the formula would divide zero by zero; the chance falls back to the
    /// lower bound of 0.3 instead.
    /// </summary>
    [Theory]
    [InlineData(0.29, true)]
    [InlineData(0.31, false)]
    public void Hit_and_evasion_summing_to_zero_use_the_lowest_hit_chance(double draw, bool hits)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A, set: x => x.HitPct = 0);
        ShipItem t = f.Gunner(EBattleCamp.B);
        using var draws = new Draws(draw, 0.99);
        Assert.Equal(!hits, Normal(a, t).IsAvoid);
    }

    /// <summary>
    /// Columns are the case name, a change to the attacker, a change to the target, the critical
    /// draw and the expected damage. Rates are in thousandths and add up before they multiply:
    /// absorption 200 with reduction 300 gives 500 x (1 - 0.2 - 0.3) = 250, not 280. A critical
    /// multiplies by at least 1.5 and at most 2.7, so 500 becomes 750 or 1350.
    /// </summary>
    public static TheoryData<string, Action<ShipAttr>, Action<ShipAttr>, double, int> Rolls => new()
    {
        { "base", null, null, 0.99, 500 },
        { "absorption capped at 1", null, t => t.Absorb = 1500, 0.99, 1 },
        { "absorption and damage reduction", null, t => { t.Absorb = 200; t.DamageVoidPct = 300; }, 0.99, 250 },
        { "negative reduction raises damage", null, t => t.DamageVoidPct = -500, 0.99, 750 },
        { "extra damage and damage bonus", a => { a.ExtraDamage = 100; a.DamageAddPct = 100; }, null, 0.99, 600 },
        { "critical at the lowest multiplier", null, null, 0.005, 750 },
        { "critical multiplier capped", a => a.CritDamage = 1500, null, 0.005, 1350 },
        { "critical damage resisted", a => a.CritDamage = 300, t => t.CritAvoidDamage = 500, 0.005, 750 },
        { "critical chance from the attribute", a => a.CritPct = 500, null, 0.45, 750 },
        { "critical chance resisted", a => a.CritPct = 500, t => t.CritAvoidPct = 100, 0.45, 500 },
        { "no defence", null, t => t.Def = 0, 0.99, 1000 },
        { "a hit deals at least 1", a => a.Atk = 1, t => t.Def = 100000, 0.99, 1 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void Damage_of_a_normal_hit(string name, Action<ShipAttr> attacker, Action<ShipAttr> target, double critDraw, int damage)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A, set: attacker);
        ShipItem t = f.Gunner(EBattleCamp.B, set: target);
        using var draws = new Draws(0.5, critDraw);
        TrueDamageItem r = Normal(a, t);
        Assert.True(damage == r.Truedamage, $"{name}: {r.Truedamage}");
        // Works out the expected critical from the row: the draw of 0.005 lies under the lowest
        // chance, so it is critical even with no rating. The draw of 0.45 needs a net rating above
        // 450, which 500 meets and 500 - 100 does not.
        Assert.Equal(critDraw < 0.01 || (critDraw < 0.5 && a.GetCurrAttr().CritPct - t.GetCurrAttr().CritAvoidPct >= 450), r.Iscrit);
    }

    /// <summary>
    /// Uses values for which a factor applied at the wrong step would give a different total, so it
    /// guards the order of the formula as well as the factors.
    /// </summary>
    [Fact]
    public void The_skill_factors_enter_where_the_rule_puts_them()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A, set: x => { x.ExtraDamage = 100; x.DamageAddPct = 100; });
        ShipItem t = f.Gunner(EBattleCamp.B);
        using var draws = new Draws(0.5, 0.99);
        // fixed damage before the extra factors: floor((500 + 100) x (0.5 + 1 + 0.1 + 0.1))
        Assert.Equal(1020, BattleTool.GetShipAttack(a, t, true, 1, 0.5f, 100, 1, 1, 1).Truedamage);
        // half attack, half defence weight, double bonus: floor(2 x floor(500 x 500 / (500 + 500)))
        ShipItem plain = f.Gunner(EBattleCamp.A);
        Assert.Equal(500, BattleTool.GetShipAttack(plain, t, true, 2, 0, 0, 0.5f, 0.5f, 1).Truedamage);
        // the critical rate factor: chance (500 - 0) / 1000 x 0.5 = 0.25
        ShipItem sharp = f.Gunner(EBattleCamp.A, set: x => x.CritPct = 500);
        // A draw of 0.3 lies between the chance of 0.25 with the halved factor and 0.5 without it,
        // so the factor alone decides the two results below.
        using var crit = new Draws(0.5, 0.3);
        Assert.False(BattleTool.GetShipAttack(sharp, t, true, 1, 0, 0, 1, 1, 0.5f).Iscrit);
        Assert.True(BattleTool.GetShipAttack(sharp, t, true, 1, 0, 0, 1, 1, 1).Iscrit);
    }

    /// <summary>
    /// Squaring an attack of 100000 gives 10 billion, more than an int holds, so the formula has to
    /// work in a wider type. Without defence the damage must equal the attack.
    /// </summary>
    [Fact]
    public void Large_attacks_do_not_overflow()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A, atk: 100000);
        ShipItem t = f.Gunner(EBattleCamp.B, def: 0);
        using var draws = new Draws(0.5, 0.99);
        Assert.Equal(100000, Normal(a, t).Truedamage);
        // Here the sum of hit and evasion also exceeds an int. With equal ratings the chance is
        // 1.2 x 0.5 = 0.6, and a wrapped negative sum would spoil it. Only the sign of the damage
        // is checked.
        ShipItem huge = f.Gunner(EBattleCamp.A, atk: int.MaxValue, set: x => x.HitPct = int.MaxValue);
        ShipItem evasive = f.Gunner(EBattleCamp.B, def: 0, set: x => x.AvoidPct = int.MaxValue);
        TrueDamageItem r = Normal(huge, evasive);
        Assert.False(r.IsAvoid);
        Assert.True(r.Truedamage > 0);
    }

    /// <summary>
    /// The bonus adds 0.2, so 500 becomes 600. It belongs to the attacker's captain: it applies
    /// when the target has none or one of a restrained group, and a ship without a captain gains
    /// nothing against one that has.
    /// </summary>
    [Fact]
    public void A_captain_adds_the_restraint_bonus_against_no_captain_or_a_restrained_group()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        var f = new Fleet();
        ShipItem navy = f.Gunner(EBattleCamp.A);
        navy.mShipSkill.captainItem = data.Config.GetCaptainItem(101, 1, 1);
        ShipItem plain = f.Gunner(EBattleCamp.B);
        ShipItem pirate = f.Gunner(EBattleCamp.B);
        pirate.mShipSkill.captainItem = data.Config.GetCaptainItem(105, 1, 1);
        ShipItem privateer = f.Gunner(EBattleCamp.B);
        privateer.mShipSkill.captainItem = data.Config.GetCaptainItem(103, 1, 1);
        using var draws = new Draws(0.5, 0.99);
        Assert.Equal(600, Normal(navy, plain).Truedamage);
        Assert.Equal(600, Normal(navy, pirate).Truedamage);
        Assert.Equal(500, Normal(navy, privateer).Truedamage);
        Assert.Equal(500, Normal(plain, navy).Truedamage);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes these names and the switch below
    /// turns them into ship setups.
    /// </summary>
    public enum Modifier
    {
        HpMore, HpMoreNot, HpLess, Burning, Blazing, NotBurning, CaptainMore, CaptainLess, Vertigo, Frozen,
        Poisoned, NotPoisoned, TargetHpMore, TargetCaptainLess, TargetCaptainMore,
    }

    /// <summary>
    /// The tested buffs carry 500, meaning half: 750 when the attacker's bonus counts, 250 when the
    /// target's reduction counts, and 500 when the condition does not hold.
    /// </summary>
    [Theory]
    [InlineData(Modifier.HpMore, 750)]
    [InlineData(Modifier.HpMoreNot, 500)]
    [InlineData(Modifier.HpLess, 750)]
    [InlineData(Modifier.Burning, 750)]
    [InlineData(Modifier.Blazing, 750)]
    [InlineData(Modifier.NotBurning, 500)]
    [InlineData(Modifier.CaptainMore, 750)]
    [InlineData(Modifier.CaptainLess, 750)]
    [InlineData(Modifier.Vertigo, 750)]
    [InlineData(Modifier.Frozen, 750)]
    [InlineData(Modifier.Poisoned, 250)]
    [InlineData(Modifier.NotPoisoned, 500)]
    [InlineData(Modifier.TargetHpMore, 250)]
    [InlineData(Modifier.TargetCaptainLess, 250)]
    [InlineData(Modifier.TargetCaptainMore, 250)]
    public void Buffs_that_modify_damage_count_their_value_while_their_condition_holds(Modifier m, int damage)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A);
        ShipItem t = f.Gunner(EBattleCamp.B);
        // The captain goes to an extra ship of a camp, not to the shooter or its target, so the
        // camp counts differ without the 0.2 restraint bonus entering the result.
        var captain = new CaptainItem();
        void Attacker(EActType kind) => Fleet.Give(a, new TestBuff(500 + (int)kind, a, 500, kind));
        void Target(EActType kind) => Fleet.Give(t, new TestBuff(500 + (int)kind, t, 500, kind));
        switch (m)
        {
            case Modifier.HpMore:
                Attacker(EActType.TYPE_ATTDAMAGEADDPCTHPMORE);
                t.GetCurrAttr().HP = 900;
                break;
            // Both ships have untouched health here, so equal health does not count as more.
            case Modifier.HpMoreNot:
                Attacker(EActType.TYPE_ATTDAMAGEADDPCTHPMORE);
                break;
            case Modifier.HpLess:
                Attacker(EActType.TYPE_ATTDAMAGEADDPCTHPLESS);
                a.GetCurrAttr().HP = 400;
                break;
            case Modifier.Burning:
                Attacker(EActType.TYPE_ADDDAMAGETOBURNING);
                Fleet.Give(t, new TestBuff(BattleDefine.BurnBuff1, t, 100));
                break;
            case Modifier.Blazing:
                Attacker(EActType.TYPE_ADDDAMAGETOBURNING);
                Fleet.Give(t, new TestBuff(BattleDefine.BurnBuff2, t, 100));
                break;
            // The target does carry a buff, but not one of the two burning ids, so the bonus must
            // look at the id and not merely at the presence of a buff.
            case Modifier.NotBurning:
                Attacker(EActType.TYPE_ADDDAMAGETOBURNING);
                Fleet.Give(t, new TestBuff(BattleDefine.Vertigo, t, 100));
                break;
            case Modifier.CaptainMore:
                Attacker(EActType.TYPE_ATTDAMAGEADDPCTTOCAPTAINMORE);
                f.Ship(EBattleCamp.A).mShipSkill.captainItem = captain;
                break;
            case Modifier.CaptainLess:
                Attacker(EActType.TYPE_ATTDAMAGEADDPCTTOCAPTAINLESS);
                f.Ship(EBattleCamp.B).mShipSkill.captainItem = captain;
                break;
            case Modifier.Vertigo:
                Attacker(EActType.TYPE_ADDDAMAGETOVERTIGO);
                Fleet.Give(t, new TestBuff(BattleDefine.Vertigo, t, 100));
                break;
            case Modifier.Frozen:
                Attacker(EActType.TYPE_ADDDAMAGETOFROZEN);
                Fleet.Give(t, new TestBuff(BattleDefine.Frozen, t, 100));
                break;
            // The reduction is held by the target while the poison must be on the attacker. The
            // next case puts the poison on the target itself, which leaves the damage at 500.
            case Modifier.Poisoned:
                Target(EActType.TYPE_SUBDAMAGETOPOISONING);
                Fleet.Give(a, new TestBuff(BattleDefine.PoisonBuff, a, 100));
                break;
            case Modifier.NotPoisoned:
                Target(EActType.TYPE_SUBDAMAGETOPOISONING);
                Fleet.Give(t, new TestBuff(BattleDefine.PoisonBuff, t, 100));
                break;
            case Modifier.TargetHpMore:
                Target(EActType.TYPE_SUBDAMAGEHPMORE);
                a.GetCurrAttr().HP = 999;
                break;
            // More and less are seen from the side that holds the buff: the target's camp has no
            // captain and the attacker's has one, so the target counts as having fewer.
            case Modifier.TargetCaptainLess:
                Target(EActType.TYPE_SUBDAMAGETOCAPTAINLESS);
                f.Ship(EBattleCamp.A).mShipSkill.captainItem = captain;
                break;
            case Modifier.TargetCaptainMore:
                Target(EActType.TYPE_SUBDAMAGETOCAPTAINMORE);
                f.Ship(EBattleCamp.B).mShipSkill.captainItem = captain;
                break;
        }
        using var draws = new Draws(0.5, 0.99);
        Assert.Equal(damage, Normal(a, t).Truedamage);
    }

    /// <summary>
    /// The captain-counting buff has to look up both camps during a roll. If that refilled the
    /// caster's own enemy list, the loop walking it would break, since changing a List during a
    /// foreach makes the next step throw.
    /// </summary>
    [Fact]
    public void Counting_captains_leaves_a_ships_friend_and_enemy_lists_alone()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = f.Gunner(EBattleCamp.A);
        a.mShipSkill.captainItem = new CaptainItem();
        Fleet.Give(a, new TestBuff(567, a, 500, EActType.TYPE_ATTDAMAGEADDPCTTOCAPTAINMORE));
        // Two enemies are needed, because a list disturbed by the first roll is only noticed when
        // the loop moves on to the second.
        f.Gunner(EBattleCamp.B);
        f.Gunner(EBattleCamp.B);
        using var draws = new Draws(0.5, 0.99);
        var hits = new List<int>();
        // a skill effect rolls once per enemy while walking the caster's own enemy list
        foreach (ShipItem enemy in a.GetAllEnemy()) hits.Add(BattleTool.GetShipAttack(a, enemy, true, 1, 0, 0, 1, 1, 1).Truedamage);
        // 1 + 0.2 for a captain against none + 0.5 for outnumbering the enemy's captains
        Assert.Equal(new[] { 850, 850 }, hits);
        // The count must still be right after the rolls: the caster is the one captain on its
        // side.
        Assert.Equal(1, a.GetSelfCampCaptainCount());
    }
}
