/*
 * Ties each aura kind to one attribute and to TYPE_RDDATTR or TYPE_RUBATTR, the change types that
 * set auras apart from holder-only kinds such as AddattackBuff. The constructors only configure:
 * the arguments go to BuffBase untouched, the two choices are stored, and InitAttr runs once both
 * are in place. No class here searches for ships in range or applies a change itself, so range and
 * reach cannot be altered from these constructors.
 */
namespace Tidewright;

// Auras: their change reaches friendly ships within effect4 of the holder.

public class RAddAttackRateBuff : BuffBase
{
    /// <summary>
    /// The owner is typed as a ship but the caster only as a WarUnit, so a commander can be the
    /// caster; test the type before using ship members on it, as SkillHitRoll.Chance does.
    /// </summary>
    public RAddAttackRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Atk;
        // With TYPE_ADDATTR here the setup would equal that of AddattackBuff, and the aura would
        // be lost.
        IntervalAttr = EATTRChange.TYPE_RDDATTR;
        InitAttr();
    }
}

public class RAddDefRateBuff : BuffBase
{
    public RAddDefRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Def;
        IntervalAttr = EATTRChange.TYPE_RDDATTR;
        InitAttr();
    }
}

public class RAddAvoidRateBuff : BuffBase
{
    public RAddAvoidRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.AvoidPct;
        IntervalAttr = EATTRChange.TYPE_RDDATTR;
        InitAttr();
    }
}

public class RAddHitRateBuff : BuffBase
{
    public RAddHitRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.HitPct;
        IntervalAttr = EATTRChange.TYPE_RDDATTR;
        InitAttr();
    }
}

public class RAddCrictRateBuff : BuffBase
{
    public RAddCrictRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // CritPct has no TYPE_RUBATTR kind among these auras; SubRictpctBuff is the holder-only
        // counterpart.
        mBuffAttr.Attr = EAttr.CritPct;
        IntervalAttr = EATTRChange.TYPE_RDDATTR;
        InitAttr();
    }
}

public class RAddSpeedRateBuff : BuffBase
{
    public RAddSpeedRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Speed;
        IntervalAttr = EATTRChange.TYPE_RDDATTR;
        InitAttr();
    }
}

public class RSubAttackRateBuff : BuffBase
{
    public RSubAttackRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Atk;
        // This change type still reaches ships friendly to the holder, not its enemies, so
        // weakening a group of opponents means placing the buff on one of their own ships.
        IntervalAttr = EATTRChange.TYPE_RUBATTR;
        InitAttr();
    }
}

public class RSubDefRateBuff : BuffBase
{
    public RSubDefRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Def;
        IntervalAttr = EATTRChange.TYPE_RUBATTR;
        InitAttr();
    }
}

public class RSubAvoidRateBuff : BuffBase
{
    public RSubAvoidRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.AvoidPct;
        IntervalAttr = EATTRChange.TYPE_RUBATTR;
        InitAttr();
    }
}

public class RSubHitRateBuff : BuffBase
{
    public RSubHitRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.HitPct;
        IntervalAttr = EATTRChange.TYPE_RUBATTR;
        InitAttr();
    }
}

public class RSubViewLengthRateBuff : BuffBase
{
    public RSubViewLengthRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        // ViewLength occurs among the auras with this change type alone; AddViewLengthBuff covers
        // the holder only.
        mBuffAttr.Attr = EAttr.ViewLength;
        IntervalAttr = EATTRChange.TYPE_RUBATTR;
        InitAttr();
    }
}

public class RSubSpeedRateBuff : BuffBase
{
    public RSubSpeedRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.Speed;
        IntervalAttr = EATTRChange.TYPE_RUBATTR;
        InitAttr();
    }
}

public class RAddAttackSpeedRateBuff : BuffBase
{
    public RAddAttackSpeedRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.AttackSpeed;
        IntervalAttr = EATTRChange.TYPE_RUBATTR;
        InitAttr();
    }
}

public class RSubAttackSpeedRateBuff : BuffBase
{
    public RSubAttackSpeedRateBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd) : base(id, guid, owner, caster, cmd)
    {
        mBuffAttr.Attr = EAttr.AttackSpeed;
        IntervalAttr = EATTRChange.TYPE_RDDATTR;
        InitAttr();
    }
}
