namespace Tidewright;

// The camp's shared skill cooldown.
public partial class BattleManage
{
    /// <summary>Gives every unit of the camp, living or not, the shared cooldown floor on its current skill.</summary>
    public void AddAllSkillCD(EBattleCamp camp)
    {
        foreach (ShipItem s in UnitSnapshot())
            if (s is not null && s.Camp == camp) s.Command(new ADDCDCommand());
    }
}
