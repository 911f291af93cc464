/*
 * Holds parsed timeline rows as plain mutable objects, with a subclass of BaseRecord for each kind
 * of row. A subclass's parameterless constructor passes a fixed ActionCode to the base, so code
 * that holds only a BaseRecord can read action to learn which subclass to cast to. A constructor
 * with arguments runs the parameterless one first and then writes the payload, mostly through
 * Reset, which replaces the payload fields and leaves action alone. Because an instance can be
 * overwritten in place, a reader must take what it needs before the next Reset.
 */
using System.Numerics;

namespace Tidewright;

// The parsed forms of timeline rows. The player keeps one of each and overwrites it row by row.

public abstract class BaseRecord
{
    /// <summary>
    /// Set by the constructor and untouched by the Reset methods, so an instance keeps its code
    /// even when its payload is replaced.
    /// </summary>
    public ActionCode action;

    protected BaseRecord(ActionCode action)
    {
        this.action = action;
    }
}

public class MoveItem : BaseRecord
{
    public Vector3 pos;

    /// <summary>(0, heading, 0).</summary>
    public Vector3 angle;

    public bool Isteleporting;

    public MoveItem() : base(ActionCode.Move) { }

    public MoveItem(Vector3 pos, Vector3 angle, bool Isteleporting) : this() => Reset(pos, angle, Isteleporting);

    /// <summary>
    /// Vector3 is a struct, so both vectors are copied in and later changes to the caller's
    /// variables do not reach the item.
    /// </summary>
    public void Reset(Vector3 pos, Vector3 angle, bool Isteleporting)
    {
        this.pos = pos;
        this.angle = angle;
        this.Isteleporting = Isteleporting;
    }
}

public class NormalAttItem : BaseRecord
{
    public int defId;

    public NormalAttItem() : base(ActionCode.NormalAtt) { }

    public NormalAttItem(int defId) : this() => Reset(defId);

    public void Reset(int defId) => this.defId = defId;
}

public class SkillTriggerItem : BaseRecord
{
    public int baseskillId;
    public int baseskilllv;
    public Source source;
    public int sourceId;
    /// <summary>
    /// Null after the parameterless constructor. Reset keeps whatever reference it is given, while
    /// commanderAttItem swaps a null for an empty result.
    /// </summary>
    public SkillSelectResult skillpos;
    public int Skilltargetid;

    public SkillTriggerItem() : base(ActionCode.SkillTrigger) { }

    public SkillTriggerItem(int baseskillId, int baseskilllv, Source source, int sourceId, SkillSelectResult skillpos, int Skilltargetid)
        : this() => Reset(baseskillId, baseskilllv, source, sourceId, skillpos, Skilltargetid);

    /// <summary>
    /// The level comes second here, but ReportRows describes the skill part of a row as id, source,
    /// source id, level. For a skill [12, 1, 40, 3] the 3 must be passed second and the 40 fourth;
    /// both are ints, so the compiler would accept them swapped.
    /// </summary>
    public void Reset(int baseskillId, int baseskilllv, Source source, int sourceId, SkillSelectResult skillpos, int Skilltargetid)
    {
        this.baseskillId = baseskillId;
        this.baseskilllv = baseskilllv;
        this.source = source;
        this.sourceId = sourceId;
        this.skillpos = skillpos;
        this.Skilltargetid = Skilltargetid;
    }
}

public class LostHpItem : BaseRecord
{
    public int attack;
    public DamageSource source;
    public int hp;
    public bool iscrit;
    public bool isvoid;

    public LostHpItem() : base(ActionCode.LostHp) { }

    public LostHpItem(int attack, DamageSource source, int hp, bool iscrit, bool isvoid) : this() => Reset(attack, source, hp, iscrit, isvoid);

    /// <summary>
    /// The two flags follow the order of the crit and avoided values that ReportRows checks at
    /// positions 5 and 6. They are adjacent bools, so swapped arguments would still compile.
    /// </summary>
    public void Reset(int attack, DamageSource source, int hp, bool iscrit, bool isvoid)
    {
        this.attack = attack;
        this.source = source;
        this.hp = hp;
        this.iscrit = iscrit;
        this.isvoid = isvoid;
    }
}

