using System.Collections;
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// An unlockable's pay zone: a pulsing square with the remaining price. While the player stands still in it on
/// foot, money drains into the price at a tweened pace (a coin leaves the money tail and a soft haptic ticks per
/// step); moving pauses the drain, and at zero the unlockable unlocks. During a drain the HUD counter is written by
/// the drain; whenever a drain ends, by any path, the counter is handed back in step with the money.
/// </summary>
public class UnlockTrigger : PlayerInteractable
{
    private const float CanvasGrowDuration = 0.5f;
    private const float CanvasShrinkDelay = 0.5f;
    private const float HideWhenPaidDelay = 0.2f;

    private static Routine? _priceLoop;

    /// <summary>The unlockable this zone pays for.</summary>
    [LevelValue]
    public UnlockBehaviour? UnlockBehaviour;

    [LevelValue("TxtPrice")]
    private WorldText? _txtPrice;

    [LevelValue("SquareTransform")]
    private Transform? _squareTransform;

    [LevelValue("CanvasTransform")]
    private Transform? _canvasTransform;

    [LevelValue("CanvasEase")]
    private Ease _canvasEase = Ease.OutBack;

    [LevelValue("NewAreatext")]
    private WorldText? _newAreatext;

    [LevelValue("Icon")]
    private SceneObject? _icon;

    /// <summary>A plane on the square that grows with the share of the price already paid.</summary>
    [LevelValue("FillTransform")]
    private Transform? _fillTransform;

    private bool _isIn;
    private PlayerController? _playerController;
    private Vector3 _initialCanvasScale = Vector3.One;
    private TweenHandle _coinTween;
    private bool _stopLoop;
    private int _drainLast;
    private bool _counterHeld;
    private CurrencyElement? _counter;
    private HapticController? _haptics;
    private Func<int>? _drainGetter;
    private Action<int>? _drainStep;
    private Action? _drainFinished;
    private Action? _shrinkCanvasIfLeft;
    private string? _shrinkKey;
    private PriceSteps? _priceSteps;

    static UnlockTrigger() => EngineStatics.RegisterReset(static () =>
    {
        IsPlayerIn = false;
        _priceLoop = null;
    });

    /// <summary>The player is standing on foot in some pay zone (shared by all zones).</summary>
    public static bool IsPlayerIn { get; set; }

    public bool IsIn => _isIn;

    public bool IsDraining => _coinTween.IsPlaying;

    public WorldText? PriceText => _txtPrice;

    public virtual bool IsRewarded() => false;

    /// <summary>Writes the whole part of the remaining price (and the paid share on the fill).</summary>
    public void UpdatePriceText()
    {
        if (UnlockBehaviour is not { } unlock)
        {
            return;
        }

        if (_txtPrice != null)
        {
            _txtPrice.SetNumber((int)unlock.UnlockPrice);
        }

        if (_fillTransform != null)
        {
            float full = unlock.FullPrice;
            float paid = full > 0f ? Math.Clamp(1f - unlock.UnlockPrice / full, 0f, 1f) : 0f;
            Vector3 scale = _fillTransform.LocalScale;
            _fillTransform.LocalScale = new Vector3(paid, scale.Y, paid);
        }
    }

    protected virtual void OnPlayerTriggerEnter(PlayerController player)
    {
    }

    protected virtual void OnPlayerTriggerExit(PlayerController player)
    {
    }

    protected override void Begin()
    {
        if (_canvasTransform != null)
        {
            _initialCanvasScale = _canvasTransform.LocalScale;
        }

        CoroutineTracker.DoAfterGivenTime(HideWhenPaidDelay, StartLook, ignoreTimeScale: true);
        ShowMarker();
        UpdatePriceText();
    }

    protected override void OnDisabled()
    {
        // Hidden on unlock or torn down with the level: a drain in progress ends here too.
        KillDrain();
    }

    protected sealed override void TriggerEnter(PlayerController t)
    {
        if (IsRewarded())
        {
            OnPlayerTriggerEnter(t);
            return;
        }

        if (_canvasTransform != null)
        {
            Tween.Kill(_canvasTransform);
            Tween.Scale(_canvasTransform, _initialCanvasScale * 1.2f, CanvasGrowDuration).SetEase(_canvasEase);
        }

        _playerController = t;
        _isIn = true;
        _stopLoop = false;
        _priceLoop?.Stop();
        _priceSteps ??= new PriceSteps(this);
        StartRoutine(ref _priceLoop, _priceSteps.Again());
        if (!t.IsInVehicle)
        {
            IsPlayerIn = true;
        }

        if (DebugSwitch.IsOn)
        {
            EngineLog.Debug("IsPlayerIn " + IsPlayerIn);
        }
    }

    protected sealed override void TriggerExit(PlayerController t)
    {
        KillDrain();
        _playerController = null;
        _isIn = false;
        CoroutineTracker.DoAfterGivenTime(CanvasShrinkDelay, _shrinkCanvasIfLeft ??= ShrinkCanvasIfLeft, ref _shrinkKey, ignoreTimeScale: true);
        OnPlayerTriggerExit(t);
        if (!t.IsInVehicle)
        {
            IsPlayerIn = false;
            if (DebugSwitch.IsOn)
            {
                EngineLog.Debug("IsPlayerIn " + IsPlayerIn);
            }
        }
    }

