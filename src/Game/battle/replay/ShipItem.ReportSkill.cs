using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// A ship's replayed skills: the recorded aim shown again, the report player held while the skill pauses or
// shows its interface expression, and released once its effects have ended; the aura rings of a replay.
public partial class ShipItem
{
    private BattleReportManage ReplayReport => battleReportManage != null ? battleReportManage : m_battleMgr?.BattleReportMgr;

    private readonly List<int> _ringsInReach = new();

    /// <summary>A recorded skill use: the skill is shown again from its recorded aim.</summary>
    public void ReportUseskill(int baseskillId, int baseskilllv, SkillSelectResult skillpos, int targetid, Source source)
    {
        if (IsDead())
        {
            if (AppConst.IsEditModel) Util.LogError("死亡了还在释放技能" + baseskillId);
            return;
        }
        if (source == Source.outfitGroup) Util.Brocast("UseOutfitSkill", GUID, baseskillId);
        SkillBase skill = mShipSkill?.GetSkill(baseskillId);
        SkillEffect effect = m_conMgr?.GetBaseSkillEffect(EffectSort.Skill, baseskillId, baseskilllv);
        if (skill is null)
        {
            if (AppConst.IsEditModel) Util.LogError(GUID + "船只没有这个技能" + baseskillId);
            return;
        }
        if (skill.skillItem?.auto == ESkillType.Passive)
        {
            if (effect is null) return;
            HitTable(skill, skillpos, baseskillId);
            if (skill.mDemageSkillShipDic.TryGetValue(baseskillId, out var hit) && hit.Count > 0)
            {
                skill.Dir = skillpos?.getVector() ?? Vector3.Zero;
                skill.targetShip = m_battleMgr?.GetShipItem(targetid);
                skill.CreateSkillEffect();
            }
            else if (AppConst.IsEditModel) Util.Log(" 技能没有打到目标的处理");
            return;
        }
        ReportskillBase = skill;
        ReportskillEffect = effect;
        if (effect is null)
        {
            if (AppConst.IsEditModel) Util.LogError("技能或者特效为空，baseskillId=" + baseskillId);
            return;
        }
        if (AppConst.IsEditModel) Util.Log("回放技能" + skill.skillName);
        mShipSkill.CurrSkillTree = skill;
        skill.ClearEffects();
        skill.mDemageSkillShipDic.Clear();
        skill.mDemageShipDic.Clear();
        HitTable(skill, skillpos, baseskillId);
        if (!skill.mDemageSkillShipDic.TryGetValue(baseskillId, out var targets) || targets.Count == 0)
        {
            if (AppConst.IsEditModel) Util.Log(" 技能没有打到目标的处理");
            return;
        }
        skill.Dir = skillpos?.getVector() ?? Vector3.Zero;
        skill.targetShip = m_battleMgr?.GetShipItem(targetid);
        isPause = skill.skillItem?.isPause ?? false;
        if (skill.skillItem?.isShowUI ?? false)
        {
            isUiFinish = false;
            if (isPause) HoldReplay();
            if (m_battleMgr != null && m_battleMgr.SkillPanelObj != null) m_battleMgr.SkillPanelObj.SetActive(true);
            Util.Brocast("UseSkillUITween", shipItemBaseData?.captainId ?? 0, shipItemBaseData?.captainStar ?? 0,
                skill.id, GUID);
        }
        else
        {
            if (isPause) HoldReplay();
            isUiFinish = true;
            PlayReplayedEffect();
        }
        SkillBase first = mShipSkill.GetPostiveSkill();
        if (first is not null) first.mSkillDetailTimer = 0f;
        m_battleMgr?.AddAllSkillCD(Camp);
        if (first is not null) first.mFirstToUse = false;
    }

    private void HoldReplay()
    {
        BattleReportManage report = ReplayReport;
        if (report != null) report.Ispause = true;
        BattleManage.SetGameTimeScale(0);
    }

    // the recorded targets that still exist, each once, as the skill's hit tables
    private void HitTable(SkillBase skill, SkillSelectResult aim, int skillId)
    {
        var table = new OrderedDictionary<int, ShipItem>();
        if (aim?.getTargetList() is { } list)
        {
            foreach (int guid in list)
            {
                ShipItem s = m_battleMgr?.GetShipItem(guid);
                if (s is null) continue;
                table.TryAdd(guid, s);
                skill.mDemageShipDic.TryAdd(guid, s);
            }
        }
        skill.mDemageSkillShipDic.TryAdd(skillId, table);
    }

    /// <summary>
    /// The replayed skill's expression has ended: its camera, animation and effects. Only an expression still
    /// showing ends here, so a late or second notice does not play the skill's effects again.
    /// </summary>
    public void ReportPlayEffect()
    {
        if (isUiFinish) return;
        PlayReplayedEffect();
    }

