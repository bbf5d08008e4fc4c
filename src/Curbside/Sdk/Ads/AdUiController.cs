using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Navigation;

namespace Curbside.Sdk.Ads;

/// <summary>
/// Opens the ad overlays in answer to ad events: "LoadingOverlay" while a rewarded video is awaited, replaced by
/// "AdsNotReadyOverlay" when none came, and the consent overlay when the ad wrapper asks for consent (only while
/// such a component exists in the scene).
/// </summary>
public class AdUiController : Component
{
    private static bool _initialized;

    static AdUiController() => EngineStatics.RegisterReset(static () => _initialized = false);

    /// <summary>Runs once before the first scene loads (the start-up calls it).</summary>
    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        ZelAdController.StartedToWaitForRewardedVideo += OnStartedToWaitForRewardedVideo;
    }

    protected override void Create()
    {
        ZelAd.ConsentTriggered -= OnConsentTriggered;
        ZelAd.ConsentTriggered += OnConsentTriggered;
    }

    private static void OnStartedToWaitForRewardedVideo()
    {
        ZelAdController.StoppedToWaitForRewardedVideo += OnStoppedToWaitForRewardedVideo;
        ZelAdController.AdFinished += OnAdFinished;
        OverlayManager? overlay = Nav.Overlay;
        overlay?.CloseAndDo(() => overlay.Open(CommonContentTypes.LoadingOverlay));
    }

    private static void OnStoppedToWaitForRewardedVideo()
    {
        RemoveWaitHandlers();
        Nav.Overlay?.Close();
    }

    private static void OnAdFinished(Foundation.AdFormat format, AdUserResult result)
    {
        if (format != Foundation.AdFormat.RewardedVideo)
        {
            return;
        }

        RemoveWaitHandlers();
        OverlayManager? overlay = Nav.Overlay;
        if (result == AdUserResult.NotAvailable)
        {
            overlay?.CloseAndDo(() => overlay.Open(AdContentTypes.AdsNotReadyOverlay));
        }
        else
        {
            overlay?.Close();
        }
    }

    private static void OnConsentTriggered()
    {
        OverlayManager? overlay = Nav.Overlay;
        overlay?.CloseAndDo(() => overlay.Open(new OverlayParams(AdContentTypes.ConsentOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true)));
    }

    private static void RemoveWaitHandlers()
    {
        ZelAdController.StoppedToWaitForRewardedVideo -= OnStoppedToWaitForRewardedVideo;
        ZelAdController.AdFinished -= OnAdFinished;
    }
}
