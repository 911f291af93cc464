/*
 * Runs whole ships through death and hits in a loaded battle and checks what the player would see.
 * Each test builds a LoadedBattle, enters it, picks a ship and drives time only by stepping the
 * host's frames, so states are read at known frame counts. Kill brings a ship to its death through
 * the normal frame step, and Seconds then lets the sinking, the death clip or the hit shake run
 * on. Movement is read on the model (shipObj), while the final hiding is read on the container
 * (Obj) around it.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>How a ship shows its death and its hits: sinking or its death clip, the sinking effect, the hit shake.</summary>
public class ShipDeathPresentationTests
{
    /// <summary>
    /// Death is not declared here: HP is set to 0 and the next frame has to notice it. The helper
    /// therefore uses up one frame, and callers start counting after it.
    /// </summary>
    private static void Kill(LoadedBattle w, ShipItem s)
    {
        s.mCurrAttr.HP = 0;
        w.Scope.Host.Frame();
        Assert.True(s.IsDead());
    }

    /// <summary>
    /// Counts 60 frames to a second and rounds to whole frames, so 1.2 becomes 72 frames and 2.5
    /// becomes 150.
    /// </summary>
    private static void Seconds(LoadedBattle w, float seconds) => w.Scope.Host.Frames((int)MathF.Round(seconds * 60f));

    [Fact]
    public void A_ship_without_a_death_clip_settles_then_rolls_20_degrees_and_sinks_to_minus_22_pausing_with_the_battle()
    {
        using var w = new LoadedBattle();
        w.Enter();
        ShipItem s = w.Unit(EBattleCamp.B, 1006);
        Transform model = s.shipObj.transform;
        Kill(w, s);
        Assert.False(s.TrailObj.activeSelf);
        Assert.False(s.BottomSign.activeSelf);
        Assert.Equal(EAIState.AI_DEAD, s.shipAI.AIState);
        // After 72 frames the model is still level at height 0; by 144 frames the roll has reached
        // its 20 degrees and the sinking is under way.
        Seconds(w, 1.2f);
        Assert.Equal(0f, model.localPosition.Y, 3);
        Assert.Equal(Quaternion.Identity, model.localRotation);
        Seconds(w, 1.2f);
        Assert.Equal(20f, model.localEulerAngles.X, 1);
        Assert.InRange(model.localPosition.Y, -22f, -0.1f);

        // the sequence takes the battle's time scale at each of its updates, so it stops from the next frame
        BattleManage.TimeScaleValue = 0;
        // The height is sampled only after this frame, because the sequence picks up the zero time
        // scale at its next update; sampled earlier, it could still change once.
        w.Scope.Host.Frame();
        float y = model.localPosition.Y;
        Seconds(w, 2f);
        Assert.Equal(y, model.localPosition.Y, 4);
        // The time scale is static, so it is set back to 1 here; otherwise the sinking would stay
        // paused and never reach -22.
        BattleManage.TimeScaleValue = 1;
        Seconds(w, 3.5f);
        Assert.Equal(-22f, model.localPosition.Y, 3);
        Assert.False(s.Obj.activeSelf);
    }

    [Fact]
    public void The_sinking_effect_is_played_from_its_pool_on_the_sinking_ship()
    {
        using var w = new LoadedBattle();
        w.Enter();
        w.Data.Config.BaseEffectDic[10004] = new BaseEffect { id = 10004, name = "Sinking", EffectUrl = "BattleRes/effect@sink" };
        w.Data.Config.SkillEffectDic[EffectSort.Other] = new List<SkillEffect>
        {
            new() { EffectType = EffectSort.Other, ItemId = BattleDefine.DeadEffectPool, lv = 1, EffectId = 10004, PlayTime = 3f, SetParent = true },
        };
        bool made = false;
        // The pool's name is the effect's id as text, and it has to exist before the ship dies,
        // since the effect is taken from it.
        w.Pools.CreateObjPool("10004", "BattleRes/effect@sink", 1, 5, _ => made = true);
        Assert.True(made);
        ShipItem s = w.Unit(EBattleCamp.A, 1005);
        Kill(w, s);
        w.Scope.Host.Frame();
        // With SetParent the effect hangs directly under the ship's container; only the start of
        // the name is compared, so a suffix on the instance does not matter.
        Transform fx = s.Obj.transform.Children.FirstOrDefault(c => c.name.StartsWith("effect@sink", StringComparison.Ordinal));
        Assert.NotNull(fx);
        Assert.True(fx.gameObject.activeInHierarchy);
        Assert.Equal(s.CacheTransform.position, fx.position);
    }

    [Fact]
    public void An_elite_with_a_death_clip_plays_it_shows_its_death_effect_and_is_hidden_when_it_ends_without_sinking()
    {
        using var w = new LoadedBattle();
        w.Enter();
        ShipItem boss = w.Extra(1009);
        Assert.Equal(3f, boss.ActorClipLength("dead"));
        Kill(w, boss);
        Assert.True(boss.mActorAnimator.GetBool("dead"));
        Assert.True(boss.deadeffect.gameObject.activeSelf);
        Assert.Null(boss.DeadSequence);
        // The clip lasts 3 seconds: after 150 frames the boss must still be visible, and after 60
        // more, at 3.5 seconds, it must be gone.
        Seconds(w, 2.5f);
        Assert.True(boss.Obj.activeSelf);
        Seconds(w, 1f);
        Assert.False(boss.Obj.activeSelf);
        Assert.Equal(0f, boss.shipObj.transform.localPosition.Y);
    }

    [Fact]
    public void A_hit_rocks_the_model_about_its_heading_for_half_a_second_never_twice_at_once_and_never_an_elite()
    {
        using var w = new LoadedBattle();
        w.Enter();
        ShipItem s = w.Unit(EBattleCamp.A, 1004);
        using (new Draws(0.5))
        {
            // The outcome hangs on the draw: under 0.5 the hit rocks the ship, under 0.8 further
            // down it does not.
            s.BeDamageEffect();
            Assert.True(s.IsDamageEffect);
            w.Scope.Host.Frames(5);
            Assert.NotEqual(0f, s.shipObj.transform.localEulerAngles.Z);
            Assert.Equal(0f, s.shipObj.transform.localEulerAngles.Y, 3);
            s.BeDamageEffect();
            Seconds(w, 0.6f);
            Assert.False(s.IsDamageEffect);
            Assert.Equal(Quaternion.Identity, s.shipObj.transform.localRotation);

            // The elite is hit under the same 0.5 draw that rocked the ordinary ship, so its
            // refusal comes from being an elite and not from the draw.
            ShipItem boss = w.Extra(1009);
            boss.BeDamageEffect();
            Assert.False(boss.IsDamageEffect);
        }
        using (new Draws(0.8))
        {
            s.BeDamageEffect();
            Assert.False(s.IsDamageEffect);
        }
    }
}
