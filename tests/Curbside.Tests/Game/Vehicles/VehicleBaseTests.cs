/*
 * Checks a car's rules one by one: its status road, the valet reservation, who may sit in it and
 * get off, the owners' walk, flags, pooling, warping and paint. CarRun supplies a running world
 * with cars and characters, and Character turns a Who value into one of them. Many tests call a
 * single method such as UpdateStatusByCharacter directly, without seating anybody; others go
 * through GetIn and GetOff, which also change seats, events and layers. Time passes only when a
 * test advances the world, so timed rules are traced by adding up those seconds.
 */
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Sdks;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Game.Vehicles;

public sealed class VehicleBaseTests : IDisposable
{
    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows name a kind of character here and
    /// Character creates it once the world exists.
    /// </summary>
    public enum Who
    {
        Nobody,
        Rider,
        Helper,
        Valet,
        Player,
    }

    /// <summary>
    /// Nobody falls through to null, which is how a test passes a missing character to the car.
    /// </summary>
    private CharacterControllerBase? Character(Who who) => who switch
    {
        Who.Rider => _world.Rider(),
        Who.Helper => _world.Helper(),
        Who.Valet => _world.Valet(),
        Who.Player => _world.Player(new Vector3(20f, 0f, 20f)),
        _ => null,
    };

    /// <summary>
    /// Each entry pairs the raised status with the one the car holds at that moment. Writing
    /// WaitingForReturn gives (WaitingForReturn, Parked), so the event comes before the value is
    /// stored. The first write precedes the subscription and is not listed.
    /// </summary>
    [Fact]
    public void A_status_listener_reads_the_old_status_and_every_write_raises_the_event_even_of_the_same_value()
    {
        var car = _world.Car();
        car.Status = VehicleStatus.Parked;
        var seen = new List<(VehicleStatus Raised, VehicleStatus Stored)>();
        car.OnStatusChanged += status => seen.Add((status, car.Status));

        car.Status = VehicleStatus.Parked;
        car.Status = VehicleStatus.WaitingForReturn;

        Assert.Equal([(VehicleStatus.Parked, VehicleStatus.Parked), (VehicleStatus.WaitingForReturn, VehicleStatus.Parked)], seen);
        Assert.Equal(VehicleStatus.WaitingForReturn, car.Status);
    }

    [Theory]
    [InlineData(VehicleStatus.WaitingForValet, true)]
    [InlineData(VehicleStatus.MovingToValetArea, false)]
    [InlineData(VehicleStatus.WaitingForReturn, false)]
    [InlineData(VehicleStatus.None, false)]
    public void Only_waiting_for_a_valet_announces_the_arrival_and_only_once_the_status_is_stored(VehicleStatus status, bool announced)
    {
        var car = _world.Car();
        var arrivals = new List<VehicleStatus>();
        // Records the car's status as the listener sees it. Here it must already be
        // WaitingForValet, the reverse of OnStatusChanged, which is raised before the value is
        // stored.
        VehicleBase.OnArrivedToValetArea += arrived => arrivals.Add(arrived.Status);

        car.Status = status;

        Assert.Equal(announced ? [VehicleStatus.WaitingForValet] : [], arrivals);
    }

