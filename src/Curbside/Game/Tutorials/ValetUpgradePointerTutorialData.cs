/*
 * Waits out a start delay, then takes one of three paths: with no valet bought it waits for the
 * valet step's OnCompleted, with an upgrade already made it stays idle, and otherwise it begins if
 * it can and watches the currency. Currency changes can then begin or cancel the step, and buying
 * a valet upgrade ends it. Three flags record which events hold a handler, so none is added twice
 * and OnDisabled removes only what is there.
 */
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Points at the upgrade stand once the zone has a valet and the player, in zone 1, can afford a first valet
/// upgrade; buying any valet upgrade ends the step.
/// </summary>
public sealed class ValetUpgradePointerTutorialData : PointerTutorialData
{
    public const int MIN_UPGRADE_PRICE = 30;

    private Action? _checkPrice;
    private Action? _afterValet;
    private Action<UpgradeType>? _upgradeBought;
    private bool _priceSubscribed;
    private bool _afterValetSubscribed;
    private bool _boughtSubscribed;

    protected override void OnAwake() =>
        CoroutineTracker.DoAfterGivenTime(ValetUnlockPointerTutorialData.StartDelay, AfterStartDelay, ignoreTimeScale: true);

    // Stopping every tracked action is a level-teardown matter; a step switched off during play must not cancel
    // the cinematics and credits that other parts of the game are waiting on.
    protected override void OnDisabled()
    {
        if (InGameController.IsLevelTearingDown)
        {
            CoroutineTracker.StopNameGivenRoutines();
        }

        // OnCompleted is static and outlives the level, so a handler left on it would keep this
        // step reachable.
        if (_afterValetSubscribed)
        {
            ValetUnlockPointerTutorialData.OnCompleted -= _afterValet;
            _afterValetSubscribed = false;
        }

        UnsubscribeBought();
        UnsubscribePrice();
    }

    private void AfterStartDelay()
    {
        if (IsDestroyed || !PlayerStats.IsInitialized)
        {
            return;
        }

        LevelData zone = PlayerData.CurrentZoneData;
        if (!zone.IsAnyValetPurchased())
        {
            _afterValet ??= AfterValet;
            ValetUnlockPointerTutorialData.OnCompleted += _afterValet;
            _afterValetSubscribed = true;
            return;
        }

        if (zone.IsAnyValetUpgradeMade())
        {
            return;
        }

        if (PlayerData.CurrencyAmount >= MIN_UPGRADE_PRICE && IsTargetActive)
        {
            BeginStep();
        }

        // Also reached when the step has just begun, so that a later drop below the price can
        // cancel it.
        SubscribePrice();
    }

    /// <summary>
    /// Unsubscribes before anything else, so one instance handles the valet's completion once. With
    /// an active target, 30 in hand begins the step at once; 29 leaves it to CheckPrice.
    /// </summary>
    private void AfterValet()
    {
        ValetUnlockPointerTutorialData.OnCompleted -= _afterValet;
        _afterValetSubscribed = false;
        if (IsDestroyed)
        {
            return;
        }

        if (PlayerData.CurrencyAmount >= MIN_UPGRADE_PRICE && IsTargetActive)
        {
            BeginStep();
        }
        else
        {
            SubscribePrice();
        }
    }

    private void CheckPrice()
    {
        // While the target is inactive, a currency change neither begins nor cancels the step.
        if (!IsTargetActive)
        {
            return;
        }

        if (PlayerData.CurrencyAmount >= MIN_UPGRADE_PRICE)
        {
            // The flag marks a step already showing: going from 30 to 45 does not start it again,
            // while falling to 29 cancels it.
            if (!PlayerData.ShowUpgradePurchaseTutorial)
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
        if (PlayerData.CurrentZoneId != 1 || PlayerData.CurrentZoneData.IsAnyValetUpgradeMade())
        {
            return;
        }

        PlayerData.ShowUpgradePurchaseTutorial = true;
        if (!_boughtSubscribed)
        {
            _upgradeBought ??= OnUpgradeBought;
            UpgradeLineElement.UpgradeUnlocked += _upgradeBought;
            _boughtSubscribed = true;
        }

        Started();
    }

    /// <summary>
    /// Keeps the price subscription, so the step can begin again once the player has enough money.
    /// </summary>
    private void Cancel()
    {
        PlayerData.ShowUpgradePurchaseTutorial = false;
        UnsubscribeBought();
        Canceled();
    }

    private void OnUpgradeBought(UpgradeType type)
    {
        if (type is not (UpgradeType.ValetSpeed or UpgradeType.ValetDriverSkill or UpgradeType.ValetTip))
        {
            return;
        }

        // Both handlers go before the step ends, so a later currency change cannot begin it again.
        UnsubscribeBought();
        UnsubscribePrice();
        PlayerData.ShowUpgradePurchaseTutorial = false;
        HandPointerTutorialController.FindInScene()?.EndTutorial(HandPointerTutorialType.PurchaseUpgrade);
        Ended();
    }

    private void SubscribePrice()
    {
        if (!_priceSubscribed)
        {
            _checkPrice ??= CheckPrice;
            PlayerData.OnCurrencyChanged += _checkPrice;
            _priceSubscribed = true;
        }
    }

    private void UnsubscribeBought()
    {
        if (_boughtSubscribed)
        {
            UpgradeLineElement.UpgradeUnlocked -= _upgradeBought;
            _boughtSubscribed = false;
        }
    }

    private void UnsubscribePrice()
    {
        if (_priceSubscribed)
        {
            PlayerData.OnCurrencyChanged -= _checkPrice;
            _priceSubscribed = false;
        }
    }
}
