using System.Reflection;
using Curbside.Engine.Hosting;

namespace Curbside.Bench;

/// <summary>
/// Splits a frame's allocations by where in the frame order they happen: a mark at the end of each stage's handler
/// list and of each hook list (<see cref="AllocationProbe"/>) adds the bytes since the previous mark to its segment.
/// Each stage handler can also be wrapped to count its own bytes.
/// </summary>
public static class FrameSegments
{
    public const int Input = 0;
    public const int PhysicsHooks = 1;
    public const int PhysicsStage = 2;
    public const int AfterPhysics = 3;
    public const int FrameUpdates = 4;
    public const int Continuations = 5;
    public const int Tweens = 6;
    public const int LateUpdates = 7;
    public const int AfterLateUpdate = 8;
    public const int Render = 9;
    public const int EndOfFrame = 10;
    public const int Flush = 11;

    public static readonly string[] Names =
    [
        "input stage",
        "pending starts + physics hooks",
        "physics stage (triggers, vehicles)",
        "physics-step routines + after-physics stage",
        "pending starts + frame updates",
        "resumed routines + main-thread continuations + continuations stage",
        "tweens stage",
        "late updates",
        "after-late-update stage (cameras, UI layout)",
        "render stage",
        "end-of-frame routines + end-of-frame stage",
        "deferred destroys + compaction",
    ];

    private static readonly long[] Bytes = new long[Names.Length];
    private static readonly Action[] StageMarks =
    [
        static () => Mark(Input),
        static () => Mark(PhysicsStage),
        static () => Mark(AfterPhysics),
        static () => Mark(Continuations),
        static () => Mark(Tweens),
        static () => Mark(AfterLateUpdate),
        static () => Mark(Render),
        static () => Mark(EndOfFrame),
    ];

    private static readonly FrameStage[] MarkedStages =
    [
        FrameStage.Input, FrameStage.PhysicsStep, FrameStage.AfterPhysicsStep, FrameStage.Continuations,
        FrameStage.Tweens, FrameStage.AfterLateUpdate, FrameStage.Render, FrameStage.EndOfFrame,
    ];

    private static long _last;
    private static List<Action>[]? _lists;
    private static List<(List<Action> List, Action Wrapper, Action Original)>? _wrapped;

    public static long BytesIn(int segment) => Bytes[segment];

    public static void BeginFrame() => _last = GC.GetAllocatedBytesForCurrentThread();

    public static void EndFrame() => Mark(Flush);

    public static void Mark(int segment)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        Bytes[segment] += now - _last;
        _last = now;
    }

    /// <summary>Wraps every stage handler in a counting one and appends the stage marks; false when the host's lists cannot be reached.</summary>
    public static bool Install(EngineHost host, List<MeasuredHandler> handlers)
    {
        Array.Clear(Bytes);
        var field = typeof(EngineHost).GetField("_stageHandlers", BindingFlags.Instance | BindingFlags.NonPublic);
        _wrapped = [];
        _lists = field?.GetValue(host) as List<Action>[];
        if (_lists != null)
        {
            for (int stage = 0; stage < _lists.Length; stage++)
            {
                var list = _lists[stage];
                for (int i = 0; i < list.Count; i++)
                {
                    var measured = new MeasuredHandler(list[i], ((FrameStage)stage).ToString());
                    handlers.Add(measured);
                    Action wrapper = measured.Invoke;
                    _wrapped.Add((list, wrapper, list[i]));
                    list[i] = wrapper;
                }
            }
        }

        for (int i = 0; i < MarkedStages.Length; i++)
        {
            host.AddStageHandler(MarkedStages[i], StageMarks[i]);
        }

        return _lists != null;
    }

    /// <summary>Puts the original handlers back and removes the marks.</summary>
    public static void Uninstall(EngineHost host)
    {
        for (int i = 0; i < MarkedStages.Length; i++)
        {
            host.RemoveStageHandler(MarkedStages[i], StageMarks[i]);
        }

        if (_wrapped != null)
        {
            foreach (var (list, wrapper, original) in _wrapped)
            {
                int index = list.IndexOf(wrapper);
                if (index >= 0)
                {
                    list[index] = original;
                }
            }
        }

        _wrapped = null;
        _lists = null;
    }
}
