/*
 * Checks what a hit, a heal or an attack does to the ships involved: hull points, rage, kills,
 * damage totals and the battle events raised. Ships come from Living, which adds an AI and a state
 * machine to a gunner of the test fleet, and most rules are driven by calling BeDamage, AddHP or
 * OnAttack directly. BeDamage has two forms with different rules: one takes the attacking ship and
 * stands for a shot, the other takes a Source and the attacker's GUID and stands for skill damage.
 * Events must be created before the action it records and disposed after it, as handlers are
 * registered globally.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class ShipCombatTests
{
    /// <summary>Records the battle events a test raises and removes its handlers afterwards.</summary>
    private sealed class Events : IDisposable
    {
        /// <summary>
        /// Holds one line per event in the order raised, so comparing the whole list also proves
        /// that nothing else was raised.
        /// </summary>
        public readonly List<string> Seen = new();
        /// <summary>
        /// The delegates are kept in fields because removal needs the same ones that were added;
        /// writing the lambda again in Dispose would create a different delegate and leave the old
        /// handler registered.
        /// </summary>
        private readonly Callback<int, int, bool, bool, bool> _damage;
        private readonly Callback<int, int> _heal;
        private readonly Callback<int, int> _attack;
        private readonly Callback<EBattleCamp, int> _supply;
        private readonly Callback<int> _dead;

        public Events()
        {
            _damage = (g, d, c, a, s) => Seen.Add($"damage {g} {d} {c} {a} {s}");
            _heal = (g, h) => Seen.Add($"heal {g} {h}");
            _attack = (g, d) => Seen.Add($"attack {g} {d}");
            _supply = (c, n) => Seen.Add($"supply {c} {n}");
            _dead = g => Seen.Add($"dead {g}");
            KXEvent.AddHandler(EventID.REQ_SHIP_DEMAGE, _damage);
            KXEvent.AddHandler(EventID.REQ_SHIP_ADDHP, _heal);
            KXEvent.AddHandler(EventID.REQ_SHIP_ATTACK, _attack);
            KXEvent.AddHandler(EventID.REQ_SHIP_SUPPLYCONSUM, _supply);
            KXEvent.AddHandler(EventID.REQ_SHIP_DEAD, _dead);
        }

        /// <summary>
        /// Handlers left behind would go on recording events raised by later tests, so each one
        /// added in the constructor is removed here.
        /// </summary>
        public void Dispose()
        {
            KXEvent.RemoveHandler(EventID.REQ_SHIP_DEMAGE, _damage);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_ADDHP, _heal);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_ATTACK, _attack);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_SUPPLYCONSUM, _supply);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_DEAD, _dead);
        }
    }

    /// <summary>
    /// Gives a gunner 1000 hull points and a rage limit of 1000. The caller's changes run last and
    /// can override those values. The AI is set before the machine starts, because states such as
    /// death also set the AI state.
    /// </summary>
    private static ShipItem Living(Fleet f, EBattleCamp camp, Action<ShipAttr> set = null)
    {
        ShipItem s = f.Gunner(camp, set: a =>
        {
            a.MaxRage = 1000;
            set?.Invoke(a);
        });
        s.shipAI = new ShipAI(s);
        s.InitFsm();
        return s;
    }

    /// <summary>
    /// Rage is the damage in percent of MaxHP times AngerAddOnDef, rounded down at the end: 999 of
    /// 1000 is 99.9, times 2 is 199.8, so 199. A lethal hit gives no rage, and the kill is counted
    /// at once although the ship is not dead yet.
    /// </summary>
    [Theory]
    // damage, HP left, rage gained (AngerAddOnDef 2 on 1000 MaxHP)
    [InlineData(999, 1, 199)]
    [InlineData(1000, 0, 0)]
    [InlineData(5000, 0, 0)]
    public void A_hit_of_the_remaining_hull_points_is_lethal_and_one_less_leaves_one(int damage, int hpLeft, int rage)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.B, x => x.AngerAddOnDef = 2);
        using var draws = new Draws(0.99);
        t.BeDamage(damage, a, false, false, false);
        Assert.Equal(hpLeft, t.mCurrAttr.HP);
        Assert.Equal(rage, t.mCurrAttr.Rage);
        Assert.Equal(hpLeft == 0 ? 1 : 0, a.killNum);
        Assert.False(t.IsDead()); // death waits for the next damage operation or frame
    }

    /// <summary>
    /// 1000 of 20000 hull points is 5 percent, and 5 x 10 gives 50.
    /// </summary>
    [Fact]
    public void Rage_for_damage_uses_the_current_maximum_hull_points()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.B, x => { x.MaxHP = x.HP = 20000; x.AngerAddOnDef = 10; });
        using var draws = new Draws(0.99);
        t.BeDamage(1000, a, false, false, false);
        Assert.Equal(50, t.mCurrAttr.Rage);
    }

    [Fact]
    public void A_ship_at_zero_hull_points_dies_at_the_next_hit_which_does_nothing_else()
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem a = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.B);
        t.BeDamage(1000, a, false, false, false);
        // Drops the events of the first hit, which took the ship to zero, so that the list shows
        // the second hit alone: it raises the death and no damage. A command sent to the dead ship
        // is then answered with N.
        ev.Seen.Clear();
        t.BeDamage(300, a, false, false, false);
        Assert.True(t.IsDead());
        Assert.Equal(new[] { $"dead {t.GUID}" }, ev.Seen);
        Assert.Equal(EAIState.AI_DEAD, t.shipAI.GetAIState());
        Assert.Equal(ECommandReply.N, t.Command(new FSCommand(1f)));
    }

    /// <summary>
    /// CheckSelfDeath returns true just at the moment a ship dies. With the buff it refuses,
    /// without it the ship dies, and a third call returns false because the ship is already dead.
    /// </summary>
    [Theory]
    [InlineData(EActType.TYPE_UNYIELDING)]
    [InlineData(EActType.TYPE_DIVIVE)]
    public void An_unyielding_or_dive_buff_holds_a_ship_at_zero_from_death(EActType kind)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem t = Living(f, EBattleCamp.B, x => x.HP = 0);
        Fleet.Give(t, new TestBuff(5, t, 0, kind));
        Assert.False(t.CheckSelfDeath());
        Fleet.Take(t, 5);
        Assert.True(t.CheckSelfDeath());
        Assert.False(t.CheckSelfDeath());
    }

    [Fact]
    public void A_lethal_shot_on_an_unyielding_ship_changes_nothing_on_it()
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem a = Living(f, EBattleCamp.A, x => x.SuckBlood = 500);
        // Half of the hull points leave room for both a heal and a loss, so the unchanged 500
        // shows that neither blood suck nor reflection took place. The shot is dropped as a whole,
        // which is why no damage total, kill or event appears either.
        a.mCurrAttr.HP = 500;
        ShipItem t = Living(f, EBattleCamp.B, x => x.Reflex = 500);
        Fleet.Give(t, new TestBuff(5, t, 0, EActType.TYPE_UNYIELDING));
        t.BeDamage(2000, a, false, false, false);
        Assert.Equal(1000, t.mCurrAttr.HP);
        Assert.Equal(500, a.mCurrAttr.HP);
        Assert.Equal(0, a.killNum);
        Assert.Equal(0, t.TotalDamage);
        Assert.Empty(ev.Seen);
    }

    [Fact]
    public void A_lethal_skill_hit_on_an_unyielding_ship_takes_it_to_zero_and_counts_the_kill()
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem a = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.B);
        Fleet.Give(t, new TestBuff(5, t, 0, EActType.TYPE_UNYIELDING));
        // The skill form, unlike a shot, does take the hull points to zero and credits the kill,
        // but adds no damage total and raises no event. Zero hull points do not mean dead by
        // themselves; that needs a later death check, which the buff refuses.
        t.BeDamage(2000, Source.captain, a.GUID, false, false);
        Assert.Equal(0, t.mCurrAttr.HP);
        Assert.Equal(1, a.killNum);
        Assert.Equal(0, t.TotalDamage);
        Assert.Empty(ev.Seen);
        Assert.False(t.IsDead());
    }

    /// <summary>
    /// The damage of 300 is replaced by 0 in the event. Counted as a normal hit it would have given
    /// 30 percent times 10 = 300 rage, so the zero rage shows that the gain is skipped too.
    /// </summary>
    [Fact]
    public void An_avoided_shot_raises_zero_and_nothing_else()
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem a = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.B, x => x.AngerAddOnDef = 10);
        t.BeDamage(300, a, true, true, false);
        Assert.Equal(new[] { $"damage {t.GUID} 0 True True False" }, ev.Seen);
        Assert.Equal(1000, t.mCurrAttr.HP);
        Assert.Equal(0, t.mCurrAttr.Rage);
    }

    /// <summary>
    /// The rate is Reflex minus the attacker's ReflexVoidPct, per mille and at least 1. 200 - 300
    /// falls to 1, so 5000 reflects 5 and 999 reflects 0.999, cut to 0. In the third row 20 percent
    /// of 5000 is 1000, held down to 3 x 100 = 300. The reflected amount counts towards the
    /// defender's TotalAttack.
    /// </summary>
    [Theory]
    // own Reflex, attacker's ReflexVoidPct, own Atk, damage, reflected
    [InlineData(200, 300, 1000, 5000, 5)]    // resisted below 0: 1 per mille
    [InlineData(200, 0, 1000, 500, 100)]     // 20 %
    [InlineData(200, 0, 100, 5000, 300)]     // capped at three times Atk
    [InlineData(200, 300, 1000, 999, 0)]     // rounds to 0: nothing
    public void Reflection_is_resisted_and_capped(int reflex, int voidPct, int atk, int damage, int reflected)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Living(f, EBattleCamp.A, x => { x.ReflexVoidPct = voidPct; x.MaxHP = x.HP = 100000; });
        ShipItem t = Living(f, EBattleCamp.B, x => { x.Reflex = reflex; x.Atk = atk; x.MaxHP = x.HP = 100000; });
        using var draws = new Draws(0.99);
        t.BeDamage(damage, a, false, false, false);
        Assert.Equal(100000 - reflected, a.mCurrAttr.HP);
        Assert.Equal(reflected, t.TotalAttack);
    }

    /// <summary>
    /// The full 200 per mille of 5000 comes back, 1000, although resistance is 300 and three times
    /// Atk would be 3. Blood suck adds 100 per mille, 500, so 50000 becomes 49500. The commander
    /// hit costs the target another 5000 but neither heals nor hurts the attacker.
    /// </summary>
    [Fact]
    public void Skill_damage_is_reflected_without_resistance_or_cap_and_commander_damage_never()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Living(f, EBattleCamp.A, x => { x.ReflexVoidPct = 300; x.SuckBlood = 100; x.MaxHP = 100000; x.HP = 50000; });
        ShipItem t = Living(f, EBattleCamp.B, x => { x.Reflex = 200; x.Atk = 1; x.MaxHP = x.HP = 100000; });
        using var draws = new Draws(0.99);
        t.BeDamage(5000, Source.captain, a.GUID, false, false);
        Assert.Equal(50000 + 500 - 1000, a.mCurrAttr.HP);
        Assert.Equal(5000, a.TotalAttack);
        t.BeDamage(5000, Source.commander, a.GUID, false, false);
        Assert.Equal(49500, a.mCurrAttr.HP);
        Assert.Equal(90000, t.mCurrAttr.HP);
    }

    /// <summary>
    /// 150 per mille of 333 is 49.95, which is cut to 49. The attacker starts at 500 so that the
    /// limit of 1000 does not interfere.
    /// </summary>
    [Fact]
    public void Blood_suck_takes_its_share_of_the_damage_dealt()
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem a = Living(f, EBattleCamp.A, x => x.SuckBlood = 150);
        a.mCurrAttr.HP = 500;
        ShipItem t = Living(f, EBattleCamp.B);
        using var draws = new Draws(0.99);
        t.BeDamage(333, a, false, false, false);
        Assert.Equal(549, a.mCurrAttr.HP);
        Assert.Contains($"heal {a.GUID} 49", ev.Seen);
    }

    /// <summary>
    /// The heal is multiplied by 1 plus Treament per mille, but not below zero: 200 x 1.5 = 300,
    /// while -1000 and -3000 both give 0. The event and the healer's total carry what was really
    /// added, 100 when 900 + 400 stops at 1000. A full ship or a heal of 0 raises no event, unlike
    /// a heal that the factor reduces to 0.
    /// </summary>
    [Theory]
    // HP, MaxHP, heal, Treament, ignore treatment, HP after, amount raised (null: no heal at all)
    [InlineData(500, 1000, 200, 500, false, 800, 300)]
    [InlineData(500, 1000, 200, 500, true, 700, 200)]
    [InlineData(900, 1000, 400, 0, false, 1000, 100)]
    [InlineData(500, 1000, 200, -1000, false, 500, 0)]
    [InlineData(500, 1000, 200, -3000, false, 500, 0)]
    [InlineData(1000, 1000, 200, 0, false, 1000, null)]
    [InlineData(500, 1000, 0, 0, false, 500, null)]
    public void A_heal_applies_the_treatment_factor_and_stops_at_the_maximum(int hp, int max, int heal, int treament, bool ignore, int after, int? raised)
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem healer = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.A, x => { x.MaxHP = max; x.HP = hp; x.Treament = treament; });
        t.AddHP(heal, Source.captain, healer.GUID, ignore);
        Assert.Equal(after, t.mCurrAttr.HP);
        if (raised is null) Assert.Empty(ev.Seen);
        else
        {
            Assert.Equal(new[] { $"heal {t.GUID} {raised}" }, ev.Seen);
            Assert.Equal(raised, healer.TotalTreament);
        }
    }

    /// <summary>
    /// Adding the two numbers in 32 bits would wrap round to -12; the sum must instead stop at the
    /// maximum.
    /// </summary>
    [Fact]
    public void A_heal_near_the_integer_limit_does_not_wrap()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem t = Living(f, EBattleCamp.A, x => { x.MaxHP = int.MaxValue; x.HP = int.MaxValue - 10; });
        t.SuckHp(int.MaxValue);
        Assert.Equal(int.MaxValue, t.mCurrAttr.HP);
    }

    /// <summary>
    /// The rage share divides by MaxHP, so zero needs its own answer. HP is 1000 and the hit just
    /// 10, which rules out a lethal hit as the reason for the missing rage.
    /// </summary>
    [Fact]
    public void Damage_to_a_ship_with_zero_maximum_hull_points_gives_no_rage()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.B, x => { x.MaxHP = 0; x.HP = 1000; x.AngerAddOnDef = 10; });
        using var draws = new Draws(0.99);
        t.BeDamage(10, a, false, false, false);
        Assert.Equal(0, t.mCurrAttr.Rage);
    }

    /// <summary>
    /// 900 + 500 stops at MaxRage, set to 1000 by Living, and 100 - 500 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(900, 500, 1000)]
    [InlineData(100, -500, 0)]
    public void Rage_stays_within_zero_and_the_maximum(int rage, int change, int after)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem t = Living(f, EBattleCamp.B, x => x.Rage = rage);
        t.Updaterage(change);
        Assert.Equal(after, t.mCurrAttr.Rage);
    }

    /// <summary>
    /// Without the buff this hit would give 10 percent times 10 = 100 rage.
    /// </summary>
    [Fact]
    public void A_reduced_rage_buff_stops_the_rage_from_damage()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Living(f, EBattleCamp.A);
        ShipItem t = Living(f, EBattleCamp.B, x => x.AngerAddOnDef = 10);
        Fleet.Give(t, new TestBuff(5, t, 0, EActType.TYPE_REDUCRANGER));
        using var draws = new Draws(0.99);
        t.BeDamage(100, a, false, false, false);
        Assert.Equal(0, t.mCurrAttr.Rage);
        Assert.False(t.CheckRage());
    }

    /// <summary>
    /// The target holds the buff but the attacker pays: its value of -120 is added to the
    /// attacker's 500, leaving 380. BeDamage is called directly, so no rage for firing is mixed in.
    /// </summary>
    [Fact]
    public void Hitting_a_ship_under_a_rage_block_costs_the_attacker_rage()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Living(f, EBattleCamp.A, x => x.Rage = 500);
        ShipItem t = Living(f, EBattleCamp.B);
        Fleet.Give(t, new TestBuff(5, t, -120, EActType.TYPE_RAGEATTNOTADD));
        using var draws = new Draws(0.99);
        t.BeDamage(100, a, false, false, false);
        Assert.Equal(380, a.mCurrAttr.Rage);
    }

    /// <summary>
    /// The ship has a rage gain and a supply cost set, so an attack that went ahead without a
    /// target would show up in its rage or the events.
    /// </summary>
    [Fact]
    public void An_attack_without_a_target_spends_nothing_and_fires_nothing()
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem a = Living(f, EBattleCamp.A, x => { x.AngerAddOnAtt = 50; x.AttackSupplyConsume = 3; });
        var guns = new Guns(a);
        a.OnAttack();
        Assert.Empty(ev.Seen);
        Assert.Equal(0, guns.Fired);
        Assert.Equal(0, a.mCurrAttr.Rage);
    }

    /// <summary>
    /// An avoided shot still leaves the gun and still costs supply; it just carries 0 damage and
    /// earns no rage. Supply is spent before the attack event is raised, and the list comparison
    /// fixes that order.
    /// </summary>
    [Theory]
    // hit draw, damage of the shot, rage for firing
    [InlineData(0.0, 500, 50)]
    [InlineData(0.999, 0, 0)]
    public void An_attack_fires_gains_rage_unless_avoided_and_spends_supply(double hitDraw, int damage, int rage)
    {
        using var s = new TestScope();
        var f = new Fleet();
        using var ev = new Events();
        ShipItem a = Living(f, EBattleCamp.A, x => { x.AngerAddOnAtt = 50; x.AttackSupplyConsume = 3; x.HitPct = 900; });
        ShipItem t = Living(f, EBattleCamp.B, x => x.AvoidPct = 2000);
        a.mTarget = t;
        var guns = new Guns(a);
        // The first draw decides between hit and avoidance, so the order of the values matters:
        // 0.0 hits and 0.999 is avoided.
        using var draws = new Draws(hitDraw, 0.99);
        a.OnAttack();
        BulletScript shot = guns.Last;
        Assert.NotNull(shot);
        Assert.Equal(damage, shot.mBulletDemage);
        Assert.Equal(rage, a.mCurrAttr.Rage);
        Assert.Equal(new[] { "supply A 3", $"attack {a.GUID} {damage}" }, ev.Seen);
        Assert.Equal(1000, t.mCurrAttr.HP); // the shot lands when the projectile arrives
    }
}
