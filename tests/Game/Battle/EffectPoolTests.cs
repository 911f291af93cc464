/*
 * Covers how a battle turns skills into a list of effects, makes pools for them and takes them
 * down again. Each test builds a Pools fixture from small JSON rows, then calls one stage:
 * SkillToEffect or CulBattleSkill to collect, InitPool or PreLoadEffect to load, DisposePool to
 * leave. Progress is the number of finished entries over EffectLoadMaxCount, and an entry that
 * needs no pool still has to count or loading would never reach 1. Skills and their buffs come
 * from the Lua data, effects from the rows given here.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The battle's effect pools, over a small effect configuration whose templates are content prefabs.</summary>
public class EffectPoolTests
{
    /// <summary>
    /// Owns the scope and the battle data of one test. Field initializers run in written order, so
    /// the scope is there before the data that is built within it.
    /// </summary>
    private sealed class Pools : IDisposable
    {
        public readonly TestScope Scope = new();
        public readonly BattleData Data = new();
        public readonly BattleManage Battle;
        public readonly ObjectPoolManager Manager;

        /// <summary>
        /// The rows are read after the battle and the pool manager exist. With no rows the effect
        /// table is simply empty, which the test for nothing to load relies on.
        /// </summary>
        public Pools(string effects, params string[] rows)
        {
            Battle = Data.Battle();
            Manager = AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
            Data.Config.ReadEffectJson("{\"Effect\":[" + effects + "]}");
            Data.Config.ReadSkillEffectJson("{\"Skilleffect\":[" + string.Join(",", rows) + "]}");
        }

        /// <summary>
        /// Looks a row up at level 1, the level that Row gives to all of its rows.
        /// </summary>
        public SkillEffect Effect(EffectSort sort, int item) => Data.Config.GetBaseSkillEffect(sort, item, 1);

        /// <summary>
        /// Undoes the set-up in reverse: the data goes before the scope it was made in.
        /// </summary>
        public void Dispose()
        {
            Data.Dispose();
            Scope.Dispose();
        }
    }

    /// <summary>
    /// Effects 501 and 20001 share one template under two ids, so they get separate pools. Effect
    /// 503 has an entry but no prefab behind it, unlike an id such as 777 that has no entry at all.
    /// </summary>
    private const string Resources =
        "{\"id\":501,\"name\":\"cube\",\"EffectUrl\":\"ShipCube\"},{\"id\":502,\"name\":\"sloop\",\"EffectUrl\":\"Prefabs/Ships/Sloop\"}," +
        "{\"id\":503,\"name\":\"gone\",\"EffectUrl\":\"Prefabs/Effects/NoSuchThing\"},{\"id\":20001,\"name\":\"shot\",\"EffectUrl\":\"ShipCube\"}";

    /// <summary>
    /// Type is the number of the sort, so the reader files the row in that group. The defaults
    /// describe a pooled effect with one object at the start, a maximum of 4 and no linked effects;
    /// pre and after are item ids of other rows, not effect ids.
    /// </summary>
    private static string Row(EffectSort sort, int item, int effect, bool pool = true, int pre = 0, int after = 0, int init = 1) =>
        "{\"id\":" + item + ",\"ItemId\":" + item + ",\"lv\":1,\"name\":\"e\",\"Type\":" + (int)sort + ",\"EffectId\":" + effect +
        ",\"PlayTime\":1,\"IsLoop\":0,\"IsPool\":" + (pool ? 1 : 0) + ",\"InitSize\":" + init + ",\"MaxSize\":4,\"desc\":\"\"," +
        "\"EffectBind\":1,\"offset\":\"(0;0;0)\",\"flyspeed\":0,\"flytype\":0,\"EffectNum\":1,\"SetDir\":0,\"SetParent\":0," +
        "\"PreEffect\":" + pre + ",\"AfterEffect\":" + after + ",\"ChildPath\":\"\",\"Delay\":0,\"CameraShake\":0," +
        "\"CameraShakeTime\":0,\"IsShake\":0,\"EndTime\":0,\"CenterTime\":0,\"AfterEffectPlayTime\":0,\"OwnerAng\":0," +
        "\"EnemyAng\":0,\"maxSoundNum\":1000}";

    // skill 3102 (aimed shot, then buff 4) with a pre and an after effect; buff 4 with its own; a shared shot
    private static Pools Standard() => new(Resources,
        Row(EffectSort.Skill, 3102, 501, pre: 3901, after: 3902),
        Row(EffectSort.Skill, 3901, 502),
        Row(EffectSort.Skill, 3902, 501),
        Row(EffectSort.Buff, 4, 502, after: 904),
        Row(EffectSort.Buff, 904, 0),
        Row(EffectSort.Other, 20001, 20001, init: 2));

    [Fact]
    public void A_skill_gives_its_effect_its_pre_and_after_effects_then_those_of_its_buffs()
    {
        using Pools p = Standard();
        List<SkillEffect> effects = p.Battle.SkillToEffect(3102, 1);
        // The skill's own row comes first, then its pre effect 3901 and after effect 3902, then
        // buff 4 from the skill's details with its after effect 904. Row 904 has effect id 0 and
        // is listed all the same; only the pool stage passes over it.
        Assert.Equal(new[] { 3102, 3901, 3902, 4, 904 }, effects.Select(e => e.ItemId));
        // The list holds the configuration's own row objects, so changing one would change the
        // configuration.
        Assert.Same(p.Effect(EffectSort.Buff, 4), effects[3]);
    }

    /// <summary>
    /// Each entry is a detail kind and the buffs expected when effect1 is 7. Kinds 2, 11, 12 and 19
    /// give the buff that effect1 names, kind 13 gives buffs 19 and 13 whatever effect1 says, and
    /// the last three give none.
    /// </summary>
    public static TheoryData<int, int[]> DetailKinds => new()
    {
        { 2, new[] { 7 } }, { 11, new[] { 7 } }, { 12, new[] { 7 } }, { 19, new[] { 7 } },
        { 13, new[] { 19, 13 } },
        { 1, new int[0] }, { 5, new int[0] }, { 14, new int[0] },
    };

    [Theory]
    [MemberData(nameof(DetailKinds))]
    public void Only_the_buff_giving_detail_kinds_add_buff_effects(int kind, int[] buffs)
    {
        using Pools p = new(Resources, Row(EffectSort.Buff, 7, 501), Row(EffectSort.Buff, 19, 501), Row(EffectSort.Buff, 13, 502));
        // two details of the kind, so a buff named twice is listed once
        p.Data.Lua.DoString("gData.baseSkillLvMap['9999_1'] = { id = 999901, baseSkillId = 9999, lv = 1, baseSkillDetail = {" +
            $"{{ id = 1, baseSkillEffectId = {kind}, effect1 = 7 }}, {{ id = 2, baseSkillEffectId = {kind}, effect1 = 7 }} }} }}" +
            "\ngData.baseSkill[9999] = { id = 9999, name = 'x' }");
        // Skill 9999 has no effect row of its own, so whatever is listed came from the buffs.
        Assert.Equal(buffs, p.Battle.SkillToEffect(9999, 1).Select(e => e.ItemId));
    }

    [Fact]
    public void A_skill_level_without_details_still_gives_its_own_effects_and_logs_the_miss()
    {
        using Pools p = Standard();
        SDKManager.currentChannel = 1000; // the message is composed in test builds only
        // There are no details for level 77, so buff 4 and its 904 drop out, while the skill's own
        // three effects are still found although their rows are of level 1.
        Assert.Equal(new[] { 3102, 3901, 3902 }, p.Battle.SkillToEffect(3102, 77).Select(e => e.ItemId));
        Assert.True(p.Scope.Logged(LogKind.Error, "找不到技能detail"));
    }

    [Fact]
    public void Two_ships_with_the_same_skill_hold_two_records_and_list_its_effects_twice_a_ship_its_own_once()
    {
        using Pools p = Standard();
        var fleet = new Fleet();
        // The fleet must work on the fixture's battle, otherwise the ships below would be added to
        // a different one.
        Assert.Same(p.Battle, fleet.Battle);
        ShipItem first = fleet.Ship(), second = fleet.Ship(EBattleCamp.B);
        var a = new SkillBase(first, 3102, 1, Source.captain, first.GUID);
        var b = new SkillBase(second, 3102, 1, Source.captain, second.GUID);
        first.mShipSkill.Pool.Skills.Add(a);
        second.mShipSkill.Pool.Skills.Add(b);
        // the same record object held twice by one ship is one record
        var again = new SkillBase(first, 3102, 1, Source.captain, first.GUID) { skillItem = a.skillItem };
        first.mShipSkill.Pool.Skills.Add(again);

        // Collects the records ship by ship, then expands each into effects. Records are told
        // apart by object, so equal ids on two ships stay two entries.
        p.Battle.CulBattleSkill();
        Assert.Equal(new[] { a.skillItem, b.skillItem }, p.Battle.BattleSkill);
        int[] once = { 3102, 3901, 3902, 4, 904 };
        // Two records of five effects give ten entries; repeats are not merged at this stage.
        Assert.Equal(once.Concat(once), p.Battle.BattleSkillEffect.Select(e => e.ItemId));
    }

    [Fact]
    public void The_pools_of_the_battle_and_the_shared_effects_are_made_and_the_loading_is_complete()
    {
        using Pools p = Standard();
        // The lists run side by side, skill id and level at the same index.
        p.Battle.PreLoadEffect(new List<int> { 3102, 3102 }, new List<int> { 1, 1 });
        // every entry counts, duplicates too: 2 x 5 battle entries and the shared shot
        Assert.Equal(11f, p.Battle.EffectLoadMaxCount);
        Assert.Equal(1f, p.Battle.EffectLoadProcess);
        // Effect 501 is named by rows 3102 and 3902, each listed twice, yet there is one pool of
        // the initial size 1: a repeat counts towards progress without enlarging the pool.
        Assert.Equal(1, p.Manager.GetPool("501").poolSize);
        Assert.NotNull(p.Manager.GetPool("502"));
        Assert.Equal(2, p.Manager.GetPool("20001").poolSize);
        // Row 904 has effect id 0, which means no pool, though the row was among the 11 counted.
        Assert.Null(p.Manager.GetPool("0"));
    }

    [Fact]
    public void Entries_that_need_no_pool_or_whose_template_is_missing_count_at_once()
    {
        using Pools p = new(Resources, Row(EffectSort.Skill, 1, 501, pool: false), Row(EffectSort.Skill, 2, 0),
            Row(EffectSort.Skill, 3, 777), Row(EffectSort.Skill, 4, 503), Row(EffectSort.Other, 20001, 20001));
        // The four rows each miss a pool in their own way: the pool flag is off, the effect id is
        // 0, id 777 has no resource, and the prefab of 503 does not exist.
        p.Battle.BattleSkillEffect = new[] { 1, 2, 3, 4 }.Select(i => p.Effect(EffectSort.Skill, i)).ToList();
        p.Battle.InitPool(false);
        // If one of the four went uncounted, progress would stop short of 1, at 4/5 with the
        // shared shot included.
        Assert.Equal(1f, p.Battle.EffectLoadProcess);
        Assert.Null(p.Manager.GetPool("501"));
        Assert.Null(p.Manager.GetPool("503"));
        // Only the missing prefab is looked for by address, so its path is what the log has to
        // carry.
        Assert.True(p.Scope.Logged(LogKind.Error, "Prefabs/Effects/NoSuchThing"));
    }

    [Fact]
    public void Loading_only_the_shared_effects_leaves_the_battles_entries_uncounted()
    {
        using Pools p = Standard();
        p.Battle.BattleSkillEffect = p.Battle.SkillToEffect(3102, 1);
        p.Battle.InitPool(true);
        // The total still includes the five battle entries, and with the shared shot alone
        // finished the progress is 1/6, compared to five decimals.
        Assert.Equal(1f / 6f, p.Battle.EffectLoadProcess, 5);
        Assert.Null(p.Manager.GetPool("501"));
        Assert.NotNull(p.Manager.GetPool("20001"));
    }

    [Fact]
    public void Each_loading_counts_from_0_and_one_with_nothing_to_count_is_ready_at_once()
    {
        using Pools p = new(Resources);
        p.Battle.EffectLoadProcess = 0.3f;
        p.Battle.InitPool(false);
        // With a total of 0 there is no fraction to work out, so progress has to be set to 1
        // outright; the leftover 0.3 must not remain.
        Assert.Equal((0f, 1f), (p.Battle.EffectLoadMaxCount, p.Battle.EffectLoadProcess));
    }

    [Fact]
    public void Leaving_disposes_every_skill_and_buff_pool_and_keeps_the_shared_ones_with_their_objects_back()
    {
        using Pools p = new(Resources, Row(EffectSort.Skill, 3102, 501), Row(EffectSort.Buff, 4, 502),
            Row(EffectSort.Skill, 5, 20001), Row(EffectSort.Other, 20001, 20001, init: 2));
        // Skill 5 uses effect 20001, which the shared row names too, so one pool belongs to both
        // groups.
        p.Battle.BattleSkillEffect = new List<SkillEffect>
            { p.Effect(EffectSort.Skill, 3102), p.Effect(EffectSort.Buff, 4), p.Effect(EffectSort.Skill, 5) };
        p.Battle.InitPool(false);
        // Both objects are in use when the battle is left, so the test covers taking back active
        // objects and not just idle ones.
        GameObject used = p.Manager.MustGet("501");
        GameObject shot = p.Manager.MustGet("20001");
        p.Battle.DisposePool();
        Assert.Null(p.Manager.GetPool("501"));
        Assert.Null(p.Manager.GetPool("502"));
        Assert.False(used.activeSelf);
        // a pool a shared effect names outlives the battle even when a skill names it too
        GameObjectPool shared = p.Manager.GetPool("20001");
        Assert.NotNull(shared);
        Assert.Equal(0, shared.GetPoolActiveObj());
        Assert.False(shot.activeSelf);
        // Both lists are emptied, so the next battle does not load or dispose this one's entries
        // again.
        Assert.Empty(p.Battle.BattleSkillEffect);
        Assert.Empty(p.Battle.CacheSkillEffect);
    }

    [Fact]
    public void Unequal_preload_lists_load_the_pairs_there_are_and_say_so()
    {
        using Pools p = Standard();
        p.Battle.PreLoadEffect(new List<int> { 3102, 3102 }, new List<int> { 1 });
        // Only index 0 exists in both lists, and that one pair gives the five effects of skill
        // 3102.
        Assert.Equal(5, p.Battle.BattleSkillEffect.Count);
        Assert.True(p.Scope.Logged(LogKind.Error, "PreLoadEffect"));
        // Null lists count as empty and still replace the earlier list, so its five entries are
        // gone.
        p.Battle.PreLoadEffect(null, null);
        Assert.Empty(p.Battle.BattleSkillEffect);
    }
}
