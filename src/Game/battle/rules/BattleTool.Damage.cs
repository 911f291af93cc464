/*
 * Rolls the damage of one attack and works out what buffs and captains add to or take from it.
 * GetShipAttack tests the hit, weighs attack against defence, applies the critical and then the
 * absorption, and fills a result record. GetBuffDamageBonus sums modifiers from the attacker's
 * buffs and GetBuffAbsorb those from the target's; each modifier is 0 unless its buff is present
 * and its condition holds. Buff strengths are stored in thousandths and divided by 1000 before
 * use.
 */
using Tidewright.Engine;

namespace Tidewright;

// The damage roll and the modifiers that buffs and captains add to it.
public static partial class BattleTool
{
    /// <summary>
    /// One damage roll of ship on shipItemTarget. Draws twice from the shared generator, hit then critical,
    /// also for skills (which always hit here). Changes no ship.
    /// </summary>
    public static TrueDamageItem GetShipAttack(ShipItem ship, ShipItem shipItemTarget, bool IsSkill, float DamageBonus,
        float ExtraDamage, int FixedDamage, float OwnerAttPct, float EnemyDef, float ownerCritRate) =>
        GetShipAttack(new TrueDamageItem(), ship, shipItemTarget, IsSkill, DamageBonus, ExtraDamage, FixedDamage, OwnerAttPct,
            EnemyDef, ownerCritRate);

    /// <summary>The same roll written into a record the caller keeps (a ship's shot, every second or so).</summary>
    internal static TrueDamageItem GetShipAttack(TrueDamageItem result, ShipItem ship, ShipItem shipItemTarget, bool IsSkill,
        float DamageBonus, float ExtraDamage, int FixedDamage, float OwnerAttPct, float EnemyDef, float ownerCritRate)
    {
        // The caller may reuse the record, so these fields are reset first; otherwise a miss or a
        // normal hit could show the previous shot's values.
        result.Owner = ship;
        result.Target = shipItemTarget;
        result.Truedamage = 0;
        result.Iscrit = false;
        result.IsAvoid = false;
        ShipAttr a = ship.GetCurrAttr();
        ShipAttr t = shipItemTarget.GetCurrAttr();

        CaptainItem ownCaptain = ship.GetshipSkill()?.GetCaptainItem();
        CaptainItem targetCaptain = shipItemTarget.GetshipSkill()?.GetCaptainItem();
        // The captain bonus applies when only the attacker has a captain, or when the attacker's
        // skill restrains the target captain's group.
        if (ownCaptain is not null && (targetCaptain is null || ship.GetshipSkill().IsRestraint(targetCaptain.baseCaptainGroupId)))
            DamageBonus += BattleServerDefine.CaptainAddPct;

        float bonus = GetBuffDamageBonus(DamageBonus, ship, shipItemTarget);
        int atk = FloorToInt(a.Atk * OwnerAttPct);

        // Summed as long so that two large values cannot wrap around.
        float hitSum = (float)((long)a.HitPct + t.AvoidPct);
        // hit and evasion summing to 0 would make the chance NaN, which misses every time
        float c = hitSum == 0f ? BattleServerDefine.MinHitpct : a.HitPct * BattleServerDefine.Hitvalue / hitSum;
        // With the default parameters, hit 500 against evasion 500 gives 500 * 1.2 / 1000 = 0.6,
        // and evasion 1500 gives 0.3. The lower bound is applied last, so it wins if the
        // configured bounds cross.
        if (c > BattleServerDefine.MaxHitpct) c = BattleServerDefine.MaxHitpct;
        if (c < BattleServerDefine.MinHitpct) c = BattleServerDefine.MinHitpct;

        // Drawn for skills too, although their threshold is 1, so a skill advances the shared
        // generator just as a shot does.
        float r = EngineRandom.value;
        // A miss returns before the critical draw and so uses one random value, where a hit uses
        // two.
        if (!(r <= (IsSkill ? 1f : c)))
        {
            result.Truedamage = 0;
            result.Iscrit = false;
            result.IsAvoid = true;
            return result;
        }

        // With the defaults and both rates at 1, attack 100 against defence 50 gives a divisor of
        // 100 + 50 * 2 = 200 and a base of 10000 / 200 = 50. A zero divisor gives base 0 instead
        // of an undefined quotient.
        float divisor = atk + t.Def * BattleServerDefine.defValue * EnemyDef;
        int baseDamage = divisor == 0f ? 0 : FloorToInt(atk * (atk * BattleServerDefine.WarParamDamage) / divisor);
        // The bonus is a whole factor, not an addition to 1: 1.5 turns 50 into 75, and 0 would
        // cancel the base damage.
        int d = FloorToInt(bonus * baseDamage);
        // Fixed damage joins after the bonus but is still scaled by the extra rates: 75 + 25 =
        // 100, and attributes of 250 and 250 make the factor 1.5, giving 150.
        d = FloorToInt((float)((long)d + FixedDamage) * (ExtraDamage + 1f + a.ExtraDamage / 1000f + a.DamageAddPct / 1000f));

        // Critical 300 against avoidance 100 gives 200 * 0.001 = 0.2 at a rate of 1. The bounds
        // then keep the chance between 0.01 and 0.8 by default.
        float v = (float)((long)a.CritPct - t.CritAvoidPct) * BattleServerDefine.CritPctValue * ownerCritRate;
        if (v > BattleServerDefine.CritPctMaxValue) v = BattleServerDefine.CritPctMaxValue;
        if (v < BattleServerDefine.CritPctMinValue) v = BattleServerDefine.CritPctMinValue;

        float r2 = EngineRandom.value;
        if (r2 <= v)
        {
            // MinCritPct and MaxCritPct bound the damage multiplier, not the chance. By default an
            // excess of 400 gives 1.5 + 0.4 = 1.9, and avoidance above the critical damage still
            // leaves 1.5.
            float m = BattleServerDefine.MinCritPct + (float)((long)a.CritDamage - t.CritAvoidDamage) * BattleServerDefine.CritDamageValue;
            if (m > BattleServerDefine.MaxCritPct) m = BattleServerDefine.MaxCritPct;
            if (m < BattleServerDefine.MinCritPct) m = BattleServerDefine.MinCritPct;
            d = FloorToInt(d * m);
            result.Iscrit = true;
        }

        float absorb = GetBuffAbsorb(t.Absorb / 1000f, ship, shipItemTarget);
        d = FloorToInt(d * (1f - absorb));
        // A hit does at least 1 damage, even when the base is 0 or everything is absorbed.
        if (d <= 0) d = 1;
        result.Truedamage = d;
        result.IsAvoid = false;
        return result;
    }

