using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;

namespace Curbside.Foundation;

/// <summary>
/// One tracked routine of <see cref="CoroutineController"/>: a key, the body, an optional completion callback
/// taking "was stopped". Its stepping loop waits one frame, then advances the body until it ends or is stopped.
/// Records are pooled: one whose body ran to its end goes back once its loop is over, so tracked delayed actions
/// started again and again allocate no record; a record that was stopped or failed is dropped.
/// </summary>
public sealed class ZelCoroutine
{
    private static readonly Stack<ZelCoroutine> Pool = new();

    private readonly Stepper _loop;
    private readonly Finisher _finisher;
    private IEnumerator? _routine;

    // Nested routines the body yields are stepped here rather than by the engine, so a failure in any of them
    // is caught by this record and ends it cleanly. Made on the first nested routine: most bodies (a delayed
    // action) never yield one.
    private Stack<IEnumerator>? _nested;
    private Routine? _handle;
    private bool _running;
    private bool _finished;

    static ZelCoroutine() => EngineStatics.RegisterReset(static () => Pool.Clear());

    private ZelCoroutine()
    {
        _loop = new Stepper(this);
        _finisher = new Finisher(this);
        Key = string.Empty;
    }

    public event Action<ZelCoroutine, bool>? Finished;

    public string Key { get; private set; }

    public Action<bool>? Callback { get; private set; }

    public bool Running => _running;

    public bool IsStopped { get; private set; }

    /// <summary>Makes records ahead until the pool holds <paramref name="count"/>.</summary>
    internal static void Reserve(int count)
    {
        Pool.EnsureCapacity(count);
        while (Pool.Count < count)
        {
            Pool.Push(new ZelCoroutine());
        }
    }

    internal static ZelCoroutine Rent(string key, IEnumerator? routine, Action<bool>? callback)
    {
        var record = Pool.Count > 0 ? Pool.Pop() : new ZelCoroutine();
        record.Key = key;
        record._routine = routine;
        record.Callback = callback;
        record._running = false;
        record._finished = false;
        record.IsStopped = false;
        record._handle = null;
        record.Finished = null;
        record._loop.Restart();
        record._finisher.Restart();
        return record;
    }

    /// <summary>Sets running and hands the stepping loop to the persistent host.</summary>
    internal void Start()
    {
        _running = true;
        _handle = CoroutineWorker.Instance.Run(_loop);
    }

    /// <summary>
    /// Clears running and sets stopped. The body is never advanced again and whatever it waits for is dropped at
    /// once; the callback (true) and <see cref="Finished"/> follow on the next frame.
    /// </summary>
    internal void Stop()
    {
        if (IsStopped || _finished)
        {
            return;
        }

        _running = false;
        IsStopped = true;
        _handle?.Stop();
        _handle = null;
        CoroutineWorker.Instance.Run(_finisher);
    }

    private void Fail(Exception e)
    {
        EngineLog.Exception(e, "Routine '" + Key + "' failed");
        _running = false;
        IsStopped = true;
        _handle = null;

        // A failed routine must free its key, or every later start under it would be refused for good.
        CoroutineController.EndFailed(this);
        Finish();
    }

    private void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        _handle = null;
        _nested?.Clear();
        if (Callback != null)
        {
            try
            {
                Callback(IsStopped);
            }
            catch (Exception e)
            {
                // The registry must still learn of the end, whatever the caller's callback did.
                EngineLog.Exception(e, "Callback of routine '" + Key + "' failed");
            }
        }

        Finished?.Invoke(this, IsStopped);
    }

    // Called when the loop is over: a record that ran to its end is free again.
    private void Recycle()
    {
        if (!_finished || IsStopped)
        {
            return;
        }

        _routine = null;
        Callback = null;
        Finished = null;
        Pool.Push(this);
    }

    /// <summary>The stepping loop: one frame's wait, then the body (and what it nests) until it ends or is stopped.</summary>
    private sealed class Stepper(ZelCoroutine owner) : IEnumerator
    {
        private bool _begun;
        private bool _bodyLeft;
        private bool _over;

        public object? Current { get; private set; }

        public void Restart()
        {
            _begun = false;
            _over = false;
            Current = null;
        }

        public bool MoveNext()
        {
            if (_over)
            {
                return false;
            }

            if (!_begun)
            {
                _begun = true;
                _bodyLeft = owner._routine != null;
                Current = null;
                return true;
            }

            while (owner._running)
            {
                IEnumerator? top = owner._nested is { Count: > 0 } nested ? nested.Peek() : _bodyLeft ? owner._routine : null;
                if (top is null)
                {
                    owner._running = false;
                    break;
                }

                bool moved;
                try
                {
                    moved = top.MoveNext();
                }
                catch (Exception e)
                {
                    _over = true;
                    owner.Fail(e);
                    return false;
                }

                if (!owner._running)
                {
                    // Stopped from inside its own step: the stop delivers the ending.
                    _over = true;
                    return false;
                }

                if (!moved)
                {
                    if (owner._nested is { Count: > 0 } inner)
                    {
                        inner.Pop();
                    }
                    else
                    {
                        _bodyLeft = false;
                    }

                    continue;
                }

                object? yielded = top.Current;
                if (yielded is IEnumerator child)
                {
                    (owner._nested ??= new Stack<IEnumerator>()).Push(child);
                    continue;
                }

                Current = yielded;
                return true;
            }

            _over = true;
            owner.Finish();
            owner.Recycle();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>The ending of a stopped record, a frame after the stop.</summary>
    private sealed class Finisher(ZelCoroutine owner) : IEnumerator
    {
        private bool _waited;

        public object? Current => null;

        public void Restart() => _waited = false;

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }

            owner.Finish();
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }
}
