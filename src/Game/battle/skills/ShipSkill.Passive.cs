namespace Tidewright;

// Passive triggers and the automatic use of active skills.
public partial class ShipSkill
{
    /// <summary>Fires the passive skills of the trigger in pool order; the ship is the damaging one where there is one.</summary>
    public void UsePassiveSkill(TriggerType triggerType, ShipItem ship)
    {
        if (m_battleMgr != null && (m_battleMgr.CBattleType == BattleType.ReportBattle || m_battleMgr.GetBattleState() == BattleState.BattleEnd)) return;
        if (Owner is null || Owner.IsDead()) return;
        List<SkillBase> skills = Pool.Skills;
        for (int i = 0; i < skills.Count; i++)
        {
            SkillBase s = skills[i];
            if (!s.IsPassive || s.skillItem.triggerType != triggerType) continue;
            if (!CanFire(s, triggerType)) return;
            mPassiveSkill = s;
            s.Attacker = ship;
            s.Start();
            ReadyFinish(s.id);
            if (!s.IsSkillTrigger() || s.mDemageShipDic.Count == 0) continue;
            s.UseSkillNum++;
            s.ChangeSkillState(SkillState.UIExpression);
            s.ChangeSkillState(SkillState.Start);
            s.mFirstToUse = false;
            battleReportManage?.RecordSkill(Owner.GUID, s);
            // the cast may have ended the battle or sunk the ship
            if (Owner.IsDead() || (m_battleMgr != null && m_battleMgr.GetBattleState() == BattleState.BattleEnd)) return;
        }
    }

    private bool CanFire(SkillBase s, TriggerType triggerType)
    {
        if (s.IsOnceSkll && !s.mFirstToUse) return false;
        if (!s.IsOffCooldown) return false;
        if (s.msource == Source.outfitGroup && Owner.mShipBuff?.FindBuffByType(EActType.TYPE_REMOVESUIT) is not null) return false;
        if (s.IsBusy)
        {
            Util.LogError(AppConst.IsEditModel ? "你正在释放这个技能" + s.skillName : "");
            return false;
        }
        float share = SkillTargetFilter.HpShare(Owner);
        if (triggerType == TriggerType.HPLESSEVERYTIME)
        {
            float step = s.skillItem.triggerParam / 1000f * (s.BuffNumByHp + 1);
            // a step of 0 would count every loss as endless steps
            if (!(step > 0f)) return false;
            float lost = 1f - share;
            int steps = (int)MathF.Floor(lost / step);
            if (steps > 0) s.BuffNumByHp = BattleTool.Clamp32((long)s.BuffNumByHp + steps);
            if (lost < step) return false;
        }
        if (triggerType == TriggerType.HPLESSSKILL && share > s.skillItem.triggerParam / 1000f) return false;
        return true;
    }

    // the ship's ready handler reads the record within the call and keeps nothing, so one record a ship serves
    // every frame's request instead of a new one each time
    private RUCommand m_autoReadyCmd;

    private RUCommand ReadyCommand(int skillId)
    {
        m_autoReadyCmd ??= new RUCommand(Owner.Id, skillId);
        m_autoReadyCmd.ShipId = Owner.Id;
        m_autoReadyCmd.SkillId = skillId;
        return m_autoReadyCmd;
    }

    // the use that follows, likewise one record: its handler keeps nothing either
    private USCommand m_autoUseCmd;

    private USCommand UseCommand(int skillId)
    {
        m_autoUseCmd ??= new USCommand(Owner.GUID, skillId);
        m_autoUseCmd.ShipId = Owner.GUID;
        m_autoUseCmd.SkillId = skillId;
        return m_autoUseCmd;
    }

    /// <summary>The frame's automatic use: the next skill of the captain's order, while the battle runs.</summary>
    public void AutoUseSkill()
    {
        if (m_battleMgr == null || Owner is null || m_battleMgr.CBattleType != BattleType.NoramlBattle || BattleManage.TimeScaleValue == 0) return;
        // without an order of use there is nothing to use automatically
        if (skillorder.Count == 0) return;
        if (CurrPostiveSkillIndex >= skillorder.Count || CurrPostiveSkillIndex < 0) CurrPostiveSkillIndex = 0;
        int wanted = skillorder[CurrPostiveSkillIndex];
        List<SkillBase> skills = Pool.Skills;
        for (int i = 0; i < skills.Count; i++)
        {
            SkillBase s = skills[i];
            if (s.IsPassive || s.id != wanted) continue;
            if (!s.IsautoUse || mCurrSkillTree is null || mCurrSkillTree.IsBusy) continue;
            mCurrSkillTree = s;
            if (Owner.Command(ReadyCommand(s.id)) != ECommandReply.Y) continue;
            if (Owner.Command(UseCommand(s.id)) == ECommandReply.Y) CurrPostiveSkillIndex++;
        }
    }
}
