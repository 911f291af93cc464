namespace Tidewright;

/// <summary>Whether a ship's AI acts on its own or is steered by hand; nothing in the battle reads it yet.</summary>
public enum EAIMode
{
    Auto = 0,
    Hand = 1,
}
