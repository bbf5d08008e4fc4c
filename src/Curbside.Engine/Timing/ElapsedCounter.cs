/*
 * Sums real time over start and stop spans, with finished spans held in _accumulated and the open
 * one measured from _startedAt for as long as IsRunning is true.
 */
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Timing;

/// <summary>A stopwatch on the host's clock (start, stop, reset, elapsed), so tests control it.</summary>
public sealed class ElapsedCounter
{
    private readonly IClock _clock;
    private double _accumulated;
    private double _startedAt;

    public ElapsedCounter(IClock? clock = null) => _clock = clock ?? EngineHost.Current.Time.Clock;

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);

    public double ElapsedSeconds => _accumulated + (IsRunning ? _clock.RealSeconds - _startedAt : 0);

    public void Start()
    {
        // A second Start keeps the first start time, so the open span isn't cut short.
        if (IsRunning)
        {
            return;
        }

        _startedAt = _clock.RealSeconds;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        _accumulated += _clock.RealSeconds - _startedAt;
        IsRunning = false;
    }

    public void Reset()
    {
        // _startedAt may stay stale, since it is read only while running and Start sets it first.
        _accumulated = 0;
        IsRunning = false;
    }

    public void Restart()
    {
        Reset();
        Start();
    }
}
