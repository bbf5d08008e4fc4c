using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Animation;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.Vehicles;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;

namespace Curbside.Game.Vehicles;

public abstract partial class VehicleBase
{
    /// <summary>Ground distance at which a path corner counts as reached.</summary>
    public const float CornerReachDistance = 2f;

    /// <summary>Within this ground distance of a corner the car crawls at half power.</summary>
    public const float SlowDownDistance = 5f;

    private const float HalfPower = 0.5f;

    // A car that starts its way standing, with the way's first corner this far or more off its nose, backs out first:
    // straight back for its own length and a little more (out of a bay, clear of the cars beside it), then on back
    // while its nose swings round until the corner lies within the swing angle ahead, then forward.
    private const float BackOutAngle = 135f;
    private const float BackOutClearance = 1f;
    private const float SwingDoneAngle = 45f;

    // A swing that has not brought the corner round within this much more backing gives up (the corner lies inside
    // the turning circle) and the car drives on.
    private const float MaxSwingDistance = 10f;

    // The same lock turns a car more slowly the longer its wheelbase: a self-driving car longer than this one steers
    // that much harder, so a van or a limousine lines up with a bay as soon as an ordinary car and does not clip the
    // car beside it on the way in.
    private const float ReferenceWheelBase = 2.7f;

    // A corner this far or more off the nose (beside or behind the car) is come round to at half power at most: the
    // turn rate is capped, so a car that speeds up while it turns swings out in a loop as wide as its speed, into
    // whatever stands beside the way (a booth, the wall by the road). Backing out toward it is not held back.
    private const float TurnRoundAngle = 90f;

    private const float StandingSpeed = 0.5f;
    private const float FallbackBodyLength = 4.5f;

    /// <summary>
    /// Ground distance within which a car sent to a point that is not a bay (a queue place, a lift, the wash, the
    /// pick-up lane) has arrived. A bay's point lies deep in the bay, so a parking drive arrives at the corner distance.
    /// </summary>
    public const float ArriveDistance = 0.75f;

    // A target within this much more than the arrival distance that has come round beside or behind the nose of a
    // car driving forward is reached too: it lies inside the turning circle, and driving on would only circle it.
    private const float PassedMargin = 1.5f;
    private const float PassedAngle = 90f;

    /// <summary>
    /// A self-driving car that has come no nearer its target for this long (boxed in for good) is set down there as if
    /// it had arrived, with a warning, so nothing waiting on it (a queue, a service, a valet) is held for ever.
    /// </summary>
    public const float NoProgressSeconds = 60f;

    private const float ProgressStep = 1f;

    /// <summary>
    /// Ground distance within which a car leaving by an exit has gone. Exits stand at the road's ends, by the level's
    /// walls, where a car that had to go round another could only wedge itself trying to reach the very point.
    /// </summary>
    public const float ExitReachDistance = 4f;

    /// <summary>How far before a service's entry a car lines up with it.</summary>
    public const float LeadIn = 6f;

    // Legs this long are driven this far to the right of their line, joining it this far from either end.
    private const float LaneLegLength = 12f;
    private const float LaneOffset = 1.4f;
    private const float LaneLead = 4f;

    // The lead-in and the line on past the start of a drive in line with a lane (SetTargetInLine).
    private Vector3 _lineLead;
    private Vector3 _lineNext;

    private Vector3[]? _currentPath;
    private readonly CornerArrays _pathArrays = new();
    private Vector3 _targetPosition;
    private int _currentPathIndex;
    private Action? _callBack;
    private bool _isBackingOut;
    private Vector3 _backOutLast;
    private float _backedDistance;
    private int _backOutFrames;

    private float _motorPower = 1f;
    private float _boostPower = 1f;
    private float _maxDistance;

    private float _motorMaxPower = 1f;

    private float _arriveDistance = CornerReachDistance;
    private float _progressAt;
    private float _progressDistance;

    // Where the car last was on the ground the ways are planned over (a corner of its way it passed, or where a way
    // started), and which corners of its way lie on that ground.
    private Vector3 _lastOnGround;
    private bool _hasLastOnGround;
    private int _groundFrom;
    private int _groundTo;

