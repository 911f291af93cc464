/*
 * Gives the ship states their manager lookups and a few position helpers. Enter fills the lookups
 * that IsReport and OutOfMap read, so an override of Enter has to call base.Enter before using
 * them. They stay filled for later visits.
 */
namespace Tidewright;

/// <summary>Base of every behaviour state of a ship; caches the managers its states read.</summary>
public class ShipBaseFsm : IState<ShipItem, FSMState>
{
    public BattleManage m_battleMgr;
    public TimerManager m_TimerMgr;
    public ConfigManage m_ConfigMgr;

    public override void Enter()
    {
        AppFacade f = AppFacade.Instance;
        m_battleMgr ??= f.GetManager<BattleManage>(ManagerName.Battle);
        m_TimerMgr ??= f.GetManager<TimerManager>(ManagerName.Timer);
        m_ConfigMgr ??= f.GetManager<ConfigManage>(ManagerName.Config);
    }

    public override void Execute() { }

    public override void Exit() { }

    public virtual void Break() => Owner?.ChangeState(FSMState.FSM_EMPTY, null);

    protected bool IsReport => m_battleMgr != null && m_battleMgr.CBattleType == BattleType.ReportBattle;

    /// <summary>True when the ship stands outside the map's half-extents.</summary>
    protected bool OutOfMap()
    {
        // A missing manager or transform counts as inside, so the caller goes on with its normal
        // movement.
        if (m_ConfigMgr == null || m_battleMgr == null || Owner?.CacheTransform == null) return false;
        System.Numerics.Vector2 size = m_ConfigMgr.GetMapSize(m_battleMgr.ScenesIndex);
        System.Numerics.Vector3 p = Owner.CacheTransform.position;
        // Measured from the origin: with size.X at 100, an X of -100 is still inside and -100.5 is
        // out.
        return MathF.Abs(p.X) > size.X || MathF.Abs(p.Z) > size.Y;
    }

    protected static float Distance(ShipItem a, ShipItem b) =>
        System.Numerics.Vector3.Distance(a.CacheTransform.position, b.CacheTransform.position);
}
