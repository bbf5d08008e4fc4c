using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>
/// A self-driving car sent to a bay on the real first level, from the service row behind the lots or from the
/// drop-off in front, between two cars parked nose-in: it comes down the bay's middle line and stops inside the lines.
/// </summary>
public sealed class BayApproachTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(35f, -25f, 90f)] // out of the car wash's far end
    [InlineData(11f, -33f, 180f)] // off the tyre lift, behind the lot
    [InlineData(-2f, 9f, 90f)] // from in front of the plaza
    public void A_car_driven_to_a_bay_comes_down_its_middle_and_stops_inside_its_lines(float x, float z, float heading)
    {
        HeadlessHost host = StartPlaying(_game);
        BuyTheFirstLot(host);
        UnlockBehaviour lot = Find("Unlockables/ParkAreaA").GetComponent<UnlockBehaviour>()!;
        Assert.True(host.StepUntil(() => lot.Transform.LocalScale.X >= 0.999f, 10f), "the lot never grew to its full size");
        for (int n = 1; n <= 5; n++)
        {
            Slot("ParkAreaA", n).IsReserved = n != 3;
        }

        var library = host.GetService<TemplateLibrary>();
        foreach (int n in new[] { 2, 4 })
        {
            Vector3 middle = Slot("ParkAreaA", n).BayTransform.Position with { Y = 0f };
            library.Instantiate("Prefabs/Vehicles/CustomerSedan", null, middle, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        }

        VehicleBase car = library.Instantiate("Prefabs/Vehicles/CustomerSedan", null, new Vector3(x, 0f, z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f)).GetComponent<VehicleBase>()!;
        host.Step();
        int knocks = 0;
        car.Controller!.Collided += _ => knocks++;

        ServiceParking.ParkInFreeSlot(car);

        ParkAreaInteractable slot = Slot("ParkAreaA", 3);
        Assert.True(host.StepUntil(() => slot.CurrentVehicle == car, 60f), "the car never got to the bay; it is at " + car.Position);
        Assert.True(slot.IsInsideBay(car), "the car stopped at " + car.Position + " heading " + car.Controller.Yaw + ", not inside the bay at " + slot.BayTransform.Position);
        Assert.Equal(0, knocks);
        AssertNoErrors(_game);
    }
}
