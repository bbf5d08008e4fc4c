/*
 * Builds the notice around one policy link when the overlay opens, then answers two kinds of
 * input. A tap on the text is resolved to a link id and opened as a URL, which leaves the overlay
 * up. The OK button hands the consent to ZelAdController and closes. The id in the markup is the
 * URL itself, so a tapped id needs no further lookup.
 */
using Curbside.Engine.Device;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Navigation;

namespace Curbside.Sdk.Ads.Views;

/// <summary>
/// The privacy notice with a tappable privacy-policy link and an OK button; OK gives and stores consent. There is
/// no reject button.
/// </summary>
public class ConsentOverlay : OverlayView, IPointerClickHandler
{
    private const string DescriptionStart =
        "Your privacy is our concern.\nWe intend to provide\ntransparency and ensure \nuser privacy. Please learn more about how we process the data\nthat can be obtained about you\nor your device. By continuing\nyou confirm that you acknowledge and accept our <U><link=";

    private const string DescriptionEnd = ">privacy policy</link></U>.";

    [LevelValue]
    private UiText? _linkText;

    [LevelValue]
    private string _iosPrivacyPolicyLink = string.Empty;

    [LevelValue]
    private string _androidPrivacyPolicyLink = string.Empty;

    private string _selectedPrivacyPolicyLink = string.Empty;

    /// <summary>The link the notice carries on this platform.</summary>
    public string SelectedPrivacyPolicyLink => _selectedPrivacyPolicyLink;

    protected override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        // Any platform other than Android gets the iOS link.
        _selectedPrivacyPolicyLink = DeviceInfo.Platform == DevicePlatform.Android ? _androidPrivacyPolicyLink : _iosPrivacyPolicyLink;
        if (_linkText != null)
        {
            _linkText.Text = DescriptionStart + "\"" + _selectedPrivacyPolicyLink + "\"" + DescriptionEnd;
        }
    }

    public void OnOkButtonClicked()
    {
        ZelAdController.Instance?.SetContent(true);
        CloseOverlay();
    }

    public void OnPointerClick(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string? link = _linkText?.FindLinkIdAt(e.Position);
        // No id is found when no text is placed, and an unset link gives an empty one; neither may
        // reach the opener.
        if (!string.IsNullOrEmpty(link))
        {
            UrlOpener.Open(link);
        }
    }
}
