using Curbside.Navigation;

namespace Curbside.Sdk.Ads;

/// <summary>The record the tracking-permission pre-prompt opens with.</summary>
public class IDFAAuthorizationOverlayParams : OverlayParams
{
    /// <summary>The request came at start-up.</summary>
    public bool OpenedAtStart;

    /// <summary>The first request on this installation.</summary>
    public bool IsInitial;

    public IDFAAuthorizationOverlayParams(bool openedAtStart, bool isInitial, string contentType, bool ignoreCloseButton, bool showBackgroundImage, bool animationEnabled)
        : base(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
    {
        OpenedAtStart = openedAtStart;
        IsInitial = isInitial;
    }
}
