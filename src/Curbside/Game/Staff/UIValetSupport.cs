using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Sdk.Ads;

namespace Curbside.Game.Staff;

/// <summary>
/// The HUD element of valet support: shown once more than one land is unlocked (and the remote switch allows it);
/// it shows the cooldown, or the free button when it has run out, and hides both while a wave is out.
/// </summary>
public sealed class UIValetSupport : SingletonBehaviour<UIValetSupport>
{
    private const int SupportSearchFrames = 30;

    [LevelValue("Inline")]
    private SceneObject? _inline;

    [LevelValue("Remaining")]
    private SceneObject? _remaining;

    [LevelValue("Claim")]
    private SceneObject? _claim;

    [LevelValue("TxtRemaining")]
    private UiText? _txtRemaining;

    [LevelValue("BtnClaim")]
    private UiButton? _btnClaim;

    [LevelValue("BtnRewarded")]
    private UiButton? _btnRewarded;

    private PlayerController? _player;
    private Action<UnlockableTypes, bool>? _onUnlocked;
    private Action? _onClaim;
    private Action? _onRewarded;
    private readonly List<UnlockBehaviour> _unlocks = [];
    private int _shownSeconds = -1;
    private ValetSupportController? _support;
    private int _nextSupportSearchFrame;

    /// <summary>The video behind the call-now button, for a support controller placed without its own.</summary>
    public RewardedButtonBehaviour? RewardedButtonBehaviour => _btnRewarded?.GetComponent<RewardedButtonBehaviour>();

    /// <summary>Sets the placed values in code (tests, tools).</summary>
    public void Configure(SceneObject? inline, SceneObject? remaining, SceneObject? claim, UiText? txtRemaining, UiButton? btnClaim, UiButton? btnRewarded)
    {
        _inline = inline;
        _remaining = remaining;
        _claim = claim;
        _txtRemaining = txtRemaining;
        _btnClaim = btnClaim;
        _btnRewarded = btnRewarded;
    }

    /// <summary>The cooldown text: minutes, a colon and two-digit seconds (300 → "5:00", 59 → "0:59").</summary>
    public static string FormatRemaining(float seconds)
    {
        int whole = float.IsFinite(seconds) ? (int)MathF.Max(seconds, 0f) : 0;
        int minutes = whole / 60;
        int rest = whole % 60;
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the element exactly when more than one land is unlocked and the remote switch is on.</summary>
    public void EvaluateVisibility()
    {
        if (_inline is null)
        {
            return;
        }

        int lands = 0;
        _unlocks.Clear();
        SceneObject.World.FindAll(_unlocks, includeInactive: false);
        foreach (var unlock in _unlocks)
        {
            if (unlock.UnlockableTypes == UnlockableTypes.Land && unlock.SceneObject.ActiveInHierarchy)
            {
                lands++;
            }
        }

        _unlocks.Clear();
        _inline.SetActive(lands > 1 && GameConfig.ValetSupportButtonVisibility);
    }

    protected override void OnAwake()
    {
    }

    protected override void Create()
    {
        base.Create();
        _inline?.SetActive(false);
        _onUnlocked ??= OnUnlocked;
        _onClaim ??= OnClaimClicked;
        _onRewarded ??= OnRewardedClicked;
        UnlockBehaviour.OnUnlocked += _onUnlocked;
    }

    protected override void OnDestroyed() => UnlockBehaviour.OnUnlocked -= _onUnlocked;

    protected override void OnEnabled()
    {
        if (_btnClaim != null)
        {
            _btnClaim.Clicked += _onClaim;
        }

        if (_btnRewarded != null)
        {
            _btnRewarded.Clicked += _onRewarded;
        }

        EvaluateVisibility();
        _player = PlayerController.Current;
    }

    protected override void OnDisabled()
    {
        _btnClaim?.RemoveAllClickListeners();
        _btnRewarded?.RemoveAllClickListeners();
    }

    protected override void FrameUpdate()
    {
        if (_inline is null || !_inline.ActiveInHierarchy)
        {
            return;
        }

        var support = Support();
        bool canUse = support?.CanUse ?? false;
        float remaining = support?.RemainingTime ?? 0f;
        if (canUse && remaining > 0f)
        {
            _remaining?.SetActive(true);
            _claim?.SetActive(false);
            int whole = (int)remaining;
            if (whole != _shownSeconds && _txtRemaining != null)
            {
                // The text changes once a second; building it every frame would only make garbage.
                _shownSeconds = whole;
                _txtRemaining.Text = FormatRemaining(remaining);
            }
        }
        else if (canUse)
        {
            _remaining?.SetActive(false);
            _claim?.SetActive(true);
        }
        else
        {
            _remaining?.SetActive(false);
            _claim?.SetActive(false);
        }
    }

    private void OnUnlocked(UnlockableTypes type, bool byLoad)
    {
        if (type == UnlockableTypes.Land && !IsDestroyed)
        {
            EvaluateVisibility();
        }
    }

    private bool OnPortal() => (_player ??= PlayerController.Current) is { IsPlayerOnZonePortal: true };

    private void OnClaimClicked()
    {
        if (!OnPortal())
        {
            Support()?.UseValetSupport();
        }
    }

    private void OnRewardedClicked()
    {
        if (!OnPortal())
        {
            Support()?.UseValetSupportWithRewarded();
        }
    }

    // Found once and kept. A level without one is searched again only every so many frames: the frame hook must
    // not walk the whole world every frame while it waits.
    private ValetSupportController? Support()
    {
        if (IsAbsent(_support) && EngineHost.HasCurrent && GameTime.FrameCount >= _nextSupportSearchFrame)
        {
            _nextSupportSearchFrame = GameTime.FrameCount + SupportSearchFrames;
            _support = EngineHost.Current.World.FindFirst<ValetSupportController>(includeInactive: true);
        }

        return _support;
    }
}
