/*
 * Checks how ConfigManage turns rows of the Lua tables under gData into C# records, what it caches
 * and what it logs. A test opens a TestScope, which collects the log, and then a BattleData, which
 * gives the lookups as Config, the Lua state as Lua, a table's keys as Keys and read counts as
 * Tables. Some tests walk the whole data set; others write their own rows with DoString. Such rows
 * must be written before the first lookup of their key, because even a miss can stay cached. The
 * data is disposed before the scope, in reverse order of declaration.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class ConfigManageTests
{
    /// <summary>
    /// Reads whole tables through their public lookups, so a cell that cannot be converted shows up
    /// as a logged error even when the lookup still returns a record.
    /// </summary>
    [Fact]
    public void Every_row_of_the_data_set_reads_without_a_logged_error()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        // Keys arrive boxed, and unboxing demands the exact type: a cast to int throws if Keys
        // hands back a long or a double. A new table needs the cast that fits its key, and the map
        // tables with two-part keys go through ByPair.
        var readers = new (string table, Func<object, object> read)[]
        {
            ("baseParam", k => c.GetBaseBattleParam((string)k)),
            ("baseShipPos", k => c.GetShipPosBaseItem((int)k)),
            ("baseShip", k => c.GetBaseShipItem((int)k)),
            ("baseSkill", k => c.GetSkillMsg((int)k)),
            ("baseSkillEffect", k => c.GetSkillEffect((int)k)),
            ("baseSkillBuff", k => c.GetBuff((int)k)),
            ("baseNpcFleetDetail", k => c.GetBaseNpcFleetDic((int)k)),
            ("baseNpcShip", k => c.GetBaseNpcShipMsgItem((int)k)),
            ("baseCaptain", k => c.GetBaseCaptainMsg((int)k)),
            ("baseCaptainGroup", k => c.GetCaptainGroup((int)k)),
            ("baseCommander", k => c.getBaseCommanderMsg((int)k)),
            ("baseOutfitGroup", k => c.GetBaseOutfitGroup((int)k)),
            ("baseShipQualitySkinMap", k => c.GetBaseShipQualitySkin((string)k)),
            ("baseSkillLvMap", k => ByPair(k, c.GetSkillLvMsg)),
            ("baseCaptainLvMap", k => ByPair(k, c.GetBaseCaptainLvMsg)),
            ("baseCaptainStarMap", k => ByPair(k, c.GetBaseCaptainStarMsg)),
            ("baseCommanderLvMap", k => ByPair(k, c.getBaseCommanderlvMsg)),
        };
        foreach (var (table, read) in readers)
        {
            List<object> keys = data.Keys(table);
            // Without this check an empty table would pass, since the loop below would have
            // nothing to read.
            Assert.NotEmpty(keys);
            foreach (object key in keys) Assert.NotNull(read(key));
        }
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// Splits a two-part key at the underscore and passes the halves on in order, so "3102_4"
    /// becomes lookup(3102, 4). A half that is not a whole number throws in int.Parse, and a key
    /// without an underscore throws on parts[1], so a malformed key fails the test. The result is
    /// returned as object to fit the reader table.
    /// </summary>
    private static object ByPair<T>(object key, Func<int, int, T> lookup)
    {
        string[] parts = ((string)key).Split('_');
        return lookup(int.Parse(parts[0]), int.Parse(parts[1]));
    }

    /// <summary>
    /// Follows the ids that one table holds into the tables they point at, because a dangling id
    /// would otherwise surface only when a battle happens to use that row.
    /// </summary>
    [Fact]
    public void The_data_set_is_coherent_across_its_tables()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        // every skill a captain, commander or outfit names exists at every level it is used at
        foreach (int id in data.Keys("baseCaptain").Cast<int>())
        {
            BaseCaptain cap = c.GetBaseCaptainMsg(id);
            Assert.NotNull(c.GetCaptainGroup(cap.baseCaptainGroupId));
            // Stars 1 to 5 are tried at captain level 1 only; the skill levels checked below are
            // those the merged item reports for that star.
            for (int star = 1; star <= 5; star++)
            {
                CaptainItem item = c.GetCaptainItem(id, 1, star);
                Assert.NotNull(item);
                // A skill id of 0 marks an unused slot and is skipped. The other ids must exist at
                // the exact level paired with them, as GetSkillItem gives null when the level is
                // missing.
                foreach ((int skill, int lv) in new[] { (item.skill1Id, item.skill1Lv), (item.skill2Id, item.skill2Lv), (item.naturalId1, item.natural1Lv) })
                    if (skill != 0) Assert.NotNull(c.GetSkillItem(skill, lv));
            }
        }
        // The skill id comes from the commander's own row and the skill level from the row for
        // that commander level, so both tables must agree for levels 1 to 10.
        foreach (int id in data.Keys("baseCommander").Cast<int>())
            for (int lv = 1; lv <= 10; lv++)
                Assert.NotNull(c.GetSkillItem(c.getBaseCommanderMsg(id).skillid, c.getBaseCommanderlvMsg(id, lv).skillLv));
        // Outfit skills are looked up at level 1 only, so they need no higher level rows.
        foreach (int id in data.Keys("baseOutfitGroup").Cast<int>())
            Assert.NotNull(c.GetSkillItem(c.GetBaseOutfitGroup(id).skillId, 1));
        // every detail names an effect type; every buff a detail gives exists
        foreach (string key in data.Keys("baseSkillLvMap").Cast<string>())
        {
            // ByPair returns object, hence the cast. A missing level row would give null here and
            // fail on the next line.
            BaseSkillLvMsg lv = (BaseSkillLvMsg)ByPair(key, c.GetSkillLvMsg);
            Assert.NotEmpty(lv.baseSkillDetailMsg);
            foreach (BaseSkillDetailMsg d in lv.baseSkillDetailMsg)
            {
                BaseSkillEffectMsg e = c.GetSkillEffect(d.baseSkillEffectId);
                Assert.NotNull(e);
                // What effect1 and effect2 mean depends on the effect type: for the two
                // buff-giving types effect1 is a buff id, and for CALL effect2 is the id of a
                // fleet member to build. Both must therefore resolve only under the matching type.
                if (e.effectType is EBUFFType.ADDBUFF or EBUFFType.SELFDETOATE) Assert.NotNull(c.GetBuff(d.effect1));
                if (e.effectType == EBUFFType.CALL) Assert.NotNull(c.GetShipitem(d.effect2));
            }
        }
        // eight ship types from a sloop to a first rate, and one boss model
        List<BaseShipMsg> ships = data.Keys("baseShip").Cast<int>().OrderBy(k => k).Select(c.GetBaseShipItem).ToList();
        // The second argument of Range is a count, so this expects exactly 1001 to 1009. The list
        // was sorted by key above, which keeps the comparison independent of the order Keys
        // returns.
        Assert.Equal(Enumerable.Range(1001, 9), ships.Select(t => t.id));
        Assert.Single(ships, t => t.model.StartsWith("mst"));
        // every computer fleet member can be built
        foreach (int id in data.Keys("baseNpcFleetDetail").Cast<int>()) Assert.NotNull(c.GetShipitem(id));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// Pins known rows to their converted values: numbers become enum members, thousandths become
    /// fractions and list cells become lists. Changing these rows in the data set means changing
    /// the numbers here too.
    /// </summary>
    [Fact]
    public void Rows_are_converted_as_the_battle_reads_them()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;

        BaseSkillMsg broadside = c.GetSkillMsg(3101);
        Assert.Equal(ESkillType.Postive, broadside.auto);
        // Times are stored in thousandths and divided on reading, in the same way that a cell of
        // 250 reads as 0.25 in the test of default values.
        Assert.Equal(1.5f, broadside.effectTime);
        Assert.Equal("skill_3101", broadside.Icon);
        Assert.True(broadside.isShowUI);
        BaseSkillMsg ironWill = c.GetSkillMsg(3108);
        Assert.Equal(ESkillType.Passive, ironWill.auto);
        Assert.Equal(TriggerType.HPLESSSKILL, ironWill.triggerType);
        Assert.Equal(300, ironWill.triggerParam);

        Assert.Equal(1.2f, c.GetBaseShipItem(1009).scale);
        Assert.Equal(1f, c.GetBaseShipItem(1001).scale);
        Assert.True(c.GetBaseShipItem(1001).warShip);

        BaseSkillLvMsg chain = c.GetSkillLvMsg(3102, 4);
        // The row id is built from skill and level, 3102 x 100 + 4 = 310204, while the lookup
        // itself goes by the pair.
        Assert.Equal((310204, 3102, 4), (chain.id, chain.baseSkillId, chain.lv));
        // The order of the details is part of the contract: the strike comes first and the buff
        // second, and the next line relies on index 1 being the buff.
        Assert.Equal(new[] { EBUFFType.PREATT, EBUFFType.ADDBUFF }, chain.baseSkillDetailMsg.Select(d => c.GetSkillEffect(d.baseSkillEffectId).effectType));
        BaseSkillDetailMsg slow = chain.baseSkillDetailMsg[1];
        Assert.Equal((TargetType.Pre, 4, 4000, 350), (slow.targetSelect, slow.effect1, slow.effect2, slow.effect3));
        // splitStringToNum gives null, not an empty list, for this detail's filter text, so a
        // caller has to test the result before looping over it.
        Assert.Null(BattleTool.splitStringToNum(slow.targetFilterPara));

        BaseSkillBuffMsg burning = c.GetBuff(2);
        Assert.Equal((EBuffType.Debuff, EActType.TYPE_DOT, EValueType.PER, SkillRepeatType.Overlay, 3),
            (burning.deBuff, burning.buffType, burning.numType, burning.repeatType, burning.maxValue));
        Assert.Equal(EBuffType.Buff, c.GetBuff(12).deBuff);
        Assert.Equal(new List<int> { 6, 7 }, BattleTool.splitStringToNum(c.GetBuff(1).rejectStr));

        Assert.Equal(new List<int> { 3 }, c.GetCaptainGroup(1).restrainGroupId);
        Assert.Equal(new List<int> { 3101, 3104 }, c.GetBaseCaptainMsg(101).skillOrder);

        BaseNpcFleetDetailMsg boss = c.GetBaseNpcFleetDic(9201);
        Assert.Equal(new List<int> { 1, 4 }, boss.baseOutfitGroupId);
        Assert.Equal(0, boss.property.reRagePct);
        Assert.Equal(48000, boss.property.maxHp);

        // The key joins ship id and quality, and the row repeats both as numbers, so 1008 and 4
        // must come back from "1008_4".
        baseShipQualitySkin gold = c.GetBaseShipQualitySkin("1008_4");
        Assert.Equal(("#C9A227", "sail_emblem_gold", 1008, 4), (gold.bodyPartColor, gold.sailPartTexture, gold.baseShipId, gold.quality));
        // Battle parameters are kept as text, so this compares the string exactly; a number such
        // as 8E-04 would not match.
        Assert.Equal("0.0008", c.GetBaseBattleParam("WarParamAttRateRatio").strValue);
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// A cell of the wrong kind does not fail the row. A number in a text cell is turned into text
    /// without complaint, a 1 counts as true, and text in a number cell reads as 0 and logs an
    /// error with the table, key and column.
    /// </summary>
    [Fact]
    public void A_row_without_auto_or_with_cells_of_the_wrong_kind_reads_defaults_and_names_the_cell()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // The row goes straight into the live Lua table before its first lookup, so the lookup
        // below reads it and not a cached miss.
        data.Lua.DoString("gData.baseSkill[9999] = { id = 9999, name = 42, triggerParam = 'ten', isPause = 1, effectTime = 250 }");
        BaseSkillMsg m = data.Config.GetSkillMsg(9999);
        // The row has no auto cell, and a missing one reads as Passive rather than as an error.
        Assert.Equal(ESkillType.Passive, m.auto);
        Assert.Equal("42", m.name);
        Assert.Equal(0, m.triggerParam);
        Assert.True(m.isPause);
        Assert.Equal(0.25f, m.effectTime);
        Assert.Equal("", m.animation);
        Assert.True(s.Logged(LogKind.Error, "gData.baseSkill[9999].triggerParam"));
    }

    /// <summary>
    /// Lua numbers can be infinite or NaN, and a plain cast of those to int has no dependable
    /// result in C#. The reader has to replace them with the default and log the cell instead.
    /// </summary>
    [Fact]
    public void Numbers_that_are_not_finite_read_as_their_defaults_and_name_the_cell()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // In Lua math.huge is infinity and 0/0 is NaN. The scale of 1e300 is finite as a double,
        // so it tests the narrowing to float, not the check for infinity.
        data.Lua.DoString("gData.baseSkill[9998] = { id = 9998, triggerParam = math.huge, isPause = 0/0, effectTime = -math.huge }" +
                          " gData.baseShip[9998] = { id = 9998, scale = 1e300, grade = -math.huge }" +
                          " gData.baseCaptainGroup[9998] = { id = 9998, restrainGroupId = { 1, 0/0, 3 } }");
        BaseSkillMsg m = data.Config.GetSkillMsg(9998);
        Assert.Equal((0, false, 0f), (m.triggerParam, m.isPause, m.effectTime));
        BaseShipMsg ship = data.Config.GetBaseShipItem(9998);
        Assert.Equal((0f, 0), (ship.scale, ship.grade)); // 1e300 / 1000 is beyond a float
        // A bad list element is replaced by 0 in place rather than dropped, so the elements after
        // it keep their positions.
        Assert.Equal(new List<int> { 1, 0, 3 }, data.Config.GetCaptainGroup(9998).restrainGroupId);
        // The messages quote the raw cell before any division, hence 1E+300 and not a scaled
        // value. List positions count from 1 as in Lua, so the middle element is [2].
        string[] cells =
        {
            "gData.baseSkill[9998].triggerParam holds Infinity", "gData.baseSkill[9998].isPause holds NaN",
            "gData.baseSkill[9998].effectTime holds -Infinity", "gData.baseShip[9998].scale holds 1E+300",
            "gData.baseShip[9998].grade holds -Infinity", "gData.baseCaptainGroup[9998].restrainGroupId[2] holds NaN",
        };
        foreach (string cell in cells) Assert.True(s.Logged(LogKind.Error, cell), cell);
        // Matching the count proves that a bad cell logs once and that the good cells of these
        // rows log nothing.
        Assert.Equal(cells.Length, s.Logs.Count(l => l.kind == LogKind.Error));
    }

    /// <summary>
    /// data.Tables counts how often a table was read from Lua, which is how a cached answer is told
    /// from a fresh one.
    /// </summary>
    [Fact]
    public void Misses_are_cached_and_ClearData_forgets_only_skills_buffs_effect_types_and_fleet_members()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        Assert.Null(c.GetBuff(777));
        Assert.Null(c.GetBuff(777));
        Assert.Null(c.GetBaseShipItem(777));
        Assert.Null(c.GetBaseShipItem(777));
        // Two misses for 777 cost a single read, so the absence of a row is remembered just like a
        // row.
        Assert.Equal(1, data.Tables["baseSkillBuff"]);
        Assert.Equal(1, data.Tables["baseShip"]);

        // rows added later are seen only where the cache was emptied
        data.Lua.DoString("gData.baseSkillBuff[777] = { id = 777, name = 'Late' } gData.baseShip[777] = { id = 777 }");
        // Empties the buff cache but not the ship cache. The late buff is therefore found with a
        // second read, while the late ship, although now in the table, still answers with the
        // remembered miss.
        c.ClearData();
        Assert.Equal("Late", c.GetBuff(777).name);
        Assert.Null(c.GetBaseShipItem(777));
        Assert.Equal(2, data.Tables["baseSkillBuff"]);
        Assert.Equal(1, data.Tables["baseShip"]);

        // Fills four caches, clears, and asks again. Skills, effect types and fleet members end at
        // two reads, and captain groups stay at one because ClearData leaves them alone.
        Assert.NotNull(c.GetSkillMsg(3101));
        Assert.NotNull(c.GetSkillEffect(1));
        Assert.NotNull(c.GetBaseNpcFleetDic(9101));
        Assert.NotNull(c.GetCaptainGroup(1));
        c.ClearData();
        Assert.NotNull(c.GetSkillMsg(3101));
        Assert.NotNull(c.GetSkillEffect(1));
        Assert.NotNull(c.GetBaseNpcFleetDic(9101));
        Assert.NotNull(c.GetCaptainGroup(1));
        Assert.Equal(2, data.Tables["baseSkill"]);
        Assert.Equal(2, data.Tables["baseSkillEffect"]);
        Assert.Equal(2, data.Tables["baseNpcFleetDetail"]);
        Assert.Equal(1, data.Tables["baseCaptainGroup"]);
    }

    /// <summary>
    /// A lookup that comes too early poisons its own key only: 1001 stays missing after the tables
    /// load, while 1002, not asked for before, is found. Load the data before the first lookup.
    /// </summary>
    [Fact]
    public void A_lookup_made_before_the_tables_exist_keeps_missing()
    {
        using var s = new TestScope();
        using var data = new BattleData(loadData: false);
        Assert.Null(data.Config.GetBaseShipItem(1001));
        data.Lua.DoString("require 'data.gdata'");
        Assert.Null(data.Config.GetBaseShipItem(1001));
        Assert.NotNull(data.Config.GetBaseShipItem(1002));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// A row that exists but lacks a required text gives null and an error naming the column.
    /// Unlike a plain miss it is not remembered, so a repaired row is found without ClearData.
    /// </summary>
    [Fact]
    public void A_row_missing_a_required_text_is_an_error_that_is_not_cached()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        data.Lua.DoString("gData.baseParam.broken = { id = 'broken', intValue = 1 } gData.baseShipQualitySkinMap['1001_9'] = { id = 1, bodyPartColor = '#fff' }");
        Assert.Null(c.GetBaseBattleParam("broken"));
        Assert.Null(c.GetBaseShipQualitySkin("1001_9"));
        Assert.True(s.Logged(LogKind.Error, "strValue"));
        Assert.True(s.Logged(LogKind.Error, "sailPartColor"));

        data.Lua.DoString("gData.baseParam.broken.strValue = '7'");
        Assert.Equal("7", c.GetBaseBattleParam("broken").strValue);
        // One read failed and one succeeded after the repair; a cached failure would have left the
        // count at 1 and the value null.
        Assert.Equal(2, data.Tables["baseParam"]);
    }

    /// <summary>
    /// The first spawn text is well-formed JSON, but its point has no angles or positions, so the
    /// whole map row is refused rather than filled with zeros.
    /// </summary>
    [Fact]
    public void A_map_whose_spawn_text_is_not_a_list_of_points_is_not_cached()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        data.Lua.DoString("gData.baseShipPos[9] = { id = 9, wide = 10, length = 20, shipPos = '[{\"id\":1,\"Camp\":0}]' }");
        Assert.Null(c.GetShipPosBaseItem(9));
        Assert.True(s.Logged(LogKind.Error, "gData.baseShipPos[9].shipPos"));
        // The size of a map that cannot be read is zero, not an exception, even though wide and
        // length are valid in this row.
        Assert.Equal(Vector2.Zero, c.GetMapSize(9));
        data.Lua.DoString("gData.baseShipPos[9].shipPos = '[{\"id\":1,\"Camp\":1,\"AngleX\":0,\"AngleY\":180,\"PosX\":5,\"PosY\":60}]'");
        // The row was not cached, so the corrected text is read at once; wide becomes X and length
        // becomes Y.
        Assert.Equal(new Vector2(10, 20), c.GetMapSize(9));
        Assert.Equal(60, c.GetShipPosBase(9, 1, 1).PosY);
    }

    /// <summary>
    /// The same point id appears once per camp, so the id alone would be ambiguous: 10002 is at -60
    /// facing 0 for camp A and at 60 facing 180 for camp B.
    /// </summary>
    [Fact]
    public void Spawn_points_match_both_id_and_camp()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        ShipPosBase a = c.GetShipPosBase(1, 10002, 0);
        ShipPosBase b = c.GetShipPosBase(1, 10002, 1);
        Assert.Equal((EBattleCamp.A, 0, 0, -60), (a.Camp, a.AngleY, a.PosX, a.PosY));
        Assert.Equal((EBattleCamp.B, 180, 0, 60), (b.Camp, b.AngleY, b.PosX, b.PosY));
        // A camp with no such point, an id the map lacks and a map that does not exist all give
        // null.
        Assert.Null(c.GetShipPosBase(1, 10002, 2));
        Assert.Null(c.GetShipPosBase(1, 40001, 0));
        Assert.Null(c.GetShipPosBase(5, 10002, 0));
        Assert.Equal(new Vector2(150, 200), c.GetMapSize(1));
        Assert.Equal(Vector2.Zero, c.GetMapSize(5));
        Assert.Equal(18, c.GetShipPosBaseItem(2).ShipPosBaseList.Count);
    }

    /// <summary>
    /// Each call builds a new SkillItem, but the list of details is the one held by the level row.
    /// A caller may change its own item's fields, yet a change to the list would reach the other
    /// items of that skill level.
    /// </summary>
    [Fact]
    public void Skill_items_are_new_records_that_share_the_level_rows_details()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        SkillItem a = c.GetSkillItem(3105, 3);
        SkillItem b = c.GetSkillItem(3105, 3);
        Assert.NotSame(a, b);
        Assert.Same(a.baseSkillDetailMsg, b.baseSkillDetailMsg);
        Assert.Same(c.GetSkillLvMsg(3105, 3).baseSkillDetailMsg, a.baseSkillDetailMsg);
        Assert.Equal(("火船", 310503, 3, 11000, 500, 70, 4000), (a.name, a.baseSkillLvId, a.lv, a.cd, a.angerMin, a.consume, a.startCd));
        // Either a level the skill does not have or an unknown skill id gives null, so callers
        // must check before use.
        Assert.Null(c.GetSkillItem(3105, 6));
        Assert.Null(c.GetSkillItem(3301, 2));
        Assert.Null(c.GetSkillItem(4242, 1));
    }

    /// <summary>
    /// A missing captain or star row logs an error, whereas a missing level row, here level 99, is
    /// silent; a null in the last column stands for that silent case. The captain item is null in
    /// all four.
    /// </summary>
    [Theory]
    [InlineData(1000, 999, 1, 2, "没有对应的船长信息")]
    [InlineData(1000, 101, 1, 9, "没有对应的星级信息")]
    [InlineData(0, 101, 1, 9, "")]
    [InlineData(1000, 101, 99, 2, null)]
    public void A_captain_with_a_missing_row_is_none(int channel, int captain, int lv, int star, string error)
    {
        using var s = new TestScope();
        // The channel is static state and takes part in choosing the error, so it is set before
        // the data is created and the lookup runs.
        SDKManager.currentChannel = channel;
        using var data = new BattleData();
        Assert.Null(data.Config.GetCaptainItem(captain, lv, star));
        if (error is null) Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
        else Assert.Contains(s.Logs, l => l.kind == LogKind.Error && l.text == error);
    }

    /// <summary>
    /// The arguments are captain id, level and star, in that order. Name, skill ids and group come
    /// from the captain's row, while lv and start repeat the level 15 and star 3 that were asked
    /// for.
    /// </summary>
    [Fact]
    public void A_captain_item_merges_the_captain_its_star_and_the_asked_level()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        CaptainItem c = data.Config.GetCaptainItem(102, 15, 3);
        Assert.Equal(("维尔舰长", 3102, 3106, 3109, 1), (c.name, c.skill1Id, c.skill2Id, c.naturalId1, c.baseCaptainGroupId));
        Assert.Equal((3, 2, 3, 15, 3, 0), (c.skill1Lv, c.skill2Lv, c.natural1Lv, c.lv, c.start, c.toNextExp));
        // The skill order is the list of the cached row itself, not a copy, so changing it on an
        // item would change the captain for later lookups.
        Assert.Same(data.Config.GetBaseCaptainMsg(102).skillOrder, c.skillOrder);
    }

    /// <summary>
    /// The arguments are commander id, level, skill and skill level. Row 1 names skill 3201 but the
    /// item carries the 3203 that was passed in, and the row itself must stay unchanged.
    /// </summary>
    [Fact]
    public void A_commander_item_takes_the_asked_skill_not_the_rows_own()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        BaseCommanderItem c = data.Config.getBaseCommanderItem(1, 4, 3203, 2);
        Assert.Equal((1, 4, "阿什比准将", 3203, 2), (c.id, c.lv, c.name, c.skillid, c.skilllv));
        Assert.Equal(3201, data.Config.getBaseCommanderMsg(1).skillid);
        Assert.Null(data.Config.getBaseCommanderItem(9, 1, 3201, 1));
    }

    /// <summary>
    /// A fleet member's id leads to its own row and from there to the ship type, which supplies
    /// name and model. Current and full health both start at maxHp.
    /// </summary>
    [Fact]
    public void A_computer_ship_starts_undamaged_with_its_fleet_members_values()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        ShipItemBaseData d = c.GetShipitem(9101);
        BaseNpcPropertyMsg p = c.GetBaseNpcFleetDic(9101).property;
        Assert.Equal((9101L, 1006, 30, 3, "巡航舰", "ship_1006"), (d.id, d.baseShipId, d.lv, d.Quality, d.name, d.model));
        Assert.Equal((105, 12, 1), (d.captainId, d.captainlv, d.captainStar));
        Assert.Equal((p.maxHp, p.maxHp, p.avoid, p.hit, p.attack), (d.maxHp, d.initHp, d.avoidPct, d.hitPct, d.attack));
        Assert.Equal((0, 0, 0), (d.combatPower, d.AttackAngle, d.reflexVoidPct));
        // The outfit list is shared with the cached fleet row, so it must be treated as read-only.
        Assert.Same(c.GetBaseNpcFleetDic(9101).baseOutfitGroupId, d.baseOutfitGroupIdList);
        Assert.Equal("mst_1009", c.GetShipitem(9201).model);

        ShipItemDeploy deploy = c.GetShipItemDeploy(9102);
        Assert.Equal((9102L, 10001, TrackMode.MinHp), (deploy.shipId, deploy.position, deploy.trackMode));
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);
    }

    /// <summary>
    /// Three ways to fail: 9999 has no row, 9990 lacks its property cell, and 9991 points at ship
    /// row 599, which does not exist. The last has an empty property table so that the lookup gets
    /// past that check and fails on the ship.
    /// </summary>
    [Fact]
    public void A_computer_ship_with_a_missing_row_is_a_logged_error()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        data.Lua.DoString("gData.baseNpcFleetDetail[9990] = { id = 9990, baseNpcShipId = 501 }" +
                          " gData.baseNpcFleetDetail[9991] = { id = 9991, baseNpcShipId = 599, propertyMsg = {} }");
        Assert.Null(data.Config.GetShipitem(9999));
        Assert.Null(data.Config.GetShipitem(9990));
        Assert.Null(data.Config.GetShipitem(9991));
        Assert.Null(data.Config.GetShipItemDeploy(9999));
        Assert.True(s.Logged(LogKind.Error, "propertyMsg"));
        Assert.True(s.Logged(LogKind.Error, "computer ship 599"));
    }

    /// <summary>
    /// The last two arguments are shares in thousandths: the first scales attack, the second hull
    /// defence and health. Speed, range, attack rate and supply come from the summoned unit's own
    /// row instead.
    /// </summary>
    [Fact]
    public void A_summoned_unit_takes_shares_of_its_summoners_values()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        data.Battle();
        var owner = new ShipItem(1, 100001, 10001, EBattleCamp.A, TrackMode.RecentGoals, null, 1)
        {
            shipItemBaseData = new ShipItemBaseData
            {
                attack = 1001, maxHp = 2000000000, hullDef = 301, avoidPct = 150, critPct = 99, rageMax = 1200,
                demageVoidPct = 7, skillHitPct = 60,
            },
        };
        ShipItemBaseData d = data.Config.GetShipitem(9001, owner, 500, 1000);
        BaseNpcPropertyMsg p = data.Config.GetBaseNpcFleetDic(9001).property;
        // 1001 x 500 / 1000 is 500.5, and the fraction is dropped.
        Assert.Equal(500, d.attack);
        // 1000 x 2000000000 wraps in 32 bits; the share must not
        Assert.Equal(2000000000, d.maxHp);
        Assert.Equal(2000000000, d.initHp);
        Assert.Equal((301, 150, 99, 7, 60), (d.hullDef, d.avoidPct, d.critPct, d.demageVoidPct, d.skillHitPct));
        Assert.Equal(1200, d.rageMax);
        Assert.Equal((p.speed, p.range, p.attRate, p.supply), (d.speed, d.range, d.attRate, d.supply));
        Assert.Equal((9001L, 1001, "单桅帆船"), (d.id, d.baseShipId, d.name));

        // With a share of 333 the hull defence is 301 x 333 / 1000 = 100.2, cut to 100, which
        // shows that the second share is the one applied to it.
        ShipItemBaseData half = data.Config.GetShipitem(9001, owner, 500, 333);
        Assert.Equal(100, half.hullDef);
        // This summoner was given no base data, so there is nothing to take shares of and the
        // result is null.
        Assert.Null(data.Config.GetShipitem(9001, new ShipItem(2, 100002, 0, EBattleCamp.A, TrackMode.RecentGoals, null, 2), 500, 500));
    }
}
