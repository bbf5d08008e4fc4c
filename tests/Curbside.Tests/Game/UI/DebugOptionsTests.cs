/*
 * Exercises the debug options directly through DebugOptions.Instance and by way of the
 * DebugConsole service, which lists and writes them by member name once Install has run. Written
 * values end up in PlayerData and Prefs, so the assertions look there as well as at the options.
 */
using Curbside.Engine.Sdks;
using Curbside.Game.UI;
using Curbside.Persistence;

namespace Curbside.Tests.Game.UI;

/// <summary>The debug console's options: annotations the console reads and the values behind the entries.</summary>
public sealed class DebugOptionsTests : IDisposable
{
    private readonly RewardPopupRun _run = new(online: false);

    public void Dispose() => _run.Dispose();

    private static DebugOptions Options => DebugOptions.Instance;

    [Fact]
    public void The_console_lists_entries_by_category_display_name_and_sort_order()
    {
        DebugOptions.Install(_run.Host);
        List<DebugConsoleEntry> entries = _run.Host.GetService<DebugConsole>().Entries();

        DebugConsoleEntry update = entries.Single(e => e.Name == nameof(DebugOptions.UpdateAbTest));
        Assert.Equal(("AbTest", "Update AbTest", 6, DebugConsoleEntryKind.Action), (update.Category, update.DisplayName, update.SortOrder, update.Kind));
        DebugConsoleEntry parked = entries.Single(e => e.Name == nameof(DebugOptions.ParkedCars));
        Assert.Equal(("InterstitialReward", false), (parked.Category, parked.CanWrite));
        // An entry without a sort order of its own carries the NoSortOrder marker.
        Assert.Equal(DebugOptionAttribute.NoSortOrder, parked.SortOrder);
        Assert.All(entries, e => Assert.NotEqual(string.Empty, e.Category));
        // The filter keeps the order of Entries, so this also proves that the console returns the
        // category already sorted.
        Assert.Equal(["ABTestId", "ABTestGroup", "Update AbTest", "Clear AbTest"],
            entries.Where(e => e.Category == "AbTest").Select(e => e.DisplayName));
    }

    [Fact]
    public void Before_the_handshake_the_player_id_reads_not_initialized() =>
        Assert.Equal("Not Initialized yet.", Options.PlayerId);

    [Theory]
    [InlineData(99.6f, 99)]
    [InlineData(0.4f, 0)]
    [InlineData(3e10f, int.MaxValue)]
    public void Coin_reads_the_money_truncated_and_saturated(float money, int expected)
    {
        // 99.6 gives 99 because the fraction is cut off, not rounded, and 3e10 is above the int
        // range, so it stops at int.MaxValue.
        PlayerData.CurrencyAmount = money;
        Assert.Equal(expected, Options.Coin);
    }

    [Fact]
    public void Writing_through_the_console_stores_exact_values_within_the_stat_bounds()
    {
        // The fractional start matters: adding the difference to the shown 99 coins (150 - 99 =
        // 51) would leave 150.6 instead of exactly 150.
        PlayerData.CurrencyAmount = 99.6f;
        DebugOptions.Install(_run.Host);
        DebugConsole console = _run.Host.GetService<DebugConsole>();

        Assert.True(console.Write(nameof(DebugOptions.Coin), "150"));
        // The write is accepted although 0 is below the lowest position; the stored value is
        // raised to 1.
        Assert.True(console.Write(nameof(DebugOptions.PositionInTheLeague), "0"));
        Assert.False(console.Write(nameof(DebugOptions.ParkedCars), "4"));

        Assert.Equal(150f, PlayerData.CurrencyAmount);
        Assert.Equal(1, PlayerData.LeaderboardPosition);
    }

    [Fact]
    public void Update_ab_test_without_a_connection_leaves_the_preferences_untouched()
    {
        // An unrelated key serves as a marker: it would be lost if either call cleared the
        // preferences while offline.
        Prefs.Store.SetInt("KeepMe", 7);
        Options.UpdateAbTest();
        Options.ClearAbTest();
        _run.Seconds(3f);

        Assert.Equal(7, Prefs.Store.GetInt("KeepMe", 0));
        Assert.False(_run.Host.QuitRequested);
    }
}
