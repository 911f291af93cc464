/*
 * Restores looks before clearing the hit maps, since RestoreLook finds the ships in
 * mDemageShipDic.
 */
namespace Tidewright;

/// <summary>Resting: nothing aimed, nothing hit.</summary>
public class SkillNoneState : SkillBaseState
{
    public override void Enter()
    {
        base.Enter();
        RestoreLook();
        Owner.mDemageSkillShipDic.Clear();
        Owner.mDemageShipDic.Clear();
    }
}
