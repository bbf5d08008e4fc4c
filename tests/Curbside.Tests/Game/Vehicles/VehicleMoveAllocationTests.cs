/*
 * Checks that car and owner moves, a first drive and repeated cleaning allocate nothing on the
 * managed heap once the world is warm. A test defines a local Round that gives the orders and
 * steps the simulated world, runs it or an equivalent first to fill pools and lists, then compares
 * GC.GetAllocatedBytesForCurrentThread before and after further rounds. Delegates are made outside
 * the measured stretch, and results are gathered in locals so that assertions come after it. The
 * same rounds also prove behaviour, since a counter shows that a move calls back exactly once.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Scenes;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

public sealed class VehicleMoveAllocationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for a test, so cars, pools and warm-up are not
    /// shared between tests and Dispose ends the world after one.
    /// </summary>
    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Owners_sent_back_and_forth_again_and_again_call_back_once_a_move_and_allocate_nothing()
    {
        var car = _world.Car(at: new Vector3(0f, 0f, -6f));
        foreach (string template in new[] { "Prefabs/Customers/CustomerA", "Prefabs/Customers/CustomerB" })
        {
            // Count is read before Add takes effect, so the owners stand at x = 0 and x = 1 rather
            // than on one spot.
            car.OwnerCustomers.Add(_world.Run.Place(template, new Vector3(car.OwnerCustomers.Count, 0f, 0f)).GetComponent<CustomerController>()!);
        }

        int arrivals = 0;
        // The delegate is created once here. Writing the lambda inside Round would create a new
        // one at each call and spoil the zero.
        Action arrived = () => arrivals++;
        void Round()
        {
            car.MoveToTargetAllCustomersWithoutNavmesh(new Vector3(0f, 0f, 6f), arrived);
            _world.Run.Seconds(3f);
            car.MoveToTargetAllCustomersWithoutNavmesh(new Vector3(3f, 0f, 0f), arrived);
            _world.Run.Seconds(3f);
        }

        Round();
        Round();
        Assert.Equal(4, arrivals);
        // Pools and lists reach their size over the first rounds.
        Round();

        // The counter covers the current thread only, and it is read after the third warm-up
        // round, when arrivals already stands at 6.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        // The difference is worked out as an argument, before the assertion itself runs, so what
        // the assertion allocates is not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Two moves a round over three warm-up and three measured rounds give 12. A callback that
        // was lost or ran twice would change the number.
        Assert.Equal(12, arrivals);
    }

    [Fact]
    public void A_car_sent_in_line_again_and_again_goes_by_the_lead_in_point_arrives_once_and_allocates_nothing()
    {
        new SceneObject("Ground").AddComponent<WalkableArea>().Size = new Vector3(80f, 0f, 80f);
        var car = _world.Car(at: new Vector3(0f, 0f, -12f));
        int arrivals = 0;
        Action arrived = () => arrivals++;
        var start = new Vector3(0f, 0f, 12f);
        var next = new Vector3(0f, 0f, 20f);
        var back = new Vector3(0f, 0f, -12f);
        bool byLead = false;
        void Round()
        {
            car.SetTargetInLine(start, next, arrived, VehicleBase.CornerReachDistance);
            // Read straight after the order, before the world steps. The lane runs from start to
            // next along +Z, so the lead-in point lies LeadIn short of start on that axis. The |=
            // keeps a hit from any round.
            byLead |= Vector3.Distance(car.TargetPosition, start - new Vector3(0f, 0f, VehicleBase.LeadIn)) < 0.01f;
            _world.Run.Seconds(12f);
            car.SetTargetInLine(back, back - new Vector3(0f, 0f, 8f), arrived, VehicleBase.CornerReachDistance);
            _world.Run.Seconds(12f);
        }

        Round();
        Round();
        Assert.True(byLead, "the car made for the lead-in point first");
        Assert.Equal(4, arrivals);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        // Five rounds of two arrivals, two before the measurement and three inside it.
        Assert.Equal(10, arrivals);
    }

    [Fact]
    public void A_car_never_driven_before_takes_its_owners_and_a_lane_and_gets_a_flat_wheel_the_first_time_without_allocating()
    {
        new SceneObject("Ground").AddComponent<WalkableArea>().Size = new Vector3(80f, 0f, 80f);
        int arrivals = 0;
        Action arrived = () => arrivals++;
        CarBehaviour WithOwners(Vector3 at)
        {
            var car = _world.Car(at: at);
            foreach (string template in new[] { "Prefabs/Customers/CustomerA", "Prefabs/Customers/CustomerB" })
            {
                car.OwnerCustomers.Add(_world.Run.Place(template, at + new Vector3(car.OwnerCustomers.Count + 2f, 0f, 0f)).GetComponent<CustomerController>()!);
            }

            return car;
        }

        void Round(CarBehaviour car)
        {
            car.MoveToTargetAllCustomers(car.Position + new Vector3(0f, 0f, 6f), arrived);
            _world.Run.Seconds(3f);
            car.MoveToTargetAllCustomersWithoutNavmesh(car.Position + new Vector3(4f, 0f, 0f), arrived);
            _world.Run.Seconds(3f);
            car.SetTargetIntoLane(car.Position + new Vector3(0f, 0f, 24f), car.Position + new Vector3(0f, 0f, 32f), arrived, VehicleBase.CornerReachDistance);
            _world.Run.Seconds(14f);
        }

        // Another car first, the same way, so the world's own stores have their room; it then stands aside, its
        // owners out of the physics world, and a car never driven before sets off from where it set off.
        var start = new Vector3(0f, 0f, -30f);
        // Both cars and their owners are built before the measurement, and fresh waits well away
        // from the start so that it does not stand in the first car's way.
        var fresh = WithOwners(new Vector3(30f, 0f, 30f));
        var first = WithOwners(start);
        Round(first);
        first.Warp(new Vector3(-30f, 0f, 30f), Quaternion.Identity);
        foreach (var owner in first.OwnerCustomers)
        {
            owner.ToggleColliders(false);
        }

        fresh.Warp(start, Quaternion.Identity);
        // Puts the owners at the offsets WithOwners gave them, 2 and 3 along X, now relative to
        // the new start.
        for (int i = 0; i < fresh.OwnerCustomers.Count; i++)
        {
            fresh.OwnerCustomers[i].Transform.Position = start + new Vector3(i + 2f, 0f, 0f);
        }

        // One second passes before the counter is read, so the cost of the warp and of moving the
        // owners stays outside the measurement.
        _world.Run.Seconds(1f);
        int before = arrivals;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Round(fresh);

        // The sparks' routine of a first flat wheel starts in a handle made with the car; the change's steps are
        // the wheel's own.
        fresh.WheelExplode();
        // The flag has to be copied here, because Repair clears it before the assertions run.
        bool exploded = fresh.WheelExploded;
        fresh.Repair();
        long total = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(0, total);
        // The fresh car makes one round of three moves, so exactly three arrivals are added to
        // those of the first car.
        Assert.Equal(before + 3, arrivals);
        Assert.Null(fresh.CurrentPath);
        Assert.True(exploded);
        Assert.False(fresh.WheelExploded);
    }

    [Fact]
    public void A_car_cleaned_again_and_again_sparkles_each_time_and_allocates_nothing()
    {
        var car = _world.Car();
        var glow = car.SceneObject.FindChild("Glow")!.GetComponent<ParticleEmitter>()!;
        bool sparkled = true;
        void Round()
        {
            car.DirtyTheCar();
            car.CleanTheCar();
            _world.Run.Seconds(0.1f);
            // The &= makes one missed sparkle, or one that has not stopped 3.1 s after a cleaning,
            // fail the test whichever round it falls in.
            sparkled &= glow.IsPlaying;
            _world.Run.Seconds(3f);
            sparkled &= !glow.IsPlaying;
        }

        // The world's own stores reach their size over its first quarter minute.
        for (int i = 0; i < 6; i++)
        {
            Round();
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.True(sparkled, "the sparkle starts at each cleaning and stops after its time");
    }
}
