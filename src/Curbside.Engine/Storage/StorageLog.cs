using Curbside.Engine.Hosting;

namespace Curbside.Engine.Storage;

/// <summary>
/// Where storage reports trouble it recovered from (a database set aside, a save that failed, a settings file
/// that could not be read). Lines go to the engine log's warning channel and to any extra listener.
/// </summary>
public static class StorageLog
{
    public static event Action<string>? Warning;

    internal static void Warn(string message)
    {
        EngineLog.Warning("[storage] " + message);
        Warning?.Invoke(message);
    }
}
