using Curbside.Engine.Templates;
using Curbside.Foundation;

namespace Curbside.Game.Tutorials;

/// <summary>Plays one full-screen gesture hint at a time and stops it on demand (the end of a level).</summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    [LevelValue("TutorialDictionary")]
    private SerializableDictionary<TutorialType, TutorialBase> _tutorialDictionary = new();

    private TutorialBase? _activeTutorial;

    /// <summary>The hint now showing, or null.</summary>
    public TutorialBase? ActiveTutorial => _activeTutorial;

    public SerializableDictionary<TutorialType, TutorialBase> TutorialDictionary => _tutorialDictionary;

    /// <summary>The scene's controller, or null without an error when the scene has none.</summary>
    public static TutorialController? FindInScene() =>
        Engine.Hosting.EngineHost.HasCurrent && Engine.Hosting.EngineHost.Current.World.FindFirst<TutorialController>() != null ? Instance : null;

    /// <summary>Shows the hint of <paramref name="type"/>; ignored while another shows or when there is none of that type.</summary>
    public void Play(TutorialType type, Action? onComplete, string? text, float speedMultiplier)
    {
        DropAbandoned();
        if (_activeTutorial != null)
        {
            return;
        }

        if (!_tutorialDictionary.TryGetValue(type, out TutorialBase? tutorial) || tutorial is null || tutorial.IsDestroyed)
        {
            return;
        }

        _activeTutorial = tutorial;
        tutorial.Animate(() =>
        {
            _activeTutorial = null;
            onComplete?.Invoke();
        }, text, speedMultiplier);
    }

    public void StopActiveTutorial()
    {
        DropAbandoned();
        if (_activeTutorial != null)
        {
            _activeTutorial.OnFinish();
        }
    }

    // This controller outlives the levels: a hint whose wait a zone switch stopped would otherwise stay on screen
    // and keep every later hint out.
    private void DropAbandoned()
    {
        if (_activeTutorial is null)
        {
            return;
        }

        if (_activeTutorial.IsDestroyed)
        {
            _activeTutorial = null;
        }
        else if (!_activeTutorial.IsWaiting)
        {
            _activeTutorial.Abandon();
            _activeTutorial = null;
        }
    }

    protected override void OnAwake()
    {
    }
}
