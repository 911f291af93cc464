namespace Tidewright;

/// <summary>The cast is over; the skill rests here until it is aimed again or cancelled.</summary>
public class SkillFinishState : SkillBaseState
{
    public override void Enter()
    {
        base.Enter();
        Owner.mDemageSkillShipDic.Clear();
        Owner.mDemageShipDic.Clear();
    }
}
