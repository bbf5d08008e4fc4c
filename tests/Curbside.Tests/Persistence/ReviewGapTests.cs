using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class ReviewGapTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CultureScope _culture = new("en-US");

    public void Dispose()
    {
        Prefs.Close();
        _culture.Dispose();
        _folder.Dispose();
    }

    // The billions and trillions suffixes of the big-number text (the other groups are covered elsewhere).
    [Theory]
    [InlineData(1e9, "1B")]
    [InlineData(2.5e12, "2.5T")]
    [InlineData(999e12, "999T")]
    public void Beautify_names_billions_and_trillions(double value, string text) =>
        Assert.Equal(text, ((ScientificFloat)value).Beautify(2));

    // A brand-new player who pays for a hire and pauses within the first seconds keeps both the lower money and
    // the hire: the zone records are saved with the money even before the saver's second pass.
    [Fact]
    public void A_new_players_pause_in_the_first_seconds_saves_the_zone_records_with_the_money()
    {
        float money;
        using (var first = new StatRun(_folder.Path))
        {
            first.Host.StepSeconds(3);
            Assert.True(PlayerStats.FirstSave);
            PlayerData.CurrencyAmount -= 15;
            money = PlayerData.CurrencyAmount;
            PlayerData.CurrentZoneData.IsValetPurchased[4] = true;
            first.Host.SetPaused(true);
        }

        using var second = new StatRun(_folder.Path, StatRun.FirstStart.AddHours(1));
        Assert.Equal(money, PlayerData.CurrencyAmount);
        Assert.True(PlayerData.CurrentZoneData.IsValetPurchased[4]);
    }

    // A quit in the first seconds likewise keeps the zone records that changed.
    [Fact]
    public void A_quit_in_the_first_seconds_saves_the_zone_records()
    {
        using (var first = new StatRun(_folder.Path))
        {
            first.Host.StepSeconds(2);
            PlayerData.CurrentZoneData.TipBoxMoneyAmount = 42;
            first.Host.Quit();
        }

        using var second = new StatRun(_folder.Path, StatRun.FirstStart.AddHours(1));
        Assert.Equal(42, PlayerData.CurrentZoneData.TipBoxMoneyAmount);
    }

    // Unreadable text given to a registered JSON stat says so, instead of claiming the key is not registered.
    [Fact]
    public void Unreadable_text_for_a_registered_stat_is_reported_as_such_and_keeps_the_value()
    {
        using var run = new StatRun(_folder.Path);
        using var log = new CapturedLog();
        Curbside.Foundation.ZelLog.IsDebugModeOn = true;
        PlayerData.LuxuryCarsWatchedRewardedCounts[3] = 2;

        Assert.ThrowsAny<FormatException>(() => PlayerStats.Set(StatKeys.LuxuryCarsWatchedRewardedCounts, "{\"m_keys\":[1,"));

        Assert.True(log.Has(Curbside.Engine.Hosting.LogLevel.Error, "could NOT read the given text"));
        Assert.False(log.Has(Curbside.Engine.Hosting.LogLevel.Error, "does NOT exist"));
        Assert.Equal(2, PlayerData.LuxuryCarsWatchedRewardedCounts[3]);
    }
}
