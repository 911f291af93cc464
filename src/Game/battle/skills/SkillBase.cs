using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// One skill of a ship or commander: its configuration, cooldowns, costs, hit maps and its own casting machine.
/// </summary>
public partial class SkillBase : IGame
{
    public int id;
    public int level;
    public WarUnit warunit;
    public Source msource;
    public int sourceId;
    public SkillItem skillItem;
    public SkillEffect skillEffect;

    /// <summary>Seconds between uses, and before the first.</summary>
    public float CD;
    public float startCD;

    /// <summary>Rage needed and spent; camp supply spent.</summary>
    public int anger;
    public int consume;

    public ESkillType auto;
    public bool IsautoUse;
    public bool IsOnceSkll;

    /// <summary>The shared cooldown floor in seconds.</summary>
    public int AllCD = 2;

    public bool mFirstToUse = true;
    public float mSkillStartDetailTimer;
    public float mSkillDetailTimer;
    public int UseSkillNum;
    public int BuffNumByHp;
    public int BuffNumByKill;

    public SkillState State = SkillState.None;
    public IStateMachine<SkillBase, SkillState> SkillStateMachine;

    /// <summary>The aim anchor of the first detail, or null.</summary>
    public ShipItem targetShip;

    public Vector3 Dir;

    /// <summary>Ships hit by each detail in the current cast, and their union.</summary>
    public readonly OrderedDictionary<int, OrderedDictionary<int, ShipItem>> mDemageSkillShipDic = new();
    public readonly OrderedDictionary<int, ShipItem> mDemageShipDic = new();

    /// <summary>
    /// Room in the skill's aim and cast tables for every detail over the given ships, made before the fight
    /// rather than grown by its first casts.
    /// </summary>
    public void MakeRoom(int ships)
    {
        int details = skillItem?.baseSkillDetailMsg?.Count ?? 0;
        mDemageSkillShipDic.EnsureCapacity(details);
        mDemageShipDic.EnsureCapacity(ships);
        (SkillStateMachine?.GetState(SkillState.Ready) as SkillReadyState)?.MakeRoom(details, ships);
        (SkillStateMachine?.GetState(SkillState.Execution) as SkillExecutionState)?.MakeRoom(details, ships);
    }

    public SkillSelectResult skillSelectResult;

    /// <summary>The ship that caused the current passive firing, or null.</summary>
    public ShipItem Attacker;

    public Material GreenSkillMat, GreenRectSkillMat, GreenBgSkillMat;

    protected ConfigManage m_conMgr;
    protected BattleManage m_battleMgr;
    protected EffectManage m_EffMgr;
    protected ResourceManager m_resMgr;
    protected TimerManager m_TimerMgr;

    // how deep this skill is inside its own state changes; a skill mid-change counts as busy
    private int mChanging;

    public SkillBase(WarUnit obj, int skillid, int level, Source source, int sourceid)
    {
        AppFacade f = AppFacade.Instance;
        m_conMgr = f.GetManager<ConfigManage>(ManagerName.Config);
        m_battleMgr = f.GetManager<BattleManage>(ManagerName.Battle);
        m_EffMgr = f.GetManager<EffectManage>(ManagerName.Effect);
        m_resMgr = f.GetManager<ResourceManager>(ManagerName.Resource);
        m_TimerMgr = f.GetManager<TimerManager>(ManagerName.Timer);
        id = skillid;
        this.level = level;
        warunit = obj;
        msource = source;
        sourceId = sourceid;
        skillItem = m_conMgr?.GetSkillItem(skillid, level);
        skillEffect = m_conMgr?.GetBaseSkillEffect(EffectSort.Skill, skillid, level);
        if (skillItem is null)
        {
            Util.LogError("SkillBase: no configuration for skill " + skillid + " level " + level);
            skillItem = new SkillItem { id = skillid, lv = level };
        }
        CD = skillItem.cd / 1000f;
        startCD = skillItem.startCd / 1000f;
        anger = skillItem.angerMin;
        consume = skillItem.consume;
        auto = skillItem.auto;
        IsautoUse = auto == ESkillType.Passive
            || (m_battleMgr != null && m_battleMgr.battleMode == BattleMode.PVP)
            || (obj is not null && obj.Camp != EBattleCamp.A);
        IsOnceSkll = skillItem.triggerTimesLimit != 0;

        SkillStateMachine = new IStateMachine<SkillBase, SkillState>(this);
        SkillStateMachine.AddState(SkillState.None, new SkillNoneState());
        SkillStateMachine.AddState(SkillState.Ready, new SkillReadyState());
        SkillStateMachine.AddState(SkillState.ReadyFinish, new SkillReadyFinishState());
        SkillStateMachine.AddState(SkillState.Start, new SkillStartState());
        SkillStateMachine.AddState(SkillState.Execution, new SkillExecutionState());
        SkillStateMachine.AddState(SkillState.UIExpression, new SkillUIExpressionState());
        SkillStateMachine.AddState(SkillState.Finish, new SkillFinishState());
        SkillStateMachine.SetCurrState(SkillStateMachine.GetState(SkillState.None));
        SkillStateMachine.Start();
        LoadMaterials();
    }

    /// <summary>The skill's configured name; empty outside test builds, as the logs that carry it.</summary>
    public string skillName => skillItem?.name ?? "";

    public ShipItem OwnerShip => warunit as ShipItem;

    public bool IsPassive => auto == ESkillType.Passive;

    /// <summary>Casting: the cooldown stands still and no other skill of the ship may start.</summary>
    public bool IsCasting => State is SkillState.Start or SkillState.UIExpression or SkillState.Execution;

