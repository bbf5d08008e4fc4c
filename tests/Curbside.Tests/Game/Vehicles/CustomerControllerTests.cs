/*
 * Drives a CustomerController through the statuses of its car and checks the mood, happiness,
 * icons, flags and call-out that follow. Drive makes the customer the driver of a bare car,
 * setting car.Status then starts or stops the customer's routines, and _world.Run.Seconds gives
 * them time to run. The constructor resets the customer first, so a test starts from happiness 1
 * and mood Good in a world of its own. The allocation tests near the end count bytes on the
 * current thread, after warm-up rounds or with a customer never used before.
 */
using Curbside.Engine.Scenes;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

public sealed class CustomerControllerTests : IDisposable
{
    private readonly CustomerWorld _world = new();
    private readonly CustomerController _customer;

    public CustomerControllerTests()
    {
        _customer = _world.NewCustomer();
        _customer.Reset();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Has to come after the constructor's Reset, because Reset takes away both the driver role and
    /// the car that are set here. The default health of 1 is an undamaged car.
    /// </summary>
    private CarBehaviour Drive(float health = 1f)
    {
        var car = CustomerWorld.BareCar(health);
        _customer.AmIDriver = true;
        _customer.CurrentVehicleBase = car;
        car.OwnerCustomers.Add(_customer);
        return car;
    }

    // Each entry into a waiting status costs one immediate step of 0.05.
    private static void WaitSteps(VehicleBase car, int steps)
    {
        // Assigning the same status again counts as a new entry, so the loop needs no other status
        // in between: ten rounds take happiness from 1 to 0.5 without any time passing.
        for (int i = 0; i < steps; i++)
        {
            car.Status = VehicleStatus.WaitingForReturn;
        }

        // Parked ends the waiting routine, so no timed step can follow the ones counted here.
        car.Status = VehicleStatus.Parked;
    }

    [Fact]
    public void Without_a_car_the_payment_factor_is_one()
    {
        Assert.Equal(1f, _customer.GetHappinessAmount());
    }

    /// <summary>
    /// The rows start from 1 minus 0.05 a step and then add the terms. Ten steps leave 0.5: good
    /// health adds 0.2 (0.7), health 0.5 takes 0.1 (0.4), a requested wash that was done adds 0.2
    /// (0.6), and one not done takes 0.1 (0.3). The last two rows reach the bounds 1 and 0.
    /// </summary>
    [Theory]
    [InlineData(10, 1.0f, false, false, 0.7f)]
    [InlineData(10, 0.95f, false, false, 0.7f)]
    [InlineData(10, 0.5f, false, false, 0.4f)]
    [InlineData(10, 0.5f, true, false, 0.6f)]
    [InlineData(10, 0.5f, true, true, 0.3f)]
    [InlineData(0, 1.0f, true, false, 1.0f)]
    [InlineData(20, 0.0f, true, true, 0.0f)]
    public void The_payment_factor_adds_the_health_and_wash_terms_within_bounds(int waitSteps, float health, bool washRequested, bool dirty, float expected)
    {
        var car = Drive(health);
        WaitSteps(car, waitSteps);
        _customer.CarWashRequested = washRequested;
        if (dirty)
        {
            car.DirtyTheCar();
        }

        // Asking for the factor must not change the stored happiness, or asking twice would count
        // the terms twice. The factor is compared to four decimals, since the repeated steps of
        // 0.05 leave a rounding error.
        float before = _customer.HappinessAmount;
        Assert.Equal(expected, _customer.GetHappinessAmount(), 4);
        Assert.Equal(before, _customer.HappinessAmount);
    }

    /// <summary>
    /// The first step falls at once and the next ones a second apart, so step six comes at 5
    /// seconds and step fourteen at 13. The readings at 4.5, 5.5, 12.5 and 13.5 seconds lie half a
    /// second to either side of those two steps.
    /// </summary>
    [Fact]
    public void Waiting_turns_the_driver_neutral_at_the_sixth_step_bad_at_the_fourteenth_and_stops_at_the_bound()
    {
        var car = Drive();
        car.Status = VehicleStatus.WaitingForReturn;

        _world.Run.Seconds(4.5f);
        Assert.Equal(HappinessType.Good, _customer.HappinessType);
        _world.Run.Seconds(1f);
        Assert.Equal(HappinessType.Neutral, _customer.HappinessType);
        // This value and the one for step fourteen are exact: they are what taking 0.05 away one
        // step at a time gives in single precision. Working out 1 minus 6 times 0.05 in one go
        // rounds differently and would fail here.
        Assert.Equal(0.69999993f, _customer.HappinessAmount);

        _world.Run.Seconds(7f);
        Assert.Equal(HappinessType.Neutral, _customer.HappinessType);
        _world.Run.Seconds(1f);
        Assert.Equal(HappinessType.Bad, _customer.HappinessType);
        Assert.Equal(0.29999983f, _customer.HappinessAmount);

        // Step twenty reaches zero at 19 seconds; the remaining time shows that later steps do not
        // take it below.
        _world.Run.Seconds(20f);
        Assert.Equal(0f, _customer.HappinessAmount);
    }

    [Fact]
    public void Parking_stops_the_waiting()
    {
        var car = Drive();
        car.Status = VehicleStatus.WaitingForReturn;
        _world.Run.Seconds(2.5f);
        car.Status = VehicleStatus.Parked;
        // Read after the change to Parked, so that a change made by parking itself would not count
        // as waiting. Were the routine still running, the next 5 seconds would take off about
        // 0.25.
        float parked = _customer.HappinessAmount;

        _world.Run.Seconds(5f);
        Assert.Equal(parked, _customer.HappinessAmount);
    }

    /// <summary>
    /// The mood depends on the status held just before MovingToExit. From the two statuses before a
    /// valet has the car, the driver turns Bad although its happiness is still high; from
    /// WaitingForOwner only the happiness decides.
    /// </summary>
    [Theory]
    [InlineData(VehicleStatus.WaitingForValet, HappinessType.Bad)]
    [InlineData(VehicleStatus.MovingToValetArea, HappinessType.Bad)]
    [InlineData(VehicleStatus.WaitingForOwner, HappinessType.Good)]
    public void Leaving_without_having_been_parked_leaves_a_bad_customer(VehicleStatus before, HappinessType expected)
    {
        var car = Drive();
        car.Status = before;
        car.Status = VehicleStatus.MovingToExit;
        Assert.Equal(expected, _customer.HappinessType);
    }

    [Fact]
    public void Leaving_stores_the_payment_factor_and_can_drop_a_good_customer_to_bad_at_once()
    {
        var car = Drive(health: 0f);
        // Nine steps leave 0.55, and leaving with a car of health 0 stores 0.35, which lies
        // between the Neutral bound near 0.7 and the Bad bound near 0.3.
        WaitSteps(car, 9);
        car.Status = VehicleStatus.WaitingForOwner;
        car.Status = VehicleStatus.MovingToExit;

        Assert.Equal(0.35f, _customer.HappinessAmount, 4);
        Assert.Equal(HappinessType.Neutral, _customer.HappinessType);

        // A requested wash that was not done costs another 0.1, which alone takes the stored 0.35
        // below 0.3, so the mood has to be worked out again in the same call.
        _customer.CarWashRequested = true;
        car.DirtyTheCar();
        _customer.UpdateCurrentHappinessAmount();
        Assert.Equal(HappinessType.Bad, _customer.HappinessType);
    }

    [Fact]
    public void Passengers_never_change_mood_or_happiness()
    {
        var car = Drive();
        var passenger = _world.NewCustomer();
        passenger.Reset();
        // The passenger has the same car and is listed among its owners; only AmIDriver, left
        // false, sets it apart from the driver.
        passenger.CurrentVehicleBase = car;
        car.OwnerCustomers.Add(passenger);

        // These statuses hold both ways to lose the mood: leaving before a valet came, and a wait
        // of 20 seconds. The driver ending Bad shows that the car did report them, so the
        // passenger's Good is not for want of events.
        car.Status = VehicleStatus.WaitingForValet;
        car.Status = VehicleStatus.MovingToExit;
        car.Status = VehicleStatus.WaitingForReturn;
        _world.Run.Seconds(20f);

        Assert.Equal(HappinessType.Good, passenger.HappinessType);
        Assert.Equal(1f, passenger.HappinessAmount);
        Assert.Equal(HappinessType.Bad, _customer.HappinessType);
    }

    [Fact]
    public void A_driver_left_waiting_for_seven_real_seconds_calls_out_to_the_valets_but_not_once_taken_over()
    {
        var car = Drive();
        car.Status = VehicleStatus.WaitingForValet;
        // The two readings, at 6.8 and 7.2 seconds, enclose the seven-second limit.
        _world.Run.Seconds(6.8f);
        Assert.False(_customer.IsLookingToPlayer);
        _world.Run.Seconds(0.4f);
        Assert.True(_customer.IsLookingToPlayer);

        car.Status = VehicleStatus.MovingToParkArea;
        Assert.False(_customer.IsLookingToPlayer);

        var other = _world.NewCustomer();
        other.Reset();
        var otherCar = CustomerWorld.BareCar();
        other.AmIDriver = true;
        other.CurrentVehicleBase = otherCar;
        otherCar.Status = VehicleStatus.WaitingForValet;
        // Taken over after 3 seconds and watched until 9, so the check started by WaitingForValet
        // would have come due at 7. It must not make the customer call out by then.
        _world.Run.Seconds(3f);
        otherCar.Status = VehicleStatus.MovingToParkArea;
        _world.Run.Seconds(6f);
        Assert.False(other.IsLookingToPlayer);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Show_mark_shows_only_the_flag_of_the_spawners_style(int flagIndex)
    {
        var car = Drive();
        car.CustomerSpawner = Spawner(flagIndex);
        _customer.SetMarkNumber(7);
        _customer.ShowMark();

        // The number is written on all the flags, shown or not, while only the one at FlagIndex
        // becomes visible.
        var flags = _customer.CustomerFlagBehaviours;
        for (int i = 0; i < flags.Count; i++)
        {
            Assert.Equal(i == flagIndex, flags[i].IsShown);
            Assert.Equal("7", flags[i].NumberText);
        }

        _customer.HideMark();
        Assert.DoesNotContain(flags, f => f.IsShown);
    }

    /// <summary>
    /// Index 3 is the first one past the last valid flag, 9 lies well beyond and -1 lies below the
    /// range. None of them may throw or fall back to another flag; the error goes to the log.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    [InlineData(-1)]
    public void An_invalid_flag_index_logs_and_shows_no_flag(int flagIndex)
    {
        var car = Drive();
        car.CustomerSpawner = Spawner(flagIndex);
        _customer.ShowMark();

        Assert.DoesNotContain(_customer.CustomerFlagBehaviours, f => f.IsShown);
        Assert.Contains("Invalid flag index : " + flagIndex, _world.Errors);
    }

    [Fact]
    public void A_reset_driver_no_longer_follows_its_old_car()
    {
        var car = Drive();
        car.Status = VehicleStatus.WaitingForValet;
        _customer.Reset();

        // Either change would mark a driver that still listened: leaving straight from
        // WaitingForValet turns the mood Bad, and five seconds of WaitingForReturn cost several
        // steps.
        car.Status = VehicleStatus.MovingToExit;
        car.Status = VehicleStatus.WaitingForReturn;
        _world.Run.Seconds(5f);

        Assert.Null(_customer.CurrentVehicleBase);
        Assert.Equal(HappinessType.Good, _customer.HappinessType);
        Assert.Equal(1f, _customer.HappinessAmount);
    }

    [Fact]
    public void Reset_clears_the_role_the_mood_the_icons_and_the_flags()
    {
        // Everything that Reset has to undo is set first: the role, the wash request, VIP, a Bad
        // mood through leaving unparked, a shown flag and the Wash icon. Without this the checks
        // below would pass on a customer that was clean anyway.
        var car = Drive();
        car.CustomerSpawner = Spawner(0);
        _customer.CarWashRequested = true;
        _customer.SetVIP();
        car.Status = VehicleStatus.WaitingForValet;
        car.Status = VehicleStatus.MovingToExit;
        _customer.ShowMark();
        _customer.EmojiBehaviour!.PlayCanvasEmoji(CanvasEmojiType.Wash);
        _customer.Reset();

        Assert.False(_customer.AmIDriver);
        Assert.False(_customer.IsVIP);
        Assert.False(_customer.CarWashRequested);
        Assert.Equal(HappinessType.Good, _customer.HappinessType);
        Assert.Equal(1f, _customer.HappinessAmount);
        Assert.Equal(VehicleStatus.None, _customer.VehicleStatus);
        Assert.DoesNotContain(_customer.CustomerFlagBehaviours, f => f.IsShown);
        foreach (CanvasEmojiType type in Enum.GetValues<CanvasEmojiType>())
        {
            Assert.False(_customer.EmojiBehaviour.Icon(type)!.SceneObject.ActiveSelf, type.ToString());
        }

        Assert.False(_customer.CharacterMover!.Enabled);
    }

    [Fact]
    public void A_vip_driver_shows_the_vip_icon_a_vip_passenger_does_not()
    {
        // Drive comes before SetVIP, so the customer already has the driver role when the icon is
        // decided. The passenger becomes a VIP too, but without the icon.
        Drive();
        _customer.SetVIP();
        var passenger = _world.NewCustomer();
        passenger.Reset();
        passenger.SetVIP();

        Assert.True(_customer.IsVIP && passenger.IsVIP);
        Assert.True(_customer.EmojiBehaviour!.Icon(CanvasEmojiType.Vip)!.SceneObject.ActiveSelf);
        Assert.False(passenger.EmojiBehaviour!.Icon(CanvasEmojiType.Vip)!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The order is wash, wheel, engine oil, repair. Each row after the second drops the foremost
    /// problem while the later ones stay, so the next in line has to appear. With no problem,
    /// expected is null and matches no icon type.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, null)]
    [InlineData(true, true, true, true, CanvasEmojiType.Wash)]
    [InlineData(false, true, true, true, CanvasEmojiType.Wheel)]
    [InlineData(false, false, true, true, CanvasEmojiType.EngineOil)]
    [InlineData(false, false, false, true, CanvasEmojiType.Repair)]
    public void On_the_way_in_the_driver_shows_the_first_problem_of_the_car(bool dirty, bool flat, bool oil, bool broken, CanvasEmojiType? expected)
    {
        var car = Drive();
        if (dirty)
        {
            car.DirtyTheCar();
        }

        car.WheelExploded = flat;
        car.IsEngineFailure = oil;
        car.IsBroken = broken;
        // The problems are set before this change, because the change to MovingToValetArea is what
        // makes the driver look at the car and choose an icon.
        car.Status = VehicleStatus.MovingToValetArea;

        // Going through every icon type also shows that no second icon appears beside the expected
        // one.
        foreach (CanvasEmojiType type in Enum.GetValues<CanvasEmojiType>())
        {
            Assert.Equal(type == expected, _customer.EmojiBehaviour!.Icon(type)!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_take_cash_emoji_first_shows_five_seconds_after_the_car_waits_for_payment()
    {
        var car = Drive();
        var cash = _customer.SceneObject.FindChild("Emojis/TakeCash")!.GetComponent<Curbside.Engine.Animation.ParticleEmitter>()!;
        car.Status = VehicleStatus.WaitingForPayment;
        // Read at 4.9 and 5.1 seconds, just before and just after the delay of five.
        _world.Run.Seconds(4.9f);
        Assert.False(cash.IsPlaying);
        _world.Run.Seconds(0.2f);
        Assert.True(cash.IsPlaying);
    }

    [Fact]
    public void The_waiting_and_take_cash_routines_started_again_and_again_allocate_nothing()
    {
        var car = Drive();
        void Round()
        {
            // About four waiting steps of 0.05 a round.
            car.Status = VehicleStatus.WaitingForReturn;
            _world.Run.Seconds(0.5f);
            car.Status = VehicleStatus.MovingToReturn;
            _world.Run.Seconds(0.3f);
            car.Status = VehicleStatus.WaitingForPayment;
            _world.Run.Seconds(0.5f);
            car.Status = VehicleStatus.Parked;
            _world.Run.Seconds(0.2f);
        }

        // The first rounds let stores grow to their size, so the measured ones show only what a
        // repeated start costs. Two and two are few enough: at about 0.2 a round happiness is
        // still above zero at the end of the warm-up and can be seen to fall.
        for (int i = 0; i < 2; i++)
        {
            Round();
        }

        float before = _customer.HappinessAmount;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Shows that the waiting routine did run in the measured rounds; one that never started
        // would allocate nothing either.
        Assert.True(_customer.HappinessAmount < before);
    }

    [Fact]
    public void A_customer_new_to_the_road_waits_for_a_valet_its_car_and_its_payment_the_first_time_without_allocating()
    {
        // One round lasts 2 seconds, with 0.3 of them waiting for a valet, so the call-out is
        // started but never comes due inside it. After two rounds the pending checks are due at 7
        // and 9 seconds, before the extra 8 seconds end at 12.
        void Round(VehicleBase car)
        {
            car.Status = VehicleStatus.WaitingForValet;
            _world.Run.Seconds(0.3f);
            car.Status = VehicleStatus.MovingToParkArea;
            _world.Run.Seconds(0.2f);
            car.Status = VehicleStatus.WaitingForReturn;
            _world.Run.Seconds(0.5f);
            car.Status = VehicleStatus.MovingToReturn;
            _world.Run.Seconds(0.3f);
            car.Status = VehicleStatus.WaitingForPayment;
            _world.Run.Seconds(0.5f);
            car.Status = VehicleStatus.Parked;
            _world.Run.Seconds(0.2f);
        }

        // Another customer first, so the world's own stores have their room; then one never used before.
        var first = Drive();
        Round(first);
        Round(first);

        // The call-out checks still pending run out first: the fresh customer's own is the only one then.
        _world.Run.Seconds(8f);
        // Set up by hand in the order Drive uses, since Drive works only on _customer. The new
        // objects are made before the count starts, so their own bytes are left out.
        var fresh = _world.NewCustomer();
        fresh.Reset();
        var car = CustomerWorld.BareCar(1f);
        fresh.AmIDriver = true;
        fresh.CurrentVehicleBase = car;
        car.OwnerCustomers.Add(fresh);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Round(car);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.True(fresh.HappinessAmount < 1f, "the new customer's happiness fell while it waited");
    }

    [Fact]
    public void Calling_out_to_the_valets_again_and_again_allocates_nothing()
    {
        Drive();
        void Round()
        {
            // Called directly rather than through seven seconds of waiting, with half a second to
            // turn toward the player and a short pause after the stop, so each round starts a new
            // call-out.
            _customer.CallOutTheValetIK();
            _world.Run.Seconds(0.5f);
            _customer.StopCallOut(false);
            _world.Run.Seconds(0.2f);
        }

        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // After many starts and stops the call-out still takes effect, so the zero above does not
        // come from calls that did nothing.
        _customer.CallOutTheValetIK();
        Assert.True(_customer.IsLookingToPlayer);
    }

    private static CustomerSpawner Spawner(int flagIndex)
    {
        var spawnerObject = new SceneObject("Spawner");
        var spawner = spawnerObject.AddComponent<CustomerSpawner>();
        spawner.FlagIndex = flagIndex;
        // Disabled, so that it only lends the car its FlagIndex and does not run as a spawner in
        // the test.
        spawner.Enabled = false;
        return spawner;
    }
}
