using System.Collections;
using Curbside.Engine.Routines;

namespace Curbside.Engine.Tests.Routines;

/// <summary>A routine body made once and run again and again: a wait of its own timer, then done.</summary>
internal sealed class RepeatedPause(bool realTime = false) : IEnumerator
{
    private readonly SecondsTimer _timer = new() { RealTime = realTime };
    private int _step;

    public int Runs { get; private set; }

    public object? Current => _timer;

    public RepeatedPause Again(float seconds)
    {
        _timer.Duration = seconds;
        _step = 0;
        return this;
    }

    public bool MoveNext()
    {
        if (_step++ == 0)
        {
            return true;
        }

        Runs++;
        return false;
    }

    public void Reset() => _step = 0;
}
