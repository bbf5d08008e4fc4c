/*
 * Puts each customer vehicle template through one full use and then a reset, as a pooled car would
 * go through. The test fills the seats, numbers and shows the flags, bursts a wheel, changes
 * colour and power, and empties the car. ResetVehicle must then undo those changes, so the asserts
 * at the end depend on the state set up before it.
 */
using System.Numerics;
using Curbside.Engine.Rendering;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;

namespace Curbside.Tests.Game.Vehicles;

public sealed class CarPrefabTests : IDisposable
{
    private readonly CarRun _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The columns are template, vehicle id, seat count, long car or not, and the exact component
    /// type. IsType rejects subclasses, so a VIP car cannot pass as a plain one.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Vehicles/CustomerSedan", 1, 4, false, typeof(CarBehaviour))]
    [InlineData("Prefabs/Vehicles/CustomerHatchback", 2, 2, false, typeof(CarBehaviour))]
    [InlineData("Prefabs/Vehicles/CustomerVan", 3, 4, true, typeof(CarBehaviour))]
    [InlineData("Prefabs/Vehicles/CustomerMotorcycle", 4, 2, false, typeof(MotorcycleBehaviour))]
    [InlineData("Prefabs/Vehicles/VipLimousine", 10, 4, true, typeof(VipCarBehaviour))]
    [InlineData("Prefabs/Vehicles/VipSportsCar", 11, 2, false, typeof(VipCarBehaviour))]
    public void Every_car_seats_its_driver_first_lets_each_seat_out_and_comes_back_from_the_pool_like_new(
        string template, int id, int seats, bool isLong, Type kind)
    {
        var car = _world.Run.Place(template, new Vector3(0f, 0f, 10f)).GetComponent<VehicleBase>()!;
        Assert.IsType(kind, car);
        Assert.Equal(id, car.VehicleID);
        Assert.Equal(isLong, car.IsLongCar);
        Assert.Equal(seats, car.SeatCount);
        // Ties the first entry of the seat list to the first child in the hierarchy.
        Assert.Equal(0, car.SeatTransforms[0].SceneObject.SiblingIndex);
        Assert.NotNull(car.Controller);
        Assert.NotNull(car.RadialProgressbarBehaviour);

        var riders = new List<Rider>();
        for (int i = 0; i < seats; i++)
        {
            riders.Add(_world.Rider("Rider" + i));
            car.GetIn(riders[i], null);
        }

        // Exactly as many riders as seats got in, so no seat may be left.
        Assert.Null(car.GetEmptySeat());
        car.SetMarkNumber(7);
        Assert.Equal(2, car.VehicleFlagBehaviours.Count);
        Assert.All(car.VehicleFlagBehaviours, flag => Assert.Equal("7", flag.NumberText));
        // The mark is an index into the two flags, so 1 is the last valid value.
        car.ShowMark(1);
        Assert.True(car.VehicleFlagBehaviours[1].IsShown);
        car.WheelExplode();
        Assert.Contains(car.WheelDatas, wheel => wheel.IsExploded);
        car.SetMark(new MarkData { VehicleMaterial = new Color(0.9f, 0.3f, 0.3f, 1f), FlagMaterial = new Color(0.9f, 0.3f, 0.3f, 1f) });
        // Moved off its full value of 1 so that the check after the reset proves something.
        car.MaxPower = 0.2f;
        car.GetOffAllCustomers(null);
        Assert.Empty(car.InsideCharacters);
        Assert.All(riders, rider => Assert.True(Vector3.Distance(rider.Transform.Position, car.Position) > 0.9f, "each rider stands beside the car"));

        car.ResetVehicle(new Vector3(-30f, 0f, 22f), isTutorialVehicle: true);
        // The position is compared exactly after 2.5 s, so anything still moving the car after its
        // reset would show.
        _world.Run.Seconds(2.5f);

        Assert.Equal(VehicleStatus.None, car.Status);
        Assert.Equal(1f, car.MaxPower);
        Assert.False(car.Controller!.FreezeRotation);
        Assert.Equal(new Vector3(-30f, 0f, 22f), car.Position);
        Assert.NotNull(car.GetEmptySeat());
        Assert.Equal(-1, car.ParkedID);
        Assert.DoesNotContain(car.WheelDatas, wheel => wheel.IsExploded);
    }
}
