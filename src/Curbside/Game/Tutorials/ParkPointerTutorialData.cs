/*
 * Waits until the player's currency reaches the price of the parking unlock, then raises the
 * inherited start event. OnAwake starts at once or listens for currency changes; either way it
 * also listens for unlocks, and a ParkArea unlock not made by the controller ends the step. Two
 * flags record which static events are hooked, so OnDisabled releases whichever remain.
 */
using Curbside.Engine.Templates;
using Curbside.Game.Core;
using Curbside.Game.Vehicles;
using Curbside.Persistence;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Points at the next parking area's pay zone once the player can pay for it; silent in a level that already has two
/// parking slots.
/// </summary>
public sealed class ParkPointerTutorialData : PointerTutorialData
{
    [LevelValue("ParkUnlockBehaviour")]
    private UnlockBehaviour? _parkUnlockBehaviour;

    private Action<UnlockableTypes, bool>? _unlocked;
    private Action? _money;
    private bool _unlockSubscribed;
    private bool _moneySubscribed;
    private readonly List<ParkAreaInteractable> _slots = [];

    protected override void OnAwake()
    {
        if (_parkUnlockBehaviour is null || _parkUnlockBehaviour.IsDestroyed || CountActiveSlots() >= 2)
        {
            return;
        }

        _unlocked ??= OnSomethingUnlocked;
        UnlockBehaviour.OnUnlocked += _unlocked;
        _unlockSubscribed = true;
        if (CanAfford())
        {
            Started();
        }
        else
        {
            _money ??= OnMoneyChanged;
            PlayerData.OnCurrencyChanged += _money;
            _moneySubscribed = true;
        }
    }

    protected override void OnDisabled()
    {
        UnsubscribeUnlocked();
        UnsubscribeMoney();
    }

    private int CountActiveSlots()
    {
        _slots.Clear();
        SceneObject.World.FindAll(_slots);
        int count = _slots.Count;
        _slots.Clear();
        return count;
    }

    /// <summary>
    /// Meeting the price exactly is enough: at a price of 500, a balance of 500 passes and 499 does
    /// not.
    /// </summary>
    private bool CanAfford() => PlayerStats.IsInitialized && _parkUnlockBehaviour != null && PlayerData.CurrencyAmount >= _parkUnlockBehaviour.UnlockPrice;

    private void OnMoneyChanged()
    {
        if (CanAfford())
        {
            Started();
            // Dropping the currency hook after the start keeps later balance changes from starting
            // the pointer again.
            UnsubscribeMoney();
        }
    }

    private void OnSomethingUnlocked(UnlockableTypes type, bool byController)
    {
        // Unlocks of other types, or flagged byController, leave both the pointer and this
        // subscription in place.
        if (type != UnlockableTypes.ParkArea || byController)
        {
            return;
        }

        Ended();
        UnsubscribeUnlocked();
    }

    private void UnsubscribeUnlocked()
    {
        // Both an unlock and OnDisabled can lead here, so the flag turns a second call into a
        // no-op.
        if (_unlockSubscribed)
        {
            UnlockBehaviour.OnUnlocked -= _unlocked;
            _unlockSubscribed = false;
        }
    }

    private void UnsubscribeMoney()
    {
        if (_moneySubscribed)
        {
            PlayerData.OnCurrencyChanged -= _money;
            _moneySubscribed = false;
        }
    }
}
