/*
 * Checks how a skill's visual effects hold back or repeat its cast, and where their records are
 * placed. The casting tests use a pausing skill whose effect cannot be spawned, then advance the
 * host's frames, and some also update the ship's skills, while the spawn attempts are counted. The
 * remaining tests call the record creation and the angle split directly, without a cast.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle.Skills;

public class SkillEffectTests
{
    /// <summary>
    /// The row is registered in the configuration and also set on the skill, because giving the
    /// skill to the ship clears its effect.
    /// </summary>
    private static SkillBase Pausing(SkillKit k, ShipItem caster, EFlyType fly, int hitNum)
    {
        SkillItem item = SkillKit.Active(9001, SkillKit.Detail(1, TargetType.Self, effect1: 50));
        item.isPause = true;
        item.hitNum = hitNum;
        // no pool has the effect, so every spawn ends at once in an error
        var row = new SkillEffect { ItemId = 9001, lv = 1, EffectId = 424242, flyType = fly, EffectNum = 1, EffectType = EffectSort.Skill };
        k.Visual(row);
        SkillBase skill = SkillKit.Give(caster, item);
        skill.skillEffect = row;
        caster.mShipSkill.CurrSkillTree = skill;
        return skill;
    }

    private static void Use(ShipItem ship)
    {
        Assert.Equal(ECommandReply.Y, ship.Command(new RUCommand(ship.Id, 9001)));
        Assert.Equal(ECommandReply.Y, ship.Command(new USCommand(ship.GUID, 9001)));
    }

    /// <summary>
    /// A failed effect must count as ended, or the paused battle would wait for it for good. Each
    /// hit round makes one attempt and gives 50 rage, so PURSUE with 3 rounds ends at 3 attempts
    /// and 150 rage.
    /// </summary>
    [Theory]
    [InlineData(EFlyType.STAY, 1)]
    [InlineData(EFlyType.PURSUE, 3)]
    [InlineData(EFlyType.THROW, 2)]
    public void A_pausing_skill_whose_effects_fail_still_executes_so_the_battle_goes_on(EFlyType fly, int hitNum)
    {
        using var k = new SkillKit();
        using var events = new ScriptEvents(k.Scope);
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillBase skill = Pausing(k, ship, fly, hitNum);
        Use(ship);
        Assert.Equal(0, BattleManage.TimeScaleValue);
        Assert.All(skill.effect, e => Assert.True(e.IsDead()));
        for (int i = 0; i < 120 && skill.State == SkillState.Start; i++)
        {
            k.Scope.Host.Frame(0.05f);
            ship.mShipSkill.Update();
        }
        Assert.Equal(SkillState.Finish, skill.State);
        Assert.Equal(hitNum, skill.EffectSpawnAttempts);
        Assert.Equal(50 * hitNum, ship.mCurrAttr.Rage);
        Assert.Equal(1, events.Count("RecoverTimeScale"));
    }

    [Fact]
    public void A_pursuing_skill_waits_for_every_spawn_before_it_executes()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillBase skill = Pausing(k, ship, EFlyType.PURSUE, 3);
        Use(ship);
        // The first spawn is already dead, but two attempts are outstanding, so the skill stays in
        // Start.
        ship.mShipSkill.Update();
        Assert.Equal(SkillState.Start, skill.State);
        Assert.Equal(1, skill.EffectSpawnAttempts);
    }

    [Fact]
    public void A_later_cast_does_not_count_the_repeats_of_a_cancelled_one()
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillBase skill = Pausing(k, ship, EFlyType.PURSUE, 3);
        Use(ship);
        k.Scope.Host.Frame(0.3f);
        ship.mShipSkill.CancelSkill(9001);
        // Moves the timer past any cooldown left by the first cast, so that the second ready
        // request is accepted.
        skill.mSkillDetailTimer = 10f;
        Use(ship);
        Assert.Equal(1, skill.EffectSpawnAttempts);
        // These 1.5 seconds let the second cast's repeats finish. Exactly 3 attempts means that no
        // repeat of the cancelled cast was added.
        for (int i = 0; i < 30; i++) k.Scope.Host.Frame(0.05f);
        Assert.Equal(3, skill.EffectSpawnAttempts);
    }

    [Theory]
    // summoned units, offsets of the records
    [InlineData(6, 6)]
    [InlineData(0, 0)]
    public void A_summon_skill_spawns_a_record_per_unit_around_its_target(int units, int records)
    {
        using var k = new SkillKit();
        ShipItem ship = k.Ship(EBattleCamp.B);
        SkillItem item = SkillKit.Active(9001, new BaseSkillDetailMsg { id = 1, targetSelect = TargetType.Self, baseSkillEffectId = 5,
            effect3 = units, triggerPercent = 1000, selectNum = 1, targetFilterPara = "[]" });
        SkillBase skill = SkillKit.Give(ship, item);
        // Set by hand because no aiming runs before the records are made.
        skill.targetShip = ship;
        skill.NewSkillEffeect(new SkillEffect { EffectId = 424242, ItemId = 9001, flyType = EFlyType.STAY, EffectNum = 1 });
        Assert.Equal(records, skill.effect.Count);
        Vector3[] offsets = skill.effect.Select(e => e.mData.offset).ToArray();
        // The first four records stand 75 away on the four sides of the target; the fifth and
        // sixth have no offset.
        Vector3[] expected = { new(75f, 0f, 0f), new(0f, 0f, -75f), new(-75f, 0f, 0f), new(0f, 0f, 75f), Vector3.Zero, Vector3.Zero };
        Assert.Equal(expected.Take(records), offsets);
    }

    [Fact]
    public void A_line_effect_spreads_its_records_over_the_details_angle()
    {
        // The span of 60 is cut into three steps of 20 from -30, so the upper end, 30, is not
        // reached.
        Assert.Equal(new[] { -30, -10, 10 }, BattleTool.SplitNum(-60 / 2, 60 / 2, 3));
    }
}
