using System.Collections;
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

// The course of a normal battle: set-up, start, clock, end tests, the end and leaving.
public partial class BattleManage
{
    public readonly Dictionary<EBattleCamp, OrderedDictionary<long, ShipItemDeploy>> ShipDeployDic = new();
    public readonly Dictionary<EBattleCamp, FleetItemdata> FleetItemDic = new();

    public bool IsWin;
    public BattleMode battleMode;
    public BattleReportManage battleReportManage;
    public int OwnerSupplyEnergy;
    public int EnemySupplyEnergy;
    public int MaxOwnerSupplyEnergy;
    public int MaxEnemySupplyEnergy;
    public float fighttime;
    public float BattleTimeMillisecond;
    public float MaxendBattleTime = 120f;
    public GameObject SkillPanelObj;

    // the end sequence waiting for its 3 seconds; it belongs to the battle that ended and to no later one
    private Routine _endSequence;

    // the battles built so far, and the one whose end sequence has begun: a battle's end sequence runs once
    private int _battleNumber;
    private int _endedBattle = -1;

    public BattleReportManage BattleReportMgr
    {
        get => battleReportManage;
        set => battleReportManage = value;
    }

    public BattleState FSM => mMachine.GetCurrStateID();

    public void ChangeState(BattleState fsm, ICommandDefined ev)
    {
        IState<BattleManage, BattleState> state = mMachine.GetState(fsm);
        if (state is null) return;
        state.SetCommand(ev);
        mMachine.ChangeState(fsm);
    }

    public void SendStateMessage(BattleState fsm) => ChangeState(fsm, null);

