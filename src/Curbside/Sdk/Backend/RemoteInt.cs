/*
 * Holds an int that takes the received value when the base class finds its key, and returns to the
 * default on a host reset.
 */
using System.Globalization;

namespace Curbside.Sdk.Backend;

/// <summary>A remote whole-number setting; a present value that is not a 32-bit integer reads 0.</summary>
public sealed class RemoteInt : RemoteVariable
{
    public RemoteInt(string? remoteKey, int defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        // Binding may already read a received value, so the default is assigned before it.
        Begin();
    }

    public int DefaultValue { get; }

    public int Default => DefaultValue;

    public int Value { get; private set; }

    public static implicit operator int(RemoteInt? variable) => variable?.Value ?? 0;

    public override string ConvertToString() => Value.ToString(CultureInfo.InvariantCulture);

    protected override void UpdateValue(ZelRemoteSettingsProvider provider) => Value = provider.GetInt(RemoteKey, 0);

    /// <summary>
    /// Text such as "2.5" or "3000000000" gives 0, not DefaultValue.
    /// </summary>
    protected override void UpdateValueFromText(string text) => Value = RemoteSettingsText.ToInt(text);

    protected override void ResetValue() => Value = DefaultValue;
}
