using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Cardfall.Engine;

namespace Cardfall;

/// <summary>Whether the machine is on a network: an interface other than loopback that is up and has an address.</summary>
internal static class NetworkProbe
{
    public static NetworkReachability Current()
    {
        try
        {
            var best = NetworkReachability.NotReachable;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var addresses = nic.GetIPProperties().UnicastAddresses.Select(a => a.Address);
                var r = Classify(nic.NetworkInterfaceType, nic.OperationalStatus, addresses);
                if (r > best)
                    best = r;
            }
            return best;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException)
        {
            Log.Line("network state unknown: " + e.Message);
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// A mobile broadband link counts as the carrier's data network; any other interface (wired, wireless,
    /// a bridge) as the local network. Loopback, interfaces that are down, and link-local-only addresses count
    /// for nothing.
    /// </summary>
    public static NetworkReachability Classify(NetworkInterfaceType type, OperationalStatus status, IEnumerable<IPAddress> addresses)
    {
        if (type == NetworkInterfaceType.Loopback || status != OperationalStatus.Up)
            return NetworkReachability.NotReachable;
        if (!addresses.Any(Routable))
            return NetworkReachability.NotReachable;
        return type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
            ? NetworkReachability.ReachableViaCarrierDataNetwork
            : NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private static bool Routable(IPAddress a)
    {
        if (IPAddress.IsLoopback(a))
            return false;
        if (a.AddressFamily == AddressFamily.InterNetworkV6)
            return !a.IsIPv6LinkLocal;
        if (a.AddressFamily != AddressFamily.InterNetwork)
            return false;
        var b = a.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254) && !(b[0] == 0);
    }
}
