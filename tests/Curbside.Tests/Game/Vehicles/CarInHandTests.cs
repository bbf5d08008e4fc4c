using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>Closing the game while a car is being driven, on the real first scene and zone 1.</summary>
public sealed class CarInHandTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    // A player who finished the first customer's road earlier and owns the first lot.
    private HeadlessHost StartAsReturningPlayer()
    {
        StartPlaying(_game);
        PlayerData.BeginnerTutorialPhase = 6;
        _game.Quit();
        using (PreferenceStore store = PreferenceStore.Open(_game.DataDir))
        {
            store.SetFloat(UnlockBehaviour.PriceKeyFor(1, 1), 0f);
            Assert.True(store.Save());
        }

        return StartPlaying(_game);
    }

    private static VehicleBase WaitForAnOrdinaryCar(HeadlessHost host)
    {
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 40f), "no customer car reached the drop-off");
        return car!;
    }

    // The car taken at the drop-off, its owner and the payment they would have made were gone after a restart.
    [Fact]
    public void A_car_driven_from_the_drop_off_when_the_game_closes_comes_back_to_the_drop_off_with_its_problems()
    {
        HeadlessHost host = StartAsReturningPlayer();
        VehicleBase car = WaitForAnOrdinaryCar(host);
        GetIn(host, car);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);

        // Two problems at once: no new arrival has more than one, so only this car can come back with both.
        if (!car.IsDirty)
        {
            car.DirtyTheCar();
        }

        car.EngineFailure();
        (int id, bool dirty, bool broken, bool flat, bool oil) = (car.VehicleID, car.IsDirty, car.IsBroken, car.WheelExploded, car.IsEngineFailure);

        _game.Quit();
        host = StartPlaying(_game);

        VehicleBase? back = null;
        Assert.True(host.StepUntil(() => (back = EngineHost.Current.World.FindAll<VehicleBase>()
            .FirstOrDefault(c => c.Status is VehicleStatus.MovingToValetArea or VehicleStatus.WaitingForValet)) != null, 40f), "no car came to the drop-off");
        Assert.Equal(id, back!.VehicleID);
        Assert.Equal((dirty, broken, flat, oil), (back.IsDirty, back.IsBroken, back.WheelExploded, back.IsEngineFailure));
        Assert.NotEmpty(back.OwnerCustomers);
        Assert.True(host.StepUntil(() => back.Status == VehicleStatus.WaitingForValet, 40f), "the car never joined the drop-off queue: " + back.Status);

        // Brought back once: a further restart finds no second copy on its way.
        _game.Quit();
        using PreferenceStore disk = PreferenceStore.Open(_game.DataDir);
        Assert.Equal(0, disk.GetInt("CarInHand_Z1_Count"));
    }

    [Fact]
    public void A_car_driven_back_to_its_owner_when_the_game_closes_is_parked_in_its_bay_again()
    {
        HeadlessHost host = StartAsReturningPlayer();
        VehicleBase car = WaitForAnOrdinaryCar(host);
        GetIn(host, car);
        ParkAreaInteractable slot = Slot("ParkAreaA", 1);
        Park(host, slot);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.Parked && !Player.IsInVehicle, 10f), "the car was not parked: " + car.Status);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.WaitingForReturn, 60f), "the owner never came back: " + car.Status);
        GetIn(host, car);
        Assert.Equal(VehicleStatus.MovingToReturn, car.Status);
        Assert.Null(slot.CurrentVehicle);
        int id = car.VehicleID;
        int owners = car.OwnerCustomers.Count;

        _game.Quit();
        host = StartPlaying(_game);

        slot = Slot("ParkAreaA", 1);
        Assert.True(host.StepUntil(() => slot.CurrentVehicle != null, 5f), "the bay came back empty");
        Assert.Equal(id, slot.CurrentVehicle!.VehicleID);
        Assert.Equal(VehicleStatus.Parked, slot.CurrentVehicle.Status);
        Assert.Equal(owners, slot.CurrentVehicle.OwnerCustomers.Count);
        AssertNoErrors(_game);
    }
}
