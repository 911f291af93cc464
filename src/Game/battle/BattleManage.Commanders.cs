namespace Tidewright;

// The camps' commanders: built with the camps, stepped while the battle runs, cleared with it.
public partial class BattleManage
{
    /// <summary>At most one commander per camp, camp A's first.</summary>
    public readonly OrderedDictionary<EBattleCamp, CommanderItem> CommanderItemDic = new();

    public CommanderItem GetCommanderItem(EBattleCamp camp) => CommanderItemDic.TryGetValue(camp, out CommanderItem c) ? c : null;

    /// <summary>The first commander acting under that unit id, or null.</summary>
    public CommanderItem GetCommanderItem(int id)
    {
        foreach (CommanderItem c in CommanderItemDic.Values)
            if (c is not null && c.WarUnitId == id) return c;
        return null;
    }

    /// <summary>The camp's commander of a normal battle, from its fleet record: GUID 1 for camp A, 2 for camp B.</summary>
    private void BuildCommander(EBattleCamp camp)
    {
        if (!FleetItemDic.TryGetValue(camp, out FleetItemdata fleet) || fleet is null || fleet.baseCommanderId == 0) return;
        CommanderItemDic[camp] = new CommanderItem(fleet.baseCommanderId, fleet.baseCommanderLv, fleet.baseSkillId, fleet.baseSkillLv,
            camp == EBattleCamp.A ? 1 : 2, camp);
    }

    // A cast may end or clear the battle, which changes the table: the commanders are walked from a copy, made
    // on the stack for the two camps, since this runs every frame and every step.
    private void EachCommander(Action<CommanderItem> act)
    {
        int n = CommanderItemDic.Count;
        if (n > 2)
        {
            foreach (CommanderItem c in CommanderItemDic.Values.ToArray()) act(c);
            return;
        }
        CommanderItem first = n > 0 ? CommanderItemDic.GetAt(0).Value : null;
        CommanderItem second = n > 1 ? CommanderItemDic.GetAt(1).Value : null;
        if (n > 0) act(first);
        if (n > 1) act(second);
    }

    private void StepCommanders()
    {
        if (FSM != BattleState.BattleFight) return;
        EachCommander(static c => c?.Step());
    }

    private void UpdateCommanders()
    {
        BattleState state = FSM;
        bool running = state == BattleState.BattleStart || state == BattleState.BattleFight;
        // a replayed skill's hold ends in whatever state the replay plays on
        if (running) EachCommander(static c => c?.Update());
        else EachCommander(static c => c?.ReportUpdate());
    }

    /// <summary>At the battle's end the skills go; the receivers stay, so later commands answer N.</summary>
    private void EndCommanders() => EachCommander(static c => c?.mCommanderSkill?.Clear());

    private void ClearCommanders()
    {
        EachCommander(static c => c?.Clear());
        CommanderItemDic.Clear();
    }
}
