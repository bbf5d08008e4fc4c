using System.Net.NetworkInformation;

namespace Curbside.Engine.Device;

/// <summary>
/// Reachability from the machine's network interfaces: an operational wireless or wired interface counts as a
/// local network, a mobile-broadband or dial-up one as carrier data; loopback and tunnels do not count.
/// </summary>
public sealed class SystemReachabilitySource : IReachabilitySource
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                bool carrier = false;
                foreach (NetworkInterface network in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (network.OperationalStatus != OperationalStatus.Up)
                    {
                        continue;
                    }

                    switch (network.NetworkInterfaceType)
                    {
                        case NetworkInterfaceType.Loopback:
                        case NetworkInterfaceType.Tunnel:
                        case NetworkInterfaceType.Unknown when network.Name.StartsWith("lo", StringComparison.Ordinal):
                            continue;
                        case NetworkInterfaceType.Ppp:
                        case NetworkInterfaceType.Wwanpp:
                        case NetworkInterfaceType.Wwanpp2:
                            carrier = true;
                            continue;
                        default:
                            return NetworkReachability.ReachableViaLocalAreaNetwork;
                    }
                }

                return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }
}
