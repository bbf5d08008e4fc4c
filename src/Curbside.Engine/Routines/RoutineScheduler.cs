using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Routines;

/// <summary>
/// Steps routines. A new routine runs its first step at once; later steps resume at the stage their wait asks for:
/// physics waits after each physics step, end-of-frame waits after drawing, all others after the frame updates.
/// An exception ends only the routine that threw it.
/// </summary>
public sealed class RoutineScheduler
{
    private const int MostReserved = 1 << 12;

    private readonly EngineHost _host;
    private readonly List<Routine> _routines = [];
    private readonly Stack<Routine> _pool = new();
    private bool _hasStopped;

    internal RoutineScheduler(EngineHost host) => _host = host;

    public int Count => _routines.Count;

    /// <summary>
    /// Sizes the scheduler up front: room for <paramref name="routines"/> routines at once without growing its list,
    /// and as many pooled handles made now (see <see cref="StartPooled"/>), so the bursts of a busy scene allocate
    /// nothing on their first time. Past that it grows as needed.
    /// </summary>
    public void SetCapacity(int routines)
    {
        routines = Math.Clamp(routines, 0, MostReserved);
        _routines.EnsureCapacity(routines);
        _pool.EnsureCapacity(routines);
        while (_pool.Count < routines)
        {
            var spare = new Routine { Pooled = true };
            spare.Adopt(this);
            _pool.Push(spare);
        }
    }

    /// <summary>Starts a routine; with a host it stops when the host is disabled or destroyed.</summary>
    public Routine Start(IEnumerator body, Component? host = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Begin(new Routine(this, body, host), host);
    }

    /// <summary>
    /// As <see cref="Start"/>, for a caller that drops the handle as soon as the routine has ended (or never keeps
    /// it): the handle then goes back to a pool and comes back as another routine's, so routines started again and
    /// again allocate nothing.
    /// </summary>
    public Routine StartPooled(IEnumerator body, Component? host = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        Routine routine;
        if (_pool.Count > 0)
        {
            routine = _pool.Pop();
            routine.Reuse(body, host);
        }
        else
        {
            routine = new Routine(this, body, host) { Pooled = true };
        }

        return Begin(routine, host);
    }

    /// <summary>
    /// Starts <paramref name="body"/> in <paramref name="handle"/> when that handle is this scheduler's own (or has not
    /// run yet), not pooled and no longer running, else in a new handle
    /// (see <see cref="Component.StartRoutine(ref Routine?, IEnumerator)"/>).
    /// </summary>
    public Routine Restart(Routine? handle, IEnumerator body, Component? host = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (handle is null || handle.IsRunning || handle.Pooled || handle.InStep
            || (handle.Scheduler is not null && !ReferenceEquals(handle.Scheduler, this)))
        {
            return Start(body, host);
        }

        handle.Adopt(this);
        handle.Reuse(body, host);
        return Begin(handle, host);
    }

    private Routine Begin(Routine routine, Component? host)
    {
        if (host != null && !host.IsActiveAndEnabled)
        {
            EngineLog.Warning("Routine not started: '" + host.SceneObject.Name + "' (" + host.GetType().Name + ") is inactive.");
            routine.IsRunning = false;
            return routine;
        }

        if (host != null)
        {
            routine.LinkTo(host);
        }

        // A handle used again may still be listed (stopped this frame, not yet compacted): it stays where it is.
        if (!routine.Listed)
        {
            routine.Listed = true;
            _routines.Add(routine);
        }

        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        routine.ClearFrames();
        routine.Unlink();
        _hasStopped = true;
    }

    public void StopAllHostedBy(Component host)
    {
        // Each stop takes its routine off the host's chain, newest first.
        while (host.FirstHosted is { } routine)
        {
            Stop(routine);
            if (host.FirstHosted == routine)
            {
                // Not running any more but still on the chain: nothing to stop, only to unlink.
                routine.Unlink();
            }
        }
    }

    public void StopAll()
    {
        foreach (var routine in _routines.ToArray())
        {
            Stop(routine);
        }
    }

    internal void ResumeFrameWaiters() => Resume(Stage.Frame);

    internal void ResumePhysicsWaiters() => Resume(Stage.Physics);

    internal void ResumeEndOfFrameWaiters() => Resume(Stage.EndOfFrame);

