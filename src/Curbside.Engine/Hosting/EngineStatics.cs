namespace Curbside.Engine.Hosting;

/// <summary>
/// Process-wide statics register a reset here (usually from a static constructor); every new host runs them all,
/// so each test starts clean.
/// </summary>
public static class EngineStatics
{
    private static readonly List<Action> Resets = [];

    public static void RegisterReset(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Resets)
        {
            resets = [.. Resets];
        }

        foreach (var reset in resets)
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Static reset failed");
            }
        }
    }
}
