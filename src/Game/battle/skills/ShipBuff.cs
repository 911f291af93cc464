using System.Text.Json;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The container of a ship's active buffs and debuffs: admission and stacking, the per-step ageing, the queued
/// removals, and the flat list and summaries the rest of the battle reads.
/// </summary>
public partial class ShipBuff : IGame
{
    public ShipItem mOwner;

    /// <summary>Active instances per buff id, in order of adding; ids iterate in their first-insertion order.</summary>
    public readonly OrderedDictionary<int, List<BuffBase>> mBuffMap = new();

    /// <summary>GUIDs of instances to remove at the next step.</summary>
    public readonly List<int> mDelBuffList = new();

    /// <summary>Buff ids that may not be added; rebuilt at every step from the active buffs.</summary>
    public readonly List<int> RejectList = new();

    public int currBuffNum;
    public int currDeBuffNum;
    public int MaxBuff = 5;
    public int MaxDeBuff = 5;

    /// <summary>The last added instance; never cleared.</summary>
    public BuffBase newBuff;

    /// <summary>The last added instance whose row is not a debuff; never cleared.</summary>
    public BuffBase newGoodBuff;

    /// <summary>The last added debuff instance; never cleared.</summary>
    public BuffBase newBadBuff;

    /// <summary>Every active instance, in map order; rebuilt only on request.</summary>
    public readonly List<BuffBase> AllBuff = new();

    /// <summary>One summary per buff id, in map order.</summary>
    public readonly List<BuffItem> AllBuffItem = new();

    /// <summary>The summaries of the buffs that take a slot and are shown.</summary>
    public readonly List<BuffItem> ShowbuffItems = new();

    // scratch lists of a step: every instance, and those that ended
    public readonly List<BuffBase> Cachebuffs = new();
    public readonly List<BuffBase> buffs = new();

    private int _buffGuid;

    // the reject ids of each rejectStr text met, read once
    private readonly Dictionary<string, List<int>> _rejectIds = new();

    protected ConfigManage m_conMgr;
    protected ObjectPoolManager m_poolMgr;
    protected BattleManage m_battleMgr;

    public ShipBuff(ShipItem owner)
    {
        mOwner = owner;
        AppFacade f = AppFacade.Instance;
        m_conMgr = f.GetManager<ConfigManage>(ManagerName.Config);
        m_poolMgr = f.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
        m_battleMgr = f.GetManager<BattleManage>(ManagerName.Battle);
    }

    /// <summary>The last GUID handed out or taken over.</summary>
    public int BuffGUID
    {
        get => _buffGuid;
        set => _buffGuid = value;
    }

    private BattleReportManage Report
    {
        get
        {
            if (m_battleMgr == null) return null;
            BattleReportManage r = m_battleMgr.BattleReportMgr;
            return r == null ? null : r;
        }
    }

    private bool OwnerDead => mOwner is null || mOwner.IsDead();

    public void Start() { }

    /// <summary>The first instance of the id, or null.</summary>
    public BuffBase FindBuffById(int id) =>
        mBuffMap.TryGetValue(id, out List<BuffBase> list) && list.Count > 0 ? list[0] : null;

    /// <summary>How many instances of the id are active.</summary>
    public int GetBuffOverNum(int id) => mBuffMap.TryGetValue(id, out List<BuffBase> list) ? list.Count : 0;

    /// <summary>The last instance with the GUID over the whole map, or null.</summary>
    public BuffBase FindBuffByGUID(int GUID)
    {
        BuffBase found = null;
        foreach (List<BuffBase> list in mBuffMap.Values)
            foreach (BuffBase b in list)
                if (b is not null && b.GUID == GUID) found = b;
        return found;
    }

    /// <summary>
    /// The first instance in <see cref="AllBuff"/> whose row is of the kind, or null. It sees the flat list as
    /// last rebuilt, so a buff queued for removal still answers until the step that removes it.
    /// </summary>
    public BuffBase FindBuffByType(EActType type)
    {
        // most asks are for kinds the ship does not hold: the kinds of the list as last rebuilt answer those
        int kind = (int)type;
        if ((uint)kind < 128 && ((kind < 64 ? _kindsLow >> kind : _kindsHigh >> (kind - 64)) & 1) == 0) return null;
        foreach (BuffBase b in AllBuff)
            if (b?.Data is not null && b.Data.buffType == type) return b;
        return null;
    }

    /// <summary>With isChange, rebuilds <see cref="AllBuff"/> from the map first; returns the list itself.</summary>
    public List<BuffBase> GetAllBuff(bool isChange)
    {
        if (isChange)
        {
            AllBuff.Clear();
            int auras = 0;
            ulong low = 0, high = 0;
            foreach (List<BuffBase> list in mBuffMap.Values)
            {
                AllBuff.AddRange(list);
                foreach (BuffBase b in list)
                {
                    if (b is null) continue;
                    if (b.IsAura) auras++;
                    if (b.Data is null) continue;
                    int kind = (int)b.Data.buffType;
                    if ((uint)kind < 64) low |= 1UL << kind;
                    else if ((uint)kind < 128) high |= 1UL << (kind - 64);
                    else low = high = ulong.MaxValue;
                }
            }
            AuraCount = auras;
            _kindsLow = low;
            _kindsHigh = high;
        }
        return AllBuff;
    }

