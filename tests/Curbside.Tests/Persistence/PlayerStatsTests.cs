/*
 * Follows PlayerStats from start-up to quit: Initialize loads stored values or writes defaults,
 * changed stats become dirty, and save passes write them and raise OnSaveDirtyStats. Tests often
 * seed the folder through a separate store before the run, step the host's frames so that the
 * saver makes its passes, and then read the result back through another store. Some pass
 * initialize: false to attach handlers or supply their own table before loading. Two private stat
 * classes make a single key fail, to show that the others still load and save.
 */
using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class PlayerStatsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        Prefs.Close();
        _folder.Dispose();
    }

    [Fact]
    public void A_first_run_writes_every_default_and_marks_nothing_dirty()
    {
        using var run = new StatRun(_folder.Path);
        foreach ((string key, BaseStat stat) in PlayerData.Stats)
        {
            // Defaults are written during start-up itself, before any save pass, which is why the
            // stats are already clean.
            Assert.True(run.Store.HasKey(key), key);
            Assert.False(stat.IsDirty, key);
        }

        int passes = 0;
        PlayerStats.OnSaveDirtyStats += () => passes++;
        Assert.Equal(0, passes);
        run.Host.Step();
        Assert.Equal(1, passes); // the saver's first pass, one frame after start-up

        using var disk = StatRun.Inspect(_folder.Path);
        // The count equals the number of stats in the table, so start-up adds no stray keys such
        // as set-aside copies of damaged values.
        Assert.Equal(65, disk.Keys.Count);
        Assert.Equal(20f, disk.GetFloat(StatKeys.CurrencyAmount));
        Assert.Equal("{\"_keys\":[],\"_values\":[]}", disk.GetString(StatKeys.LuxuryCarsWatchedRewardedCounts));
    }

    [Fact]
    public void A_stored_value_outside_its_bounds_loads_as_it_is_until_the_next_set()
    {
        // The seeding store is saved and disposed before the run opens the same folder.
        using (var store = StatRun.Inspect(_folder.Path))
        {
            store.SetInt(StatKeys.BeginnerTutorialPhase, 14);
            store.Save();
        }

        using var run = new StatRun(_folder.Path);
        Assert.Equal(14, PlayerData.BeginnerTutorialPhase);
        // 13 is also above the maximum of 10, so the result shows that a set clamps while a load
        // does not.
        PlayerData.BeginnerTutorialPhase = 13;
        Assert.Equal(10, PlayerData.BeginnerTutorialPhase);
    }

    [Fact]
    public void Loading_replaces_plain_stats_but_rebuilds_json_stats_in_place()
    {
        using (var store = StatRun.Inspect(_folder.Path))
        {
            store.SetFloat(StatKeys.CurrencyAmount, 50);
            store.SetString(StatKeys.LuxuryCarsWatchedRewardedCounts, "{\"_keys\":[11],\"_values\":[1]}");
            store.Save();
        }

        // Loading is held back so that handlers can be attached to the stat objects as they are
        // before Initialize.
        using var run = new StatRun(_folder.Path, initialize: false);
        int moneyBefore = 0, countsBefore = 0, moneyAfter = 0;
        PlayerData.Stats[StatKeys.CurrencyAmount].Changed += () => moneyBefore++;
        PlayerData.Stats[StatKeys.LuxuryCarsWatchedRewardedCounts].Changed += () => countsBefore++;
        ObservableDict<int, int> early = PlayerData.Stats[StatKeys.LuxuryCarsWatchedRewardedCounts].Get<ObservableDict<int, int>>();

        // The currency entry gets a new stat object here, so handlers attached earlier are left on
        // the old one. The dictionary stat stays the same object and only its inner dictionary is
        // rebuilt.
        PlayerStats.Initialize(PlayerData.Stats);
        PlayerData.Stats[StatKeys.CurrencyAmount].Changed += () => moneyAfter++;
        PlayerData.CurrencyAmount = 60;
        ObservableDict<int, int> counts = PlayerData.LuxuryCarsWatchedRewardedCounts;
        counts[11] = counts[11] + 1;
        // This writes to the dictionary fetched before loading, which no longer belongs to the
        // stat: key 12 does not appear in the live one and no event is raised.
        early[12] = 1;

        Assert.Equal(0, moneyBefore);
        Assert.Equal(1, moneyAfter);
        // The single event comes from raising counts[11] from 1 to 2. Loading raises none, and the
        // handler attached before it still works.
        Assert.Equal(1, countsBefore);
        // Code that holds on to this dictionary across Initialize would be editing a detached
        // copy.
        Assert.NotSame(early, counts);
        Assert.False(counts.ContainsKey(12));
        Assert.Equal(2, counts[11]);
    }

    [Fact]
    public void Unknown_keys_and_wrong_types_are_logged_and_passed_on()
    {
        using var run = new StatRun(_folder.Path);
        ZelLog.IsDebugModeOn = true;
        using var log = new CapturedLog();

        Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("NoSuchKey"));
        Assert.True(log.Has(LogLevel.Error, "NoSuchKey does NOT exist in DefaultPlayerStats."));
        // The key exists but holds a bool. The log text is the same as for a missing key, so the
        // exception type is what tells the two cases apart.
        Assert.Throws<InvalidCastException>(() => PlayerStats.Get<int>(StatKeys.Vibration));
        Assert.True(log.Has(LogLevel.Error, "Vibration does NOT exist in DefaultPlayerStats."));

        // Bounds exist only for numeric types; asking for bool throws with the type's name in the
        // message.
        CustomStatException bounds = Assert.Throws<CustomStatException>(() => PlayerStats.GetMax<bool>(StatKeys.Vibration));
        Assert.Equal("Given Type: Boolean is NOT numerical", bounds.Message);
        Assert.Equal(5120, PlayerStats.GetMax<int>(StatKeys.TailStackMaxCurrencyAmount));
        Assert.Equal(2147483648f, PlayerStats.GetMax<float>(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void Passes_after_the_first_stamp_the_time_but_leave_unchanged_records_clean()
    {
        using var run = new StatRun(_folder.Path);
        // The first pass comes one frame after start-up and the second an interval later. The
        // extra second leaves room for that first frame.
        run.Host.StepSeconds(PlayerStats.SaveInterval + 1); // first and second pass
        Assert.False(PlayerStats.FirstSave);

        var changed = new List<string>();
        // Handlers are attached only after those two passes, so changes made by them are not
        // recorded.
        foreach ((string key, BaseStat stat) in PlayerData.Stats)
        {
            stat.Changed += () => changed.Add(key);
        }

        run.Host.StepSeconds(PlayerStats.SaveInterval);
        // One interval holds one pass, and the time stamp is its only change. Comparing the whole
        // list also proves that the stamp is raised once.
        Assert.Equal([StatKeys.LastUpdateTime], changed);
    }

    // An error in one key used to end start-up there: later keys kept their defaults, the saver never started and
    // the next pause save wrote those defaults over the player's data.
    [Fact]
    public void A_key_that_fails_to_load_keeps_its_default_while_the_rest_load_and_the_saver_runs()
    {
        using (var store = StatRun.Inspect(_folder.Path))
        {
            store.SetInt("Before", 5);
            store.SetInt("Odd", 3);
            store.SetInt("After", 7);
            store.Save();
        }

        using var run = new StatRun(_folder.Path, initialize: false);
        // The order matters: the failing key sits between two good ones, so "After" proves that
        // loading carried on. "Missing" is not seeded and must have its default written.
        var stats = new OrderedDictionary<string, BaseStat>
        {
            ["Before"] = new IntStat(0, 100, 1),
            ["Odd"] = new OddStat(),
            ["After"] = new IntStat(0, 100, 1),
            ["Missing"] = new IntStat(0, 100, 4),
        };
        using var log = new CapturedLog();

        PlayerStats.Initialize(stats);
        Assert.Equal(5, PlayerStats.Get<int>("Before"));
        Assert.Equal(7, PlayerStats.Get<int>("After"));
        // The entry keeps the very kind of stat it had, not a replacement built from the stored 3.
        Assert.IsType<OddStat>(stats["Odd"]);
        Assert.True(log.Has(LogLevel.Warning, "'Odd'"));

        int passes = 0;
        PlayerStats.OnSaveDirtyStats += () => passes++;
        PlayerStats.Set("After", 8);
        // One frame is enough for the saver's first pass, which shows that the saver started
        // despite the failed key.
        run.Host.Step();
        Assert.Equal(1, passes);

        using var disk = StatRun.Inspect(_folder.Path);
        // The stored 3 must survive under its own key after a pass, and its text is also kept
        // under the suffixed key.
        Assert.Equal(3, disk.GetInt("Odd"));
        Assert.Equal(8, disk.GetInt("After"));
        Assert.Equal(4, disk.GetInt("Missing"));
        Assert.Equal("3", disk.GetString("Odd" + DamagedValues.Suffix));
    }

    // An error writing one stat used to end the pass: the stats after it stayed unsaved, the unlock prices (saved on
    // OnSaveDirtyStats) were skipped, and a failing pass inside the saver ended the saver for good.
    [Fact]
    public void A_stat_that_fails_to_write_stays_dirty_while_the_pass_goes_on()
    {
        using var run = new StatRun(_folder.Path, initialize: false);
        var failing = new FailingIntStat();
        var stats = new OrderedDictionary<string, BaseStat>
        {
            ["First"] = new IntStat(0, 100, 0),
            ["Failing"] = failing,
            ["Last"] = new IntStat(0, 100, 0),
        };
        PlayerStats.Initialize(stats);
        int passes = 0;
        PlayerStats.OnSaveDirtyStats += () => passes++;
        // A plain event call stops at the first handler that throws. Placing this one in the
        // middle shows that handlers are run one by one, since the price handler after it must
        // still write 250.
        PlayerStats.OnSaveDirtyStats += () => throw new InvalidOperationException("a broken save handler");
        PlayerStats.OnSaveDirtyStats += () => Prefs.Store.SetFloat("UnlockPrice_L1_U3", 250);

        PlayerStats.Set("First", 1);
        PlayerStats.Set("Failing", 2);
        PlayerStats.Set("Last", 3);
        // The failure is switched on only after the value 2 is set, so it hits the write and not
        // the set.
        failing.Broken = true;
        PlayerStats.SaveDirtyStats();

        Assert.Equal(1, passes);
        // Staying dirty is what makes later passes try this stat again; clearing the flag on
        // failure would lose the 2.
        Assert.True(failing.IsDirty);
        Assert.False(stats["Last"].IsDirty);
        using (var disk = StatRun.Inspect(_folder.Path))
        {
            Assert.Equal(1, disk.GetInt("First"));
            Assert.Equal(3, disk.GetInt("Last"));
            Assert.Equal(250f, disk.GetFloat("UnlockPrice_L1_U3"));
        }

        // The span covers the pass after the first frame and two more at the intervals. With the
        // direct call above, that makes 1 + 3 = 4.
        run.Host.StepSeconds(PlayerStats.SaveInterval * 2 + 1);
        Assert.Equal(4, passes); // three saver passes despite the failures
        failing.Broken = false;
        run.Host.StepSeconds(PlayerStats.SaveInterval);
        Assert.False(failing.IsDirty);
        using var healed = StatRun.Inspect(_folder.Path);
        // The value set before the failure reaches the disk on the next pass, with no new Set.
        Assert.Equal(2, healed.GetInt("Failing"));
    }

    // Infinities and values at the float's edge used to load as money (the HUD showed them as 2.1B).
    [Theory]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(3.4e38f, "3.4E+38")]
    public void Money_that_is_not_a_usable_number_loads_as_its_default_and_is_kept_aside(float stored, string raw)
    {
        using (var store = StatRun.Inspect(_folder.Path))
        {
            store.SetFloat(StatKeys.CurrencyAmount, stored);
            store.Save();
        }

        // The log is captured before the run starts because the warning is written while loading.
        using var log = new CapturedLog();
        using var run = new StatRun(_folder.Path);
        // 3.4E+38 is finite and still below float.MaxValue, yet it is rejected too, so a check for
        // infinity and NaN alone would not be enough.
        Assert.Equal(20f, PlayerData.CurrencyAmount);
        Assert.True(log.Has(LogLevel.Warning, "'" + StatKeys.CurrencyAmount + "' is damaged"));
        Assert.Equal(raw, run.Store.GetString(StatKeys.CurrencyAmount + DamagedValues.Suffix));
    }

    [Fact]
    public void After_the_quit_save_the_database_file_alone_holds_the_whole_save()
    {
        using var run = new StatRun(_folder.Path);
        PlayerData.CurrencyAmount = 321f;
        PlayerStats.OnAppQuit();

        using var copy = new TempFolder();
        // Only the main database file is copied, while the run is still open. Anything held just
        // in memory or in a companion file would be missing from the copy.
        File.Copy(Path.Combine(_folder.Path, Curbside.Engine.Storage.PreferenceStore.FileName), Path.Combine(copy.Path, Curbside.Engine.Storage.PreferenceStore.FileName));
        using var disk = StatRun.Inspect(copy.Path);
        Assert.Equal(321f, disk.GetFloat(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void A_second_initialize_starts_no_second_saver()
    {
        using var run = new StatRun(_folder.Path);
        // StatRun has already initialized the stats, so this is the second call.
        PlayerStats.Initialize(PlayerData.Stats);
        int passes = 0;
        PlayerStats.OnSaveDirtyStats += () => passes++;
        run.Host.StepSeconds(PlayerStats.SaveInterval * 2 + 1);
        // One saver makes a pass after the first frame and one at each of two intervals, which is
        // 3. A second saver would add its own passes to the count.
        Assert.Equal(3, passes);
    }

    /// <summary>
    /// Makes loading of its key fail: it reports Guid as its type, and its Get throws for whatever
    /// type is asked.
    /// </summary>
    private sealed class OddStat : BaseStat
    {
        public override T Get<T>() => throw new InvalidCastException();

        public override Type GetStatType() => typeof(Guid);
    }

    /// <summary>
    /// An ordinary 0 to 100 stat whose failure can be switched on and off, so a test can set a
    /// value, break the write and then let it recover.
    /// </summary>
    private sealed class FailingIntStat() : IntStat(0, 100, 0)
    {
        public bool Broken { get; set; }

        /// <summary>
        /// The error is raised on reading the value, which a save pass has to do before it can
        /// write. While Broken is true, other reads through Get throw as well.
        /// </summary>
        public override T Get<T>() => Broken ? throw new IOException("the disk went away") : base.Get<T>();
    }
}
