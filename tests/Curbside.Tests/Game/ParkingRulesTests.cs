/*
 * Plays the real first level to check when a parking bay accepts the player's car: only when it
 * stands inside the bay, and not while it is due for a service. The tests get a game from
 * StartPlaying or StartAsReturningPlayer, take the first customer's car with TakeTheFirstCar, and
 * then drive it with scripted keys or the helpers of RealLevelDriver. Status, CurrentVehicle and
 * Player.IsInVehicle show whether the bay took the car.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Storage;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>When a bay takes the car the player drives, on the real first level.</summary>
public sealed class ParkingRulesTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_car_driven_across_the_bays_is_parked_only_once_it_stands_inside_one()
    {
        HeadlessHost host = StartPlaying(_game);
        BuyTheFirstLot(host);
        VehicleBase car = TakeTheFirstCar(host);

        // Sideways along the row, half out of the bays' mouths and over their lines.
        Vector3 first = Slot("ParkAreaA", 1).BayTransform.Position;
        car.Warp(first + new Vector3(-3f, 0f, 1.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        host.StepSeconds(0.3f);
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        keys.SetKey(Key.D, true);
        bool parked = false;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            // The flag gathers the result over all 90 frames, so a car that was parked briefly and
            // released again still fails the test.
            parked |= car.Status == VehicleStatus.Parked || !Player.IsInVehicle;
        }

        keys.SetKey(Key.D, false);
        host.StepSeconds(0.5f);
        // The car starts 3 units before the first bay and must end more than 6 beyond it. Without
        // this check a car that never moved would pass the next one.
        Assert.True(car.Position.X > first.X + 6f, "the drive along the row stopped at " + car.Position);
        Assert.False(parked, "a car across the lines was parked at " + car.Position);

        ParkAreaInteractable slot = Slot("ParkAreaA", 5);
        // Parking the same car properly shows that it was refused for its position and not for
        // some other reason.
        Park(host, slot);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.Parked && !Player.IsInVehicle, 5f), "the car was not parked: " + car.Status);
        Assert.Same(car, slot.CurrentVehicle);
        Assert.True(slot.IsInsideBay(car), "the bay took a car that stands at " + car.Position);
        AssertNoErrors(_game);
    }

    [Theory]
    [InlineData(7, "dirty")]
    [InlineData(8, "flat")]
    [InlineData(9, "oil")]
    public void A_car_due_for_its_service_is_not_parked_in_a_free_bay_on_the_way(int serviceUnlockId, string problem)
    {
        HeadlessHost host = StartAsReturningPlayer(1, serviceUnlockId);
        VehicleBase car = TakeTheFirstCar(host);
        switch (problem)
        {
            case "dirty": car.DirtyTheCar(); break;
            case "flat": car.WheelExplode(); break;
            default: car.EngineFailure(); break;
        }

        ParkAreaInteractable slot = Slot("ParkAreaA", 1);

        // The drive also stops when the player is let out, so a wrongly accepted car ends it and
        // fails below instead of driving on.
        DriveIntoBay(host, slot, () => slot.IsInsideBay(car) || !Player.IsInVehicle);
        // The extra second gives the bay time to take the car, which makes the refusal below
        // meaningful.
        host.StepSeconds(1f);
        Assert.True(Player.IsInVehicle && Player.CurrentVehicleBase == car, "the player was let out of the " + problem + " car in the bay");
        Assert.Null(slot.CurrentVehicle);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        AssertNoErrors(_game);
    }

    private static VehicleBase TakeTheFirstCar(HeadlessHost host)
    {
        VehicleBase? car = null;
        // The condition stores the car it finds in the local variable, so car is set once the wait
        // succeeds.
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 30f), "no customer car reached the drop-off");
        GetIn(host, car!);
        Assert.Equal(VehicleStatus.MovingToParkArea, car!.Status);
        return car;
    }

    // The saved data of a player past the first customer's road who bought the given zone-1 areas.
    private HeadlessHost StartAsReturningPlayer(params int[] unlockIds)
    {
        StartPlaying(_game);
        PlayerData.BeginnerTutorialPhase = 6;
        // The prices are edited between two runs: the first game has to quit before the store is
        // opened, and the using block closes the store before the second start reads it.
        _game.Quit();
        using (PreferenceStore store = PreferenceStore.Open(_game.DataDir))
        {
            foreach (int id in unlockIds)
            {
                // A stored price of 0 marks the area as bought.
                store.SetFloat(UnlockBehaviour.PriceKeyFor(1, id), 0f);
            }

            Assert.True(store.Save());
        }

        return StartPlaying(_game);
    }
}
