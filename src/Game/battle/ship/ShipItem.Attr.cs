using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// A ship's attributes: the first filling from its base record, the recomputation from the buffs it holds
// and the auras of nearby friends, and direct changes of one attribute.
public partial class ShipItem
{
    public ShipAttr GetCurrAttr() => mCurrAttr;

    public ShipAttr GetBaseAttr() => mBaseAttr;

    public int GetAttr(EAttr attr) => mCurrAttr.GetAttr(attr);

    /// <summary>Sets one current attribute and tells the interface that attributes changed.</summary>
    public void UpdateAttr(EAttr attr, int value)
    {
        mCurrAttr.Update(attr, value);
        KXEvent.FireEvent(EventID.REQ_SHIP_ATTR);
    }

    /// <summary>
    /// Fills the current attributes from the base record and keeps a copy as the base attributes. MaxHP and
    /// MaxRage go in before HP and Rage, so a start above the maximum starts full.
    /// </summary>
    public void FillAttr(ShipItemBaseData data)
    {
        if (data is null) return;
        ShipAttr a = mCurrAttr;
        a.Update(EAttr.Speed, data.speed);
        a.Update(EAttr.Angle, data.AttackAngle);
        a.Update(EAttr.Atk, data.attack);
        a.Update(EAttr.ViewLength, data.range);
        a.Update(EAttr.MaxHP, data.maxHp);
        a.Update(EAttr.HP, data.initHp);
        a.Update(EAttr.AttackSpeed, data.attRate);
        a.Update(EAttr.AngleSpeed, data.angularSpeed);
        a.Update(EAttr.Def, data.hullDef);
        a.Update(EAttr.MaxSupplyEnergy, data.supply);
        a.Update(EAttr.AttackSupplyConsume, data.consum);
        a.Update(EAttr.AvoidPct, data.avoidPct);
        a.Update(EAttr.CritDamage, data.critDamage);
        a.Update(EAttr.CritPct, data.critPct);
        a.Update(EAttr.HitPct, data.hitPct);
        a.Update(EAttr.MaxRage, data.rageMax);
        a.Update(EAttr.ProduceRage, data.reRage);
        a.Update(EAttr.AngerAddOnAtt, data.rageAddOnAtt);
        a.Update(EAttr.AngerAddOnDef, data.rageAddOnDef);
        a.Update(EAttr.Rage, data.rageInit);
        a.Update(EAttr.InitRage, data.rageInit);
        a.Update(EAttr.CritAvoidPct, data.critAvoidPct);
        a.Update(EAttr.CritAvoidDamage, data.critAvoidDamage);
        a.Update(EAttr.DamageAddPct, data.demageAddPct);
        a.Update(EAttr.DamageVoidPct, data.demageVoidPct);
        a.Update(EAttr.SkillHitPct, data.skillHitPct);
        a.Update(EAttr.SkillVoidPct, data.skillVoidPct);
        a.Update(EAttr.ReflexVoidPct, data.reflexVoidPct);
        mBaseAttr = a.DeepClone();
    }

