using System.Numerics;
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

    /// <summary>
    /// The owner's view range as a closed polyline (the last point repeats the first) of radius ViewLength in
    /// the ship's local frame, one point per <see cref="m_Theta"/> radians, for an inspector to draw in
    /// <see cref="m_Color"/>; empty without an owner.
    /// </summary>
    public List<Vector3> ViewRangeCircle()
    {
        var points = new List<Vector3>();
        ShipAttr a = Owner?.mCurrAttr;
        if (a is null) return points;
        // a step of 0 (or not a number) would never get round the circle
        double step = m_Theta >= 0.0001f ? m_Theta : 0.0001;
        int n = Math.Max(1, (int)Math.Ceiling(2 * Math.PI / step));
        float r = a.ViewLength;
        for (int i = 0; i < n; i++)
        {
            // by index, not by adding up steps, so that small steps do not drift
            double theta = i == 0 ? 0 : i * step;
            points.Add(new Vector3(r * (float)Math.Cos(theta), 0f, r * (float)Math.Sin(theta)));
        }
        points.Add(points[0]);
        return points;
    }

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
