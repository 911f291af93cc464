namespace Tidewright;

// The camp's shared skill cooldown.
public partial class BattleManage
{
    /// <summary>Gives every unit of the camp, living or not, the shared cooldown floor on its current skill.</summary>
    // every use of an active skill sends it to the whole camp; its handler keeps nothing, so one record serves
    private readonly ADDCDCommand _addCd = new();

    public void AddAllSkillCD(EBattleCamp camp)
    {
        foreach (ShipItem s in UnitSnapshot())
            if (s is not null && s.Camp == camp) s.Command(_addCd);
    }
}
