namespace Tidewright;

/// <summary>
/// The battle's unit table: units by GUID in the order they joined. Every ship walks it several times a step
/// (its look for enemies, the auras of its friends), so it also keeps, until the table changes, its units as a
/// plain array and the units that hold an aura, both in table order.
/// </summary>
public sealed class UnitTable : OrderedDictionary<int, ShipItem>
{
    private int _version;
    private ShipItem[] _units = Array.Empty<ShipItem>();
    private int _unitsVersion = -1;
    private readonly List<ShipItem> _auraHolders = new();
    private int _holdersVersion = -1, _holdersAuraChanges = -1;

    /// <summary>
    /// The units in table order, not to be written; a change of the table makes a new array, so a walk of the
    /// old one sees the table as it was.
    /// </summary>
    public ShipItem[] Units
    {
        get
        {
            if (_unitsVersion != _version)
            {
                _units = new ShipItem[Count];
                int i = 0;
                foreach (ShipItem s in Values) _units[i++] = s;
                _unitsVersion = _version;
            }
            return _units;
        }
    }

    /// <summary>
    /// The units whose buffs hold an aura, in table order: every unit that holds one is listed, and a unit
    /// listed may since have lost its auras.
    /// </summary>
    public List<ShipItem> AuraHolders
    {
        get
        {
            if (_holdersVersion != _version || _holdersAuraChanges != ShipBuff.AuraChanges)
            {
                _auraHolders.Clear();
                foreach (ShipItem s in Units)
                    if (s?.mShipBuff is { AuraCount: > 0 }) _auraHolders.Add(s);
                _holdersVersion = _version;
                _holdersAuraChanges = ShipBuff.AuraChanges;
            }
            return _auraHolders;
        }
    }

    // per camp, the aura holders of that camp: a ship takes auras only from its own camp, and every ship
    // scans them every step; made with the table, so a fresh battle's first steps make nothing
    private readonly List<ShipItem>[] _holdersOf = { new(), new(), new(), new() };
    private readonly int[] _holdersOfVersion = { -1, -1, -1, -1 };
    private readonly int[] _holdersOfAuras = new int[4], _holdersOfCamps = new int[4];

    /// <summary>
    /// The <see cref="AuraHolders"/> of one camp, in table order, as the table, the auras and the camps stand:
    /// every unit of the camp that holds an aura is listed, and one listed may since have lost its auras.
    /// </summary>
    public List<ShipItem> AuraHoldersOf(EBattleCamp camp)
    {
        List<ShipItem> all = AuraHolders;
        int c = (int)camp;
        if ((uint)c >= (uint)_holdersOf.Length)
        {
            // a camp past the four has no list of its own: hand the whole list, the scan checks the camp anyway
            return all;
        }
        List<ShipItem> mine = _holdersOf[c];
        if (_holdersOfVersion[c] != _version || _holdersOfAuras[c] != ShipBuff.AuraChanges || _holdersOfCamps[c] != ShipItem.CampChanges)
        {
            mine.Clear();
            foreach (ShipItem s in all)
                if (s.Camp == camp) mine.Add(s);
            _holdersOfVersion[c] = _version;
            _holdersOfAuras[c] = ShipBuff.AuraChanges;
            _holdersOfCamps[c] = ShipItem.CampChanges;
        }
        return mine;
    }

    // per camp, the units of every other camp: a ship looks only at those for enemies
    private readonly Dictionary<EBattleCamp, ShipItem[]> _othersOf = new();
    private int _othersVersion = -1, _othersCampChanges = -1;

    /// <summary>
    /// The units whose camp is not the given one, in table order, as the table and the camps stand; not to be
    /// written, and like <see cref="Units"/> made anew when either changes.
    /// </summary>
    public ShipItem[] OthersOf(EBattleCamp camp)
    {
        if (_othersVersion != _version || _othersCampChanges != ShipItem.CampChanges)
        {
            _othersOf.Clear();
            _othersVersion = _version;
            _othersCampChanges = ShipItem.CampChanges;
        }
        if (_othersOf.TryGetValue(camp, out ShipItem[] others)) return others;
        ShipItem[] all = Units;
        int n = 0;
        foreach (ShipItem s in all)
            if (s is not null && s.Camp != camp) n++;
        others = new ShipItem[n];
        n = 0;
        foreach (ShipItem s in all)
            if (s is not null && s.Camp != camp) others[n++] = s;
        _othersOf[camp] = others;
        return others;
    }

    public new ShipItem this[int key]
    {
        get => base[key];
        set
        {
            base[key] = value;
            _version++;
        }
    }

    public new void Add(int key, ShipItem value)
    {
        base.Add(key, value);
        _version++;
    }

    public new bool TryAdd(int key, ShipItem value)
    {
        if (!base.TryAdd(key, value)) return false;
        _version++;
        return true;
    }

    public new void Insert(int index, int key, ShipItem value)
    {
        base.Insert(index, key, value);
        _version++;
    }

    public new bool Remove(int key)
    {
        if (!base.Remove(key)) return false;
        _version++;
        return true;
    }

    public new bool Remove(int key, out ShipItem value)
    {
        if (!base.Remove(key, out value)) return false;
        _version++;
        return true;
    }

    public new void RemoveAt(int index)
    {
        base.RemoveAt(index);
        _version++;
    }

    public new void SetAt(int index, ShipItem value)
    {
        base.SetAt(index, value);
        _version++;
    }

    public new void SetAt(int index, int key, ShipItem value)
    {
        base.SetAt(index, key, value);
        _version++;
    }

    public new void Clear()
    {
        base.Clear();
        _version++;
    }
}
