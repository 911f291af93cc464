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
        int shots = 0, hits = 0;
        Callback<int, int> onAttack = (_, _) => shots++;
        Callback<int, int, bool, bool, bool> onDamage = (_, _, _, _, _) => hits++;
        KXEvent.AddHandler(EventID.REQ_SHIP_ATTACK, onAttack);
        KXEvent.AddHandler(EventID.REQ_SHIP_DEMAGE, onDamage);
        try
        {
            b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
            b.EffectLoadProcess = 1f;
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleFight, 20000));
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 200000));
            // without projectile pools a shot lands at once
            Assert.True(shots > 0);
            Assert.True(hits > 0);
            Assert.True(b.fighttime <= 121f);
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_SHIP_ATTACK, onAttack);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_DEMAGE, onDamage);
        }
    }
}
