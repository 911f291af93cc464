/*
 * Runs a Lua script against a ship with two stacked buffs, to show that the bound types can be
 * constructed, called and read from script.
 */
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Battle.Buffs;

public class BuffScriptTests
{
    [Fact]
    public void Scripts_make_attribute_changes_and_read_a_ships_buffs()
    {
        using var bay = new BuffBay();
        ShipItem ship = bay.Ship();
        bay.Row(13, EActType.TYPE_ADDATTACK, repeat: SkillRepeatType.Overlay, max: 2);
        bay.Offer(ship, 13, 2000, 150);
        bay.Offer(ship, 13, 2000, 150);
        using var lua = new LuaState();
        System.Collections.IEnumerator reg = lua.RegisterTypes(ScriptBindings.Types);
        // Registration comes as an enumerator, so it has to be run to its end before the script
        // names a type.
        while (reg.MoveNext()) { }
        lua["ship"] = ship;
        object[] r = lua.DoString("""
            local a = CBuffAttr(3, EValueType.PER, -250)
            local buffs = ship:GetShipBuff()
            local found = buffs:FindBuffByType(EActType.TYPE_ADDATTACK)
            return a.effectValue, a.ValueType == EValueType.PER, buffs:GetBuffOverNum(13), found.mBuffAttr.effectValue,
                buffs:FindBuffInfo(13).overNum, buffs.BuffGUID
            """);
        // Numbers come back from Lua as doubles, hence 2.0 for the counts. The found buff shows
        // 150, the value of one instance, not the sum of both.
        Assert.Equal(new object[] { -250.0, true, 2.0, 150.0, 2.0, 2.0 }, r);
    }
}
