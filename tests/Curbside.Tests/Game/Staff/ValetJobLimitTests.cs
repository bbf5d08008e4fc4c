/*
 * Plays two situations that could hold a valet up, a tyre lift that is already taken and a car
 * that never reaches its bay, and checks that work goes on. Build makes two parking slots, the
 * drop-off area, the valets and their dispatcher; WaitingCar then brings a car to the head of the
 * drop-off, where a valet can take it. The tests step time until a path, worker or status changes.
 * Warnings about a job given up are gathered from the static log event for as long as the test
 * object lives.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Staff;

/// <summary>What keeps valets working when a service or a drive cannot go on: one car per lift, and a job bound.</summary>
public sealed class ValetJobLimitTests : IDisposable
{
    private const string LiftBusiness = "Prefabs/StaffTest/LiftBusiness";
    private static readonly Vector3 Head = new(10f, 0f, 0f);
    /// <summary>
    /// World position of the lift's Start child: the lift stands at (40, 0, 10) and Start is offset
    /// by (0, 0, -10). It holds only while the template is placed at the origin, and must follow
    /// any change to those two positions.
    /// </summary>
    private static readonly Vector3 LiftStart = new(40f, 0f, 0f);

    private readonly WorldRun _run = new(templates: new Dictionary<string, string>(StaffWorld.Templates)
    {
        [LiftBusiness] = """
            { "name": "LiftBusiness", "children": [
                { "name": "Spawner", "active": false, "components": [
                    { "type": "CustomerSpawner", "values": { "WheelChangingArea": { "object": "Lift" } } } ] },
                { "name": "Lift", "position": [ 40, 0, 10 ], "components": [
                    { "type": "WheelChangingArea", "values": {
                        "StartTransform": { "object": "Lift/Start" }, "EndTransform": { "object": "Lift/End" },
                        "ExitTransform": { "object": "Lift/Exit" }, "AirTransform": { "object": "Lift/Platform" } } } ],
                  "children": [
                    { "name": "Platform" }, { "name": "Start", "position": [ 0, 0, -10 ] }, { "name": "End" },
                    { "name": "Exit", "position": [ 0, 0, 10 ] } ] } ] }
            """,
    });

    private readonly List<string> _warnings = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate the constructor added; the event
    /// is static and would otherwise go on calling this object.
    /// </summary>
    private readonly Action<LogLevel, string> _onLog;

    public ValetJobLimitTests()
    {
        _onLog = (level, text) =>
        {
            if (level == LogLevel.Warning && text.Contains("gave up", StringComparison.Ordinal))
            {
                _warnings.Add(text);
            }
        };
        EngineLog.Logged += _onLog;
    }

    public void Dispose()
    {
        EngineLog.Logged -= _onLog;
        _run.Dispose();
    }

    /// <summary>
    /// The slots stand at (-20, 0, 20) and (-26, 0, 20), so a car's target position tells which bay
    /// it was given. Collect comes last, when slots, area and valets exist and have had a step.
    /// </summary>
    private (ValetAreaController Area, ParkAreaInteractable[] Slots, ValetWorkerController[] Valets) Build(int valets)
    {
        var slots = new ParkAreaInteractable[2];
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i] = new SceneObject("Slot" + (i + 1)).AddComponent<ParkAreaInteractable>();
            slots[i].Transform.Position = new Vector3(-20f - 6f * i, 0f, 20f);
        }

        new SceneObject("Parking").AddComponent<ParkAreaController>();
        var area = StaffWorld.Area(Head, new Vector3(-6f, 0f, 0f));
        var staff = new ValetWorkerController[valets];
        for (int i = 0; i < valets; i++)
        {
            staff[i] = _run.Place(StaffWorld.ValetPath, Head + new Vector3(2f * i, 0f, 5f)).GetComponent<ValetWorkerController>()!;
            // Id 0 needs no purchase, so each valet made here is active on the map.
            staff[i].Configure(0, false, movementSpeed: 6f);
            staff[i].ValetAreaController = area;
        }

        var dispatcher = new SceneObject("Valets").AddComponent<ValetsController>();
        _run.Host.Step();
        dispatcher.Collect();
        return (area, slots, staff);
    }

    /// <summary>
    /// With a spawner the car has a flat tyre and a lift to go to; without one it is an ordinary
    /// car to park. The head of the drop-off must be free, or the car cannot become the area's
    /// current vehicle and the assertion stops the test.
    /// </summary>
    private VehicleBase WaitingCar(ValetAreaController area, CustomerSpawnerBase? spawner = null)
    {
        var car = StaffWorld.Car(_run, Head);
        car.CustomerSpawner = spawner;
        car.WheelExploded = spawner != null;
        car.Status = VehicleStatus.MovingToValetArea;
        area.AddVehicle(car);
        StaffWorld.DriveToEnd(_run, car);
        Assert.Same(car, area.CurrentVehicleBase);
        return car;
    }

    [Fact]
    public void A_second_car_with_a_flat_tyre_is_parked_while_the_tyre_lift_still_serves_the_first()
    {
        var (area, slots, valets) = Build(valets: 2);
        var spawner = _run.Place(LiftBusiness, Vector3.Zero).GetComponentInChildren<CustomerSpawner>(includeInactive: true)!;
        var first = WaitingCar(area, spawner);
        // Waiting for the lift's start as the target makes sure the first car holds the lift
        // before the second arrives.
        Assert.True(_run.Until(() => first.CurrentPath != null && first.TargetPosition == LiftStart, 5f), "the first car was not taken to the lift");

        // On its way to the lift, clear of the drop-off: the next car moves up to the head.
        first.Transform.Position = new Vector3(30f, 0f, -5f);
        _run.Host.Step();
        var second = WaitingCar(area, spawner);

        Assert.True(_run.Until(() => second.CurrentPath != null, 5f), "nobody took the second car");
        Assert.NotSame(first.GettingWorker, second.GettingWorker);
        // A target equal to a slot's position means parking, not the lift, and the tyre is still
        // flat because no service took place.
        Assert.Contains(slots, slot => slot.Transform.Position == second.TargetPosition);
        Assert.True(second.WheelExploded);
    }

    [Fact]
    public void A_valet_whose_car_cannot_get_to_its_bay_parks_it_there_after_the_bound_and_goes_back_to_work()
    {
        var (area, slots, valets) = Build(valets: 1);
        var car = WaitingCar(area);
        Assert.True(_run.Until(() => car.CurrentPath != null && valets[0].SitsInVehicle, 5f));
        // The bay is found by comparing positions, so this must happen while the car still has the
        // bay as its target.
        var bay = Array.Find(slots, slot => slot.Transform.Position == car.TargetPosition)!;
        Assert.NotNull(bay);

        // The car never gets there (held without power for good); the valet is not held for good.
        car.MaxPower = 0f;
        // The bound is tested from both sides: ten seconds short of JobTimeOut the valet is still
        // on the job, and within 15 more seconds it must be released.
        _run.Seconds(ValetsController.JobTimeOut - 10f);
        Assert.True(valets[0].IsMovingToVehicle);
        Assert.True(_run.Until(() => !valets[0].IsMovingToVehicle, 15f), "the valet stayed on the job");

        // Giving up finishes the job instead of dropping it: the bay holds the car, the car counts
        // as parked wherever it stands, and the valet is out of it.
        Assert.Same(car, bay.CurrentVehicle);
        Assert.Equal(VehicleStatus.Parked, car.Status);
        Assert.False(valets[0].SitsInVehicle);
        Assert.Single(_warnings);
        // The single warning must name both the car and the status it was stuck in.
        Assert.Contains(car.SceneObject.Name, _warnings[0], StringComparison.Ordinal);
        Assert.Contains(nameof(VehicleStatus.MovingToParkArea), _warnings[0], StringComparison.Ordinal);

        // Back at work: the next waiting car is taken.
        var next = WaitingCar(area);
        Assert.True(_run.Until(() => next.GettingWorker == valets[0], 20f), "the valet took no further job");
    }
}
