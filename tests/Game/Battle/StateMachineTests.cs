/*
 * Pins down the order in which IStateMachine leaves, enters and runs its states, and what it keeps
 * as current and previous. Machine builds a machine with three Recording states that write into
 * one shared journal, so a test reads the calls back as a single ordered list. Tests that care
 * only for the later calls clear the journal after their setup. The remaining tests cover
 * registration, the ids a machine without a current state answers, and the command a state holds.
 */
namespace Tidewright.Game.Tests.Battle;

public class StateMachineTests
{
    /// <summary>A state that writes what the machine does with it into a shared journal.</summary>
    private sealed class Recording<F> : IState<string, F>
    {
        private readonly string _name;
        private readonly List<string> _journal;
        /// <summary>
        /// Lets a test act from inside Enter, for instance to change state again while a change is
        /// still under way.
        /// </summary>
        public Action OnEnter;

        public Recording(string name, List<string> journal)
        {
            _name = name;
            _journal = journal;
        }

        public override void Enter()
        {
            _journal.Add(_name + ".Enter");
            // Runs after the journal entry, so whatever a nested change writes comes behind this
            // state's own Enter.
            OnEnter?.Invoke();
        }

        public override void Execute() => _journal.Add(_name + ".Execute");
        public override void Exit() => _journal.Add(_name + ".Exit");
    }

    /// <summary>
    /// BattleEnemy is the enum's zero value and is held by the state named Empty; BattleEnd is left
    /// unregistered for the tests that need an unknown id. SetCurrState enters nothing, so the
    /// journal is still empty on return.
    /// </summary>
    private static (IStateMachine<string, BattleState> fsm, List<string> journal, Recording<BattleState>[] states) Machine()
    {
        var journal = new List<string>();
        var fsm = new IStateMachine<string, BattleState>("owner");
        var states = new[]
        {
            new Recording<BattleState>("Empty", journal),
            new Recording<BattleState>("Ready", journal),
            new Recording<BattleState>("Fight", journal),
        };
        fsm.AddState(BattleState.BattleEnemy, states[0]);
        fsm.AddState(BattleState.BattleReady, states[1]);
        fsm.AddState(BattleState.BattleFight, states[2]);
        fsm.SetCurrState(states[0]);
        return (fsm, journal, states);
    }

    [Fact]
    public void A_change_keeps_the_old_state_as_previous_and_leaves_it_before_entering_the_new_one()
    {
        var (fsm, journal, states) = Machine();
        fsm.ChangeState(BattleState.BattleReady);
        Assert.Equal(new[] { "Empty.Exit", "Ready.Enter" }, journal);
        Assert.Same(states[0], fsm.mPrevState);
        Assert.Equal(BattleState.BattleReady, fsm.GetCurrStateID());
        Assert.Equal(BattleState.BattleEnemy, fsm.GetPrevStateID());
    }

    [Fact]
    public void A_change_to_the_current_state_leaves_and_enters_it_again()
    {
        var (fsm, journal, states) = Machine();
        fsm.ChangeState(BattleState.BattleReady);
        journal.Clear();
        // Passing the state that is already current is no shortcut: it is left and entered again,
        // and it becomes its own predecessor, so the earlier previous state, Empty, is lost.
        fsm.ChangeState(states[1]);
        Assert.Equal(new[] { "Ready.Exit", "Ready.Enter" }, journal);
        Assert.Same(states[1], fsm.mPrevState);
        Assert.Same(states[1], fsm.mCurrState);
    }

    [Fact]
    public void A_change_by_an_unregistered_id_changes_nothing()
    {
        var (fsm, journal, states) = Machine();
        fsm.ChangeState(BattleState.BattleReady);
        journal.Clear();
        // The id has to be looked up before the current state is left. Otherwise Ready would get
        // an Exit with no state to follow it.
        fsm.ChangeState(BattleState.BattleEnd);
        Assert.Empty(journal);
        Assert.Same(states[1], fsm.mCurrState);
        Assert.Same(states[0], fsm.mPrevState);
    }

    [Fact]
    public void An_enter_that_changes_state_completes_the_nested_change_first()
    {
        var (fsm, journal, states) = Machine();
        // The outer change to Ready calls Enter, which changes on to Fight before the outer call
        // returns. This works only if current and previous are set before Enter runs: set
        // afterwards, the outer change would put Ready back as current over Fight.
        states[1].OnEnter = () => fsm.ChangeState(BattleState.BattleFight);
        fsm.ChangeState(BattleState.BattleReady);
        Assert.Equal(new[] { "Empty.Exit", "Ready.Enter", "Ready.Exit", "Fight.Enter" }, journal);
        Assert.Same(states[2], fsm.mCurrState);
        Assert.Same(states[1], fsm.mPrevState);
    }

