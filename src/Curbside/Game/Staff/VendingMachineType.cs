namespace Curbside.Game.Staff;

/// <summary>Which vending machine a level record belongs to; the number is its key in the stored collection.</summary>
public enum VendingMachineType
{
    Zone1Vm1 = 0,
    Zone1Vm2 = 1,
    Zone2Vm1 = 2,
    Zone2Vm2 = 3,
}