    /// <summary>Recomputes the current attributes from the base attributes, the ship's own buffs and the auras.</summary>
    public void UpdateCurrAttr()
    {
        buffpAttr.Clear();
        bufffAttr.Clear();
        if (mShipBuff is not null)
        {
            foreach (BuffBase buff in mShipBuff.AllBuff)
            {
                if (buff is null) continue;
                if (buff.IntervalAttr != EATTRChange.TYPE_ADDATTR && buff.IntervalAttr != EATTRChange.TYPE_SUBATTR) continue;
                if (buff.mBuffAttr is null) continue;
                if (!buff.Istrigger()) continue;
                ShipAttr sum = WorkRecordOf(buff.mBuffAttr.ValueType, bufffAttr, buffpAttr);
                if (sum is null) continue;
                EAttr id = buff.mBuffAttr.Attr;
                sum.Update(id, BattleTool.Clamp32((long)sum.GetAttr(id) + buff.mBuffAttr.effectValue));
            }
        }

        ShipAttr b = mBaseAttr, p = buffpAttr, f = bufffAttr, c = mCurrAttr;
        // rule A: per mille of the base, then flat
        c.MaxHP = ScaledPlusFlat(b.MaxHP, p.MaxHP, f.MaxHP);
        c.Atk = ScaledPlusFlat(b.Atk, p.Atk, f.Atk);
        c.AttackSpeed = ScaledPlusFlat(b.AttackSpeed, p.AttackSpeed, f.AttackSpeed);
        c.Def = ScaledPlusFlat(b.Def, p.Def, f.Def);
        c.Speed = ScaledPlusFlat(b.Speed, p.Speed, f.Speed);
        c.AngleSpeed = ScaledPlusFlat(b.AngleSpeed, p.AngleSpeed, f.AngleSpeed);
        c.CritDamage = ScaledPlusFlat(b.CritDamage, p.CritDamage, f.CritDamage);
        c.CritPct = ScaledPlusFlat(b.CritPct, p.CritPct, f.CritPct);
        c.AvoidPct = ScaledPlusFlat(b.AvoidPct, p.AvoidPct, f.AvoidPct);
        c.HitPct = ScaledPlusFlat(b.HitPct, p.HitPct, f.HitPct);
        c.ViewLength = ScaledPlusFlat(b.ViewLength, p.ViewLength, f.ViewLength);
        // rule B: per-mille attributes take a per-mille change as it is; flat changes do not apply
        c.SuckBlood = BattleTool.Clamp32((long)b.SuckBlood + p.SuckBlood);
        c.Absorb = BattleTool.Clamp32((long)b.Absorb + p.Absorb);
        c.Reflex = BattleTool.Clamp32((long)b.Reflex + p.Reflex);
        c.ExtraDamage = BattleTool.Clamp32((long)b.ExtraDamage + p.ExtraDamage);
        c.Treament = BattleTool.Clamp32((long)b.Treament + p.Treament);
        // rule C
        c.CritAvoidPct = ScaledPlusOwnShare(b.CritAvoidPct, p.CritAvoidPct);
        c.CritAvoidDamage = ScaledPlusOwnShare(b.CritAvoidDamage, p.CritAvoidDamage);
        // rule D
        c.DamageAddPct = ScaledPlusFlatInFloat(b.DamageAddPct, p.DamageAddPct, f.DamageAddPct);
        c.DamageVoidPct = ScaledPlusFlatInFloat(b.DamageVoidPct, p.DamageVoidPct, f.DamageVoidPct);
        c.SkillHitPct = ScaledPlusFlatInFloat(b.SkillHitPct, p.SkillHitPct, f.SkillHitPct);
        c.SkillVoidPct = ScaledPlusFlatInFloat(b.SkillVoidPct, p.SkillVoidPct, f.SkillVoidPct);
        c.ReflexVoidPct = ScaledPlusFlatInFloat(b.ReflexVoidPct, p.ReflexVoidPct, f.ReflexVoidPct);

        UpdateRingAttr();

        c.HP = NotNegative(c.HP);
        c.MaxHP = NotNegative(c.MaxHP);
        c.Atk = NotNegative(c.Atk);
        c.AttackSpeed = NotNegative(c.AttackSpeed);
        c.Def = NotNegative(c.Def);
        c.Speed = NotNegative(c.Speed);
        c.AngleSpeed = NotNegative(c.AngleSpeed);
        c.CritDamage = NotNegative(c.CritDamage);
        c.CritPct = NotNegative(c.CritPct);
        c.AvoidPct = NotNegative(c.AvoidPct);
        c.HitPct = NotNegative(c.HitPct);
        c.ViewLength = NotNegative(c.ViewLength);
        c.SuckBlood = NotNegative(c.SuckBlood);
        c.Absorb = NotNegative(c.Absorb);
        c.Reflex = NotNegative(c.Reflex);
        c.ExtraDamage = NotNegative(c.ExtraDamage);
        c.CritAvoidPct = NotNegative(c.CritAvoidPct);
        c.CritAvoidDamage = NotNegative(c.CritAvoidDamage);
        c.DamageAddPct = NotNegative(c.DamageAddPct);
        c.DamageVoidPct = NotNegative(c.DamageVoidPct);
        c.SkillHitPct = NotNegative(c.SkillHitPct);
        c.SkillVoidPct = NotNegative(c.SkillVoidPct);
        c.ReflexVoidPct = NotNegative(c.ReflexVoidPct);
        // Treament may stay below 0: a healing reduction
    }

    /// <summary>Adds the auras of nearby friends (this ship included) and keeps one marker per aura id.</summary>
    public void UpdateRingAttr()
    {
        RingBuff.Clear();
        Transform self = CacheTransform;
        if (self != null && m_battleMgr != null)
        {
            Vector3 here = self.position;
            // the friends as GetAllFriends picks them, read straight from the unit table: every ship does this
            // every step, and the shared friend list need not be refilled for it
            // a friend without an aura adds nothing, and most hold none: the table keeps those that do, by camp
            foreach (ShipItem friend in m_battleMgr.ShipDic.AuraHoldersOf(Camp))
            {
                if (friend?.mShipBuff is not { AuraCount: > 0 } held) continue;
                if (friend.IsDead() || friend.Camp != Camp) continue;
                Transform ft = friend.CacheTransform;
                if (ft == null) continue;
                // measured only for a friend holding an aura
                float distance = float.NaN;
                foreach (BuffBase buff in held.AllBuff)
                {
                    if (buff is null || !buff.IsAura) continue;
                    if (buff.mBuffAttr is null || buff.mbuff is null) continue;
                    if (float.IsNaN(distance)) distance = Vector3.Distance(here, ft.position);
                    if (!(distance < (float)buff.mbuff.effect4)) continue;
                    ApplyAura(buff);
                }
            }
        }
        UpdateRingMarkers();
    }

