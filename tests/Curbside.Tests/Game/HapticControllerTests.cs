/*
 * Checks which pulses the haptic controller plays and when, through a recording service that lists
 * played pulses and counts stops. The world is built without starting a level, and time moves only
 * through the run's Seconds, so intervals are in game time. Counts are mostly given as ranges,
 * since a pulse can fall on either side of a frame boundary.
 */
using Curbside.Engine.Device;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Game;

public sealed class HapticControllerTests : IDisposable
{
    private readonly WorldRun _run = new(startLevel: false);

    public void Dispose() => _run.Dispose();

    private HapticController Haptics => _run.Haptics;

    private IReadOnlyList<HapticRecord> Played => _run.HapticsRecord.Played;

    [Fact]
    public void Single_impacts_play_their_strength_after_stopping_what_plays()
    {
        Haptics.StartSoftHaptic();
        Haptics.StartLightHaptic();
        Haptics.StartMediumHaptic();
        Haptics.StartHardHaptic();

        Assert.Equal([HapticImpact.Soft, HapticImpact.Light, HapticImpact.Medium, HapticImpact.Heavy], Played.Select(p => p.Impact));
        // One stop per impact: each start silences what plays before its own pulse.
        Assert.Equal(4, _run.HapticsRecord.StopCount);
    }

    [Fact]
    public void With_haptics_off_nothing_plays_but_reset_still_stops()
    {
        PlayerData.HapticEnabled = false;
        Haptics.StartSoftHaptic();
        Haptics.StartCustomEndlessHaptic(HapticImpact.Soft, 0.1f);
        Haptics.StartCustomContiniousHaptic(HapticImpact.Light, 3, 0.1f);
        _run.Seconds(1f);
        Assert.Empty(Played);

        Haptics.ResetHaptics();
        // A total of exactly one also shows that the three refused starts above never reached the
        // device, not even to stop it.
        Assert.Equal(1, _run.HapticsRecord.StopCount);
    }

    [Fact]
    public void An_endless_pulse_starts_one_interval_in_and_a_stop_ends_the_newest_while_the_older_plays_once_more()
    {
        Haptics.StartCustomEndlessHaptic(HapticImpact.Soft, 0.1f);
        _run.Seconds(0.05f);
        Haptics.StartCustomEndlessHaptic(HapticImpact.Soft, 0.1f);
        Assert.Empty(Played);

        _run.Seconds(0.3f);
        int both = Played.Count;
        // At 0.35 seconds the older pulse has played near 0.1, 0.2 and 0.3 and the newer near
        // 0.15, 0.25 and 0.35: six, give or take one for frame rounding.
        Assert.InRange(both, 5, 7);

        Haptics.StopCustomEndlessHaptic();
        _run.Seconds(0.5f);
        Assert.Equal(both + 1, Played.Count);
        Assert.False(Haptics.IsEndlessHapticPerforming);
    }

    [Fact]
    public void A_counted_series_plays_that_many_pulses_an_interval_apart()
    {
        Haptics.StartCustomContiniousHaptic(HapticImpact.Medium, 3, 0.5f);
        _run.Seconds(0.45f);
        Assert.Empty(Played);

        // Runs to 2.45 seconds, past the 2.0 where a fourth pulse would fall, so a count of three
        // shows the series ended.
        _run.Seconds(2f);
        Assert.Equal(3, Played.Count);
        Assert.InRange(Played[0].GameTime, 0.5, 0.6);
        Assert.InRange(Played[1].GameTime - Played[0].GameTime, 0.45, 0.55);
        Assert.InRange(Played[2].GameTime - Played[1].GameTime, 0.45, 0.55);
    }

    [Fact]
    public void Switching_haptics_off_ends_a_running_pulse_at_its_next_check()
    {
        Haptics.StartCustomEndlessHaptic(HapticImpact.Soft, 0.2f);
        _run.Seconds(0.3f);
        PlayerData.HapticEnabled = false;
        _run.Seconds(1f);

        // The pulse near 0.2 has played before the switch; the one due near 0.4 may or may not.
        // Left running, there would be about six by 1.3 seconds.
        Assert.InRange(Played.Count, 1, 2);
    }

    [Fact]
    public void Overlapping_pulses_started_and_stopped_again_and_again_keep_their_timing_and_allocate_nothing_once_warm()
    {
        var service = _run.HapticsRecord;

        // Past the first save pass, which warms the store.
        _run.Seconds(PlayerStats.SaveInterval + 1f);
        long measured = 0;
        for (int round = 0; round < 40; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Pulses are counted by their stops, one for each, because the played list is capped
            // at MostKept and its length stops growing.
            int stops = service.StopCount;
            Haptics.StartCustomEndlessHaptic(HapticImpact.Soft, 0.1f);
            _run.Seconds(0.05f);
            Haptics.StartCustomEndlessHaptic(HapticImpact.Soft, 0.1f);
            _run.Seconds(0.3f);
            Haptics.StopCustomEndlessHaptic();
            Haptics.StartCustomContiniousHaptic(HapticImpact.Medium, 2, 0.1f);
            _run.Seconds(0.5f);
            // The first three rounds warm up and are left out of the sum.
            if (round >= 3)
            {
                measured += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // Both pulses about three times, the older once more after the stop, and the counted two.
            Assert.InRange(service.StopCount - stops, 5 + 1 + 2, 7 + 1 + 2);
        }

        Assert.Equal(0, measured);
        Assert.False(Haptics.IsEndlessHapticPerforming);
        Assert.InRange(service.Played.Count, HapticsService.MostKept / 2, HapticsService.MostKept);
    }
}
