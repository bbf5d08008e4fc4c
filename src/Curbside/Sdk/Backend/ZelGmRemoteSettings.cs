/*
 * Answers typed reads from one static map, which is filled either by the handshake reply or by the
 * cached text. The constructor subscribes to both outcomes: OnOnline parses, keeps and caches the
 * reply, while OnStatusChanged leads to OnOffline, which loads the cache. Both end in
 * SetRemoteSettingsReceived, and until that has been called with true each getter logs an error
 * and gives its default. Falling back to the cache does not end the wait for the handshake, so a
 * late reply still replaces the cached values.
 */
using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Json;
using Curbside.Engine.Storage;
using Curbside.Persistence;

namespace Curbside.Sdk.Backend;

/// <summary>
/// The remote settings fed by the handshake: the reply's "settings" object, kept in memory and cached as text under
/// the preference key "settings". When the handshake cannot happen or fails, the cached copy of an earlier run is
/// used. Only a text that is a JSON object ever replaces the settings or the cache, so one bad reply never wipes a
/// good cache. A key whose value is JSON null counts as absent.
/// </summary>
public sealed class ZelGmRemoteSettings : ZelRemoteSettingsProvider
{
    public const string CacheKey = "settings";
    public const string SettingsMember = "settings";

    private const string NotReceived = "KivRemoteSettings did NOT received!";

    /// <summary>
    /// Static, so instances share one map; it is replaced whole by a parsed one and not merged, so
    /// keys missing from a new reply are gone.
    /// </summary>
    private static Dictionary<string, object?>? _settings = [];

    /// <summary>
    /// A reset puts an empty map back, so values read before it are not served after it.
    /// </summary>
    static ZelGmRemoteSettings() => EngineStatics.RegisterReset(static () => _settings = []);

    public ZelGmRemoteSettings()
    {
        ZelGm.Initialized += OnOnline;
        ZelGm.StatusChanged += OnStatusChanged;
    }

    /// <summary>
    /// False also before any settings have arrived, so false alone does not prove that the server
    /// left the key out.
    /// </summary>
    public override bool HasKey(string key)
    {
        if (!CheckReceived())
        {
            return false;
        }

        return TryGetValue(key, out _);
    }

    /// <summary>
    /// The default covers only settings not received and a key that is absent or null. A value that
    /// is present goes through its text form, and RemoteSettingsText decides what an unfit text
    /// yields.
    /// </summary>
    public override int GetInt(string key, int defaultValue)
    {
        if (!CheckReceived() || !TryGetValue(key, out object? value))
        {
            return defaultValue;
        }

        return RemoteSettingsText.ToInt(RemoteSettingsText.Of(value));
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!CheckReceived() || !TryGetValue(key, out object? value))
        {
            return defaultValue;
        }

