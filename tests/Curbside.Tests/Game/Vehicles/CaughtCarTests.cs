using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Game.Vehicles;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game.Vehicles;

/// <summary>
/// The player at the wheel of a car that another car stands partly inside (one that passed through cars to get out
/// of a jam, or was set down beside it): pushing the stick drives it out, as it would drive clear of a car it only
/// touched.
/// </summary>
public sealed class CaughtCarTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1f, 0f)] // on along the lay-by
    [InlineData(0f, 1f)] // away from the car, toward the plaza
    public void The_player_drives_a_car_out_of_another_that_stands_partly_inside_it(float wayX, float wayZ)
    {
        HeadlessHost host = StartPlaying(_game);
        BuyTheFirstLot(host);
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 20f), "no customer car reached the drop-off");
        GetIn(host, car!);

        // A car standing across its flank, a hand's breadth inside it.
        Vector3 beside = car!.Position + new Vector3(0f, 0f, -1.6f);
        var other = host.GetService<TemplateLibrary>().Instantiate("Prefabs/Vehicles/CustomerSedan", null, beside, car.Controller!.Rotation)
            .GetComponent<VehicleBase>()!;
        host.Step();
        Assert.True(car.Controller.BodyCollider!.Overlaps(other.Controller!.BodyCollider!), "the other car does not stand inside the player's");
        Vector3 start = car.Position;

        Hold(host, new Vector2(wayX, wayZ));
        host.StepSeconds(3f);
        LetGo(host);

        Assert.True(Vector3.Distance(start, car.Position) > 3f, "the car got no farther than " + car.Position + " from " + start);
        Assert.False(car.Controller.BodyCollider.Overlaps(other.Controller.BodyCollider!), "the car is still inside the other at " + car.Position);
    }
}
