/*
 * Blocks play offline once the car allowance is used up. Create waits for the game to initialize,
 * then Arm reads the remote switch and starts listening. A lost connection (OnStatusChanged) or
 * one more car (OnGetIn) leads to RequestPopup, which waits until no other popup is active before
 * OpenPopup checks the connection again and shows the gate. _isPopupOpen holds from the request
 * on, while _openPending covers just the wait.
 */
using Curbside.Engine.Scenes;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;

namespace Curbside.Game.UI;

/// <summary>
/// The no-internet gate: with the remote switch off, once the player has taken the allowed number of cars, a lost
/// connection puts up the blocking no-internet popup, which goes away when the connection returns. With the
/// default remote values the gate stays off. One lives in each level.
/// </summary>
public sealed class NoInternetController : Component
{
    public const string OpenKey = "NoInternetController_Open";

    private bool _isPopupOpen;
    private bool _openPending;
    /// <summary>
    /// Starts from the saved count in Arm, then grows in OnGetIn only while the stat is subscribed.
    /// </summary>
    private int _deliveredVehicleCount;
    private bool _armed;
    private bool _statusSubscribed;
    private BaseStat? _getInStat;
    private Action<bool>? _onStatusChanged;
    private Action? _onGetIn;

    public bool IsArmed => _armed;

    public bool IsPopupOpen => _isPopupOpen;

    public int DeliveredVehicleCount => _deliveredVehicleCount;

    protected override void Create()
    {
        _onStatusChanged = OnStatusChanged;
        _onGetIn = OnGetIn;
        GameController.DoAfterInitialized(Arm);
    }

    protected override void OnDestroyed()
    {
        // Cleared first, so a callback that still arrives finds the gate disarmed.
        _armed = false;
        if (_statusSubscribed)
        {
            _statusSubscribed = false;
            InternetConnectionController.StatusChanged -= _onStatusChanged;
        }

        UnsubscribeGetIn();
        if (_openPending)
        {
            _openPending = false;
            CoroutineController.StopCoroutine(OpenKey);
        }
    }

    private void Arm()
    {
        // The callback may come after this component is destroyed, hence the first check. The
        // remote switch is read here and not again.
        if (IsDestroyed || _armed || GameConfig.CanPlayWithNoInternet.Value)
        {
            return;
        }

        _armed = true;
        _statusSubscribed = true;
        InternetConnectionController.StatusChanged += _onStatusChanged;
        _deliveredVehicleCount = PlayerData.GetInCount;
        // Below the allowance the car count must be followed too. With 3 allowed and 2 saved, the
        // next car taken offline brings the popup up.
        if (_deliveredVehicleCount < GameConfig.NoInternetPlayableCarCount.Value)
        {
            if (PlayerData.Stats.TryGetValue(StatKeys.GetInCount, out BaseStat? stat))
            {
                _getInStat = stat;
                stat.Changed += _onGetIn;
            }

            return;
        }

        // Already offline with the allowance used up: there may be no further status change to
        // react to, so the loss is handled now.
        if (!InternetConnectionController.HasConnection)
        {
            OnStatusChanged(false);
        }
    }

    private void OnGetIn()
    {
        _deliveredVehicleCount++;
        // While online or below the allowance it keeps listening, so a later car taken offline can
        // still trigger the gate.
        if (InternetConnectionController.HasConnection || _deliveredVehicleCount < GameConfig.NoInternetPlayableCarCount.Value || _isPopupOpen)
        {
            return;
        }

        UnsubscribeGetIn();
        RequestPopup();
    }

    private void OnStatusChanged(bool connected)
    {
        if (!_armed)
        {
            return;
        }

        if (!connected)
        {
            // A popup closed by its retry button while online has gone: the gate closes again on the next loss.
            if (_isPopupOpen && !_openPending && !IsPopupShowing())
            {
                _isPopupOpen = false;
            }

            if (_deliveredVehicleCount >= GameConfig.NoInternetPlayableCarCount.Value && !_isPopupOpen)
            {
                // With the allowance reached, connection changes alone decide from here, so the
                // car count is no longer needed.
                UnsubscribeGetIn();
                RequestPopup();
            }

            return;
        }

        if (_openPending)
        {
            // Back before the popup could show: nothing to block any more.
            _openPending = false;
            _isPopupOpen = false;
            CoroutineController.StopCoroutine(OpenKey);
            return;
        }

        PopupManager? popups = Nav.Popup;
        // Closes the active popup only if it is the no-internet one; others are left alone.
        if (popups?.ActivePopupView is NoInternetPopup)
        {
            popups.CloseNow();
            _isPopupOpen = false;
        }
    }

    private void RequestPopup()
    {
        _isPopupOpen = true;
        _openPending = true;
        CoroutineController.DoAfterCondition(NoPopupActive, OpenPopup, OpenKey);
    }

    /// <summary>
    /// False while there is no popup manager, so the request keeps waiting for one.
    /// </summary>
    private static bool NoPopupActive() => Nav.Popup is { ActivePopupView: null };

    private void OpenPopup()
    {
        _openPending = false;
        if (!_armed)
        {
            return;
        }

        // The connection may have returned during the wait. Clearing _isPopupOpen lets the next
        // loss ask again.
        if (InternetConnectionController.HasConnection)
        {
            _isPopupOpen = false;
            return;
        }

        Nav.Popup?.Open(GameContentTypes.NoInternetPopup, NavigationType.Stack);
    }

    private static bool IsPopupShowing() => Nav.Popup?.ActivePopupView is NoInternetPopup { IsShowing: true };

    /// <summary>
    /// Does nothing when no stat is held, so callers need not check first.
    /// </summary>
    private void UnsubscribeGetIn()
    {
        if (_getInStat != null)
        {
            _getInStat.Changed -= _onGetIn;
            _getInStat = null;
        }
    }
}
