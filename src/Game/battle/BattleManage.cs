using Tidewright.Engine;

namespace Tidewright;

/// <summary>The battle controller.</summary>
public partial class BattleManage : Manager
{
    /// <summary>The integer battle time scale: 1 at start, 0 pauses a battle, higher values speed it up.</summary>
    public static int TimeScaleValue = 1;

    /// <summary>Every unit of the battle by GUID; insertion order is the order units are visited in.</summary>
    public readonly UnitTable ShipDic = new();

    /// <summary>Per camp, the ships' base records by ship id.</summary>
    public readonly Dictionary<EBattleCamp, OrderedDictionary<long, ShipItemBaseData>> ShipBaseDic = new();

    /// <summary>The index of the battle map: its spawn points and bounds.</summary>
    public int ScenesIndex;

    public static void SetGameTimeScale(int timescale)
    {
        // a negative scale would run every battle clock backwards
        if (timescale < 0)
        {
            Log.Warning($"Battle time scale {timescale} is negative; using 0");
            timescale = 0;
        }
        TimeScaleValue = timescale;
    }

    /// <summary>The unit table itself.</summary>
    public OrderedDictionary<int, ShipItem> GetAllShip() => ShipDic;

    public ShipItem GetShipItem(int id) => ShipDic.TryGetValue(id, out ShipItem s) ? s : null;

    /// <summary>The camp's base record of the ship id, or null.</summary>
    public ShipItemBaseData GetShipItemBaseData(long shipid, EBattleCamp camp) =>
        ShipBaseDic.TryGetValue(camp, out var ships) && ships is not null && ships.TryGetValue(shipid, out ShipItemBaseData d) ? d : null;
}
