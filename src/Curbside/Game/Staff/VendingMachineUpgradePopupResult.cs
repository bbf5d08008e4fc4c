namespace Curbside.Game.Staff;

/// <summary>What the vending machine's upgrade popup reports when it closes.</summary>
public sealed class VendingMachineUpgradePopupResult
{
    public bool Closed;
}
