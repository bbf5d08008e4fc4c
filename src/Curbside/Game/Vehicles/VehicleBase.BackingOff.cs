using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Engine.Vehicles;
using Curbside.Foundation;

namespace Curbside.Game.Vehicles;

public abstract partial class VehicleBase
{
    /// <summary>A car pressed against a solid, not moving, for this long on its way counts as blocked.</summary>
    public const float BlockedSeconds = 1f;

    // A blocked car backs off this far (or for this long, or until something behind stops it), waits a moment drawn
    // at random (so two cars nose to nose do not set off together again) and goes on by a way round what stopped it.
    private const float BackOffDistance = 2.5f;
    private const float BackOffSeconds = 2f;
    private const float BackOffPower = 0.6f;
    private const int BackOffsBeforePassing = 3;
    private const float MinPause = 0.2f;
    private const float MaxPause = 1.2f;

    private float _blockedTime;
    private UnstickPhase _unstick;
    private float _unstickTime;
    private float _unstickBacked;
    private Vector3 _unstickLast;
    private float _pause;
    private Vector3 _blockerMin;
    private Vector3 _blockerMax;
    private bool _hasBlocker;
    private bool _keepsWayRound;

    private enum UnstickPhase
    {
        None,
        Backing,
        Pausing,
    }

    // Pressed against a solid and standing for a moment while it means to drive: something is in the way.
    private void WatchForBlock()
    {
        if (_controller is not { } controller || _motorMaxPower <= 0f)
        {
            _blockedTime = 0f;
            return;
        }

        if (!controller.IsTouchingSolid || MathF.Abs(controller.ForwardSpeed) > StandingSpeed)
        {
            _blockedTime = 0f;
            return;
        }

        _blockedTime += GameTime.DeltaTime;
        if (_blockedTime < BlockedSeconds)
        {
            return;
        }

        _blockedTime = 0f;
        _hasBlocker = false;
        bool byACar = false;
        var touching = controller.Touching;
        for (int i = 0; i < touching.Count; i++)
        {
            var other = touching[i];
            if (other.IsDestroyed)
            {
                continue;
            }

            byACar |= other.SceneObject.GetComponentInParent<CarPhysicsController>() != null;

            _blockerMin = _hasBlocker ? Vector3.Min(_blockerMin, other.BoundsMin) : other.BoundsMin;
            _blockerMax = _hasBlocker ? Vector3.Max(_blockerMax, other.BoundsMax) : other.BoundsMax;
            _hasBlocker = true;
        }

        BackOffCount++;
        if (BackOffCount >= BackOffsBeforePassing)
        {
            // Backing off and going round has not got it past: the cars in its way no longer stop it.
            PassThroughCars(true);
        }

        // Something that stands still (a booth, a post): the way round it is planned now, from where the car stands,
        // and the car backs off swinging its nose toward that way. Planned again from where the back-off ends, the way
        // could go round the other side, for which the swing has just turned the car the wrong way, and it would meet
        // the same thing again. A car in the way may move on meanwhile: the way is planned after the pause.
        _keepsWayRound = !byACar;
        if (_keepsWayRound)
        {
            Plan(_targetPosition, _callBack, _arriveDistance, avoid: _hasBlocker);
        }

        _isBackingOut = false;
        _unstick = UnstickPhase.Backing;
        _unstickTime = 0f;
        _unstickBacked = 0f;
        _unstickLast = Position;
    }

    // Backs off what blocked it, swinging the nose toward the way round it, then waits, then sets off on that way.
    private void Unstick(Vector3 corner)
    {
        if (_controller is not { } controller)
        {
            _unstick = UnstickPhase.None;
            return;
        }

        float dt = GameTime.DeltaTime;
        _unstickTime += dt;
        if (_unstick == UnstickPhase.Backing)
        {
            Vector3 position = Position;
            _unstickBacked += GroundDistance(position, _unstickLast);
            _unstickLast = position;
            bool stoppedBehind = _unstickTime > 0.25f && controller.IsTouchingSolid && MathF.Abs(controller.ForwardSpeed) < 0.1f;
            if (_unstickBacked < BackOffDistance && _unstickTime < BackOffSeconds && !stoppedBehind)
            {
                float cap = MathF.Max(_motorMaxPower, 0f);
                controller.BoostInput = 0f;
                controller.SetBrake(false);
                controller.MotorInput = -MathF.Min(BackOffPower, MathF.Max(cap, 0.2f));
                Vector3 to = (_keepsWayRound ? FirstCornerAhead() : corner) - position;
                to.Y = 0f;
                controller.SetSteeringByAngle(CarPhysicsController.Heading(to), reverse: true);
                return;
            }

            _unstick = UnstickPhase.Pausing;
            _unstickTime = 0f;
            _pause = GameRandom.Range(MinPause, MaxPause);
        }

        StopVehicle();
        if (_unstickTime < _pause)
        {
            return;
        }

        _unstick = UnstickPhase.None;
        var path = _currentPath!;
        if (!_keepsWayRound || path.Length < 2 || !EngineHost.HasCurrent || !NavmeshHelper.CanDriveStraight(Position, path[1]))
        {
            // Planned round what is in the way now, or the back-off took it somewhere the way does not start from.
            Plan(_targetPosition, _callBack, _arriveDistance, avoid: _hasBlocker);
            return;
        }

        // On from where the back-off ended: the first corner was the spot it was blocked at.
        path[0] = Position;
        _currentPathIndex = 1;
        _maxDistance = GroundDistance(Position, path[1]);
        _isBackingOut = StartsFacingAway(path);
        _backOutLast = Position;
        _backedDistance = 0f;
        _backOutFrames = 0;
    }

    // The first corner of the way at least the corner distance from the car (the way starts where the car stood).
    private Vector3 FirstCornerAhead()
    {
        var path = _currentPath!;
        Vector3 position = Position;
        for (int i = _currentPathIndex; i < path.Length; i++)
        {
            if (GroundDistance(path[i], position) >= CornerReachDistance)
            {
                return path[i];
            }
        }

        return path[^1];
    }

    /// <summary>
    /// Backs out at the powers of the last frame, never above the cap: straight for its own length and a metre, then
    /// turning its nose toward <paramref name="corner"/>.
    /// </summary>
    private void BackOut(Vector3 corner)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        float cap = MathF.Max(_motorMaxPower, 0f);
        controller.BoostInput = 0f;
        controller.SetBrake(false);
        controller.MotorInput = -MathF.Min(_motorPower, cap);
        if (_backedDistance < StraightBackDistance(controller))
        {
            controller.SteeringInput = 0f;
        }
        else
        {
            Vector3 to = corner - Position;
            to.Y = 0f;
            controller.SetSteeringByAngle(CarPhysicsController.Heading(to), reverse: true);
        }
    }

    // Swung round far enough, or something behind stops it (checked once the controller has moved on the reverse
    // input, so a contact left from before does not count).
    private bool HasBackedOut(Vector3 corner)
    {
        if (_controller is not { } controller)
        {
            return true;
        }

        Vector3 position = Position;
        _backedDistance += GroundDistance(position, _backOutLast);
        _backOutLast = position;
        _backOutFrames++;
        if (_backOutFrames > 3 && controller.IsTouchingSolid)
        {
            return true;
        }

        float straight = StraightBackDistance(controller);
        if (_backedDistance < straight)
        {
            return false;
        }

        return OffNose(controller, corner - position) <= SwingDoneAngle || _backedDistance >= straight + MaxSwingDistance;
    }
}
