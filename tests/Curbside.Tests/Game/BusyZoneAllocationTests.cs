using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// A finished business left to its staff: once its pools are filled and its first minute is over, its frames make no
/// garbage, so the collector has nothing to stop the game for. Zone 2's tip jar still makes an opening or landing
/// record the first time more tips are on their way at once than before; frames that make garbage on every car or
/// customer fail here.
/// </summary>
public sealed class BusyZoneAllocationTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);


    public void Dispose() => _game.Dispose();

    // Fifty seconds of a busy zone made about 32 KB before, then 0.9-2.5 KB; now nothing in zone 1 and under a
    // kilobyte of the tip jar's records in zone 2.
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1024)]
    public void A_fully_staffed_zone_allocates_next_to_nothing_in_its_frames_after_its_first_minute(int zone, long mostBytesInFiftySeconds)
    {
        HeadlessHost host = StartPlaying(_game);
        if (zone == 2)
        {
            GameController.Instance!.SwitchZone(2);
            host.Step();
            Assert.True(host.StepUntil(() => GameFixture.IsPlaying() && PlayerData.CurrentZoneId == 2, 20f), "zone 2 never loaded");
        }

        Assert.True(StaffedZoneSetup.Apply(host), "the staffed zone never came back");
        Assert.True(host.StepUntil(() => !ObjectPooling.Instance!.IsWarming, 10f), "the pools were still being filled after 10 s");
        var census = new StaffedZoneCensus();
        for (int i = 0; i < (int)MathF.Round(60f / HeadlessHost.DefaultDelta); i++)
        {
            host.Step();
            census.Observe();
        }

        long allocated = 0;
        int allocatingFrames = 0;
        long largest = 0;
        int frames = (int)MathF.Round(50f / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            allocatingFrames += bytes > 0 ? 1 : 0;
            largest = Math.Max(largest, bytes);
            census.Observe();
        }

        Assert.True(census.Parked > 0, census.Describe());
        Assert.True(allocated <= mostBytesInFiftySeconds, $"{allocated} bytes in {allocatingFrames} of {frames} frames (largest {largest}); {census.Describe()}");
        AssertNoErrors(_game);
    }
}
