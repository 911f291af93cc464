using Tidewright.Engine;

namespace Tidewright;

/// <summary>Hides and shows its own object; the battle's effects call it while the camera shakes.</summary>
public class HideGameObj : Behaviour
{
    public void HideobjFun() => gameObject.SetActive(false);
    public void ShowobjFun() => gameObject.SetActive(true);
}

/// <summary>Switches the emission of the particle systems under it, collected at creation.</summary>
public class HideParticle : Behaviour
{
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();

    protected override void Awake() => particleSystems = GetComponentsInChildren<ParticleSystem>();

    public void HideParticleFun() => SetEmission(false);
    public void ShowParticleFun() => SetEmission(true);

    private void SetEmission(bool on)
    {
        foreach (ParticleSystem ps in particleSystems)
            if (ps != null) ps.emission.enabled = on;
    }
}
