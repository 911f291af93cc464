using Tidewright.Engine;

namespace Tidewright;

/// <summary>A particle system of a fading effect and the opacity it counts as fully shown at (0 to 255).</summary>
[Serializable]
public class ParticleAttribute
{
    public ParticleSystem ps;
    public float alpha = 255f;
}

/// <summary>Fades the start colour of a set of particle systems; the scripts drive it.</summary>
public class ParticleEffect : Behaviour
{
    public List<ParticleAttribute> m_psAttributes = new();

    /// <summary>True unless some system's start colour is more than barely visible.</summary>
    public bool IsAlphaMin()
    {
        foreach (ParticleAttribute a in m_psAttributes)
            if (a?.ps != null && a.ps.startColor.a > 0.01f) return false;
        return true;
    }

    /// <summary>True unless some system is below its entry's full opacity.</summary>
    public bool IsAlphaMax()
    {
        foreach (ParticleAttribute a in m_psAttributes)
            if (a?.ps != null && a.ps.startColor.a < a.alpha / 255f) return false;
        return true;
    }

    /// <summary>Moves every start colour's alpha a share <paramref name="t"/> of the way to <paramref name="alpha"/> percent.</summary>
    public void SetAlpha(float alpha, float t)
    {
        foreach (ParticleAttribute a in m_psAttributes)
        {
            if (a?.ps == null) continue;
            Color from = a.ps.startColor;
            a.ps.startColor = Color.Lerp(from, from.WithAlpha(alpha / 100f), t);
        }
    }
}
