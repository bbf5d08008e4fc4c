using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Curbside.Engine.Device;

/// <summary>
/// Reachability from the machine's network interfaces: an operational wireless or wired interface counts as a
/// local network, a mobile-broadband or dial-up one as carrier data; loopback and tunnels do not count.
/// Listing the interfaces costs tens of kilobytes and a fraction of a millisecond, too much for a once-a-second poll on
/// the frame thread, so the answer is cached and refreshed in the background once it is a few seconds old; a read
/// never waits except the very first. The system's change events are not listened to: on Linux they cost a netlink
/// socket with its own event thread and the socket stack's assemblies (megabytes of resident memory) for an answer
/// the age limit refreshes within seconds anyway.
/// </summary>
public sealed class SystemReachabilitySource : IReachabilitySource, IThreadPoolWorkItem
{
    private static readonly long MaxAge = Stopwatch.Frequency * 5;

    private volatile int _current = -1;
    private long _readAt;
    private int _refreshing;

    public NetworkReachability Current
    {
        get
        {
            if (_current < 0)
            {
                Store(Read());
            }
            else if (Stopwatch.GetTimestamp() - Interlocked.Read(ref _readAt) > MaxAge
                && Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
            }

            return (NetworkReachability)_current;
        }
    }

    /// <summary>The background refresh: queued as itself, so asking for one allocates nothing on the frame thread.</summary>
    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            Store(Read());
        }
        finally
        {
            Volatile.Write(ref _refreshing, 0);
        }
    }

    private void Store(NetworkReachability reachability)
    {
        _current = (int)reachability;
        Interlocked.Exchange(ref _readAt, Stopwatch.GetTimestamp());
    }

    private static NetworkReachability Read()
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
