namespace Tidewright;

/// <summary>A battle object the battle starts, steps each physics step and clears.</summary>
public interface IGame
{
    void Start();
    void Step();
    void Clear();
}
