/*
 * Pays or banks a reward around an interstitial. Open works out the amounts from the saved doubles
 * and remote settings, then a chain of tweens shows the extra count, the gain line, the chooser
 * panel and its background, and ends in AfterChooserShown, which starts the ad. The buttons stay
 * off until EnableButtons runs, on the ad's result, on a timeout, or at once when no ad can be
 * forced. The player then makes one choice, claim or deposit, which changes the saved doubles and
 * closes the popup. Each step checks _isOpen, because closing can cut the chain at any point.
 */
using System.Numerics;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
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
/// The interstitial reward popup: shows an interstitial, then pays a base amount, or lets the player bank it
/// (double it) so that a later claim pays a compounding sum. The number of banked doubles is saved.
/// </summary>
public sealed class NewInterstitialPopup : PopupView
{
    public const string CheckInterstitialKey = "_checkInterstitialKey";
    public const string DelayReleaseKey = "NewInterstitialPopup_DelayRelease";
    /// <summary>
    /// Seconds to wait for the ad's result before the buttons are enabled without it.
    /// </summary>
    public const float InterstitialTimeout = 2.5f;
    public const string StartingInterstitialLog = "Starting Interstitial";

    // The gain line around its amount: "dollars" as it opens, "dolars" while a claim counts it down.
    private const string GainBefore = "You earned <color=#ffffe0>";
    private const string GainAfterOpen = "</color> dollars";
    private const string GainAfterCount = "</color> dolars";

    [LevelValue]
    private UiText? _bankText;

    [LevelValue]
    private UiText? _extraText;

    [LevelValue]
    private UiText? _gainText;

    [LevelValue]
    private UiImage? _gainTextBG;

    [LevelValue]
    private UiSlider? _slider;

    [LevelValue]
    private SceneObject? _extraTicketsImage;

    [LevelValue]
    private float _popupScale = 1f;

    [LevelValue]
    private SceneObject? _claimOrDoublePopUp;

    [LevelValue]
    private UiText? _collectText;

    [LevelValue]
    private UiText? _depositText;

    [LevelValue]
    private UiButton? _claimButton;

    [LevelValue]
    private UiButton? _depositButton;

    [LevelValue]
    private MovingCoinAnimator? _movingCoinAnimator;

    [LevelValue]
    private MovingCoinAnimator? _depositMovingCoinAnimator;

    [LevelValue]
    private SceneObject? _maxUI;

    [LevelValue]
    private UiButton? _maxClaimButton;

    [LevelValue]
    private UiText? _maxCollectText;

    [LevelValue]
    private MovingCoinAnimator? _maxMovingCoinAnimator;

    private readonly string _checkInterstitialKey = CheckInterstitialKey;
    private RemoteInt? _interstitalCooldown;
    private Action? _releaseDelay;
    private Joystick? _joystick;
    private int _baseReward;
    private int _doubleCount;
    private int _maxCount;
    /// <summary>
    /// Banked doubles times the base, without the growth: 2 doubles of 100 show 200.
    /// </summary>
    private int _bankedReward;
    private int _depositReward;
    /// <summary>
    /// What a claim pays, from CalculateReward.
    /// </summary>
    private int _currentReward;
    /// <summary>
    /// The part of the current reward that comes from growth alone, beyond one base for the opening
    /// and one for each double.
    /// </summary>
    private int _extraTicketAmount;
    /// <summary>
    /// Extra amount of this instance's previous opening, 0 the first time; the count-up starts from
    /// it.
    /// </summary>
    private int _previousExtraTicketAmount;
    private Color _gainBackgroundColor = Color.White;
    private bool _isOpen;
    /// <summary>
    /// Set by the first accepted claim or deposit. Later clicks are ignored, and a late ad result
    /// can no longer turn the buttons back on.
    /// </summary>
    private bool _choiceMade;
    private bool _closeReported;
    private bool _adSubscribed;
    private Action<AdFormat, AdUserResult>? _onAdFinished;
    private CountedAmount? _bankCount;
    private CountedAmount? _extraCount;
    private CountedAmount? _depositCount;
    private CountedAmount? _gainCount;

