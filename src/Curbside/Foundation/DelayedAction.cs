using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;

namespace Curbside.Foundation;

/// <summary>
/// The body of a delayed action of the routine service: wait a time (or until a predicate holds, testing it once a
/// frame), then run the action once. Bodies are pooled: one that ran its action goes back for the next delayed
/// action, so scheduling again and again allocates nothing; one stopped before its action is simply dropped. A body
/// made for the tracker also takes its key off the tracker's pending keys just before the action runs.
/// </summary>
internal sealed class DelayedAction : IEnumerator
{
    private static readonly Stack<DelayedAction> Pool = new();

    private readonly SecondsTimer _timer = new();
    private Func<bool>? _predicate;
    private Action? _action;
    private string? _pendingKey;
    private bool _waited;
    private bool _done;

    static DelayedAction() => EngineStatics.RegisterReset(static () => Pool.Clear());

    private DelayedAction()
    {
    }

    public object? Current { get; private set; }

    /// <summary>Makes bodies ahead until the pool holds <paramref name="count"/>.</summary>
    public static void Reserve(int count)
    {
        Pool.EnsureCapacity(count);
        while (Pool.Count < count)
        {
            Pool.Push(new DelayedAction());
        }
    }

    public static DelayedAction AfterWait(float seconds, bool realTime, Action action, string? pendingKey = null)
    {
        var body = Rent(action, pendingKey);
        body._timer.Duration = seconds;
        body._timer.RealTime = realTime;
        return body;
    }

    public static DelayedAction AfterCondition(Func<bool> predicate, Action? action, string? pendingKey = null)
    {
        var body = Rent(action, pendingKey);
        body._predicate = predicate;
        return body;
    }

    public bool MoveNext()
    {
        if (_done)
        {
            return false;
        }

        if (_predicate is { } predicate)
        {
            if (!predicate())
            {
                Current = null;
                return true;
            }
        }
        else if (!_waited)
        {
            _waited = true;
            Current = _timer;
            return true;
        }

        _done = true;
        Current = null;
        Action? action = _action;
        string? pendingKey = _pendingKey;
        if (pendingKey != null)
        {
            CoroutineTracker.ActionStarting(pendingKey);
        }

        action?.Invoke();
        Release();
        return false;
    }

    public void Reset() => throw new NotSupportedException();

    private static DelayedAction Rent(Action? action, string? pendingKey)
    {
        var body = Pool.Count > 0 ? Pool.Pop() : new DelayedAction();
        body._action = action;
        body._pendingKey = pendingKey;
        body._predicate = null;
        body._waited = false;
        body._done = false;
        body.Current = null;
        return body;
    }

    private void Release()
    {
        _action = null;
        _predicate = null;
        _pendingKey = null;
        Pool.Push(this);
    }
}
