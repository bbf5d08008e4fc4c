using Curbside.Engine.Routines;

namespace Curbside.Engine.Tweening;

/// <summary>
/// A reference to a running tween (or sequence). Tweens are pooled, so a handle remembers which use of the pooled
/// object it names: once that tween ends, the handle is inactive and every call on it does nothing, even after the
/// object has been reused for another tween. The default handle is inactive. Setters return the handle for chaining
/// and are meant to be used before the tween starts (the frame after it was made).
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenNode? _node;
    private readonly int _version;

    internal TweenHandle(TweenNode node)
    {
        _node = node;
        _version = node.Version;
    }

    internal TweenNode? Node => _node is not null && _node.Version == _version ? _node : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Node is not null;

    /// <summary>Active, not paused and not at its end.</summary>
    public bool IsPlaying => Node is { Paused: false, Completed: false };

    /// <summary>Seconds played after the delay, over all loops.</summary>
    public float Elapsed => Node?.Played ?? 0f;

    /// <summary>Seconds of one loop (a speed-based tween knows it only once it has started).</summary>
    public float Duration => Node?.Duration ?? 0f;

    /// <summary>What <see cref="Tween.Kill(object, bool)"/> finds this tween by.</summary>
    public object? Target => Node?.Target;

    private PropertyTween? Single => Node as PropertyTween;

    public TweenHandle SetEase(Ease ease)
    {
        if (Node is { } node)
        {
            node.Ease = ease;
        }

        return this;
    }

    /// <summary>Waits this long before the first loop; the start values are read when the delay is over.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Node is { } node)
        {
            node.Delay = seconds > 0f ? seconds : 0f;
        }

        return this;
    }

    /// <summary>Plays <paramref name="count"/> times in all (-1: forever).</summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Node?.SetLoops(count, type);
        return this;
    }

    /// <summary>Runs on unscaled time, so it goes on at time scale 0. Nested tweens follow their sequence.</summary>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        if (Node is { } node)
        {
            node.RealTime = realTime;
        }

        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (Single is { } tween)
        {
            tween.Relative = relative;
        }

        return this;
    }

    /// <summary>The duration given is a speed (units or degrees per second); ignored inside sequences.</summary>
    public TweenHandle SetSpeedBased(bool speedBased = true)
    {
        if (Single is { } tween)
        {
            tween.SpeedBased = speedBased;
        }

        return this;
    }

    /// <summary>Rounds the driven values to whole numbers.</summary>
    public TweenHandle SetSnapping(bool snapping = true)
    {
        if (Single is { } tween)
        {
            tween.Snapping = snapping;
        }

        return this;
    }

    /// <summary>
    /// Path tweens only: turn the object to face the point <paramref name="share"/> of the path length ahead
    /// (at the end, along the last segment). <paramref name="upright"/> keeps it level.
    /// </summary>
    public TweenHandle SetLookAhead(float share, bool upright = false)
    {
        if (Single is { } tween)
        {
            tween.LookAhead = share >= 0f ? share : -1f;
            tween.LookUpright = upright;
        }

        return this;
    }

    public TweenHandle SetTarget(object? target)
    {
        if (Node is { } node)
        {
            node.Target = target;
        }

        return this;
    }

    /// <summary>Called when the tween starts after its delay, before its first value is applied.</summary>
    public TweenHandle OnStart(Action? callback)
    {
        if (Node is { } node)
        {
            node.StartCallback = callback;
        }

        return this;
    }

    /// <summary>Called after every step that applied a value.</summary>
    public TweenHandle OnUpdate(Action? callback)
    {
        if (Node is { } node)
        {
            node.UpdateCallback = callback;
        }

        return this;
    }

    /// <summary>Called when the tween reaches its end, or is killed with completion.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Node is { } node)
        {
            node.CompleteCallback = callback;
        }

        return this;
    }

    /// <summary>Called whenever the tween ends: completed or killed (not when its object was destroyed).</summary>
    public TweenHandle OnKill(Action? callback)
    {
        if (Node is { } node)
        {
            node.KillCallback = callback;
        }

        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (Node is not { } node)
        {
            return;
        }

        if (complete)
        {
            node.Complete();
        }
        else
        {
            node.End(fireKill: true);
        }
    }

    /// <summary>Jumps to the end (an endless loop: the end of the current loop), calls OnComplete and ends.</summary>
    public void Complete() => Node?.Complete();

    public TweenHandle Pause()
    {
        if (Node is { } node)
        {
            node.Paused = true;
        }

        return this;
    }

    public TweenHandle Play()
    {
        if (Node is { } node)
        {
            node.Paused = false;
        }

        return this;
    }

    /// <summary>
    /// A routine wait that resumes once the tween has completed or was killed. Yield it at once: the wait is the
    /// tween's own, handed out again for each request, so asking again and again allocates nothing.
    /// </summary>
    public Wait WaitForCompletion() => _node is null ? Wait.NextFrame : _node.CompletionWait(_version);

    public bool Equals(TweenHandle other) => ReferenceEquals(_node, other._node) && _version == other._version;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_node, _version);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
