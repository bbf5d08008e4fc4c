/*
 * Mirrors the state of an AdMediationSdk onto UI objects, remembering only what it last drew. The
 * SDK calls Refresh from its frame step with its current time; Refresh polls Showing and the
 * banner properties, calls Build when the UI is missing, then sets visibility, layout and text.
 * The one path back is the close button, which calls UserClose on the SDK; the following Refresh
 * finds Showing null and hides the panel.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.UI;

namespace Curbside.Engine.Sdks;

/// <summary>
/// What the simulated ad service draws: a full-window placeholder for interstitials and rewarded videos (title,
/// countdown, close button; it catches every touch meant for the game) and a strip for the banner. Built on first
/// need on its own canvas above the game; texts change only when the shown second changes.
/// </summary>
internal sealed class AdMediationScreen
{
    private static readonly Color Backdrop = new(0.06f, 0.07f, 0.1f, 0.96f);
    private static readonly Color BannerColor = new(0.95f, 0.8f, 0.2f, 1f);
    private static readonly Color CloseColor = new(0.85f, 0.25f, 0.25f, 1f);

    private readonly AdMediationSdk _sdk;
    private SceneObject? _root;
    /// <summary>
    /// Build assigns this and the UI fields below, so Refresh must not touch them before its root
    /// check has passed.
    /// </summary>
    private SceneObject _fullScreen = null!;
    private SceneObject _banner = null!;
    private UiText _title = null!;
    private UiText _countdown = null!;
    private UiButton _close = null!;
    private UiText _closeLabel = null!;
    /// <summary>
    /// The value -1 means no ad is drawn. RemainingAt is never negative, so -1 cannot match a real
    /// second and the texts get written.
    /// </summary>
    private int _shownSecond = -1;
    private bool _shownCanClose;

    public AdMediationScreen(AdMediationSdk sdk) => _sdk = sdk;

    public void Refresh(double now)
    {
        AdPresentation? showing = _sdk.Showing;
        if (_root is null || _root.IsDestroyed)
        {
            if (showing is null && !_sdk.IsBannerShown)
            {
                return;
            }

            Build();
        }

        // A full-screen ad hides the strip without changing IsBannerShown, so the banner returns
        // once the ad ends.
        _banner.SetActive(_sdk.IsBannerShown && showing is null);
        if (_sdk.IsBannerShown)
        {
            var rect = _banner.GetComponent<UiRect>()!;
            bool top = _sdk.BannerPosition == BannerPosition.Top;
            // UI space is y-down: anchor 0 is the top edge.
            rect.AnchorMin = new Vector2(0f, top ? 0f : 1f);
            rect.AnchorMax = new Vector2(1f, top ? 0f : 1f);
            // 65 is half the 130 height given in Build; the sign makes the offset point into the
            // window from either edge.
            rect.AnchoredPosition = new Vector2(0f, top ? 65f : -65f);
        }

        _fullScreen.SetActive(showing != null);
        if (showing is null)
        {
            _shownSecond = -1;
            return;
        }

        // Rounds up, so 4.2 seconds left reads 5, and 0 appears only once the time has run out.
        int second = (int)Math.Ceiling(showing.RemainingAt(now));
        // CanClose is compared too because an interstitial's close button must appear when it
        // turns true, even if the second stays 0.
        if (second == _shownSecond && showing.CanClose == _shownCanClose)
        {
            return;
        }

        _shownSecond = second;
        _shownCanClose = showing.CanClose;
        bool video = showing.Kind == AdUnitKind.RewardedVideo;
        _title.Text = video ? "Rewarded video" : "Interstitial ad";
        string seconds = second.ToString(CultureInfo.InvariantCulture);
        _countdown.Text = showing.Completed
            ? (video ? "Reward earned" : "You can close the ad")
            : (video ? "Reward in " + seconds + " s" : "Close in " + seconds + " s");
        _close.SceneObject.SetActive(showing.CanClose);
        // A video can be closed from the start, but leaving before Completed forfeits the reward.
        _closeLabel.Text = video && !showing.Completed ? "Skip" : "Close";
    }

    private void Build()
    {
        _root = SdkUi.Canvas("SimulatedAdScreen");
        _banner = SdkUi.Panel(_root, "Banner", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, 130f), new Vector2(0f, -65f), BannerColor);
        UiText bannerText = SdkUi.Label(_banner, "Text", "Banner ad (simulated)", 48f, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        bannerText.Color = new Color(0.15f, 0.1f, 0f, 1f);

        _fullScreen = SdkUi.Panel(_root, "FullScreen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Backdrop);
        var center = new Vector2(0.5f, 0.5f);
        _title = SdkUi.Label(_fullScreen, "Title", string.Empty, 96f, center, center, new Vector2(1000f, 160f), new Vector2(0f, -220f));
        SdkUi.Label(_fullScreen, "Note", "A placeholder of the simulated ad service", 44f, center, center, new Vector2(1000f, 100f), new Vector2(0f, -80f));
        _countdown = SdkUi.Label(_fullScreen, "Countdown", string.Empty, 72f, center, center, new Vector2(1000f, 140f), new Vector2(0f, 120f));
        _close = SdkUi.Button(_fullScreen, "CloseButton", "Close", new Vector2(1f, 0f), new Vector2(260f, 120f), new Vector2(-170f, 110f), CloseColor,
            () => _sdk.UserClose());
        // Relies on SdkUi.Button naming its text child "Label"; renaming it there would break this
        // lookup.
        _closeLabel = _close.SceneObject.FindChild("Label")!.GetComponent<UiText>()!;
    }
}
