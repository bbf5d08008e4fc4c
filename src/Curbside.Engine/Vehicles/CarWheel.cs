using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Vehicles;

/// <summary>
/// One wheel of a <see cref="CarPhysicsController"/>: its radius, how far it may steer, and the steering and spin
/// angles the controller gives it each step. The wheel's own object turns with them, so models placed under it
/// roll and steer.
/// </summary>
public sealed class CarWheel : Component
{
    private float _radius = 0.45f;
    private float _maxSteeringAngle = 35f;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _restTaken;
    private float _posedSpin = float.NaN;
    private float _posedSteer = float.NaN;
    private Quaternion _posedRotation;

    /// <summary>Rolling radius in metres; a smaller radius (a flat tyre) turns faster for the same speed.</summary>
    [LevelValue]
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value > 0.01f ? value : 0.01f;
    }

    /// <summary>Largest steering angle in degrees (0 to 89); only wheels with <see cref="Steers"/> use it.</summary>
    [LevelValue]
    public float MaxSteeringAngle
    {
        get => _maxSteeringAngle;
        set => _maxSteeringAngle = float.IsFinite(value) ? Math.Clamp(value, 0f, 89f) : 0f;
    }

    /// <summary>A front wheel: it turns with the steering input.</summary>
    [LevelValue]
    public bool Steers { get; set; }

    /// <summary>Current steering angle in degrees, positive to the car's right.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Angle the wheel has rolled through, in degrees (0 to 360).</summary>
    public float SpinAngle { get; private set; }

    /// <summary>Rolling speed in degrees per second.</summary>
    public float SpinSpeed { get; private set; }

    protected internal override void Create() => TakeRest();

    /// <summary>Stops the wheel rolling at once.</summary>
    public void StopSpin() => SpinSpeed = 0f;

    internal void Apply(float steerInput, float forwardSpeed, float deltaTime)
    {
        TakeRest();
        SteerAngle = Steers ? steerInput * _maxSteeringAngle : 0f;
        SpinSpeed = forwardSpeed / _radius * VectorMath.Rad2Deg;
        SpinAngle = VectorMath.WrapDegrees(SpinAngle + SpinSpeed * deltaTime);

        // Steering to the right turns the wheel clockwise seen from above: a negative yaw in this world. A wheel that
        // neither rolled nor steered keeps its pose, so a standing car marks nothing moved.
        var transform = Transform;
        if (SpinAngle == _posedSpin && SteerAngle == _posedSteer && transform.LocalRotation == _posedRotation)
        {
            return;
        }

        _posedSpin = SpinAngle;
        _posedSteer = SteerAngle;
        transform.LocalRotation = _restRotation * VectorMath.FromEuler(new Vector3(SpinAngle, -SteerAngle, 0f));
        _posedRotation = transform.LocalRotation;
    }

    private void TakeRest()
    {
        if (!_restTaken)
        {
            _restTaken = true;
            _restRotation = Transform.LocalRotation;
        }
    }
}
