/*
 * Closes out a day and offers its bonus. Open reads and zeroes the saved counters and fixes the
 * bonus, then FrameUpdate keeps the reward text in step with the multiplier. The rewarded button
 * leads through OnConnectionChecked and AdResulted to PayOut; the next-day button closes without
 * pay, after an interstitial if one is ready. _isOpen and _paidOut guard these steps, so a late ad
 * result or a second click changes nothing. Both ways end in ReportClosing, which drops the ad
 * handlers, unlocks the joystick, raises the closed event and advances the saved day.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Game.UI;

/// <summary>
/// Closes the current day: shows the cars parked and the distance driven since the last one as a day bonus, and
/// pays that bonus times the multiplier under the gauge's arrow for a watched rewarded video. The next-day button
/// moves on (with an interstitial when one is ready) and pays nothing. The day's counters are used up on opening.
/// </summary>
public sealed class NewDaySystemPopup : PopupView
{
    public const string DelayReleaseKey = "NewDaySystemPopup_DelayRelease";

    [LevelValue]
    private UiText? _parkedCountText;

    [LevelValue]
    private UiText? _driveDistanceText;

    [LevelValue]
    private UiText? _bonusAmountText;

    [LevelValue]
    private UiText? _dayText;

    [LevelValue]
    private UiText? _rewardAmountText;

    [LevelValue]
    private RewardedButtonBehaviour? _rewardedButtonBehaviour;

    [LevelValue]
    private MultiplyElement? _multiplyElement;

    [LevelValue]
    private UiButton? _nextDayButton;

    [LevelValue]
    private MovingCoinAnimator? _multipliedMovingCoinAnimator;

    private Joystick? _joystick;
    private NewDaySystemPopupParams? _popupParams;
    private int _bonusMoneyAmount;
    private float _multiplierCoefficient = 1f;
    /// <summary>
    /// Last amount RefreshReward wrote. Rewards are clamped to zero or more, so -1 matches none of
    /// them.
    /// </summary>
    private int _shownReward = -1;
    private RemoteInt? _interstitalCooldown;
    private Action? _releaseDelay;
    private bool _isOpen;
    /// <summary>
    /// Set as the first step of PayOut, before any coin moves, so that both buttons are dead while
    /// the payout plays.
    /// </summary>
    private bool _paidOut;
    private bool _closeReported;
    private bool _rewardedSubscribed;
    private bool _adFinishedSubscribed;
    private Action<bool>? _onConnectionChecked;
    private Action<bool>? _onAdResulted;
    private Action<AdFormat, AdUserResult>? _onInterstitialFinished;
    private CountedAmount? _payoutCount;

    /// <summary>
    /// Static events would keep their subscribers after the popups are gone, so the engine reset
    /// clears both.
    /// </summary>
    static NewDaySystemPopup() => EngineStatics.RegisterReset(static () =>
    {
        InterstitialPopUpClosed = null;
        InterstitialAdsDelayed = null;
    });

    /// <summary>Raised when the popup closes.</summary>
    public static event Action? InterstitialPopUpClosed;

    /// <summary>True when the popup asks the interstitial loop to hold back; false "interstitialCooldown" seconds later.</summary>
    public static event Action<bool>? InterstitialAdsDelayed;

    public int BonusMoneyAmount => _bonusMoneyAmount;

    public NewDaySystemPopupParams? PopupParams => _popupParams;

    /// <summary>
    /// The day bonus: cars × per-car reward plus a tenth of the distance × per-distance reward, summed in single
    /// precision and truncated, plus the base.
    /// </summary>
    public static int CalculateBonus(int parkedCars, int drivingDistance, int perCar, float perDistance, int baseAmount)
    {
        // The car part is multiplied as long, so it cannot overflow an int. With 12 cars at 50,
        // distance 1234 at 0.5 and base 100: 600 + 61.7 = 661.7, truncated to 661, and 761 with
        // the base.
        float sum = (float)((long)parkedCars * perCar) + drivingDistance * 0.1f * perDistance;
        // The base is added as long and only the total is cut to the int range, so a negative base
        // can lower the bonus to 0 but not below.
        long total = (long)Math.Clamp(MathF.Truncate(sum), int.MinValue, int.MaxValue) + baseAmount;
        return (int)Math.Clamp(total, 0, int.MaxValue);
    }

    protected override void Create()
    {
        _interstitalCooldown ??= new RemoteInt("interstitialCooldown", PopupControls.DefaultInterstitialCooldown);
        _onConnectionChecked ??= OnConnectionChecked;
        _onAdResulted ??= AdResulted;
        _onInterstitialFinished ??= OnInterstitialFinished;
        _payoutCount ??= new CountedAmount(_rewardAmountText);
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        _interstitalCooldown?.Dispose();
    }

    protected override void Open(PopupParams popupParams)
    {
        // Drops ad handlers left from an earlier showing before the flags are reset, so an old
        // result cannot act on the new day.
        Unsubscribe();
        _popupParams = popupParams as NewDaySystemPopupParams;
        base.Open(popupParams);
        _isOpen = true;
        _paidOut = false;
        _closeReported = false;
        _multiplierCoefficient = 1f;
        _joystick = PopupControls.LockJoystick(_joystick);

        // Negative saved counters count as zero.
        int parked = Math.Max(0, PlayerData.ParkedCars);
        int distance = Math.Max(0, PlayerData.DrivingDistance);
        _parkedCountText?.SetNumber(parked);
        // Shows a tenth of the stored distance, the same scale the bonus uses: 1234 shows as 123.
        _driveDistanceText?.SetNumber((int)(distance * 0.1f));
        _bonusMoneyAmount = CalculateBonus(parked, distance, GameConfig.DaySystemParkedCarRewardAmount.Value,
            GameConfig.DaySystemDriveDistanceRewardAmount.Value, GameConfig.DaySystemBaseRewardAmount.Value);
        _bonusAmountText?.SetNumber(_bonusMoneyAmount);
        // Cleared only after both values were read. From here the bonus lives in _bonusMoneyAmount
        // alone, so reopening starts from empty counters.
        PlayerData.ParkedCars = 0;
        PlayerData.DrivingDistance = 0;
        // The saved day is one behind the shown one: 0 reads "DAY 1". It is advanced in
        // ReportClosing, not here.
        PopupControls.SetLine(_dayText, "DAY ", (long)PlayerData.Day + 1, kilo: false, "");
        if (_nextDayButton != null)
        {
            _nextDayButton.Interactable = true;
        }

        // Forced because the text may still show an earlier payout counted down to 0 while
        // _shownReward happens to equal the new amount.
        RefreshReward(force: true);
    }

    protected override void FrameUpdate()
    {
        if (_isOpen)
        {
            RefreshReward();
        }
    }

    /// <summary>
    /// Reports before the base closes. When OnClosed follows, its own report finds _isOpen false
    /// and does nothing.
    /// </summary>
    public override void Close()
    {
        ReportClosing();
        base.Close();
    }

    public override void OnClosed()
    {
        // A closing without animation (a zone switch) skips Close: the day still ends and the loop learns of it.
        ReportClosing();
        base.OnClosed();
    }

    public void OnRewardedButtonClicked()
    {
        if (!_isOpen || _paidOut || _rewardedButtonBehaviour is null)
        {
            return;
        }

        // Nothing is paid here: the check's answer goes to OnConnectionChecked, and the video's
        // result to AdResulted.
        _rewardedButtonBehaviour.StartRewarded(_onConnectionChecked, string.Empty);
    }

    public void OnNextDayButtonClicked()
    {
        if (!_isOpen || _paidOut)
        {
            return;
        }

        if (_nextDayButton != null)
        {
            _nextDayButton.Interactable = false;
        }

        ZelAdController? ads = ZelAdController.Instance;
        // A missing controller fails this pattern too, and the popup then closes straight away.
        if (ads is { IsInterstitialReady: true, IsForcedAdsActive: true })
        {
            if (!_adFinishedSubscribed)
            {
                // Subscribed before the ad starts, so a finish raised during that call is still
                // heard. The flag keeps a single subscription.
                _adFinishedSubscribed = true;
                ZelAdController.AdFinished += _onInterstitialFinished;
            }

            ads.StartInterstitial();
            // The popup stays open behind the ad; OnInterstitialFinished closes it.
            return;
        }

        CloseSelf();
        // Interstitials are held back only on this path, where none was shown.
        HoldInterstitials();
    }

    private void OnConnectionChecked(bool connected)
    {
        if (!_isOpen || _paidOut)
        {
            return;
        }

        // Without a connection the arrow is set going again and the popup stays open for another
        // try.
        if (!connected || _rewardedButtonBehaviour is null)
        {
            _multiplyElement?.ArrowMovement();
            return;
        }

        if (!_rewardedSubscribed)
        {
            _rewardedSubscribed = true;
            _rewardedButtonBehaviour.AdResulted += _onAdResulted;
        }

        // The arrow stops once the video can go ahead, so the multiplier the player stopped on is
        // the one AdResulted reads.
        _multiplyElement?.Stop();
    }

    private void AdResulted(bool watched)
    {
        // The handler serves one result; the next attempt subscribes again in OnConnectionChecked.
        RemoveRewardedHandler();
        if (GetComponent<UiRect>() is { } rect)
        {
            rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        }

        if (!_isOpen || _paidOut)
        {
            return;
        }

        if (!watched)
        {
            _multiplyElement?.ArrowMovement();
            return;
        }

        // Read once and kept for the payout; with no multiplier element the plain bonus is paid.
        _multiplierCoefficient = _multiplyElement?.SetMultiplierValue() ?? 1f;
        PayOut();
        HoldInterstitials();
    }

    private void PayOut()
    {
        _paidOut = true;
        if (_nextDayButton != null)
        {
            _nextDayButton.Interactable = false;
        }

        // Same truncation as RefreshReward, so the paid sum equals the shown one: 761 × 2.5 =
        // 1902.5 pays 1902.
        int amount = (int)Math.Clamp(MathF.Truncate(_bonusMoneyAmount * _multiplierCoefficient), 0f, int.MaxValue);
        _rewardAmountText?.SetNumber(amount);
        // Runs every frame of the count: the text is written again only when the whole amount changes.
        _payoutCount!.Count(amount, 0, 1f).SetTarget(this);
        // The reward and the cleared bank change in one step: a save between the coins must not keep doubles
        // that were already paid.
        Action pay = () =>
        {
            PlayerData.CurrencyAmount += amount;
            PlayerData.DoubleRewardCounter = 0;
        };
        Action last = CloseSelf;
        // With no coin animator there is nothing to wait for, so payment and closing happen at
        // once, in that order.
        if (_multipliedMovingCoinAnimator is null)
        {
            pay();
            last();
            return;
        }

        _multipliedMovingCoinAnimator.Move(pay, last);
    }

    /// <summary>
    /// Closes whatever the ad's result was, since the day ends either way.
    /// </summary>
    private void OnInterstitialFinished(AdFormat format, AdUserResult result)
    {
        RemoveInterstitialHandler();
        CloseSelf();
    }

    private void HoldInterstitials() => PopupControls.HoldInterstitials(InterstitialAdsDelayed, _interstitalCooldown, _releaseDelay ??= ReleaseDelay, DelayReleaseKey);

    private static void ReleaseDelay() => InterstitialAdsDelayed?.Invoke(false);

    // Runs every frame: the text is rebuilt only when the amount under the arrow changes.
    private void RefreshReward(bool force = false)
    {
        float multiplier = _multiplyElement?.SetMultiplierValue() ?? 1f;
        int reward = (int)Math.Clamp(MathF.Truncate(multiplier * _bonusMoneyAmount), 0f, int.MaxValue);
        // This check also protects the payout: PayOut counts the same text down while frames go
        // on, and as long as the multiplier stands still the reward equals _shownReward and the
        // count is not overwritten.
        if (!force && reward == _shownReward)
        {
            return;
        }

        _shownReward = reward;
        _rewardAmountText?.SetNumber(reward);
    }

    private void ReportClosing()
    {
        if (!_isOpen)
        {
            return;
        }

        // Cleared before the event is raised, so a subscriber that closes the popup again cannot
        // end the day twice.
        _isOpen = false;
        Unsubscribe();
        PopupControls.UnlockJoystick(_joystick);

        if (_nextDayButton != null)
        {
            _nextDayButton.Interactable = false;
        }

        if (!_closeReported)
        {
            _closeReported = true;
            // Raised before the day advances, so subscribers still read the day that is ending.
            // The sum below is done as long and stops at the largest int.
            InterstitialPopUpClosed?.Invoke();
            PlayerData.Day = (int)Math.Min((long)PlayerData.Day + 1, int.MaxValue);
        }
    }

    private void CloseSelf()
    {
        // The fallback runs only if the first call did not close the popup and it still counts as
        // open.
        if (!PopupControls.CloseIfActive(this) && _isOpen)
        {
            ClosePopup();
        }
    }

    private void Unsubscribe()
    {
        RemoveRewardedHandler();
        RemoveInterstitialHandler();
    }

    private void RemoveRewardedHandler() =>
        PopupControls.RemoveAdHandler(_rewardedButtonBehaviour, _onAdResulted, ref _rewardedSubscribed);

    private void RemoveInterstitialHandler()
    {
        if (_adFinishedSubscribed)
        {
            ZelAdController.AdFinished -= _onInterstitialFinished;
        }

        _adFinishedSubscribed = false;
    }
}
