/*
 * Brings up the social service in steps that may each finish later, and sends app events to it.
 * Initialize either goes straight on, when the service is already up, or waits for its callback;
 * AfterInitialization then settles the tracking flag, waiting for the user's answer if there is
 * none yet, and Activate comes last. Whichever path is taken, the flag is set before the app is
 * activated. Ad starts and level milestones go out through SendCustomEvent, which does not wait
 * for these steps.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Analytics;

/// <summary>
/// Starts the social service, sets its advertiser-tracking flag from the tracking-permission gate, activates the app
/// and sends "InterstitialShow", "RewardedShow" and the level milestones. Static; started once after the first
/// scene has loaded.
/// </summary>
public static class ZelFacebookController
{
    private static readonly ZelLog Log = new("ZelFacebookController", DebugLevels.Debug);

#pragma warning disable CS0414 // declared with the bridge; nothing uses it
    private static bool _isActivated;
#pragma warning restore CS0414

    private static bool _started;

    /// <summary>
    /// The reset clears the start guard, so Initialize can do its work again afterwards.
    /// </summary>
    static ZelFacebookController() => EngineStatics.RegisterReset(static () =>
    {
        _isActivated = false;
        _started = false;
    });

    private static SocialSdk Sdk => EngineHost.Current.GetService<SocialSdk>();

    public static void SendCustomEvent(string eventKey, Dictionary<string, object?>? customParameters = null)
    {
        Log.Debug("Sending custom event: " + eventKey);
        Sdk.LogAppEvent(eventKey, null, customParameters);
    }

    public static void SendLevelReachedEvent(int levelReached)
    {
        Log.Debug("Sending level reached event: " + levelReached.ToString(CultureInfo.InvariantCulture));
        // Level 5 gives "level_reached_5"; the level is part of the event name, and no parameters
        // are sent.
        SendCustomEvent(string.Format(CultureInfo.InvariantCulture, "level_reached_{0}", levelReached));
    }

    /// <summary>Runs once after the first scene has loaded (the start-up calls it).</summary>
    internal static void Initialize()
    {
        if (_started)
        {
            return;
        }

        // Set before the service is called, and left set if initialisation fails, so a second call
        // neither retries nor subscribes OnAdStarted twice.
        _started = true;
        if (Sdk.IsInitialized)
        {
            AfterInitialization();
            Log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
        }
        else
        {
            Sdk.Init(OnInitialized, OnHideGame);
            Log.Debug("Initializing Facebook SDK", "Initialize");
        }

        // Subscribed on both paths without waiting for OnInitialized, so ad starts are forwarded
        // while initialisation is still running.
        ZelAdController.AdStarted += OnAdStarted;
    }

    private static void OnInitialized()
    {
        // The callback carries no result, so success is read from the service itself.
        bool initialized = Sdk.IsInitialized;
        Log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"));
        if (initialized)
        {
            AfterInitialization();
        }
        else
        {
            Log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    private static void AfterInitialization()
    {
        if (ZelGmIDFAController.IsAuthorizationNeeded())
        {
            IDFAAuthorizationStatus status = ZelGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                Log.Debug("Wait for authorization!");
                ZelGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                // Leaves both the flag and the activation to OnAuthorizationStatusChanged, which
                // completes the same two steps once a status arrives.
                return;
            }

            // Only Authorized turns tracking on. Any other settled status sets the flag to false,
            // and the app is still activated.
            bool enabled = status == IDFAAuthorizationStatus.Authorized;
            Log.Debug("AdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
            Sdk.SetAdvertiserTrackingEnabled(enabled);
        }
        else
        {
            Sdk.SetAdvertiserTrackingEnabled(true);
        }

        Activate();
    }

    private static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        // Unsubscribes first, so later status changes do not activate the app a second time.
        ZelGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        bool enabled = status == IDFAAuthorizationStatus.Authorized;
        Log.Debug("FacebookAdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        Sdk.SetAdvertiserTrackingEnabled(enabled);
        Activate();
    }

    private static void Activate()
    {
        Sdk.ActivateApp();
        Log.Info("Facebook activated");
    }

    // Kept for the service's contract; the time scale itself belongs to the game's pause control.
    private static void OnHideGame(bool isGameShown) => GameTime.TimeScale = isGameShown ? 1f : 0f;

    private static void OnAdStarted(AdFormat format)
    {
        AdStartReport.Send(format, Log, static name => SendCustomEvent(name));
    }
}