    static NewInterstitialPopup() => EngineStatics.RegisterReset(static () =>
    {
        InterstitialPopUpClosed = null;
        InterstitialAdsDelayed = null;
    });

    /// <summary>Raised after the popup has closed.</summary>
    public static event Action? InterstitialPopUpClosed;

    /// <summary>True when the popup's interstitial did not play; false "interstitialCooldown" seconds later.</summary>
    public static event Action<bool>? InterstitialAdsDelayed;

    public int BaseReward => _baseReward;

    public int DoubleCount => _doubleCount;

    public int CurrentReward => _currentReward;

    public int BankedReward => _bankedReward;

    public int ExtraTicketAmount => _extraTicketAmount;

    /// <summary>
    /// Uses "at least" because the saved count may exceed a maximum that was lowered remotely. It
    /// has meaning only after Open has set both counts.
    /// </summary>
    public bool IsAtMax => _doubleCount >= _maxCount;

    /// <summary>
    /// What a claim pays for base <paramref name="baseReward"/> and <paramref name="doubles"/> banked doubles: each
    /// double adds the base to the running sum grown by a factor that falls from 1.2 by 0.01 a step, down to 1.05.
    /// A negative base pays nothing, and the sum stops at the largest whole amount instead of overflowing.
    /// </summary>
    public static int CalculateReward(int baseReward, int doubles)
    {
        // A base of zero pays nothing as well, however many doubles are banked.
        if (baseReward <= 0)
        {
            return 0;
        }

        float b = baseReward;
        float x = b;
        for (int i = 0; i < doubles; i++)
        {
            // Base 100 gives 100 with no doubles, 100 + 100 × 1.2 = 220 with one, 100 + 220 × 1.19
            // = 361.8, floored to 361, with two. The factor reaches its floor of 1.05 at the
            // sixteenth double; the upper bound of 1.3 is not reached, as the factor starts at
            // 1.2.
            float factor = Math.Clamp(1.2f - 0.01f * i, 1.05f, 1.3f);
            x = MathF.Floor(b + x * factor);
            // Checked inside the loop, before the cast to int, so that a long run of doubles stops
            // here.
            if (x >= int.MaxValue)
            {
                return int.MaxValue;
            }
        }

        return (int)MathF.Floor(x);
    }

    protected override void Create()
    {
        _interstitalCooldown ??= new RemoteInt("interstitialCooldown", PopupControls.DefaultInterstitialCooldown);
        // The one handler for the ad's result; the timeout reaches the same method through
        // EnableAfterTimeout.
        _onAdFinished ??= EnableButtons;
        _bankCount ??= new CountedAmount(_bankText);
        _extraCount ??= new CountedAmount(_extraText);
        _depositCount ??= new CountedAmount(_depositText);
        _gainCount ??= new CountedAmount(_gainText, GainBefore, GainAfterCount);
        _collectText?.ReserveNumber();
        _maxCollectText?.ReserveNumber();
        // The band keeps the colour the view gives it (white by default) and only fades in.
        _gainBackgroundColor = _gainTextBG?.Color.WithAlpha(1f) ?? Color.White;
    }

    protected override void OnDestroyed()
    {
        StopPending();
        _interstitalCooldown?.Dispose();
    }

