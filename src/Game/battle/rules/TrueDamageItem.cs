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

    // a cast's rolls come many times a battle: those applied are used again
    [ThreadStatic] private static Stack<TrueDamageItem> tSpare;

    /// <summary>A roll to fill, one given back or a new one.</summary>
    public static TrueDamageItem Take() => tSpare is { Count: > 0 } spare ? spare.Pop() : new TrueDamageItem();

    public TrueDamageItem Fill(ShipItem owner, ShipItem target, int damage, bool crit, bool avoid)
    {
        Owner = owner;
        Target = target;
        Truedamage = damage;
        Iscrit = crit;
        IsAvoid = avoid;
        return this;
    }

    /// <summary>Takes back rolls that have been applied and are read no more.</summary>
    public static void GiveBack(ReadOnlySpan<TrueDamageItem> rolls)
    {
        Stack<TrueDamageItem> spare = tSpare ??= new Stack<TrueDamageItem>();
        foreach (TrueDamageItem r in rolls)
        {
            if (r is null) continue;
            r.Owner = r.Target = null;
            spare.Push(r);
        }
    }
}
