namespace Tidewright;

// The commander's side of a replay: the report player drives it.
public partial class CommanderItem
{
    public SkillBase ReportskillBase;
    public SkillEffect ReportskillEffect;
    public bool isPause;
    public bool isUiFinish;

    /// <summary>
    /// A recorded commander skill: it always holds the report player and pauses the battle until its interface
    /// expression and its effects have ended.
    /// </summary>
    public void UseSkill(int baseskillId, int baseskilllv, SkillSelectResult skillpos, int skillTargetid)
    {
        SkillBase skill = mCommanderSkill?.mSkill;
        ReportskillBase = skill;
        ReportskillEffect = m_conMgr?.GetBaseSkillEffect(EffectSort.Skill, baseskillId, baseskilllv);
        if (skill is not null)
        {
            skill.mSkillDetailTimer = 0f;
            skill.mFirstToUse = false;
        }
        if (skill is null || ReportskillEffect is null || ReportskillEffect.EffectId == 0) return;
        if (AppConst.IsEditModel) Util.Log("战斗回放技能" + skill.skillName);
        skill.mDemageSkillShipDic.Clear();
        skill.mDemageShipDic.Clear();
        var table = new OrderedDictionary<int, ShipItem>();
        if (skillpos?.getTargetList() is { } targets)
        {
            foreach (int guid in targets)
            {
                ShipItem s = m_battleMgr?.GetShipItem(guid);
                if (s is null) continue;
                table.TryAdd(guid, s);
                skill.mDemageShipDic.TryAdd(guid, s);
            }
        }
        BattleManage.SetGameTimeScale(0);
        isPause = true;
        isUiFinish = false;
        BattleReportManage report = ReplayReport;
        if (report != null) report.Ispause = true;
        if (m_battleMgr != null && m_battleMgr.SkillPanelObj != null) m_battleMgr.SkillPanelObj.SetActive(true);
        skill.Dir = skillpos?.getVector() ?? System.Numerics.Vector3.Zero;
        skill.targetShip = m_battleMgr?.GetShipItem(skillTargetid);
        skill.mDemageSkillShipDic.TryAdd(baseskillId, table);
        Util.Brocast("commanderUseSkillUITween", baseCommanderId, mbaseCommanderLv, skill.id, Camp);
    }

    private BattleReportManage ReplayReport => battleReportManage != null ? battleReportManage : m_battleMgr?.BattleReportMgr;

    /// <summary>
    /// Plays the replayed skill's effect once its presentation has finished or been skipped; a late or second
    /// notice, after the expression has ended, plays nothing again.
    /// </summary>
    public virtual void ReportSkillEffect()
    {
        if (isUiFinish) return;
        isUiFinish = true;
        SkillBase skill = ReportskillBase;
        if (skill is null || ReportskillEffect is null || ReportskillEffect.EffectId == 0)
        {
            if (AppConst.IsEditModel) Util.Log("没有特效的进行处理");
            return;
        }
        if (ReportskillEffect.PreEffect != 0) skill.CreateCommanderPreEffect(ReportskillEffect.PreEffect);
        skill.ClearEffects();
        skill.CreateSkillEffect();
    }

    /// <summary>The per-frame replay step: releases the player once the held skill has ended.</summary>
    public virtual void ReportUpdate()
    {
        if (m_battleMgr == null || m_battleMgr.CBattleType != BattleType.ReportBattle) return;
        if (ReportskillBase is null || !isPause || !isUiFinish || !ReplaySkillEnded()) return;
        isPause = false;
        Util.Brocast("RecoverTimeScale");
        if (m_battleMgr.SkillPanelObj != null) m_battleMgr.SkillPanelObj.SetActive(false);
        BattleReportManage report = ReplayReport;
        if (report == null) return;
        report.Ispause = false;
        report.ReportItem();
    }

    // the replayed skill's effects have ended, by their end time where the effect has one
    private bool ReplaySkillEnded() =>
        ReportskillEffect is not null && ReportskillEffect.EndTime > 0f ? ReportskillBase.GetEffectEndTime() : ReportskillBase.GetEffectEnd();

    private void ClearReplay()
    {
        ReportskillBase = null;
        ReportskillEffect = null;
        isPause = false;
        isUiFinish = false;
    }
}
