/*
 * Checks the typed static properties of PlayerData on top of a store in a temp folder: defaults,
 * clamping, the currency event, storage keys, the list of unlocked cars and the two saved dates.
 * PlayerData is static, so a test opens a StatRun before it touches a property. Values go in
 * either through a property, to test its setter, or as raw text through PlayerStats.Set, to
 * imitate what an earlier save left behind. The date tests also switch the current culture between
 * writing and reading.
 */
using Curbside.Engine.Storage;
using Curbside.Engine.Timing;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class PlayerDataTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        Prefs.Close();
        _folder.Dispose();
    }

    [Fact]
    public void A_first_run_reads_the_defaults()
    {
        using var run = new StatRun(_folder.Path);
        // The defaults 20, -1, a single space and 96 each belong to one stat only, so a property
        // wired to another key would show up here.
        Assert.Equal(20f, PlayerData.CurrencyAmount);
        Assert.Equal(1, PlayerData.PlayerLevel);
        Assert.Equal(-1, PlayerData.LeaderboardLeagueIndex);
        Assert.Equal(" ", PlayerData.BusinessName);
        Assert.Equal(96, PlayerData.TailStackMaxCurrencyAmount);
        Assert.Equal(0f, PlayerData.PetCountDown);
    }

    [Fact]
    public void Every_money_assignment_raises_the_currency_event()
    {
        using var run = new StatRun(_folder.Path);
        int currency = 0, stat = 0;
        PlayerData.OnCurrencyChanged += () => currency++;
        // This listens to the stat itself, to contrast its event with the one PlayerData raises.
        PlayerData.Stats[StatKeys.CurrencyAmount].Changed += () => stat++;

        // -3 is clamped to 0, so the stat moves from 20 to 0 and both events fire. Assigning 0
        // again leaves the stat unchanged, and only the currency event fires, giving 2 and 1.
        PlayerData.CurrencyAmount = -3;
        Assert.Equal(0f, PlayerData.CurrencyAmount);
        PlayerData.CurrencyAmount = 0;

        Assert.Equal(2, currency);
        Assert.Equal(1, stat);
    }

    [Theory]
    [InlineData(nameof(PlayerData.BeginnerTutorialPhase), 12, 10)]
    [InlineData(nameof(PlayerData.CurrentCarParkedCount), 0, 1)]
    [InlineData(nameof(PlayerData.TailStackMaxCurrencyAmount), 6000, 5120)]
    [InlineData(nameof(PlayerData.LeaderboardLeagueIndex), -7, -1)]
    public void Setters_clamp_to_the_stats_bounds(string property, int assigned, int stored)
    {
        using var run = new StatRun(_folder.Path);
        // The properties are static, so the reflection calls pass null as the instance. nameof in
        // the rows keeps a rename from breaking the lookup.
        var info = typeof(PlayerData).GetProperty(property)!;
        info.SetValue(null, assigned);
        // The clamp goes to the nearer bound: 12 becomes the maximum 10, and 0 becomes the minimum
        // 1.
        Assert.Equal(stored, info.GetValue(null));
    }

    [Fact]
    public void The_league_index_is_stored_under_its_own_key()
    {
        using var run = new StatRun(_folder.Path);
        PlayerData.LeaderboardLeagueIndex = 3;
        // Setting a property changes only the stat in memory. Without this pass the second store
        // opened on the folder would not find the 3.
        PlayerStats.SaveDirtyStats();
        using PreferenceStore disk = StatRun.Inspect(_folder.Path);
        Assert.Equal(3, disk.GetInt("LeaderboardLeagueTypeIndex"));
        // The property's name differs from the key. Storing under the property's name would orphan
        // the league index in existing saves.
        Assert.False(disk.HasKey("LeaderboardLeagueIndex"));
    }

    [Theory]
    [InlineData("10,3,", 3, true)]
    [InlineData("10,3,", 1, false)]
    [InlineData("10,3,", 10, true)]
    [InlineData("", 0, false)]
    [InlineData(",,7", 7, true)]
    public void Unlocked_cars_are_comma_separated_ids(string text, int car, bool unlocked)
    {
        using var run = new StatRun(_folder.Path);
        PlayerStats.Set(StatKeys.UnlockedCarIDs, text);
        // Ids are matched as whole entries, so "10,3," does not unlock car 1. Empty entries count
        // for nothing: "" does not unlock car 0, and ",,7" still unlocks 7.
        Assert.Equal(unlocked, PlayerData.IsUnlockedCar(car));
    }

    [Fact]
    public void Unlocking_appends_the_id_even_when_it_is_there()
    {
        using var run = new StatRun(_folder.Path);
        Assert.False(PlayerData.UnlockedAnyVipCar());
        PlayerData.UnlockCarByID(5);
        PlayerData.UnlockCarByID(5);
        // Each unlock appends the id and a comma without looking for it first, so readers of this
        // text must accept repeats.
        Assert.Equal("5,5,", PlayerStats.Get<string>(StatKeys.UnlockedCarIDs));
        PlayerData.UnlockCarByID(12);
        // The VIP answer is checked with no cars and again after car 12; having only car 5 is not
        // covered.
        Assert.True(PlayerData.UnlockedAnyVipCar());
    }

    [Fact]
    public void Valet_support_time_is_read_once_then_kept()
    {
        using var culture = new CultureScope("en-US");
        using var run = new StatRun(_folder.Path);
        DateTime first = PlayerData.ValetSupportTime;
        Assert.Equal(GameTime.LocalNow.AddDays(-1).ToString("G"), first.ToString("G"));

        // Changing the stored text behind the getter has no effect, because the first read parsed
        // it and later reads return the kept value.
        PlayerStats.Set(StatKeys.ValetSupportTime, new DateTime(2020, 1, 1).ToString("G"));
        Assert.Equal(first, PlayerData.ValetSupportTime);

        var used = new DateTime(2026, 3, 2, 10, 0, 0);
        // The setter has to update both the kept value and the stored text, or the running game
        // and the next start would disagree.
        PlayerData.ValetSupportTime = used;
        Assert.Equal(used, PlayerData.ValetSupportTime);
        Assert.Equal(used.ToString("G"), PlayerStats.Get<string>(StatKeys.ValetSupportTime));
    }

    // A date written under one language and read under another used to throw from the getter at every start
    // (welcome-back broken) and for good from the valet support time. Now: current culture, then invariant, then a
    // neutral time, with the raw text kept aside.
    [Theory]
    [InlineData("de-DE", "en-US", false)]
    [InlineData("ko-KR", "en-US", false)]
    [InlineData("ar-SA", "fr-FR", false)]
    [InlineData("en-US", "de-DE", true)]
    public void A_date_from_another_language_never_breaks_the_getters(string writer, string reader, bool readable)
    {
        using var run = new StatRun(_folder.Path);
        // Day 25 cannot be taken for a month, so a reader with the other day and month order fails
        // instead of quietly swapping the two.
        var written = new DateTime(2025, 12, 25, 21, 15, 30);
        using (new CultureScope(writer))
        {
            PlayerData.LastUpdateTime = written;
            // The raw text is copied rather than assigned through the property, whose setter would
            // keep the date in memory and let the getter skip parsing.
            PlayerStats.Set(StatKeys.ValetSupportTime, PlayerStats.Get<string>(StatKeys.LastUpdateTime));
        }

        string text = PlayerStats.Get<string>(StatKeys.LastUpdateTime);
        using var culture = new CultureScope(reader);
        DateTime now = GameTime.LocalNow;
        DateTime update = PlayerData.LastUpdateTime;
        DateTime support = PlayerData.ValetSupportTime;

        Assert.Equal(readable, update == written);
        if (readable)
        {
            Assert.Equal(written, support);
        }
        else
        {
            Assert.Equal(now.ToString("G"), update.ToString("G"));
            // The neutral time differs by property: now for the last update, one day ago for valet
            // support, matching their defaults.
            Assert.Equal(now.AddDays(-1).ToString("G"), support.ToString("G"));
            Assert.Equal(text, Prefs.Store.GetString(StatKeys.LastUpdateTime + DamagedValues.Suffix));
        }

        // Written back in the reader's own text, which reads back exactly.
        PlayerData.LastUpdateTime = written;
        Assert.Equal(written, PlayerData.LastUpdateTime);
    }

    [Fact]
    public void An_invariant_date_reads_under_any_culture()
    {
        using var run = new StatRun(_folder.Path);
        // Month-first text fails under German rules because there is no month 25, so the date can
        // only come from the invariant attempt.
        PlayerStats.Set(StatKeys.LastUpdateTime, "12/25/2025 21:15:30");
        using var culture = new CultureScope("de-DE");
        Assert.Equal(new DateTime(2025, 12, 25, 21, 15, 30), PlayerData.LastUpdateTime);
    }
}
