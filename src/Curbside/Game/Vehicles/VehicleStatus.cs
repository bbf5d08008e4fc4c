namespace Curbside.Game.Vehicles;

/// <summary>Where a customer's car is on its road, from arrival to exit.</summary>
public enum VehicleStatus
{
    None = 0,
    MovingToValetArea = 1,
    WaitingForValet = 2,
    MovingToParkArea = 3,
    Parked = 4,
    WaitingForReturn = 5,
    MovingToReturn = 6,
    WaitingForPayment = 7,
    WaitingForOwner = 8,
    MovingToExit = 9,
}