public class recoverHpItem : BaseRecord
{
    public int hp;
    public bool iscrit;
    public Source source;
    public int sourceId;

    public recoverHpItem() : base(ActionCode.recoverHp) { }

    public recoverHpItem(int hp, bool iscrit, Source source, int sourceId) : this() => Reset(hp, iscrit, source, sourceId);

    /// <summary>
    /// The argument order differs from the row, where ReportRows names source, source id, amount
    /// and crit at positions 2 to 5. A caller has to pass position 4 first.
    /// </summary>
    public void Reset(int hp, bool iscrit, Source source, int sourceId)
    {
        this.hp = hp;
        this.iscrit = iscrit;
        this.source = source;
        this.sourceId = sourceId;
    }
}

public class sockHpItem : BaseRecord
{
    public int hp;
    public bool iscrit;

    public sockHpItem() : base(ActionCode.sockHp) { }

    public sockHpItem(int hp, bool iscrit) : this() => Reset(hp, iscrit);

    /// <summary>
    /// Both fields are overwritten together, so a crit flag from the previous row cannot survive
    /// into this one.
    /// </summary>
    public void Reset(int hp, bool iscrit)
    {
        this.hp = hp;
        this.iscrit = iscrit;
    }
}

/// <summary>
/// There is no payload and hence no Reset: one instance can stand for any number of such rows.
/// </summary>
public class DeadItem : BaseRecord
{
    public DeadItem() : base(ActionCode.Dead) { }
}

/// <summary>One buff of a BuffAdd row.</summary>
public class BuffAddInfo
{
    public int buffGUID { get; set; }
    public int addbuffId { get; set; }
    public int addbuffvalue { get; set; }
    public int addbufftime { get; set; }
    public int addbuffeffect4 { get; set; }
    public int addbuffeffect5 { get; set; }
}

public class BuffAddItem : BaseRecord
{
    /// <summary>
    /// Starts as an empty list, so it can be looped over before any row has been read.
    /// </summary>
    public List<BuffAddInfo> buffList = new();

    public BuffAddItem() : base(ActionCode.BuffAdd) { }

    public BuffAddItem(List<BuffAddInfo> buffList) : this() => Reset(buffList);

    /// <summary>
    /// Keeps the caller's list, not a copy, so clearing or refilling that list later changes this
    /// item too. A null argument becomes a new empty list.
    /// </summary>
    public void Reset(List<BuffAddInfo> buffList) => this.buffList = buffList ?? new List<BuffAddInfo>();
}

public class BuffLostItem : BaseRecord
{
    public List<int> lostbuffIdList = new();

    public BuffLostItem() : base(ActionCode.BuffLost) { }

    public BuffLostItem(List<int> lostbuffIdList) : this() => Reset(lostbuffIdList);

    /// <summary>
    /// Replaces the list and does not append, so ids from the previous row do not linger. A list
    /// that is passed in stays shared with the caller.
    /// </summary>
    public void Reset(List<int> lostbuffIdList) => this.lostbuffIdList = lostbuffIdList ?? new List<int>();
}

/// <summary>
/// Holds a single buff in flat fields where BuffAddItem holds a list, so several buffs need one
/// Reset apiece.
/// </summary>
public class BuffResetItem : BaseRecord
{
    public int buffGUID;
    public int resetbuffId;
    public int resetbuffvalue;
    public int resetbufftime;
    public int resetbuffeffect4;
    public int resetbuffeffect5;

    public BuffResetItem() : base(ActionCode.BuffReset) { }

    public BuffResetItem(int buffGUID, int resetbuffId, int resetbuffvalue, int resetbufftime, int resetbuffeffect4, int resetbuffeffect5)
        : this() => Reset(buffGUID, resetbuffId, resetbuffvalue, resetbufftime, resetbuffeffect4, resetbuffeffect5);

