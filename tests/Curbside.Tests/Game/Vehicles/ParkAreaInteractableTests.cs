/*
 * Checks how a parking slot stores its car in the preference store and rebuilds it in the next
 * run. Tests park cars made by ParkingWorld with SetVehicle, then read the raw keys or play a
 * restart: the running world saves and quits, and a new one opens on the same data folder. Some
 * tests damage a stored value before the restart to see what the slot falls back to. The later
 * ones cover the player, repair bays, the tutorial and the real prefabs. Objects fetched before a
 * restart belong to the ended run, so slots and cars must be looked up again afterwards.
 */
using System.Numerics;
using Curbside.Game.Tutorials;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using Xunit;

namespace Curbside.Tests.Game.Vehicles;

public sealed class ParkAreaInteractableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so the random
    /// name gives every case its own folder and no saved car leaks into another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-park-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Replaced on a restart, so it is not readonly; Dispose closes whichever world is current.
    /// </summary>
    private ParkingWorld _world;

    public ParkAreaInteractableTests()
    {
        Directory.CreateDirectory(_dataDir);
        _world = new ParkingWorld(_dataDir);
    }

    /// <summary>
    /// The world goes first because it closes the store that lives in the folder about to be
    /// deleted.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// The default of int.MinValue makes a missing key fail against the values expected here, which
    /// include 0 and -1, so a match proves the key was written.
    /// </summary>
    private static int Int(string key) => Prefs.Store.GetInt(key, int.MinValue);

    /// <summary>
    /// Quits with a save, opens a second run on the same folder and steps it for a tenth of a
    /// second, which gives the slots time to rebuild their cars.
    /// </summary>
    private void Restart()
    {
        _world.Quit();
        _world = new ParkingWorld(_dataDir);
        _world.Seconds(0.1f);
    }

    [Fact]
    public void Parking_a_first_car_takes_the_running_number_and_stores_the_whole_car_under_the_slot_keys()
    {
        // Fixes the counter so the outcome is known: the car takes 12 and the counter moves on to
        // 13.
        PlayerData.CurrentCarParkedCount = 12;
        var car = _world.NewCar(owners: 2, at: new Vector3(-3f, 0f, -10f));
        car.DirtyTheCar();
        car.VehiclePartBehaviours[1].SetPartStatus(VehiclePartStatus.Crashed);

        _world.Slot1.SetVehicle(car);

        Assert.Equal(12, car.ParkedID);
        Assert.Equal(13, PlayerData.CurrentCarParkedCount);
        Assert.All(car.OwnerCustomers, owner => Assert.Equal(12, owner.CustomerID));
        Assert.Same(_world.Slot1, car.ParkAreaInteractable);
        // The key suffix names the unlockable and level, here unlock 7 of level 1. The slot with
        // the default index adds nothing more, while the one with SlotIndex 1 appends _S1.
        Assert.Equal(ParkingWorld.ModelId, Int("VehicleIDU7_L1"));
        Assert.Equal(ParkingWorld.SpawnerId, Int("SpawnerIDU7_L1"));
        Assert.Equal(car.MarkData!.MarkID, Int("MarkIDU7_L1"));
        Assert.Equal(12, Int("ParkedIDU7_L1"));
        Assert.Equal(2, Int("CustomerCountU7_L1"));
        Assert.Equal(1, Int("IsDirtyU7_L1"));
        Assert.Equal(-10f, Prefs.Store.GetFloat("VehiclePosZU7_L1"), 3);
        // Part keys end in the PartID, not the list index. The test car's parts are 1 and 3, so
        // crashing the part at index 1 shows up under VehiclePartState3 and part 1 stays Good.
        Assert.Equal((int)VehiclePartStatus.Good, Int("VehiclePartState1U7_L1"));
        Assert.Equal((int)VehiclePartStatus.Crashed, Int("VehiclePartState3U7_L1"));
    }

    [Fact]
    public void A_slot_saves_its_first_car_under_keys_made_when_it_was_shown_without_allocating()
    {
        // A first car parked in another slot, so the store and the world have their room (slots looked up once:
        // finding one by its path makes text).
        var slot1 = _world.Slot1;
        var slot2 = _world.Slot2;
        var first = _world.NewCar(owners: 2, at: new Vector3(-3f, 0f, -10f));
        slot1.SetVehicle(first);
        var car = _world.NewCar(owners: 2, at: new Vector3(3f, 0f, -10f));
        // The number is given outside the measured span. The slot keeps it and stores 41 as the
        // ParkedID instead of drawing a new one.
        car.SetMarkNumber(41);

        long before = GC.GetAllocatedBytesForCurrentThread();
        slot2.SetVehicle(car);
        // The count is taken before the asserts, whose own allocations would otherwise be
        // included.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Same(car, slot2.CurrentVehicle);
        Assert.Equal(ParkingWorld.ModelId, Int("VehicleIDU7_L1_S1"));
        Assert.Equal(41, Int("ParkedIDU7_L1_S1"));
        Assert.Equal(2, Int("CustomerCountU7_L1_S1"));
    }

    [Fact]
    public void Emptying_a_slot_writes_the_empty_values_and_leaves_the_part_keys()
    {
        var car = _world.NewCar(vip: true);
        _world.Slot1.SetVehicle(car);

        // Parking null is how a slot is emptied; the car also loses its link back to the slot.
        _world.Slot1.SetVehicle(null);

        Assert.Null(car.ParkAreaInteractable);
        // The empty values are not all zero: the spawner becomes 1 and the parked number -1. Code
        // that reads these keys has to expect both.
        Assert.Equal(
            [0, 1, 0, -1, 0, 0, 0, 0],
            [Int("VehicleIDU7_L1"), Int("SpawnerIDU7_L1"), Int("MarkIDU7_L1"), Int("ParkedIDU7_L1"), Int("CustomerCountU7_L1"), Int("IsVIPU7_L1"), Int("IsDirtyU7_L1"), Int("IsBrokenU7_L1")]);
        foreach (string axis in new[] { "PosX", "PosY", "PosZ", "RotX", "RotY", "RotZ" })
        {
            // NaN as the default never equals 0, so a pose key that was not written fails here.
            Assert.Equal(0f, Prefs.Store.GetFloat("Vehicle" + axis + "U7_L1", float.NaN));
        }

        Assert.True(Prefs.Store.HasKey("VehiclePartState1U7_L1"));
    }

    [Fact]
    public void A_restart_rebuilds_the_parked_car_once_with_its_owners_mark_and_number_and_schedules_their_return()
    {
        PlayerData.CurrentCarParkedCount = 12;
        var car = _world.NewCar(owners: 3, at: new Vector3(-3f, 0f, -11f));
        car.IsBroken = true;
        car.VehiclePartBehaviours[0].SetPartStatus(VehiclePartStatus.Opened);
        int mark = car.MarkData!.MarkID;
        _world.Slot1.SetVehicle(car);

        // The second restart shows that a restored car is still stored properly and that restoring
        // draws no new number: the counter stays at 13 and one car is found, not two.
        Restart();
        Restart();

        var cars = _world.ActiveCars();
        var restored = Assert.Single(cars);
        Assert.Same(restored, _world.Slot1.CurrentVehicle);
        Assert.Equal(new Vector3(-3f, 0f, -11f), restored.Position);
        Assert.Equal(VehicleStatus.Parked, restored.Status);
        Assert.Equal(12, restored.ParkedID);
        Assert.Equal(13, PlayerData.CurrentCarParkedCount);
        Assert.Equal(mark, restored.MarkData!.MarkID);
        Assert.True(restored.IsBroken);
        Assert.Equal(VehiclePartStatus.Opened, restored.VehiclePartBehaviours[0].Status);
        Assert.Equal(3, restored.OwnerCustomers.Count);
        // NewCar makes the first owner the driver, and the restore has to give that role to the
        // first owner again.
        Assert.True(restored.OwnerCustomers[0].AmIDriver);
        Assert.All(restored.OwnerCustomers, owner =>
        {
            Assert.Same(restored, owner.CurrentVehicleBase);
            Assert.Equal(12, owner.CustomerID);
        });
        Assert.Same(_world.Spawner, restored.CustomerSpawner);
        Assert.Contains(restored, _world.Manager.ParkedVehicles);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_restored_dirty_car_asks_for_a_wash_and_a_restored_vip_car_has_only_vips(bool dirty, bool vip)
    {
        var car = _world.NewCar(owners: 2, vip: vip);
        if (dirty)
        {
            car.DirtyTheCar();
        }

        _world.Slot1.SetVehicle(car);
        Restart();

        var restored = _world.Slot1.CurrentVehicle!;
        Assert.Equal(dirty, restored.IsDirty);
        // The wash request sits on the first owner, the driver, and the second must not repeat it.
        // The clean rows expect no request from either.
        Assert.Equal(dirty, restored.OwnerCustomers[0].CarWashRequested);
        Assert.False(restored.OwnerCustomers[1].CarWashRequested);
        Assert.All(restored.OwnerCustomers, owner => Assert.Equal(vip, owner.IsVIP));
    }

    [Fact]
    public void Slots_of_one_unlockable_keep_their_own_cars_across_a_restart()
    {
        // One owner against four, so a mix-up of the two slots' keys would show in the owner
        // counts.
        _world.Slot1.SetVehicle(_world.NewCar(owners: 1, at: new Vector3(-3f, 0f, -10f)));
        _world.Slot2.SetVehicle(_world.NewCar(owners: 4, at: new Vector3(3f, 0f, -10f)));

        Restart();

        Assert.Single(_world.Slot1.CurrentVehicle!.OwnerCustomers);
        Assert.Equal(4, _world.Slot2.CurrentVehicle!.OwnerCustomers.Count);
        Assert.Equal(2, _world.ActiveCars().Count);
    }

    [Fact]
    public void Showing_a_slot_again_that_already_holds_its_car_builds_no_second_copy()
    {
        _world.Slot1.SetVehicle(_world.NewCar());

        // Hiding and showing the slot runs its activation again while it still holds the car; the
        // time that follows lets a wrongly started second restore appear.
        _world.Slot1.SceneObject.SetActive(false);
        _world.Slot1.SceneObject.SetActive(true);
        _world.Seconds(0.2f);

        Assert.Single(_world.ActiveCars());
    }

    /// <summary>
    /// The stored count is held between 1 and 4: -3 and 0 become 1, and 9 becomes 4. The test car
    /// has four seats.
    /// </summary>
    [Theory]
    [InlineData(-3, 1)]
    [InlineData(0, 1)]
    [InlineData(9, 4)]
    public void A_damaged_owner_count_restores_between_one_and_four_owners(int stored, int expected)
    {
        _world.Slot1.SetVehicle(_world.NewCar(owners: 2));
        // Written after parking, which stored the right count of 2, and before the restart, whose
        // save puts the damaged value on disk.
        Prefs.Store.SetInt("CustomerCountU7_L1", stored);

        Restart();

        Assert.Equal(expected, _world.Slot1.CurrentVehicle!.OwnerCustomers.Count);
    }

    [Fact]
    public void A_stored_pose_that_is_not_a_number_puts_the_car_at_its_slot_and_a_bad_number_gets_a_fresh_one()
    {
        // The first parking takes 40 and leaves the counter at 41. The damaged -7 is rejected on
        // restore, so the car gets 41 and the counter ends at 42.
        PlayerData.CurrentCarParkedCount = 40;
        _world.Slot1.SetVehicle(_world.NewCar());
        Prefs.Store.SetFloat("VehiclePosXU7_L1", float.NaN);
        Prefs.Store.SetInt("ParkedIDU7_L1", -7);

        Restart();

        var restored = _world.Slot1.CurrentVehicle!;
        // One bad axis is enough to drop the stored position: only X was damaged, yet the car
        // stands exactly at the slot.
        Assert.Equal(_world.Slot1.Transform.Position, restored.Position);
        Assert.Equal(41, restored.ParkedID);
        Assert.Equal(42, PlayerData.CurrentCarParkedCount);
    }

    /// <summary>
    /// 99 matches neither the one test model, 7, nor the marks of the level, 3 and 5.
    /// </summary>
    [Theory]
    [InlineData("VehicleIDU7_L1", 99)]
    [InlineData("MarkIDU7_L1", 99)]
    public void An_unknown_model_or_mark_leaves_the_slot_empty_and_the_stored_car_in_place(string key, int value)
    {
        _world.Slot1.SetVehicle(_world.NewCar());
        Prefs.Store.SetInt(key, value);

        Restart();

        Assert.Null(_world.Slot1.CurrentVehicle);
        Assert.True(_world.Slot1.IsUsable);
        Assert.Empty(_world.ActiveCars());
        // The slot is free to use again, but the restore did not write empty values over what it
        // could not read.
        Assert.Equal(value, Int(key));
    }

    [Fact]
    public void A_car_whose_spawner_is_gone_comes_back_for_the_slots_own_spawner_and_is_not_overwritten()
    {
        _world.Slot1.SetVehicle(_world.NewCar(owners: 2));
        // No spawner in the level has this number, so the car falls back to the spawner set on the
        // slot itself, and the stored key is corrected to 4.
        Prefs.Store.SetInt("SpawnerIDU7_L1", 99);

        Restart();

        var restored = Assert.Single(_world.ActiveCars());
        Assert.Same(restored, _world.Slot1.CurrentVehicle);
        Assert.False(_world.Slot1.IsUsable);
        Assert.Same(_world.Spawner, restored.CustomerSpawner);
        Assert.Contains(restored, _world.Manager.ParkedVehicles);
        Assert.Equal(2, restored.OwnerCustomers.Count);
        Assert.Equal(ParkingWorld.SpawnerId, Int("SpawnerIDU7_L1"));
    }

    /// <summary>
    /// Both slots hold a car, so a phase that announces gives 2 and the others give 0.
    /// </summary>
    [Theory]
    [InlineData(BeginnerTutorialPhase.GoToVehicleAtValetArea, 0)]
    [InlineData(BeginnerTutorialPhase.WaitForCustomers, 2)]
    [InlineData(BeginnerTutorialPhase.GoToParkedVehicle, 2)]
    [InlineData(BeginnerTutorialPhase.Completed, 0)]
    public void A_restore_during_the_tutorial_waits_announces_each_restored_car_once(BeginnerTutorialPhase phase, int expected)
    {
        _world.Slot1.SetVehicle(_world.NewCar());
        _world.Slot2.SetVehicle(_world.NewCar());
        // Set before Quit so that the phase is saved and the next run already starts in it.
        PlayerData.BeginnerTutorialPhase = (int)phase;
        _world.Quit();
        var announced = new List<VehicleBase>();

        // The handler is attached before the level is built, so an announcement made during the
        // restore cannot be missed.
        _world = new ParkingWorld(_dataDir, onHost: () => ParkAreaInteractable.OnTutorialCarSpawned += announced.Add);
        _world.Seconds(0.1f);

        Assert.Equal(expected, announced.Count);
        // Comparing distinct cars rules out one car being announced twice in place of the other.
        Assert.Equal(expected, announced.Distinct().Count());
    }

    [Theory]
    [InlineData(VehicleStatus.MovingToParkArea, false, true)]
    [InlineData(VehicleStatus.MovingToParkArea, true, false)]  // reserved by a valet
    [InlineData(VehicleStatus.MovingToReturn, false, false)]   // a returning car drives through
    public void The_player_parks_a_car_on_its_way_to_parking_in_a_usable_slot_and_gets_out(VehicleStatus status, bool reserved, bool parks)
    {
        Curbside.Foundation.InternetConnectionController.HasConnection = true;
        int parkedCars = PlayerData.ParkedCars;
        var player = _world.Player();
        var car = _world.NewCar(owners: 1, at: new Vector3(60f, 0f, 58f));
        // The car is made ready for boarding first. Boarding a waiting car changes its status, so
        // the status under test is set after the player is seated.
        car.Status = VehicleStatus.WaitingForReturn;
        _world.Board(player, car);
        car.Status = status;
        _world.Slot1.IsReserved = reserved;

        _world.Enter(player, _world.Slot1);

        Assert.Equal(parks, _world.Slot1.CurrentVehicle == car);
        Assert.Equal(!parks, player.IsInVehicle);
        // Parking must change the status and the manager's list together. In the rows that do not
        // park, the expression only has to be false.
        Assert.Equal(parks, car.Status == VehicleStatus.Parked && _world.Manager.ParkedVehicles.Contains(car));
        // Compared with the count read at the start, so the test does not depend on its initial
        // value.
        Assert.Equal(parkedCars + (parks ? 1 : 0), PlayerData.ParkedCars);
    }

    [Fact]
    public void Taking_a_waiting_car_back_to_its_owners_frees_its_slot_at_once()
    {
        var player = _world.Player();
        var car = _world.NewCar(owners: 1, at: new Vector3(60f, 0f, 58f));
        _world.Slot1.SetVehicle(car);
        car.Status = VehicleStatus.WaitingForReturn;

        // Boarding alone empties the slot; no trigger exit is sent here.
        _world.Board(player, car);

        Assert.Equal(VehicleStatus.MovingToReturn, car.Status);
        Assert.Null(_world.Slot1.CurrentVehicle);
        Assert.True(_world.Slot1.IsUsable);
        Assert.Equal(0, Int("VehicleIDU7_L1"));
    }

    [Fact]
    public void Driving_a_parked_car_out_of_its_slot_frees_the_slot_at_once()
    {
        var player = _world.Player();
        var car = _world.NewCar(owners: 1, at: new Vector3(60f, 0f, 58f));
        _world.Slot1.SetVehicle(car);
        car.Status = VehicleStatus.WaitingForReturn;
        _world.Board(player, car);
        // Boarding has already emptied the slot, so the car is put back to make the trigger exit
        // the step that frees it.
        _world.Slot1.SetVehicle(car); // the player took the car without emptying the slot first

        _world.Enter(player, _world.Slot1, exit: true);

        Assert.Null(_world.Slot1.CurrentVehicle);
        Assert.Null(car.ParkAreaInteractable);
        Assert.Equal(0, Int("VehicleIDU7_L1"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_repair_bay_and_its_slot_restore_one_car_for_the_bay_in_either_order(bool bayFirst)
    {
        // A broken car in the first slot and a sound one in the second, so the repair bay's claim
        // can be told apart from the ordinary return of a parked car.
        var broken = _world.NewCar(owners: 1);
        broken.IsBroken = true;
        _world.Slot1.SetVehicle(broken);
        _world.Slot2.SetVehicle(_world.NewCar(owners: 1));
        _world.Quit();
        RepairAreaController? bay = null;
        var restored = new List<VehicleBase>();

        // This callback runs after the level is built and before its first step. With bayFirst the
        // bay therefore asks for the slot's car before the slot has had a step of its own;
        // otherwise the bay comes after a tenth of a second.
        _world = new ParkingWorld(_dataDir, onLevel: w =>
        {
            w.Slot1.VehicleRestored += (_, car) => restored.Add(car);
            if (bayFirst)
            {
                bay = new Curbside.Engine.Scenes.SceneObject("Bay").AddComponent<RepairAreaController>();
                w.Slot1.LoadCurrentData(bay);
            }
        });
        _world.Seconds(0.1f);
        if (!bayFirst)
        {
            bay = new Curbside.Engine.Scenes.SceneObject("Bay").AddComponent<RepairAreaController>();
            _world.Slot1.LoadCurrentData(bay);
        }

        // Long enough for the sound car's owners to want it back. It is then the one waiting
        // vehicle, while the broken car is in neither the waiting nor the parked list.
        _world.Seconds(20f);

        Assert.Equal(2, _world.ActiveCars().Count);
        var car = _world.Slot1.CurrentVehicle!;
        // One entry means the restore event was raised once, whichever side asked first.
        Assert.Equal([car], restored);
        Assert.Same(bay, car.RepairAreaController);
        Assert.Equal([_world.Slot2.CurrentVehicle!], _world.Manager.CurrentWaitingVehicles);
        Assert.DoesNotContain(car, _world.Manager.ParkedVehicles);
    }

    [Fact]
    public void A_saved_car_is_rebuilt_only_once_the_level_has_started_so_the_pool_rebuild_at_start_cannot_orphan_it()
    {
        _world.Slot1.SetVehicle(_world.NewCar());
        _world.Quit();

        // With an InGameController in the level, the slot holds its restore back until the game
        // has started. Worlds without one restore within the usual tenth of a second.
        _world = new ParkingWorld(_dataDir, onLevel: _ => new Curbside.Engine.Scenes.SceneObject("InGame").AddComponent<Curbside.Game.Core.InGameController>());
        _world.Seconds(1f);
        // Remembered before the start is raised, because the slot holds a car by the time the
        // asserts run.
        bool builtBeforeStart = _world.Slot1.CurrentVehicle != null;
        Curbside.Game.Core.InGameController.RaiseGameStarted();
        _world.Seconds(0.1f);

        Assert.False(builtBeforeStart);
        Assert.NotNull(_world.Slot1.CurrentVehicle);
    }

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(999999, 999999, 1)] // the counter's top: start again rather than number every later car alike
    public void Each_first_parking_takes_the_next_running_number(int counter, int number, int next)
    {
        // The counter holds the number to hand out next, so a car takes it as it is: 1 gives 1 and
        // leaves 2, while 999999 is still handed out and leaves 1.
        PlayerData.CurrentCarParkedCount = counter;

        _world.Slot1.SetVehicle(_world.NewCar());

        Assert.Equal(number, _world.Slot1.CurrentVehicle!.ParkedID);
        Assert.Equal(next, PlayerData.CurrentCarParkedCount);
    }

    [Fact]
    public void The_real_sedan_and_customer_come_back_where_and_as_they_were_parked()
    {
        const string Sedan = "Prefabs/Vehicles/CustomerSedan";
        const string Customer = "Prefabs/Customers/CustomerA";
        // The constructor's world has pools of the small test car. It is dropped without saving
        // and rebuilt with the real prefabs in the same folder.
        _world.Dispose();
        _world = new ParkingWorld(_dataDir, carPath: Sedan, customerPath: Customer);
        var car = _world.NewCar(owners: 2, at: new Vector3(-3f, 0f, -10f));
        car.VehiclePartBehaviours[0].SetPartStatus(VehiclePartStatus.Crashed);
        // The pose is read after half a second of stepping, so the comparison uses where the car
        // really stands rather than the point it was given.
        _world.Seconds(0.5f);
        Vector3 parkedAt = car.Position;
        float yaw = car.Body.EulerAngles.Y;
        _world.Slot1.SetVehicle(car);

        // Restart would build the new world with the default test prefabs, so both steps are
        // written out here.
        _world.Quit();
        _world = new ParkingWorld(_dataDir, carPath: Sedan, customerPath: Customer);
        _world.Seconds(0.1f);

        var restored = Assert.Single(_world.ActiveCars());
        Assert.Same(restored, _world.Slot1.CurrentVehicle);
        // Allows five centimetres, since the restored car has also been stepped before it is
        // measured.
        Assert.True(Vector3.Distance(parkedAt, restored.Position) < 0.05f, "restored at " + restored.Position + ", parked at " + parkedAt);
        Assert.Equal(yaw, restored.Body.EulerAngles.Y, 1);
        Assert.Equal(VehiclePartStatus.Crashed, restored.VehiclePartBehaviours[0].Status);
        Assert.Equal(2, restored.OwnerCustomers.Count);
    }
}
