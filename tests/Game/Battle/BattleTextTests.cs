/*
 * Checks how ConfigManage turns a battle's JSON texts into deployment, ship and fleet records, and
 * how its Init fills the static war parameters from Lua rows. Each test opens a TestScope, whose
 * log it can inspect, and then a BattleData, which gives the Lua state and the ConfigManage under
 * test. The reading tests pass in literal texts or the sample fleets kept in Lua, some altered by
 * string replacement, and expect either records or null with a logged error. The parameter tests
 * prepare Lua rows or static fields first and call Init afterwards, because the values are taken
 * during that call.
 */
using Tidewright.Engine;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Battle;

public class BattleTextTests
{
    /// <summary>
    /// Looks the text up in Lua by a dotted path: camp "enemy" and text "ships" give
    /// SampleFleets.enemy.ships. The cast throws if the entry is not a string, while a null entry
    /// passes through to the reader.
    /// </summary>
    private static string Sample(BattleData data, string camp, string text) => (string)data.Lua["SampleFleets." + camp + "." + text];

    /// <summary>
    /// Runs general checks over both camps and then pins exact values of the owner's fleet, so an
    /// edit of the sample data must keep the ids, names and levels written here.
    /// </summary>
    [Fact]
    public void The_sample_fleets_read_into_deployments_ships_and_fleets()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        foreach (string camp in new[] { "owner", "enemy" })
        {
            var deploy = c.ReadShipItemDeployJson(Sample(data, camp, "deploy"));
            var ships = c.ReadShipItemBaseJson(Sample(data, camp, "ships"));
            FleetItemdata fleet = c.ReadCommanderItemJson(Sample(data, camp, "fleet"));
            Assert.Equal(6, deploy.Count);
            // The sequences are compared in order, so this also shows that the map runs by
            // ascending position.
            Assert.Equal(new[] { 10001, 10002, 10003, 20001, 20002, 20003 }, deploy.Values.Select(d => d.position));
            Assert.All(deploy.Values, d => Assert.Equal(TrackMode.RecentGoals, d.trackMode));
            // The deployment map runs by position, so both key lists are sorted by id first. A
            // ship deployed without data, or data without a deployment, fails here.
            Assert.Equal(deploy.Keys.OrderBy(k => k), ships.Keys.OrderBy(k => k));
            Assert.All(ships.Values, d => Assert.Equal(c.GetBaseShipItem(d.baseShipId).name, d.name));
            Assert.All(ships.Values, d => Assert.Equal(d.maxHp, d.initHp));
            // An empty JSON object also reads as a record, one of zeros, so a nonzero commander id
            // is what shows that real values arrived.
            Assert.NotEqual(0, fleet.baseCommanderId);
            Assert.NotNull(c.GetSkillItem(fleet.baseSkillId, fleet.baseSkillLv));
            foreach (ShipItemBaseData d in ships.Values)
            {
                // Captain id 0 means the ship has no captain, so there is no row to look up.
                if (d.captainId != 0) Assert.NotNull(c.GetCaptainItem(d.captainId, d.captainlv, d.captainStar));
                foreach (int outfit in d.baseOutfitGroupIdList) Assert.NotNull(c.GetBaseOutfitGroup(outfit));
            }
        }
        var owner = c.ReadShipItemBaseJson(Sample(data, "owner", "ships"));
        ShipItemBaseData flagship = owner[7000000001L];
        Assert.Equal(("一级战列舰", "ship_1008", 20, 4, 101), (flagship.name, flagship.model, flagship.lv, flagship.Quality, flagship.captainId));
        Assert.Equal(new List<int> { 1, 4 }, flagship.baseOutfitGroupIdList);
        // A ship without outfit groups carries an empty list, not null, which lets the loop above
        // run over it unchecked.
        Assert.Empty(owner[7000000006L].baseOutfitGroupIdList);
        FleetItemdata home = c.ReadCommanderItemJson(Sample(data, "owner", "fleet"));
        Assert.Equal((81000001L, "本土舰队", 1, 5, 3201, 3, 2000),
            (home.id, home.name, home.baseCommanderId, home.baseCommanderLv, home.baseSkillId, home.baseSkillLv, home.initSupply));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// The entries come in the order 3, "1", 2, 1, 4. The second entry of id 1 is dropped although
    /// its position 10000 would sort first, which leaves 10001, 20003, 20003 and 30002. An id may
    /// be a number or a quoted number, and both forms count as the same ship.
    /// </summary>
    [Fact]
    public void A_deployment_is_ordered_by_position_and_keeps_the_first_entry_of_an_id()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        var d = data.Config.ReadShipItemDeployJson(
            "[{\"shipid\":3,\"shippos\":30002},{\"shipid\":\"1\",\"shippos\":10001},{\"shipid\":2,\"shippos\":20003}," +
            "{\"shipid\":1,\"shippos\":10000},{\"shipid\":4,\"shippos\":20003}]");
        // Ships 2 and 4 share position 20003; both stay in the map, in the order of the text.
        Assert.Equal(new long[] { 1, 2, 4, 3 }, d.Keys);
        Assert.Equal(new[] { 10001, 20003, 20003, 30002 }, d.Values.Select(v => v.position));
    }

    /// <summary>
    /// Null is the readers' sign of failure, so a valid text without entries has to give an empty
    /// map that callers can tell apart from it.
    /// </summary>
    [Fact]
    public void An_empty_deployment_is_empty_rather_than_none()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        var d = data.Config.ReadShipItemDeployJson("[]");
        Assert.NotNull(d);
        Assert.Empty(d);
        Assert.Empty(data.Config.ReadShipItemBaseJson(" [ ] "));
    }

    /// <summary>
    /// Covers texts that are not JSON, the wrong outer kind (an object for a deployment, an array
    /// for a fleet), missing keys and wrong value types. A quoted ship id is accepted elsewhere,
    /// but a quoted or fractional position is refused, and so is a quoted commander id.
    /// </summary>
    [Theory]
    [InlineData("deployment", "not json")]
    [InlineData("deployment", "")]
    [InlineData("deployment", "{\"shipid\":1,\"shippos\":10001}")]
    [InlineData("deployment", "[{\"shipid\":1}]")]
    [InlineData("deployment", "[{\"shipid\":1,\"shippos\":\"10001\"}]")]
    [InlineData("deployment", "[{\"shipid\":1,\"shippos\":10001.5}]")]
    [InlineData("deployment", "[{\"shipid\":true,\"shippos\":10001}]")]
    [InlineData("deployment", "[7]")]
    [InlineData("fleet", "[]")]
    [InlineData("fleet", "{\"baseCommanderId\":1}")]
    [InlineData("fleet", "{\"baseCommanderId\":\"1\",\"baseCommanderLv\":1,\"baseSkillId\":1,\"baseSkillLv\":1,\"initSupply\":1,\"id\":1,\"name\":\"x\"}")]
    public void A_bad_text_gives_no_result_and_a_logged_error(string what, string text)
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // The two readers return unrelated types, so the result is held as object. Both report
        // failure by returning null, not by throwing.
        object result = what == "deployment" ? data.Config.ReadShipItemDeployJson(text) : data.Config.ReadCommanderItemJson(text);
        Assert.Null(result);
        Assert.True(s.Logged(LogKind.Error, "The battle's " + what + " text cannot be read"));
    }

    /// <summary>
    /// One unreadable entry discards the whole map, so a caller never gets a fleet with some of its
    /// ships left out.
    /// </summary>
    [Fact]
    public void Ship_data_with_a_bad_entry_gives_no_partial_map()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        string ships = Sample(data, "owner", "ships");
        // Control read: the unaltered text must succeed, or the nulls below would prove nothing
        // about the alterations.
        Assert.NotNull(c.ReadShipItemBaseJson(ships));
        // a quoted number where an integer is read; a key missing; a ship type without its row
        Assert.Null(c.ReadShipItemBaseJson(ships.Replace("\"attack\":", "\"attack\":\"1\",\"x\":")));
        Assert.Null(c.ReadShipItemBaseJson(ships.Replace("\"hullDef\":", "\"hullDeff\":")));
        // Replace returns the text unchanged when it finds no match, so this needs a ship of type
        // 1003 in the owner's sample; without one the read would succeed and the assertion would
        // fail.
        Assert.Null(c.ReadShipItemBaseJson(ships.Replace("\"baseShipId\":1003", "\"baseShipId\":1099")));
        // The log is searched after all three reads, so these two checks do not depend on which
        // read came last.
        Assert.True(s.Logged(LogKind.Error, "ship type 1099 has no row"));
        Assert.True(s.Logged(LogKind.Error, "no \"hullDef\""));
    }

    /// <summary>
    /// Alters one sample ship to show the looser reading of ids and outfit lists, in contrast to
    /// the strict integers such as attack.
    /// </summary>
    [Fact]
    public void Ship_ids_and_outfit_lists_take_numbers_texts_and_null()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        string one = OneShip(data);
        // These two checks guard the replacements below: if the sample text changed its spacing or
        // values, Replace would silently do nothing.
        Assert.Contains("\"shiplv\":20", one);
        Assert.Contains("\"baseOutfitGroupIdList\":[1,4]", one);
        var a = c.ReadShipItemBaseJson("[" + one.Replace("\"id\":\"7000000001\"", "\"id\":9000000000123")
            .Replace("\"baseOutfitGroupIdList\":[1,4]", "\"baseOutfitGroupIdList\":null") + "]");
        // The id is beyond the range of an int, so it must be carried as a long throughout.
        Assert.Equal(9000000000123L, a.Keys.Single());
        Assert.Empty(a.Values.Single().baseOutfitGroupIdList);
        var b = c.ReadShipItemBaseJson("[" + one.Replace("\"id\":\"7000000001\"", "\"id\":\"x9\"")
            .Replace("\"baseOutfitGroupIdList\":[1,4]", "\"baseOutfitGroupIdList\":[\"2\",3]") + "]");
        // A text id that is no number gives id 0 and keeps the entry, unlike a bad integer field,
        // which fails the whole read.
        Assert.Equal(0L, b.Keys.Single());
        Assert.Equal(new List<int> { 2, 3 }, b.Values.Single().baseOutfitGroupIdList);
        // the first entry of an id wins
        var twice = c.ReadShipItemBaseJson("[" + one + "," + one.Replace("\"shiplv\":20", "\"shiplv\":21") + "]");
        Assert.Equal(20, twice.Values.Single().lv);
    }

    /// <summary>
    /// Cuts the first ship object out of the array text. It relies on the array starting with "[{"
    /// without spaces and on the ship holding no nested object, since it stops at the first closing
    /// brace.
    /// </summary>
    private static string OneShip(BattleData data)
    {
        string ships = Sample(data, "owner", "ships");
        // The index of the brace serves as the length. Because the cut starts at 1, that includes
        // the brace: in "[{a}]" the brace is at 3, and three characters from 1 give "{a}".
        return ships.Substring(1, ships.IndexOf('}') );
    }

    /// <summary>
    /// An object without keys is accepted, whereas one with only some of its keys, such as
    /// baseCommanderId alone, is refused with null.
    /// </summary>
    [Fact]
    public void A_fleet_text_with_no_key_at_all_gives_a_record_of_zeros()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        FleetItemdata f = data.Config.ReadCommanderItemJson("{}");
        Assert.Equal((0L, null, 0, 0, 0, 0, 0), (f.id, f.name, f.baseCommanderId, f.baseCommanderLv, f.baseSkillId, f.baseSkillLv, f.initSupply));
        // The id may be quoted and the name may be a number, which becomes its text; the other
        // fields have to be plain integers.
        FleetItemdata named = data.Config.ReadCommanderItemJson(
            "{\"baseCommanderId\":0,\"baseCommanderLv\":0,\"baseSkillId\":0,\"baseSkillLv\":0,\"initSupply\":500,\"id\":\"12\",\"name\":42}");
        Assert.Equal((12L, "42", 500), (named.id, named.name, named.initSupply));
    }

    /// <summary>
    /// Separates two cases: a missing row leaves the field as it stood before Init, while a row
    /// with an unreadable text sets it to 0.
    /// </summary>
    [Fact]
    public void Init_reads_the_war_parameters_and_leaves_defaults_where_a_row_is_missing()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        data.Lua.DoString("gData.baseParam.warParamHitRatio.strValue = '1.5' gData.baseParam.warParamDefValue = nil" +
                          " gData.baseParam.warParamCritPctMaxValue.strValue = 'lots'");
        // A value other than the default 2, so that the check below can tell a field left alone
        // from one set back to its default.
        BattleServerDefine.defValue = 2.5f;
        data.Config.Init();
        Assert.Equal(1.5f, BattleServerDefine.Hitvalue);
        Assert.Equal(2.5f, BattleServerDefine.defValue);
        // The text 'lots' is no number and reads as 0, not as the default 0.8.
        Assert.Equal(0f, BattleServerDefine.CritPctMaxValue);
        Assert.Equal(0.0008f, BattleServerDefine.AttackSpeedValue);
        Assert.Equal(3f, BattleServerDefine.ReflexDamageMaxValue);
        Assert.Equal(19, BattleServerDefine.Parameters.Count);
        // Distinct row names make sure that no two parameters are filled from the same Lua row.
        Assert.Equal(19, BattleServerDefine.Parameters.Select(p => p.row).Distinct().Count());
    }

    [Fact]
    public void A_war_parameter_that_is_not_a_finite_number_is_logged_and_keeps_its_default()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // 1e40 is beyond the range of a float, which would make it an infinity
        data.Lua.DoString("gData.baseParam.warParamHitRatio.strValue = 'NaN'" +
                          " gData.baseParam.warParamDamageRatio.strValue = 'Infinity'" +
                          " gData.baseParam.warParamDefValue.strValue = '-1e40'" +
                          " gData.baseParam.warParamGroupAddDamageValue.strValue = 0/0" +
                          " gData.baseParam.warParamCritPctMaxValue.strValue = '0.5'");
        // Preset to 7, which is no default of these fields, so the defaults asserted below must
        // have been written by Init.
        BattleServerDefine.Hitvalue = BattleServerDefine.WarParamDamage = BattleServerDefine.defValue = BattleServerDefine.CaptainAddPct = 7f;
        data.Config.Init();
        // CritPctMaxValue takes its valid 0.5, which shows that the refused rows do not stop the
        // others from being read.
        Assert.Equal((1.2f, 1f, 2f, 0.2f, 0.5f), (BattleServerDefine.Hitvalue, BattleServerDefine.WarParamDamage,
            BattleServerDefine.defValue, BattleServerDefine.CaptainAddPct, BattleServerDefine.CritPctMaxValue));
        Assert.True(s.Logged(LogKind.Error, "gData.baseParam[\"warParamHitRatio\"].strValue holds \"NaN\", not a finite number; the default 1.2 is used"));
        Assert.True(s.Logged(LogKind.Error, "gData.baseParam[\"warParamDamageRatio\"].strValue holds \"Infinity\""));
        Assert.True(s.Logged(LogKind.Error, "gData.baseParam[\"warParamDefValue\"].strValue holds \"-1e40\""));
        Assert.True(s.Logged(LogKind.Error, "gData.baseParam[\"warParamGroupAddDamageValue\"].strValue holds \"NaN\""));
        // One error for each of the four refused rows; the valid row adds none.
        Assert.Equal(4, s.Logs.Count(l => l.kind == LogKind.Error));
    }

    /// <summary>
    /// With loadData false there are no rows to read, so this pins the full table of defaults. A
    /// changed default in BattleServerDefine has to be changed here too.
    /// </summary>
    [Fact]
    public void Without_any_parameter_row_every_war_parameter_keeps_its_default()
    {
        using var s = new TestScope();
        using var data = new BattleData(loadData: false);
        data.Config.Init();
        Assert.Equal((1.2f, 0.3f, 1f, 0.001f, 1.5f, 2.7f), (BattleServerDefine.Hitvalue, BattleServerDefine.MinHitpct,
            BattleServerDefine.MaxHitpct, BattleServerDefine.CritDamageValue, BattleServerDefine.MinCritPct, BattleServerDefine.MaxCritPct));
        Assert.Equal((0.0008f, 0f, 50f, 0.001f, 0.01f, 0.8f), (BattleServerDefine.AttackSpeedValue, BattleServerDefine.AttRateMinValue,
            BattleServerDefine.AttRateMaxValue, BattleServerDefine.CritPctValue, BattleServerDefine.CritPctMinValue, BattleServerDefine.CritPctMaxValue));
        Assert.Equal((1f, 2f, 0.2f, 1000f, 0.5f, 0f, 3f), (BattleServerDefine.WarParamDamage, BattleServerDefine.defValue,
            BattleServerDefine.CaptainAddPct, BattleServerDefine.SkillHitPctDefValue, BattleServerDefine.ComSkillHitPctMinValue,
            BattleServerDefine.SkillHitPctMinValue, BattleServerDefine.ReflexDamageMaxValue));
        Assert.Equal(19, data.Tables["baseParam"]);
    }
}
