using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Net;
using Curbside.Engine.Storage;

namespace Curbside.Sdk.Backend;

/// <summary>
/// The backend's build settings: base address, game id and secret key (and the store hosts), read from
/// <c>curbside.settings.json</c> in the data folder or from <c>CURBSIDE_*</c> environment variables, never from code
/// or the scene. The program hands its settings in with <see cref="Use"/>; without that they are loaded from the
/// default data folder on first use. The secret key is only ever put into request forms.
/// </summary>
public static class BackendSettings
{
    public const string BaseAddressKey = "BackendBaseAddress";
    public const string GameIdKey = "GameId";
    public const string SecretKeyKey = "SecretKey";
    public const string AndroidStoreHostKey = "AndroidStoreHost";
    public const string IosStoreHostKey = "IosStoreHost";
    public const string DefaultAndroidStoreHost = "play.google.com";
    public const string DefaultIosStoreHost = "apps.apple.com";

    private static BuildSettings? _settings;

    static BackendSettings() => EngineStatics.RegisterReset(static () => _settings = null);

    public static BuildSettings Settings => _settings ??= BuildSettings.Load(DataPaths.Resolve(Environment.GetCommandLineArgs()));

    public static void Use(BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
    }

    /// <summary>The base address without a trailing slash, or null when unset.</summary>
    public static string? BaseAddress
    {
        get
        {
            string? value = Settings.Get(BaseAddressKey)?.Trim();
            return string.IsNullOrEmpty(value) ? null : value.TrimEnd('/');
        }
    }

    /// <summary>The game id; 0 when unset or not a whole number.</summary>
    public static int GameId =>
        int.TryParse(Settings.Get(GameIdKey)?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;

    public static string SecretKey => Settings.Get(SecretKeyKey)?.Trim() ?? string.Empty;

    public static string AndroidStoreHost => Host(AndroidStoreHostKey, DefaultAndroidStoreHost);

    public static string IosStoreHost => Host(IosStoreHostKey, DefaultIosStoreHost);

    /// <summary>
    /// Why the backend cannot be used with these settings (names the missing settings, never their values), or
    /// null when it can.
    /// </summary>
    public static string? Problem()
    {
        var missing = new List<string>(3);
        string? address = BaseAddress;
        if (address is null)
        {
            missing.Add(BaseAddressKey);
        }

        if (GameId == 0)
        {
            missing.Add(GameIdKey);
        }

        if (SecretKey.Length == 0)
        {
            missing.Add(SecretKeyKey);
        }

        if (missing.Count > 0)
        {
            return "not set: " + string.Join(", ", missing) + " (settings file " + BuildSettings.FileName + " or "
                + BuildSettings.EnvironmentPrefix + "* variables)";
        }

        return WebAddressPolicy.TryParse(address, out _, out string? reason) ? null : BaseAddressKey + " refused: " + reason;
    }

    private static string Host(string key, string fallback)
    {
        string? value = Settings.Get(key)?.Trim();
        return string.IsNullOrEmpty(value) ? fallback : value;
    }
}
