using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Tweening;
using Curbside.Foundation;
using Curbside.Navigation;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Analytics;
using Curbside.Sdk.Backend;
using EngineInput = Curbside.Engine.Input.Input;

namespace Curbside.Game.Core;

/// <summary>
/// The game's root in the first scene: starts the game's services, waits until remote settings are available,
/// loads the current zone's level behind the fade, reloads levels when the zone changes, and saves progress when
/// the application is paused or quits. It lives for the whole process; levels come and go beneath it.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    public const int TweenCapacity = 2000;

    public const int SequenceCapacity = 200;

    /// <summary>Routines a busy zone runs at once (its people, cars and waits), with room to spare.</summary>
    public const int RoutineCapacity = 256;

    /// <summary>Tracked routines (delayed actions and keyed routines) a busy zone runs at once, with room to spare.</summary>
    public const int TrackedRoutineCapacity = 64;

    [LevelValue("ConfettiCam")]
    private SceneObject? _confettiCam;

    private bool _isInitialized;

    static GameController() => EngineStatics.RegisterReset(static () =>
    {
        ZoneSwitching = null;
        Initialized = null;
        InsufficientFundOccured = null;
    });

    /// <summary>Raised at the start of a zone switch, before the old level is destroyed, with the new zone's id.</summary>
    public static event Action<int>? ZoneSwitching;

    /// <summary>Raised when <see cref="IsInitialized"/> changes, with the new value.</summary>
    public static event Action<bool>? Initialized;

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the money counter shakes on it.</summary>
    public static event Action? InsufficientFundOccured;

    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            Initialized?.Invoke(value);
        }
    }

    /// <summary>Runs <paramref name="action"/> now when the root is initialised, else once when it becomes so.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Instance is { IsInitialized: true })
        {
            action();
            return;
        }

        void Handler(bool initialized)
        {
            if (Instance is not { IsInitialized: true })
            {
                return;
            }

            Initialized -= Handler;
            action();
        }

        Initialized += Handler;
    }

    public void InitializeGame()
    {
        IsInitialized = true;
        LoadMiniGame(PlayerData.CurrentZoneId, false);
    }

    /// <summary>Loads the level of zone <paramref name="levelId"/> behind the cross-fade.</summary>
    public void LoadMiniGame(int levelId, bool isZoneSwitch)
    {
        // At start-up the loading panel already hides the scene, so the level loads at once behind the fade's full
        // cover instead of after a fade-in over the loading panel.
        bool covered = !isZoneSwitch && Nav.Panel?.CompareActiveContentType(GameContentTypes.LoadingPanel) == true;
        BeginFade(covered, () =>
        {
            if (InGameController.Instance is { } inGame)
            {
                inGame.Initialize(() => EndFade(null), levelId, isZoneSwitch);
            }
            else
            {
                EndFade(null);
            }
        });

        // One subscription each, however many loads ran before.
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
        InGameController.GameEnded += OnGameEnded;
    }

    /// <summary>Replaces the current level by the level of zone <paramref name="levelId"/>.</summary>
    public void SwitchZone(int levelId)
    {
        ZelGm.PlayerProgress?.StopProgress(0);
        ZoneSwitching?.Invoke(levelId);
        Nav.Panel?.Close();
        InGameController.Instance?.Dispose();
        PlayerData.CurrentZoneId = levelId;
        LoadMiniGame(levelId, true);
    }

    public void InsufficientFunds() => InsufficientFundOccured?.Invoke();

    public void ToggleConfettiCam(bool isEnabled) => _confettiCam?.SetActive(isEnabled);

    internal static void RaiseZoneSwitching(int zoneId) => ZoneSwitching?.Invoke(zoneId);

    protected override void OnAwake()
    {
        Tween.SetCapacity(TweenCapacity, SequenceCapacity);
        SceneObject.World.Host.Routines.SetCapacity(RoutineCapacity);
        CoroutineController.SetCapacity(TrackedRoutineCapacity);
        if (!PlayerStats.IsInitialized)
        {
            PlayerStats.Initialize(PlayerData.Stats);
        }

        EngineInput.MultiTouchEnabled = false;
        ZelFirebaseController.Initialize();
        ZelAdController.Instance?.StartBanner();
        Nav.Panel?.Open(GameContentTypes.LoadingPanel);
        ZelGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    protected override void ApplicationPaused(bool paused)
    {
        if (paused)
        {
            PlayerStats.SaveDirtyStats();
        }
    }

    protected override void ApplicationQuitting() => PlayerStats.OnAppQuit();

    private static void BeginFade(bool covered, Action callback)
    {
        if (CrossfadeBehaviour.Instance is { } fade)
        {
            if (covered)
            {
                fade.BeginCoveredTransition(callback);
            }
            else
            {
                fade.BeginTransition(callback);
            }
        }
        else
        {
            callback();
        }
    }

    private static void EndFade(Action? callback)
    {
        if (CrossfadeBehaviour.Instance is { } fade)
        {
            fade.EndTransition(callback);
        }
        else
        {
            callback?.Invoke();
        }
    }

    private void OnGameStarted()
    {
        InGameController.GameStarted -= OnGameStarted;
        ZelGm.PlayerProgress?.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= OnGameEnded;
        if (!PlayerData.FirstLevelCompleted)
        {
            ZelAnalyticsController.ReportFirstLevelCompleted();
            PlayerData.FirstLevelCompleted = true;
        }

        ZelGm.PlayerProgress?.StopProgress(success ? 1 : 0);
        if (success)
        {
            PlayerData.PlayerLevel++;
        }

        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        LoadMiniGame(1, false);
    }
}
