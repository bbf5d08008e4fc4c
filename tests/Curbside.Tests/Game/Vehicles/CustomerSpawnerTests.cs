/*
 * Tests how a spawner picks cars, fills them with customers and times their arrival, all inside a
 * small CustomerWorld. Tests about what a single car looks like switch the spawner off and call
 * Spawn by hand, so no car of its own timing gets in between. Tests about timing leave it on, run
 * simulated seconds and count the cars under way. The tutorial phase lives in the static
 * PlayerData and decides when and where cars appear, so it is set after the world is built and
 * before the road with its spawner is placed.
 */
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Tests.Game.Vehicles;

public sealed class CustomerSpawnerTests
{
    /// <summary>
    /// Phase given to PlayerData when the tutorial must not hold cars back; the tests use 0, 2 and
    /// 3 as phases still inside it.
    /// </summary>
    private const int Completed = 6;

    /// <summary>
    /// Lists the cars under way: active objects whose status is no longer None. An empty result
    /// therefore means that no car was sent out, not that no car object exists.
    /// </summary>
    private static List<VehicleBase> Cars(CustomerWorld world)
    {
        var cars = new List<VehicleBase>();
        world.Host.World.FindAll(cars, includeInactive: false);
        cars.RemoveAll(car => car.Status == VehicleStatus.None);
        return cars;
    }

    /// <summary>
    /// The upper bound is the smaller of the seat count and four, but at least one: six seats give
    /// at most 4, two give 2, and a car without seats still gets its driver.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(6, 4)]
    [InlineData(0, 1)]
    public void A_car_carries_one_to_min_seats_and_four_customers_the_first_driving(int seats, int most)
    {
        using var world = new CustomerWorld(seats, carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        var spawner = world.PlaceRoad();
        // Spawn works on a switched-off spawner, so the loop alone decides how many cars appear.
        spawner.Enabled = false;
        var seen = new HashSet<int>();

        for (int i = 0; i < 30; i++)
        {
            var car = spawner.Spawn(new Vector3(0f, 0f, 60f), false)!;
            var owners = car.OwnerCustomers;
            seen.Add(owners.Count);
            Assert.InRange(owners.Count, 1, most);
            Assert.True(owners[0].AmIDriver);
            Assert.All(owners.Skip(1), o => Assert.False(o.AmIDriver));
            Assert.All(owners, o => Assert.Same(car, o.CurrentVehicleBase));
            Assert.Same(spawner, car.CustomerSpawner);
            Assert.Equal(VehicleStatus.MovingToValetArea, car.Status);
            Assert.Equal(VehicleStatus.MovingToValetArea, owners[0].VehicleStatus);
        }

        // Both ends of the range have to turn up, not just stay unbroken. If the counts are
        // equally likely, 30 draws miss a given one of four with a chance of 0.75^30, about
        // 0.0002, so a chance failure is rare.
        Assert.Equal(Enumerable.Range(1, most).ToHashSet(), seen);
    }

    /// <summary>
    /// Sets up all that a VIP car needs: full popularity, an unlocked VIP car and an active
    /// branding stand. With popularity at 100 the wish for a VIP leaves nothing to chance, which is
    /// why ten out of ten cars must be VIP cars although the plain template is on offer too.
    /// </summary>
    [Fact]
    public void A_vip_car_of_the_ordinary_spawner_has_no_problem_needs_no_video_and_carries_only_vips()
    {
        using var world = new CustomerWorld();
        PlayerData.BeginnerTutorialPhase = Completed;
        PlayerData.VipPopularity = 100;
        // 10 is the vehicle id CustomerWorld gives its VIP test car by default; unlocking another
        // id would leave that template unusable.
        PlayerData.UnlockCarByID(10);
        new SceneObject("BrandingStand").AddComponent<BrandingInteractable>();
        var spawner = world.PlaceRoad();
        spawner.Enabled = false;

        for (int i = 0; i < 10; i++)
        {
            var car = Assert.IsType<VipCarBehaviour>(spawner.Spawn(Vector3.Zero, false));
            Assert.False(car.IsRewarded);
            Assert.False(car.IsDirty || car.IsBroken || car.WheelExploded || car.IsEngineFailure);
            Assert.All(car.OwnerCustomers, o => Assert.True(o.IsVIP));
        }
    }

    /// <summary>
    /// Each row takes away one condition and keeps the other, with popularity still at 100, so only
    /// the missing one can be what holds the VIP car back.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_vip_car_comes_without_an_active_branding_stand_or_an_unlocked_vip_car(bool stand, bool unlocked)
    {
        using var world = new CustomerWorld();
        PlayerData.BeginnerTutorialPhase = Completed;
        PlayerData.VipPopularity = 100;
        if (unlocked)
        {
            PlayerData.UnlockCarByID(10);
        }

        var standObject = new SceneObject("BrandingStand");
        standObject.AddComponent<BrandingInteractable>();
        // The stand exists in both rows; in the first it is merely inactive, which must count the
        // same as having none.
        standObject.SetActive(stand);
        var spawner = world.PlaceRoad();
        spawner.Enabled = false;

        for (int i = 0; i < 15; i++)
        {
            Assert.IsNotType<VipCarBehaviour>(spawner.Spawn(Vector3.Zero, false));
        }
    }

    [Fact]
    public void A_vip_wish_without_a_vip_template_brings_an_ordinary_car_instead_of_drawing_forever()
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        PlayerData.VipPopularity = 100;
        PlayerData.UnlockCarByID(10);
        new SceneObject("BrandingStand").AddComponent<BrandingInteractable>();
        var spawner = world.PlaceRoad();
        spawner.Enabled = false;

        // The conditions for a VIP are met, but the only template is a plain car. Spawn has to
        // give up the wish and fall back; if it kept drawing until a VIP template came up, this
        // call would not return.
        var car = spawner.Spawn(Vector3.Zero, false);
        Assert.IsType<CarBehaviour>(car);
    }

