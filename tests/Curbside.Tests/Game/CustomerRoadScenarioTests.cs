using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// The customer's road on the real first scene and zone 1, from a fresh data folder: a car arrives, the player takes
/// it, parks it, brings it back when the owner wants it, the owner pays at the counter and the player collects.
/// The player walks and drives with the move keys, as a person at the keyboard would; a hired cashier serves the
/// counter in the player's place.
/// </summary>
public sealed class CustomerRoadScenarioTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_first_customer_is_parked_returned_and_pays_and_the_money_and_a_parked_car_survive_a_restart()
    {
        HeadlessHost host = StartPlaying();
        AssertNoErrors();

        BuyTheFirstLot(host);
        VehicleBase car = ParkReturnAndDeliverTheFirstCustomer(host);

        Assert.Equal(VehicleStatus.WaitingForPayment, car.Status);
        MoneyStackController stack = Find("MoneyStack1").GetComponent<MoneyStackController>()!;
        Assert.Equal(0, stack.OnStackAmount + stack.PendingAmount);
        CashierInteractable counter = Find("CashierBuilding/PaySpot").GetComponent<CashierInteractable>()!;
        Assert.Equal(1, counter.QueuedCount);
        Assert.True(Walker.WalkTo(host, Flat(counter.Transform.Position), 0.5f));
        Assert.True(host.StepUntil(() => counter.QueuedCount == 0 && stack.OnStackAmount > 0 && stack.LandingAmount == 0, 10f), "the payment never landed on the stack");
        int paid = stack.OnStackAmount;
        Assert.InRange(paid, 1, 40);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.MovingToExit, 15f), "the owner never drove off: " + car.Status);

        float money = PlayerData.CurrencyAmount;
        Assert.True(Walker.WalkTo(host, Flat(stack.Transform.Position), 0.5f));
        Assert.True(host.StepUntil(() => PlayerData.CurrencyAmount >= money + paid, 10f), "the takings never reached the player");

        // The next customer, parked and left there over a restart.
        VehicleBase? second = null;
        Assert.True(host.StepUntil(() => (second = CarIn(VehicleStatus.WaitingForValet)) != null, 30f), "no second customer came");
        GetIn(host, second!);
        ParkAreaInteractable slot2 = Slot("ParkAreaA", 2);
        Park(host, slot2);
        Assert.True(host.StepUntil(() => second!.Status == VehicleStatus.Parked && !Player.IsInVehicle, 10f), "the second car was not parked: " + second!.Status);
        int secondId = second!.VehicleID;
        host.StepSeconds(1f);
        float moneyAtQuit = PlayerData.CurrencyAmount;
        AssertNoErrors();

        _game.Quit();
        host = StartPlaying();

        Assert.Equal(moneyAtQuit, PlayerData.CurrencyAmount);
        ParkAreaInteractable restored = Slot("ParkAreaA", 2);
        Assert.True(host.StepUntil(() => restored.CurrentVehicle != null, 5f), "the parked car was not restored");
        Assert.Equal(secondId, restored.CurrentVehicle!.VehicleID);
        Assert.True(restored.CurrentVehicle.Status is VehicleStatus.Parked or VehicleStatus.WaitingForReturn, "restored as " + restored.CurrentVehicle.Status);
        Assert.Null(Slot("ParkAreaA", 1).CurrentVehicle);
        AssertNoErrors();
    }

    [Fact]
    public void A_cashier_hired_at_the_upgrade_stand_shows_up_and_takes_the_payment_while_the_player_is_elsewhere()
    {
        HeadlessHost host = StartPlaying();
        BuyTheFirstLot(host);
        CashierWorkerController cashier = Find("Staff/Cashier").GetComponent<CashierWorkerController>()!;
        Assert.False(cashier.SceneObject.ActiveSelf);

        // A player who has saved up walks onto the upgrade stand and buys the cashier's line.
        PlayerData.CurrencyAmount = 200f;
        // Round the staff stand's spot, then onto the upgrade stand's: its popup opens (and stops the player) as soon
        // as the player steps onto the spot's edge.
        Vector3 spot = Find("UpgradeStand/Trigger").Transform.Position;
        Assert.True(Walker.WalkTo(host, Flat(spot) + new Vector2(0f, 4f)));
        Walker.WalkTo(host, Flat(spot), 0.4f);
        Assert.True(host.StepUntil(() => Nav.Popup?.ActivePopupView is UpgradePopup and not UpgradePopup2, 5f), "the staff popup never opened");
        Assert.False(Player.InputEnabled);
        var lines = EngineHost.Current.World.FindAll<UpgradeLineElement>(includeInactive: true);
        UpgradeLineElement line = lines.Single(l => l.UpgradeType == UpgradeType.Cashier && l.SceneObject.ActiveInHierarchy);
        line.PriceButton!.InvokeClick();
        Assert.True(host.StepUntil(() => cashier.SceneObject.ActiveInHierarchy && cashier.IsActive, 5f), "the hired cashier never appeared");
        Assert.Equal(200f - UpgradeLineElement.PriceAt(UpgradeType.Cashier, 0, firstZone: true), PlayerData.CurrencyAmount);
        Assert.True(host.StepUntil(() => Player.InputEnabled && Nav.Popup?.ActivePopupView is null, 10f), "the player was left without input after the reveal");

        VehicleBase car = ParkReturnAndDeliverTheFirstCustomer(host);
        MoneyStackController stack = Find("MoneyStack1").GetComponent<MoneyStackController>()!;
        CashierInteractable counter = Find("CashierBuilding/PaySpot").GetComponent<CashierInteractable>()!;
        Assert.True(host.StepUntil(() => counter.QueuedCount == 0 && stack.OnStackAmount > 0, 10f), "the hired cashier never took the payment");
        Assert.False(counter.IsPlayerIn);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.MovingToExit, 15f), "the owner never drove off: " + car.Status);

        _game.Quit();
        StartPlaying();
        cashier = Find("Staff/Cashier").GetComponent<CashierWorkerController>()!;
        Assert.True(cashier.SceneObject.ActiveInHierarchy && cashier.IsActive, "the hire was not kept");
        AssertNoErrors();
    }

    [Fact]
    public void A_hired_valet_parks_cars_nose_in_and_brings_one_back_out_of_its_bay_to_the_pick_up_lane_without_a_knock()
    {
        HeadlessHost host = StartPlaying();
        BuyTheFirstLot(host);
        ValetWorkerController valet = Find("Staff/Valet1/Valet").GetComponent<ValetWorkerController>()!;
        Assert.False(valet.SceneObject.ActiveInHierarchy);

        PlayerData.CurrencyAmount = 500f;
        Vector3 spot = Find("UpgradeStand/Trigger").Transform.Position;
        Assert.True(Walker.WalkTo(host, Flat(spot) + new Vector2(0f, 4f)));
        Walker.WalkTo(host, Flat(spot), 0.4f);
        Assert.True(host.StepUntil(() => Nav.Popup?.ActivePopupView is UpgradePopup and not UpgradePopup2, 5f), "the staff popup never opened");
        var lines = EngineHost.Current.World.FindAll<UpgradeLineElement>(includeInactive: true);
        UpgradeLineElement line = lines.Single(l => l.UpgradeType == UpgradeType.Valet1 && l.SceneObject.ActiveInHierarchy);
        line.PriceButton!.InvokeClick();
        Assert.True(host.StepUntil(() => valet.SceneObject.ActiveInHierarchy, 5f), "the hired valet never appeared");
        Assert.True(host.StepUntil(() => Player.InputEnabled && Nav.Popup?.ActivePopupView is null, 10f), "the player was left without input after the reveal");
        // The player keeps off the lot: the valet does the parking and the returning.
        Assert.True(Walker.WalkTo(host, new Vector2(-30f, -20f), 1f));

        // Only the middle bay of the lot is left to the valet, with a car standing nose-in in each bay beside it.
        for (int n = 1; n <= 5; n++)
        {
            Slot("ParkAreaA", n).IsReserved = n != 3;
        }

        foreach (int n in new[] { 2, 4 })
        {
            Vector3 middle = Slot("ParkAreaA", n).SceneObject.FindChild("Bay")!.Transform.Position with { Y = 0f };
            host.GetService<TemplateLibrary>().Instantiate("Prefabs/Vehicles/CustomerSedan", null, middle, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        }

        // The valet takes the first customer's car to that bay and drives it in nose first.
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = EngineHost.Current.World.FindAll<VehicleBase>()
            .FirstOrDefault(c => c.Status == VehicleStatus.Parked && c.ParkAreaInteractable != null)) != null, 60f), "the valet parked no car");
        ParkAreaInteractable slot = car!.ParkAreaInteractable!;
        Assert.True(host.StepUntil(() => MathF.Abs(car.Controller!.ForwardSpeed) < 0.01f, 5f));
        Vector3 bayMiddle = slot.SceneObject.FindChild("Bay")!.Transform.Position;
        Assert.True(Vector2.Distance(Flat(car.Position), Flat(bayMiddle)) < 1f, "the car stands at " + car.Position + ", off the bay's middle " + bayMiddle);
        Assert.True(car.Controller!.Transform.Forward.Z < -0.9f, "the car was not parked nose-in");
        int knocks = 0;
        car.Controller.Collided += _ => knocks++;

        // Its owner wants it back: the valet backs it out, turns it round and leaves it at the pick-up lane.
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.MovingToReturn, 60f), "nobody came for the car: " + car.Status);
        Assert.True(host.StepUntil(() => car.Status != VehicleStatus.MovingToReturn, 40f), "the car never got out to the pick-up lane; it is at " + car.Position);
        Assert.Equal(VehicleStatus.WaitingForPayment, car.Status);
        Assert.True(Vector2.Distance(Flat(car.Position), Flat(Find("DeliveryArea").Transform.Position)) < 3f, "the car stopped at " + car.Position);
        Assert.Equal(0, knocks);
        Assert.All(car.VehiclePartBehaviours, part => Assert.Equal(VehiclePartStatus.Good, part.Status));
        AssertNoErrors();
    }

    private HeadlessHost StartPlaying() => RealLevelDriver.StartPlaying(_game);

    private void AssertNoErrors() => RealLevelDriver.AssertNoErrors(_game);
}
