/*
 * Chooses ships out of a list by position or by current attributes. The position pickers measure
 * from Owner's transform or group ships by deploy column, while the attribute pickers hand a key
 * function to PickSmallest or PickLargest, which do the walk. Ratios go through HpRatio and
 * RageRatio, and column choices start from FrontColumn. No state is kept between calls. Nothing
 * here tests whether a ship is alive, so a list that should hold only living ships must be
 * filtered before the call.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// Pickers: one walk in list order, keeping the best; a ship replaces it only when strictly better, so the
// first of equals wins, and none beats a list whose ships never beat the starting value. Inputs are not changed.
public static partial class BattleTool
{
    /// <summary>
    /// Owner is not left out: if it is in the list, its distance of 0 makes it the pick.
    /// </summary>
    public static ShipItem GetRecentGoals(List<ShipItem> list, ShipItem Owner) => Nearest(list, Owner, false, 0);

    // the nearest ship, of the column (deploy position / 10000) when asked
    private static ShipItem Nearest(List<ShipItem> list, ShipItem Owner, bool byColumn, int column)
    {
        if (list is null || Owner?.CacheTransform == null) return null;
        Vector3 from = Owner.CacheTransform.position;
        // Also a limit: a ship 1000000 or more away is never picked.
        float best = 1000000f;
        ShipItem pick = null;
        foreach (ShipItem s in list)
        {
            if (s?.CacheTransform == null) continue;
            // Integer division drops the place within the column: 20003 / 10000 gives column 2.
            if (byColumn && s.MapPos / 10000 != column) continue;
            float d = Vector3.Distance(s.CacheTransform.position, from);
            if (d < best)
            {
                best = d;
                pick = s;
            }
        }
        return pick;
    }

    public static ShipItem GetFurthestGoals(List<ShipItem> list, ShipItem Owner)
    {
        if (list is null || Owner?.CacheTransform == null) return null;
        Vector3 from = Owner.CacheTransform.position;
        // With a strict comparison from 0, Owner itself or a ship at the very same point is never
        // picked, so the result can be null for a non-empty list.
        float best = 0f;
        ShipItem pick = null;
        foreach (ShipItem s in list)
        {
            if (s?.CacheTransform == null) continue;
            float d = Vector3.Distance(s.CacheTransform.position, from);
            if (d > best)
            {
                best = d;
                pick = s;
            }
        }
        return pick;
    }

    /// <summary>The nearest ship of the front-most column.</summary>
    public static ShipItem GetRunRecentGoals(List<ShipItem> list, ShipItem Owner) =>
        list is null ? null : Nearest(list, Owner, true, FrontColumn(list));

    /// <summary>
    /// The start value must stay above any real HP, as a ship at or over it is passed over.
    /// </summary>
    public static ShipItem GetMinHp(List<ShipItem> list) => PickSmallest(list, 1000000000d, s => s.GetCurrAttr().HP);

    /// <summary>
    /// Ships with 0 HP never beat the start, so a list of only those gives null.
    /// </summary>
    public static ShipItem GetMaxHp(List<ShipItem> list) => PickLargest(list, 0d, s => s.GetCurrAttr().HP);

    public static ShipItem GetPercentMinHp(List<ShipItem> list) => PickSmallest(list, 2d, HpRatio);

    /// <summary>
    /// Starting at -1 lets a ratio of 0 win, unlike GetMaxHp, where 0 HP cannot.
    /// </summary>
    public static ShipItem GetPercentMaxHp(List<ShipItem> list) => PickLargest(list, -1d, HpRatio);

    public static ShipItem GetPercentMaxRage(List<ShipItem> list) => PickLargest(list, -1d, RageRatio);

    public static ShipItem GetMinDef(List<ShipItem> list) => PickSmallest(list, 100000000d, s => s.GetCurrAttr().Def);

    public static ShipItem GetMaxDef(List<ShipItem> list) => PickLargest(list, 0d, s => s.GetCurrAttr().Def);

    public static ShipItem GetMinAtt(List<ShipItem> list) => PickSmallest(list, 10000000d, s => s.GetCurrAttr().Atk);

    public static ShipItem GetMaxAtt(List<ShipItem> list) => PickLargest(list, 0d, s => s.GetCurrAttr().Atk);

    public static ShipItem GetMinSupply(List<ShipItem> list) => PickSmallest(list, 10000000d, s => s.GetCurrAttr().MaxSupplyEnergy);

    public static ShipItem GetMaxSupply(List<ShipItem> list) => PickLargest(list, 0d, s => s.GetCurrAttr().MaxSupplyEnergy);

    /// <summary>
    /// The ships of the smallest column (deploy position / 10000), but of no column above 5: a new list,
    /// in list order, empty when every column is above 5.
    /// </summary>
    public static List<ShipItem> GetRecentColumn(List<ShipItem> list)
    {
        // Callers get an empty list, not null, when the input is null.
        var result = new List<ShipItem>();
        if (list is null) return result;
        int m = FrontColumn(list);
        foreach (ShipItem s in list)
            if (s is not null && s.MapPos / 10000 == m) result.Add(s);
        return result;
    }

    // the smallest column, but none above 5
    private static int FrontColumn(List<ShipItem> list)
    {
        // Columns 3, 2 and 7 give 2; columns 6 and 7 leave 5, which then matches no ship.
        int m = 5;
        foreach (ShipItem s in list)
            if (s is not null && s.MapPos / 10000 < m) m = s.MapPos / 10000;
        return m;
    }

    /// <summary>A new list, in list order, of the ships nearer to Owner than range.</summary>
    public static List<ShipItem> GetRangeShip(List<ShipItem> list, ShipItem Owner, int range)
    {
        var result = new List<ShipItem>();
        if (list is null || Owner?.CacheTransform == null) return result;
        Vector3 from = Owner.CacheTransform.position;
        foreach (ShipItem s in list)
        {
            if (s?.CacheTransform == null) continue;
            // The limit is exclusive: at range 50 a ship exactly 50 away is left out, and range 0
            // gives an empty list.
            if (Vector3.Distance(s.CacheTransform.position, from) < range) result.Add(s);
        }
        return result;
    }

    /// <summary>
    /// The cast comes before the division to keep the fraction: 30 of 120 gives 0.25, where
    /// whole-number division would give 0.
    /// </summary>
    private static double HpRatio(ShipItem s)
    {
        ShipAttr a = s.GetCurrAttr();
        return (float)a.HP / a.MaxHP;
    }

    private static double RageRatio(ShipItem s)
    {
        ShipAttr a = s.GetCurrAttr();
        return (float)a.Rage / a.MaxRage;
    }

    /// <summary>
    /// The key is read once per non-null ship. A NaN key, such as the ratio 0 / 0, fails the
    /// comparison, so that ship is passed over.
    /// </summary>
    private static ShipItem PickSmallest(List<ShipItem> list, double start, Func<ShipItem, double> key)
    {
        if (list is null) return null;
        double best = start;
        ShipItem pick = null;
        foreach (ShipItem s in list)
        {
            if (s is null) continue;
            double k = key(s);
            if (k < best)
            {
                best = k;
                pick = s;
            }
        }
        return pick;
    }

    private static ShipItem PickLargest(List<ShipItem> list, double start, Func<ShipItem, double> key)
    {
        if (list is null) return null;
        double best = start;
        ShipItem pick = null;
        foreach (ShipItem s in list)
        {
            if (s is null) continue;
            double k = key(s);
            if (k > best)
            {
                best = k;
                pick = s;
            }
        }
        return pick;
    }
}
