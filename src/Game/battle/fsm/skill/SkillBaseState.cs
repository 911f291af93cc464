namespace Tidewright;

/// <summary>Base of the seven states of a skill's machine; caches the managers its states use.</summary>
public abstract class SkillBaseState : IState<SkillBase, SkillState>
{
    /// <summary>The aim anchor of each detail, in detail order; entries may be null.</summary>
    public readonly List<ShipItem> mSkillTarget = new();

    public WarUnit mSkillOwner;
    public TimerManager m_TimerMgr;
    public ConfigManage m_conMgr;
    public EffectManage m_EffMgr;
    public BattleManage m_BattleMgr;
    public ResourceManager m_ResMgr;
    public BattleReportManage battleReportManage;

    public override void Enter()
    {
        AppFacade f = AppFacade.Instance;
        m_TimerMgr ??= f.GetManager<TimerManager>(ManagerName.Timer);
        m_conMgr ??= f.GetManager<ConfigManage>(ManagerName.Config);
        m_EffMgr ??= f.GetManager<EffectManage>(ManagerName.Effect);
        m_BattleMgr ??= f.GetManager<BattleManage>(ManagerName.Battle);
        m_ResMgr ??= f.GetManager<ResourceManager>(ManagerName.Resource);
        if (battleReportManage == null && m_BattleMgr != null) battleReportManage = m_BattleMgr.BattleReportMgr;
        mSkillOwner = Owner?.warunit;
    }

    public override void Execute() { }

    public override void Exit() { }

    protected ShipItem OwnerShip => mSkillOwner as ShipItem;

    protected bool IsCommander => Owner is not null && Owner.msource == Source.commander;


    /// <summary>The hit ships and, unless a commander cast it, the caster get their normal look back.</summary>
    protected void RestoreLook()
    {
        foreach (ShipItem s in Owner.mDemageShipDic.Values) SkillLook.Restore(s);
        if (!IsCommander) SkillLook.Restore(OwnerShip);
    }
}
