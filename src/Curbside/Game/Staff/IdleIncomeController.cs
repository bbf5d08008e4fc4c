using System.Collections;
using System.Globalization;
using Curbside.Engine;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Ads.Views;

namespace Curbside.Game.Staff;

/// <summary>
/// A vending machine: fills with money while the game runs, up to its capacity, and pays out when the player walks
/// in; every few payouts it first offers the double-or-lose popup, and standing in it a while offers its upgrade
/// popup. Its two levels live in the shared stat "VendingMachineCollection"; the money inside is not saved.
/// </summary>
public sealed class IdleIncomeController : Component
{
    public const string FullText = "FULL";

    // A machine of a larger capacity formats its counter as it goes beyond this.
    private const int MaxKeptCounterLabel = 2000;
    public const float StepAmount = 5f;
    public const float StepThreshold = 10f;
    public const float CollectInterval = 0.1f;
    public const float UpgradeOfferDelay = 1.5f;

    [LevelValue("VendingMachineType")]
    private VendingMachineType _vendingMachineType;

    [LevelValue("IncomeFactor")]
    private int _incomeFactor = 50;

    [LevelValue("IncomeSpeedFactor")]
    private float _incomeSpeedFactor = 2f;

    [LevelValue("TxtAmount")]
    private WorldText? _txtAmount;

    [LevelValue("MoneyPerModel")]
    private int _moneyPerModel = 5;

    [LevelValue("BillTemplate")]
    private Template? _billTemplate;

    [LevelValue("MoneyTransform")]
    public Transform? MoneyTransform;

    private TailStackBehaviour? _tailStackBehaviour;
    private int _maxIncomeAmount;
    private float _incomeSpeed;
    private float _currentIncome;
    private float _timeMoney;
    private TweenHandle _incomeTween;
    private int _tweenValue;
    private int _claimCount;
    private Routine? _collectProgressRoutine;
    private Routine? _upgradeProgressRoutine;
    private DoubleItOrLoseItPopupResult? _doubleItOrLoseItPopupResult;
    private VendingMachineUpgradePopupResult? _vendingMachineUpgradePopupResult;
    private PlayerController? _playerController;
    private VendingMachineCollection _vendingMachineCollection = new();
    private VendingMachineData? _vendingMachineData;
    private Action<VendingMachineData, bool>? _stockHandler;
    private Action<VendingMachineData, bool>? _speedHandler;
    private Action<DoubleItOrLoseItPopupResult>? _doubleClosedHandler;
    private Action<VendingMachineUpgradePopupResult>? _upgradeClosedHandler;
    private readonly Wait _collectWait = Wait.Seconds(CollectInterval);
    private readonly Wait _upgradeWait = Wait.Seconds(UpgradeOfferDelay);
    private CollectSteps? _collectSteps;
    private readonly Stack<BillCredit> _spareCredits = new();
    private UpgradeSteps? _upgradeSteps;
    private Func<int>? _tweenGetter;
    private Action<int>? _tweenSetter;
    private Action? _tweenComplete;

    // The counter is rebuilt only when what it shows changes: the tween reports the same value on many frames.
    private int _shownValue = -1;
    private int _shownMax = -1;

    // The counter's texts for the current capacity.
    private string[] _counterLabels = [];
    private int _counterLabelsMax = -1;

    public VendingMachineType VendingMachineType => _vendingMachineType;

    public VendingMachineData? VendingMachineData => _vendingMachineData;

    public int MaxIncomeAmount => _maxIncomeAmount;

    public float IncomeSpeed => _incomeSpeed;

    public float CurrentIncome => _currentIncome;

    public int ClaimCount => _claimCount;

    public string AmountText => _txtAmount?.Text ?? string.Empty;

    public bool IsCollecting => _collectProgressRoutine is { IsRunning: true };

    public bool IsOfferingUpgrade => _upgradeProgressRoutine is { IsRunning: true };

