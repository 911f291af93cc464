/*
 * Drives a ship from sailing in, through chasing and circling, to control effects and death.
 * Execute does a little work each step, and a state ends by asking the owner or the battle manager
 * for a change. Frost, stun, fear and taunt read their duration from Cmd in Enter, so the command
 * must be in place by then; they count Timer up to it and call GetNextFSMState. Fields outlive a
 * visit, so Enter has to reset what must start fresh.
 */
using System.Numerics;

namespace Tidewright;

/// <summary>
/// A pass-through: Enter asks for idle at once, without waiting for a step.
/// </summary>
public class ShipEmptyFSM : ShipBaseFsm
{
    public override void Enter()
    {
        base.Enter();
        Owner.ChangeState(FSMState.FSM_IDLE, null);
    }
}

public class ShipIdleFSM : ShipBaseFsm { }

/// <summary>Sailing in straight ahead until some ship sights its nearest enemy.</summary>
public class ShipEnterFSM : ShipBaseFsm
{
    /// <summary>
    /// Distance per second of battle time: a step of 0.02 moves the ship 1.5 units.
    /// </summary>
    public float speed = 75f;

    public override void Execute()
    {
        if (Owner.CacheTransform == null) return;
        ShipItem enemy = BattleTool.GetRecentGoals(Owner.GetAllEnemy(), Owner);
        // With no enemy found the ship stops advancing, as there is nothing to measure the sight
        // against.
        if (enemy is null) return;
        Owner.CacheTransform.position += Owner.CacheTransform.forward * (speed * BattleTool.GetdeltaTime());
        // The extra 20 ends the approach a little before view range: with a ViewLength of 100, at
        // a distance under 120.
        float sight = Owner.GetCurrAttr().ViewLength + 20;
        if (Distance(Owner, enemy) < sight && m_battleMgr != null)
        {
            if (m_battleMgr.EffectLoadProcess < 1f) m_battleMgr.WaitFight();
            else m_battleMgr.StartFight();
        }
    }
}

/// <summary>
/// Repeats each step the progress test that ShipEnterFSM makes on sighting, and starts the fight
/// once it reaches 1.
/// </summary>
public class ShipWaitEffectFSM : ShipBaseFsm
{
    public override void Execute()
    {
        if (m_battleMgr != null && m_battleMgr.EffectLoadProcess >= 1f) m_battleMgr.StartFight();
    }
}

public class ShipDeadFSM : ShipBaseFsm
{
    public override void Enter()
    {
        base.Enter();
        Owner.OnDead();
    }
}

/// <summary>The fighting movement: close in on the chase target, then circle it while engaged.</summary>
public class ShipRunFSM : ShipBaseFsm
{
    // kept across visits on purpose: a ship that circled before a stun circles again at once
    public bool IsEnterViewLength;

    public override void Execute()
    {
        if (m_battleMgr != null && m_battleMgr.GetBattleState() == BattleState.BattleEnd) return;
        // A living target is kept even when another enemy comes nearer; a new one is picked only
        // when it is missing or dead.
        if (Owner.TrackTarget is null || Owner.TrackTarget.IsDead())
            Owner.TrackTarget = PickChaseTarget();
        ShipItem target = Owner.TrackTarget;
        if (target is null || target.CacheTransform == null || Owner.CacheTransform == null) return;
        float d = Distance(Owner, target);
        // Getting back inside goes before the fight: the ship heads for the origin and
        // IsEnterViewLength stays as it was.
        if (OutOfMap())
        {
            Owner.CheckRunTo(Vector3.Zero);
            return;
        }
        float view = Owner.GetCurrAttr().ViewLength;
        bool engaged = Owner.mTarget == target && Owner.shipAI?.GetAIState() == EAIState.AI_FIGHT && d < view;
        // Two limits keep the ship from flipping between chasing and circling: with a view of 100,
        // circling starts under 90 and then holds while the distance is under 100. At 95 a ship
        // not yet circling still closes in.
        if (engaged && (d < 0.9f * view || IsEnterViewLength))
        {
            IsEnterViewLength = true;
            Owner.CheckTurn();
            return;
        }
        if (!engaged) IsEnterViewLength = false;
        Owner.CheckRunTo(target.CacheTransform.position);
    }

    private ShipItem PickChaseTarget()
    {
        List<ShipItem> enemies = Owner.GetAllEnemy();
        return Owner.TraMode switch
        {
            TrackMode.MinHp => BattleTool.GetMinHp(enemies),
            TrackMode.MaxAtt => BattleTool.GetMaxAtt(enemies),
            TrackMode.MinDef => BattleTool.GetMinDef(enemies),
            _ => BattleTool.GetRunRecentGoals(enemies, Owner),
        };
    }
}

