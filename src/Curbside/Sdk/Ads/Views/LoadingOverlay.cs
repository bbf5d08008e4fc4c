using Curbside.Navigation;

namespace Curbside.Sdk.Ads.Views;

/// <summary>Shown while a rewarded video is awaited; opens and closes as any overlay.</summary>
public class LoadingOverlay : OverlayView
{
}
