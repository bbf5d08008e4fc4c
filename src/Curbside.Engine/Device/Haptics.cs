using Curbside.Engine.Hosting;

namespace Curbside.Engine.Device;

/// <summary>The running host's haptics (<see cref="HapticsService"/>); without a host every call does nothing.</summary>
public static class Haptics
{
    public static HapticsService? Current => EngineHost.HasCurrent ? EngineHost.Current.GetService<HapticsService>() : null;

    /// <summary>Plays one impact of the given strength.</summary>
    public static void Play(HapticImpact impact) => Current?.Play(impact);

    /// <summary>Stops every haptic now playing.</summary>
    public static void StopAll() => Current?.StopAll();
}
