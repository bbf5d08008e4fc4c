using System.Collections;
using System.Globalization;
using System.Text;
using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Engine.Net;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Sdk.Backend;

/// <summary>
/// The backend client's facade: configuration, merged game settings, player id, handshake status and server clock,
/// and the workers (reports, live tuning, progress, remote settings). The handshake ("/initialize") is retried every
/// 10 s of real time until it succeeds. Without a usable backend configuration the client says so once and runs on
/// cached or default remote settings, without retrying.
/// </summary>
public static class ZelGm
{
    public const string GameSettingsMember = "gameSettings";
    public const string ServerTimeMember = "serverTime";
    public const float ClientApiVersion = 1.2f;

    /// <summary>Seconds before a failed request to the backend is sent again.</summary>
    public const float RetryInterval = 10f;

    /// <summary>Seconds a reporting request may take before it counts as failed.</summary>
    public const float RequestTimeout = 10f;

    private static readonly ZelLog Log = new("ZelGm", DebugLevels.Debug);

    private static ZelRemoteSettingsProvider? _remoteSettings;
    private static InitializationStatus _status;
    private static bool _failedOnce;
    private static TimeSpan _serverClockOffset;

    static ZelGm() => EngineStatics.RegisterReset(Reset);

    /// <summary>Raised once, when the handshake has succeeded, with the whole reply and the merged settings.</summary>
    public static event Action<Dictionary<string, object?>, ZelGmGameSettings>? Initialized;

    public static event Action<InitializationStatus>? StatusChanged;

    public enum InitializationStatus
    {
        Failed = -1,
        NotStarted = 0,
        Initializing = 1,
        RetryingToSolveConnectionProblems = 2,
        WaitingToConnectInternet = 3,
        Initialized = 5,
    }

    public static ZelGmReporting? Reporting { get; private set; }

    public static ZelGmLiveTune? LiveTune { get; private set; }

    public static ZelGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The process-wide provider, made on first use.</summary>
    public static ZelRemoteSettingsProvider RemoteSettings
    {
        get
        {
            if (_remoteSettings is null)
            {
                _remoteSettings = new ZelGmRemoteSettings();
                RemoteVariable.BindAll(_remoteSettings);
            }

            return _remoteSettings;
        }
    }

    public static long PlayerId { get; private set; }

    public static bool IsInitialized => PlayerId != 0;

    public static InitializationStatus Status
    {
        get => _status;
        private set
        {
            if (_status == value)
            {
                return;
            }

            _status = value;
            Raise(StatusChanged, value);
        }
    }

    /// <summary>The reply of the latest attempt answered with HTTP 200, when it was a JSON object.</summary>
    public static Dictionary<string, object?>? Parameters { get; private set; }

    public static ZelGmGameSettings GameSettings { get; private set; } = new();

    public static ZelGmConfig? Config { get; private set; }

    public static DateTime ServerTime { get; private set; }

    /// <summary>The platform id used off the two mobile branches.</summary>
    public static int SimulatePlatform { get; set; }

    /// <summary>The backend base address from the build settings (null when unset).</summary>
    public static string? ZelGmTrackerUrl => BackendSettings.BaseAddress;

    /// <summary>Now on the device, corrected by the server clock once the handshake carried it.</summary>
    public static DateTime ServerTimeNow => IsInitialized ? GameTime.UtcNow - _serverClockOffset : GameTime.UtcNow;

