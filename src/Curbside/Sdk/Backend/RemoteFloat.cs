/*
 * Holds a float that starts at its default and is replaced when the base class finds the key in
 * received settings.
 */
using System.Globalization;

namespace Curbside.Sdk.Backend;

/// <summary>A remote decimal setting; a present value that is not a number reads 0.</summary>
public sealed class RemoteFloat : RemoteVariable
{
    public RemoteFloat(string? remoteKey, float defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        // Must come last: it can take a received value at once, which the default would then
        // overwrite.
        Begin();
    }

    public float DefaultValue { get; }

    public float Default => DefaultValue;

    public float Value { get; private set; }

    public static implicit operator float(RemoteFloat? variable) => variable?.Value ?? 0f;

    /// <summary>
    /// Keeps seven significant digits, so 16777216 becomes "1.677722E+07".
    /// </summary>
    public override string ConvertToString() => Value.ToString("G7", CultureInfo.InvariantCulture);

    protected override void UpdateValue(ZelRemoteSettingsProvider provider) => Value = provider.GetFloat(RemoteKey, 0f);

    protected override void UpdateValueFromText(string text) => Value = RemoteSettingsText.ToFloat(text);

    protected override void ResetValue() => Value = DefaultValue;
}
