namespace Curbside.Engine.Timing;

/// <summary>A clock that only moves when told; wall-clock dates advance with it.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utc;
    private TimeSpan _localOffset;

    public ManualClock(DateTime? utcStart = null, TimeSpan? localOffset = null)
    {
        _utc = DateTime.SpecifyKind(utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0), DateTimeKind.Utc);
        _localOffset = localOffset ?? TimeSpan.Zero;
    }

    public double RealSeconds { get; private set; }

    public DateTime UtcNow => _utc;

    public DateTime LocalNow => DateTime.SpecifyKind(_utc + _localOffset, DateTimeKind.Local);

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A clock never runs backwards.");
        }

        RealSeconds += seconds;
        _utc = _utc.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
    }

    /// <summary>Moves the wall clock only (a player changing the device date, a long absence).</summary>
    public void ShiftWallClock(TimeSpan offset) => _utc += offset;

    public void SetLocalOffset(TimeSpan offset) => _localOffset = offset;
}
