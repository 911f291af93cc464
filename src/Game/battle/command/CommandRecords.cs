/*
 * Carries the data of one order to a battle unit. Each class derives from ICommandDefined, and its
 * constructor stamps Command with an ECommand code of its own, then stores its arguments in public
 * fields. Nothing is checked or clamped on the way in, so zero, negative and null arguments are
 * kept as they come. The fields stay writable after construction, so code that holds a record can
 * still change what a later reader sees. Code and class go in pairs here: a new record needs its
 * own code.
 */
using System.Numerics;

namespace Tidewright;

// The command records. Durations are seconds; the two records configured in milliseconds divide by 1000.
// A record's text is its class name: none overrides ToString.

public class ADDCDCommand : ICommandDefined
{
    /// <summary>
    /// There is no payload, so the code stamped here is all that this record tells a reader.
    /// </summary>
    public ADDCDCommand() { Command = ECommand.TYPE_ADDCD; }
}

public class UIFINISHCommand : ICommandDefined
{
    public UIFINISHCommand() { Command = ECommand.TYPE_UIFINISH; }
}

public class CUIFINISHCommand : ICommandDefined
{
    public CUIFINISHCommand() { Command = ECommand.TYPE_CUIFINISH; }
}

public class SKILLAUTOCommand : ICommandDefined
{
    public bool IsAuto;

    public SKILLAUTOCommand(bool IsAuto)
    {
        Command = ECommand.TYPE_SKILLAUTO;
        // The parameter hides the field of the same name; without "this." the parameter would be
        // assigned to itself and the field would stay false.
        this.IsAuto = IsAuto;
    }
}

/// <summary>
/// Has the same payload as SKILLAUTOCommand but a different code and no shared subclass, so code
/// that handles one does not pick up the other.
/// </summary>
public class CSKILLAUTOCommand : ICommandDefined
{
    public bool IsAuto;

    public CSKILLAUTOCommand(bool IsAuto)
    {
        Command = ECommand.TYPE_CSKILLAUTO;
        this.IsAuto = IsAuto;
    }
}

public class CUSESKILLCommand : ICommandDefined
{
    public CUSESKILLCommand() { Command = ECommand.TYPE_CUSESKILL; }
}

/// <summary>Ready a skill for aiming.</summary>
public class RUCommand : ICommandDefined
{
    public long ShipId;
    public int SkillId;
    /// <summary>
    /// Not a constructor argument, so it is 0 until the code holding the record sets it. The same
    /// goes for LastTime in USCommand and CSCommand.
    /// </summary>
    public float LastTime;

    public RUCommand(long ShipId, int SkillId)
    {
        Command = ECommand.TYPE_READYKILL;
        this.ShipId = ShipId;
        this.SkillId = SkillId;
    }
}

/// <summary>Use the skill being aimed.</summary>
public class USCommand : ICommandDefined
{
    public long ShipId;
    public int SkillId;
    public float LastTime;

    public USCommand(long ShipId, int SkillId)
    {
        Command = ECommand.TYPE_USESKILL;
        this.ShipId = ShipId;
        this.SkillId = SkillId;
    }
}

/// <summary>Cancel a skill.</summary>
public class CSCommand : ICommandDefined
{
    public long ShipId;
    public int SkillId;
    public float LastTime;

    public CSCommand(long ShipId, int SkillId)
    {
        Command = ECommand.TYPE_CANCELSKILL;
        this.ShipId = ShipId;
        this.SkillId = SkillId;
    }
}

public class IDCommand : ICommandDefined
{
    public IDCommand() { Command = ECommand.TYPE_IDLE; }
}

public class BBCommand : ICommandDefined
{
    public float LastTime;
    /// <summary>
    /// Kept at the length it was given, not normalised: (3, 0, 4) stays 5 long, so a reader that
    /// wants a pure direction must normalise it and allow for a zero vector.
    /// </summary>
    public Vector3 Dir;

    public BBCommand(float LastTime, Vector3 Dir)
    {
        Command = ECommand.TYPE_BEATBACK;
        this.LastTime = LastTime;
        this.Dir = Dir;
    }
}

/// <summary>Silence.</summary>
public class CMCommand : ICommandDefined
{
    public float LastTime;

    /// <summary>
    /// Takes seconds and stores them undivided: 2 means two seconds, while a raw 2000 from a
    /// millisecond setting would mean over half an hour.
    /// </summary>
    public CMCommand(float LastTime)
    {
        Command = ECommand.TYPE_SILENT;
        this.LastTime = LastTime;
    }
}

/// <summary>Frost.</summary>
public class FSCommand : ICommandDefined
{
    public float LastTime;

    public FSCommand(float LastTime)
    {
        Command = ECommand.TYPE_FROST;
        this.LastTime = LastTime;
    }
}

/// <summary>Unyielding after a lethal hit.</summary>
public class BQCommand : ICommandDefined
{
    public float LastTime;

    public BQCommand(float LastTime)
    {
        Command = ECommand.TYPE_UNYIELDING;
        this.LastTime = LastTime;
    }
}

/// <summary>Stun.</summary>
public class XYCommand : ICommandDefined
{
    public float LastTime;

