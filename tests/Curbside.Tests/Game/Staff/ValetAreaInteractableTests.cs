/*
 * Sends trigger events straight to a return zone while the player holds a car of a given status,
 * and reads the player's get-off flag after each event. Entering raises the flag for a car in
 * MovingToReturn but not for one in MovingToParkArea, and after the exit it is down in both cases.
 */
using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Staff;

public sealed class ValetAreaInteractableTests : IDisposable
{
    private readonly WorldRun _run = new(templates: StaffWorld.Templates);

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData(VehicleStatus.MovingToReturn, true)]
    [InlineData(VehicleStatus.MovingToParkArea, false)]
    public void A_player_driving_a_car_back_starts_getting_out_and_leaving_the_zone_cancels_it(VehicleStatus status, bool starts)
    {
        var zone = new SceneObject("ReturnZone").AddComponent<ValetAreaInteractable>();
        var player = _run.Player(new Vector3(0f, 0f, 30f));
        var car = StaffWorld.Car(_run, new Vector3(0f, 0f, 30f));
        _run.Host.Step();
        car.Status = status;
        player.CurrentVehicleBase = car;
        // The player's own collider stands for the visitor, since the events are sent by hand
        // rather than by an overlap.
        var collider = player.SceneObject.GetComponent<Collider>()!;

        _run.Host.World.SendTriggerEntered(zone.SceneObject, collider);
        Assert.Equal(starts, player.IsInGetOffVehicleTrigger);

        _run.Host.World.SendTriggerExited(zone.SceneObject, collider);
        Assert.False(player.IsInGetOffVehicleTrigger);
    }
}
