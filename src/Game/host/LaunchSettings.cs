namespace Tidewright;

/// <summary>Settings given on the command line that the game reads later.</summary>
public static class LaunchSettings
{
    /// <summary>The game server named with --server (HOST:PORT), or null for the channel's address.</summary>
    public static string Server { get; set; }
}
