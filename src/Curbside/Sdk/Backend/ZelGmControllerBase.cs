/*
 * Drives the backend client through start-up, then passes pause, focus, quit and resolution
 * changes to static subscribers. OnAwake creates the client and hooks its quality tuner; Begin
 * then builds the config, starts the client and lets the remote settings flip the static
 * IsInitialized flag. That flag raises Initialized, which releases callbacks queued through
 * DoAfterInitialized, including this class's own consent and version checks. The flag and the
 * events are static and shared by all controllers, so a registered reset clears them together.
 */
using System.Globalization;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scenes;
using Curbside.Engine.Templates;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Sdk.Backend;

/// <summary>
/// Boots the backend client from the first scene and republishes the application's life cycle as static events.
/// It counts as initialised as soon as remote settings are available (from the handshake, the cache, or none so
/// that every remote variable keeps its default), so the game starts offline too. The game id and secret key come
/// from the build settings, never from the scene.
/// </summary>
public abstract class ZelGmControllerBase : SingletonBehaviour<ZelGmControllerBase>
{
    private const string CustomBuildNumberForcedKey = "IsCustomBuildNumberUsageForced";
    private const string CustomBuildNumberKey = "CustomBuildNumber";

    private static bool _isInitialized;

    [LevelValue("_gameSettings")]
    private GameSettings _gameSettings = new();

    /// <summary>
    /// While true, pause and focus changes are logged but not raised, and a pause does not write
    /// LastActiveAt; quitting ignores it.
    /// </summary>
    private bool _firstFrame;
    private ZelLog _log = new("ZelGmControllerBase", DebugLevels.Debug);
    /// <summary>
    /// Kept so that OnDestroyed unhooks from the same object OnAwake hooked, whatever
    /// ZelGm.LiveTune returns by then.
    /// </summary>
    private ZelGmLiveTune? _liveTune;

    static ZelGmControllerBase() => EngineStatics.RegisterReset(static () =>
    {
        // Writes the field, not the property, because the property setter would raise Initialized
        // on the way back to false.
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
    });

    protected ZelGmControllerBase()
    {
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
    }

    public static event Action? Initialized;

    public static event Action<bool>? PauseStateChanged;

    public static event Action<bool>? FocusStateChanged;

    public static event Action? ApplicationQuit;

    public static event Action? UpdateRequired;

    public static event Action<int, int>? ResolutionChanged;

