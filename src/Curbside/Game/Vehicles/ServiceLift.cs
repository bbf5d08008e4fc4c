using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The part both lifts share: the car rides on the platform with its physics held still, and goes back under its
/// old parent with its physics as it was.
/// </summary>
internal sealed class ServiceLift
{
    private readonly List<RigidBodyDatas> _bodies = [];
    private readonly List<CarPhysicsController> _found = [];
    private SceneObject? _oldParent;
    private VehicleBase? _car;

    public IReadOnlyList<RigidBodyDatas> Bodies => _bodies;

    public void Lift(VehicleBase car, Transform platform)
    {
        _car = car;
        _oldParent = car.SceneObject.Parent;
        car.SceneObject.SetParent(platform.SceneObject, keepWorldPlacement: true);
        _bodies.Clear();
        _found.Clear();
        car.SceneObject.GetComponentsInChildren(_found, includeInactive: true);
        foreach (CarPhysicsController body in _found)
        {
            _bodies.Add(new RigidBodyDatas(body, !body.Enabled));
            body.Immobilize();
            body.Enabled = false;
        }
    }

    public void PutBack()
    {
        if (_car is { IsDestroyed: false } car && car.SceneObject.Parent != _oldParent)
        {
            car.SceneObject.SetParent(SceneObject.IsAbsent(_oldParent) ? null : _oldParent, keepWorldPlacement: true);
        }
    }

    public void RestoreBodies()
    {
        foreach (RigidBodyDatas data in _bodies)
        {
            if (data.rb is { IsDestroyed: false } body)
            {
                body.Enabled = !data.IsKinemetic;
                body.Immobilize();
            }
        }

        _bodies.Clear();
    }

    /// <summary>Both ends of lowering: the car under its old parent, its physics as before.</summary>
    public void Lower()
    {
        RestoreBodies();
        PutBack();
    }
}
