using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;

namespace Curbside.Game.Vehicles;

/// <summary>
/// Sits on a car's body and forwards its contacts: a solid the body runs into (with the point where they touch) and
/// a trigger volume the body enters.
/// </summary>
public sealed class VehicleCollisionBehaviour : Component
{
    private CarPhysicsController? _controller;
    private Action<Collider>? _collided;

    /// <summary>The body's collider started touching another solid.</summary>
    public event Action<VehicleCollision>? OnCollision;

    /// <summary>A collider entered the body's trigger volume, or the body entered one.</summary>
    public event Action<Collider>? OnTriggerEnters;

    /// <summary>Forwards a contact as if the body had touched <paramref name="other"/> at <paramref name="point"/>.</summary>
    public void RaiseCollision(Collider other, Vector3 point)
    {
        if (other != null)
        {
            OnCollision?.Invoke(new VehicleCollision(other, point));
        }
    }

    protected override void Create()
    {
        _controller = GetComponent<CarPhysicsController>() ?? SceneObject.GetComponentInParent<CarPhysicsController>();
        if (_controller != null)
        {
            _controller.Collided += _collided ??= OnControllerCollided;
        }
    }

    protected override void OnDestroyed()
    {
        if (_controller != null && _collided != null)
        {
            _controller.Collided -= _collided;
        }
    }

    protected override void TriggerEntered(Collider other)
    {
        if (other != null)
        {
            OnTriggerEnters?.Invoke(other);
        }
    }

    private void OnControllerCollided(Collider other)
    {
        if (other is null || other.IsDestroyed)
        {
            return;
        }

        // The point of the other solid nearest the body's centre stands for the first contact.
        Vector3 centre = _controller?.BodyCollider is { } body ? (body.BoundsMin + body.BoundsMax) * 0.5f : Transform.Position;
        Vector3 point = Vector3.Clamp(centre, other.BoundsMin, other.BoundsMax);
        RaiseCollision(other, point);
    }
}
