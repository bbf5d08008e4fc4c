/*
 * Runs the end-of-level screen from opening to payout. Open stores the record, wires the controls
 * once in Build and fills them in Refresh, which locks the buttons until the top area has dropped
 * and the hidden elements have grown. A claim, directly or after a watched video, or a rejection
 * then settles _resultEarnedAmount, and CountDown runs the shown number to zero before Exit pays.
 * While it sweeps, the gauge rewrites _resultEarnedAmount on each step, so it has to be stopped
 * before that amount is used. _exited, set by CountDown and cleared by Refresh, keeps the buttons
 * locked once collecting has begun.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;

namespace Curbside.Game.UI;

/// <summary>
/// The result panel of a level: the message, the coins earned and, when ads are available, a gauge sweeping over
/// multiplier fields that multiplies the coins for a rewarded video, with a no-thanks button for the plain amount.
/// Below the message it shows an emoji or the league table. The coins fly to the counter and are paid at the first
/// coin's arrival; the caller hears of the end through the record's completion action.
/// <para>UI rectangles measure y downwards, so the heights below (given upwards) are negated when placed.</para>
/// </summary>
public sealed class GameOverPanel : PanelView
{
    public const float TopPanelDropTime = 0.35f;
    public const float ShrinkElementsExpansionTime = 0.2f;
    public const string MissingParamsMessage = "Panel params required for opening the GameOverPanel.";

    /// <summary>
    /// Time for one crossing; the sweep goes back and forth, so a full cycle takes 1.2 seconds.
    /// </summary>
    private const float GaugeSweepTime = 0.6f;
    private const float CountDownTime = 1f;
    private const float CompletionDelay = 1f;
    private const float RejectGrowDelay = 2f;
    private const float RejectGrowTime = 0.25f;
    private const float EmojiTurnTime = 5.75f;
    private const float TopAreaRestingHeight = 225f;

    [LevelValue]
    private RewardedButtonBehaviour? _rewardedButton;

    [LevelValue]
    private string _victoryEmoji = string.Empty;

    [LevelValue]
    private string _defeatEmoji = string.Empty;

    [LevelValue]
    private MultiplierField[] _multiplierFields = [];

    [LevelValue]
    private UiRect? _topArea;

    [LevelValue]
    private UiRect? _currencyElement;

    [LevelValue]
    private UiRect? _emojiArea;

    [LevelValue]
    private SceneObject? _emojiBackground;

    [LevelValue]
    private UiImage? _emojiImage;

    [LevelValue]
    private UiText? _levelCompleteMessage;

    [LevelValue]
    private MovingCoinAnimator? _movingCoin;

    [LevelValue]
    private UiButton? _rejectButton;

    [LevelValue]
    private UiText? _multipliedAmountText;

    [LevelValue]
    private AdGroup _uiGroupWithAd = new();

    [LevelValue]
    private NonAdGroup _uiGroupWithNoAd = new();

    [LevelValue]
    private LeaderboardTableElement? _leaderboardTableElement;

    [LevelValue]
    private bool _isLeaderboardActive;

    [LevelValue]
    private bool _adsAvailable = true;

    private readonly ZelLog _log = new("GameOverPanel", DebugLevels.Debug);
    /// <summary>
    /// Transforms gathered by Shrink during Build. GrowElements scales them to 1 and OnClosed
    /// returns them to 0 for the next opening. The reject button is not among them, as it has its
    /// own delayed growth.
    /// </summary>
    private readonly List<Transform> _shrinkedElements = [];
    private GameOverPanelParams? _params;
    private UiText? _earnedAmountText;
    private UiButton? _claimButton;
    private bool _isFirstOpen = true;
    private int _resultEarnedAmount;
    /// <summary>
    /// True from the start of the count-down until the next Refresh; it blocks a second payout and
    /// any unlocking of the buttons.
    /// </summary>
    private bool _exited;
    private bool _videoSubscribed;
    /// <summary>
    /// Sweep progress from 0 at the start marker to 1 at the end marker.
    /// </summary>
    private float _gaugeT;
    private TweenHandle _gaugeTween;
    private TweenHandle _countTween;
    /// <summary>
    /// These delegates are created once in the constructor, so the same instance is attached to and
    /// removed from the rewarded button, and a new count-down needs no new ones.
    /// </summary>
    private readonly Action<bool> _connectionChecked;
    private readonly Action<bool> _adResulted;
    private readonly Action<float> _showCount;
    private readonly Func<float> _countStart;
    private float _countFrom;

    // The gauge and the count-down report many frames per amount; a text is rebuilt only when its amount changes.
    private int _shownMultiplied = int.MinValue;
    private int _shownCount = int.MinValue;

    public GameOverPanel()
    {
        _connectionChecked = OnConnectionChecked;
        _adResulted = OnAdResulted;
        _showCount = ShowCount;
        _countStart = () => _countFrom;
    }

    public LeaderboardTableElement? LeaderboardTableElement => _leaderboardTableElement;

    /// <summary>What the player will receive as things stand.</summary>
    public int ResultEarnedAmount => _resultEarnedAmount;

    public UiButton? ClaimButton => _claimButton;

    public UiButton? RejectButton => _rejectButton;

    public UiText? EarnedAmountText => _earnedAmountText;

    public UiText? MessageText => _levelCompleteMessage;

    public bool AdsAvailable => _adsAvailable;

    /// <summary>The multiplier the gauge points at: the first field right of it, or the last field.</summary>
    public static int MultiplierAt(float gaugeX, IReadOnlyList<MultiplierField> fields)
    {
        // The first match wins, so the fields must be listed by rising x. With fields at 100, 200
        // and 300 worth 2, 3 and 5, a gauge at 150 gives 3, one at exactly 200 gives 5, and one at
        // 350 falls through to the last, also 5.
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Field is { } field && field.Transform.Position.X > gaugeX)
            {
                return fields[i].MultiplierValue;
            }
        }

        // An empty list yields 1, which leaves the earned coins unchanged.
        return fields.Count > 0 ? fields[^1].MultiplierValue : 1;
    }

    public override void Open(PanelParams panelParams)
    {
        // The wrong kind of params ends here, before base.Open, and leaves the previous record in
        // place.
        if (panelParams is not GameOverPanelParams gameOverParams)
        {
            _log.Debug(MissingParamsMessage);
            return;
        }

        _params = gameOverParams;
        // The pick is written back into the record, so the label, the gauge and the rejection all
        // use one number, and reopening with the same record keeps it. A draw of 137 becomes 1370
        // coins.
        if (gameOverParams.EarnedCoin == GameOverPanelParams.PickAmount)
        {
            gameOverParams.EarnedCoin = GameRandom.Range(100, 200) * 10;
        }

        if (_isFirstOpen)
        {
            _isFirstOpen = false;
            Build();
        }

        // Texts, amount and button state are set before the base class opens the panel.
        Refresh();
        base.Open(panelParams);
    }

    public override void Close()
    {
        base.Close();
        // The sweep loops without end, so closing has to stop it.
        StopGauge();
    }

    public override void OnClosed()
    {
        base.OnClosed();
        if (_isLeaderboardActive)
        {
            _leaderboardTableElement?.Reset();
        }

        // Running tweens are killed before the scale is set, or they would go on growing the
        // elements after the reset.
        for (int i = 0; i < _shrinkedElements.Count; i++)
        {
            Tween.Kill(_shrinkedElements[i]);
            _shrinkedElements[i].LocalScale = Vector3.Zero;
        }

        if (_topArea != null)
        {
            Tween.Kill(_topArea);
            // Back to the resting place, so that the next DropTopArea has a distance to travel.
            _topArea.AnchoredPosition = new Vector2(0f, -TopAreaRestingHeight);
        }
    }

    /// <summary>The claim button: with ads, asks for a video that multiplies the amount; without, claims it.</summary>
    public void OnClaimClicked()
    {
        if (!_adsAvailable)
        {
            Claim();
            return;
        }

        // Locking also stops the gauge, which freezes the amount at the multiplier it points at:
        // 1000 coins on a field worth 3 stay at 3000 while the video is requested.
        SetInteraction(false);
        // Nothing can show a video, so the choice is handed back and the sweep begins anew.
        if (_rewardedButton is null)
        {
            SetInteraction(true);
            return;
        }

        _rewardedButton.StartRewarded(_connectionChecked, string.Empty);
    }

    /// <summary>No thanks: takes the plain amount, whatever the gauge shows.</summary>
    public void OnRejectClicked()
    {
        // The gauge must stop before the plain amount is set, or its next step would overwrite it
        // with a multiplied one.
        SetInteraction(false);
        _resultEarnedAmount = _params?.EarnedCoin ?? 0;
        ShowMultiplied();
        CountDown();
    }

    protected override void OnDestroyed()
    {
        UnsubscribeVideo();
        StopGauge();
    }

    /// <summary>
    /// Runs on the first opening, since it depends on level values and not on the record. Whatever
    /// changes from one result to the next belongs in Refresh.
    /// </summary>
    private void Build()
    {
        _claimButton = _adsAvailable ? _uiGroupWithAd.ClaimButton : _uiGroupWithNoAd.ClaimButton;
        if (_claimButton != null)
        {
            // Clearing earlier listeners first ensures that one click leads to one call of
            // OnClaimClicked.
            _claimButton.RemoveAllClickListeners();
            _claimButton.Clicked += OnClaimClicked;
            Shrink(_claimButton.Transform);
        }

        if (_rejectButton != null)
        {
            _rejectButton.SceneObject.SetActive(_adsAvailable);
            _rejectButton.RemoveAllClickListeners();
            _rejectButton.Clicked += OnRejectClicked;
            // Grows by its own tween two seconds after the build, so the claim button appears
            // first. This tween is not repeated on later openings, where the button keeps the
            // scale it has reached.
            _rejectButton.Transform.LocalScale = Vector3.Zero;
            Tween.Scale(_rejectButton.Transform, 1f, RejectGrowTime).SetDelay(RejectGrowDelay);
        }

        if (_adsAvailable)
        {
            Shrink(_uiGroupWithAd.MultiplierArea?.Transform);
            Shrink(_uiGroupWithAd.EarnedAmountArea?.Transform);
            _uiGroupWithAd.GroupMainObject?.SetActive(true);
            _uiGroupWithNoAd.GroupMainObject?.SetActive(false);
        }
        else
        {
            Shrink(_uiGroupWithNoAd.EarnedAmountArea?.Transform);
            _uiGroupWithNoAd.GroupMainObject?.SetActive(true);
            _uiGroupWithAd.GroupMainObject?.SetActive(false);
        }

        Shrink(_currencyElement?.Transform);
        _earnedAmountText = _adsAvailable ? _uiGroupWithAd.EarnedAmountText : _uiGroupWithNoAd.EarnedAmountText;
        if (_adsAvailable)
        {
            for (int i = 0; i < _multiplierFields.Length; i++)
            {
                MultiplierField field = _multiplierFields[i];
                PopupControls.SetLine(field.FieldText, "x", field.MultiplierValue, kilo: false, "");
            }
        }

        Shrink(_levelCompleteMessage?.Transform);
        // The league table and the emoji share the same space, so showing one hides the other.
        if (_isLeaderboardActive && _leaderboardTableElement != null)
        {
            _emojiArea?.SceneObject.SetActive(false);
            if (_leaderboardTableElement.GetComponent<UiRect>() is { } tableRect)
            {
                // y grows downwards, so −165 lies 115 units higher than −50.
                tableRect.AnchoredPosition = new Vector2(0f, _adsAvailable ? -165f : -50f);
            }

            _leaderboardTableElement.SceneObject.SetActive(true);
            _leaderboardTableElement.Initialize();
        }
        else if (_emojiArea != null)
        {
            _leaderboardTableElement?.SceneObject.SetActive(false);
            _emojiArea.AnchoredPosition = new Vector2(0f, _adsAvailable ? -150f : -50f);
            _emojiArea.SceneObject.SetActive(true);
            Shrink(_emojiArea.Transform);
        }
    }

    private void Refresh()
    {
        // Open has stored the record before calling this, so it can't be null here.
        GameOverPanelParams record = _params!;
        // Has to be cleared on each opening; otherwise SetInteraction would turn every unlock into
        // a lock.
        _exited = false;
        SetInteraction(false);
        PopupControls.SetLine(_earnedAmountText, "+", record.EarnedCoin, kilo: false, "");
        _resultEarnedAmount = record.EarnedCoin;
        ShowMultiplied();
        SetText(_levelCompleteMessage, record.IsSuccess
            ? string.Format(CultureInfo.InvariantCulture, "LEVEL {0}\nCOMPLETED!", PlayerData.PlayerLevel)
            : "TRY\nAGAIN");
        // The sweep is already visible while the buttons are locked; unlocking them later restarts
        // it from the beginning.
        if (_adsAvailable)
        {
            StartGauge();
        }

        if (_isLeaderboardActive && _leaderboardTableElement != null)
        {
            _leaderboardTableElement.UpdateLeaderboard();
        }
        else
        {
            _emojiBackground?.SetActive(record.IsSuccess);
            if (_emojiImage != null)
            {
                _emojiImage.Sprite = record.IsSuccess ? _victoryEmoji : _defeatEmoji;
            }

            if (record.IsSuccess && _emojiBackground != null)
            {
                // The turn loops forever, so the one from an earlier opening is removed before a
                // new one is added.
                Tween.Kill(_emojiBackground.Transform);
                Tween.RotateBy(_emojiBackground.Transform, new Vector3(0f, 0f, 360f), EmojiTurnTime)
                    .SetEase(Ease.Linear)
                    .SetLoops(-1, LoopType.Incremental);
            }
        }

        // Exit hides these objects and Build doesn't run again, so they must be switched back on
        // here.
        _uiGroupWithAd.MultiplierArea?.SceneObject.SetActive(_adsAvailable);
        _claimButton?.SceneObject.SetActive(true);
        if (_adsAvailable)
        {
            _rejectButton?.SceneObject.SetActive(true);
        }

        DropTopArea();
    }

    private void DropTopArea()
    {
        // With no top area to wait for, the elements grow at once.
        if (_topArea is null)
        {
            GrowElements();
            return;
        }

        UiRect top = _topArea;
        Tween.Kill(top);
        // Getter and setter both flip the sign, so the tween works in upward heights: a resting y
        // of −225 reads as 225 and runs to 0, with x untouched. Setting the target lets
        // Tween.Kill(top) find this tween.
        Tween.To(() => -top.AnchoredPosition.Y, height => top.AnchoredPosition = new Vector2(top.AnchoredPosition.X, -height), 0f, TopPanelDropTime)
            .SetEase(Ease.InExpo)
            .SetTarget(top)
            .OnComplete(GrowElements);
    }

    private void GrowElements()
    {
        if (_isLeaderboardActive)
        {
            _leaderboardTableElement?.PlayUpdateAnimation();
        }

        // With no element to grow, no completion would ever arrive to unlock the buttons, so it is
        // done directly.
        if (_shrinkedElements.Count == 0)
        {
            SetInteraction(true);
            return;
        }

        for (int i = 0; i < _shrinkedElements.Count; i++)
        {
            Tween.Kill(_shrinkedElements[i]);
            // The unlock hangs on the growth's completion; the elements share one duration, so
            // they finish together.
            Tween.Scale(_shrinkedElements[i], 1f, ShrinkElementsExpansionTime)
                .SetEase(Ease.OutExpo)
                .OnComplete(() => SetInteraction(true));
        }
    }

    /// <summary>
    /// Button state and gauge move together: with ads, the gauge sweeps while a choice is open and
    /// stands still while it is locked.
    /// </summary>
    private void SetInteraction(bool on)
    {
        // A growth tween or callback that ends after collecting has begun may still ask for an
        // unlock; it is turned into a lock here.
        if (_exited)
        {
            on = false;
        }

        if (on && _adsAvailable)
        {
            StartGauge();
        }
        else
        {
            StopGauge();
        }

        if (_claimButton != null)
        {
            _claimButton.Interactable = on;
        }

        if (_rejectButton != null)
        {
            _rejectButton.Interactable = on;
        }
    }

    private void StartGauge()
    {
        // Ending the previous sweep first keeps two tweens from moving the gauge at once.
        StopGauge();
        if (_uiGroupWithAd.MultiplierGauge is null || _params is null)
        {
            return;
        }

        _gaugeT = 0f;
        // Applied at once, so position and amount are right before the tween's first step.
        ApplyGauge(0f);
        _gaugeTween = Tween.To(() => _gaugeT, ApplyGauge, 1f, GaugeSweepTime)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .SetRealTime()
            .SetTarget(_uiGroupWithAd.MultiplierGauge);
    }

    /// <summary>
    /// Called whether or not a sweep is running, so the handle may be the default one, as it is
    /// before the first start.
    /// </summary>
    private void StopGauge()
    {
        _gaugeTween.Kill();
        _gaugeTween = default;
    }

    private void ApplyGauge(float t)
    {
        _gaugeT = t;
        UiRect? gauge = _uiGroupWithAd.MultiplierGauge;
        if (gauge is null)
        {
            return;
        }

        // A missing start marker leaves the gauge where it is, and a missing end marker makes both
        // ends equal, so it doesn't move.
        Vector2 start = _uiGroupWithAd.MultiplierGaugeStartPos?.AnchoredPosition ?? gauge.AnchoredPosition;
        Vector2 end = _uiGroupWithAd.MultiplierGaugeEndPos?.AnchoredPosition ?? start;
        Vector2 at = Vector2.Lerp(start, end, t);
        gauge.AnchoredPosition = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
        // Read after the move, because the multiplier depends on the gauge's position: 1000 coins
        // at a field worth 3 give 3000.
        _resultEarnedAmount = MultiplierAt(gauge.Transform.Position.X, _multiplierFields) * (_params?.EarnedCoin ?? 0);
        ShowMultiplied();
    }

    private void ShowMultiplied()
    {
        if (_resultEarnedAmount != _shownMultiplied)
        {
            _shownMultiplied = _resultEarnedAmount;
            PopupControls.SetKilo(_multipliedAmountText, _resultEarnedAmount);
        }
    }

    private void ShowCount(float value)
    {
        // Tween steps that round to the same whole number are skipped: 2.4 and 1.6 both show 2,
        // and the text is built once.
        int amount = (int)MathF.Round(value);
        if (amount != _shownCount)
        {
            _shownCount = amount;
            PopupControls.SetKilo(_earnedAmountText, amount);
        }
    }

    private void OnConnectionChecked(bool hasConnection)
    {
        // The buttons were locked by the claim click, so this exit must unlock them or the panel
        // would be stuck.
        if (!hasConnection || _rewardedButton is null)
        {
            SetInteraction(true);
            return;
        }

        // Removing any earlier handler first keeps a single subscription, so one video result
        // leads to one claim.
        UnsubscribeVideo();
        _rewardedButton.AdResulted += _adResulted;
        _videoSubscribed = true;
    }

    private void OnAdResulted(bool watched)
    {
        UnsubscribeVideo();
        if (watched)
        {
            Claim();
        }
        else
        {
            // An unfinished video pays nothing; the player may choose again, with the gauge
            // starting over.
            SetInteraction(true);
        }
    }

    private void UnsubscribeVideo() => PopupControls.RemoveAdHandler(_rewardedButton, _adResulted, ref _videoSubscribed);

    private void Claim()
    {
        // Stops the gauge before CountDown copies the amount it left behind.
        SetInteraction(false);
        CountDown();
    }

    private void CountDown()
    {
        // A second request is ignored, so one opening can't pay twice.
        if (_exited)
        {
            return;
        }

        _exited = true;
        _countTween.Kill();
        _countFrom = _resultEarnedAmount;
        // Forgets the number last shown, so the first step writes the text even if an earlier
        // count ended on the same amount.
        _shownCount = int.MinValue;
        _countTween = Tween.To(_countStart, _showCount, 0f, CountDownTime)
            .SetEase(Ease.OutCubic)
            .SetRealTime()
            .OnComplete(Exit);
    }

    private void Exit()
    {
        _uiGroupWithAd.MultiplierArea?.SceneObject.SetActive(false);
        _claimButton?.SceneObject.SetActive(false);
        _rejectButton?.SceneObject.SetActive(false);
        // Amount and callback are copied now, because the payout and the completion come later,
        // when a new opening may have replaced the fields.
        int amount = _resultEarnedAmount;
        Action? onCompleted = _params?.OnCompleted;
        bool paid = false;
        // Handed to the coin flight and also called by Complete, so the flag makes sure the coins
        // are added once, whichever comes first.
        void Pay()
        {
            if (!paid)
            {
                paid = true;
                PlayerData.CurrencyAmount += amount;
            }
        }

        void Complete()
        {
            // Pays if the flight hasn't done so, so the money is in the balance before the caller
            // hears of the end one second later.
            Pay();
            CoroutineTracker.DoAfterGivenTime(CompletionDelay, () => onCompleted?.Invoke(), ignoreTimeScale: true);
        }

        if (_movingCoin is null || _movingCoin.IsDestroyed || _movingCoin.Coins.Count == 0)
        {
            // Without a coin flight the amount is still paid and the caller still hears the end.
            Complete();
            return;
        }

        _movingCoin.Move(Pay, Complete);
    }

    private void Shrink(Transform? element)
    {
        if (element is null)
        {
            return;
        }

        element.LocalScale = Vector3.Zero;
        // A transform given twice is kept once, so GrowElements doesn't start two tweens on it.
        if (!_shrinkedElements.Contains(element))
        {
            _shrinkedElements.Add(element);
        }
    }

    private static void SetText(UiText? text, string value) => PopupControls.SetText(text, value);
}