    /// <summary>Remote settings are available (received, cached or none); never goes back to false.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        private set
        {
            if (_isInitialized == value)
            {
                return;
            }

            // The field changes before the event is raised, so a listener that reads IsInitialized
            // or calls DoAfterInitialized already sees true.
            _isInitialized = value;
            Raise(Initialized);
        }
    }

    public static bool IsCustomBuildNumberUsageForced
    {
        get => Prefs.Store.GetInt(CustomBuildNumberForcedKey, 0) == 1;
        set => Prefs.Store.SetInt(CustomBuildNumberForcedKey, value ? 1 : 0);
    }

    public static float CustomBuildNumber
    {
        get => Prefs.Store.GetFloat(CustomBuildNumberKey, 0f);
        set => Prefs.Store.SetFloat(CustomBuildNumberKey, value);
    }

    public RemoteBool IdfaAuthenticationOnInitialize { get; }

    /// <summary>The build's seed settings placed in the scene.</summary>
    public GameSettings GameSettings => _gameSettings;

    /// <summary>True until one physics step's length of real time has passed since the controller woke.</summary>
    public bool IsFirstFrame => _firstFrame;

    /// <summary>
    /// Runs the action synchronously when initialisation is done, otherwise once from the
    /// Initialized event. Callers must therefore cope with the action running before this method
    /// returns.
    /// </summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        void OnInitialized()
        {
            if (!IsInitialized)
            {
                return;
            }

            // Unsubscribes first, so the action is not left hooked up if it throws.
            Initialized -= OnInitialized;
            action();
        }

        Initialized += OnInitialized;
    }

    /// <summary>
    /// Whether the backend's minimum client version is above this build's: null when the handshake has not
    /// succeeded or this build's version text is not a "major.minor" number.
    /// </summary>
    public static bool? IsUpdateRequired()
    {
        ZelGmConfig? config = ZelGm.Config;
        // ZelGm.IsInitialized is a different flag from the one on this class: after an offline
        // start from cached settings this class can be initialised while the handshake has not
        // succeeded, and the answer is then null.
        if (!ZelGm.IsInitialized || config is null)
        {
            Instance?._log.Error("Zelkor GM is not initialized yet!");
            return null;
        }

        // Text such as "1.4.2" does not parse as a number, so it gives null rather than being
        // compared as version 0.
        if (!config.TryGetClientVersion(out float clientVersion))
        {
            Instance?._log.Error("The application version is not a major.minor number; the update check is skipped.");
            return null;
        }

        float minimum = ZelGm.GameSettings.MinClientVersion;
        Instance?._log.Debug("ClientVersion: " + clientVersion.ToString(CultureInfo.InvariantCulture));
        Instance?._log.Debug("MinClientVersion: " + minimum.ToString(CultureInfo.InvariantCulture));
        // The comparison is strict: a minimum of 1.5 against a build of 1.4 gives true, while 1.4
        // against 1.4 gives false.
        return minimum > clientVersion;
    }

    protected override void OnAwake()
    {
        if (!IsInPersistentTree(SceneObject))
        {
            SceneObject.MarkPersistent();
        }

        _firstFrame = true;
        // Replaces the field's initial log so that messages carry the concrete class name, for
        // example ZelGmController.
        _log = new ZelLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            _log.Debug("First frame finished!");
        });

        InternetConnectionController.Initialize();
        ZelGmIDFAController.Initialize();

        string storeId = DeviceInfo.Platform switch
        {
            DevicePlatform.Android => DeviceInfo.BundleIdentifier,
            DevicePlatform.IPhone => _gameSettings.AppStoreId ?? string.Empty,
            _ => string.Empty,
        };
        ZelGm.Create(new ZelGmGameSettings(
            storeId,
            _gameSettings.LegacyMarketingEnabled,
            _gameSettings.SubscriptionEnabled,
            _gameSettings.PersistentProgressEnabled));

        _liveTune = ZelGm.LiveTune;
        if (_liveTune != null)
        {
            _liveTune.QualitySettingsApplied += OnQualitySettingsApplied;
        }
    }

    protected override void Begin()
    {
        // Only the registered singleton starts the client; any other controller stops here.
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        _log.Debug("Initializing");
        // Constructing the config has side effects: it stores a device id if none is saved,
        // records the first run and requests the advertising id.
        var config = new ZelGmConfig(BackendSettings.GameId, BackendSettings.SecretKey);
        // Hooked before ZelGm.Initialize, so settings that become available during that call
        // already set the flag.
        ZelGm.RemoteSettings.DoAfterInitialized(static () => IsInitialized = true);
        ZelGm.Initialize(config);
        // Queued last, so even when the settings are ready at once the follow-up checks run only
        // after ZelGm.Initialize has returned.
        DoAfterInitialized(AfterInitialization);
    }

    protected override void ApplicationPaused(bool paused)
    {
        _log.Debug("Pause state: " + paused);
        // Written on pausing but not on resuming, and before the event, so listeners read the new
        // value. The config stores only the calendar day.
        if (paused && !_firstFrame && ZelGm.Config is { } config)
        {
            config.LastActiveAt = GameTime.UtcNow;
        }

        if (_firstFrame)
        {
            _log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        Raise(PauseStateChanged, paused);
    }

    protected override void ApplicationFocused(bool focused)
    {
        _log.Debug("Focus state: " + focused);
        if (_firstFrame)
        {
            _log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        Raise(FocusStateChanged, focused);
    }

    protected override void ApplicationQuitting()
    {
        if (ZelGm.Config is { } config)
        {
            config.LastActiveAt = GameTime.UtcNow;
        }

        Raise(ApplicationQuit);
    }

    protected override void OnDestroyed()
    {
        if (_liveTune != null)
        {
            _liveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
            _liveTune = null;
        }

        IdfaAuthenticationOnInitialize.Dispose();
    }

    /// <summary>
    /// Applies a quality level (1 to 10) to the picture: the 3D pass is drawn at (level + 8) / 18 of the size the
    /// tuner captured, inside the same window (no display mode change).
    /// </summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        // Level 1 gives 9/18 = 0.5 and level 10 gives 18/18 = 1. At level 5 a captured width of
        // 1080 becomes 13/18 of it, 780.
        float multiplier = (qualitySetting + 8) / 18f;
        _log.Debug("QualitySetting: " + qualitySetting + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        ZelGmLiveTune? tune = ZelGm.LiveTune;
        int initialWidth = tune?.InitialWidth ?? 0;
        int initialHeight = tune?.InitialHeight ?? 0;
        int width = (int)Math.Round(multiplier * initialWidth, MidpointRounding.ToEven);
        int height = (int)Math.Round(multiplier * initialHeight, MidpointRounding.ToEven);

        RenderSettings render = SceneObject.World.Host.GetService<RenderSettings>();
        // Recomputed from the rounded width so the scale matches a whole number of pixels. Without
        // a captured width the plain multiplier is used, which also avoids dividing by zero.
        render.RenderScale = initialWidth > 0 ? width / (float)initialWidth : multiplier;
        _log.Debug("Resolution is set. W: " + width + ", H: " + height);
        // Compares with the captured size, not the previous one: level 10 raises nothing, and
        // applying the same lower level twice raises the event twice. With no tuner both sizes are
        // 0, so nothing is raised.
        if (width != initialWidth || height != initialHeight)
        {
            _log.Debug("Resolution is changed!");
            Raise(ResolutionChanged, width, height);
        }
    }

    private static bool IsInPersistentTree(SceneObject sceneObject)
    {
        // Persistence is read from the topmost ancestor, so a controller nested under a persistent
        // root counts as persistent without being marked itself.
        SceneObject root = sceneObject;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        return root.IsPersistent;
    }

    private void AfterInitialization()
    {
        // Read only now, when remote settings are available, so a remote value can replace the
        // default of true.
        if (IdfaAuthenticationOnInitialize)
        {
            ZelGmIDFAController.TryToInitiateAuthorization(true, true, null);
        }

        // Null means the check could not be made and counts as no update, so an offline start does
        // not raise UpdateRequired.
        if (IsUpdateRequired() == true)
        {
            _log.Error("Min Client Version requirement does NOT satisfied!");
            Raise(UpdateRequired);
        }
    }

    private static void Raise(Action? handlers) => GuardedEvent.Raise(handlers, "A backend controller event listener failed");

    private static void Raise(Action<bool>? handlers, bool value) => ZelGm.Raise(handlers, value);

    private static void Raise(Action<int, int>? handlers, int width, int height) =>
        GuardedEvent.Raise(handlers, width, height, "A ResolutionChanged listener failed");
}
