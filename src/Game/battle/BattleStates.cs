namespace Tidewright;

/// <summary>Base of the battle states; the controller tests the current id itself.</summary>
public class BattleBaseFsm : IState<BattleManage, BattleState>
{
    public override void Enter() { }
    public override void Execute() { }
    public override void Exit() { }
    public virtual void Break() { }
}

public class BattleEmpty : BattleBaseFsm { }

public class BattleDeploy : BattleBaseFsm { }

public class BattleStart : BattleBaseFsm { }

public class BattleFight : BattleBaseFsm { }

public class BattleEnd : BattleBaseFsm { }

/// <summary>Builds the battle on entry and waits for every unit's model.</summary>
public class BattleReady : BattleBaseFsm
{
    public ResourceManager m_resMgr;

    public override void Enter()
    {
        m_resMgr ??= AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        Owner.ReadyFight();
        // a set-up that failed has left this state already
        if (Owner.FSM != BattleState.BattleReady) return;
        Owner.PlaceSkillPanel();
    }

    public override void Execute()
    {
        if (Owner.ShipDic.Count == 0) return;
        foreach (ShipItem s in Owner.ShipDic.Values)
            if (!s.GetIsInitSucc()) return;
        Owner.StartShipEnter();
    }
}
