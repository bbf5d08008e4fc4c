/*
 * Checks how the per-zone records are created, migrated, repaired and saved. Most tests write raw
 * values into a store in a temporary folder with Seed, then start a StatRun on that folder, which
 * loads them into PlayerData, and then look at the records or at the text on disk. The seeding has
 * to come first, because the records are built when the stats are initialized. PlayerData,
 * PlayerStats and Prefs are static, so a test's run is disposed and the store closed before its
 * folder is removed.
 */
using Curbside.Engine.Storage;
using Curbside.Game.Core;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class LevelDataTests : IDisposable
{
    private const string DefaultName = "- - - - -";

    private readonly TempFolder _folder = new();

    /// <summary>
    /// The store is closed before the folder that holds its file is deleted.
    /// </summary>
    public void Dispose()
    {
        Prefs.Close();
        _folder.Dispose();
    }

    [Fact]
    public void A_new_player_gets_two_default_zones_stored_from_the_second_pass()
    {
        using var run = new StatRun(_folder.Path);
        Assert.Equal(PlayerData.TotalZoneCount, PlayerData.LevelDataDict.Count);
        LevelData zone = PlayerData.CurrentZoneData;
        Assert.Equal(DefaultName, zone.BusinessName);
        Assert.Equal(DefaultName, (string?)GameConfig.DefaultBusinessName);
        Assert.True(zone.IsThisFirstLaunch);

        // One second more than the interval makes sure that a periodic save has taken place before
        // the disk is read.
        run.Host.StepSeconds(PlayerStats.SaveInterval + 1);
        using PreferenceStore disk = StatRun.Inspect(_folder.Path);
        string text = disk.GetString(StatKeys.LevelDatas);
        // The whole text is compared, so renaming, reordering or adding a member shows up here as
        // a change of the save format.
        const string zoneText = "{\"MoneyStackAmount\":{\"1\":0,\"2\":0},\"CollectingMoneyStackAmount\":{\"1\":0,\"2\":0},"
            + "\"TipBoxMoneyAmount\":0,\"CollectingTipBoxMoneyAmount\":0,\"IsCashierPurchased\":{},\"IsValetPurchased\":{},"
            + "\"ValetWatchedRewardedAmount\":{},\"IsManagerPurchased\":false,\"NameYourBusinessCompleted\":false,"
            + "\"BusinessName\":\"- - - - -\",\"IsThisFirstLaunch\":true,\"ValetSpeedLevel\":1,\"ValetDriveSkillLevel\":1,"
            + "\"ValetTipLevel\":1,\"VendingMachineStockLevel\":{},\"VendingMachineSpeedLevel\":{},\"ManagerSpeedLevel\":1,"
            + "\"ManagerAuthorityLevel\":1,\"RepairTotalTimeLevel\":1,\"RepairTimeSpeedLevel\":1,\"WheelRepairSpeedLevel\":1}";
        Assert.Equal("[" + zoneText + "," + zoneText + "]", text);
    }

    [Theory]
    [InlineData("Nameless Business", DefaultName)]
    [InlineData("Joe's Garage", "Joe's Garage")]
    public void A_player_of_the_earlier_version_is_migrated_from_the_flat_keys(string flatName, string zoneName)
    {
        Seed(store =>
        {
            store.SetBool(StatKeys.IsThisFirstLaunch, false);
            store.SetBool(StatKeys.Valet4Purchased, true);
            store.SetInt(StatKeys.Valet3WatchedAdAmount, 2);
            store.SetInt(StatKeys.MoneyStackAmount, 40);
            store.SetInt(StatKeys.ValetTipLevel, 3);
            store.SetInt(StatKeys.VendingMachineStockLevel, 2);
            store.SetString(StatKeys.BusinessName, flatName);
        });

        using var run = new StatRun(_folder.Path);
        LevelData first = PlayerData.LevelDataDict[0];
        // The flat keys number the valets differently from the zone records: valet 4 arrives under
        // id 9 and valet 3 under id 6. The check on id 4 makes sure the number was not carried
        // over as it was.
        Assert.True(first.IsValetPurchased[9]);
        Assert.False(first.IsValetPurchased[4]);
        Assert.Equal(2, first.ValetWatchedRewardedAmount[6]);
        // The single flat amount goes to id 1, while id 2 keeps the entry it has by default.
        Assert.Equal([1, 2], first.MoneyStackAmount.Keys);
        Assert.Equal(40, first.MoneyStackAmount[1]);
        Assert.Equal(3, first.ValetTipLevel);
        Assert.Equal(2, first.VendingMachineStockLevel[1]);
        // "Nameless Business" is treated as no name and gives way to the default one; another name
        // is kept.
        Assert.Equal(zoneName, first.BusinessName);
        Assert.Equal(zoneName, PlayerData.BusinessName);
        Assert.False(first.IsThisFirstLaunch);
        // No value was seeded for this level, so it has its starting value.
        Assert.Equal(1, first.RepairTotalTimeLevel);

        LevelData second = PlayerData.LevelDataDict[1];
        // The flat keys describe the first zone only, so the second is left as for a new player.
        Assert.True(second.IsThisFirstLaunch);
        Assert.Empty(second.IsValetPurchased);
    }

    [Fact]
    public void Checks_add_a_missing_id_with_its_neutral_value()
    {
        using var run = new StatRun(_folder.Path);
        LevelData zone = PlayerData.CurrentZoneData;
        Assert.False(zone.IsValetPurchasedCheck(7));
        // The indexer would throw for a missing key, so this shows that the check itself stored
        // the entry.
        Assert.False(zone.IsValetPurchased[7]);
        Assert.Equal(0, zone.VendingMachineSpeedLevelCheck(1));
        // Id 7 is in the map by now, but with false: the method goes by the values, not by whether
        // the map has entries.
        Assert.False(zone.IsAnyValetPurchased());
        zone.IsValetPurchased[5] = true;
        Assert.True(zone.IsAnyValetPurchased());

        // The pass is called directly here instead of waiting for the clock, so the first-save
        // flag is taken down by hand beforehand.
        PlayerStats.FirstSave = false;
        PlayerStats.SaveDirtyStats();
        // The entries come in the order they were added, 7 before 5, not sorted by id.
        Assert.Contains("\"IsValetPurchased\":{\"7\":false,\"5\":true}", PlayerStats.Get<string>(StatKeys.LevelDatas), StringComparison.Ordinal);
    }

    // The pass writes the records member by member; every member, set away from its default, must come out as the
    // general record writer writes it.
    [Fact]
    public void The_save_pass_writes_the_records_as_the_record_writer_does()
    {
        using var run = new StatRun(_folder.Path);
        LevelData first = PlayerData.LevelDataDict[0];
        LevelData second = PlayerData.LevelDataDict[1];
        int n = 0;
        // Going through the fields by reflection brings a newly added member under the test by
        // itself, and one of a type without a test value stops it with an exception.
        foreach (System.Reflection.FieldInfo field in typeof(LevelData).GetFields())
        {
            n++;
            // Whole numbers depend on the field's position, -1001 for the first and -3003 for the
            // third, so two members swapped by the writer would be noticed. The string mixes
            // quotes, markup, control characters and characters outside ASCII to cover the
            // escaping, and the maps hold the extreme keys and values.
            object value = field.FieldType switch
            {
                Type t when t == typeof(int) => -n * 1001,
                Type t when t == typeof(bool) => !(bool)field.GetValue(first)!,
                Type t when t == typeof(string) => "Joe's \"Garage\" <b>需要</b> \u00e9 😀 \n\t end",
                Type t when t == typeof(Dictionary<int, int>) => new Dictionary<int, int> { [n] = int.MinValue, [-n] = int.MaxValue, [0] = n },
                Type t when t == typeof(Dictionary<int, bool>) => new Dictionary<int, bool> { [int.MaxValue] = true, [int.MinValue] = false },
                _ => throw new InvalidOperationException("no test value for " + field.FieldType),
            };
            field.SetValue(first, value);
            // Strings and maps are set to null in the second record, so the writing of null
            // members is compared too; numbers and flags keep their defaults there.
            if (field.FieldType.IsClass)
            {
                field.SetValue(second, null);
            }
        }

        PlayerStats.FirstSave = false;
        PlayerStats.SaveDirtyStats();
        string written = PlayerStats.Get<string>(StatKeys.LevelDatas);
        Assert.Equal(Curbside.Engine.Json.JsonRecord.Serialize(PlayerData.LevelDataDict), written);
        using PreferenceStore disk = StatRun.Inspect(_folder.Path);
        Assert.Equal(written, disk.GetString(StatKeys.LevelDatas));
    }

    [Theory]
    [InlineData(1, 1, 1, false)]
    [InlineData(1, 2, 1, true)]
    [InlineData(2, 1, 1, true)]
    [InlineData(1, 1, 2, true)]
    public void Any_valet_upgrade_is_a_level_of_two_or_more(int speed, int drive, int tip, bool made)
    {
        using var run = new StatRun(_folder.Path);
        // Levels start at 1, so 1 means not upgraded, and a single one of the three at 2 is
        // enough.
        var zone = new LevelData { ValetSpeedLevel = speed, ValetDriveSkillLevel = drive, ValetTipLevel = tip };
        Assert.Equal(made, zone.IsAnyValetUpgradeMade());
    }

    [Fact]
    public void Stored_maps_are_laid_over_the_default_ones()
    {
        Seed(store => store.SetString(StatKeys.LevelDatas, "[{\"MoneyStackAmount\":{\"1\":50}},{\"CollectingMoneyStackAmount\":{\"3\":4}}]"));
        using var run = new StatRun(_folder.Path);
        // The stored 50 replaces the default for id 1, and id 2, absent from the text, keeps its
        // 0. In the second record the stored id 3 is added beside the two defaults.
        Assert.Equal(new Dictionary<int, int> { [1] = 50, [2] = 0 }, PlayerData.LevelDataDict[0].MoneyStackAmount);
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [2] = 0, [3] = 4 }, PlayerData.LevelDataDict[1].CollectingMoneyStackAmount);
        Assert.Equal(DefaultName, PlayerData.LevelDataDict[1].BusinessName);
    }

    // Only typed names went through the name filter: a name from the save or from the backend reached the signs
    // as it was (5,000 characters of markup and control characters were tried).
    [Fact]
    public void Names_from_the_save_and_from_the_backend_go_through_the_name_filter()
    {
        string dirty = "<color=red>Evil</color>\u0007\n" + new string('x', 5000);
        string saved = System.Text.Json.JsonSerializer.Serialize(dirty);
        Seed(store => store.SetString(StatKeys.LevelDatas, "[{\"BusinessName\":" + saved + "},{}]"));
        // Initialization is put off so that the default name can be replaced before the records
        // are built from it.
        using var run = new StatRun(_folder.Path, initialize: false);
        GameConfig.DefaultBusinessName.TryUpdateValue(new Dictionary<string, string> { ["DefaultBusinessName"] = dirty });
        PlayerStats.Initialize(PlayerData.Stats);
        foreach (LevelData zone in PlayerData.LevelDataDict)
        {
            // The angle brackets and control characters are dropped and the rest is cut to 24
            // characters, which leaves five of the 5,000 x. The first zone has its name from the
            // save; the second was stored without one and takes the default, so the loop covers
            // both sources.
            Assert.Equal("color=redEvil/colorxxxxx", zone.BusinessName);
        }

        // A record created outside the loading gets the filtered default as well.
        Assert.Equal(PlayerData.LevelDataDict[0].BusinessName, new LevelData().BusinessName);
    }

    [Fact]
    public void The_current_zone_is_the_record_at_its_id_minus_one()
    {
        using var run = new StatRun(_folder.Path);
        PlayerData.CurrentZoneId = 2;
        Assert.Same(PlayerData.LevelDataDict[1], PlayerData.CurrentZoneData);
        // Zone ids count from 1, so id 3 asks for index 2 in a list of two records and the indexer
        // throws.
        PlayerData.CurrentZoneId = 3;
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerData.CurrentZoneData);
    }

    // Unreadable, null or short records used to leave zones without a record (the zone's start failed) and the
    // next pass wrote "[]" over the save. Now every zone has a record, readable records survive, the raw text is
    // kept aside and the other saved data is untouched.
    [Theory]
    [InlineData("not json", 0, 0)]
    [InlineData("null", 0, 0)]
    [InlineData("[]", 0, 0)]
    [InlineData("{\"MoneyStackAmount\":{}}", 0, 0)]
    [InlineData("[{\"TipBoxMoneyAmount\":3}]", 3, 0)]
    [InlineData("[null,{\"TipBoxMoneyAmount\":9}]", 0, 9)]
    [InlineData("[{\"TipBoxMoneyAmount\":\"lots\"},{\"TipBoxMoneyAmount\":9}]", 0, 9)]
    [InlineData("[{\"TipBoxMoneyAmount\":1,\"MoneyStackAmount\":null,\"BusinessName\":null},{\"TipBoxMoneyAmount\":9}", 0, 0)]
    public void Damaged_zone_records_never_leave_a_zone_without_one(string stored, int firstTips, int secondTips)
    {
        Seed(store =>
        {
            store.SetString(StatKeys.LevelDatas, stored);
            // An unrelated value is seeded beside the damaged one, to show further down that the
            // repair leaves it alone.
            store.SetFloat(StatKeys.CurrencyAmount, 777);
        });

        // The run has its own block so that it is disposed before the store is opened for
        // inspection.
        using (var run = new StatRun(_folder.Path))
        {
            // Records are judged one by one if the array as a whole can be read: with "lots" in
            // the first, only that one falls back to defaults and the second keeps its 9. Without
            // the closing bracket the whole text is unreadable, so both zones start anew.
            Assert.Equal(firstTips, PlayerData.CurrentZoneData.TipBoxMoneyAmount);
            Assert.Equal(0, PlayerData.CurrentZoneData.MoneyStackAmount[2]);
            Assert.NotNull(PlayerData.CurrentZoneData.BusinessName);
            PlayerData.CurrentZoneId = 2;
            Assert.Equal(secondTips, PlayerData.CurrentZoneData.TipBoxMoneyAmount);
            run.Host.StepSeconds(PlayerStats.SaveInterval + 1);
        }

        using PreferenceStore disk = StatRun.Inspect(_folder.Path);
        // The text is kept exactly as it was found, under the same key with a suffix, before the
        // regular key gets the repaired records.
        Assert.Equal(stored, disk.GetString(StatKeys.LevelDatas + DamagedValues.Suffix));
        Assert.Equal(777f, disk.GetFloat(StatKeys.CurrencyAmount));
        string saved = disk.GetString(StatKeys.LevelDatas);
        Assert.StartsWith("[{\"MoneyStackAmount\":{\"1\":0,\"2\":0}", saved, StringComparison.Ordinal);
        // The search starts at the second record, since a match in the first would prove nothing.
        // With tips of 3 and 0, for instance, the part from there on must contain the 0.
        Assert.Contains("\"TipBoxMoneyAmount\":" + secondTips, saved[saved.IndexOf("},{\"MoneyStackAmount\"", StringComparison.Ordinal)..], StringComparison.Ordinal);
    }

    [Fact]
    public void A_null_member_of_a_readable_record_gets_its_default()
    {
        Seed(store => store.SetString(StatKeys.LevelDatas, "[{\"TipBoxMoneyAmount\":1,\"MoneyStackAmount\":null,\"BusinessName\":null},{}]"));
        using var run = new StatRun(_folder.Path);
        LevelData zone = PlayerData.CurrentZoneData;
        // The null members do not cost the record its other values: the tip amount survives, and
        // only the map and the name are filled in.
        Assert.Equal(1, zone.TipBoxMoneyAmount);
        Assert.Equal(new Dictionary<int, int> { [1] = 0, [2] = 0 }, zone.MoneyStackAmount);
        Assert.Equal(DefaultName, zone.BusinessName);
    }

    /// <summary>
    /// Writes values into the test folder's store as if an earlier run had left them. The store is
    /// saved and then disposed on return, so call this before a StatRun is started on the same
    /// folder.
    /// </summary>
    private void Seed(Action<PreferenceStore> write)
    {
        using PreferenceStore store = StatRun.Inspect(_folder.Path);
        write(store);
        store.Save();
    }
}
