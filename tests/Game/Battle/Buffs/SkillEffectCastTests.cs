/*
 * Casts a passive skill with two details, a buff counted by kills and a buff counted by lost hull,
 * through UsePassiveSkill, then checks that both reach the ship and that the kill counter is
 * written back to the skill.
 */
using Tidewright.Game.Tests.Battle.Skills;

namespace Tidewright.Game.Tests.Battle.Buffs;

public class SkillEffectCastTests
{
    [Fact]
    public void A_cast_runs_its_details_effects_and_updates_the_skills_counters_in_place()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.A);
        ship.killNum = 3;
        BaseSkillDetailMsg byKill = SkillKit.Detail(1, TargetType.Self, effect: (int)EBUFFType.KILLADDBUFF, effect1: 13);
        (byKill.effect2, byKill.effect3, byKill.effect4) = (5000, 100, 1);
        BaseSkillDetailMsg byHp = SkillKit.Detail(2, TargetType.Self, effect: (int)EBUFFType.HPADDBUFF, effect1: 14);
        (byHp.effect2, byHp.effect3) = (5000, 40);
        SkillBase skill = SkillKit.Give(ship, SkillKit.Passive(9003, TriggerType.DAMAGE, 0, byKill, byHp));
        skill.BuffNumByHp = 2;
        ship.mShipSkill.UsePassiveSkill(TriggerType.DAMAGE, null);
        Assert.Equal(SkillState.Finish, skill.State);
        // Three kills at a step of 1 (effect4) count as 3.
        Assert.Equal(3, skill.BuffNumByKill);
        Assert.Equal(100, ship.mShipBuff.FindBuffById(13).mBuffAttr.effectValue);
        // 40 (effect3) times the preset count of 2.
        Assert.Equal(80, ship.mShipBuff.FindBuffById(14).mBuffAttr.effectValue);
    }
}
