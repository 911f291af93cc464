namespace Tidewright;

/// <summary>
/// Ship tables kept by position for reuse: a skill aims and casts many times a battle, and each round's tables
/// live only until the next round of the same skill state.
/// </summary>
internal sealed class ShipTableRack
{
    private readonly List<OrderedDictionary<int, ShipItem>> _tables = new();

    /// <summary>At least the given tables, each with room for the given ships.</summary>
    public void MakeRoom(int tables, int ships)
    {
        while (_tables.Count < tables) _tables.Add(new OrderedDictionary<int, ShipItem>(ships));
        foreach (OrderedDictionary<int, ShipItem> t in _tables)
        {
            t.EnsureCapacity(ships);
            // a table makes its views of the keys and values at the first walk over them
            _ = t.Keys;
            _ = t.Values;
        }
    }

    /// <summary>The table at the position, emptied.</summary>
    public OrderedDictionary<int, ShipItem> Take(int index)
    {
        while (_tables.Count <= index) _tables.Add(new OrderedDictionary<int, ShipItem>());
        OrderedDictionary<int, ShipItem> t = _tables[index];
        t.Clear();
        return t;
    }
}
