/*
 * Checks a car controller's pose when its rotation is frozen and when it is dropped to a floor.
 * The constructor attaches a separate body object and runs one host step. After that the tests
 * call the car's own Step with a fixed 0.02 s, so the simulated time is exactly the number of
 * calls.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;

namespace Curbside.Engine.Tests.Vehicles;

public sealed class CarPhysicsControllerPoseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CarPhysicsController _car;

    public CarPhysicsControllerPoseTests()
    {
        var root = new SceneObject("Car");
        var body = new SceneObject("Body");
        body.SetParent(root, keepWorldPlacement: false);
        _car = root.AddComponent<CarPhysicsController>();
        _car.Body = body.Transform;
        _host.Step(0.02f);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_frozen_car_keeps_its_heading_and_tilt_while_it_rolls_with_full_lock_and_turns_again_once_released()
    {
        _car.FreezeRotation = true;
        _car.SetBrake(false);
        _car.MotorInput = 1f;
        _car.SteeringInput = 1f;
        // Steering would turn the car and this torque would tilt it. Over 50 steps, one second,
        // neither may have an effect while the forward motion goes on.
        _car.AddTorque(_car.Transform.Right * 200f);
        for (int i = 0; i < 50; i++)
        {
            _car.Step(0.02f);
        }

        Assert.Equal(0f, _car.Yaw, 3);
        Assert.Equal(Vector2.Zero, _car.Tilt);
        Assert.True(_car.Transform.Position.Z > 1f, "it still rolls straight on");

        _car.FreezeRotation = false;
        // Motor and steering are still set, so a single step after the release is enough to give a
        // yaw rate.
        _car.Step(0.02f);
        Assert.NotEqual(0f, _car.YawRate);
    }

    /// <summary>
    /// The second row starts below its floor: the car must not be lifted to 0.5, and the drop still
    /// has to count as finished.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(3f, 1f, 1f)]
    public void A_dropped_car_falls_to_the_floor_and_never_below_it_while_a_car_under_the_floor_stays(float startY, float floorY, float endY)
    {
        _car.Transform.Position = new Vector3(2f, startY, -1f);

        _car.DropTo(floorY);
        for (int i = 0; i < 100; i++)
        {
            _car.Step(0.02f);
        }

        // The landing height is compared exactly, so the last step must end on the floor and not
        // just near it. X and Z must not move.
        Assert.Equal(new Vector3(2f, endY, -1f), _car.Transform.Position);
        Assert.False(_car.IsDropping);
    }
}
