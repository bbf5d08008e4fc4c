/*
 * Follows connection changes from opening until it is closed or destroyed, and closes on the first
 * report that a connection exists.
 */
using Curbside.Foundation;
using Curbside.Navigation;

namespace Curbside.Sdk.Ads.Views;

/// <summary>Says there is no connection; closes itself when the connection returns.</summary>
public class NoInternetOverlay : OverlayView
{
    public override void Close()
    {
        InternetConnectionController.StatusChanged -= OnStatusChanged;
        base.Close();
    }

    protected override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        // Removing first keeps a single subscription if Open runs again without a Close; removing
        // an absent handler does nothing.
        InternetConnectionController.StatusChanged -= OnStatusChanged;
        InternetConnectionController.StatusChanged += OnStatusChanged;
    }

    protected override void OnDestroyed() => InternetConnectionController.StatusChanged -= OnStatusChanged;

    private void OnStatusChanged(bool hasConnection)
    {
        if (hasConnection)
        {
            CloseOverlay();
        }
    }
}