    protected override void Awake()
    {
        base.Awake();
        KXEvent.AddHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, ShowShipItmeDemage);
        KXEvent.AddHandler<int, BuffBase>(EventID.ADD_BUFF, ShowShipBuff);
        KXEvent.AddHandler<int, int>(EventID.REQ_SHIP_ADDHP, ShowShipItmeAddHp);
        KXEvent.AddHandler<int, int>(EventID.REQ_SHIP_ATTACK, ShowShipItmeAttack);
        KXEvent.AddHandler<int>(EventID.REQ_SHIP_DEAD, ShowShipItmeDead);
        KXEvent.AddHandler<float>(EventID.REQ_SHAKE_CAMERA, ShowCameraShake);
        KXEvent.AddHandler<EBattleCamp, int>(EventID.REQ_SHIP_SUPPLYCONSUM, ShowShipItemSupplyConsum);
    }

    protected override void OnDestroy()
    {
        KXEvent.RemoveHandler<int, int, bool, bool, bool>(EventID.REQ_SHIP_DEMAGE, ShowShipItmeDemage);
        KXEvent.RemoveHandler<int, BuffBase>(EventID.ADD_BUFF, ShowShipBuff);
        KXEvent.RemoveHandler<int, int>(EventID.REQ_SHIP_ADDHP, ShowShipItmeAddHp);
        KXEvent.RemoveHandler<int, int>(EventID.REQ_SHIP_ATTACK, ShowShipItmeAttack);
        KXEvent.RemoveHandler<int>(EventID.REQ_SHIP_DEAD, ShowShipItmeDead);
        KXEvent.RemoveHandler<float>(EventID.REQ_SHAKE_CAMERA, ShowCameraShake);
        KXEvent.RemoveHandler<EBattleCamp, int>(EventID.REQ_SHIP_SUPPLYCONSUM, ShowShipItemSupplyConsum);
        mMachine.Clear();
        base.OnDestroy();
    }

    /// <summary>Sets up a normal battle; a camp's tables are read only while it has none.</summary>
    public void EnterFightScene(string OwnerDeployTable, string OwnerShip, string ownerfleet, string EnemyDeployTable, string EnemyShip,
        string enemyfleet, int fightMode, int SceneIndex)
    {
        if (FSM == BattleState.BattleReady) return;
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        if (ShipDic.Count > 0 || ShipDeployDic.Count > 0)
            Log.Warning("EnterFightScene: the last battle was not left; its tables are kept and its units dropped");
        ScenesIndex = SceneIndex;
        battleMode = (BattleMode)fightMode;
        config?.Refresh();
        battleType = BattleType.NoramlBattle;
        string unread = ReadCamp(config, EBattleCamp.A, OwnerDeployTable, OwnerShip, ownerfleet)
            ?? ReadCamp(config, EBattleCamp.B, EnemyDeployTable, EnemyShip, enemyfleet);
        if (unread is not null)
        {
            SetUpFailed(unread);
            return;
        }
        ChangeState(BattleState.BattleReady, null);
    }

    /// <summary>Reads the camp's texts it has no table of yet; names the first that cannot be read, else null.</summary>
    private string ReadCamp(ConfigManage config, EBattleCamp camp, string deploy, string ships, string fleet)
    {
        if (config == null) return "there is no ConfigManage to read the battle's texts";
        if (!ShipDeployDic.ContainsKey(camp))
        {
            if (config.ReadShipItemDeployJson(deploy) is not { } d) return $"the deployment text of camp {camp} cannot be read";
            ShipDeployDic[camp] = d;
        }
        if (!ShipBaseDic.ContainsKey(camp))
        {
            if (config.ReadShipItemBaseJson(ships) is not { } b) return $"the ship data text of camp {camp} cannot be read";
            ShipBaseDic[camp] = b;
        }
        if (!FleetItemDic.ContainsKey(camp))
        {
            if (config.ReadCommanderItemJson(fleet) is not { } f) return $"the fleet text of camp {camp} cannot be read";
            FleetItemDic[camp] = f;
        }
        return null;
    }

    /// <summary>
    /// A set-up that cannot become a battle: the reason is logged, whatever was read or built for it is dropped,
    /// the controller is idle again (so the next set-up is not refused as one being prepared) and the scripts
    /// hear "InitFail" with the reason, so that their screen goes back.
    /// </summary>
    private void SetUpFailed(string reason)
    {
        Util.LogError("The battle cannot be set up: " + reason);
        Clear();
        ChangeState(BattleState.BattleEnemy, null);
        Util.Brocast("InitFail", reason);
    }

    public void BattleNormal() => battleType = BattleType.NoramlBattle;

    public void BattleReport() => battleType = BattleType.ReportBattle;

    public void BattleDeploy() => ChangeState(BattleState.BattleDeploy, null);

    public void testData() => ReadyFight();

    /// <summary>Builds the battle root and the units of both camps, which start loading.</summary>
    public void ReadyFight()
    {
        DropPendingEnd();
        _battleNumber++;
        GameObject old = GameObject.Find("ship");
        if (old != null) EngineObject.Destroy(old);
        ShipIndex = 100000;
        OwnerIndex = EnemyIndex = 0;
        OwnerSupplyEnergy = EnemySupplyEnergy = MaxOwnerSupplyEnergy = MaxEnemySupplyEnergy = 0;
        // units of a battle that was not left would otherwise stay on the sea with no table holding them
        foreach (ShipItem s in UnitSnapshot()) s.Clear();
        DropLoadingUnits();
        ShipDic.Clear();
        CommanderItemDic.Clear();
        var root = new GameObject("ship");
        var enemy = new GameObject("Enemy");
        enemy.transform.SetParent(root.transform, false);
        var owner = new GameObject("Owner");
        owner.transform.SetParent(root.transform, false);
        BattleScene.Build(root);
        battleReportManage = root.GetComponent<BattleReportManage>() ?? root.AddComponent<BattleReportManage>();
        battleReportManage.angleView = angleView;
        if (battleType == BattleType.ReportBattle)
        {
            if (AppConst.IsEditModel) Util.Log("回放战斗");
            BeginReplay();
            return;
        }
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        foreach (EBattleCamp camp in new[] { EBattleCamp.A, EBattleCamp.B })
        {
            BuildCommander(camp);
            if (!ShipDeployDic.TryGetValue(camp, out var deploys) || deploys is null) continue;
            Transform parent = camp == EBattleCamp.A ? owner.transform : enemy.transform;
            foreach (ShipItemDeploy d in deploys.Values)
            {
                int guid = GetShipIndex();
                var ship = new ShipItem(d.shipId, guid, d.position, camp, d.trackMode, parent, NextUnitIndex(camp));
                ship.shipItemBaseData = GetShipItemBaseData(d.shipId, camp);
                ShipDic.Add(guid, ship);
                ShipPosBase p = config?.GetShipPosBase(ScenesIndex, d.position, (int)camp);
                Vector3 pos = p is null ? Vector3.Zero : new Vector3(p.PosX, 0f, p.PosY);
                Vector3 ang = p is null ? Vector3.Zero : new Vector3(p.AngleX, p.AngleY, 0f);
                ship.Load(pos, ang, null);
            }
        }
        // a ship without a base record has left the table at its load; a camp with none left would lose
        // against nobody at the time limit, or wait for ever with no unit at all
        foreach (EBattleCamp camp in new[] { EBattleCamp.A, EBattleCamp.B })
        {
            if (ShipDic.Values.Any(u => u is not null && u.Camp == camp)) continue;
            SetUpFailed($"camp {camp} has no ship that can be loaded");
            return;
        }
    }

    /// <summary>Every unit has loaded: supply, effect pools, sail-in, then the start state.</summary>
    public void StartShipEnter()
    {
        MConfigManage?.ReadFightRowsAhead();
        foreach (ShipItem s in ShipDic.Values) s?.mShipSkill?.MakeRoom(ShipDic.Count);
        if (battleReportManage != null) battleReportManage.IsStartReport = true;
        fighttime = 0f;
        BattleTimeMillisecond = 0f;
        OwnerSupplyEnergy = FleetItemDic.TryGetValue(EBattleCamp.A, out FleetItemdata a) && a is not null ? a.initSupply : 0;
        EnemySupplyEnergy = FleetItemDic.TryGetValue(EBattleCamp.B, out FleetItemdata b) && b is not null ? b.initSupply : 0;
        ReplaySupplySides();
        MaxEnemySupplyEnergy = GetMaxSupplyEnergy(EBattleCamp.B);
        MaxOwnerSupplyEnergy = GetMaxSupplyEnergy(EBattleCamp.A);
        CulBattleSkill();
        InitPool(false);
        if (battleType == BattleType.NoramlBattle)
        {
            foreach (ShipItem s in UnitSnapshot())
            {
                s.SendStateMessage(FSMState.FSM_ENTER);
                s.shipAI?.ChangeAIState(EAIState.AI_IDLE);
                if (s.mCurrAttr.HP > 0) continue;
                s.SendStateMessage(FSMState.FSM_DEAD);
                KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, s.GUID);
                s.HideContainer();
            }
        }
        ChangeState(BattleState.BattleStart, null);
        battleReportManage?.RecordStartShip(ShipDic);
        if (battleType == BattleType.NoramlBattle && battleReportManage?.battleReportData is { } report) report.happenTime = BattleTool.GetTimeStamp();
        Util.Brocast("InitSucc");
    }

    /// <summary>The summed current MaxSupplyEnergy of the camp's deployed units, dead ones included.</summary>
    public int GetMaxSupplyEnergy(EBattleCamp camp)
    {
        long sum = 0;
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && s.Camp == camp && !s.IsCallMonster) sum += s.mCurrAttr.MaxSupplyEnergy;
        return BattleTool.Clamp32(sum);
    }

    public FleetItemdata GetFleetItemdata(EBattleCamp camp) => FleetItemDic.TryGetValue(camp, out FleetItemdata f) ? f : null;

    public bool GetIsWin() => IsWin;

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        StepBattle();
    }

    /// <summary>One physics step of the controller: the machine, then the clock and its limit.</summary>
    public void StepBattle()
    {
        mMachine.Step();
        BattleState state = FSM;
        if (state != BattleState.BattleStart && state != BattleState.BattleFight) return;
        BattleTimeMillisecond += MathF.Floor(BattleTool.GetdeltaTime() * 1000f);
        fighttime = MathF.Floor(BattleTimeMillisecond / 1000f);
        if (battleType == BattleType.NoramlBattle && fighttime > MaxendBattleTime)
        {
            IsWin = false;
            BattleEnd();
        }
        StepCommanders();
    }

    protected override void Update()
    {
        base.Update();
        KXAction.Update();
        UpdateCommanders();
    }

    /// <summary>The end tests in their order; each that holds overwrites IsWin, so the last decides.</summary>
    public bool IsBattleEnd()
    {
        if (FSM != BattleState.BattleFight) return false;
        bool result = false;
        if (OwnerSupplyEnergy <= 0) { IsWin = false; result = true; }
        if (EnemySupplyEnergy <= 0) { IsWin = true; result = true; }
        if (CampGone(EBattleCamp.A)) { IsWin = false; result = true; }
        if (CampGone(EBattleCamp.B)) { IsWin = true; result = true; }
        return result;
    }

    private bool CampGone(EBattleCamp camp)
    {
        if (ShipDic.Count == 0) return false;
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && s.Camp == camp && !s.IsDead() && !s.IsCallMonster) return false;
        return true;
    }

    private void ShowShipItmeDemage(int id, int demage, bool isCrit, bool Isvoid, bool IsSkill)
    {
        ShipItem s = GetShipItem(id);
        if (s is null) return;
        HpChangeType kind = Isvoid ? HpChangeType.Avoid : isCrit ? HpChangeType.Crit : IsSkill ? HpChangeType.Skill : HpChangeType.Demage;
        // the number's text only for scripts that will show it
        if (Util.HasScripts) Util.Brocast("HpChangeEffect", s.GUID, demage.ToString(), s.Camp, kind);
    }

    private void ShowShipItmeAddHp(int id, int Hp)
    {
        ShipItem s = GetShipItem(id);
        if (s is null) return;
        if (Util.HasScripts) Util.Brocast("HpChangeEffect", s.GUID, Hp.ToString(), s.Camp, HpChangeType.AddHp);
    }

    private void ShowShipItmeAttack(int id, int Attack) { }

    private void ShowShipItmeDead(int id)
    {
        if (FSM == BattleState.BattleEnd || battleType == BattleType.ReportBattle) return;
        ShipItem s = GetShipItem(id);
        if (s is null || s.IsCallMonster) return;
        if (IsBattleEnd()) BattleEnd();
    }

    private void ShowShipItemSupplyConsum(EBattleCamp camp, int SupplyConsum)
    {
        if (FSM == BattleState.BattleEnd || battleType == BattleType.ReportBattle) return;
        if (camp == EBattleCamp.A) OwnerSupplyEnergy = Math.Max(0, BattleTool.Clamp32((long)OwnerSupplyEnergy - SupplyConsum));
        else EnemySupplyEnergy = Math.Max(0, BattleTool.Clamp32((long)EnemySupplyEnergy - SupplyConsum));
        battleReportManage?.RecordSupply(camp == EBattleCamp.A ? EBattleCamp.A : EBattleCamp.B, SupplyConsum);
        if (IsBattleEnd()) BattleEnd();
    }

    private void ShowCameraShake(float shaketime) => Util.Brocast("CameraShake", shaketime);

    private void ShowShipBuff(int shipid, BuffBase buff)
    {
        if (buff is null) return;
        EATTRChange k = buff.IntervalAttr;
        if (k is EATTRChange.TYPE_LDDATTR or EATTRChange.TYPE_LUBATTR) return;
        Util.Brocast("AddBuff", shipid, buff.Id, buff.mBuffAttr);
        if (k is not (EATTRChange.TYPE_RDDATTR or EATTRChange.TYPE_RUBATTR)) return;
        ShipItem s = GetShipItem(shipid);
        if (s is null) return;
        foreach (ShipItem f in UnitSnapshot())
            if (f is not null && f.Camp == s.Camp && !f.IsDead())
                Util.Brocast("AddBuff", f.GUID, 0, buff.mBuffAttr);
    }

    /// <summary>Stops the units at once; the end sequence follows 3 seconds of engine time later, once per battle.</summary>
    public void BattleEnd()
    {
        StopUnits();
        if (_endedBattle == _battleNumber) return;
        _endedBattle = _battleNumber;
        if (isActiveAndEnabled) _endSequence = StartRoutine(EndAfterWait());
        else EndSequence();
    }

    /// <summary>Ends the battle and runs the end sequence now, unless this battle's has run already; a pending one runs now instead.</summary>
    public void ImmediatelyBattleEnd()
    {
        StopUnits();
        if (_endSequence is not null)
        {
            StopRoutine(_endSequence);
            _endSequence = null;
        }
        else if (_endedBattle == _battleNumber) return;
        _endedBattle = _battleNumber;
        EndSequence();
    }

    // A battle set up while the last one's end sequence still waits: that battle's projectiles and effects go
    // back now, before the new battle has any, and its end screen, report and GUID reset are dropped, as when
    // the battle is left.
    private void DropPendingEnd()
    {
        if (_endSequence is null) return;
        StopRoutine(_endSequence);
        _endSequence = null;
        Log.Warning("A battle is set up while the last one's end sequence waits; its end screen and report are dropped");
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        AppFacade.Instance.GetManager<EffectManage>(ManagerName.Effect)?.Clear();
    }

    private void StopUnits()
    {
        ChangeState(BattleState.BattleEnd, null);
        if (AppConst.IsEditModel) Util.Log("战斗结束");
        foreach (ShipItem s in UnitSnapshot())
        {
            s.SendStateMessage(FSMState.FSM_EMPTY);
            s.shipAI?.ChangeAIState(EAIState.AI_NONE);
            s.mShipSkill?.Clear();
            s.mShipBuff?.Clear();
        }
        EndCommanders();
        TimeScaleValue = 1;
        Util.Brocast("CloseSkillList");
        if (battleReportManage != null) battleReportManage.IsStartReport = false;
    }

    private IEnumerator EndAfterWait()
    {
        yield return new WaitForSeconds(3f);
        _endSequence = null;
        EndSequence();
    }

    private void EndSequence()
    {
        TimeScaleValue = 1;
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        AppFacade.Instance.GetManager<EffectManage>(ManagerName.Effect)?.Clear();
        SkillPanelObj?.SetActive(false);
        battleReportManage?.ClearReplayQueue();
        if (AppConst.IsEditModel)
        {
            Util.Log("OwnerSupplyEnergy" + OwnerSupplyEnergy);
            Util.Log("EnemySupplyEnergy" + EnemySupplyEnergy);
            Util.Log("OwnerSupplyHP" + CampHp(EBattleCamp.A));
            Util.Log("EnemySupplyHP" + CampHp(EBattleCamp.B));
        }
        // a fault in the scripts' end screen must not keep the report from being written
        try
        {
            Util.Brocast("OpenBattleEndUI");
        }
        catch (Exception e)
        {
            Util.LogError("OpenBattleEndUI: " + e.Message);
        }
        battleReportManage?.ConvertJson();
        ShipIndex = 100000;
    }

    private long CampHp(EBattleCamp camp)
    {
        long sum = 0;
        foreach (ShipItem s in ShipDic.Values)
            if (s is not null && s.Camp == camp && !s.IsCallMonster) sum += s.mCurrAttr.HP;
        return sum;
    }

    /// <summary>Leaves the battle: the end event, then everything cleared.</summary>
    public void ExitBattle()
    {
        KXEvent.FireEvent(EventID.REQ_BATTLE_END);
        Clear();
    }

    public void Clear()
    {
        ChangeState(BattleState.BattleEnd, null);
        StopAllRoutines();
        _endSequence = null;
        TimeScaleValue = 1;
        AppFacade.Instance.GetManager<EffectManage>(ManagerName.Effect)?.Clear();
        if (battleReportManage != null)
        {
            battleReportManage.IsStartReport = false;
            battleReportManage.Clear();
        }
        KXEvent.FireEvent(EventID.REQ_BATTLE_EXIT);
        foreach (ShipItem s in UnitSnapshot()) s.Clear();
        DropLoadingUnits();
        ClearCommanders();
        ShipIndex = 100000;
        OwnerIndex = EnemyIndex = 0;
        OwnerSupplyEnergy = EnemySupplyEnergy = MaxOwnerSupplyEnergy = MaxEnemySupplyEnergy = 0;
        ShipDic.Clear();
        ShipBaseDic.Clear();
        ShipDeployDic.Clear();
        FleetItemDic.Clear();
        AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)?.Clear();
        DropSpareShotScripts();
        DisposePool();
    }
}
