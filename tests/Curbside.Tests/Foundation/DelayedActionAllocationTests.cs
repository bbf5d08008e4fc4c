/*
 * Measures the bytes the current thread allocates when delayed actions are scheduled through
 * CoroutineController, CoroutineTracker and OwnWait. The tests step a HeadlessHost by hand and
 * count finished actions in _ran. Those that repeat rounds warm up first, then compare MedianRound
 * of the scheduling with MedianRound of bare frames. The burst test measures a single burst
 * instead, and the last test checks what a stop leaves behind rather than bytes.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class DelayedActionAllocationTests : IDisposable
{
    // "RoutineId" and up to three digits: 20 bytes of string header and length, two per character, rounded to 8.
    private const int KeyBytes = 48;

    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so the count starts at zero every time.
    /// </summary>
    private int _ran;

    public void Dispose() => _host.Dispose();

    private sealed class Waiter : Component
    {
    }

    [Fact]
    public void Delayed_actions_scheduled_again_and_again_allocate_nothing_but_the_trackers_keys()
    {
        // Both delegates are made once, outside Round, so their own allocation stays out of the
        // measured rounds.
        Action count = () => _ran++;
        Func<bool> always = () => true;
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        void Round()
        {
            CoroutineController.DoAfterGivenTime(0.05f, count);
            CoroutineController.DoAfterGivenTime(0.05f, count, ignoreTimeScale: false);
            CoroutineController.DoAfterCondition(always, count);
            CoroutineTracker.DoAfterGivenTime(0.05f, count);
            CoroutineTracker.DoAfterFixedUpdate(count);
            CoroutineTracker.DoAfterCondition(always, count);
            OwnWait.TryAfterRealSeconds(waiter, 0.05f, count);
            OwnWait.TryAfterCondition(waiter, always, count);
            // The step outlasts the 0.05 s waits, so a round's actions finish inside it and none
            // spills into the next round's bytes.
            _host.StepSeconds(0.2f);
        }

        for (int i = 0; i < 5; i++)
        {
            Round();
        }

        // Round by round, so a one-off the runtime itself makes on this thread mid-run does not count as the rounds';
        // and against rounds of the same frames without the actions, so only what the actions cost is judged.
        long actions = MedianRound(Round);
        long frames = MedianRound(() => _host.StepSeconds(0.2f));

        // 5 warm-up rounds and 20 measured ones make 25, with 8 actions each: 200 runs.
        Assert.Equal(25 * 8, _ran);
        Assert.Empty(CoroutineTracker.PendingKeys);
        Assert.Empty(CoroutineController.Coroutines);
        // Only the three CoroutineTracker calls of a round may cost anything, one key each: 3 * 48
        // = 144 bytes.
        Assert.True(actions - frames <= 3 * KeyBytes, $"a round of 8 delayed actions allocated {actions - frames} bytes (median)");
    }

    [Fact]
    public void Tracked_delayed_actions_under_kept_keys_scheduled_again_and_again_allocate_nothing()
    {
        Action count = () => _ran++;
        Func<bool> always = () => true;
        string? timed = null;
        string? waited = null;
        void Round()
        {
            CoroutineTracker.DoAfterGivenTime(0.05f, count, ref timed);
            CoroutineTracker.DoAfterCondition(always, count, ref waited);
            _host.StepSeconds(0.2f);
        }

        for (int i = 0; i < 5; i++)
        {
            Round();
        }

        long actions = MedianRound(Round);
        long frames = MedianRound(() => _host.StepSeconds(0.2f));

        Assert.Equal(25 * 2, _ran);
        Assert.Empty(CoroutineTracker.PendingKeys);
        Assert.Equal(0, actions - frames);
    }

    [Fact]
    public void With_the_capacity_set_a_first_burst_of_keyed_delayed_actions_allocates_nothing()
    {
        Action count = () => _ran++;
        string[] keys = [.. Enumerable.Range(0, 24).Select(i => "Burst" + i)];
        // Both capacities exceed the 24 keys of the burst, so no collection should have to grow
        // while bytes are counted.
        _host.Routines.SetCapacity(64);
        CoroutineController.SetCapacity(32);
        // Warms the path up before the count begins, and is the 1 in the expected 1 + 24 runs.
        CoroutineController.DoAfterGivenTime(0.05f, count, "Warm");
        _host.StepSeconds(0.2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string key in keys)
        {
            CoroutineController.DoAfterGivenTime(0.05f, count, key);
        }

        _host.StepSeconds(0.2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1 + keys.Length, _ran);
        Assert.Empty(CoroutineController.Coroutines);
    }

    private static long MedianRound(Action round)
    {
        var bytes = new long[20];
        for (int i = 0; i < bytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            round();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // Once sorted, index 10 of 20 is the upper of the two middle values, so a single costly
        // round lands at the end and does not move the result.
        Array.Sort(bytes);
        return bytes[bytes.Length / 2];
    }

    [Fact]
    public void A_stopped_delayed_action_never_runs_and_a_later_one_under_its_pooled_parts_runs_once()
    {
        // Adding 100 rather than 1 makes a wrong run plain, as the total could then not be 3.
        string stopped = CoroutineTracker.DoAfterGivenTime(0.5f, () => _ran += 100);
        _host.Step();
        CoroutineController.StopCoroutine(stopped);
        _host.StepSeconds(0.1f);
        for (int i = 0; i < 3; i++)
        {
            CoroutineTracker.DoAfterGivenTime(0.1f, () => _ran++);
        }

        _host.StepSeconds(1f);
        Assert.Equal(3, _ran);
        Assert.False(CoroutineController.IsCoroutineRunning(stopped));

        // Stopped by the service itself, the key stays pending for the tracker's stop of all.
        Assert.Equal([stopped], CoroutineTracker.PendingKeys);
    }
}
