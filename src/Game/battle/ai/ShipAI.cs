using Tidewright.Engine;

namespace Tidewright;

/// <summary>A ship's attack machine: it looks for enemies in view, keeps an attack target and paces the shots.</summary>
public class ShipAI : IGame
{
    public ShipItem Owner { get; }
    public EAIState AIState { get; private set; } = EAIState.AI_IDLE;
    public IStateMachine<ShipItem, EAIState> AIStateMachine { get; }

    public ShipAI(ShipItem owner)
    {
        Owner = owner;
        AIStateMachine = new IStateMachine<ShipItem, EAIState>(owner);
        AIStateMachine.AddState(EAIState.AI_IDLE, new AIIdleState());
        AIStateMachine.AddState(EAIState.AI_PATROL, new AIPatrolState());
        AIStateMachine.AddState(EAIState.AI_FIGHT, new AIFightState());
        AIStateMachine.AddState(EAIState.AI_DEAD, new AIDeadState());
        AIStateMachine.AddState(EAIState.AI_NONE, new AINoneState());
    }

    public EAIState GetAIState() => AIState;

    public void ChangeAIState(EAIState state)
    {
        if (state == AIState) return;
        AIState = state;
        AIStateMachine.ChangeState(state);
    }

    public virtual void Start()
    {
        AIStateMachine.SetCurrState(AIStateMachine.GetState(AIState));
        AIStateMachine.Start();
    }

    public virtual void Step() => AIStateMachine.Step();

    public virtual void Clear() => AIStateMachine.Clear();

    public void Stop() => AIStateMachine.SetCurrState(null);
}

/// <summary>Base of the AI states: the look for enemies in view.</summary>
public class AIBaseState : IState<ShipItem, EAIState>
{
    public readonly OrderedDictionary<int, ShipItem> TargetDic = new();
    public ShipItem CurrTarget;
    public int AttackDis;
    public int AttackAng;

    public ShipAI AI => Owner?.shipAI;

    public override void Enter()
    {
        AttackDis = Owner.mCurrAttr.ViewLength;
        AttackAng = Owner.mCurrAttr.Angle;
        // room for every enemy at once in the looking states' tables, made as the fight begins (every ship
        // patrols first) rather than grown by the looks during it
        BattleManage battle = Owner.m_battleMgr;
        if (battle == null || AI is not { } ai) return;
        int enemies = battle.ShipDic.OthersOf(Owner.Camp).Length;
        TargetDic.EnsureCapacity(enemies);
        (ai.AIStateMachine.GetState(EAIState.AI_FIGHT) as AIBaseState)?.TargetDic.EnsureCapacity(enemies);
        (ai.AIStateMachine.GetState(EAIState.AI_PATROL) as AIBaseState)?.TargetDic.EnsureCapacity(enemies);
    }

    public override void Execute() { }

    public override void Exit() { }

    /// <summary>True when an enemy is in view; sets the attack target: the chase target, the last one, else the nearest.</summary>
    public bool Look()
    {
        CurrTarget = Owner.mTarget;
        GetEnemy();
        if (TargetDic.Count == 0)
        {
            Owner.SetTarget(null);
            return false;
        }
        ShipItem track = Owner.TrackTarget;
        if (track is not null && TargetDic.TryGetValue(track.GUID, out ShipItem t) && t == track)
        {
            Owner.SetTarget(track);
            return true;
        }
        if (CurrTarget is not null && TargetDic.TryGetValue(CurrTarget.GUID, out ShipItem c) && c == CurrTarget) return true;
        Owner.SetTarget(GetNearEnemy());
        return true;
    }

    public void GetEnemy()
    {
        BattleManage battle = Owner.m_battleMgr;
        if (Owner.CacheTransform == null || battle == null)
        {
            TargetDic.Clear();
            return;
        }
        float view = Owner.mCurrAttr.ViewLength;
        Transform own = Owner.CacheTransform;
        System.Numerics.Vector3 here = own.position;
        // Most enemies are far out of view: their local positions in their parent's frame rule them out, against
        // where this ship stands in that frame, with a margin that no rounding of the exact distance can cross,
        // without working out where each enemy is in the world. A camp's ships share one parent.
        float reachWorld = view * 1.001f + 0.01f + 1e-4f * (MathF.Abs(here.X) + MathF.Abs(here.Y) + MathF.Abs(here.Z));
        Transform frame = null;
        bool framed = false;
        System.Numerics.Vector3 hereInFrame = default;
        float reachSquared = float.NaN;
        int kept = 0;
        bool same = true;
        // the enemies as GetAllEnemy picks them, read straight from the unit table: every ship looks every step
        EBattleCamp camp = Owner.Camp;
        foreach (ShipItem e in battle.ShipDic.OthersOf(camp))
        {
            Transform et = e.CacheTransform;
            if (et is not null)
            {
                Transform p = et.parent;
                if (!framed || !ReferenceEquals(p, frame))
                {
                    frame = p;
                    framed = true;
                    reachSquared = FrameReachSquared(p, here, reachWorld, out hereInFrame);
                }
                if (System.Numerics.Vector3.DistanceSquared(et.localPosition, hereInFrame) > reachSquared) continue;
            }
            if (e.IsDead()) continue;
            if (et == null) continue;
            // where the enemy is in the world, as its transform works it out, from the frame's matrix already read
            System.Numerics.Vector3 there = et.parent is null ? et.localPosition : System.Numerics.Vector3.Transform(et.localPosition, _frameWorld);
            if (!(System.Numerics.Vector3.Distance(there, here) <= view)) continue;
            if (same)
            {
                if (kept < TargetDic.Count)
                {
                    KeyValuePair<int, ShipItem> at = TargetDic.GetAt(kept);
                    if (at.Key == e.GUID && ReferenceEquals(at.Value, e))
                    {
                        kept++;
                        continue;
                    }
                }
                same = false;
                Truncate(kept);
            }
            TargetDic.TryAdd(e.GUID, e);
        }
        if (same) Truncate(kept);
    }

