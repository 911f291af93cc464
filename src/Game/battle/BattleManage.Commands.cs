namespace Tidewright;

// Commands the interface sends to the player's ships and commander. Ship ids address camp A only.
public partial class BattleManage
{
    /// <summary>The first unit of camp A deployed with that ship id, or null.</summary>
    private ShipItem OwnShip(long shipid)
    {
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && s.Id == shipid && s.Camp == EBattleCamp.A) return s;
        return null;
    }

    private bool SendOwn<T>(long shipid, T cmd) where T : ICommandDefined =>
        OwnShip(shipid)?.Command(cmd) == ECommandReply.Y;

    public bool ReadySkill(long shipid, int skillid) => SendOwn(shipid, new RUCommand(shipid, skillid));

    public bool UseSkill(long shipid, int skillid) => SendOwn(shipid, new USCommand(shipid, skillid));

    public bool CancelSkill(long shipid, int skillid) => SendOwn(shipid, new CSCommand(shipid, skillid));

    /// <summary>Offers the ship a buff for buffTime milliseconds, cast by no one.</summary>
    public bool AddBuffToShip(long shipid, int buffid, int buffTime)
    {
        ShipItem s = OwnShip(shipid);
        return s?.Command(new ABUFFCommand(buffid, buffTime, 0, 0, 0, null, Source.captain, s)) == ECommandReply.Y;
    }

    public bool AddRageToShip(long shipid, int Rage)
    {
        ShipItem s = OwnShip(shipid);
        if (s is null) return false;
        s.Updaterage(Rage);
        return true;
    }

    /// <summary>The unit's skill presentation has finished: the skill goes on casting.</summary>
    public void SkillUIExpressFinish(int shipid, int skillid) => GetShipItem(shipid)?.Command(new UIFINISHCommand());

    public void SkillUIExpressFinish(EBattleCamp camp, int skillid) => GetCommanderItem(camp)?.Command(new CUIFINISHCommand());

    public void SetAutoUseSkill(bool Isuse)
    {
        foreach (ShipItem s in UnitSnapshot())
            if (s is not null && s.Camp == EBattleCamp.A) s.Command(new SKILLAUTOCommand(Isuse));
    }

    public void SetCommanderAutoUseSkill(bool Isuse) => GetCommanderItem(EBattleCamp.A)?.Command(new CSKILLAUTOCommand(Isuse));

    public void CommanderUseSkill() => GetCommanderItem(EBattleCamp.A)?.Command(new CUSESKILLCommand());

    /// <summary>The player skipped the unit's skill presentation.</summary>
    public void ShipskipskillUI(int shipid, int skillid)
    {
        ShipItem s = GetShipItem(shipid);
        if (s is null) return;
        if (battleType == BattleType.ReportBattle) s.ReportPlayEffect();
        else s.ChangeSkillStartState(skillid);
    }

    /// <summary>The player skipped the camp commander's skill presentation.</summary>
    public void CommanderskipskillUI(int camp)
    {
        CommanderItem c = GetCommanderItem((EBattleCamp)camp);
        if (c is null) return;
        if (battleType == BattleType.ReportBattle) c.ReportSkillEffect();
        else c.ChangeSkillStartState();
    }
}
