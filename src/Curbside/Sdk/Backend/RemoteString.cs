namespace Curbside.Sdk.Backend;

/// <summary>A remote text setting; converts to its current text wherever a string is needed.</summary>
public sealed class RemoteString : RemoteVariable
{
    public RemoteString(string? remoteKey, string? defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Begin();
    }

    public string? DefaultValue { get; }

    public string? Default => DefaultValue;

    /// <summary>The current text; an absent default stays absent until a value arrives.</summary>
    public string? Value { get; private set; }

    public static implicit operator string?(RemoteString? variable) => variable?.Value;

    public override string? ConvertToString() => Value;

    protected override void UpdateValue(ZelRemoteSettingsProvider provider) => Value = provider.GetString(RemoteKey, string.Empty);

    protected override void UpdateValueFromText(string text) => Value = text;

    protected override void ResetValue() => Value = DefaultValue;
}
