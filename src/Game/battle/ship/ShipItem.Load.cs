using System.Globalization;
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

// Loading a unit into the battle: its pooled container, its model from the shared ship loader, its set-up.
public partial class ShipItem
{
    /// <summary>The pool of ship containers; each carries the interface panel, the wake and the camp marker.</summary>
    public const string ContainerPool = "SynShip@BattleShip";

    /// <summary>Where the container template is, in both asset modes.</summary>
    public const string ContainerPath = "BattleRes/SynShip@BattleShip";

    public const int ContainerPoolInitSize = 12;
    public const int ContainerPoolMaxSize = 200;

    public GameObject qualityeffect;

    /// <summary>True once the model has loaded and the unit is initialised.</summary>
    public bool IsInitSucc;

    // the container taken for this unit, set before the model arrives
    private GameObject _container;

    // set by Clear: a model that arrives afterwards goes straight back to its pool
    private bool _cleared;

    // the model is a placeholder made here, not an object of a model pool
    private bool _modelIsPlaceholder;

    // the container was made here because its pool could not give one
    private bool _bareContainer;

    public XTransform BornParam
    {
        get => mBornParam;
        set => mBornParam = value;
    }

    public bool GetIsInitSucc() => IsInitSucc;

    public override void Load(XTransform data) => LoadObject(data, null);

    public override void Load(XTransform data, Callback<ShipItem> callback) => LoadObject(data, callback);

    /// <summary>The form the controller and the summons use: a placement of unit scale.</summary>
    public void Load(Vector3 pos, Vector3 ang, Callback<ShipItem> completion) => LoadObject(XTransform.Create(pos, ang), completion);

    private void LoadObject(XTransform data, Callback<ShipItem> callback)
    {
        data ??= XTransform.Create(Vector3.Zero, Vector3.Zero);
        ShipItemBaseData record = m_battleMgr?.GetShipItemBaseData(Id, Camp) ?? shipItemBaseData;
        if (record is null)
        {
            // left out of the battle, so that the ready state does not wait for it for ever
            Util.LogError($"Ship {Id} of camp {Camp} (unit {GUID}) has no base record; it is left out of the battle");
            if (m_battleMgr != null && m_battleMgr.GetShipItem(GUID) == this) m_battleMgr.ShipDic.Remove(GUID);
            return;
        }
        shipItemBaseData = record;
        TakeContainer(container => PlaceContainer(container, record, data, callback));
    }

    // the container pool is made on first demand from its template; a template that cannot be loaded still
    // gives the unit a bare container, so the battle does not wait for ever in its ready state
    private void TakeContainer(Action<GameObject> then)
    {
        ObjectPoolManager pools = m_poolMgr;
        if (pools == null)
        {
            Util.LogError($"Unit {GUID}: there is no ObjectPoolManager; it sails in a bare container");
            then(BareContainer());
            return;
        }
        if (pools.GetPool(ContainerPool) != null)
        {
            then(pools.MustGet(ContainerPool) ?? BareContainer());
            return;
        }
        pools.CreateObjPool(ContainerPool, ContainerPath, ContainerPoolInitSize, ContainerPoolMaxSize, _ =>
        {
            GameObject c = pools.GetPool(ContainerPool) != null ? pools.MustGet(ContainerPool) : null;
            if (c == null) Util.LogError($"Unit {GUID}: the ship container {ContainerPath} could not be loaded; it sails in a bare container");
            then(c ?? BareContainer());
        });
    }

    private GameObject BareContainer()
    {
        _bareContainer = true;
        var c = new GameObject(ContainerPool);
        var ui = new GameObject("ui");
        ui.transform.SetParent(c.transform, false);
        return c;
    }

    private void PlaceContainer(GameObject container, ShipItemBaseData record, XTransform data, Callback<ShipItem> callback)
    {
        if (_cleared)
        {
            ReleaseContainer(container);
            return;
        }
        _container = container;
        Transform t = container.transform;
        if (shipParent != null) t.SetParent(shipParent, false);
        t.localPosition = data.Position;
        t.localEulerAngles = data.EulerAngles;
        baseShipMsg = m_conMgr?.GetBaseShipItem(record.baseShipId);
        float scale = 1f;
        if (baseShipMsg is not null)
        {
            if (baseShipMsg.scale <= 0f) baseShipMsg.scale = 1f;
            scale = baseShipMsg.scale;
        }
        t.localScale = new Vector3(scale, scale, scale);
        Transform ui = t.Find("ui");
        if (ui != null)
        {
            uiPanel = ui.GetComponent<UIPanel>();
            ui.gameObject.SetActive(false);
        }
        string pool = record.baseShipId.ToString(CultureInfo.InvariantCulture);
        SynPlayerManager loader = AppFacade.Instance.GetManager<SynPlayerManager>(ManagerName.SynPlayer);
        if (loader == null) ModelArrived(null, container, pool, data, callback);
        else loader.MustGetShipObj(pool, m => ModelArrived(m, container, pool, data, callback));
    }

    private void ModelArrived(GameObject m, GameObject container, string pool, XTransform data, Callback<ShipItem> callback)
    {
        if (_cleared || container == null)
        {
            if (m != null) m_poolMgr?.Release(pool, m);
            return;
        }
        _modelIsPlaceholder = m == null;
        if (m == null)
        {
            // a ship type without a model still fights, shown as its camp's placeholder
            Util.LogError($"Unit {GUID}: no model for ship type {pool}; it is shown as its camp's placeholder");
            m = PlaceholderModel();
        }
        shipObj = m;
        if (m.name.Contains("(Clone)", StringComparison.Ordinal)) m.name = m.name.Replace("(Clone)", "", StringComparison.Ordinal);
        m.transform.SetParent(container.transform, false);
        m.transform.localPosition = Vector3.Zero;
        m.transform.localRotation = Quaternion.Identity;
        Animator animator = m.GetComponent<Animator>();
        if (animator != null) animator.SetInteger("ActID", 0);
        if (!_modelIsPlaceholder) PrepareModel(m);
        Obj = container;
        CacheTransform = container.transform;
        mBornParam = data;
        PlaceWakeAndMarker(m);
        Init();
        IsInitSucc = true;
        callback?.Invoke(this);
    }

