/*
 * Checks when a battle ends, who wins it, and what ending or leaving does to the clock, supply,
 * units and events. Each test opens a TestScope, whose host advances time frame by frame, and a
 * Fleet that holds the battle. Fighting brings that battle into BattleFight with supply on both
 * sides, and Unit adds ships to it. A test then drives the battle by direct calls or through
 * KXEvent and reads back its state, supply and result. KXEvent and the time scale are reached
 * statically, so handlers are removed in finally blocks.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class BattleControllerTests
{
    /// <summary>
    /// The AI and the state machine are set up here because the tests send state messages to the
    /// ship and read its FSM and AI state. A ship made with called: true counts as summoned, and
    /// its death or survival does not decide the battle.
    /// </summary>
    private static ShipItem Unit(Fleet f, EBattleCamp camp, bool called = false)
    {
        ShipItem s = f.Ship(camp, set: a => { a.MaxHP = a.HP = 1000; a.MaxSupplyEnergy = 40; });
        s.shipAI = new ShipAI(s);
        s.IsCallMonster = called;
        s.InitFsm();
        s.InitCommand();
        return s;
    }

    /// <summary>
    /// Supply starts at 100 for both camps so that neither end test on supply holds. No ships are
    /// added, so a test that needs the fight to go on puts a living unit in both camps itself.
    /// </summary>
    private static Fleet Fighting(TestScope s)
    {
        s.Host.Frame(0.015f);
        var f = new Fleet();
        f.Battle.OwnerSupplyEnergy = 100;
        f.Battle.EnemySupplyEnergy = 100;
        f.Battle.ChangeState(BattleState.BattleFight, null);
        return f;
    }

    /// <summary>
    /// A new battle stands in BattleEnemy before any ChangeState; the loop checks that the machine
    /// has an entry for each value of the enum.
    /// </summary>
    [Fact]
    public void The_machine_starts_in_its_empty_state_with_the_six_states()
    {
        using var s = new TestScope();
        var f = new Fleet();
        Assert.Equal(BattleState.BattleEnemy, f.Battle.FSM);
        foreach (BattleState id in Enum.GetValues<BattleState>()) Assert.True(f.Battle.mMachine.Contains(id));
    }

    /// <summary>
    /// The rows with two conditions fix the order: own supply, enemy supply, own ships, enemy
    /// ships, with a later one overwriting the result. With supply 0 and 0, the first says lost and
    /// the second won, so the battle is won. With enemy supply 0 and the own ship dead, won is
    /// overwritten by lost.
    /// </summary>
    [Theory]
    // own supply, enemy supply, own ship alive, enemy ship alive, ends, won
    [InlineData(100, 100, true, true, false, false)]
    [InlineData(0, 100, true, true, true, false)]
    [InlineData(100, 0, true, true, true, true)]
    [InlineData(0, 0, true, true, true, true)]
    [InlineData(100, 100, false, true, true, false)]
    [InlineData(100, 100, true, false, true, true)]
    [InlineData(100, 100, false, false, true, true)]
    [InlineData(0, 100, true, false, true, true)]
    [InlineData(100, 0, false, true, true, false)]
    public void The_end_tests_run_in_order_and_the_last_that_holds_decides(int own, int enemy, bool ownAlive, bool enemyAlive, bool ends, bool won)
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        ShipItem a = Unit(f, EBattleCamp.A);
        ShipItem b = Unit(f, EBattleCamp.B);
        Unit(f, EBattleCamp.A, called: true); // a living summoned unit keeps no fleet alive
        f.Battle.OwnerSupplyEnergy = own;
        f.Battle.EnemySupplyEnergy = enemy;
        if (!ownAlive) a.SendStateMessage(FSMState.FSM_DEAD);
        if (!enemyAlive) b.SendStateMessage(FSMState.FSM_DEAD);
        // Starting from the opposite result proves that IsBattleEnd wrote the expected one and did
        // not merely leave it there.
        f.Battle.IsWin = !won;
        Assert.Equal(ends, f.Battle.IsBattleEnd());
        if (ends) Assert.Equal(won, f.Battle.GetIsWin());
    }

    /// <summary>
    /// No units are added and the battle is in BattleStart, so the answer must come from the state
    /// and not from living ships or supply.
    /// </summary>
    [Fact]
    public void The_end_tests_answer_false_outside_the_fight()
    {
        using var s = new TestScope();
        var f = new Fleet();
        f.Battle.ChangeState(BattleState.BattleStart, null);
        Assert.False(f.Battle.IsBattleEnd());
    }

    [Fact]
    public void A_normal_battle_is_lost_at_121_whole_seconds_counted_in_15_ms_steps()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        Unit(f, EBattleCamp.A);
        Unit(f, EBattleCamp.B);
        // The time limit is tested in BattleStart, where IsBattleEnd answers false, so only the
        // clock can bring the end. IsWin is set to true first, so the final false must come from
        // running out of time.
        f.Battle.ChangeState(BattleState.BattleStart, null);
        f.Battle.IsWin = true;
        // 8066 steps of 15 ms give 120990 ms, which is 120 whole seconds and still inside the
        // limit. One more step gives 121005 ms, or 121 whole seconds, and the battle is lost.
        for (int i = 0; i < 8066; i++) f.Battle.StepBattle();
        Assert.Equal(120990f, f.Battle.BattleTimeMillisecond);
        Assert.Equal(120f, f.Battle.fighttime);
        Assert.Equal(BattleState.BattleStart, f.Battle.FSM);
        f.Battle.StepBattle();
        Assert.Equal(BattleState.BattleEnd, f.Battle.FSM);
        Assert.False(f.Battle.GetIsWin());
    }

    [Fact]
    public void The_clock_stands_still_while_the_battle_is_paused_and_runs_double_at_scale_two()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        // A step adds 15 ms times the scale: 0 at scale 0, then 30 at scale 2.
        BattleManage.SetGameTimeScale(0);
        f.Battle.StepBattle();
        Assert.Equal(0f, f.Battle.BattleTimeMillisecond);
        BattleManage.SetGameTimeScale(2);
        f.Battle.StepBattle();
        Assert.Equal(30f, f.Battle.BattleTimeMillisecond);
    }

    [Fact]
    public void Spent_supply_is_taken_from_the_camp_never_below_zero_and_ends_the_battle()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        Unit(f, EBattleCamp.A);
        Unit(f, EBattleCamp.B);
        // 30 from 100 leaves 70 and the fight goes on. The 500 asked of camp A exceeds its 100, so
        // its supply stops at 0, which ends the battle as a loss.
        KXEvent.FireEvent(EventID.REQ_SHIP_SUPPLYCONSUM, EBattleCamp.B, 30);
        Assert.Equal(70, f.Battle.EnemySupplyEnergy);
        Assert.Equal(BattleState.BattleFight, f.Battle.FSM);
        KXEvent.FireEvent(EventID.REQ_SHIP_SUPPLYCONSUM, EBattleCamp.A, 500);
        Assert.Equal(0, f.Battle.OwnerSupplyEnergy);
        Assert.Equal(BattleState.BattleEnd, f.Battle.FSM);
        Assert.False(f.Battle.GetIsWin());
    }

    [Fact]
    public void A_death_ends_the_battle_unless_the_unit_was_summoned()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        Unit(f, EBattleCamp.A);
        ShipItem b = Unit(f, EBattleCamp.B);
        ShipItem called = Unit(f, EBattleCamp.B, called: true);
        b.SendStateMessage(FSMState.FSM_DEAD);
        // Ship b is already dead here, so camp B has no living ship that counts, yet the event for
        // the summoned unit must not end the fight. The same event with b's GUID does. The death
        // message alone ends nothing; the battle reacts to REQ_SHIP_DEAD.
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, called.GUID);
        Assert.Equal(BattleState.BattleFight, f.Battle.FSM);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, b.GUID);
        Assert.Equal(BattleState.BattleEnd, f.Battle.FSM);
        Assert.True(f.Battle.GetIsWin());
    }

    [Fact]
    public void The_end_stops_the_units_at_once_and_raises_the_battle_end_three_seconds_later()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        ShipItem a = Unit(f, EBattleCamp.A);
        a.SendStateMessage(FSMState.FSM_RUN);
        a.shipAI.ChangeAIState(EAIState.AI_FIGHT);
        int ends = 0;
        Callback onEnd = () => ends++;
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, onEnd);
        try
        {
            // The game is paused first to show that the end sets the scale back to 1.
            BattleManage.SetGameTimeScale(0);
            BattleManage.ShipIndex = 100007;
            f.Battle.BattleEnd();
            Assert.Equal(FSMState.FSM_IDLE, a.FSM);
            Assert.Equal(EAIState.AI_NONE, a.shipAI.GetAIState());
            Assert.Equal(1, BattleManage.TimeScaleValue);
            // 19 frames of 0.15 s make 2.85 s, just short of the three seconds; three more make
            // 3.3 s. The ship index goes back to 100000 with the end sequence.
            for (int i = 0; i < 19; i++) s.Host.Frame(0.15f);
            Assert.Equal(0, ends);
            for (int i = 0; i < 3; i++) s.Host.Frame(0.15f);
            Assert.Equal(1, ends);
            Assert.Equal(100000, BattleManage.ShipIndex);
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, onEnd);
        }
    }

    [Fact]
    public void Ending_at_once_while_the_end_sequence_is_pending_runs_it_once()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        Unit(f, EBattleCamp.A);
        int ends = 0;
        Callback onEnd = () => ends++;
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, onEnd);
        try
        {
            f.Battle.BattleEnd();
            // The end event is raised inside this call, without a frame passing. The 40 frames
            // after it cover 6 s, well beyond the three-second wait, so a sequence still pending
            // would raise a second one.
            f.Battle.ImmediatelyBattleEnd();
            Assert.Equal(1, ends);
            for (int i = 0; i < 40; i++) s.Host.Frame(0.15f);
            Assert.Equal(1, ends);
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, onEnd);
        }
    }

    [Fact]
    public void Leaving_raises_the_end_then_the_exit_and_empties_the_battle()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        ShipItem a = Unit(f, EBattleCamp.A);
        // An entry is put in by hand so that the later check for an empty ShipBaseDic means
        // something.
        f.Battle.ShipBaseDic[EBattleCamp.A] = new OrderedDictionary<long, ShipItemBaseData>();
        var seen = new List<string>();
        Callback onEnd = () => seen.Add("end");
        Callback onExit = () => seen.Add("exit");
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, onEnd);
        KXEvent.AddHandler(EventID.REQ_BATTLE_EXIT, onExit);
        try
        {
            BattleManage.SetGameTimeScale(3);
            f.Battle.ExitBattle();
            Assert.Equal(new[] { "end", "exit" }, seen);
            Assert.Empty(f.Battle.ShipDic);
            Assert.Empty(f.Battle.ShipBaseDic);
            Assert.Equal(1, BattleManage.TimeScaleValue);
            Assert.Equal(0, f.Battle.OwnerSupplyEnergy);
            Assert.True(a.IsDestroy());
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, onEnd);
            KXEvent.RemoveHandler(EventID.REQ_BATTLE_EXIT, onExit);
        }
    }

    /// <summary>
    /// The supply in hand comes from initSupply (60 and 80), the maximum from the ships'
    /// MaxSupplyEnergy of 40. Camp A's one ship gives 40; camp B's three give 80, so one of them is
    /// not counted. The sunk ship is dead after the start, but the battle stays in BattleStart.
    /// </summary>
    [Fact]
    public void The_start_sets_the_supply_sends_ships_in_and_kills_those_without_hull_points_without_ending()
    {
        using var s = new TestScope();
        s.Host.Frame(0.015f);
        var f = new Fleet();
        f.Battle.FleetItemDic[EBattleCamp.A] = new FleetItemdata { initSupply = 60 };
        f.Battle.FleetItemDic[EBattleCamp.B] = new FleetItemdata { initSupply = 80 };
        ShipItem a = Unit(f, EBattleCamp.A);
        ShipItem b = Unit(f, EBattleCamp.B);
        ShipItem sunk = Unit(f, EBattleCamp.B);
        Unit(f, EBattleCamp.B, called: true);
        sunk.mCurrAttr.HP = 0;
        f.Battle.StartShipEnter();
        Assert.Equal((60, 80, 40, 80), (f.Battle.OwnerSupplyEnergy, f.Battle.EnemySupplyEnergy, f.Battle.MaxOwnerSupplyEnergy, f.Battle.MaxEnemySupplyEnergy));
        Assert.Equal(FSMState.FSM_ENTER, a.FSM);
        Assert.Equal(EAIState.AI_IDLE, b.shipAI.GetAIState());
        Assert.True(sunk.IsDead());
        Assert.Equal(BattleState.BattleStart, f.Battle.FSM);
    }

    [Fact]
    public void The_units_get_GUIDs_from_100001_and_indices_per_side()
    {
        using var s = new TestScope();
        var f = new Fleet();
        Assert.Equal(new[] { 100001, 100002, 100003 }, new[] { f.Battle.GetShipIndex(), f.Battle.GetShipIndex(), f.Battle.GetShipIndex() });
    }

    /// <summary>
    /// The 150 asked for exceeds the 100 in stock, so supply falls to 0 where spending is allowed
    /// and stays at 100 where it is not.
    /// </summary>
    [Theory]
    // battle state, a replay, supply left to camp B, the state after
    [InlineData(BattleState.BattleStart, false, 0, BattleState.BattleStart)]
    [InlineData(BattleState.BattleFight, false, 0, BattleState.BattleEnd)]
    [InlineData(BattleState.BattleEnd, false, 100, BattleState.BattleEnd)]
    [InlineData(BattleState.BattleFight, true, 100, BattleState.BattleFight)]
    public void Supply_is_spent_in_any_state_but_the_end_and_never_in_a_replay_and_ends_only_the_fight(
        BattleState state, bool replay, int left, BattleState after)
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        Unit(f, EBattleCamp.A);
        ShipItem b = Unit(f, EBattleCamp.B);
        if (replay) f.Battle.BattleReport();
        f.Battle.ChangeState(state, null);
        KXEvent.FireEvent(EventID.REQ_SHIP_SUPPLYCONSUM, EBattleCamp.B, 150);
        Assert.Equal((left, after), (f.Battle.EnemySupplyEnergy, f.Battle.FSM));
        // A win is expected only where this event itself ended the fight. In the row that begins
        // in BattleEnd the state was set directly and no result was decided.
        Assert.Equal(after == BattleState.BattleEnd && state != BattleState.BattleEnd, f.Battle.GetIsWin());
        b.SendStateMessage(FSMState.FSM_DEAD);
        KXEvent.FireEvent(EventID.REQ_SHIP_DEAD, b.GUID);
        // a replay leaves the result of the last normal battle alone
        if (replay) Assert.Equal((BattleState.BattleFight, false), (f.Battle.FSM, f.Battle.GetIsWin()));
    }

    [Fact]
    public void Leaving_within_three_seconds_of_the_end_drops_the_end_sequence()
    {
        using var s = new TestScope();
        Fleet f = Fighting(s);
        Unit(f, EBattleCamp.A);
        int ends = 0;
        Callback onEnd = () => ends++;
        KXEvent.AddHandler(EventID.REQ_BATTLE_END, onEnd);
        try
        {
            f.Battle.BattleEnd();
            s.Host.Frame(0.15f);
            f.Battle.ExitBattle();
            // The one end event comes from ExitBattle itself; the sequence that BattleEnd had
            // started must not add another during the 6 s that follow.
            Assert.Equal(1, ends);
            for (int i = 0; i < 40; i++) s.Host.Frame(0.15f);
            Assert.Equal(1, ends);
        }
        finally
        {
            KXEvent.RemoveHandler(EventID.REQ_BATTLE_END, onEnd);
        }
    }
}
