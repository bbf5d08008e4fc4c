using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>
/// A finished business left to its staff: once its pools are filled and its first minute is over, its frames make no
/// garbage, so the collector has nothing to stop the game for. A record made on first use deep into play (a tip jar's
/// first tip, a stack's first reorder, a pooled car's first service) fails here as surely as garbage on every car.
/// </summary>
public sealed class BusyZoneAllocationTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fully_staffed_zone_allocates_nothing_in_its_frames_after_its_first_minute(int zone)
    {
        HeadlessHost host = StartStaffedZone(_game, zone);
        AssertNoGarbageAfterFirstMinute(host, 50f);
    }

    // The stray pet was offered in an earlier session, so it comes back only after five minutes of play. Meanwhile the
    // zone meets its firsts deep into play: the first stack piled high and laid out again, the first valet asleep and
    // the manager's first run to wake him, the first cars in the far bays with their records saved.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_fully_staffed_zone_allocates_nothing_through_its_first_piles_naps_and_far_bays_up_to_its_fifth_minute(int zone)
    {
        HeadlessHost host = StartStaffedZone(_game, zone);
        PlayerData.IsPetPopupShown = true;
        AssertNoGarbageAfterFirstMinute(host, 200f);
    }

    private void AssertNoGarbageAfterFirstMinute(HeadlessHost host, float seconds)
    {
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
        int frames = (int)MathF.Round(seconds / HeadlessHost.DefaultDelta);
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
        Assert.True(allocated == 0, $"{allocated} bytes in {allocatingFrames} of {frames} frames (largest {largest}); {census.Describe()}");
        AssertNoErrors(_game);
    }
}
