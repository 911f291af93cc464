using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// What the bridge reads of the interface toolkit's root: its content scale factor and its height in interface
/// units. The toolkit has no root yet, so the interface is the screen itself at scale 1; this is the one place to
/// read the root's values from once it has them.
/// </summary>
internal static class InterfaceMetrics
{
    public static float ContentScaleFactor => 1f;
    public static float RootHeight => Screen.height;
}
