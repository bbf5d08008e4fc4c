using System.Numerics;
using Curbside.Engine.Physics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;

namespace Curbside.Engine.Vehicles;

/// <summary>
/// A simple arcade car on flat ground, stepped on the physics step. Each step the motor, boost and steering inputs
/// and the brake flag drive a forward speed and a turn; the car moves its own transform and stops dead where its
/// body collider would run into a solid collider (it may still turn there when turning is free). People (character movers), triggers and
/// solids low enough to be ground (tops within 0.3 m of the body's bottom) do not stop it. The visual body may tilt under torques and springs back upright.
/// <para>
/// Directions: the world is right-handed with Y up, a car drives along its forward (+Z), and steering to the right
/// turns it clockwise seen from above (its yaw decreases). Angles are degrees.
/// </para>
/// </summary>
public sealed class CarPhysicsController : Component
{
    private const float TiltStiffness = 140f;
    private const float TiltDamping = 14f;
    private const float SoftTiltStiffness = 40f;

    // Solids whose top is at most this far above the body's bottom are ground the car drives over.
    private const float GroundStep = 0.3f;

    // Seconds a contact is remembered, so pressing on against a wall is one collision, not one per step.
    private const float ContactMemory = 0.4f;

    // A car that starts a step already inside a solid (set down there, or left there by passing through cars) may make
    // any move that takes it no deeper in than this much more.
    private const float DeepeningSlack = 1e-4f;

    // Room from the start for a crowded spot, so a car that first meets one deep into play allocates nothing.
    private const int ContactCapacity = 32;

    private readonly List<Collider> _candidates = new(ContactCapacity);
    private readonly List<Collider> _touching = new(ContactCapacity);
    private readonly List<Collider> _probe = new(ContactCapacity);
    private readonly List<Collider> _startOverlaps = new(ContactCapacity);
    private readonly List<float> _startDepths = new(ContactCapacity);
    private readonly List<Collider> _recentContacts = new(ContactCapacity);
    private readonly List<float> _recentTimes = new(ContactCapacity);
    private List<CarWheel> _wheels = [];
    private float _motorInput;
    private float _boostInput;
    private float _steeringInput;
    private float _forwardSpeed;
    private float _yawRate;
    private Vector2 _tilt;
    private Vector2 _tiltVelocity;
    private Vector2 _pendingTiltAcceleration;
    private Vector3 _bodyRestPosition;
    private Quaternion _bodyRestRotation = Quaternion.Identity;
    private bool _bodyRestTaken;
    private float _dropFloor;
    private float _dropSpeed;
    private bool _dropping;

    /// <summary>Top forward speed in metres per second at full motor input without boost.</summary>
    [LevelValue]
    public float TopSpeed { get; set; } = 11f;

    /// <summary>Extra top speed at full boost input.</summary>
    [LevelValue]
    public float BoostSpeed { get; set; } = 3f;

    /// <summary>Share of the top speed the car reaches backwards.</summary>
    [LevelValue]
    public float ReverseShare { get; set; } = 0.6f;

    /// <summary>Acceleration in metres per second squared at full motor input.</summary>
    [LevelValue]
    public float Acceleration { get; set; } = 12f;

    [LevelValue]
    public float BrakeDeceleration { get; set; } = 28f;

    /// <summary>Deceleration while coasting (no motor, no brake).</summary>
    [LevelValue]
    public float RollingDeceleration { get; set; } = 5f;

    /// <summary>Distance between the axles; shorter turns tighter.</summary>
    [LevelValue]
    public float WheelBase { get; set; } = 2.6f;

    /// <summary>Cap on the turning rate in degrees per second.</summary>
    [LevelValue]
    public float MaxYawRate { get; set; } = 160f;

    /// <summary>Steering angle used for turning when the car has no steering wheels listed.</summary>
    [LevelValue]
    public float DefaultSteeringAngle { get; set; } = 35f;

    /// <summary>Largest tilt of the visual body in degrees.</summary>
    [LevelValue]
    public float MaxTilt { get; set; } = 7f;

