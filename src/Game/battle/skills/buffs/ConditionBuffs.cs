namespace Tidewright;

// Attribute kinds whose change holds only on one side of an HP threshold.

/// <summary>Holds while the holder's HP share is below the threshold.</summary>
public class AddConditionAttackRateBuff : ConditionBuff
{
    public AddConditionAttackRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Atk;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
        HpLess = true;
    }
}

/// <summary>Holds while the holder's HP share is below the threshold.</summary>
public class AddConditionDefRateBuff : ConditionBuff
{
    public AddConditionDefRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Def;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
        HpLess = true;
    }
}

/// <summary>Holds while the holder's HP share is below the threshold.</summary>
public class AddConditionAvoidRateBuff : ConditionBuff
{
    public AddConditionAvoidRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.AvoidPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
        HpLess = true;
    }
}

/// <summary>Holds while the holder's HP share is above the threshold.</summary>
public class AddConditionHitRateBuff : ConditionBuff
{
    public AddConditionHitRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.HitPct;
        IntervalAttr = EATTRChange.TYPE_ADDATTR;
        InitAttr();
        HpLess = false;
    }
}
