using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Foundation;

/// <summary>
/// Pooled copies due back after a delay of real time. The wait begins on the frame after the request, like any
/// tracked delayed action; a stop of the tracker's pending actions hands the waiting copies back at once. One list on
/// the running host, stepped once a frame, so a stream of short-lived copies (sparks, hit flashes) costs no allocation.
/// </summary>
internal static class DelayedPoolReturns
{
    private static readonly List<Entry> Pending = new(32);
    private static readonly Action TickAction = Tick;
    private static EngineHost? _host;

    static DelayedPoolReturns() => EngineStatics.RegisterReset(static () =>
    {
        Detach();
        Pending.Clear();
    });

    private struct Entry
    {
        public SceneObject Copy;
        public float Delay;
        public int RequestFrame;
        public double DueAt;
        public bool Started;
    }

    public static int Count => Pending.Count;

    /// <summary>Returns <paramref name="copy"/> to its pool <paramref name="delay"/> seconds of real time after the next frame begins.</summary>
    public static void Schedule(SceneObject? copy, float delay)
    {
        if (!EngineHost.HasCurrent || copy is null)
        {
            return;
        }

        var host = EngineHost.Current;
        AttachTo(host);
        Pending.Add(new Entry { Copy = copy, Delay = delay, RequestFrame = host.Time.FrameCount });
    }

    /// <summary>
    /// Hands every waiting copy back at once. A stop of the tracker's pending actions (a tutorial step, a zone switch)
    /// ends the waits, but a copy left where it stands would stay in the world for good: a car at the exit, a spark.
    /// </summary>
    public static void ReturnAllNow()
    {
        // A return may schedule others: take the waiting ones off first.
        while (Pending.Count > 0)
        {
            var entry = Pending[^1];
            Pending.RemoveAt(Pending.Count - 1);
            entry.Copy.DestroyByPooling();
        }
    }

    /// <summary>
    /// Joins the running host's frames ahead (the pools do so when they are made), so the first copy due back deep
    /// into play does not add the frame handler then.
    /// </summary>
    public static void Attach()
    {
        if (EngineHost.HasCurrent)
        {
            AttachTo(EngineHost.Current);
        }
    }

    private static void AttachTo(EngineHost host)
    {
        if (ReferenceEquals(host, _host))
        {
            return;
        }

        Detach();
        Pending.Clear();
        _host = host;
        host.AddStageHandler(FrameStage.Continuations, TickAction);
    }

    private static void Detach()
    {
        _host?.RemoveStageHandler(FrameStage.Continuations, TickAction);
        _host = null;
    }

    private static void Tick()
    {
        if (_host is not { } host || Pending.Count == 0)
        {
            return;
        }

        int frame = host.Time.FrameCount;
        double now = host.Time.RealTimeSinceStartup;
        for (int i = 0; i < Pending.Count; i++)
        {
            var entry = Pending[i];
            if (!entry.Started)
            {
                if (frame > entry.RequestFrame)
                {
                    entry.Started = true;
                    entry.DueAt = now + entry.Delay;
                    Pending[i] = entry;
                }

                continue;
            }

            if (now < entry.DueAt)
            {
                continue;
            }

            // Taken off before the return runs: a return may schedule or cancel others.
            Pending.RemoveAt(i);
            i--;
            entry.Copy.DestroyByPooling();
        }
    }
}
