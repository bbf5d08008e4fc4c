using Curbside.Engine.Hosting;

namespace Curbside.Engine.Sdks;

/// <summary>
/// Base of the simulated platform services. One instance per host (<c>host.GetService&lt;T&gt;()</c>), so every
/// test starts with a fresh service. Work the real service would do later runs on real-time timers checked at the
/// start of each frame, and every callback into the system is posted to the main thread, as a real SDK delivers
/// them; a callback therefore never runs inside the call that caused it.
/// </summary>
public abstract class SimulatedSdk : IHostService
{
    private readonly List<Timer> _timers = [];
    private readonly List<Timer> _due = [];
    private EngineHost? _host;
    private long _nextTimerId;

    protected SimulatedSdk(string serviceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(serviceName);
        ServiceName = serviceName;
        Recorder = new SdkRecorder(serviceName, () => _host?.Time.RealTimeSinceStartup ?? 0);
    }

    /// <summary>The service's display name, used in records and the debug console.</summary>
    public string ServiceName { get; }

    /// <summary>What the service received.</summary>
    public SdkRecorder Recorder { get; }

    protected EngineHost Host => _host ?? throw new InvalidOperationException(ServiceName + " is not attached to a host.");

    /// <summary>Real seconds since the host started.</summary>
    protected double Now => _host?.Time.RealTimeSinceStartup ?? 0;

    /// <summary>How many timers are waiting (tests use it to see that nothing is left pending).</summary>
    public int PendingTimers => _timers.Count;

    void IHostService.Attach(EngineHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Input, Tick);
        host.GetService<SdkRegistry>().Add(this);
        OnAttached();
    }

    protected virtual void OnAttached()
    {
    }

    /// <summary>Delivers a callback to the system on the main thread.</summary>
    protected void Deliver(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Host.MainThread.Post(callback);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time; returns its id.</summary>
    protected long After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        long id = ++_nextTimerId;
        _timers.Add(new Timer(id, Now + Math.Max(0, seconds), action));
        return id;
    }

    protected void Cancel(long timerId)
    {
        for (int i = _timers.Count - 1; i >= 0; i--)
        {
            if (_timers[i].Id == timerId)
            {
                _timers.RemoveAt(i);
            }
        }
    }

    /// <summary>Called once per frame after the due timers ran; real seconds since the last frame.</summary>
    protected virtual void OnFrame(float unscaledDelta)
    {
    }

    private void Tick()
    {
        if (_timers.Count > 0)
        {
            double now = Now;
            _due.Clear();
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].DueAt <= now + 1e-9)
                {
                    _due.Add(_timers[i]);
                }
            }

            if (_due.Count > 0)
            {
                _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Id.CompareTo(b.Id));
                for (int i = 0; i < _due.Count; i++)
                {
                    Timer timer = _due[i];
                    int index = _timers.IndexOf(timer);
                    if (index < 0)
                    {
                        continue; // cancelled by an earlier timer of this frame
                    }

                    _timers.RemoveAt(index);
                    try
                    {
                        timer.Action();
                    }
                    catch (Exception e)
                    {
                        EngineLog.Exception(e, ServiceName + " timer failed");
                    }
                }

                _due.Clear();
            }
        }

        OnFrame(Host.Time.UnscaledDeltaTime);
    }

    private sealed record Timer(long Id, double DueAt, Action Action);
}
