/*
 * Turns the commands a ship receives into changes of its behaviour state, skills, buffs, hull
 * points and summoned units, and answers each with Y or N. InitCommand binds one handler per
 * command type to Receiver. Control commands go on to the behaviour machine, skill commands to
 * mShipSkill; several others are only acknowledged. A cast needs CheckReadySkill before
 * CheckUseSkill, which refuses while IsReadySkill is false. A summon runs from CheckCall through
 * AddWarUnit to OnCalled, whose timer ends in Expire.
 */
using System.Numerics;

namespace Tidewright;

// The ship's command handlers, registered once in this order; a dead ship's receiver is empty.
public partial class ShipItem
{
    /// <summary>
    /// Offsets along the world axes, not turned with the ship's heading; the index is the order of
    /// summoning.
    /// </summary>
    private static readonly Vector3[] CallOffsets =
    {
        new(75f, 0f, 0f), new(0f, 0f, -75f), new(-75f, 0f, 0f), new(0f, 0f, 75f),
    };

    /// <summary>
    /// Init calls this after it has made mShipBuff and mShipSkill, which the handlers use. OnDead,
    /// Destroy and Clear empty the receiver, so a ship answers nothing after them unless this runs
    /// again.
    /// </summary>
    public void InitCommand()
    {
        Receiver.AddCommand<FSCommand>(ECommand.TYPE_FROST, CheckFrost);
        Receiver.AddCommand<CMCommand>(ECommand.TYPE_SILENT, CheckSilen);
        Receiver.AddCommand<GTCommand>(ECommand.TYPE_GRAVITATE, CheckGravitate);
        Receiver.AddCommand<BBCommand>(ECommand.TYPE_BEATBACK, CheckBeatBack);
        Receiver.AddCommand<ADDCDCommand>(ECommand.TYPE_ADDCD, CheckAddCd);
        Receiver.AddCommand<UIFINISHCommand>(ECommand.TYPE_UIFINISH, CheckUIFinish);
        Receiver.AddCommand<SKILLAUTOCommand>(ECommand.TYPE_SKILLAUTO, CheckSkillAuto);
        Receiver.AddCommand<USCommand>(ECommand.TYPE_USESKILL, CheckUseSkill);
        Receiver.AddCommand<RUCommand>(ECommand.TYPE_READYKILL, CheckReadySkill);
        Receiver.AddCommand<CSCommand>(ECommand.TYPE_CANCELSKILL, CheckCancelSkill);
        Receiver.AddCommand<ABUFFCommand>(ECommand.TYPE_ADDBUFF, CheckAddBuff);
        Receiver.AddCommand<AHPCommand>(ECommand.TYPE_RECOVERHP, CheckRecoverHp);
        Receiver.AddCommand<XYCommand>(ECommand.TYPE_STUN, CheckStun);
        Receiver.AddCommand<KJCommand>(ECommand.TYPE_FEAR, CheckFear);
        Receiver.AddCommand<CFCommand>(ECommand.TYPE_ASSAULT, ChecAssault);
        Receiver.AddCommand<CALLCommand>(ECommand.TYPE_CALL, CheckCall);
        Receiver.AddCommand<BQCommand>(ECommand.TYPE_UNYIELDING, CheckUnyielding);
        Receiver.AddCommand<TAUNTCommand>(ECommand.TYPE_TAUNT, CheckTaunt);
        Receiver.AddCommand<DVCommand>(ECommand.TYPE_DIVIVE, CheckDivive);
    }

    private ECommandReply CheckFrost(FSCommand cmd) => Control(cmd);
    private ECommandReply CheckStun(XYCommand cmd) => Control(cmd);
    private ECommandReply CheckFear(KJCommand cmd) => Control(cmd);
    private ECommandReply CheckTaunt(TAUNTCommand cmd) => Control(cmd);

    private ECommandReply Control(ICommandDefined cmd)
    {
        // FSM_EMPTY is not entered: the two-argument overload picks the state from the command's
        // type. A stun that meets FSM_FROST changes nothing, yet the reply is still Y.
        GetNextFSMState(FSMState.FSM_EMPTY, cmd);
        return ECommandReply.Y;
    }

    // these act through their buffs
    private ECommandReply CheckSilen(CMCommand cmd) => ECommandReply.Y;
    private ECommandReply CheckGravitate(GTCommand cmd) => ECommandReply.Y;
    private ECommandReply CheckBeatBack(BBCommand cmd) => ECommandReply.Y;
    private ECommandReply ChecAssault(CFCommand cmd) => ECommandReply.Y;
    private ECommandReply CheckUnyielding(BQCommand cmd) => ECommandReply.Y;
    private ECommandReply CheckDivive(DVCommand cmd) => ECommandReply.Y;

    private ECommandReply CheckAddCd(ADDCDCommand cmd)
    {
        SkillBase curr = mShipSkill?.CurrSkillTree;
        if (IsDead() || curr is null) return ECommandReply.N;
        curr.AddAllCDTime();
        return ECommandReply.Y;
    }

