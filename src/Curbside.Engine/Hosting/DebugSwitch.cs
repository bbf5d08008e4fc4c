namespace Curbside.Engine.Hosting;

/// <summary>
/// The one switch for tester tools: the debug console's key, keyboard shortcuts a phone never had, the SDK logger's
/// lines and stack traces in the log. Off by default and off again whenever a new host starts; the desktop turns it
/// on from <c>--debug</c>, the game from its <c>Debug</c> build setting (<c>CURBSIDE_DEBUG</c>).
/// </summary>
public static class DebugSwitch
{
    /// <summary>The build setting that turns the switch on ("true", "1", "yes" or "on").</summary>
    public const string SettingName = "Debug";

    static DebugSwitch() => EngineStatics.RegisterReset(static () => IsOn = false);

    public static bool IsOn { get; set; }

    /// <summary>Whether a setting's text means on: "true", "1", "yes" or "on", in any case.</summary>
    public static bool IsOnText(string? text)
    {
        string value = text?.Trim() ?? string.Empty;
        return value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1"
            || value.Equals("yes", StringComparison.OrdinalIgnoreCase) || value.Equals("on", StringComparison.OrdinalIgnoreCase);
    }
}
