using System.Numerics;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Game.Staff;

/// <summary>
/// The tip jar beside the business: customers who hand their car over may throw a few bills in, up to the jar's
/// capacity; the player empties it by standing on it until the ring fills and watching a rewarded video. The content
/// is kept in the zone record; money taken out whose payout has not finished is kept apart and paid when the jar is
/// next created, so a quit at any moment neither loses nor doubles it.
/// </summary>
public sealed class TipBoxController : SingletonBehaviour<TipBoxController>
{
    public const string EmptyJarMessage = "Tip Jar Is Empty";
    public const int BillWorth = 2;
    public const float RingFillDuration = 2f;
    public const float RingEmptyDuration = 0.5f;

    /// <summary>How long the lid stays open after the last bill of a collection has left the jar.</summary>
    public const float LidCloseDelay = 0.4f;

    // A jar of a larger capacity formats its labels as they come beyond this.
    private const int MaxKeptLabel = 1000;

    [LevelValue("JarLid")]
    private Transform? _jarLid;

    [LevelValue("LidOpenAddPosition")]
    private Vector3 _lidOpenAddPosition = new(0f, 0.3f, 0f);

    [LevelValue("LidOpenAddRotation")]
    private Vector3 _lidOpenAddRotation = new(-60f, 0f, 0f);

    [LevelValue("LidDuration")]
    private float _lidDuration = 0.5f;

    [LevelValue("MaxMoneyAmount")]
    private int _maxMoneyAmount = 20;

    [LevelValue("MinTipAmount")]
    private int _minTipAmount = 2;

    [LevelValue("MaxTipAmount")]
    private int _maxTipAmount = 5;

    [LevelValue("TipChance")]
    private float _tipChance = 0.35f;

    [LevelValue("TipDuration")]
    private float _tipDuration = 0.6f;

    [LevelValue("TipInterval")]
    private float _tipInterval = 0.15f;

    [LevelValue("BillTemplate")]
    private Template? _billTemplate;

    [LevelValue("MoneyTargetTransform")]
    private Transform? _moneyTargetTransform;

    [LevelValue("ModelledBills")]
    private List<SceneObject> _modelledBills = [];

    [LevelValue("FillImage")]
    private UiImage? _fillImage;

    [LevelValue("FillRing")]
    private Transform? _fillRing;

    [LevelValue("CurrentTipText")]
    private WorldText? _currentTipText;

    [LevelValue("RewardedButtonBehaviour")]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    [LevelValue("Canvas")]
    private SceneObject? _canvas;

    [LevelValue("JarTransform")]
    private Transform? _jarTransform;

    private PlayerController? _playerController;
    private MovingDollarElement? _movingDollarElement;
    private TailStackBehaviour? _tailStackBehaviour;
    private SequenceHandle _jarLidSequence;
    // Room for the tips and claims that may wait on the lid at once.
    private readonly List<Action> _lidWaiting = new(8);
    private Action? _lidOpened;
    private int _lidHolders;
    private bool _lidIsOpening;
    private bool _lidIsUp;
    private SequenceHandle _tipJarAnimationSequence;
    private TweenHandle _fillTween;
    private Vector3 _initialLidPosition;
    private Vector3 _initialLidRotation;
    private Vector3 _jarRestPosition;
    private float _fillAmount;
    private Action<bool>? _adResultHandler;
    private Action? _closeLid;
    private Func<float>? _fillGetter;
    private Action<float>? _fillSetter;
    private Action? _ringFilled;
    private Action<bool>? _connectionChecked;
    private readonly Stack<JarClaim> _spareClaims = new();
    private string?[]? _amountLabels;
    private readonly Stack<TipOpening> _spareOpenings = new();
    private readonly Stack<BillLanding> _spareLandings = new();

    public int MaxMoneyAmount => _maxMoneyAmount;

    /// <summary>The jar's content (zone record).</summary>
    public int MoneyAmount
    {
        get => Zone?.TipBoxMoneyAmount ?? 0;
        private set
        {
            if (Zone is { } zone)
            {
                zone.TipBoxMoneyAmount = value;
            }
        }
    }

