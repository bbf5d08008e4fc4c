/*
 * Asks the player whether to go on to the platform's tracking dialog, and keeps the banner out of
 * the way meanwhile. Open counts the showing, hooks static events of the ad and tracking
 * controllers and starts the glow; Close unhooks them and brings the banner back if there was one.
 * Allow requests authorization and leaves the overlay up until a status change closes it, while
 * Later closes it and runs the controller's callback directly. Banner hiding is a repeating
 * routine, started at once or when a banner first turns up.
 */
using System.Collections;
using System.Globalization;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;

namespace Curbside.Sdk.Ads.Views;

/// <summary>
/// The game's own pre-prompt before the platform's tracking-permission dialog: two remote texts and "Allow" and
/// "Later". Each choice is reported as "ATTCustomOverlay" to the analytics router and the attribution service. The
/// banner stays hidden while the overlay is open, and a glow pulses.
/// </summary>
public class IDFAAuthorizationOverlay : OverlayView
{
    public const string TotalShowCountKey = "attOverlayTotalShowCountKey";

    public const string DefaultHeader = "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!";
    public const string DefaultDescription = "97% of users want to see tailored ads.";

    private static readonly ZelLog Log = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    private readonly string _totalShowCountKey = TotalShowCountKey;

    [LevelValue]
    private UiText? _headerText;

    [LevelValue]
    private UiText? _descriptionText;

    [LevelValue]
    private UiButton? _laterButton;

    [LevelValue]
    private UiButton? _allowButton;

    [LevelValue]
    private UiImage? _glowImage;

    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    private IDFAAuthorizationOverlayParams? _params;
    private TweenHandle _glowTween;
    /// <summary>
    /// Tells Close whether to bring the banner back: true if it was visible at opening or appeared
    /// while the overlay was open.
    /// </summary>
    private bool _lastBannerVisibility;
    private Color _initialGlowColor = Color.White;
    /// <summary>
    /// Non-null from StartBannerHiding until StopBannerHiding, also if the routine has ended by
    /// itself.
    /// </summary>
    private IEnumerator? _toggleBannerEnumerator;

    /// <summary>
    /// Number of openings, kept in the preference store and 0 when nothing is stored. Open raises
    /// it before a button can report, so the first showing reports a count of 1.
    /// </summary>
    private int _totalShowCount
    {
        get => Prefs.Store.GetInt(_totalShowCountKey, 0);
        set => Prefs.Store.SetInt(_totalShowCountKey, value);
    }

    public override void Close()
    {
        // The events are static, so a handler left attached would keep a closed overlay reacting.
        // Removing one that is not attached does nothing, which covers either banner path taken in
        // Open.
        ZelGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        ZelAdController.BannerVisibilityStateChanged -= OnBannerVisibilityStateChanged;
        ZelAdController.AdRequestResult -= OnAdRequestResult;
        // Has to stop before the banner is shown again below, or the routine's next step would
        // hide it once more.
        StopBannerHiding();
        base.Close();
        if (_laterButton != null)
        {
            _laterButton.Clicked -= LaterClicked;
        }

        if (_allowButton != null)
        {
            _allowButton.Clicked -= AllowClicked;
        }

        ResetGlow();
        if (_lastBannerVisibility)
        {
            ZelAdController.Instance?.ToggleBannerVisibility(true);
        }
    }

