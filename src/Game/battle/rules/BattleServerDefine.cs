namespace Tidewright;

/// <summary>
/// The war parameters: process-wide, with built-in defaults that the configuration replaces at
/// initialisation and that then stay for the rest of the process.
/// </summary>
public static class BattleServerDefine
{
    public static float Hitvalue = 1.2f;
    public static float MinHitpct = 0.3f;
    public static float MaxHitpct = 1f;
    public static float CritDamageValue = 0.001f;
    public static float MinCritPct = 1.5f;
    public static float MaxCritPct = 2.7f;
    public static float AttackSpeedValue = 0.0008f;
    public static float AttRateMinValue = 0f;
    public static float AttRateMaxValue = 50f;
    public static float CritPctValue = 0.001f;
    public static float CritPctMinValue = 0.01f;
    public static float CritPctMaxValue = 0.8f;
    public static float WarParamDamage = 1f;
    public static float defValue = 2f;
    public static float CaptainAddPct = 0.2f;
    public static float SkillHitPctDefValue = 1000f;
    public static float ComSkillHitPctMinValue = 0.5f;
    public static float SkillHitPctMinValue = 0f;
    public static float ReflexDamageMaxValue = 3f;

    /// <summary>The parameter rows that feed the constants, in the order they are read.</summary>
    public static readonly IReadOnlyList<(string row, Action<float> set)> Parameters = new (string, Action<float>)[]
    {
        ("warParamHitRatio", v => Hitvalue = v),
        ("warParamHitPctMinValue", v => MinHitpct = v),
        ("warParamHitPctMaxValue", v => MaxHitpct = v),
        ("warParamCritDamagePctRatio", v => CritDamageValue = v),
        ("warParamCritDamagePctMinValue", v => MinCritPct = v),
        ("warParamCritDamagePctMaxValue", v => MaxCritPct = v),
        ("WarParamAttRateRatio", v => AttackSpeedValue = v),
        ("warParamAttRateMinValue", v => AttRateMinValue = v),
        ("warParamAttRateMaxValue", v => AttRateMaxValue = v),
        ("warParamCritPctRatio", v => CritPctValue = v),
        ("warParamCritPctMinValue", v => CritPctMinValue = v),
        ("warParamCritPctMaxValue", v => CritPctMaxValue = v),
        ("warParamDamageRatio", v => WarParamDamage = v),
        ("warParamDefValue", v => defValue = v),
        ("warParamGroupAddDamageValue", v => CaptainAddPct = v),
        ("WarParamSkillHitPctDefValue", v => SkillHitPctDefValue = v),
        ("warParamComSkillHitPctMinValue", v => ComSkillHitPctMinValue = v),
        ("warParamSkillHitPctMinValue", v => SkillHitPctMinValue = v),
        ("warParamDamageReboundMax", v => ReflexDamageMaxValue = v),
    };

    /// <summary>Puts every constant back to its built-in default; tests use it to undo a configuration.</summary>
    internal static void ResetDefaults()
    {
        Hitvalue = 1.2f;
        MinHitpct = 0.3f;
        MaxHitpct = 1f;
        CritDamageValue = 0.001f;
        MinCritPct = 1.5f;
        MaxCritPct = 2.7f;
        AttackSpeedValue = 0.0008f;
        AttRateMinValue = 0f;
        AttRateMaxValue = 50f;
        CritPctValue = 0.001f;
        CritPctMinValue = 0.01f;
        CritPctMaxValue = 0.8f;
        WarParamDamage = 1f;
        defValue = 2f;
        CaptainAddPct = 0.2f;
        SkillHitPctDefValue = 1000f;
        ComSkillHitPctMinValue = 0.5f;
        SkillHitPctMinValue = 0f;
        ReflexDamageMaxValue = 3f;
    }
}