    private static readonly List<VehicleBase> CarsNearSpot = [];
    private static readonly List<Vector3> PlannedCorners = new(32);
    private static readonly List<Vector3> KeptCorners = new(32);

    /// <summary>Makes room for <paramref name="cars"/> cars out at once in the lists every car shares.</summary>
    internal static void ReserveForCars(int cars)
    {
        CarsNearSpot.EnsureCapacity(cars);
        CornerArrays.Reserve(2 * cars, 2 * cars);
        TrainMovementController.ReserveWaitingCars(cars);
        ServiceParking.ReserveForCars(cars);
        CarsInHand.ReserveForCars(cars);
    }

    /// <summary>
    /// No live car other than <paramref name="except"/> stands within <paramref name="radius"/> of
    /// <paramref name="point"/> on the ground: a place given up on paper (a bay, a spawn point) may still have a car
    /// standing in it, and a car sent there would meet it nose to nose.
    /// </summary>
    public static bool IsSpotClear(Vector3 point, float radius, VehicleBase? except = null)
    {
        if (!EngineHost.HasCurrent)
        {
            return true;
        }

        CarsNearSpot.Clear();
        EngineHost.Current.World.FindAll(CarsNearSpot, includeInactive: false);
        bool clear = true;
        foreach (var car in CarsNearSpot)
        {
            if (car != except && GroundDistance(car.Position, point) < radius)
            {
                clear = false;
                break;
            }
        }

        CarsNearSpot.Clear();
        return clear;
    }

    /// <summary>How many times the car has backed off something in its way since it was last given a target.</summary>
    public int BackOffCount { get; private set; }

    /// <summary>
    /// Plans a path to <paramref name="targetPosition"/> over the walkable ground (a straight line when there is
    /// none) and follows it; <paramref name="callBack"/> runs once on arrival. A new call replaces the path and
    /// drops the previous callback.
    /// </summary>
    public void SetTargetPosition(Vector3 targetPosition, Action? callBack) => SetTargetPosition(targetPosition, callBack, CornerReachDistance);

    /// <summary>
    /// As <see cref="SetTargetPosition(Vector3, Action)"/>, arriving once the car is within <paramref name="arriveDistance"/>
    /// of the target on the ground (<see cref="ArriveDistance"/> for a point the car must stand on).
    /// </summary>
    public void SetTargetPosition(Vector3 targetPosition, Action? callBack, float arriveDistance)
    {
        _followsBayLine = false;
        BackOffCount = 0;
        _progressAt = GameTime.Time;
        _progressDistance = GroundDistance(Position, targetPosition);
        PassThroughCars(false);
        Plan(targetPosition, callBack, arriveDistance, avoid: false);
    }

    private void Plan(Vector3 targetPosition, Action? callBack, float arriveDistance, bool avoid)
    {
        Vector3 start = Position;
        List<Vector3> found = PlannedCorners;
        found.Clear();
        if (EngineHost.HasCurrent && avoid)
        {
            NavmeshHelper.GetDrivePath(start, targetPosition, _blockerMin, _blockerMax, found);
        }

        if (found.Count < 2 && EngineHost.HasCurrent)
        {
            // No way round what is in the way (or nothing to go round): the ordinary way from where the car now is.
            NavmeshHelper.GetDrivePath(start, targetPosition, found);
        }

        int groundFrom = 0;
        if (found.Count >= 2)
        {
            _lastOnGround = found[0];
            _hasLastOnGround = true;
        }
        else if (_hasLastOnGround && EngineHost.HasCurrent && GroundDistance(start, _lastOnGround) > CornerReachDistance)
        {
            // Off the ground (a turn took it past the road's edge, behind a wall): no way starts here, and the
            // straight line to the target runs into the wall. Back first to where it last was on the ground.
            NavmeshHelper.GetDrivePath(_lastOnGround, targetPosition, found);
            if (found.Count >= 2)
            {
                found.Insert(0, start);
                groundFrom = 1;
            }
        }

        if (found.Count < 2)
        {
            found.Clear();
            found.Add(start);
            found.Add(targetPosition);
            groundFrom = found.Count;
        }
        else
        {
            KeepRight(found);
        }

        int groundTo = found.Count;

        if (GroundDistance(found[^1], targetPosition) > 0.1f)
        {
            // The ground's edge stops short of a target by a wall (a lift, the wash): the last leg goes straight on.
            found.Add(targetPosition);
        }

        Vector3[] corners = _pathArrays.Take(found.Count);
        found.CopyTo(corners);
        _groundFrom = groundFrom;
        _groundTo = groundTo;
        _arriveDistance = float.IsFinite(arriveDistance) ? Math.Max(arriveDistance, 0.1f) : CornerReachDistance;
        _blockedTime = 0f;
        _unstick = UnstickPhase.None;
        _currentPath = corners;
        _callBack = callBack;
        _targetPosition = targetPosition;
        _currentPathIndex = 0;
        _motorPower = 1f;
        _boostPower = 1f;

        // The car cannot turn on the spot: one parked nose-in between others backs out before it turns round.
        _isBackingOut = StartsFacingAway(corners);
        _backOutLast = start;
        _backedDistance = 0f;
        _backOutFrames = 0;
    }

