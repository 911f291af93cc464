using Tidewright.Engine;

namespace Tidewright;

/// <summary>The bridge to the platform SDK of the distribution channel.</summary>
public class SDKManager : Manager
{
    /// <summary>The native channel id; 0 until the manager has started (a release build on the default channel).</summary>
    public static int currentChannel;

    protected override void Start()
    {
        currentChannel = NativeActivity.sChannel;
    }
}
