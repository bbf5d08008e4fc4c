/*
 * Gives game code typed access to saved player state, most of it as thin properties that read or
 * write a stat in PlayerStats under a StatKeys key. The table behind them is built on first
 * access, and PlayerStats.Initialize must have adopted and loaded it before a stat is read or set;
 * until then the registry throws InvalidOperationException. Zone records take another path: they
 * are decoded once from the "LevelDatas" text, changed in memory as objects, and turned back into
 * text by SaveLevelDatas, which the save pass calls before it writes dirty stats. Dates are kept
 * as text and parsed on reading. Reset drops the table, the records and the event handlers
 * together, so the next access starts afresh.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Game.Core;
using Curbside.Game.UI;

namespace Curbside.Persistence;

/// <summary>
/// The facade through which game code reads and writes saved player state: the table of all 65 stats (handed to
/// <see cref="PlayerStats.Initialize"/> by the game root), one property per stat, and the per-zone records. Setters
/// clamp to the stat's bounds and mark it for the next save pass. Rebuilt for every new engine host.
/// </summary>
public sealed class PlayerData
{
    /// <summary>
    /// The least number of records the list holds after loading. Raising it to 3 makes a save with
    /// two records gain a default third one, and also has its text kept aside with the reason
    /// "records for 2 of 3 zones".
    /// </summary>
    public const int TotalZoneCount = 2;

    // An earlier version named every business this until the player chose a name.
    private const string LegacyDefaultBusinessName = "Nameless Business";

    /// <summary>
    /// Set together with the two tables by EnsureBuilt and cleared together by Reset, so a non-null
    /// _stats means that all three exist.
    /// </summary>
    private static PlayerData? _instance;
    private static OrderedDictionary<string, BaseStat>? _stats;
    private static OrderedDictionary<string, BaseStat>? _tmpStats;

    // Its buffers outlive the hosts: the text it writes is copied by the stat.
    [ThreadStatic]
    private static LevelDataWriter? _recordWriter;

    private DateTime _valetSupportTime;
    /// <summary>
    /// Tells whether _valetSupportTime has been filled. A separate flag is needed because the
    /// default DateTime is itself a valid date and can't stand for "not read yet".
    /// </summary>
    private bool _valetSupportSettet;

    /// <summary>
    /// A static constructor runs before the first use of any static member, so Reset is registered
    /// before there is any state for it to clear.
    /// </summary>
    static PlayerData() => EngineStatics.RegisterReset(Reset);

    /// <summary>
    /// Private, so that EnsureBuilt is the one place that makes an instance and the instance never
    /// exists without its table.
    /// </summary>
    private PlayerData()
    {
    }

    /// <summary>Raised by every assignment of <see cref="CurrencyAmount"/>, also when the value did not change.</summary>
    public static event Action? OnCurrencyChanged;

    public static PlayerData Instance
    {
        get
        {
            EnsureBuilt();
            return _instance!;
        }
    }

    /// <summary>
    /// The stat table in load and save order. The registry adopts this very map; after it has loaded, the entry
    /// under a key is the live stat to subscribe to.
    /// </summary>
    public static OrderedDictionary<string, BaseStat> Stats
    {
        get
        {
            EnsureBuilt();
            return _stats!;
        }
    }

    /// <summary>An empty table for the unused non-persisting registry.</summary>
    public static OrderedDictionary<string, BaseStat> TmpStats
    {
        get
        {
            EnsureBuilt();
            return _tmpStats!;
        }
    }

    /// <summary>The per-zone records (index = zone id − 1), or null before their first use.</summary>
    public List<LevelData>? LevelDataDictionary { get; private set; }

    /// <summary>
    /// Looks at the field rather than at Instance, so asking builds nothing and decodes nothing.
    /// The first save pass relies on this: it writes the records only if play has already loaded
    /// them, and otherwise leaves the stored text as it is.
    /// </summary>
    internal static bool HasLevelData => _instance?.LevelDataDictionary != null;

    public static float CurrencyAmount
    {
        get => PlayerStats.Get<float>(StatKeys.CurrencyAmount);
        set
        {
            // The stat is set before the event is raised, so a handler that reads CurrencyAmount
            // sees the new value. If the set throws, nothing is raised. Code that sets the stat
            // through PlayerStats directly does not raise the event, so changes that listeners
            // must see have to come through here.
            PlayerStats.Set(StatKeys.CurrencyAmount, value);
            OnCurrencyChanged?.Invoke();
        }
    }

    /// <summary>Stored under "LeaderboardLeagueTypeIndex".</summary>
    public static int LeaderboardLeagueIndex
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardLeagueTypeIndex);
        set => PlayerStats.Set(StatKeys.LeaderboardLeagueTypeIndex, value);
    }

    /// <summary>
    /// The local time of the last save point, kept as the culture's general date text. Text another culture wrote
    /// is tried in the invariant culture too; text neither can read gives the current time (no welcome-back pay)
    /// and is kept aside.
    /// </summary>
    public static DateTime LastUpdateTime
    {
        get => ReadDate(StatKeys.LastUpdateTime, TimeSpan.Zero);
        set => SetDate(StatKeys.LastUpdateTime, value);
    }

    /// <summary>
    /// When valet support was last used; read from the stat once, then kept. Unreadable text gives one day before
    /// now, so support is available rather than lost for good.
    /// </summary>
    public static DateTime ValetSupportTime
    {
        get
        {
            PlayerData data = Instance;
            if (!data._valetSupportSettet)
            {
                // Parsed once per instance, which also means that unreadable text is reported once
                // rather than on each read. The fallback of minus one day matches the default that
                // BuildStats gives this stat.
                data._valetSupportTime = ReadDate(StatKeys.ValetSupportTime, TimeSpan.FromDays(-1));
                data._valetSupportSettet = true;
            }

            return data._valetSupportTime;
        }

        set
        {
            PlayerData data = Instance;
            // The cache keeps the exact value, while the stored text keeps whole seconds only: a
            // time ending in 07.9 seconds reads back as 07.9 in this session and as 07 after a
            // restart.
            data._valetSupportTime = value;
            data._valetSupportSettet = true;
            SetDate(StatKeys.ValetSupportTime, value);
        }
    }

    /// <summary>The live dictionary of rewarded videos watched per luxury car id; change it in place.</summary>
    public static ObservableDict<int, int> LuxuryCarsWatchedRewardedCounts =>
        PlayerStats.Get<ObservableDict<int, int>>(StatKeys.LuxuryCarsWatchedRewardedCounts);

    /// <summary>The per-zone records, read (or migrated, or defaulted) on first use.</summary>
    public static List<LevelData> LevelDataDict
    {
        get
        {
            PlayerData data = Instance;
            if (data.LevelDataDictionary != null)
            {
                return data.LevelDataDictionary;
            }

            var list = new List<LevelData>();
            data.LevelDataDictionary = list;
            string text = LevelDatas;
            // Three cases. Stored text is decoded. Empty text on a first launch gives a default
            // record per zone. Empty text on a later launch means the save has no zone records
            // yet, so zone 1 is built from the flat stats and the other zones get defaults.
            if (text.Length != 0)
            {
                ReadLevelDatas(text, list);
            }
            else if (IsThisFirstLaunch)
            {
                for (int zone = 1; zone <= TotalZoneCount; zone++)
                {
                    list.Add(new LevelData());
                }
            }
            else
            {
                // Must be added first, because zone 1 lives at index 0. "LevelDatas" stays empty
                // until a save pass writes the records, so a session that ends before that
                // migrates again next time from the same flat stats.
                list.Add(MigrateFirstZone());
                for (int zone = 2; zone <= TotalZoneCount; zone++)
                {
                    list.Add(new LevelData());
                }
            }

            return list;
        }
    }

    /// <summary>The record of <see cref="CurrentZoneId"/>; a zone beyond the records fails with an index error.</summary>
    public static LevelData CurrentZoneData => LevelDataDict[CurrentZoneId - 1];

    /// <summary>
    /// The raw text behind the zone records. Once LevelDataDict has been read, assigning this does
    /// not change the records in memory, and the next save pass that writes the records replaces
    /// the assigned text. Change the records themselves instead.
    /// </summary>
    public static string LevelDatas
    {
        get => PlayerStats.Get<string>(StatKeys.LevelDatas);
        set => PlayerStats.Set(StatKeys.LevelDatas, value);
    }

    public static int PlayerLevel
    {
        get => PlayerStats.Get<int>(StatKeys.PlayerLevel);
        set => PlayerStats.Set(StatKeys.PlayerLevel, value);
    }

    public static bool FirstLevelCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstLevelCompleted);
        set => PlayerStats.Set(StatKeys.FirstLevelCompleted, value);
    }

    public static bool Vibration
    {
        get => PlayerStats.Get<bool>(StatKeys.Vibration);
        set => PlayerStats.Set(StatKeys.Vibration, value);
    }

    public static int LeaderboardPosition
    {
        get => PlayerStats.Get<int>(StatKeys.LeaderboardPosition);
        set => PlayerStats.Set(StatKeys.LeaderboardPosition, value);
    }

    public static int PassiveIncomePrice
    {
        get => PlayerStats.Get<int>(StatKeys.PassiveIncomePrice);
        set => PlayerStats.Set(StatKeys.PassiveIncomePrice, value);
    }

    public static bool HapticEnabled
    {
        get => PlayerStats.Get<bool>(StatKeys.HapticEnabled);
        set => PlayerStats.Set(StatKeys.HapticEnabled, value);
    }

    public static int BeginnerTutorialPhase
    {
        get => PlayerStats.Get<int>(StatKeys.BeginnerTutorialPhase);
        set => PlayerStats.Set(StatKeys.BeginnerTutorialPhase, value);
    }

    public static bool CarWashTutorialCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.CarWashTutorialCompleted);
        set => PlayerStats.Set(StatKeys.CarWashTutorialCompleted, value);
    }

    /// <summary>
    /// Private and without a setter, like the valet, cashier and manager properties further down
    /// that have only a getter: MigrateFirstZone is their sole reader, and current values live in
    /// the zone records.
    /// </summary>
    private static int MoneyStackAmount
    {
        get => PlayerStats.Get<int>(StatKeys.MoneyStackAmount);
    }

    private static int CollectingMoneyStackAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CollectingMoneyStackAmount);
    }

    private static int TipBoxMoneyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.TipBoxMoneyAmount);
    }

    private static int CollectingTipBoxMoneyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.CollectingTipBoxMoneyAmount);
    }

    public static bool NameYourBusinessCompleted
    {
        get => PlayerStats.Get<bool>(StatKeys.NameYourBusinessCompleted);
        set => PlayerStats.Set(StatKeys.NameYourBusinessCompleted, value);
    }

    /// <summary>
    /// A stat of its own, apart from the BusinessName inside a zone record. The migration copies it
    /// once, and from then on setting one does not change the other.
    /// </summary>
    public static string BusinessName
    {
        get => PlayerStats.Get<string>(StatKeys.BusinessName);
        set => PlayerStats.Set(StatKeys.BusinessName, value);
    }

    public static bool ShowUpgradePurchaseTutorial
    {
        get => PlayerStats.Get<bool>(StatKeys.ShowUpgradePurchaseTutorial);
        set => PlayerStats.Set(StatKeys.ShowUpgradePurchaseTutorial, value);
    }

    public static bool ShowValetPurchaseTutorial
    {
        get => PlayerStats.Get<bool>(StatKeys.ShowValetPurchaseTutorial);
        set => PlayerStats.Set(StatKeys.ShowValetPurchaseTutorial, value);
    }

    /// <summary>
    /// Also decides how missing zone records are made. On a new save, LevelDataDict must be read
    /// before this is set to false; with "LevelDatas" still empty, the later read would take the
    /// migration path instead of giving plain defaults.
    /// </summary>
    public static bool IsThisFirstLaunch
    {
        get => PlayerStats.Get<bool>(StatKeys.IsThisFirstLaunch);
        set => PlayerStats.Set(StatKeys.IsThisFirstLaunch, value);
    }

    public static bool ShowSleepingValet
    {
        get => PlayerStats.Get<bool>(StatKeys.ShowSleepingValet);
        set => PlayerStats.Set(StatKeys.ShowSleepingValet, value);
    }

    public static int CurrentCarParkedCount
    {
        get => PlayerStats.Get<int>(StatKeys.CurrentCarParkedCount);
        set => PlayerStats.Set(StatKeys.CurrentCarParkedCount, value);
    }

    public static bool GodModeEnabled
    {
        get => PlayerStats.Get<bool>(StatKeys.GodModeEnabled);
        set => PlayerStats.Set(StatKeys.GodModeEnabled, value);
    }

    public static int GetInCount
    {
        get => PlayerStats.Get<int>(StatKeys.GetInCount);
        set => PlayerStats.Set(StatKeys.GetInCount, value);
    }

    public static int Day
    {
        get => PlayerStats.Get<int>(StatKeys.Day);
        set => PlayerStats.Set(StatKeys.Day, value);
    }

    public static int ParkedCars
    {
        get => PlayerStats.Get<int>(StatKeys.ParkedCars);
        set => PlayerStats.Set(StatKeys.ParkedCars, value);
    }

    public static int DrivingDistance
    {
        get => PlayerStats.Get<int>(StatKeys.DrivingDistance);
        set => PlayerStats.Set(StatKeys.DrivingDistance, value);
    }

    public static bool FirstRateUsShown
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstRateUsShown);
        set => PlayerStats.Set(StatKeys.FirstRateUsShown, value);
    }

    /// <summary>
    /// Counts from 1, while the record list counts from 0, so zone 2 is at index 1. The stat's
    /// range has no upper limit tied to TotalZoneCount, so a caller must pass only a zone that has
    /// a record.
    /// </summary>
    public static int CurrentZoneId
    {
        get => PlayerStats.Get<int>(StatKeys.CurrentZoneId);
        set => PlayerStats.Set(StatKeys.CurrentZoneId, value);
    }

    public static bool FirstWashingAreaUnlocked
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstWashingAreaUnlocked);
        set => PlayerStats.Set(StatKeys.FirstWashingAreaUnlocked, value);
    }

    public static bool FirstWheelAreaUnlocked
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstWheelAreaUnlocked);
        set => PlayerStats.Set(StatKeys.FirstWheelAreaUnlocked, value);
    }

    public static bool FirstRepairAreaUnlocked
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstRepairAreaUnlocked);
        set => PlayerStats.Set(StatKeys.FirstRepairAreaUnlocked, value);
    }

    public static bool FirstEngineOilAreaUnlocked
    {
        get => PlayerStats.Get<bool>(StatKeys.FirstEngineOilAreaUnlocked);
        set => PlayerStats.Set(StatKeys.FirstEngineOilAreaUnlocked, value);
    }

    private static int ValetSpeedLevel
    {
        get => PlayerStats.Get<int>(StatKeys.ValetSpeedLevel);
    }

    private static int ValetDriveSkillLevel
    {
        get => PlayerStats.Get<int>(StatKeys.ValetDriveSkillLevel);
    }

    private static int ValetTipLevel
    {
        get => PlayerStats.Get<int>(StatKeys.ValetTipLevel);
    }

    private static bool Cashier1Purchased
    {
        get => PlayerStats.Get<bool>(StatKeys.Cashier1Purchased);
    }

    private static bool Valet1Purchased
    {
        get => PlayerStats.Get<bool>(StatKeys.Valet1Purchased);
    }

    private static bool Valet2Purchased
    {
        get => PlayerStats.Get<bool>(StatKeys.Valet2Purchased);
    }

    private static bool Valet3Purchased
    {
        get => PlayerStats.Get<bool>(StatKeys.Valet3Purchased);
    }

    private static bool Valet4Purchased
    {
        get => PlayerStats.Get<bool>(StatKeys.Valet4Purchased);
    }

    private static bool Valet5Purchased
    {
        get => PlayerStats.Get<bool>(StatKeys.Valet5Purchased);
    }

    private static int Valet3WatchedAdAmount
    {
        get => PlayerStats.Get<int>(StatKeys.Valet3WatchedAdAmount);
    }

    private static int Valet4WatchedAdAmount
    {
        get => PlayerStats.Get<int>(StatKeys.Valet4WatchedAdAmount);
    }

    private static int Valet5WatchedAdAmount
    {
        get => PlayerStats.Get<int>(StatKeys.Valet5WatchedAdAmount);
    }

    public static int VipPopularity
    {
        get => PlayerStats.Get<int>(StatKeys.VipPopularity);
        set => PlayerStats.Set(StatKeys.VipPopularity, value);
    }

    public static int VipTips
    {
        get => PlayerStats.Get<int>(StatKeys.VipTips);
        set => PlayerStats.Set(StatKeys.VipTips, value);
    }

    /// <summary>
    /// The migration copies this level and the speed level below into the zone 1 record under key
    /// 1. The copies are plain numbers, so a later change to the stat does not reach the record.
    /// </summary>
    public static int VendingMachineStockLevel
    {
        get => PlayerStats.Get<int>(StatKeys.VendingMachineStockLevel);
        set => PlayerStats.Set(StatKeys.VendingMachineStockLevel, value);
    }

    public static int VendingMachineSpeedLevel
    {
        get => PlayerStats.Get<int>(StatKeys.VendingMachineSpeedLevel);
        set => PlayerStats.Set(StatKeys.VendingMachineSpeedLevel, value);
    }

    public static string VendingMachineCollection
    {
        get => PlayerStats.Get<string>(StatKeys.VendingMachineCollection);
        set => PlayerStats.Set(StatKeys.VendingMachineCollection, value);
    }

    public static bool ValetSupportCameraActive
    {
        get => PlayerStats.Get<bool>(StatKeys.ValetSupportCameraActive);
        set => PlayerStats.Set(StatKeys.ValetSupportCameraActive, value);
    }

    private static bool ManagerUnlocked
    {
        get => PlayerStats.Get<bool>(StatKeys.ManagerUnlocked);
    }

    private static int ManagerSpeedLevel
    {
        get => PlayerStats.Get<int>(StatKeys.ManagerSpeedLevel);
    }

    private static int ManagerAuthorityLevel
    {
        get => PlayerStats.Get<int>(StatKeys.ManagerAuthorityLevel);
    }

    public static bool IsPetAdopted
    {
        get => PlayerStats.Get<bool>(StatKeys.IsPetAdopted);
        set => PlayerStats.Set(StatKeys.IsPetAdopted, value);
    }

    public static bool IsPetPopupShown
    {
        get => PlayerStats.Get<bool>(StatKeys.IsPetPopupShown);
        set => PlayerStats.Set(StatKeys.IsPetPopupShown, value);
    }

    public static bool IsZone2Visited
    {
        get => PlayerStats.Get<bool>(StatKeys.IsZone2Visited);
        set => PlayerStats.Set(StatKeys.IsZone2Visited, value);
    }

    public static float PetCountDown
    {
        get => PlayerStats.Get<float>(StatKeys.PetCountDown);
        set => PlayerStats.Set(StatKeys.PetCountDown, value);
    }

    public static int TailStackMaxCurrencyAmount
    {
        get => PlayerStats.Get<int>(StatKeys.TailStackMaxCurrencyAmount);
        set => PlayerStats.Set(StatKeys.TailStackMaxCurrencyAmount, value);
    }

    public static int DoubleRewardCounter
    {
        get => PlayerStats.Get<int>(StatKeys.DoubleRewardCounter);
        set => PlayerStats.Set(StatKeys.DoubleRewardCounter, value);
    }

    /// <summary>True when the comma-separated "UnlockedCarIDs" holds <paramref name="carID"/>.</summary>
    public static bool IsUnlockedCar(int carID)
    {
        // Eleven characters hold the longest int, "-2147483648", so the formatting below can't run
        // out of room and its result needs no check.
        Span<char> id = stackalloc char[11];
        carID.TryFormat(id, out int length, provider: CultureInfo.InvariantCulture);
        ReadOnlySpan<char> wanted = id[..length];
        ReadOnlySpan<char> text = PlayerStats.Get<string>(StatKeys.UnlockedCarIDs);
        // Whole pieces are compared, not substrings: in "10,12," the pieces are "10", "12" and an
        // empty one after the last comma, so id 1 is not found although "10" begins with it. The
        // search allocates no strings.
        foreach (Range piece in text.Split(','))
        {
            ReadOnlySpan<char> part = text[piece];
            if (part.Length != 0 && part.SequenceEqual(wanted))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Appends the id and a comma to "UnlockedCarIDs" (without checking whether it is there).</summary>
    public static void UnlockCarByID(int carID)
    {
        string text = PlayerStats.Get<string>(StatKeys.UnlockedCarIDs);
        // The comma closes each id, so the next can be appended without looking at the text: "10,"
        // becomes "10,12,". Unlocking an id twice stores it twice, which does not change the
        // answer of IsUnlockedCar but makes the text longer. The invariant culture matches the one
        // IsUnlockedCar formats with.
        PlayerStats.Set(StatKeys.UnlockedCarIDs, text + carID.ToString(CultureInfo.InvariantCulture) + ",");
    }

    /// <summary>
    /// Ids 10 to 13 are the ones counted as VIP cars. The list is fixed here, so another VIP id has
    /// to be added by hand. Each test scans the text again and the first hit ends the search.
    /// </summary>
    public static bool UnlockedAnyVipCar() => IsUnlockedCar(10) || IsUnlockedCar(11) || IsUnlockedCar(12) || IsUnlockedCar(13);

    /// <summary>Writes the per-zone records into "LevelDatas"; the stat turns dirty only if the text changed.</summary>
    internal static void SaveLevelDatas()
    {
        // Made on demand because a thread-static field starts as null on each thread; an
        // initializer on the field would run for one thread only.
        _recordWriter ??= new LevelDataWriter();
        // Must run before the save pass looks for dirty stats, or changed records would wait for
        // the next pass. Reading LevelDataDict loads, migrates or defaults the records if nothing
        // has asked for them yet, so this call never writes an empty list in place of stored
        // records that were not yet read.
        PlayerStats.SetText(StatKeys.LevelDatas, _recordWriter.Write(LevelDataDict));
    }

    private static void EnsureBuilt()
    {
        // The table alone is tested, since the instance is set with it. Nothing here uses
        // PlayerStats, which is why Stats can be fetched before the registry is initialised and
        // then handed to it.
        if (_stats != null)
        {
            return;
        }

        _instance = new PlayerData();
        // The time is taken once, so both date defaults in the table are measured from the same
        // moment.
        _stats = BuildStats(GameTime.LocalNow);
        _tmpStats = new OrderedDictionary<string, BaseStat>();
    }

    /// <summary>
    /// The registry loads and saves by position, so the order of the lines below is the order of
    /// both. The stat's type decides how the stored value is read: changing an IntStat to a
    /// FloatStat, say, makes the loader ask for a float under the same key. Bounds come from here
    /// and not from the save, because the loader builds a new stat from the old one's Min and Max
    /// plus the stored value. A key the store lacks is written with its default.
    /// </summary>
    private static OrderedDictionary<string, BaseStat> BuildStats(DateTime now)
    {
        // The capacity equals the number of entries below and only avoids regrowth; the map still
        // grows if more are added. Adding the same key twice throws, so a duplicate shows up at
        // the first access.
        var stats = new OrderedDictionary<string, BaseStat>(65);
        stats.Add(StatKeys.LevelDatas, new StringStat(""));
        // Starts at 20 within 0 to 2147483648. The upper bound is one more than int.MaxValue, so
        // the very highest amount does not fit into an int.
        stats.Add(StatKeys.CurrencyAmount, new FloatStat(0f, 2147483648f, 20f));
        stats.Add(StatKeys.PlayerLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.FirstLevelCompleted, new BoolStat(false));
        stats.Add(StatKeys.Vibration, new BoolStat(true));
        stats.Add(StatKeys.LeaderboardLeagueTypeIndex, new IntStat(-1, int.MaxValue));
        stats.Add(StatKeys.LeaderboardPosition, new IntStat(1, int.MaxValue));
        // A save without this key starts from the moment the table was built, so there is no time
        // away to account for.
        stats.Add(StatKeys.LastUpdateTime, new StringStat(DateText(now)));
        stats.Add(StatKeys.PassiveIncomePrice, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.HapticEnabled, new BoolStat(true));
        // The upper bound is 10, so a tutorial phase beyond that needs this limit raised first.
        stats.Add(StatKeys.BeginnerTutorialPhase, new IntStat(0, 10));
        stats.Add(StatKeys.CarWashTutorialCompleted, new BoolStat(false));
        stats.Add(StatKeys.MoneyStackAmount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.CollectingMoneyStackAmount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.TipBoxMoneyAmount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.CollectingTipBoxMoneyAmount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.NameYourBusinessCompleted, new BoolStat(false));
        stats.Add(StatKeys.BusinessName, new StringStat(" "));
        stats.Add(StatKeys.ShowUpgradePurchaseTutorial, new BoolStat(false));
        stats.Add(StatKeys.ShowValetPurchaseTutorial, new BoolStat(false));
        // Starts as true, so a new save with empty zone text gets default records. Were it false,
        // a new player would go through the migration.
        stats.Add(StatKeys.IsThisFirstLaunch, new BoolStat(true));
        stats.Add(StatKeys.UnlockedCarIDs, new StringStat(""));
        stats.Add(StatKeys.ShowSleepingValet, new BoolStat(true));
        stats.Add(StatKeys.LuxuryCarsWatchedRewardedCounts, new DictStat<int, int>(""));
        stats.Add(StatKeys.CurrentCarParkedCount, new IntStat(1, 999999));
        stats.Add(StatKeys.GodModeEnabled, new BoolStat(false));
        stats.Add(StatKeys.GetInCount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.Day, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.ParkedCars, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.DrivingDistance, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.FirstRateUsShown, new BoolStat(false));
        stats.Add(StatKeys.CurrentZoneId, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.FirstWashingAreaUnlocked, new BoolStat(false));
        stats.Add(StatKeys.FirstWheelAreaUnlocked, new BoolStat(false));
        stats.Add(StatKeys.FirstRepairAreaUnlocked, new BoolStat(false));
        stats.Add(StatKeys.FirstEngineOilAreaUnlocked, new BoolStat(false));
        stats.Add(StatKeys.ValetSpeedLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.ValetDriveSkillLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.ValetTipLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.Cashier1Purchased, new BoolStat(false));
        stats.Add(StatKeys.Valet1Purchased, new BoolStat(false));
        stats.Add(StatKeys.Valet2Purchased, new BoolStat(false));
        stats.Add(StatKeys.Valet3Purchased, new BoolStat(false));
        stats.Add(StatKeys.Valet4Purchased, new BoolStat(false));
        stats.Add(StatKeys.Valet5Purchased, new BoolStat(false));
        stats.Add(StatKeys.Valet3WatchedAdAmount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.Valet4WatchedAdAmount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.Valet5WatchedAdAmount, new IntStat(0, int.MaxValue));
        stats.Add(StatKeys.VipPopularity, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.VipTips, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.PlayerTipCount, new IntStat(0, int.MaxValue));
        // One day back, so support counts as last used a day ago on a new save.
        stats.Add(StatKeys.ValetSupportTime, new StringStat(DateText(now.AddDays(-1))));
        stats.Add(StatKeys.VendingMachineStockLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.VendingMachineSpeedLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.VendingMachineCollection, new StringStat(""));
        stats.Add(StatKeys.ValetSupportCameraActive, new BoolStat(true));
        stats.Add(StatKeys.ManagerUnlocked, new BoolStat(false));
        stats.Add(StatKeys.ManagerSpeedLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.ManagerAuthorityLevel, new IntStat(1, int.MaxValue));
        stats.Add(StatKeys.IsPetAdopted, new BoolStat(false));
        stats.Add(StatKeys.IsPetPopupShown, new BoolStat(false));
        stats.Add(StatKeys.IsZone2Visited, new BoolStat(false));
        stats.Add(StatKeys.PetCountDown, new FloatStat(0f, float.MaxValue, 0f));
        // The start value equals the lower bound of 96; the range ends at 5120.
        stats.Add(StatKeys.TailStackMaxCurrencyAmount, new IntStat(96, 5120, 96));
        stats.Add(StatKeys.DoubleRewardCounter, new IntStat(0, int.MaxValue));
        return stats;
    }

    /// <summary>
    /// Writes the current culture's short date with the time to the second. ReadDate tries that
    /// culture first, so the two have to be changed together, and SetDate must keep the same
    /// format.
    /// </summary>
    private static string DateText(DateTime time) => time.ToString("G", CultureInfo.CurrentCulture);

    // The same text as DateText, set without making a string of it (the save pass stamps the time every 15 s).
    private static void SetDate(string key, DateTime time)
    {
        Span<char> text = stackalloc char[128];
        // TryFormat gives false when the text does not fit into the buffer, and the fallback then
        // stores the same text by way of a string, so a culture with long date text loses nothing.
        // SetText marks the stat only if the characters differ from those it holds.
        if (time.TryFormat(text, out int written, "G", CultureInfo.CurrentCulture))
        {
            PlayerStats.SetText(key, text[..written]);
        }
        else
        {
            PlayerStats.Set(key, DateText(time));
        }
    }

    /// <summary>
    /// Parses the stored text again on each call and never throws for unreadable text. The fallback
    /// is added to the current local time: zero gives now, minus one day gives this time yesterday.
    /// The stat itself is not rewritten here.
    /// </summary>
    private static DateTime ReadDate(string key, TimeSpan fallbackFromNow)
    {
        string text = PlayerStats.Get<string>(key);
        // The order matters, since one text can be valid in both cultures with day and month
        // swapped, and the current culture is the one that writes. A month-first text with day 25
        // fails in a day-first culture and is then read by the invariant one.
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out DateTime date)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out date))
        {
            return date;
        }

        DamagedValues.KeepAside(key, text, "not a date in the current culture (" + CultureInfo.CurrentCulture.Name + ") nor the invariant one");
        return GameTime.LocalNow + fallbackFromNow;
    }

    // Stored text the reader rejects, or too few records, never leaves a zone without one: each unreadable record
    // becomes a default one, missing zones are added, and the stored text is kept aside.
    private static void ReadLevelDatas(string text, List<LevelData> list)
    {
        // Holds the reason for keeping the text aside, and stays null when the records needed no
        // repair.
        string? problem = null;
        try
        {
            List<LevelData?>? read = JsonRecord.Deserialize<List<LevelData?>>(text);
            if (read == null)
            {
                // The text was the JSON word null. The list stays empty and is filled with
                // defaults further down.
                problem = "null";
            }
            else
            {
                foreach (LevelData? record in read)
                {
                    if (record == null)
                    {
                        problem = "a zone record is null";
                    }

                    // A null record is replaced where it stands instead of being skipped, because
                    // the position is the zone id: skipping the first of two would turn zone 2's
                    // progress into zone 1's. Records beyond TotalZoneCount are kept as well.
                    list.Add(record ?? new LevelData());
                }
            }
        }
        catch (JsonFormatException e)
        {
            problem = e.Message;
            // The second reading adds from position 0, so the list must be empty. It is cleared
            // rather than replaced, because LevelDataDictionary already refers to this very
            // object.
            list.Clear();
            ReadRecordByRecord(text, list);
        }

        if (list.Count < TotalZoneCount)
        {
            // Only set if nothing was noted before, so a parse error is not hidden by the shortage
            // it causes. With one record stored, the reason reads "records for 1 of 2 zones".
            problem ??= "records for " + list.Count.ToString(CultureInfo.InvariantCulture) + " of "
                + TotalZoneCount.ToString(CultureInfo.InvariantCulture) + " zones";
            while (list.Count < TotalZoneCount)
            {
                list.Add(new LevelData());
            }
        }

        if (problem != null)
        {
            // Done once, with the whole stored text, after the repairs. The next pass that writes
            // the records puts the repaired ones over "LevelDatas", and what could not be read
            // would otherwise be gone.
            DamagedValues.KeepAside(StatKeys.LevelDatas, text, problem);
        }
    }

    // The whole text failed to read: keep every record that still reads on its own.
    private static void ReadRecordByRecord(string text, List<LevelData> list)
    {
        // Text that is not JSON at all, or whose top level is not an array, yields no records; the
        // caller then fills the list with defaults.
        if (!JsonTree.TryParse(text, out object? tree) || tree is not List<object?> records)
        {
            return;
        }

        foreach (object? record in records)
        {
            LevelData? zone = null;
            if (record is Dictionary<string, object?>)
            {
                try
                {
                    // The record is written back to text so that the same reader can try it alone.
                    // Only a format error is caught, which confines one bad record to its own
                    // zone.
                    zone = JsonRecord.Deserialize<LevelData>(JsonTree.Write(record));
                }
                catch (JsonFormatException)
                {
                    zone = null;
                }
            }

            // A default takes the place of a bad record, so the others keep their zone: a broken
            // first and a good second give a default zone 1 and the stored zone 2.
            list.Add(zone ?? new LevelData());
        }
    }

    // A player of the earlier version kept zone 1 in flat stats; they are read, never changed (but for the name).
    private static LevelData MigrateFirstZone()
    {
        // Has to come before the record is filled, since the name is read again below. Only an
        // exact match is replaced, so a name the player chose stays.
        if (BusinessName == LegacyDefaultBusinessName)
        {
            BusinessName = GameConfig.DefaultBusinessName.Value ?? string.Empty;
        }

        var zone = new LevelData();
        // The old save had one amount, which goes to key 1; key 2 had no counterpart and starts at
        // 0. Fields of the record that are not assigned here keep the defaults of LevelData.
        zone.MoneyStackAmount = new Dictionary<int, int> { [1] = MoneyStackAmount, [2] = 0 };
        zone.CollectingMoneyStackAmount = new Dictionary<int, int> { [1] = CollectingMoneyStackAmount, [2] = 0 };
        zone.TipBoxMoneyAmount = TipBoxMoneyAmount;
        zone.CollectingTipBoxMoneyAmount = CollectingTipBoxMoneyAmount;
        zone.IsCashierPurchased = new Dictionary<int, bool> { [3] = Cashier1Purchased, [21] = false };
        // The keys are not the valet numbers: valets 1 to 5 go to 4, 5, 6, 9 and 10. The
        // watched-ad counts of valets 3 to 5 below must use the same keys 6, 9 and 10, or a count
        // would end up with another valet.
        zone.IsValetPurchased = new Dictionary<int, bool>
        {
            [4] = Valet1Purchased,
            [5] = Valet2Purchased,
            [6] = Valet3Purchased,
            [9] = Valet4Purchased,
            [10] = Valet5Purchased,
        };
        zone.ValetWatchedRewardedAmount = new Dictionary<int, int>
        {
            [6] = Valet3WatchedAdAmount,
            [9] = Valet4WatchedAdAmount,
            [10] = Valet5WatchedAdAmount,
        };
        zone.IsManagerPurchased = ManagerUnlocked;
        zone.ValetSpeedLevel = ValetSpeedLevel;
        zone.ValetDriveSkillLevel = ValetDriveSkillLevel;
        zone.ValetTipLevel = ValetTipLevel;
        zone.VendingMachineStockLevel = new Dictionary<int, int> { [1] = VendingMachineStockLevel };
        zone.VendingMachineSpeedLevel = new Dictionary<int, int> { [1] = VendingMachineSpeedLevel };
        zone.ManagerSpeedLevel = ManagerSpeedLevel;
        zone.ManagerAuthorityLevel = ManagerAuthorityLevel;
        zone.NameYourBusinessCompleted = NameYourBusinessCompleted;
        // The filtered name goes only into the record; the stat keeps its text as it was.
        zone.BusinessName = BusinessNameFilter.ToName(BusinessName);
        // False whenever this runs, because LevelDataDict takes the migration path only after
        // reading it as false.
        zone.IsThisFirstLaunch = IsThisFirstLaunch;
        return zone;
    }

    /// <summary>
    /// Clearing _stats is what makes the next access rebuild. The zone records and the remembered
    /// valet time go with the instance, so nothing read from one host's save shows up in the next.
    /// </summary>
    private static void Reset()
    {
        _instance = null;
        _stats = null;
        _tmpStats = null;
        // Drops the handlers too; otherwise objects of the previous host would stay referenced and
        // still be called on currency changes.
        OnCurrencyChanged = null;
    }
}
