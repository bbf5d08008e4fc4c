/*
 * Runs a level crossing built from JSON and checks its train passes, its lamps and the release of
 * waiting cars. Start builds the world, places the crossing and steps one frame, after which the
 * first train is already moving; a test calls it before using the lamp and train helpers. The
 * helpers read which scene objects are active, so they check the controller's own flag from
 * outside. OnTrainMovementStop is a static event, reached through the type and not through one
 * crossing, and the tests count passes by it.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Vehicles;
using Curbside.Tests.Game;
using Xunit;

namespace Curbside.Tests.Game.Vehicles;

public sealed class TrainMovementControllerTests : IDisposable
{
    private const string CrossingPath = "Prefabs/TrainTest/Crossing";
    /// <summary>
    /// Both stay null until Start runs, which is why Dispose tests for null and the helpers use the
    /// null-forgiving mark.
    /// </summary>
    private WorldRun? _run;
    private SceneObject? _crossing;

    public void Dispose() => _run?.Dispose();

    /// <summary>
    /// The defaults give one train, a pass of 7.5 seconds and a pause of 10 to 15; tests shorten
    /// them to fit many passes into a short run.
    /// </summary>
    private TrainMovementController Start(float duration = 7.5f, float min = 10f, float max = 15f, int trains = 1)
    {
        // JSON needs a decimal point. Under a culture with a decimal comma, 7.5 would otherwise
        // come out as 7,5 and break the template.
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        var trainNodes = new List<string>();
        var trainRefs = new List<string>();
        // Node names and references are made in the same loop because they must match: the node T0
        // under Trains is the one that Trains/T0 points to.
        for (int i = 0; i < trains; i++)
        {
            trainNodes.Add("{ \"name\": \"T" + i + "\" }");
            trainRefs.Add("{ \"object\": \"Trains/T" + i + "\" }");
        }

        string json = $$"""
            { "name": "Crossing", "components": [ { "type": "TrainMovementController", "values": {
                "Trains": [{{string.Join(", ", trainRefs)}}],
                "LeftTransform": { "object": "Left" }, "RightTransform": { "object": "Right" },
                "MovementDuration": {{F(duration)}}, "DelayBetweenPassesMin": {{F(min)}}, "DelayBetweenPassesMax": {{F(max)}},
                "RedOnLights": [ { "object": "Lamps/RedOn" } ], "RedOffLights": [ { "object": "Lamps/RedOff" } ],
                "GreenOnLights": [ { "object": "Lamps/GreenOn" } ], "GreenOffLights": [ { "object": "Lamps/GreenOff" } ] } } ],
              "children": [
                { "name": "Trains", "children": [{{string.Join(", ", trainNodes)}}] },
                { "name": "Left", "position": [-40, 0, 0], "rotation": [0, 90, 0] },
                { "name": "Right", "position": [40, 0, 0], "rotation": [0, -90, 0] },
                { "name": "Lamps", "children": [ { "name": "RedOn" }, { "name": "RedOff" }, { "name": "GreenOn" }, { "name": "GreenOff" } ] } ] }
            """;
        _run = new WorldRun(templates: new Dictionary<string, string> { [CrossingPath] = json });
        _crossing = _run.Place(CrossingPath, Vector3.Zero);
        _run.Host.Step();
        return _crossing.GetComponent<TrainMovementController>()!;
    }

    private bool Lamp(string name) => _crossing!.FindChild("Lamps/" + name)!.ActiveSelf;

    /// <summary>
    /// Red and green are tested on all four lamps, so a half-switched crossing counts as neither.
    /// </summary>
    private bool RedShown => Lamp("RedOn") && Lamp("GreenOff") && !Lamp("GreenOn") && !Lamp("RedOff");

    private bool GreenShown => !Lamp("RedOn") && !Lamp("GreenOff") && Lamp("GreenOn") && Lamp("RedOff");

    /// <summary>
    /// Counts active train objects instead of asking the controller, so two trains shown at once
    /// can't hide behind a single flag.
    /// </summary>
    private int TrainsShown()
    {
        var trains = _crossing!.FindChild("Trains")!.Transform;
        int shown = 0;
        for (int i = 0; i < trains.ChildCount; i++)
        {
            shown += trains.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
        }

        return shown;
    }

    /// <summary>
    /// Twenty seconds of passes run first, to let first-use allocations happen before the count.
    /// Even if the longest pause of 3 seconds followed each 1-second pass, the measured 60 seconds
    /// would hold 15 passes, the least the test accepts.
    /// </summary>
    [Fact]
    public void Passes_one_after_another_allocate_nothing()
    {
        int stops = 0;
        // Held in a variable so that the same delegate can be taken off the static event at the
        // end.
        Action counted = () => stops++;
        Start(duration: 1f, min: 2f, max: 3f, trains: 2);
        TrainMovementController.OnTrainMovementStop += counted;
        _run!.Seconds(20f);
        int before = stops;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _run.Seconds(60f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.True(stops - before >= 15, $"only {stops - before} passes");
        TrainMovementController.OnTrainMovementStop -= counted;
    }

    [Fact]
    public void The_first_train_runs_at_once_with_red_lights_and_its_end_raises_one_stop_and_turns_them_green()
    {
        int stops = 0;
        var crossing = Start();
        TrainMovementController.OnTrainMovementStop += () => stops++;

        bool redAtStart = RedShown && crossing.IsATrainOnTheMove && TrainsShown() == 1;
        // Seven seconds fall just short of the 7.5-second pass and the next second goes past its
        // end. The shortest pause is 10 seconds, so no second train can be there yet when the
        // green lamps are checked.
        _run!.Seconds(7f);
        bool stillMoving = crossing.IsATrainOnTheMove && stops == 0;
        _run.Seconds(1f);

        Assert.True(redAtStart);
        Assert.True(stillMoving);
        Assert.Equal(1, stops);
        Assert.False(crossing.IsATrainOnTheMove);
        Assert.True(GreenShown);
        Assert.Equal(0, TrainsShown());
    }

    [Fact]
    public void Cars_that_leave_the_stop_event_while_it_is_raised_are_all_released()
    {
        Start();
        var released = new int[5];
        for (int i = 0; i < released.Length; i++)
        {
            // The copy gives each handler its own index; captured directly, i would have reached 5
            // by the time the event is raised.
            int car = i;
            // Declared before it is assigned because the lambda refers to itself to leave the
            // event. A count of exactly one per handler shows that leaving neither makes the raise
            // skip a neighbour nor lets a handler run again.
            Action? handler = null;
            handler = () =>
            {
                released[car]++;
                TrainMovementController.OnTrainMovementStop -= handler;
            };
            TrainMovementController.OnTrainMovementStop += handler;
        }

        _run!.Seconds(30f);

        Assert.All(released, count => Assert.Equal(1, count));
    }

    [Fact]
    public void With_three_trains_each_pass_picks_one_of_them()
    {
        var crossing = Start(duration: 0.2f, min: 0.5f, max: 0.6f, trains: 3);
        var picked = new int[3];
        var trains = _crossing!.FindChild("Trains")!.Transform;
        bool wasMoving = false;

        for (int frame = 0; frame < 60 * 90; frame++)
        {
            // Counts only the change from standing to moving, so a pass that lasts many frames is
            // counted once. The step comes after the check, which lets the pass already begun by
            // Start count too.
            if (crossing.IsATrainOnTheMove && !wasMoving)
            {
                for (int i = 0; i < 3; i++)
                {
                    picked[i] += trains.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
                }
            }

            wasMoving = crossing.IsATrainOnTheMove;
            _run!.Host.Step();
        }

        // The range is wide because the picks need not come out even, but a train that is hardly
        // ever chosen still falls below 25.
        Assert.All(picked, count => Assert.InRange(count, 25, 90));
    }

    /// <summary>
    /// The pause of at most 1.5 seconds is shorter than the 3-second pass, so a pause that ran
    /// during a pass would send the second train while the first still crosses.
    /// </summary>
    [Fact]
    public void Delays_shorter_than_a_pass_never_turn_the_lights_green_or_release_the_cars_while_a_train_still_crosses()
    {
        var crossing = Start(duration: 3f, min: 1f, max: 1.5f, trains: 2);
        bool releasedUnderATrain = false;
        bool greenUnderATrain = false;
        // One shown train is allowed here, since the one whose pass is ending may still be visible
        // when the event is raised; a second would mean cars released in front of it.
        TrainMovementController.OnTrainMovementStop += () => releasedUnderATrain |= TrainsShown() > 1;

        for (int frame = 0; frame < 60 * 30; frame++)
        {
            _run!.Host.Step();
            greenUnderATrain |= TrainsShown() > 0 && !RedShown;
            Assert.True(TrainsShown() <= 1, "two trains cross at once");
        }

        Assert.False(releasedUnderATrain);
        Assert.False(greenUnderATrain);
        Assert.False(crossing.IsATrainOnTheMove && GreenShown);
    }

    /// <summary>
    /// The switch-off comes while the first train is under way. Its stop must still be raised, or
    /// cars waiting for it would stay put; the rest of the minute must bring no other.
    /// </summary>
    [Fact]
    public void A_crossing_switched_off_finishes_the_pass_under_way_and_starts_no_other()
    {
        var crossing = Start();
        int stops = 0;
        TrainMovementController.OnTrainMovementStop += () => stops++;

        crossing.Enabled = false;
        _run!.Seconds(60f);

        Assert.Equal(1, stops);
        Assert.False(crossing.IsATrainOnTheMove);
    }

    /// <summary>
    /// The cases switch off the component alone or the whole object. Sixty seconds outlast the pass
    /// under way, while two seconds end inside it, so the crossing comes back in the middle of a
    /// pass.
    /// </summary>
    [Theory]
    [InlineData(false, 60f)]
    [InlineData(true, 60f)]
    [InlineData(true, 2f)]
    public void A_crossing_switched_on_again_brings_trains_back_one_at_a_time(bool wholeObject, float offSeconds)
    {
        var crossing = Start();
        int stops = 0;
        TrainMovementController.OnTrainMovementStop += () => stops++;

        Switch(crossing, wholeObject, on: false);
        _run!.Seconds(offSeconds);
        Switch(crossing, wholeObject, on: true);
        // Taken after the crossing is on again, so that a stop raised while it was off doesn't
        // count as a returning train.
        int stopsBefore = stops;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            _run.Host.Step();
            Assert.True(TrainsShown() <= 1, "two trains cross at once");
        }

        Assert.True(stops >= stopsBefore + 2, "no train passed after the crossing was switched on again");
    }

    private void Switch(TrainMovementController crossing, bool wholeObject, bool on)
    {
        if (wholeObject)
        {
            _crossing!.SetActive(on);
        }
        else
        {
            crossing.Enabled = on;
        }
    }

    [Fact]
    public void Cars_reaching_the_crossing_during_a_pass_wait_and_all_drive_on_at_its_end_but_motorcycles_and_the_player_do_not_stop()
    {
        Start();
        var pass = new SceneObject("Pass") { Tag = "TrainPass" }.AddComponent<Curbside.Engine.Physics.BoxCollider>();
        var cars = new List<VehicleBase>();
        for (int i = 0; i < 5; i++)
        {
            cars.Add(new SceneObject("Car" + i).AddComponent<CarBehaviour>());
        }

        var motorcycle = new SceneObject("Bike").AddComponent<MotorcycleBehaviour>();
        var driven = new SceneObject("Driven").AddComponent<CarBehaviour>();
        // A player as driver is what sets this car apart from the five that must stop.
        driven.DriverWorkerBase = _run!.Player(new Vector3(50f, 0f, 50f));
        _run.Host.Step();
        foreach (var car in cars)
        {
            // The trigger is called directly with a collider tagged TrainPass, so no car has to
            // drive into it. A waiting car shows as MaxPower 0, and 1 means it may drive on.
            car.OnTriggerEnters(pass);
        }

        motorcycle.OnTriggerEnters(pass);
        driven.OnTriggerEnters(pass);
        bool allWaiting = cars.TrueForAll(car => car.MaxPower == 0f);
        _run.Seconds(8f);

        Assert.True(allWaiting);
        Assert.All(cars, car => Assert.Equal(1f, car.MaxPower));
        Assert.Equal(1f, motorcycle.MaxPower);
        Assert.Equal(1f, driven.MaxPower);
    }

    [Fact]
    public void Cars_waiting_at_the_crossing_pass_after_pass_allocate_nothing()
    {
        var crossing = Start(duration: 1f, min: 2f, max: 3f);
        var pass = new SceneObject("Pass") { Tag = "TrainPass" }.AddComponent<Curbside.Engine.Physics.BoxCollider>();
        var cars = new VehicleBase[5];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i] = new SceneObject("Car" + i).AddComponent<CarBehaviour>();
        }

        _run!.Host.Step();
        // Two unmeasured passes come first, so that only repeated waiting is counted in the three
        // that follow.
        WaitThroughPasses(crossing, pass, cars, 2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        WaitThroughPasses(crossing, pass, cars, 3);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.All(cars, car => Assert.Equal(1f, car.MaxPower));
    }

    // Each car reaches the crossing while a train moves (one of them twice) and drives on at the pass's end.
    private void WaitThroughPasses(TrainMovementController crossing, Curbside.Engine.Physics.Collider pass, VehicleBase[] cars, int passes)
    {
        for (int n = 0; n < passes; n++)
        {
            while (!crossing.IsATrainOnTheMove)
            {
                _run!.Host.Step();
            }

            foreach (var car in cars)
            {
                car.OnTriggerEnters(pass);
            }

            // Enters the first car a second time in the same pass; it must still be released by
            // the one stop.
            cars[0].OnTriggerEnters(pass);
            while (crossing.IsATrainOnTheMove)
            {
                _run!.Host.Step();
            }

            // The lambda captures nothing, so one cached delegate serves all calls and the check
            // adds no allocation of its own to the measured passes.
            Assert.True(Array.TrueForAll(cars, car => car.MaxPower == 1f), "a car still waits after the pass");
        }
    }
}
