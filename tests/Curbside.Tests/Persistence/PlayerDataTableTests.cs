/*
 * Pins down the saved-stat table in PlayerData.Stats, where a row ties a position to a key, a stat
 * type, bounds and a default. A theory case starts a StatRun on an empty temp folder, so the
 * values it reads are those of a first run, and then compares the stat at one position with its
 * row. The kind column decides how the text columns are parsed and which stat class is expected. A
 * second test uses reflection to check that the template's key constants stay separate from the
 * game's own.
 */
using System.Globalization;
using Curbside.Engine.Timing;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

public sealed class PlayerDataTableTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory case, so no row sees what another
    /// row saved.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // The store keeps its database file inside the temp folder, so it is closed before the
        // folder is disposed. An open file can block deletion on some systems.
        Prefs.Close();
        _folder.Dispose();
    }

    // Every saved key with its place, stat type, bounds and default; a changed row loses or corrupts a player's data.
    [Theory]
    [InlineData(0, "LevelDatas", "Text", "", "", "")]
    [InlineData(1, "CurrencyAmount", "Float", "0", "2147483648", "20")]
    [InlineData(2, "PlayerLevel", "Int", "1", "2147483647", "1")]
    [InlineData(3, "FirstLevelCompleted", "Bool", "", "", "False")]
    [InlineData(4, "Vibration", "Bool", "", "", "True")]
    [InlineData(5, "LeaderboardLeagueTypeIndex", "Int", "-1", "2147483647", "-1")]
    [InlineData(6, "LeaderboardPosition", "Int", "1", "2147483647", "1")]
    [InlineData(7, "LastUpdateTime", "Date", "", "", "now")]
    [InlineData(8, "PassiveIncomePrice", "Int", "0", "2147483647", "0")]
    [InlineData(9, "HapticEnabled", "Bool", "", "", "True")]
    [InlineData(10, "BeginnerTutorialPhase", "Int", "0", "10", "0")]
    [InlineData(11, "CarWashTutorialCompleted", "Bool", "", "", "False")]
    [InlineData(12, "MoneyStackAmount", "Int", "0", "2147483647", "0")]
    [InlineData(13, "CollectingMoneyStackAmount", "Int", "0", "2147483647", "0")]
    [InlineData(14, "TipBoxMoneyAmount", "Int", "0", "2147483647", "0")]
    [InlineData(15, "CollectingTipBoxMoneyAmount", "Int", "0", "2147483647", "0")]
    [InlineData(16, "NameYourBusinessCompleted", "Bool", "", "", "False")]
    [InlineData(17, "BusinessName", "Text", "", "", " ")]
    [InlineData(18, "ShowUpgradePurchaseTutorial", "Bool", "", "", "False")]
    [InlineData(19, "ShowValetPurchaseTutorial", "Bool", "", "", "False")]
    [InlineData(20, "IsThisFirstLaunch", "Bool", "", "", "True")]
    [InlineData(21, "UnlockedCarIDs", "Text", "", "", "")]
    [InlineData(22, "ShowSleepingValet", "Bool", "", "", "True")]
    [InlineData(23, "LuxuryCarsWatchedRewardedCounts", "Dict", "", "", "{\"_keys\":[],\"_values\":[]}")]
    [InlineData(24, "CurrentCarParkedCount", "Int", "1", "999999", "1")]
    [InlineData(25, "GodModeEnabled", "Bool", "", "", "False")]
    [InlineData(26, "GetInCount", "Int", "0", "2147483647", "0")]
    [InlineData(27, "Day", "Int", "0", "2147483647", "0")]
    [InlineData(28, "ParkedCars", "Int", "0", "2147483647", "0")]
    [InlineData(29, "DrivingDistance", "Int", "0", "2147483647", "0")]
    [InlineData(30, "FirstRateUsShown", "Bool", "", "", "False")]
    [InlineData(31, "CurrentZoneId", "Int", "1", "2147483647", "1")]
    [InlineData(32, "FirstWashingAreaUnlocked", "Bool", "", "", "False")]
    [InlineData(33, "FirstWheelAreaUnlocked", "Bool", "", "", "False")]
    [InlineData(34, "FirstRepairAreaUnlocked", "Bool", "", "", "False")]
    [InlineData(35, "FirstEngineOilAreaUnlocked", "Bool", "", "", "False")]
    [InlineData(36, "ValetSpeedLevel", "Int", "1", "2147483647", "1")]
    [InlineData(37, "ValetDriveSkillLevel", "Int", "1", "2147483647", "1")]
    [InlineData(38, "ValetTipLevel", "Int", "1", "2147483647", "1")]
    [InlineData(39, "Cashier1Purchased", "Bool", "", "", "False")]
    [InlineData(40, "Valet1Purchased", "Bool", "", "", "False")]
    [InlineData(41, "Valet2Purchased", "Bool", "", "", "False")]
    [InlineData(42, "Valet3Purchased", "Bool", "", "", "False")]
    [InlineData(43, "Valet4Purchased", "Bool", "", "", "False")]
    [InlineData(44, "Valet5Purchased", "Bool", "", "", "False")]
    [InlineData(45, "Valet3WatchedAdAmount", "Int", "0", "2147483647", "0")]
    [InlineData(46, "Valet4WatchedAdAmount", "Int", "0", "2147483647", "0")]
    [InlineData(47, "Valet5WatchedAdAmount", "Int", "0", "2147483647", "0")]
    [InlineData(48, "VipPopularity", "Int", "1", "2147483647", "1")]
    [InlineData(49, "VipTips", "Int", "1", "2147483647", "1")]
    [InlineData(50, "PlayerTipCount", "Int", "0", "2147483647", "0")]
    [InlineData(51, "ValetSupportTime", "Date", "", "", "now-1d")]
    [InlineData(52, "VendingMachineStockLevel", "Int", "1", "2147483647", "1")]
    [InlineData(53, "VendingMachineSpeedLevel", "Int", "1", "2147483647", "1")]
    [InlineData(54, "VendingMachineCollection", "Text", "", "", "")]
    [InlineData(55, "ValetSupportCameraActive", "Bool", "", "", "True")]
    [InlineData(56, "ManagerUnlocked", "Bool", "", "", "False")]
    [InlineData(57, "ManagerSpeedLevel", "Int", "1", "2147483647", "1")]
    [InlineData(58, "ManagerAuthorityLevel", "Int", "1", "2147483647", "1")]
    [InlineData(59, "IsPetAdopted", "Bool", "", "", "False")]
    [InlineData(60, "IsPetPopupShown", "Bool", "", "", "False")]
    [InlineData(61, "IsZone2Visited", "Bool", "", "", "False")]
    [InlineData(62, "PetCountDown", "Float", "0", "3.4028235E+38", "0")]
    [InlineData(63, "TailStackMaxCurrencyAmount", "Int", "96", "5120", "96")]
    [InlineData(64, "DoubleRewardCounter", "Int", "0", "2147483647", "0")]
    public void Every_stat_has_its_key_type_bounds_and_default(int index, string key, string kind, string min, string max, string fallback)
    {
        // The culture is set before the run starts because the date defaults become text in the
        // current culture, and the Date case below formats its expected text the same way.
        using var culture = new CultureScope("en-US");
        using var run = new StatRun(_folder.Path);
        // Rows 0 to 64 make 65 stats. A stat added without a row would otherwise go unnoticed;
        // with this check it fails every case until the count is raised too.
        Assert.Equal(65, PlayerData.Stats.Count);
        (string storedKey, BaseStat stat) = PlayerData.Stats.GetAt(index);
        // GetAt goes by insertion order, so swapping two entries fails both of their rows even
        // though the keys still exist.
        Assert.Equal(key, storedKey);
        var invariant = CultureInfo.InvariantCulture;
        // Only the Int and Float cases read min and max; the other kinds leave those columns
        // empty, and parsing them there would throw.
        switch (kind)
        {
            case "Int":
                // IsType demands exactly this class, so a subclass of IntStat fails as well.
                var whole = Assert.IsType<IntStat>(stat);
                // The three numbers are compared as one tuple. Row 10, for example, must give (0,
                // 10, 0), and a failure prints bounds and default together.
                Assert.Equal((int.Parse(min, invariant), int.Parse(max, invariant), int.Parse(fallback, invariant)), (whole.Min, whole.Max, whole.Current));
                break;
            case "Float":
                var real = Assert.IsType<FloatStat>(stat);
                // Both sides are floats, so the text is rounded as the stat's own value is.
                // 2147483648 is 2 to the power 31 and exact as a float, and 3.4028235E+38 parses
                // to float.MaxValue.
                Assert.Equal((float.Parse(min, invariant), float.Parse(max, invariant), float.Parse(fallback, invariant)), (real.Min, real.Max, real.Current));
                break;
            case "Bool":
                Assert.Equal(bool.Parse(fallback), Assert.IsType<BoolStat>(stat).Current);
                break;
            case "Text":
                Assert.Equal(fallback, Assert.IsType<StringStat>(stat).Current);
                break;
            case "Dict":
                // Current of a dictionary stat is its JSON text, so the empty default is two empty
                // parallel arrays and the comparison is sensitive to spacing and field order.
                Assert.Equal(fallback, Assert.IsType<DictStat<int, int>>(stat).Current);
                break;
            case "Date":
                // Any fallback other than "now" means one day back, which is how row 51 with
                // "now-1d" gets yesterday.
                DateTime expected = GameTime.LocalNow.AddDays(fallback == "now" ? 0 : -1);
                // The "G" format drops fractions of a second, so the two clock readings are
                // compared to the whole second.
                Assert.Equal(expected.ToString("G", CultureInfo.CurrentCulture), Assert.IsType<StringStat>(stat).Current);
                break;
            default:
                // A mistyped kind in a row must fail here; without this branch the row would pass
                // having checked only its key.
                Assert.Fail("unknown kind " + kind);
                break;
        }
    }

    [Fact]
    public void The_template_keys_are_twenty_four_names_kept_apart_from_the_games_own_keys()
    {
        // GetFields returns the public fields, constants included, so a new public constant in the
        // template class is picked up without touching this test.
        var fields = typeof(Curbside.Persistence.Template.StatKeys).GetFields();
        // GetRawConstantValue works only on constants, so turning one of these keys into a
        // readonly field makes the test throw.
        var values = fields.Select(f => (string)f.GetRawConstantValue()!).ToList();

        Assert.Equal(24, values.Distinct().Count());
        // Every value equals its field's name. Since field names are unique within a class, this
        // also rules out two template constants sharing one key.
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
        // The short name StatKeys means the game's class here, and the template's has to be
        // written out in full. Merging the namespaces would make the two clash.
        Assert.NotEqual(typeof(StatKeys).Namespace, typeof(Curbside.Persistence.Template.StatKeys).Namespace);
    }
}
