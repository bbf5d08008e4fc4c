/*
 * Plays a repair across a restart by building two ParkingWorld instances in turn over one data
 * directory, which carries the saved state from the first to the second. RestartMidRepair does the
 * common work: it starts a repair, quits, opens the second world, shifts its wall clock and places
 * the bay again, and each test then checks the timer and car that come back. Warnings logged in
 * the second world are collected in a list for the test of an unreadable time.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>A repair in progress across a restart: the bay's slot keeps the car, the bay the repair's times.</summary>
public sealed class RepairAreaRestoreTests : IDisposable
{
    private const string BayPath = "Prefabs/ParkTest/Bay";

    /// <summary>
    /// This bay has a parking slot, which the car comes back through, and an UnlockBehaviour that
    /// the slot refers to. It stands at z = 30, where the tests also create their car.
    /// </summary>
    private const string BayJson = """
        { "name": "Bay", "position": [0, 0, 30],
          "components": [
            { "type": "UnlockBehaviour", "values": { "UnlockID": 9, "LevelID": 1, "UnlockPrice": 0, "UnlockableType": "RepairArea" } },
            { "type": "RepairAreaController", "values": { "RepairAreaID": 1, "LevelID": 1, "Duration": 15,
                "TxtTimer": { "object": "Timer" }, "ParkAreaInteractable": { "object": "Slot" } } } ],
          "children": [
            { "name": "Timer", "components": [ { "type": "WorldText" } ] },
            { "name": "Slot", "components": [ { "type": "ParkAreaInteractable", "values": { "UnlockBehaviour": { "object": "." } } } ] } ] }
        """;

    /// <summary>
    /// The random part keeps each test's saved state apart from that of tests running at the same
    /// time.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "curbside-repair-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = [];
    private ParkingWorld _world;

    public RepairAreaRestoreTests()
    {
        // The prefab is written into the data directory itself, so the second world finds it there
        // too.
        string file = Path.Combine(_dataDir, "assets", BayPath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, BayJson);
        _world = new ParkingWorld(_dataDir);
    }

    public void Dispose()
    {
        // The log event is static, so a handler left on it would keep this instance alive and go
        // on receiving other tests' messages. Removing it is harmless if it was never added.
        EngineLog.Logged -= OnLogged;
        _world.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    private RepairAreaController PlaceBay()
    {
        var bay = _world.Library.Instantiate(BayPath).GetComponent<RepairAreaController>()!;
        _world.Seconds(0.1f);
        return bay;
    }

    /// <summary>Starts a repair, quits, and starts again with the wall clock moved on by <paramref name="later"/>.</summary>
    private RepairAreaController RestartMidRepair(TimeSpan later, Action? beforeBay = null)
    {
        var bay = PlaceBay();
        var car = _world.NewCar(at: new Vector3(0f, 0f, 30f));
        car.BrokeTheCar();
        bay.AddVehicle(car, byLoad: false);
        _world.Quit();

        // The order matters: the clock must be shifted and beforeBay run before the bay is placed,
        // because a placed bay soon reads its stored times and compares them with the current
        // time.
        _world = new ParkingWorld(_dataDir);
        EngineLog.Logged += OnLogged;
        _world.Host.Clock.ShiftWallClock(later);
        beforeBay?.Invoke();
        var restored = PlaceBay();
        Assert.True(_world.Host.StepUntil(() => restored.CurrentVehicle != null, 3f), "the bay never got its car back");
        return restored;
    }

    private void OnLogged(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            _warnings.Add(text);
        }
    }

    [Fact]
    public void A_restart_mid_repair_brings_the_car_back_with_the_whole_seconds_that_were_left()
    {
        var bay = RestartMidRepair(TimeSpan.FromSeconds(5.5));

        // Of 15 s, 5.5 have passed, leaving 9.5, of which 9 whole seconds count. The frames
        // stepped since the bay was placed take off a little more, hence the range.
        Assert.InRange(bay.Timer, 8.5f, 9.5f);
        var car = bay.CurrentVehicle!;
        Assert.True(car.IsBroken);
        Assert.Same(bay, car.RepairAreaController);

        Assert.True(_world.Host.StepUntil(() => !car.IsBroken, 12f), "the repair never ended");
        Assert.Equal(RepairAreaController.DoneText, bay.TimerText);
    }

    [Fact]
    public void A_restart_after_the_end_restores_a_finished_timer_and_the_next_frame_fixes_the_car()
    {
        var bay = RestartMidRepair(TimeSpan.FromMinutes(3));

        // Three minutes is well past the 15 s repair, so nothing is left to count and a couple of
        // frames must be enough to fix the car.
        _world.Host.StepFrames(2);

        Assert.False(bay.CurrentVehicle!.IsBroken);
        Assert.Equal(RepairAreaController.DoneText, bay.TimerText);
    }

    [Fact]
    public void An_unreadable_stored_time_keeps_the_car_and_starts_its_repair_again()
    {
        // The bad text replaces the saved end after the restart but before the bay reads it. A
        // full 15 s then begins, less the frames already stepped, and the warning must name the
        // bay's key.
        var bay = RestartMidRepair(TimeSpan.FromSeconds(5), () => Prefs.Store.SetString("EndTimeRepairArea_U1_L1", "31/31/2026 99:99"));

        Assert.InRange(bay.Timer, 14.5f, 15f);
        Assert.True(bay.CurrentVehicle!.IsBroken);
        Assert.Contains(_warnings, w => w.Contains("RepairArea_U1_L1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clock_set_back_never_keeps_the_car_longer_than_a_whole_repair()
    {
        // Two days back, the stored end lies two days and 15 s ahead. The time left must be held
        // to one whole repair, not taken from that difference.
        var bay = RestartMidRepair(TimeSpan.FromDays(-2));

        Assert.InRange(bay.Timer, 14.5f, 15f);
    }
}
