/*
 * Checks the repair bay in two ways: the static rules that turn upgrade levels, seconds and stored
 * times into values, and whole repairs played in a small simulated world. xUnit makes a new
 * instance for each case, so each gets its own CarRun, built from the bay prefab below and
 * disposed afterwards. A typical test places a bay, brings a broken car in through AddVehicle,
 * MoveToHere or a trigger message, moves simulated time on, and then reads the bay, the car and
 * the stored times. Upgrade levels are read from PlayerData.CurrentZoneData, so the test that
 * needs one sets it before its repair starts.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Timing;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Vehicles;

public sealed class RepairAreaControllerTests : IDisposable
{
    private const string BayPath = "Prefabs/RepairTest/Bay";

    /// <summary>
    /// The object name "." points at the prefab's root, even from the Trigger child. First lies six
    /// units before End on the approach from positive z, and End is where the car comes to rest.
    /// The duration of 15 is the number that the timer checks below start from.
    /// </summary>
    private const string BayJson = """
        { "name": "Bay", "components": [ { "type": "RepairAreaController", "values": {
            "RepairAreaID": 1, "LevelID": 1, "Duration": 15,
            "FirstTransform": { "object": "First" }, "EndTransform": { "object": "End" }, "TxtTimer": { "object": "Timer" } } } ],
          "children": [
            { "name": "First", "position": [0, 0, 6] }, { "name": "End", "position": [0, 0, 0] },
            { "name": "Timer", "position": [0, 3, 0], "components": [ { "type": "WorldText" } ] },
            { "name": "Trigger", "components": [
                { "type": "BoxCollider", "values": { "IsTrigger": true, "Size": [3, 2, 5] } },
                { "type": "RepairAreaInteractable", "values": { "RepairAreaController": { "object": "." }, "VehicleTransform": { "object": "End" } } } ] } ] }
        """;

    private readonly CarRun _world = new(new Dictionary<string, string> { [BayPath] = BayJson });

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Puts the bay at z = -10, so End is at (x, 0, -10) and First at (x, 0, -4). Tests with
    /// several bays pass x values 20 apart to keep them from overlapping.
    /// </summary>
    private RepairAreaController Bay(float x = 0f) =>
        _world.Run.Place(BayPath, new Vector3(x, 0f, -10f)).GetComponent<RepairAreaController>()!;

    /// <summary>
    /// The car stands 30 units up the z axis from the default bay, so a test that drives it in has
    /// a real approach to cover.
    /// </summary>
    private CarBehaviour BrokenCar()
    {
        var car = _world.Car(at: new Vector3(0f, 0f, 20f));
        car.BrokeTheCar();
        return car;
    }

    /// <summary>
    /// The two rules differ between the ends of the scale: level 11 gives 0.11 at the start of a
    /// repair but 0.10 on a restore, and level 29 already reaches the 0.3 limit at the start while
    /// a restore reads 0.28. Level 0 must give no cut, not a negative one.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(11, 0.11f, 0.1f)]
    [InlineData(29, 0.3f, 0.28f)]
    [InlineData(60, 0.3f, 0.3f)]
    [InlineData(0, 0f, 0f)]
    public void The_time_upgrade_cuts_up_to_thirty_percent_and_a_restart_reads_a_slightly_smaller_cut(int level, float atStart, float onRestore)
    {
        Assert.Equal(atStart, RepairAreaController.TimeReduction(level), 4);
        Assert.Equal(onRestore, RepairAreaController.RestoredTimeReduction(level), 4);
    }

    /// <summary>
    /// The cases fit a gain of one thirtieth per level above the first: level 16 gives 1 + 15/30 =
    /// 1.5 and level 31 gives 1 + 30/30 = 2, after which the speed stays at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(16, 1.5f)]
    [InlineData(31, 2f)]
    [InlineData(90, 2f)]
    public void The_speed_upgrade_runs_the_countdown_up_to_twice_as_fast(int level, float speed) =>
        Assert.Equal(speed, RepairAreaController.CountdownSpeed(level), 4);

    /// <summary>
    /// Fractions are dropped, not rounded up, a time below zero reads as zero, and minutes run on
    /// past an hour: 6000 s is 100 minutes, shown as "100:00".
    /// </summary>
    [Theory]
    [InlineData(75.4f, "01:15")]
    [InlineData(15f, "00:15")]
    [InlineData(0f, "00:00")]
    [InlineData(-2f, "00:00")]
    [InlineData(6000f, "100:00")]
    public void The_timer_reads_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, RepairAreaController.FormatTimer(seconds));

    [Fact]
    public void A_base_repair_counts_fifteen_seconds_then_fixes_the_car_and_waits_for_a_worker()
    {
        var bay = Bay();
        var car = BrokenCar();
        int completed = 0;
        bay.OnComplete += c => completed++;

        bay.AddVehicle(car, byLoad: false);

        Assert.Equal(15f, bay.Timer, 3);
        Assert.Equal(TimeSpan.FromSeconds(15), bay.EndTime - bay.StartTime);
        Assert.Same(bay, car.RepairAreaController);
        Assert.False(bay.IsUsable);
        // With 0.2 s left the text already reads "00:00", because the fraction is dropped, yet the
        // car must still be broken. The text alone therefore does not tell that a repair has
        // ended.
        _world.Run.Seconds(14.8f);
        Assert.True(car.IsBroken);
        Assert.Equal("00:00", bay.TimerText);

        // This brings the total to 15.2 s, just past the end. The repaired car still holds the
        // bay, and the completion event must have fired exactly once.
        _world.Run.Seconds(0.4f);
        Assert.False(car.IsBroken);
        Assert.Equal(1f, car.VehicleHealth);
        Assert.Equal(RepairAreaController.DoneText, bay.TimerText);
        Assert.Equal(1, completed);
        Assert.Same(car, bay.CurrentVehicle);

        // Getting in is what releases the bay: it becomes usable, the car loses its link to it and
        // the timer text goes back to idle.
        car.GetIn(_world.Valet(), null);

        Assert.True(bay.IsUsable);
        Assert.Null(car.RepairAreaController);
        Assert.Equal(RepairAreaController.IdleText, bay.TimerText);
    }

    [Fact]
    public void A_running_countdown_shows_each_second_without_allocating_once_its_texts_were_shown_before()
    {
        var bay = Bay();
        var car = BrokenCar();
        // Asks for each text from "00:00" to "00:15" beforehand, so that building them for the
        // first time falls outside the measured stretch.
        for (int second = 0; second <= 15; second++)
        {
            RepairAreaController.FormatTimer(second);
        }

        bay.AddVehicle(car, byLoad: false);
        // The measured stretch runs from 11.5 s left to 1.5 s left, so it covers ten changes of
        // text but neither the start nor the end of the repair, and it finishes on "00:01".
        _world.Run.Seconds(3.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Run.Seconds(10f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("00:01", bay.TimerText);
        Assert.True(car.IsBroken);
    }

    [Fact]
    public void Speed_level_sixteen_ends_a_fifteen_second_repair_after_ten_seconds_and_stores_the_end_at_twenty_two_and_a_half()
    {
        PlayerData.CurrentZoneData.RepairTimeSpeedLevel = 16;
        var bay = Bay();
        var car = BrokenCar();

        bay.AddVehicle(car, byLoad: false);

        // The stored span is 15 × 1.5 = 22.5 s, while the live countdown runs 1.5 times as fast
        // and ends after 15 / 1.5 = 10 s. The checks at 9.8 s and 10.2 s stand on either side of
        // that end.
        Assert.Equal(TimeSpan.FromSeconds(22.5), bay.EndTime - bay.StartTime);
        _world.Run.Seconds(9.8f);
        Assert.True(car.IsBroken);
        _world.Run.Seconds(0.4f);
        Assert.False(car.IsBroken);
    }

    [Fact]
    public void The_repair_times_are_stored_under_the_bay_key_and_read_back_exactly()
    {
        var bay = Bay();
        bay.AddVehicle(BrokenCar(), byLoad: false);

        // The key is made from the prefab's RepairAreaID 1 and LevelID 1. Changing its form would
        // leave times saved under the old key unfound.
        Assert.Equal("EndTimeRepairArea_U1_L1", bay.EndTimeKey);
        Assert.True(RepairAreaController.TryParseStoredTime(Prefs.Store.GetString(bay.EndTimeKey), out DateTime end));
        Assert.True(RepairAreaController.TryParseStoredTime(Prefs.Store.GetString(bay.StartTimeKey), out DateTime start));
        // Equality here is to the tick, so a stored form that kept only whole seconds would fail.
        Assert.Equal(bay.EndTime, end);
        Assert.Equal(bay.StartTime, start);
    }

    [Fact]
    public void A_time_stored_under_one_culture_is_read_back_the_same_under_another()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Day and month are both 12 or less on purpose: a text in the en-US order, 3/4, would
            // still parse under en-GB but give 3 April instead of 4 March.
            var time = new DateTime(2026, 3, 4, 17, 5, 9, DateTimeKind.Local);
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            string text = RepairAreaController.FormatStoredTime(time);

            CultureInfo.CurrentCulture = new CultureInfo("en-GB");
            Assert.True(RepairAreaController.TryParseStoredTime(text, out DateTime read));

            Assert.Equal(time, read);
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use next, so it is put back
            // even when an assertion throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Only readability is checked here, not the value read. The last case is a culture-form text,
    /// and the one with month 31 fails whichever way day and month are ordered.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("not a time", false)]
    [InlineData("31/31/2026 99:99:99", false)]
    [InlineData("2026-03-04T17:05:09.0000000", true)]
    [InlineData("3/4/2026 5:05:09 PM", true)]
    public void Stored_times_are_read_in_round_trip_or_the_culture_form_and_garbage_is_refused(string text, bool readable) =>
        Assert.Equal(readable, RepairAreaController.TryParseStoredTime(text, out _));

    [Fact]
    public void The_first_usable_bay_is_found_and_a_gone_bay_is_skipped()
    {
        var first = Bay(0f);
        var second = Bay(20f);
        _world.Run.Host.Step();
        Assert.Same(first, RepairAreaController.GetValidRepairArea());

        // A reservation alone rules a bay out, before any car is in it. The second bay is then
        // ruled out by holding a car, which leaves null as the answer.
        first.IsReserved = true;
        Assert.Same(second, RepairAreaController.GetValidRepairArea());

        second.AddVehicle(BrokenCar(), byLoad: false);
        Assert.Null(RepairAreaController.GetValidRepairArea());

        // The step after Destroy lets the removal take effect before the next search. The second
        // bay still holds its car, so the new third bay is the one left to find.
        first.SceneObject.Destroy();
        _world.Run.Host.Step();
        var third = Bay(40f);
        Assert.Same(third, RepairAreaController.GetValidRepairArea());
    }

    [Fact]
    public void A_car_new_to_the_bay_drives_in_and_is_repaired_with_its_times_stored_as_round_trip_text_without_allocating()
    {
        // Room for the cars' paths, as a zone makes for its cars when it starts.
        VehicleBase.ReserveForCars(8);
        var bay = Bay();
        var start = new Vector3(0f, 0f, 20f);
        var fresh = _world.Car(at: new Vector3(30f, 0f, 30f));
        var valet = _world.Valet();
        bool called = false;
        // Both delegates are made once, before measuring, because a lambda written inside Repair
        // would allocate on each call and be counted.
        Action arrived = () => called = true;
        Func<bool> hasArrived = () => called;
        long Repair(CarBehaviour car)
        {
            called = false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            car.BrokeTheCar();
            bay.MoveToHere(car, arrived);
            _world.Run.Until(hasArrived, 30f);
            // The countdown takes 15 s from arrival, so 16 s includes the end of the repair in the
            // measurement.
            _world.Run.Seconds(16f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // A valet takes the repaired car (a seat's first passenger is the scene's to make room for).
            car.GetIn(valet, null);
            car.GetOff(valet, null, null);
            return bytes;
        }

        // Another car first, the same way, so the world's own stores (and the countdown's texts) have their room;
        // it then drives off, and a car never repaired before comes in from where it came.
        var first = _world.Car(at: start);
        // The fresh car is created before this warm-up run, so building it is not measured, and it
        // later starts from the same spot, so both cars drive the same approach.
        Repair(first);
        first.Warp(new Vector3(-30f, 0f, 30f), Quaternion.Identity);
        fresh.Warp(start, Quaternion.Identity);
        _world.Run.Seconds(1f);

        long bytes = Repair(fresh);

        Assert.Equal(0, bytes);
        Assert.True(called, "the car never arrived");
        Assert.False(fresh.IsBroken);
        Assert.Equal(RepairAreaController.FormatStoredTime(bay.EndTime), Prefs.Store.GetString(bay.EndTimeKey));
        Assert.Equal(RepairAreaController.FormatStoredTime(bay.StartTime), Prefs.Store.GetString(bay.StartTimeKey));
    }

    [Fact]
    public void A_valet_drives_the_broken_car_along_the_approach_and_the_bay_takes_it_on_arrival()
    {
        var bay = Bay();
        var car = BrokenCar();
        bool called = false;

        // No valet is placed here: MoveToHere drives the car by itself. By the time the callback
        // runs, the bay must already hold the car.
        bay.MoveToHere(car, () => called = true);
        Assert.True(_world.Run.Until(() => called, 30f), "the car never arrived");

        Assert.Same(car, bay.CurrentVehicle);
        Assert.True(Vector3.Distance(car.Position, new Vector3(0f, 0f, -10f)) < 2.5f);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_player_driving_a_broken_car_in_gets_out_and_the_bay_takes_the_car(bool broken, bool reserved, bool taken)
    {
        var bay = Bay(30f);
        bay.IsReserved = reserved;
        var player = _world.Player(new Vector3(30f, 0f, 30f));
        var car = _world.Run.Place("Prefabs/TestCar", new Vector3(30f, 0f, 20f)).GetComponent<Curbside.Game.Core.TestCarBehaviour>()!;
        // Standing 2.2 units from the car is enough for the player to get in without any key
        // press.
        player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 2.2f);
        Assert.True(_world.Run.Until(() => player.IsInVehicle, 5f), "the player never got in");
        car.IsBroken = broken;
        var trigger = bay.SceneObject.FindChild("Trigger")!;

        // The message is sent by hand while the car is still 30 units away. No frame is stepped
        // afterwards, so the bay must seat the car, put the player out and start the timer within
        // this call.
        trigger.World.SendTriggerEntered(trigger, player.SceneObject.GetComponent<Curbside.Engine.Physics.BoxCollider>()!);

        Assert.Equal(taken, bay.CurrentVehicle == car);
        Assert.Equal(!taken, player.IsInVehicle);
        if (taken)
        {
            Assert.True(Vector3.Distance(car.Position with { Y = 0f }, new Vector3(30f, 0f, -10f)) < 0.1f, "the car is put on the bay's spot");
            Assert.Equal(15f, bay.Timer, 2);
        }
    }

    [Fact]
    public void With_the_debug_switch_on_the_y_key_raises_the_repair_speed_level_once_per_press()
    {
        Curbside.Engine.Hosting.DebugSwitch.IsOn = true;
        Bay();
        int before = PlayerData.CurrentZoneData.RepairTimeSpeedLevel;

        // The key stays down for three frames, yet the level may rise by one only, so the press
        // counts and not the frames it is held.
        _world.Run.Input.SetKey(Curbside.Engine.Input.Key.Y, true);
        _world.Run.Host.StepFrames(3);
        _world.Run.Input.SetKey(Curbside.Engine.Input.Key.Y, false);
        _world.Run.Host.Step();

        Assert.Equal(before + 1, PlayerData.CurrentZoneData.RepairTimeSpeedLevel);
    }
}
