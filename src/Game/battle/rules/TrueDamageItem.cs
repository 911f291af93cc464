namespace Tidewright;

/// <summary>The outcome of one damage roll; the caller applies it.</summary>
public class TrueDamageItem
{
    public ShipItem Owner;
    public ShipItem Target;

    /// <summary>0 on a miss, at least 1 on a hit.</summary>
    public int Truedamage;

    public bool Iscrit;
    public bool IsAvoid;
}
