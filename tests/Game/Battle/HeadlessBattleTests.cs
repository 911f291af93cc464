/*
 * Plays the sample battle from the Lua function StartSample through the start, fight and end
 * states, then checks how it ended. Two records are kept side by side: C# handlers count attack
 * and damage events, while the Lua script searches its events list by name. The C# handlers are
 * added before the battle starts, so that its first shots are counted, and are removed in a
 * finally block.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class HeadlessBattleTests
{
    /// <summary>
    /// Story keeps repeats as well as order, so a second request for the end screen would add
    /// another OpenBattleEndUI to its text. Count returns a Lua number, which arrives as a double,
    /// hence the casts below.
    /// </summary>
    private const string MainScript = ScriptedBattle.SampleBattleScript + """
        -- the events of the battle's course, in order
        local course = { InitSucc = true, CloseSkillList = true, OpenBattleEndUI = true }
        function Story()
            local kept = {}
            for _, name in ipairs(events) do
                if course[name] then kept[#kept + 1] = name end
            end
            return table.concat(kept, ",")
        end

        function Count(name)
            local n = 0
            for _, e in ipairs(events) do if e == name then n = n + 1 end end
            return n
        end
        """;

    [Fact]
    public void The_sample_fleets_sail_in_sight_each_other_and_fight_until_one_fleet_is_gone()
    {
        using var s = new TestScope();
        using var scripts = new ScriptFixture(("main.lua", MainScript));
        var (lua, b) = ScriptedBattle.Start(s);
        int shots = 0, hits = 0;
        Callback<int, int> onAttack = (_, _) => shots++;
        Callback<int, int, bool, bool, bool> onDamage = (_, _, _, _, _) => hits++;
        KXEvent.AddHandler(EventID.REQ_SHIP_ATTACK, onAttack);
        KXEvent.AddHandler(EventID.REQ_SHIP_DEMAGE, onDamage);
        try
        {
            lua.State.CallFunction("StartSample");
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleStart, 20000));
            b.EffectLoadProcess = 1f;
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleFight, 20000));
            Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 200000));

            // ended by a fleet gone, not by the clock
            Assert.InRange(b.fighttime, 1f, b.MaxendBattleTime);
            int own = b.GetRemainShipNum(EBattleCamp.A), enemy = b.GetRemainShipNum(EBattleCamp.B);
            Assert.True(own == 0 || enemy == 0, $"ships left: {own} against {enemy} after {b.fighttime} s");
            // With both fleets gone the battle still has to count as won, since only the enemy's
            // count decides.
            Assert.Equal(enemy == 0, b.GetIsWin());
            // without projectile pools a shot lands at once
            Assert.True(shots > 0);
            Assert.True(hits > 0);

            // three seconds of engine time later the end screen is asked for, once
            Assert.True(s.Host.RunUntil(() => (double)lua.State.CallFunction("Count", "OpenBattleEndUI")[0] > 0, 1000));
            // The extra frames give a second end screen request time to appear in Story.
            s.Host.Frames(400);
            Assert.Equal("InitSucc,CloseSkillList,OpenBattleEndUI", lua.State.CallFunction("Story")[0]);
            Assert.True((double)lua.State.CallFunction("Count", "HpChangeEffect")[0] >= hits);
        }
        finally
        {
            // Removal needs the same delegate instances that were added, so they are held in
            // locals.
            KXEvent.RemoveHandler(EventID.REQ_SHIP_ATTACK, onAttack);
            KXEvent.RemoveHandler(EventID.REQ_SHIP_DEMAGE, onDamage);
        }
    }
}
