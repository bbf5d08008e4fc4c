using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Curbside.Engine.Device;

/// <summary>
/// Reachability from the machine's network interfaces: an operational wireless or wired interface counts as a
/// local network, a mobile-broadband or dial-up one as carrier data; loopback and tunnels do not count.
/// Listing the interfaces costs tens of kilobytes and a fraction of a millisecond, too much for a once-a-second poll on
/// the frame thread, so the answer is cached and refreshed in the background when the network changes or it is too
/// old: a minute where the system reports changes (a change refreshes it on the next read anyway), a few seconds where
/// it cannot; a read never waits except the very first. Everything else runs on a thread of its own, started with the
/// source: subscribing to the changes (it loads the network stack), the first listing (a read before it is done lists
/// the interfaces itself), then each refresh asked for. The thread pool is not used, because it retires idle workers,
/// and asking it for work a minute later would make a new worker's objects on the asking frame thread.
/// </summary>
public sealed class SystemReachabilitySource : IReachabilitySource
{
    private const int RefresherStackSize = 256 * 1024;
    private static readonly long MaxAgeWithChangeEvents = Stopwatch.Frequency * 60;
    private static readonly long MaxAgeWithoutChangeEvents = Stopwatch.Frequency * 5;

    private readonly bool _listensForChanges;
    private readonly SemaphoreSlim _refreshAsked = new(0);
    private long _maxAge;
    private volatile int _current = -1;
    private long _readAt;
    private int _refreshing = 1;
    private int _refreshes;

    public SystemReachabilitySource()
        : this(listensForChanges: true, MaxAgeWithoutChangeEvents)
    {
    }

    /// <summary>
    /// A source whose answer is stale after <paramref name="maxAge"/>, without the system's change events; its first
    /// listing is done before the constructor returns.
    /// </summary>
    internal SystemReachabilitySource(TimeSpan maxAge)
        : this(listensForChanges: false, (long)(maxAge.TotalSeconds * Stopwatch.Frequency))
    {
    }

    private SystemReachabilitySource(bool listensForChanges, long maxAge)
    {
        _listensForChanges = listensForChanges;
        _maxAge = maxAge;
        if (!listensForChanges)
        {
            Store(Read());
            _refreshing = 0;
        }

        new Thread(Run, RefresherStackSize) { IsBackground = true, Name = "Network reachability" }.Start();
    }

    /// <summary>How many refreshes asked for by a read have finished.</summary>
    internal int Refreshes => Volatile.Read(ref _refreshes);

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
                _refreshAsked.Release();
            }

            return (NetworkReachability)_current;
        }
    }

    private void Run()
    {
        if (_listensForChanges)
        {
            ListenForChanges();
            Store(Read());
            Volatile.Write(ref _refreshing, 0);
        }

        // Waits to be asked, so asking for a refresh allocates nothing on the frame thread.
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

    private void ListenForChanges()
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
