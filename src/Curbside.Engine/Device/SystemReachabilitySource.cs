using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Curbside.Engine.Device;

/// <summary>
/// Reachability from the machine's network interfaces: an operational wireless or wired interface counts as a
/// local network, a mobile-broadband or dial-up one as carrier data; loopback and tunnels do not count.
/// Listing the interfaces costs tens of kilobytes and a fraction of a millisecond, too much for a once-a-second poll on
/// the frame thread, so the answer is cached and refreshed in the background when the network changes or it is too
/// old: a minute where the system reports changes (a change refreshes it on the next read anyway), a few seconds where
/// it cannot; a read never waits except the very first. Subscribing to the changes loads the network stack, so that
/// and the first listing happen on a worker thread of their own from construction on; a read before they are done
/// lists the interfaces itself.
/// </summary>
public sealed class SystemReachabilitySource : IReachabilitySource, IThreadPoolWorkItem
{
    private static readonly long MaxAgeWithChangeEvents = Stopwatch.Frequency * 60;
    private static readonly long MaxAgeWithoutChangeEvents = Stopwatch.Frequency * 5;

    private long _maxAge = MaxAgeWithoutChangeEvents;
    private volatile int _current = -1;
    private long _readAt;
    private int _refreshing = 1;

    public SystemReachabilitySource()
    {
        new Thread(Begin) { IsBackground = true, Name = "Network reachability" }.Start();
    }

    public NetworkReachability Current
    {
        get
        {
            if (_current < 0)
            {
                Store(Read());
            }
            else if (Stopwatch.GetTimestamp() - Interlocked.Read(ref _readAt) > Interlocked.Read(ref _maxAge)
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

    // The first refresh, which also starts listening for changes.
    private void Begin()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Interlocked.Exchange(ref _readAt, 0);
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Interlocked.Exchange(ref _readAt, 0);
            Interlocked.Exchange(ref _maxAge, MaxAgeWithChangeEvents);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // Without change events the short age limit alone refreshes the answer.
        }

        ((IThreadPoolWorkItem)this).Execute();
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
