using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The started scripts of a test fixture, with the game's own scripts reachable, and the battle controller they drive.</summary>
internal static class ScriptedBattle
{
    /// <summary>A main script that keeps the names of the script events in `events`; StartSample enters the sample fleets' battle.</summary>
    public const string SampleBattleScript = """
        events = {}
        Event = { Brocast = function(name) events[#events + 1] = name end }
        function Main() end

        function StartSample()
            require "data.gdata"
            require "data.samplefleets"
            local o, e = SampleFleets.owner, SampleFleets.enemy
            LuaHelper.GetBattleManage():EnterFightScene(o.deploy, o.ships, o.fleet, e.deploy, e.ships, e.fleet, 0, SampleFleets.map)
        end

        """;

    public static (LuaManager lua, BattleManage battle) Start(TestScope s)
    {
        new GameObject("GameManager");
        LuaManager lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        Routine r = lua.StartRoutine(lua.InitStart());
        Assert.True(s.Host.RunUntil(() => r.IsDone, 60));
        lua.State.AddSearchPath(Path.Combine(Application.FindApplicationRoot(), "lua"));
        AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config);
        BattleManage b = AppFacade.Instance.AddManager<BattleManage>(ManagerName.Battle);
        Time.fixedDeltaTime = 0.015f;
        return (lua, b);
    }
}
