namespace Curbside.Game.Tutorials;

/// <summary>
/// How far a new player got through the first customer, stored as an int. Only 0, 2, 3, 4 and 6 are ever stored:
/// the steps toward the parking slot and the cashier move the arrows without changing the stored phase.
/// </summary>
public enum BeginnerTutorialPhase
{
    GoToVehicleAtValetArea = 0,
    GoToParkArea = 1,
    WaitForCustomers = 2,
    GoToParkedVehicle = 3,
    GoToDeliverArea = 4,
    GoToCashierArea = 5,
    Completed = 6,
}