    /// <summary>Money taken out of the jar whose payout has not finished (zone record).</summary>
    public int CollectingAmount
    {
        get => Zone?.CollectingTipBoxMoneyAmount ?? 0;
        private set
        {
            if (Zone is { } zone)
            {
                zone.CollectingTipBoxMoneyAmount = value;
            }
        }
    }

    public float FillAmount => _fillAmount;

    public bool IsFullAnimationPlaying => _tipJarAnimationSequence.IsActive;

    public int ShownBillCount
    {
        get
        {
            int count = 0;
            foreach (var bill in _modelledBills)
            {
                if (!SceneObject.IsAbsent(bill) && bill.ActiveSelf)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public string AmountText => _currentTipText?.Text ?? string.Empty;

    public bool IsLabelShown => _canvas?.ActiveSelf ?? false;

    private static LevelData? Zone => PlayerStats.IsInitialized ? PlayerData.CurrentZoneData : null;

    /// <summary>A customer handing over a car may tip a small random amount.</summary>
    public void Tip(Vector3 startPosition)
    {
        if (MoneyAmount >= _maxMoneyAmount || GameRandom.Value > _tipChance)
        {
            return;
        }

        OpenLid(RandomTipOnOpen(startPosition));
    }

    // A pooled record, not a lambda: a tip is thrown many times a minute in a busy zone.
    private Action RandomTipOnOpen(Vector3 startPosition) => TipOpening.Rent(this, startPosition, 0).Open;

    private Action FixedTipOnOpen(Vector3 startPosition, int amount) => TipOpening.Rent(this, startPosition, amount).Open;

    private void ThrowRandomTip(Vector3 startPosition)
    {
        int amount = GameRandom.Range(_minTipAmount, _maxTipAmount);
        amount = Math.Min(amount, _maxMoneyAmount - MoneyAmount);
        if (amount > 0)
        {
            Throw(startPosition, amount);
        }
        else
        {
            CloseLid();
        }
    }

    /// <summary>A fixed tip (a VIP's), given whenever the jar is not full; the landing bills cap the jar.</summary>
    public void Tip(Vector3 startPosition, int amount)
    {
        if (MoneyAmount >= _maxMoneyAmount || amount <= 0)
        {
            return;
        }

        OpenLid(FixedTipOnOpen(startPosition, amount));
    }

    /// <summary>The player stepped onto the jar: the ring fills, then the rewarded video is offered.</summary>
    public void StartClaimMoneyProgress()
    {
        if (MoneyAmount <= 0)
        {
            UINotification.Instance?.Show(EmptyJarMessage, false);
            return;
        }

        _fillTween.Kill();
        _fillTween = Tween.To(_fillGetter ??= () => _fillAmount, _fillSetter ??= SetFill, 1f, RingFillDuration).SetEase(Ease.Linear).SetRealTime()
            .OnComplete(_ringFilled ??= StartRewarded);
    }

    /// <summary>The player stepped off: the ring empties (a video already asked for goes on).</summary>
    public void StopClaimMoneyProgress()
    {
        _fillTween.Kill();
        _fillTween = Tween.To(_fillGetter ??= () => _fillAmount, _fillSetter ??= SetFill, 0f, RingEmptyDuration).SetEase(Ease.Linear).SetRealTime();
    }

    protected override void OnAwake()
    {
    }

    protected override void Create()
    {
        base.Create();
        if (IsDestroyed)
        {
            return;
        }

        _movingDollarElement = SceneObject.World.FindFirst<MovingDollarElement>(includeInactive: true);
        _playerController = SceneObject.World.FindFirst<PlayerController>();
        RefreshBills();

        // A claim that was cut short last time is paid now.
        int pending = CollectingAmount;
        if (pending > 0)
        {
            PlayerData.CurrencyAmount += pending;
        }

        CollectingAmount = 0;
        if (_jarLid != null)
        {
            _initialLidPosition = _jarLid.LocalPosition;
            _initialLidRotation = _jarLid.LocalEulerAngles;
        }

        _jarRestPosition = (_jarTransform ?? Transform).LocalPosition;
        for (int amount = 0; amount <= Math.Min(_maxMoneyAmount, MaxKeptLabel); amount++)
        {
            AmountLabel(amount);
        }

        MakeSpareRecords();
        _lidOpened ??= OnLidOpened;
        _closeLid ??= CloseLid;
        RefreshLabel();
        CheckFull();
    }

    // Tips waiting on the lid, bills in the air and claims are made with the jar: a busy zone's first tips and its
    // first claim deep into play then find their records made.
    private void MakeSpareRecords()
    {
        const int TipsAtOnce = 4;
        const int ClaimsAtOnce = 2;
        int billsAtOnce = _maxMoneyAmount + _maxTipAmount;
        while (_spareOpenings.Count < TipsAtOnce)
        {
            _spareOpenings.Push(TipOpening.Make());
        }

        while (_spareLandings.Count < billsAtOnce)
        {
            _spareLandings.Push(BillLanding.Make());
        }

        while (_spareClaims.Count < ClaimsAtOnce)
        {
            _spareClaims.Push(JarClaim.Make());
        }
    }

    protected override void OnDestroyed()
    {
        _fillTween.Kill();
        _jarLidSequence.Kill();
        _tipJarAnimationSequence.Kill();
        if (_adResultHandler != null && _rewardedButtonBehaviour != null)
        {
            _rewardedButtonBehaviour.AdResulted -= _adResultHandler;
        }
    }

    private void SetFill(float value)
    {
        _fillAmount = value;
        if (_fillImage != null)
        {
            _fillImage.FillAmount = value;
        }

        if (_fillRing != null)
        {
            _fillRing.LocalScale = new Vector3(value, 1f, value);
        }
    }

    private void StartRewarded()
    {
        if (_playerController is null || _playerController.IsDestroyed)
        {
            _playerController = PlayerController.Current;
        }

        _playerController?.ToggleInput(false);
        if (_rewardedButtonBehaviour is null)
        {
            _playerController?.ToggleInput(true);
            return;
        }

        _rewardedButtonBehaviour.StartRewarded(_connectionChecked ??= OnConnectionChecked, "");
    }

    private void OnConnectionChecked(bool connected)
    {
        if (!connected || _rewardedButtonBehaviour is null)
        {
            _playerController?.ToggleInput(true);
            return;
        }

        _adResultHandler ??= OnAdResulted;
        _rewardedButtonBehaviour.AdResulted += _adResultHandler;
    }

    private void OnAdResulted(bool watched)
    {
        if (_rewardedButtonBehaviour != null && _adResultHandler != null)
        {
            _rewardedButtonBehaviour.AdResulted -= _adResultHandler;
        }

        if (watched)
        {
            ClaimMoney();
        }

        _playerController?.ToggleInput(true);
    }

    /// <summary>Empties the jar into the player's money.</summary>
    internal void ClaimMoney()
    {
        int amount = MoneyAmount;
        if (amount <= 0)
        {
            return;
        }

        var claim = JarClaim.Rent(this, amount);
        var shown = claim.Shown;
        foreach (var bill in _modelledBills)
        {
            if (!SceneObject.IsAbsent(bill) && bill.ActiveSelf)
            {
                shown.Add(bill);
            }
        }

        if (shown.Count == 0)
        {
            claim.Release();
            MoneyAmount = 0;
            PlayerData.CurrencyAmount += amount;
            AfterChange();
            return;
        }

        // Kept apart until paid: an earlier claim still paying out keeps its own part.
        CollectingAmount += amount;
        MoneyAmount = 0;
        CheckFull();
        if (MoneyTailPayout.TryGetTail(SceneObject.World, ref _tailStackBehaviour, _billTemplate, out var tail, out var pooling))
        {
            claim.Tail = tail;
            claim.Pooling = pooling;
            OpenLid(claim.LidOpenedAction);
            return;
        }

        PayToCounter(claim);
    }

    private void PayToTail(JarClaim claim)
    {
        var pooling = claim.Pooling!;
        var tail = claim.Tail!;
        foreach (var bill in claim.Shown)
        {
            var fresh = pooling.Spawn(_billTemplate!);
            Tween.Kill(fresh.Transform);
            fresh.SetParent(bill.Parent, keepWorldPlacement: false);
            fresh.Transform.LocalPosition = bill.Transform.LocalPosition;
            fresh.Transform.LocalRotation = bill.Transform.LocalRotation;
            fresh.Transform.LocalScale = bill.Transform.LocalScale;
            bill.SetActive(false);
            MoneyTailPayout.Send(fresh.Transform, tail, claim.BillLandedAction);
        }

        // The bills are out; the record now only counts their landings.
        claim.Shown.Clear();
        OwnWait.TryAfterRealSeconds(this, LidCloseDelay, _closeLid ??= CloseLid);
    }

    private void PayToCounter(JarClaim claim)
    {
        var shown = claim.Shown;
        if (_movingDollarElement is { IsDestroyed: false } dollars)
        {
            Vector3 center = (_moneyTargetTransform ?? Transform).Position;
            dollars.AnimateDollars(shown, claim.Amount, center, claim.FlightStartAction, sendObjectsToPool: false);
            shown.Clear();
            return;
        }

        foreach (var bill in shown)
        {
            bill.SetActive(false);
        }

        shown.Clear();
        claim.FlightStartAction();
    }

    private void Throw(Vector3 startPosition, int amount)
    {
        Transform parent = _moneyTargetTransform ?? Transform;
        if (_billTemplate != null && ObjectPooling.Instance is { } pooling && pooling.GetPool(_billTemplate) != null)
        {
            for (int i = 0; i < amount * 0.5f; i++)
            {
                var bill = pooling.Spawn(_billTemplate);
                var billTransform = bill.Transform;
                Tween.Kill(billTransform);
                bill.SetParent(parent.SceneObject, keepWorldPlacement: false);
                billTransform.Position = startPosition;
                billTransform.Rotation = Quaternion.Identity;
                billTransform.LocalScale = Vector3.One;
                float stagger = _tipInterval * i * 0.5f;
                Vector3 rise = startPosition + new Vector3(0f, 1f, 0f) + RandomInsideUnitSphere();
                var sequence = Tween.Sequence();
                sequence.AppendInterval(stagger);
                sequence.Append(Tween.Move(billTransform, rise, _tipDuration));
                sequence.AppendInterval(stagger);
                sequence.Append(Tween.LocalJump(billTransform, Vector3.Zero, 5f, 1, _tipDuration));
                sequence.Insert(stagger + _tipDuration + stagger + (_tipDuration * 0.6f), Tween.Scale(billTransform, Vector3.Zero, _tipDuration * 0.4f));
                sequence.SetRealTime();
                sequence.OnComplete(BillLanding.Rent(this, bill).Land);
            }
        }
        else
        {
            // No bill to show: the money lands at once.
            for (int i = 0; i < amount * 0.5f; i++)
            {
                AddBillWorth();
            }
        }

        // A pooled wait of the jar's own; a jar that cannot run one now closes nothing, as a routine not started would.
        OwnWait.TryAfterRealSeconds(this, _tipDuration + (_tipInterval * amount), _closeLid ??= CloseLid);
    }

    private void AddBillWorth()
    {
        if (IsDestroyed)
        {
            return;
        }

        MoneyAmount = Math.Min(MoneyAmount + BillWorth, _maxMoneyAmount);
        AfterChange();
    }

    private void AfterChange()
    {
        RefreshLabel();
        RefreshBills();
        CheckFull();
    }

    private void RefreshLabel()
    {
        int amount = MoneyAmount;
        if (_currentTipText != null)
        {
            _currentTipText.Text = AmountLabel(amount);
        }

        _canvas?.SetActive(amount > 0);
    }

    // The jar's amounts are few (0 to its capacity): their labels are made once, not on every bill that lands.
    private string AmountLabel(int amount)
    {
        if (amount < 0 || amount > _maxMoneyAmount || amount > MaxKeptLabel)
        {
            return KiloFormatter.KiloFormat(amount);
        }

        if (_amountLabels is null || _amountLabels.Length <= amount)
        {
            _amountLabels = new string?[Math.Min(_maxMoneyAmount, MaxKeptLabel) + 1];
        }

        return _amountLabels[amount] ??= KiloFormatter.KiloFormat(amount);
    }

    private void RefreshBills()
    {
        int n = _modelledBills.Count;
        float ratio = _maxMoneyAmount > 0 ? MoneyAmount * 100f / _maxMoneyAmount / 100f : 0f;
        int count = (int)MathF.Floor(ratio * n);
        for (int i = 0; i < n; i++)
        {
            if (!SceneObject.IsAbsent(_modelledBills[i]))
            {
                _modelledBills[i].SetActive(i < count);
            }
        }
    }

    private void CheckFull()
    {
        _tipJarAnimationSequence.Kill();
        var jar = _jarTransform ?? Transform;
        jar.LocalPosition = _jarRestPosition;
        if (MoneyAmount < _maxMoneyAmount)
        {
            return;
        }

        _tipJarAnimationSequence = Tween.Sequence()
            .Join(Tween.ShakeRotation(jar, 2f, 2.5f, 5f, 90f, fadeOut: true))
            .Join(Tween.PunchScale(jar, new Vector3(0.05f), 2f, 2f, 1f))
            .Join(Tween.LocalJump(jar, _jarRestPosition, 0.25f, 1, 2f))
            .SetLoops(-1);
    }

    // The lid is shared by every tip and claim under way: each opening waits for the lid to be up (joining an
    // opening already running), and the lid goes down only when the last of them has closed it. Cutting the
    // animation never cuts the money that waits on it.
    private void OpenLid(Action onOpen)
    {
        _lidHolders++;
        if (_jarLid is null || _lidIsUp)
        {
            onOpen();
            return;
        }

        _lidWaiting.Add(onOpen);
        if (_lidIsOpening)
        {
            return;
        }

        _lidIsOpening = true;
        _jarLidSequence.Kill();
        _lidOpened ??= OnLidOpened;
        _jarLidSequence = Tween.Sequence()
            .Join(Tween.LocalRotate(_jarLid, _initialLidRotation + _lidOpenAddRotation, _lidDuration))
            .Join(Tween.LocalMove(_jarLid, _initialLidPosition + _lidOpenAddPosition, _lidDuration))
            .SetRealTime()
            .OnComplete(_lidOpened);
    }

    private void OnLidOpened()
    {
        _lidIsOpening = false;
        _lidIsUp = true;
        RunLidWaiting();
    }

    private void RunLidWaiting()
    {
        // A waiting action may open or close the lid again: take the list first.
        while (_lidWaiting.Count > 0)
        {
            Action action = _lidWaiting[0];
            _lidWaiting.RemoveAt(0);
            action();
        }
    }

    private void CloseLid()
    {
        _lidHolders = Math.Max(0, _lidHolders - 1);
        if (_jarLid is null || _lidHolders > 0 || _lidIsOpening)
        {
            return;
        }

        _lidIsUp = false;
        _jarLidSequence.Kill();
        _jarLidSequence = Tween.Sequence()
            .Join(Tween.LocalRotate(_jarLid, _initialLidRotation, _lidDuration))
            .Join(Tween.LocalMove(_jarLid, _initialLidPosition, _lidDuration))
            .SetRealTime();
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

    /// <summary>A tip waiting for the lid to open: thrown once it is up, then back to the jar's spares.</summary>
    private sealed class TipOpening
    {
        private TipBoxController _jar = null!;
        private Vector3 _startPosition;
        private int _amount;

        private TipOpening() => Open = RunOpen;

        public Action Open { get; }

        public static TipOpening Make() => new();

        /// <summary>A tip of <paramref name="amount"/>, or of a random amount when it is 0.</summary>
        public static TipOpening Rent(TipBoxController jar, Vector3 startPosition, int amount)
        {
            var opening = jar._spareOpenings.Count > 0 ? jar._spareOpenings.Pop() : new TipOpening();
            opening._jar = jar;
            opening._startPosition = startPosition;
            opening._amount = amount;
            return opening;
        }

        private void RunOpen()
        {
            var jar = _jar;
            Vector3 startPosition = _startPosition;
            int amount = _amount;
            jar._spareOpenings.Push(this);
            if (amount > 0)
            {
                jar.Throw(startPosition, amount);
            }
            else
            {
                jar.ThrowRandomTip(startPosition);
            }
        }
    }

    /// <summary>A thrown bill's landing: the bill goes back to its pool and its worth into the jar.</summary>
    private sealed class BillLanding
    {
        private TipBoxController _jar = null!;
        private SceneObject _bill = null!;

        private BillLanding() => Land = RunLand;

        public Action Land { get; }

        public static BillLanding Make() => new();

        public static BillLanding Rent(TipBoxController jar, SceneObject bill)
        {
            var landing = jar._spareLandings.Count > 0 ? jar._spareLandings.Pop() : new BillLanding();
            landing._jar = jar;
            landing._bill = bill;
            return landing;
        }

        private void RunLand()
        {
            var jar = _jar;
            var bill = _bill;
            _bill = null!;
            jar._spareLandings.Push(this);
            bill.DestroyByPooling();
            jar.AddBillWorth();
        }
    }

    /// <summary>
    /// One claim of the jar's content, paid to the counter or onto the money tail. Its bill list and callbacks are
    /// made once per record; the record goes back to the jar's spares once the whole claim is paid. A claim whose jar
    /// went first is dropped, its money kept apart for the jar's next creation.
    /// </summary>
    private sealed class JarClaim
    {
        private readonly Action _creditAction;
        private TipBoxController _jar = null!;
        private int _shareUp;
        private int _left;
        private int _landed;
        private int _bills;

        private JarClaim()
        {
            LidOpenedAction = LidOpened;
            BillLandedAction = BillLanded;
            FlightStartAction = FlightStarted;
            _creditAction = CreditNow;
        }

        public List<SceneObject> Shown { get; } = [];

        public int Amount { get; private set; }

        public TailStackBehaviour? Tail { get; set; }

        public ObjectPooling? Pooling { get; set; }

        public Action LidOpenedAction { get; }

        public Action BillLandedAction { get; }

        public Action FlightStartAction { get; }

        public static JarClaim Make() => new();

        public static JarClaim Rent(TipBoxController jar, int amount)
        {
            var claim = jar._spareClaims.Count > 0 ? jar._spareClaims.Pop() : new JarClaim();
            claim._jar = jar;
            claim.Amount = amount;
            claim._landed = 0;
            return claim;
        }

        public void Release()
        {
            var jar = _jar;
            Shown.Clear();
            Tail = null;
            Pooling = null;
            _jar = null!;
            jar._spareClaims.Push(this);
        }

        private void LidOpened()
        {
            _bills = Shown.Count;
            _shareUp = (int)MathF.Ceiling((float)Amount / _bills);
            _left = Amount;
            _jar.PayToTail(this);
        }

        // Each landing pays its share; the last takes what is left of this claim off the kept part. The same whole
        // amount is credited as is taken off, so a quit between landings loses nothing.
        private void BillLanded()
        {
            var jar = _jar;
            _landed++;
            int take = _landed >= _bills ? _left : Math.Min(_left, _shareUp);
            _left -= take;
            if (_landed >= _bills)
            {
                Release();
            }

            if (jar.IsDestroyed || !PlayerStats.IsInitialized)
            {
                return;
            }

            PlayerData.CurrencyAmount += take;
            jar.CollectingAmount = Math.Max(0, jar.CollectingAmount - take);
            jar.RefreshLabel();
        }

        // The credit waits on the jar: a jar gone before it leaves the money kept apart for its next creation.
        private void FlightStarted() => OwnWait.TryAfterRealSeconds(_jar, 1f, _creditAction);

        private void CreditNow()
        {
            var jar = _jar;
            int amount = Amount;
            Release();
            jar.CollectingAmount = Math.Max(0, jar.CollectingAmount - amount);
            PlayerData.CurrencyAmount += amount;
            jar.RefreshLabel();
        }
    }
}