    /// <summary>True while the car backs out before following its path forward.</summary>
    public bool IsBackingOut => _isBackingOut;

    /// <summary>
    /// Drives to <paramref name="start"/> lined up with the way on to <paramref name="next"/> (a lift's platform, the
    /// wash's lane): first to a point <see cref="LeadIn"/> before it on that line, where the car fits, then down the
    /// line to it.
    /// </summary>
    public void SetTargetInLine(Vector3 start, Vector3 next, Action? callBack, float arriveDistance)
    {
        Vector3 along = next - start;
        along.Y = 0f;
        if (along.LengthSquared() > 0.01f && EngineHost.HasCurrent)
        {
            Vector3 lead = start - Vector3.Normalize(along) * LeadIn;
            if (GroundDistance(Position, start) > LeadIn && NavmeshHelper.CanDriveStraight(lead, start))
            {
                _lineLead = lead;
                _lineStart = start;
                _lineNext = next;
                _lineCallBack = callBack;
                _lineArriveDistance = arriveDistance;
                SetTargetPosition(lead, _toLineStart, CornerReachDistance);
                return;
            }

            if (Vector3.Dot(Position - start, along) < 0f && NavmeshHelper.CanDriveStraight(Position, start))
            {
                // Short of the start already: down the line from here.
                SetTargetAlongLine(lead, start, next, callBack, arriveDistance);
                return;
            }
        }

        SetTargetPosition(start, callBack, arriveDistance);
    }

    // From the lead-in point down the line, so the car reaches the start straight whatever way it came to the lead-in.
    private void ToLineStart()
    {
        Action? callBack = _lineCallBack;
        _lineCallBack = null;
        SetTargetAlongLine(_lineLead, _lineStart, _lineNext, callBack, _lineArriveDistance);
    }

    /// <summary>Plans again to the stored target with a new callback.</summary>
    public void UpdatePath(Action? callBack) => SetTargetPosition(_targetPosition, callBack, _arriveDistance);

    /// <summary>True while the car backs off something that blocked it, or waits before it sets off again.</summary>
    public bool IsBackingOff => _unstick != UnstickPhase.None;

    /// <summary>One frame of driving toward <paramref name="target"/> at the powers of the last frame, never above the cap.</summary>
    public virtual void MoveToTarget(Vector3 target)
    {
        if (_controller is not { } controller)
        {
            return;
        }

        // The cap also holds on the first frame of a new path (full power then) and right after it was lowered.
        float cap = MathF.Max(_motorMaxPower, 0f);
        controller.BoostInput = MathF.Min(_boostPower, cap);
        controller.SetBrake(false);
        controller.MotorInput = MathF.Min(_motorPower, cap);
        controller.SetSteeringByTarget(target);
        controller.SteeringInput *= MathF.Max(controller.WheelBase / ReferenceWheelBase, 1f);
    }

