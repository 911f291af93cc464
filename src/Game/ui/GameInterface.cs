using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// Connects the interface toolkit to the game: package texts take their translations from the installed
/// translation table, and the start scene's "Interface" object carries the screen adaptation (render resolution,
/// safe area) and the test builds' five-tap switch.
/// </summary>
public static class GameInterface
{
    public const string ObjectName = "Interface";

    public static GameObject Build()
    {
        UIConfig.translator = InterfaceStrings.Get;
        var go = new GameObject(ObjectName);
        go.AddComponent<ScreenResolutionController>();
        go.AddComponent<AndroidSafeArea>();
        go.AddComponent<HideUI>();
        return go;
    }
}
