namespace Tidewright;

/// <summary>Names of the events the network code raises and handles on the named event queue.</summary>
public static class NetEvents
{
    /// <summary>Out-event: the connection was made (true) or lost or could not be made (false).</summary>
    public const string ConnectStatus = "onConnectStatus";

    /// <summary>Out-event: one packet from the server (message id, call id, body).</summary>
    public const string EventBackFromServer = "onEventBackFromServer";

    /// <summary>In-event raised once by the boot when the resources and the main script are ready.</summary>
    public const string ResourceInitFinish = "onResourceInitFinish";

    /// <summary>In-event handled by the protocol client: a send (message id, body).</summary>
    public const string SendClientCall = "SendClientCall";

    /// <summary>Script event names raised through Event.Brocast.</summary>
    public const string ScriptConnectStatus = "onConnectStatus";
    public const string ScriptNetPacket = "OnNetPacket";
}
