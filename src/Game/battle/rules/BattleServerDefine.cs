namespace Tidewright;

/// <summary>
/// The war parameters: process-wide, with built-in defaults that the configuration replaces at
/// initialisation and that then stay for the rest of the process.
/// </summary>
public static class BattleServerDefine
{
    public static float Hitvalue, MinHitpct, MaxHitpct, CritDamageValue, MinCritPct, MaxCritPct, AttackSpeedValue;
    public static float AttRateMinValue, AttRateMaxValue, CritPctValue, CritPctMinValue, CritPctMaxValue, WarParamDamage, defValue;
    public static float CaptainAddPct, SkillHitPctDefValue, ComSkillHitPctMinValue, SkillHitPctMinValue, ReflexDamageMaxValue;

    /// <summary>Normal shots a second of a ship of the given attack speed, within the rate's bounds.</summary>
    public static float AttackRate(int attackSpeed)
    {
        float rate = attackSpeed * AttackSpeedValue;
        if (rate > AttRateMaxValue) rate = AttRateMaxValue;
        if (rate < AttRateMinValue) rate = AttRateMinValue;
        return rate;
    }

    /// <summary>A parameter row, the built-in value of its constant, and how the constant is set.</summary>
    public readonly record struct Parameter(string row, float Default, Action<float> set);

    /// <summary>The parameter rows that feed the constants, in the order they are read, with their defaults.</summary>
    public static readonly IReadOnlyList<Parameter> Parameters = new Parameter[]
    {
        new("warParamHitRatio", 1.2f, v => Hitvalue = v),
        new("warParamHitPctMinValue", 0.3f, v => MinHitpct = v),
        new("warParamHitPctMaxValue", 1f, v => MaxHitpct = v),
        new("warParamCritDamagePctRatio", 0.001f, v => CritDamageValue = v),
        new("warParamCritDamagePctMinValue", 1.5f, v => MinCritPct = v),
        new("warParamCritDamagePctMaxValue", 2.7f, v => MaxCritPct = v),
        new("WarParamAttRateRatio", 0.0008f, v => AttackSpeedValue = v),
        new("warParamAttRateMinValue", 0f, v => AttRateMinValue = v),
        new("warParamAttRateMaxValue", 50f, v => AttRateMaxValue = v),
        new("warParamCritPctRatio", 0.001f, v => CritPctValue = v),
        new("warParamCritPctMinValue", 0.01f, v => CritPctMinValue = v),
        new("warParamCritPctMaxValue", 0.8f, v => CritPctMaxValue = v),
        new("warParamDamageRatio", 1f, v => WarParamDamage = v),
        new("warParamDefValue", 2f, v => defValue = v),
        new("warParamGroupAddDamageValue", 0.2f, v => CaptainAddPct = v),
        new("WarParamSkillHitPctDefValue", 1000f, v => SkillHitPctDefValue = v),
        new("warParamComSkillHitPctMinValue", 0.5f, v => ComSkillHitPctMinValue = v),
        new("warParamSkillHitPctMinValue", 0f, v => SkillHitPctMinValue = v),
        new("warParamDamageReboundMax", 3f, v => ReflexDamageMaxValue = v),
    };

    static BattleServerDefine() => ResetDefaults();

    /// <summary>Puts every constant back to its built-in default.</summary>
    internal static void ResetDefaults()
    {
        foreach (Parameter p in Parameters) p.set(p.Default);
    }
}
