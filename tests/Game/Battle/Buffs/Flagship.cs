namespace Tidewright.Game.Tests.Battle.Buffs;

/// <summary>A commander stand-in: a unit of a camp without a ship.</summary>
internal sealed class Flagship : WarUnit
{
    public int WarUnitId { get; set; } = 1;
    public EBattleCamp Camp { get; set; } = EBattleCamp.A;
    public List<ShipItem> GetAllEnemy() => new();
    public List<ShipItem> GetAllFriends() => new();
    public List<ShipItem> GetAllShip() => new();
}
