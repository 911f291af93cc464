/*
 * Runs a battle and then its replay through Lua calls, as a script would, and compares the two
 * outcomes. The embedded main script starts both and stands in for the Event table, noting the
 * name of each event broadcast to it. The C# test steps the host between those calls and reads the
 * notes back through Heard. Prepare has to run before StartBattle, since it loads the sample
 * fleets and the configuration.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>
/// A battle and its replay as the scripts start them, through the bound controller: the eight-argument set-up
/// and then the ten-argument one, with the skill effect configuration read as the game's main script reads it.
/// </summary>
public class ReplayScriptTests
{
    /// <summary>
    /// StartReplay empties events before it leaves the old battle, so Heard counts nothing from the
    /// recorded one. Detail returns two values, which reach C# as two entries of the result array.
    /// </summary>
    private const string MainScript = """
        events = {}
        Event = { Brocast = function(name) events[#events + 1] = name end }
        function Main() end

        function Heard(name)
            local n = 0
            for _, e in ipairs(events) do if e == name then n = n + 1 end end
            return n
        end

        function Prepare()
            require "data.gdata"
            require "data.samplefleets"
            LuaHelper.GetConfigManage():Init()
        end

        function StartBattle()
            local o, e = SampleFleets.owner, SampleFleets.enemy
            LuaHelper.GetBattleManage():EnterFightScene(o.deploy, o.ships, o.fleet, e.deploy, e.ships, e.fleet, 0, SampleFleets.map)
        end

        function StartReplay(report, view)
            events = {}
            local o, e = SampleFleets.owner, SampleFleets.enemy
            local b = LuaHelper.GetBattleManage()
            b:ExitBattle()
            b:EnterFightScene(o.deploy, o.ships, o.fleet, e.deploy, e.ships, e.fleet, report, 0, view, SampleFleets.map)
        end

        function Detail()
            local b = LuaHelper.GetBattleManage()
            return b:BattleDetail(), b.CBattleType == BattleType.ReportBattle
        end
        """;

    [Fact]
    public void A_script_replays_its_battle_from_the_defending_side_to_the_same_outcome()
    {
        using var s = new TestScope();
        LuaManager lua;
        BattleManage b;
        // the test's main script only for the boot, so the configuration is read from the game's content
        using (new ScriptFixture(("main.lua", MainScript))) (lua, b) = ScriptedBattle.Start(s);
        AppFacade.Instance.AddManager<EffectManage>(ManagerName.Effect);
        lua.State.CallFunction("Prepare");
        ConfigManage config = AppFacade.Instance.GetManager<ConfigManage>(ManagerName.Config);
        // Makes sure that the configuration was really read, so that the skills below have effects
        // to play.
        Assert.NotNull(config.GetBaseSkillEffect(EffectSort.Skill, 3202, 1));

        lua.State.CallFunction("StartBattle");
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleStart, 2000));
        b.EffectLoadProcess = 1f;
        Assert.True(s.Host.RunUntil(InterfaceStandIn.Answering(b, () => b.FSM == BattleState.BattleEnd), 20000), $"the battle is in {b.FSM} at {b.fighttime} s");
        string file = Path.Combine(s.DataFolder, "Report.txt");
        Assert.True(s.Host.RunUntil(() => File.Exists(file), 400));
        var recorded = new BattleOutcome(b);
        string report = File.ReadAllText(file);
        var rows = BattleOutcome.SkillRows(report, config);
        // The counts compared after the replay must not be zero, or a replay that plays no skill
        // would pass too.
        Assert.True(rows.finishes > 0 && rows.commanderBanners > 0, $"the battle recorded {rows}");

        lua.State.CallFunction("StartReplay", report, 1);
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleStart, 2000), $"the replay is in {b.FSM}");
        // watched from the defending side, the recorded enemy is camp A
        Assert.Equal(EBattleCamp.A, b.GetShipItem(100007).Camp);
        Assert.True(s.Host.RunUntil(InterfaceStandIn.Answering(b, () => b.FSM == BattleState.BattleEnd), 20000), $"the replay is in {b.FSM}");
        new BattleOutcome(b, EBattleCamp.B).AssertSameAs(recorded, "the replay");
        // Lua numbers come back boxed, so they are converted rather than cast. Each recorded skill
        // finish must be matched by exactly one RecoverTimeScale.
        Assert.Equal(rows.finishes, Convert.ToInt32(lua.State.CallFunction("Heard", "RecoverTimeScale")[0]));
        Assert.Equal(rows.commanderBanners, Convert.ToInt32(lua.State.CallFunction("Heard", "commanderUseSkillUITween")[0]));
        // The end screen's event may come some frames after BattleEnd, so it is waited for, up to
        // 400 host turns.
        Assert.True(s.Host.RunUntil(() => Convert.ToInt32(lua.State.CallFunction("Heard", "OpenBattleEndUI")[0]) == 1, 400));
        object[] detail = lua.State.CallFunction("Detail");
        Assert.Contains("\"isAttShow\":false", (string)detail[0]);
        Assert.Equal(true, detail[1]);
        Assert.Equal(report, File.ReadAllText(file));
    }
}
