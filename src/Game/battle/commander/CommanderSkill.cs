namespace Tidewright;

/// <summary>Holds a commander's one skill and casts it.</summary>
public class CommanderSkill
{
    public CommanderItem commander;
    public int baseSkillId;
    public int baseSkillLv;
    public ConfigManage m_conMgr;
    public BattleManage m_battleMgr;
    public BattleReportManage battleReportManage;

    /// <summary>The commander skill, or null: a commander without one exists but casts nothing.</summary>
    public SkillBase mSkill;

    public CommanderSkill(CommanderItem commander, int baseSkillId, int baseSkillLv)
    {
        AppFacade f = AppFacade.Instance;
        m_conMgr ??= f.GetManager<ConfigManage>(ManagerName.Config);
        m_battleMgr ??= f.GetManager<BattleManage>(ManagerName.Battle);
        if (battleReportManage == null && m_battleMgr != null) battleReportManage = m_battleMgr.BattleReportMgr;
        this.commander = commander;
        LoadSkill();
        this.baseSkillId = baseSkillId;
        this.baseSkillLv = baseSkillLv;
    }

    private void LoadSkill()
    {
        BaseCommanderItem item = commander?.baseCommanderItem;
        if (item is null || item.skillid == 0 || item.skilllv == 0) return;
        // a skill is built from its configuration row; without one the commander goes without a skill
        if (m_conMgr?.GetSkillItem(item.skillid, item.skilllv) is null)
        {
            Util.LogError($"Commander {item.id}: no skill {item.skillid} at level {item.skilllv} (gData.baseSkill); it casts nothing");
            return;
        }
        mSkill = new SkillBase(commander, item.skillid, item.skilllv, Source.commander, commander.WarUnitId);
    }

    /// <summary>Casts the skill when it is off cooldown and its trigger condition holds; commanders pay no cost.</summary>
    public void UseSkill()
    {
        if (mSkill is null || mSkill.GetCDTime() > 0f) return;
        mSkill.Start();
        mSkill.ChangeSkillState(SkillState.ReadyFinish);
        if (!mSkill.IsSkillTrigger())
        {
            HidePanel(m_battleMgr != null ? m_battleMgr.SkillPanelObj : null);
            mSkill.ChangeSkillState(SkillState.None);
            return;
        }
        Util.Log(AppConst.IsEditModel ? "mCommanderSkill" + mSkill.id : "");
        SkillBase cast = mSkill;
        cast.UseSkill();
        BattleReportManage report = battleReportManage != null ? battleReportManage : m_battleMgr?.BattleReportMgr;
        if (report != null) report.RecordCommanderSkillAtt(commander.WarUnitId, cast);
    }

    private static void HidePanel(Engine.GameObject obj)
    {
        if (obj != null) obj.SetActive(false);
    }

    /// <summary>True when there is a skill and it is off cooldown.</summary>
    public bool ReadySkill() => mSkill is not null && mSkill.GetCDTime() <= 0f;

    public void ChangeSkillState(SkillState state) => mSkill?.ChangeSkillState(state);

    public void Clear()
    {
        mSkill?.Clear();
        mSkill = null;
    }
}