    protected override void Open(PopupParams popupParams)
    {
        // Ends the timeout, ad handler and tweens of an earlier showing before their state is
        // overwritten.
        StopPending();
        _isOpen = true;
        _choiceMade = false;
        _closeReported = false;
        _baseReward = Math.Max(0, GameConfig.NewInterstitialSystemBaseRewardAmount.Value);
        _doubleCount = Math.Max(0, PlayerData.DoubleRewardCounter);
        // At least 1, which keeps the slider's division below from dividing by zero.
        _maxCount = Math.Max(1, GameConfig.NewInterstitialSystemMaxAdCount.Value);

        // All buttons stay off through the opening animation and the ad; EnableButtons turns them
        // on.
        SetButtons(false, false, false);
        if (_gainText != null)
        {
            _gainText.Transform.LocalScale = Vector3.Zero;
        }

        if (_gainTextBG != null)
        {
            // Read again here: at creation the band's view colour may not be in place yet, and a white band
            // hides the white gain text.
            _gainBackgroundColor = _gainTextBG.Color.WithAlpha(1f);
            _gainTextBG.Color = _gainBackgroundColor.WithAlpha(0f);
        }

        if (_claimOrDoublePopUp != null)
        {
            _claimOrDoublePopUp.Transform.LocalScale = Vector3.Zero;
        }

        if (_maxUI != null)
        {
            _maxUI.Transform.LocalScale = Vector3.Zero;
        }

        // Must be taken before _extraTicketAmount is recalculated below, or the count-up would
        // start at its own end.
        _previousExtraTicketAmount = _extraTicketAmount;
        _depositReward = _baseReward;
        _bankedReward = ClampToInt((long)_doubleCount * _baseReward);
        _currentReward = CalculateReward(_baseReward, _doubleCount);
        // With base 100 and 2 doubles: 361 - 100 × 3 = 61. The product is done as long so that
        // large values cannot wrap.
        _extraTicketAmount = ClampToInt(_currentReward - (long)_baseReward * (_doubleCount + 1L));

        bool atMax = IsAtMax;
        PopupControls.SetLine(_gainText, GainBefore, _baseReward, kilo: false, GainAfterOpen);
        if (_slider != null)
        {
            // Share of the allowed doubles already banked: 2 of 5 gives 0.4. A count above the
            // maximum shows a full bar.
            _slider.Value = atMax ? 1f : (float)_doubleCount / _maxCount;
        }

        _extraTicketsImage?.SetActive(_doubleCount > 0);
        if (atMax)
        {
            SetText(_bankText, "MAX");
        }
        else
        {
            PopupControls.SetKilo(_bankText, _bankedReward);
        }

        // Starts at the old extra amount, because the count further down runs from it to the new
        // one.
        PopupControls.SetKilo(_extraText, _previousExtraTicketAmount);
        PopupControls.SetKilo(_collectText, _currentReward);
        PopupControls.SetKilo(_maxCollectText, _currentReward);
        PopupControls.SetKilo(_depositText, _depositReward);

        _joystick = PopupControls.LockJoystick(_joystick);

        base.Open(popupParams);

        // Without doubles the extra is zero and its image hidden, so the chain goes straight to
        // the gain line. Otherwise the count runs for 1 second after a 0.5 second delay and then
        // starts it.
        if (_doubleCount <= 0)
        {
            ScaleGainIn();
        }
        else
        {
            CountText(_extraCount, _previousExtraTicketAmount, _extraTicketAmount, 1f).SetDelay(0.5f).OnComplete(ScaleGainIn);
        }
    }

    public override void Close()
    {
        // Stops the pending work first, so no timer or ad result can reach the popup while it
        // closes.
        StopPending();
        ReportClosing();
        base.Close();
    }

    public override void OnClosed()
    {
        // A closing without animation (a zone switch) skips Close: the loop must still learn that we are gone.
        StopPending();
        ReportClosing();
        base.OnClosed();
    }

    /// <summary>Claim now: pays the current reward and clears the banked doubles.</summary>
    public void OnClaimButtonClicked()
    {
        if (!_isOpen || _choiceMade)
        {
            return;
        }

        _choiceMade = true;
        SetButtons(false, false, false);
        // Copied so that the payment below uses the amount on offer at the click.
        int reward = _currentReward;
        CountText(_bankCount, _bankedReward, 0, 1f);
        CountText(_gainCount, _baseReward, 0, 1f);
        CountText(_extraCount, _extraTicketAmount, 0, 1f).OnComplete(HideExtraTickets);
        RunSlider(0f, 1f);
        // The panel for the maximum has its own coin animator, matching the panel OpenChooser put
        // up.
        MovingCoinAnimator? animator = IsAtMax ? _maxMovingCoinAnimator : _movingCoinAnimator;
        // The reward and the cleared bank change in one step: a save between the coins must not keep doubles
        // that were already paid.
        Action pay = () =>
        {
            PlayerData.CurrencyAmount += reward;
            PlayerData.DoubleRewardCounter = 0;
        };
        Action last = CloseSelf;
        // Without an animator the payment and the closing run at once; otherwise they are handed
        // to Move as its two callbacks.
        if (animator is null)
        {
            pay();
            last();
            return;
        }

        animator.Move(pay, last);
    }

