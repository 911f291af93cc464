namespace Tidewright;

/// <summary>One skill of a unit. The forms the command handlers call; the skills fill them in.</summary>
public class SkillBase : IGame
{
    public int SkillId;
    public string skillName = "";
    public bool IsautoUse;

    public int id;
    public int level;
    public WarUnit warunit;
    public Source msource;
    public int sourceId;

    /// <summary>The regular cooldown and the cooldown before the first use, seconds.</summary>
    public float CD;
    public float startCD;

    /// <summary>Rage needed and camp supply spent on use.</summary>
    public int anger;
    public int consume;

    public SkillState State;

    /// <summary>The aim anchor of the current cast.</summary>
    public ShipItem targetShip;

    public SkillBase() { }

    public SkillBase(WarUnit obj, int skillid, int level, Source source, int sourceid)
    {
        warunit = obj;
        id = SkillId = skillid;
        this.level = level;
        msource = source;
        sourceId = sourceid;
    }

    /// <summary>The ships the last aim hit, by GUID.</summary>
    public readonly OrderedDictionary<int, ShipItem> mDemageShipDic = new();

    public virtual void Start() { }

    public virtual void Step() { }

    public virtual void Clear() { }

    /// <summary>One frame of the skill's casting machine.</summary>
    public virtual void Update() { }

    /// <summary>Spends the cost and starts the cast.</summary>
    public virtual void UseSkill() { }

    /// <summary>The remaining cooldown, seconds.</summary>
    public virtual float GetCDTime() => 0f;

    /// <summary>The camp's shared cooldown after any skill.</summary>
    public virtual void AddAllCDTime() { }

    public virtual void SetAutoUse(bool auto) => IsautoUse = auto;

    public virtual void ChangeSkillState(SkillState state) { }

    public virtual bool IsSkillTrigger() => false;
}
