using Curbside.Engine.Hosting;
using Curbside.Engine.Sdks;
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

    // A player who finished the first customer's road earlier and owns the first lot; with VIPs on the road, also
    // the business sign (the branding stand) and a VIP model, and so popular that every customer is a VIP.
    private HeadlessHost StartAsReturningPlayer(bool vipRoad = false)
    {
        StartPlaying(_game);
        PlayerData.BeginnerTutorialPhase = 6;
        if (vipRoad)
        {
            PlayerData.UnlockCarByID(11);
            PlayerData.VipPopularity = 80;
        }

        _game.Quit();
        using (PreferenceStore store = PreferenceStore.Open(_game.DataDir))
        {
            store.SetFloat(UnlockBehaviour.PriceKeyFor(1, 1), 0f);
            if (vipRoad)
            {
                store.SetFloat(UnlockBehaviour.PriceKeyFor(1, 2), 0f);
            }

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

    // The car taken at the drop-off, its owner and the payment they would have made were gone after a restart; a
    // VIP car of the customers' road too, with its VIP owners and their gold.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_driven_from_the_drop_off_when_the_game_closes_comes_back_to_the_drop_off_with_its_problems(bool vip)
    {
        HeadlessHost host = StartAsReturningPlayer(vip);
        VehicleBase car;
        if (vip)
        {
            VehicleBase? found = null;
            Assert.True(host.StepUntil(() => (found = EngineHost.Current.World.FindAll<VipCarBehaviour>()
                .FirstOrDefault(c => c.Status == VehicleStatus.WaitingForValet && c.CustomerSpawner is CustomerSpawner)) != null, 40f), "no VIP car came down the customers' road");
            car = found!;
        }
        else
        {
            car = WaitForAnOrdinaryCar(host);
        }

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
            .FirstOrDefault(c => c.Status is VehicleStatus.MovingToValetArea or VehicleStatus.WaitingForValet && c.IsEngineFailure && c.IsDirty)) != null, 40f), "no car came to the drop-off");
        Assert.Equal(id, back!.VehicleID);
        Assert.Equal((dirty, broken, flat, oil), (back.IsDirty, back.IsBroken, back.WheelExploded, back.IsEngineFailure));
        Assert.NotEmpty(back.OwnerCustomers);
        Assert.Equal(vip, back is VipCarBehaviour { IsRewarded: false });
        Assert.All(back.OwnerCustomers, owner => Assert.Equal(vip, owner.IsVIP));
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

    // A new player closing the game mid-drive in the first customer's road: nothing is written as a car in hand
    // (the tutorial brings its own car again), yet no money or customer goes missing and the road goes on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_mid_drive_in_the_first_customers_road_loses_nothing_and_the_road_goes_on(bool backToTheOwner)
    {
        HeadlessHost host = StartPlaying(_game);
        BuyTheFirstLot(host);
        VehicleBase car = WaitForAnOrdinaryCar(host);
        GetIn(host, car);
        ParkAreaInteractable slot = Slot("ParkAreaA", 1);
        if (backToTheOwner)
        {
            Park(host, slot);
            Assert.True(host.StepUntil(() => car.Status == VehicleStatus.WaitingForReturn && !Player.IsInVehicle, 60f), "the owner never came back: " + car.Status);
            GetIn(host, car);
            Assert.Equal(VehicleStatus.MovingToReturn, car.Status);
        }

        Assert.NotEqual((int)Curbside.Game.Tutorials.BeginnerTutorialPhase.Completed, PlayerData.BeginnerTutorialPhase);
        (int id, int owners, float money) = (car.VehicleID, car.OwnerCustomers.Count, PlayerData.CurrencyAmount);

        _game.Quit();
        host = StartPlaying(_game);
        Assert.Equal(money, PlayerData.CurrencyAmount);
        VehicleBase again = WaitForAnOrdinaryCar(host);
        Assert.NotEmpty(again.OwnerCustomers);
        if (backToTheOwner)
        {
            // The car driven back is in its bay again, and its owners come for it once more.
            slot = Slot("ParkAreaA", 1);
            Assert.True(host.StepUntil(() => slot.CurrentVehicle is { Status: VehicleStatus.WaitingForReturn }, 60f), "the car driven back never waited for its owners in its bay");
            Assert.Equal((id, owners), (slot.CurrentVehicle!.VehicleID, slot.CurrentVehicle.OwnerCustomers.Count));
            Assert.NotSame(slot.CurrentVehicle, again);
        }
        else
        {
            // The first customer's car waits at the drop-off again, and the road goes on from there.
            Assert.Equal(id, again.VehicleID);
            Assert.Single(EngineHost.Current.World.FindAll<VehicleBase>(), c => c.Status != VehicleStatus.None && c.SceneObject.ActiveInHierarchy);
            Assert.Same(again, ParkReturnAndDeliverTheFirstCustomer(host));
        }

        using (PreferenceStore disk = PreferenceStore.Open(_game.DataDir))
        {
            Assert.Equal(0, disk.GetInt("CarInHand_Z1_Count"));
        }

        AssertNoErrors(_game);
    }

    // The VIP car taken at its stand after a video, its VIP owners and the gold they would pay were gone after a restart.
    [Fact]
    public void A_vip_car_driven_from_its_stand_when_the_game_closes_comes_back_to_the_stand_once_and_asks_for_no_second_video()
    {
        HeadlessHost host = RealLevelDriver.StartAsReturningPlayer(_game, 1, 2);
        AdMediationSdk ads = host.GetService<AdMediationSdk>();
        ads.SetRewardedAvailable(true);
        ads.AutoCloseAfter = 0.2;
        VipCustomerSpawner stand = Stand();
        Assert.True(host.StepUntil(() => stand.CurrentVehicle is { Status: VehicleStatus.WaitingForValet }, 60f), "no VIP car was offered");
        VipCarBehaviour car = stand.CurrentVehicle!;
        GetIn(host, car, giveUp: () => ads.Showing != null);
        Assert.True(host.StepUntil(() => Player.CurrentVehicleBase == car, 30f), "the video never seated the player");
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        (int id, int problems) = (car.VehicleID, Problems(car));

        // Closed twice: once while driving it, once while it waits at the stand again. No video is ready in the
        // later runs, so a VIP car at the stand can only be the one brought back.
        for (int run = 0; run < 2; run++)
        {
            _game.Quit();
            host = StartPlaying(_game);
            stand = Stand();
            Assert.True(host.StepUntil(() => stand.CurrentVehicle is { Status: VehicleStatus.WaitingForValet }, 60f), "the VIP car never came back to its stand");
        }

        VipCarBehaviour back = stand.CurrentVehicle!;
        Assert.Equal(id, back.VehicleID);
        Assert.Equal(problems, Problems(back));
        Assert.False(back.IsRewarded);
        Assert.NotEmpty(back.OwnerCustomers);
        Assert.All(back.OwnerCustomers, owner => Assert.True(owner.IsVIP));
        Assert.Single(EngineHost.Current.World.FindAll<VipCarBehaviour>(), c => c.SceneObject.ActiveInHierarchy && c.Status != VehicleStatus.None);

        // Waits past the time an offer runs out, then is taken without a video.
        host.StepSeconds(35f);
        Assert.Same(back, stand.CurrentVehicle);
        Assert.False(stand.IsWaitingForPlayer);
        GetIn(host, back);
        Assert.Equal(VehicleStatus.MovingToParkArea, back.Status);
        Assert.Null(stand.CurrentVehicle);

        // Once: the stored list holds it once, as the car in hand it is now.
        PlayerStats.SaveDirtyStats();
        using (PreferenceStore disk = PreferenceStore.Open(_game.DataDir))
        {
            Assert.Equal(1, disk.GetInt("CarInHand_Z1_Count"));
        }

        AssertNoErrors(_game);
    }

    private static VipCustomerSpawner Stand() => Find("Unlockables/BusinessSign/VipCustomerSpawner").GetComponent<VipCustomerSpawner>()!;

    private static int Problems(VehicleBase car) =>
        (car.IsDirty ? 1 : 0) | (car.IsBroken ? 2 : 0) | (car.WheelExploded ? 4 : 0) | (car.IsEngineFailure ? 8 : 0);
}
