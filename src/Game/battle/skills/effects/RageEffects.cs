namespace Tidewright;

/// <summary>Every target gains effect1 per mille of its MaxRage.</summary>
public class ADDRAGEeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets)
        {
            int rage = PerMille(t.GetCurrAttr().MaxRage, Effect1);
            LaterRage(t, rage);
        }
    }
}

/// <summary>Every target loses effect1 per mille of its MaxRage.</summary>
public class REDUCERAGEeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets)
        {
            int rage = BattleTool.Clamp32(-(long)PerMille(t.GetCurrAttr().MaxRage, Effect1));
            LaterRage(t, rage);
        }
    }
}

/// <summary>Every target gains effect1 rage.</summary>
public class ADDFIXRAGEeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets) LaterRage(t, Effect1);
    }
}

/// <summary>Every target loses effect1 rage.</summary>
public class REDUCEFIXRAGEeffect : BaseSkillEffect
{
    protected override void WorkOut(ShipItem skilltarget, ref int BuffNumByHp, ref int BuffNumByKill)
    {
        foreach (ShipItem t in Targets) LaterRage(t, BattleTool.Clamp32(-(long)Effect1));
    }
}
