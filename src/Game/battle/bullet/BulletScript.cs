using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>The projectile of a normal attack: it flies a curve to a point fixed at firing and lands the rolled damage there.</summary>
public class BulletScript : Behaviour
{
    public const float DefaultSpeed = 150f;

    public float BulletSpeed = DefaultSpeed;

    public ObjectPoolManager m_poolMgr;
    public ConfigManage m_conMgr;
    public GameObjectPool BulletPool, BulletCritPool, DemagePool, DemageNotWoodPool, DemageWaterPool;
    public SkillEffect bulletPoolEffect, bulletCritPoolEffect, demagePoolEffect, demageNotWoodPoolEffect, demageWaterPoolEffect;

    public ShipItem Target;
    public ShipBehavior TargetBehavior;
    public ShipBehavior OwnerBehavior;
    public bool mIsAvoid;
    public bool mIsCrit;
    public int mBulletDemage;
    public bool IstrueBullet;
    public Vector3 RandomVec;
    public Vector3 StartPos;
    public Vector3 TargetPos;
    public Vector3 CenterPoint;
    public float dis;
    public float timer;

    private Callback _returnPool;
    private bool _listening;

    /// <summary>
    /// A script made before it is needed, already listening for the battle's end (until it is put on a shot, its
    /// return does nothing), so that a shot's first launch makes nothing.
    /// </summary>
    public static BulletScript MadeAhead()
    {
        var made = new BulletScript();
        made.Listen();
        return made;
    }

    /// <summary>A script made ahead and never put on a shot stops listening.</summary>
    public void Unused()
    {
        if (gameObject is null) StopListening();
    }

    protected override void Awake()
    {
        base.Awake();
        Listen();
    }

    protected override void OnDestroy()
    {
        StopListening();
        ReturnPool();
        base.OnDestroy();
    }