    /// <summary>The car's solid body; other solids stop the car where this box would overlap them.</summary>
    [LevelValue]
    public BoxCollider? BodyCollider { get; set; }

    /// <summary>The visual body that tilts; none keeps the car rigid.</summary>
    [LevelValue]
    public Transform? Body { get; set; }

    /// <summary>The wheels; when none are given the wheels below the car are used.</summary>
    [LevelValue]
    public List<CarWheel> Wheels
    {
        get => _wheels;
        set => _wheels = value ?? [];
    }

    [LevelValue]
    public RollCorrection RollCorrection { get; set; } = RollCorrection.Always;

    /// <summary>Raised on every <see cref="SetBrake"/> call with the flag's value, changed or not.</summary>
    public event Action<bool>? BrakeToggled;

    /// <summary>Raised when the body runs into a solid collider it was not touching on the step before.</summary>
    public event Action<Collider>? Collided;

    /// <summary>−1 (full reverse) … 1 (full forward).</summary>
    public float MotorInput
    {
        get => _motorInput;
        set => _motorInput = Clamp(value, -1f, 1f);
    }

    /// <summary>0 … 1: how much of <see cref="BoostSpeed"/> is added while the motor pulls.</summary>
    public float BoostInput
    {
        get => _boostInput;
        set => _boostInput = Clamp(value, 0f, 1f);
    }

    /// <summary>−1 (full left) … 1 (full right).</summary>
    public float SteeringInput
    {
        get => _steeringInput;
        set => _steeringInput = Clamp(value, -1f, 1f);
    }

    public bool Brake { get; private set; }

    /// <summary>While set the car keeps its heading and its body's tilt: it may still roll straight on.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Signed speed along the car's forward, metres per second.</summary>
    public float ForwardSpeed => _forwardSpeed;

    /// <summary>Turning rate in degrees per second, positive clockwise seen from above (to the right).</summary>
    public float YawRate => _yawRate;

    public Vector3 Velocity => Transform.Forward * _forwardSpeed;

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public Quaternion LocalRotation
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    /// <summary>The car's heading in degrees (0 to 360), the engine's yaw: 0 faces +Z, 90 faces +X.</summary>
    public float Yaw => Heading(Transform.Forward);

    /// <summary>Current tilt of the visual body in degrees: x pitch (nose down positive), y roll.</summary>
    public Vector2 Tilt => _tilt * VectorMath.Rad2Deg;

    /// <summary>True when a solid stopped the car on its last moving step.</summary>
    public bool IsTouchingSolid => _touching.Count > 0;

    /// <summary>
    /// While set, other cars do not stop this one: it drives through them (a self-driving car that could not get past
    /// another by backing off and going round it). Walls and posts still stop it.
    /// </summary>
    public bool PassThroughCars { get; set; }

    /// <summary>The solids the body touched at the last step it moved (none when it is clear).</summary>
    public IReadOnlyList<Collider> Touching => _touching;

    /// <summary>Sets the brake flag and raises <see cref="BrakeToggled"/> with it.</summary>
    public void SetBrake(bool brake)
    {
        Brake = brake;
        BrakeToggled?.Invoke(brake);
    }

    /// <summary>Stops the car at once: speed, turning, wheel spin and body tilt motion go to zero. Nothing stays locked.</summary>
    public void Immobilize()
    {
        _forwardSpeed = 0f;
        _yawRate = 0f;
        _tiltVelocity = Vector2.Zero;
        _pendingTiltAcceleration = Vector2.Zero;
        ImmobilizeWheels();
    }

    /// <summary>Stops only the wheels' spin; the car keeps its speed.</summary>
    public void ImmobilizeWheels()
    {
        foreach (var wheel in _wheels)
        {
            if (!IsAbsent(wheel))
            {
                wheel.StopSpin();
            }
        }
    }

    /// <summary>
    /// Lets a car that was put down above the ground fall to the height <paramref name="floorY"/> under gravity
    /// (the car has no ground contact of its own); a car at or below it stays where it is.
    /// </summary>
    public void DropTo(float floorY)
    {
        if (!float.IsFinite(floorY))
        {
            return;
        }

        _dropFloor = floorY;
        _dropSpeed = 0f;
        _dropping = Transform.Position.Y > floorY;
    }

