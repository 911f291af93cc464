using Tidewright.Engine;

namespace Tidewright;

/// <summary>One ship in a battle: a deployed ship of either camp or a summoned unit.</summary>
public partial class ShipItem : IShipobj, WarUnit
{
    public ShipAttr mCurrAttr = new();
    public ShipAttr mBaseAttr = new();
    public IStateMachine<ShipItem, FSMState> mMachine;
    public TrackMode TraMode;
    public Transform shipParent;

    public ResourceManager m_resMgr;
    public ConfigManage m_conMgr;
    public ObjectPoolManager m_poolMgr;
    public BattleManage m_battleMgr;
    public TimerManager m_TimerMgr;
    public EffectManage m_EffMgr;

    public ShipPosBase shipPosBase;
    public ShipItemBaseData shipItemBaseData;
    public ShipItem mTarget;
    public ShipItem TrackTarget;
    public ShipBuff mShipBuff;
    public ShipSkill mShipSkill;
    public int ShipIndex;
    public bool isRight;
    public int mUindex;
    public bool IsCallMonster;
    public BaseShipMsg baseShipMsg;

    /// <summary>Aura markers shown on this ship, by buff id.</summary>
    public readonly Dictionary<int, GameObject> RingBuffEffect = new();

    /// <summary>The aura buff ids that reached this ship at the last attribute update.</summary>
    public readonly List<int> RingBuff = new();

    // refilled and returned by GetAllEnemy, GetAllFriends and GetAllShip
    private readonly List<ShipItem> shipItems = new();

    public ShipAttr bufffAttr = new();
    public ShipAttr buffpAttr = new();
    public string shipMatName = "";

    public ShipItem(long id, int guid, int MapPos, EBattleCamp camp, TrackMode Tramode, Transform parent, int Uindex)
        : base(id, guid)
    {
        TraMode = Tramode;
        Camp = camp;
        WarUnitId = guid;
        this.MapPos = MapPos;
        shipParent = parent;
        ShipIndex = guid;
        mUindex = Uindex;
        // neighbouring units of a camp circle their targets on different sides
        isRight = Uindex % 2 == 0;
        AppFacade f = AppFacade.Instance;
        m_resMgr ??= f.GetManager<ResourceManager>(ManagerName.Resource);
        m_conMgr ??= f.GetManager<ConfigManage>(ManagerName.Config);
        m_poolMgr ??= f.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);
        m_battleMgr ??= f.GetManager<BattleManage>(ManagerName.Battle);
        m_TimerMgr ??= f.GetManager<TimerManager>(ManagerName.Timer);
        m_EffMgr ??= f.GetManager<EffectManage>(ManagerName.Effect);
        battleReportManage = m_battleMgr?.BattleReportMgr;
    }

    public virtual int WarUnitId { get; set; }

    public virtual EBattleCamp Camp
    {
        get => _camp;
        set
        {
            if (_camp == value) return;
            _camp = value;
            CampChanges++;
        }
    }

    private EBattleCamp _camp;

    /// <summary>Counts the camp changes of any unit, so the unit table sorts its units by camp again.</summary>
    public static int CampChanges { get; private set; }

    /// <summary>The behaviour state, or FSM_EMPTY without a machine.</summary>
    public FSMState FSM => mMachine is null ? FSMState.FSM_EMPTY : mMachine.GetCurrStateID();

    public override bool IsDead() => FSM == FSMState.FSM_DEAD;

    public override bool IsDestroy() => CacheTransform == null;

    public ShipBuff GetShipBuff() => mShipBuff;

    public ShipSkill GetshipSkill() => mShipSkill;

    public ShipPosBase GetShipPosBase() => shipPosBase;

    public ShipItem GetTarget() => mTarget;

    public void SetTarget(ShipItem ship) => mTarget = ship;

    public ShipItem GetTrackTarget() => TrackTarget;

    public void SetTrackTarget(ShipItem ship) => TrackTarget = ship;

    /// <summary>The living ships of other camps, in table order; the returned list is reused by the next query.</summary>
    public virtual List<ShipItem> GetAllEnemy() => Fill(Kin.Enemies);

    /// <summary>The living ships of this camp, this ship included; the returned list is reused by the next query.</summary>
    public virtual List<ShipItem> GetAllFriends() => Fill(Kin.Friends);

    /// <summary>Every living ship; the returned list is reused by the next query.</summary>
    public virtual List<ShipItem> GetAllShip() => Fill(Kin.All);

    private enum Kin { All, Friends, Enemies }

    // queried every step by every ship: no delegate per call
    private List<ShipItem> Fill(Kin kin)
    {
        shipItems.Clear();
        if (m_battleMgr == null) return shipItems;
        foreach (ShipItem s in m_battleMgr.GetAllShip().Values)
        {
            if (s is null || s.IsDead()) continue;
            if (kin == Kin.Friends ? s.Camp != Camp : kin == Kin.Enemies && s.Camp == Camp) continue;
            shipItems.Add(s);
        }
        return shipItems;
    }

    /// <summary>
    /// How many living ships of this camp, this ship included, have a captain. Counted straight from the unit
    /// table so that a caller walking this ship's friend or enemy list does not see it refilled.
    /// </summary>
    public int GetSelfCampCaptainCount()
    {
        if (m_battleMgr == null) return 0;
        int n = 0;
        foreach (ShipItem s in m_battleMgr.GetAllShip().Values)
            if (s is not null && !s.IsDead() && s.Camp == Camp && s.mShipSkill?.GetCaptainItem() is not null) n++;
        return n;
    }
}
