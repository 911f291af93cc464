namespace Tidewright;

/// <summary>The skills of one ship, active and passive, in loading order.</summary>
public class ActorSkillPool
{
    public readonly List<SkillBase> Skills = new();
}
