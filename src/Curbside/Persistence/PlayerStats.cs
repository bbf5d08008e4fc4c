using System.Collections;
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Storage;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Persistence;

/// <summary>
/// The process-wide stat store: maps keys to stats, loads every registered stat from the preference store at
/// start-up (writing the default of every key the store lacks), and writes dirty stats back in passes, every 15 s
/// of real time and whenever the game asks (pause, quit). Each pass is one transaction of the preference store, so
/// a kill at any moment leaves the last whole pass.
/// <para>
/// One damaged key never stops the rest: a value that cannot be loaded keeps its default, its raw text is kept
/// aside (<see cref="DamagedValues"/>) and the stored value is left alone; a stat that cannot be written stays dirty
/// for the next pass; the saver always runs.
/// </para>
/// </summary>
public static class PlayerStats
{
    public const float SaveInterval = 15f;

    private const string NotRegistered = " does NOT exist in DefaultPlayerStats.";

    private static readonly ZelLog _log = new("PlayerStats", DebugLevels.Info);

    private static OrderedDictionary<string, BaseStat>? _stats;

    // The save pass's steps, made once: the first pass that stamps the time (or writes the records, or runs at all)
    // deep into play makes none of them.
    private static readonly Action StampSaveTime = static () => PlayerData.LastUpdateTime = GameTime.LocalNow;
    private static readonly Action SaveLevelDatasStep = SaveLevelDatas;
    private static readonly Action SaveDirtyStatsStep = SaveDirtyStats;

    static PlayerStats() => EngineStatics.RegisterReset(Reset);

    /// <summary>Raised at the end of every save pass, after the dirty stats are written and before the pass is committed.</summary>
    public static event Action? OnSaveDirtyStats;

    /// <summary>
    /// While true a save pass does not stamp "LastUpdateTime", so the welcome-back check still reads the previous
    /// session's time. True from start-up and during the saver's first pass; the welcome-back check clears it when it pays.
    /// </summary>
    public static bool FirstSave { get; set; } = true;

    public static bool IsInitialized => _stats != null;

    /// <summary>Adopts <paramref name="stats"/> (the caller keeps the very same map), loads or defaults every key, starts the saver.</summary>
    public static void Initialize(OrderedDictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        _stats = stats;
        PreferenceStore store = Prefs.Store;
        for (int i = 0; i < stats.Count; i++)
        {
            string key = stats.GetAt(i).Key;
            try
            {
                if (store.HasKey(key))
                {
                    PopulateFromPlayerPrefs(store, i);
                }
                else
                {
                    SaveToPlayerPrefs(store, key, stats.GetAt(i).Value);
                }

                ReserveStoredText(store, key, stats.GetAt(i).Value);
            }
            catch (Exception e)
            {
                DamagedValues.KeepAside(key, StoredValue.Describe(store, key), e.GetType().Name + ": " + e.Message);
            }
        }

        CoroutineController.StartCoroutine(SavePlayerStatsCoroutine(SaveInterval));
    }

    // A plain text stat is written from its characters; a text loaded from the file has no buffer in the store yet,
    // so the store's is made now rather than by the first save pass that changes it (the time stamp, 15 s in).
    private static void ReserveStoredText(PreferenceStore store, string key, BaseStat stat)
    {
        if (stat.GetType() == typeof(StringStat))
        {
            store.ReserveText(key, StringStat.Room(((StringStat)stat).Text.Length, 0));
        }
    }

    public static bool HasStat(string statKey) => _stats != null && _stats.ContainsKey(statKey);

    public static T Get<T>(string statKey)
    {
        try
        {
            return Registry[statKey].Get<T>();
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            _log.Error(statKey + NotRegistered);
            throw;
        }
    }

    public static void Set<T>(string statKey, T value)
    {
        try
        {
            Registry[statKey].Set(value);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            _log.Error(statKey + NotRegistered);
            throw;
        }
        catch (FormatException e)
        {
            // A registered stat refused unreadable text: its value is kept as it was.
            _log.Error(statKey + " could NOT read the given text, the value is kept! " + e.Message);
            throw;
        }
    }

    /// <summary>Sets a registered text stat from characters (see <see cref="StringStat.SetText"/>); true when it changed.</summary>
    public static bool SetText(string statKey, ReadOnlySpan<char> text)
    {
        try
        {
            return ((StringStat)Registry[statKey]).SetText(text);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            _log.Error(statKey + NotRegistered);
            throw;
        }
    }

    public static T GetMin<T>(string statKey) => GetBound<T>(statKey, max: false);

    public static T GetMax<T>(string statKey) => GetBound<T>(statKey, max: true);

