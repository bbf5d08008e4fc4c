using System.Collections;
using System.Globalization;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Routines;
using Curbside.Engine.Timing;

namespace Curbside.Foundation;

/// <summary>
/// Whether the device has a network path, polled once per second of real time from the first
/// <see cref="Initialize"/> on, with <see cref="StatusChanged"/> when the flag flips; and a quick reachability
/// ping of a public address for the rate-us prompt.
/// </summary>
public static class InternetConnectionController
{
    public const string PingRoutineKey = "PingRoutine";
    public const string PingSkipTimerKey = "PingSkipTimer";

    /// <summary>A well-known public address that answers on its DNS port.</summary>
    public const string PingTarget = "8.8.8.8";

    private static readonly ZelLog Log = new("InternetConnectionController", DebugLevels.Info);

    private static bool _hasConnection;
    private static NetworkReachability _reachability;
    private static bool _initialized;
    private static bool _pingSkipped;

    static InternetConnectionController() => EngineStatics.RegisterReset(static () =>
    {
        _hasConnection = false;
        _reachability = NetworkReachability.NotReachable;
        _initialized = false;
        _pingSkipped = false;
        PingTimeOutDuration = 100;
        StatusChanged = null;
    });

    public static event Action<bool>? StatusChanged;

    /// <summary>Milliseconds a ping may take before it counts as failed.</summary>
    public static int PingTimeOutDuration { get; set; } = 100;

    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (_hasConnection == value)
            {
                return;
            }

            _hasConnection = value;
            StatusChanged?.Invoke(value);
        }
    }

    /// <summary>Stores a reachability kind; only a change between reachable and not reachable raises anything.</summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            if (_reachability == value)
            {
                return;
            }

            _reachability = value;
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        InternetReachability = DeviceInfo.Reachability;
        CoroutineController.StartCoroutine(Poll());
    }

    /// <summary>Runs the action now when connected, else once at the next moment the connection comes back.</summary>
    public static void DoAfterConnectionAvailable(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (HasConnection)
        {
            action();
            return;
        }

        void OnStatusChanged(bool hasConnection)
        {
            if (!hasConnection)
            {
                return;
            }

            StatusChanged -= OnStatusChanged;
            action();
        }

        StatusChanged += OnStatusChanged;
    }

    /// <summary>Pings <see cref="PingTarget"/>; the callback gets true for an answer within the time-out.</summary>
    public static void PingGoogle(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CoroutineController.StartCoroutine(PingRoutine(callback), PingRoutineKey);
    }

    private static IEnumerator Poll()
    {
        Wait second = Wait.RealSeconds(1f);
        while (true)
        {
            InternetReachability = DeviceInfo.Reachability;
            yield return second;
        }
    }

    private static IEnumerator PingRoutine(Action<bool> callback)
    {
        var watch = new ElapsedCounter();
        watch.Start();
        IPingProbe ping = NetPing.Start(PingTarget);
        Log.Debug("Ping started");
        _pingSkipped = false;
        CoroutineController.DoAfterGivenTime(PingTimeOutDuration / 1000f, static () => _pingSkipped = true, PingSkipTimerKey);

        while (!ping.IsDone && !_pingSkipped)
        {
            yield return null;
        }

        watch.Stop();

        // The timer goes on every path, so a quick second ping can start its own.
        if (CoroutineController.IsCoroutineRunning(PingSkipTimerKey))
        {
            CoroutineController.StopCoroutine(PingSkipTimerKey);
        }

        if (ping.IsDone)
        {
            Log.Debug("Ping completed.");
            Log.Debug("Ping time: " + ping.Time.ToString(CultureInfo.InvariantCulture));
            if (ping.Time < 0 || ping.Time > PingTimeOutDuration)
            {
                Log.Error("Rateus Timeout. ping.time:" + ping.Time.ToString(CultureInfo.InvariantCulture));
                callback(false);
            }
            else
            {
                callback(true);
            }
        }
        else
        {
            Log.Error(_pingSkipped ? "Ping failed." : "Unknown state.");
            callback(false);
        }

        Log.Debug("Watch time: " + watch.Elapsed.TotalMilliseconds.ToString(CultureInfo.InvariantCulture));
    }
}
