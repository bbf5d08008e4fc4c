using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Input;
using Curbside.Game.Vehicles;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>The player at the wheel of a customer's car on the real first level, driven with the keys.</summary>
public sealed class PlayerDrivingTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    public void In_reverse_the_car_moves_the_way_the_stick_points_whichever_way_it_faces(float yaw)
    {
        HeadlessHost host = StartPlaying(_game);
        BuyTheFirstLot(host);
        VehicleBase? car = null;
        Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 20f), "no customer car reached the drop-off");
        GetIn(host, car!);
        ScriptedInput keys = host.GetService<InputSystem>().Scripted;
        Tap(host, keys, Key.R);
        Assert.True(Player.ReverseGear);

        // Up the screen is −z, right is +x.
        (Key key, Vector2 way)[] sticks = [(Key.S, new(0f, 1f)), (Key.W, new(0f, -1f)), (Key.A, new(-1f, 0f)), (Key.D, new(1f, 0f))];
        foreach ((Key key, Vector2 way) in sticks)
        {
            car!.Warp(new Vector3(2f, 0f, 6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            host.StepSeconds(0.5f);
            Vector2 from = Flat(car.Position);
            // From the first moment on, the car heads the way the stick points: it never drifts the other way.
            keys.SetKey(key, true);
            float least = 0f;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                least = MathF.Min(least, Vector2.Dot(Flat(car.Position) - from, way));
            }

            keys.SetKey(key, false);
            host.StepSeconds(0.3f);
            float gone = Vector2.Dot(Flat(car.Position) - from, way);
            Assert.True(gone > 1.5f && least > -0.3f, $"facing {yaw}, the stick toward {key} moved the car {gone:0.00} that way (at worst {least:0.00}, to {car.Position})");
        }
    }

    private static void Tap(HeadlessHost host, ScriptedInput keys, Key key)
    {
        keys.SetKey(key, true);
        host.Step();
        keys.SetKey(key, false);
        host.Step();
    }
}
