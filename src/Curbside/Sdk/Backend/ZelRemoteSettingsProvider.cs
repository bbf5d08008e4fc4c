using Curbside.Engine.Hosting;
using Curbside.Foundation;

namespace Curbside.Sdk.Backend;

/// <summary>
/// Holds the process's remote settings and tells listeners when settings were received (at once) and when the
/// provider has initialised (one physics step's length of scaled time after each reception). Reads by key are
/// typed; the concrete provider decides where settings come from.
/// </summary>
public abstract class ZelRemoteSettingsProvider
{
    public const string InitializationRoutineKey = "gmRemoteSettingsInitialization";

    protected ZelRemoteSettingsProvider()
    {
        Log = new ZelLog("ZelRemoteSettingsProvider", DebugLevels.Info);
    }

    /// <summary>Raised a physics step's length of scaled time after each reception, with its success flag.</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised at once on each reception, with its success flag.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    /// <summary>False until the first <see cref="Initialized"/>; then true for the rest of the run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The success flag of the latest reception (false before any).</summary>
    public bool IsRemoteSettingsReceived { get; private set; }

    protected ZelLog Log { get; }

    public abstract bool HasKey(string key);

    public abstract int GetInt(string key, int defaultValue);

    public abstract float GetFloat(string key, float defaultValue);

    public abstract bool GetBool(string key, bool defaultValue);

    public abstract string? GetString(string key, string? defaultValue);

    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);

    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs <paramref name="action"/> now when initialised, else once at the next <see cref="Initialized"/>.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        void OnInitialized(bool isSuccess)
        {
            Initialized -= OnInitialized;
            action();
        }

        Initialized += OnInitialized;
    }

    /// <summary>The reception step: listeners hear of it now; initialisation follows a physics step later.</summary>
    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        Raise(RemoteSettingsReceived, isSuccess, "RemoteSettingsReceived");

        // A keyed action would replace one still waiting, so a second reception inside the wait goes without key
        // and both initialisations happen.
        string? key = CoroutineController.Coroutines.ContainsKey(InitializationRoutineKey) ? null : InitializationRoutineKey;
        CoroutineController.DoAfterFixedUpdate(
            () =>
            {
                IsInitialized = true;
                Raise(Initialized, isSuccess, "Initialized");
            },
            key,
            ignoreTimeScale: false);
    }

    // One failing listener must not keep the others (remote variables, the controller) from hearing.
    private static void Raise(Action<bool>? handlers, bool isSuccess, string name) =>
        GuardedEvent.Raise(handlers, isSuccess, "A " + name + " listener of the remote settings failed");
}
