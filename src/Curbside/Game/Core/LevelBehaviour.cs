using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Game.Core;

/// <summary>
/// The root of every level template: announces the level's start, switches on the level's sky and, once per process
/// run, works out the welcome-back income for the time the game was closed. Characters leaving cars are put under
/// this object so that they go with the level.
/// </summary>
public sealed class LevelBehaviour : Component
{
    /// <summary>Absence shorter than this pays nothing.</summary>
    public const int MinimumAbsenceMinutes = 5;

    /// <summary>Absence from which the full amount is paid (12 hours).</summary>
    public const int FullAbsenceMinutes = 720;

    public const int MinimumIncome = 20;

    public const int MaximumIncome = 300;

    private static bool _showPassiveIncome = true;

    [LevelValue("Skybox")]
    private SkyBox? _skybox;

    private IWelcomeBackPanel? _welcomeBack;
    private int _nextWelcomeBackSearchFrame;

    static LevelBehaviour() => EngineStatics.RegisterReset(static () =>
    {
        Started = null;
        Completed = null;
        _showPassiveIncome = true;
    });

    /// <summary>Raised first when a level is initialised.</summary>
    public static event Action? Started;

    /// <summary>Raised by the end-of-level flow.</summary>
    public static event Action<bool>? Completed;

    /// <summary>True until the welcome-back check has run in this process.</summary>
    public static bool ShowPassiveIncome => _showPassiveIncome;

    /// <summary>The welcome-back amount for <paramref name="minutes"/> whole minutes away; 0 below five minutes.</summary>
    public static int PassiveIncomeFor(int minutes)
    {
        if (minutes < MinimumAbsenceMinutes)
        {
            return 0;
        }

        float percent = PercentHelper.GetPercent(minutes, MinimumAbsenceMinutes, FullAbsenceMinutes);
        return (int)PercentHelper.GetValueFromPercent(percent, MinimumIncome, MaximumIncome);
    }

    /// <summary>Starts the level: <see cref="Started"/>, the sky, the caller's handler, then the welcome-back check.</summary>
    public void Initialize(Action? onInitialized, bool isZoneSwitch)
    {
        Started?.Invoke();
        if (_skybox != null && !_skybox.IsDestroyed)
        {
            // The sky most recently switched on is the one shown.
            _skybox.Enabled = false;
            _skybox.Enabled = true;
        }

        onInitialized?.Invoke();
        CheckPassiveIncome(isZoneSwitch);
    }

    /// <summary>Ends the level: confetti on success, then <see cref="Completed"/> after <paramref name="delayTime"/> real seconds.</summary>
    public void Complete(bool isSuccess, float delayTime)
    {
        if (isSuccess)
        {
            ConfettiBehaviour.Launch();
        }

        CoroutineTracker.DoAfterGivenTime(delayTime, () => Completed?.Invoke(isSuccess), ignoreTimeScale: true);
    }

    /// <summary>Nothing to release: everything of the level goes with its scene object.</summary>
    public void Dispose()
    {
    }

    /// <summary>Runs once per process, at the first level load; a zone switch never pays again.</summary>
    public void CheckPassiveIncome(bool isZoneSwitch)
    {
        if (!_showPassiveIncome)
        {
            return;
        }

        DateTime now = GameTime.LocalNow;
        double elapsed = (now - PlayerData.LastUpdateTime).TotalMinutes;
        int minutes = elapsed >= int.MaxValue ? int.MaxValue : elapsed <= int.MinValue ? int.MinValue : (int)elapsed;
        EngineLog.Debug("Diff Min : " + minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (minutes >= MinimumAbsenceMinutes)
        {
            int income = Math.Min(PassiveIncomeFor(minutes), MaximumIncome);
            int total = PlayerData.PassiveIncomePrice + income;
            PlayerData.PassiveIncomePrice = total > MaximumIncome ? MaximumIncome : total;
            PlayerStats.FirstSave = false;
            PlayerData.LastUpdateTime = now;
            if (!isZoneSwitch)
            {
                ShowWelcomeBackWhenReady();
            }
        }
        else if (PlayerData.PassiveIncomePrice >= 1)
        {
            ShowWelcomeBackWhenReady();
        }

        _showPassiveIncome = false;
    }

    private void ShowWelcomeBackWhenReady() =>
        CoroutineTracker.DoAfterCondition(IsWelcomeBackShown, ShowWelcomeBack);

    // The panel lives in the in-game panel, which opens a step after the level starts.
    private bool IsWelcomeBackShown()
    {
        if (_welcomeBack is not Component { IsDestroyed: false } && GameTime.FrameCount >= _nextWelcomeBackSearchFrame)
        {
            // A level without the panel keeps waiting; searching the whole world every frame would be wasteful.
            _nextWelcomeBackSearchFrame = GameTime.FrameCount + 30;
            _welcomeBack = SceneObject.World.FindFirst<IWelcomeBackPanel>(includeInactive: true);
        }

        return _welcomeBack is Component { IsDestroyed: false } panel && panel.SceneObject.ActiveInHierarchy;
    }

    private void ShowWelcomeBack() => _welcomeBack?.Show();
}
