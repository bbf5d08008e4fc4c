namespace Curbside.Engine.Sdks;

/// <summary>
/// The simulated event analytics service: an asynchronous dependency check (result posted after
/// <see cref="CheckDelay"/>, scripted by <see cref="DependencyResult"/>), a default app object, and events by name,
/// with typed parameters or with one whole-number parameter.
/// </summary>
public sealed class EventAnalyticsSdk : SimulatedSdk
{
    private readonly object _app = new();

    public EventAnalyticsSdk()
        : base("Event analytics")
    {
    }

    public DependencyStatus DependencyResult { get; set; } = DependencyStatus.Available;

    public double CheckDelay { get; set; } = 0.3;

    /// <summary>The default app object: present once a check has reported the dependencies available.</summary>
    public object? DefaultApp { get; private set; }

    public void CheckAndFixDependencies(Action<DependencyStatus> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        Recorder.Add("CheckAndFixDependencies");
        After(CheckDelay, () =>
        {
            DependencyStatus status = DependencyResult;
            if (status == DependencyStatus.Available)
            {
                DefaultApp = _app;
            }

            Deliver(() => continuation(status));
        });
    }

    public void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Recorder.Add(name);
    }

    public void LogEvent(string name, string parameterName, long value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Recorder.Add(name, [new(parameterName, value)]);
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var values = new List<KeyValuePair<string, object?>>(parameters.Length);
        foreach (AnalyticsParameter parameter in parameters)
        {
            values.Add(new(parameter.Name, parameter.Value));
        }

        Recorder.Add(name, values);
    }
}
