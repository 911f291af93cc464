/*
 * Runs one battle effect as a small state machine around a pooled object. The constructor fills
 * gaps in the row's times, Start loads the object at once or through a timer, and Load with Place
 * puts it in position and opens the Update state. From then on repeated Step calls add up the play
 * time, move the object and decide when to end. SwitchState is the normal way out, through an
 * optional Shake state, and Clear returns the object. Pre- and after-effects are separate effects
 * requested from the manager with their own rows.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// One battle visual effect: takes an object from the pool of its effect id, places it, plays its pre-effect,
/// moves it by its flight kind, plays its after-effect, shakes the camera and gives the object back when its
/// play time ends or its flight arrives. Dead and Error are final; the manager then drops it.
/// </summary>
public class EffectBase : IEntiny, IObj, IGame
{
    public virtual int GUID { get; set; }
    public virtual long Id { get; set; }
    public virtual GameObject Obj { get; set; }
    public virtual Transform CacheTransform { get; set; }

    public EEffectState State;
    public EffectData mData;
    public ShipItem mOwner;
    public ShipItem mTarget;
    public Vector3 mStartPos;
    public Vector3 mTargetPos;
    /// <summary>
    /// Seconds run since the object was loaded, not since Start, so a start delay is not part of
    /// it. The play, after-effect, shake and end times are compared with it, and a throw takes its
    /// place on the curve from it.
    /// </summary>
    public float mUpdateTime;
    public float Timer;
    public float deltaTime;
    public float shakeDelay;
    public bool IsAfterPlay;
    public bool IsHideObj;
    /// <summary>
    /// The one pending timer: first the start delay, later the wait of the Shake state. Both
    /// callbacks set it to null before anything else, so a non-null value means there is still
    /// something for Clear to unregister.
    /// </summary>
    public TimerInfo mDelayTimer;
    public HideParticle hideParticle;
    public HideGameObj hideGameObj;

    protected EffectManage m_EffMgr;
    protected TimerManager m_TimerMgr;
    protected ConfigManage m_ConMgr;
    protected ObjectPoolManager m_PoolMgr;
    protected GameObjectPool m_Pool;

    private SkillEffect Row => mData.skillEffect;
    /// <summary>
    /// The pool's key is the id as text. Load takes and Clear releases under this name, so Id must
    /// not change while an object is held, or it would be released to another pool.
    /// </summary>
    private string PoolName => Id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public EffectBase(long id, int guid, EffectData data)
    {
        AppFacade f = AppFacade.Instance;
        m_EffMgr = f.GetManager<EffectManage>(ManagerName.Effect);
        m_TimerMgr = f.GetManager<TimerManager>(ManagerName.Timer);
        m_ConMgr = f.GetManager<ConfigManage>(ManagerName.Config);
        m_PoolMgr = f.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

        mData = data ?? new EffectData(0, 0, EEffectBind.World, null, null, null, EFlyType.STAY, false, Vector3.Zero, Vector3.Zero, Vector3.Zero, false, null);
        shakeDelay = Row.CameraShakeTime;
        GUID = guid;
        Id = id;
        mTarget = mData.Target;
        mOwner = mData.Owner;
        // Times the row leaves at 0 or below fall back to its play time, and the results are
        // written into the row itself. With PlayTime 2 and the others 0, all three become 2.
        // AfterEffectPlayTime can thus stay at 0 only when PlayTime is not above 0 either, the
        // case AfterEffectAtEnd covers.
        if (Row.EndTime <= 0f) Row.EndTime = Row.PlayTime;
        if (Row.AfterEffectPlayTime <= 0f) Row.AfterEffectPlayTime = Row.PlayTime;
        if (Row.CameraShake <= 0f) Row.CameraShake = Row.PlayTime;
        State = mOwner is null || mOwner.CacheTransform == null ? EEffectState.Error : EEffectState.Wait;
    }

    // ---- the entity operations ----

    public virtual void Destroy() { }

    public virtual void Pause(bool pause) { }

    public virtual bool IsDead() => State is EEffectState.Dead or EEffectState.Error;

    public virtual bool IsDestroy() => CacheTransform == null || Obj == null;

    public bool CanUpdate() => State == EEffectState.Update;

    public bool IsWait() => State == EEffectState.Wait;

    /// <summary>Whether the effect has run past the row's end time (the skills wait for it).</summary>
    public bool IsEnd() => mUpdateTime > Row.EndTime;

    // ---- life ----

    public virtual void Start()
    {
        if (Row.Delay > 0.001f)
        {
            State = EEffectState.Wait;
            mDelayTimer = m_TimerMgr?.Register(Row.Delay, LoadDelayed, 1, false);
            if (mDelayTimer is null)
            {
                Util.LogError(AppConst.IsEditModel ? "特效延时无法计时，特效" + Id : "");
                State = EEffectState.Error;
            }
        }
        else
        {
            Load(null);
            ResetRun();
            // Load has set a state already, but Obj decides: it is null when no object could be
            // had, and also when Place gave the object back.
            State = Obj != null ? EEffectState.Update : EEffectState.Error;
        }
        // Reached with and without a delay, so the pre-effect starts right away and can fill the
        // time until a delayed object appears.
        NewPreOrAftEffect(Row.PreEffect, true, Mathf.Normalized(mStartPos - mTargetPos));
    }

    private void LoadDelayed()
    {
        mDelayTimer = null;
        // Only an effect still waiting may load; one ended during its delay would otherwise take
        // an object from the pool that nobody gives back.
        if (State != EEffectState.Wait) return;
        Load(null);
        ResetRun();
        if (Obj == null) State = EEffectState.Error;
    }

    /// <summary>
    /// Called after the object is loaded, so the clocks start there. Without the new Timer value,
    /// the first real-time step would count the loading or the delay as play time.
    /// </summary>
    private void ResetRun()
    {
        IsHideObj = false;
        IsAfterPlay = false;
        mUpdateTime = 0f;
        Timer = Time.realtimeSinceStartup;
    }

    /// <summary>Takes the object from the pool and places it; the spawn point is not used.</summary>
    public virtual void Load(XTransform param)
    {
        GameObject go = null;
        if (m_ConMgr?.GetEffectBase((int)Id) is null)
            Util.Log(AppConst.IsEditModel ? "没有特效，，我也很无奈" + Id : "");
        else if (m_PoolMgr != null && (m_Pool = m_PoolMgr.GetPool(PoolName)) is not null)
        {
            // maxSoundNum serves as the pool's upper limit here and is set before the object is
            // taken.
            m_Pool.SetMaxNum(Row.maxSoundNum);
            go = m_PoolMgr.MustGet(PoolName);
        }
        if (go == null)
        {
            State = EEffectState.Error;
            Util.LogError(AppConst.IsEditModel ? "特效设置有问题不能显示，请检查特效" + Id : "");
            return;
        }

        Obj = go;
        RealTimeParticle rtp = go.GetComponent<RealTimeParticle>() ?? go.AddComponent<RealTimeParticle>();
        // Clear switches this component off when the object goes back, so a reused object needs it
        // switched on again.
        rtp.enabled = true;
        rtp.CanPause = mData.CanPause;
        hideParticle = go.GetComponentInChildren<HideParticle>(true);
        hideGameObj = go.GetComponentInChildren<HideGameObj>(true);

        CacheTransform = go.transform;
        // A zero scale means "keep the object's own". It has to be read before Place, which writes
        // scaleValue back to the object; the effects built in Make rely on this.
        if (mData.scaleValue == Vector3.Zero) mData.scaleValue = CacheTransform.localScale;

        if (!Place()) return;

        // Parenting follows placing and keeps the world position, so the offsets Place worked out
        // stay valid under the parent.
        if (mData.SetParent && mData.Parent != null) CacheTransform.SetParent(mData.Parent, true);
        mStartPos = CacheTransform.position;
        // A snapshot of where the target stood at loading. A throw flies to this point even if the
        // target moves on, while a pursuit reads the live position.
        if (mTarget?.CacheTransform != null) mTargetPos = mTarget.CacheTransform.position;
        State = EEffectState.Update;
    }

    /// <summary>
    /// Returns false only when an owner-bound effect has no owner to sit on. Clear has then dropped
    /// CacheTransform, so Load must stop at once.
    /// </summary>
    private bool Place()
    {
        Transform t = CacheTransform;
        switch (mData.Bind)
        {
            case EEffectBind.OwnBody:
                if (mOwner?.CacheTransform == null)
                {
                    // nothing to sit on: the object goes back at once instead of showing at the world's origin
                    Util.LogError(AppConst.IsEditModel ? "特效没有主人，无法挂在身上，特效" + Id : "");
                    Clear();
                    // Set directly and after Clear, because Clear turns a living effect into Dead
                    // and SwitchState refuses to leave that state.
                    State = EEffectState.Error;
                    return false;
                }
                t.rotation = Rotation.Euler(mOwner.CacheTransform.localEulerAngles + mData.Euler);
                // The camp angle is added to the current rotation, so it must come after the
                // assignment above, which would overwrite it.
                AddAngoffset();
                t.position = mOwner.CacheTransform.localPosition + mData.offset;
                break;
            case EEffectBind.World:
                t.position = mData.offset;
                t.rotation = Rotation.Euler(mData.Euler);
                AddAngoffset();
                break;
            case EEffectBind.Trans:
                t.position = mData.Parent != null ? mData.Parent.position + mData.offset : mData.offset;
                t.rotation = Rotation.Euler(mData.Euler);
                AddAngoffset();
                break;
            default:
                return true;
        }
        t.localScale = mData.scaleValue;
        return true;
    }

    /// <summary>Turns the object about the vertical axis by the row's angle for the owner's camp.</summary>
    public void AddAngoffset()
    {
        if (mOwner is null || CacheTransform == null) return;
        int ang = (int)mOwner.Camp == 0 ? Row.OwnerAng : Row.EnemyAng;
        CacheTransform.Rotate(new Vector3(0f, ang, 0f));
    }

    public virtual void Step()
    {
        if (State != EEffectState.Update) return;
        if (CacheTransform == null)
        {
            // its object went with something it was attached to: nothing can end it by time or arrival any more
            SwitchState(EEffectState.Dead);
            return;
        }
        float now = Time.realtimeSinceStartup;
        // A pausable effect takes the battle's own time step, the others the real time since the
        // last step. Timer is renewed in both cases.
        deltaTime = mData.CanPause ? BattleTool.GetdeltaTime() : now - Timer;
        mUpdateTime += deltaTime;
        Timer = now;

        if (Row.AfterEffectPlayTime > 0f && mUpdateTime >= Row.AfterEffectPlayTime && !IsAfterPlay)
        {
            IsAfterPlay = true;
            NewPreOrAftEffect(Row.AfterEffect, false, Mathf.Normalized(mStartPos - mTargetPos));
        }

        Move();
        // Move may have ended the flight. Going on in the Shake state could meet the play-time
        // check below and switch to Dead, cutting the shake short.
        if (State != EEffectState.Update) return;

        // With PlayTime 2 and CameraShake 0.5, the lower branch fires the shake once past 0.5 and
        // clears IsShake, so the effect goes straight to Dead at 2. With CameraShake equal to
        // PlayTime, the shake is still due when time runs out, and the effect passes through the
        // Shake state first.
        if (Row.PlayTime > 0f && mUpdateTime >= Row.PlayTime)
            SwitchState(Row.IsShake && mUpdateTime > Row.CameraShake ? EEffectState.Shake : EEffectState.Dead);
        else if (Row.IsShake && Row.CameraShake > 0f && mUpdateTime > Row.CameraShake)
        {
            Row.IsShake = false;
            KXEvent.FireEvent(EventID.REQ_SHAKE_CAMERA, shakeDelay);
        }
    }

    private void Move()
    {
        switch (mData.Fly)
        {
            // A straight flight has no arrival; only the play time ends it. A pursuit that loses
            // its target flies on ahead in the same way.
            case EFlyType.LINE:
                MoveAlong(CacheTransform.forward);
                break;
            case EFlyType.PURSUE:
            {
                Transform target = mTarget?.CacheTransform;
                MoveAlong(target != null ? target.position - CacheTransform.position : CacheTransform.forward);
                // The arrival radius grows with speed, so a fast effect does not jump over its
                // target: at speed 40 it is 2 units, the way covered in a twentieth of a second.
                if (target != null && Vector3.Distance(CacheTransform.position, target.position) < Row.flyspeed / 20) Arrive();
                break;
            }
            case EFlyType.THROW:
            {
                Vector3 mid = (mStartPos + mTargetPos) / 2f;
                float distance = Vector3.Distance(mStartPos, mTargetPos);
                // The curve's control point lies halfway, at a height of 0.3 times the distance.
                // For 10 units at speed 5 that is height 3 and a flight of 2 seconds, so t is 0.5
                // after one second.
                var control = new Vector3(mid.X, 0.3f * distance, mid.Z);
                // a throw of no length is there at once
                float t = distance > 0f ? mUpdateTime / (distance / Row.flyspeed) : 1f;
                CacheTransform.position = BattleTool.beiSaier(mStartPos, control, mTargetPos, t);
                if (t >= 1f) Arrive();
                break;
            }
        }
    }

    private void MoveAlong(Vector3 direction)
    {
        Vector3 d = Mathf.Normalized(direction);
        // Without a direction, as when a pursuer stands exactly on its target, there is nothing to
        // face or move along, so the object stays as it is.
        if (d == Vector3.Zero) return;
        CacheTransform.rotation = Rotation.LookRotation(d);
        CacheTransform.position += d * deltaTime * Row.flyspeed;
    }

    private void Arrive() => SwitchState(Row.IsShake ? EEffectState.Shake : EEffectState.Dead);

    public virtual void SwitchState(EEffectState state)
    {
        // Dead and Error are final: ending an effect again (a buff released after the battle cleared it) makes nothing
        if (IsDead()) return;
        State = state;
        switch (state)
        {
            case EEffectState.Dead:
                AfterEffectAtEnd();
                Clear();
                break;
            case EEffectState.Shake:
                Row.IsShake = false;
                KXEvent.FireEvent(EventID.REQ_SHAKE_CAMERA, shakeDelay);
                Hide();
                if (shakeDelay > 0f && m_TimerMgr != null) mDelayTimer = m_TimerMgr.Register(shakeDelay, EndShake, 1, false);
                AfterEffectAtEnd();
                // no shake time to wait for: the effect ends now rather than holding its object for the whole battle
                if (mDelayTimer is null && State == EEffectState.Shake) SwitchState(EEffectState.Dead);
                break;
        }
    }

    private void AfterEffectAtEnd()
    {
        // Plays the after-effect here only if no time was set for it. Shake and the Dead that
        // follows both call this, and IsAfterPlay keeps it to one play.
        if (Row.AfterEffectPlayTime > 0f || IsAfterPlay) return;
        IsAfterPlay = true;
        NewPreOrAftEffect(Row.AfterEffect, false, Mathf.Normalized(mStartPos - mTargetPos));
    }

    private void EndShake()
    {
        mDelayTimer = null;
        if (State != EEffectState.Shake) return;
        Show();
        SwitchState(EEffectState.Dead);
    }

    /// <summary>
    /// Without a hide helper the whole object is switched off; with at least one, only the helpers
    /// act and IsHideObj remembers it. Show mirrors both ways, so the two methods must be changed
    /// together.
    /// </summary>
    private void Hide()
    {
        if (Obj == null) return;
        if (hideParticle == null && hideGameObj == null)
        {
            Obj.SetActive(false);
            return;
        }
        if (IsHideObj) return;
        IsHideObj = true;
        hideParticle?.HideParticleFun();
        hideGameObj?.HideobjFun();
    }

    private void Show()
    {
        if (Obj == null) return;
        if (hideParticle == null && hideGameObj == null)
        {
            Obj.SetActive(true);
            return;
        }
        if (!IsHideObj) return;
        IsHideObj = false;
        hideParticle?.ShowParticleFun();
        hideGameObj?.ShowobjFun();
    }

    /// <summary>
    /// Gives everything back without playing the after-effect, which only SwitchState does. Obj and
    /// the timer are null afterwards, so a second call finds nothing to release.
    /// </summary>
    public virtual void Clear()
    {
        if (mDelayTimer is not null)
        {
            m_TimerMgr?.UnRegister(mDelayTimer);
            mDelayTimer = null;
        }
        if (Obj != null)
        {
            // parts hidden for a shake are shown again, so the next user of the pooled object sees them
            if (IsHideObj) Show();
            RealTimeParticle rtp = Obj.GetComponent<RealTimeParticle>();
            if (rtp != null) rtp.enabled = false;
            Obj.transform.position = Vector3.Zero;
            Obj.transform.rotation = Quaternion.Identity;
            if (m_PoolMgr?.GetPool(PoolName) is not null) m_PoolMgr.Release(PoolName, Obj);
            // its pool is gone (the battle's pools were disposed): nothing would ever hide the object again
            else EngineObject.Destroy(Obj);
        }
        Obj = null;
        CacheTransform = null;
        // an effect whose object is given back is over, also for those who still hold it
        if (!IsDead()) State = EEffectState.Dead;
    }

    /// <summary>Plays the row <paramref name="effectid"/> of the skill group before or after this effect.</summary>
    public void NewPreOrAftEffect(int effectid, bool IsBefore, Vector3 Dir)
    {
        if (effectid == 0) return;
        SkillEffect row = m_ConMgr?.GetBaseSkillEffect(EffectSort.Skill, effectid, 1);
        if (row is null || row.EffectId == 0)
        {
            Util.Log(AppConst.IsEditModel ? "没有特效的进行处理" : "");
            return;
        }
        if (mOwner is null || m_EffMgr == null) return;
        // Both callers pass the direction from the target back to the start, so a row with SetDir
        // faces where the effect came from. If the two points coincide, the direction is zero and
        // no turn is applied.
        Vector3 euler = row.SetDir && Dir != Vector3.Zero ? Rotation.ToEuler(Rotation.LookRotation(Dir)) : Vector3.Zero;
        if (IsBefore)
        {
            Make(row, EEffectBind.OwnBody, mOwner, Vector3.Zero, true);
            return;
        }
        // An effect that stays in place plays its after-effect on every ship the owner's current
        // skill has recorded, not on mTarget; with no current skill, nothing is played. Flying
        // effects use their single target.
        if (mData.Fly is EFlyType.STAY or EFlyType.STAYDAMGER)
        {
            SkillBase skill = mOwner.mShipSkill?.CurrSkillTree;
            if (skill is null) return;
            foreach (ShipItem ship in skill.mDemageShipDic.Values)
                if (ship is not null) Make(row, EEffectBind.Trans, ship, euler, row.SetParent);
            return;
        }
        if (mTarget is not null) Make(row, EEffectBind.Trans, mTarget, euler, row.SetParent);
    }

    /// <summary>
    /// The given ship becomes owner and target of the new effect, so the camp angle is chosen by
    /// that ship's camp and not by this effect's owner. Whether it can pause is inherited from this
    /// effect.
    /// </summary>
    private void Make(SkillEffect row, EEffectBind bind, ShipItem on, Vector3 euler, bool setParent) =>
        m_EffMgr.CreateEffect(new EffectData(row.EffectId, row.ItemId, bind, on, on, on.CacheTransform, EFlyType.STAY,
            setParent, row.offset, euler, Vector3.Zero, mData.CanPause, row));
}