    /// <summary>
    /// Car 10 is not unlocked here, so the only template is ruled out. The test relies on a fresh
    /// world starting with that car locked.
    /// </summary>
    [Fact]
    public void Only_locked_vip_templates_bring_no_car_and_say_why()
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestVipCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        var spawner = world.PlaceRoad();
        spawner.Enabled = false;

        Assert.Null(spawner.Spawn(Vector3.Zero, false));
        // The null alone would not tell a maintainer what is wrong with the template list, so the
        // reason must also reach the error log, which the world collects in Errors.
        Assert.Contains(world.Errors, e => e.Contains("no usable car template", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_player_gets_one_car_at_the_drop_off_point_and_the_next_from_the_road_after_the_tutorial()
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = 0;
        world.PlaceRoad();
        world.Host.Step();

        var first = Assert.Single(Cars(world));
        // Compared to one decimal, because the road is placed at z = 0.02 and not exactly at the
        // origin.
        Assert.Equal(0f, first.Position.Z, 1);

        world.Run.Seconds(10f);
        Assert.Single(Cars(world));

        PlayerData.BeginnerTutorialPhase = Completed;
        // Brackets the delay after the tutorial: still one car after 2.8 seconds, two after 3.2,
        // so the next one is due about three seconds in.
        world.Run.Seconds(2.8f);
        Assert.Single(Cars(world));
        world.Run.Seconds(0.4f);
        var cars = Cars(world);
        Assert.Equal(2, cars.Count);
        // The road's spawn point is at z = 60; the bound of 50 leaves the new car room to have
        // driven a little already.
        Assert.Contains(cars, car => car != first && car.Position.Z > 50f);
    }

    /// <summary>
    /// The place is chosen from the phase at the start and then kept. Phase 2 picks the drop-off
    /// point (z = 0) and phase 3 the road (z = 60), and the car appears there although the phase is
    /// 6 by then.
    /// </summary>
    [Theory]
    [InlineData(2, 0f)]
    [InlineData(3, 60f)]
    public void A_spawner_starting_in_a_tutorial_phase_waits_for_the_tutorial_and_keeps_the_place_it_chose(int phase, float expectedZ)
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = phase;
        world.PlaceRoad();
        world.Run.Seconds(8f);
        Assert.Empty(Cars(world));

        PlayerData.BeginnerTutorialPhase = Completed;
        // A single step is enough: after eight seconds of waiting the car comes at once, with no
        // further delay.
        world.Host.Step();
        var car = Assert.Single(Cars(world));
        Assert.Equal(expectedZ, car.Position.Z, 1);
    }

    [Fact]
    public void A_full_drop_off_queue_gets_no_more_cars()
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        var spawner = world.PlaceRoad();
        // At about one car in three seconds, 20 seconds would bring more than three; the limit is
        // the road's MaxQueueCount of 3.
        world.Run.Seconds(20f);