    /// <summary>
    /// Value comes before time here, while ReportRows gives a buff as GUID, id, time, value,
    /// effect4, effect5. From [7, 20, 5000, 15, 0, 0] the call is Reset(7, 20, 15, 5000, 0, 0); all
    /// six are ints, so only care keeps them in order.
    /// </summary>
    public void Reset(int buffGUID, int resetbuffId, int resetbuffvalue, int resetbufftime, int resetbuffeffect4, int resetbuffeffect5)
    {
        this.buffGUID = buffGUID;
        this.resetbuffId = resetbuffId;
        this.resetbuffvalue = resetbuffvalue;
        this.resetbufftime = resetbufftime;
        this.resetbuffeffect4 = resetbuffeffect4;
        this.resetbuffeffect5 = resetbuffeffect5;
    }
}

public class DisappearItem : BaseRecord
{
    public DisappearItem() : base(ActionCode.Disappear) { }
}

public class commanderAttItem : BaseRecord
{
    public int commanderbaseskillId;
    public int commanderbaseskilllv;
    public Source commandersource;
    public int commandersourceId;
    public SkillSelectResult skillpos = new();
    public int skilltargetid;

    public commanderAttItem() : base(ActionCode.commanderTrigger) { }

    public commanderAttItem(int commanderbaseskillId, int commanderbaseskilllv, Source commandersource, int commandersourceId,
        SkillSelectResult skillpos, int skilltargetid)
        : this() => Reset(commanderbaseskillId, commanderbaseskilllv, commandersource, commandersourceId, skillpos, skilltargetid);

    public void Reset(int commanderbaseskillId, int commanderbaseskilllv, Source commandersource, int commandersourceId,
        SkillSelectResult skillpos, int skilltargetid)
    {
        this.commanderbaseskillId = commanderbaseskillId;
        this.commanderbaseskilllv = commanderbaseskilllv;
        this.commandersource = commandersource;
        this.commandersourceId = commandersourceId;
        // A null aim is replaced by an empty result, which keeps the field's initial promise that
        // skillpos can be read without a null check after Reset.
        this.skillpos = skillpos ?? new SkillSelectResult();
        this.skilltargetid = skilltargetid;
    }
}

public class newPartItem : BaseRecord
{
    public int CallGUID;
    public int Callid;
    public Vector3 pos;
    public Vector3 angle;
    public int AttPrecent;
    public int otherAttrPrecent;

    public newPartItem() : base(ActionCode.newPart) { }

    public newPartItem(int CallGUID, int Callid, Vector3 pos, Vector3 angle, int AttPrecent, int otherAttrPrecent)
        : this() => Reset(CallGUID, Callid, pos, angle, AttPrecent, otherAttrPrecent);

    /// <summary>
    /// pos and angle share a type, as do the two percent values, so their order at the call site
    /// matters. The percents are stored unscaled.
    /// </summary>
    public void Reset(int CallGUID, int Callid, Vector3 pos, Vector3 angle, int AttPrecent, int otherAttrPrecent)
    {
        this.CallGUID = CallGUID;
        this.Callid = Callid;
        this.pos = pos;
        this.angle = angle;
        this.AttPrecent = AttPrecent;
        this.otherAttrPrecent = otherAttrPrecent;
    }
}

public class supplyItem : BaseRecord
{
    public int supply;

    public supplyItem() : base(ActionCode.supply) { }

    /// <summary>
    /// Assigns the field directly. Without a Reset, reusing the instance means writing supply
    /// itself.
    /// </summary>
    public supplyItem(int supply) : this() => this.supply = supply;
}

public class angerItem : BaseRecord
{
    public int anger;

    public angerItem() : base(ActionCode.anger) { }

    /// <summary>
    /// As with supplyItem, reuse goes through the public field.
    /// </summary>
    public angerItem(int anger) : this() => this.anger = anger;
}

public class EnterEndItem : BaseRecord
{
    public EnterEndItem() : base(ActionCode.EnterEnd) { }
}
