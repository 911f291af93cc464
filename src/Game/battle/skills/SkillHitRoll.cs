using Tidewright.Engine;

namespace Tidewright;

/// <summary>Whether a skill target dodges one hit round.</summary>
public static class SkillHitRoll
{
    /// <summary>The hit chance against the target, per one; not capped above.</summary>
    public static float Chance(WarUnit caster, ShipItem target, bool byCommander)
    {
        float def = BattleServerDefine.SkillHitPctDefValue;
        // a configured base of 0 would divide by zero; the built-in base stands in for it
        if (!(def > 0f)) def = 1000f;
        int voidPct = target.GetCurrAttr().SkillVoidPct;
        if (byCommander || caster is not ShipItem ship)
        {
            float p = (def - voidPct) / def;
            return p < BattleServerDefine.SkillHitPctMinValue ? BattleServerDefine.SkillHitPctMinValue : p;
        }
        float q = (def + ship.GetCurrAttr().SkillHitPct - voidPct) / def;
        return q < BattleServerDefine.ComSkillHitPctMinValue ? BattleServerDefine.ComSkillHitPctMinValue : q;
    }

    /// <summary>Friends never dodge and draw nothing; others draw once and dodge when the draw exceeds the chance.</summary>
    public static bool Dodges(WarUnit caster, ShipItem target, bool byCommander)
    {
        if (caster is not null && target.Camp == caster.Camp) return false;
        float p = Chance(caster, target, byCommander);
        return EngineRandom.value > p;
    }
}
