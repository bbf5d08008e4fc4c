using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;

namespace Curbside.Bench;

/// <summary>Keeps its car circling <see cref="Centre"/> at a steady part throttle, steering to hold the ring.</summary>
public sealed class RingDriver : Component
{
    public Vector3 Centre;
    public float Radius = 5f;
    public float Travelled;
    private CarPhysicsController? _car;
    private Vector3 _last;

    protected override void Begin()
    {
        _car = GetComponent<CarPhysicsController>();
        _last = Transform.Position;
    }

    protected override void PhysicsUpdate()
    {
        if (_car is null)
        {
            return;
        }

        Vector3 position = Transform.Position;
        Travelled += Vector3.Distance(position, _last);
        _last = position;

        // Aim a little ahead along the ring, so the car turns about the centre.
        Vector3 outward = position - Centre;
        outward.Y = 0f;
        float angle = MathF.Atan2(outward.Z, outward.X) + 0.9f;
        _car.SetBrake(false);
        _car.MotorInput = 0.45f;
        _car.SetSteeringByTarget(Centre + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Radius);
    }
}
