namespace Tidewright;

// The ship's path finder: nothing in the battle makes one, since ships steer by turning directly.
public partial class ShipItem
{
    public ShipPathFind shipPathFind;

    public virtual void StopPathFinding() => shipPathFind?.StopPathFinding();

    /// <summary>Called when the path finder arrives; the ship has nothing to do then.</summary>
    public void OnArrive() { }
}
