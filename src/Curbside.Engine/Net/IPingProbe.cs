namespace Curbside.Engine.Net;

/// <summary>One reachability probe in flight. Polled from the main thread; it completes by itself.</summary>
public interface IPingProbe
{
    bool IsDone { get; }

    /// <summary>Round-trip milliseconds once done; -1 when the target did not answer.</summary>
    int Time { get; }
}
