/*
 * Checks that a script error raised while the battle ends does not stop the rest of the end
 * sequence. A small main.lua is started through LuaManager, a battle is ended at once, and the
 * script's record, the log, the report count and the ship index show that the later steps still
 * ran.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class BattleEndScriptTests
{
    private sealed class RecordingReport : BattleReportManage
    {
        public int Written;
        public override void ConvertJson() => Written++;
    }

    [Fact]
    public void An_error_in_the_scripts_end_screen_is_logged_and_the_report_still_written()
    {
        using var s = new TestScope();
        // Brocast stores the event name before it raises the error, so the failing OpenBattleEndUI
        // still appears in the list.
        using var scripts = new ScriptFixture(("main.lua", """
            got = {}
            Event = { Brocast = function(name) got[#got + 1] = name; if name == "OpenBattleEndUI" then error("end screen failed") end end }
            function Main() end
            """));
        new GameObject("GameManager");
        LuaManager lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = lua.StartRoutine(lua.InitStart());
        Assert.True(s.Host.RunUntil(() => r.IsDone, 60));
        var f = new Fleet();
        var report = new GameObject("report").AddComponent<RecordingReport>();
        f.Battle.battleReportManage = report;
        f.Battle.ChangeState(BattleState.BattleFight, null);
        BattleManage.ShipIndex = 100009;

        f.Battle.ImmediatelyBattleEnd();

        Assert.Equal("CloseSkillList,OpenBattleEndUI", lua.State.DoString("return table.concat(got, ',')")[0]);
        Assert.True(s.Logged(LogKind.Error, "end screen failed"));
        Assert.Equal(1, report.Written);
        Assert.Equal(100000, BattleManage.ShipIndex);
    }
}
