using Tidewright.Engine;

namespace Tidewright;

/// <summary>The registry of scene views.</summary>
public class GameSceneManager : Manager
{
    /// <summary>
    /// The camera of the current scene view. No view can be registered yet, so this is always the engine's
    /// main camera (or none).
    /// </summary>
    public Camera GetCurrentCamera() => Camera.main;
}
