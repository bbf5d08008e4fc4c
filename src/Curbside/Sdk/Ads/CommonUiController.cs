using Curbside.Engine.Hosting;
using Curbside.Navigation;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads;

/// <summary>
/// Queues the update-required popup when the backend says the client is too old, and opens the tracking-permission
/// pre-prompt when the gate asks for it (after the active overlay, if any, has closed).
/// </summary>
public static class CommonUiController
{
    private static bool _openedAtStart;
    private static bool _isInitial;
    private static bool _initialized;

    static CommonUiController() => EngineStatics.RegisterReset(static () =>
    {
        _openedAtStart = false;
        _isInitial = false;
        _initialized = false;
    });

    /// <summary>Runs once before the first scene loads (the start-up calls it).</summary>
    public static void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        ZelGmControllerBase.UpdateRequired += OnUpdateRequired;
        ZelGmIDFAController.IDFACustomUiAuthorizationInitiated += OnCustomUiAuthorizationInitiated;
    }

    private static void OnUpdateRequired() => Nav.Popup?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);

    private static void OnCustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        _openedAtStart = openedAtStart;
        _isInitial = isInitial;
        OverlayManager? overlay = Nav.Overlay;
        if (overlay is null)
        {
            return;
        }

        if (overlay.ActiveOverlayView is null)
        {
            overlay.Open(CreateParams());
            return;
        }

        overlay.Closed -= OnOverlayClosed;
        overlay.Closed += OnOverlayClosed;
    }

    private static void OnOverlayClosed(string contentType)
    {
        OverlayManager? overlay = Nav.Overlay;
        if (overlay is null)
        {
            return;
        }

        overlay.Closed -= OnOverlayClosed;
        overlay.Open(CreateParams());
    }

    private static IDFAAuthorizationOverlayParams CreateParams() =>
        new(_openedAtStart, _isInitial, CommonContentTypes.IDFAAuthorizationOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true);
}
