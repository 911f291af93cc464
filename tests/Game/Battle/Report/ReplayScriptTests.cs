using System.Text.Json.Nodes;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Report;

/// <summary>A replay as the scripts start it: the ten-argument set-up of the bound controller.</summary>
public class ReplayScriptTests
{
    private const string MainScript = """
        events = {}
        Event = { Brocast = function(name) events[#events + 1] = name end }
        function Main() end

        function StartReplay(report, shipsA, shipsB, view)
            require "data.gdata"
            require "data.samplefleets"
            local o, e = SampleFleets.owner, SampleFleets.enemy
            LuaHelper.GetBattleManage():EnterFightScene(o.deploy, shipsA, o.fleet, e.deploy, shipsB, e.fleet, report, 0, view, SampleFleets.map)
        end

        function Detail()
            local b = LuaHelper.GetBattleManage()
            return b:BattleDetail(), b.CBattleType == BattleType.ReportBattle, AngleView.Def
        end
        """;

    private static string ShipAs(LuaManager lua, string camp, int guid)
    {
        string ships = (string)lua.State.DoString("require 'data.gdata' require 'data.samplefleets' return SampleFleets." + camp + ".ships")[0];
        JsonNode row = JsonNode.Parse(ships)!.AsArray()[0]!.DeepClone();
        row["id"] = guid.ToString();
        return new JsonArray(row).ToJsonString();
    }

    [Fact]
    public void A_script_replays_a_report_from_the_defending_side_to_its_end()
    {
        using var s = new TestScope();
        using var scripts = new ScriptFixture(("main.lua", MainScript));
        var (lua, b) = ScriptedBattle.Start(s);
        string report = File.ReadAllText(ReportRecordingTests.Fixture("small-battle.txt"));

        lua.State.CallFunction("StartReplay", report, ShipAs(lua, "owner", 100001), ShipAs(lua, "enemy", 100002), 1);
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleStart, 2000));
        Assert.Equal(EBattleCamp.A, b.GetShipItem(100002).Camp);
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleEnd, 2000));
        // the recorded damage, healing and death of the enemy flagship
        Assert.True(b.GetShipItem(100002).IsDead());
        Assert.True(s.Host.RunUntil(() => ((string)lua.State.DoString("return table.concat(events, ',')")[0]).Contains("OpenBattleEndUI"), 400));
        object[] detail = lua.State.CallFunction("Detail");
        Assert.Contains("\"isAttShow\":false", (string)detail[0]);
        Assert.Equal(true, detail[1]);
        Assert.Equal(report, File.ReadAllText(Path.Combine(s.DataFolder, "Report.txt")));
    }
}
