/*
 * Plays a whole battle between two sample fleets for each seed, with the skills of both sides on
 * automatic use, and checks that it reaches its end. The theory seeds the shared random source and
 * calls the fight, which first runs the host until the fighting state and then hands it a step
 * function to poll. That function plays the part of the interface scripts: it finishes banners and
 * restores the time scale, without which a paused battle would stay paused.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

public class SkillBattleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20261227)]
    public void Both_fleets_cast_their_skills_automatically_through_banners_and_pauses_and_the_battle_still_ends(int seed)
    {
        // The random source is static, so it is put back even when the fight throws; later tests
        // would otherwise draw from this seed's sequence.
        IRandomSource saved = EngineRandom.Source;
        try
        {
            EngineRandom.InitState(seed);
            Fight();
        }
        finally
        {
            EngineRandom.Source = saved;
        }
    }

    private static void Fight()
    {
        using var s = new TestScope();
        using var data = new BattleData();
        Time.fixedDeltaTime = 0.015f;
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        AppFacade.Instance.AddManager<EffectManage>(ManagerName.Effect);
        BattleManage b = data.Battle();
        string[] t = new[] { "owner.deploy", "owner.ships", "owner.fleet", "enemy.deploy", "enemy.ships", "enemy.fleet" }
            .Select(k => (string)data.Lua.DoString("return SampleFleets." + k)[0]).ToArray();
        b.EnterFightScene(t[0], t[1], t[2], t[3], t[4], t[5], 0, 1);
        b.EffectLoadProcess = 1f;
        Assert.True(s.Host.RunUntil(() => b.FSM == BattleState.BattleFight, 20000));
        List<SkillBase> all = b.ShipDic.Values.SelectMany(u => u.mShipSkill?.Pool.Skills ?? new List<SkillBase>()).ToList();
        // the player's side too, as with the interface's automatic switch on for every skill
        foreach (SkillBase k in all) k.SetAutoUse(true);

        int banners = 0, pauses = 0;
        bool Step()
        {
            // A zero scale means a cast has stopped the battle. One banner is finished per check,
            // and time returns on a later check, once no skill still holds the pause.
            if (BattleManage.TimeScaleValue == 0)
            {
                pauses++;
                // what the scripts do: finish a banner, and give the time back once no cast holds it
                ShipItem shown = b.ShipDic.Values.FirstOrDefault(u => u.mShipSkill?.CurrSkillTree?.State == SkillState.UIExpression);
                if (shown is not null)
                {
                    banners++;
                    b.SkillUIExpressFinish(shown.GUID, shown.mShipSkill.CurrSkillTree.id);
                }
                else if (!all.Any(k => k.HasPausedBattle)) BattleManage.SetGameTimeScale(1);
            }
            return b.FSM == BattleState.BattleEnd;
        }
        Assert.True(s.Host.RunUntil(Step, 200000));
        Assert.True(b.fighttime <= 121f);
        // A first use clears mFirstToUse, so this counts distinct skills used, not casts.
        Assert.True(all.Count(k => !k.IsPassive && !k.mFirstToUse) >= 4, "active skills used");
        Assert.True(all.Count(k => k.IsPassive && k.UseSkillNum > 0) >= 4, "passive skills fired");
        Assert.True(banners > 0, "a banner was shown");
        Assert.True(pauses > 0);
        Assert.Equal(1, BattleManage.TimeScaleValue);
    }
}
