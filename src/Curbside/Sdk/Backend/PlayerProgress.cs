using Curbside.Engine.Json;
using Curbside.Engine.Timing;

namespace Curbside.Sdk.Backend;

/// <summary>
/// One progress step: its name ("GameStart" or "L" + level), how many outcomes were merged into it, the time spent
/// in whole seconds and the reported status (1 succeeded, 0 failed). The running timer is not stored.
/// </summary>
public sealed class PlayerProgress
{
    private readonly ElapsedCounter _stopwatch = new();

    /// <summary>A stopped record; stored records are read back this way.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A record for <paramref name="stepName"/> whose timer runs from now.</summary>
    public PlayerProgress(string stepName)
    {
        StepName = stepName ?? string.Empty;
        _stopwatch.Start();
    }

    [JsonField("stepName")]
    public string StepName { get; private set; } = string.Empty;

    [JsonField("stepCount")]
    public int StepCount { get; set; }

    [JsonField("stepDuration")]
    public int StepDuration { get; set; }

    [JsonField("status")]
    public int Status { get; set; }

    public bool IsRunning => _stopwatch.IsRunning;

    /// <summary>The name followed by the status, e.g. "L0031"; outcomes with the same key are merged.</summary>
    public string Key => StepName + Status.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    /// <summary>Adds the timer's whole seconds (nearest, halves to even) to the duration and resets it, stopped.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        StepDuration += (int)Math.Round(_stopwatch.ElapsedSeconds, MidpointRounding.ToEven);
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        StepCount = 1;
        Status = targetStatus;
        SaveDuration();
    }
}