    /// <summary>Creates the workers; done once per run by the backend controller.</summary>
    public static void Create(ZelGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        if (Reporting != null)
        {
            Log.Error("The backend facade is already created.", "Create");
            return;
        }

        GameSettings = gameSettings;
        Reporting = new ZelGmReporting();
        LiveTune = new ZelGmLiveTune();
        PlayerProgress = new ZelGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Starts the handshake (at once when connected, else when the connection comes back).</summary>
    public static void Initialize(ZelGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        Config = config;
        string? problem = BackendSettings.Problem();
        if (problem != null || config.GameId == 0)
        {
            if (config.GameId == 0)
            {
                Log.Error("Please change default gameId to a valid value!");
            }

            // Nothing to talk to: say so once and let the remote settings fall back to the cache or the defaults.
            EngineLog.Warning("Backend is off for this run (" + (problem ?? "game id is 0") + "); using cached or default remote settings.");
            Status = InitializationStatus.Failed;
            return;
        }

        if (!InternetConnectionController.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        InternetConnectionController.DoAfterConnectionAvailable(StartHandshake);
    }

    public static void DoAfterInitialized(Action<Dictionary<string, object?>, ZelGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(Parameters ?? [], GameSettings);
            return;
        }

        void OnInitialized(Dictionary<string, object?> parameters, ZelGmGameSettings settings)
        {
            Initialized -= OnInitialized;
            action(Parameters ?? parameters, GameSettings);
        }

        Initialized += OnInitialized;
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>The common request frame: client API version, secret key and game id, in that order.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        form.Add("clientApiVersion", ClientApiVersion.ToString(CultureInfo.InvariantCulture));
        form.Add("secretKey", Config?.SecretKey ?? BackendSettings.SecretKey);
        form.Add("gameId", (Config?.GameId ?? BackendSettings.GameId).ToString(CultureInfo.InvariantCulture));
        return form;
    }

    /// <summary>Starts a POST of <paramref name="form"/> to the base address plus <paramref name="path"/>.</summary>
    public static FormRequest Post(string path, WebForm form, float timeoutSeconds) =>
        FormRequest.PostForm((ZelGmTrackerUrl ?? string.Empty) + path, form, timeoutSeconds);

    /// <summary>Steps the calling routine frame by frame (inline, as a nested routine) until the request has its answer.</summary>
    public static IEnumerator UntilDone(FormRequest request)
    {
        while (!request.IsDone)
        {
            yield return null;
        }
    }

    /// <summary>The log line of a request that failed: what failed, the response code, the error and the scrubbed reply.</summary>
    public static string FailureText(string what, FormRequest request) => string.Format(
        CultureInfo.InvariantCulture,
        "{0} FAILED!\nresponseCode: {1}\nerror: {2}\ntext: {3}",
        what,
        request.ResponseCode,
        request.Error,
        Scrub(request.Text));

    /// <summary>The log line of a request the backend turned down: what, the response code and the scrubbed reply.</summary>
    public static string RejectionText(string what, FormRequest request) => string.Format(
        CultureInfo.InvariantCulture,
        "{0} REJECTED! responseCode: {1} errorCode: {2}",
        what,
        request.ResponseCode,
        Scrub(request.Text));

    /// <summary>
    /// Opens the game's store page: the Android store's app page on the Android branch, the iOS store's elsewhere.
    /// The store id comes from the server, so it is escaped; the hosts come from the build settings; only https.
    /// </summary>
    public static bool OpenStorePage()
    {
        string? storeId = GameSettings.AppStoreId;
        if (string.IsNullOrWhiteSpace(storeId))
        {
            Log.Error("No store id to open the store page with.", "OpenStorePage");
            return false;
        }

        bool android = DeviceInfo.Platform == DevicePlatform.Android;
        string host = android ? BackendSettings.AndroidStoreHost : BackendSettings.IosStoreHost;
        if (Uri.CheckHostName(host) is UriHostNameType.Unknown or UriHostNameType.Basic)
        {
            Log.Error("The store host setting is not a host name.", "OpenStorePage");
            return false;
        }

        string escaped = Uri.EscapeDataString(storeId);
        string url = android
            ? "https://" + host + "/store/apps/details?id=" + escaped
            : "https://" + host + "/app/id" + escaped;
        return UrlOpener.Open(url);
    }

    /// <summary>Text safe to log: the secret key, should a server echo it, is masked.</summary>
    internal static string Scrub(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        string secret = Config?.SecretKey ?? string.Empty;
        return secret.Length == 0 ? text : text.Replace(secret, "***", StringComparison.Ordinal);
    }

    internal static void Raise<T>(Action<T>? handlers, T argument) => GuardedEvent.Raise(handlers, argument, "A backend event listener failed");

    private static void StartHandshake()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        InitializeRoutine().StartCoroutine();
    }

