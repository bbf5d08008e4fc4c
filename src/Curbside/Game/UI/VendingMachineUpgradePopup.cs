using Curbside.Engine.Hosting;
using Curbside.Game.Staff;
using Curbside.Navigation;

namespace Curbside.Game.UI;

/// <summary>
/// A vending machine's popup: hands the machine's record to its lines before it shows, and reports its closing
/// (however it closes) once per opening, so the machine can stop listening.
/// </summary>
public sealed class VendingMachineUpgradePopup : UpgradePopupBase
{
    private VendingMachineUpgradePopupParams? _params;
    private VendingMachineUpgradePopupResult? _vendingMachineUpgradePopupResult;

    static VendingMachineUpgradePopup() => EngineStatics.RegisterReset(static () => OnClosed = null);

    /// <summary>Raised when the popup has been closed, with <c>Closed</c> true.</summary>
    public static new event Action<VendingMachineUpgradePopupResult>? OnClosed;

    protected override VendingMachineData? LineRecord => _params?.VendingMachineData;

    public override void Close()
    {
        base.Close();
        Report();
    }

    public override void ClosePopupNow()
    {
        base.ClosePopupNow();
        UnsubscribeCurrency();
        Report();
    }

    protected override void Open(PopupParams popupParams)
    {
        _params = popupParams as VendingMachineUpgradePopupParams;
        CollectLines();
        RefreshLines();
        SubscribeCurrency();
        base.Open(popupParams);
        FindPlayer();
        _playerController?.ToggleInput(false);
        _vendingMachineUpgradePopupResult = new VendingMachineUpgradePopupResult();
    }

    private void Report()
    {
        VendingMachineUpgradePopupResult? result = _vendingMachineUpgradePopupResult;
        if (result is null || result.Closed)
        {
            return;
        }

        result.Closed = true;
        OnClosed?.Invoke(result);
    }
}
