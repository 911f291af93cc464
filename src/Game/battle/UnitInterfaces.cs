using Tidewright.Engine;

namespace Tidewright;

/// <summary>A battle object with an id and a scene object.</summary>
public interface IObj
{
    long Id { get; set; }
    GameObject Obj { get; set; }
    Transform CacheTransform { get; set; }
}

/// <summary>A unit that takes part in the fight: ships and commanders.</summary>
public interface WarUnit
{
    int WarUnitId { get; set; }
    EBattleCamp Camp { get; set; }
    List<ShipItem> GetAllEnemy();
    List<ShipItem> GetAllFriends();
    List<ShipItem> GetAllShip();
}

/// <summary>A battle object with a battle-wide id that is stepped, paused and ended: ships and visual effects.</summary>
public interface IEntiny : IObj
{
    int GUID { get; set; }
    void Destroy();
    void Step();
    void Pause(bool pause);
    bool IsDead();
    bool IsDestroy();
}
