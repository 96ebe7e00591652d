using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// Reads the reachability from the operating system's network interfaces. Reading them allocates and asks the
/// system for every interface, and the client asks once a second, so the answer is kept until the system reports
/// an address or availability change (where it cannot report changes, every call reads again).
/// </summary>
internal static class NetworkReachabilityProbe
{
    private const int Unknown = -1;
    private static readonly bool ChangesReported = WatchChanges();
    private static int _known = Unknown;

    public static NetworkReachability Probe()
    {
        var known = Volatile.Read(ref _known);
        if (ChangesReported && known != Unknown) return (NetworkReachability)known;
        var read = Read();
        Volatile.Write(ref _known, (int)read);
        return read;
    }

    private static bool WatchChanges()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Volatile.Write(ref _known, Unknown);
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Volatile.Write(ref _known, Unknown);
            return true;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static NetworkReachability Read()
    {
        NetworkInterface[] interfaces;
        try
        {
            interfaces = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }

        var best = NetworkReachability.NotReachable;
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up) continue;
            switch (nic.NetworkInterfaceType)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    continue;
                case NetworkInterfaceType.Ppp:
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                    if (best == NetworkReachability.NotReachable) best = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return best;
    }
}
