namespace Curbside.Game.Vehicles;

public abstract partial class VehicleBase
{
    /// <summary>
    /// The parking slot this car was last taken out of, kept after the slot let go of it: a car on its way back to
    /// its owner that is saved mid-drive goes back there.
    /// </summary>
    public ParkAreaInteractable? BayLeft { get; internal set; }
}
