using Curbside.Engine.Json;

namespace Curbside.Sdk.Backend;

/// <summary>
/// The backend's game settings: seeded from the build's <see cref="GameSettings"/>, then merged with the
/// "gameSettings" record of the handshake reply (member names are the field names; missing members read as absent,
/// 0 or false; unknown ones are ignored).
/// </summary>
public sealed class ZelGmGameSettings
{
    [JsonField("adjustFirstOpenEvent")] private string? _adjustFirstOpenEvent;
    [JsonField("adjustFirstLevelCompletedEvent")] private string? _adjustFirstLevelCompletedEvent;
    [JsonField("adjustInterstitialAttemptEvent")] private string? _adjustInterstitialAttemptEvent;
    [JsonField("adjustInterstitialShowEvent")] private string? _adjustInterstitialShowEvent;
    [JsonField("adjustRewardedShowEvent")] private string? _adjustRewardedShowEvent;
    [JsonField("adjustPaymentInitEvent")] private string? _adjustPaymentInitEvent;
    [JsonField("adjustGiftEvent")] private string? _adjustGiftEvent;
    [JsonField("minClientVersion")] private float _minClientVersion;
    [JsonField("appStoreId")] private string? _appStoreId;
    [JsonField("trackProgress")] private bool _trackProgress;
    [JsonField("pushEnabled")] private bool _pushEnabled;
    [JsonField("liveTuneEnabled")] private bool _liveTuneEnabled;
    [JsonField("subscriptionEnabled")] private bool _subscriptionEnabled;
    [JsonField("leaderboardEnabled")] private bool _leaderboardEnabled;
    [JsonField("legacyMarketingEnabled")] private bool _legacyMarketingEnabled;

    /// <summary>Never taken from the reply.</summary>
    public bool PersistentProgressEnabled;

    /// <summary>The form the JSON reader uses.</summary>
    public ZelGmGameSettings()
    {
    }

    public ZelGmGameSettings(string? appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        _appStoreId = appStoreId;
        _legacyMarketingEnabled = legacyMarketingEnabled;
        _subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => _adjustFirstOpenEvent;

    public string? AdjustFirstLevelCompletedEvent => _adjustFirstLevelCompletedEvent;

    public string? AdjustInterstitialAttemptEvent => _adjustInterstitialAttemptEvent;

    public string? AdjustInterstitialShowEvent => _adjustInterstitialShowEvent;

    public string? AdjustRewardedShowEvent => _adjustRewardedShowEvent;

    public string? AdjustPaymentInitEventToken => _adjustPaymentInitEvent;

    public string? AdjustGiftEventToken => _adjustGiftEvent;

    public float MinClientVersion => _minClientVersion;

    public string? AppStoreId => _appStoreId;

    public bool TrackProgress => _trackProgress;

    public bool PushEnabled => _pushEnabled;

    public bool LiveTuneEnabled => _liveTuneEnabled;

    public bool SubscriptionEnabled => _subscriptionEnabled;

    public bool LeaderboardEnabled => _leaderboardEnabled;

    public bool LegacyMarketingEnabled => _legacyMarketingEnabled;

    /// <summary>Reads a reply's record; throws <see cref="JsonFormatException"/> when it does not fit.</summary>
    public static ZelGmGameSettings Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonRecord.Deserialize<ZelGmGameSettings>(json)
            ?? throw new JsonFormatException("the game settings are null", "$", 0, 0);
    }

    /// <summary>
    /// Merges a reply's record: event tokens and the store id only when present, the minimum client version only
    /// when not zero, the switches always; the persistence switch never.
    /// </summary>
    public void CopyFrom(ZelGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _adjustFirstOpenEvent = other._adjustFirstOpenEvent ?? _adjustFirstOpenEvent;
        _adjustFirstLevelCompletedEvent = other._adjustFirstLevelCompletedEvent ?? _adjustFirstLevelCompletedEvent;
        _adjustInterstitialAttemptEvent = other._adjustInterstitialAttemptEvent ?? _adjustInterstitialAttemptEvent;
        _adjustInterstitialShowEvent = other._adjustInterstitialShowEvent ?? _adjustInterstitialShowEvent;
        _adjustRewardedShowEvent = other._adjustRewardedShowEvent ?? _adjustRewardedShowEvent;
        _adjustPaymentInitEvent = other._adjustPaymentInitEvent ?? _adjustPaymentInitEvent;
        _adjustGiftEvent = other._adjustGiftEvent ?? _adjustGiftEvent;
        _appStoreId = other._appStoreId ?? _appStoreId;
        if (Math.Abs(other._minClientVersion) > float.Epsilon)
        {
            _minClientVersion = other._minClientVersion;
        }

        _trackProgress = other._trackProgress;
        _pushEnabled = other._pushEnabled;
        _liveTuneEnabled = other._liveTuneEnabled;
        _subscriptionEnabled = other._subscriptionEnabled;
        _leaderboardEnabled = other._leaderboardEnabled;
        _legacyMarketingEnabled = other._legacyMarketingEnabled;
    }
}
