using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>
/// Connects the interface toolkit to the game: package texts take their translations from the installed
/// translation table, the sound manager finds interface sounds among the package items, and the start scene's
/// "Interface" object carries the screen adaptation (render resolution, safe area) and the test builds' five-tap
/// switch.
/// </summary>
public static class GameInterface
{
    public const string ObjectName = "Interface";

    public static GameObject Build()
    {
        UIConfig.translator = InterfaceStrings.Get;
        UIStageSound.GetItemByURL = SoundItem;
        var go = new GameObject(ObjectName);
        go.AddComponent<ScreenResolutionController>();
        go.AddComponent<AndroidSafeArea>();
        go.AddComponent<HideUI>();
        return go;
    }

    /// <summary>The item at the address: a sound item with its clip for a package sound, the item itself otherwise, or null.</summary>
    public static object SoundItem(string url)
    {
        UIPackageItem item = UIPackage.GetItemByURL(url);
        if (item is null) return null;
        return item.type == PackageItemType.Sound && item.audioClip != null ? new UISoundItem(url, item.audioClip) : item;
    }
}
