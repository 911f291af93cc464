using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// How a ship shows its death (its death clip, or sinking with the sinking effect) and a hit.
public partial class ShipItem
{
    public const float SinkSettleTime = 1.3f;
    public const float SinkRollTime = 1f;
    public const float SinkTime = 4f;
    public const float SinkDepth = -22f;
    public static readonly Vector3 SinkRoll = new(20f, 0f, 0f);

    /// <summary>The sinking sequence; it stands still while the battle is paused.</summary>
    public TweenSequence DeadSequence;

    private ShakeTween _hitShake;

    /// <summary>The model's part of the death: the death clip when it has one, else the sinking; then the wake and marker go.</summary>
    private void PlayDeath()
    {
        float clip = ActorClipLength("dead");
        if (clip > 0f) PlayDeathClip(clip);
        else
        {
            Sink();
            SinkingEffect();
            shipAI?.ChangeAIState(EAIState.AI_DEAD);
        }
        if (TrailObj != null) TrailObj.SetActive(false);
        if (BottomSign != null) BottomSign.SetActive(false);
    }

    private void PlayDeathClip(float length)
    {
        if (idleeffect != null) idleeffect.gameObject.SetActive(false);
        deadeffect = shipObj != null ? shipObj.transform.Find("deadeffect") : null;
        if (deadeffect != null) deadeffect.gameObject.SetActive(true);
        mActorAction.Play("dead", SunkOut, false, 1f, length);
    }

    private void Sink()
    {
        if (shipObj == null) return;
        Transform model = shipObj.transform;
        TweenSequence s = Tweens.Sequence();
        s.TimeScale = BattleManage.TimeScaleValue;
        s.Append(model.TweenLocalMoveY(0f, SinkSettleTime));
        s.Insert(SinkSettleTime, model.TweenLocalRotate(SinkRoll, SinkRollTime));
        s.Insert(SinkSettleTime, model.TweenLocalMoveY(SinkDepth, SinkTime).OnComplete(SunkOut));
        s.OnUpdate(FollowBattleClock(s));
        DeadSequence = s;
    }

    private static Action FollowBattleClock(Tween t) => () => t.TimeScale = BattleManage.TimeScaleValue;

    private void SunkOut()
    {
        HideContainer();
        mActorAction?.Break();
    }

    /// <summary>
    /// Hides the ship's container. The hits playing on it stay where they are in the world: under a hidden
    /// container they would never step again, and so never go back to their pool.
    /// </summary>
    public void HideContainer()
    {
        if (Obj == null) return;
        foreach (EffectItem hit in Obj.GetComponentsInChildren<EffectItem>())
            if (hit.Initialized) hit.transform.SetParent(null, true);
        Obj.SetActive(false);
    }

    // the sinking effect, played by the battle's effect player on the sinking ship
    private void SinkingEffect()
    {
        SkillEffect e = m_conMgr?.GetBaseSkillEffect(EffectSort.Other, BattleDefine.DeadEffectPool, 1);
        if (e is null || m_EffMgr == null) return;
        m_EffMgr.CreateEffect(new EffectData(e.EffectId, e.ItemId, e.EffectBind, this, this, CacheTransform, EFlyType.STAY, e.SetParent,
            e.offset, Vector3.Zero, Vector3.Zero, false, e));
    }

    private void KillDeadSequence()
    {
        DeadSequence?.Kill(false);
        DeadSequence = null;
        _hitShake?.Kill(false);
        _hitShake = null;
        IsDamageEffect = false;
    }

    partial void PlayHitShake();

    private Action _hitShakeClock, _hitShakeEnd;

    /// <summary>The hit shake: the model rocks about its heading for half a second, on the battle clock.</summary>
    partial void PlayHitShake()
    {
        if (shipObj == null)
        {
            IsDamageEffect = false;
            return;
        }
        // the ship's shake, made ready or played before, plays again rather than a new one made; it draws its
        // random offsets only as it starts, as a new one would
        ReadyHitShake();
        ShakeTween shake = _hitShake.Replay() ? _hitShake : shipObj.transform.ShakeRotation(0.5f, HitShakeStrength, 10, 90f, true);
        shake.TimeScale = BattleManage.TimeScaleValue;
        shake.OnUpdate(_hitShakeClock);
        shake.OnComplete(_hitShakeEnd);
        _hitShake = shake;
    }

    private static readonly Vector3 HitShakeStrength = new(0f, 0f, 30f);

    /// <summary>The hit shake of the model and its two handlers made, so that the first hit makes nothing.</summary>
    private void ReadyHitShake()
    {
        // one shake runs at a time (the flag waits for its end), so the ship's two handlers serve every shake
        _hitShakeClock ??= () =>
        {
            if (_hitShake is not null) _hitShake.TimeScale = BattleManage.TimeScaleValue;
        };
        _hitShakeEnd ??= () => IsDamageEffect = false;
        if (shipObj == null || (_hitShake is not null && ReferenceEquals(_hitShake.Target, shipObj.transform))) return;
        _hitShake = shipObj.transform.ShakeRotationReady(0.5f, HitShakeStrength, 10, 90f, true);
    }
}
