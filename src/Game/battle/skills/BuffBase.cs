namespace Tidewright;

/// <summary>One active buff on one ship, made from its configuration row and the command that offered it.</summary>
public abstract partial class BuffBase
{
    public int Id { get; set; }
    public int GUID { get; set; }
    public BaseSkillBuffMsg Data { get; set; }
    public bool IsDead { get; set; }

    /// <summary>Elapsed seconds, as <see cref="Update"/> counts them.</summary>
    public float mSkillDetailTimer;

    /// <summary>Seconds gathered towards the next tick.</summary>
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

    /// <summary>An aura: it changes the attributes of friends near its holder.</summary>
    public bool IsAura => IntervalAttr is EATTRChange.TYPE_RDDATTR or EATTRChange.TYPE_RUBATTR;
    public bool IsCondition;
    public bool HpLess;
    public bool IsSeat = true;

    /// <summary>When the buff (re)started; the ship orders its control buffs by it, newest first.</summary>
    public long buffTimeStamp;

    protected ConfigManage m_conMgr;
    protected BattleManage m_battleMgr;
    protected EffectManage m_EffMgr;

    protected BuffBase(int id, int guid, ShipItem owner, WarUnit caster, ABUFFCommand cmd)
    {
        IsSeat = true;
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
        Enter();
    }

    private bool HolderLives => mOwner is not null && !mOwner.IsDead();

    private bool IsReplay => m_battleMgr != null && m_battleMgr.CBattleType == BattleType.ReportBattle;

    public void Enter()
    {
        if (IsDead) return;
        Refresh();
        AddEffect();
    }

    /// <summary>Starts the buff's clock again; the time gathered towards the next tick is kept.</summary>
    public void Refresh()
    {
        if (!HolderLives) return;
        RestartEffect();
        buffTimeStamp = BattleTool.GetTimeStamp();
        mSkillDetailTimer = 0f;
        IntervalNum = 0;
    }

    /// <summary>The change's value is the command's value, negated for a debuff row.</summary>
    public void InitAttr()
    {
        if (IntervalAttr == EATTRChange.TYPE_NONE || mbuff is null) return;
        int v = mbuff.buffvalue;
        mBuffAttr.effectValue = Data is not null && Data.deBuff == EBuffType.Debuff ? BattleTool.Clamp32(-(long)v) : v;
    }

    /// <summary>
    /// Whether the buff's change holds now: always, except for a condition buff, which compares the holder's
    /// HP share with the command's effect4 per mille (below it when HpLess, above it otherwise; never at it).
    /// A holder without a maximum has no share, so the condition never holds.
    /// </summary>
    public bool Istrigger()
    {
        if (!IsCondition) return true;
        if (mOwner is null || mbuff is null) return false;
        ShipAttr a = mOwner.GetCurrAttr();
        if (a.MaxHP <= 0) return false;
        float share = (float)a.HP / a.MaxHP;
        float threshold = mbuff.effect4 / 1000f;
        return HpLess ? share < threshold : share > threshold;
    }

    /// <summary>
    /// One step of ageing. A ticking buff counts each finished interval as exactly one second and drops the
    /// overshoot, so at 0.015 s steps a tick falls every 68 steps. In a replay buffs neither age nor tick.
    /// </summary>
    public void Update()
    {
        if (!HolderLives || IsDead || IsReplay) return;
        if (lifetime > 0f && mSkillDetailTimer > lifetime) IsDead = true;
        if (Data?.buffType == EActType.TYPE_DOT || IntervalAttr != EATTRChange.TYPE_NONE)
        {
            if (mIntervalTimer > 1.0f)
            {
                TriggerIntervalEvent();
                IntervalNum++;
                mIntervalTimer = 0f;
            }
            else mIntervalTimer += BattleTool.GetdeltaTime();
            mSkillDetailTimer = mIntervalTimer + IntervalNum;
        }
        else mSkillDetailTimer += BattleTool.GetdeltaTime();
    }

    /// <summary>One tick: damage over time hurts the holder, healing over time heals it; other kinds do nothing.</summary>
    public void TriggerIntervalEvent()
    {
        if (mCaster is null || mOwner is null || mBuffAttr is null) return;
        if (mBuffAttr.Attr != EAttr.HP) return;
        if (IntervalAttr != EATTRChange.TYPE_LUBATTR && IntervalAttr != EATTRChange.TYPE_LDDATTR) return;
        int amount = TickAmount();
        if (IntervalAttr == EATTRChange.TYPE_LUBATTR)
            mOwner.BeDamage(BattleTool.Clamp32(Math.Abs((long)amount)), mCasterSource, mCaster.WarUnitId, false, false);
        else
            mOwner.AddHP(amount, mCasterSource, mCaster.WarUnitId, false);
    }

    private int TickAmount()
    {
        switch (mBuffAttr.ValueType)
        {
            case EValueType.FIX:
            case EValueType.Other:
                return mBuffAttr.effectValue;
            case EValueType.PER:
                return BattleTool.FloorToInt(PerBase() * (mBuffAttr.effectValue / 1000f));
            default:
                return 0;
        }
    }

    // damage over time: attack squared over attack plus the holder's defence; healing: the holder's MaxHP
    private float PerBase()
    {
        if (IntervalAttr == EATTRChange.TYPE_LUBATTR)
        {
            long a = CasterAttack();
            long d = mOwner.GetCurrAttr().Def;
            long sum = a + d;
            return sum == 0 ? 0f : (float)((Int128)a * a / sum);
        }
        int max = mOwner.GetCurrAttr().MaxHP;
        if (mCasterSource != Source.commander && mCaster is ShipItem healer)
        {
            BuffBase bonus = healer.mShipBuff?.FindBuffByType(EActType.TYPE_ADDTREATMENTTOCASTER);
            if (bonus?.mbuff is not null) return BattleTool.FloorToInt(max * (1f + bonus.mbuff.buffvalue / 1000f));
        }
        return max;
    }

    // a commander's buff hits with the summed attack of its camp's living ships
    private long CasterAttack()
    {
        if (mCasterSource != Source.commander) return (mCaster as ShipItem)?.GetCurrAttr().Atk ?? 0;
        long sum = 0;
        if (m_battleMgr == null) return 0;
        foreach (ShipItem s in m_battleMgr.GetAllShip().Values)
            if (s is not null && s.Camp == mCaster.Camp && !s.IsDead()) sum += s.GetCurrAttr().Atk;
        return sum;
    }

    /// <summary>Lengthens the buff while it and its holder live; its visual effect keeps its own play time.</summary>
    public void AddBuffTime(float time)
    {
        if (IsDead || !HolderLives) return;
        lifetime += time;
    }

    /// <summary>Seconds left: the lifetime minus the elapsed time.</summary>
    public float GetbuffTime() => lifetime - mSkillDetailTimer;

    /// <summary>Ends the visual effect.</summary>
    public void Release() => EndEffect();

    public void AddEffect() => CreateEffect();

    // the buff's visual effect; filled in with the battle's visual effects
    partial void CreateEffect();

    partial void RestartEffect();

    partial void EndEffect();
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
