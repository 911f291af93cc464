namespace Tidewright;

/// <summary>
/// The battle's generic state machine: states by id, a current, a previous and a global state, entered,
/// stepped and left in a fixed order. Main thread only.
/// </summary>
public class IStateMachine<T, F> : IGame where F : struct, Enum
{
    public T Owner { get; }

    public readonly Dictionary<F, IState<T, F>> mStates = new();
    public IState<T, F> mCurrState;
    public IState<T, F> mPrevState;
    public IState<T, F> mGlobalState;

    public IStateMachine(T owner)
    {
        Owner = owner;
    }

    public bool Contains(F id) => mStates.ContainsKey(id);

    /// <summary>Registers the state unless the id is taken: the first state under an id stays.</summary>
    public void AddState(F id, IState<T, F> state)
    {
        if (state is null || mStates.ContainsKey(id)) return;
        state.SetFSMID(id);
        state.Owner = Owner;
        mStates.Add(id, state);
    }

    public IState<T, F> GetState(F id) => mStates.TryGetValue(id, out IState<T, F> s) ? s : null;

    /// <summary>
    /// Leaves the current state and enters the given one, which may be the current one. The slot is set
    /// before Enter runs, so an Enter may itself change state.
    /// </summary>
    public void ChangeState(IState<T, F> newState)
    {
        if (newState is null) return;
        mPrevState = mCurrState;
        // no battle machine changes before it has a current state; a first change just enters
        mCurrState?.Exit();
        mCurrState = newState;
        mCurrState.Enter();
    }

    /// <summary>The change by id; an id that is not registered changes nothing.</summary>
    public void ChangeState(F id)
    {
        if (mStates.TryGetValue(id, out IState<T, F> s)) ChangeState(s);
    }

    public void SetCurrState(IState<T, F> state) => mCurrState = state;

    public void SetPrevState(IState<T, F> state) => mPrevState = state;

    public void SetGlobalState(IState<T, F> state) => mGlobalState = state;

    public F GetCurrStateID() => mCurrState is null ? default : mCurrState.Fsm;

    public F GetPrevStateID() => mPrevState is null ? default : mPrevState.Fsm;

    public virtual void Start()
    {
        mCurrState?.Enter();
        mGlobalState?.Enter();
    }

    public virtual void Step()
    {
        mCurrState?.Execute();
        mGlobalState?.Execute();
    }

    /// <summary>Leaves the current and global states and drops every state; the previous slot is kept.</summary>
    public virtual void Clear()
    {
        mCurrState?.Exit();
        mGlobalState?.Exit();
        mCurrState = null;
        mGlobalState = null;
        mStates.Clear();
    }
}
