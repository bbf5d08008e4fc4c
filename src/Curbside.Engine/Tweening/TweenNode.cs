using Curbside.Engine.Routines;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Tweening;

/// <summary>
/// The time line shared by single tweens and sequences: delay, loops, ease, callbacks. A node is placed with
/// <see cref="Goto"/> at a time on its own time line (delay included), so what it shows depends only on that time,
/// not on how the frames fell; sequences, loops and yoyo stay exact. Nodes are pooled by <see cref="TweenService"/>;
/// <see cref="Version"/> changes when a node ends, so handles to it go stale before the node is reused.
/// </summary>
internal abstract class TweenNode : IWaitSource
{
    // Made with the node, so that waiting on a pooled node's first run allocates nothing.
    private readonly SourceWait _completionWait;

    protected TweenNode()
    {
        _completionWait = new SourceWait(this);
    }

    internal TweenService Service = null!;
    internal int Version;
    internal TweenSequence? Parent;

    /// <summary>Where the node begins on its parent sequence's time line.</summary>
    internal double SequenceStart;

    internal object? Target;
    internal int CreatedFrame;

    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal bool RealTime;
    internal bool Paused;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal bool Killed;
    internal bool Completed;

    /// <summary>In a pool, waiting for reuse; set and cleared only by the service.</summary>
    internal bool Pooled;

    /// <summary>Position on the node's own time line, delay included (a root node's sum of frame deltas).</summary>
    internal double Time;

    private bool _captured;
    private bool _startFired;
    private bool _completeFired;
    private double _shown = double.NaN;
    private int _loop;

    internal bool HasStarted => _captured;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Seconds played after the delay, over all loops.</summary>
    internal float Played => (float)Math.Clamp(Time - Delay, 0d, Math.Max(0d, FullDuration - Delay));

    /// <summary>
    /// Shows the node at <paramref name="time"/>. <paramref name="fire"/> runs the callbacks (forward play);
    /// <paramref name="toEnd"/> jumps to the end (for endless loops: the end of the current loop).
    /// </summary>
    internal void Goto(double time, bool fire, bool toEnd = false)
    {
        if (Killed)
        {
            return;
        }

        if (IsTargetGone())
        {
            End(fireKill: false);
            return;
        }

        if (time < Delay && !toEnd)
        {
            Time = time;
            Completed = false;
            if (_captured && !double.IsNaN(_shown))
            {
                // Played back to before the start (a rewind or a yoyo of the parent): show the start values.
                _shown = double.NaN;
                _loop = 0;
                ShowStart();
            }

            return;
        }

        if (!_captured)
        {
            _captured = true;
            Capture();
            if (Killed)
            {
                return;
            }

            if (!(Duration > 0f))
            {
                Duration = 0f;
                Loops = 1;
            }
        }

        double full = FullDuration;
        double clamped = Math.Min(time, full);
        if (!toEnd && clamped == _shown)
        {
            Time = time;
            return;
        }

        bool complete;
        int loop;
        double t;
        if (toEnd || (Loops >= 0 && clamped - Delay >= (double)Duration * Loops))
        {
            complete = true;
            loop = Loops < 0 ? _loop : Math.Max(Loops - 1, 0);
            t = 1d;
            clamped = Delay + (double)Duration * (loop + 1);
        }
        else
        {
            // Duration is above zero here: a zero-length node is complete as soon as it is reached.
            double played = clamped - Delay;
            loop = (int)Math.Floor(played / Duration);
            t = (played - (double)loop * Duration) / Duration;
            complete = false;
        }

        Time = toEnd ? clamped : time;
        _shown = clamped;

        if (fire && !_startFired)
        {
            _startFired = true;
            Invoke(StartCallback);
            if (Killed)
            {
                return;
            }
        }

        if (loop != _loop)
        {
            int previous = _loop;
            _loop = loop;
            OnLoopChanged(previous, loop, fire);
            if (Killed)
            {
                return;
            }
        }

        bool forward = LoopType != LoopType.Yoyo || (loop & 1) == 0;
        double progress = forward ? t : 1d - t;
        double eased = Ease == Ease.Linear ? progress : EaseCurves.Evaluate(Ease, (float)progress);
        Apply(eased, LoopType == LoopType.Incremental ? loop : 0, fire);
        if (Killed)
        {
            return;
        }

        if (fire)
        {
            Invoke(UpdateCallback);
            if (Killed)
            {
                return;
            }
        }

        Completed = complete;
        if (complete && fire && !_completeFired)
        {
            _completeFired = true;
            Invoke(CompleteCallback);
        }
    }

    /// <summary>Jumps to the end with callbacks, then ends the node.</summary>
    internal void Complete()
    {
        if (Killed)
        {
            return;
        }

        Goto(Time, fire: true, toEnd: true);
        End(fireKill: true);
    }

    /// <summary>Ends the node: its handles go stale at once; it returns to the pool at the service's next sweep.</summary>
    internal void End(bool fireKill)
    {
        if (Killed)
        {
            return;
        }

        Killed = true;
        Version++;
        OnEnded();
        if (fireKill)
        {
            Invoke(KillCallback);
        }
    }

    /// <summary>Lets start and completion callbacks run again (a new loop of the parent sequence).</summary>
    internal virtual void Rearm()
    {
        _startFired = false;
        _completeFired = false;
        Completed = false;
    }

    /// <summary>Back to a blank node for the pool; the version is kept so old handles stay stale.</summary>
    internal virtual void Reset()
    {
        Parent = null;
        SequenceStart = 0;
        Target = null;
        CreatedFrame = 0;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        RealTime = false;
        Paused = false;
        StartCallback = null;
        UpdateCallback = null;
        CompleteCallback = null;
        KillCallback = null;
        Killed = false;
        Completed = false;
        Time = 0;
        _captured = false;
        _startFired = false;
        _completeFired = false;
        _shown = double.NaN;
        _loop = 0;
    }

    internal void SetLoops(int count, LoopType type)
    {
        Loops = count < 0 ? -1 : Math.Max(1, count);
        LoopType = type;
    }

    internal virtual bool IsTargetGone() =>
        Target switch
        {
            Component component => component.IsDestroyed,
            SceneObject sceneObject => sceneObject.IsDestroyed,
            _ => false,
        };

    /// <summary>Reads the start values; called once, when the node is first reached after its delay.</summary>
    protected abstract void Capture();

    /// <summary>Shows the value at eased progress <paramref name="eased"/> of a loop, plus whole loop increments.</summary>
    protected abstract void Apply(double eased, int increment, bool fire);

    /// <summary>Shows the start values again (played back to before the start).</summary>
    protected abstract void ShowStart();

    protected virtual void OnLoopChanged(int previous, int current, bool fire)
    {
    }

    protected virtual void OnEnded()
    {
    }

    /// <summary>The wait for this node's run under <paramref name="version"/> to end (completed or killed).</summary>
    internal Wait CompletionWait(int version)
    {
        var wait = _completionWait;
        wait.Token = version;
        return wait;
    }

    // A run ends when the version moves on (the node ended; a reuse counts as a new run).
    bool IWaitSource.IsDone(int token) => Version != token;

    protected static void Invoke(Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Tween callback failed");
        }
    }
}