        Assert.Equal(3, spawner.ValetAreaController!.Vehicles.Count);
        Assert.Equal(3, Cars(world).Count);
    }

    [Fact]
    public void A_car_still_standing_on_the_spawn_point_keeps_the_next_car_from_appearing_on_top_of_it()
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        world.PlaceRoad();
        Assert.True(world.Host.StepUntil(() => Cars(world).Count == 1, 5f));
        var first = Cars(world)[0];
        // Without power the car cannot leave the spawn point, which blocks it for several spawn
        // intervals.
        first.MaxPower = 0f;

        world.Run.Seconds(12f);
        Assert.Single(Cars(world));

        first.MaxPower = 1f;
        Assert.True(world.Host.StepUntil(() => Cars(world).Count == 2, 12f), "no car came once the spawn point was clear");
        var cars = Cars(world);
        Assert.True(Vector3.Distance(cars[0].Position, cars[1].Position) > 4f, "the cars overlap at " + cars[0].Position);
    }

    /// <summary>
    /// Covers both ways to stop a spawner: disabling the component and deactivating its whole
    /// object. Either must end the spawning and let it start anew.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_spawner_switched_off_and_on_again_goes_on_bringing_cars(bool wholeObject)
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        var spawner = world.PlaceRoad();
        world.Run.Seconds(4f);
        Assert.Single(Cars(world));

        Switch(spawner, wholeObject, on: false);
        world.Run.Seconds(10f);
        Assert.Single(Cars(world));

        Switch(spawner, wholeObject, on: true);
        world.Run.Seconds(4f);
        // Exactly two: one new car in four seconds, and no burst of cars to make up for the ten
        // seconds spent switched off.
        Assert.Equal(2, Cars(world).Count);
    }

    private static void Switch(CustomerSpawner spawner, bool wholeObject, bool on)
    {
        if (wholeObject)
        {
            spawner.SceneObject.SetActive(on);
        }
        else
        {
            spawner.Enabled = on;
        }
    }

    /// <summary>
    /// The road's spawner has id 4 and no spawner here has id 5. The last lookup shows that
    /// deactivating the object is enough to hide it from the static search.
    /// </summary>
    [Fact]
    public void Spawners_are_found_by_id_only_on_active_objects()
    {
        using var world = new CustomerWorld();
        PlayerData.BeginnerTutorialPhase = Completed;
        var spawner = world.PlaceRoad();

        Assert.Same(spawner, CustomerSpawnerBase.GetSpawnerByID(4));
        Assert.Null(CustomerSpawnerBase.GetSpawnerByID(5));
        spawner.SceneObject.SetActive(false);
        Assert.Null(CustomerSpawnerBase.GetSpawnerByID(4));
    }

    /// <summary>
    /// The road gets a car wash, a wheel lift and an oil lift, so these problems can be drawn. No
    /// time passes between the spawns, so no car drives off, and the first flat wheel and first oil
    /// leak are still around to rule out a second.
    /// </summary>
    [Fact]
    public void With_every_service_area_cars_arrive_with_at_most_one_problem_and_never_a_second_flat_wheel_or_oil_leak()
    {
        using var world = new CustomerWorld(carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        var spawner = world.PlaceRoad(services: true);
        spawner.Enabled = false;
        int dirty = 0;

        for (int i = 0; i < 80; i++)
        {
            var car = spawner.Spawn(Vector3.Zero, false)!;
            int problems = (car.IsDirty ? 1 : 0) + (car.WheelExploded ? 1 : 0) + (car.IsEngineFailure ? 1 : 0) + (car.IsBroken ? 1 : 0);
            Assert.InRange(problems, 0, 1);
            // Only the driver asks for the wash, and exactly when the car is dirty; passengers
            // must not ask a second time.
            Assert.Equal(car.IsDirty, car.OwnerCustomers[0].CarWashRequested);
            Assert.All(car.OwnerCustomers.Skip(1), o => Assert.False(o.CarWashRequested));
            dirty += car.IsDirty ? 1 : 0;
        }

        var cars = Cars(world);
        Assert.Equal(1, cars.Count(c => c.WheelExploded));
        Assert.Equal(1, cars.Count(c => c.IsEngineFailure));
        // Dirt has no limit of one, unlike the wheel and engine, but neither may all 80 cars be
        // dirty nor none.
        Assert.InRange(dirty, 1, 79);
        Assert.DoesNotContain(cars, c => c.IsBroken);
    }

    [Fact]
    public void A_car_and_its_owners_share_the_next_mark()
    {
        using var world = new CustomerWorld(seats: 4, carTemplates: "{ \"template\": \"" + CustomerWorld.TestCar + "\" }");
        PlayerData.BeginnerTutorialPhase = Completed;
        var marks = world.Run.Place("Prefabs/Game/MarkController", Vector3.Zero).GetComponent<Curbside.Game.Core.MarkController>()!;
        var spawner = world.PlaceRoad();
        spawner.Enabled = false;

        // Read before spawning, since the spawn uses up the mark; the second car at the end must
        // get a different one.
        var next = marks.MarkDatas[0];
        var car = spawner.Spawn(Vector3.Zero, false)!;

        Assert.Same(next, car.MarkData);
        Assert.All(car.OwnerCustomers, o => Assert.Same(next, o.MarkData));
        Assert.NotSame(next, spawner.Spawn(Vector3.Zero, false)!.MarkData);
    }
}