    /// <summary>Deposit: banks one more double; pays nothing.</summary>
    public void OnDoubleItButtonClicked()
    {
        // At the most allowed doubles only a claim is offered.
        if (!_isOpen || _choiceMade || IsAtMax)
        {
            return;
        }

        _choiceMade = true;
        SetButtons(false, false, false);
        // Saved at once, before any animation, so the double is kept even if the popup is closed
        // early.
        PlayerData.DoubleRewardCounter += 1;
        _doubleCount = PlayerData.DoubleRewardCounter;
        // Keeps the CurrentReward property in step with the new count; the collect texts are not
        // redrawn.
        _currentReward = CalculateReward(_baseReward, _doubleCount);
        CountText(_depositCount, _depositReward, 0, 1f);
        // One more base joins the bank: 200 becomes 300 with base 100.
        CountText(_bankCount, _bankedReward, ClampToInt((long)_bankedReward + _baseReward), 1f);
        RunSlider(Math.Min(1f, (float)_doubleCount / _maxCount), 1f);
        if (_depositMovingCoinAnimator is null)
        {
            CloseSelf();
            return;
        }

        // The first callback is null because a deposit pays nothing; only the closing is left to
        // do.
        _depositMovingCoinAnimator.Move(null, CloseSelf);
    }

    private void ScaleGainIn()
    {
        if (!_isOpen)
        {
            return;
        }

        // A missing view skips its animation but not the chain, so the ad and the buttons still
        // come. The later steps do the same.
        if (_gainText is null)
        {
            OnGainShown();
            return;
        }

        // This tween is not given the popup as its target, unlike the counts, so the _isOpen check
        // in OnGainShown is what ends the chain after a close.
        Tween.Scale(_gainText.Transform, Vector3.One, 0.5f).SetEase(Ease.OutBounce).OnComplete(OnGainShown);
    }

    private void OnGainShown()
    {
        if (!_isOpen)
        {
            return;
        }

        // Switched off again in ReportClosing.
        GameController.Instance?.ToggleConfettiCam(true);
        ConfettiBehaviour.Launch();
        Tween.Delay(0.5f, OpenChooser).SetRealTime().SetTarget(this);
    }

    private void OpenChooser()
    {
        if (!_isOpen)
        {
            return;
        }

        // At the maximum only the claim panel is shown, since no further double can be banked.
        SceneObject? panel = IsAtMax ? _maxUI : _claimOrDoublePopUp;
        if (panel is null)
        {
            FadeGainBackground();
            return;
        }

        Tween.Scale(panel.Transform, new Vector3(_popupScale, _popupScale, _popupScale), 0.2f).OnComplete(FadeGainBackground);
    }

    private void FadeGainBackground()
    {
        if (!_isOpen)
        {
            return;
        }

        if (_gainTextBG is null)
        {
            AfterChooserShown();
            return;
        }

        UiImage background = _gainTextBG;
        Tween.Fade(() => background.Color, c => background.Color = c, 1f, 0.1f).SetTarget(this).OnComplete(AfterChooserShown);
    }

    private void AfterChooserShown()
    {
        if (!_isOpen)
        {
            return;
        }

        ZelAdController? ads = ZelAdController.Instance;
        // With no ad to show, the buttons come on at once. Passing Aborted also asks the
        // interstitial loop to hold back, as after a failed ad.
        if (ads is null || !ads.IsForcedAdsActive)
        {
            EnableButtons(AdFormat.Interstitial, AdUserResult.Aborted);
            return;
        }

        EngineLog.Debug(StartingInterstitialLog);
        if (!_adSubscribed)
        {
            // Subscribed before the ad starts, so that a result raised during the call is not
            // missed.
            _adSubscribed = true;
            ZelAdController.AdFinished += _onAdFinished;
        }

        ads.StartInterstitial();
        // The result may already have arrived inside StartInterstitial. EnableButtons has then
        // removed the handler, and a timeout would have nothing left to wait for.
        if (_isOpen && _adSubscribed)
        {
            CoroutineController.DoAfterGivenTime(InterstitialTimeout, EnableAfterTimeout, _checkInterstitialKey);
        }
    }

