/*
 * Plays the real levels on a headless host through ScriptedPlayer and checks the pace of the early
 * game: how soon the first pad and the first hire come, which services open, and that no car gets
 * stuck. Each test starts a fresh game, hands the host to the player, runs it up to a game time in
 * seconds, and then judges the run by the player's timeline and totals.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Game.Core;
using Xunit.Abstractions;
using static Curbside.Tests.Game.RealLevelDriver;

namespace Curbside.Tests.Game;

/// <summary>A new player in zone 1 who follows the loop, from a fresh data folder, with a person's inputs only.</summary>
public sealed class ScriptedPlayerTests(ITestOutputHelper output) : IDisposable
{
    private readonly GameFixture _game = new(realLevels: true);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_new_player_following_the_loop_buys_a_pad_in_the_first_minute_hires_staff_within_five_and_serves_at_the_car_wash()
    {
        HeadlessHost host = StartPlaying(_game);
        var player = new ScriptedPlayer(host, output.WriteLine);
        player.PlayUntil(13f * 60f);

        // Zero fails as well as a time past the limit, so an unset time cannot pass as an early
        // one.
        Assert.True(player.FirstUnlock is > 0f and <= 60f, "the first pad was bought at " + player.FirstUnlock + " s");
        // The limit is 330 s, which gives half a minute of slack over five minutes.
        Assert.True(player.FirstHire is > 0f and <= 5.5f * 60f, "the first staff member was hired at " + player.FirstHire + " s");
        Assert.Contains(player.Timeline, t => t.What == "unlock CarWash");
        Assert.Contains(player.Timeline, t => t.What == "served at the car wash");
        Assert.True(player.CarsServed >= 20, "only " + player.CarsServed + " cars were served in " + GameTime.Time + " s");
        Assert.Empty(player.StuckCars);
        AssertNoErrors(_game);
    }

    [Fact]
    public void A_player_following_the_loop_for_thirty_minutes_can_afford_every_unlock_of_the_first_zone_and_no_car_is_stuck()
    {
        // On the fixture's own seed. The loop's thirty minutes earn about 1000 to 1400 depending on the seed, and the
        // first hire comes at three to six minutes (the bench's --scripted-minutes 30 --seed S shows any seed's run).
        HeadlessHost host = StartPlaying(_game);
        // Inactive objects are included so that pads not yet on show count towards the total
        // price.
        var unlocks = host.World.FindAll<UnlockBehaviour>(includeInactive: true);
        float total = unlocks.Sum(u => u.UnlockPrice);
        var player = new ScriptedPlayer(host, output.WriteLine);
        player.PlayUntil(30f * 60f);
        output.WriteLine($"earned {player.Earned:0}, spent {player.Spent:0}, served {player.CarsServed} in {GameTime.Time:0} s; the unlocks cost {total:0}");
        foreach (var (time, what) in player.Timeline.Where(t => !t.What.StartsWith("served", StringComparison.Ordinal)))
        {
            output.WriteLine($"{time,7:0} s  {what}");
        }

        Assert.True(player.FirstUnlock is > 0f and <= 60f, "the first pad was bought at " + player.FirstUnlock + " s");
        Assert.True(player.FirstHire is > 0f and <= 5.5f * 60f, "the first staff member was hired at " + player.FirstHire + " s");
        foreach (string unlock in new[] { "CarWash", "TyreLift", "OilLift" })
        {
            // The deadline is 1200 s, ten minutes before the run ends, so a late unlock fails here
            // even if the zone is finished.
            Assert.Contains(player.Timeline, t => t.What == "unlock " + unlock && t.Time <= 20f * 60f);
        }

        Assert.Contains(player.Timeline, t => t.What == "hire Valet1");
        Assert.Contains(player.Timeline, t => t.What == "served at the tyre lift" || t.What == "served at the oil lift");
        bool allBought = unlocks.All(u => u.IsUnlocked);
        // Earned is the whole income, not the money left, so what the player spent on the way does
        // not count against the zone.
        Assert.True(allBought || player.Earned >= total, "in thirty minutes the zone brought in " + player.Earned.ToString("0") + " of the " + total + " its unlocks cost");
        Assert.True(player.VipCarsWatched > 0, "no VIP car was watched on its way");
        Assert.Empty(player.StuckCars);
        AssertNoErrors(_game);
    }
}
