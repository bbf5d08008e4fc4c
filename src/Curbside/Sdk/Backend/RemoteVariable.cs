using Curbside.Engine.Hosting;
using Curbside.Foundation;

namespace Curbside.Sdk.Backend;

/// <summary>
/// One setting the backend can change without a new build: a key in the remote settings plus a default in code.
/// Reading never blocks and never fails; before settings arrive, or when they lack the key, the default (or the
/// last value received) is seen. A variable with a key follows every reception of the process-wide provider
/// (<see cref="ZelGm.RemoteSettings"/>) until it is disposed.
/// <para>
/// Variables held in statics outlive an engine host; when a new host starts they go back to their defaults and
/// follow that host's provider once it exists. Per-object variables are disposed by their owner on destroy.
/// </para>
/// </summary>
public abstract class RemoteVariable : IDisposable
{
    private static readonly List<WeakReference<RemoteVariable>> Live = [];

    private ZelRemoteSettingsProvider? _provider;
    private bool _disposed;

    static RemoteVariable() => EngineStatics.RegisterReset(ResetAll);

    protected RemoteVariable(string? remoteKey)
    {
        RemoteKey = remoteKey ?? string.Empty;
        Log = new ZelLog("RemoteVariable", DebugLevels.Info);
    }

    /// <summary>Raised each time the value has been taken from received settings.</summary>
    public event Action? ValueUpdated;

    /// <summary>False until the value has been taken from received settings at least once; never reset.</summary>
    public bool IsUpdated { get; protected set; }

    public string RemoteKey { get; }

    protected ZelLog Log { get; }

    public static implicit operator string?(RemoteVariable? variable) => variable?.ConvertToString();

    public override string? ToString() => ConvertToString();

    /// <summary>The current value as text.</summary>
    public abstract string? ConvertToString();

    /// <summary>Stops following the provider; the value stays as it is.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Unbind();
        lock (Live)
        {
            Live.RemoveAll(w => !w.TryGetTarget(out RemoteVariable? v) || ReferenceEquals(v, this));
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Takes the value for <see cref="RemoteKey"/> from <paramref name="settings"/> (key → value text) when it has
    /// the key; a variable without a key never changes. Returns true when the value was taken.
    /// </summary>
    public bool TryUpdateValue(IReadOnlyDictionary<string, string> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (RemoteKey.Length == 0)
        {
            return false;
        }

        if (!settings.TryGetValue(RemoteKey, out string? text))
        {
            LogMissingKey();
            return false;
        }

        UpdateValueFromText(text ?? string.Empty);
        MarkUpdated();
        return true;
    }

    /// <summary>Follows <paramref name="provider"/> from now on: every live keyed variable, when a host makes its provider.</summary>
    internal static void BindAll(ZelRemoteSettingsProvider provider)
    {
        RemoteVariable[] variables = Snapshot();
        foreach (RemoteVariable variable in variables)
        {
            variable.Bind(provider);
        }
    }

    /// <summary>Reads the value for <see cref="RemoteKey"/> from the provider into the value.</summary>
    protected abstract void UpdateValue(ZelRemoteSettingsProvider provider);

    /// <summary>Reads the value from a setting's text form, with the provider's conversion rules.</summary>
    protected abstract void UpdateValueFromText(string text);

    /// <summary>Back to the default, not updated (a new host starts).</summary>
    protected abstract void ResetValue();

    /// <summary>The creation steps; each concrete type runs them once its default is in place.</summary>
    protected void Begin()
    {
        if (RemoteKey.Length == 0)
        {
            return;
        }

        lock (Live)
        {
            Live.Add(new WeakReference<RemoteVariable>(this));
        }

        Bind(ZelGm.RemoteSettings);
    }

    private static RemoteVariable[] Snapshot()
    {
        lock (Live)
        {
            var variables = new List<RemoteVariable>(Live.Count);
            Live.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (WeakReference<RemoteVariable> reference in Live)
            {
                if (reference.TryGetTarget(out RemoteVariable? variable))
                {
                    variables.Add(variable);
                }
            }

            return [.. variables];
        }
    }

    private static void ResetAll()
    {
        foreach (RemoteVariable variable in Snapshot())
        {
            variable._provider = null;
            variable.ValueUpdated = null;
            variable.IsUpdated = false;
            variable.ResetValue();
        }
    }

    private void Bind(ZelRemoteSettingsProvider provider)
    {
        if (_disposed || ReferenceEquals(_provider, provider))
        {
            return;
        }

        Unbind();
        _provider = provider;
        TryUpdateValue(true);
        provider.RemoteSettingsReceived += TryUpdateValue;
    }

    private void Unbind()
    {
        if (_provider != null)
        {
            _provider.RemoteSettingsReceived -= TryUpdateValue;
            _provider = null;
        }
    }

    // The reception's success flag is not needed: the provider's own flag says whether there is anything to read.
    private void TryUpdateValue(bool isSuccess)
    {
        ZelRemoteSettingsProvider? provider = _provider;
        if (provider is null || !provider.IsRemoteSettingsReceived)
        {
            return;
        }

        if (!provider.HasKey(RemoteKey))
        {
            LogMissingKey();
            return;
        }

        UpdateValue(provider);
        MarkUpdated();
    }

    private void MarkUpdated()
    {
        IsUpdated = true;
        ValueUpdated?.Invoke();
    }

    private void LogMissingKey() => Log.Error("Key: '" + RemoteKey + "' does not exist in KivRemoteSettings.");
}
