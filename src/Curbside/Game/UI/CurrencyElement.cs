using System.Numerics;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Game.UI;

/// <summary>
/// The HUD's money counter. Every write of the money, by any component, counts the text up or down over a second.
/// While <see cref="UpdateTween"/> is off another component (the unlock drain) writes the counter itself.
/// </summary>
public sealed class CurrencyElement : Component
{
    public const float CountDuration = 1f;

    private const float SlideDistance = 300f;

    // One swing of the shake, played three times.
    private const float ShakeSwingDuration = 0.1f;

    private const float SlideDuration = 0.75f;

    // After a slide the bar waits this long before it snaps onto its side's anchor.
    private const float SettleDelay = 0.1f;

    // Room for any amount's short text.
    private const int KiloCharacters = 16;

    [LevelValue("CurrencyText")]
    private UiText? _currencyText;

    [LevelValue("CoinContainer")]
    private Transform? _coinContainer;

    [LevelValue("TweenLeftParent")]
    private Transform? _tweenLeftParent;

    [LevelValue("TweenRightParent")]
    private Transform? _tweenRightParent;

    private readonly Func<int> _countGetter;
    private readonly Action<int> _countSetter;
    private readonly Action _settleCurrentCoin;
    private CoinBarPos _coinBarPos;
    private int _currentCoin;
    private int _countStart;
    private int _shownValue = int.MinValue;
    private TweenHandle _currencyTween;
    private BaseStat? _currencyStat;

    public CurrencyElement()
    {
        _countGetter = () => _countStart;
        _countSetter = WriteCount;
        _settleCurrentCoin = () => _currentCoin = MoneyNow;
    }

    /// <summary>The counter's text component.</summary>
    public UiText? CurrencyText => _currencyText;

    /// <summary>The money value the counter last settled on.</summary>
    public int CurrentCoin
    {
        get => _currentCoin;
        set => _currentCoin = value;
    }

    /// <summary>While false, money changes do not animate the counter.</summary>
    public bool UpdateTween { get; set; } = true;

    public CoinBarPos CoinBarPos => _coinBarPos;

    private static int MoneyNow => (int)PlayerData.CurrencyAmount;

    /// <summary>Shows <paramref name="amount"/>'s short text without animating it, written into the text's own characters.</summary>
    public void SetCurrencyAmount(int amount) => WriteCount(amount);

    /// <summary>Writes the counter text without animating it.</summary>
    public void SetCurrencyText(string text)
    {
        if (_currencyText != null)
        {
            _currencyText.Text = text;
        }

        _shownValue = int.MinValue;
    }

    /// <summary>Shakes the box about z (the "not enough money" cue).</summary>
    public void ShakeElement()
    {
        if (_coinContainer is null)
        {
            return;
        }

        Transform box = _coinContainer;
        Tween.Kill(box, complete: true);
        box.LocalRotation = Quaternion.Identity;
        box.LocalEulerAngles = new Vector3(0f, 0f, 5f);
        Tween.LocalRotate(box, new Vector3(0f, 0f, -5f), ShakeSwingDuration)
            .SetLoops(3, LoopType.Restart)
            .OnComplete(() => box.LocalRotation = Quaternion.Identity);
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight);

    protected override void Begin()
    {
        _currentCoin = MoneyNow;
        _shownValue = int.MinValue;
        WriteCount(_currentCoin);
        if (PlayerStats.HasStat(StatKeys.CurrencyAmount) && PlayerData.Stats.TryGetValue(StatKeys.CurrencyAmount, out BaseStat? stat))
        {
            _currencyStat = stat;
            stat.Changed += OnCurrencyChanged;
        }

        GameController.InsufficientFundOccured += ShakeElement;
        InGameController.GameStarted += OnGameStarted;
    }

    protected override void OnDestroyed()
    {
        if (_currencyStat != null)
        {
            _currencyStat.Changed -= OnCurrencyChanged;
            _currencyStat = null;
        }

        GameController.InsufficientFundOccured -= ShakeElement;
        InGameController.GameStarted -= OnGameStarted;
        _currencyTween.Kill();
    }

    private void OnCurrencyChanged()
    {
        _currencyTween.Kill();
        if (!UpdateTween)
        {
            return;
        }

        // Each change counts from the settled value, so a second change within the second restarts from there.
        _countStart = _currentCoin;
        _currencyTween = Tween.To(_countGetter, _countSetter, MoneyNow, CountDuration).SetTarget(this);

        // Untracked: a zone switch stops every tracked action, and a lost settle would leave the counter behind.
        CoroutineController.DoAfterGivenTime(CountDuration, _settleCurrentCoin, key: null, overrideIfExists: false, ignoreTimeScale: true);
    }

    // A zone switch kills every tween, the count included; the counter must not stay on a half-counted value.
    // No drain can run in a level that has just started, so animation is back on as well.
    private void OnGameStarted()
    {
        UpdateTween = true;
        _currencyTween.Kill();
        _currentCoin = MoneyNow;
        WriteCount(_currentCoin);
    }

    private void WriteCount(int value)
    {
        if (value == _shownValue || _currencyText is null)
        {
            return;
        }

        // The short text goes into the text's own characters: a count shows a new amount nearly every frame.
        Span<char> characters = stackalloc char[KiloCharacters];
        KiloFormatter.TryKiloFormat(value, characters, out int written);
        _currencyText.SetCharacters(characters[..written]);
        _shownValue = value;
    }

    private void Slide(CoinBarPos side)
    {
        if (_coinBarPos == side || _coinContainer is null)
        {
            return;
        }

        _coinBarPos = side;
        Transform box = _coinContainer;
        bool left = side == CoinBarPos.CoinBarLeft;
        Transform? settle = left ? _tweenLeftParent : _tweenRightParent;
        Tween.LocalMoveX(box, box.LocalPosition.X + (left ? -SlideDistance : SlideDistance), SlideDuration)
            .SetSnapping()
            .SetEase(left ? Ease.OutBack : Ease.InBack)
            .OnComplete(() => CoroutineController.DoAfterGivenTime(SettleDelay, () =>
            {
                if (settle != null && !box.SceneObject.IsDestroyed)
                {
                    box.Position = settle.Position;
                }
            }));
    }
}