    private void PlayReplayedEffect()
    {
        SkillEffect effect = ReportskillEffect;
        SkillBase skill = ReportskillBase;
        if (skill is null || effect is null) return;
        if (effect.CenterTime > 0f && Camp == EBattleCamp.A)
            m_TimerMgr?.Register(effect.CenterTime, () => Util.Brocast("CameraCenter"), 1, !isPause);
        if (!string.IsNullOrEmpty(skill.skillItem?.animation)) SkillLook.PlayAnimation(this, skill.skillItem.animation);
        CreateEffect();
        isUiFinish = true;
    }

    /// <summary>The replay's effect step: the assault, then the effects, finishing at once unless the skill pauses.</summary>
    public void CreateEffect()
    {
        SkillBase skill = ReportskillBase;
        SkillEffect effect = ReportskillEffect;
        if (skill is null) return;
        if (skill.IsAssaultSkill())
        {
            if (effect is not null && effect.Delay > 0f && m_TimerMgr != null) m_TimerMgr.Register(effect.Delay, AssaultSkill, 1, false);
            else AssaultSkill();
        }
        if (effect is not null && effect.EffectId != 0)
        {
            if (!isPause) SkillFinish();
            skill.CreateSkillEffect();
        }
        else
        {
            if (AppConst.IsEditModel) Util.Log("没有特效");
            SkillFinish();
        }
    }

    /// <summary>The assault: the ship turns to its first target and runs at it in real time.</summary>
    public void AssaultSkill()
    {
        SkillBase skill = ReportskillBase;
        if (skill is null || skill.mDemageShipDic.Count == 0 || CacheTransform == null) return;
        ShipItem target = skill.mDemageShipDic.GetAt(0).Value;
        if (target?.CacheTransform == null) return;
        Vector3 to = target.CacheTransform.position;
        CacheTransform.LookAt(to);
        float speed = ReportskillEffect?.flyspeed ?? 0;
        float seconds = speed > 0f ? Vector3.Distance(CacheTransform.position, to) / speed : 0f;
        // a configured speed of 0 would never arrive; the ship is put there at once
        if (seconds <= 0f) CacheTransform.position = to;
        else CacheTransform.TweenMove(to, seconds).SetEase(Ease.InQuad).SetIndependentUpdate();
    }

    /// <summary>The replayed skill is over: the battle's time scale back, the panel away, the due records played.</summary>
    public void SkillFinish()
    {
        Util.Brocast("RecoverTimeScale");
        isPause = false;
        BattleReportManage report = ReplayReport;
        if (report != null) report.Ispause = false;
        if (m_battleMgr != null && m_battleMgr.SkillPanelObj != null) m_battleMgr.SkillPanelObj.SetActive(false);
        if (report != null) report.ReportItem();
    }

    /// <summary>
    /// The replay's per-frame step: the held skill's end, in whatever state the records apply and also once the
    /// caster has sunk, since nothing else lets the report go on; the aura rings of a living ship in the fight.
    /// </summary>
    public void ReportUpdate()
    {
        if (!IsReplay) return;
        ReleaseHeldSkill();
        if (CacheTransform != null && !IsDead() && BattleNow == BattleState.BattleFight) UpdateReplayRings();
    }

    private void ReleaseHeldSkill()
    {
        SkillBase skill = ReportskillBase;
        SkillEffect effect = ReportskillEffect;
        if (skill is not null && isPause && isUiFinish)
        {
            bool ended = effect is not null && effect.EndTime > 0f ? skill.GetEffectEndTime() : skill.GetEffectEnd();
            if (ended)
            {
                SkillFinish();
                if ((effect is null || effect.CenterTime <= 0f) && Camp == EBattleCamp.A) Util.Brocast("CameraCenter");
            }
        }
    }

    // the replay shows the auras of nearby friends as rings only; their attributes are not applied
    private void UpdateReplayRings()
    {
        _ringsInReach.Clear();
        if (m_battleMgr == null) return;
        foreach (ShipItem f in m_battleMgr.GetAllShip().Values)
        {
            if (f is null || f.Camp != Camp || f.IsDead() || f.CacheTransform == null || f.mShipBuff is null) continue;
            float d = Vector3.Distance(CacheTransform.position, f.CacheTransform.position);
            foreach (BuffItem b in f.mShipBuff.AllBuffItem)
            {
                if (b is null || b.IntervalAttr is not (EATTRChange.TYPE_RDDATTR or EATTRChange.TYPE_RUBATTR)) continue;
                if (d < b.addbuffeffect4 && !_ringsInReach.Contains(b.id)) _ringsInReach.Add(b.id);
            }
        }
        RingBuff.Clear();
        RingBuff.AddRange(_ringsInReach);
        UpdateRingMarkers();
    }
}
