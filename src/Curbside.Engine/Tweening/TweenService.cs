using System.Numerics;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tweening;

/// <summary>
/// Runs the tweens of one host in the <see cref="FrameStage.Tweens"/> stage. A tween starts on the frame after it
/// was made (its first step applies that frame's delta); it uses scaled time unless marked real-time. Ended tweens
/// and sequences go back to pools at the end of the stage, so steady play allocates nothing. The static
/// <see cref="Tween"/> facade reaches the running host's service.
/// </summary>
public sealed class TweenService : IHostService
{
    // A path of a walker or a car seldom has more corners than this.
    private const int MinPathPoints = 16;
    private const int FirstBatch = 256;
    private const int MostReserved = 1 << 14;

    private readonly List<TweenNode> _active = new(64);
    private readonly Stack<PropertyTween> _tweenPool = new();
    private readonly Stack<TweenSequence> _sequencePool = new();
    private readonly List<(Vector3[] Points, float[] Lengths)> _sparePoints = [];
    private EngineHost? _host;

    /// <summary>Running top-level tweens and sequences (their nested tweens are not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var node in _active)
            {
                if (!node.Killed && node.Parent is null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Ended tweens waiting in the pool for reuse.</summary>
    public int PooledTweenCount => _tweenPool.Count;

    public int PooledSequenceCount => _sequencePool.Count;

    internal Random Random => _host?.Random ?? Random.Shared;

    public void Attach(EngineHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Tweens, Update);
    }

    /// <summary>Kills the tweens and sequences whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null)
        {
            return 0;
        }

        int killed = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var node = _active[i];
            if (node.Killed || node.Parent != null)
            {
                continue;
            }

            if (ReferenceEquals(node.Target, target))
            {
                EndNode(node, complete);
                killed++;
            }
            else if (node is TweenSequence sequence)
            {
                killed += KillNested(sequence, target, complete);
            }
        }