    public void AllowClicked()
    {
        ResetGlow();
        // The buttons stay locked until the next Open, so a second answer cannot be given while
        // the authorization is pending.
        SetButtonsInteractable(false);
        Report("Allow");
        // Nothing closes the overlay here; OnAuthorizationStatusChanged does so whatever the new
        // status is.
        ZelGmIDFAController.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);
    }

    public void LaterClicked()
    {
        SetButtonsInteractable(false);
        Report("Later");
        CloseOverlay();
        // This path makes no authorization request, so the callback is run from here, after the
        // overlay has been told to close.
        ZelGmIDFAController.ExecuteCallback();
    }

    protected override void Create()
    {
        _headerString = new RemoteString("idfaAuthorizationHeader", DefaultHeader);
        _descriptionString = new RemoteString("idfaAuthorizationDesc", DefaultDescription);
        if (_glowImage != null)
        {
            // Kept because the pulse changes the image's colour and ResetGlow needs the starting
            // one.
            _initialGlowColor = _glowImage.Color;
        }
    }

    protected override void OnDestroyed()
    {
        _headerString?.Dispose();
        _descriptionString?.Dispose();
        // Repeats the unhooking for an overlay destroyed without Close; the static events would
        // otherwise keep a reference to it.
        ZelGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        ZelAdController.BannerVisibilityStateChanged -= OnBannerVisibilityStateChanged;
        ZelAdController.AdRequestResult -= OnAdRequestResult;
    }

    protected override void Open(OverlayParams overlayParams)
    {
        // Plain OverlayParams are accepted too: both flags then count as false and the other
        // settings are carried over.
        _params = overlayParams as IDFAAuthorizationOverlayParams
            ?? new IDFAAuthorizationOverlayParams(false, false, overlayParams.ContentType, overlayParams.IgnoreCloseButton, overlayParams.ShowBackgroundImage, overlayParams.AnimationEnabled);
        _totalShowCount = _totalShowCount + 1;
        ZelGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        // Read before hiding starts, since this is the state Close restores. Without a controller
        // the banner counts as hidden.
        _lastBannerVisibility = ZelAdController.Instance?.IsBannerVisible ?? false;
        if (_lastBannerVisibility)
        {
            StartBannerHiding();
        }
        else
        {
            // With no banner yet, either signal may come first: a change to visible or a filled
            // banner request. Each handler removes itself on its own signal, and the second finds
            // the routine already started.
            ZelAdController.BannerVisibilityStateChanged += OnBannerVisibilityStateChanged;
            ZelAdController.AdRequestResult += OnAdRequestResult;
        }

        base.Open(overlayParams);
        if (_laterButton != null)
        {
            _laterButton.Clicked += LaterClicked;
        }

        if (_allowButton != null)
        {
            _allowButton.Clicked += AllowClicked;
        }

        SetButtonsInteractable(true);
        if (_headerText != null)
        {
            _headerText.Text = _headerString?.Value ?? DefaultHeader;
        }

        if (_descriptionText != null)
        {
            _descriptionText.Text = _descriptionString?.Value ?? DefaultDescription;
        }

        if (_glowImage != null)
        {
            UiImage glow = _glowImage;
            _glowTween.Kill();
            // Fades the alpha to 0 in 0.6 s and back in the next 0.6 s, without end, until
            // ResetGlow or a new opening kills it.
            _glowTween = Tween.Fade(() => glow.Color, c => glow.Color = c, 0f, 0.6f).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private void OnBannerVisibilityStateChanged(bool visible)
    {
        Log.Debug("****** OnBannerVisibilityStateChanged: " + (visible ? "True" : "False"));
        // A change to hidden leaves the handler attached, still waiting for a banner to appear.
        if (!visible)
        {
            return;
        }

        ZelAdController.BannerVisibilityStateChanged -= OnBannerVisibilityStateChanged;
        _lastBannerVisibility = true;
        StartBannerHiding();
    }

    private void OnAdRequestResult(AdFormat format, AdNetworkResult result)
    {
        // A filled rewarded video or an unfilled banner request returns here and keeps the handler
        // listening.
        if (format != AdFormat.Banner || result != AdNetworkResult.Fill)
        {
            return;
        }

        ZelAdController.AdRequestResult -= OnAdRequestResult;
        _lastBannerVisibility = true;
        StartBannerHiding();
    }

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => CloseOverlay();

    private void StartBannerHiding()
    {
        if (_toggleBannerEnumerator != null)
        {
            return;
        }

        _toggleBannerEnumerator = HideBannerRoutine();
        CoroutineController.StartCoroutine(_toggleBannerEnumerator, false);
    }

    private void StopBannerHiding()
    {
        if (_toggleBannerEnumerator is null)
        {
            return;
        }

        // Only a running routine is stopped, but the field is cleared in both cases; otherwise the
        // next opening could not start hiding again.
        if (CoroutineController.IsCoroutineRunning(_toggleBannerEnumerator))
        {
            CoroutineController.StopCoroutine(_toggleBannerEnumerator);
        }

        _toggleBannerEnumerator = null;
    }

    private IEnumerator HideBannerRoutine()
    {
        // Hides every 0.1 s instead of once, so a banner that other code shows meanwhile goes away
        // at the next step. The loop has no exit of its own and relies on StopBannerHiding.
        Wait step = Wait.Seconds(0.1f);
        while (true)
        {
            yield return step;
            ZelAdController.Instance?.ToggleBannerVisibility(false);
        }
    }

    private void ResetGlow()
    {
        _glowTween.Kill();
        _glowTween = default;
        if (_glowImage != null)
        {
            // The kill can catch the pulse anywhere down to fully transparent, so the alpha is set
            // to 1 whatever it was at the start.
            _glowImage.Color = _initialGlowColor.WithAlpha(1f);
        }
    }

    private void SetButtonsInteractable(bool interactable)
    {
        if (_laterButton != null)
        {
            _laterButton.Interactable = interactable;
        }

        if (_allowButton != null)
        {
            _allowButton.Interactable = interactable;
        }
    }

    private void Report(string decision)
    {
        // Both flags are copied now because the action may run later, when another Open could have
        // replaced _params. The show count is read only when the action runs.
        bool atStart = _params?.OpenedAtStart ?? false;
        bool isInitial = _params?.IsInitial ?? false;
        ZelGm.DoAfterInitialized(() =>
        {
            int abTestId = ZelGm.Config?.AbTestId ?? 0;
            int abTestGroup = ZelGm.Config?.AbTestGroup ?? 0;
            int count = _totalShowCount;
            string text = string.Format(CultureInfo.InvariantCulture,
                "ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}",
                abTestId, abTestGroup, decision, atStart ? "True" : "False", isInitial ? "True" : "False", count);
            Log.Debug(text);
            ZelAnalyticsController.Report("ATTCustomOverlay", null, new Dictionary<string, object?>
            {
                ["AbTestId"] = abTestId,
                ["AbTestGroup"] = abTestGroup,
                ["Result"] = decision,
                ["AtStart"] = atStart ? "True" : "False",
                ["IsInitial"] = isInitial ? "True" : "False",
                ["Count"] = count,
            });
            Log.Debug("AppsFlyer - " + text);
            // Takes the same six values as strings; the invariant culture keeps the digits
            // independent of the device's language.
            ZelGMAppsFlyerController.Instance?.Report("ATTCustomOverlay", new Dictionary<string, string>
            {
                ["AbTestId"] = abTestId.ToString(CultureInfo.InvariantCulture),
                ["AbTestGroup"] = abTestGroup.ToString(CultureInfo.InvariantCulture),
                ["Result"] = decision,
                ["AtStart"] = atStart ? "True" : "False",
                ["IsInitial"] = isInitial ? "True" : "False",
                ["Count"] = count.ToString(CultureInfo.InvariantCulture),
            });
        });
    }
}
