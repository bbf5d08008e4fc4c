using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Game.Vehicles;
using Curbside.Navigation;
using Curbside.Persistence;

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

    // The first lot costs less than a new player holds.
    private static void BuyTheFirstLot(HeadlessHost host)
    {
        UnlockBehaviour lot = Find("Unlockables/ParkAreaA").GetComponent<UnlockBehaviour>()!;
        Assert.True(PlayerData.CurrencyAmount >= lot.UnlockPrice);
        Assert.True(Walker.WalkTo(host, Flat(lot.UnlockTrigger!.Transform.Position), 0.4f));
        Assert.True(host.StepUntil(() => lot.UnlockPrice <= 0 && lot.SceneObject.ActiveSelf, 10f), "the first lot never unlocked");
    }

    // Takes the first customer's car from the head bay, parks it in the first bay, brings it back when the owner wants
    // it and leaves it at the pick-up lane, where its payment queues at the counter.
    private static VehicleBase ParkReturnAndDeliverTheFirstCustomer(HeadlessHost host)
    {
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 20f), "no customer car reached the drop-off");
        Vector3 head = Find("ValetDropOff/Queue1").Transform.Position;
        Assert.True(Vector2.Distance(Flat(car!.Position), Flat(head)) < 2.5f, "the first car waits at " + car.Position + ", not at the head bay");

        GetIn(host, car);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);

        ParkAreaInteractable slot = Slot("ParkAreaA", 1);
        Park(host, slot);
        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.Parked && !Player.IsInVehicle, 10f), "the car was not parked: " + car.Status);
        Assert.Same(car, slot.CurrentVehicle);

        Assert.True(host.StepUntil(() => car.Status == VehicleStatus.WaitingForReturn, 40f), "the owner never came back for the car: " + car.Status);
        GetIn(host, car);
        Assert.Equal(VehicleStatus.MovingToReturn, car.Status);
        Assert.Null(slot.CurrentVehicle);

        Vector3 pickUp = Find("DeliveryArea").Transform.Position;
        DriveTo(host, [pickUp + new Vector3(6f, 0f, 4f), pickUp], () => !Player.IsInVehicle, 40f);
        Assert.True(car.Status != VehicleStatus.MovingToReturn, "the pick-up lane let the player out without taking the car");
        return car!;
    }

    private static PlayerController Player => PlayerController.Current!;

    private HeadlessHost StartPlaying()
    {
        HeadlessHost host = _game.StartAndLoad();
        Assert.True(host.StepUntil(() => PlayerController.Current is { InputEnabled: true }, 10f), "input never came back after the opening");
        return host;
    }

    private static Engine.Scenes.SceneObject Find(string path) =>
        InGameController.Instance!.CurrentLevel!.SceneObject.FindChild(path) ?? throw new InvalidOperationException(path + " is not in the level");

    private static ParkAreaInteractable Slot(string area, int n) =>
        Find("Unlockables/" + area + "/Slot" + n).GetComponent<ParkAreaInteractable>()!;

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    // An ordinary customer's car (a VIP car asks for a video before anyone may board it).
    private static VehicleBase? CarIn(VehicleStatus status) =>
        EngineHost.Current.World.FindAll<VehicleBase>().FirstOrDefault(c => c.Status == status && c is not VipCarBehaviour);

    // Walks into the car's boarding volume (pushing against its body if need be) until the ring has seated the player.
    private static void GetIn(HeadlessHost host, VehicleBase car)
    {
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = keys;
        Vector3 from = Player.Transform.Position;
        try
        {
            for (int i = 0; i < 20 * 60 && !(Player.IsInVehicle && Player.CurrentVehicleBase == car); i++)
            {
                Vector3 to = car.Position - Player.Transform.Position;
                bool walk = !Player.IsInVehicle && new Vector2(to.X, to.Z).Length() > 0.8f;
                keys.SetKey(Key.D, walk && to.X > 0.3f);
                keys.SetKey(Key.A, walk && to.X < -0.3f);
                keys.SetKey(Key.W, walk && to.Z < -0.3f);
                keys.SetKey(Key.S, walk && to.Z > 0.3f);
                host.Step();
            }
        }
        finally
        {
            keys.ReleaseAll();
            host.Step();
        }

        Assert.True(Player.IsInVehicle && Player.CurrentVehicleBase == car,
            "the player (from " + from + ", now at " + Player.Transform.Position + ") never got into the car at " + car.Position + " (" + car.Status + ")");
    }

    // Backs out of the bay toward the slot's mouth, then drives straight in.
    private static void Park(HeadlessHost host, ParkAreaInteractable slot)
    {
        Vector3 bay = slot.Transform.Position;
        VehicleBase car = Player.CurrentVehicleBase!;
        DriveTo(host, [bay + new Vector3(0f, 0f, 7f), bay], () => slot.CurrentVehicle == car, 40f);
    }

    /// <summary>
    /// Holds the move keys toward each waypoint in turn, nearest of the eight directions (the car steers to the stick's
    /// heading), until <paramref name="done"/>; the keys are let go at the end, which brakes and lets a trigger take the
    /// player out.
    /// </summary>
    private static void DriveTo(HeadlessHost host, Vector3[] waypoints, Func<bool> done, float maxSeconds)
    {
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        host.GetService<InputSystem>().Source = keys;
        const float Octant = 0.3827f; // sin 22.5°: the nearest of the eight key directions
        int next = 0;
        int frames = (int)(maxSeconds * 60f);
        try
        {
            for (int i = 0; i < frames && !done(); i++)
            {
                Vector3 to = waypoints[next] - Player.Transform.Position;
                to.Y = 0f;
                if (to.Length() < 1.5f && next < waypoints.Length - 1)
                {
                    next++;
                    continue;
                }

                Vector3 dir = to.Length() > 1e-3f ? Vector3.Normalize(to) : Vector3.Zero;
                keys.SetKey(Key.D, dir.X > Octant);
                keys.SetKey(Key.A, dir.X < -Octant);
                keys.SetKey(Key.W, dir.Z < -Octant);
                keys.SetKey(Key.S, dir.Z > Octant);
                host.Step();
            }

            Assert.True(done(), "the drive never finished; the car is at " + Player.Transform.Position + " heading for " + waypoints[next]);
        }
        finally
        {
            keys.ReleaseAll();
            host.Step();
        }
    }

    private void AssertNoErrors()
    {
        string[] errors = [.. _game.Log.Where(l => l.StartsWith("Error", StringComparison.Ordinal))];
        Assert.True(errors.Length == 0, string.Join(Environment.NewLine, errors));
    }
}
