namespace Tidewright;

/// <summary>
/// A ship's attack machine. For now it holds the AI state that the behaviour states switch; the look for
/// targets and the attack pacing step here once the AI is built.
/// </summary>
public class ShipAI : IGame
{
    public ShipItem Owner;
    private EAIState _state = EAIState.AI_IDLE;

    public ShipAI(ShipItem owner)
    {
        Owner = owner;
    }

    public EAIState GetAIState() => _state;

    public void ChangeAIState(EAIState state) => _state = state;

    public virtual void Start() { }

    public virtual void Step() { }

    public virtual void Clear() { }
}
