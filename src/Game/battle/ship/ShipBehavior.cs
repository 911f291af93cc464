using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Steps its ship (the simulation each physics step while the battle runs, the frame step every frame) and
/// mirrors the ship's state for the scripts and for inspection: the mirror is copied after every simulation step.
/// </summary>
public class ShipBehavior : Behaviour
{
    public ShipItem Owner { get; private set; }

    public ShipBehavior Target;
    public ShipBehavior TrackTarget;
    public FSMState FSM;
    public EAIState AIState;
    public EBattleCamp Camp;
    public ShipAttr Attrs;
    public TrackMode trackMode;
    public int GUID;
    public int mUindex;
    public long ModelId;
    public int MapPos;
    public bool IsRight;
    public List<BuffItem> shipBuff;
    public ShipItemBaseData shipItemBaseData;
    public readonly List<int> ShowSkills = new();
    public List<BuffItem> shipAllBuff;
    public bool IsBossOrElite;

    /// <summary>The angular step, in radians, and the colour of the view-range circle drawn for inspection.</summary>
    public float m_Theta = 0.1f;

    public Color m_Color = Color.green;

    /// <summary>Takes the ship, copies its state and lists the ids of its skills in pool order.</summary>
    public void SetOwner(ShipItem owner)
    {
        Owner = owner;
        InitData();
        ShowSkills.Clear();
        if (owner?.mShipSkill is { } skills)
            foreach (SkillBase s in skills.Pool.Skills)
                if (s is not null) ShowSkills.Add(s.id);
    }

    /// <summary>Copies the owner's state into the mirror.</summary>
    public void InitData()
    {
        ShipItem o = Owner;
        if (o is null) return;
        FSM = o.FSM;
        AIState = o.shipAI?.AIState ?? EAIState.AI_IDLE;
        Camp = o.Camp;
        Attrs = o.mCurrAttr;
        trackMode = o.TraMode;
        GUID = o.GUID;
        mUindex = o.mUindex;
        ModelId = o.Id;
        MapPos = o.MapPos;
        IsRight = o.isRight;
        shipBuff = o.mShipBuff?.ShowbuffItems;
        shipAllBuff = o.mShipBuff?.AllBuffItem;
        shipItemBaseData = o.shipItemBaseData;
        IsBossOrElite = o.IsBossOrElite;
        Target = o.mTarget?.mBehavior;
        TrackTarget = o.TrackTarget?.mBehavior;
    }

    /// <summary>HP times <paramref name="value"/> over MaxHP of the mirrored attributes; the scripts size the HP bar by it.</summary>
    public float GetAttrsHpScale(float value)
    {
        if (Attrs is null || Attrs.MaxHP == 0) return 0f;
        return Attrs.HP * value / Attrs.MaxHP;
    }

    public int GetShipBuffCount() => shipBuff?.Count ?? 0;

    protected override void FixedUpdate()
    {
        if (Owner is null || BattleManage.TimeScaleValue <= 0) return;
        Owner.Step();
        InitData();
    }

    protected override void Update()
    {
        Owner?.Update();
    }

    // the owner's machines stop with the component; its buffs and objects stay for the clearing
    protected override void OnDestroy()
    {
        ShipItem owner = Owner;
        Owner = null;
        owner?.Destroy();
    }
}
