/*
 * Exercises the state machine that steers a ship in battle: control effects that outrank one
 * another, chasing and circling an enemy, sailing in, fleeing and turning. Each test opens a
 * TestScope and then builds a Sea, whose constructor puts in place the map size and the time step
 * that the ship code works with. State changes are requested through SendStateMessage,
 * GetNextFSMState or ChangeState, and the tests advance a machine by calling mMachine.Step, worth
 * 0.1 s a call. Durations such as 0.05 are picked to run out in the first step, and distances and
 * turn rates so that a few steps give a clear result.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class ShipBehaviourTests
{
    /// <summary>Ships with behaviour machines on a 1000 x 1000 map, stepped by hand in 0.1 s of scaled time.</summary>
    private sealed class Sea
    {
        /// <summary>
        /// The field shares its name with its type, so the static Control can call Fleet.Give on
        /// the type while Ship uses the instance.
        /// </summary>
        public readonly Fleet Fleet = new();

        /// <summary>
        /// Needs a live TestScope, and must run before a ship is stepped: the map entry and the
        /// frame time set here are shared by the ships created afterwards.
        /// </summary>
        public Sea(TestScope s)
        {
            AppFacade.Instance.AddManager<ConfigManage>(ManagerName.Config).ShipPosBaseDic[0] = new baseShipPos { wide = 1000, length = 1000 };
            // One frame of 0.1 s fixes the time step; later Step and MoveTo calls run without a
            // frame of their own and still count 0.1 s each.
            s.Host.Frame(0.1f);
        }

        /// <summary>
        /// Builds a ship with 1000 hull points, its AI and a started state machine. The spawn point
        /// is recorded from the same position, so a test that moves the ship later still has the
        /// old place to flee to. New ships face positive z, which the heading checks rely on.
        /// </summary>
        public ShipItem Ship(EBattleCamp camp, Vector3 position = default, int view = 300, int speed = 10, int angleSpeed = 90)
        {
            ShipItem ship = Fleet.Ship(camp, position, set: a =>
            {
                a.MaxHP = a.HP = 1000;
                a.ViewLength = view;
                a.Speed = speed;
                a.AngleSpeed = angleSpeed;
            });
            // The AI is attached before the machine starts, because entering a state can also set
            // the AI state, as death and running do.
            ship.shipAI = new ShipAI(ship);
            ship.mBornParam = new XTransform(position, Vector3.Zero, Vector3.One);
            ship.InitFsm();
            return ship;
        }

        /// <summary>
        /// Attaches a control buff whose remaining time is lifetime minus elapsed, for example 3 -
        /// 2.8 = 0.2 s. The times and the caster are filled in after Give, so the buff is already
        /// on the ship when they change. A null caster stands for a commander.
        /// </summary>
        public static TestBuff Control(ShipItem ship, int id, EActType kind, float lifetime, float elapsed = 0f, WarUnit caster = null)
        {
            TestBuff b = Fleet.Give(ship, new TestBuff(id, ship, 0, kind));
            b.lifetime = lifetime;
            b.mSkillDetailTimer = elapsed;
            b.mCaster = caster;
            return b;
        }
    }

    /// <summary>
    /// Makes the command record that belongs to a control state. Any kind other than frost, stun
    /// and fear falls through to a taunt, so callers must not pass a state such as FSM_RUN; taunter
    /// matters for the taunt alone.
    /// </summary>
    private static ICommandDefined Record(FSMState kind, float time, ShipItem taunter = null) => kind switch
    {
        FSMState.FSM_FROST => new FSCommand(time),
        FSMState.FSM_STUN => new XYCommand(time),
        FSMState.FSM_FEAR => new KJCommand(time),
        _ => new TAUNTCommand(taunter, time),
    };

    /// <summary>
    /// The state read after the call is idle again, so the previous state id is what proves that
    /// empty was really entered and left within that one call.
    /// </summary>
    [Fact]
    public void A_ship_starts_idle_and_entering_empty_ends_in_idle_in_the_same_call()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        Assert.Equal(FSMState.FSM_IDLE, a.FSM);
        a.SendStateMessage(FSMState.FSM_EMPTY);
        Assert.Equal(FSMState.FSM_IDLE, a.FSM);
        Assert.Equal(FSMState.FSM_EMPTY, a.mMachine.GetPrevStateID());
    }

    /// <summary>
    /// The ship runs first, so a silent fall back to idle would be noticed as well as a wrong
    /// change.
    /// </summary>
    [Theory]
    [InlineData(FSMState.FSM_BORN)]
    [InlineData(FSMState.FSM_SKILL)]
    [InlineData(FSMState.FSM_UNYIELDING)]
    [InlineData(FSMState.FSM_DIVIVE)]
    public void A_change_to_a_state_without_a_class_is_ignored(FSMState id)
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        a.SendStateMessage(FSMState.FSM_RUN);
        a.SendStateMessage(id);
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
    }

    /// <summary>
    /// Death is final by both routes: plain messages are refused, and so is a control command,
    /// which would otherwise freeze the ship. Empty is tried too because it normally leads on to
    /// another state.
    /// </summary>
    [Fact]
    public void A_dead_ship_refuses_every_change_including_empty()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        a.SendStateMessage(FSMState.FSM_DEAD);
        Assert.True(a.IsDead());
        Assert.Equal(EAIState.AI_DEAD, a.shipAI.GetAIState());
        foreach (FSMState id in new[] { FSMState.FSM_EMPTY, FSMState.FSM_RUN, FSMState.FSM_IDLE })
        {
            a.SendStateMessage(id);
            Assert.Equal(FSMState.FSM_DEAD, a.FSM);
        }
        a.GetNextFSMState(FSMState.FSM_EMPTY, new FSCommand(1f));
        Assert.Equal(FSMState.FSM_DEAD, a.FSM);
    }

    // the rank: frost, stun, fear, taunt; a command of the current kind enters the state again
    [Theory]
    [InlineData(FSMState.FSM_RUN, FSMState.FSM_TAUNT, FSMState.FSM_TAUNT)]
    [InlineData(FSMState.FSM_FROST, FSMState.FSM_FROST, FSMState.FSM_FROST)]
    [InlineData(FSMState.FSM_FROST, FSMState.FSM_STUN, FSMState.FSM_FROST)]
    [InlineData(FSMState.FSM_FROST, FSMState.FSM_TAUNT, FSMState.FSM_FROST)]
    [InlineData(FSMState.FSM_STUN, FSMState.FSM_FROST, FSMState.FSM_FROST)]
    [InlineData(FSMState.FSM_STUN, FSMState.FSM_FEAR, FSMState.FSM_STUN)]
    [InlineData(FSMState.FSM_FEAR, FSMState.FSM_STUN, FSMState.FSM_STUN)]
    [InlineData(FSMState.FSM_FEAR, FSMState.FSM_TAUNT, FSMState.FSM_FEAR)]
    [InlineData(FSMState.FSM_TAUNT, FSMState.FSM_FEAR, FSMState.FSM_FEAR)]
    [InlineData(FSMState.FSM_TAUNT, FSMState.FSM_TAUNT, FSMState.FSM_TAUNT)]
    public void Control_commands_follow_the_order_of_strength(FSMState current, FSMState sent, FSMState expected)
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        // Serves as the taunter for the rows that need one; the other commands ignore it.
        ShipItem b = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 100));
        a.SendStateMessage(FSMState.FSM_RUN);
        // A running ship needs no first command, and Record has no case for running. No step
        // follows the commands, so neither the 5 s nor the 2 s runs down and the rank alone
        // decides.
        if (current != FSMState.FSM_RUN) a.GetNextFSMState(FSMState.FSM_EMPTY, Record(current, 5f, b));
        a.GetNextFSMState(FSMState.FSM_EMPTY, Record(sent, 2f, b));
        Assert.Equal(expected, a.FSM);
    }

    /// <summary>
    /// Two steps use up 0.2 of the 0.25 s, then a freeze of 0.35 s arrives. Three more steps make
    /// 0.3 and the ship is still frozen; the fourth makes 0.4 and frees it. If the old 0.2 s were
    /// kept, the second of those steps would already have ended it.
    /// </summary>
    [Fact]
    public void A_frost_during_a_freeze_restarts_it_with_the_new_duration()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        a.GetNextFSMState(FSMState.FSM_EMPTY, new FSCommand(0.25f));
        a.mMachine.Step();
        a.mMachine.Step();
        a.GetNextFSMState(FSMState.FSM_EMPTY, new FSCommand(0.35f));
        for (int i = 0; i < 3; i++) a.mMachine.Step();
        Assert.Equal(FSMState.FSM_FROST, a.FSM);
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
    }

    [Fact]
    public void A_freeze_ending_with_a_vertigo_buff_left_stuns_for_its_remaining_time_then_runs_patrolling()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        a.GetNextFSMState(FSMState.FSM_EMPTY, new FSCommand(0.05f));
        Assert.Equal(EAIState.AI_NONE, a.shipAI.GetAIState());
        // The stun buff is added while the ship is frozen, so it has to wait: the first step ends
        // the 0.05 s freeze, and the search for the next state then finds this buff with 0.2 s
        // left.
        Sea.Control(a, 7, EActType.TYPE_VERTIGO, lifetime: 3f, elapsed: 2.8f);
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_STUN, a.FSM);
        Assert.Equal(0.2f, ((ShipStunFSM)a.mMachine.mCurrState).ev.LastTime, 5);
        // The buff has to go before the stun ends, or the search for the next state would find it
        // again. The running stun keeps its own LastTime, so removing the buff does not cut it
        // short: it holds for two steps and ends at the third.
        Fleet.Take(a, 7);
        a.mMachine.Step();
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_STUN, a.FSM);
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
        Assert.Equal(EAIState.AI_PATROL, a.shipAI.GetAIState());
    }

    /// <summary>
    /// Without arguments GetNextFSMState picks the state from the buffs on the ship. A buff that
    /// controls nothing leads to running, the state a ship takes when no control is left.
    /// </summary>
    [Theory]
    [InlineData(EActType.TYPE_FROZEN, FSMState.FSM_FROST)]
    [InlineData(EActType.TYPE_VERTIGO, FSMState.FSM_STUN)]
    [InlineData(EActType.TYPE_FEAR, FSMState.FSM_FEAR)]
    [InlineData(EActType.TYPE_TAUNT, FSMState.FSM_TAUNT)]
    [InlineData(EActType.TYPE_NONE, FSMState.FSM_RUN)]
    public void The_next_state_comes_from_the_control_buffs_present(EActType kind, FSMState expected)
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        ShipItem b = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 100));
        Sea.Control(a, 3, kind, lifetime: 4f, elapsed: 1f, caster: b);
        a.GetNextFSMState();
        Assert.Equal(expected, a.FSM);
    }

    /// <summary>
    /// A taunt needs a ship to chase. With a null caster there is none, so the buff is passed over
    /// and the ship runs.
    /// </summary>
    [Fact]
    public void A_taunt_buff_of_a_commander_leaves_the_ship_running()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        Sea.Control(a, 3, EActType.TYPE_TAUNT, lifetime: 4f, caster: null);
        a.GetNextFSMState();
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
    }

    /// <summary>
    /// ChangeState enters the state directly, without the ranking of commands, and hands it an
    /// IDCommand in place of the record it expects. The state accepts the entry but has no duration
    /// to count, so the first step moves on to running.
    /// </summary>
    [Theory]
    [InlineData(FSMState.FSM_FROST)]
    [InlineData(FSMState.FSM_STUN)]
    [InlineData(FSMState.FSM_FEAR)]
    [InlineData(FSMState.FSM_TAUNT)]
    public void A_control_state_holding_a_record_of_another_kind_ends_at_its_first_step(FSMState id)
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        a.ChangeState(id, new IDCommand());
        Assert.Equal(id, a.FSM);
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
    }

    /// <summary>
    /// Entering a taunt stores the current chase target and leaving it puts that one back. Here the
    /// target goes from first to t1, then to t2, and returns to t1 when the 0.05 s taunt ends at
    /// the first step; first is not restored.
    /// </summary>
    [Fact]
    public void A_second_taunt_keeps_the_first_chase_target_to_return_to()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        ShipItem first = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 100));
        ShipItem t1 = sea.Ship(EBattleCamp.B, new Vector3(50, 0, 100));
        ShipItem t2 = sea.Ship(EBattleCamp.B, new Vector3(-50, 0, 100));
        a.SendStateMessage(FSMState.FSM_RUN);
        a.TrackTarget = first;
        a.GetNextFSMState(FSMState.FSM_EMPTY, new TAUNTCommand(t1, 5f));
        a.GetNextFSMState(FSMState.FSM_EMPTY, new TAUNTCommand(t2, 0.05f));
        Assert.Same(t2, a.TrackTarget);
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
        // the second taunt remembered the first taunter, as the machine keeps one state object
        Assert.Same(t1, a.TrackTarget);
    }

    /// <summary>
    /// The taunt of 0.05 s would end at the first step inside the map; at x = 1500 the ship is
    /// outside, and steering home comes before the countdown. Three steps at 90 degrees per second
    /// turn it 27 degrees, giving a forward.X of about -0.45, clear of the limit of -0.3.
    /// </summary>
    [Fact]
    public void Out_of_the_map_a_taunted_ship_steers_home_and_its_taunt_does_not_end()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A, new Vector3(1500, 0, 0), speed: 10);
        ShipItem t = sea.Ship(EBattleCamp.B, new Vector3(1500, 0, 500));
        a.GetNextFSMState(FSMState.FSM_EMPTY, new TAUNTCommand(t, 0.05f));
        for (int i = 0; i < 3; i++) a.mMachine.Step();
        Assert.Equal(FSMState.FSM_TAUNT, a.FSM);
        // it turned towards the origin (negative x) rather than towards the taunter (positive z)
        Assert.True(a.CacheTransform.forward.X < -0.3f);
    }

    [Fact]
    public void Out_of_the_map_a_running_ship_steers_towards_the_origin()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        // An angle speed of 900 allows 90 degrees in one step, half of the turn to the origin
        // behind, so forward.X ends near 1 or -1. The absolute value is taken since both sides are
        // equally short.
        ShipItem a = sea.Ship(EBattleCamp.A, new Vector3(0, 0, 1200), speed: 10, angleSpeed: 900);
        sea.Ship(EBattleCamp.B, new Vector3(0, 0, 1300));
        a.SendStateMessage(FSMState.FSM_RUN);
        a.mMachine.Step();
        // the target lies straight ahead, the origin straight behind: only steering home turns the ship
        Assert.True(MathF.Abs(a.CacheTransform.forward.X) > 0.9f);
    }

    [Theory]
    // distance, already circling, AI state, circles
    [InlineData(260f, false, EAIState.AI_FIGHT, true)]
    [InlineData(280f, false, EAIState.AI_FIGHT, false)]
    [InlineData(280f, true, EAIState.AI_FIGHT, true)]
    [InlineData(305f, true, EAIState.AI_FIGHT, false)]
    [InlineData(260f, true, EAIState.AI_PATROL, false)]
    public void A_running_ship_circles_below_nine_tenths_of_its_view_and_keeps_circling_up_to_the_view(
        float distance, bool circling, EAIState ai, bool circles)
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        // Speed 0 keeps the distance as given, and 500 degrees per second allow 50 degrees in a
        // step, whose sine of 0.77 passes the check of 0.5. With a view of 300, circling starts
        // below 270 and lasts up to 300, so 280 depends on whether the ship was already circling.
        // Patrolling clears the flag even at 260.
        ShipItem a = sea.Ship(EBattleCamp.A, speed: 0, angleSpeed: 500);
        ShipItem b = sea.Ship(EBattleCamp.B, new Vector3(0, 0, distance));
        a.SendStateMessage(FSMState.FSM_RUN);
        var run = (ShipRunFSM)a.mMachine.mCurrState;
        run.IsEnterViewLength = circling;
        a.TrackTarget = b;
        a.mTarget = b;
        a.shipAI.ChangeAIState(ai);
        a.mMachine.Step();
        Assert.Equal(circles, run.IsEnterViewLength);
        // circling turns the ship a quarter off the target; closing in keeps it facing the target
        Assert.Equal(circles, MathF.Abs(a.CacheTransform.forward.X) > 0.5f);
    }

    [Fact]
    public void A_ship_that_circled_before_a_stun_circles_again_at_once_after_it()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A, speed: 0, angleSpeed: 1000);
        // At 280 a ship circles only if it did so before, since starting takes less than 270. The
        // flag set below therefore has to survive the stun for the last check to hold.
        ShipItem b = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 280));
        a.SendStateMessage(FSMState.FSM_RUN);
        ((ShipRunFSM)a.mMachine.mCurrState).IsEnterViewLength = true;
        a.GetNextFSMState(FSMState.FSM_EMPTY, new XYCommand(0.05f));
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
        a.TrackTarget = b;
        a.mTarget = b;
        // The ship comes out of a control state patrolling, and a running step on patrol clears
        // the circling flag, so the AI must be set to fight before the next step.
        a.shipAI.ChangeAIState(EAIState.AI_FIGHT);
        a.mMachine.Step();
        Assert.True(((ShipRunFSM)a.mMachine.mCurrState).IsEnterViewLength);
    }

    [Fact]
    public void A_running_ship_chooses_its_chase_target_by_its_track_mode()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        ShipItem near = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 100));
        ShipItem weak = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 500));
        weak.mCurrAttr.HP = 10;
        a.TraMode = TrackMode.MinHp;
        a.SendStateMessage(FSMState.FSM_RUN);
        a.mMachine.Step();
        Assert.Same(weak, a.TrackTarget);
        // The target is cleared so that the next step has to choose again, this time by distance:
        // near at 100 wins over weak at 500, although weak has 10 hull points against 1000.
        a.TrackTarget = null;
        a.TraMode = TrackMode.RecentGoals;
        a.mMachine.Step();
        Assert.Same(near, a.TrackTarget);
    }

    /// <summary>
    /// Sailing in uses a fixed speed of 75, not the ship's own 10, so one step covers 7.5. The
    /// enemy stands off to the side at x = 500, and x staying 0 shows that the ship does not steer
    /// towards it. The first step, with no enemy about, moves nothing.
    /// </summary>
    [Fact]
    public void Sailing_in_moves_straight_at_75_and_without_an_enemy_stays()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        a.SendStateMessage(FSMState.FSM_ENTER);
        a.mMachine.Step();
        Assert.Equal(Vector3.Zero, a.CacheTransform.position);
        sea.Ship(EBattleCamp.B, new Vector3(500, 0, 1000));
        a.mMachine.Step();
        Assert.Equal(7.5f, a.CacheTransform.position.Z, 4);
        Assert.Equal(0f, a.CacheTransform.position.X, 4);
    }

    /// <summary>
    /// Sighting happens below the view of 300 plus 20. From 328 the first step leaves 320.5 and the
    /// second 313. Only a is stepped, yet b changes as well, because one sighting switches both
    /// sides: to waiting while effects still load, to running once the progress is 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, FSMState.FSM_WAIT)]
    [InlineData(1f, FSMState.FSM_RUN)]
    public void The_first_sighting_turns_every_ship_to_waiting_or_fighting(float loaded, FSMState expected)
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A, view: 300);
        ShipItem b = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 328));
        sea.Fleet.Battle.EffectLoadProcess = loaded;
        a.SendStateMessage(FSMState.FSM_ENTER);
        b.SendStateMessage(FSMState.FSM_ENTER);
        a.mMachine.Step(); // 7.5 ahead: 320.5 is not below 320
        Assert.Equal(FSMState.FSM_ENTER, a.FSM);
        a.mMachine.Step();
        Assert.Equal(expected, a.FSM);
        Assert.Equal(expected, b.FSM);
        if (expected == FSMState.FSM_RUN) Assert.Equal(EAIState.AI_PATROL, b.shipAI.GetAIState());
    }

    [Fact]
    public void A_waiting_ship_starts_the_fight_once_the_effects_are_ready()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        a.SendStateMessage(FSMState.FSM_WAIT);
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_WAIT, a.FSM);
        sea.Fleet.Battle.EffectLoadProcess = 1f;
        a.mMachine.Step();
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
    }

    /// <summary>
    /// The ship is moved after its spawn point was recorded at the origin, and turned by 180
    /// degrees so that it already faces it. Without a turn to make, the whole step of 100 x 0.1 =
    /// 10 goes along z, from 200 to 190.
    /// </summary>
    [Fact]
    public void A_frightened_ship_flees_to_its_spawn_point()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A, speed: 100, angleSpeed: 90);
        a.CacheTransform.position = new Vector3(0, 0, 200);
        a.CacheTransform.Rotate(new Vector3(0, 180, 0));
        a.GetNextFSMState(FSMState.FSM_EMPTY, new KJCommand(5f));
        a.mMachine.Step();
        Assert.Equal(190f, a.CacheTransform.position.Z, 3);
    }

    /// <summary>
    /// The target lies at a right angle to the heading, so both a turn and a move would show if the
    /// buff did not hold the ship.
    /// </summary>
    [Fact]
    public void A_ship_holding_an_unyielding_buff_neither_turns_nor_moves()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        Sea.Control(a, 9, EActType.TYPE_UNYIELDING, 5f);
        a.MoveTo(new Vector3(100, 0, 0));
        Assert.Equal(Vector3.Zero, a.CacheTransform.position);
        Assert.Equal(Vector3.UnitZ, a.CacheTransform.forward);
    }

    [Theory]
    // angle speed 90 per second, 0.1 s: a turn of 9 degrees at most; smaller angles are left alone
    [InlineData(100f, 0f, 9f)]
    [InlineData(-100f, 0f, -9f)]
    [InlineData(1f, 100f, 0f)]
    public void MoveTo_yaws_by_at_most_the_angle_speed_then_sails_ahead(float x, float z, float yaw)
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A, speed: 10);
        a.MoveTo(new Vector3(x, 0, z));
        // Measures the heading in degrees from positive z towards positive x, hence X before Z in
        // Atan2. The third row asks for about 0.57 degrees, which is too little to turn for. The
        // distance sailed is 10 x 0.1 = 1 whether or not the ship turned.
        float heading = MathF.Atan2(a.CacheTransform.forward.X, a.CacheTransform.forward.Z) * 57.29578f;
        Assert.Equal(yaw, heading, 3);
        Assert.Equal(1f, Vector3.Distance(Vector3.Zero, a.CacheTransform.position), 4);
    }

    /// <summary>
    /// Both ships must chase each other for this to apply. The ship that checks takes over the side
    /// of its opponent, so a changes from right to the false that b holds.
    /// </summary>
    [Fact]
    public void Two_ships_of_a_duel_circle_on_the_same_side()
    {
        using var s = new TestScope();
        var sea = new Sea(s);
        ShipItem a = sea.Ship(EBattleCamp.A);
        ShipItem b = sea.Ship(EBattleCamp.B, new Vector3(0, 0, 100));
        a.isRight = true;
        b.isRight = false;
        a.TrackTarget = b;
        b.TrackTarget = a;
        a.CheckTurn();
        Assert.False(a.isRight);
    }
}