    /// <summary>Loads the stored levels, seeding them on a first start and adding this machine's record when missing.</summary>
    public VendingMachineCollection GetVendingMachineCollection()
    {
        string stored = PlayerData.VendingMachineCollection;
        bool readable = VendingMachineCollection.TryParse(stored, out var parsed, out bool repaired);
        if (!string.IsNullOrEmpty(stored) && (!readable || repaired))
        {
            DamagedValues.KeepAside(StatKeys.VendingMachineCollection, stored,
                readable ? "entries that cannot be read or are out of range" : "not a vending machine collection");
        }

        if (!readable)
        {
            // Nothing stored yet, or text that cannot be read: start again from the levels kept before this stat.
            _vendingMachineCollection = new VendingMachineCollection();
            foreach (VendingMachineType type in Enum.GetValues<VendingMachineType>())
            {
                var data = type == VendingMachineType.Zone1Vm1
                    ? new VendingMachineData(type, PlayerData.VendingMachineStockLevel, PlayerData.VendingMachineSpeedLevel)
                    : new VendingMachineData(type, 1, 1);
                _vendingMachineCollection.VendingMachineDatas[(int)type] = data;
            }

            PlayerData.VendingMachineCollection = _vendingMachineCollection.ToJson();
            VendingMachineCollection.TryParse(PlayerData.VendingMachineCollection, out parsed);
            return parsed;
        }

        bool missing = !parsed.VendingMachineDatas.ContainsKey((int)_vendingMachineType);
        if (missing)
        {
            parsed.VendingMachineDatas[(int)_vendingMachineType] = new VendingMachineData(_vendingMachineType, 1, 1);
        }

        if (missing || repaired)
        {
            PlayerData.VendingMachineCollection = parsed.ToJson();
        }

        return parsed;
    }

    public void UpdateStock(VendingMachineData data, bool save)
    {
        if (!IsMine(data))
        {
            return;
        }

        _maxIncomeAmount = _incomeFactor * data.StockLevel;
        IncomeTween((int)_currentIncome);
        UpdateVendingMachineCollection(data, save);
    }

    public void UpdateSpeed(VendingMachineData data, bool save)
    {
        if (!IsMine(data))
        {
            return;
        }

        _incomeSpeed = _incomeSpeedFactor * (1f + ((data.SpeedLevel - 1) * 0.5f));
        UpdateVendingMachineCollection(data, save);
    }

    public void UpdateVendingMachineCollection(VendingMachineData data, bool save)
    {
        if (!save)
        {
            return;
        }

        _vendingMachineData = data;
        VendingMachineCollection.TryParse(PlayerData.VendingMachineCollection, out var stored);
        stored.VendingMachineDatas[(int)data.VendingMachineType] = data;
        PlayerData.VendingMachineCollection = stored.ToJson();
    }

    /// <summary>Restarts the counter from <paramref name="from"/> to the amount in the machine.</summary>
    public void IncomeTween(int from)
    {
        _incomeTween.Kill(complete: true);
        _tweenValue = from;
        _incomeTween = Tween.To(_tweenGetter ??= () => _tweenValue, _tweenSetter ??= ShowTweenValue, (int)_currentIncome, 1f)
            .OnComplete(_tweenComplete ??= OnIncomeTweenComplete);
    }

    public void StartCollectProgress()
    {
        StopCollectProgress();
        _collectSteps ??= new CollectSteps(this);
        StartRoutine(ref _collectProgressRoutine, _collectSteps.Again());
    }

    // The handles are kept, stopped, so the next visit runs the same steps in them.
    public void StopCollectProgress() => _collectProgressRoutine?.Stop();

    public void StartUpgradeProgress()
    {
        StopUpgradeProgress();
        _upgradeSteps ??= new UpgradeSteps(this);
        StartRoutine(ref _upgradeProgressRoutine, _upgradeSteps.Again());
    }

