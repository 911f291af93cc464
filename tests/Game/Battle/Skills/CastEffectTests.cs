using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

/// <summary>A cast's effects and a commander's pre-effect really show from their pools and go back.</summary>
public class CastEffectTests
{
    private const int Fx = 6101, CommanderFx = 6102;

    private static GameObjectPool Visual(SkillKit k, int effectId)
    {
        k.Data.Config.BaseEffectDic[effectId] = new BaseEffect { id = effectId, EffectUrl = "Effects/fx" + effectId };
        ObjectPoolManager pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)
            ?? AppFacade.Instance.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        return pools.CreatePool(effectId.ToString(), 1, 2, new GameObject("fx" + effectId));
    }

    [Fact]
    public void A_cast_shows_its_effect_on_its_target_and_gives_the_object_back_after_its_play_time()
    {
        using var k = new SkillKit();
        GameObjectPool pool = Visual(k, Fx);
        ShipItem ship = k.Ship(EBattleCamp.B, new Vector3(20, 0, 5));
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        var row = new SkillEffect
        {
            ItemId = 9001, lv = 1, EffectId = Fx, EffectType = EffectSort.Skill, flyType = EFlyType.STAY, EffectNum = 1,
            EffectBind = EEffectBind.Trans, PlayTime = 1f, IsPool = true,
        };
        k.Visual(row);
        SkillBase skill = SkillKit.Give(ship, item);
        skill.skillEffect = row;
        ship.mShipSkill.CurrSkillTree = skill;

        Assert.Equal(ECommandReply.Y, ship.Command(new RUCommand(ship.Id, 9001)));
        Assert.Equal(ECommandReply.Y, ship.Command(new USCommand(ship.GUID, 9001)));
        EffectBase shown = Assert.Single(skill.effect);
        Assert.Equal(EEffectState.Update, shown.State);
        Assert.Equal(1, pool.GetPoolActiveObj());
        Assert.Equal(new Vector3(20, 0, 5), shown.CacheTransform.position);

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
        EffectBase pre = effects.mAddEffectList[^1];
        Assert.Equal(EEffectState.Update, pre.State);
        Assert.Equal(new Vector3(1, 2, 3), pre.CacheTransform.position);
        Assert.Equal(1, pool.GetPoolActiveObj());

        BattleManage.TimeScaleValue = 0;
        k.Scope.Host.Frames(70);
        Assert.True(pre.IsDead());
        Assert.Equal(0, pool.GetPoolActiveObj());
    }
}
