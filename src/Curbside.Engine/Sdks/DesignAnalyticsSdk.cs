namespace Curbside.Engine.Sdks;

/// <summary>
/// The simulated design-event analytics service: a custom user id, initialisation and design events named by one
/// event-id text. Events sent before initialisation are recorded and counted in <see cref="EventsBeforeInit"/>.
/// </summary>
public sealed class DesignAnalyticsSdk : SimulatedSdk
{
    public DesignAnalyticsSdk()
        : base("Design analytics")
    {
    }

    public string? CustomUserId { get; private set; }

    public bool IsInitialized { get; private set; }

    public int EventsBeforeInit { get; private set; }

    public void SetCustomUserId(string userId)
    {
        CustomUserId = userId;
        Recorder.Add("SetCustomUserId", [new("userId", userId)]);
    }

    public void Initialize()
    {
        IsInitialized = true;
        Recorder.Add("Initialize");
    }

    /// <summary>One design event; the record's name is the event id.</summary>
    public void AddDesignEvent(string eventId)
    {
        ArgumentNullException.ThrowIfNull(eventId);
        if (!IsInitialized)
        {
            EventsBeforeInit++;
        }

        Recorder.Add(eventId);
    }

    /// <summary>The ids of every design event received, in order (initialisation calls left out).</summary>
    public List<string> EventIds()
    {
        var ids = new List<string>();
        foreach (SdkRecord record in Recorder.Records)
        {
            if (record.Name is not ("SetCustomUserId" or "Initialize"))
            {
                ids.Add(record.Name);
            }
        }

        return ids;
    }
}
