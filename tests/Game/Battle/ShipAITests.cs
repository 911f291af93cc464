/*
 * Drives a ship's AI one Step at a time and checks which enemy it looks at, which state it ends in
 * and when it fires. Each test builds its own Fleet inside a TestScope, puts the AI into patrol or
 * fight by hand, and then reads mTarget, AIState and the shots counted by Guns. Distances and
 * timers sit on or just beside a limit, so a changed comparison shows up as a failure.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class ShipAITests
{
    /// <summary>
    /// Adds a ship that is ready to think: the state machine is initialised first, then the AI is
    /// created and started, which leaves it in AI_IDLE. The tests must therefore change the state
    /// themselves before stepping.
    /// </summary>
    private static ShipItem Ship(Fleet f, EBattleCamp camp, Vector3 at, int view = 300, int attackSpeed = 1250)
    {
        ShipItem s = f.Ship(camp, at, set: a => { a.MaxHP = a.HP = 1000; a.ViewLength = view; a.AttackSpeed = attackSpeed; });
        s.InitFsm();
        s.shipAI = new ShipAI(s);
        s.shipAI.Start();
        return s;
    }

    [Fact]
    public void The_look_prefers_the_chase_target_then_the_last_target_then_the_nearest_in_view()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero);
        ShipItem far = Ship(f, EBattleCamp.B, new Vector3(0, 0, 250));
        ShipItem near = Ship(f, EBattleCamp.B, new Vector3(0, 0, 100));
        Ship(f, EBattleCamp.B, new Vector3(0, 0, 301)); // out of view
        a.shipAI.ChangeAIState(EAIState.AI_PATROL);
        a.shipAI.Step();
        Assert.Equal(EAIState.AI_FIGHT, a.shipAI.AIState);
        Assert.Same(near, a.mTarget);
        // The far ship, 250 away, is still within the view of 300, so as last target it is kept
        // although another enemy stands at 100.
        a.mTarget = far;
        a.shipAI.Step();
        Assert.Same(far, a.mTarget);
        a.TrackTarget = near;
        a.shipAI.Step();
        Assert.Same(near, a.mTarget);
        // With both candidates dead the only living enemy is the one at 301, just outside the
        // view, so the target is cleared and the AI falls back to patrol.
        near.SendStateMessage(FSMState.FSM_DEAD);
        far.SendStateMessage(FSMState.FSM_DEAD);
        a.shipAI.Step();
        Assert.Null(a.mTarget);
        Assert.Equal(EAIState.AI_PATROL, a.shipAI.AIState);
    }

    [Fact]
    public void An_enemy_in_view_1000_or_more_away_is_never_chosen()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero, view: 2000);
        // Seeing and choosing have separate limits. At 1000 the enemy is inside the view of 2000,
        // which is enough to enter the fight, but a target must be nearer than 1000, so none is
        // set.
        Ship(f, EBattleCamp.B, new Vector3(0, 0, 1000));
        a.shipAI.ChangeAIState(EAIState.AI_PATROL);
        a.shipAI.Step();
        Assert.Equal(EAIState.AI_FIGHT, a.shipAI.AIState);
        Assert.Null(a.mTarget);
    }

    [Fact]
    public void A_fight_that_sees_enemies_but_picks_none_fires_nothing_and_keeps_its_attack_time()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero, view: 2000);
        ShipItem b = Ship(f, EBattleCamp.B, new Vector3(0, 0, 1000));
        var guns = new Guns(a);
        a.shipAI.ChangeAIState(EAIState.AI_FIGHT);
        a.AttackTimer = 5f;
        a.shipAI.Step();
        Assert.Equal((EAIState.AI_FIGHT, 0, 5f), (a.shipAI.AIState, guns.Fired, a.AttackTimer));
        // the kept time fires at once when a target comes within reach
        b.CacheTransform.position = new Vector3(0, 0, 999);
        using var draws = new Draws(0.5);
        a.shipAI.Step();
        Assert.Equal((1, 0f), (guns.Fired, a.AttackTimer));
    }

    [Theory]
    // the enemy's distance, whether it is in view (ViewLength 300)
    [InlineData(300f, true)]
    [InlineData(300.01f, false)]
    public void An_enemy_at_exactly_the_view_length_is_in_view(float distance, bool seen)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero);
        ShipItem b = Ship(f, EBattleCamp.B, new Vector3(distance, 0, 0));
        a.shipAI.ChangeAIState(EAIState.AI_PATROL);
        a.shipAI.Step();
        Assert.Equal(seen ? EAIState.AI_FIGHT : EAIState.AI_PATROL, a.shipAI.AIState);
        Assert.Same(seen ? b : null, a.mTarget);
    }

    [Theory]
    // each camp's ships stand under a parent of their own, and the look still measures in the world: the enemy's
    // frame scaled 2 and turned half round, or squashed to half along the line between the ships
    [InlineData("scaled and turned", 300f, true)]
    [InlineData("scaled and turned", 300.01f, false)]
    [InlineData("squashed", 300f, true)]
    [InlineData("squashed", 300.01f, false)]
    public void The_view_length_is_measured_in_the_world_under_the_camps_frames(string frame, float distance, bool seen)
    {
        using var s = new TestScope();
        var f = new Fleet();
        var ours = new GameObject("ours").transform;
        ours.position = new Vector3(-20, 0, 3);
        var theirs = new GameObject("theirs").transform;
        theirs.position = new Vector3(10, 0, 4);
        bool squashed = frame == "squashed";
        // Both local positions work out to the same world point. For distance 300 the squashed
        // frame turns (540, 0, -0.5) into (270, 0, -1), and the other scales (-135, 0, 0.5) to
        // (-270, 0, 1) and turns it to (270, 0, -1). Adding the frame's (10, 0, 4) gives (280, 0,
        // 3), exactly 300 from the ship at (-20, 0, 3).
        theirs.localScale = squashed ? new Vector3(0.5f, 1, 2) : new Vector3(2, 2, 2);
        if (!squashed) theirs.localRotation = new Quaternion(0, 1, 0, 0);
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero);
        ShipItem b = Ship(f, EBattleCamp.B, Vector3.Zero);
        a.CacheTransform.SetParent(ours, false);
        a.CacheTransform.localPosition = Vector3.Zero;
        b.CacheTransform.SetParent(theirs, false);
        // in the world b stands at (-20 + distance, 0, 3)
        b.CacheTransform.localPosition = squashed ? new Vector3(2 * (distance - 30), 0, -0.5f) : new Vector3((30 - distance) / 2, 0, 0.5f);
        a.shipAI.ChangeAIState(EAIState.AI_PATROL);
        a.shipAI.Step();
        Assert.Same(seen ? b : null, a.mTarget);
    }

    [Fact]
    public void Of_two_enemies_equally_near_the_earlier_in_the_enemy_list_is_chosen()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero);
        ShipItem first = Ship(f, EBattleCamp.B, new Vector3(0, 0, 100));
        // This one is also exactly 100 away, on another axis, so only the order of creation
        // separates the two. A later enemy has to be strictly nearer to replace an earlier one.
        Ship(f, EBattleCamp.B, new Vector3(100, 0, 0));
        a.shipAI.ChangeAIState(EAIState.AI_PATROL);
        a.shipAI.Step();
        Assert.Same(first, a.mTarget);
    }

    [Theory]
    // AttackSpeed 1250 gives one shot a second; the timer must pass the interval strictly
    [InlineData(1250, 1.0f, false)]
    [InlineData(1250, 1.01f, true)]
    [InlineData(0, 100f, false)]
    // the default war parameters: 1000 gives 0.8 shots a second, one every 1.25 s; 100000 is held to 50 a second
    [InlineData(1000, 1.24f, false)]
    [InlineData(1000, 1.26f, true)]
    [InlineData(100000, 0.021f, true)]
    [InlineData(100000, 0.019f, false)]
    public void A_fighting_ship_fires_when_its_attack_timer_passes_the_interval(int attackSpeed, float timer, bool fires)
    {
        // Without the cap, 100000 would mean 80 shots a second and an interval of 0.0125 s, and
        // the 0.019 row would fire. At 50 a second the interval is 0.02 s, which lies between the
        // two rows. An attack speed of 0 never fires, however long the timer has run.
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero, attackSpeed: attackSpeed);
        Ship(f, EBattleCamp.B, new Vector3(0, 0, 100));
        var guns = new Guns(a);
        a.shipAI.ChangeAIState(EAIState.AI_FIGHT);
        a.AttackTimer = timer;
        using var draws = new Draws(0.5);
        a.shipAI.Step();
        Assert.Equal(fires ? 1 : 0, guns.Fired);
        // Firing resets the timer to zero. Otherwise it keeps exactly the value set above, so the
        // step itself adds no time to it.
        Assert.Equal(fires ? 0f : timer, a.AttackTimer);
    }

    [Fact]
    public void Changing_to_the_state_the_AI_is_in_does_nothing()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Ship(f, EBattleCamp.A, Vector3.Zero);
        a.shipAI.ChangeAIState(EAIState.AI_FIGHT);
        var state = a.shipAI.AIStateMachine.mCurrState;
        a.shipAI.ChangeAIState(EAIState.AI_FIGHT);
        Assert.Same(state, a.shipAI.AIStateMachine.mCurrState);
        // Entering the fight a second time would have made AI_FIGHT the previous state. That it is
        // still AI_IDLE shows the repeated change was dropped before any bookkeeping.
        Assert.Equal(EAIState.AI_IDLE, a.shipAI.AIStateMachine.GetPrevStateID());
    }
}
