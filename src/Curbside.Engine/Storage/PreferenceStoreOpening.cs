namespace Curbside.Engine.Storage;

/// <summary>
/// A preference store opening on a worker thread, so a host can do other start-up work meanwhile. Whatever trouble
/// the opening meets (a database set aside, a folder that cannot be used) is held back and reported by
/// <see cref="Finish"/>, on the thread that takes the store, as an opening on that thread would have reported it.
/// </summary>
public sealed class PreferenceStoreOpening
{
    private readonly Task<(PreferenceStore Store, List<string> Warnings)> _opening;

    private PreferenceStoreOpening(string dataDirectory)
    {
        _opening = Task.Factory.StartNew(
            () =>
            {
                var warnings = new List<string>();
                PreferenceStore store = StorageLog.Holding(warnings, () => PreferenceStore.Open(dataDirectory));
                return (store, warnings);
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    /// <summary>Starts opening <c>prefs.db</c> in <paramref name="dataDirectory"/> (see <see cref="PreferenceStore.Open"/>).</summary>
    public static PreferenceStoreOpening Begin(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        return new PreferenceStoreOpening(dataDirectory);
    }

    /// <summary>Waits for the store, reports what the opening met, and returns the store.</summary>
    public PreferenceStore Finish()
    {
        var (store, warnings) = _opening.GetAwaiter().GetResult();
        foreach (string warning in warnings)
        {
            StorageLog.Warn(warning);
        }

        warnings.Clear();
        return store;
    }
}
