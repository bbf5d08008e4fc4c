using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Curbside.Engine.Device;

/// <summary>
/// Reachability from the machine's network interfaces: an operational wireless or wired interface counts as a
/// local network, a mobile-broadband or dial-up one as carrier data; loopback and tunnels do not count.
/// Listing the interfaces costs tens of kilobytes and a fraction of a millisecond, too much for a once-a-second poll on
/// the frame thread, so the answer is cached and refreshed in the background when the network changes or it is too
/// old: a minute where the system reports changes (a change refreshes it on the next read anyway), a few seconds where
/// it cannot; a read never waits except the very first. The refresh runs on a thread of its own, started with that first
/// read: the thread pool retires idle workers, and asking it for work a minute later would make a new worker's objects on
/// the asking frame thread.
/// </summary>
public sealed class SystemReachabilitySource : IReachabilitySource
{
    private const int RefresherStackSize = 256 * 1024;
    private static readonly long MaxAgeWithChangeEvents = Stopwatch.Frequency * 60;
    private static readonly long MaxAgeWithoutChangeEvents = Stopwatch.Frequency * 5;

    private readonly long _maxAge = MaxAgeWithoutChangeEvents;
    private volatile int _current = -1;
    private long _readAt;
    private int _refreshing;
    private int _refresherStarted;
    private int _refreshes;
    private readonly SemaphoreSlim _refreshAsked = new(0);

    public SystemReachabilitySource()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => Interlocked.Exchange(ref _readAt, 0);
            NetworkChange.NetworkAvailabilityChanged += (_, _) => Interlocked.Exchange(ref _readAt, 0);
            _maxAge = MaxAgeWithChangeEvents;
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            // Without change events the short age limit alone refreshes the answer.
        }
    }

    /// <summary>A source whose answer is stale after <paramref name="maxAge"/>, without the system's change events.</summary>
    internal SystemReachabilitySource(TimeSpan maxAge) => _maxAge = (long)(maxAge.TotalSeconds * Stopwatch.Frequency);

    /// <summary>How many background refreshes have finished.</summary>
    internal int Refreshes => Volatile.Read(ref _refreshes);

    public NetworkReachability Current
    {
        get
        {
            if (_current < 0)
            {
                Store(Read());
                StartRefresher();
            }
            else if (Stopwatch.GetTimestamp() - Interlocked.Read(ref _readAt) > _maxAge
                && Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0)
            {
                _refreshAsked.Release();
            }

            return (NetworkReachability)_current;
        }
    }

    private void StartRefresher()
    {
        if (Interlocked.Exchange(ref _refresherStarted, 1) == 0)
        {
            new Thread(Refresh, RefresherStackSize) { IsBackground = true, Name = "Reachability refresh" }.Start();
        }
    }

    /// <summary>The background refresh: waits to be asked, so asking for one allocates nothing on the frame thread.</summary>
    private void Refresh()
    {
        while (true)
        {
            _refreshAsked.Wait();
            try
            {
                Store(Read());
            }
            finally
            {
                Volatile.Write(ref _refreshing, 0);
                Interlocked.Increment(ref _refreshes);
            }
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
