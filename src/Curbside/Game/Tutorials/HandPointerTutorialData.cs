using Curbside.Engine.UI;

namespace Curbside.Game.Tutorials;

/// <summary>
/// One hand-pointer sequence: the buttons to press in order, and which of them is expected now. Clicks after the
/// sequence ended are ignored; the next start begins again at the first button.
/// </summary>
public sealed class HandPointerTutorialData
{
    public HandPointerTutorialType TutorialType;

    /// <summary>The buttons to press, in order.</summary>
    public UiButton?[] Targets = [];

    private int _targetIndex;
    private bool _ended;
    private UiButton? _listened;
    private Action? _clicked;

    /// <summary>The sequence moved on to this button.</summary>
    public event Action<UiButton?>? NextButtonSelected;

    public event Action? TutorialEnded;

    /// <summary>The button now expected, or null past the end.</summary>
    public UiButton? CurrentTarget => _targetIndex >= 0 && _targetIndex < Targets.Length ? Targets[_targetIndex] : null;

    public int TargetIndex => _targetIndex;

    public bool IsEnded => _ended;

    /// <summary>Starts listening to the expected button; nothing when the index is past the last button.</summary>
    public void Start()
    {
        if (_targetIndex >= Targets.Length)
        {
            return;
        }

        _ended = false;
        Listen(CurrentTarget);
    }

    /// <summary>The expected button was pressed: move on to the next one, or end after the last.</summary>
    public void ButtonClicked()
    {
        if (_ended)
        {
            return;
        }

        StopListening();
        _targetIndex++;
        if (_targetIndex >= Targets.Length)
        {
            End();
            return;
        }

        Listen(CurrentTarget);
        NextButtonSelected?.Invoke(CurrentTarget);
    }

    public void End()
    {
        StopListening();
        _targetIndex = 0;
        _ended = true;
        TutorialEnded?.Invoke();
    }

    private void Listen(UiButton? button)
    {
        if (button is null || button.IsDestroyed)
        {
            return;
        }

        _clicked ??= ButtonClicked;
        button.Clicked += _clicked;
        _listened = button;
    }

    private void StopListening()
    {
        if (_listened != null)
        {
            _listened.Clicked -= _clicked;
            _listened = null;
        }
    }
}
