using System.Collections;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Routines;

/// <summary>A running routine: a handle to stop it and to ask whether it still runs.</summary>
public sealed class Routine
{
    // The innermost running enumerator, and the ones it was started from (made only when a routine nests).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal WaitKind WaitingFor = WaitKind.NextFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal IWaitSource? Source;
    internal int SourceToken;
    internal int LastStepFrame = -1;
    internal bool InStep;

    // Neighbours on the host's chain of running routines (see Component.FirstHosted).
    private Routine? _previousHosted;
    private Routine? _nextHosted;
    private bool _linked;

    internal Routine(RoutineScheduler scheduler, IEnumerator body, Component? host)
    {
        Scheduler = scheduler;
        Host = host;
        _top = body;
    }

    /// <summary>
    /// A handle that has not run yet, for a component to make with itself and start its routines in later
    /// (<see cref="Component.StartRoutine(ref Routine?, IEnumerator)"/>), so that its first start allocates nothing.
    /// </summary>
    public Routine()
    {
        IsRunning = false;
    }

    /// <summary>Set for a routine whose handle goes back to the scheduler's pool once it has ended.</summary>
    internal bool Pooled;

    /// <summary>Set while the scheduler's list holds the routine (from its start until the compaction after it stopped).</summary>
    internal bool Listed;

    /// <summary>Makes a pooled handle new again for another body.</summary>
    internal void Reuse(IEnumerator body, Component? host)
    {
        _top = body;
        _outer?.Clear();
        Host = host;
        WaitingFor = WaitKind.NextFrame;
        ResumeAt = 0;
        Condition = null;
        Awaited = null;
        Source = null;
        LastStepFrame = -1;
        InStep = false;
        IsRunning = true;
    }

    /// <summary>The enumerator to step next, or null when the routine has run out.</summary>
    internal IEnumerator? Top => _top;

    internal void Push(IEnumerator nested)
    {
        (_outer ??= new Stack<IEnumerator>()).Push(_top!);
        _top = nested;
    }

    internal void Pop() => _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;

    internal void ClearFrames()
    {
        _top = null;
        _outer?.Clear();
    }

    /// <summary>The scheduler that runs the routine; null for a handle that has not run yet.</summary>
    internal RoutineScheduler? Scheduler { get; private set; }

    /// <summary>Binds a handle that has not run yet to the scheduler about to start it.</summary>
    internal void Adopt(RoutineScheduler scheduler) => Scheduler ??= scheduler;

    internal void LinkTo(Component host)
    {
        _previousHosted = null;
        _nextHosted = host.FirstHosted;
        if (_nextHosted != null)
        {
            _nextHosted._previousHosted = this;
        }

        host.FirstHosted = this;
        _linked = true;
    }

    internal void Unlink()
    {
        if (!_linked)
        {
            return;
        }

        if (_previousHosted != null)
        {
            _previousHosted._nextHosted = _nextHosted;
        }
        else if (Host != null && Host.FirstHosted == this)
        {
            Host.FirstHosted = _nextHosted;
        }

        if (_nextHosted != null)
        {
            _nextHosted._previousHosted = _previousHosted;
        }

        _previousHosted = null;
        _nextHosted = null;
        _linked = false;
    }

    /// <summary>The component whose life the routine shares, or null for a free routine.</summary>
    public Component? Host { get; private set; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; safe from anywhere, including from inside its own step.</summary>
    public void Stop()
    {
        if (Scheduler is { } scheduler)
        {
            scheduler.Stop(this);
        }
    }
}
