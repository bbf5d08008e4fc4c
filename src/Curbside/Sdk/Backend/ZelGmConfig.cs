using System.Globalization;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Storage;
using Curbside.Engine.Timing;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Sdk.Backend;

/// <summary>
/// What the backend client knows of the game, the device and the player: the game's id and secret key (from the
/// build settings, held in memory only), device facts, the first-run date, the A/B test assignment and the flags and
/// texts it keeps in the preference store. The secret key goes into request forms and nowhere else.
/// </summary>
public sealed class ZelGmConfig
{
    public const string ZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    private const string DeviceIdKey = "gmDeviceId";
    private const string FirstTimeKey = "gmIsFirstTime";
    private const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    private const string LastActiveAtKey = "gmLastActiveAt";
    private const string AdvertisingIdKey = "gmAdvertisingId";
    private const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    private const string ConversionDataKey = "gmConversionData";
    private const string RefSourceKey = "gmRefSource";
    private const string RefCampaignKey = "gmRefCampaign";
    private const string RefAdGroupKey = "gmRefAdGroup";
    private const string RefCreativeKey = "gmRefCreative";
    private const string AttributionUpdatedKey = "gmIsAttributionUpdated";
    private const string PushTokenKey = "gmPushToken";
    private const string PushTokenSentKey = "gmIsPushTokenSent";

    // Day, full month name, four-digit year ("18 December 2026"); the invariant month names are the English ones.
    private const string LongDateFormat = "d MMMM yyyy";

    private readonly ZelLog _log = new("ZelGmConfig", DebugLevels.Debug);

    static ZelGmConfig() => EngineStatics.RegisterReset(static () => AdvertisingIdReceived = null);

    public ZelGmConfig(int gameId, string? secretKey)
    {
        SecretKey = secretKey ?? string.Empty;
        GameId = gameId;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = DeviceInfo.Language;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        PreferenceStore store = Prefs.Store;
        if (store.HasKey(FirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            store.SetInt(FirstTimeKey, 0);
            InitialLaunchTime = GameTime.UtcNow;
            Prefs.Save();
        }

        DeviceInfo.RequestAdvertisingId(OnAdvertisingIdReceived);
    }

    /// <summary>Raised when a usable advertising id has been stored.</summary>
    public static event Action? AdvertisingIdReceived;

    public int GameId { get; }

    /// <summary>Sent in every request form; never logged, shown or stored.</summary>
    public string SecretKey { get; }

    /// <summary>The platform has answered the advertising-id request (with any id).</summary>
    public bool IsAdvertisingIdReceived { get; set; }

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    /// <summary>The English name of the system language ("English", "Turkish", ...).</summary>
    public string Language { get; }

    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    /// <summary>1 on the iOS branch, 2 on the Android branch, else <see cref="ZelGm.SimulatePlatform"/>.</summary>
    public int PlatformId => DeviceInfo.Platform switch
    {
        DevicePlatform.IPhone => 1,
        DevicePlatform.Android => 2,
        _ => ZelGm.SimulatePlatform,
    };

    public byte Environment => 3;

    /// <summary>The application's "major.minor" version as a number; 0 when the text is not one.</summary>
    public float ClientVersion => TryGetClientVersion(out float version) ? version : 0f;

    /// <summary>Whole UTC calendar days since the first run.</summary>
    public int UserAge => (int)(GameTime.UtcNow - InitialLaunchTime).TotalDays;

    public string SavedDeviceId
    {
        get => Prefs.Store.GetString(DeviceIdKey, string.Empty);
        set => SetText(DeviceIdKey, value);
    }

    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => SetText(LastActiveAtKey, value.ToString(LongDateFormat, CultureInfo.InvariantCulture));
    }

    public string? AdvertisingId
    {
        get => ReadText(AdvertisingIdKey);
        set => SetText(AdvertisingIdKey, value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => ReadFlag(AdvertisingIdUpdatedKey);
        set => SetFlag(AdvertisingIdUpdatedKey, value);
    }

    public string? ConversionData
    {
        get => ReadText(ConversionDataKey);
        set => SetText(ConversionDataKey, value);
    }

    public string? RefSource
    {
        get => ReadText(RefSourceKey);
        set => SetText(RefSourceKey, value);
    }

    public string? RefCampaign
    {
        get => ReadText(RefCampaignKey);
        set => SetText(RefCampaignKey, value);
    }

    public string? RefAdGroup
    {
        get => ReadText(RefAdGroupKey);
        set => SetText(RefAdGroupKey, value);
    }

    public string? RefCreative
    {
        get => ReadText(RefCreativeKey);
        set => SetText(RefCreativeKey, value);
    }

    public bool IsAttributionUpdated
    {
        get => ReadFlag(AttributionUpdatedKey);
        set => SetFlag(AttributionUpdatedKey, value);
    }

    public string? PushToken
    {
        get => ReadText(PushTokenKey);
        set => SetText(PushTokenKey, value);
    }

    public bool IsPushTokenSent
    {
        get => ReadFlag(PushTokenSentKey);
        set => SetFlag(PushTokenSentKey, value);
    }

    private DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => SetText(InitialLaunchTimeKey, value.ToUniversalTime().ToString(LongDateFormat, CultureInfo.InvariantCulture));
    }

    public bool TryGetClientVersion(out float version) =>
        float.TryParse(DeviceInfo.BundleVersion, NumberStyles.Float, CultureInfo.InvariantCulture, out version) && float.IsFinite(version);

    /// <summary><see cref="RefSource"/>, or "Organic" before any attribution.</summary>
    public string GetNonEmptyRefSource()
    {
        string? source = RefSource;
        return string.IsNullOrEmpty(source) ? "Organic" : source;
    }

    /// <summary>The platform's answer to the advertising-id request; the all-zero id counts as none.</summary>
    public void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string error)
    {
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (string.IsNullOrEmpty(advertisingId) || advertisingId == ZeroAdvertisingId)
        {
            Prefs.Store.DeleteKey(AdvertisingIdKey);
            return;
        }

        AdvertisingId = advertisingId;
        AdvertisingIdReceived?.Invoke();
    }

    private static DateTime ReadDate(string key)
    {
        string text = Prefs.Store.GetString(key, string.Empty);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime date)
            ? DateTime.SpecifyKind(date.Date, DateTimeKind.Utc)
            : GameTime.UtcNow;
    }

    private static string? ReadText(string key)
    {
        PreferenceStore store = Prefs.Store;
        return store.HasKey(key) ? store.GetString(key, string.Empty) : null;
    }

    private static void SetText(string key, string? value)
    {
        if (value is null)
        {
            Prefs.Store.DeleteKey(key);
        }
        else
        {
            Prefs.Store.SetString(key, value);
        }

        Prefs.Save();
    }

    private static bool ReadFlag(string key) => Prefs.Store.GetInt(key, 0) == 1;

    private static void SetFlag(string key, bool value)
    {
        Prefs.Store.SetInt(key, value ? 1 : 0);
        Prefs.Save();
    }
}
