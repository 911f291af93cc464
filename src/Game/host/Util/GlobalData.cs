namespace Tidewright;

public enum ROLE_STATE
{
    Idle = 0, Walk = 1, Run = 2, Resist = 3, Rest = 4, None = 5, Sleep = 6, Awake = 7, Skill = 8,
    CutDown = 9, Mining = 10, FightIdle = 11, Show = 12,
}

/// <summary>Role states by the names the scripts use.</summary>
public static class GlobalData
{
    // only these eight states have a name; the rest are reached by value
    private static Dictionary<string, ROLE_STATE> _roleStates;

    /// <summary>The state of that exact (case-sensitive) name; Idle for none or an unknown name.</summary>
    public static ROLE_STATE GetRoleState(string stateName)
    {
        _roleStates ??= new Dictionary<string, ROLE_STATE>(StringComparer.Ordinal)
        {
            ["Idle"] = ROLE_STATE.Idle,
            ["Walk"] = ROLE_STATE.Walk,
            ["Run"] = ROLE_STATE.Run,
            ["Resist"] = ROLE_STATE.Resist,
            ["None"] = ROLE_STATE.None,
            ["Sleep"] = ROLE_STATE.Sleep,
            ["Awake"] = ROLE_STATE.Awake,
            ["Skill"] = ROLE_STATE.Skill,
        };
        if (stateName is null) return ROLE_STATE.Idle;
        return _roleStates.TryGetValue(stateName, out ROLE_STATE s) ? s : ROLE_STATE.Idle;
    }
}
