/*
 * Tests the hand-over of a returned car: a worker gets off in the delivery area, a payment joins
 * the cashier's queue, and once the cashier is served the first owner pays, the owners get in and
 * the car heads for the exit. Most tests bring a car to the point of payment with DeliveredCar or
 * by setting its status, call the area's get-off handler directly and then run simulated seconds.
 * The last two cover when delayed actions survive. xUnit builds a new instance for each test, so
 * each has its own world and data folder.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Xunit;

namespace Curbside.Tests.Game.Vehicles;

public sealed class DeliverAreaInteractableTests : IDisposable
{
    /// <summary>
    /// The random part keeps the folders of separate test instances apart, as each one deletes its
    /// own at the end.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-deliver-" + Guid.NewGuid().ToString("N"));
    private readonly ParkingWorld _world;

    public DeliverAreaInteractableTests()
    {
        Directory.CreateDirectory(_dataDir);
        _world = new ParkingWorld(_dataDir);
    }

    public void Dispose()
    {
        // The world goes first because it was given the folder to work with; only then is the
        // folder removed.
        _world.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    // A car whose owners came out and wait in line, brought back to the delivery area.
    private VehicleBase DeliveredCar(int owners, bool vip)
    {
        // Takes the short way to a returned car: park it in a slot, let the manager call it, wait
        // for the owners, then set the status by hand instead of driving it back. The check in
        // between stops a test right here if the owners did not get in line, before later results
        // mislead.
        var car = _world.NewCar(owners, vip);
        _world.Slot1.SetVehicle(car);
        car.Status = VehicleStatus.Parked;
        _world.Manager.AddVehicle(car);
        _world.Manager.ExecuteVehicle(car);
        _world.Seconds(8f);
        Assert.Contains(car, _world.Manager.CurrentWaitingVehicles);
        car.Status = VehicleStatus.WaitingForPayment;
        return car;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_first_owner_pays_gold_for_a_vip_and_money_otherwise_once_the_cashier_is_served(bool vip)
    {
        var player = _world.Player();
        var car = DeliveredCar(owners: 3, vip);
        // Money still flying to the stack is counted too; otherwise a payment on its way would
        // look like none.
        int money = _world.MoneyStack.OnStackAmount + _world.MoneyStack.LandingAmount;
        int gold = _world.GoldStack.GoldCount;
        var delivered = new List<VehicleBase>();
        DeliverAreaInteractable.OnVehicleDelivered += (c, _) => delivered.Add(c);

        _world.Delivery.CurrentVehicleBase_OnWorkerGetOff(car, player);
        _world.Seconds(0.5f);
        // Half a second passes with nobody at the cashier, and neither money nor gold may move.
        // The result is kept and checked after the whole run.
        bool paidBeforeServed = _world.MoneyStack.OnStackAmount + _world.MoneyStack.LandingAmount != money || _world.GoldStack.GoldCount != gold;
        _world.ServeCashier(player);
        _world.Seconds(2f);

        Assert.False(paidBeforeServed);
        Assert.Equal([car], delivered);
        Assert.Equal(0, _world.Cashier.QueuedCount);
        int moneyGain = _world.MoneyStack.OnStackAmount + _world.MoneyStack.LandingAmount - money;
        int goldGain = _world.GoldStack.GoldCount - gold;
        // The two kinds of pay exclude each other: a VIP must bring gold and no money, anyone else
        // money and no gold.
        Assert.Equal(vip, goldGain > 0);
        Assert.Equal(!vip, moneyGain > 0);
        // Three owners came with the car, so the gain is held to 40 as the most one payer may
        // leave. The limit does not apply to a VIP.
        Assert.True(moneyGain <= 20 * 2 || vip, "more than one owner paid: " + moneyGain);
        Assert.Empty(_world.Manager.CurrentWaitingVehicles);
        Assert.Empty(_world.Line.VehicleList);
        Assert.NotEqual(VehicleStatus.WaitingForPayment, car.Status);
    }

    [Fact]
    public void After_the_payment_the_owners_get_in_and_the_car_leaves_its_slot_for_the_exit()
    {
        var player = _world.Player();
        var car = DeliveredCar(owners: 2, vip: false);
        // The cashier is served before the hand-over, so the payment need not wait and the 15
        // seconds go to boarding and leaving.
        _world.ServeCashier(player);

        _world.Delivery.CurrentVehicleBase_OnWorkerGetOff(car, player);
        _world.Seconds(15f);

        Assert.Equal(2, car.InsideCharacters.Count);
        Assert.Equal(VehicleStatus.MovingToExit, car.Status);
        Assert.Null(_world.Slot1.CurrentVehicle);
        Assert.Equal(_world.ExitPoint, car.TargetPosition);
    }

    /// <summary>
    /// Runs six full rounds and measures only the last three, so that first-time costs such as
    /// compiling methods and growing lists fall into the first three.
    /// </summary>
    [Fact]
    public void Hand_overs_and_payments_repeated_again_and_again_allocate_nothing()
    {
        var player = _world.Player();
        var delivery = _world.Delivery;
        var stack = _world.MoneyStack;
        _world.ServeCashier(player);
        long measured = 0;
        int paid = 0;
        for (int round = 0; round < 6; round++)
        {
            var car = DeliveredCar(owners: 2, vip: false);
            int money = stack.OnStackAmount + stack.LandingAmount;
            // The counter covers this thread only. The measured stretch is just the hand-over and
            // one step, in which the payment is made because the cashier is already served;
            // driving and boarding stay outside.
            long before = GC.GetAllocatedBytesForCurrentThread();
            delivery.CurrentVehicleBase_OnWorkerGetOff(car, player);
            _world.Host.Step();
            if (round >= 3)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // Shows that a payment really happened in each round; a measured zero would mean
            // nothing if no money had moved.
            paid += stack.OnStackAmount + stack.LandingAmount > money ? 1 : 0;
            _world.Seconds(15f);
            Assert.Equal(VehicleStatus.MovingToExit, car.Status);
            Assert.All(car.OwnerCustomers, owner => Assert.Contains(owner, car.InsideCharacters));
            _world.Seconds(10f);

            // The player takes the pile, so the next tip lands on the same slots.
            stack.StartClaimMoneyProgress();
            _world.Seconds(3f);
            stack.StopClaimMoneyProgress();
        }

        Assert.Equal(6, paid);
        Assert.Equal(0, measured);
    }

    [Fact]
    public void Hand_overs_of_several_cars_at_once_queue_their_payments_without_allocating()
    {
        var player = _world.Player();
        var delivery = _world.Delivery;

        // One hand-over and payment first, so the cashier's own queue has its room.
        var first = _world.NewCar(owners: 2);
        first.Status = VehicleStatus.WaitingForPayment;
        delivery.CurrentVehicleBase_OnWorkerGetOff(first, player);
        _world.ServeCashier(player);
        _world.Seconds(2f);

        var cars = new List<VehicleBase>();
        for (int i = 0; i < 3; i++)
        {
            var car = _world.NewCar(owners: 2);
            car.Status = VehicleStatus.WaitingForPayment;
            cars.Add(car);
        }

        // Handed over in one go: all three wait for their payments at once, each with a delivery of its own.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Looping over a List variable uses a struct enumerator, so the loop itself adds nothing
        // to the measured bytes.
        foreach (var car in cars)
        {
            delivery.CurrentVehicleBase_OnWorkerGetOff(car, player);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read before any time runs, so the cashier has had no chance to take a payment and all
        // three must still be queued.
        int queued = _world.Cashier.QueuedCount;
        _world.Seconds(2f);

        Assert.Equal(0, bytes);
        Assert.Equal(3, queued);
        Assert.Equal(0, _world.Cashier.QueuedCount);
        Assert.All(cars, car => Assert.Equal(VehicleStatus.WaitingForOwner, car.Status));
    }

    [Fact]
    public void The_player_bringing_a_returning_car_in_is_let_out_and_one_payment_is_queued()
    {
        var player = _world.Player();
        var car = DeliveredCar(owners: 1, vip: false);
        // Boarding a car in this state is what turns it into a returning one, as the check after
        // Board confirms.
        car.Status = VehicleStatus.WaitingForReturn;
        _world.Board(player, car);
        Assert.Equal(VehicleStatus.MovingToReturn, car.Status);

        // Kept before the player enters the area, since being let out ends the link to the car.
        // Nobody serves the cashier here, so the one payment stays in the queue.
        var seat = player.CurrentVehicleBase;
        _world.Enter(player, _world.Delivery);
        _world.Seconds(0.1f);

        Assert.False(player.IsInVehicle);
        Assert.Same(car, seat);
        Assert.Equal(VehicleStatus.WaitingForPayment, car.Status);
        Assert.Equal(1, _world.Cashier.QueuedCount);
    }

    /// <summary>
    /// The car is in the same returning state as in the test above, but the one who enters is a
    /// worker of another type, so neither the status nor the queue may change.
    /// </summary>
    [Fact]
    public void A_worker_other_than_the_player_entering_the_area_causes_nothing()
    {
        var car = DeliveredCar(owners: 1, vip: false);
        car.Status = VehicleStatus.MovingToReturn;
        var helper = new SceneObject("Helper");
        helper.AddComponent<DeliveryHelper>();
        var collider = helper.AddComponent<Curbside.Engine.Physics.BoxCollider>();

        _world.Host.World.SendTriggerEntered(_world.Delivery.SceneObject, collider);
        _world.Seconds(0.2f);

        Assert.Equal(VehicleStatus.MovingToReturn, car.Status);
        Assert.Equal(0, _world.Cashier.QueuedCount);
    }

    /// <summary>
    /// The action is due after 0.5 seconds and the run lasts 1, so it must have fired although the
    /// area went inactive in between.
    /// </summary>
    [Fact]
    public void Switching_the_area_off_during_play_leaves_the_pending_delayed_actions_alone()
    {
        bool ran = false;
        CoroutineTracker.DoAfterGivenTime(0.5f, () => ran = true);

        _world.Delivery.SceneObject.SetActive(false);
        _world.Seconds(1f);

        Assert.True(ran);
    }

    [Fact]
    public void Tearing_the_level_down_stops_the_pending_delayed_actions()
    {
        var game = new SceneObject("InGame").AddComponent<InGameController>();
        bool ran = false;
        CoroutineTracker.DoAfterGivenTime(0.5f, () => ran = true);

        // Disposing the game controller is what cancels the action; the test above shows that
        // switching the area off alone does not.
        game.Dispose();
        _world.Delivery.SceneObject.SetActive(false);
        _world.Seconds(1f);

        Assert.False(ran);
    }
}

/// <summary>A worker who is not the player (a stand-in for a valet).</summary>
internal sealed class DeliveryHelper : WorkerBase
{
}
