namespace Tidewright;

/// <summary>How a connection of the older socket path ended.</summary>
public enum DisType
{
    Exception = 0,
    Disconnect = 1,
}
