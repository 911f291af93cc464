namespace Tidewright;

/// <summary>
/// A camp's commander in battle: no ship and no scene object, one skill cast over the whole battlefield.
/// It acts as a war unit, so skills and buffs can name it as their caster.
/// </summary>
public partial class CommanderItem : CommanderBase, WarUnit
{
    public ConfigManage m_conMgr;
    public BattleManage m_battleMgr;
    public EffectManage m_EffMgr;
    public TimerManager m_TimerMgr;
    public BattleReportManage battleReportManage;

    /// <summary>The commander's configuration, or null when its id has no row.</summary>
    public BaseCommanderItem baseCommanderItem;

    public CommanderSkill mCommanderSkill;

    public CommanderItem(int baseCommanderId, int baseCommanderLv, int baseSkillId, int baseSkillLv, int GUID, EBattleCamp camp)
        : base(baseCommanderId, baseCommanderLv, GUID, camp)
    {
        AppFacade f = AppFacade.Instance;
        m_conMgr ??= f.GetManager<ConfigManage>(ManagerName.Config);
        m_battleMgr ??= f.GetManager<BattleManage>(ManagerName.Battle);
        m_EffMgr ??= f.GetManager<EffectManage>(ManagerName.Effect);
        m_TimerMgr ??= f.GetManager<TimerManager>(ManagerName.Timer);
        if (battleReportManage == null && m_battleMgr != null) battleReportManage = m_battleMgr.BattleReportMgr;
        WarUnitId = GUID;
        baseCommanderItem = m_conMgr?.getBaseCommanderItem(baseCommanderId, baseCommanderLv, baseSkillId, baseSkillLv);
        mCommanderSkill = new CommanderSkill(this, baseSkillId, baseSkillLv);
        InitCommand();
    }

    public virtual int WarUnitId { get; set; }

    public override EBattleCamp Camp
    {
        get => base.Camp;
        set => base.Camp = value;
    }

    /// <summary>The living ships of other camps, summoned units included, in a new list.</summary>
    public virtual List<ShipItem> GetAllEnemy() => Ships(s => s.Camp != Camp);

    /// <summary>The living ships of the commander's camp, in a new list.</summary>
    public virtual List<ShipItem> GetAllFriends() => Ships(s => s.Camp == Camp);

    public virtual List<ShipItem> GetAllShip() => Ships(_ => true);

    private List<ShipItem> Ships(Func<ShipItem, bool> keep)
    {
        var list = new List<ShipItem>();
        if (m_battleMgr == null) return list;
        foreach (ShipItem s in m_battleMgr.GetAllShip().Values)
            if (s is not null && !s.IsDead() && keep(s)) list.Add(s);
        return list;
    }

    private SkillBase Skill => mCommanderSkill?.mSkill;

    private bool IsReplay => m_battleMgr != null && m_battleMgr.CBattleType == BattleType.ReportBattle;

    private void InitCommand()
    {
        Receiver.AddCommand<CUIFINISHCommand>(ECommand.TYPE_CUIFINISH, CheckUIFinish);
        Receiver.AddCommand<CSKILLAUTOCommand>(ECommand.TYPE_CSKILLAUTO, CheckSkillAuto);
        Receiver.AddCommand<CUSESKILLCommand>(ECommand.TYPE_CUSESKILL, CheckUseSkill);
    }

    private ECommandReply CheckUIFinish(CUIFINISHCommand cmd)
    {
        if (IsReplay)
        {
            ReportSkillEffect();
            return ECommandReply.Y;
        }
        if (Skill is null) return ECommandReply.N;
        EndPresentation();
        return ECommandReply.Y;
    }

    // Only a cast waiting on its banner goes on: a late or second notice would otherwise start the finished
    // or running cast over and land its hits again.
    private void EndPresentation()
    {
        if (Skill is not null && Skill.State == SkillState.UIExpression) Skill.ChangeSkillState(SkillState.Start);
    }

    private ECommandReply CheckSkillAuto(CSKILLAUTOCommand cmd)
    {
        if (Skill is null) return ECommandReply.N;
        Skill.SetAutoUse(cmd.IsAuto);
        return ECommandReply.Y;
    }

    /// <summary>Y when the cast was tried, whether or not it triggered.</summary>
    private ECommandReply CheckUseSkill(CUSESKILLCommand cmd)
    {
        if (Skill is null || Skill.GetCDTime() > 0f) return ECommandReply.N;
        mCommanderSkill.UseSkill();
        return ECommandReply.Y;
    }

    /// <summary>One physics step of the fight: the skill's cooldown.</summary>
    public void Step() => Skill?.Step();

    // the automatic use asked for every frame; its handler keeps nothing, so one record serves
    private readonly CUSESKILLCommand _autoUse = new();

    /// <summary>One frame: automatic use in a running normal battle, the skill's casting machine, the replay step.</summary>
    public void Update()
    {
        if (Skill is not null && Skill.IsautoUse && BattleManage.TimeScaleValue != 0 && !IsReplay)
            Command(_autoUse);
        // the cast may have ended the battle, which drops the skill
        Skill?.Update();
        ReportUpdate();
    }

    /// <summary>The player skipped the banner: the cast goes on.</summary>
    public void ChangeSkillStartState() => EndPresentation();

    /// <summary>The skill's remaining cooldown, seconds; 0 without a skill.</summary>
    public float GeCommanderItemSkillCD() => Skill?.GetCDTime() ?? 0f;

    /// <summary>The skill's cooldown before its first use, seconds; 0 without a skill.</summary>
    public float GeCommanderItemSkillMaxCD() => Skill?.startCD ?? 0f;

    /// <summary>Leaves the battle: no skill, no replay state, no commands.</summary>
    public void Clear()
    {
        mCommanderSkill?.Clear();
        ClearReplay();
        Receiver.Clear();
    }
}
