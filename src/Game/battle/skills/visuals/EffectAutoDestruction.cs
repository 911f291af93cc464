using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Ends its object once every particle system under it has stopped (at once when there are none): calls the
/// callback, then destroys or deactivates the object.
/// </summary>
public class EffectAutoDestruction : Behaviour
{
    public ParticleSystem[] m_particleSystems = Array.Empty<ParticleSystem>();
    public Callback m_callback;
    public bool m_bDestory;

    public void Initialize(Callback callback, bool destroy)
    {
        m_callback = callback;
        m_bDestory = destroy;
    }

    protected override void Awake() => m_particleSystems = GetComponentsInChildren<ParticleSystem>();

    protected override void Update()
    {
        foreach (ParticleSystem ps in m_particleSystems)
            if (ps != null && !ps.isStopped) return;
        try { m_callback?.Invoke(); }
        finally
        {
            // the object ends even when the callback fails, so a failing callback is not called again every frame
            if (m_bDestory) Destroy(gameObject);
            else gameObject.SetActive(false);
        }
    }
}
