namespace Tidewright;

/// <summary>One skill of a unit. The forms the command handlers call; the skills fill them in.</summary>
public class SkillBase : IGame
{
    public int SkillId;
    public string skillName = "";
    public bool IsautoUse;

    /// <summary>The ships the last aim hit, by GUID.</summary>
    public readonly OrderedDictionary<int, ShipItem> mDemageShipDic = new();

    public virtual void Start() { }

    public virtual void Step() { }

    public virtual void Clear() { }

    /// <summary>The camp's shared cooldown after any skill.</summary>
    public virtual void AddAllCDTime() { }

    public virtual void SetAutoUse(bool auto) => IsautoUse = auto;

    public virtual void ChangeSkillState(SkillState state) { }

    public virtual bool IsSkillTrigger() => false;
}
