namespace Tidewright;

/// <summary>The skill set of one ship, with its captain.</summary>
public class ShipSkill
{
    public ShipItem Owner;
    public CaptainItem captainItem;
    protected ConfigManage m_conMgr;

    public ShipSkill(ShipItem owner)
    {
        Owner = owner;
        m_conMgr = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        ShipItemBaseData data = owner?.shipItemBaseData;
        if (data is not null && data.captainId != 0)
            captainItem = m_conMgr?.GetCaptainItem(data.captainId, data.captainlv, data.captainStar);
    }

    public CaptainItem GetCaptainItem() => captainItem;

    /// <summary>Fires the passive skills of the trigger; the ship is the damaging one where the trigger has one.</summary>
    public virtual void UsePassiveSkill(TriggerType type, ShipItem ship) { }

    /// <summary>The skill being aimed or cast, or null.</summary>
    public SkillBase CurrSkillTree;

    /// <summary>Whether the last ready request succeeded.</summary>
    public bool IsReadySkill;

    public virtual SkillBase GetSkill(int skillId) => null;

    /// <summary>The first active skill, or null.</summary>
    public virtual SkillBase GetPostiveSkill() => null;

    public virtual bool ReadySkill(int skillId) => IsReadySkill = false;

    public virtual void ReadyFinish(int skillId) { }

    public virtual void UseSkill(int skillId) { }

    public virtual void CancelSkill(int skillId) { }

    /// <summary>Drops every skill of the ship.</summary>
    public virtual void Clear() { }

    /// <summary>Whether the captain's group restrains the given group; false without a captain or group row.</summary>
    public bool IsRestraint(int GroupId)
    {
        if (captainItem is null || m_conMgr == null) return false;
        baseCaptainGroup group = m_conMgr.GetCaptainGroup(captainItem.baseCaptainGroupId);
        return group?.restrainGroupId is not null && group.restrainGroupId.Contains(GroupId);
    }
}
