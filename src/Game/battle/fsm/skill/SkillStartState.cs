using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The cast begins: animation, camera focus, assault dash and visual effects; waits for them when pausing.</summary>
public class SkillStartState : SkillBaseState
{
    /// <summary>
    /// The longest real time a pausing cast waits for its effects. Some effect rows can never end (no play time
    /// and a flight that never arrives) and ordinary rows share their values, so the wait is bounded here.
    /// </summary>
    public const float MaxPausedWait = 10f;

    private TimerInfo mEffectTimer;
    private float mWaitSince;

    // bumped on every entry and exit, so a timer of an earlier visit that still fires changes nothing
    private int mVisit;

    public override void Enter()
    {
        base.Enter();
        mVisit++;
        mWaitSince = Time.realtimeSinceStartup;
        SkillBase skill = Owner;
        skill.ClearEffects();
        if (skill.IsPassive)
        {
            if (skill.skillEffect is not null) skill.CreateSkillEffect();
            float wait = skill.skillItem.effectTime;
            if (wait <= 0f || m_TimerMgr == null)
            {
                skill.ChangeSkillState(SkillState.Execution);
                return;
            }
            mEffectTimer = RegisterEffectTimer(wait);
            return;
        }
        if (skill.skillItem.isPause) skill.PauseBattle();
        else skill.RecoverTimeScale();
        CreateEffect();
        if (!string.IsNullOrEmpty(skill.skillItem.animation)) SkillLook.PlayAnimation(OwnerShip, skill.skillItem.animation);
        SkillEffect e = skill.skillEffect;
        if (e is not null && e.CenterTime > 0f && mSkillOwner is not null && mSkillOwner.Camp == EBattleCamp.A)
            m_TimerMgr?.Register(e.CenterTime, () => Util.Brocast("CameraCenter"), 1, !skill.skillItem.isPause);
    }

    // apart from Enter, so that the closure's captures are made only when a timer is, not at every passive cast
    private TimerInfo RegisterEffectTimer(float wait)
    {
        int visit = mVisit;
        return m_TimerMgr.Register(wait, () => OnEffectTime(visit), 1, true);
    }

    private void OnEffectTime(int visit)
    {
        mEffectTimer = null;
        if (visit != mVisit || Owner.State != SkillState.Start) return;
        Owner.ChangeSkillState(SkillState.Execution);
    }

    /// <summary>Spawns the effects of an active skill that hit; a pausing one waits in Start for them.</summary>
    public void CreateEffect()
    {
        SkillBase skill = Owner;
        SkillEffect e = skill.skillEffect;
        if (e is not null && e.EffectId != 0 && skill.mDemageShipDic.Count > 0)
        {
            if (IsCommander && e.PreEffect != 0) skill.CreateCommanderPreEffect(e.PreEffect);
            skill.CreateSkillEffect();
            if (skill.IsAssaultSkill())
            {
                if (e.Delay > 0f && m_TimerMgr != null) m_TimerMgr.Register(e.Delay, AssaultSkill, 1, false);
                else AssaultSkill();
            }
            if (skill.skillItem.isPause) return;
        }
        skill.ChangeSkillState(SkillState.Execution);
    }

    /// <summary>The caster dashes to the first ship hit, on real time.</summary>
    public void AssaultSkill()
    {
        ShipItem caster = OwnerShip;
        if (caster?.CacheTransform == null || Owner.mDemageShipDic.Count == 0) return;
        ShipItem target = Owner.mDemageShipDic.GetAt(0).Value;
        if (target?.CacheTransform == null) return;
        Vector3 to = target.CacheTransform.position;
        float speed = Owner.skillEffect?.flyspeed ?? 0;
        float duration = speed > 0f ? Vector3.Distance(to, caster.CacheTransform.position) / speed : 0f;
        caster.CacheTransform.LookAt(to);
        if (duration <= 0f)
        {
            caster.CacheTransform.position = to;
            return;
        }
        caster.CacheTransform.TweenMove(to, duration).SetEase(Ease.InQuad).SetIndependentUpdate();
    }

    public override void Execute()
    {
        if (!IseffectEnd() && !PausedTooLong()) return;
        SkillEffect e = Owner.skillEffect;
        if ((e is null || e.CenterTime <= 0f) && mSkillOwner is not null && mSkillOwner.Camp == EBattleCamp.A) Util.Brocast("CameraCenter");
        Owner.ChangeSkillState(SkillState.Execution);
    }

    // a pausing cast past its bound goes on as if its effects had ended, and ends those still playing
    private bool PausedTooLong()
    {
        SkillBase skill = Owner;
        if (skill.IsPassive || !skill.skillItem.isPause || Time.realtimeSinceStartup - mWaitSince < MaxPausedWait) return false;
        SkillEffect e = skill.skillEffect;
        Util.LogError($"Skill {skill.id} level {skill.level}: its effects have not ended after {MaxPausedWait} s with the battle paused, so " +
            $"the cast goes on; effect row {e?.ItemId} level {e?.lv} (PlayTime {e?.PlayTime}, flytype {e?.flyType}, flyspeed {e?.flyspeed})");
        foreach (EffectBase fx in skill.effect)
            if (fx is not null && !fx.IsDead()) fx.SwitchState(EEffectState.Dead);
        return true;
    }

    /// <summary>Whether the cast's visual effects have finished.</summary>
    public bool IseffectEnd()
    {
        SkillBase skill = Owner;
        SkillEffect e = skill.skillEffect;
        bool ended = e is not null && e.EndTime > 0f ? skill.GetEffectEndTime() : skill.GetEffectEnd();
        if (!ended) return false;
        if (m_conMgr != null && m_conMgr.IsPursue(skill.id) && skill.EffectSpawnAttempts < skill.skillItem.hitNum) return false;
        return true;
    }

    public override void Exit()
    {
        mVisit++;
        if (mEffectTimer is not null)
        {
            m_TimerMgr?.UnRegister(mEffectTimer);
            mEffectTimer = null;
        }
        // a cast cancelled while waiting here must not leave the battle paused
        if (Owner.State != SkillState.Execution) Owner.ResumeBattle();
    }
}