    /// <summary>The damage factor: the given bonus plus the attacker's damage-raising buffs.</summary>
    public static float GetBuffDamageBonus(float DamageBonus, ShipItem ship, ShipItem shipItemTarget) =>
        DamageBonus
        + GetAttDamageAddPctOnHpMore(ship, shipItemTarget)
        + GetAttDamageAddPctOnHpLess(ship, shipItemTarget)
        + GetAddDamageToBurning(ship, shipItemTarget)
        + GetAddDamageToCaptainMore(ship, shipItemTarget)
        + GetAddDamageToCaptainLess(ship, shipItemTarget)
        + GetAddDamageToVertigo(ship, shipItemTarget)
        + GetAddDamageToFrozen(ship, shipItemTarget);

    /// <summary>The share of damage absorbed: at most 1, with no lower bound (a negative share raises damage).</summary>
    public static float GetBuffAbsorb(float Absorb, ShipItem ship, ShipItem shipItemTarget)
    {
        // The given share is already a fraction, while DamageVoidPct is in thousandths and is
        // scaled here. These buffs are looked up on the target, not the attacker.
        float sum = Absorb
            + GetSubDamageToPoisoning(ship, shipItemTarget)
            + GeSubDamageOnHpMore(ship, shipItemTarget)
            + GetSubDamageToCaptainLess(ship, shipItemTarget)
            + GetSubDamageToCaptainMore(ship, shipItemTarget)
            + shipItemTarget.GetCurrAttr().DamageVoidPct / 1000f;
        return sum > 1f ? 1f : sum;
    }

    /// <summary>
    /// Compares shares of maximum HP, not points: 900 of 1000 counts as more than 1500 of 2000.
    /// Equal shares satisfy neither this nor the HpLess variant.
    /// </summary>
    public static float GetAttDamageAddPctOnHpMore(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(owner, EActType.TYPE_ATTDAMAGEADDPCTHPMORE);
        return b is not null && HpShare(owner) > HpShare(enemy) ? ValueOf(b) : 0f;
    }

    public static float GetAttDamageAddPctOnHpLess(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(owner, EActType.TYPE_ATTDAMAGEADDPCTHPLESS);
        return b is not null && HpShare(owner) < HpShare(enemy) ? ValueOf(b) : 0f;
    }

