namespace Curbside.Game.Staff;

/// <summary>
/// One vending machine's two levels. A single instance is shared by the machine and the upgrade lines of its popup,
/// which raise the levels in place.
/// </summary>
public sealed class VendingMachineData
{
    public VendingMachineData(VendingMachineType vendingMachineType, int stockLevel, int speedLevel)
    {
        VendingMachineType = vendingMachineType;
        StockLevel = stockLevel;
        SpeedLevel = speedLevel;
    }

    public VendingMachineType VendingMachineType { get; set; }

    public int StockLevel { get; set; }

    public int SpeedLevel { get; set; }
}
