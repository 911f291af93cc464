namespace Tidewright;

/// <summary>What a commander's skill tells the scripts when its banner shows.</summary>
internal static class SkillCommanderInfo
{
    public static void RaiseBanner(WarUnit commander, int skillId)
    {
        var c = commander as CommanderBase;
        Util.Brocast("commanderUseSkillUITween", c?.baseCommanderId ?? 0, c?.mbaseCommanderLv ?? 0, skillId,
            commander?.Camp ?? EBattleCamp.A);
    }
}
