using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;
using Curbside.Engine.Templates;

namespace Curbside.Engine.Animation;

/// <summary>
/// A stand-in for an animation state machine: named integer, bool and float parameters, triggers, and a current
/// state name that the renderer reads. The rule is deliberately small: <see cref="Play"/> sets the state, and
/// optional mappings let a trigger or an integer value play a state (<see cref="MapTrigger"/>,
/// <see cref="MapInteger"/>). A trigger stays set until a mapping consumes it or it is reset. Unknown parameters
/// read as their default.
/// </summary>
public sealed class Animator : Component
{
    // Room for a state parameter or two up front: a pooled character's first change of state allocates nothing.
    private readonly Dictionary<string, int> _integers = new(2, StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    // With room from the start, so the first trigger set in play allocates nothing.
    private readonly HashSet<string> _triggers = new(4, StringComparer.Ordinal);
    private readonly Dictionary<string, string> _triggerStates = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Parameter, int Value), string> _integerStates = [];

    /// <summary>Raised with the previous and the new state whenever the state changes.</summary>
    public event Action<string, string>? StateChanged;

    /// <summary>The state the animator starts in.</summary>
    [LevelValue]
    public string EntryState { get; set; } = "";

    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds spent in the current state, in scaled time times <see cref="Speed"/>.</summary>
    public float StateTime { get; private set; }

    /// <summary>Playback speed multiplier.</summary>
    [LevelValue]
    public float Speed { get; set; } = 1f;

    /// <summary>The last trigger set, for inspection.</summary>
    public string? LastTrigger { get; private set; }

    /// <summary>Enters <paramref name="state"/>; playing the current state again restarts its time without an event.</summary>
    public void Play(string state)
    {
        state ??= "";
        StateTime = 0f;
        if (state == CurrentState)
        {
            return;
        }

        string previous = CurrentState;
        CurrentState = state;
        StateChanged?.Invoke(previous, state);
    }

    /// <summary>Setting <paramref name="trigger"/> plays <paramref name="state"/> and consumes the trigger.</summary>
    public void MapTrigger(string trigger, string state) => _triggerStates[trigger] = state;

    /// <summary>Setting integer <paramref name="parameter"/> to <paramref name="value"/> plays <paramref name="state"/>.</summary>
    public void MapInteger(string parameter, int value, string state) => _integerStates[(parameter, value)] = state;

    public void SetInteger(string name, int value)
    {
        _integers[name] = value;
        if (_integerStates.TryGetValue((name, value), out var state))
        {
            Play(state);
        }
    }

    public int GetInteger(string name) => _integers.TryGetValue(name, out int value) ? value : 0;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out bool value) && value;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out float value) ? value : 0f;

    public void SetTrigger(string name)
    {
        LastTrigger = name;
        if (_triggerStates.TryGetValue(name, out var state))
        {
            _triggers.Remove(name);
            Play(state);
            return;
        }

        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Clears the trigger and tells whether it was set.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    protected internal override void Create()
    {
        if (CurrentState.Length == 0 && !string.IsNullOrEmpty(EntryState))
        {
            CurrentState = EntryState;
        }
    }

    protected internal override void FrameUpdate() => StateTime += GameTime.DeltaTime * Speed;
}