    /// <summary>Boost and motor off, brake on, wheels straight. The path stays: the car drives on next frame.</summary>
    public void StopVehicle()
    {
        if (_controller is not { } controller)
        {
            return;
        }

        controller.BoostInput = 0f;
        controller.SetBrake(true);
        controller.MotorInput = 0f;
        controller.SteeringInput = 0f;
    }

    public void ResetMotorPower() => _motorMaxPower = 1f;

    public void ChangeMotorPower(float power) => MaxPower = power;

    /// <summary>Stops for a passing train: no power and standing still until the train has gone.</summary>
    public virtual void WaitForTrainPass()
    {
        if (DriverWorkerBase is PlayerController)
        {
            return;
        }

        OnWaitForTrain();
        _motorMaxPower = 0f;
        if (_controller is { } controller)
        {
            // No input left over from the last frame may push the car on before the follower runs again.
            controller.MotorInput = 0f;
            controller.BoostInput = 0f;
            controller.Immobilize();
        }

        _handbrakeUsed = true;
    }

    /// <summary>The train has passed: full power again.</summary>
    public virtual void ContinueMovement()
    {
        OnTrainPassed();
        _motorMaxPower = 1f;
    }

    /// <summary>A contact of the body with a solid collider; each car kind decides what it does.</summary>
    public virtual void OnCollision(VehicleCollision collision)
    {
    }

    /// <summary>A collider entered the body's trigger volume (or the body a trigger volume).</summary>
    public virtual void OnTriggerEnters(Collider collider)
    {
    }

    /// <summary>One frame of the path follower (the frame hook calls it; tests may too).</summary>
    public void FollowPath()
    {
        // The player's hands are on the wheel, unless the car wash has it.
        if (!IsWashing && DriverWorkerBase != null)
        {
            return;
        }

        var path = _currentPath;
        if (path is null || path.Length == 0 || _currentPathIndex >= path.Length || _targetPosition.LengthSquared() < 1e-10f)
        {
            StopVehicle();
            return;
        }

        if (_followsBayLine && _currentPathIndex < path.Length - 1 && IsOnBayStretch())
        {
            // Down the bay's middle line from here: the corners the way round left before the bay no longer count.
            _currentPathIndex = path.Length - 1;
        }

        Vector3 corner = path[_currentPathIndex];
        if (MadeNoWay())
        {
            return;
        }

        if (_unstick != UnstickPhase.None)
        {
            Unstick(corner);
            return;
        }

        if (_isBackingOut && HasBackedOut(corner))
        {
            _isBackingOut = false;
        }

        if (_isBackingOut)
        {
            BackOut(corner);
        }
        else if (_currentPathIndex == path.Length - 1 && CirclesTarget(corner))
        {
            // The point it was sent to lies inside the circle it drives at full lock: driving on would only go round
            // and round it. It backs off until its nose comes round to the point, and comes at it again.
            _isBackingOut = true;
            _backOutLast = Position;
            _backedDistance = 0f;
            _backOutFrames = 0;
            BackOut(corner);
        }
        else
        {
            bool lastLeg = _currentPathIndex == path.Length - 1;
            Vector3 aim = AimFor(corner, lastLeg);
            MoveToTarget(aim);
            if (lastLeg && _controller is { } steering)
            {
                SteerDownLine(steering, aim);
            }

            WatchForBlock();
        }

        Vector3 position = Position;
        float d = GroundDistance(position, corner);
        bool turningRound = !_isBackingOut && _controller is { } turning && OffNose(turning, corner - position) >= TurnRoundAngle;
        if (IsReached(position, corner, d, _currentPathIndex == path.Length - 1))
        {
            if (_currentPathIndex >= _groundFrom && _currentPathIndex < _groundTo)
            {
                _lastOnGround = corner;
                _hasLastOnGround = true;
            }

            _currentPathIndex++;
            if (_currentPathIndex < path.Length)
            {
                _maxDistance = Vector3.Distance(position, path[_currentPathIndex]);
            }
            else
            {
                var callBack = _callBack;
                ClearPath();
                callBack?.Invoke();
            }
        }

        float p = PowerFor(d, _maxDistance, path.Length, _currentPathIndex);
        if (turningRound)
        {
            p = MathF.Min(p, HalfPower);
        }

        float cap = MathF.Max(_motorMaxPower, 0f);
        _boostPower = Math.Clamp(p, 0f, cap);
        _motorPower = Math.Clamp(p, 0f, cap);

        if (_currentPath is null)
        {
            // Arrived with nothing planned after: a car standing (parked, waiting) holds no corners of its old ways.
            _pathArrays.GiveBackAll();
        }
    }

