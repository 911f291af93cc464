namespace Tidewright;

/// <summary>
/// One state of a battle state machine. One object serves every visit of its id, so what it keeps in its
/// fields carries over between visits until its <see cref="Enter"/> resets it.
/// </summary>
public abstract class IState<T, FSMID>
{
    /// <summary>The object whose state this is; set by the machine when the state is registered.</summary>
    public T Owner { get; set; }

    /// <summary>The id the state is registered under; set by the machine.</summary>
    public FSMID Fsm { get; set; }

    /// <summary>The command handed over with the change that entered this state last, or null.</summary>
    public ICommandDefined Cmd { get; set; }

    public abstract void Enter();
    public abstract void Execute();
    public abstract void Exit();

    public void SetCommand(ICommandDefined cmd) => Cmd = cmd;

    public void SetFSMID(FSMID id) => Fsm = id;
}