    /// <summary>
    /// A target with both burn buffs still adds the value once.
    /// </summary>
    public static float GetAddDamageToBurning(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(owner, EActType.TYPE_ADDDAMAGETOBURNING);
        return b is not null && (HoldsBuff(enemy, BattleDefine.BurnBuff1) || HoldsBuff(enemy, BattleDefine.BurnBuff2)) ? ValueOf(b) : 0f;
    }

    /// <summary>
    /// Applies when the attacker's camp has strictly more captains than the target's; the next
    /// method covers strictly fewer, and a tie gives 0 in both.
    /// </summary>
    public static float GetAddDamageToCaptainMore(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(owner, EActType.TYPE_ATTDAMAGEADDPCTTOCAPTAINMORE);
        return b is not null && enemy.GetSelfCampCaptainCount() < owner.GetSelfCampCaptainCount() ? ValueOf(b) : 0f;
    }

    public static float GetAddDamageToCaptainLess(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(owner, EActType.TYPE_ATTDAMAGEADDPCTTOCAPTAINLESS);
        return b is not null && owner.GetSelfCampCaptainCount() < enemy.GetSelfCampCaptainCount() ? ValueOf(b) : 0f;
    }

    public static float GetAddDamageToVertigo(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(owner, EActType.TYPE_ADDDAMAGETOVERTIGO);
        return b is not null && HoldsBuff(enemy, BattleDefine.Vertigo) ? ValueOf(b) : 0f;
    }

    public static float GetAddDamageToFrozen(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(owner, EActType.TYPE_ADDDAMAGETOFROZEN);
        return b is not null && HoldsBuff(enemy, BattleDefine.Frozen) ? ValueOf(b) : 0f;
    }

    /// <summary>
    /// The roles turn round from here on: the buff belongs to the target (enemy), and the attacker
    /// (owner) must be the poisoned one.
    /// </summary>
    public static float GetSubDamageToPoisoning(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(enemy, EActType.TYPE_SUBDAMAGETOPOISONING);
        return b is not null && HoldsBuff(owner, BattleDefine.PoisonBuff) ? ValueOf(b) : 0f;
    }

    public static float GeSubDamageOnHpMore(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(enemy, EActType.TYPE_SUBDAMAGEHPMORE);
        return b is not null && HpShare(enemy) > HpShare(owner) ? ValueOf(b) : 0f;
    }

    /// <summary>
    /// Less and More here describe the target's camp, which holds the buff, compared with the
    /// attacker's.
    /// </summary>
    public static float GetSubDamageToCaptainLess(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(enemy, EActType.TYPE_SUBDAMAGETOCAPTAINLESS);
        return b is not null && enemy.GetSelfCampCaptainCount() < owner.GetSelfCampCaptainCount() ? ValueOf(b) : 0f;
    }

    public static float GetSubDamageToCaptainMore(ShipItem owner, ShipItem enemy)
    {
        BuffBase b = FindBuff(enemy, EActType.TYPE_SUBDAMAGETOCAPTAINMORE);
        return b is not null && owner.GetSelfCampCaptainCount() < enemy.GetSelfCampCaptainCount() ? ValueOf(b) : 0f;
    }

    // the holder's first buff of the kind; its strength is its command's per-mille value
    private static BuffBase FindBuff(ShipItem holder, EActType kind)
    {
        // A missing ship, buff holder or buff gives null, and so does a buff without its command,
        // so ValueOf can read the command of any result that is not null.
        BuffBase b = holder?.GetShipBuff()?.FindBuffByType(kind);
        return b?.mbuff is null ? null : b;
    }

    /// <summary>
    /// 150 gives 0.15. The buff must be a non-null result of FindBuff.
    /// </summary>
    private static float ValueOf(BuffBase b) => b.mbuff.buffvalue / 1000f;

    /// <summary>
    /// Multiplying by 1f forces a fractional division. If HP and MaxHP are both 0 the share is NaN,
    /// every comparison with it is false, and the HP modifiers give 0.
    /// </summary>
    private static float HpShare(ShipItem ship)
    {
        ShipAttr a = ship.GetCurrAttr();
        return a.HP * 1f / a.MaxHP;
    }

    /// <summary>
    /// Matches the buff's own id, whereas FindBuff looks by effect type. A ship without buffs
    /// simply gives false.
    /// </summary>
    private static bool HoldsBuff(ShipItem ship, int buffId)
    {
        List<BuffBase> all = ship?.GetShipBuff()?.GetAllBuff(false);
        if (all is null) return false;
        foreach (BuffBase b in all)
            if (b is not null && b.Id == buffId) return true;
        return false;
    }
}