    // Boxed in for good: set down at the target, facing along the last leg, and called back as on arrival.
    private bool MadeNoWay()
    {
        float now = GameTime.Time;
        float d = GroundDistance(Position, _targetPosition);
        if (d < _progressDistance - ProgressStep || _motorMaxPower <= 0f)
        {
            _progressDistance = MathF.Min(d, _progressDistance);
            _progressAt = now;
            return false;
        }

        if (now - _progressAt < NoProgressSeconds)
        {
            return false;
        }

        var path = _currentPath!;
        Vector3 target = _targetPosition;
        Vector3 from = path.Length >= 2 ? path[^2] : Position;
        Vector3 along = target - from;
        along.Y = 0f;
        float yaw = along.LengthSquared() > 0.01f ? CarPhysicsController.Heading(along) : Transform.EulerAngles.Y;
        EngineLog.Warning(SceneObject.Name + " (" + _status + ") at " + Position + " came no nearer " + target + " for "
            + NoProgressSeconds + " s and was set down there.");
        var callBack = _callBack;
        SetVehicleData(target, new Vector3(0f, yaw, 0f));
        callBack?.Invoke();
        return true;
    }

    // Cars meet head-on on a shared road when both follow its shortest line: a long leg is driven on its right-hand
    // side, where the car fits, so cars going the other way pass beside it. The ends of the way stay where they are.
    private static void KeepRight(List<Vector3> corners)
    {
        if (!EngineHost.HasCurrent)
        {
            return;
        }

        List<Vector3> kept = KeptCorners;
        kept.Clear();
        bool moved = false;
        kept.Add(corners[0]);
        for (int i = 1; i < corners.Count; i++)
        {
            Vector3 from = corners[i - 1];
            Vector3 to = corners[i];
            Vector3 leg = to - from;
            leg.Y = 0f;
            float length = leg.Length();
            if (length < LaneLegLength)
            {
                kept.Add(to);
                continue;
            }

            Vector3 along = leg / length;
            Vector3 right = new(along.Z, 0f, -along.X);
            Vector3 a = from + along * LaneLead + right * LaneOffset;
            Vector3 b = to - along * LaneLead + right * LaneOffset;
            if (!NavmeshHelper.CanDriveStraight(from, a) || !NavmeshHelper.CanDriveStraight(a, b) || !NavmeshHelper.CanDriveStraight(b, to))
            {
                kept.Add(to);
                continue;
            }

            moved = true;
            kept.Add(a);
            kept.Add(b);
            kept.Add(to);
        }

        if (moved)
        {
            corners.Clear();
            corners.AddRange(kept);
        }

        kept.Clear();
    }

    // Every corner but the last is passed by within the corner distance; the last is the point the car was sent to.
    // One the car swung wide of, close beside or behind it (and for a corner on the way, inside the circle the car
    // drives at full lock, so steering for it would only go round and round it), counts as reached too.
    private bool IsReached(Vector3 position, Vector3 corner, float d, bool last)
    {
        float reach = last ? _arriveDistance : CornerReachDistance;
        if (d < reach)
        {
            return true;
        }

        return d < reach + PassedMargin && _controller is { } controller && controller.ForwardSpeed > StandingSpeed
            && OffNose(controller, corner - position) >= PassedAngle && (last || IsInsideFullLockCircle(controller, corner));
    }

