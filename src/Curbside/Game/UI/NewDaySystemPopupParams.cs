using Curbside.Game.Core;
using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>The record that queues the new-day popup.</summary>
public sealed class NewDaySystemPopupParams : PopupParams
{
    public NewDaySystemPopupParams()
        : base(GameContentTypes.NewDaySystemPopup, NavigationType.Queue, forceShow: false, showBackgroundImage: true)
    {
    }
}