    private void StartLook()
    {
        if (IsDestroyed || UnlockBehaviour is null)
        {
            return;
        }

        if (UnlockBehaviour.UnlockPrice <= 0f)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (_squareTransform != null)
        {
            Tween.Scale(_squareTransform, _squareTransform.LocalScale * 1.15f, 0.5f).SetEase(Ease.OutFlash).SetLoops(-1, LoopType.Yoyo);
        }
    }

    private void ShrinkCanvasIfLeft()
    {
        if (IsDestroyed || _playerController != null || _canvasTransform is null)
        {
            return;
        }

        Tween.Kill(_canvasTransform);
        Tween.Scale(_canvasTransform, _initialCanvasScale, CanvasGrowDuration).SetEase(_canvasEase);
    }

    private void ShowMarker()
    {
        if (UnlockBehaviour is null)
        {
            return;
        }

        var marker = UnlockBehaviour.UnlockableStruct.UnlockableType;
        _newAreatext?.SceneObject.SetActive(marker == UnlockableTypes.Land);
        bool icon = marker is UnlockableTypes.WashingArea or UnlockableTypes.RepairAreaGroup or UnlockableTypes.EngineOilArea
            or UnlockableTypes.WheelArea or UnlockableTypes.LuxuryCarStand;
        _icon?.SetActive(icon);
    }

    /// <summary>
    /// While the player stands in the zone on foot: standing still drains money into the price, moving stops the
    /// drain. One step a frame (at its end); made once per zone and run again on each entry.
    /// </summary>
    private sealed class PriceSteps(UnlockTrigger zone) : IEnumerator
    {
        private bool _ended;

        public object? Current => Wait.EndOfFrame;

        public PriceSteps Again()
        {
            _ended = false;
            return this;
        }

        public bool MoveNext()
        {
            if (_ended)
            {
                return false;
            }

            if (zone.PriceStep())
            {
                return true;
            }

            _ended = true;
            zone.KillDrain();
            return false;
        }

        public void Reset() => _ended = false;
    }

    // One frame of the price loop; false when the loop ends.
    private bool PriceStep()
    {
        if (!(_isIn && _playerController is { } player && SceneObject.ActiveInHierarchy && player.CurrentVehicleBase is null))
        {
            return false;
        }

        if (player.IsMoving)
        {
            if (_coinTween.IsActive)
            {
                FinishCheck();
                KillDrain();
            }
        }
        else if (UnlockBehaviour is { UnlockPrice: > 0f } && PlayerStats.IsInitialized && PlayerData.CurrencyAmount > 0f
            && !_coinTween.IsPlaying)
        {
            StartDrain();
        }

        return !_stopLoop;
    }

    private void StartDrain()
    {
        var unlock = UnlockBehaviour!;
        int start = (int)unlock.UnlockPrice;
        _drainLast = start;
        float duration = start > 500 ? 2f : start > 250 ? 1.5f : start > 100 ? 1f : start > 50 ? 0.5f : 0.2f;
        HoldCounter();
        _haptics = WorldLookup.Find<HapticController>() != null ? HapticController.Instance : null;
        _drainGetter ??= () => _drainLast;
        _drainStep ??= DrainStep;
        _drainFinished ??= () => FinishCheck();
        _coinTween = Tween.To(_drainGetter, _drainStep, 0, duration).SetEase(Ease.Linear).OnComplete(_drainFinished);
    }

    private void DrainStep(int value)
    {
        int step = _drainLast - value;
        if (step <= 0 || UnlockBehaviour is not { } unlock)
        {
            return;
        }

        _drainLast = value;
        _playerController?.TailStackBehaviour?.DecreaseStack(Transform.Position, null);
        float money = PlayerData.CurrencyAmount;
        if (money < step)
        {
            step = (int)money;
        }

        PlayerData.CurrencyAmount = money - step;
        WriteCounter();
        unlock.UnlockPrice -= step;
        UpdatePriceText();
        if (step >= 1 && (int)PlayerData.CurrencyAmount >= 1)
        {
            _haptics?.StartSoftHaptic();
        }
    }

    /// <summary>Unlocks when the price is paid; in every case hands the counter back.</summary>
    private bool FinishCheck()
    {
        bool unlocked = false;
        if (UnlockBehaviour is { UnlockPrice: <= 0f } unlock && !_stopLoop)
        {
            _stopLoop = true;
            unlocked = true;
            IsPlayerIn = false;
            ReleaseCounter();
            unlock.Unlock(false);
        }

        ReleaseCounter();
        return unlocked;
    }

    private void KillDrain()
    {
        if (_coinTween.IsPlaying)
        {
            _coinTween.Kill();
        }

        _coinTween = default;
        ReleaseCounter();
    }

    private void HoldCounter()
    {
        _counter = WorldLookup.Find<CurrencyElement>();
        if (_counter != null)
        {
            _counter.UpdateTween = false;
            _counterHeld = true;
        }
    }

    private void WriteCounter()
    {
        if (_counter is { IsDestroyed: false } counter)
        {
            float money = PlayerData.CurrencyAmount;
            counter.SetCurrencyAmount((int)money);
            counter.CurrentCoin = (int)money;
        }
    }

    // The counter animates by itself again, starting from the money as it is now.
    private void ReleaseCounter()
    {
        if (!_counterHeld)
        {
            return;
        }

        _counterHeld = false;
        if (_counter is { IsDestroyed: false } counter)
        {
            counter.UpdateTween = true;
            if (PlayerStats.IsInitialized)
            {
                WriteCounter();
            }
        }
    }
}
