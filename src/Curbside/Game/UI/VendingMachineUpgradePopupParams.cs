using Curbside.Game.Staff;
using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>Opens the vending-machine popup for one machine, whose record the popup's lines raise in place.</summary>
public sealed class VendingMachineUpgradePopupParams : PopupParams
{
    public VendingMachineUpgradePopupParams(string contentType, VendingMachineData vendingMachineData,
        NavigationType navigationType = NavigationType.Queue, bool forceShow = false, bool showBackgroundImage = true)
        : base(contentType, navigationType, forceShow, showBackgroundImage) => VendingMachineData = vendingMachineData;

    public VendingMachineData VendingMachineData { get; }
}
