namespace Tidewright;

/// <summary>
/// Calls of the skills on the battle controller and the report that those may not offer yet; a member of the
/// same name on the class itself takes precedence over these.
/// </summary>
internal static class SkillBattleCalls
{
    /// <summary>Gives every unit of the camp, living or not, the shared cooldown floor on its current skill.</summary>
    public static void AddAllSkillCD(this BattleManage battle, EBattleCamp camp)
    {
        foreach (ShipItem s in battle.UnitSnapshot())
            if (s is not null && s.Camp == camp) s.Command(new ADDCDCommand());
    }

    public static void RecordSkill(this BattleReportManage report, int caster, SkillBase skill) { }
}
