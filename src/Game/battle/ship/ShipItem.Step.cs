namespace Tidewright;

// The ship's simulation step and frame step.
public partial class ShipItem
{
    /// <summary>Scaled seconds towards the next rage tick.</summary>
    public float Timer;

    /// <summary>Scaled fighting seconds in which the ship could attack; the AI reads and resets it.</summary>
    public float AttackTimer;

    public ShipBehavior mBehavior;

    private BattleState BattleNow => m_battleMgr == null ? BattleState.BattleEnemy : m_battleMgr.GetBattleState();

    public override void Step()
    {
        if (CacheTransform == null || mMachine is null || IsDead()) return;
        if (IsReplay)
        {
            if (BattleNow == BattleState.BattleFight)
            {
                mShipBuff?.Step();
                mShipSkill?.Step();
            }
            return;
        }
        if (BattleNow == BattleState.BattleFight)
        {
            float dt = BattleTool.GetdeltaTime();
            Timer += dt;
            if (CheckAttack()) AttackTimer += dt;
            shipAI?.Step();
            mShipSkill?.Step();
            mShipBuff?.Step();
            if (Timer >= 1f)
            {
                Timer = 0f;
                if (CheckRage()) Updaterage(mCurrAttr.ProduceRage);
            }
        }
        mMachine?.Step();
    }

    public override void Update()
    {
        bool died = CheckSelfDeath();
        if (!died && CacheTransform != null && mMachine is not null && !IsDead() && BattleNow == BattleState.BattleFight)
        {
            mShipSkill?.Update();
            if (!IsReplay) mShipSkill?.AutoUseSkill();
        }
        // a replayed skill may hold the report before the fight begins or outlive its caster
        ReportUpdate();
    }
}
