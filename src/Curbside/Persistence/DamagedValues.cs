using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;

namespace Curbside.Persistence;

/// <summary>
/// Keeps the raw text of a saved value that could not be used under "&lt;key&gt;.damaged" in the preference store,
/// so the player's data can still be inspected or recovered after the key fell back to its default. The copy is
/// committed with the next save pass. Each key is kept aside once per run.
/// </summary>
internal static class DamagedValues
{
    public const string Suffix = PreferenceStore.DamagedSuffix;

    private static readonly HashSet<string> _keptThisRun = new(StringComparer.Ordinal);

    static DamagedValues() => EngineStatics.RegisterReset(_keptThisRun.Clear);

    public static string BackupKey(string key) => key + Suffix;

    /// <summary>Logs the damage and stores <paramref name="raw"/> aside; returns false when this key was kept aside already this run.</summary>
    public static bool KeepAside(string key, string raw, string problem)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_keptThisRun.Add(key))
        {
            return false;
        }

        EngineLog.Warning("Saved value '" + key + "' is damaged (" + problem + "); its default is used and the stored text is kept under '"
            + BackupKey(key) + "'.");
        try
        {
            Prefs.Store.SetString(BackupKey(key), raw ?? string.Empty);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Keeping the damaged value of '" + key + "' aside failed");
        }

        return true;
    }
}