    /// <summary>
    /// How many instances in <see cref="AllBuff"/> are auras: every ship looks at every friend's auras every
    /// step, and most friends hold none.
    /// </summary>
    public int AuraCount
    {
        get => _auraCount;
        private set
        {
            if (_auraCount == value) return;
            _auraCount = value;
            AuraChanges++;
        }
    }

    private int _auraCount;

    // the buff kinds (by their number, up to 127) of the instances in AllBuff
    private ulong _kindsLow, _kindsHigh;

    /// <summary>Counts the changes of any ship's aura count, so the units holding auras are listed again.</summary>
    public static int AuraChanges { get; private set; }

    /// <summary>Room in the buff lists for the given buffs at once, made before the fight rather than grown in it.</summary>
    public void MakeRoom(int count)
    {
        mBuffMap.EnsureCapacity(count);
        AllBuff.EnsureCapacity(count);
        Cachebuffs.EnsureCapacity(count);
        buffs.EnsureCapacity(count);
        AllBuffItem.EnsureCapacity(count);
        ShowbuffItems.EnsureCapacity(count);
        _itemStore.EnsureCapacity(count);
    }

    /// <summary>The shown summaries, or all of them; the lists themselves.</summary>
    public List<BuffItem> Getbuff(bool IsShow) => IsShow ? ShowbuffItems : AllBuffItem;

    /// <summary>The last summary of the id, or null.</summary>
    public BuffItem FindBuffInfo(int buffid)
    {
        BuffItem found = null;
        foreach (BuffItem item in AllBuffItem)
            if (item.id == buffid) found = item;
        return found;
    }

    /// <summary>Rebuilds the flat list and both summaries from the map.</summary>
    // the summaries handed out, refilled in place at each change: buffs come and go many times a battle
    private readonly List<BuffItem> _itemStore = new();

    public void UpdateBuffItem()
    {
        AllBuffItem.Clear();
        ShowbuffItems.Clear();
        GetAllBuff(true);
        foreach (KeyValuePair<int, List<BuffBase>> kv in mBuffMap)
        {
            if (kv.Value.Count == 0) continue;
            BuffBase first = kv.Value[0];
            BaseSkillBuffMsg row = m_conMgr?.GetBuff(kv.Key) ?? first.Data;
            if (row is null) continue;
            if (AllBuffItem.Count == _itemStore.Count) _itemStore.Add(new BuffItem());
            BuffItem item = _itemStore[AllBuffItem.Count];
            item.id = kv.Key;
            item.overNum = kv.Value.Count;
            item.Desc = row.name;
            item.type = row.deBuff;
            item.lv = row.buffLv;
            item.Icon = row.Icon;
            item.IntervalAttr = first.IntervalAttr;
            item.addbuffvalue = first.mbuff?.buffvalue ?? 0;
            item.addbufftime = first.mbuff?.time ?? 0f;
            item.addbuffeffect4 = first.mbuff?.effect4 ?? 0;
            item.addbuffeffect5 = first.mbuff?.effect5 ?? 0;
            item.buffseat = row.buffseat;
            AllBuffItem.Add(item);
            if (row.buffseat) ShowbuffItems.Add(item);
        }
    }

    /// <summary>Ends every buff of the ship and returns its aura markers to their pools.</summary>
    public virtual void Clear()
    {
        foreach (List<BuffBase> list in mBuffMap.Values)
            foreach (BuffBase b in list)
                b?.Release();
        mBuffMap.Clear();
        AllBuffItem.Clear();
        ShowbuffItems.Clear();
        AllBuff.Clear();
        AuraCount = 0;
        _kindsLow = _kindsHigh = 0;
        ReturnAuraMarkers();
    }

    private void ReturnAuraMarkers()
    {
        if (mOwner is null) return;
        foreach (KeyValuePair<int, GameObject> kv in mOwner.RingBuffEffect)
        {
            SkillEffect marker = m_conMgr?.GetBuffMarkerEffect(kv.Key);
            if (marker is null || kv.Value == null) continue;
            m_poolMgr ??= AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
            if (m_poolMgr != null) m_poolMgr.Release(marker.PoolName, kv.Value);
        }
        mOwner.RingBuffEffect.Clear();
    }

    // the reject ids of a row; an id that is not an integer is left out, a text that is no array gives none
    private List<int> RejectIds(string text)
    {
        if (_rejectIds.TryGetValue(text, out List<int> ids)) return ids;
        ids = new List<int>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                Util.LogError($"Buff reject list \"{text}\" is not a JSON array of buff ids; it rejects nothing");
            else
                foreach (JsonElement e in doc.RootElement.EnumerateArray())
                {
                    if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int id)) ids.Add(id);
                    else Util.LogError($"Buff reject list \"{text}\": {e.GetRawText()} is not a buff id; it is left out");
                }
        }
        catch (JsonException e)
        {
            Util.LogError($"Buff reject list \"{text}\" cannot be read ({e.Message}); it rejects nothing");
        }
        _rejectIds[text] = ids;
        return ids;
    }
}
