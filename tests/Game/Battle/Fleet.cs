using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>Ships placed on a battle's unit table with hand-set attributes and buffs.</summary>
internal sealed class Fleet
{
    public BattleManage Battle { get; }

    public Fleet()
    {
        if (GameObject.Find("GameManager") == null) new GameObject("GameManager");
        Battle = AppFacade.Instance.AddManager<BattleManage>(ManagerName.Battle);
    }

    public ShipItem Ship(EBattleCamp camp = EBattleCamp.A, Vector3 position = default, int mapPos = 10001, Action<ShipAttr> set = null)
    {
        int guid = 100001 + Battle.ShipDic.Count;
        var ship = new ShipItem(guid, guid, mapPos, camp, TrackMode.RecentGoals, null, Battle.ShipDic.Count + 1);
        var obj = new GameObject("ship " + guid);
        obj.transform.position = position;
        ship.Obj = obj;
        ship.CacheTransform = obj.transform;
        ship.mShipBuff = new ShipBuff(ship);
        ship.mShipSkill = new ShipSkill(ship);
        set?.Invoke(ship.mCurrAttr);
        ship.mBaseAttr = ship.mCurrAttr.DeepClone();
        Battle.ShipDic.Add(guid, ship);
        return ship;
    }

    /// <summary>A plain attacker or target: HP 1000 of 1000, the given attack and defence, nothing else.</summary>
    public ShipItem Gunner(EBattleCamp camp, int atk = 1000, int def = 500, Action<ShipAttr> set = null) =>
        Ship(camp, set: a =>
        {
            a.MaxHP = 1000;
            a.HP = 1000;
            a.Atk = atk;
            a.Def = def;
            a.HitPct = 1000;
            set?.Invoke(a);
        });

    public static TestBuff Give(ShipItem ship, TestBuff buff)
    {
        if (!ship.mShipBuff.mBuffMap.TryGetValue(buff.Id, out List<BuffBase> list))
            ship.mShipBuff.mBuffMap.Add(buff.Id, list = new List<BuffBase>());
        list.Add(buff);
        ship.mShipBuff.GetAllBuff(true);
        return buff;
    }

    public static void Take(ShipItem ship, int buffId)
    {
        ship.mShipBuff.mBuffMap.Remove(buffId);
        ship.mShipBuff.GetAllBuff(true);
    }
}

/// <summary>A real projectile pool on a ship, so that a test sees each shot as the bullet it launched.</summary>
internal sealed class Guns
{
    private readonly Transform _root = new GameObject("bullets").transform;
    public GameObjectPool Pool { get; }

    public Guns(ShipItem ship)
    {
        Pool = new GameObjectPool("bullets", new GameObject("bullet"), 0, 100, _root);
        ship.BulletPool = ship.BulletCritPool = Pool;
    }

    /// <summary>Shots launched and still in flight.</summary>
    public int Fired => Pool.GetPoolActiveObj();

    public BulletScript Last => _root.Children.Select(c => c.gameObject).Where(o => o.activeSelf)
        .Select(o => o.GetComponent<BulletScript>()).LastOrDefault();
}

/// <summary>A buff of a chosen kind and change, its row and command made up on the spot.</summary>
internal sealed class TestBuff : BuffBase
{
    public TestBuff(int id, ShipItem owner, int value, EActType kind = EActType.TYPE_NONE,
        EATTRChange mode = EATTRChange.TYPE_NONE, EAttr attr = EAttr.None, EValueType type = EValueType.FIX,
        int effect4 = 0, bool debuff = false, bool condition = false, bool hpLess = false)
        : base(id, 1, owner, null, new ABUFFCommand(id, 0, value, effect4, 0, null, Source.captain, null))
    {
        Data = new BaseSkillBuffMsg { id = id, buffType = kind, numType = type, deBuff = debuff ? EBuffType.Debuff : EBuffType.Buff };
        IntervalAttr = mode;
        mBuffAttr = new CBuffAttr(attr, type, 0);
        IsCondition = condition;
        HpLess = hpLess;
        InitAttr();
    }
}

/// <summary>Replaces the shared random generator for one test and counts its draws.</summary>
internal sealed class Draws : IDisposable, IRandomSource
{
    private readonly IRandomSource _saved = EngineRandom.Source;
    private readonly double[] _values;
    public int Count { get; private set; }

    public Draws(params double[] values)
    {
        _values = values;
        EngineRandom.Source = this;
    }

    public double NextDouble() => _values[Count++ % _values.Length];

    public void Dispose() => EngineRandom.Source = _saved;
}
