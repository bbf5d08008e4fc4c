using Curbside.Game.Staff;
using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>Opens the staff popup; carries the business sign whose naming sequence the rename button starts.</summary>
public sealed class UpgradePopupParams : PopupParams
{
    public UpgradePopupParams(string contentType, ValetBankController? valetBankController,
        NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType, navigationType, forceShow, showBackgroundImage) => ValetBankController = valetBankController;

    public ValetBankController? ValetBankController { get; }
}
