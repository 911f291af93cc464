namespace Tidewright;

// Damage and healing over time: each tick acts on the holder's hull points.

/// <summary>Damage over time.</summary>
public class DotBuff : BuffBase
{
    public DotBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.HP;
        IntervalAttr = EATTRChange.TYPE_LUBATTR;
        InitAttr();
    }
}

/// <summary>Healing over time.</summary>
public class Replylife : BuffBase
{
    public Replylife(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.HP;
        IntervalAttr = EATTRChange.TYPE_LDDATTR;
        InitAttr();
    }
}