    public void StopUpgradeProgress()
    {
        _upgradeProgressRoutine?.Stop();

        if (_upgradeClosedHandler != null)
        {
            VendingMachineUpgradePopup.OnClosed -= _upgradeClosedHandler;
        }
    }

    public void OnDoubleOrLosePopupClosed(DoubleItOrLoseItPopupResult result)
    {
        Player?.ToggleInput(true);
        _doubleItOrLoseItPopupResult = result;
        _claimCount = 0;
    }

    public void OnUpgradePopupClosed(VendingMachineUpgradePopupResult result) => _vendingMachineUpgradePopupResult = result;

    protected override void OnEnabled()
    {
        _playerController = SceneObject.World.FindFirst<PlayerController>();
        if (!PlayerStats.IsInitialized)
        {
            return;
        }

        _vendingMachineCollection = GetVendingMachineCollection();
        _vendingMachineData = _vendingMachineCollection.VendingMachineDatas[(int)_vendingMachineType];
        UpdateStock(_vendingMachineData, false);
        UpdateSpeed(_vendingMachineData, false);
        _currentIncome = 0f;
        _timeMoney = 0f;
        _incomeTween.Kill();
        ShowCounter(0);
        _stockHandler ??= UpdateStock;
        _speedHandler ??= UpdateSpeed;
        UpgradeLineElement.VmStockUpgraded += _stockHandler;
        UpgradeLineElement.VmSpeedUpgraded += _speedHandler;
    }

    protected override void OnDisabled()
    {
        if (_stockHandler != null)
        {
            UpgradeLineElement.VmStockUpgraded -= _stockHandler;
        }

        if (_speedHandler != null)
        {
            UpgradeLineElement.VmSpeedUpgraded -= _speedHandler;
        }

        if (_doubleClosedHandler != null)
        {
            DoubleOrLoseRewardedPopup.OnClosed -= _doubleClosedHandler;
        }

        StopUpgradeProgress();
        _incomeTween.Kill();
    }

    protected override void FrameUpdate()
    {
        if (_currentIncome >= _maxIncomeAmount)
        {
            return;
        }

        _timeMoney += GameTime.DeltaTime * _incomeSpeed;
        if (_timeMoney >= StepThreshold)
        {
            _timeMoney = 0f;
            int old = (int)_currentIncome;
            _currentIncome += StepAmount;
            IncomeTween(old);
        }
    }

    // The player may join the scene after the machine (it lives outside the level template).
    private PlayerController? Player => _playerController is { IsDestroyed: false } player ? player : _playerController = PlayerController.Current;

    private bool IsMine(VendingMachineData data) =>
        data != null && data.VendingMachineType == (_vendingMachineData?.VendingMachineType ?? _vendingMachineType);

    private void ShowTweenValue(int value)
    {
        _tweenValue = value == _maxIncomeAmount ? _maxIncomeAmount - 1 : value;
        ShowCounter(_tweenValue);
    }

    private void OnIncomeTweenComplete()
    {
        if (_tweenValue + 1 == _maxIncomeAmount && _txtAmount != null)
        {
            _txtAmount.Text = FullText;
            _shownValue = -1;
        }
    }

    private void ShowCounter(int value)
    {
        if (_txtAmount != null && (value != _shownValue || _maxIncomeAmount != _shownMax))
        {
            _shownValue = value;
            _shownMax = _maxIncomeAmount;
            _txtAmount.Text = CounterLabel(value);
        }
    }

    // The counter climbs through every value up to the capacity again and again: the texts are made together when
    // the capacity is first shown, not one by one as the money comes in.
    private string CounterLabel(int value)
    {
        int max = _maxIncomeAmount;
        if (value < 0 || value > max || max > MaxKeptCounterLabel)
        {
            return FormatCounter(value, max);
        }

        if (_counterLabelsMax != max)
        {
            _counterLabelsMax = max;
            if (_counterLabels.Length != max + 1)
            {
                _counterLabels = new string[max + 1];
            }

            for (int i = 0; i <= max; i++)
            {
                _counterLabels[i] = FormatCounter(i, max);
            }
        }

        return _counterLabels[value];
    }

