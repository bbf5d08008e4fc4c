/*
 * Fixes the loading overlay's content type and flags, leaving only the animation choice open.
 */
namespace Curbside.Navigation;

public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled)
        : base(CommonContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled)
    {
    }
}
