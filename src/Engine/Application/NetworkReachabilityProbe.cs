using System.Net.NetworkInformation;

namespace Engine;

/// <summary>Reads the reachability from the operating system's network interfaces.</summary>
internal static class NetworkReachabilityProbe
{
    public static NetworkReachability Probe()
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