    /// <summary>True while the car falls toward the height given to <see cref="DropTo"/>.</summary>
    public bool IsDropping => _dropping;

    /// <summary>Puts the visual body back at rest on the car: no tilt, no offset.</summary>
    public void Recenter()
    {
        _tilt = Vector2.Zero;
        _tiltVelocity = Vector2.Zero;
        _pendingTiltAcceleration = Vector2.Zero;
        ApplyBody();
    }

    /// <summary>
    /// Adds an angular acceleration (radians per second squared, world axes) to the visual body for the next step,
    /// whatever the car's mass: a torque about the car's right axis dips the nose, about its forward rolls it.
    /// Turning about the vertical is the steering's business and is ignored here.
    /// </summary>
    public void AddTorque(Vector3 angularAcceleration)
    {
        if (!IsFinite(angularAcceleration))
        {
            return;
        }

        Vector3 local = Transform.InverseTransformDirection(angularAcceleration);
        _pendingTiltAcceleration += new Vector2(local.X, local.Z);
    }

    /// <summary>Steers toward the heading of a world point (see <see cref="SetSteeringByAngle"/>).</summary>
    public void SetSteeringByTarget(Vector3 target)
    {
        Vector3 direction = target - Transform.Position;
        direction.Y = 0f;
        if (VectorMath.Normalized(direction) == Vector3.Zero)
        {
            SteeringInput = 0f;
            return;
        }

        SetSteeringByAngle(Heading(direction), reverse: false);
    }

    /// <summary>
    /// Steering input toward a heading (engine yaw, degrees): full lock at 90 degrees of difference, straight at 0.
    /// With <paramref name="reverse"/> the car backs toward it, so the sides swap.
    /// </summary>
    public void SetSteeringByAngle(float angle, bool reverse)
    {
        SteeringInput = SteeringFor(Yaw, angle, reverse);
    }

    /// <summary>
    /// The steering input that turns a car heading <paramref name="currentYaw"/> toward <paramref name="targetYaw"/>
    /// (engine yaw, degrees). The clockwise difference from current to target is wrapped into 0 … 360: up to 180 is a
    /// right turn, above it a left one, each full at 90 degrees.
    /// </summary>
    public static float SteeringFor(float currentYaw, float targetYaw, bool reverse)
    {
        if (!float.IsFinite(currentYaw) || !float.IsFinite(targetYaw))
        {
            return 0f;
        }

        // Clockwise seen from above lowers the engine's yaw, so the clockwise difference is current − target.
        float delta = reverse ? targetYaw - currentYaw : currentYaw - targetYaw;
        float a = (delta + 360f) % 360f;
        if (a < 0f)
        {
            a += 360f;
        }

        return a > 180f ? -Clamp((360f - a) / 90f, 0f, 1f) : Clamp(a / 90f, 0f, 1f);
    }

    /// <summary>The engine yaw (degrees, 0 to 360) of a direction on the ground.</summary>
    public static float Heading(Vector3 direction) =>
        VectorMath.WrapDegrees(MathF.Atan2(direction.X, direction.Z) * VectorMath.Rad2Deg);

    protected internal override void Create()
    {
        if (_wheels.Count == 0)
        {
            SceneObject.GetComponentsInChildren(_wheels, includeInactive: true);
        }

        BodyCollider ??= GetComponent<BoxCollider>();
        TakeBodyRest();
    }

    protected internal override void PhysicsUpdate() => Step(GameTime.DeltaTime);