/// <summary>Shared by the timed control states: count scaled time, then hand over to the next state.</summary>
public abstract class ShipControlFSM : ShipBaseFsm
{
    public float Timer;

    /// <summary>The stored record's duration; negative when the record was of another kind.</summary>
    protected abstract float LastTime { get; }

    /// <summary>Counts the step; true when the state's time is over (at once when it has no record).</summary>
    protected bool Elapsed()
    {
        // Reaching the limit exactly is not enough: with LastTime 1 and steps of 0.5, the totals
        // 0.5 and 1 go on and 1.5 ends it.
        Timer += BattleTool.GetdeltaTime();
        return LastTime < 0f || Timer > LastTime;
    }
}

public class ShipFrostFSM : ShipControlFSM
{
    public FSCommand ev;

    protected override float LastTime => ev?.LastTime ?? -1f;

    public override void Enter()
    {
        base.Enter();
        // A report battle takes no record here; if ev was never set, LastTime is -1 and the first
        // Execute ends the state.
        if (IsReport) return;
        ev = Cmd as FSCommand;
        Owner.shipAI?.ChangeAIState(EAIState.AI_NONE);
        Timer = 0f;
    }

    public override void Execute()
    {
        if (!Elapsed()) return;
        // Lifts the AI_NONE set in Enter before the next state is asked for, or the ship would
        // leave with it still set.
        Owner.shipAI?.ChangeAIState(EAIState.AI_PATROL);
        Owner.GetNextFSMState();
    }
}

public class ShipStunFSM : ShipControlFSM
{
    public XYCommand ev;

    protected override float LastTime => ev?.LastTime ?? -1f;

    public override void Enter()
    {
        base.Enter();
        if (IsReport) return;
        Timer = 0f;
        Owner.shipAI?.ChangeAIState(EAIState.AI_NONE);
        // Unlike frost, stun also drops mTarget, so ShipRunFSM cannot count the ship as engaged
        // until it is set again.
        Owner.mTarget = null;
        ev = Cmd as XYCommand;
    }

    public override void Execute()
    {
        if (!Elapsed()) return;
        Owner.shipAI?.ChangeAIState(EAIState.AI_PATROL);
        Owner.GetNextFSMState();
    }
}

public class ShipFearFSM : ShipControlFSM
{
    public KJCommand ev;

    protected override float LastTime => ev?.LastTime ?? -1f;

    public override void Enter()
    {
        base.Enter();
        if (IsReport) return;
        Owner.shipAI?.ChangeAIState(EAIState.AI_NONE);
        Owner.mTarget = null;
        Timer = 0f;
        ev = Cmd as KJCommand;
    }

    public override void Execute()
    {
        // Time is counted first but acted on last, so the ship still heads for its born position
        // on the final step. Without mBornParam it only waits.
        bool over = Elapsed();
        if (Owner.mBornParam is not null) Owner.MoveTo(Owner.mBornParam.Position);
        if (!over) return;
        Owner.shipAI?.ChangeAIState(EAIState.AI_PATROL);
        Owner.GetNextFSMState();
    }
}

public class ShipTauntFSM : ShipControlFSM
{
    public ShipItem OrignTarget;
    public TAUNTCommand ev;

    protected override float LastTime => ev?.LastTime ?? -1f;

    public override void Enter()
    {
        base.Enter();
        if (IsReport) return;
        // Saved before the taunter replaces it; read any later, it would hand the taunter back at
        // the end.
        OrignTarget = Owner.TrackTarget;
        Timer = 0f;
        ev = Cmd as TAUNTCommand;
        // without a taunter to chase the ship keeps its own target until the state ends
        if (ev?.mtarget is not null) Owner.TrackTarget = ev.mtarget;
    }

    public override void Execute()
    {
        // Counted ahead of the map check, so steps spent heading back inside still use up the
        // taunt.
        Timer += BattleTool.GetdeltaTime();
        ShipItem target = Owner.TrackTarget;
        if (OutOfMap())
        {
            Owner.CheckRunTo(Vector3.Zero);
            return;
        }
        if (target?.CacheTransform != null && Owner.CacheTransform != null)
        {
            float d = Distance(Owner, target);
            // A single limit, without the memory ShipRunFSM has: with a view of 100 the ship
            // circles under 90 and closes in from 90 on.
            if (Owner.mTarget == target && Owner.shipAI?.GetAIState() == EAIState.AI_FIGHT && d < 0.9f * Owner.GetCurrAttr().ViewLength)
                Owner.CheckTurn();
            else
                Owner.CheckRunTo(target.CacheTransform.position);
        }
        // A negative LastTime fails the first test, so a taunt without a record ends the first
        // time it gets here.
        if (LastTime >= 0f && !(Timer > LastTime)) return;
        Owner.TrackTarget = OrignTarget;
        Owner.GetNextFSMState();
    }
}
