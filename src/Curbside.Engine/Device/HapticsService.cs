using Curbside.Engine.Timing;

namespace Curbside.Engine.Device;

/// <summary>
/// The host's haptics device. Desktops have none, so impacts are only recorded (tests read the record); a window
/// host could play them on a gamepad. Reach it through <see cref="Haptics"/>.
/// </summary>
public sealed class HapticsService
{
    /// <summary>The most impacts the record keeps; past it the older half is dropped. The record takes its full room
    /// at the first impact, so a session's record never grows after that.</summary>
    public const int MostKept = 256;

    private readonly List<HapticRecord> _played = [];

    /// <summary>The impacts played (the latest <see cref="MostKept"/> at most), oldest first.</summary>
    public IReadOnlyList<HapticRecord> Played => _played;

    /// <summary>How many times every playing haptic was stopped.</summary>
    public int StopCount { get; private set; }

    /// <summary>Raised after each impact (a window host may forward it to a device).</summary>
    public event Action<HapticImpact>? ImpactPlayed;

    public void Play(HapticImpact impact)
    {
        if (_played.Count >= MostKept)
        {
            _played.RemoveRange(0, MostKept / 2);
        }
        else if (_played.Capacity < MostKept)
        {
            _played.Capacity = MostKept;
        }

        _played.Add(new HapticRecord(impact, GameTime.TimeAsDouble, GameTime.RealTimeSinceStartupAsDouble));
        ImpactPlayed?.Invoke(impact);
    }

    public void StopAll() => StopCount++;

    public void ClearRecord()
    {
        _played.Clear();
        StopCount = 0;
    }
}