    internal void Compact()
    {
        if (_hasStopped)
        {
            int write = 0;
            for (int i = 0; i < _routines.Count; i++)
            {
                var routine = _routines[i];
                if (routine.IsRunning)
                {
                    _routines[write++] = routine;
                    continue;
                }

                routine.Listed = false;
                if (routine.Pooled)
                {
                    routine.ClearFrames();
                    _pool.Push(routine);
                }
            }

            _routines.RemoveRange(write, _routines.Count - write);
            _hasStopped = false;
        }
    }

    private enum Stage
    {
        Frame,
        Physics,
        EndOfFrame,
    }

    private void Resume(Stage stage)
    {
        int frame = _host.Time.FrameCount;
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = _routines[i];
            if (!routine.IsRunning || routine.InStep || !IsReady(routine, stage, frame))
            {
                continue;
            }

            Advance(routine);
        }
    }

    private bool IsReady(Routine routine, Stage stage, int frame)
    {
        switch (routine.WaitingFor)
        {
            case WaitKind.PhysicsStep:
                return stage == Stage.Physics;
            case WaitKind.EndOfFrame:
                return stage == Stage.EndOfFrame;
            default:
                // Frame-stage waits never resume in the frame that set them.
                if (stage != Stage.Frame || routine.LastStepFrame == frame)
                {
                    return false;
                }

                break;
        }

        switch (routine.WaitingFor)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledSeconds:
                return _host.Time.Time >= routine.ResumeAt;
            case WaitKind.RealSeconds:
                return _host.Time.RealTimeSinceStartup >= routine.ResumeAt;
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try
                {
                    value = routine.Condition!();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "Routine wait condition failed");
                    Stop(routine);
                    return false;
                }

                return routine.WaitingFor == WaitKind.Until ? value : !value;
            case WaitKind.Routine:
                return routine.Awaited is null || !routine.Awaited.IsRunning;
            case WaitKind.Source:
                return routine.Source is null || routine.Source.IsDone(routine.SourceToken);
            default:
                return false;
        }
    }

    /// <summary>Runs the routine until its next wait (nested enumerators step inline).</summary>
    private void Advance(Routine routine)
    {
        routine.InStep = true;
        routine.LastStepFrame = _host.Time.FrameCount;
        try
        {
            while (routine.IsRunning && routine.Top is { } top)
            {
                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "Routine" + (routine.Host is { } h ? " on '" + h.SceneObject.Name + "' (" + h.GetType().Name + ")" : string.Empty) + " failed");
                    Stop(routine);
                    return;
                }

                if (!routine.IsRunning)
                {
                    return;
                }

                if (!moved)
                {
                    routine.Pop();
                    continue;
                }

                if (SetWait(routine, top.Current))
                {
                    return;
                }
            }

            if (routine.IsRunning)
            {
                Stop(routine);
            }
        }
        finally
        {
            routine.InStep = false;
        }
    }

    /// <summary>Records what the routine waits for; false when the yielded value runs inline (a nested enumerator).</summary>
    private bool SetWait(Routine routine, object? yielded)
    {
        routine.Condition = null;
        routine.Awaited = null;
        routine.Source = null;
        switch (yielded)
        {
            case SourceWait source:
                routine.WaitingFor = WaitKind.Source;
                routine.Source = source.Source;
                routine.SourceToken = source.Token;
                return true;
            case null:
                routine.WaitingFor = WaitKind.NextFrame;
                return true;
            case SecondsWait seconds:
                routine.WaitingFor = seconds.Kind;
                routine.ResumeAt = (seconds.Kind == WaitKind.RealSeconds ? _host.Time.RealTimeSinceStartup : _host.Time.Time) + seconds.Duration;
                return true;
            case ConditionWait condition:
                routine.WaitingFor = condition.Kind;
                routine.Condition = condition.Condition;
                return true;
            case SecondsTimer timer:
                routine.WaitingFor = timer.RealTime ? WaitKind.RealSeconds : WaitKind.ScaledSeconds;
                routine.ResumeAt = (timer.RealTime ? _host.Time.RealTimeSinceStartup : _host.Time.Time) + timer.Duration;
                return true;
            case Wait marker:
                routine.WaitingFor = marker.Kind;
                return true;
            case Routine other:
                routine.WaitingFor = WaitKind.Routine;
                routine.Awaited = other;
                return true;
            case IEnumerator nested:
                routine.Push(nested);
                return false;
            default:
                routine.WaitingFor = WaitKind.NextFrame;
                return true;
        }
    }
}
