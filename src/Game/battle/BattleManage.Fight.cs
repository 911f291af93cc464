namespace Tidewright;

// The change from sailing in to fighting, as the ships' behaviour states call it.
public partial class BattleManage
{
    /// <summary>The battle state machine.</summary>
    public readonly IStateMachine<BattleManage, BattleState> mMachine;

    public BattleType battleType;

    /// <summary>The share of the battle's effect entries that are ready, 0 to 1.</summary>
    public float EffectLoadProcess;

    public BattleManage()
    {
        mMachine = new IStateMachine<BattleManage, BattleState>(this);
        mMachine.AddState(BattleState.BattleEnemy, new BattleEmpty());
        mMachine.AddState(BattleState.BattleDeploy, new BattleDeploy());
        mMachine.AddState(BattleState.BattleReady, new BattleReady());
        mMachine.AddState(BattleState.BattleStart, new BattleStart());
        mMachine.AddState(BattleState.BattleFight, new BattleFight());
        mMachine.AddState(BattleState.BattleEnd, new BattleEnd());
        mMachine.SetCurrState(mMachine.GetState(BattleState.BattleEnemy));
        mMachine.mCurrState.Enter();
    }

    public BattleType CBattleType
    {
        get => battleType;
        set => battleType = value;
    }

    public BattleState GetBattleState() => mMachine.GetCurrStateID();

    /// <summary>Every unit waits for the effects; a replay leaves its units alone.</summary>
    public void WaitFight()
    {
        if (battleType != BattleType.NoramlBattle) return;
        foreach (ShipItem s in UnitSnapshot()) s.SendStateMessage(FSMState.FSM_WAIT);
    }

    /// <summary>Every unit turns to fighting, then the battle enters its fight state.</summary>
    public void StartFight()
    {
        PrepareFight();
        if (battleType == BattleType.NoramlBattle)
        {
            foreach (ShipItem s in UnitSnapshot())
            {
                s.SendStateMessage(FSMState.FSM_RUN);
                s.shipAI?.ChangeAIState(EAIState.AI_PATROL);
                s.mShipSkill?.UsePassiveSkill(TriggerType.STARTBATTLE, null);
            }
        }
        battleReportManage?.RecordEnterEnd();
        ChangeState(BattleState.BattleFight, null);
    }

    // a state change may summon or drop units while the table is walked
    internal ShipItem[] UnitSnapshot() => ShipDic.Units;
}
