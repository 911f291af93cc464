using Tidewright.Engine;

namespace Tidewright;

/// <summary>Owns the boot sequence; keeps its object, and so every manager, for the life of the application.</summary>
public class GameManager : Manager
{
    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad(gameObject);
    }
}
