using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Points at the hire-a-valet stand while the player, in zone 1, can afford a first valet; buying any valet ends the
/// step and, one physics step later, lets the valet-upgrade step begin.
/// </summary>
public sealed class ValetUnlockPointerTutorialData : PointerTutorialData
{
    public const int MIN_VALET_PRICE = 125;

    /// <summary>Seconds of real time after creation before the step looks at the game.</summary>
    public const float StartDelay = 1.5f;

    private Action? _checkPrice;
    private Action<UpgradeType>? _valetBought;
    private bool _priceSubscribed;
    private bool _boughtSubscribed;

    static ValetUnlockPointerTutorialData() => EngineStatics.RegisterReset(static () => OnCompleted = null);

    /// <summary>Raised one physics step after a valet was bought while this step was waiting for it.</summary>
    public static event Action? OnCompleted;

    protected override void OnAwake() => CoroutineTracker.DoAfterGivenTime(StartDelay, AfterStartDelay, ignoreTimeScale: true);

    protected override void OnDisabled()
    {
        UnsubscribeBought();
        UnsubscribePrice();
    }

    private void AfterStartDelay()
    {
        // The level may be gone before the delay ends; a dead step must not listen to the next level's events.
        if (IsDestroyed || !PlayerStats.IsInitialized)
        {
            return;
        }

        if (PlayerData.CurrentZoneData.IsAnyValetPurchased())
        {
            return;
        }

        if (PlayerData.CurrencyAmount >= MIN_VALET_PRICE && IsTargetActive)
        {
            BeginStep();
        }

        if (!_priceSubscribed)
        {
            _checkPrice ??= CheckPrice;
            PlayerData.OnCurrencyChanged += _checkPrice;
            ValetBankController.Unlocked += _checkPrice;
            _priceSubscribed = true;
        }
    }

    private void CheckPrice()
    {
        if (Target != null && !IsTargetActive)
        {
            return;
        }

        if (PlayerData.CurrencyAmount >= MIN_VALET_PRICE)
        {
            if (!PlayerData.ShowValetPurchaseTutorial)
            {
                BeginStep();
            }
        }
        else
        {
            Cancel();
        }
    }

    private void BeginStep()
    {
        if (PlayerData.CurrentZoneId != 1)
        {
            return;
        }

        PlayerData.ShowValetPurchaseTutorial = true;
        if (!_boughtSubscribed)
        {
            _valetBought ??= OnValetBought;
            UpgradeLineElement.UpgradeUnlocked += _valetBought;
            _boughtSubscribed = true;
        }

        Started();
    }

    private void Cancel()
    {
        PlayerData.ShowValetPurchaseTutorial = false;
        UnsubscribeBought();
        Canceled();
    }

    private void OnValetBought(UpgradeType type)
    {
        if (type is not (UpgradeType.Valet1 or UpgradeType.Valet2 or UpgradeType.Valet3 or UpgradeType.Valet4 or UpgradeType.Valet5))
        {
            return;
        }

        UnsubscribeBought();
        UnsubscribePrice();
        PlayerData.ShowValetPurchaseTutorial = false;
        HandPointerTutorialController.FindInScene()?.EndTutorial(HandPointerTutorialType.PurchaseValet);
        Ended();
        CoroutineTracker.DoAfterFixedUpdate(static () => OnCompleted?.Invoke());
    }

    private void UnsubscribeBought()
    {
        if (_boughtSubscribed)
        {
            UpgradeLineElement.UpgradeUnlocked -= _valetBought;
            _boughtSubscribed = false;
        }
    }

    private void UnsubscribePrice()
    {
        if (_priceSubscribed)
        {
            PlayerData.OnCurrencyChanged -= _checkPrice;
            ValetBankController.Unlocked -= _checkPrice;
            _priceSubscribed = false;
        }
    }
}
