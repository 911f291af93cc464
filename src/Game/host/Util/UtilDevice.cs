using System.Net.NetworkInformation;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>Network state and platform for the scripts.</summary>
public static partial class Util
{
    /// <summary>Whether the network is reachable in any way.</summary>
    public static bool NetAvailable => NetworkReachability.Current != NetworkReach.NotReachable;

    /// <summary>Whether the network is reachable through a local-area (Wi-Fi or cable) connection.</summary>
    public static bool IsWifi => NetworkReachability.Current == NetworkReach.LocalAreaNetwork;

    /// <summary>1 on Android, 2 everywhere else.</summary>
    public static int PlatformID() => Application.platform == RuntimePlatform.Android ? 1 : 2;
}

public enum NetworkReach { NotReachable, CarrierDataNetwork, LocalAreaNetwork }

/// <summary>How the device reaches the network, read from its interfaces on each call.</summary>
public static class NetworkReachability
{
    public static NetworkReach Current
    {
        get
        {
            NetworkReach best = NetworkReach.NotReachable;
            NetworkInterface[] interfaces;
            try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
            catch (NetworkInformationException e)
            {
                Log.Warning($"Network interfaces could not be read: {e.Message}");
                return best;
            }
            foreach (NetworkInterface n in interfaces)
            {
                if (n.OperationalStatus != OperationalStatus.Up) continue;
                switch (n.NetworkInterfaceType)
                {
                    // these reach nothing beyond the device itself
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        continue;
                    // mobile data
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                    case NetworkInterfaceType.Ppp:
                        best = NetworkReach.CarrierDataNetwork;
                        break;
                    default:
                        return NetworkReach.LocalAreaNetwork;
                }
            }
            return best;
        }
    }
}
