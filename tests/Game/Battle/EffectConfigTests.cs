/*
 * Tests how ConfigManage turns its JSON texts into skill effect rows, effect resources and ship
 * wakes, and how the lookups choose among them. Init loads the game's own content; most tests
 * instead feed small texts to one Read method and query the result. Skill rows are grouped by
 * EffectSort and found by item and level, resources by id, wakes by name. A malformed element logs
 * an error and ends the reading of that text, whereas a number that is merely not finite reads 0
 * and the reading goes on.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class EffectConfigTests
{
    /// <summary>
    /// A complete valid row without its braces. Tests change one key at a time, so a failure can be
    /// put down to that key. Delay and CameraShakeTime are texts here, unlike the other numbers.
    /// </summary>
    private const string Row =
        "\"id\":1,\"ItemId\":3101,\"lv\":1,\"name\":\"a\",\"Type\":0,\"EffectId\":3101,\"PlayTime\":1.5,\"IsLoop\":0," +
        "\"IsPool\":1,\"InitSize\":2,\"MaxSize\":6,\"desc\":\"\",\"EffectBind\":1,\"offset\":\"(1;2.5;-3)\",\"flyspeed\":80," +
        "\"flytype\":3,\"EffectNum\":1,\"SetDir\":1,\"SetParent\":0,\"PreEffect\":0,\"AfterEffect\":0,\"ChildPath\":\"\"," +
        "\"Delay\":\"0.25\",\"CameraShake\":0,\"CameraShakeTime\":\"x\",\"IsShake\":2,\"EndTime\":1,\"CenterTime\":0," +
        "\"AfterEffectPlayTime\":0,\"OwnerAng\":0,\"EnemyAng\":180,\"maxSoundNum\":6";

    /// <summary>
    /// Adds the braces to each row and wraps them all in the array that ReadSkillEffectJson
    /// expects.
    /// </summary>
    private static string SkillEffects(params string[] rows) => "{\"Skilleffect\":[" + string.Join(",", rows.Select(r => "{" + r + "}")) + "]}";

    /// <summary>
    /// Swaps the value of one key, matching either a quoted text or everything up to the next
    /// comma. The value is inserted as raw JSON, so a text must bring its own quotes. The quotes
    /// around the key keep "id" from matching inside "ItemId".
    /// </summary>
    private static string With(string key, string value) =>
        System.Text.RegularExpressions.Regex.Replace(Row, "\"" + key + "\":(\"[^\"]*\"|[^,]*)", "\"" + key + "\":" + value);

    [Fact]
    public void The_content_texts_cover_every_skill_buff_shot_and_ship_model_of_the_data_tables()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        ConfigManage c = data.Config;
        c.Init();
        Assert.DoesNotContain(s.Logs, l => l.kind == LogKind.Error);

        foreach (int skill in data.Keys("baseSkill").Cast<int>())
            Assert.True(c.GetBaseSkillEffect(EffectSort.Skill, skill, 1) is not null, $"skill {skill} has no effect");
        foreach (int buff in data.Keys("baseSkillBuff").Cast<int>())
            Assert.True(c.GetBaseSkillEffect(EffectSort.Buff, buff, 1) is not null, $"buff {buff} has no effect");
        // Effects shared by all battles are looked up under EffectSort.Other, by pool number
        // rather than by skill or buff.
        int[] shared = { BattleDefine.AttackEffectPool, BattleDefine.DemageEffectPool, BattleDefine.DemageWaterEffectPool,
            BattleDefine.DeadEffectPool, BattleDefine.DemageNotWoodEffectPool, BattleDefine.BulletPool, BattleDefine.BulletCritPool };
        foreach (int id in shared) Assert.NotNull(c.GetBaseSkillEffect(EffectSort.Other, id, 1));

        // every pooled row names a resource, and every pre and after effect a row of its group
        foreach (var (sort, rows) in c.GetAllBaseSkillEffect())
            foreach (SkillEffect e in rows)
            {
                // An id of 0 means none, here and for PreEffect and AfterEffect, so only other
                // values have to resolve. The follow-up effects are looked up in the same sort as
                // the row naming them.
                if (e.IsPool && e.EffectId != 0) Assert.True(c.GetEffectBase(e.EffectId) is not null, $"effect {e.EffectId} has no resource");
                if (e.PreEffect != 0) Assert.NotNull(c.GetBaseSkillEffect(sort, e.PreEffect, 1));
                if (e.AfterEffect != 0) Assert.NotNull(c.GetBaseSkillEffect(sort, e.AfterEffect, 1));
            }
        // Wakes are keyed by the ship's model name, so several ships may share one.
        foreach (int ship in data.Keys("baseShip").Cast<int>())
            Assert.NotNull(c.GetEffectTrail(c.GetBaseShipItem(ship).model));
        Assert.Equal(new Vector3(0f, 0.1f, -8f), c.GetEffectTrail("ship_1001").Postion);
    }

    [Fact]
    public void A_row_reads_every_key_with_its_conversion()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        data.Config.ReadSkillEffectJson(SkillEffects(Row));
        SkillEffect e = data.Config.GetBaseSkillEffect(EffectSort.Skill, 3101, 1);
        Assert.Equal(new Vector3(1f, 2.5f, -3f), e.offset);
        Assert.Equal(EFlyType.THROW, e.flyType);
        Assert.Equal(EEffectBind.OwnBody, e.EffectBind);
        Assert.Equal(0.25f, e.Delay);
        Assert.Equal(0f, e.CameraShakeTime); // unreadable text gives 0
        // IsShake is 2 in the row and still reads true, so a flag is not limited to 0 and 1.
        Assert.True(e.IsShake && e.IsPool && e.SetDir && !e.SetParent && !e.IsLoop);
        Assert.Equal((1.5f, 2, 6, 80, 180, 6), (e.PlayTime, e.InitSize, e.MaxSize, e.flyspeed, e.EnemyAng, e.maxSoundNum));
        Assert.True(data.Config.IsPursue(3101));
        Assert.False(data.Config.IsPursue(3102));
    }

    [Fact]
    public void An_empty_offset_text_is_the_zero_vector_and_the_reading_goes_on()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // The second row gets its own ItemId because the lookup goes by item; finding it proves
        // that the empty text did not stop the reading.
        data.Config.ReadSkillEffectJson(SkillEffects(With("offset", "\"\""), With("id", "2").Replace("\"ItemId\":3101", "\"ItemId\":3102")));
        Assert.Equal(Vector3.Zero, data.Config.GetBaseSkillEffect(EffectSort.Skill, 3101, 1).offset);
        Assert.Equal(new Vector3(1f, 2.5f, -3f), data.Config.GetBaseSkillEffect(EffectSort.Skill, 3102, 1).offset);
        Assert.False(s.Logged(LogKind.Error, "Config/SkillEffect"));
    }

    [Fact]
    public void A_number_that_is_not_finite_is_logged_with_its_cell_and_reads_0()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // 1e40 is a valid JSON number but lies beyond the float range of about 3.4e38, so it
        // becomes infinite. NaN and Infinity arrive as texts.
        data.Config.ReadSkillEffectJson(SkillEffects(Row.Replace("\"PlayTime\":1.5", "\"PlayTime\":1e40")
            .Replace("\"Delay\":\"0.25\"", "\"Delay\":\"NaN\"").Replace("(1;2.5;-3)", "(1;Infinity;-3)")));
        SkillEffect e = data.Config.GetBaseSkillEffect(EffectSort.Skill, 3101, 1);
        // Only the bad part of the offset becomes 0; its neighbours 1 and -3 survive.
        Assert.Equal((0f, 0f, new Vector3(1f, 0f, -3f)), (e.PlayTime, e.Delay, e.offset));
        // The message names the element by its position counted from 0, the key and the text
        // found.
        Assert.True(s.Logged(LogKind.Error, "Config/SkillEffect element 0 \"PlayTime\" holds \"1e40\", not a finite number"));
        Assert.True(s.Logged(LogKind.Error, "Config/SkillEffect element 0 \"Delay\" holds \"NaN\", not a finite number"));
        Assert.True(s.Logged(LogKind.Error, "Config/SkillEffect element 0 \"offset\" holds \"Infinity\", not a finite number"));
        Assert.Equal(6, e.maxSoundNum); // the row is read to its end
    }

    [Fact]
    public void An_effect_is_found_by_level_else_by_its_first_row_of_the_item()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // Two rows of item 3101, at levels 1 and 2. Level 2 is an exact match and gives id 2;
        // level 5 has no row and falls back to the first, id 1. An unknown item or another sort
        // gives null, without a fallback.
        data.Config.ReadSkillEffectJson(SkillEffects(With("id", "1"), With("id", "2").Replace("\"lv\":1", "\"lv\":2")));
        Assert.Equal(2, data.Config.GetBaseSkillEffect(EffectSort.Skill, 3101, 2).id);
        Assert.Equal(1, data.Config.GetBaseSkillEffect(EffectSort.Skill, 3101, 5).id);
        Assert.Null(data.Config.GetBaseSkillEffect(EffectSort.Skill, 3102, 1));
        Assert.Null(data.Config.GetBaseSkillEffect(EffectSort.Buff, 3101, 1));
    }

    [Fact]
    public void The_first_resource_of_an_id_wins_also_against_an_earlier_load()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        data.Config.ReadEffectJson("{\"Effect\":[{\"id\":7,\"name\":\"a\",\"EffectUrl\":\"A\"},{\"id\":7,\"name\":\"b\",\"EffectUrl\":\"B\"}]}");
        // A second load adds to the first and does not replace it, so id 7 keeps "A" against both
        // "B" and "C".
        data.Config.ReadEffectJson("{\"Effect\":[{\"id\":7,\"name\":\"c\",\"EffectUrl\":\"C\"}]}");
        Assert.Equal("A", data.Config.GetEffectBase(7).EffectUrl);
        Assert.Null(data.Config.GetEffectBase(8));
    }

    /// <summary>
    /// Each number is the count of rows ahead of the bad one. Broken texts or a wrong outer shape
    /// keep 0. The others fail on a missing key, a quoted integer, true in place of a number, an
    /// offset with two parts or no brackets, a null name, or an array as Delay. Where a good row
    /// follows the bad one, keeping just 1 shows that reading ends there and does not skip ahead.
    /// Identical rows are both counted.
    /// </summary>
    public static TheoryData<string, int> BadSkillEffectTexts => new()
    {
        { "not json", 0 },
        { "{\"Effects\":[]}", 0 },
        { "{\"Skilleffect\":{}}", 0 },
        { SkillEffects(Row, Row.Replace("\"maxSoundNum\":6", "\"other\":6"), Row), 1 },
        { SkillEffects(Row, With("InitSize", "\"2\""), Row), 1 },
        { SkillEffects(Row, With("IsLoop", "true"), Row), 1 },
        { SkillEffects(Row, Row, With("offset", "\"(1;2)\"")), 2 },
        { SkillEffects(Row, With("offset", "\"1;2;3\""), Row), 1 },
        { SkillEffects(Row, With("name", "null")), 1 },
        { SkillEffects(Row, With("Delay", "[]")), 1 },
    };

    [Theory]
    [MemberData(nameof(BadSkillEffectTexts))]
    public void A_bad_element_ends_the_reading_with_an_error_and_keeps_what_came_before(string text, int kept)
    {
        using var s = new TestScope();
        using var data = new BattleData();
        data.Config.ReadSkillEffectJson(text);
        Assert.True(s.Logged(LogKind.Error, "Config/SkillEffect"));
        // The group may not exist when no row was kept, which counts as 0.
        int read = data.Config.GetAllBaseSkillEffect().TryGetValue(EffectSort.Skill, out var list) ? list.Count : 0;
        Assert.Equal(kept, read);
    }

    [Fact]
    public void A_wake_text_places_by_plain_vectors_and_one_with_too_few_parts_ends_the_reading()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        // Wake vectors carry no brackets, unlike the offset of a skill row. The name "a" appears
        // twice: both entries stay in the list, but the lookup returns the first. Entry "b" has
        // only two parts in Postion and is not kept.
        data.Config.ReadShipEffectPosJson("{\"ShipEffectTrail\":[" +
            "{\"name\":\"a\",\"Postion\":\"0;1.5;-2\",\"Rotation\":\"0;90;0\",\"Scale\":\"1;1;2\"}," +
            "{\"name\":\"a\",\"Postion\":\"9;9;9\",\"Rotation\":\"0;0;0\",\"Scale\":\"1;1;1\"}," +
            "{\"name\":\"b\",\"Postion\":\"0;1\",\"Rotation\":\"0;0;0\",\"Scale\":\"1;1;1\"}]}");
        ShipEffectTrail t = data.Config.GetEffectTrail("a");
        Assert.Equal((new Vector3(0f, 1.5f, -2f), new Vector3(0f, 90f, 0f), new Vector3(1f, 1f, 2f)), (t.Postion, t.Rotation, t.Scale));
        Assert.Equal(2, data.Config.ShipPosTrailList.Count);
        Assert.Null(data.Config.GetEffectTrail("b"));
        Assert.True(s.Logged(LogKind.Error, "Config/ShipEffectPos"));
    }

    [Fact]
    public void Init_again_reloads_the_groups_and_wakes_and_keeps_the_resources()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        data.Config.Init();
        int rows = data.Config.GetAllBaseSkillEffect().Values.Sum(l => l.Count);
        int wakes = data.Config.ShipPosTrailList.Count;
        BaseEffect first = data.Config.GetEffectBase(BattleDefine.BulletPool);
        data.Config.Init();
        // Equal counts show that the groups and wakes are emptied before reloading; otherwise they
        // would double.
        Assert.Equal(rows, data.Config.GetAllBaseSkillEffect().Values.Sum(l => l.Count));
        Assert.Equal(wakes, data.Config.ShipPosTrailList.Count);
        // The same instance, not just an equal one: resources are not cleared, and the first entry
        // of an id stays.
        Assert.Same(first, data.Config.GetEffectBase(BattleDefine.BulletPool));
    }
}
