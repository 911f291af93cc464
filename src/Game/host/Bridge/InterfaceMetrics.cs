using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>What the bridge reads of the interface toolkit's root: its content scale factor and its height in interface units.</summary>
internal static class InterfaceMetrics
{
    public static float ContentScaleFactor => UIRoot.contentScaleFactor;
    public static float RootHeight => UIRoot.inst.height;
}
