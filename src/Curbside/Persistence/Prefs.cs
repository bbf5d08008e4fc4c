using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;

namespace Curbside.Persistence;

/// <summary>
/// The process-wide preference store every subsystem reads and writes. The game host opens it on the data folder
/// before start-up (<see cref="Open"/>) or hands one in (<see cref="Use"/>); until then a memory-only store stands
/// in, so nothing crashes, but nothing outlives the run either. A new engine host closes and forgets the store.
/// </summary>
public static class Prefs
{
    private static PreferenceStore? _store;
    private static bool _warnedInMemory;

    static Prefs() => EngineStatics.RegisterReset(Reset);

    public static PreferenceStore Store
    {
        get
        {
            if (_store == null)
            {
                if (!_warnedInMemory)
                {
                    _warnedInMemory = true;
                    EngineLog.Warning("No preference store was opened; saved data will not outlive this run.");
                }

                _store = PreferenceStore.CreateInMemory();
            }

            return _store;
        }
    }

    public static bool IsOpen => _store != null;

    /// <summary>Opens <c>prefs.db</c> in <paramref name="dataDirectory"/>, closing any store opened before (unsaved writes of that one are dropped).</summary>
    public static PreferenceStore Open(string dataDirectory)
    {
        return Use(PreferenceStore.Open(dataDirectory));
    }

    /// <summary>Makes <paramref name="store"/> the process-wide store; it is disposed when replaced or reset.</summary>
    public static PreferenceStore Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!ReferenceEquals(_store, store))
        {
            _store?.Dispose();
        }

        _store = store;
        return store;
    }

    /// <summary>Closes the store without saving (save first to keep pending writes); a later use opens a memory-only one.</summary>
    public static void Close()
    {
        _store?.Dispose();
        _store = null;
    }

    /// <summary>Commits every pending write in one transaction; false when nothing could be written.</summary>
    public static bool Save() => Store.Save();

    private static void Reset()
    {
        Close();
        _warnedInMemory = false;
    }
}
