using Tidewright.Engine;

namespace Tidewright;

/// <summary>Steps its ship: the simulation each physics step while the battle runs, the frame step every frame.</summary>
public class ShipBehavior : Behaviour
{
    public ShipItem Owner { get; private set; }

    public void SetOwner(ShipItem owner) => Owner = owner;

    protected override void FixedUpdate()
    {
        if (Owner is null || BattleManage.TimeScaleValue <= 0) return;
        Owner.Step();
    }

    protected override void Update()
    {
        Owner?.Update();
    }

    // the owner's machines stop with the component; its buffs and objects stay for the clearing
    protected override void OnDestroy()
    {
        ShipItem owner = Owner;
        Owner = null;
        owner?.Destroy();
    }
}
