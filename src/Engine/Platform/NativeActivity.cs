namespace Tidewright.Engine;

/// <summary>
/// What the platform's native activity offers the game. On the desktop the channel comes from the
/// --channel setting; the other activity calls arrive with the platform bridge.
/// </summary>
public static class NativeActivity
{
    /// <summary>The distribution channel id of the installed package.</summary>
    public static int sChannel;
}