    // Driving forward past the point it was sent to, close by and inside the circle it turns at full lock (not in the
    // car wash, which steers the car itself).
    private bool CirclesTarget(Vector3 target) =>
        !IsWashing && _controller is { } controller && controller.ForwardSpeed > StandingSpeed
        && GroundDistance(Position, target) > _arriveDistance + PassedMargin
        && OffNose(controller, target - Position) >= SwingDoneAngle && IsInsideFullLockCircle(controller, target);

    // Inside the full-lock circle on the corner's side, whose centre stands the radius out from the car's centre:
    // (side − r)² + ahead² < r².
    private bool IsInsideFullLockCircle(CarPhysicsController controller, Vector3 corner)
    {
        Vector3 to = corner - Position;
        to.Y = 0f;
        float d = to.Length();
        float radius = controller.FullLockRadius;
        Vector3 forward = controller.Transform.Forward;
        forward.Y = 0f;
        float ahead = Vector3.Dot(to, VectorMath.Normalized(forward));
        float side = MathF.Sqrt(MathF.Max(d * d - ahead * ahead, 0f));
        return (side - radius) * (side - radius) + ahead * ahead < radius * radius;
    }

    private static float StraightBackDistance(CarPhysicsController controller) =>
        (controller.BodyCollider is { } body ? body.Size.Z : FallbackBodyLength) + BackOutClearance;

    // Degrees (0 to 180) between the car's nose and a direction on the ground.
    private static float OffNose(CarPhysicsController controller, Vector3 direction) =>
        MathF.Abs(VectorMath.WrapDegrees(CarPhysicsController.Heading(direction) - controller.Yaw + 180f) - 180f);

    // Standing, with the first corner it has to drive to (the path starts where the car is) nearly behind it.
    private bool StartsFacingAway(Vector3[] corners)
    {
        if (_controller is not { } controller || MathF.Abs(controller.ForwardSpeed) > StandingSpeed)
        {
            return false;
        }

        Vector3 position = Position;
        for (int i = 0; i < corners.Length; i++)
        {
            Vector3 to = corners[i] - position;
            to.Y = 0f;
            if (to.Length() < CornerReachDistance)
            {
                continue;
            }

            return OffNose(controller, to) >= BackOutAngle;
        }

        return false;
    }

    /// <summary>
    /// The path follower's power for a ground distance <paramref name="d"/> to the corner: half within the slow-down
    /// distance and along the whole last leg of a path of more than 2 corners, otherwise from full at the start of a
    /// leg of length <paramref name="maxDistance"/> down to half at its end.
    /// </summary>
    public static float PowerFor(float d, float maxDistance, int cornerCount, int cornerIndex)
    {
        if (d <= SlowDownDistance || (cornerCount > 2 && cornerIndex == cornerCount - 1))
        {
            return HalfPower;
        }

        float percent = PercentHelper.GetPercent(d, 0f, maxDistance);
        return PercentHelper.GetValueFromPercent(percent, HalfPower, 1f);
    }

    // One subscription at most, however many crossings the car enters while the train moves.
    private void OnWaitForTrain()
    {
        Action handler = _continueMovement;
        TrainMovementController.OnTrainMovementStop -= handler;
        TrainMovementController.OnTrainMovementStop += handler;
    }

    private void OnTrainPassed()
    {
        if (_continueMovement != null)
        {
            TrainMovementController.OnTrainMovementStop -= _continueMovement;
        }
    }

    /// <summary>A car sent back to the pool while it waits for a train leaves the train's event.</summary>
    private void ContinueMovementIfWaiting() => OnTrainPassed();

    private void PassThroughCars(bool pass)
    {
        if (_controller != null)
        {
            _controller.PassThroughCars = pass;
        }
    }

    private void ClearPath()
    {
        _followsBayLine = false;
        _hasLastOnGround = false;
        PassThroughCars(false);
        _unstick = UnstickPhase.None;
        _blockedTime = 0f;
        _currentPath = null;
        _isBackingOut = false;
        _currentPathIndex = 0;
        _targetPosition = Vector3.Zero;
        _callBack = null;
    }

    private static float GroundDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X;
        float dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
