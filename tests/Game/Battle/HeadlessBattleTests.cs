using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class HeadlessBattleTests
{
    [Fact]
    public void The_sample_fleets_sail_in_sight_each_other_and_fight_on_the_physics_step()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        Time.fixedDeltaTime = 0.015f;
        BattleManage b = data.Battle();
        string[] t = new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
        b.EffectLoadProcess = 1f;
        int shots = 0;
        // the projectiles are not built yet: a shot lands at once
        foreach (ShipItem u in b.ShipDic.Values)
            u.BulletLauncher = (from, r) => { shots++; r.Target.BeDamage(r.Truedamage, from, r.Iscrit, r.IsAvoid, false); };
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleFight, 20000));
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 200000));
        Assert.True(shots > 0);
        Assert.True(b.fighttime <= 121f);
    }
}