    private static string FormatCounter(int value, int max) => string.Format(CultureInfo.InvariantCulture, "{0} \\ {1}", value, max);

    // The offer to double the income or lose it, every few claims: the claim waits for any popup already open, then
    // for the offer's answer.
    private IEnumerator DoubleOrLoseOffer(PopupManager popups)
    {
        Player?.ToggleInput(false);
        yield return Wait.Until(() => popups.IsDestroyed || popups.ActivePopupView is null);
        _doubleItOrLoseItPopupResult = new DoubleItOrLoseItPopupResult();
        _doubleClosedHandler ??= OnDoubleOrLosePopupClosed;
        DoubleOrLoseRewardedPopup.OnClosed += _doubleClosedHandler;
        popups.Register(new DoubleOrLoseRewardedPopupParams(DoubleOrLoseRewardedPopupParams.DefaultContentType, (int)_currentIncome,
            NavigationType.Queue, forceShow: false, showBackgroundImage: true));

        // A popup manager that goes away (a zone switch) never reports; the offer then counts as declined.
        yield return Wait.Until(() => _doubleItOrLoseItPopupResult is { Closed: true } || popups.IsDestroyed);
        DoubleOrLoseRewardedPopup.OnClosed -= _doubleClosedHandler;
        if (!_doubleItOrLoseItPopupResult.Closed)
        {
            OnDoubleOrLosePopupClosed(_doubleItOrLoseItPopupResult);
        }

        if (_doubleItOrLoseItPopupResult.DoubleIt)
        {
            _currentIncome *= 2f;
        }
    }

    private void PayOut()
    {
        int amount = (int)_currentIncome;
        if (TailStackBehaviour.InitializeCompleted && GameConfig.TailMoneyStackEnabled)
        {
            if (!MoneyTailPayout.TryGetTail(SceneObject.World, ref _tailStackBehaviour, _billTemplate, out var tail, out var pooling) || _moneyPerModel <= 0)
            {
                PlayerData.CurrencyAmount += _currentIncome;
                Empty();
                return;
            }

            PayToTail(tail, pooling, amount);
        }
        else if (TipBoxMovingCoinController.Instance is { } coins && MoneyTransform != null)
        {
            coins.PlayMovingCoin(MoneyTransform, amount);
        }
        else
        {
            // No coin flight in this scene: the money goes straight to the player.
            PlayerData.CurrencyAmount += amount;
        }

        Empty();
    }

