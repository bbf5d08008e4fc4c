using Curbside.Engine.Physics;

namespace Curbside.Game.Vehicles;

/// <summary>A customer's motorcycle: it drives like a car but takes no damage and never stops for a train.</summary>
public sealed class MotorcycleBehaviour : VehicleBase
{
    public override void OnCollision(VehicleCollision collision)
    {
    }

    public override void OnTriggerEnters(Collider collider)
    {
    }
}
