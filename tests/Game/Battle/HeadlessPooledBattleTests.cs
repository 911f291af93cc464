/*
 * Enters the sample battle directly from C# with fleet data read from Lua, and requires it to
 * reach its end state with at least one attack and one damage event. Both are counted by handlers
 * that are in place before the battle is entered.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class HeadlessPooledBattleTests
{
    [Fact]
    public void A_sample_battle_without_projectile_pools_lands_its_shots_at_once_and_ends()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        Time.fixedDeltaTime = 0.015f;
        BattleManage b = data.Battle();
        // The order matters: EnterFightScene takes these by position, the owner's three before the
        // enemy's three.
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
            // The limit turns a battle that never ends into a failed assertion.
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 200000));
            Assert.True(shots > 0);
            Assert.True(hits > 0);
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_SHIP_ATTACK, onAttack);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_DEMAGE, onDamage);
        }
    }
}