    public XYCommand(float LastTime)
    {
        Command = ECommand.TYPE_STUN;
        this.LastTime = LastTime;
    }
}

/// <summary>Fear.</summary>
public class KJCommand : ICommandDefined
{
    public float LastTime;

    public KJCommand(float LastTime)
    {
        Command = ECommand.TYPE_FEAR;
        this.LastTime = LastTime;
    }
}

/// <summary>Gravitation towards the skill's target.</summary>
public class GTCommand : ICommandDefined
{
    public float LastTime;
    /// <summary>
    /// Holds the ship itself rather than a position, so a reader can follow it as it moves, but
    /// must allow for null or a ship that has since sunk.
    /// </summary>
    public ShipItem Target;

    public GTCommand(float LastTime, ShipItem Target)
    {
        Command = ECommand.TYPE_GRAVITATE;
        this.LastTime = LastTime;
        this.Target = Target;
    }
}

/// <summary>A heal.</summary>
public class AHPCommand : ICommandDefined
{
    public int Hp;
    public Source source;
    public int SourceId;
    /// <summary>
    /// Only carried along: the constructor leaves Hp as passed whether this is true or false.
    /// </summary>
    public bool bIgnore_SUBTREATMENT;

    public AHPCommand(int Hp, Source source, int SourceId, bool bIgnore_SUBTREATMENT)
    {
        Command = ECommand.TYPE_RECOVERHP;
        this.Hp = Hp;
        this.source = source;
        this.SourceId = SourceId;
        this.bIgnore_SUBTREATMENT = bIgnore_SUBTREATMENT;
    }
}

/// <summary>A buff offered to a ship; <see cref="time"/> is given in milliseconds and kept in seconds.</summary>
public class ABUFFCommand : ICommandDefined
{
    public int buffid;
    public float time;
    public int buffvalue;
    public int effect4;
    public int effect5;
    public WarUnit caster;
    public Source CasterSource;
    public ShipItem skilltarget;

    public ABUFFCommand(int buffid, float time, int buffvalue, int effect4, int effect5, WarUnit caster, Source CasterSource,
        ShipItem skilltarget)
    {
        Command = ECommand.TYPE_ADDBUFF;
        this.buffid = buffid;
        // 2500 becomes 2.5. The caller must not convert first, as 2.5 passed in would end up as
        // 0.0025; readers use the field as seconds without dividing again.
        this.time = time / 1000f;
        this.buffvalue = buffvalue;
        this.effect4 = effect4;
        this.effect5 = effect5;
        this.caster = caster;
        this.CasterSource = CasterSource;
        this.skilltarget = skilltarget;
    }
}

/// <summary>Taunt by the caster.</summary>
public class TAUNTCommand : ICommandDefined
{
    public ShipItem mtarget;
    public float LastTime;

    /// <summary>
    /// The ship comes before the duration here, the reverse of GTCommand.
    /// </summary>
    public TAUNTCommand(ShipItem mtarget, float LastTime)
    {
        Command = ECommand.TYPE_TAUNT;
        this.mtarget = mtarget;
        this.LastTime = LastTime;
    }
}

/// <summary>Charge.</summary>
public class CFCommand : ICommandDefined
{
    public int speed;
    public int enemydis;
    public int Deamge;

    /// <summary>
    /// Three ints in a row: swapped arguments still compile, so check their order at each call.
    /// </summary>
    public CFCommand(int speed, int enemydis, int Deamge)
    {
        Command = ECommand.TYPE_ASSAULT;
        this.speed = speed;
        this.enemydis = enemydis;
        this.Deamge = Deamge;
    }
}

/// <summary>Summon units; <see cref="LastTime"/> is given in milliseconds and kept in seconds.</summary>
public class CALLCommand : ICommandDefined
{
    public ShipItem mtarget;
    public float LastTime;
    public int callid;
    public int num;
    public int attPrecent;
    public int otherAttrPrecent;

    /// <summary>
    /// An int converts silently to the float LastTime, so swapping the duration with callid
    /// compiles and would also divide the id by 1000.
    /// </summary>
    public CALLCommand(ShipItem mtarget, float LastTime, int callid, int num, int attPrecent, int otherAttrPrecent)
    {
        Command = ECommand.TYPE_CALL;
        this.mtarget = mtarget;
        // The right side reads the parameter in milliseconds and the field receives seconds: 10000
        // gives 10.
        this.LastTime = LastTime / 1000f;
        this.callid = callid;
        this.num = num;
        this.attPrecent = attPrecent;
        this.otherAttrPrecent = otherAttrPrecent;
    }
}

/// <summary>Dive.</summary>
public class DVCommand : ICommandDefined
{
    public float LastTime;

    public DVCommand(float LastTime)
    {
        Command = ECommand.TYPE_DIVIVE;
        this.LastTime = LastTime;
    }
}

public class BACKTOLIFECommand : ICommandDefined
{
    public ShipItem mtarget;

    public BACKTOLIFECommand(ShipItem mtarget)
    {
        Command = ECommand.TYPE_BACKTOLIFE;
        this.mtarget = mtarget;
    }
}