    /// <summary>
    /// One save pass: stamps "LastUpdateTime" unless <see cref="FirstSave"/>; re-serialises the per-zone records once
    /// they exist (or on any pass after the first); writes every dirty stat; raises <see cref="OnSaveDirtyStats"/>;
    /// commits everything in one transaction.
    /// </summary>
    public static void SaveDirtyStats()
    {
        if (_stats == null)
        {
            EngineLog.Warning("A save was asked for before the stats were initialised; nothing was saved.");
            return;
        }

        if (!FirstSave && _stats.ContainsKey(StatKeys.LastUpdateTime))
        {
            Attempt(StampSaveTime, "Stamping the save time failed");
        }

        // The records go with every pass once they exist: money taken from a stack and the stack itself must be
        // saved together, also by a pause in the first seconds.
        if (_stats.ContainsKey(StatKeys.LevelDatas) && (!FirstSave || PlayerData.HasLevelData))
        {
            Attempt(SaveLevelDatasStep, "Writing the per-zone records failed");
        }

        PreferenceStore store = Prefs.Store;
        for (int i = 0; i < _stats.Count; i++)
        {
            (string key, BaseStat stat) = _stats.GetAt(i);
            if (!stat.IsDirty)
            {
                continue;
            }

            try
            {
                SaveToPlayerPrefs(store, key, stat);
                stat.IsDirty = false;
                if (_log.IsDebugEnabled)
                {
                    _log.Debug(string.Format(CultureInfo.InvariantCulture, " {0} stat saved as {1}", key, stat.GetStatType().Name), "SaveTimerCoroutine");
                }
            }
            catch (Exception e)
            {
                // Left dirty: the next pass tries again.
                EngineLog.Exception(e, "Saving stat '" + key + "' failed");
            }
        }

        RaiseOnSaveDirtyStats();
        store.Save();
    }

    /// <summary>The game root's quit handler: one save pass, then the whole save folded into the database file.</summary>
    public static void OnAppQuit()
    {
        SaveDirtyStats();
        Prefs.Store.Checkpoint();
    }

