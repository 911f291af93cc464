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
}
