namespace Curbside.Engine.Sdks;

/// <summary>The engine's own analytics service: custom events with an optional parameter map, recorded as sent.</summary>
public sealed class EngineAnalyticsSdk : SimulatedSdk
{
    public const string DisplayName = "Curbside Analytics";

    public EngineAnalyticsSdk()
        : base(DisplayName)
    {
    }

    /// <summary>One custom event; an absent map is recorded as absent (no parameters), an empty one as empty.</summary>
    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object?>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Recorder.Add(eventName, parameters);
    }
}
