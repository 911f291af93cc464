using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// Setting up a replay of a report and building its units from the report's two sides.
public partial class BattleManage
{
    /// <summary>The side the replay is watched from.</summary>
    public AngleView angleView;

    // the report text of the replay being set up, kept for the reader when it could not be written to the file
    private string _replayText;
    private bool _replayWritten;

    /// <summary>Sets up a replay of the report text, watched from side ViewAngle (0 as recorded, 1 the defender's).</summary>
    public void EnterFightScene(string OwnerDeployTable, string OwnerShip, string ownerfleet, string EnemyDeployTable, string EnemyShip,
        string enemyfleet, string warprocess, int fightMode, int ViewAngle, int SceneIndex)
    {
        if (FSM == BattleState.BattleReady) return;
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        ScenesIndex = SceneIndex;
        battleMode = (BattleMode)fightMode;
        config?.Refresh();
        if (ViewAngle is not (0 or 1)) Log.Warning($"EnterFightScene: view {ViewAngle} is neither 0 nor 1; the replay is watched as recorded");
        angleView = ViewAngle == 1 ? AngleView.Def : AngleView.Att;
        ShipDeployDic.Clear();
        ShipBaseDic.Clear();
        FleetItemDic.Clear();
        ReadCamp(config, EBattleCamp.A, OwnerDeployTable, OwnerShip, ownerfleet);
        ReadCamp(config, EBattleCamp.B, EnemyDeployTable, EnemyShip, enemyfleet);
        battleType = BattleType.ReportBattle;
        _replayText = warprocess ?? "";
        _replayWritten = BattleReportManage.WriteReport(_replayText);
        ChangeState(BattleState.BattleReady, null);
    }

    /// <summary>Starts reading the report; its completion builds the units.</summary>
    private void BeginReplay()
    {
        battleReportManage.angleView = angleView;
        battleReportManage.SourceText = _replayWritten ? null : _replayText;
        battleReportManage.ReadFailed = ReplayReadFailed;
        if (isActiveAndEnabled) StartRoutine(battleReportManage.ReadJson(BuildReplay));
        else
        {
            var read = battleReportManage.ReadJson(BuildReplay);
            while (read.MoveNext()) { }
        }
    }

    // an unreadable report leaves nothing half set up, so the next battle is not refused as "being prepared";
    // the scripts are told, since no "InitSucc" will come to take their screen off
    private void ReplayReadFailed() => ReplayRefused("its report cannot be read");

    private void ReplayRefused(string why)
    {
        Util.LogError("The replay is given up: " + why);
        Clear();
        ChangeState(BattleState.BattleEnemy, null);
        Util.CallMethod("Event", "Brocast", "InitFail", why);
    }

    /// <summary>The units of the report's two sides: att as camp A, def as camp B, each under its recorded GUID.</summary>
    private void BuildReplay()
    {
        BattleReportData doc = battleReportManage?.battleReportData;
        if (doc is null) return;
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        GameObject root = battleReportManage.gameObject;
        BuildReplayCamp(config, EBattleCamp.A, doc.att, root.transform.Find("Owner"));
        BuildReplayCamp(config, EBattleCamp.B, doc.def, root.transform.Find("Enemy"));
        if (ShipDic.Count == 0)
        {
            // with no unit the ready state would wait for ever
            ReplayRefused("its report holds no ship that can be built");
        }
    }

    private void BuildReplayCamp(ConfigManage config, EBattleCamp camp, ShipitemReport side, Transform parent)
    {
        if (side is null) return;
        if (side.entity is { baseCommanderId: not 0 } e) BuildReplayCommander(camp, e);
        BattleReportManage report = battleReportManage;
        foreach (shipItemUnit u in side.partList)
        {
            if (ShipDic.ContainsKey(u.index))
            {
                Util.LogError($"Replay: the report lists ship {u.index} twice; the second is left out");
                continue;
            }
            ShipItemBaseData data = ReplayBaseData(u.index, camp);
            if (data is null)
            {
                Util.LogError($"Replay: ship {u.index} has no base record in the ship texts; it is left out");
                continue;
            }
            ShipPosBase spawn = config?.GetShipPosBase(ScenesIndex, u.position, (int)camp);
            var ship = new ShipItem(u.index, u.index, spawn?.id ?? u.position, spawn?.Camp ?? camp, (TrackMode)u.selectType, parent,
                NextUnitIndex(camp));
            ship.shipItemBaseData = data;
            if (report.AttackTotal.TryGetValue(u.index, out int attack)) ship.TotalAttack = attack;
            if (report.DamageTotal.TryGetValue(u.index, out int damage)) ship.TotalDamage = damage;
            if (report.TreamentTotal.TryGetValue(u.index, out int treat)) ship.TotalTreament = treat;
            ShipDic.Add(u.index, ship);
            Vector3 pos = spawn is null ? Vector3.Zero : new Vector3(spawn.PosX, 0f, spawn.PosY);
            Vector3 ang = spawn is null ? Vector3.Zero : new Vector3(spawn.AngleX, spawn.AngleY, 0f);
            ship.Load(pos, ang, null);
        }
    }

    /// <summary>
    /// The base record of a recorded ship: keyed by its GUID in either camp's table (the defender's view swaps
    /// the camps), else the ship the battle's own texts deployed under that GUID. A replay is handed the texts
    /// of the battle it shows, whose ships got their GUIDs in deploy order, camp A's first.
    /// </summary>
    private ShipItemBaseData ReplayBaseData(long index, EBattleCamp camp)
    {
        ShipItemBaseData d = GetShipItemBaseData(index, camp) ?? GetShipItemBaseData(index, camp == EBattleCamp.A ? EBattleCamp.B : EBattleCamp.A);
        if (d is not null) return d;
        long guid = 100000;
        foreach (EBattleCamp c in new[] { EBattleCamp.A, EBattleCamp.B })
        {
            if (!ShipDeployDic.TryGetValue(c, out var deploys) || deploys is null) continue;
            foreach (ShipItemDeploy deploy in deploys.Values)
                if (++guid == index) return GetShipItemBaseData(deploy.shipId, c);
        }
        return null;
    }

    // the fleet texts of a replay are those of the recorded battle; watched from the defender's side its camp A
    // is the recorded defender, so each side starts with its own fleet's supply
    private void ReplaySupplySides()
    {
        if (battleType != BattleType.ReportBattle || angleView != AngleView.Def) return;
        (OwnerSupplyEnergy, EnemySupplyEnergy) = (EnemySupplyEnergy, OwnerSupplyEnergy);
    }

    /// <summary>A replayed side's commander, under the unit id the report gives it.</summary>
    private void BuildReplayCommander(EBattleCamp camp, Entity entity) =>
        CommanderItemDic[camp] = new CommanderItem(entity.baseCommanderId, entity.baseCommanderLv, entity.baseSkillId, entity.baseSkillLv,
            entity.index, camp);

    /// <summary>A replayed commander skill, by the commander's unit id; none such, nothing.</summary>
    internal void ReportCommanderSkill(int unitId, commanderAttItem item) =>
        GetCommanderItem(unitId)?.UseSkill(item.commanderbaseskillId, item.commanderbaseskilllv, item.skillpos, item.skilltargetid);
}
