namespace Tidewright;

/// <summary>One active buff on one ship, made from its configuration row and the command that offered it.</summary>
public abstract class BuffBase
{
    public int Id { get; set; }
    public int GUID { get; set; }
    public BaseSkillBuffMsg Data { get; set; }
    public bool IsDead { get; set; }

    public float mSkillDetailTimer;
    public float mIntervalTimer;
    public int IntervalNum;

    /// <summary>Seconds; 0 or less means no end by time.</summary>
    public float lifetime;

    public ShipItem mOwner;
    public WarUnit mCaster;
    public Source mCasterSource;
    public ABUFFCommand mbuff;
    public CBuffAttr mBuffAttr;
    public EATTRChange IntervalAttr;
    public bool IsCondition;
    public bool HpLess;
    public bool IsSeat = true;
    public long buffTimeStamp;

    protected ConfigManage m_conMgr;
    protected BattleManage m_battleMgr;
    protected EffectManage m_EffMgr;

    protected BuffBase(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd)
    {
        AppFacade f = AppFacade.Instance;
        m_conMgr = f.GetManager<ConfigManage>(ManagerName.Config);
        m_battleMgr = f.GetManager<BattleManage>(ManagerName.Battle);
        m_EffMgr = f.GetManager<EffectManage>(ManagerName.Effect);
        Id = id;
        GUID = guid;
        mOwner = owner;
        mCaster = caster;
        Data = m_conMgr?.GetBuff(id);
        mbuff = cmd;
        lifetime = cmd?.time ?? 0f;
        mCasterSource = cmd?.CasterSource ?? Source.captain;
        mBuffAttr = new CBuffAttr(EAttr.None, Data?.numType ?? EValueType.FIX, 0);
        if (Data is not null) IsSeat = Data.buffseat;
    }

    /// <summary>Lengthens the buff by the seconds given while it and its holder live.</summary>
    public void AddBuffTime(float time)
    {
        if (IsDead || mOwner is null || mOwner.IsDead()) return;
        lifetime += time;
    }

    /// <summary>Seconds left: the lifetime minus the elapsed time.</summary>
    public float GetbuffTime() => lifetime - mSkillDetailTimer;

    /// <summary>The change's value is the command's per-mille value, negated for a debuff row.</summary>
    public void InitAttr()
    {
        if (IntervalAttr == EATTRChange.TYPE_NONE || mbuff is null) return;
        int v = mbuff.buffvalue;
        mBuffAttr.effectValue = Data is not null && Data.deBuff == EBuffType.Debuff ? BattleTool.Clamp32(-(long)v) : v;
    }

    /// <summary>
    /// Whether the buff's change holds now: always, except for a condition buff, which compares the holder's
    /// HP share with the command's effect4 per mille (below it when HpLess, above it otherwise; never at it).
    /// </summary>
    public bool Istrigger()
    {
        if (!IsCondition) return true;
        if (mOwner is null || mbuff is null) return false;
        ShipAttr a = mOwner.GetCurrAttr();
        float share = (float)a.HP / a.MaxHP;
        float threshold = mbuff.effect4 / 1000f;
        return HpLess ? share < threshold : share > threshold;
    }
}

/// <summary>A buff whose change holds only on one side of an HP threshold.</summary>
public abstract class ConditionBuff : BuffBase
{
    protected ConditionBuff(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd)
        : base(id, guid, owner, caster, cmd)
    {
        IsCondition = true;
    }
}
