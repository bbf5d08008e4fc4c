using Curbside.Navigation;

namespace Curbside.Sdk.Ads.Views;

/// <summary>Says that no video could be shown; opens and closes as any overlay.</summary>
public class AdsNotReadyOverlay : OverlayView
{
}
