using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one time line. The sequence alone drives its children: each step it places every
/// child at (sequence time − child start), in start order going forward and in reverse order going back, so that
/// when several children touch one value the earliest one's start wins on a rewind.
/// </summary>
internal sealed class TweenSequence : TweenNode
{
    // Room for the children of a busy sequence from the start, so a pooled sequence's first long use does not grow it.
    private const int FirstChildren = 32;
    private readonly List<TweenNode> _children = new(FirstChildren);
    private double _lastStart;
    private double _lastLocal;

    internal List<TweenNode> Children => _children;

    /// <summary>Adds a child at <paramref name="at"/> seconds; false (with a warning) when it cannot join.</summary>
    internal bool Add(TweenNode child, double at)
    {
        if (HasStarted || Killed)
        {
            EngineLog.Warning("A tween cannot be added to a sequence that has started or ended.");
            return false;
        }

        if (child.Parent != null || child.HasStarted || child.Killed)
        {
            EngineLog.Warning("A tween that has started, ended or joined another sequence cannot join a sequence.");
            return false;
        }

        for (TweenNode? node = this; node != null; node = node.Parent)
        {
            if (node == child)
            {
                EngineLog.Warning("A sequence cannot contain itself.");
                return false;
            }
        }

        if (child.Loops < 0)
        {
            EngineLog.Warning("Endless loops inside a sequence play once.");
            child.Loops = 1;
        }

        if (child is PropertyTween { SpeedBased: true } speedBased)
        {
            EngineLog.Warning("Speed-based tweens inside a sequence use their value as a duration.");
            speedBased.SpeedBased = false;
        }

        child.Parent = this;
        child.Paused = false;
        child.SequenceStart = Math.Max(0d, at);
        _children.Add(child);
        _lastStart = child.SequenceStart;
        Duration = (float)Math.Max(Duration, child.SequenceStart + child.FullDuration);
        return true;
    }

    internal double LastStart => _lastStart;

    internal void AppendInterval(float seconds)
    {
        if (!HasStarted && seconds > 0f)
        {
            Duration += seconds;
        }
    }

    internal void PrependInterval(float seconds)
    {
        if (HasStarted || !(seconds > 0f))
        {
            return;
        }

        foreach (var child in _children)
        {
            child.SequenceStart += seconds;
        }

        _lastStart += seconds;
        Duration += seconds;
    }

    internal override void Rearm()
    {
        base.Rearm();
        foreach (var child in _children)
        {
            child.Rearm();
        }
    }

    internal override void Reset()
    {
        base.Reset();
        Ease = Ease.Linear;
        _children.Clear();
        _lastStart = 0;
        _lastLocal = 0;
    }

    protected override void Capture()
    {
        // Stable insertion sort by start time, so a step that spans several children runs them in time order.
        for (int i = 1; i < _children.Count; i++)
        {
            var child = _children[i];
            int j = i - 1;
            while (j >= 0 && _children[j].SequenceStart > child.SequenceStart)
            {
                _children[j + 1] = _children[j];
                j--;
            }

            _children[j + 1] = child;
        }

        double end = Duration;
        foreach (var child in _children)
        {
            end = Math.Max(end, child.SequenceStart + child.FullDuration);
        }

        Duration = (float)end;
        _lastLocal = 0;
    }

    protected override void Apply(double eased, int increment, bool fire) => Drive(eased * Duration, fire);

    protected override void ShowStart()
    {
        Rewind();
        Rearm();
    }

    protected override void OnLoopChanged(int previous, int current, bool fire)
    {
        // Finish the loop that ended at its boundary, then let the children play again.
        bool previousForward = LoopType != LoopType.Yoyo || (previous & 1) == 0;
        Drive(previousForward ? Duration : 0d, fire && previousForward);
        if (Killed)
        {
            return;
        }

        foreach (var child in _children)
        {
            child.Rearm();
        }

        if (LoopType != LoopType.Yoyo)
        {
            Rewind();
        }
    }

    protected override void OnEnded()
    {
        foreach (var child in _children)
        {
            child.End(fireKill: false);
        }
    }

    private void Drive(double local, bool fire)
    {
        bool forward = local >= _lastLocal;
        _lastLocal = local;
        if (forward)
        {
            for (int i = 0; i < _children.Count; i++)
            {
                var child = _children[i];
                if (!child.Killed)
                {
                    child.Goto(local - child.SequenceStart, fire);
                    if (Killed)
                    {
                        return;
                    }
                }
            }
        }
        else
        {
            for (int i = _children.Count - 1; i >= 0; i--)
            {
                var child = _children[i];
                if (!child.Killed)
                {
                    child.Goto(local - child.SequenceStart, fire: false);
                    if (Killed)
                    {
                        return;
                    }
                }
            }
        }
    }

    private void Rewind()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            _children[i].Goto(double.NegativeInfinity, fire: false);
        }

        _lastLocal = 0;
    }
}