    /// <summary>
    /// In the rows, true means getting in and false getting out. Player and valet move the car to
    /// the park area and end as Parked; a helper changes nothing. Leaving WaitingForPayment works
    /// even with no character, but WaitingForOwner gives way to a rider and not to the player. A
    /// row that expects its starting status guards against a step taken by the wrong person.
    /// </summary>
    [Theory]
    [InlineData(VehicleStatus.WaitingForValet, Who.Player, true, VehicleStatus.MovingToParkArea)]
    [InlineData(VehicleStatus.WaitingForValet, Who.Valet, true, VehicleStatus.MovingToParkArea)]
    [InlineData(VehicleStatus.WaitingForReturn, Who.Valet, true, VehicleStatus.MovingToReturn)]
    [InlineData(VehicleStatus.Parked, Who.Player, true, VehicleStatus.Parked)]
    [InlineData(VehicleStatus.WaitingForValet, Who.Helper, true, VehicleStatus.WaitingForValet)]
    [InlineData(VehicleStatus.WaitingForPayment, Who.Rider, true, VehicleStatus.WaitingForOwner)]
    [InlineData(VehicleStatus.WaitingForPayment, Who.Nobody, true, VehicleStatus.WaitingForOwner)]
    [InlineData(VehicleStatus.WaitingForOwner, Who.Rider, true, VehicleStatus.MovingToExit)]
    [InlineData(VehicleStatus.WaitingForOwner, Who.Player, true, VehicleStatus.WaitingForOwner)]
    [InlineData(VehicleStatus.MovingToParkArea, Who.Rider, true, VehicleStatus.MovingToParkArea)]
    [InlineData(VehicleStatus.MovingToParkArea, Who.Player, false, VehicleStatus.Parked)]
    [InlineData(VehicleStatus.MovingToReturn, Who.Valet, false, VehicleStatus.WaitingForPayment)]
    [InlineData(VehicleStatus.MovingToReturn, Who.Rider, false, VehicleStatus.MovingToReturn)]
    [InlineData(VehicleStatus.MovingToParkArea, Who.Helper, false, VehicleStatus.MovingToParkArea)]
    [InlineData(VehicleStatus.WaitingForOwner, Who.Player, false, VehicleStatus.WaitingForOwner)]
    public void Who_gets_in_or_out_moves_the_car_along_the_road(VehicleStatus from, Who who, bool getIn, VehicleStatus expected)
    {
        var car = _world.Car();
        car.Status = from;

        car.UpdateStatusByCharacter(Character(who), getIn);

        Assert.Equal(expected, car.Status);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void The_player_taking_over_counts_the_get_in_clears_the_reservation_and_reports_the_progress_level(int level, bool reported)
    {
        var player = _world.Player(new Vector3(20f, 0f, 20f));
        var car = _world.Car();
        // Writes the level straight into the store. Level 3 must be reported as level_reached_3,
        // while level 4 must send nothing.
        Prefs.Store.SetInt(ZelGmPlayerProgress.ProgressLevelKey, level);
        car.Status = VehicleStatus.WaitingForValet;
        car.ReservedForValet = true;
        // The counter is compared with its earlier value, so the test doesn't depend on where it
        // starts.
        int before = PlayerData.GetInCount;
        var events = _world.Run.Host.GetService<EventAnalyticsSdk>().Recorder;

        car.UpdateStatusByCharacter(player, true);

        Assert.Equal(before + 1, PlayerData.GetInCount);
        Assert.False(car.ReservedForValet);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        Assert.Equal(reported ? 1 : 0, events.CountOf("level_reached_" + level));
    }

    [Fact]
    public void A_valet_taking_over_changes_no_counter_reports_nothing_and_becomes_the_cars_valet()
    {
        var valet = _world.Valet();
        var car = _world.Car();
        // At this level a player's take-over is reported, so finding no event here comes from the
        // valet and not from the level.
        Prefs.Store.SetInt(ZelGmPlayerProgress.ProgressLevelKey, 3);
        car.Status = VehicleStatus.WaitingForValet;
        car.ReservedForValet = true;
        int before = PlayerData.GetInCount;
        var events = _world.Run.Host.GetService<EventAnalyticsSdk>().Recorder;

        car.UpdateStatusByCharacter(valet, true);

        Assert.Equal(before, PlayerData.GetInCount);
        Assert.True(car.ReservedForValet);
        Assert.Equal(0, events.CountOf("level_reached_3"));
        Assert.Same(valet, car.CurrentValetWorker);

        car.UpdateStatusByCharacter(valet, false);
        Assert.Null(car.CurrentValetWorker);
        Assert.Equal(VehicleStatus.Parked, car.Status);
    }

    [Fact]
    public void A_reservation_lapses_fifteen_real_seconds_after_the_last_true_even_with_time_stopped()
    {
        var car = _world.Car();
        car.ReservedForValet = true;
        _world.Run.Seconds(10f);
        // Writing true again restarts the fifteen seconds. The check at 14 seconds after this
        // write is 24 after the first, so the reservation would be gone had the first count gone
        // on. The check at 15.5 finds it lapsed, with TimeScale at 0 throughout.
        car.ReservedForValet = true;
        GameTime.TimeScale = 0f;
        _world.Run.Seconds(14f);
        Assert.True(car.ReservedForValet);

        _world.Run.Seconds(1.5f);
        Assert.False(car.ReservedForValet);
    }

    [Fact]
    public void Clearing_a_reservation_kills_its_time_out_so_a_later_one_runs_its_full_fifteen_seconds()
    {
        var car = _world.Car();
        car.ReservedForValet = true;
        // Were the first time-out still alive, it would fire at second 15, only 5 seconds into the
        // second reservation. The check at second 20 would then find it cleared, though it should
        // last until 25.
        car.ReservedForValet = false;
        _world.Run.Seconds(10f);
        car.ReservedForValet = true;
        _world.Run.Seconds(10f);

        Assert.True(car.ReservedForValet);
    }

    [Fact]
    public void A_full_car_seats_nobody_more_and_does_not_call_back()
    {
        // The hatchback has two seats, so the third rider is turned away: not listed, not attached
        // to a seat, and without a callback.
        var car = _world.Car(CarRun.Hatchback);
        car.GetIn(_world.Rider("A"), null);
        car.GetIn(_world.Rider("B"), null);
        var third = _world.Rider("C");
        int calls = 0;

        car.GetIn(third, () => calls++);

        Assert.Equal(0, calls);
        Assert.Equal(2, car.InsideCharacters.Count);
        Assert.DoesNotContain(third, car.InsideCharacters);
        Assert.Null(third.SceneObject.Parent);
    }

    [Fact]
    public void Seating_somebody_who_is_already_inside_again_changes_nothing()
    {
        var car = _world.Car();
        var rider = _world.Rider();
        car.GetIn(rider, null);
        var seat = rider.SceneObject.Parent;

        car.GetIn(rider, null);
        // One exit has to empty the car. Had the second GetIn added the rider twice, an entry
        // would remain.
        car.GetOff(rider, null, null);

        Assert.NotNull(seat);
        Assert.Empty(car.InsideCharacters);
        Assert.Null(rider.SceneObject.Parent);
    }

    [Fact]
    public void Only_somebody_inside_can_get_off_so_a_stranger_never_parks_the_car()
    {
        var car = _world.Car();
        // In this status a valet's exit would make the car Parked, so an unchanged status proves
        // that the call was refused.
        car.Status = VehicleStatus.MovingToParkArea;
        var valet = _world.Valet();
        int calls = 0;

        car.GetOff(valet, null, () => calls++);

        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_customer_whose_seat_has_no_get_off_point_stays_seated()
    {
        const string variant = "Prefabs/Vehicles/OneDoorHatchback";
        // The variant keeps two seats but lists one get-off point, so the seat at index 1 has
        // none. A separate world is needed to add that template.
        using var world = new CarRun(new Dictionary<string, string>
        {
            [variant] = """
                { "template": "Prefabs/Vehicles/CustomerHatchback",
                  "overrides": [ { "component": "CarBehaviour", "values": { "GetOffTransforms": [ { "object": "GetOff/Seat0" } ] } } ] }
                """,
        });
        var car = world.Car(variant);
        var front = world.Rider("Front");
        var back = world.Rider("Back");
        car.GetIn(front, null);
        car.GetIn(back, null);
        int calls = 0;

        // This call must do nothing, not even call back; the single counted callback belongs to
        // the front rider.
        car.GetOff(back, null, () => calls++);
        car.GetOff(front, null, () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal([back], car.InsideCharacters);
        Assert.Same(car.SeatTransforms[1].SceneObject, back.SceneObject.Parent);
        Assert.Equal(car.SceneObject.FindChild("GetOff/Seat0")!.Transform.Position, front.Transform.Position);
    }

    [Fact]
    public void Getting_everybody_off_unseats_a_worker_too_and_calls_back_once_after_the_last()
    {
        var car = _world.Car();
        car.GetIn(_world.Rider("A"), null);
        car.GetIn(_world.Helper(), null);
        car.GetIn(_world.Rider("B"), null);
        // Stores how many were inside at the callback. The list [0] proves two things at once: it
        // was called a single time, and only after the last one had left.
        var insideAtCallback = new List<int>();

        car.GetOffAllCustomers(() => insideAtCallback.Add(car.InsideCharacters.Count));

        Assert.Equal([0], insideAtCallback);
        // The seats are checked as well, because the list of characters and the parenting under a
        // seat are separate records that must agree.
        foreach (var seat in car.SeatTransforms)
        {
            Assert.Equal(0, seat.ChildCount);
        }
    }

    [Fact]
    public void Taking_over_a_waiting_car_lets_the_riders_out_and_puts_the_player_at_the_wheel_of_a_player_car()
    {
        var player = _world.Player(new Vector3(20f, 0f, 20f));
        var car = _world.Car();
        var rider = _world.Rider();
        car.GetIn(rider, null);
        car.Status = VehicleStatus.WaitingForValet;
        var gotIn = new List<(VehicleBase, WorkerBase)>();
        car.OnWorkerGetIn += (c, w) => gotIn.Add((c, w));
        int seated = 0;

        // Because the car waits for a valet, this one call first empties it of riders and then
        // puts the player in seat 0. It also raises OnWorkerGetIn and switches the layer and
        // steering to those of a player's car.
        car.GetIn(player, () => seated++);

        Assert.Equal(1, seated);
        Assert.Equal([player], car.InsideCharacters);
        Assert.Same(car.SeatTransforms[0].SceneObject, player.SceneObject.Parent);
        Assert.Null(rider.SceneObject.Parent);
        Assert.Equal(VehicleStatus.MovingToParkArea, car.Status);
        Assert.Equal([(car, (WorkerBase)player)], gotIn);
        Assert.Equal(VehicleBase.PlayerVehicleLayer, car.SceneObject.Layer);
        Assert.All(car.Controller!.Wheels, wheel => Assert.Equal(60f, wheel.MaxSteeringAngle));

        var gotOff = new List<WorkerBase>();
        car.OnWorkerGetOff += (_, w) => gotOff.Add(w);
        // Set by hand so that the exit has something to clear.
        car.GettingWorker = player;
        car.GetOff(player, null, null);

        Assert.Equal(VehicleStatus.Parked, car.Status);
        Assert.Equal([(WorkerBase)player], gotOff);
        Assert.Null(car.GettingWorker);
        Assert.Equal(VehicleBase.VehicleLayer, car.SceneObject.Layer);
        // A worker gets off at the Worker point, not at the point that belongs to the seat.
        Assert.Equal(car.SceneObject.FindChild("GetOff/Worker")!.Transform.Position, player.Transform.Position);
    }

    [Fact]
    public void After_a_take_over_the_owners_run_to_the_spawners_point_then_to_the_building_and_all_vanish_with_the_first_arrival()
    {
        const string spawnerTemplate = "Prefabs/Test/WalkOnlySpawner";
        using var world = new CarRun(new Dictionary<string, string>
        {
            [spawnerTemplate] = """
                { "name": "Spawner",
                  "components": [ { "type": "WalkOnlySpawner", "values": { "TargetTransform": { "object": "Target" }, "BuildingTransform": { "object": "Building" } } } ],
                  "children": [ { "name": "Target", "position": [8, 0, 0] }, { "name": "Building", "position": [8, 0, 10] } ] }
                """,
        });
        var spawner = world.Run.Place(spawnerTemplate, Vector3.Zero).GetComponent<WalkOnlySpawner>()!;
        var car = world.Car(at: new Vector3(0f, 0f, -4f));
        car.CustomerSpawner = spawner;
        var owners = new List<CustomerController>();
        foreach (string template in new[] { "Prefabs/Customers/CustomerA", "Prefabs/Customers/CustomerB" })
        {
            var owner = world.Run.Place(template, Vector3.Zero).GetComponent<CustomerController>()!;
            owner.AmIDriver = owners.Count == 0;
            // An owner has to be both seated and listed in OwnerCustomers, as the two are filled
            // separately.
            car.GetIn(owner, null);
            car.OwnerCustomers.Add(owner);
            owners.Add(owner);
        }

        car.Status = VehicleStatus.WaitingForValet;
        // The valet's entry is what puts the owners out and starts their walk.
        car.GetIn(world.Valet(), null);
        var building = spawner.BuildingTransform!.Position;

        var target = spawner.TargetTransform(car)!.Position;
        bool passedTarget = false;
        Assert.True(world.Run.Until(() =>
        {
            // Passing the spawner's point is momentary, so the condition remembers it with |=
            // while it waits for the first owner to come within 0.05 of the building.
            passedTarget |= owners.Exists(o => Vector3.Distance(o.Transform.Position, target) < 0.3f);
            return owners.Exists(o => Vector3.Distance(o.Transform.Position, building) < 0.05f);
        }, 10f));
        Assert.True(passedTarget, "the owners went by the spawner's point");
        Assert.All(owners, owner => Assert.Null(owner.SceneObject.Parent?.GetComponentInParent<VehicleBase>()));
        // Asked of both owners although the wait ended with the first arrival: a hidden Armature
        // on both shows that they vanish together.
        Assert.All(owners, owner => Assert.False(owner.SceneObject.FindChild("Armature")!.ActiveSelf, owner.Name + " is inside"));
    }

    [Fact]
    public void A_parking_number_never_shown_before_shows_on_the_car_s_flags_and_its_owners_flags_without_allocating()
    {
        var car = _world.Car();
        var owners = new List<CustomerController>();
        foreach (string template in new[] { "Prefabs/Customers/CustomerA", "Prefabs/Customers/CustomerB" })
        {
            owners.Add(_world.Run.Place(template, new Vector3(owners.Count + 2f, 0f, 0f)).GetComponent<CustomerController>()!);
        }

        // The first number takes care of first-use allocations. The second is new and one digit
        // longer, so text kept from 1234 can't serve it.
        car.SetMarkNumber(1234);
        owners.ForEach(owner => owner.SetMarkNumber(1234));
        long before = GC.GetAllocatedBytesForCurrentThread();
        car.SetMarkNumber(98765);
        foreach (var owner in owners)
        {
            owner.SetMarkNumber(98765);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(car.VehicleFlagBehaviours, flag => Assert.Equal("98765", flag.NumberText));
        // Assert.All passes on an empty list, so an owner without flags has to be ruled out before
        // the numbers are compared.
        Assert.All(owners, owner => Assert.NotEmpty(owner.CustomerFlagBehaviours));
        Assert.All(owners, owner => Assert.All(owner.CustomerFlagBehaviours, flag => Assert.Equal("98765", flag.NumberText)));
    }

    [Fact]
    public void A_pooled_car_comes_back_with_no_problem_no_listener_full_power_no_old_path_out_of_the_wash_and_in_no_bay()
    {
        var car = _world.Car();
        int statusEvents = 0;
        car.OnStatusChanged += _ => statusEvents++;
        // The listener counts this write. The final count of 1 shows that ResetVehicle removed it
        // before the change to None could reach it.
        car.Status = VehicleStatus.MovingToExit;
        car.SetMarkNumber(5);
        car.ReservedForValet = true;
        car.DirtyTheCar();
        car.BrokeTheCar();
        car.EngineFailure();
        car.WheelExploded = true;
        car.MaxPower = 0.2f;
        car.IsWashing = true;
        car.ParkAreaInteractable = new SceneObject("Bay").AddComponent<ParkAreaInteractable>();
        // The callback throws, so an old path that survived the reset and came to its end would
        // fail the test loudly.
        car.SetTargetPosition(new Vector3(40f, 0f, 0f), () => throw new InvalidOperationException("an old callback"));

        var spawn = new Vector3(-10f, 0f, 3f);
        car.ResetVehicle(spawn, isTutorialVehicle: false);
        _world.Run.Seconds(0.5f);

        Assert.Equal(1, statusEvents);
        Assert.Equal(VehicleStatus.None, car.Status);
        Assert.Equal(-1, car.ParkedID);
        Assert.False(car.ReservedForValet);
        Assert.False(car.IsDirty);
        Assert.False(car.IsBroken);
        Assert.False(car.IsEngineFailure);
        Assert.False(car.WheelExploded);
        Assert.Equal(1f, car.MaxPower);
        Assert.False(car.IsWashing);
        Assert.Null(car.ParkAreaInteractable);
        Assert.Null(car.CurrentPath);
        Assert.Equal(spawn, car.Position);
        // The reset turns the car to a yaw of 90 degrees by itself, as the call passes only a
        // position. The last argument compares to one decimal place.
        Assert.Equal(90f, car.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_parked_car_restored_from_a_car_capped_in_the_wash_drives_at_full_power()
    {
        var car = _world.Car();
        car.MaxPower = 0.2f;

        // Sets the position exactly as given, without the unit of height that Warp adds, and must
        // lift the old power cap too.
        car.SetVehicleData(new Vector3(4f, 0f, -6f), new Vector3(0f, 180f, 0f));

        Assert.Equal(1f, car.MaxPower);
        Assert.Equal(new Vector3(4f, 0f, -6f), car.Position);
    }

    [Fact]
    public void A_warp_puts_the_car_one_unit_above_the_point_standing_still_and_it_settles_onto_the_point()
    {
        var car = _world.Car();
        var rotation = VectorMath.FromEuler(new Vector3(0f, 30f, 0f));

        car.Warp(new Vector3(5f, 0f, -4f), rotation);

        // Read at once, before a frame has run: height 1 above the target and the brake on. A
        // second later the car has come down to height 0.
        Assert.Equal(new Vector3(5f, 1f, -4f), car.Position);
        Assert.Equal(0f, car.Controller!.ForwardSpeed);
        Assert.True(car.Controller.Brake);
        Assert.Equal(30f, car.Transform.EulerAngles.Y, 1);

        _world.Run.Seconds(1f);
        Assert.Equal(new Vector3(5f, 0f, -4f), car.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mark_paints_the_body_clean_or_dirty_and_the_seat_and_a_wash_brings_the_clean_look_back(bool dirty)
    {
        var car = _world.Car();
        var clean = new Color(0.2f, 0.4f, 0.8f, 1f);
        var grimy = new Color(0.33f, 0.27f, 0.2f, 1f);
        var seat = new Color(0.93f, 0.87f, 0.67f, 1f);
        var mark = new MarkData { VehicleMaterial = clean, VehicleDirtyMaterial = grimy, SeatMaterial = seat };
        if (dirty)
        {
            car.DirtyTheCar();
        }

        // SetMark picks the body colour by the dirt state at the time of the call, while the seat
        // colour is the same in both cases.
        car.SetMark(mark);

        var chassis = car.SceneObject.FindChild("Body/Chassis")!.GetComponent<ShapeRenderer>()!;
        Assert.Equal(dirty ? grimy : clean, chassis.Color);
        Assert.Equal(seat, car.SceneObject.FindChild("Body/SeatCushions")!.GetComponent<ShapeRenderer>()!.Color);
        Assert.Same(mark, car.MarkData);

        int cleared = 0;
        car.OnVehicleCleared += () => cleared++;
        // The clean colour comes from the mark stored by SetMark. In the clean case the event is
        // raised once as well, so a listener can't take it to mean that the car was dirty.
        car.CleanTheCar();
        Assert.Equal(clean, chassis.Color);
        Assert.False(car.IsDirty);
        Assert.Equal(1, cleared);
    }
}
