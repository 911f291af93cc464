/*
 * Ties each buff kind to one attribute of the ship that holds it and to one of two change types,
 * TYPE_ADDATTR or TYPE_SUBATTR. Every constructor passes its five arguments unchanged to BuffBase,
 * then stores the attribute and the change type, and calls InitAttr last. The classes add no state
 * or methods of their own, so whatever a buff does after construction comes from BuffBase and from
 * code that reads these two choices. A new kind needs the same three steps in the same order.
 */
namespace Tidewright;

// Kinds that change one of the holder's own attributes while present; the sign comes from the row.

public class SubspeedBuff : BuffBase
{
    /// <summary>
    /// The base constructor finishes before this body starts, so nothing it does can depend on the
    /// attribute or change type chosen below.
    /// </summary>
    public SubspeedBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Speed;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        // InitAttr takes no arguments, so both choices must already be on the object; called any
        // earlier, it would run with whatever the base constructor left there.
        InitAttr();
    }
}

public class ShieldBuff : BuffBase
{
    public ShieldBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Absorb;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddattackBuff : BuffBase
{
    public AddattackBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Atk;
        // The change type alone separates this setup from SubAttackBuff, RAddAttackRateBuff and
        // RSubAttackRateBuff, which target Atk too.
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AdddefBuff : BuffBase
{
    public AdddefBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Def;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddavoidBuff : BuffBase
{
    public AddavoidBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // SkillHitRoll.Chance reads SkillVoidPct, not AvoidPct, so dodging skills is the business
        // of AddSkillVoidPct instead.
        mBuffAttr.Attr = EAttr.AvoidPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddhitBuff : BuffBase
{
    public AddhitBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // HitPct is likewise separate from SkillHitPct, the only hit attribute that
        // SkillHitRoll.Chance adds.
        mBuffAttr.Attr = EAttr.HitPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddRictPctBuff : BuffBase
{
    public AddRictPctBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // A buff carries a single Attr, so changing both CritPct and CritDamage takes two buffs,
        // this one and AddrictDamageEBuff.
        mBuffAttr.Attr = EAttr.CritPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddrictDamageEBuff : BuffBase
{
    public AddrictDamageEBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.CritDamage;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class SubAttackBuff : BuffBase
{
    public SubAttackBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Atk;
        // Since the row carries the sign, look at the row's value as well before expecting a loss
        // from this change type.
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class SubdefBuff : BuffBase
{
    public SubdefBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Def;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class SubavoidBuff : BuffBase
{
    public SubavoidBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.AvoidPct;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class SubhitBuff : BuffBase
{
    public SubhitBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.HitPct;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class SubRictpctBuff : BuffBase
{
    public SubRictpctBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.CritPct;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class SubRictDamageBuff : BuffBase
{
    public SubRictDamageBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.CritDamage;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class SubAngerBuff : BuffBase
{
    public SubAngerBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // Rage is used by this kind alone here; there is no TYPE_ADDATTR partner for it as there
        // is for Atk or Def.
        mBuffAttr.Attr = EAttr.Rage;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class ReflexBuff : BuffBase
{
    public ReflexBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Reflex;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class SuckHpBuff : BuffBase
{
    public SuckHpBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.SuckBlood;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddViewLengthBuff : BuffBase
{
    public AddViewLengthBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.ViewLength;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

/// <summary>Lowers the healing the holder receives.</summary>
public class SubTreatmentBuff : BuffBase
{
    public SubTreatmentBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // Treament covers heals received and Treament2, set by AddTreatmentToCaster, covers heals
        // cast. Swapping the two would move the effect to the other side of the heal.
        mBuffAttr.Attr = EAttr.Treament;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class HolyShieldBuff : BuffBase
{
    public HolyShieldBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // ShieldBuff has the same attribute and change type, so only the class and the constructor
        // arguments tell the two apart.
        mBuffAttr.Attr = EAttr.Absorb;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddTreamentBuff : BuffBase
{
    public AddTreamentBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Treament;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddAttackSpeedRateBuff : BuffBase
{
    public AddAttackSpeedRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // AttackSpeed is a different attribute from Speed, which AddSpeedBuff and SubspeedBuff
        // target.
        mBuffAttr.Attr = EAttr.AttackSpeed;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class SubAttackSpeedRateBuff : BuffBase
{
    public SubAttackSpeedRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.AttackSpeed;
        IntervalAttr = EATTRChange.TYPE_SUBATTR;
        InitAttr();
    }
}

public class AddMaxHpRateBuff : BuffBase
{
    public AddMaxHpRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // SkillTargetFilter.HpShare divides by MaxHP, so a higher maximum with unchanged HP lowers
        // the share: 500 of 1000 is 0.5, but 500 of 1250 is 0.4. A ship may then pass or fail an
        // HP filter without having been hit.
        mBuffAttr.Attr = EAttr.MaxHP;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddSpeedBuff : BuffBase
{
    public AddSpeedBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Speed;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

/// <summary>Raises the heals the holder casts.</summary>
public class AddTreatmentToCaster : BuffBase
{
    public AddTreatmentToCaster(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Treament2;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddSkillHitPct : BuffBase
{
    public AddSkillHitPct(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // SkillHitRoll.Chance adds the caster's value to the base before subtracting the target's
        // SkillVoidPct. With a base of 1000, 100 here and 300 on the target, the chance is (1000 +
        // 100 - 300) / 1000 = 0.8. It plays no part when a commander casts the skill.
        mBuffAttr.Attr = EAttr.SkillHitPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddSkillVoidPct : BuffBase
{
    public AddSkillVoidPct(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // This is subtracted for skills of ships and commanders alike: 200 against a base of 1000,
        // with no SkillHitPct, leaves a chance of 0.8. Each of the two paths has its own minimum,
        // so more of it stops helping once that is reached. Skills from the same camp are never
        // dodged, whatever the value.
        mBuffAttr.Attr = EAttr.SkillVoidPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}

public class AddReflexVoidPct : BuffBase
{
    public AddReflexVoidPct(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // SkillHitRoll does not read ReflexVoidPct, so this kind has no part in whether a skill
        // hits; Reflex itself is the attribute of ReflexBuff.
        mBuffAttr.Attr = EAttr.ReflexVoidPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
    }
}
