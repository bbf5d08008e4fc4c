namespace Curbside.Navigation;

public class OverlayParams : ContentParams
{
    /// <summary>Carried with the overlay; nothing consults it.</summary>
    public bool IgnoreCloseButton;

    /// <summary>Carried with the overlay; nothing consults it.</summary>
    public bool ShowBackgroundImage;

    /// <summary>The overlay scales in and out; false opens and closes it at once.</summary>
    public bool AnimationEnabled;

    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }
}