    private void EnableAfterTimeout() => EnableButtons(AdFormat.Interstitial, AdUserResult.Aborted);

    private void EnableButtons(AdFormat format, AdUserResult result)
    {
        // Stopping the timer and the handler first means that whichever comes first, result or
        // timeout, is the only one that counts.
        CoroutineController.StopCoroutine(_checkInterstitialKey);
        RemoveAdHandler();
        if (!_isOpen || _choiceMade)
        {
            return;
        }

        // Only an ad that did not play holds back the loop; other results just enable the buttons.
        if (result == AdUserResult.Aborted)
        {
            PopupControls.HoldInterstitials(InterstitialAdsDelayed, _interstitalCooldown, _releaseDelay ??= ReleaseDelay, DelayReleaseKey);
        }

        bool atMax = IsAtMax;
        // Either claim and deposit are offered together, or the maximum claim alone.
        SetButtons(!atMax, !atMax, atMax);
    }

    private static void ReleaseDelay() => InterstitialAdsDelayed?.Invoke(false);

    private void HideExtraTickets() => _extraTicketsImage?.SetActive(false);

    private void ReportClosing()
    {
        if (!_isOpen)
        {
            return;
        }

        // Cleared before the event, so Close followed by OnClosed reports a single closing.
        _isOpen = false;
        PopupControls.UnlockJoystick(_joystick);

        GameController.Instance?.ToggleConfettiCam(false);
        if (!_closeReported)
        {
            _closeReported = true;
            InterstitialPopUpClosed?.Invoke();
        }
    }

    /// <summary>
    /// Ends the timeout, the ad subscription and the tweens that have this popup as target. It can
    /// be repeated, and opening, closing and destruction all call it.
    /// </summary>
    private void StopPending()
    {
        CoroutineController.StopCoroutine(_checkInterstitialKey);
        RemoveAdHandler();
        Tween.Kill(this);
    }

    private void RemoveAdHandler()
    {
        if (_adSubscribed)
        {
            _adSubscribed = false;
            ZelAdController.AdFinished -= _onAdFinished;
        }
    }

    private void CloseSelf()
    {
        // Falls back to ClosePopup only when the first call closed nothing and the popup is still
        // open.
        if (!PopupControls.CloseIfActive(this) && _isOpen)
        {
            ClosePopup();
        }
    }

    /// <summary>
    /// Sets all three buttons together, so no call can leave one in its former state.
    /// </summary>
    private void SetButtons(bool claim, bool deposit, bool maxClaim)
    {
        if (_claimButton != null)
        {
            _claimButton.Interactable = claim;
        }

        if (_depositButton != null)
        {
            _depositButton.Interactable = deposit;
        }

        if (_maxClaimButton != null)
        {
            _maxClaimButton.Interactable = maxClaim;
        }
    }

    // The counts run every frame: their text is written again only when the whole amount changes.
    private TweenHandle CountText(CountedAmount? count, int from, int to, float duration) =>
        count!.Count(from, to, duration).SetTarget(this);

    private void RunSlider(float to, float duration)
    {
        if (_slider is null)
        {
            return;
        }

        UiSlider slider = _slider;
        // Targeted at the popup so that StopPending can kill it together with the counts.
        Tween.To(() => slider.Value, v => slider.Value = v, to, duration).SetTarget(this);
    }

    private static void SetText(UiText? text, string value) => PopupControls.SetText(text, value);

    /// <summary>
    /// Callers compute in long and cut to the int range here, so a large bank stops at the limit
    /// instead of turning negative.
    /// </summary>
    private static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
