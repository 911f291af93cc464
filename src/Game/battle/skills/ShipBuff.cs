namespace Tidewright;

/// <summary>The container of a ship's active buffs and debuffs.</summary>
public class ShipBuff
{
    public ShipItem mOwner;

    /// <summary>Active instances per buff id, in order of adding; ids iterate in their first-insertion order.</summary>
    public readonly OrderedDictionary<int, List<BuffBase>> mBuffMap = new();

    /// <summary>Every active instance, in map order; rebuilt only on request.</summary>
    public readonly List<BuffBase> AllBuff = new();

    public ShipBuff(ShipItem owner)
    {
        mOwner = owner;
    }

    /// <summary>The first instance in <see cref="AllBuff"/> whose row is of the kind, or null.</summary>
    public BuffBase FindBuffByType(EActType type)
    {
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
            foreach (List<BuffBase> list in mBuffMap.Values) AllBuff.AddRange(list);
        }
        return AllBuff;
    }

    /// <summary>Offers a buff; guid 0 asks for a new one. Whether it is taken is the container's rule.</summary>
    public virtual bool AddBuff(int buffid, WarUnit caster, ABUFFCommand cmd, int guid) => false;

    /// <summary>The last added instance whose row is not a debuff; never cleared.</summary>
    public BuffBase newGoodBuff;

    /// <summary>Queues every removable instance of the id for removal at the next step.</summary>
    public virtual void RemovebuffById(int buffid) { }

    /// <summary>Queues every removable good buff for removal at the next step.</summary>
    public virtual void RemoveAllbuff() { }

    /// <summary>Queues every removable debuff for removal at the next step.</summary>
    public virtual void RemoveAllDebuff() { }

    /// <summary>Drops every buff of the ship.</summary>
    public virtual void Clear()
    {
        mBuffMap.Clear();
        AllBuff.Clear();
    }
}