        return killed;
    }

    /// <summary>Kills every running tween and sequence; returns how many top-level ones ended.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _active.Count;
        for (int i = 0; i < count && i < _active.Count; i++)
        {
            var node = _active[i];
            if (!node.Killed && node.Parent is null)
            {
                EndNode(node, complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>True while a tween or sequence with this target runs, nested ones included.</summary>
    public bool IsTweening(object? target)
    {
        if (target is null)
        {
            return false;
        }

        foreach (var node in _active)
        {
            if (node.Killed || node.Parent != null)
            {
                continue;
            }

            if (ReferenceEquals(node.Target, target) || (node is TweenSequence sequence && HasNested(sequence, target)))
            {
                return true;
            }
        }

        return false;
    }

    internal PropertyTween RentTween(TweenProperty property)
    {
        var tween = _tweenPool.Count > 0 ? _tweenPool.Pop() : new PropertyTween();
        tween.Reset();
        tween.Pooled = false;
        tween.Service = this;
        tween.Property = property;
        Register(tween);
        return tween;
    }

    internal TweenSequence RentSequence()
    {
        var sequence = _sequencePool.Count > 0 ? _sequencePool.Pop() : new TweenSequence();
        sequence.Reset();
        sequence.Pooled = false;
        sequence.Service = this;
        Register(sequence);
        return sequence;
    }

    /// <summary>
    /// Sizes the pools up front: room for <paramref name="tweens"/> tweens and <paramref name="sequences"/> sequences
    /// without growing the lists, and a first batch of each made now, so the bursts of a busy scene (a payout's bills
    /// flying, a queue moving up) find pooled ones. Past that the pools grow as needed.
    /// </summary>
    public void SetCapacity(int tweens, int sequences)
    {
        tweens = Math.Max(0, tweens);
        sequences = Math.Max(0, sequences);
        _active.EnsureCapacity(Math.Min(tweens + sequences, MostReserved));
        _tweenPool.EnsureCapacity(Math.Min(tweens, MostReserved));
        _sequencePool.EnsureCapacity(Math.Min(sequences, MostReserved));
        for (int i = _tweenPool.Count; i < Math.Min(tweens, FirstBatch); i++)
        {
            _tweenPool.Push(new PropertyTween { Pooled = true });
        }

        for (int i = _sequencePool.Count; i < Math.Min(sequences, FirstBatch / 4); i++)
        {
            _sequencePool.Push(new TweenSequence { Pooled = true });
        }

        while (_sparePoints.Count < Math.Min(tweens, FirstBatch / 4))
        {
            _sparePoints.Add((new Vector3[MinPathPoints], new float[MinPathPoints]));
        }
    }

    /// <summary>Point storage for at least <paramref name="count"/> points (and their path lengths), from the spares when one fits.</summary>
    internal void RentPoints(int count, out Vector3[] points, out float[] lengths)
    {
        for (int i = _sparePoints.Count - 1; i >= 0; i--)
        {
            if (_sparePoints[i].Points.Length >= count)
            {
                (points, lengths) = _sparePoints[i];
                _sparePoints[i] = _sparePoints[^1];
                _sparePoints.RemoveAt(_sparePoints.Count - 1);
                return;
            }
        }

        int size = Math.Max(MinPathPoints, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
        points = new Vector3[size];
        lengths = new float[size];
    }

    internal void ReturnPoints(Vector3[] points, float[] lengths) => _sparePoints.Add((points, lengths));

    /// <summary>A sequence callback: a tween of nothing, owned by the sequence rather than the running list.</summary>
    internal PropertyTween RentCallback(Action? action)
    {
        var tween = _tweenPool.Count > 0 ? _tweenPool.Pop() : new PropertyTween();
        tween.Reset();
        tween.Pooled = false;
        tween.Service = this;
        tween.CompleteCallback = action;
        return tween;
    }

    private void Register(TweenNode node)
    {
        node.CreatedFrame = _host?.Time.FrameCount ?? 0;
        _active.Add(node);
    }

    private void Update()
    {
        var time = _host!.Time;
        float scaled = time.DeltaTime;
        float real = time.UnscaledDeltaTime;
        int frame = time.FrameCount;

        // Tweens made during this loop (in callbacks) are past Count's snapshot and wait for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var node = _active[i];
            if (node.Killed || node.Paused || node.Parent != null || node.CreatedFrame == frame)
            {
                continue;
            }

            try
            {
                node.Goto(node.Time + (node.RealTime ? real : scaled), fire: true);
                if (node.Completed)
                {
                    node.End(fireKill: true);
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Tween failed and was killed");
                node.End(fireKill: false);
            }
        }

        Sweep();
    }

    private void Sweep()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var node = _active[read];
            if (node.Pooled || node.Parent != null)
            {
                // Joined a sequence: the sequence drives it and returns it to the pool.
                continue;
            }

            if (node.Killed)
            {
                Recycle(node);
                continue;
            }

            _active[write++] = node;
        }

        _active.RemoveRange(write, _active.Count - write);
    }

    private void Recycle(TweenNode node)
    {
        if (node.Pooled)
        {
            return;
        }

        if (node is TweenSequence sequence)
        {
            foreach (var child in sequence.Children)
            {
                Recycle(child);
            }

            sequence.Reset();
            sequence.Pooled = true;
            _sequencePool.Push(sequence);
        }
        else if (node is PropertyTween tween)
        {
            tween.ReturnPoints();
            tween.Reset();
            tween.Pooled = true;
            _tweenPool.Push(tween);
        }
    }

    private static void EndNode(TweenNode node, bool complete)
    {
        try
        {
            if (complete)
            {
                node.Complete();
            }
            else
            {
                node.End(fireKill: true);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Tween failed while being killed");
            node.End(fireKill: false);
        }
    }

    private static int KillNested(TweenSequence sequence, object target, bool complete)
    {
        int killed = 0;
        foreach (var child in sequence.Children)
        {
            if (child.Killed)
            {
                continue;
            }

            if (ReferenceEquals(child.Target, target))
            {
                EndNode(child, complete);
                killed++;
            }
            else if (child is TweenSequence nested)
            {
                killed += KillNested(nested, target, complete);
            }
        }

        return killed;
    }

    private static bool HasNested(TweenSequence sequence, object target)
    {
        foreach (var child in sequence.Children)
        {
            if (!child.Killed && (ReferenceEquals(child.Target, target) || (child is TweenSequence nested && HasNested(nested, target))))
            {
                return true;
            }
        }

        return false;
    }
}
