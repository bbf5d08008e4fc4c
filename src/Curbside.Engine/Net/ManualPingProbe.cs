namespace Curbside.Engine.Net;

/// <summary>A probe that answers when told; for tests.</summary>
public sealed class ManualPingProbe : IPingProbe
{
    public bool IsDone { get; private set; }

    public int Time { get; private set; } = -1;

    public void Complete(int milliseconds)
    {
        Time = milliseconds;
        IsDone = true;
    }
}
