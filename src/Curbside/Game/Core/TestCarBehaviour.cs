using Curbside.Game.Vehicles;

namespace Curbside.Game.Core;

/// <summary>
/// A car of the zone that is always free to drive: it waits like a customer's car waiting for its return, so the
/// player gets in behind the ring without any parking check, and stays drivable after getting out.
/// </summary>
public sealed class TestCarBehaviour : VehicleBase
{
    protected override void OnCreated() => Status = VehicleStatus.WaitingForReturn;

    /// <summary>Nobody's car: getting in and out never moves it along the customers' road.</summary>
    public override void UpdateStatusByCharacter(CharacterControllerBase? character, bool getIn)
    {
    }
}
