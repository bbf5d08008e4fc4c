using System.Collections;
using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// The pile of bills beside a building where customers' payments land. A payment flies in as bricks; the player
/// standing on the pile takes everything on it every 0.1 s, the bricks fly to the HUD counter (or onto the money
/// tail) and the money is credited.
/// <para>
/// Money is in one of three places, all in the zone's saved record except the last: on the stack, pending (taken,
/// not yet credited) and credited. A payment counts on the stack from the moment it is made — the bricks still in
/// the air are only held back from collection until they land — and every claim adds to pending while every credit
/// takes its own amount off it, so neither a quit nor a zone switch at any moment loses or doubles money. Credits of
/// a stack that is gone are left pending; the stack pays them out when its zone is loaded again.
/// </para>
/// </summary>
public sealed class MoneyStackController : Component
{
    public const string MoneySlotTag = "MoneyTransform";
    public const float ClaimInterval = 0.1f;
    public const float BrickFlightDuration = 1f;
    public const float CreditDelay = 1f;

    // Tips in the air at once that find their flight records made ahead.
    private const int FlightsReserved = 4;

    private readonly List<Transform> _moneyTransforms = [];
    private readonly List<SceneObject> _claimableMoneyBricks = [];
    private readonly List<Transform> _emptyMoneyTransforms = [];

    // Made with the stack, so its first reorder deep into play makes no comparer.
    private readonly Comparison<Transform> _bySiblingIndex = static (a, b) => a.GetSiblingIndex().CompareTo(b.GetSiblingIndex());

    // The bricks of the claim being made; their flights only read it while they start.
    private readonly List<SceneObject> _claimBricks = [];

    [LevelValue("CenterTransform")]
    private Transform? _centerTransform;

    [LevelValue("MoneyTemplate")]
    private Template? _moneyTemplate;

    [LevelValue("MoneyPerModel")]
    private int _moneyPerModel = 10;

    [LevelValue("MonetStackControllerId")]
    private int _monetStackControllerId = 1;

    [LevelValue("TailStackClaimDuration")]
    private float _tailStackClaimDuration = 1f;

    private MovingDollarElement? _movingDollarElement;
    private Routine? _claimMoneyProgressRoutine;
    private ClaimSteps? _claimSteps;
    private Routine? _reorderMoneyBricksRoutine;
    private bool _reorderMoneyBricks;
    private TailStackBehaviour? _tailStackBehaviour;
    private LevelData? _record;
    private int _landingAmount;
    private bool _refilled;

    // Waits hold no state, so each loop keeps one.
    private readonly Wait _claimWait = Wait.Seconds(ClaimInterval);
    private readonly Wait _reorderWait = Wait.Seconds(1f);

    public int StackId => _monetStackControllerId;

    public int MoneyPerModel => _moneyPerModel;

    public Template? MoneyTemplate => _moneyTemplate;

    /// <summary>Money lying on the stack (in the zone record), bricks still flying in included.</summary>
    public int OnStackAmount
    {
        get => Read(_record?.MoneyStackAmount);
        private set => Write(_record?.MoneyStackAmount, value);
    }

    /// <summary>Money taken from the stack whose crediting has not finished (in the zone record).</summary>
    public int PendingAmount
    {
        get => Read(_record?.CollectingMoneyStackAmount);
        private set => Write(_record?.CollectingMoneyStackAmount, value);
    }

    /// <summary>Money of payments whose bricks have not landed yet; not collectable until they do.</summary>
    public int LandingAmount => _landingAmount;

    public IReadOnlyList<SceneObject> ClaimableMoneyBricks => _claimableMoneyBricks;

    public IReadOnlyList<Transform> MoneyTransforms => _moneyTransforms;

    public int FreeSlotCount => _emptyMoneyTransforms.Count;

    public bool IsClaiming => _claimMoneyProgressRoutine is { IsRunning: true };

