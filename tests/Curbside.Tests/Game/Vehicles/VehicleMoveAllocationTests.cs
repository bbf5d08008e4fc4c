using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Pathfinding;
using Curbside.Engine.Scenes;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

public sealed class VehicleMoveAllocationTests : IDisposable
{
    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Owners_sent_back_and_forth_again_and_again_call_back_once_a_move_and_allocate_nothing()
    {
        var car = _world.Car(at: new Vector3(0f, 0f, -6f));
        foreach (string template in new[] { "Prefabs/Customers/CustomerA", "Prefabs/Customers/CustomerB" })
        {
            car.OwnerCustomers.Add(_world.Run.Place(template, new Vector3(car.OwnerCustomers.Count, 0f, 0f)).GetComponent<CustomerController>()!);
        }

        int arrivals = 0;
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

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3; i++)
        {
            Round();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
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
        Assert.Equal(10, arrivals);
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