    /// <summary>One step of the car's motion (the physics step calls it; tests may too).</summary>
    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime))
        {
            return;
        }

        UpdateSpeed(deltaTime);
        UpdateYawRate();
        Move(deltaTime);
        Drop(deltaTime);
        UpdateTilt(deltaTime);
        foreach (var wheel in _wheels)
        {
            if (!IsAbsent(wheel))
            {
                wheel.Apply(_steeringInput, _forwardSpeed, deltaTime);
            }
        }
    }

    private void UpdateSpeed(float dt)
    {
        if (Brake)
        {
            _forwardSpeed = Approach(_forwardSpeed, 0f, BrakeDeceleration * dt);
            return;
        }

        float motor = _motorInput;
        if (MathF.Abs(motor) < 1e-4f)
        {
            _forwardSpeed = Approach(_forwardSpeed, 0f, RollingDeceleration * dt);
            return;
        }

        float cap = (TopSpeed + BoostSpeed * _boostInput) * MathF.Abs(motor);
        if (motor < 0f)
        {
            cap *= Clamp(ReverseShare, 0f, 1f);
        }

        float target = MathF.CopySign(cap, motor);
        bool againstMotion = _forwardSpeed * motor < 0f;
        float rate = againstMotion ? BrakeDeceleration : Acceleration * MathF.Max(MathF.Abs(motor), 0.25f);
        if (MathF.Abs(_forwardSpeed) > cap && !againstMotion)
        {
            // Over the cap for this input (stick eased off): coast down to it.
            rate = RollingDeceleration;
        }

        _forwardSpeed = Approach(_forwardSpeed, target, rate * dt);
    }

    private void UpdateYawRate()
    {
        if (FreezeRotation)
        {
            _yawRate = 0f;
            return;
        }

        float angle = SteeringAngle() * VectorMath.Deg2Rad;
        float rate = _forwardSpeed * MathF.Tan(angle) / MathF.Max(WheelBase, 0.1f) * VectorMath.Rad2Deg;
        _yawRate = Clamp(rate, -MaxYawRate, MaxYawRate);
    }

    /// <summary>
    /// Radius of the circle the car's centre drives at full lock (the same forwards and backwards, at any speed): a
    /// point on the ground inside that circle on either side cannot be reached by driving forward.
    /// </summary>
    public float FullLockRadius
    {
        get
        {
            float saved = _steeringInput;
            _steeringInput = 1f;
            float angle = SteeringAngle() * VectorMath.Deg2Rad;
            _steeringInput = saved;
            return MathF.Tan(angle) > 1e-3f ? MathF.Max(WheelBase, 0.1f) / MathF.Tan(angle) : float.PositiveInfinity;
        }
    }

    private float SteeringAngle()
    {
        float maxAngle = 0f;
        bool any = false;
        foreach (var wheel in _wheels)
        {
            if (!IsAbsent(wheel) && wheel.Steers)
            {
                maxAngle = any ? MathF.Max(maxAngle, wheel.MaxSteeringAngle) : wheel.MaxSteeringAngle;
                any = true;
            }
        }

        if (!any)
        {
            maxAngle = DefaultSteeringAngle;
        }

        // Very wide locks would turn on the spot; past 50 degrees the car only turns as tight as at 50.
        return _steeringInput * MathF.Min(maxAngle, 50f);
    }

    private void Move(float dt)
    {
        var transform = Transform;
        Vector3 startPosition = transform.Position;
        Quaternion startRotation = transform.Rotation;
        if (MathF.Abs(_forwardSpeed) < 1e-5f && MathF.Abs(_yawRate) < 1e-5f)
        {
            return;
        }

        // Clockwise (right) turns lower the yaw.
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -_yawRate * dt * VectorMath.Deg2Rad);
        Quaternion rotation = Quaternion.Normalize(turn * startRotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward.Y = 0f;
        forward = VectorMath.Normalized(forward);
        Vector3 delta = forward * (_forwardSpeed * dt);

        _touching.Clear();
        if (SolidBody() is not { } body)
        {
            transform.Rotation = rotation;
            transform.Position = startPosition + delta;
            return;
        }

        // The body is tested where the move would put it without moving the car there: the transforms are written
        // only where the car ends up.
        var pose = new BodyPose(this, body, startPosition, rotation);
        var unturned = new BodyPose(this, body, startPosition, startRotation);
        var near = pose.At(startPosition);
        var far = pose.At(startPosition + delta);
        Vector3 sweptMin = Vector3.Min(near.Min, far.Min);
        Vector3 sweptMax = Vector3.Max(near.Max, far.Max);
        CollectCandidates(body, sweptMin, sweptMax);
        NoteStartOverlaps(unturned.At(startPosition));
        FindTouching(far, _touching);

        transform.Rotation = rotation;
        transform.Position = startPosition + delta;
        if (_touching.Count > 0)
        {
            Block(body, pose, unturned, startPosition, startRotation, delta, sweptMin, sweptMax);
        }

        if (!pose.Exact)
        {
            // Worked out from the shape before the move, the tested poses may differ from the written one by a
            // rounding error: a car that would end up inside a solid stays where it was.
            FindTouching(body.Shape, _probe);
            if (_probe.Count > 0)
            {
                transform.Position = startPosition;
                transform.Rotation = startRotation;
                _forwardSpeed = 0f;
                _yawRate = 0f;
            }
        }

        _probe.Clear();
        _candidates.Clear();
        _startOverlaps.Clear();
        _startDepths.Clear();
    }

    // The solids the body stands inside before the move, and how deep: they stop only a move that goes deeper in, so a
    // car caught inside another can always back or steer out of it rather than stand there for good.
    private void NoteStartOverlaps(in WorldShape start)
    {
        _startOverlaps.Clear();
        _startDepths.Clear();
        FindTouching(start, _probe);
        for (int i = 0; i < _probe.Count; i++)
        {
            _startOverlaps.Add(_probe[i]);
            _startDepths.Add(ShapeTests.GroundPenetration(start, _probe[i].Shape));
        }

        _probe.Clear();
    }

    // A solid the body was already inside when the move began, which the tested pose is no deeper in.
    private bool IsLeaving(in WorldShape bodyShape, Collider other)
    {
        for (int i = 0; i < _startOverlaps.Count; i++)
        {
            if (_startOverlaps[i] == other)
            {
                return ShapeTests.GroundPenetration(bodyShape, other.Shape) <= _startDepths[i] + DeepeningSlack;
            }
        }

        return false;
    }

    // The car ran into the solids in _touching at the end of its move.
    private void Block(BoxCollider body, in BodyPose pose, in BodyPose unturned, Vector3 startPosition, Quaternion startRotation, Vector3 delta, Vector3 sweptMin, Vector3 sweptMax)
    {
        // A solid hit again within a moment (pushing on, nudging along it) is the same collision.
        float now = GameTime.Time;
        bool fresh = false;
        for (int i = 0; i < _touching.Count; i++)
        {
            if (RememberContact(_touching[i], now))
            {
                fresh = true;
                Collided?.Invoke(_touching[i]);
            }
        }

        if (fresh)
        {
            // The handlers may have moved things about.
            CollectCandidates(body, sweptMin, sweptMax);
        }

        // Stop dead at the point of contact, but keep the turn when turning there is free, so the car can steer
        // away from a wall.
        float speed = _forwardSpeed;
        _forwardSpeed = 0f;
        float free = 0f;
        float blocked = 1f;
        for (int i = 0; i < 5; i++)
        {
            float mid = (free + blocked) * 0.5f;
            FindTouching(pose.At(startPosition + delta * mid), _probe);
            if (_probe.Count == 0)
            {
                free = mid;
            }
            else
            {
                blocked = mid;
            }
        }

        var transform = Transform;
        if (free == 0f)
        {
            FindTouching(pose.At(startPosition), _probe);
            if (_probe.Count > 0)
            {
                // The turn itself is what is stopped (a corner swinging into a post beside the car): the car goes on
                // without turning as far as that is free, so it can drive clear and turn there.
                transform.Rotation = startRotation;
                _yawRate = 0f;
                float share = FreeShare(body, unturned, startPosition, delta, sweptMin, sweptMax);
                transform.Position = startPosition + delta * share;
                if (share >= 1f)
                {
                    _forwardSpeed = speed;
                }

                return;
            }
        }

        transform.Position = startPosition + delta * free;
    }

    // How much of a move without turning is free of the solids: all of it, or the part up to the first contact.
    private float FreeShare(BoxCollider body, in BodyPose unturned, Vector3 startPosition, Vector3 delta, Vector3 sweptMin, Vector3 sweptMax)
    {
        var near = unturned.At(startPosition);
        var far = unturned.At(startPosition + delta);
        CollectCandidates(body, Vector3.Min(sweptMin, Vector3.Min(near.Min, far.Min)), Vector3.Max(sweptMax, Vector3.Max(near.Max, far.Max)));
        FindTouching(near, _probe);
        if (_probe.Count > 0)
        {
            return 0f;
        }

        FindTouching(far, _probe);
        if (_probe.Count == 0)
        {
            return 1f;
        }

        float free = 0f;
        float blocked = 1f;
        for (int i = 0; i < 5; i++)
        {
            float mid = (free + blocked) * 0.5f;
            FindTouching(unturned.At(startPosition + delta * mid), _probe);
            if (_probe.Count == 0)
            {
                free = mid;
            }
            else
            {
                blocked = mid;
            }
        }

        return free;
    }

    private void Drop(float dt)
    {
        if (!_dropping)
        {
            return;
        }

        const float Gravity = 9.81f;
        _dropSpeed += Gravity * dt;
        Vector3 position = Transform.Position;
        float y = position.Y - _dropSpeed * dt;
        if (y <= _dropFloor)
        {
            y = _dropFloor;
            _dropping = false;
            _dropSpeed = 0f;
        }

        Transform.Position = position with { Y = y };
    }

    /// <summary>Notes a contact; true when it is new (not touched within the last <see cref="ContactMemory"/> seconds).</summary>
    private bool RememberContact(Collider collider, float now)
    {
        bool fresh = true;
        for (int i = _recentContacts.Count - 1; i >= 0; i--)
        {
            if (now - _recentTimes[i] > ContactMemory || _recentContacts[i].IsDestroyed)
            {
                _recentContacts.RemoveAt(i);
                _recentTimes.RemoveAt(i);
            }
            else if (_recentContacts[i] == collider)
            {
                fresh = false;
                _recentTimes[i] = now;
            }
        }

        if (fresh)
        {
            _recentContacts.Add(collider);
            _recentTimes.Add(now);
        }

        return fresh;
    }

    /// <summary>
    /// The body collider's world shape with the car at a position and the move's rotation. For a body on a car at
    /// the root of the scene this is the shape the collider itself will compute there, to the bit; otherwise it is
    /// the shape before the move carried along rigidly.
    /// </summary>
    private readonly struct BodyPose
    {
        private readonly BoxCollider _body;
        private readonly Quaternion _rotation;
        private readonly Vector3 _scale;
        private readonly Vector3 _offset;
        private readonly Vector3 _halfExtents;

        public BodyPose(CarPhysicsController car, BoxCollider body, Vector3 startPosition, Quaternion rotation)
        {
            _body = body;
            var transform = car.Transform;
            Exact = body.SceneObject == car.SceneObject && transform.Parent is null;
            if (Exact)
            {
                // What the rotation setter keeps.
                _rotation = Quaternion.Normalize(rotation);
                _scale = transform.LocalScale;
                _offset = default;
                _halfExtents = default;
                return;
            }

            ref readonly var shape = ref body.Shape;
            Quaternion change = Quaternion.Normalize(rotation * Quaternion.Inverse(transform.Rotation));
            _rotation = Quaternion.Normalize(change * body.Transform.Rotation);
            _scale = default;
            _offset = Vector3.Transform(shape.Center - startPosition, change);
            _halfExtents = shape.HalfExtents;
        }

        public bool Exact { get; }

        public WorldShape At(Vector3 position) => Exact
            ? _body.ShapeFor(Transform.Compose(position, _rotation, _scale), _rotation, _scale)
            : WorldShape.Box(position + _offset, _rotation, _halfExtents);
    }

    // The body collider when it can stop the car: live, enabled, solid and registered with a physics world.
    private BoxCollider? SolidBody()
    {
        var body = BodyCollider;
        return body is null || body.IsDestroyed || !body.IsActiveAndEnabled || body.IsTrigger || body.RegisteredWith is null
            ? null
            : body;
    }

    // The solids in the box that could stop the car: not its own parts, not people, not other cars while it passes through them.
    private void CollectCandidates(BoxCollider body, Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        body.RegisteredWith!.CollectSolids(min, max, _candidates);
        int kept = 0;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var other = _candidates[i];
            if (other != body && other is not CharacterMover && !other.SharesBodyWith(body) && !IsPartOfThisCar(other)
                && !(PassThroughCars && IsPartOfACar(other)))
            {
                _candidates[kept++] = other;
            }
        }

        _candidates.RemoveRange(kept, _candidates.Count - kept);
    }

    // The candidates the body would overlap in the given shape; solids low enough to be ground never count.
    private void FindTouching(in WorldShape bodyShape, List<Collider> touching)
    {
        touching.Clear();
        float groundLine = bodyShape.Min.Y + GroundStep;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var other = _candidates[i];
            if (other.IsDestroyed || other.BoundsMax.Y <= groundLine)
            {
                continue;
            }

            ref readonly var otherShape = ref other.Shape;
            if (bodyShape.BoundsOverlap(otherShape) && ShapeTests.Overlap(bodyShape, otherShape) && !IsLeaving(bodyShape, other))
            {
                touching.Add(other);
            }
        }
    }

    private static bool IsPartOfACar(Collider other)
    {
        for (var node = other.SceneObject; node != null; node = node.Parent)
        {
            if (node.GetComponent<CarPhysicsController>() != null)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsPartOfThisCar(Collider other)
    {
        for (var node = other.SceneObject; node != null; node = node.Parent)
        {
            if (node == SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    private void UpdateTilt(float dt)
    {
        if (Body is null || FreezeRotation)
        {
            _pendingTiltAcceleration = Vector2.Zero;
            return;
        }

        float stiffness = RollCorrection == RollCorrection.Always ? TiltStiffness : SoftTiltStiffness;
        Vector2 acceleration = _pendingTiltAcceleration - _tilt * stiffness - _tiltVelocity * TiltDamping;
        _pendingTiltAcceleration = Vector2.Zero;
        _tiltVelocity += acceleration * dt;
        _tilt += _tiltVelocity * dt;
        float limit = MathF.Max(MaxTilt, 0f) * VectorMath.Deg2Rad;
        if (MathF.Abs(_tilt.X) > limit)
        {
            _tilt.X = MathF.CopySign(limit, _tilt.X);
            _tiltVelocity.X = 0f;
        }

        if (MathF.Abs(_tilt.Y) > limit)
        {
            _tilt.Y = MathF.CopySign(limit, _tilt.Y);
            _tiltVelocity.Y = 0f;
        }

        ApplyBody();
    }

    private void ApplyBody()
    {
        if (Body is null || Body.SceneObject.IsDestroyed)
        {
            return;
        }

        TakeBodyRest();

        // A body at rest keeps its pose: writing it again would mark the whole body subtree moved every step.
        Quaternion rotation = _bodyRestRotation
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _tilt.X) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _tilt.Y);
        if (Body.LocalPosition != _bodyRestPosition)
        {
            Body.LocalPosition = _bodyRestPosition;
        }

        if (Body.LocalRotation != Quaternion.Normalize(rotation))
        {
            Body.LocalRotation = rotation;
        }
    }

    private void TakeBodyRest()
    {
        if (_bodyRestTaken || Body is null)
        {
            return;
        }

        _bodyRestTaken = true;
        _bodyRestPosition = Body.LocalPosition;
        _bodyRestRotation = Body.LocalRotation;
    }

    private static float Approach(float value, float target, float maxStep) =>
        value < target ? MathF.Min(value + maxStep, target) : MathF.Max(value - maxStep, target);

    private static float Clamp(float value, float min, float max) =>
        float.IsNaN(value) ? 0f : value < min ? min : value > max ? max : value;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