        return RemoteSettingsText.ToFloat(RemoteSettingsText.Of(value));
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!CheckReceived() || !TryGetValue(key, out object? value))
        {
            return defaultValue;
        }

        return RemoteSettingsText.ToBool(RemoteSettingsText.Of(value));
    }

    public override string? GetString(string key, string? defaultValue)
    {
        if (!CheckReceived() || !TryGetValue(key, out object? value))
        {
            return defaultValue;
        }

        return RemoteSettingsText.Of(value);
    }

    /// <summary>The stored object itself (changes to it change the settings in memory), else a copy of the default.</summary>
    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        // A null default is refused even when the key exists, so the mistake shows up on the first
        // call and not only when the key is missing.
        ArgumentNullException.ThrowIfNull(defaultValue);
        // A value of another kind falls through to the copy of the default without a log entry.
        // That copy is shallow: nested objects are shared with the caller's default.
        if (CheckReceived() && TryGetValue(key, out object? value) && value is Dictionary<string, object?> map)
        {
            return map;
        }

        return new Dictionary<string, object?>(defaultValue);
    }

    /// <summary>The elements that convert to <typeparamref name="T"/>; a copy of the default when none does.</summary>
    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        if (!CheckReceived() || !TryGetValue(key, out object? value))
        {
            return [.. defaultValue];
        }

        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return [.. defaultValue];
        }

        // Elements that do not convert are skipped, and the default is not mixed in: for int,
        // ["1", "x", null, "3"] gives 1 and 3, while ["x"] or an empty list gives the copy of the
        // default.
        var converted = new List<T>(list.Count);
        foreach (object? element in list)
        {
            if (TryConvert(element, out T item))
            {
                converted.Add(item);
            }
        }

        return converted.Count > 0 ? converted : [.. defaultValue];
    }

    /// <summary>Reads a settings text: the map when it is a JSON object, else null (with the reason).</summary>
    internal static Dictionary<string, object?>? ParseSettings(string? text, out string? problem)
    {
        // Bad input is reported through problem and not thrown, so both callers can fall back. The
        // text [1,2] is valid JSON but still gives null, with "not a JSON object".
        if (text is null)
        {
            problem = "no text";
            return null;
        }

        try
        {
            if (JsonTree.Parse(text) is Dictionary<string, object?> map)
            {
                problem = null;
                return map;
            }

            problem = "not a JSON object";
            return null;
        }
        catch (JsonFormatException e)
        {
            problem = e.Problem;
            return null;
        }
    }

    private static bool TryGetValue(string key, out object? value)
    {
        if (key != null && _settings != null && _settings.TryGetValue(key, out value) && value != null)
        {
            return true;
        }

        value = null;
        return false;
    }

    private static bool TryConvert<T>(object? element, out T item)
    {
        item = default!;
        if (element is null)
        {
            return false;
        }

        if (element is T typed)
        {
            item = typed;
            return true;
        }

        try
        {
            // Convert.ChangeType cannot convert to a nullable type, so int? is converted as int
            // and the cast wraps the result. The invariant culture reads "1.5" alike on every
            // device, and "300" for a byte overflows and counts as not convertible.
            Type target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            item = (T)Convert.ChangeType(element, target, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return false;
        }
    }

    private bool CheckReceived()
    {
        if (IsRemoteSettingsReceived)
        {
            return true;
        }

        Log.Error(NotReceived);
        return false;
    }

    private void OnOnline(Dictionary<string, object?> parameters, ZelGmGameSettings gameSettings)
    {
        // One handshake is enough: both handlers go, so a later status change cannot put the
        // cached copy over the fresh settings.
        ZelGm.Initialized -= OnOnline;
        ZelGm.StatusChanged -= OnStatusChanged;
        if (!parameters.TryGetValue(SettingsMember, out object? member) || member is null)
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            // The cache is loaded only if the provider has not been initialized yet; otherwise the
            // settings in memory and the received state stay as they are.
            if (!IsInitialized)
            {
                OnOffline();
            }

            return;
        }

        // The settings travel as JSON text; an object sent as such is taken in its compact text.
        string? text = member switch
        {
            string s => s,
            Dictionary<string, object?> => JsonTree.Write(member),
            _ => null,
        };
        // A member that is neither text nor an object has become null above, so it fails here with
        // "no text" like any other unreadable reply.
        Dictionary<string, object?>? map = ParseSettings(text, out string? problem);
        if (map is null)
        {
            Log.Error("Server returned unreadable RemoteSettings (" + (problem ?? "wrong type") + "); the previous settings are kept.");
            if (!IsInitialized)
            {
                OnOffline();
            }

            return;
        }

        // Map and cache are set before the settings are declared received, so a reader let in by
        // that call finds the new values. The cached text has just been parsed, so text is not
        // null here and a later run can read it.
        _settings = map;
        PreferenceStore store = Prefs.Store;
        store.SetString(CacheKey, text!);
        Prefs.Save();
        SetRemoteSettingsReceived(true);
    }

    private void OnStatusChanged(ZelGm.InitializationStatus status)
    {
        if (status is not (ZelGm.InitializationStatus.WaitingToConnectInternet or ZelGm.InitializationStatus.Failed))
        {
            return;
        }

        // Only this handler is removed. OnOnline stays subscribed, so a connection that comes
        // later still brings fresh settings.
        ZelGm.StatusChanged -= OnStatusChanged;
        OnOffline();
    }

    /// <summary>
    /// Reports an outcome in every case: true only when the cache held a readable object, false for
    /// a missing or unreadable one, which leaves the getters on their defaults.
    /// </summary>
    private void OnOffline()
    {
        bool received = false;
        try
        {
            PreferenceStore store = Prefs.Store;
            if (store.HasKey(CacheKey))
            {
                Dictionary<string, object?>? map = ParseSettings(store.GetString(CacheKey, string.Empty), out string? problem);
                if (map != null)
                {
                    _settings = map;
                    received = true;
                }
                else
                {
                    Log.Error("The cached RemoteSettings cannot be read (" + problem + "); starting with the defaults.");
                }
            }
        }
        catch (Exception e)
        {
            // Catches every kind of exception, because one escaping here would skip the call below
            // and leave the provider without an outcome.
            Log.Error("The cached RemoteSettings cannot be read (" + e.GetType().Name + "); starting with the defaults.");
        }

        SetRemoteSettingsReceived(received);
    }
}
