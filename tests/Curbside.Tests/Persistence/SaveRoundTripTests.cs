/*
 * Plays several sessions on one temporary folder and checks what the next session, or the file
 * itself, holds. A session is a StatRun: the test changes the static PlayerData, lets a periodic
 * pass, a pause or a quit save it, and disposes the run. The next StatRun on the same folder then
 * loads the values, often with a later start time. As PlayerData and PlayerStats are static, one
 * run is disposed before the next is created. Tests that need the stored value rather than the one
 * in memory read the file through a separate store.
 */
using System.Globalization;
using Curbside.Engine.Storage;
using Curbside.Engine.Timing;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class SaveRoundTripTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CultureScope _culture = new("en-US");

    /// <summary>
    /// The store is closed first, so that it no longer uses the folder when the folder is disposed.
    /// </summary>
    public void Dispose()
    {
        Prefs.Close();
        _culture.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Values_written_in_one_run_are_read_in_the_next()
    {
        var supportUsed = new DateTime(2026, 3, 2, 8, 0, 0);
        using (var first = new StatRun(_folder.Path))
        {
            first.Host.Step();
            PlayerData.CurrencyAmount = 1234.5f;
            PlayerData.PlayerLevel = 7;
            PlayerData.FirstLevelCompleted = true;
            PlayerData.Vibration = false;
            PlayerData.BusinessName = "Joe's";
            PlayerData.PetCountDown = 12.5f;
            PlayerData.UnlockCarByID(10);
            PlayerData.ValetSupportTime = supportUsed;
            PlayerData.CurrentZoneData.TipBoxMoneyAmount = 55;
            PlayerData.CurrentZoneData.MoneyStackAmount[2] = 30;
            PlayerData.LevelDataDict[1].IsValetPurchased[4] = true;
            // Zone ids count from 1 and LevelDataDict from 0. The tip box and stack above
            // therefore went to record 0, and from here on CurrentZoneData is record 1, which
            // holds the valet purchase.
            PlayerData.CurrentZoneId = 2;
            PlayerData.LuxuryCarsWatchedRewardedCounts[13] = 2;
            // One second more than the interval makes sure that a periodic pass has run before the
            // session ends.
            first.Host.StepSeconds(PlayerStats.SaveInterval + 1);
        }

        using var second = new StatRun(_folder.Path, StatRun.FirstStart.AddHours(1));
        Assert.Equal(1234.5f, PlayerData.CurrencyAmount);
        Assert.Equal(7, PlayerData.PlayerLevel);
        Assert.True(PlayerData.FirstLevelCompleted);
        Assert.False(PlayerData.Vibration);
        Assert.Equal("Joe's", PlayerData.BusinessName);
        Assert.Equal(12.5f, PlayerData.PetCountDown);
        Assert.True(PlayerData.IsUnlockedCar(10));
        Assert.Equal(supportUsed, PlayerData.ValetSupportTime);
        Assert.Equal(2, PlayerData.CurrentZoneId);
        Assert.Equal(55, PlayerData.LevelDataDict[0].TipBoxMoneyAmount);
        Assert.Equal(30, PlayerData.LevelDataDict[0].MoneyStackAmount[2]);
        Assert.True(PlayerData.CurrentZoneData.IsValetPurchased[4]);
        Assert.Equal(2, PlayerData.LuxuryCarsWatchedRewardedCounts[13]);
    }

    /// <summary>
    /// Each session is stepped only once, so no periodic pass after the change can do the saving.
    /// The first value can only come from the pause and the second from the quit.
    /// </summary>
    [Fact]
    public void A_pause_and_a_quit_each_save_at_once()
    {
        using (var first = new StatRun(_folder.Path))
        {
            first.Host.Step();
            PlayerData.CurrencyAmount = 300;
            first.Host.SetPaused(true);
        }

        using (var second = new StatRun(_folder.Path))
        {
            Assert.Equal(300f, PlayerData.CurrencyAmount);
            second.Host.Step();
            PlayerData.CurrencyAmount = 400;
            PlayerData.LuxuryCarsWatchedRewardedCounts[11] = 1;
            second.Host.Quit();
        }

        using var third = new StatRun(_folder.Path);
        Assert.Equal(400f, PlayerData.CurrencyAmount);
        Assert.Equal(1, PlayerData.LuxuryCarsWatchedRewardedCounts[11]);
    }

    [Fact]
    public void The_first_passes_hold_back_the_time_the_welcome_back_check_reads()
    {
        string lastSession;
        using (var first = new StatRun(_folder.Path))
        {
            // Goes past the early phase in which the time is held back, so that the quit stamps
            // it.
            first.Host.StepSeconds(PlayerStats.SaveInterval + 1);
            first.Host.Quit();
            lastSession = Stored(StatKeys.LastUpdateTime);
            // The stamp is text in the current culture's "G" format and so holds whole seconds
            // only.
            Assert.Equal(GameTime.LocalNow.ToString("G", CultureInfo.CurrentCulture), lastSession);
        }

        using var second = new StatRun(_folder.Path, StatRun.FirstStart.AddMinutes(61));
        second.Host.Step();
        Assert.True(PlayerStats.FirstSave);
        // The stamp was written shortly after the first start and this run begins 61 minutes after
        // that start, so the gap is a little under 61 minutes and the cast cuts it to 60.
        Assert.Equal(60, (int)(GameTime.LocalNow - PlayerData.LastUpdateTime).TotalMinutes);
        second.Host.StepSeconds(5);
        // A pause saves, but while FirstSave is set it must leave the last session's time in the
        // file, or the time away would be lost.
        second.Host.SetPaused(true);
        second.Host.SetPaused(false);
        Assert.Equal(lastSession, Stored(StatKeys.LastUpdateTime));

        // With the 5 seconds above this crosses the interval, so a periodic pass has stamped the
        // time and the stamp is at most one interval old.
        second.Host.StepSeconds(PlayerStats.SaveInterval);
        Assert.False(PlayerStats.FirstSave);
        TimeSpan sinceStamp = GameTime.LocalNow - DateTime.Parse(Stored(StatKeys.LastUpdateTime), CultureInfo.CurrentCulture);
        Assert.InRange(sinceStamp, TimeSpan.Zero, TimeSpan.FromSeconds(PlayerStats.SaveInterval));
    }

    [Fact]
    public void A_welcome_back_payout_stamps_the_time_at_once()
    {
        using (var first = new StatRun(_folder.Path))
        {
            first.Host.Quit();
        }

        using var second = new StatRun(_folder.Path, StatRun.FirstStart.AddMinutes(30));
        second.Host.Step();

        // What the welcome-back check does when it pays.
        PlayerData.PassiveIncomePrice = 120;
        // Clearing the flag lets the pause below write the time; while it is set, a pause leaves
        // the stored time alone.
        PlayerStats.FirstSave = false;
        PlayerData.LastUpdateTime = GameTime.LocalNow;
        second.Host.SetPaused(true);

        Assert.Equal(GameTime.LocalNow.ToString("G", CultureInfo.CurrentCulture), Stored(StatKeys.LastUpdateTime));
        Assert.Equal(120, StoredInt(StatKeys.PassiveIncomePrice));
    }

    // A pause in the first 15 s used to save the money but not the zone records: money collected from a stack was
    // saved while the stack still held it (paid twice), and a hire paid for was lost.
    [Fact]
    public void A_pause_in_the_first_seconds_saves_the_zone_records_with_the_money()
    {
        using (var first = new StatRun(_folder.Path))
        {
            first.Host.Step();
            PlayerData.CurrentZoneData.MoneyStackAmount[1] = 100;
            first.Host.StepSeconds(PlayerStats.SaveInterval + 1);
        }

        using (var second = new StatRun(_folder.Path, StatRun.FirstStart.AddHours(1)))
        {
            second.Host.StepSeconds(3);
            // Guards the set-up: once FirstSave is cleared, the pause would only test the ordinary
            // save.
            Assert.True(PlayerStats.FirstSave);
            LevelData zone = PlayerData.CurrentZoneData;
            PlayerData.CurrencyAmount += zone.MoneyStackAmount[1];
            zone.MoneyStackAmount[1] = 0;
            PlayerData.CurrencyAmount -= 15;
            zone.IsValetPurchased[4] = true;
            second.Host.SetPaused(true);
        }

        using var third = new StatRun(_folder.Path, StatRun.FirstStart.AddHours(2));
        // 20 to start with, plus 100 collected, minus 15 paid for the hire, gives 105. The stack
        // and the hire below must agree with that sum.
        Assert.Equal(105f, PlayerData.CurrencyAmount);
        Assert.Equal(0, PlayerData.CurrentZoneData.MoneyStackAmount[1]);
        Assert.True(PlayerData.CurrentZoneData.IsValetPurchased[4]);
    }

    /// <summary>
    /// Seeds five stats with values that cannot be read and several good ones beside them. The run
    /// must start with defaults for the bad ones, keep the good ones, and store each bad value
    /// under its key plus the suffix.
    /// </summary>
    [Fact]
    public void Damaged_values_never_stop_start_up_nor_overwrite_other_data()
    {
        const string brokenCounts = "{\"_keys\":[1,";
        // Cannot be read under en-US, where the month comes first and 25 is no month.
        const string germanDate = "25.12.2025 21:15:30";
        using (PreferenceStore seed = StatRun.Inspect(_folder.Path))
        {
            // A number where the stat expects text: the type is wrong, not the content.
            seed.SetInt(StatKeys.BusinessName, 5);
            seed.SetString(StatKeys.CurrencyAmount, "lots");
            seed.SetString(StatKeys.LuxuryCarsWatchedRewardedCounts, brokenCounts);
            seed.SetString(StatKeys.LastUpdateTime, germanDate);
            seed.SetString(StatKeys.LevelDatas, "[]");
            seed.SetBool(StatKeys.IsThisFirstLaunch, false);
            seed.SetInt(StatKeys.PlayerLevel, 9);
            seed.SetInt(StatKeys.Day, 4);
            seed.SetBool(StatKeys.Vibration, false);
            seed.SetString(StatKeys.UnlockedCarIDs, "3,");
            seed.Save();
        }

        using (var run = new StatRun(_folder.Path))
        {
            int passes = 0;
            // Counts the passes to show that the damaged values do not stop the saver: one early
            // pass and one at the interval make 2.
            PlayerStats.OnSaveDirtyStats += () => passes++;
            // The fallbacks: a single space for the name, 20 for the money, no counts, the present
            // time, and a full set of zone records.
            Assert.Equal(" ", PlayerData.BusinessName);
            Assert.Equal(20f, PlayerData.CurrencyAmount);
            Assert.Empty(PlayerData.LuxuryCarsWatchedRewardedCounts);
            Assert.Equal(GameTime.LocalNow.ToString("G"), PlayerData.LastUpdateTime.ToString("G"));
            Assert.Equal(PlayerData.TotalZoneCount, PlayerData.LevelDataDict.Count);
            Assert.Equal(9, PlayerData.PlayerLevel);
            Assert.Equal(4, PlayerData.Day);
            Assert.False(PlayerData.Vibration);
            Assert.True(PlayerData.IsUnlockedCar(3));

            // This change makes the saver replace the damaged counts in the file, so only the
            // suffixed copy still holds the broken text.
            PlayerData.LuxuryCarsWatchedRewardedCounts[2] = 1;
            run.Host.StepSeconds(PlayerStats.SaveInterval + 1);
            Assert.Equal(2, passes);
        }

        using PreferenceStore disk = StatRun.Inspect(_folder.Path);
        // The copy is kept as text even though the damaged value was stored as a number.
        Assert.Equal("5", disk.GetString(StatKeys.BusinessName + DamagedValues.Suffix));
        Assert.Equal("lots", disk.GetString(StatKeys.CurrencyAmount + DamagedValues.Suffix));
        Assert.Equal(brokenCounts, disk.GetString(StatKeys.LuxuryCarsWatchedRewardedCounts + DamagedValues.Suffix));
        Assert.Equal(germanDate, disk.GetString(StatKeys.LastUpdateTime + DamagedValues.Suffix));
        Assert.Equal("[]", disk.GetString(StatKeys.LevelDatas + DamagedValues.Suffix));

        // Damaged values nobody changed are left as they were; everything else is intact.
        Assert.Equal(5, disk.GetInt(StatKeys.BusinessName));
        Assert.Equal("lots", disk.GetString(StatKeys.CurrencyAmount));
        Assert.Equal(9, disk.GetInt(StatKeys.PlayerLevel));
        Assert.Equal(4, disk.GetInt(StatKeys.Day));
        Assert.False(disk.GetBool(StatKeys.Vibration, true));
        Assert.Equal("3,", disk.GetString(StatKeys.UnlockedCarIDs));
        Assert.Equal("{\"_keys\":[2],\"_values\":[1]}", disk.GetString(StatKeys.LuxuryCarsWatchedRewardedCounts));
        // Unlike the name and the money, the zone records are written anew although the test
        // changed none of them.
        Assert.StartsWith("[{\"MoneyStackAmount\"", disk.GetString(StatKeys.LevelDatas), StringComparison.Ordinal);
    }

    /// <summary>
    /// Opens the file separately, also while a run is active, so the result is what was saved and
    /// not what PlayerData holds in memory.
    /// </summary>
    private string Stored(string key)
    {
        using PreferenceStore disk = StatRun.Inspect(_folder.Path);
        return disk.GetString(key);
    }

    private int StoredInt(string key)
    {
        using PreferenceStore disk = StatRun.Inspect(_folder.Path);
        return disk.GetInt(key);
    }
}
