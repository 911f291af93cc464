using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// GUIDs and summoned units.
public partial class BattleManage
{
    /// <summary>The last GUID handed out; the first unit of a battle gets 100001.</summary>
    public static int ShipIndex = 100000;

    /// <summary>The running unit index of camp A, and of every other camp.</summary>
    public static int OwnerIndex;
    public static int EnemyIndex;

    // summoned units whose models are still loading: no table holds them yet, so leaving or rebuilding the
    // battle ends them here, or they would join whatever battle is running when their model arrives
    private readonly List<ShipItem> _loadingUnits = new();

    private void DropLoadingUnits()
    {
        ShipItem[] pending = _loadingUnits.ToArray();
        _loadingUnits.Clear();
        foreach (ShipItem s in pending) s.Clear();
    }

    private static int NextUnitIndex(EBattleCamp camp) => camp == EBattleCamp.A ? ++OwnerIndex : ++EnemyIndex;

    public int GetShipIndex() => ++ShipIndex;

    /// <summary>A unit summoned by a ship, its attributes taken from the owner in per-mille shares; in any state.</summary>
    public ShipItem AddWarUnit(int id, ShipItem owner, EBattleCamp camp, Vector3 pos, Vector3 Ang, int attPrecent, int otherPrecent,
        int index, Callback<ShipItem> callback)
    {
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        return AddUnit(id, config?.GetShipitem(id, owner, attPrecent, otherPrecent), camp, pos, Ang, index, callback);
    }

    /// <summary>A unit of the scripts or the replay; none outside the start and fight states.</summary>
    public ShipItem AddWarUnit(int id, EBattleCamp camp, Vector3 pos, Vector3 Ang, int index, Callback<ShipItem> callback)
    {
        BattleState state = GetBattleState();
        if (state != BattleState.BattleStart && state != BattleState.BattleFight) return null;
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        return AddUnit(id, config?.GetShipitem(id), camp, pos, Ang, index, callback);
    }

    private ShipItem AddUnit(int id, ShipItemBaseData data, EBattleCamp camp, Vector3 pos, Vector3 Ang, int index, Callback<ShipItem> callback)
    {
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        ShipItemDeploy deploy = data is null ? null : config?.GetShipItemDeploy(id);
        if (data is null)
        {
            Util.LogError(AppConst.IsEditModel ? "没有对应数据怪" : "");
            return null;
        }
        if (!ShipBaseDic.TryGetValue(camp, out var table) || table is null) ShipBaseDic[camp] = table = new OrderedDictionary<long, ShipItemBaseData>();
        table.TryAdd(id, data);
        int unitIndex = NextUnitIndex(camp);
        Transform parent = GameObject.Find(camp == EBattleCamp.A ? "ship/Owner" : "ship/Enemy")?.transform;
        int guid = GetShipIndex();
        bool replay = battleType == BattleType.ReportBattle;
        if (replay) guid = index;
        var unit = new ShipItem(id, guid, deploy?.position ?? 0, camp, deploy?.trackMode ?? TrackMode.RecentGoals, parent, unitIndex)
        {
            IsCallMonster = true,
            shipItemBaseData = data,
        };
        _loadingUnits.Add(unit);
        unit.Load(pos, Ang, loaded =>
        {
            if (!_loadingUnits.Remove(loaded)) return;
            if (ShipDic.TryGetValue(guid, out ShipItem taken) && taken != loaded)
            {
                // a recorded GUID already in use would push the other unit out of the table and off the teardown
                Util.LogError($"AddWarUnit: unit {guid} is already in the battle; the summoned ship {id} is left out");
                loaded.Clear();
                return;
            }
            // the command sent at the start finds no handler while the model is still loading
            if (!replay) loaded.Command(new SKILLAUTOCommand(true));
            callback?.Invoke(loaded);
            if (!replay)
            {
                loaded.SendStateMessage(FSMState.FSM_RUN);
                loaded.shipAI?.ChangeAIState(EAIState.AI_PATROL);
            }
            ShipDic[guid] = loaded;
            CulBattleSkill();
            InitPool(false);
            Util.Brocast("AddWartUnit", guid);
        });
        if (!replay) unit.Command(new SKILLAUTOCommand(true));
        return unit;
    }
}
