/*
 * Starts the ship entry with a leftover progress of 0.3 and expects 1 with a count of 0.
 */
namespace Tidewright.Game.Tests.Battle;

public class EffectLoadTests
{
    [Fact]
    public void Each_start_loads_the_effect_pools_afresh_and_with_nothing_to_load_they_are_ready()
    {
        using var s = new TestScope();
        var f = new Fleet();
        f.Battle.EffectLoadProcess = 0.3f;
        f.Battle.StartShipEnter();
        Assert.Equal(1f, f.Battle.EffectLoadProcess);
        Assert.Equal(0f, f.Battle.EffectLoadMaxCount);
    }
}
