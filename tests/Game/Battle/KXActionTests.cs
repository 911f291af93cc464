/*
 * Checks how KXAction drives an Animator: its registry, its finish callbacks, its speed, and when
 * it restarts a state. Rig builds one animator with a small controller and fetches its driver;
 * Rig.Frame then advances the engine first and all drivers second, which is the order the timing
 * checks rely on. The last class repeats the registry check on a ship of a loaded battle.
 */
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class KXActionTests
{
    /// <summary>
    /// The two clips named "dead" differ in length, 0.5 and 3, so a length lookup shows which one
    /// was kept. Only "attack" has a transition leading to it; "dead" and "stand" are reached only
    /// by a direct jump.
    /// </summary>
    private const string Controller = """
        { "parameters": [ { "name": "attack", "type": "bool" }, { "name": "dead", "type": "bool" } ],
          "clips": [ { "name": "sailing", "length": 2, "loop": true }, { "name": "stand", "length": 2, "loop": true },
                     { "name": "attack", "length": 1 }, { "name": "dead", "length": 0.5 }, { "name": "dead", "length": 3 } ],
          "layers": [ { "name": "Base Layer", "default": "sailing",
            "states": [ { "name": "sailing", "clip": "sailing" }, { "name": "stand", "clip": "stand" },
                        { "name": "attack", "clip": "attack" }, { "name": "dead", "clip": "dead" } ],
            "transitions": [ { "to": "attack", "duration": 0.2, "conditions": [ { "parameter": "attack", "mode": "if" } ] } ] } ] }
        """;

    private sealed class Rig : IDisposable
    {
        public readonly TestScope Scope = new();
        public readonly Animator Animator;
        public readonly KXAction Action;

        public Rig()
        {
            KXAction.Update(); // drivers of earlier tests' destroyed animators leave
            var go = new GameObject("model");
            Animator = go.AddComponent<Animator>();
            // The controller has to be set before Get, because a driver built on an animator
            // without one has no clips and is not registered.
            Animator.runtimeAnimatorController = AnimatorController.FromJson(Controller, "test");
            Action = KXAction.Get(Animator);
        }

        /// <summary>One frame of the engine, then the drivers, as the battle controller runs them.</summary>
        public void Frame(float seconds = 0.1f)
        {
            // The animator moves first, so that the drivers see the state it reached in this
            // frame.
            Scope.Host.Frame(seconds);
            KXAction.Update();
        }

        public void Dispose() => Scope.Dispose();
    }

    [Fact]
    public void A_driver_registers_its_animator_with_every_clip_by_name_and_a_second_one_replaces_it()
    {
        using var r = new Rig();
        Assert.Same(r.Action, KXAction.Get(r.Animator));
        Assert.Equal(3f, r.Action.GetAnimLength("dead")); // the later clip of a name wins
        // A name without a clip has length 0 and raises no error.
        Assert.Equal(0f, r.Action.GetAnimLength("born"));
        // The constructor itself registers the new driver in place of the old one, so Get returns
        // it from here on.
        var second = new KXAction(r.Animator);
        Assert.Same(second, KXAction.Get(r.Animator));
        Assert.False(KXAction.IsRegistered(r.Action));
        Assert.Null(KXAction.Get(null));

        var bare = new KXAction(new GameObject("bare").AddComponent<Animator>());
        Assert.False(KXAction.IsRegistered(bare));
        Assert.Empty(bare.mAnimClips);
    }

    [Fact]
    public void The_finish_callback_runs_on_real_time_at_every_frame_until_broken_even_with_the_battle_paused()
    {
        using var r = new Rig();
        int calls = 0;
        // A time scale of 0 stops the animator but not the finish timer. The play time of 0 below
        // stands for the clip's length of 1 second: after 0.5 s nothing has run, after 0.5 + 0.6 =
        // 1.1 s the callback has.
        BattleManage.TimeScaleValue = 0;
        r.Action.Play("attack", () => calls++, false, 1f, 0f);
        r.Frame(0.5f);
        Assert.Equal(0f, r.Animator.speed);
        Assert.Equal(0, calls);
        r.Frame(0.6f);
        Assert.Equal(1, calls);
        Assert.False(r.Animator.GetBool("attack"));
        // Finishing does not drop the callback, so the next frame runs it again; only Break ends
        // that.
        r.Frame();
        Assert.Equal(2, calls);
        r.Action.Break();
        r.Frame();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Clearing_a_replaced_driver_leaves_the_newer_one_of_its_animator_registered()
    {
        using var r = new Rig();
        // The registry now holds this driver for the animator. Clearing the old one must not
        // remove the entry by animator alone, or the newer driver would be lost.
        var newer = new KXAction(r.Animator);
        r.Action.Clear();
        KXAction.Update();
        Assert.True(KXAction.IsRegistered(newer));
    }

    [Fact]
    public void A_finish_callback_that_plays_on_leaves_the_new_plays_parameter_raised()
    {
        using var r = new Rig();
        // The play time of 0.05 s is over within the first frame of 0.1 s. The callback then
        // starts "dead" in the middle of finishing "attack", so the finish must lower only its own
        // parameter and keep the new play's name.
        r.Action.Play("attack", () => r.Action.Play("dead", null, false, 1f, 0f), false, 1f, 0.05f);
        r.Frame();
        Assert.Equal("dead", r.Action.GetCurrAnimName());
        Assert.True(r.Animator.GetBool("dead"));
        Assert.False(r.Animator.GetBool("attack"));
    }

    [Fact]
    public void The_animator_follows_the_play_speed_times_the_battle_time_scale()
    {
        using var r = new Rig();
        // The speed is the product of both factors: 1.5 * 2 = 3. Reset puts it back to 1 at once,
        // without a frame and whatever the time scale is.
        BattleManage.TimeScaleValue = 2;
        r.Action.Play("attack", null, false, 1.5f, 0f);
        r.Frame();
        Assert.Equal(3f, r.Animator.speed);
        r.Action.Reset();
        Assert.Equal((1f, ""), (r.Animator.speed, r.Action.GetCurrAnimName()));
    }

    [Fact]
    public void A_given_play_time_replaces_the_clip_length_and_a_missing_clip_finishes_at_the_first_frame()
    {
        using var r = new Rig();
        int calls = 0;
        // The given 0.15 s counts instead of the clip's 1 s: not reached after 0.1 s, passed after
        // 0.2 s.
        r.Action.Play("attack", () => calls++, false, 1f, 0.15f);
        r.Frame();
        Assert.Equal(0, calls);
        r.Frame();
        Assert.Equal(1, calls);
        // No clip has this name, so the length is 0 and even a frame of 0.01 s finishes it. The
        // total of 11 also shows that the replaced callback did not run again.
        r.Action.Play("cheer", () => calls += 10, false, 1f, 0f);
        r.Frame(0.01f);
        Assert.Equal(11, calls);
    }

    [Fact]
    public void The_play_starts_once_the_animator_moves_to_its_state_and_then_lowers_its_parameter()
    {
        using var r = new Rig();
        r.Action.Play("attack", null, true, 1f, 0f); // looping: no jump, the transition takes it there
        Assert.True(r.Animator.GetBool("attack"));
        // The two frames add up to 0.1, short of the transition's duration of 0.2, so the start is
        // noticed while the blend is still running.
        r.Frame(0.05f);
        r.Frame(0.05f);
        Assert.True(r.Action.mCAnimator.isStart);
        Assert.False(r.Animator.GetBool("attack"));
    }

    [Theory]
    [InlineData("attack", false, true)]
    [InlineData("attack", true, false)]
    [InlineData("sailing", false, false)]
    [InlineData("stand", false, false)]
    public void Playing_again_restarts_the_state_unless_the_last_play_blends_or_this_one_loops(string before, bool loop, bool restarts)
    {
        using var r = new Rig();
        // The animator is put into the state directly, so that the first play finds it there
        // already.
        r.Animator.Play(before, 0, 0f);
        r.Action.Play(before, null, false, 1f, 0f);
        // Only the animator advances here, not the driver. A second play that restarts the state
        // brings the 0.4 s back to 0.
        r.Animator.Update(0.4f);
        r.Action.Play(before, null, loop, 1f, 0f);
        // Normalized time is a share of the clip, so it is multiplied by the length to compare
        // seconds: "stand" is at 0.2 of 2 s, "attack" at 0.4 of 1 s.
        float time = r.Animator.GetCurrentAnimatorStateInfo(0).normalizedTime * r.Animator.GetCurrentAnimatorStateInfo(0).length;
        Assert.Equal(restarts ? 0f : 0.4f, time, 3);
        Assert.False(r.Animator.GetBool("attack")); // set and at once lowered again
    }

    [Fact]
    public void A_cleared_driver_or_one_whose_animator_is_destroyed_leaves_the_registry_at_the_end_of_the_next_update()
    {
        using var r = new Rig();
        // Clear only marks the driver; the entry stays until the next update removes it.
        r.Action.Clear();
        Assert.True(KXAction.IsRegistered(r.Action));
        KXAction.Update();
        Assert.False(KXAction.IsRegistered(r.Action));

        var go = new GameObject("other");
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = AnimatorController.FromJson(Controller, "test");
        KXAction other = KXAction.Get(animator);
        Assert.True(KXAction.IsRegistered(other));
        // No Clear is called here: the update itself notices that the animator is gone.
        EngineObject.Destroy(go);
        r.Frame();
        Assert.False(KXAction.IsRegistered(other));
    }

    [Fact]
    public void Nothing_plays_on_a_disabled_animator_or_with_an_empty_name()
    {
        using var r = new Rig();
        r.Action.Play("", () => { }, false, 1f, 0f);
        // The play is refused before the callback is stored, so it can never run.
        Assert.Null(r.Action.mCAnimator.onFinish);
        r.Animator.enabled = false;
        r.Action.Play("attack", () => { }, false, 1f, 0f);
        Assert.Equal("", r.Action.GetCurrAnimName());
        Assert.False(r.Animator.GetBool("attack"));
    }
}

public class ShipActionTests
{
    [Fact]
    public void A_loaded_ship_drives_its_models_animator_until_it_is_cleared()
    {
        using var b = new LoadedBattle();
        b.Enter();
        ShipItem ship = b.Units.First();
        Assert.NotNull(ship.mActorAction);
        Assert.Same(ship.mActorAnimator, ship.mActorAction.mAnimator);
        Assert.True(KXAction.IsRegistered(ship.mActorAction));
        ship.mActorAction.Play("attack", null, false, 1f, 0f); // the models have no such state: nothing to jump to
        Assert.False(b.Scope.Logged(LogKind.Warning, "could not be found"));
        // Kept in a local, so that the driver can still be looked up after the battle has been
        // left.
        KXAction action = ship.mActorAction;
        b.Battle.ExitBattle();
        // Leaving the battle clears the driver, but this update is what takes it out of the
        // registry.
        KXAction.Update();
        Assert.False(KXAction.IsRegistered(action));
    }
}
