using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Carried by pooled objects that no effect drives (projectile hits and splashes): counts the row's play time on
/// the battle clock, then hands the object back to its pool (an object that is not pooled is destroyed). Pooled
/// objects go back at once when the battle ends or is left.
/// </summary>
public class EffectItem : Behaviour
{
    public ObjectPoolManager m_poolMgr;
    public GameObjectPool objectPool;
    public string m_poolname;
    public Callback m_callback;
    public SkillEffect m_skilleffect;
    public float Timer;

    /// <summary>Where the object goes back to when a pool handed it out; set by the pool.</summary>
    public Action<GameObject> ReturnToPool { get; set; }

    public bool Initialized => m_skilleffect is not null;

    /// <summary>The row's play time, in seconds of battle time.</summary>
    public float PlayTime => m_skilleffect?.PlayTime ?? 0f;

    // pooled effects go back to their pools when the battle ends or is left
    protected override void Awake()
    {
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, ReturnPool);
        KXEvent.AddHandler(EventID.REQ_BATTLE_EXIT, ReturnPool);
    }

    protected override void OnDestroy()
    {
        KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, ReturnPool);
        KXEvent.RemoveHandler(EventID.REQ_BATTLE_EXIT, ReturnPool);
        // not handed back: an object destroyed with its parent would sit dead among the pool's free objects
    }

    public void Initialize(Callback callback, SkillEffect skillEffect)
    {
        m_callback = callback;
        m_skilleffect = skillEffect;
        objectPool = null;
        m_poolname = null;
        if (skillEffect is not null && skillEffect.IsPool)
        {
            m_poolMgr ??= AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
            string name = skillEffect.PoolName;
            objectPool = m_poolMgr?.GetPool(name);
            if (objectPool is not null) m_poolname = name;
        }
        Timer = 0f;
    }

    protected override void FixedUpdate()
    {
        SkillEffect row = m_skilleffect;
        // a play time of 0 or less plays until the object is returned
        if (row is null || row.IsLoop || row.PlayTime <= 0f) return;
        Timer += BattleTool.GetdeltaTime();
        if (Timer <= row.PlayTime) return;
        Callback cb = m_callback;
        m_callback = null;
        cb?.Invoke();
        if (!IsPooled) Destroy(gameObject);
        else
        {
            ReturnPool();
            enabled = false;
        }
    }

    private bool IsPooled => objectPool is not null || ReturnToPool is not null;

    public void ReturnPool()
    {
        if (gameObject == null || !gameObject.activeSelf || !IsPooled) return;
        transform.localScale = Vector3.One;
        if (objectPool is not null) objectPool.ReturnObjectToPool(m_poolname, gameObject, true);
        else ReturnToPool.Invoke(gameObject);
        enabled = false;
    }
}
