using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.UI;

/// <summary>
/// What every upgrade popup does: it hosts upgrade lines placed beneath it, refreshes them when it opens and one
/// physics step after every money change (so a purchase finishes before the lines read the new money), and keeps
/// the player still while it is open.
/// </summary>
public abstract class UpgradePopupBase : PopupView
{
    private readonly Action _currencyChanged;
    private readonly Action _refreshLines;
    private bool _subscribed;

    protected UpgradePopupBase()
    {
        _currencyChanged = OnCurrencyChanged;
        _refreshLines = RefreshLines;
    }

    protected PlayerController? _playerController;

    protected List<UpgradeLineElement> _upgradeLineElements = [];

    /// <summary>The lines this popup refreshes.</summary>
    public IReadOnlyList<UpgradeLineElement> Lines => _upgradeLineElements;

    /// <summary>The record handed to the lines on every refresh; only the vending-machine popup has one.</summary>
    protected virtual VendingMachineData? LineRecord => null;

    /// <summary>Refreshes every line now.</summary>
    public void RefreshLines()
    {
        VendingMachineData? record = LineRecord;
        for (int i = 0; i < _upgradeLineElements.Count; i++)
        {
            UpgradeLineElement line = _upgradeLineElements[i];
            if (!UpgradeLineElement.IsAbsent(line))
            {
                line.UpdateElement(record);
            }
        }

        LinesRefreshed();
    }

    public override void Close()
    {
        base.Close();
        UnsubscribeCurrency();
        _playerController?.ToggleInput(true);
    }

    /// <summary>Runs after every refresh of the lines.</summary>
    protected virtual void LinesRefreshed()
    {
    }

    protected override void Create()
    {
        base.Create();
        CollectLines();
    }

    protected void CollectLines()
    {
        _upgradeLineElements.Clear();
        SceneObject.GetComponentsInChildren(_upgradeLineElements, includeInactive: true);
    }

    protected void FindPlayer() => _playerController = PlayerController.Current ?? SceneObject.World.FindFirst<PlayerController>();

    /// <summary>The common opening: subscribe to money changes, refresh and stop the player.</summary>
    protected void OpenCommon()
    {
        FindPlayer();
        SubscribeCurrency();
        RefreshLines();
        _playerController?.ToggleInput(false);
    }

    protected void SubscribeCurrency()
    {
        if (!_subscribed)
        {
            PlayerData.OnCurrencyChanged += _currencyChanged;
            _subscribed = true;
        }
    }

    protected void UnsubscribeCurrency()
    {
        if (_subscribed)
        {
            PlayerData.OnCurrencyChanged -= _currencyChanged;
            _subscribed = false;
        }
    }

    protected override void OnDisabled() => UnsubscribeCurrency();

    protected override void OnDestroyed() => UnsubscribeCurrency();

    private void OnCurrencyChanged() => CoroutineTracker.DoAfterFixedUpdate(_refreshLines);
}
