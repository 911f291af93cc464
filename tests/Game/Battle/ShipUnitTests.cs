/*
 * Drives a ship directly through its constructor, list queries, state messages, pause, command and
 * step calls, and through the component that steps it from host frames. The tests open a TestScope
 * before making a fleet or ship, and most get their ship from the Unit helper, which supplies the
 * attributes, AI and state machine that those calls rely on. The timing tests run one host frame
 * first, because a direct Step takes its length from the last frame. The later tests attach the
 * component by hand and give it its owner.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

/// <summary>The ship as a battle unit: construction, the list queries, pausing, state messages and its steps.</summary>
public class ShipUnitTests
{
    /// <summary>
    /// The attribute values return in the assertions: 7 rage for a tick, 300 for the view circle.
    /// The AI and state machine are added after the ship exists because the AI takes the ship
    /// itself.
    /// </summary>
    private static ShipItem Unit(Fleet f, EBattleCamp camp, Vector3 at = default)
    {
        ShipItem s = f.Ship(camp, at, set: a =>
        {
            a.MaxHP = a.HP = 1000;
            a.MaxRage = 100;
            a.ProduceRage = 7;
            a.ViewLength = 300;
        });
        s.shipAI = new ShipAI(s);
        s.InitFsm();
        return s;
    }

    /// <summary>
    /// Even indices give the right side and odd ones the other, negative ones included: -3 leaves
    /// remainder -1 in C#, which is still not 0.
    /// </summary>
    [Theory]
    // unit index, circles on the right
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(7, false)]
    [InlineData(-3, false)]
    public void Neighbouring_units_of_a_camp_circle_on_different_sides(int uindex, bool right)
    {
        using var s = new TestScope();
        var ship = new ShipItem(5, 100007, 10002, EBattleCamp.B, TrackMode.RecentGoals, null, uindex);
        Assert.Equal(right, ship.IsRight);
        Assert.Equal((100007, 100007, 10002, uindex, EBattleCamp.B), (ship.WarUnitId, ship.ShipIndex, ship.MapPos, ship.mUindex, ship.Camp));
        // nothing exists before the model has loaded
        Assert.Equal((FSMState.FSM_EMPTY, false, false), (ship.FSM, ship.IsDead(), ship.GetIsInitSucc()));
        // A ship without a model counts as destroyed although IsDead is false, so the two checks
        // are not interchangeable.
        Assert.True(ship.IsDestroy());
        Assert.Equal("", ship.shipMatName);
    }

    [Fact]
    public void The_list_queries_leave_out_the_dead_count_the_ship_among_its_friends_and_share_one_list()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a1 = Unit(f, EBattleCamp.A);
        ShipItem b1 = Unit(f, EBattleCamp.B);
        ShipItem a2 = Unit(f, EBattleCamp.A);
        ShipItem b2 = Unit(f, EBattleCamp.B);
        b1.SendStateMessage(FSMState.FSM_DEAD);
        Assert.Equal(new[] { a1, a2 }, a1.GetAllFriends());
        Assert.Equal(new[] { b2 }, a1.GetAllEnemy());
        Assert.Equal(new[] { a1, a2, b2 }, a1.GetAllShip());
        // Both queries hand back the same list object, so a caller must finish with one result
        // before asking for the next. The assertions above compare each result before the
        // following query refills the list.
        Assert.Same(a1.GetAllEnemy(), a1.GetAllFriends());
        Assert.Equal(new[] { b2 }, b2.GetAllFriends());
    }

    [Fact]
    public void Resuming_sends_the_ship_to_idle_pausing_does_nothing_and_a_dead_ship_stays_dead()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Unit(f, EBattleCamp.A);
        a.SendStateMessage(FSMState.FSM_RUN);
        a.Pause(true);
        Assert.Equal(FSMState.FSM_RUN, a.FSM);
        a.Pause(false);
        Assert.Equal(FSMState.FSM_IDLE, a.FSM);
        a.SendStateMessage(FSMState.FSM_DEAD);
        // Resuming sends a live ship to idle, so this would bring back a dead one if the death
        // were not respected.
        a.Pause(false);
        Assert.True(a.IsDead());
    }

    [Fact]
    public void A_state_message_with_a_record_hands_it_to_the_state()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Unit(f, EBattleCamp.A);
        var frost = new FSCommand(3f);
        a.SendStateMessage(FSMState.FSM_FROST, frost);
        Assert.Equal(FSMState.FSM_FROST, a.FSM);
        Assert.Same(frost, a.mMachine.GetState(FSMState.FSM_FROST).Cmd);
    }

    [Fact]
    public void The_rage_tick_comes_at_the_first_step_after_each_full_second_and_drops_the_rest()
    {
        using var s = new TestScope();
        // Sets the last frame's length to 0.3 s, which the direct Step calls below then use.
        s.Host.Frame(0.3f);
        var f = new Fleet();
        f.Battle.ChangeState(BattleState.BattleFight, null);
        ShipItem a = Unit(f, EBattleCamp.A);
        // each step outside the physics step is the last frame's 0.3 s
        a.Timer = 0.5f;
        a.Step();
        Assert.Equal(0, a.mCurrAttr.Rage);
        Assert.Equal(0.8f, a.Timer, 4);
        // 0.8 + 0.3 = 1.1 passes the full second: 7 rage is added and the timer returns to 0, not
        // 0.1. The attack timer simply adds up, 2 x 0.3 = 0.6.
        a.Step();
        Assert.Equal((7, 0f), (a.mCurrAttr.Rage, a.Timer));
        Assert.Equal(0.6f, a.AttackTimer, 4);
    }

    [Theory]
    [InlineData(BattleType.NoramlBattle)]
    [InlineData(BattleType.ReportBattle)]
    public void In_a_replay_the_fight_step_runs_no_AI_clocks_or_rage(BattleType kind)
    {
        using var s = new TestScope();
        s.Host.Frame(0.3f);
        var f = new Fleet();
        f.Battle.ChangeState(BattleState.BattleFight, null);
        f.Battle.CBattleType = kind;
        ShipItem a = Unit(f, EBattleCamp.A);
        // An enemy 100 away lies within the view length of 300, so a running AI has something to
        // leave its patrol for.
        Unit(f, EBattleCamp.B, new Vector3(0, 0, 100));
        a.shipAI.Start();
        a.shipAI.ChangeAIState(EAIState.AI_PATROL);
        // 0.9 + 0.3 = 1.2 would trigger the rage tick in this one step, so an unchanged 0.9 shows
        // that the replay skipped the clock.
        a.Timer = 0.9f;
        a.Step();
        if (kind == BattleType.ReportBattle)
            Assert.Equal((0.9f, 0f, 0, EAIState.AI_PATROL), (a.Timer, a.AttackTimer, a.mCurrAttr.Rage, a.shipAI.AIState));
        else
            Assert.Equal((0f, 0.3f, 7, EAIState.AI_FIGHT), (a.Timer, a.AttackTimer, a.mCurrAttr.Rage, a.shipAI.AIState));
    }

    [Fact]
    public void At_time_scale_0_the_component_does_not_step_its_ship_but_its_frame_step_still_finds_it_dead()
    {
        using var s = new TestScope();
        s.Host.Frame(0.015f);
        var f = new Fleet();
        f.Battle.ChangeState(BattleState.BattleFight, null);
        ShipItem a = Unit(f, EBattleCamp.A);
        a.mBehavior = a.Obj.AddComponent<ShipBehavior>();
        a.mBehavior.SetOwner(a);
        BattleManage.TimeScaleValue = 0;
        a.Timer = 0.5f;
        // The hull is emptied directly, without a state message, so the death has to be discovered
        // during the next frame.
        a.mCurrAttr.HP = 0;
        s.Host.Frame(0.015f);
        Assert.Equal(0.5f, a.Timer);
        Assert.True(a.IsDead());
    }

    [Fact]
    public void Destroying_the_component_stops_the_ships_machines_and_leaves_its_buffs()
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Unit(f, EBattleCamp.A);
        a.InitCommand();
        Fleet.Give(a, new TestBuff(11, a, 0, EActType.TYPE_SILENT));
        a.mBehavior = a.Obj.AddComponent<ShipBehavior>();
        a.mBehavior.SetOwner(a);
        // The local keeps the component at hand for checking its owner after it has been
        // destroyed.
        ShipBehavior b = a.mBehavior;
        EngineObject.DestroyImmediate(b);
        Assert.Null(b.Owner);
        Assert.Equal(FSMState.FSM_EMPTY, a.FSM);
        Assert.Equal(ECommandReply.N, a.Command(new FSCommand(1f)));
        Assert.NotNull(a.mShipBuff.FindBuffByType(EActType.TYPE_SILENT));
    }

    /// <summary>
    /// The points run from angle 0 up to 2π, and then the first is repeated. Step 1 gives the
    /// angles 0 to 6, 7 points, plus the closing one: 8. Zero, negative and NaN steps become
    /// 0.0001, giving 62832 + 1. An infinite step leaves the first point and its repeat.
    /// </summary>
    [Theory]
    // angular step, points of the closed circle
    [InlineData(0.1f, 64)]
    [InlineData(1f, 8)]
    [InlineData(0f, 62833)]
    [InlineData(-5f, 62833)]
    [InlineData(float.NaN, 62833)]
    [InlineData(float.PositiveInfinity, 2)]
    public void The_view_range_circle_is_closed_at_the_view_length_with_a_step_of_at_least_a_ten_thousandth(float theta, int points)
    {
        using var s = new TestScope();
        var f = new Fleet();
        ShipItem a = Unit(f, EBattleCamp.A, new Vector3(50, 0, 50));
        ShipBehavior b = a.Obj.AddComponent<ShipBehavior>();
        // Without an owner there is no view length to draw, and the result is an empty list rather
        // than a failure.
        Assert.Empty(b.ViewRangeCircle());
        b.SetOwner(a);
        b.m_Theta = theta;
        List<Vector3> circle = b.ViewRangeCircle();
        Assert.Equal(points, circle.Count);
        Assert.Equal(circle[0], circle[^1]);
        // The ship stands at (50, 0, 50), yet the first point is (300, 0, 0): the points are
        // offsets from the ship, not world positions.
        Assert.Equal(new Vector3(300, 0, 0), circle[0]);
        Assert.All(circle, p => Assert.Equal(300f, p.Length(), 2));
    }
}
