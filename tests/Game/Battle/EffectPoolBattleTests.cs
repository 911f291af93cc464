/*
 * Runs a whole sample battle with loaded content to check that effect pools follow its life.
 * Entering collects skill records and turns them into effects, loading makes the pools, and
 * leaving disposes them. The expected lists are rebuilt here from the ships and commanders, so
 * order and repeats matter as well as content.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class EffectPoolBattleTests
{
    [Fact]
    public void The_sample_battle_collects_its_skills_readies_its_pools_fights_on_its_own_and_disposes_them_on_leaving()
    {
        using var b = new LoadedBattle();
        b.Data.Config.Init();
        // The six names are in the order EnterFightScene takes them: deploy, ships and fleet of
        // the owner, then of the enemy.
        string[] t = new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)b.Data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();
        b.Battle.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
        Assert.True(b.Scope.Host.RunUntil(() => b.Battle.FSM == BattleState.BattleStart, 200));

        // every skill record of every ship, active before passive, then the commanders'
        var expected = new List<SkillItem>();
        foreach (ShipItem s in b.Battle.ShipDic.Values)
            expected.AddRange(s.mShipSkill.GetPostiveSkillList().Concat(s.mShipSkill.GetPassiveSkillList()).Select(k => k.skillItem));
        // A commander without a skill, or with skill id 0, adds no record.
        foreach (CommanderItem c in b.Battle.CommanderItemDic.Values)
            if (c.mCommanderSkill?.mSkill is { id: not 0 } skill) expected.Add(skill.skillItem);
        Assert.NotEmpty(b.Battle.CommanderItemDic);
        Assert.Equal(expected, b.Battle.BattleSkill);
        Assert.Equal(expected.SelectMany(i => b.Battle.SkillToEffect(i.id, i.lv)), b.Battle.BattleSkillEffect);

        // The loading counts the shared effects once and each battle entry, repeats included.
        int shared = b.Data.Config.GetAllBaseSkillEffect()[EffectSort.Other].Count;
        Assert.Equal(shared + b.Battle.BattleSkillEffect.Count, b.Battle.EffectLoadMaxCount);
        Assert.Equal(1f, b.Battle.EffectLoadProcess);
        Assert.NotNull(b.Pools.GetPool(BattleDefine.BulletPool.ToString()));
        Assert.True(b.Scope.Host.RunUntil(() => b.Battle.FSM == BattleState.BattleFight, 20000));

        // The names are taken before leaving, because ExitBattle empties the battle's lists.
        // Entries that never had a pool are dropped.
        string[] battlePools = b.Battle.BattleSkillEffect.Select(e => e.EffectId.ToString()).Where(n => b.Pools.GetPool(n) is not null).ToArray();
        b.Battle.ExitBattle();
        Assert.All(battlePools, n => Assert.Null(b.Pools.GetPool(n)));
        // The bullet pool outlives the battle, but its objects must all be back.
        Assert.Equal(0, b.Pools.GetPool(BattleDefine.BulletPool.ToString()).GetPoolActiveObj());
        Assert.Empty(b.Battle.BattleSkill);
    }
}
