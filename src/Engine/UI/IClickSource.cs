namespace Tidewright.Engine.UI;

/// <summary>
/// Something the player clicks, such as a button. Script-bound panels subscribe to it; the toolkit's button
/// implements it.
/// </summary>
public interface IClickSource
{
    event Action onClick;
}
