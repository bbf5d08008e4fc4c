using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;

namespace Curbside.Engine.Hosting;

/// <summary>
/// Runs the frame loop, the same in the window and headless. Order of one frame:
/// input and window events → fixed steps (physics hooks, triggers, physics-step routines) → frame updates →
/// resumed routines → main-thread continuations → tweens → late updates → render → end-of-frame routines →
/// deferred destroys.
/// </summary>
public class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private readonly Dictionary<Type, object> _services = [];
    private readonly List<Action>[] _stageHandlers;
    private bool _paused;
    private bool _focused = true;

    public EngineHost(IClock clock, int randomSeed = 0)
    {
        _stageHandlers = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (int i = 0; i < _stageHandlers.Length; i++)
        {
            _stageHandlers[i] = [];
        }

        Time = new TimeState(clock);
        Random = randomSeed == 0 ? new Random() : new Random(randomSeed);
        MainThread = new MainThreadContext();
        _current = this;
        World = new World(this);
        Routines = new RoutineScheduler(this);
        EngineStatics.ResetAll();
    }

    /// <summary>The running host. Process-wide statics of the system read it; a new host replaces it.</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine host is running.");

    public static bool HasCurrent => _current != null;

    public TimeState Time { get; }

    public World World { get; }

    public RoutineScheduler Routines { get; }

    public MainThreadContext MainThread { get; }

    public Random Random { get; }

    public bool IsPaused => _paused;

    public bool IsFocused => _focused;

    /// <summary>Set once a quit has been delivered; the window loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The per-host service of type <typeparamref name="T"/>, created on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var existing))
        {
            return (T)existing;
        }

        var service = new T();
        _services[typeof(T)] = service;
        if (service is IHostService hostService)
        {
            hostService.Attach(this);
        }

        return service;
    }

    public void SetService<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        if (service is IHostService hostService)
        {
            hostService.Attach(this);
        }
    }

    public bool TryGetService<T>(out T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing))
        {
            service = (T)existing;
            return true;
        }

        service = null!;
        return false;
    }

    public void AddStageHandler(FrameStage stage, Action handler) => _stageHandlers[(int)stage].Add(handler);

    public void RemoveStageHandler(FrameStage stage, Action handler) => _stageHandlers[(int)stage].Remove(handler);

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        SynchronizationContext.SetSynchronizationContext(MainThread);
        var time = Time;
        float unscaled = Math.Clamp(realDelta, 0f, TimeState.MaxFrameDelta);
        time.UnscaledDeltaTime = unscaled;
        time.DeltaTime = unscaled * time.TimeScale;
        time.Time += time.DeltaTime;
        time.UnscaledTime += unscaled;
        time.FrameCount++;

        RunStage(FrameStage.Input);

        World.RunPendingBegins();
        time.FixedAccumulator += time.DeltaTime;
        int steps = 0;
        while (time.FixedAccumulator >= time.FixedDeltaTime - 1e-7 && time.FixedDeltaTime > 0f)
        {
            if (steps == TimeState.MaxCatchUpSteps)
            {
                // Too far behind: drop the rest rather than spiral.
                time.FixedAccumulator = 0;
                break;
            }

            time.FixedAccumulator -= time.FixedDeltaTime;
            time.FixedTime += time.FixedDeltaTime;
            time.InPhysicsStep = true;
            try
            {
                World.RunPhysicsUpdates();
                RunStage(FrameStage.PhysicsStep);
                Routines.ResumePhysicsWaiters();
                RunStage(FrameStage.AfterPhysicsStep);
            }
            finally
            {
                time.InPhysicsStep = false;
            }

            steps++;
        }

        World.RunPendingBegins();
        World.RunFrameUpdates();
        Routines.ResumeFrameWaiters();
        MainThread.Drain();
        RunStage(FrameStage.Continuations);
        RunStage(FrameStage.Tweens);
        World.RunLateUpdates();
        RunStage(FrameStage.AfterLateUpdate);
        RunStage(FrameStage.Render);
        Routines.ResumeEndOfFrameWaiters();
        RunStage(FrameStage.EndOfFrame);
        World.FlushDestroys();
        World.Compact();
        Routines.Compact();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        World.SendPause(paused);
    }

    public void SetFocused(bool focused)
    {
        if (_focused == focused)
        {
            return;
        }

        _focused = focused;
        World.SendFocus(focused);
    }

    /// <summary>Closes the application the way a phone does: focus lost, paused, then quit.</summary>
    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        SetFocused(false);
        SetPaused(true);
        QuitRequested = true;
        World.SendQuit();
    }

    private void RunStage(FrameStage stage)
    {
        var handlers = _stageHandlers[(int)stage];
        for (int i = 0; i < handlers.Count; i++)
        {
            try
            {
                handlers[i]();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, stage + " stage handler failed");
            }
        }
    }

    public virtual void Dispose()
    {
        foreach (var service in _services.Values)
        {
            if (service is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "Service dispose failed");
                }
            }
        }

        _services.Clear();
        if (_current == this)
        {
            _current = null;
        }

        GC.SuppressFinalize(this);
    }
}
