/*
 * Runs Lua code against the bound controller to show that scripts can start, query and command a
 * battle, and can read and write its public fields. The first class adds its own functions to the
 * sample battle script, starts the battle from Lua and then calls those functions one at a time.
 * The second needs no battle: it registers the bound types in a bare Lua state and hands it a
 * controller. Numbers come back from Lua as doubles, which is why whole numbers are compared as
 * 100002.0 or 6.0.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The battle interface as the scripts reach it: through the bound controller.</summary>
public class BattleScriptTests
{
    /// <summary>
    /// Look gathers plain answers and comparisons, Where tests which overload is picked, and
    /// Command changes rage and buffs. Each returns several values, which arrive in C# as one array
    /// in the same order.
    /// </summary>
    private const string MainScript = ScriptedBattle.SampleBattleScript + """
        function Look()
            local b = LuaHelper.GetBattleManage()
            local guid = b:GetShipItemGUID(7000000001, EBattleCamp.A)
            local x, y, z = b:GetCenterPostionBySimple()
            return guid, b:GetRemainShipNum(EBattleCamp.B), b:GetShipCampHp(EBattleCamp.A) == b:GetShipCampMaxHp(EBattleCamp.A),
                b:GetCommanderBaseId(EBattleCamp.A), b:GetCommanderItem("B").WarUnitId, b.FSM == BattleState.BattleStart,
                z ~= 10000, b:GetShipItemCamp(guid) == EBattleCamp.A
        end

        function Where()
            local b = LuaHelper.GetBattleManage()
            -- of the two forms taking one argument the scripts reach the vector one
            local p, more = b:GetShipItemPostion(100002)
            return p.Z, more
        end

        function Command()
            local b = LuaHelper.GetBattleManage()
            local guid = b:GetShipItemGUID(7000000001, EBattleCamp.A)
            local before = b:GetShipItemRage(guid)
            local given = b:AddRageToShip(7000000001, 7)
            return given, b:GetShipItemRage(guid) - before, b:AddRageToShip(7100000001, 7), b:AddBuffToShip(7000000001, 1, 1000)
        end
        """;

    [Fact]
    public void A_script_starts_the_sample_battle_queries_it_and_commands_its_own_flagship()
    {
        using var s = new TestScope();
        using var scripts = new ScriptFixture(("main.lua", MainScript));
        // Comes after the script fixture, which supplies the main.lua this start relies on.
        var (lua, b) = ScriptedBattle.Start(s);

        lua.State.CallFunction("StartSample");
        // Loading takes frames, so the queries wait until the battle has reached BattleStart; 2000
        // bounds the wait.
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleStart, 2000));

        object[] look = lua.State.CallFunction("Look");
        Assert.Equal(100002.0, look[0]); // deployed second: its spawn point 10002 follows 10001
        Assert.Equal(6.0, look[1]);
        Assert.Equal(true, look[2]);
        Assert.Equal(1.0, look[3]);
        Assert.Equal(2.0, look[4]);
        // The last three are comparisons made in Lua: the state is BattleStart, the centre is not
        // the empty battle's z of 10000, and the ship found by id belongs to camp A.
        Assert.Equal(new object[] { true, true, true }, look[5..]);

        object[] where = lua.State.CallFunction("Where");
        Assert.Equal((double)b.GetShipItemPostion(100002).Z, (double)where[0], 3);
        // The vector form returns one value, so the script's second variable is nil. Had the form
        // with three out values been reached, it would hold a number.
        Assert.Null(where[1]);
        object[] command = lua.State.CallFunction("Command");
        // the enemy flagship's id is not one of camp A's
        Assert.Equal(new object[] { true, 7.0, false, true }, command);
        Assert.Contains("InitSucc", lua.State.DoString("return table.concat(events, ',')")[0] as string);
    }
}

/// <summary>
/// Covers fields, not methods: what a script writes has to be seen by C# and the other way round.
/// </summary>
public class BattleFieldScriptTests
{
    [Fact]
    public void Scripts_read_and_write_the_controllers_public_fields_and_its_time_scale()
    {
        using var s = new TestScope();
        var f = new Fleet();
        BattleManage b = f.Battle;
        using var lua = new Tidewright.Lua.LuaState();
        System.Collections.IEnumerator reg = lua.RegisterTypes(ScriptBindings.Types);
        // Registration is handed out as an enumerator and has to be run to its end before the
        // script uses BattleManage by name.
        while (reg.MoveNext()) { }
        lua["b"] = b;
        // The old battle time is read before it is overwritten, so the first result is the
        // controller's own 120. TimeScaleValue is static and is reached through the type, the
        // others through b.
        object[] r = lua.DoString("""
            local before = b.MaxendBattleTime
            b.MaxendBattleTime = 30
            b.ScenesIndex = 2
            b.EffectLoadMaxCount = 5
            b.EffectLoadProcess = 4
            BattleManage.TimeScaleValue = 2
            return before, BattleManage.TimeScaleValue, b.SkillPanelObj == nil, b.CacheSkillEffect ~= nil, b.BattleSkillEffect ~= nil
            """);
        Assert.Equal(new object[] { 120.0, 2.0, true, true, true }, r);
        // Read back in C#, the values show that Lua's numbers were converted to each field's own
        // type, float or int.
        Assert.Equal((30f, 2, 5f, 4f, 2), (b.MaxendBattleTime, b.ScenesIndex, b.EffectLoadMaxCount, b.EffectLoadProcess, BattleManage.TimeScaleValue));
    }
}
