using System.Globalization;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The game server the scripts connect to: the one named on the command line (--server HOST:PORT), else the
/// address in the deployment settings. The scripts read <see cref="Host"/> and <see cref="Port"/>; an empty host
/// means there is no server to try and the game runs offline.
/// </summary>
public static class GameServerAddress
{
    public static string Host => TryGet(out string host, out _) ? host : "";

    public static int Port => TryGet(out _, out int port) ? port : 0;

    public static bool IsConfigured => TryGet(out _, out _);

    /// <summary>The address as HOST:PORT text, whichever source gave it; empty when there is none.</summary>
    public static string Text => Source() ?? "";

    public static bool TryGet(out string host, out int port)
    {
        string text = Source();
        if (text is null)
        {
            host = null;
            port = 0;
            return false;
        }
        if (TryParse(text, out host, out port)) return true;
        Log.Error($"Game server address \"{text}\" is not HOST:PORT");
        return false;
    }

    private static string Source()
    {
        if (!string.IsNullOrWhiteSpace(LaunchSettings.Server)) return LaunchSettings.Server.Trim();
        string configured = DeploymentSettings.Current.GameServer;
        return string.IsNullOrWhiteSpace(configured) ? null : configured.Trim();
    }

    /// <summary>Splits HOST:PORT; an IPv6 host is written in brackets ("[::1]:7710"). The port is 1 to 65535.</summary>
    public static bool TryParse(string text, out string host, out int port)
    {
        host = null;
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string h = text[..colon];
        if (h.StartsWith('['))
        {
            if (!h.EndsWith(']') || h.Length < 3) return false;
            h = h[1..^1];
        }
        else if (h.Contains(':')) return false;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p is < 1 or > 65535) return false;
        host = h;
        port = p;
        return true;
    }
}
