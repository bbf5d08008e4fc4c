using Curbside.Engine.Hosting;

namespace Curbside.Engine.Storage;

/// <summary>
/// Where storage reports trouble it recovered from (a database set aside, a save that failed, a settings file
/// that could not be read). Lines go to the engine log's warning channel and to any extra listener.
/// </summary>
public static class StorageLog
{
    // Lines held back on this thread, to be reported later on another (see PreferenceStoreOpening).
    [ThreadStatic]
    private static List<string>? _held;

    public static event Action<string>? Warning;

    internal static void Warn(string message)
    {
        if (_held != null)
        {
            _held.Add(message);
            return;
        }

        EngineLog.Warning("[storage] " + message);
        Warning?.Invoke(message);
    }

    /// <summary>Runs <paramref name="work"/> with this thread's lines held in <paramref name="held"/> instead of reported.</summary>
    internal static T Holding<T>(List<string> held, Func<T> work)
    {
        _held = held;
        try
        {
            return work();
        }
        finally
        {
            _held = null;
        }
    }
}
