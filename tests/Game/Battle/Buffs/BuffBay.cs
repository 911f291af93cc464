using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Buffs;

/// <summary>
/// A headless battle of hand-made ships with buff rows made on the spot, a recording report and physics
/// steps of 0.015 s that step the ships' buff containers.
/// </summary>
internal sealed class BuffBay : IDisposable
{
    public TestScope Scope { get; } = new();
    public Fleet Fleet { get; }
    public ConfigManage Config { get; }
    public ReportLog Report { get; }
    private readonly List<ShipItem> _stepped = new();

    public BuffBay()
    {
        Time.fixedDeltaTime = 0.015f;
        Fleet = new Fleet();
        Config = AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        var root = new GameObject("report");
        Report = root.AddComponent<ReportLog>();
        Fleet.Battle.BattleReportMgr = Report;
        Scope.Host.Loop.PhysicsStepped += () =>
        {
            foreach (ShipItem s in _stepped.ToArray())
                if (!s.IsDead()) s.mShipBuff.Step();
        };
    }

    /// <summary>
    /// The managers of visual effects and a pool of the effect, which the buff row of the id shows; call it
    /// before the ships are made, since they fetch their managers once.
    /// </summary>
    public GameObjectPool Visual(int buffId, int effectId, string childPath = "")
    {
        AppFacade f = AppFacade.Instance;
        ObjectPoolManager pools = f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        f.AddManager<TimerManager>(ManagerName.Timer);
        f.AddManager<EffectManage>(ManagerName.Effect);
        Config.BaseEffectDic[effectId] = new BaseEffect { id = effectId, name = "fx" + effectId, EffectUrl = "Effects/fx" + effectId };
        if (!Config.SkillEffectDic.TryGetValue(EffectSort.Buff, out List<SkillEffect> rows))
            Config.SkillEffectDic[EffectSort.Buff] = rows = new List<SkillEffect>();
        rows.Add(new SkillEffect
        {
            ItemId = buffId, lv = 1, EffectType = EffectSort.Buff, EffectId = effectId, IsPool = true, IsLoop = true,
            EffectBind = EEffectBind.OwnBody, SetParent = true, ChildPath = childPath,
        });
        return pools.GetPool(effectId.ToString()) ?? pools.CreatePool(effectId.ToString(), 2, 4, new GameObject("fx" + effectId));
    }

    /// <summary>A ship with handlers and a behaviour machine whose buffs are stepped each physics step.</summary>
    public ShipItem Ship(EBattleCamp camp = EBattleCamp.A, Vector3 position = default, Action<ShipAttr> set = null)
    {
        ShipItem s = Fleet.Ship(camp, position, set: a =>
        {
            a.MaxHP = 10000;
            a.HP = 10000;
            a.Atk = 1000;
            a.Def = 500;
            a.MaxRage = 1000;
            a.HitPct = 1000;
            set?.Invoke(a);
        });
        s.shipAI = new ShipAI(s);
        s.InitFsm();
        s.InitCommand();
        s.battleReportManage = Report;
        _stepped.Add(s);
        return s;
    }

    public BaseSkillBuffMsg Row(int id, EActType kind, bool debuff = false, SkillRepeatType repeat = SkillRepeatType.Reset,
        int max = 1, int lv = 1, bool seat = true, bool canRemove = true, EValueType type = EValueType.FIX, string reject = "",
        EBuffType? side = null)
    {
        var row = new BaseSkillBuffMsg
        {
            id = id,
            name = "buff " + id,
            Icon = "icon " + id,
            deBuff = side ?? (debuff ? EBuffType.Debuff : EBuffType.Buff),
            rejectStr = reject,
            canRemove = canRemove,
            repeatType = repeat,
            maxValue = max,
            buffType = kind,
            buffLv = lv,
            numType = type,
            buffseat = seat,
        };
        Config.BaseBuffDataDic[id] = row;
        return row;
    }

    /// <summary>Offers the buff as the ship's command handler does; the time in milliseconds.</summary>
    public void Offer(ShipItem ship, int id, float ms = 0, int value = 0, WarUnit caster = null, int effect4 = 0, int effect5 = 0,
        Source source = Source.captain) =>
        ship.mShipBuff.AddBuff(id, caster, new ABUFFCommand(id, ms, value, effect4, effect5, caster, source, null), 0);

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Scope.Host.Frame(0.015f);
    }

    public static int[] Ids(ShipItem ship) => ship.mShipBuff.GetAllBuff(false).Select(b => b.Id).ToArray();

    public static int[] Guids(ShipItem ship) => ship.mShipBuff.GetAllBuff(false).Select(b => b.GUID).ToArray();

    public void Dispose() => Scope.Dispose();
}

/// <summary>The report rows of buffs and deaths, as text, in order.</summary>
internal sealed class ReportLog : BattleReportManage
{
    public readonly List<string> Rows = new();

    public override void RecordBuffAdd(int guid, List<BuffBase> buffs) => Rows.Add($"add {guid} {Text(buffs)}");

    public override void RecordBuffReset(int guid, List<BuffBase> buffs) => Rows.Add($"reset {guid} {Text(buffs)}");

    public override void RecordBuffLost(int guid, List<BuffBase> buffs) => Rows.Add($"lost {guid} {Text(buffs)}");

    public override void RecordDead(int guid) => Rows.Add($"dead {guid}");

    /// <summary>The damage and heals, apart from the buff rows.</summary>
    public readonly List<string> Hits = new();

    public override void RecordDemage(int damaged, int attacker, DamageSource source, int damage, bool crit, bool avoided) =>
        Hits.Add($"damage {damaged} by {attacker} {source} {damage}");

    public override void RecordRecoverHp(int guid, Source source, int sourceId, int amount, bool crit) =>
        Hits.Add($"heal {guid} by {sourceId} {source} {amount}");

    public IEnumerable<string> Of(string kind) => Rows.Where(r => r.StartsWith(kind + " "));

    private static string Text(List<BuffBase> buffs) => string.Join(",", buffs.Select(b => $"{b.Id}#{b.GUID}"));
}
