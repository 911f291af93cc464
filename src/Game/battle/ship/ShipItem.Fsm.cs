using System.Numerics;

namespace Tidewright;

// The behaviour machine of a ship and the movement its states use.
public partial class ShipItem
{
    /// <summary>The spawn point: where a frightened ship flees to.</summary>
    public XTransform mBornParam;

    public ShipAI shipAI;

    /// <summary>Builds the behaviour machine with its ten states and enters FSM_IDLE.</summary>
    public void InitFsm()
    {
        mMachine = new IStateMachine<ShipItem, FSMState>(this);
        mMachine.AddState(FSMState.FSM_EMPTY, new ShipEmptyFSM());
        mMachine.AddState(FSMState.FSM_ENTER, new ShipEnterFSM());
        mMachine.AddState(FSMState.FSM_WAIT, new ShipWaitEffectFSM());
        mMachine.AddState(FSMState.FSM_DEAD, new ShipDeadFSM());
        mMachine.AddState(FSMState.FSM_RUN, new ShipRunFSM());
        mMachine.AddState(FSMState.FSM_IDLE, new ShipIdleFSM());
        mMachine.AddState(FSMState.FSM_FROST, new ShipFrostFSM());
        mMachine.AddState(FSMState.FSM_STUN, new ShipStunFSM());
        mMachine.AddState(FSMState.FSM_FEAR, new ShipFearFSM());
        mMachine.AddState(FSMState.FSM_TAUNT, new ShipTauntFSM());
        IState<ShipItem, FSMState> idle = mMachine.GetState(FSMState.FSM_IDLE);
        mMachine.SetCurrState(idle);
        idle.Enter();
    }

    /// <summary>
    /// Changes the behaviour state, storing the command in the target state. Refused silently without a
    /// machine or transform, out of FSM_DEAD, and to an id with no state; the current state is not skipped.
    /// </summary>
    public void ChangeState(FSMState fsm, ICommandDefined command)
    {
        if (mMachine is null || CacheTransform == null || IsDead()) return;
        IState<ShipItem, FSMState> state = mMachine.GetState(fsm);
        if (state is null) return;
        state.SetCommand(command);
        mMachine.ChangeState(fsm);
    }

    public void SendStateMessage(FSMState fsm) => ChangeState(fsm, null);

    public void SendStateMessage(FSMState fsm, ICommandDefined ev) => ChangeState(fsm, ev);

    /// <summary>Resuming sends the ship to FSM_IDLE; pausing does nothing.</summary>
    public override void Pause(bool pause)
    {
        if (!pause) SendStateMessage(FSMState.FSM_IDLE);
    }

    /// <summary>Yaws towards the destination by at most AngleSpeed x dt, then sails ahead by Speed x dt.</summary>
    public virtual void MoveTo(Vector3 destination)
    {
        if (CacheTransform == null) return;
        if (mShipBuff?.FindBuffByType(EActType.TYPE_UNYIELDING) is not null) return;
        float dt = BattleTool.GetdeltaTime();
        Tidewright.Engine.Transform t = CacheTransform;
        // read once: turning the ship in place leaves its position as it was
        Vector3 here = t.position;
        Vector3 h = t.forward;
        Vector3 v = destination - here;
        float a = BattleTool.AngleSigned(h, v, Vector3.UnitY);
        float step = mCurrAttr.AngleSpeed * dt;
        if (MathF.Abs(a) > step) t.Rotate(new Vector3(0f, a > 0f ? step : -step, 0f));
        t.position = here + t.forward * (mCurrAttr.Speed * dt);
    }

    public void CheckRunTo(Vector3 destination) => MoveTo(destination);

    /// <summary>Circles the chase target a quarter turn beside it; a duel's two ships agree on the side.</summary>
    public void CheckTurn()
    {
        ShipItem t = TrackTarget;
        if (t?.CacheTransform == null || CacheTransform == null) return;
        if (!t.IsDead() && t.TrackTarget == this && t.isRight != isRight) isRight = t.isRight;
        Vector3 here = CacheTransform.position;
        Vector3 d = t.CacheTransform.position - here;
        Vector3 p = isRight ? new Vector3(-d.Z, 0f, d.X) : new Vector3(d.Z, 0f, -d.X);
        MoveTo(here + p);
    }

    /// <summary>The state after a control state ends, from the control buffs present now, strongest first.</summary>
    public void GetNextFSMState()
    {
        ShipBuff buffs = mShipBuff;
        BuffBase b;
        if ((b = buffs?.FindBuffByType(EActType.TYPE_FROZEN)) is not null)
            ChangeState(FSMState.FSM_FROST, new FSCommand(b.GetbuffTime()));
        else if ((b = buffs?.FindBuffByType(EActType.TYPE_VERTIGO)) is not null)
            ChangeState(FSMState.FSM_STUN, new XYCommand(b.GetbuffTime()));
        else if ((b = buffs?.FindBuffByType(EActType.TYPE_FEAR)) is not null)
            ChangeState(FSMState.FSM_FEAR, new KJCommand(b.GetbuffTime()));
        // a taunt cast by a commander leaves no ship to chase, so it does not hold the ship
        else if ((b = buffs?.FindBuffByType(EActType.TYPE_TAUNT)) is not null && b.mCaster is ShipItem taunter)
            ChangeState(FSMState.FSM_TAUNT, new TAUNTCommand(taunter, b.GetbuffTime()));
        else
            ChangeState(FSMState.FSM_RUN, null);
    }

    /// <summary>Enters the control state of the record unless a stronger one holds the ship.</summary>
    public void GetNextFSMState(FSMState fSM, ICommandDefined command)
    {
        FSMState now = FSM;
        switch (command)
        {
            case FSCommand:
                ChangeState(FSMState.FSM_FROST, command);
                break;
            case XYCommand:
                if (now != FSMState.FSM_FROST) ChangeState(FSMState.FSM_STUN, command);
                break;
            case KJCommand:
                if (now != FSMState.FSM_FROST && now != FSMState.FSM_STUN) ChangeState(FSMState.FSM_FEAR, command);
                break;
            case TAUNTCommand:
                if (now != FSMState.FSM_FROST && now != FSMState.FSM_STUN && now != FSMState.FSM_FEAR)
                    ChangeState(FSMState.FSM_TAUNT, command);
                break;
        }
    }

    /// <summary>
    /// The entry of FSM_DEAD: the ship plays its death clip or sinks, and loses its wake and marker, its buffs
    /// and skills, its targets and its commands.
    /// </summary>
    public virtual void OnDead()
    {
        PlayDeath();
        mShipBuff?.Clear();
        mShipSkill?.Clear();
        mTarget = null;
        TrackTarget = null;
        Receiver?.Clear();
    }
}
