using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Storage;
using Curbside.Engine.Timing;
using Curbside.Persistence;

namespace Curbside.Tests.Persistence;

/// <summary>
/// One run of the game as far as saved data goes: a fresh headless host, the preference store opened on a data
/// folder, a root that saves on pause and quit, and (unless asked not to) the stat store initialised with the
/// player's table. Disposing ends the run like a killed process: writes not yet saved are lost.
/// </summary>
internal sealed class StatRun : IDisposable
{
    public static readonly DateTime FirstStart = new(2026, 3, 2, 9, 30, 0, DateTimeKind.Utc);

    public StatRun(string folder, DateTime? utcStart = null, bool initialize = true)
    {
        Host = new HeadlessHost(new ManualClock(utcStart ?? FirstStart));
        Store = Prefs.Open(folder);
        new SceneObject("GameRoot").AddComponent<SaveOnPauseAndQuit>();
        if (initialize)
        {
            PlayerStats.Initialize(PlayerData.Stats);
        }
    }

    public HeadlessHost Host { get; }

    public PreferenceStore Store { get; }

    /// <summary>Opens the folder's store on its own, outside any run, to look at what is on disk.</summary>
    public static PreferenceStore Inspect(string folder) => PreferenceStore.Open(folder);

    public void Dispose()
    {
        Prefs.Close();
        Host.Dispose();
    }
}
