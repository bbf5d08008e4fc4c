using System.Globalization;
using Curbside.Engine.Json;

namespace Curbside.Engine.Sdks;

/// <summary>
/// The simulated attribution service: initialisation with a developer token and application id, start, the install
/// id, conversion data delivered to a listener some time after start, in-app events and ad revenue. The developer
/// token is kept for tests to read and never written into a record or the log.
/// <para>
/// Scripting: <see cref="ConversionDataJson"/> (what the start delivers), <see cref="ConversionFailure"/>,
/// <see cref="ConversionDelay"/>, and <see cref="DeliverConversionData"/> / <see cref="DeliverAppOpenAttribution"/>
/// to push data at any time.
/// </para>
/// </summary>
public sealed class AttributionSdk : SimulatedSdk
{
    /// <summary>What an organic first launch reports.</summary>
    public const string OrganicFirstLaunch =
        "{\"af_status\":\"Organic\",\"af_message\":\"organic install\",\"is_first_launch\":true,\"install_time\":\"2024-01-01 00:00:00.000\"}";

    private IConversionDataListener? _listener;
    private string? _installId;

    public AttributionSdk()
        : base("Attribution")
    {
    }

    public bool IsDebug { get; private set; }

    public bool IsAdRevenueStarted { get; private set; }

    public string? CustomerUserId { get; private set; }

    public bool IsAndroidIdCollected { get; private set; }

    public bool IsInitialized { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>The developer token given at initialisation (for tests; never recorded or logged).</summary>
    public string? DevToken { get; private set; }

    public string? AppId { get; private set; }

    /// <summary>The conversion data the start delivers; null delivers nothing.</summary>
    public string? ConversionDataJson { get; set; } = OrganicFirstLaunch;

    /// <summary>When set, the start delivers this conversion-data error instead of data.</summary>
    public string? ConversionFailure { get; set; }

    public double ConversionDelay { get; set; } = 1.5;

    public void SetDebug(bool enabled)
    {
        IsDebug = enabled;
        Recorder.Add("SetDebug", [new("enabled", enabled)]);
    }

    public void StartAdRevenue()
    {
        IsAdRevenueStarted = true;
        Recorder.Add("StartAdRevenue");
    }

    public void SetCustomerUserId(string userId)
    {
        CustomerUserId = userId;
        Recorder.Add("SetCustomerUserId", [new("userId", userId)]);
    }

    public void EnableAndroidIdCollection(bool enabled)
    {
        IsAndroidIdCollected = enabled;
        Recorder.Add("EnableAndroidIdCollection", [new("enabled", enabled)]);
    }

    public void Init(string devToken, string appId, IConversionDataListener? listener)
    {
        DevToken = devToken;
        AppId = appId;
        _listener = listener;
        IsInitialized = true;
        Recorder.Add("Init", [new("devToken", string.IsNullOrEmpty(devToken) ? "(empty)" : "(set)"), new("appId", appId)]);
    }

    /// <summary>Starts the service; when initialised with a listener, the conversion data follows after the delay.</summary>
    public void Start()
    {
        Recorder.Add("Start");
        if (IsStarted)
        {
            return;
        }

        IsStarted = true;
        if (!IsInitialized || _listener is null)
        {
            return;
        }

        if (ConversionFailure is string failure)
        {
            After(ConversionDelay, () => Deliver(() => _listener?.ConversionDataFailed(failure)));
        }
        else if (ConversionDataJson is string data)
        {
            After(ConversionDelay, () => DeliverConversionData(data));
        }
    }

    /// <summary>The service's own id of this install, made once per run.</summary>
    public string GetInstallId()
    {
        if (_installId is null)
        {
            long stamp = 1_600_000_000_000L + Host.Random.NextInt64(100_000_000_000L);
            _installId = stamp.ToString(CultureInfo.InvariantCulture) + "-" + Host.Random.NextInt64(1_000_000_000_000_000_000L).ToString(CultureInfo.InvariantCulture);
        }

        return _installId;
    }

    /// <summary>Pushes conversion data to the listener now (delivered on the main thread).</summary>
    public void DeliverConversionData(string conversionData)
    {
        ArgumentNullException.ThrowIfNull(conversionData);
        Deliver(() => _listener?.ConversionDataReceived(conversionData));
    }

    public void DeliverAppOpenAttribution(string attributionData)
    {
        ArgumentNullException.ThrowIfNull(attributionData);
        Deliver(() => _listener?.AppOpenAttributionReceived(attributionData));
    }

    /// <summary>Turns a callback's JSON text into a map; text that is not a JSON object gives an empty map.</summary>
    public static Dictionary<string, object?> CallbackToMap(string? callbackText)
    {
        return JsonTree.TryParse(callbackText, out object? tree) && tree is Dictionary<string, object?> map ? map : [];
    }

    /// <summary>Writes a map as compact JSON text.</summary>
    public static string MapToJson(IReadOnlyDictionary<string, object?> map)
    {
        ArgumentNullException.ThrowIfNull(map);
        var copy = new Dictionary<string, object?>(map.Count);
        foreach (KeyValuePair<string, object?> pair in map)
        {
            copy[pair.Key] = pair.Value;
        }

        return JsonTree.Write(copy);
    }

    /// <summary>Sends one in-app event with text values (or none).</summary>
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string>? eventValues)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Recorder.Add(eventName, ToObjects(eventValues));
    }

    /// <summary>Logs ad revenue: a record "AdRevenue" with the network, mediation, revenue, currency and a copy of the extra values under "additional".</summary>
    public void LogAdRevenue(string? network, string mediationNetwork, double revenue, string? currency, IReadOnlyDictionary<string, string>? additional)
    {
        var values = new List<KeyValuePair<string, object?>>
        {
            new("monetizationNetwork", network),
            new("mediationNetwork", mediationNetwork),
            new("revenue", revenue),
            new("currency", currency),
        };
        if (additional != null)
        {
            values.Add(new("additional", new Dictionary<string, string>((IEnumerable<KeyValuePair<string, string>>)additional)));
        }

        Recorder.Add("AdRevenue", values);
    }

    private static List<KeyValuePair<string, object?>>? ToObjects(IReadOnlyDictionary<string, string>? values)
    {
        if (values is null)
        {
            return null;
        }

        var list = new List<KeyValuePair<string, object?>>(values.Count);
        foreach (KeyValuePair<string, string> pair in values)
        {
            list.Add(new(pair.Key, pair.Value));
        }

        return list;
    }
}
