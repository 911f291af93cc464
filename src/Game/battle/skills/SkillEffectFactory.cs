namespace Tidewright;

/// <summary>
/// Builds the skill effect of one detail in one hit round and hands back its damage entries, or null.
/// <see cref="Build"/> runs the skill effects; tests may put another in its place.
/// </summary>
public static class SkillEffectFactory
{
    public delegate List<TrueDamageItem> Builder(SkillBase skill, BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, List<ShipItem> targets);

    public static Builder Build = BaseSkillEffect.RunForSkill;

    public static List<TrueDamageItem> Run(SkillBase skill, BaseSkillDetailMsg detail, BaseSkillEffectMsg effect, List<ShipItem> targets)
    {
        if (Build is null || effect is null) return null;
        return Build(skill, detail, effect, targets);
    }
}
