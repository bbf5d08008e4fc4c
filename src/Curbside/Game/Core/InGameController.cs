using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Engine.Tweening;
using Curbside.Engine.UI;
using Curbside.Foundation;
using Curbside.Game.UI;
using Curbside.Navigation;

namespace Curbside.Game.Core;

/// <summary>
/// Loads the level template of a zone, starts it, and ends or disposes of it. One level lives at a time; it is
/// destroyed before the next one is loaded.
/// </summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    public const string LevelPathPrefix = "Levels/Level_";

    private static bool _isLevelTearingDown;

    [LevelValue("LevelList")]
    private List<string> _levelList = [];

    static InGameController() => EngineStatics.RegisterReset(static () =>
    {
        GameStarted = null;
        GameEnded = null;
        _isLevelTearingDown = false;
    });

    /// <summary>Raised once per zone load, after the level has started and the in-game panel was asked for.</summary>
    public static event Action? GameStarted;

    /// <summary>Raised when the game-over panel reports completion.</summary>
    public static event Action<bool>? GameEnded;

    /// <summary>
    /// True from <see cref="Dispose"/> until the next level starts loading: components whose disable would stop
    /// every tracked delayed action do so only then, never when they are switched off during play.
    /// </summary>
    public static bool IsLevelTearingDown => _isLevelTearingDown;

    /// <summary>The level template names, one per zone.</summary>
    public IReadOnlyList<string> Levels => _levelList;

    /// <summary>The live level, or null between levels.</summary>
    public LevelBehaviour? CurrentLevel { get; private set; }

    /// <summary>Sets the level names in code (tests, tools).</summary>
    public void SetLevels(IEnumerable<string> levels) => _levelList = [.. levels];

    /// <summary>
    /// Builds the level of zone <paramref name="levelId"/>, then starts it: the in-game panel, <see cref="GameStarted"/>,
    /// then <paramref name="callback"/>. A level that cannot be built is logged and the callback still runs, so the
    /// screen never stays covered.
    /// </summary>
    public void Initialize(Action? callback, int levelId, bool isZoneSwitch)
    {
        _isLevelTearingDown = false;
        SceneObject levelObject;
        try
        {
            Template template = GetLevelToLoad(levelId);
            levelObject = template.Instantiate();
        }
        catch (Exception e) when (e is TemplateException or InvalidOperationException)
        {
            EngineLog.Exception(e, "The level of zone " + levelId + " could not be loaded");
            ProblemScreen.Show("This level could not be loaded", e.Message);
            callback?.Invoke();
            return;
        }

        LevelBehaviour? level = levelObject.GetComponent<LevelBehaviour>();
        if (level is null)
        {
            level = levelObject.AddComponent<LevelBehaviour>();
            EngineLog.Warning("Level '" + levelObject.Name + "' has no LevelBehaviour at its root; one was added.");
        }

        CurrentLevel = level;
        level.Initialize(
            () =>
            {
                Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
                StartGame();
                callback?.Invoke();
            },
            isZoneSwitch);
    }

    /// <summary>The template "Levels/Level_" + the list entry for <paramref name="levelId"/>; ids past the list wrap around.</summary>
    public Template GetLevelToLoad(int levelId)
    {
        if (_levelList.Count == 0)
        {
            throw new InvalidOperationException("InGameController has no level names; it cannot load a level.");
        }

        return SceneObject.World.Host.GetService<TemplateLibrary>().Get(LevelPath(levelId));
    }

    private string LevelPath(int levelId)
    {
        int index = (levelId - 1) % _levelList.Count;
        if (index < 0)
        {
            index += _levelList.Count;
        }

        return LevelPathPrefix + _levelList[index];
    }

    public void StartGame()
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        LevelBehaviour.Completed += OnLevelCompleted;
        GameStarted?.Invoke();
    }

    public void EndGame(bool success)
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        CoroutineController.StartCoroutine(EndGameRoutine(success));
    }

    /// <summary>Kills every tween without completing it and destroys the level with everything under it.</summary>
    public void Dispose()
    {
        _isLevelTearingDown = true;
        Tween.KillAll(complete: false);
        if (CurrentLevel is { } level)
        {
            level.Dispose();
            if (!level.IsDestroyed)
            {
                level.SceneObject.Destroy();
            }
        }

        CurrentLevel = null;
    }

    internal static void RaiseGameStarted() => GameStarted?.Invoke();

    internal static void RaiseGameEnded(bool success) => GameEnded?.Invoke(success);

    // The level of the zone the game will load first is read and parsed on a worker thread while the rest of the
    // first scene starts (the game controller before it has loaded the saved zone).
    protected override void OnAwake()
    {
        if (_levelList.Count > 0 && Persistence.PlayerStats.IsInitialized)
        {
            SceneObject.World.Host.GetService<TemplateLibrary>().Prefetch(LevelPath(Persistence.PlayerData.CurrentZoneId));
        }
    }

    protected override void OnDestroyed() => LevelBehaviour.Completed -= OnLevelCompleted;

    // The end of a level also takes down a gesture hint that may still be showing.
    private void OnLevelCompleted(bool isSuccess)
    {
        EndGame(isSuccess);
        Tutorials.TutorialController.FindInScene()?.StopActiveTutorial();
    }

    private static IEnumerator EndGameRoutine(bool success)
    {
        yield return Wait.Seconds(1f);

        // The game-over panel pays the earned amount itself (times the gauge's multiplier after a video).
        int earned = GameRandom.Range(100, 200);
        EngineLog.Info("Level ended (" + (success ? "success" : "failure") + "), earned " + earned);
        var panelParams = new GameOverPanelParams(success, earned, () => GameEnded?.Invoke(success));
        Nav.Panel?.ChangePanel(panelParams);
    }
}