    [Fact]
    public void Clear_leaves_the_current_state_once_and_then_ignores_every_change()
    {
        var (fsm, journal, states) = Machine();
        var global = new Recording<BattleState>("Global", journal);
        fsm.ChangeState(BattleState.BattleReady);
        fsm.SetGlobalState(global);
        journal.Clear();

        // Clear leaves the current state first and the global one second. It does not move Ready
        // into mPrevState, which still holds Empty from the earlier change, and it drops the
        // registrations.
        fsm.Clear();
        Assert.Equal(new[] { "Ready.Exit", "Global.Exit" }, journal);
        Assert.Same(states[0], fsm.mPrevState);
        Assert.Null(fsm.mCurrState);
        Assert.False(fsm.Contains(BattleState.BattleReady));

        // Fight is no longer registered, Step finds neither a current nor a global state, and the
        // second Clear has nothing left to exit, so the journal must not grow.
        fsm.ChangeState(BattleState.BattleFight);
        fsm.Step();
        fsm.Clear();
        Assert.Equal(new[] { "Ready.Exit", "Global.Exit" }, journal);
        // Without a current state the machine answers the enum's zero value, which is also the id
        // of a real state. Only mCurrState being null tells the two apart.
        Assert.Equal(BattleState.BattleEnemy, fsm.GetCurrStateID());
    }

    [Fact]
    public void Start_and_Step_run_the_current_state_then_the_global_one()
    {
        var (fsm, journal, _) = Machine();
        fsm.SetGlobalState(new Recording<BattleState>("Global", journal));
        // Start supplies the Enter that SetCurrState left out. Both calls serve the current state
        // before the global one.
        fsm.Start();
        fsm.Step();
        Assert.Equal(new[] { "Empty.Enter", "Global.Enter", "Empty.Execute", "Global.Execute" }, journal);
    }

    [Fact]
    public void SetCurrState_then_Step_executes_a_state_that_was_never_entered()
    {
        var (fsm, journal, states) = Machine();
        // Replaces Empty without an Exit, enters Fight not at all and records no previous state. A
        // caller that relies on Enter has to call Start afterwards.
        fsm.SetCurrState(states[2]);
        fsm.Step();
        Assert.Equal(new[] { "Fight.Execute" }, journal);
        Assert.Null(fsm.mPrevState);
    }

    [Fact]
    public void The_first_state_registered_under_an_id_stays()
    {
        var (fsm, _, states) = Machine();
        var second = new Recording<BattleState>("Second", new List<string>());
        // The second registration is ignored without an exception. Owner and Fsm are written only
        // on a state that is accepted, so the rejected one keeps its defaults; using BattleReady,
        // which is not the default id, makes a stray write visible.
        fsm.AddState(BattleState.BattleReady, second);
        Assert.Same(states[1], fsm.GetState(BattleState.BattleReady));
        Assert.Null(second.Owner);
        Assert.Equal(default, second.Fsm);
        Assert.Equal("owner", states[1].Owner);
        Assert.Equal(BattleState.BattleReady, states[1].Fsm);
        Assert.Null(fsm.GetState(BattleState.BattleEnd));
    }

    /// <summary>
    /// Boxes the ids so that one test can serve several enum types. Equality of boxed enums needs
    /// the same type as well as the same value, so an id of another enum would not pass.
    /// </summary>
    private static object[] IdsOfEmpty<F>(F zero) where F : struct, Enum
    {
        var m = new IStateMachine<string, F>("o");
        return new object[] { m.GetCurrStateID(), m.GetPrevStateID(), zero };
    }

    /// <summary>
    /// Each row is a single argument, the whole array, which is why the theory takes one object[]
    /// and not three parameters.
    /// </summary>
    public static TheoryData<object[]> EmptyIds => new()
    {
        IdsOfEmpty(BattleState.BattleEnemy),
        IdsOfEmpty(FSMState.FSM_EMPTY),
        IdsOfEmpty(EAIState.AI_NONE),
        IdsOfEmpty(SkillState.None),
    };

    [Theory]
    [MemberData(nameof(EmptyIds))]
    public void A_machine_without_a_current_state_answers_the_ids_zero(object[] idsAndZero)
    {
        Assert.Equal(idsAndZero[2], idsAndZero[0]);
        Assert.Equal(idsAndZero[2], idsAndZero[1]);
    }

    [Fact]
    public void The_command_handed_over_is_kept_by_the_state()
    {
        var (fsm, _, states) = Machine();
        var cmd = new ICommandDefined { Command = ECommand.TYPE_FROST };
        // The command is set before the change because ChangeState takes none; the state must
        // still hold the same object after being entered.
        states[1].SetCommand(cmd);
        fsm.ChangeState(BattleState.BattleReady);
        Assert.Same(cmd, fsm.mCurrState.Cmd);
    }
}
