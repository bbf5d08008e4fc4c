namespace Curbside.Sdk.Backend;

/// <summary>A remote on/off setting: true for the JSON true or the text "true" in any letter case, else false.</summary>
public sealed class RemoteBool : RemoteVariable
{
    public RemoteBool(string? remoteKey, bool defaultValue)
        : base(remoteKey)
    {
        DefaultValue = defaultValue;
        Value = defaultValue;
        Begin();
    }

    public bool DefaultValue { get; }

    public bool Default => DefaultValue;

    public bool Value { get; private set; }

    public static implicit operator bool(RemoteBool? variable) => variable?.Value ?? false;

    public override string ConvertToString() => Value ? "True" : "False";

    protected override void UpdateValue(ZelRemoteSettingsProvider provider) => Value = provider.GetBool(RemoteKey, false);

    protected override void UpdateValueFromText(string text) => Value = RemoteSettingsText.ToBool(text);

    protected override void ResetValue() => Value = DefaultValue;
}
