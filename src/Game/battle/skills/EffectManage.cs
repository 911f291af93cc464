using Tidewright.Engine;

namespace Tidewright;

/// <summary>The manager of the battle's visual effects.</summary>
public class EffectManage : Manager
{
    /// <summary>Returns every effect of the battle; filled in with the battle's visual effects.</summary>
    public virtual void Clear() { }
}

/// <summary>
/// Carried by pooled effect and projectile objects: counts its play time on the battle clock and hands the
/// object back to its pool when the time has passed.
/// </summary>
public class EffectItem : Behaviour
{
    public Action m_callback;
    public float Timer;

    /// <summary>How long the effect plays, in seconds of battle time; 0 or less plays until returned.</summary>
    public float PlayTime { get; private set; }

    /// <summary>Where the object goes back to; the object pools set it when they hand the object out.</summary>
    public Action<GameObject> ReturnToPool { get; set; }

    public bool Initialized { get; private set; }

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
    }

    public void Initialize(Action callback, float playTime)
    {
        m_callback = callback;
        PlayTime = playTime;
        Timer = 0f;
        Initialized = true;
    }

    protected override void FixedUpdate()
    {
        if (!Initialized || PlayTime <= 0f) return;
        Timer += BattleTool.GetdeltaTime();
        if (Timer < PlayTime) return;
        Initialized = false;
        Action cb = m_callback;
        m_callback = null;
        cb?.Invoke();
        ReturnPool();
    }

    public void ReturnPool()
    {
        if (!gameObject.activeSelf) return;
        transform.localScale = System.Numerics.Vector3.One;
        ReturnToPool?.Invoke(gameObject);
        enabled = false;
    }
}
