namespace Tidewright;

/// <summary>The detail's buff, one command sent to every target.</summary>
public class ADDBUFFeffect : BaseSkillEffect
{
    public ABUFFCommand aBUFF;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        aBUFF = DetailBuff(skilltarget);
        foreach (ShipItem t in Targets) Send(t, aBUFF);
    }
}

/// <summary>The detail's buff with its value multiplied by the skill's HP-loss counter.</summary>
public class HPADDBUFFeffect : BaseSkillEffect
{
    public ABUFFCommand aBUFFCommand;

    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        aBUFFCommand = DetailBuff(skilltarget);
        aBUFFCommand.buffvalue = BattleTool.Clamp32((long)Effect3 * BuffNumByHp);
        foreach (ShipItem t in Targets) Send(t, aBUFFCommand);
    }
}

/// <summary>
/// The detail's buff for targets whose kills reach effect4 × (counter + 1); each such target raises the
/// skill's kill counter by its kills over that threshold, which stays as it was at the start.
/// </summary>
public class KILLADDBUFFeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        long threshold = (long)Effect4 * ((long)BuffNumByKill + 1);
        if (threshold <= 0)
        {
            Util.LogError($"Kill-counted buff of detail {mbaseSkillDetailMsg.id} not given: its kill step (effect4 {Effect4}) is not above 0");
            return;
        }
        // counted apart and stored once every target is worked out, so an effect that fails leaves the counter alone
        int counter = BuffNumByKill;
        foreach (ShipItem t in Targets)
        {
            if (t.killNum < threshold) continue;
            counter = BattleTool.Clamp32(counter + t.killNum / threshold);
            Send(t, DetailBuff(skilltarget));
        }
        BuffNumByKill = counter;
    }
}

/// <summary>
/// An attack transfer: every target loses attack and the caster gains it, both for effect2 × the caster's
/// attack / 1000 milliseconds.
/// </summary>
public class SKILLADDBUFFeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        if (OwnerShip is not { } caster) return;
        long duration = (long)Effect2 * caster.GetCurrAttr().Atk / 1000;
        foreach (ShipItem t in Targets)
            Send(t, new ABUFFCommand(BattleDefine.PReduceAttBuff, duration, Effect3, Effect4, Effect5, mOwner, mskillsource, skilltarget));
        Send(caster, new ABUFFCommand(BattleDefine.PADDAttBuff, duration, Effect3, Effect4, Effect5, mOwner, mskillsource, skilltarget));
    }
}

/// <summary>Every target's last gained good buff lasts effect1 milliseconds longer.</summary>
public class ADDNEWGOODBUFFTIMEeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets) LaterGoodBuffTime(t, Effect1);
    }
}

/// <summary>Dispels every removable instance of buff effect1 on every target.</summary>
public class REDUCEADDeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets) LaterDispel(t, Effect1);
    }
}

/// <summary>Dispels every removable debuff of every target.</summary>
public class REDUCEALLDEBUFFeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets) LaterDispelDebuffs(t);
    }
}

/// <summary>Dispels every removable good buff of every target.</summary>
public class REDUCEALLBUFF : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets) LaterDispelGoodBuffs(t);
    }
}
