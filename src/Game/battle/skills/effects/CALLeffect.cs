namespace Tidewright;

/// <summary>
/// Summons: every target is told to call effect3 units of kind effect2 for effect1 milliseconds, with effect4
/// per mille of the summoner's attack and effect5 of its other attributes.
/// </summary>
public class CALLeffect : BaseSkillEffect
{
    public CALLCommand cALLCommand;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        cALLCommand = null;
        if (OwnerShip is not { } caster) return;
        cALLCommand = new CALLCommand(caster, Effect1, Effect2, Effect3, Effect4, Effect5);
        foreach (ShipItem t in Targets) Send(t, cALLCommand);
    }
}
