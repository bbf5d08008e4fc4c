using Curbside.Engine.Hosting;
using Curbside.Game.Core;
using Curbside.Game.Staff;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game.Staff;

/// <summary>
/// A returning player's finished business left to run: every unlock bought, every staff member hired, the tutorial
/// done and the player standing still, on the real first scene and levels, for ten simulated minutes.
/// </summary>
public sealed class StaffedZoneSoakTests : IDisposable
{
    private const float Minutes = 10f;

    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(1, 12345)]
    [InlineData(1, 4242)]
    [InlineData(2, 12345)]
    [InlineData(2, 4242)]
    public void A_fully_staffed_zone_earns_every_minute_and_no_car_or_valet_gets_stuck(int zone, int seed)
    {
        _game.RandomSeed = seed;
        HeadlessHost host = StartStaffedZone(_game, zone);
        Assert.All(host.World.FindAll<UnlockBehaviour>(includeInactive: true), unlock => Assert.True(unlock.IsUnlocked, unlock.Name + " is not bought"));
        Assert.Equal(2, host.World.FindAll<CashierWorkerController>().Count);
        Assert.NotNull(host.World.FindFirst<ManagerController>());
        // No car on its way somewhere stands still for half a minute; a valet's job ends at its bound.
        var census = new StaffedZoneCensus(stuckSeconds: 30f, jobSeconds: ValetsController.JobTimeOut + 60f);
        int frames = (int)((Minutes * 60f + 2f) / HeadlessHost.DefaultDelta);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            census.Observe();
        }

        string report = census.Describe() + Environment.NewLine + string.Join(Environment.NewLine, census.Faults);
        Assert.True(census.ValetsHired == 5, "hired valets: " + census.ValetsHired + "; " + report);
        Assert.True(census.MoneyPerMinute.Count >= (int)Minutes, report);
        Assert.True(census.FirstIdleMinute < 0, report);
        Assert.True(census.Faults.Count == 0, report);
        Assert.True(census.Washed > 0 && census.TyresChanged > 0 && census.OilChanged > 0 && census.Repaired > 0, report);

        // Every car drives where it is sent: none circles or stands until it has to be set down there.
        string[] setDown = [.. _game.Log.Where(l => l.Contains("was set down there", StringComparison.Ordinal))];
        Assert.True(setDown.Length == 0, string.Join(Environment.NewLine, setDown));
        AssertNoErrors(_game);
    }
}
