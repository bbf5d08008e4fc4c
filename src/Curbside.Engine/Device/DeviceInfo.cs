using System.Globalization;
using System.Runtime.InteropServices;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Device;

/// <summary>
/// Facts about the device: reachability (from an injectable source), operating system, model, the install's stable
/// id and advertising id, the UI language, the application's bundle id and version, and which mobile platform the
/// build behaves as. The desktop program points <see cref="UseDataDirectory"/> at the data folder; without it the
/// ids last for the process only. What a test sets (reachability source, platform, culture, application facts,
/// advertising answer) is dropped when a new host starts.
/// </summary>
public static class DeviceInfo
{
    public const string AdvertisingIdFileName = "advertising-id";
    public const string DefaultBundleIdentifier = "games.curbside.valet";
    public const string DefaultBundleVersion = "1.0";

    private static readonly IReachabilitySource SystemSource = new SystemReachabilitySource();
    private static IReachabilitySource? _reachabilitySource;
    private static string? _dataDirectory;
    private static string? _uniqueId;
    private static string? _advertisingId;
    private static (string Id, bool TrackingEnabled)? _advertisingAnswer;
    private static CultureInfo? _uiCulture;
    private static string? _bundleIdentifier;
    private static string? _bundleVersion;

    static DeviceInfo() => EngineStatics.RegisterReset(static () =>
    {
        _reachabilitySource = null;
        _advertisingAnswer = null;
        _uiCulture = null;
        _bundleIdentifier = null;
        _bundleVersion = null;
        Platform = DevicePlatform.Android;
    });

    public static NetworkReachability Reachability => (_reachabilitySource ?? SystemSource).Current;

    /// <summary>Replaces the reachability source (null: the machine's interfaces again).</summary>
    public static void SetReachabilitySource(IReachabilitySource? source) => _reachabilitySource = source;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string Model => "Desktop " + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    /// <summary>The mobile branch the system's platform-specific code takes; Android unless set.</summary>
    public static DevicePlatform Platform { get; set; } = DevicePlatform.Android;

    /// <summary>The English name of the UI language ("English", "Turkish", ..., "Unknown").</summary>
    public static string Language => LanguageNames.FromCulture(_uiCulture ?? CultureInfo.CurrentUICulture);

    /// <summary>Replaces the UI culture the language is read from (null: the process's own).</summary>
    public static void SetUiCulture(CultureInfo? culture) => _uiCulture = culture;

    public static string BundleIdentifier => _bundleIdentifier ?? DefaultBundleIdentifier;

    /// <summary>The application's version text, a plain "major.minor".</summary>
    public static string BundleVersion => _bundleVersion ?? DefaultBundleVersion;

    /// <summary>Sets the application's bundle id and version (null keeps the default of each).</summary>
    public static void SetApplication(string? bundleIdentifier, string? bundleVersion)
    {
        _bundleIdentifier = string.IsNullOrWhiteSpace(bundleIdentifier) ? null : bundleIdentifier;
        _bundleVersion = string.IsNullOrWhiteSpace(bundleVersion) ? null : bundleVersion;
    }

    /// <summary>The id made once per install and kept in the data folder.</summary>
    public static string UniqueId
    {
        get
        {
            if (_uniqueId is null)
            {
                _uniqueId = _dataDirectory is null ? Guid.NewGuid().ToString("D") : DeviceIdFile.LoadOrCreate(_dataDirectory);
            }

            return _uniqueId;
        }
    }

    /// <summary>The advertising id of this install: made once, kept in the data folder beside the device id.</summary>
    public static string AdvertisingId
    {
        get
        {
            if (_advertisingId is null)
            {
                _advertisingId = _dataDirectory is null
                    ? Guid.NewGuid().ToString("D")
                    : DeviceIdFile.LoadOrCreate(_dataDirectory, AdvertisingIdFileName);
            }

            return _advertisingId;
        }
    }

    /// <summary>
    /// Asks for the advertising id the way a phone does: the answer (id, tracking enabled, error text or empty)
    /// comes later, on the main thread, in the next frame.
    /// </summary>
    public static void RequestAdvertisingId(Action<string, bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        (string Id, bool TrackingEnabled) answer = _advertisingAnswer ?? (AdvertisingId, true);
        EngineHost.Current.MainThread.Post(() => callback(answer.Id, answer.TrackingEnabled, string.Empty));
    }

    /// <summary>Makes <see cref="RequestAdvertisingId"/> answer with this id (tests: the all-zero id of limited tracking).</summary>
    public static void SetAdvertisingAnswer(string id, bool trackingEnabled)
    {
        ArgumentNullException.ThrowIfNull(id);
        _advertisingAnswer = (id, trackingEnabled);
    }

    public static void UseDataDirectory(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        _dataDirectory = directory;
        _uniqueId = null;
        _advertisingId = null;
    }
}
