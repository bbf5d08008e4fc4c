/*
 * Keeps one process-wide set of stats in memory and reaches each through its string key.
 * Initialize must supply the dictionary first; reads, writes and bound lookups then go through
 * Registry, which refuses to work without it. An engine reset drops the dictionary, so Initialize
 * has to run again afterwards.
 */
using Curbside.Engine.Hosting;
using Curbside.Foundation;

namespace Curbside.Persistence;

/// <summary>A registry like <see cref="PlayerStats"/> that persists nothing: no loading, no saver. Nothing uses it.</summary>
public static class TempStats
{
    private static readonly ZelLog _log = new("TempStats", DebugLevels.Info);

    private static OrderedDictionary<string, BaseStat>? _stats;

    static TempStats() => EngineStatics.RegisterReset(static () => _stats = null);

    public static void Initialize(OrderedDictionary<string, BaseStat> stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        // Keeps the caller's dictionary itself, not a copy, so later changes to it show here; a
        // second call replaces it.
        _stats = stats;
    }

    public static T Get<T>(string statKey) => Registry[statKey].Get<T>();

    public static void Set<T>(string statKey, T value)
    {
        try
        {
            // Registry's InvalidOperationException is not matched by the filter below, so a call
            // before Initialize fails without this log entry.
            Registry[statKey].Set(value);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidCastException)
        {
            _log.Error(statKey + " does NOT exist in DefaultPlayerStats.");
            throw;
        }
    }

    public static T GetMin<T>(string statKey) => Bound<T>(Registry[statKey], max: false);

    public static T GetMax<T>(string statKey) => Bound<T>(Registry[statKey], max: true);

    private static OrderedDictionary<string, BaseStat> Registry =>
        _stats ?? throw new InvalidOperationException("TempStats.Initialize has not run yet.");

    /// <summary>
    /// T must match the stat's own number type, with no widening: an IntStat asked for long throws
    /// InvalidCastException, as does a StringStat for any T.
    /// </summary>
    private static T Bound<T>(BaseStat stat, bool max)
    {
        return stat switch
        {
            IntStat s when typeof(T) == typeof(int) => (T)(object)(max ? s.Max : s.Min),
            FloatStat s when typeof(T) == typeof(float) => (T)(object)(max ? s.Max : s.Min),
            LongStat s when typeof(T) == typeof(long) => (T)(object)(max ? s.Max : s.Min),
            _ => throw new InvalidCastException(),
        };
    }
}
