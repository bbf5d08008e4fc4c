/*
 * Reaches the scheduler's routine list and each routine's private fields by reflection, and
 * replaces the enumerators and conditions found there with decorators that add bytes and calls to
 * a Counter shared by name. The order is Begin, then BeforeFrame ahead of each host step, then
 * Results, which ends the session by clearing the static state. Run performs that whole sequence
 * itself. As the state is static, only one session can be active at a time.
 */
using System.Collections;
using System.Reflection;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;

namespace Curbside.Bench;

/// <summary>
/// Wraps every running routine's enumerators and wait conditions in counting ones before each frame, so the bytes a
/// routine's steps allocate are charged to its host type and iterator. A nested routine's first step runs unwrapped.
/// </summary>
public static class RoutineSampler
{
    private static readonly FieldInfo? RoutinesField = typeof(RoutineScheduler).GetField("_routines", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? TopField = typeof(Routine).GetField("_top", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? OuterField = typeof(Routine).GetField("_outer", BindingFlags.Instance | BindingFlags.NonPublic);
    /// <summary>
    /// Optional, unlike the three fields above: if it is not found, wait conditions go uncounted
    /// but sampling still works.
    /// </summary>
    private static readonly FieldInfo? ConditionField = typeof(Routine).GetField("Condition", BindingFlags.Instance | BindingFlags.NonPublic);

    private static List<Routine>? _routines;
    private static Dictionary<string, Counter>? _counters;

    public static List<(string Name, long Bytes, long Calls)>? Run(HeadlessHost host, int frames, out long drained, out long framesWithPending)
    {
        drained = 0;
        framesWithPending = 0;
        if (!Begin(host))
        {
            return null;
        }

        for (int frame = 0; frame < frames; frame++)
        {
            BeforeFrame();
            // Read just before the step, so it is the queue length that step starts with. Lengths
            // of 2, 0 and 3 over three frames give drained 5 and framesWithPending 2.
            int pending = host.MainThread.Pending;
            drained += pending;
            if (pending > 0)
            {
                framesWithPending++;
            }

            host.Step(HeadlessHost.DefaultDelta);
        }

        return Results();
    }

    /// <summary>Starts counting on <paramref name="host"/>; false when its routines cannot be reached.</summary>
    public static bool Begin(HeadlessHost host)
    {
        // A missing field or a list of another type both end as null, which makes Begin return
        // false and BeforeFrame do nothing.
        _routines = TopField is null || OuterField is null ? null : RoutinesField?.GetValue(host.Routines) as List<Routine>;
        _counters = [];
        return _routines != null;
    }

    /// <summary>Wraps what started or nested since the last frame.</summary>
    public static void BeforeFrame()
    {
        if (_routines is null || _counters is null)
        {
            return;
        }

        foreach (var routine in _routines)
        {
            if (routine.IsRunning)
            {
                Wrap(routine, _counters);
            }
        }
    }

    public static List<(string Name, long Bytes, long Calls)> Results()
    {
        var result = new List<(string, long, long)>();
        foreach (var (name, counter) in _counters ?? [])
        {
            result.Add((name, counter.Bytes, counter.Calls));
        }

        result.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        _routines = null;
        _counters = null;
        return result;
    }

    private static void Wrap(Routine routine, Dictionary<string, Counter> counters)
    {
        string host = routine.Host is { } h ? h.GetType().FullName + " on '" + h.SceneObject.Name + "'" : "(free)";
        // The type test keeps an enumerator from being wrapped twice, which would count its bytes
        // twice. It runs every frame because the top changes as routines nest and return.
        if (TopField!.GetValue(routine) is IEnumerator top && top is not CountingEnumerator)
        {
            TopField.SetValue(routine, new CountingEnumerator(top, For(counters, host + ": " + Describe(top))));
        }

        if (OuterField!.GetValue(routine) is Stack<IEnumerator> { Count: > 0 } frames)
        {
            // ToArray lists the top of the stack first, so pushing from the last index back
            // restores the order: A pushed before B gives [B, A], and A goes back in first.
            var items = frames.ToArray();
            frames.Clear();
            for (int i = items.Length - 1; i >= 0; i--)
            {
                var item = items[i];
                frames.Push(item is CountingEnumerator ? item : new CountingEnumerator(item, For(counters, host + ": " + Describe(item))));
            }
        }

        // A wrapped condition is recognised by its delegate's target, since the delegate itself is
        // a plain Func<bool>.
        if (ConditionField?.GetValue(routine) is Func<bool> condition && condition.Target is not CountingCondition)
        {
            var counting = new CountingCondition(condition, For(counters, host + ": wait condition " + condition.Method.DeclaringType?.FullName + "." + condition.Method.Name));
            ConditionField.SetValue(routine, (Func<bool>)counting.Invoke);
        }
    }

    // A wrapper routine (a tracked record stepping its own body) is named after the body it steps.
    private static string Describe(IEnumerator item)
    {
        string name = item.GetType().FullName ?? "?";
        // An iterator from an instance method keeps its owning object in this field; without one,
        // the plain type name is used.
        var owner = item.GetType().GetField("<>4__this", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.GetValue(item);
        if (owner?.GetType().GetField("_routine", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(owner) is IEnumerator body)
        {
            name += " stepping " + body.GetType().FullName;
        }

        return name;
    }

    /// <summary>
    /// Routines with the same host type, object name and iterator type share one counter, so their
    /// figures add up.
    /// </summary>
    private static Counter For(Dictionary<string, Counter> counters, string name)
    {
        if (!counters.TryGetValue(name, out var counter))
        {
            counter = new Counter();
            counters[name] = counter;
        }

        return counter;
    }

    /// <summary>
    /// A class, so that wrappers and the dictionary update the same totals.
    /// </summary>
    private sealed class Counter
    {
        public long Bytes;
        public long Calls;
    }

    private sealed class CountingEnumerator(IEnumerator inner, Counter counter) : IEnumerator
    {
        /// <summary>
        /// Passed through unchanged, so the scheduler sees the same yielded values as without the
        /// wrapper.
        /// </summary>
        public object? Current => inner.Current;

        public bool MoveNext()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                return inner.MoveNext();
            }
            finally
            {
                // The last step, which returns false, and a step that throws are counted as well.
                counter.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                counter.Calls++;
            }
        }

        public void Reset() => inner.Reset();
    }

    private sealed class CountingCondition(Func<bool> inner, Counter counter)
    {
        public bool Invoke()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                return inner();
            }
            finally
            {
                // Calls counts evaluations, whether the condition answered true or false.
                counter.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                counter.Calls++;
            }
        }
    }
}
