namespace Tidewright;

/// <summary>
/// One heal for all targets: a share of the caster's MaxHP, or for a commander the sum of the shares of every
/// ship of its camp, the dead included.
/// </summary>
public class RECOVERHPeffect : BaseSkillEffect
{
    public AHPCommand aHPCommand;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        aHPCommand = null;
        if (mOwner is null) return;
        int amount;
        if (OwnerShip is { } caster) amount = HealBonus(ShareOfMaxHp(caster.GetCurrAttr().MaxHP, Effect1));
        else
        {
            long sum = 0;
            foreach (ShipItem s in CampShips(mOwner.Camp, true)) sum += ShareOfMaxHp(s.GetCurrAttr().MaxHP, Effect1);
            amount = BattleTool.Clamp32(sum);
        }
        foreach (ShipItem t in Targets) Send(t, aHPCommand = HealCommand(amount, mskillsource, OwnerId, false));
    }
}

/// <summary>Per target a heal of effect1 per mille of that target's MaxHP.</summary>
public class RECOVERHP2effect : BaseSkillEffect
{
    public AHPCommand aHPCommand;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        aHPCommand = null;
        foreach (ShipItem t in Targets)
        {
            int amount = ShareOfMaxHp(t.GetCurrAttr().MaxHP, Effect1);
            if (OwnerShip is not null) amount = HealBonus(amount);
            Send(t, aHPCommand = HealCommand(amount, mskillsource, OwnerId, false));
        }
    }
}

/// <summary>
/// A heal of effect1 per mille of the caster's attack, or for a commander of the summed attack of every ship
/// of its camp, the dead included.
/// </summary>
public class RECOVERHP3effect : BaseSkillEffect
{
    public AHPCommand aHPCommand;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        aHPCommand = null;
        if (mOwner is null) return;
        if (OwnerShip is { } caster)
        {
            foreach (ShipItem t in Targets)
            {
                int amount = HealBonus(PerMille(caster.GetCurrAttr().Atk, Effect1));
                Send(t, aHPCommand = HealCommand(amount, mskillsource, OwnerId, false));
            }
            return;
        }
        long sum = 0;
        foreach (ShipItem s in CampShips(mOwner.Camp, true)) sum += PerMille(s.GetCurrAttr().Atk, Effect1);
        int total = BattleTool.Clamp32(sum);
        foreach (ShipItem t in Targets) Send(t, aHPCommand = HealCommand(total, Source.commander, OwnerId, false));
    }
}

/// <summary>
/// Brings a ship held at 0 HP back with effect1 per mille of the caster's MaxHP, past any healing reduction; a
/// ship already dead is not healed.
/// </summary>
public class RevivalEffect : BaseSkillEffect
{
    public AHPCommand aHPCommand;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        aHPCommand = null;
        if (OwnerShip is not { } caster) return;
        int amount = ShareOfMaxHp(caster.GetCurrAttr().MaxHP, Effect1);
        foreach (ShipItem t in Targets) Send(t, aHPCommand = HealCommand(amount, mskillsource, OwnerId, true));
    }
}
