using System.Collections;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;

namespace Curbside.Persistence;

/// <summary>
/// Shows a big number in a text and, when asked, counts it to a new value over a time in scaled seconds, rendering
/// every frame and landing exactly on the target. The animation runs on the text's component, so disabling or
/// destroying it stops the count without completing it.
/// </summary>
public sealed class ScientificNumberAnimator : IDisposable
{
    public static readonly ScientificFloatFormatter DefaultFormatter = static value => value.Beautify(2);

    private Routine? _updateRoutine;

    public ScientificNumberAnimator(Component behaviour, Action<string> setText, ScientificFloat value, ScientificFloatFormatter? formatter = null)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        ArgumentNullException.ThrowIfNull(setText);
        ArgumentNullException.ThrowIfNull(value);
        Behaviour = behaviour;
        SetText = setText;
        Value = value;
        Formatter = DefaultFormatter;
        SetFormat(formatter ?? DefaultFormatter);
    }

    private event Action? UpdateComplete;

    public Component Behaviour { get; }

    public ScientificFloatFormatter Formatter { get; private set; }

    public Action<string> SetText { get; }

    public ScientificFloat Value { get; private set; }

    public void SetFormat(ScientificFloatFormatter formatter)
    {
        ArgumentNullException.ThrowIfNull(formatter);
        Formatter = formatter;
        Render();
    }

    public ScientificFloat GetValue() => Value;

    /// <summary>
    /// Counts from the value shown now to <paramref name="to"/>. A count already running stops where it is; its
    /// completion still waits and is called, before this one's, when this count ends.
    /// </summary>
    public void UpdateValue(ScientificFloat to, float timer, Action? onComplete = null)
    {
        ArgumentNullException.ThrowIfNull(to);
        ScientificFloat difference = to - Value;
        Action? completion = null;
        completion = () =>
        {
            UpdateComplete -= completion;
            onComplete?.Invoke();
        };
        UpdateComplete += completion;

        _updateRoutine?.Stop();
        Routine routine = Behaviour.StartRoutine(Animate(to, difference, timer));
        _updateRoutine = routine.IsRunning ? routine : null;
    }

    /// <summary>Calls every pending completion now; a running count still goes on to its target.</summary>
    public void Dispose() => UpdateComplete?.Invoke();

    private IEnumerator Animate(ScientificFloat to, ScientificFloat difference, float timer)
    {
        ScientificFloat total = timer;
        while (timer > 0f)
        {
            yield return null;
            float step = GameTime.DeltaTime;
            timer -= step;
            Value += difference * step / total;
            Render();
        }

        Value.Prefix = to.Prefix;
        Value.Power = to.Power;
        Render();
        _updateRoutine = null;
        UpdateComplete?.Invoke();
    }

    private void Render() => SetText(Formatter(Value));
}
