using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;

namespace Curbside.Foundation;

/// <summary>
/// One tracked routine of <see cref="CoroutineController"/>: a key, the body, an optional completion callback
/// taking "was stopped". Its stepping loop waits one frame, then advances the body until it ends or is stopped.
/// </summary>
public sealed class ZelCoroutine
{
    private readonly IEnumerator? _routine;

    // Nested routines the body yields are stepped here rather than by the engine, so a failure in any of them
    // is caught by this record and ends it cleanly. Made on the first nested routine: most bodies (a delayed
    // action) never yield one.
    private Stack<IEnumerator>? _nested;
    private Routine? _handle;
    private bool _running;
    private bool _finished;

    internal ZelCoroutine(string key, IEnumerator? routine, Action<bool>? callback)
    {
        Key = key;
        _routine = routine;
        Callback = callback;
    }

    public event Action<ZelCoroutine, bool>? Finished;

    public string Key { get; }

    public Action<bool>? Callback { get; }

    public bool Running => _running;

    public bool IsStopped { get; private set; }

    /// <summary>Sets running and hands the stepping loop to the persistent host.</summary>
    internal void Start()
    {
        _running = true;
        _handle = CoroutineWorker.Instance.Run(Loop());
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
        CoroutineWorker.Instance.Run(FinishNextFrame());
    }

    private IEnumerator FinishNextFrame()
    {
        yield return null;
        Finish();
    }

    private IEnumerator Loop()
    {
        yield return null;
        bool bodyLeft = _routine != null;
        while (_running)
        {
            IEnumerator? top = _nested is { Count: > 0 } nested ? nested.Peek() : bodyLeft ? _routine : null;
            if (top is null)
            {
                _running = false;
                break;
            }

            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(e);
                yield break;
            }

            if (!_running)
            {
                // Stopped from inside its own step: the stop delivers the ending.
                yield break;
            }

            if (!moved)
            {
                if (_nested is { Count: > 0 } inner)
                {
                    inner.Pop();
                }
                else
                {
                    bodyLeft = false;
                }

                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator child)
            {
                (_nested ??= new Stack<IEnumerator>()).Push(child);
                continue;
            }

            yield return yielded;
        }

        Finish();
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
}