    private void PayToTail(TailStackBehaviour tail, ObjectPooling pooling, int amount)
    {
        int count = (int)MathF.Ceiling((float)amount / _moneyPerModel);
        Transform parent = MoneyTransform ?? Transform;
        for (int i = 0; i < count; i++)
        {
            // Every piece carries a full share but the last, which carries what is left: the pieces add up to the payout.
            int worth = i < count - 1 ? _moneyPerModel : amount - (_moneyPerModel * (count - 1));
            var bill = pooling.Spawn(_billTemplate!);
            bill.SetParent(parent.SceneObject, keepWorldPlacement: false);
            bill.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            bill.Transform.LocalRotation = VectorMath.FromEuler(new System.Numerics.Vector3(
                GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f)));
            var credit = BillCredit.Rent(this, worth);
            MoneyTailPayout.Send(bill.Transform, tail, credit.LandedAction, credit.LostAction);
        }
    }

    private void Empty()
    {
        _currentIncome = 0f;
        _incomeTween.Kill();
        _timeMoney = 0f;
        ShowCounter(0);
    }

    // The upgrade offer, once the player has stood at the machine for a while: it waits for any popup already open,
    // then for the offer to close.
    private IEnumerator UpgradeOffer(VendingMachineData data, PopupManager popups)
    {
        yield return Wait.Until(() => popups.IsDestroyed || popups.ActivePopupView is null);
        _vendingMachineUpgradePopupResult = new VendingMachineUpgradePopupResult();
        _upgradeClosedHandler ??= OnUpgradePopupClosed;
        VendingMachineUpgradePopup.OnClosed += _upgradeClosedHandler;
        popups.Register(new VendingMachineUpgradePopupParams(GameContentTypes.VendingMachineUpgradePopup, data, NavigationType.Queue, forceShow: false, showBackgroundImage: true));
        yield return Wait.Until(() => _vendingMachineUpgradePopupResult is { Closed: true } || popups.IsDestroyed);
        VendingMachineUpgradePopup.OnClosed -= _upgradeClosedHandler;
    }

    /// <summary>
    /// While the player stands at the machine: every <see cref="CollectInterval"/> the income is paid out while there
    /// is a step of it, with the double-or-lose offer every few claims. Made once per machine, run again on each visit.
    /// </summary>
    private sealed class CollectSteps(IdleIncomeController machine) : IEnumerator
    {
        private int _state;

        public object? Current { get; private set; }

        public CollectSteps Again()
        {
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = machine._collectWait;
                    return true;
                case 1:
                    if (machine._currentIncome < StepAmount)
                    {
                        _state = 3;
                        return false;
                    }

                    machine._claimCount++;
                    if (GameConfig.DoubleItOrLoseItEnabled && machine._claimCount >= GameConfig.DoubleItOrLoseItInterval && Nav.Popup is { } popups)
                    {
                        // Runs inline; the claim goes on here when the offer is over.
                        _state = 2;
                        Current = machine.DoubleOrLoseOffer(popups);
                        return true;
                    }

                    break;
                case 2:
                    _state = 1;
                    break;
                default:
                    return false;
            }

            machine.PayOut();
            Current = machine._collectWait;
            return true;
        }

        public void Reset() => _state = 0;
    }

    /// <summary>After the player has stood at the machine a while, its upgrades are offered (unless all are bought).</summary>
    private sealed class UpgradeSteps(IdleIncomeController machine) : IEnumerator
    {
        private int _state;

        public object? Current { get; private set; }

        public UpgradeSteps Again()
        {
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_state == 0)
            {
                _state = 1;
                Current = machine._upgradeWait;
                return true;
            }

            if (_state == 1)
            {
                _state = 2;
                var data = machine._vendingMachineData;
                if (data is null || (data.StockLevel >= VendingMachineCollection.MaxStockLevel && data.SpeedLevel >= VendingMachineCollection.MaxSpeedLevel)
                    || Nav.Popup is not { } popups)
                {
                    return false;
                }

                Current = machine.UpgradeOffer(data, popups);
                return true;
            }

            return false;
        }

        public void Reset() => _state = 0;
    }

    /// <summary>
    /// One bill of a payout onto the money tail: its worth is credited when it lands, or at once should it be lost
    /// before it could set off. Made once per record; back to the machine's spares when it has credited.
    /// </summary>
    private sealed class BillCredit
    {
        private IdleIncomeController _machine = null!;
        private int _worth;

        private BillCredit()
        {
            LandedAction = () => Credit(showCounter: true);
            LostAction = () => Credit(showCounter: false);
        }

        public Action LandedAction { get; }

        public Action LostAction { get; }

        public static BillCredit Rent(IdleIncomeController machine, int worth)
        {
            var credit = machine._spareCredits.Count > 0 ? machine._spareCredits.Pop() : new BillCredit();
            credit._machine = machine;
            credit._worth = worth;
            return credit;
        }

        private void Credit(bool showCounter)
        {
            var machine = _machine;
            int worth = _worth;
            machine._spareCredits.Push(this);
            PlayerData.CurrencyAmount += worth;
            if (showCounter && !machine.IsDestroyed && machine._txtAmount != null)
            {
                machine.ShowCounter((int)machine._currentIncome);
            }
        }
    }
}
