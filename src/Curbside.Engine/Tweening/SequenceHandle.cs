using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;

namespace Curbside.Engine.Tweening;

/// <summary>
/// A reference to a running sequence: tweens and callbacks on one time line. Build it in the frame it was made
/// (it starts on the next one); a started sequence takes no more children. An empty sequence still starts and
/// completes on its first step. Like <see cref="TweenHandle"/>, it goes inactive when the sequence ends.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    private readonly TweenSequence? _sequence;
    private readonly int _version;

    internal SequenceHandle(TweenSequence sequence)
    {
        _sequence = sequence;
        _version = sequence.Version;
    }

    private TweenSequence? Node => _sequence is not null && _sequence.Version == _version ? _sequence : null;

    private TweenHandle AsTween => Node is { } node ? new TweenHandle(node) : default;

    public bool IsActive => Node is not null;

    public bool IsPlaying => AsTween.IsPlaying;

    public float Elapsed => AsTween.Elapsed;

    /// <summary>Length of one loop: the end of the latest child or interval so far.</summary>
    public float Duration => AsTween.Duration;

    public object? Target => AsTween.Target;

    public static implicit operator TweenHandle(SequenceHandle sequence) => sequence.AsTween;

    /// <summary>Adds the tween after everything added so far.</summary>
    public SequenceHandle Append(TweenHandle tween) => Add(tween, Node?.Duration ?? 0d);

    /// <summary>Adds the tween at the same start as the last one added.</summary>
    public SequenceHandle Join(TweenHandle tween) => Add(tween, Node?.LastStart ?? 0d);

    /// <summary>Adds the tween at <paramref name="atTime"/> seconds from the sequence's start.</summary>
    public SequenceHandle Insert(float atTime, TweenHandle tween) => Add(tween, atTime);

    public SequenceHandle AppendInterval(float seconds)
    {
        Node?.AppendInterval(seconds);
        return this;
    }

    /// <summary>Moves everything added so far later by <paramref name="seconds"/>.</summary>
    public SequenceHandle PrependInterval(float seconds)
    {
        Node?.PrependInterval(seconds);
        return this;
    }

    public SequenceHandle AppendCallback(Action callback) => AddCallback(callback, Node?.Duration ?? 0d);

    public SequenceHandle InsertCallback(float atTime, Action callback) => AddCallback(callback, atTime);

    public SequenceHandle SetEase(Ease ease) => Chain(AsTween.SetEase(ease));

    public SequenceHandle SetDelay(float seconds) => Chain(AsTween.SetDelay(seconds));

    public SequenceHandle SetLoops(int count, LoopType type = LoopType.Restart) => Chain(AsTween.SetLoops(count, type));

    public SequenceHandle SetRealTime(bool realTime = true) => Chain(AsTween.SetRealTime(realTime));

    public SequenceHandle SetTarget(object? target) => Chain(AsTween.SetTarget(target));

    public SequenceHandle OnStart(Action? callback) => Chain(AsTween.OnStart(callback));

    public SequenceHandle OnUpdate(Action? callback) => Chain(AsTween.OnUpdate(callback));

    public SequenceHandle OnComplete(Action? callback) => Chain(AsTween.OnComplete(callback));

    public SequenceHandle OnKill(Action? callback) => Chain(AsTween.OnKill(callback));

    public SequenceHandle Pause() => Chain(AsTween.Pause());

    public SequenceHandle Play() => Chain(AsTween.Play());

    /// <summary>Stops the sequence and its children. With <paramref name="complete"/> they all jump to their ends first.</summary>
    public void Kill(bool complete = false) => AsTween.Kill(complete);

    public void Complete() => AsTween.Complete();

    public Wait WaitForCompletion() => AsTween.WaitForCompletion();

    public bool Equals(SequenceHandle other) => ReferenceEquals(_sequence, other._sequence) && _version == other._version;

    public override bool Equals(object? obj) => obj is SequenceHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_sequence, _version);

    public static bool operator ==(SequenceHandle left, SequenceHandle right) => left.Equals(right);

    public static bool operator !=(SequenceHandle left, SequenceHandle right) => !left.Equals(right);

    private SequenceHandle Chain(TweenHandle _) => this;

    private SequenceHandle Add(TweenHandle tween, double at)
    {
        if (Node is { } sequence)
        {
            if (tween.Node is { } child)
            {
                sequence.Add(child, at);
            }
            else
            {
                EngineLog.Warning("An ended or empty tween handle cannot join a sequence.");
            }
        }

        return this;
    }

    private SequenceHandle AddCallback(Action callback, double at)
    {
        if (Node is { } sequence && callback is not null && !sequence.HasStarted)
        {
            sequence.Add(sequence.Service.RentCallback(callback), at);
        }

        return this;
    }
}
