namespace Curbside.Engine.Sdks;

/// <summary>
/// The simulated social service: asynchronous initialisation, the advertiser-tracking flag, app activation and app
/// events. The hide-game callback given at initialisation is kept but never called: on the desktop nothing covers
/// the game. Scripting: <see cref="InitSucceeds"/>, <see cref="InitDelay"/>, <see cref="MarkInitialized"/>.
/// </summary>
public sealed class SocialSdk : SimulatedSdk
{
    public SocialSdk()
        : base("Social")
    {
    }

    public bool IsInitialized { get; private set; }

    public bool? AdvertiserTrackingEnabled { get; private set; }

    public int ActivationCount { get; private set; }

    /// <summary>The hide-game callback handed in at initialisation.</summary>
    public Action<bool>? HideGameCallback { get; private set; }

    public bool InitSucceeds { get; set; } = true;

    public double InitDelay { get; set; } = 0.5;

    /// <summary>Starts as if an earlier part of the program had already initialised the service.</summary>
    public void MarkInitialized() => IsInitialized = true;

    public void Init(Action? onInitialized, Action<bool>? onHideGame)
    {
        Recorder.Add("Init");
        HideGameCallback = onHideGame;
        After(InitDelay, () =>
        {
            IsInitialized = InitSucceeds;
            if (onInitialized != null)
            {
                Deliver(onInitialized);
            }
        });
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        Recorder.Add("SetAdvertiserTrackingEnabled", [new("enabled", enabled)]);
    }

    public void ActivateApp()
    {
        ActivationCount++;
        Recorder.Add("ActivateApp");
    }

    /// <summary>One app event; its record carries the value to sum under "_valueToSum" when one is given.</summary>
    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object?>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        List<KeyValuePair<string, object?>>? values = null;
        if (parameters != null || valueToSum.HasValue)
        {
            values = [];
            if (valueToSum.HasValue)
            {
                values.Add(new("_valueToSum", valueToSum.Value));
            }

            if (parameters != null)
            {
                foreach (KeyValuePair<string, object?> pair in parameters)
                {
                    values.Add(pair);
                }
            }
        }

        Recorder.Add(eventName, values);
    }
}
