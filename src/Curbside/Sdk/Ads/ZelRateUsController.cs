/*
 * Counts rating requests in the persistent store and runs the review flow when one is due.
 * ShowRateUs applies the schedule through IsDue, while ShowRateUsWithoutIntervals skips it; both
 * end in PingAndInitiate. A successful ping leads to Initiate, which runs two coroutines in turn:
 * RequestReviewInfo fills _reviewInfo, and LaunchReviewFlow uses it and clears it. The remote
 * variables are created on first access through Initialize, so the properties can be read at any
 * time.
 */
using System.Collections;
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Sdks;
using Curbside.Foundation;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads;

/// <summary>
/// Asks the player to rate the game with the store's review prompt. Every <see cref="ShowRateUs"/> counts one try
/// (persistently); the prompt is due first after "rateUsInitialThreshold" tries, then every "rateUsInterval" tries,
/// and opens only when the backend handshake has succeeded, the prompt is enabled remotely and a reachability ping
/// answers. A remote 0 for either count means never prompt.
/// </summary>
public static class ZelRateUsController
{
    public const string TotalTryCountKey = "rateUsTotalTryCount";
    public const string InitialShownKey = "rateUsInGameInitialShown";
    public const string ShownKey = "zelkorRateUsShown";

    private static readonly ZelLog Log = new("ZelRateUsController", DebugLevels.Debug);

    private static RemoteInt? _rateUsInterval;
    private static RemoteBool? _rateUsEnabled;
    private static RemoteInt? _rateUsInitialThreshold;
    private static StoreReviewInfo? _reviewInfo;

    /// <summary>
    /// Disposes and clears the remote variables together, so that the next access creates fresh
    /// ones through Initialize.
    /// </summary>
    static ZelRateUsController() => EngineStatics.RegisterReset(static () =>
    {
        _rateUsInterval?.Dispose();
        _rateUsEnabled?.Dispose();
        _rateUsInitialThreshold?.Dispose();
        _rateUsInterval = null;
        _rateUsEnabled = null;
        _rateUsInitialThreshold = null;
        _reviewInfo = null;
    });

    public static RemoteInt RateUsInterval
    {
        get
        {
            Initialize();
            return _rateUsInterval!;
        }
    }

    public static RemoteBool RateUsEnabled
    {
        get
        {
            Initialize();
            return _rateUsEnabled!;
        }
    }

    public static RemoteInt RateUsInitialThreshold
    {
        get
        {
            Initialize();
            return _rateUsInitialThreshold!;
        }
    }

    /// <summary>
    /// Set once the ping has succeeded and before the review info is requested, so it records that
    /// the flow was begun, not that the player saw a prompt.
    /// </summary>
    public static bool RateUsShown
    {
        get => Prefs.Store.GetInt(ShownKey, 0) == 1;
        private set => Prefs.Store.SetInt(ShownKey, value ? 1 : 0);
    }

    public static bool RateUsInitialShown
    {
        get => Prefs.Store.GetInt(InitialShownKey, 0) == 1;
        private set => Prefs.Store.SetInt(InitialShownKey, value ? 1 : 0);
    }

    private static int RateUsTotalTryCount
    {
        get => Prefs.Store.GetInt(TotalTryCountKey, 0);
        set => Prefs.Store.SetInt(TotalTryCountKey, value);
    }

    private static StoreReviewSdk ReviewManager => EngineHost.Current.GetService<StoreReviewSdk>();

    /// <summary>Counts one try and opens the review flow when it is due.</summary>
    public static void ShowRateUs()
    {
        // Counted and stored before any check, so tries made before the handshake or while the
        // prompt is disabled still advance the schedule.
        int tries = RateUsTotalTryCount + 1;
        RateUsTotalTryCount = tries;
        if (!ZelGm.IsInitialized || !RateUsEnabled)
        {
            return;
        }

        if (!RateUsInitialShown)
        {
            if (!IsDue(tries, RateUsInitialThreshold))
            {
                return;
            }

            // The count restarts so that the interval is measured from the first prompt. With the
            // defaults of 2 and 3, the first prompt is due on try 2 and later ones on the 3rd, 6th
            // and 9th try after it. Both values are written before the ping, so the interval
            // schedule applies from here on whatever the ping answers.
            RateUsTotalTryCount = 0;
            RateUsInitialShown = true;
        }
        else if (!IsDue(tries, RateUsInterval))
        {
            return;
        }

        PingAndInitiate();
    }

