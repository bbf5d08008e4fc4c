using Curbside.Engine.Hosting;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation;

namespace Curbside.Game.Tutorials;

/// <summary>
/// Guides short button sequences inside popups with a pulsing hand: the first valet purchase and the first valet
/// upgrade in the staff popup. One sequence runs at a time.
/// </summary>
public sealed class HandPointerTutorialController : SingletonBehaviour<HandPointerTutorialController>
{
    [LevelValue("HandPointerBehaviour")]
    private HandPointerBehaviour? _handPointerBehaviour;

    [LevelValue("Tutorials")]
    private List<HandPointerTutorialData> _tutorials = [];

    private HandPointerTutorialData? _currentTutorial;
    private Action<UiButton?>? _onNext;
    private Action? _onEnded;

    /// <summary>The running sequence, or null.</summary>
    public HandPointerTutorialData? CurrentTutorial => _currentTutorial;

    public HandPointerBehaviour? HandPointerBehaviour => _handPointerBehaviour;

    public IReadOnlyList<HandPointerTutorialData> Tutorials => _tutorials;

    /// <summary>The scene's controller, or null without an error when the scene has none (a level without popups).</summary>
    public static HandPointerTutorialController? FindInScene() =>
        EngineHost.HasCurrent && EngineHost.Current.World.FindFirst<HandPointerTutorialController>() != null ? Instance : null;

    public void StartTutorial(HandPointerTutorialType type)
    {
        HandPointerTutorialData? tutorial = FindFirst(type);
        if (tutorial is null)
        {
            return;
        }

        // A sequence still running is taken off first so that it never keeps a button listened to.
        if (_currentTutorial != null && !ReferenceEquals(_currentTutorial, tutorial))
        {
            _currentTutorial.End();
        }

        _currentTutorial = tutorial;
        _onNext ??= OnNextButtonSelected;
        _onEnded ??= OnTutorialEnded;
        tutorial.NextButtonSelected -= _onNext;
        tutorial.TutorialEnded -= _onEnded;
        tutorial.NextButtonSelected += _onNext;
        tutorial.TutorialEnded += _onEnded;
        tutorial.Start();
        _handPointerBehaviour?.SetObjective(tutorial.CurrentTarget?.Transform);
        _handPointerBehaviour?.ToggleHand(tutorial.CurrentTarget != null);
    }

    /// <summary>Hides the hand; ends the current sequence when it is the first one of <paramref name="type"/>.</summary>
    public void EndTutorial(HandPointerTutorialType type)
    {
        _handPointerBehaviour?.SetObjective(null);
        _handPointerBehaviour?.ToggleHand(false);
        if (_currentTutorial != null && ReferenceEquals(FindFirst(type), _currentTutorial))
        {
            _currentTutorial.End();
        }
    }

    protected override void OnAwake()
    {
    }

    protected override void Begin() => _handPointerBehaviour?.Initialize();

    private HandPointerTutorialData? FindFirst(HandPointerTutorialType type)
    {
        foreach (HandPointerTutorialData tutorial in _tutorials)
        {
            if (tutorial != null && tutorial.TutorialType == type)
            {
                return tutorial;
            }
        }

        return null;
    }

    private void OnNextButtonSelected(UiButton? button) => _handPointerBehaviour?.SetObjective(button?.Transform);

    private void OnTutorialEnded()
    {
        if (_currentTutorial is null)
        {
            return;
        }

        _currentTutorial.NextButtonSelected -= _onNext;
        _currentTutorial.TutorialEnded -= _onEnded;
        _handPointerBehaviour?.SetObjective(null);
        _handPointerBehaviour?.ToggleHand(false);
        _currentTutorial = null;
    }
}
