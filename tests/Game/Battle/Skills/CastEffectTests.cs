/*
 * Casts a ship's skill, or starts a commander's pre-effect, and follows the visual from its object
 * pool to the screen and back. Visual prepares the configuration row and pool for an effect id and
 * has to run before the cast, while Cast takes a skill through readying and use. The tests then
 * run host frames and read the pool's active count, which is 1 while the effect shows and 0 once
 * it has been returned.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

/// <summary>A cast's effects and a commander's pre-effect really show from their pools and go back.</summary>
public class CastEffectTests
{
    private const int Fx = 6101, CommanderFx = 6102;

    /// <summary>
    /// The configuration row and the pool must carry the same id, once as the dictionary key and
    /// once as the pool's name in text. The pool manager is added if it does not exist yet, so a
    /// test can call this first.
    /// </summary>
    private static GameObjectPool Visual(SkillKit k, int effectId)
    {
        k.Data.Config.BaseEffectDic[effectId] = new BaseEffect { id = effectId, EffectUrl = "Effects/fx" + effectId };
        ObjectPoolManager pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)
            ?? AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        return pools.CreatePool(effectId.ToString(), 1, 2, new GameObject("fx" + effectId));
    }

    /// <summary>The ship's active skill 9001 (50 rage to itself) with the row as its effect, readied and used.</summary>
    private static SkillBase Cast(SkillKit k, ShipItem ship, SkillEffect row, bool pause = false)
    {
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.isPause = pause;
        k.Visual(row);
        SkillBase skill = SkillKit.Give(ship, item);
        skill.skillEffect = row;
        ship.mShipSkill.CurrSkillTree = skill;
        // Readying must come before use. The first command names the ship by Id, the second by
        // GUID.
        Assert.Equal(ECommandReply.Y, ship.Command(new RUCommand(ship.Id, 9001)));
        Assert.Equal(ECommandReply.Y, ship.Command(new USCommand(ship.GUID, 9001)));
        return skill;
    }

    [Fact]
    public void A_cast_shows_its_effect_on_its_target_and_gives_the_object_back_after_its_play_time()
    {
        using var k = new SkillKit();
        GameObjectPool pool = Visual(k, Fx);
        ShipItem ship = k.Ship(EBattleCamp.B, new Vector3(20, 0, 5));
        SkillBase skill = Cast(k, ship, new SkillEffect
        {
            ItemId = 9001, lv = 1, EffectId = Fx, EffectType = EffectSort.Skill, flyType = EFlyType.STAY, EffectNum = 1,
            EffectBind = EEffectBind.Trans, PlayTime = 1f, IsPool = true,
        });
        EffectBase shown = Assert.Single(skill.effect);
        Assert.Equal(EEffectState.Update, shown.State);
        Assert.Equal(1, pool.GetPoolActiveObj());
        Assert.Equal(new Vector3(20, 0, 5), shown.CacheTransform.position);

        // 70 frames of 1/60 s make about 1.17 s, just past the play time of 1 s.
        k.Scope.Host.Frames(70);
        Assert.True(shown.IsDead());
        Assert.Equal(0, pool.GetPoolActiveObj());
    }

    [Fact]
    public void A_commanders_pre_effect_stands_in_the_world_at_its_offset_and_keeps_real_time_while_the_battle_is_paused()
    {
        using var k = new SkillKit();
        GameObjectPool pool = Visual(k, CommanderFx);
        k.Visual(new SkillEffect { ItemId = 77, lv = 1, EffectId = CommanderFx, EffectType = EffectSort.Skill, PlayTime = 1f, offset = new Vector3(1, 2, 3) });
        ShipItem ship = k.Ship(EBattleCamp.A);
        var skill = new SkillBase(ship, 9001, 1, Source.commander, 0);
        EffectManage effects = AppFacade.Instance.GetManager<EffectManage>(ManagerName.Effect);

        skill.CreateCommanderPreEffect(77);
        // The newest effect is the last in the add list.
        EffectBase pre = effects.mAddEffectList[^1];
        Assert.Equal(EEffectState.Update, pre.State);
        Assert.Equal(new Vector3(1, 2, 3), pre.CacheTransform.position);
        Assert.Equal(1, pool.GetPoolActiveObj());

        // At time scale 0 the same 1.17 s of frames must still end the effect, so its play time
        // cannot be counted in scaled battle time.
        BattleManage.TimeScaleValue = 0;
        k.Scope.Host.Frames(70);
        Assert.True(pre.IsDead());
        Assert.Equal(0, pool.GetPoolActiveObj());
    }

    /// <summary>
    /// The offset of 5000 in the row keeps the pursuing effect at speed 10 from arriving within the
    /// bound.
    /// </summary>
    [Theory]
    // rows whose effect never ends: no play time, and a flight that stays, crawls or cannot start
    [InlineData(EFlyType.STAY, 0)]
    [InlineData(EFlyType.PURSUE, 10)]
    [InlineData(EFlyType.THROW, 0)]
    public void A_pausing_cast_whose_effect_cannot_end_goes_on_after_its_bound_with_the_row_logged(EFlyType fly, int speed)
    {
        using var k = new SkillKit();
        // Declared after the kit and so disposed before it: the script host closes while the scope
        // still exists.
        using var events = new ScriptEvents(k.Scope);
        GameObjectPool pool = Visual(k, Fx);
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillBase skill = Cast(k, ship, new SkillEffect
        {
            ItemId = 9001, lv = 1, EffectId = Fx, EffectType = EffectSort.Skill, flyType = fly, flyspeed = speed, EffectNum = 1,
            EffectBind = EEffectBind.Trans, PlayTime = 0f, IsPool = true, offset = new Vector3(0, 0, 5000),
        }, pause: true);
        // The cast has stopped the battle clock and waits in Start with its object out of the
        // pool.
        Assert.Equal((SkillState.Start, 0, 1), (skill.State, BattleManage.TimeScaleValue, pool.GetPoolActiveObj()));
        // frames of 1/60 s: nine seconds still wait, the bound of ten lets the cast go on
        for (int i = 0; i < 540; i++) { k.Scope.Host.Frame(); ship.mShipSkill.Update(); }
        Assert.Equal(SkillState.Start, skill.State);
        // 540 + 90 = 630 frames are 10.5 s, past the bound of ten.
        for (int i = 0; i < 90; i++) { k.Scope.Host.Frame(); ship.mShipSkill.Update(); }

        Assert.Equal(SkillState.Finish, skill.State);
        // The rage still arrives although the visual never ended by itself, and the single event
        // below shows that the pause is lifted once, not again on later updates.
        Assert.Equal(50, ship.mCurrAttr.Rage);
        Assert.Equal(1, events.Count("RecoverTimeScale"));
        Assert.True(k.Scope.Logged(LogKind.Error, $"effect row 9001 level 1 (PlayTime 0, flytype {fly}, flyspeed {speed})"));
        Assert.Equal(0, pool.GetPoolActiveObj());
    }
}
