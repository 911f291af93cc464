namespace Tidewright;

// Lookups of the effect configuration.
public partial class ConfigManage
{
    /// <summary>The group's effect of the item id at the level; else the group's first of the item id; else null.</summary>
    public SkillEffect GetBaseSkillEffect(EffectSort type, int id, int lv)
    {
        if (!SkillEffectDic.TryGetValue(type, out List<SkillEffect> group) || group is null) return null;
        SkillEffect first = null;
        foreach (SkillEffect e in group)
        {
            if (e.ItemId != id) continue;
            if (e.lv == lv) return e;
            first ??= e;
        }
        return first;
    }

    /// <summary>The marker of an aura buff: the effect after the buff's own level-1 effect, or null.</summary>
    public SkillEffect GetBuffMarkerEffect(int buffId)
    {
        SkillEffect first = GetBaseSkillEffect(EffectSort.Buff, buffId, 1);
        return first is null ? null : GetBaseSkillEffect(EffectSort.Buff, first.AfterEffect, 1);
    }

    /// <summary>Whether the skill's effect homes in on or arcs to its target.</summary>
    public bool IsPursue(int skillid)
    {
        SkillEffect e = GetBaseSkillEffect(EffectSort.Skill, skillid, 1);
        return e is not null && e.flyType is (EFlyType.PURSUE or EFlyType.THROW);
    }

    public Dictionary<EffectSort, List<SkillEffect>> GetAllBaseSkillEffect() => SkillEffectDic;

    public BaseEffect GetEffectBase(int id) => BaseEffectDic.TryGetValue(id, out BaseEffect e) ? e : null;

    public ShipEffectTrail GetEffectTrail(string name)
    {
        foreach (ShipEffectTrail t in ShipPosTrailList)
            if (t.name == name) return t;
        return null;
    }
}