    /// <summary>The game root's pause handler: one save pass on pause, nothing on resume.</summary>
    public static void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused)
        {
            SaveDirtyStats();
        }
    }

    private static OrderedDictionary<string, BaseStat> Registry =>
        _stats ?? throw new InvalidOperationException("PlayerStats.Initialize has not run yet.");

    private static bool IsJsonBacked(Type type) =>
        type.Name.Contains("ObservableList", StringComparison.Ordinal)
        || type.Name.Contains("ObservableDict", StringComparison.Ordinal)
        || type == typeof(IObservableModel);

    private static void PopulateFromPlayerPrefs(PreferenceStore store, int index)
    {
        (string key, BaseStat stat) = _stats!.GetAt(index);
        _log.Debug("Populating " + key);
        Type type = stat.GetStatType();
        BaseStat? loaded;
        if (type == typeof(int))
        {
            var old = (IntStat)stat;
            loaded = StoredValue.TryGetInt(store, key, out int value) ? new IntStat(old.Min, old.Max, value) : null;
        }
        else if (type == typeof(float))
        {
            var old = (FloatStat)stat;
            if (!StoredValue.TryGetFloat(store, key, out float value))
            {
                loaded = null;
            }
            else if (!IsUsableFloat(value))
            {
                DamagedValues.KeepAside(key, StoredValue.Describe(store, key), "not a usable number");
                return;
            }
            else
            {
                loaded = new FloatStat(old.Min, old.Max, value);
            }
        }
        else if (type == typeof(string))
        {
            loaded = StoredValue.TryGetString(store, key, out string value) ? new StringStat(value) : null;
        }
        else if (IsJsonBacked(type))
        {
            if (!StoredValue.TryGetString(store, key, out string value))
            {
                loaded = null;
            }
            else
            {
                // Rebuilt in place: subscribers of the stat's own event stay attached.
                ((StringStat)stat).Reconstruct(value);
                loaded = stat;
            }
        }
        else if (type == typeof(bool))
        {
            loaded = StoredValue.TryGetBool(store, key, out bool value) ? new BoolStat(value) : null;
        }
        else if (type == typeof(long))
        {
            var old = (LongStat)stat;
            loaded = StoredValue.TryGetLong(store, key, out long value) ? new LongStat(old.Min, old.Max, value) : null;
        }
        else if (type == typeof(DateTime))
        {
            loaded = StoredValue.TryGetLong(store, key, out long value) ? new DateStat(ToDate(value).Ticks) : null;
        }
        else
        {
            throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Wrong Type {0} in default player data dictionary ", type.Name));
        }

        if (loaded == null)
        {
            DamagedValues.KeepAside(key, StoredValue.Describe(store, key), "stored as another type than " + type.Name);
            return;
        }

        if (!ReferenceEquals(loaded, stat))
        {
            _stats.SetAt(index, loaded);
        }

        string loadedLine = loaded is LongStat or DateStat ? "Value {0} with key {1} Loaded" : "Value {0} with Key {1} Loaded";
        LogValue(loadedLine, loaded, key, "PopulateFromPlayerPrefs");
    }

    // Not-a-number and infinities poison every sum they enter; a value within a few doublings of the float's limit
    // turns infinite on the next reward, so it counts as an overflow that was saved, not as money.
    private static bool IsUsableFloat(float value) => float.IsFinite(value) && Math.Abs(value) < 1e37f;

    // A valid tick count is the date itself; anything else was stored in the binary form (kind in the top bits).
    private static DateTime ToDate(long stored)
    {
        if (stored >= DateTime.MinValue.Ticks && stored <= DateTime.MaxValue.Ticks)
        {
            return new DateTime(stored);
        }

        _log.Debug("Incoming value was saved as Binary", "PopulateFromPlayerPrefs");
        return DateTime.FromBinary(stored);
    }

    private static void SaveToPlayerPrefs(PreferenceStore store, string key, BaseStat stat)
    {
        Type type = stat.GetStatType();
        if (type == typeof(int))
        {
            store.SetInt(key, stat.Get<int>());
        }
        else if (type == typeof(float))
        {
            store.SetFloat(key, stat.Get<float>());
        }
        else if (type == typeof(string))
        {
            // From the characters: a text set the same way is written without ever becoming a string.
            store.SetString(key, ((StringStat)stat).Text);
        }
        else if (type == typeof(bool))
        {
            store.SetBool(key, stat.Get<bool>());
        }
        else if (type == typeof(long))
        {
            store.SetLong(key, stat.Get<long>());
        }
        else if (type == typeof(DateTime))
        {
            store.SetLong(key, stat.Get<DateTime>().Ticks);
        }
        else if (IsJsonBacked(type))
        {
            // Asked last: its test reads the type's name, which the runtime keeps only weakly and makes again after a
            // collection, so a plain value (a flag set deep into play) is written without reading any name.
            if (stat is StringStat json)
            {
                store.SetString(key, json.Current);
            }

            return;
        }
        else
        {
            throw new InvalidCastException();
        }

        LogValue("Value {0} with Key {1} Saved", stat, key, "SaveToPlayerPrefs");
    }

    // A date the invariant calendar cannot write is reported as a warning in place of the value line.
    private static void LogValue(string line, BaseStat stat, string key, string prefix)
    {
        if (stat is DateStat date && !CanDescribe(date.Value))
        {
            _log.Warning(key + " can not be represented as string with current language info. Culture: " + CultureInfo.CurrentCulture.Name);
            return;
        }

        if (_log.IsDebugEnabled)
        {
            _log.Debug(string.Format(CultureInfo.InvariantCulture, line, DescribeValue(stat), key), prefix);
        }
    }

    private static bool CanDescribe(DateTime value)
    {
        try
        {
            Span<char> text = stackalloc char[64];
            _ = value.TryFormat(text, out _, "G", CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or FormatException)
        {
            return false;
        }
    }

    private static string DescribeValue(BaseStat stat)
    {
        return stat switch
        {
            IntStat s => s.Current.ToString(CultureInfo.InvariantCulture),
            FloatStat s => s.Current.ToString(CultureInfo.InvariantCulture),
            LongStat s => s.Current.ToString(CultureInfo.InvariantCulture),
            BoolStat s => s.Current ? "True" : "False",
            DateStat s => s.Value.ToString("G", CultureInfo.InvariantCulture),
            StringStat s => s.Current,
            _ => stat.ToString() ?? string.Empty,
        };
    }

    private static void SaveLevelDatas() => PlayerData.SaveLevelDatas();

    private static T GetBound<T>(string statKey, bool max)
    {
        BaseStat stat = Registry[statKey];
        if (typeof(T) == typeof(int))
        {
            var s = (IntStat)stat;
            return (T)(object)(max ? s.Max : s.Min);
        }

        if (typeof(T) == typeof(float))
        {
            var s = (FloatStat)stat;
            return (T)(object)(max ? s.Max : s.Min);
        }

        if (typeof(T) == typeof(long))
        {
            var s = (LongStat)stat;
            return (T)(object)(max ? s.Max : s.Min);
        }

        throw new CustomStatException(typeof(T));
    }

    private static IEnumerator SavePlayerStatsCoroutine(float waitTime)
    {
        Wait wait = Wait.RealSeconds(waitTime);
        FirstSave = true;
        SafeSave();
        yield return wait;
        while (true)
        {
            FirstSave = false;
            SafeSave();
            yield return wait;
        }
    }

    // A failed pass must not end the saver: later passes still save what they can.
    private static void SafeSave() => Attempt(SaveDirtyStatsStep, "A save pass failed");

    // One failing subscriber must not keep the others from saving their data.
    private static void RaiseOnSaveDirtyStats() => GuardedEvent.Raise(OnSaveDirtyStats, "A save handler failed");

    private static void Attempt(Action action, string context)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, context);
        }
    }

    private static void Reset()
    {
        _stats = null;
        FirstSave = true;
        OnSaveDirtyStats = null;
    }
}
