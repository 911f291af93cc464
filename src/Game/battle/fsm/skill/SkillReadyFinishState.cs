namespace Tidewright;

/// <summary>The aim is fixed and the hits rolled; the hit maps stay for the cast.</summary>
public class SkillReadyFinishState : SkillBaseState
{
    public override void Enter()
    {
        base.Enter();
        RestoreLook();
    }
}