    /// <summary>
    /// A payment of <paramref name="amount"/> flies from <paramref name="startPosition"/> as bricks (one per
    /// <see cref="MoneyPerModel"/>), <paramref name="delay"/> seconds apart; it counts on the stack at once and can be
    /// collected once its bricks have landed.
    /// </summary>
    public void AnimateTip(Vector3 startPosition, int amount, float delay)
    {
        if (amount <= 0 || _record is null)
        {
            return;
        }

        int count = _moneyPerModel > 0 ? amount / _moneyPerModel : 0;
        var flight = TipFlight.Rent(this, amount);
        var claimable = flight.Claimable;
        var vanishing = flight.Vanishing;
        var takenSlots = flight.TakenSlots;
        var sequence = Tween.Sequence();
        for (int i = 0; i < count; i++)
        {
            Transform? slot = TakeFreeSlot();
            Transform? target = slot ?? _centerTransform ?? Transform;
            SceneObject? brick = TrySpawnBrick();
            if (brick is null)
            {
                // No brick to show the payment with: nothing of it happens.
                if (slot != null)
                {
                    _emptyMoneyTransforms.Add(slot);
                }

                UndoPayment(sequence, claimable, vanishing, takenSlots);
                flight.Release();
                return;
            }

            if (slot != null)
            {
                takenSlots.Add(slot);
            }

            Tween.Kill(brick.Transform);
            brick.Transform.Position = startPosition;
            brick.Transform.Rotation = VectorMath.FromEuler(new Vector3(GameRandom.Range(30f, 300f), GameRandom.Range(30f, 300f), GameRandom.Range(30f, 300f)));
            brick.SetParent(target.SceneObject, keepWorldPlacement: true);
            if (slot is null)
            {
                Vector2 scatter = RandomInsideUnitCircle() * 2f;
                brick.Transform.Position += new Vector3(scatter.X, 0f, scatter.Y);
                vanishing.Add(brick);
            }
            else
            {
                claimable.Add(brick);
            }

            float at = i * delay;
            sequence.Insert(at, Tween.Jump(brick.Transform, target.Position, 1.75f, 1, BrickFlightDuration));
            sequence.Insert(at, Tween.LocalRotate(brick.Transform, Quaternion.Identity, BrickFlightDuration));
        }

        OnStackAmount += amount;
        _landingAmount += amount;
        sequence.SetEase(Ease.Linear);
        sequence.OnComplete(flight.CompleteAction);
        sequence.OnKill(flight.KillAction);
    }

    public void StartClaimMoneyProgress()
    {
        StopClaimMoneyProgress();
        _claimSteps ??= new ClaimSteps(this);
        StartRoutine(ref _claimMoneyProgressRoutine, _claimSteps.Again());
    }

    // The handle is kept, stopped, so walking on again runs the same steps in it.
    public void StopClaimMoneyProgress() => _claimMoneyProgressRoutine?.Stop();

    protected override void Create()
    {
        _record = PlayerStats.IsInitialized ? PlayerData.CurrentZoneData : null;
        _movingDollarElement = WorldLookup.Find<MovingDollarElement>();
        for (int i = 1; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.Tag == MoneySlotTag)
            {
                _moneyTransforms.Add(child);
                _emptyMoneyTransforms.Add(child);
            }
        }

        // A claimable brick holds a slot: the list of them never needs more room than there are slots.
        _claimableMoneyBricks.Capacity = Math.Max(_claimableMoneyBricks.Capacity, _moneyTransforms.Count);
        _claimBricks.Capacity = Math.Max(_claimBricks.Capacity, _moneyTransforms.Count);
        _emptyMoneyTransforms.Capacity = Math.Max(_emptyMoneyTransforms.Capacity, _moneyTransforms.Count);
        TipFlight.Reserve(FlightsReserved, _moneyTransforms.Count);

        // A brick in the air is parented to its slot, or to the centre when the stack is full: each has room for its
        // bricks from the start.
        foreach (var slot in _moneyTransforms)
        {
            slot.SceneObject.ReserveChildren(slot.ChildCount + 1);
        }

        (_centerTransform ?? Transform).SceneObject.ReserveChildren(Transform.ChildCount + _moneyTransforms.Count);

        // A reorder lifts every claimable brick onto the stack itself before laying them out again.
        SceneObject.ReserveChildren(Transform.ChildCount + _moneyTransforms.Count);