    private void Listen()
    {
        if (_listening) return;
        _listening = true;
        _returnPool ??= ReturnPool;
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, _returnPool);
        KXEvent.AddHandler(EventID.REQ_BATTLE_EXIT, _returnPool);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, _returnPool);
        KXEvent.RemoveHandler(EventID.REQ_BATTLE_EXIT, _returnPool);
    }

    public void BulletFire(ShipBehavior TargetBehavior, ShipBehavior OwnerBehavior, int BulletDemage, bool IsAvoid, bool IsCrit, bool IsTrueBullet)
    {
        FetchPools();
        DemagePool?.SetMaxNum(6);
        this.TargetBehavior = TargetBehavior;
        this.OwnerBehavior = OwnerBehavior;
        Target = TargetBehavior?.Owner;
        mBulletDemage = BulletDemage;
        mIsAvoid = IsAvoid;
        mIsCrit = IsCrit;
        IstrueBullet = IsTrueBullet;
        RandomVec = AimOffset(IsAvoid, Target?.CacheTransform?.forward ?? Vector3.UnitZ);
        timer = 0f;
        Vector3 from = transform.position;
        TargetPos = (Target?.CacheTransform?.position ?? from) + RandomVec;
        StartPos = from;
        dis = Vector3.Distance(from, TargetPos);
        CenterPoint = (from + TargetPos) * 0.5f;
    }

    /// <summary>About how far from its target a shot's aim can take it.</summary>
    public const float AimReach = 40f;

    /// <summary>A miss lands 20 to 29 to either side; a hit just ahead of the target's bow.</summary>
    public static Vector3 AimOffset(bool miss, Vector3 targetForward)
    {
        if (miss)
        {
            // the bounds -20 and -30 as an ascending range, so the offset keeps its magnitude of 20 to 29
            float x = EngineRandom.Range(-29, -19);
            if (EngineRandom.value <= 0.5f) x = -x;
            return new Vector3(x, 0f, EngineRandom.Range(-17f, 7f));
        }
        return new Vector3(0f, 9f, EngineRandom.Range(-17f, 7f)) + targetForward * 20f;
    }

    /// <summary>The share of the flight done; a flight of no length or speed is done at once.</summary>
    public static float Progress(float timer, float dis, float speed)
    {
        float duration = speed > 0f ? dis / speed : 0f;
        return duration > 0f ? timer / duration : 1f;
    }

    protected override void FixedUpdate()
    {
        if (!gameObject.activeInHierarchy) return;
        timer += BattleTool.GetdeltaTime();
        float t = Progress(timer, dis, BulletSpeed);
        var control = new Vector3(CenterPoint.X, 0.3f * dis, CenterPoint.Z);
        transform.position = BattleTool.beiSaier(StartPos, control, TargetPos, t);
        if (t >= 1f) Arrive();
    }

    public void Arrive()
    {
        if (IstrueBullet && Target is not null)
        {
            if (mIsAvoid)
            {
                GameObject splash = DemageWaterPool?.GetEffectAvailableObject();
                if (splash != null)
                {
                    splash.GetComponent<EffectItem>()?.Initialize(null, demageWaterPoolEffect);
                    if (Target.CacheTransform != null) splash.transform.position = Target.CacheTransform.position + RandomVec;
                }
            }
            else
            {
                GameObjectPool pool = Target.IsBossOrElite ? DemageNotWoodPool : DemagePool;
                SkillEffect e = Target.IsBossOrElite ? demageNotWoodPoolEffect : demagePoolEffect;
                GameObject hit = pool?.GetEffectAvailableObject();
                if (hit != null)
                {
                    hit.GetComponent<EffectItem>()?.Initialize(null, e);
                    var above = new Vector3(0f, 5f, 0f);
                    if (Target.Obj != null && Target.Obj.activeInHierarchy)
                    {
                        hit.transform.SetParent(Target.Obj.transform, false);
                        hit.transform.localPosition = above;
                        hit.transform.localEulerAngles = Vector3.Zero;
                    }
                    else
                    {
                        // a ship sunk out of sight: under its hidden container the hit would never end
                        hit.transform.position = (Target.CacheTransform?.position ?? TargetPos) + above;
                        hit.transform.eulerAngles = Vector3.Zero;
                    }
                }
            }
            Target.BeDamage(mBulletDemage, OwnerBehavior?.Owner, mIsCrit, mIsAvoid, false);
        }
        transform.localScale = Vector3.One;
        GiveBack();
    }

    public void ReturnPool()
    {
        if (gameObject == null || !gameObject.activeSelf) return;
        transform.localScale = Vector3.One;
        GiveBack();
    }

    private void GiveBack()
    {
        SkillEffect e = mIsCrit ? bulletCritPoolEffect : bulletPoolEffect;
        string pool = e?.PoolName;
        if (pool is not null && m_poolMgr?.GetPool(pool) != null)
        {
            m_poolMgr.Release(pool, gameObject);
            return;
        }
        // a bullet left active would arrive, and land its damage, again at every step
        Util.LogError($"Bullet {name}: there is no {(mIsCrit ? "critical" : "normal")} bullet pool {pool ?? "(not configured)"} to return to; it is put away");
        gameObject.SetActive(false);
    }

    private void FetchPools()
    {
        AppFacade f = AppFacade.Instance;
        m_poolMgr ??= f.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
        m_conMgr ??= f.GetManager<ConfigManage>(ManagerName.Config);
        Fetch(ref BulletPool, ref bulletPoolEffect, BattleDefine.BulletPool);
        Fetch(ref BulletCritPool, ref bulletCritPoolEffect, BattleDefine.BulletCritPool);
        Fetch(ref DemagePool, ref demagePoolEffect, BattleDefine.DemageEffectPool);
        Fetch(ref DemageNotWoodPool, ref demageNotWoodPoolEffect, BattleDefine.DemageNotWoodEffectPool);
        Fetch(ref DemageWaterPool, ref demageWaterPoolEffect, BattleDefine.DemageWaterEffectPool);
    }

    private void Fetch(ref GameObjectPool pool, ref SkillEffect effect, int id)
    {
        if (pool is not null) return;
        effect ??= m_conMgr?.GetBaseSkillEffect(EffectSort.Other, id, 1);
        if (effect is not null && m_poolMgr != null) pool = m_poolMgr.GetPool(effect.PoolName);
    }
}
