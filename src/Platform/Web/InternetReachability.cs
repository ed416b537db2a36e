using System.Net;
using System.Net.NetworkInformation;
using Empinada.Platform.Core;

namespace Empinada.Platform.Web;

/// <summary>Whether this machine has a way to the internet, from the state of its network interfaces.</summary>
public static class InternetReachability
{
    public static NetworkReachability Probe()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (LeadsOffMachine(nic.OperationalStatus, nic.NetworkInterfaceType, nic.GetIPProperties().GatewayAddresses.Select(g => g.Address)))
                    return NetworkReachability.Reachable;
        }
        catch (NetworkInformationException)
        {
        }
        return NetworkReachability.NotReachable;
    }

    /// <summary>An interface that is up, not loopback, and has a gateway (a bridge or a cable alone is no way out).</summary>
    internal static bool LeadsOffMachine(OperationalStatus status, NetworkInterfaceType type, IEnumerable<IPAddress> gateways) =>
        status == OperationalStatus.Up && type != NetworkInterfaceType.Loopback
        && gateways.Any(g => !g.Equals(IPAddress.Any) && !g.Equals(IPAddress.IPv6Any));
}
