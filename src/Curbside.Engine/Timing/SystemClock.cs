/*
 * Counts real seconds with Stopwatch from this instance's creation, so a change to the machine's
 * date moves only LocalNow and UtcNow.
 */
using System.Diagnostics;

namespace Curbside.Engine.Timing;

/// <summary>The machine's monotonic clock and wall clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double RealSeconds => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;

    public DateTime LocalNow => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}
