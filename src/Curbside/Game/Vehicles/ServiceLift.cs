using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Vehicles;

namespace Curbside.Game.Vehicles;

/// <summary>
/// The part both lifts share: the car rides on the platform with its physics held still, and goes back under its
/// old parent with its physics as it was.
/// </summary>
internal sealed class ServiceLift
{
    // Room for every body a car carries, so lifting a car that was never lifted before makes nothing.
    private readonly List<RigidBodyDatas> _bodies = new(8);
    private readonly List<CarPhysicsController> _found = new(8);
    private SceneObject? _oldParent;
    private VehicleBase? _car;
    private VehicleBase? _servedCar;
    private bool _lifting;

    public IReadOnlyList<RigidBodyDatas> Bodies => _bodies;

    /// <summary>A valet's car is on its way through, or a car (the player's too) is on the platform: no second car fits.</summary>
    public bool IsBusy => (_servedCar is { IsDestroyed: false } served && served.SceneObject.ActiveInHierarchy) || _lifting;

    /// <summary>The valet's car on its way through the lift, or none.</summary>
    public VehicleBase? ServedCar => _servedCar;

    /// <summary>
    /// A valet's car drives in by <paramref name="start"/> to <paramref name="end"/>, goes through
    /// <paramref name="work"/>, drives out to <paramref name="exit"/> (the end when none) and is parked in a free slot.
    /// </summary>
    public void DriveThrough(VehicleBase car, Vector3 start, Vector3 end, Transform? exit, Action<VehicleBase, Action> work)
    {
        _servedCar = car;
        var steps = car.LiftSteps;
        steps.Lift = this;
        steps.Start = start;
        steps.End = end;
        steps.Exit = exit;
        steps.Work = work;
        car.SetTargetIntoLane(start, end, steps.AtStartAction, VehicleBase.CornerReachDistance);
    }

    /// <summary>Forgets a valet's car that could not get through; a car on the platform is left to its sequence.</summary>
    public void GiveUp(VehicleBase car)
    {
        if (_servedCar == car && !_lifting)
        {
            _servedCar = null;
        }
    }

    /// <summary>Gives <paramref name="platform"/> room for the cars it carries, so the lift's first car makes nothing.</summary>
    public static void ReserveRoom(Transform platform) => platform.SceneObject.ReserveChildren(platform.ChildCount + 2);

    public void Lift(VehicleBase car, Transform platform)
    {
        _lifting = true;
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
        _lifting = false;
    }

    /// <summary>Both ends of lowering: the car under its old parent, its physics as before.</summary>
    public void Lower()
    {
        RestoreBodies();
        PutBack();
    }

    /// <summary>One car's way through a lift: in, the work, out and to a slot, each step a delegate made with the car.</summary>
    internal sealed class LiftSteps
    {
        public LiftSteps(VehicleBase car)
        {
            Action atExit = () =>
            {
                // Each car parks itself: the next car, taken in while this one drives out, keeps its own service.
                ServiceParking.ParkInFreeSlot(car);
                if (Lift is { } lift && lift._servedCar == car)
                {
                    lift._servedCar = null;
                }
            };
            Action worked = () => car.SetTargetPosition(Exit?.Position ?? End, atExit, VehicleBase.CornerReachDistance);
            Action atEnd = () => Work?.Invoke(car, worked);
            AtStartAction = () => car.SetTargetAlongLine(Start, End, End, atEnd, VehicleBase.ArriveDistance);
        }

        /// <summary>The lift the car is going through.</summary>
        public ServiceLift? Lift { get; set; }

        public Vector3 Start { get; set; }

        public Vector3 End { get; set; }

        public Transform? Exit { get; set; }

        public Action<VehicleBase, Action>? Work { get; set; }

        public Action AtStartAction { get; }
    }
}
