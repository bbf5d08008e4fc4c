using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>The repair bay's popup: the repair time and speed upgrades.</summary>
public sealed class RepairAreaUpgradePopup : UpgradePopupBase
{
    protected override void Open(PopupParams popupParams)
    {
        base.Open(popupParams);
        OpenCommon();
    }
}