        // Money taken but not credited when the game last stopped.
        int pending = PendingAmount;
        if (pending > 0)
        {
            PlayerData.CurrencyAmount += pending;
            PendingAmount = 0;
        }
    }

    protected override void Begin()
    {
        // The pools are built once the level has started, so the pile is laid out here.
        RefillFromSavedAmount();
    }

    protected override void OnEnabled()
    {
        _reorderMoneyBricksRoutine?.Stop();
        _reorderMoneyBricksRoutine = StartRoutine(ReorderLoop());
    }

    protected override void OnDisabled()
    {
        _reorderMoneyBricksRoutine?.Stop();
        _reorderMoneyBricksRoutine = null;
    }

    private void RefillFromSavedAmount()
    {
        if (_refilled)
        {
            return;
        }

        _refilled = true;
        int amount = OnStackAmount;
        if (amount <= 0 || _moneyPerModel <= 0)
        {
            return;
        }

        int count = amount / _moneyPerModel;
        for (int i = 0; i < count; i++)
        {
            Transform? slot = TakeFreeSlot();
            if (slot is null)
            {
                return;
            }

            SceneObject? brick = TrySpawnBrick();
            if (brick is null)
            {
                _emptyMoneyTransforms.Insert(0, slot);
                return;
            }

            Tween.Kill(brick.Transform);
            brick.SetParent(slot.SceneObject, keepWorldPlacement: false);
            brick.Transform.LocalPosition = Vector3.Zero;
            brick.Transform.LocalRotation = Quaternion.Identity;
            _claimableMoneyBricks.Add(brick);
        }
    }

    private void Land(int amount, List<SceneObject> claimable, List<SceneObject> vanishing)
    {
        _landingAmount = Math.Max(0, _landingAmount - amount);
        if (IsDestroyed)
        {
            return;
        }

        foreach (var brick in vanishing)
        {
            brick.DestroyByPooling();
        }

        _claimableMoneyBricks.AddRange(claimable);
        _reorderMoneyBricks = true;
    }

    private void UndoPayment(SequenceHandle sequence, List<SceneObject> claimable, List<SceneObject> vanishing, List<Transform> takenSlots)
    {
        sequence.Kill();
        foreach (var brick in claimable)
        {
            brick.DestroyByPooling();
        }

        foreach (var brick in vanishing)
        {
            brick.DestroyByPooling();
        }

        _emptyMoneyTransforms.AddRange(takenSlots);
        SortSlots();
    }

    /// <summary>Takes everything landed on the stack; false when the claiming stops for good.</summary>
    private bool ClaimOnce()
    {
        int amount = OnStackAmount - _landingAmount;
        if (amount <= 0 || !HasActiveBrick())
        {
            return true;
        }

        var bricks = _claimBricks;
        bricks.Clear();
        foreach (var brick in _claimableMoneyBricks)
        {
            if (brick.ActiveInHierarchy)
            {
                bricks.Add(brick);
            }

            FreeSlotOf(brick);
        }

        SortSlots();
        _claimableMoneyBricks.Clear();
        PendingAmount += amount;
        OnStackAmount -= amount;

        if (TailStackBehaviour.InitializeCompleted && GameConfig.TailMoneyStackEnabled)
        {
            _tailStackBehaviour ??= WorldLookup.Find<TailStackBehaviour>();
            if (_tailStackBehaviour is null)
            {
                bricks.Clear();
                _reorderMoneyBricks = true;
                Credit(amount);
                return false;
            }

            FlyToTail(bricks, amount);
            _movingDollarElement?.AnimateAmountText(CenterPosition, amount);
        }
        else
        {
            FlyToCounter(bricks, amount);
        }

        bricks.Clear();
        return true;
    }

    private void FlyToCounter(List<SceneObject> bricks, int amount)
    {
        var credit = ClaimCredit.Rent(this, amount);
        if (_movingDollarElement is { IsDestroyed: false } dollars)
        {
            dollars.AnimateDollars(bricks, amount, CenterPosition, credit.StartAction, sendObjectsToPool: true);
            return;
        }

        // No HUD to fly to: the bricks go back at once and the money follows on the same clock.
        foreach (var brick in bricks)
        {
            brick.DestroyByPooling();
        }

        credit.StartAction();
    }

    private void FlyToTail(List<SceneObject> bricks, int amount)
    {
        var tail = _tailStackBehaviour!;
        int total = bricks.Count;
        if (total == 0)
        {
            Credit(amount);
            return;
        }

        var claim = TailClaim.Rent(this, amount, total);
        foreach (var brick in bricks)
        {
            var brickTransform = brick.Transform;
            Tween.Kill(brickTransform);
            float duration = GameRandom.Range(0f, 0.3f) + 0.5f * _tailStackClaimDuration;
            Vector3 lift = brickTransform.Position + RandomInsideUnitSphere();
            var spin = VectorMath.FromEuler(new Vector3(GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f)));
            var sequence = Tween.Sequence();
            sequence.Join(Tween.Move(brickTransform, lift, duration));
            sequence.Join(Tween.Rotate(brickTransform, spin, duration));
            sequence.OnComplete(TailHop.Rent(brickTransform, tail, 1f, claim.LandedAction, null).Run);
        }
    }

    private void Credit(int amount) => CreditShare(amount, amount);

    private void CreditShare(float money, int pendingPart)
    {
        if (IsDestroyed || _record is null || !PlayerStats.IsInitialized)
        {
            return;
        }

        PendingAmount = Math.Max(0, PendingAmount - pendingPart);
        PlayerData.CurrencyAmount += money;
    }

    private IEnumerator ReorderLoop()
    {
        while (true)
        {
            while (_claimableMoneyBricks.Count == 0 || !_reorderMoneyBricks)
            {
                yield return null;
            }

            _reorderMoneyBricks = false;
            foreach (var brick in _claimableMoneyBricks)
            {
                Tween.Kill(brick.Transform);
                FreeSlotOf(brick);
                brick.SetParent(SceneObject, keepWorldPlacement: true);
            }

            SortSlots();
            foreach (var brick in _claimableMoneyBricks)
            {
                Transform? slot = TakeFreeSlot();
                if (slot is null)
                {
                    break;
                }

                brick.SetParent(slot.SceneObject, keepWorldPlacement: true);
                brick.Transform.LocalRotation = Quaternion.Identity;
                Tween.LocalMove(brick.Transform, Vector3.Zero, 0.2f);
            }

            yield return _reorderWait;
        }
    }

    private bool HasActiveBrick()
    {
        foreach (var brick in _claimableMoneyBricks)
        {
            if (brick.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private Transform? TakeFreeSlot()
    {
        if (_emptyMoneyTransforms.Count == 0)
        {
            return null;
        }

        var slot = _emptyMoneyTransforms[0];
        _emptyMoneyTransforms.RemoveAt(0);
        return slot;
    }

    private void FreeSlotOf(SceneObject brick)
    {
        var parent = brick.Parent?.Transform;
        if (parent != null && Holds(_moneyTransforms, parent) && !Holds(_emptyMoneyTransforms, parent))
        {
            _emptyMoneyTransforms.Add(parent);
        }
    }

    private void SortSlots() => _emptyMoneyTransforms.Sort(_bySiblingIndex);

    // By reference: the list's default comparer would be made at a stack's first reorder, deep into play.
    private static bool Holds(List<Transform> slots, Transform slot)
    {
        foreach (var held in slots)
        {
            if (ReferenceEquals(held, slot))
            {
                return true;
            }
        }

        return false;
    }

    private SceneObject? TrySpawnBrick()
    {
        if (_moneyTemplate is null || WorldLookup.Find<ObjectPooling>() is null || ObjectPooling.Instance is not { } pooling
            || pooling.GetPool(_moneyTemplate) is null)
        {
            return null;
        }

        return pooling.Spawn(_moneyTemplate);
    }

    private Vector3 CenterPosition => (_centerTransform ?? Transform).Position;

    private int Read(Dictionary<int, int>? amounts) =>
        amounts != null && amounts.TryGetValue(_monetStackControllerId, out int value) ? value : 0;

    private void Write(Dictionary<int, int>? amounts, int value)
    {
        if (amounts != null)
        {
            amounts[_monetStackControllerId] = value;
        }
    }

    private static Vector2 RandomInsideUnitCircle()
    {
        float angle = GameRandom.Range(0f, MathF.PI * 2f);
        float radius = MathF.Sqrt(GameRandom.Value);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    private static Vector3 RandomInsideUnitSphere()
    {
        while (true)
        {
            var point = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f));
            if (point.LengthSquared() <= 1f)
            {
                return point;
            }
        }
    }

    /// <summary>
    /// One tip's flight of bricks: the bricks that land on the pile, those that vanish, the slots taken, and the
    /// landing callbacks, made once per record. The kill callback comes last (after completion too), so the record
    /// goes back for the next tip there.
    /// </summary>
    private sealed class TipFlight
    {
        private static readonly Stack<TipFlight> Pool = new();
        private MoneyStackController _stack = null!;
        private int _amount;
        private bool _landed;

        static TipFlight() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private TipFlight(int bricks)
        {
            Claimable = new List<SceneObject>(bricks);
            Vanishing = new List<SceneObject>(bricks);
            TakenSlots = new List<Transform>(bricks);
            CompleteAction = () => LandOnce();
            KillAction = () =>
            {
                // Killed in the air (a zone switch kills every tween): the money is already on the stack.
                LandOnce();
                Release();
            };
        }

        public List<SceneObject> Claimable { get; }

        public List<SceneObject> Vanishing { get; }

        public List<Transform> TakenSlots { get; }

        public Action CompleteAction { get; }

        public Action KillAction { get; }

        public static TipFlight Rent(MoneyStackController stack, int amount)
        {
            var flight = Pool.Count > 0 ? Pool.Pop() : new TipFlight(stack._moneyTransforms.Count);
            flight._stack = stack;
            flight._amount = amount;
            flight._landed = false;
            return flight;
        }

        /// <summary>
        /// Makes records ahead, each with room for a stack's worth of bricks, so that the tips of a busy zone landing
        /// at once (and those beyond a full stack) find their records ready.
        /// </summary>
        public static void Reserve(int records, int bricks)
        {
            while (Pool.Count < records)
            {
                Pool.Push(new TipFlight(bricks));
            }
        }

        public void Release()
        {
            Claimable.Clear();
            Vanishing.Clear();
            TakenSlots.Clear();
            _stack = null!;
            Pool.Push(this);
        }

        private void LandOnce()
        {
            if (!_landed)
            {
                _landed = true;
                _stack.Land(_amount, Claimable, Vanishing);
            }
        }
    }

    /// <summary>
    /// The credit of one claim flown to the counter: once the flight starts, the money follows after
    /// <see cref="CreditDelay"/> on the stack's own clock. Its callbacks are made once per record; the record goes
    /// back when it has credited. One whose stack went first is dropped, its money left pending for the next load.
    /// </summary>
    private sealed class ClaimCredit
    {
        private static readonly Stack<ClaimCredit> Pool = new();
        private readonly Action _creditAction;
        private MoneyStackController _stack = null!;
        private int _amount;

        static ClaimCredit() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private ClaimCredit()
        {
            StartAction = Start;
            _creditAction = CreditNow;
        }

        public Action StartAction { get; }

        public static ClaimCredit Rent(MoneyStackController stack, int amount)
        {
            var credit = Pool.Count > 0 ? Pool.Pop() : new ClaimCredit();
            credit._stack = stack;
            credit._amount = amount;
            return credit;
        }

        private void Start()
        {
            _stack._reorderMoneyBricks = true;
            if (!OwnWait.TryAfterRealSeconds(_stack, CreditDelay, _creditAction))
            {
                // A stack that cannot run its own wait now credits on the shared clock.
                CoroutineTracker.DoAfterGivenTime(CreditDelay, _creditAction, ignoreTimeScale: true);
            }
        }

        private void CreditNow()
        {
            var stack = _stack;
            int amount = _amount;
            _stack = null!;
            Pool.Push(this);
            stack.Credit(amount);
        }
    }

    /// <summary>
    /// A claim flown onto the money tail: each brick's landing credits its share, and the last one takes whatever of
    /// the claim is left off pending. The landing callback is made once per record; the record goes back after the last
    /// landing.
    /// </summary>
    private sealed class TailClaim
    {
        private static readonly Stack<TailClaim> Pool = new();
        private MoneyStackController _stack = null!;
        private float _share;
        private int _shareUp;
        private int _left;
        private int _landed;
        private int _total;

        static TailClaim() => EngineStatics.RegisterReset(static () => Pool.Clear());

        private TailClaim() => LandedAction = Landed;

        public Action LandedAction { get; }

        public static TailClaim Rent(MoneyStackController stack, int amount, int bricks)
        {
            var claim = Pool.Count > 0 ? Pool.Pop() : new TailClaim();
            claim._stack = stack;
            claim._share = (float)amount / bricks;
            claim._shareUp = (int)MathF.Ceiling(claim._share);
            claim._left = amount;
            claim._landed = 0;
            claim._total = bricks;
            return claim;
        }

        private void Landed()
        {
            var stack = _stack;
            _landed++;
            int take = _landed >= _total ? _left : Math.Min(_left, _shareUp);
            _left -= take;
            float share = _share;
            if (_landed >= _total)
            {
                _stack = null!;
                Pool.Push(this);
            }

            stack.CreditShare(share, take);
        }
    }

    /// <summary>The claiming while the player stands on the stack: every <see cref="ClaimInterval"/>, one claim.</summary>
    private sealed class ClaimSteps(MoneyStackController stack) : IEnumerator
    {
        private bool _waiting;

        public object? Current => stack._claimWait;

        public ClaimSteps Again()
        {
            _waiting = false;
            return this;
        }

        public bool MoveNext()
        {
            if (!_waiting)
            {
                _waiting = true;
                return true;
            }

            return stack.ClaimOnce();
        }

        public void Reset() => _waiting = false;
    }
}
