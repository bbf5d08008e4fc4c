using Curbside.Engine.Hosting;
using Curbside.Foundation;
using Curbside.Persistence;

namespace Curbside.Sdk.Backend;

/// <summary>
/// The gate in front of the platform's advertising-tracking permission prompt. On this build's platform no
/// permission is needed: every request is answered "not needed", the pending callback runs at once and the status
/// stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>. The remote switches, stored flags and events exist for
/// the overlays, reports and bridges written against them.
/// </summary>
public static class ZelGmIDFAController
{
    private const string RequestedKey = "idfaAuthorizationRequested";
    private const string InGameInitialShownKey = "idfaAuthorizationInGameInitialShown";
    private const string TotalTryCountKey = "idfaAuthorizationTotalTryCount";

    private static readonly ZelLog Log = new("ZelGmIDFAController", DebugLevels.Debug);

    private static Action? _pendingCallback;
    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;

    static ZelGmIDFAController() => EngineStatics.RegisterReset(static () =>
    {
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
        IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        _pendingCallback = null;
        _idfaAuthorizationInterval?.Dispose();
        _idfaAuthorizationInitialThreshold?.Dispose();
        _idfaAuthorizationEnabled?.Dispose();
        _idfaAuthorizationWithCustomUi?.Dispose();
        _idfaAuthorizationInterval = null;
        _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = null;
        _idfaAuthorizationWithCustomUi = null;
    });

    /// <summary>Never raised on this platform.</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>The game's own pre-prompt should be shown (at start, initial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>The platform's prompt was started (at start, initial, count); never raised on this platform.</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; set; } = IDFAAuthorizationStatus.NotNecessary;

    public static bool IDFAAuthorizationRequested
    {
        get => Prefs.Store.GetInt(RequestedKey, 0) == 1;
        private set => Prefs.Store.SetInt(RequestedKey, value ? 1 : 0);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => Prefs.Store.GetInt(InGameInitialShownKey, 0) == 1;
        private set => Prefs.Store.SetInt(InGameInitialShownKey, value ? 1 : 0);
    }

    public static int IDFAAuthorizationTotalTryCount
    {
        get => Prefs.Store.GetInt(TotalTryCountKey, 0);
        private set => Prefs.Store.SetInt(TotalTryCountKey, value);
    }

    public static RemoteInt IdfaAuthorizationInterval
    {
        get
        {
            Initialize();
            return _idfaAuthorizationInterval!;
        }
    }

    public static RemoteInt IdfaAuthorizationInitialThreshold
    {
        get
        {
            Initialize();
            return _idfaAuthorizationInitialThreshold!;
        }
    }

    public static RemoteBool IdfaAuthorizationEnabled
    {
        get
        {
            Initialize();
            return _idfaAuthorizationEnabled!;
        }
    }

    public static RemoteBool IdfaAuthorizationWithCustomUi
    {
        get
        {
            Initialize();
            return _idfaAuthorizationWithCustomUi!;
        }
    }

    /// <summary>Creates the remote switches; runs once per run (the backend controller calls it when it wakes).</summary>
    public static void Initialize()
    {
        if (_idfaAuthorizationInterval != null)
        {
            return;
        }

        _idfaAuthorizationInterval = new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
    }

    public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
    {
        _pendingCallback = callback;
        IsAuthorizationNeeded();
        ExecuteCallback();
    }

    public static bool IsAuthorizationNeeded()
    {
        Log.Debug("Request Authorization is ONLY avaliable in iOS");
        return false;
    }

    /// <summary>Runs the pending callback once and forgets it.</summary>
    public static void ExecuteCallback()
    {
        Action? callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke();
    }

    public static void RequestAuthorization(bool atStart, bool isInitial)
    {
        if (!IdfaAuthorizationEnabled || IDFAAuthorizationRequested)
        {
            return;
        }

        IDFAAuthorizationRequested = true;
        Prefs.Save();
        IsAuthorizationNeeded();
    }

    /// <summary>Where a platform with a prompt reports its answer; never called on this platform.</summary>
    internal static void SetAuthorizationStatus(IDFAAuthorizationStatus status)
    {
        IDFAAuthorizationStatus = status;
        AuthorizationStatusChanged?.Invoke(status);
    }

    /// <summary>Where a platform with a prompt reports that the prompt opened; never called on this platform.</summary>
    internal static void RaiseNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count) =>
        IDFANativeUiAuthorizationInitiated?.Invoke(atStart, isInitial, count);

    // Kept for a platform with a prompt; nothing calls it on this one.
    private static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!IdfaAuthorizationWithCustomUi)
        {
            RequestAuthorization(atStart, isInitial);
        }
        else
        {
            IDFACustomUiAuthorizationInitiated?.Invoke(atStart, isInitial);
        }
    }
}
