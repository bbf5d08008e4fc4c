using System.Collections;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Routines;

/// <summary>A running routine: a handle to stop it and to ask whether it still runs.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal WaitKind WaitingFor = WaitKind.NextFrame;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal Routine? Awaited;
    internal int LastStepFrame = -1;
    internal bool InStep;

    internal Routine(RoutineScheduler scheduler, IEnumerator body, Component? host)
    {
        Scheduler = scheduler;
        Host = host;
        Frames.Push(body);
    }

    internal RoutineScheduler Scheduler { get; }

    /// <summary>The component whose life the routine shares, or null for a free routine.</summary>
    public Component? Host { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; safe from anywhere, including from inside its own step.</summary>
    public void Stop() => Scheduler.Stop(this);
}
