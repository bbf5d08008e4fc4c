using System.Globalization;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>
/// A self-driving car on the real first level with every unlock bought, set down where cars leaving the zone used to
/// go back and forth for good: beside the valet booth with its nose toward it, where the way round the booth on either
/// side needs a sharper turn than it can make from there. It backs off, swinging its nose toward the way round, sets
/// off on that way and reaches the exit, well before the last resort would set it down there. The way from the pick-up
/// lane past the booth is driven too.
/// </summary>
public sealed class TightSpotTests : IDisposable
{
    private const float Bound = 30f;

    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("CustomerSedan", -16.2f, 10.3f, 271f, "-58,24", 60)] // beside the valet booth, nose toward it
    [InlineData("CustomerVan", -16.2f, 10.3f, 271f, "-58,24", 20)] // the same in a longer car, at a slow frame rate
    [InlineData("CustomerSedan", -20.7f, 6.9f, 123f, "-15.6,3.7 -16.2,10 -17.5,14 -58,24", 60)] // from the pick-up lane past the booth
    public void A_car_in_a_tight_spot_finds_its_way_out_and_arrives(string model, float x, float z, float heading, string way, int fps)
    {
        HeadlessHost host = StartPlaying(_game);
        Assert.True(StaffedZoneSetup.Apply(host));
        var library = host.GetService<TemplateLibrary>();
        VehicleBase car = library.Instantiate("Prefabs/Vehicles/" + model, null, new Vector3(x, 0f, z),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f)).GetComponent<VehicleBase>()!;
        host.Step();
        Vector3[] points = [.. way.Split(' ').Select(p => p.Split(',')).Select(p => new Vector3(float.Parse(p[0], CultureInfo.InvariantCulture), 0f, float.Parse(p[1], CultureInfo.InvariantCulture)))];
        bool arrived = false;
        void Leg(int i) => car.SetTargetPosition(points[i], i == points.Length - 1 ? () => arrived = true : () => Leg(i + 1),
            i == points.Length - 1 ? VehicleBase.ExitReachDistance : VehicleBase.CornerReachDistance);
        Leg(0);

        Assert.True(host.StepUntil(() => arrived, Bound, 1f / fps), model + " never got out: it is at " + car.Position + " heading " + car.Controller!.Yaw);
        Assert.DoesNotContain(_game.Log, l => l.Contains("was set down there", StringComparison.Ordinal));
        AssertNoErrors(_game);
    }

    // West of the west wall, south of the road the customers come in by, there is no ground to plan a way over: a car
    // that swung off the road into that corner found no way from there, and the straight line to its target runs into
    // the wall. It drives back to where it last was on the ground, and on from there.
    [Theory]
    [InlineData("CustomerVan", -53.4f, 10.1f, 100f, 60)]
    [InlineData("VipSportsCar", -53f, 7.8f, 55f, 20)]
    public void A_car_that_swung_off_the_road_behind_the_west_wall_drives_back_onto_it_and_arrives(string model, float x, float z, float heading, int fps)
    {
        HeadlessHost host = StartPlaying(_game);
        Assert.True(StaffedZoneSetup.Apply(host));
        var library = host.GetService<TemplateLibrary>();
        VehicleBase car = library.Instantiate("Prefabs/Vehicles/" + model, null, new Vector3(-56f, 0f, 21f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)).GetComponent<VehicleBase>()!;
        host.Step();
        bool arrived = false;
        car.SetTargetPosition(new Vector3(-10f, 0f, 16f), () => arrived = true, VehicleBase.ExitReachDistance);
        host.StepSeconds(0.5f);
        Assert.False(arrived);

        car.Controller!.Position = new Vector3(x, 0f, z);
        car.Controller.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);

        Assert.True(host.StepUntil(() => arrived, Bound, 1f / fps), model + " never got back: it is at " + car.Position + " heading " + car.Controller.Yaw);
        Assert.DoesNotContain(_game.Log, l => l.Contains("was set down there", StringComparison.Ordinal));
        AssertNoErrors(_game);
    }
}
