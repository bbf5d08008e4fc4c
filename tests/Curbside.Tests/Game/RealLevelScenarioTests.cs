using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Sdks;
using Curbside.Engine.Storage;
using Curbside.Engine.UI;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Backend;
using Curbside.Tests.Backend;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The parts of the real levels beyond the first customer's road, played from a fresh data folder on the real first
/// scene: the second zone's road, hired staff, the service row, tips and vending income, and the panels a returning
/// player sees.
/// </summary>
public sealed class RealLevelScenarioTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void In_zone_two_a_customer_car_arrives_is_parked_returned_and_pays_there_too()
    {
        // The scripted drive back turns out of the bay's back toward the stands, which a van's turning circle does not
        // clear; with this seed the first customer comes in a hatchback.
        _game.RandomSeed = 1;
        HeadlessHost host = StartPlaying(_game);
        GoToZoneTwo(host);

        BuyTheFirstLot(host);
        VehicleBase car = ParkReturnAndDeliverTheFirstCustomer(host);

        MoneyStackController stack = Find("MoneyStack1").GetComponent<MoneyStackController>()!;
        CashierInteractable counter = Find("CashierBuilding/PaySpot").GetComponent<CashierInteractable>()!;
        Assert.Equal(1, counter.QueuedCount);
        Assert.True(Walker.WalkTo(host, Flat(counter.Transform.Position), 0.5f));
        Assert.True(host.StepUntil(() => counter.QueuedCount == 0 && stack.OnStackAmount > 0 && stack.LandingAmount == 0, 10f), "the payment never landed on the stack");
        int paid = stack.OnStackAmount;
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.MovingToExit, 15f), "the owner never drove off: " + car.Status);

        float money = PlayerData.CurrencyAmount;
        Assert.True(Walker.WalkTo(host, Flat(stack.Transform.Position), 0.5f));
        Assert.True(host.StepUntil(() => PlayerData.CurrencyAmount >= money + paid, 10f), "the takings never reached the player");
        AssertNoErrors(_game);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_hired_valet_takes_a_waiting_car_from_the_drop_off_queue_and_parks_it_without_the_player(int zone)
    {
        HeadlessHost host = StartPlaying(_game);
        if (zone == 2)
        {
            GoToZoneTwo(host);
        }

        BuyTheFirstLot(host);
        ValetWorkerController valet = Find("Staff/Valet1/Valet").GetComponent<ValetWorkerController>()!;
        Assert.False(valet.SceneObject.ActiveInHierarchy);

        // The first customer is left waiting at the head bay; then the valet is hired, and the player stays at the
        // stand, away from the drop-off and the lot.
        ValetAreaController queue = EngineHost.Current.World.FindAll<ValetAreaController>().Single();
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null && queue.Vehicles.Contains(car), 30f), "no car waited in the drop-off queue");
        PlayerData.CurrencyAmount = 500f;
        BuyAtTheStaffStand(host, UpgradeType.Valet1);
        Assert.True(host.StepUntil(() => valet.SceneObject.ActiveInHierarchy, 5f), "the hired valet never appeared");
        Assert.Equal(VehicleStatus.WaitingForValet, car!.Status);

        bool valetDrove = false;
        bool playerDrove = false;
        Assert.True(host.StepUntil(() =>
        {
            valetDrove |= valet.SitsInVehicle && valet.SceneObject.Parent?.GetComponentInParent<VehicleBase>(includeInactive: true) == car;
            playerDrove |= Player.IsInVehicle;
            return car.Status == VehicleStatus.Parked;
        }, 60f), "the valet never parked the waiting car: " + car.Status + " at " + car.Position);

        Assert.True(valetDrove, "the car was parked but the valet never sat in it");
        Assert.False(playerDrove);
        Assert.DoesNotContain(car, queue.Vehicles);
        Assert.NotNull(car.ParkAreaInteractable);
        Assert.Same(car, car.ParkAreaInteractable!.CurrentVehicle);
        Assert.True(host.StepUntil(() => !valet.SitsInVehicle, 10f), "the valet never got out of the parked car");
        AssertNoErrors(_game);
    }

    [Theory]
    [InlineData(34)]
    [InlineData(35)]
    public void A_dirty_car_driven_through_the_car_wash_comes_out_clean(int seed)
    {
        // The seed picks the day's luck: with these, a dirty car is among the first few customers.
        _game.RandomSeed = seed;
        // A returning player past the first customer, with the first lot and the car wash bought (walking to the
        // wash's pay zone and waiting for the first customer's whole road would only make the test slower).
        HeadlessHost host = StartAsReturningPlayer(ParkAreaA, CarWash);
        VehicleBase car = TakeTheFirstCarThat(host, c => c.IsDirty, "dirty");
        Vector3 start = Find("Unlockables/CarWash/Area/Points/Start").Transform.Position;
        Vector3 after = Find("Unlockables/CarWash/Area/Points/After").Transform.Position;
        // Past the east side of the first lot, then straight up the lane between the lots into the wash.
        DriveTo(host, [new Vector3(24f, 0f, 12f), new Vector3(24f, 0f, 4f), start, after],
            () => !Player.IsInVehicle || !car.IsDirty, 60f);
        Assert.True(Player.IsInVehicle, "the player was let out at " + Player.Transform.Position + "; the car is " + car.Status + " at " + car.Position);
        Assert.False(car.IsDirty);
        Vector3 lane = Vector3.Normalize(after - start);
        Vector3 offset = car.Position - start;
        float along = Vector3.Dot(offset, lane);
        float across = MathF.Abs(Vector3.Dot(offset, new Vector3(lane.Z, 0f, -lane.X)));
        Assert.True(across < 3f && along > 0f && along < Vector3.Distance(start, after), "the car came clean outside the wash, at " + car.Position);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        AssertNoErrors(_game);
    }

    [Fact]
    public void A_broken_car_is_repaired_in_the_repair_bay_and_a_quit_mid_repair_keeps_the_car_and_the_time_left()
    {
        // A seed whose first customers bring a broken car.
        _game.RandomSeed = 3;
        // A returning player with the first lot and the repair bay bought (see the car wash scenario).
        HeadlessHost host = StartAsReturningPlayer(ParkAreaA, RepairBay);
        RepairAreaController bay = Find("Unlockables/RepairBay/Area").GetComponent<RepairAreaController>()!;
        VehicleBase car = TakeTheFirstCarThat(host, c => c.IsBroken, "broken");
        Vector3 approach = Find("Unlockables/RepairBay/Area/Points/Approach").Transform.Position;
        Vector3 spot = Find("Unlockables/RepairBay/Area/Points/Spot").Transform.Position;
        // Past the east side of the first lot, west behind the plaza, then nose first into the bay.
        DriveTo(host, [new Vector3(23f, 0f, 12f), new Vector3(23f, 0f, 6f), new Vector3(23f, 0f, -14f), new Vector3(12f, 0f, -20f),
                new Vector3(approach.X + 4f, 0f, -20f), new Vector3(approach.X, 0f, -21f), spot],
            () => !Player.IsInVehicle, 60f);
        Assert.Same(car, bay.CurrentVehicle);
        Assert.True(car.IsBroken);
        host.StepSeconds(3f);
        float left = bay.Timer;
        Assert.True(left > 1f, "the repair ended too soon to quit in the middle: " + left);
        int id = car.VehicleID;
        AssertNoErrors(_game);

        _game.Quit();
        host = StartPlaying(_game);
        bay = Find("Unlockables/RepairBay/Area").GetComponent<RepairAreaController>()!;
        Assert.True(host.StepUntil(() => bay.CurrentVehicle != null, 5f), "the car in the repair bay was not restored");
        Assert.Equal(id, bay.CurrentVehicle!.VehicleID);
        Assert.True(bay.CurrentVehicle.IsBroken);
        Assert.True(bay.Timer > 0.01f && bay.Timer <= left + 0.5f, "the repair restarted with " + bay.Timer + " s left; " + left + " s were left at the quit");
        VehicleBase restored = bay.CurrentVehicle;
        Assert.True(host.StepUntil(() => !restored.IsBroken, left + 5f), "the repair never finished after the restart");
        AssertNoErrors(_game);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(11)]
    public void A_car_with_a_flat_tyre_driven_onto_the_tyre_lift_gets_its_wheel_changed_and_the_player_drives_on(int seed)
    {
        // The seed picks the day's luck: with these, a flat tyre is among the first few customers.
        _game.RandomSeed = seed;
        // A returning player with the first lot and the tyre lift bought (see the car wash scenario).
        HeadlessHost host = StartAsReturningPlayer(ParkAreaA, TyreLift);
        VehicleBase car = TakeTheFirstCarThat(host, c => c.WheelExploded, "flat-tyred");
        Vector3 start = Find("Unlockables/TyreLift/Area/Points/Start").Transform.Position;
        Vector3 end = Find("Unlockables/TyreLift/Area/Points/End").Transform.Position;
        // Past the east side of the first lot, then straight onto the lift from its open side.
        DriveTo(host, [new Vector3(23f, 0f, 12f), new Vector3(23f, 0f, 6f), new Vector3(23f, 0f, -12f), start + new Vector3(0f, 0f, 3f), start, end],
            () => !Player.InputEnabled, 60f);
        Assert.True(car.WheelExploded, "the wheel was changed before the lift took the car");
        Assert.True(host.StepUntil(() => !car.WheelExploded && Player.InputEnabled, 15f), "the lift never changed the wheel and gave the car back");
        Assert.True(Player.IsInVehicle && Player.CurrentVehicleBase == car);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        AssertNoErrors(_game);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Customers_tip_into_the_tip_jar_when_their_cars_are_taken_and_the_player_claims_the_tips(int seed)
    {
        // The seed picks the day's luck: with these, a customer tips among the first three.
        _game.RandomSeed = seed;
        // A returning player with the first lot and the tip jar bought (see the car wash scenario).
        HeadlessHost host = StartAsReturningPlayer(ParkAreaA, TipJar);
        TipBoxController jar = TipBoxController.Instance!;
        Assert.Equal(0, jar.MoneyAmount);
        string[] bays = ["ParkAreaA/5", "ParkAreaA/3", "ParkAreaA/1"];
        foreach (string bay in bays)
        {
            if (jar.MoneyAmount > 0)
            {
                break;
            }

            ParkTheNextCar(host, bay);
            host.StepSeconds(2f);
        }

        int tips = jar.MoneyAmount;
        Assert.True(tips > 0, "no customer tipped in three take-overs");
        Assert.InRange(tips, 1, jar.MaxMoneyAmount);

        // Onto the jar: the ring fills, the video is offered and watched, and the tips fly to the player.
        float money = PlayerData.CurrencyAmount;
        TipBoxInteractable pad = EngineHost.Current.World.FindAll<TipBoxInteractable>().Single();
        Assert.True(Walker.WalkTo(host, Flat(pad.Transform.Position), 0.4f, 30f));
        WatchTheVideo(host);
        Assert.True(host.StepUntil(() => PlayerData.CurrencyAmount >= money + tips, 10f),
            "the tips never reached the player: " + PlayerData.CurrencyAmount + " of " + (money + tips) + ", jar " + jar.MoneyAmount);
        Assert.Equal(0, jar.MoneyAmount);
        Assert.True(host.StepUntil(() => Player.InputEnabled, 10f), "the player was left without input after the claim");
        Assert.Equal(money + tips, PlayerData.CurrencyAmount);
        AssertNoErrors(_game);
    }

    [Fact]
    public void A_vending_machine_earns_while_the_player_is_away_and_its_income_is_collected_by_standing_at_it()
    {
        HeadlessHost host = StartAsReturningPlayer(ParkAreaA);
        IdleIncomeController machine = Find("VendingMachine1").GetComponent<IdleIncomeController>()!;
        Assert.Equal(0f, machine.CurrentIncome);
        Assert.True(host.StepUntil(() => machine.CurrentIncome >= 2 * IdleIncomeController.StepAmount, 120f), "the machine never earned: " + machine.CurrentIncome);
        host.StepSeconds(0.5f);
        AssertNoErrors(_game);

        float money = PlayerData.CurrencyAmount;
        IdleIncomeInteractable pad = EngineHost.Current.World.FindAll<IdleIncomeInteractable>().First(i => i.IdleIncomeController == machine);
        // East of the stands' desks, then from the front onto the machine's spot (the tip jar's pay zone is kept clear).
        Vector2 spot = Flat(pad.Transform.Position);
        Assert.True(Walker.WalkTo(host, new Vector2(5f, 2f), 0.6f) && Walker.WalkTo(host, new Vector2(5f, spot.Y + 3.5f), 0.6f)
            && Walker.WalkTo(host, new Vector2(spot.X, spot.Y + 3.5f), 0.6f), "the player never got in front of the machine: " + Player.Transform.Position);
        Assert.True(Walker.WalkTo(host, spot, 0.4f), "the player never reached the machine's spot: " + Player.Transform.Position);
        float earned = machine.CurrentIncome;
        Assert.True(host.StepUntil(() => machine.CurrentIncome < IdleIncomeController.StepAmount, 10f), "the income was never collected: " + machine.CurrentIncome);
        Assert.True(host.StepUntil(() => PlayerData.CurrencyAmount >= money + earned, 10f),
            "the income never reached the player: " + PlayerData.CurrencyAmount + " of " + (money + earned));
        AssertNoErrors(_game);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(180, true)]
    public void A_restart_after_time_away_welcomes_the_player_back_with_the_income_earned_meanwhile(int minutesAway, bool welcomed)
    {
        StartAsReturningPlayer(ParkAreaA);
        float money = PlayerData.CurrencyAmount;
        _game.Quit();
        _game.TimeAway = TimeSpan.FromMinutes(minutesAway);
        HeadlessHost host = _game.StartAndLoad();
        host.StepSeconds(2f);
        Assert.Equal(welcomed, UIWelcomeBack.IsActive);
        if (!welcomed)
        {
            Assert.True(Player.InputEnabled);
            Assert.Equal(money, PlayerData.CurrencyAmount);
            AssertNoErrors(_game);
            return;
        }

        int income = PlayerData.PassiveIncomePrice;
        Assert.Equal(Math.Min(LevelBehaviour.PassiveIncomeFor(minutesAway), LevelBehaviour.MaximumIncome), income);
        // The close button grows in after a moment; tapping it pays the income once and closes the panel.
        UiButton close = FindInScene<UIWelcomeBack>().SceneObject.FindChild("Inline/Card/Close")!.GetComponent<UiButton>()!;
        host.StepSeconds(UIWelcomeBack.CloseButtonDelay + UIWelcomeBack.CloseButtonGrowDuration + 0.1f);
        close.InvokeClick();
        Assert.True(host.StepUntil(() => !UIWelcomeBack.IsActive, 10f), "the welcome-back panel never closed");
        Assert.True(host.StepUntil(() => PlayerData.CurrencyAmount >= money + income, 10f), "the income never reached the player: " + PlayerData.CurrencyAmount);
        host.StepSeconds(1f);
        Assert.Equal(money + income, PlayerData.CurrencyAmount);
        Assert.Equal(0, PlayerData.PassiveIncomePrice);
        Assert.True(host.StepUntil(() => Player.InputEnabled, 5f), "the player was left without input after the welcome back");
        AssertNoErrors(_game);
    }

    [Fact]
    public void With_the_new_day_system_switched_on_remotely_the_day_ends_with_its_popup_and_the_next_day_is_kept()
    {
        StartAsReturningPlayer(ParkAreaA);
        _game.Quit();
        // The game talks to a backend that switches the new-day system on, with a short pause between days (the
        // interstitial loop starts only once the backend handshake is done).
        using var backend = new BackendServer
        {
            RemoteSettingsText = "{\"NewDaySystemEnabledAndroid\":true,\"interstitialCooldown\":5}",
        };
        File.WriteAllText(Path.Combine(_game.DataDir, BuildSettings.FileName),
            "{\"" + BackendSettings.BaseAddressKey + "\": \"" + backend.Url + "\", \"" + BackendSettings.GameIdKey + "\": \"7\", \""
            + BackendSettings.SecretKeyKey + "\": \"test-secret-key\"}");

        HeadlessHost host = StartPlaying(_game);
        int day = PlayerData.Day;
        NewDaySystemPopup? popup = null;
        Assert.True(StepWithBackendUntil(host, () => (popup = Nav.Popup?.ActivePopupView as NewDaySystemPopup) != null, 30f),
            "the new-day popup never opened: backend " + ZelGm.Status + ", system on " + GameConfig.NewDaySystemEnabled.Value);
        Assert.Equal(day, PlayerData.Day);
        host.StepSeconds(1f);
        UiButton next = popup!.SceneObject.FindChild("Card/NextDayButton")!.GetComponent<UiButton>()!;
        next.InvokeClick();
        // The next day may start with an interstitial ad, which the player sits through and closes.
        AdMediationSdk ads = host.GetService<AdMediationSdk>();
        StepWithBackendUntil(host, () => ads.Showing != null || Nav.Popup?.ActivePopupView is null, 5f);
        if (ads.Showing != null)
        {
            Assert.True(StepWithBackendUntil(host, () => ads.RemainingSeconds <= 0, (float)ads.InterstitialDuration + 5f), "the interstitial never ran to its end");
            Assert.True(ads.UserClose(), "the interstitial could not be closed");
        }

        Assert.True(StepWithBackendUntil(host, () => Nav.Popup?.ActivePopupView is null && Player.InputEnabled, 10f),
            "the new-day popup never closed: " + Nav.Popup?.ActivePopupView + ", input " + Player.InputEnabled + ", ad " + ads.Showing);
        Assert.Equal(day + 1, PlayerData.Day);
        AssertNoErrors(_game);

        _game.Quit();
        StartPlaying(_game);
        Assert.Equal(day + 1, PlayerData.Day);
    }

    // Steps frames, giving the loopback backend's answers real time to come back while a request is on the wire.
    private static bool StepWithBackendUntil(HeadlessHost host, Func<bool> condition, float maxSeconds)
    {
        FormRequests requests = host.GetService<FormRequests>();
        for (int i = 0; i < (int)(maxSeconds * 60f); i++)
        {
            if (condition())
            {
                return true;
            }

            for (int wait = 0; wait < 5000 && requests.OnTheWire > 0; wait++)
            {
                Task.Delay(1).Wait();
            }

            host.Step();
        }

        return condition();
    }

    private static T FindInScene<T>() where T : Engine.Scenes.Component =>
        EngineHost.Current.World.FindFirst<T>(includeInactive: true) ?? throw new InvalidOperationException(typeof(T).Name + " is not in the scene");

    private static void GoToZoneTwo(HeadlessHost host)
    {
        Assert.True(Walker.WalkTo(host, Flat(Find("PortalToZone2").Transform.Position), 0.8f, 30f));
        Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 2, 20f), "zone 2 never loaded");
        Assert.True(host.StepUntil(() => PlayerController.Current is { InputEnabled: true }, 10f), "input never came back in zone 2");
        Assert.Equal("Level_2", InGameController.Instance!.CurrentLevel!.SceneObject.Name);
    }

    private const int ParkAreaA = 1;
    private const int CarWash = 7;
    private const int TyreLift = 8;
    private const int RepairBay = 10;
    private const int TipJar = 4;

    // The saved data of a player who finished the first customer's road earlier and bought the given zone-1 areas.
    private HeadlessHost StartAsReturningPlayer(params int[] unlockIds)
    {
        StartPlaying(_game);
        PlayerData.BeginnerTutorialPhase = 6;
        PlayerData.CurrencyAmount = 1000f;
        _game.Quit();
        using (PreferenceStore store = PreferenceStore.Open(_game.DataDir))
        {
            foreach (int id in unlockIds)
            {
                store.SetFloat(UnlockBehaviour.PriceKeyFor(1, id), 0f);
            }

            Assert.True(store.Save());
        }

        return StartPlaying(_game);
    }

    // Parks waiting cars in every other bay of the first lot (a long car may stick out of its bay) until one that
    // matches waits in the drop-off line; the player is then seated in that one.
    private static VehicleBase TakeTheFirstCarThat(HeadlessHost host, Func<VehicleBase, bool> wanted, string what)
    {
        string[] bays = ["ParkAreaA/5", "ParkAreaA/3", "ParkAreaA/1"];
        foreach (string bay in bays)
        {
            VehicleBase? car = null;
            Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 40f),
                "no customer car reached the drop-off for " + bay);
            VehicleBase? match = EngineHost.Current.World.FindAll<VehicleBase>()
                .FirstOrDefault(c => c.Status == VehicleStatus.WaitingForValet && c is not VipCarBehaviour && wanted(c));
            if (match != null)
            {
                GetIn(host, match);
                return match;
            }

            GetIn(host, car!);

            ParkIn(host, car!, bay);
        }

        Assert.Fail("no " + what + " car came among the customers");
        return null!;
    }

    // The rewarded video opens; the player watches it to the end and taps its close button.
    private static void WatchTheVideo(HeadlessHost host)
    {
        AdMediationSdk ads = host.GetService<AdMediationSdk>();
        Assert.True(host.StepUntil(() => ads.Showing != null, 10f), "the video never opened");
        Assert.True(host.StepUntil(() => ads.RemainingSeconds <= 0, (float)ads.RewardedDuration + 5f), "the video never ran to its end");
        Assert.True(ads.UserClose(), "the video could not be closed");
    }

    // Takes the next waiting car and parks it in the named bay ("ParkAreaA/5").
    private static void ParkTheNextCar(HeadlessHost host, string bay)
    {
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 40f), "no customer car reached the drop-off for " + bay);
        GetIn(host, car!);
        ParkIn(host, car!, bay);
    }

    private static void ParkIn(HeadlessHost host, VehicleBase car, string bay)
    {
        Park(host, Slot(bay[..^2], bay[^1] - '0'));
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.Parked, 5f), "a car was not parked: " + car.Status);
    }

    // Round the stand's spot, then onto it: the staff popup opens (and stops the player) as soon as the player steps
    // onto the spot's edge; the line is bought with its price button.
    private static void BuyAtTheStaffStand(HeadlessHost host, UpgradeType type)
    {
        Vector3 spot = Find("UpgradeStand/Trigger").Transform.Position;
        Assert.True(Walker.WalkTo(host, Flat(spot) + new Vector2(0f, 4f)));
        Walker.WalkTo(host, Flat(spot), 0.4f);
        Assert.True(host.StepUntil(() => Nav.Popup?.ActivePopupView is UpgradePopup and not UpgradePopup2, 5f), "the staff popup never opened");
        UpgradeLineElement line = EngineHost.Current.World.FindAll<UpgradeLineElement>(includeInactive: true)
            .Single(l => l.UpgradeType == type && l.SceneObject.ActiveInHierarchy);
        line.PriceButton!.InvokeClick();
    }
}
