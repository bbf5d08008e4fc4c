/*
 * Measures the managed bytes allocated by a single save pass of a running game, then opens the
 * store on disk to prove that the pass still wrote its data. Each test starts the host as a
 * returning player, brings the stats into the wanted state, and puts one SaveDirtyStats call
 * between two readings of the allocation counter. Checks and disk reads come after the second
 * reading, because they allocate themselves.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Game.Vehicles;
using Curbside.Persistence;
using Curbside.Tests.Game;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Persistence;

/// <summary>The periodic save pass of a game in play on the real first scene and zone 1: once warm it allocates nothing.</summary>
public sealed class SavePassAllocationTests : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("nothing")]
    [InlineData("money")]
    [InlineData("money stack")]
    [InlineData("clock")]
    [InlineData("car in hand")]
    public void A_save_pass_allocates_nothing_once_warm_and_still_saves_what_changed(string change)
    {
        HeadlessHost host = StartAsReturningPlayer(_game, 1);

        // Past the saver's first pass, which leaves the time stamp alone.
        host.StepSeconds(PlayerStats.SaveInterval + 1f);
        Assert.False(PlayerStats.FirstSave);
        if (change == "car in hand")
        {
            VehicleBase? car = null;
            // The condition stores the car it finds, so the same car is used after the wait, which
            // gives up after 40 seconds.
            Assert.True(host.StepUntil(() => (car = CarIn(VehicleStatus.WaitingForValet)) != null, 40f), "no customer car reached the drop-off");
            GetIn(host, car!);
            Assert.Equal(VehicleStatus.MovingToParkArea, car!.Status);
        }

        // Warm: the first change after a start gives each rebuilt text its buffers.
        Change(host, change);
        PlayerStats.SaveDirtyStats();
        PlayerStats.SaveDirtyStats();
        string stamp = PlayerStats.Get<string>(StatKeys.LastUpdateTime);
        // The same kind of change again, so that the measured pass has real work and not just
        // clean stats to skip.
        Change(host, change);
        float money = PlayerData.CurrencyAmount;
        int stack = PlayerData.CurrentZoneData.MoneyStackAmount[1];

        // The counter covers this thread only, so nothing else may be put between the two
        // readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayerStats.SaveDirtyStats();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        using PreferenceStore disk = PreferenceStore.Open(_game.DataDir);
        Assert.Equal(money, disk.GetFloat(StatKeys.CurrencyAmount));
        // The trailing comma matters: a stack of 1234 must not match a stored 12345.
        Assert.Contains("\"MoneyStackAmount\":{\"1\":" + stack + ",", disk.GetString(StatKeys.LevelDatas), StringComparison.Ordinal);
        string stored = disk.GetString(StatKeys.LastUpdateTime);
        Assert.Equal(PlayerStats.Get<string>(StatKeys.LastUpdateTime), stored);
        // Only these two cases step the clock after the old stamp was read, so only they can
        // demand a different one.
        if (change is "clock" or "car in hand")
        {
            Assert.NotEqual(stamp, stored);
        }

        Assert.Equal(change == "car in hand" ? 1 : 0, disk.GetInt("CarInHand_Z1_Count"));
    }

    [Fact]
    public void The_first_save_pass_that_stamps_the_time_allocates_nothing_and_saves_the_stamp()
    {
        HeadlessHost host = StartAsReturningPlayer(_game, 1);
        Assert.True(PlayerStats.FirstSave);
        // Moves the clock on from the stored stamp; without it the new stamp could equal the old
        // one and the check below would prove nothing.
        host.StepSeconds(3f);
        string stamp = PlayerStats.Get<string>(StatKeys.LastUpdateTime);

        // The saver's second pass, the first to stamp the time.
        PlayerStats.FirstSave = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        PlayerStats.SaveDirtyStats();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        using PreferenceStore disk = PreferenceStore.Open(_game.DataDir);
        Assert.NotEqual(stamp, disk.GetString(StatKeys.LastUpdateTime));
        Assert.Equal(PlayerStats.Get<string>(StatKeys.LastUpdateTime), disk.GetString(StatKeys.LastUpdateTime));
    }

    /// <summary>
    /// Makes one change of the named kind. "nothing" matches no case and so tests an idle pass,
    /// while "car in hand" needs only time to pass, as the caller has already taken the car.
    /// </summary>
    private static void Change(HeadlessHost host, string change)
    {
        switch (change)
        {
            case "money":
                PlayerData.CurrencyAmount += 35f;
                break;
            case "money stack":
                PlayerData.CurrentZoneData.MoneyStackAmount[1] += 1234;
                break;
            case "clock":
            case "car in hand":
                host.StepSeconds(3f);
                break;
        }
    }
}
