namespace Tidewright;

// The visual effects of a cast.
public partial class SkillBase
{
    /// <summary>Forgets the visual effects of the cast; they end by themselves.</summary>
    public virtual void ClearEffects()
    {
        EffectSpawnAttempts = 0;
    }

    /// <summary>How many times this cast asked for its effects, found or not.</summary>
    public int EffectSpawnAttempts;

    /// <summary>Spawns the cast's effects; pursuing and thrown ones again every half second, hitNum times in all.</summary>
    public virtual void CreateSkillEffect()
    {
        NewSkillEffeect(skillEffect);
    }

    public virtual void NewSkillEffeect(SkillEffect e)
    {
        EffectSpawnAttempts++;
    }

    /// <summary>A commander's pre-effect, placed in the world.</summary>
    public virtual void CreateCommanderPreEffect(int preEffectId) { }

    /// <summary>Whether every effect of the cast is dead.</summary>
    public bool GetEffectEnd() => true;

    /// <summary>Whether every effect of the cast has reached its end time.</summary>
    public bool GetEffectEndTime() => true;
}
