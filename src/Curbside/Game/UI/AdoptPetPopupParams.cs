using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>The adopt popup's record: <see cref="OnCompleted"/> learns true when the pet was adopted, false when declined.</summary>
public sealed class AdoptPetPopupParams : PopupParams
{
    public AdoptPetPopupParams(string contentType, Action<bool>? onCompleted, NavigationType navigationType = NavigationType.Queue,
        bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType, navigationType, forceShow, showBackgroundImage)
    {
        OnCompleted = onCompleted;
    }

    public Action<bool>? OnCompleted { get; }
}