    /// <summary>Casting or inside a change of its own state: not to be started again now.</summary>
    public bool IsBusy => IsCasting || mChanging > 0;

    public virtual void Start()
    {
        Dir = Vector3.Zero;
        ChangeSkillState(SkillState.Ready);
        if (auto == ESkillType.Postive) SkillPanel.Show(m_battleMgr, true);
    }

    /// <summary>Advances the cooldown timers, except while casting.</summary>
    public virtual void Step()
    {
        if (IsCasting) return;
        float dt = BattleTool.GetdeltaTime();
        mSkillStartDetailTimer += dt;
        mSkillDetailTimer += dt;
    }

    /// <summary>The frame step of the current state.</summary>
    public virtual void Update() => SkillStateMachine?.Step();

    public virtual void Clear()
    {
        SkillStateMachine?.Clear();
        ClearEffects();
        mDemageSkillShipDic.Clear();
        mDemageShipDic.Clear();
        ResumeBattle();
    }

    public virtual void ChangeSkillState(SkillState state)
    {
        if (state == State) return;
        // a cleared machine holds no states: the skill keeps the state it had rather than claim one it never entered
        if (SkillStateMachine is null || !SkillStateMachine.Contains(state)) return;
        // a cast starts only from its use or its banner; a late or stray "banner done" from outside would
        // otherwise cast a skill that was never paid for
        if (state == SkillState.Start && State is not (SkillState.ReadyFinish or SkillState.UIExpression))
        {
            Util.LogWarning("Skill " + id + " cannot start its cast from " + State + "; ignored");
            return;
        }
        State = state;
        mChanging++;
        try
        {
            SkillStateMachine?.ChangeState(state);
        }
        finally
        {
            mChanging--;
        }
    }

    public void ExecutionSkill() => ChangeSkillState(SkillState.Execution);

    /// <summary>Forgets the current state without leaving it.</summary>
    public void Stop() => SkillStateMachine?.SetCurrState(null);

    /// <summary>Starts the cast and spends its cost: rage and camp supply, for ship skills only.</summary>
    public virtual void UseSkill()
    {
        ChangeSkillState(skillItem.isShowUI ? SkillState.UIExpression : SkillState.Start);
        mSkillDetailTimer = 0f;
        mFirstToUse = false;
        if (msource == Source.commander) return;
        OwnerShip?.Updaterage(-anger);
        if (warunit is not null) KXEvent.FireEvent(EventID.REQ_SHIP_SUPPLYCONSUM, warunit.Camp, consume);
    }

    /// <summary>Seconds left before the skill may be used.</summary>
    public float GetCDTime()
    {
        float timer = mFirstToUse ? mSkillStartDetailTimer : mSkillDetailTimer;
        float limit = mFirstToUse ? startCD : CD;
        return timer > limit ? 0f : limit - timer;
    }

    public bool IsOffCooldown => GetCDTime() <= 0f;

    /// <summary>Raises the remaining cooldown of an active skill to the shared floor.</summary>
    public virtual void AddAllCDTime()
    {
        if (auto != ESkillType.Postive) return;
        if (GetCDTime() >= AllCD) return;
        if (mFirstToUse) mSkillStartDetailTimer = startCD - AllCD;
        else mSkillDetailTimer = CD - AllCD;
    }

    public virtual void SetAutoUse(bool autoUse)
    {
        if (auto == ESkillType.Postive) IsautoUse = autoUse;
    }

    public BaseSkillDetailMsg GetSkillDetailMsg(int detialid)
    {
        List<BaseSkillDetailMsg> details = skillItem?.baseSkillDetailMsg;
        if (details is null) return null;
        foreach (BaseSkillDetailMsg d in details)
            if (d is not null && d.id == detialid) return d;
        return null;
    }

    /// <summary>The first detail, or null.</summary>
    public BaseSkillDetailMsg FirstDetail =>
        skillItem?.baseSkillDetailMsg is { Count: > 0 } list ? list[0] : null;

    public bool IsTreatmentSkill() => HasEffect(EBUFFType.RECOVERHP, EBUFFType.RECOVERHP2);

    public bool IsCallSkill() => HasEffect(EBUFFType.CALL, EBUFFType.CALL);

    public bool IsAssaultSkill() => HasEffect(EBUFFType.ASSAULT, EBUFFType.SELFDETOATE);

    private bool HasEffect(EBUFFType a, EBUFFType b)
    {
        List<BaseSkillDetailMsg> details = skillItem?.baseSkillDetailMsg;
        if (details is null || m_conMgr == null) return false;
        foreach (BaseSkillDetailMsg d in details)
        {
            if (d is null) continue;
            BaseSkillEffectMsg e = m_conMgr.GetSkillEffect(d.baseSkillEffectId);
            if (e is not null && (e.effectType == a || e.effectType == b)) return true;
        }
        return false;
    }

    // an empty result leaves the field unset; the area is then drawn without it
    private void LoadMaterials()
    {
        if (GreenSkillMat is null) Util.GetMaterial(SkillAreaMaterials.Sector, m => GreenSkillMat = m);
        if (GreenRectSkillMat is null) Util.GetMaterial(SkillAreaMaterials.Rect, m => GreenRectSkillMat = m);
        if (GreenBgSkillMat is null) Util.GetMaterial(SkillAreaMaterials.Background, m => GreenBgSkillMat = m);
    }
}

/// <summary>Resource paths of the range display's materials.</summary>
public static class SkillAreaMaterials
{
    public const string Sector = "BattleRes/battleres@whiteskillArea";
    public const string Rect = "BattleRes/battleres@whiteskillRectArea";
    public const string Background = "BattleRes/battleres@skillAreaBg";
}