    private ECommandReply CheckUIFinish(UIFINISHCommand cmd)
    {
        // A replay only reports the effect and leaves the skill's state alone.
        if (IsReplay)
        {
            ReportPlayEffect();
            return ECommandReply.Y;
        }
        SkillBase curr = mShipSkill?.CurrSkillTree;
        if (curr is null) return ECommandReply.N;
        // only a cast waiting on its banner goes on: a late or repeated notice must not cast it again
        if (curr.State == SkillState.UIExpression) curr.ChangeSkillState(SkillState.Start);
        return ECommandReply.Y;
    }

    private ECommandReply CheckSkillAuto(SKILLAUTOCommand cmd)
    {
        SkillBase skill = mShipSkill?.GetPostiveSkill();
        if (skill is null) return ECommandReply.N;
        skill.SetAutoUse(cmd.IsAuto);
        return ECommandReply.Y;
    }

    private ECommandReply CheckReadySkill(RUCommand cmd)
    {
        // A null mShipSkill also ends here, so the next line can use it unchecked.
        if (mShipSkill?.GetSkill(cmd.SkillId) is null || IsDead() || IsReplay || !CheckSkill()) return ECommandReply.N;
        return mShipSkill.ReadySkill(cmd.SkillId) ? ECommandReply.Y : ECommandReply.N;
    }

    private ECommandReply CheckUseSkill(USCommand cmd)
    {
        if (IsReplay) return ECommandReply.N;
        SkillBase skill = mShipSkill?.GetSkill(cmd.SkillId);
        if (skill is null || BattleEnded || IsDead() || !CheckSkill() || !mShipSkill.IsReadySkill) return ECommandReply.N;
        // Comes before the outcome is known, so the cancelled and restarted casts below pass
        // through it too.
        mShipSkill.ReadyFinish(cmd.SkillId);
        // With no ship in the dictionary nothing is cast: an automatic skill is cancelled, while a
        // manual one starts the current skill tree again. Both reply N; only UseSkill below earns
        // Y.
        if (skill.mDemageShipDic.Count == 0)
        {
            if (skill.IsautoUse) mShipSkill.CancelSkill(cmd.SkillId);
            else mShipSkill.CurrSkillTree?.Start();
            return ECommandReply.N;
        }
        if (skill.IsSkillTrigger())
        {
            mShipSkill.UseSkill(cmd.SkillId);
            return ECommandReply.Y;
        }
        mShipSkill.CancelSkill(cmd.SkillId);
        return ECommandReply.N;
    }

    private ECommandReply CheckCancelSkill(CSCommand cmd)
    {
        SkillBase skill = mShipSkill?.GetSkill(cmd.SkillId);
        if (skill is null) return ECommandReply.N;
        mShipSkill.CancelSkill(cmd.SkillId);
        if (AppConst.IsEditModel) Util.Log("取消" + skill.skillName);
        return ECommandReply.Y;
    }

    private ECommandReply CheckAddBuff(ABUFFCommand cmd)
    {
        if (AppConst.IsEditModel) Util.Log("增加buff" + cmd.buffid + "时间" + cmd.time);
        mShipBuff?.AddBuff(cmd.buffid, cmd.caster, cmd, 0);
        return ECommandReply.Y;
    }

    private ECommandReply CheckRecoverHp(AHPCommand cmd)
    {
        AddHP(cmd.Hp, cmd.source, cmd.SourceId, cmd.bIgnore_SUBTREATMENT);
        return ECommandReply.Y;
    }

    /// <summary>Summons num units around the ship; each expires LastTime seconds of unpaused battle time after it loads.</summary>
    private ECommandReply CheckCall(CALLCommand cmd)
    {
        // Y acknowledges the command, not a summon: a missing manager or transform, or a num of 0,
        // also gives Y.
        if (m_battleMgr == null || CacheTransform == null) return ECommandReply.Y;
        Vector3 at = CacheTransform.position;
        for (int i = 0; i < cmd.num; i++)
        {
            // From a ship at (100, 0, 50), the first unit goes to (175, 0, 50) and the second to
            // (100, 0, -25); the fifth and later ones land on the ship itself.
            Vector3 place = at + (i < CallOffsets.Length ? CallOffsets[i] : Vector3.Zero);
            m_battleMgr.AddWarUnit(cmd.callid, this, Camp, place, Vector3.Zero, cmd.attPrecent, cmd.otherAttrPrecent, 0,
                unit => OnCalled(unit, cmd));
        }
        return ECommandReply.Y;
    }

    private void OnCalled(ShipItem unit, CALLCommand cmd)
    {
        // Recorded before the LastTime test, so that units without a time limit are reported too.
        if (unit is not null) battleReportManage?.newWarPart(GUID, unit.GUID, unit.Id, unit.CacheTransform, cmd.attPrecent, cmd.otherAttrPrecent);
        // A LastTime of zero or less sets no timer, so the unit stays until something else ends
        // it.
        if (unit is null || cmd.LastTime <= 0f || m_TimerMgr == null) return;
        m_TimerMgr.Register(cmd.LastTime, () => unit.Expire(), 1, true);
    }

    /// <summary>A summoned unit's time is up: no hull points, dead, without a death event.</summary>
    public void Expire()
    {
        // Hull points go to zero first, so the entry of FSM_DEAD, which clears buffs, skills,
        // targets and commands, already finds them at 0.
        UpdateAttr(EAttr.HP, 0);
        SendStateMessage(FSMState.FSM_DEAD);
        battleReportManage?.RecordWarparDisappear(GUID);
    }
}