    private void ApplyAura(BuffBase buff)
    {
        RingBuff.Add(buff.Id);
        // an aura changes one attribute, by a per mille of the base or by a flat amount; the rest add nothing
        EValueType type = buff.mBuffAttr.ValueType;
        int value = buff.mBuffAttr.effectValue;
        int p = type == EValueType.PER ? value : 0;
        int f = type is EValueType.FIX or EValueType.Other ? value : 0;
        ShipAttr b = mBaseAttr, c = mCurrAttr;
        EAttr id = buff.mBuffAttr.Attr;
        if (p != 0 || f != 0)
        {
            if (AddsShareOfBase(id)) c.Update(id, AddAura(c.GetAttr(id), b.GetAttr(id), p, f));
            // per-mille attributes take a per-mille change as it is; flat changes do not apply
            else if (TakesPerMilleOnly(id)) c.Update(id, BattleTool.Clamp32((long)c.GetAttr(id) + p));
        }

        c.HP = NotNegative(c.HP);
        c.MaxHP = NotNegative(c.MaxHP);
        c.Atk = NotNegative(c.Atk);
        c.AttackSpeed = NotNegative(c.AttackSpeed);
        c.Def = NotNegative(c.Def);
        c.Speed = NotNegative(c.Speed);
        c.CritDamage = NotNegative(c.CritDamage);
        c.CritPct = NotNegative(c.CritPct);
        c.AvoidPct = NotNegative(c.AvoidPct);
        c.HitPct = NotNegative(c.HitPct);
        c.ViewLength = NotNegative(c.ViewLength);
        c.SuckBlood = NotNegative(c.SuckBlood);
        c.Absorb = NotNegative(c.Absorb);
        c.Reflex = NotNegative(c.Reflex);
        c.ExtraDamage = NotNegative(c.ExtraDamage);
        c.Treament = NotNegative(c.Treament);
        c.CritAvoidPct = NotNegative(c.CritAvoidPct);
        c.CritAvoidDamage = NotNegative(c.CritAvoidDamage);
        c.DamageAddPct = NotNegative(c.DamageAddPct);
        c.DamageVoidPct = NotNegative(c.DamageVoidPct);
        c.SkillHitPct = NotNegative(c.SkillHitPct);
        c.SkillVoidPct = NotNegative(c.SkillVoidPct);
        c.ReflexVoidPct = NotNegative(c.ReflexVoidPct);
    }

    // shows one marker per aura id that reached the ship and returns the markers of ids that no longer do
    partial void UpdateRingMarkers();

    private static ShipAttr WorkRecordOf(EValueType type, ShipAttr flat, ShipAttr per) => type switch
    {
        EValueType.FIX or EValueType.Other => flat,
        EValueType.PER => per,
        _ => null,
    };

    // Every ship recomputes some twenty attributes every step, and most have no per-mille change: a share of 0
    // scales by exactly 1, so a base that a float holds exactly (up to 2^24 either way) comes back as it is,
    // with no division or rounding; any other base takes the float road, which rounds it.
    private const int FloatExact = 1 << 24;

    private static bool HeldExactly(int v) => (uint)(v + FloatExact) <= 2u * FloatExact;

    private static bool HalfHeld(int v) => (uint)(v + FloatExact / 2) <= FloatExact;

    private static int Scaled(int b, int p) => p == 0 && HeldExactly(b) ? b : BattleTool.FloorToInt(b * (p / 1000f + 1f));

    private static int ScaledPlusFlat(int b, int p, int f) => BattleTool.Clamp32((long)Scaled(b, p) + f);

    // the share added once more, in float
    private static int ScaledPlusOwnShare(int b, int p) =>
        p == 0 && HeldExactly(b) ? b : BattleTool.FloorToInt(b * (p / 1000f + 1f) + p);

    // the flat amount added in float: exact while both halves are within 2^23, so that their sum is within 2^24
    private static int ScaledPlusFlatInFloat(int b, int p, int f) =>
        p == 0 && HalfHeld(b) && HalfHeld(f) ? b + f : BattleTool.FloorToInt(b * (p / 1000f + 1f) + f);

    // the attributes an aura changes by a per mille of the base plus a flat amount
    private static bool AddsShareOfBase(EAttr id) => id is EAttr.MaxHP or EAttr.Atk or EAttr.AttackSpeed or EAttr.Def
        or EAttr.Speed or EAttr.CritDamage or EAttr.CritPct or EAttr.AvoidPct or EAttr.HitPct or EAttr.ViewLength
        or EAttr.CritAvoidPct or EAttr.CritAvoidDamage or EAttr.DamageAddPct or EAttr.DamageVoidPct or EAttr.SkillHitPct
        or EAttr.SkillVoidPct or EAttr.ReflexVoidPct;

    private static bool TakesPerMilleOnly(EAttr id) =>
        id is EAttr.SuckBlood or EAttr.Absorb or EAttr.Reflex or EAttr.ExtraDamage or EAttr.Treament;

    private static int AddAura(int current, int b, int p, int f) =>
        BattleTool.Clamp32((long)current + BattleTool.FloorToInt(b * (p / 1000f)) + f);

    private static int NotNegative(int v) => v < 0 ? 0 : v;
}