    /// <summary>Opens the review flow without the schedule; the try count is not increased.</summary>
    public static void ShowRateUsWithoutIntervals()
    {
        Log.Debug("Showing rate us without depending on intervals");
        Log.Debug("Rate us enabled: " + RateUsEnabled.ConvertToString());
        if (!ZelGm.IsInitialized || !RateUsEnabled)
        {
            return;
        }

        Log.Debug("ZelGM initialized and Rate us enabled.");
        if (RateUsInitialShown)
        {
            Log.Debug("First rate us is already shown.");
        }
        else
        {
            Log.Debug("Showing rate us for the first time.");
            // An unscheduled first prompt also counts as the initial one, so ShowRateUs continues
            // with the interval from a count of zero.
            RateUsTotalTryCount = 0;
            RateUsInitialShown = true;
        }

        PingAndInitiate();
    }

    /// <summary>Creates the remote variables; runs once after the first scene has loaded (or on first use).</summary>
    internal static void Initialize()
    {
        // The three variables are created and cleared together, so checking one of them is enough.
        if (_rateUsInterval != null)
        {
            return;
        }

        _rateUsInterval = new RemoteInt("rateUsInterval", 3);
        _rateUsEnabled = new RemoteBool("rateUsEnabled", true);
        _rateUsInitialThreshold = new RemoteInt("rateUsInitialThreshold", 2);
    }

    // A count of 0 has no schedule; it is read as "never" rather than dividing by it.
    private static bool IsDue(int tries, RemoteInt every)
    {
        int period = every;
        if (period == 0)
        {
            Log.Warning("Remote \"" + every.RemoteKey + "\" is 0: the rate-us prompt is never shown.", "ShowRateUs");
            return false;
        }

        // Due on exact multiples only. With a period of 3, a try 3 that was blocked by the checks
        // in ShowRateUs is not made up on try 4; the next due one is try 6.
        return tries % period == 0;
    }

    private static void PingAndInitiate()
    {
        Log.Debug("Executing ping and initiate rate us.");
        InternetConnectionController.PingGoogle(static success =>
        {
            if (success)
            {
                Initiate();
            }
            else
            {
                Log.Error("Ping not successful");
            }
        });
    }

    private static void Initiate()
    {
        Log.Debug("Inititating rate us.");
        RateUsShown = true;
        Log.Debug("Initiate Rate Us Android");
        // The launch waits for the request's completion callback, because it needs the info that
        // coroutine stores. A stopped request or a missing info ends the flow here.
        CoroutineController.StartCoroutine(RequestReviewInfo(), false, static stopped =>
        {
            Log.Debug("Request Info Finished. Is PlayReviewInfo null ? " + (_reviewInfo is null ? "True" : "False"));
            if (!stopped && _reviewInfo != null)
            {
                CoroutineController.StartCoroutine(LaunchReviewFlow());
            }
        });
    }

    private static IEnumerator RequestReviewInfo()
    {
        const string prefix = "RequestReviewInfo";
        Log.Debug("Start", prefix);
        StoreReviewOperation request = ReviewManager.RequestReviewInfo();
        // Suspends the coroutine until the store has answered; error and info are read only after
        // that.
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != StoreReviewError.None)
        {
            Log.Error("Request Review Info Error: " + request.Error.ToString(), prefix);
            yield return null;
        }

        _reviewInfo = request.Info;
        Log.Debug("Finished", prefix);
    }

    private static IEnumerator LaunchReviewFlow()
    {
        const string prefix = "LaunchReviewFlow";
        Log.Debug("Start", prefix);
        if (_reviewInfo is null)
        {
            Log.Error("Play Review Info is NULL!", prefix);
            yield break;
        }

        StoreReviewOperation launch = ReviewManager.LaunchReviewFlow(_reviewInfo);
        yield return Wait.Until(() => launch.IsDone);
        // Cleared after one launch, whatever its outcome, so each flow works with an info
        // requested for it.
        _reviewInfo = null;
        if (launch.Error != StoreReviewError.None)
        {
            Log.Error("Launch Review Flow Error: " + launch.Error.ToString(), prefix);
        }

        Log.Debug("Finished", prefix);
    }
}