    private static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }

        ZelGmConfig config = Config!;
        if (DeviceInfo.Platform == DevicePlatform.IPhone)
        {
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, 5f);
        }

        Log.Debug(new StringBuilder("Initialize: ")
            .Append("\nGameId:").Append(config.GameId.ToString(CultureInfo.InvariantCulture))
            .Append("\nPlatform:").Append(config.PlatformId.ToString(CultureInfo.InvariantCulture))
            .Append("\nDeviceId:").Append(config.DeviceId)
            .Append("\nAdvertisingId:").Append(config.AdvertisingId)
            .Append("\nUserAge:").Append(config.UserAge.ToString(CultureInfo.InvariantCulture))
            .Append("\nLang:").Append(config.Language)
            .Append("\nDeviceModel:").Append(config.DeviceModel)
            .Append("\nDeviceOs:").Append(config.DeviceOs)
            .ToString());

        WebForm form = CreateRequest();
        form.Add("platform", config.PlatformId.ToString(CultureInfo.InvariantCulture));
        form.Add("environment", config.Environment.ToString(CultureInfo.InvariantCulture));
        form.Add("deviceId", config.DeviceId);
        form.Add("userAge", config.UserAge.ToString(CultureInfo.InvariantCulture));
        form.Add("lang", config.Language);
        form.Add("deviceModel", config.DeviceModel);
        form.Add("deviceOs", config.DeviceOs);
        form.Add("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        string? advertisingId = config.AdvertisingId;
        bool advertisingIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertisingIdSent)
        {
            form.Add("advertiserId", advertisingId);
        }

        Log.Debug("Sending INITIALIZATION request to server: " + ZelGmTrackerUrl);
        float timeout = 5f;
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = 10f;
        }

        FormRequest request = Post("/initialize", form, timeout);
        yield return UntilDone(request);

        Log.Debug("Received initialization response.");
        bool succeeded;
        try
        {
            succeeded = TryComplete(request, config, advertisingIdSent);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Handling the handshake reply failed");
            succeeded = IsInitialized;
        }

        if (!succeeded)
        {
            Log.Error(FailureText("Initialization", request));
            if (!_failedOnce)
            {
                // Said once at the default level; the retries stay quiet until the backend answers.
                EngineLog.Warning("Backend " + ZelGmTrackerUrl + " is not available (" + FailureReason(request)
                    + "); retrying every " + RetryInterval.ToString(CultureInfo.InvariantCulture) + " s.");
            }

            Fail();
        }
    }

    /// <summary>Checks the whole reply first and commits only a sound one; false for the failure step.</summary>
    private static bool TryComplete(FormRequest request, ZelGmConfig config, bool advertisingIdSent)
    {
        if (request.ResponseCode != 200)
        {
            return false;
        }

        bool accepted = ZelGmHelper.GetServerResult(request.Text, out Dictionary<string, object?>? parameters);
        Parameters = parameters;
        if (!accepted || parameters is null)
        {
            return false;
        }

        if (!parameters.TryGetValue("playerId", out object? playerMember) || playerMember is not long playerId || playerId <= 0)
        {
            Log.Error("The handshake reply has no valid playerId.");
            return false;
        }

        ZelGmGameSettings received;
        try
        {
            string text = parameters.TryGetValue(GameSettingsMember, out object? member) ? member switch
            {
                string s => s,
                Dictionary<string, object?> => JsonTree.Write(member),
                _ => throw new JsonFormatException("gameSettings is neither text nor an object", "$." + GameSettingsMember, 0, 0),
            } : throw new JsonFormatException("gameSettings is missing", "$." + GameSettingsMember, 0, 0);
            received = ZelGmGameSettings.Parse(text);
        }
        catch (JsonFormatException e)
        {
            Log.Error("The handshake reply has unreadable gameSettings: " + e.Problem);
            return false;
        }

        int? abTestId = null;
        int abTestGroup = 0;
        if (parameters.TryGetValue("abTestId", out object? abMember))
        {
            if (RemoteSettingsText.TryToInt(abMember, out int id))
            {
                abTestId = id;
                if (!parameters.TryGetValue("abTestGroup", out object? group) || !RemoteSettingsText.TryToInt(group, out abTestGroup))
                {
                    Log.Error("The handshake reply's abTestGroup is not a whole number; 0 is used.");
                    abTestGroup = 0;
                }
            }
            else
            {
                Log.Error("The handshake reply's abTestId is not a whole number; ignored.");
            }
        }

        long? serverMillis = null;
        if (parameters.TryGetValue(ServerTimeMember, out object? timeMember))
        {
            if (RemoteSettingsText.TryToLong(timeMember, out long millis))
            {
                serverMillis = millis;
            }
            else
            {
                Log.Error("The handshake reply's serverTime is not a whole number; ignored.");
            }
        }

        // Everything checked: commit.
        PlayerId = playerId;
        if (abTestId is int testId)
        {
            config.AbTestId = testId;
            config.AbTestGroup = abTestGroup;
        }

        if (advertisingIdSent)
        {
            config.IsAdvertisingIdUpdated = true;
        }

        GameSettings.CopyFrom(received);
        if (serverMillis is long serverTimeMillis)
        {
            ServerTime = DateTimeExtensions.FromUnixTimestamp(serverTimeMillis);
            _serverClockOffset = GameTime.UtcNow - ServerTime;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString(CultureInfo.InvariantCulture)
                + " Time Difference is " + _serverClockOffset.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }

        EngineLog.Info("Backend connected: " + ZelGmTrackerUrl + " (player " + PlayerId.ToString(CultureInfo.InvariantCulture) + ").");
        RaiseInitialized(parameters);
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
        return true;
    }

    private static void RaiseInitialized(Dictionary<string, object?> parameters) =>
        GuardedEvent.Raise(Initialized, parameters, GameSettings, "An Initialized listener of the backend failed");

    // Why a handshake failed, for the operator's log line: the transport error or the HTTP status, never the reply.
    private static string FailureReason(FormRequest request)
    {
        if (request.ResponseCode == 0)
        {
            return string.IsNullOrEmpty(request.Error) ? "no answer" : request.Error;
        }

        return request.ResponseCode == 200
            ? "the reply was refused or unreadable"
            : "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
    }

    private static void Fail()
    {
        _failedOnce = true;
        ZelGmConfig config = Config!;
        CoroutineController.DoAfterGivenTime(RetryInterval, () => Initialize(config));
        Status = InitializationStatus.Failed;
    }

    private static void Reset()
    {
        Initialized = null;
        StatusChanged = null;
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
        _remoteSettings = null;
        PlayerId = 0;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _serverClockOffset = TimeSpan.Zero;
        Parameters = null;
        GameSettings = new ZelGmGameSettings();
        Config = null;
        ServerTime = default;
        SimulatePlatform = 0;
    }

    /// <summary>Waits until the predicate holds or the time-out (scaled seconds) has run out.</summary>
    public sealed class WaitUntilWithTimeout : IEnumerator
    {
        private readonly Func<bool> _predicate;
        private float _remaining;

        public WaitUntilWithTimeout(Func<bool> predicate, float timeout)
        {
            _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
            _remaining = timeout;
        }

        public object? Current => null;

        public bool MoveNext()
        {
            _remaining -= GameTime.DeltaTime;
            return _remaining > 0f && !_predicate();
        }

        public void Reset()
        {
        }
    }
}