    /// <summary>
    /// Where the point stands in the parent's frame, and the square of the reach in that frame's units beyond
    /// which a local position is farther than the reach in the world; NaN when the frame cannot tell.
    /// </summary>
    private float FrameReachSquared(Transform parent, System.Numerics.Vector3 point, float reach, out System.Numerics.Vector3 local)
    {
        local = point;
        if (parent is null) return reach * reach;
        // a camp's frame stands still through a fight: its stretch and offset are worked out again only when
        // its matrix is no longer the one they were worked out from
        System.Numerics.Matrix4x4 m = parent.localToWorldMatrix;
        if (!ReferenceEquals(parent, _frame) || m != _frameWorld)
        {
            _frame = parent;
            _frameWorld = m;
            _frameLeast = LeastScale(parent);
            // the frame's own offset counts towards the rounding of points taken into it
            _frameOffset = MathF.Abs(m.M41) + MathF.Abs(m.M42) + MathF.Abs(m.M43);
        }
        float least = _frameLeast;
        if (!(least > 0f)) return float.NaN;
        local = System.Numerics.Vector3.Transform(point, parent.worldToLocalMatrix);
        float r = (reach + 1e-4f * _frameOffset) / least;
        return r * r;
    }

    private Transform _frame;
    private System.Numerics.Matrix4x4 _frameWorld;
    private float _frameLeast, _frameOffset;

    /// <summary>
    /// How much the parent's frame at least stretches a local distance into the world, a little less to be safe;
    /// 0 when it shears or is degenerate, which turns the local test off.
    /// </summary>
    private static float LeastScale(Transform parent)
    {
        if (parent is null) return 1f;
        System.Numerics.Matrix4x4 m = parent.localToWorldMatrix;
        var x = new System.Numerics.Vector3(m.M11, m.M12, m.M13);
        var y = new System.Numerics.Vector3(m.M21, m.M22, m.M23);
        var z = new System.Numerics.Vector3(m.M31, m.M32, m.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        float least = MathF.Min(lx, MathF.Min(ly, lz));
        if (!(least > 1e-6f) || !float.IsFinite(lx + ly + lz)) return 0f;
        const float Square = 1e-4f;
        if (MathF.Abs(System.Numerics.Vector3.Dot(x, y)) > Square * lx * ly || MathF.Abs(System.Numerics.Vector3.Dot(y, z)) > Square * ly * lz
            || MathF.Abs(System.Numerics.Vector3.Dot(x, z)) > Square * lx * lz) return 0f;
        return least * 0.999f;
    }

    private void Truncate(int count)
    {
        for (int i = TargetDic.Count - 1; i >= count; i--) TargetDic.RemoveAt(i);
    }

    public ShipItem GetNearEnemy()
    {
        float best = 1000f;
        ShipItem pick = null;
        foreach (ShipItem e in TargetDic.Values)
        {
            float d = System.Numerics.Vector3.Distance(e.CacheTransform.position, Owner.CacheTransform.position);
            if (d < best)
            {
                best = d;
                pick = e;
            }
        }
        return pick;
    }
}

public class AIIdleState : AIBaseState { }

public class AIDeadState : AIBaseState { }

public class AINoneState : AIBaseState
{
    public override void Enter() { }
}

public class AIPatrolState : AIBaseState
{
    public override void Execute()
    {
        if (Look()) AI?.ChangeAIState(EAIState.AI_FIGHT);
    }
}

public class AIFightState : AIBaseState
{
    public float attspeed;
    public int BouncingTime;

    public override void Execute()
    {
        if (!Look())
        {
            AI?.ChangeAIState(EAIState.AI_PATROL);
            return;
        }
        BouncingTime = Owner.mCurrAttr.AttackSpeed;
        attspeed = BattleServerDefine.AttackRate(Owner.mCurrAttr.AttackSpeed);
        float interval = attspeed > 0f ? 1f / attspeed : 2147483648f;
        // a look can see enemies yet pick none (all 1000 or more away): the shot waits, its time kept
        if (Owner.mTarget is null) return;
        if (Owner.AttackTimer > interval)
        {
            Owner.OnAttack();
            Owner.AttackTimer = 0f;
        }
    }
}