    private void ReleaseContainer(GameObject container)
    {
        if (container == null) return;
        if (!_bareContainer && m_poolMgr?.GetPool(ContainerPool) != null) m_poolMgr.Release(ContainerPool, container);
        else EngineObject.Destroy(container);
    }

    /// <summary>
    /// Attributes, behaviour machine, AI, animation driver, buffs, skills, command handlers and the stepping
    /// component, in this order; called by the load once the model is in place.
    /// </summary>
    public override void Init()
    {
        shipItemBaseData = m_battleMgr?.GetShipItemBaseData(Id, Camp) ?? shipItemBaseData;
        FillAttr(shipItemBaseData);
        mBaseAttr = mCurrAttr.DeepClone();
        shipPosBase = m_conMgr?.GetShipPosBase(m_battleMgr?.ScenesIndex ?? 0, MapPos, (int)Camp);
        InitFsm();
        ApplyAnimator(true);
        shipAI = new ShipAI(this);
        shipAI.Start();
        InitAnimationDriver();
        mShipBuff = new ShipBuff(this);
        mShipSkill = new ShipSkill(this);
        InitCommand();
        if (Obj != null)
        {
            mBehavior = Obj.GetComponent<ShipBehavior>() ?? Obj.AddComponent<ShipBehavior>();
            mBehavior.SetOwner(this);
        }
    }

    /// <summary>The model's animation component, with its root motion off and culled while unseen.</summary>
    public Animator mActorAnimator;

    private void InitAnimationDriver()
    {
        mActorAnimator = shipObj != null ? shipObj.GetComponent<Animator>() : null;
        if (mActorAnimator != null)
        {
            mActorAnimator.enabled = true;
            mActorAnimator.applyRootMotion = false;
            mActorAnimator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
            CreateActorAction();
        }
        if (ActorClipLength("born") > 0f && shipObj != null)
        {
            idleeffect = shipObj.transform.Find("idleeffect");
            if (idleeffect != null) idleeffect.gameObject.SetActive(true);
        }
    }

    /// <summary>The animation driver over <see cref="mActorAnimator"/>, made where the driver is built.</summary>
    partial void CreateActorAction();

    /// <summary>Breaks off and clears the animation driver, where the driver is built.</summary>
    partial void ClearActorAction();

    /// <summary>The length of a clip of the model's animation driver, or 0 without a driver or such a clip.</summary>
    public float ActorClipLength(string clip) => mActorAction?.GetAnimLength(clip) ?? 0f;

    public void ApplyAnimator(bool enabled)
    {
        Animator a = shipObj != null ? shipObj.GetComponent<Animator>() : null;
        if (a != null) a.enabled = enabled;
    }

    /// <summary>Stops the ship's machines when its stepping component is destroyed; buffs and objects stay.</summary>
    public override void Destroy()
    {
        KillDeadSequence();
        mMachine?.Clear();
        shipAI?.Clear();
        mShipSkill?.Clear();
        Receiver?.Clear();
        ClearActorAction();
    }

    /// <summary>Ends the ship at the end of a battle: its machines and commands, and its objects back to their pools.</summary>
    public override void Clear()
    {
        _cleared = true;
        KillDeadSequence();
        mShipBuff?.Clear();
        mMachine?.Clear();
        shipAI?.Clear();
        mShipSkill?.Clear();
        ClearActorAction();
        Receiver?.Clear();
        mTarget = null;
        TrackTarget = null;
        if (BottomSign != null) BottomSign.SetActive(true);
        if (TrailObj != null) TrailObj.SetActive(true);
        if (mBehavior != null) EngineObject.DestroyImmediate(mBehavior);
        mBehavior = null;
        if (idleeffect != null) idleeffect.gameObject.SetActive(false);
        if (deadeffect != null) deadeffect.gameObject.SetActive(false);
        SetShipRender(0, "");
        ReturnModel();
        GameObject container = Obj ?? _container;
        if (container != null)
        {
            container.SetActive(true);
            container.transform.position = Vector3.Zero;
            container.transform.rotation = Quaternion.Identity;
            ReleaseContainer(container);
        }
        _container = null;
        Obj = null;
        CacheTransform = null;
    }

    private void ReturnModel()
    {
        GameObject m = shipObj;
        shipObj = null;
        if (m == null) return;
        if (_modelIsPlaceholder)
        {
            EngineObject.Destroy(m);
            return;
        }
        BaseShipAppearance look = m.GetComponent<BaseShipAppearance>();
        if (look != null)
        {
            look.Revert();
            if (qualityeffect != null) EngineObject.Destroy(qualityeffect);
            qualityeffect = null;
        }
        // the sinking moved and turned the model; the next ship of its pool starts upright
        m.transform.localPosition = Vector3.Zero;
        m.transform.localRotation = Quaternion.Identity;
        string pool = shipItemBaseData?.baseShipId.ToString(CultureInfo.InvariantCulture);
        if (pool is not null && m_poolMgr?.GetPool(pool) != null) m_poolMgr.Release(pool, m);
        else EngineObject.Destroy(m);
    }
}
