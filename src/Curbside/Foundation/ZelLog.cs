using Curbside.Engine.Hosting;

namespace Curbside.Foundation;

/// <summary>
/// A named logger with a minimum level. Writes nothing at all unless <see cref="IsDebugModeOn"/> is set, so
/// release play stays quiet; every line carries the owning component's name.
/// </summary>
public sealed class ZelLog
{
    private string _componentName = string.Empty;

    public ZelLog(string componentName, DebugLevels debugLevel)
    {
        ComponentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>The global switch: the engine's debug switch (off unless the build's debug setting or flag is on).</summary>
    public static bool IsDebugModeOn
    {
        get => DebugSwitch.IsOn;
        set => DebugSwitch.IsOn = value;
    }

    public DebugLevels DebugLevel { get; set; }

    /// <summary>Write: the component name. Read: the name part of a line, "[name] ", or empty without a name.</summary>
    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : "[" + _componentName + "] ";
        set => _componentName = value ?? string.Empty;
    }

    /// <summary>Whether a Debug line would be written: lets a hot caller skip building the text.</summary>
    public bool IsDebugEnabled => Passes(DebugLevels.Debug);

    /// <summary>Whether an Info line would be written.</summary>
    public bool IsInfoEnabled => Passes(DebugLevels.Info);

    public void Debug(string? log, string? prefix = "")
    {
        if (Passes(DebugLevels.Debug))
        {
            EngineLog.Warning("[DEBUG] " + Format(log, prefix));
        }
    }

    public void Info(string? log, string? prefix = "")
    {
        if (Passes(DebugLevels.Info))
        {
            EngineLog.Info(Format(log, prefix));
        }
    }

    public void Warning(string? log, string? prefix = "")
    {
        if (Passes(DebugLevels.Warning))
        {
            EngineLog.Warning(Format(log, prefix));
        }
    }

    public void Error(string? log, string? prefix = "")
    {
        if (Passes(DebugLevels.Error))
        {
            EngineLog.Error(Format(log, prefix));
        }
    }

    private bool Passes(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    private string Format(string? log, string? prefix)
    {
        string prefixPart = string.IsNullOrEmpty(prefix) ? string.Empty : "[" + prefix + "]";
        return ComponentName + prefixPart + ": " + (log ?? string.Empty);
    }
}
