/*
 * Checks `CoroutineTracker`, which schedules delayed actions under generated keys on top of
 * `CoroutineController` and can cancel the pending ones together. Each call returns its key, and
 * `PendingKeys` lists those whose action has not run yet. An overload takes a kept key by
 * reference, reuses it when it is free and otherwise replaces it with a new one. The tests step a
 * `HeadlessHost` and look at which actions ran, which keys remain and, in one case, how much
 * memory was allocated.
 */
using Curbside.Engine.Hosting;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class CoroutineTrackerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Keys_count_up_and_keep_counting_after_a_stop_of_all()
    {
        // The three kinds of action draw from one counter. The exact numbers hold just if it
        // starts afresh for this test.
        Assert.Equal("RoutineId1", CoroutineTracker.DoAfterGivenTime(1f, () => { }));
        Assert.Equal("RoutineId2", CoroutineTracker.DoAfterFixedUpdate(() => { }));
        Assert.Equal("RoutineId3", CoroutineTracker.DoAfterCondition(() => false, () => { }));

        CoroutineTracker.StopNameGivenRoutines();

        Assert.Equal("RoutineId4", CoroutineTracker.DoAfterGivenTime(1f, () => { }));
    }

    // On the text as written the counter restarted at 1, so the kept key named the new, unrelated action.
    [Fact]
    public void A_key_kept_from_before_a_stop_of_all_cannot_stop_a_later_action()
    {
        string kept = CoroutineTracker.DoAfterGivenTime(10f, () => { });
        CoroutineTracker.StopNameGivenRoutines();
        bool ran = false;
        CoroutineTracker.DoAfterGivenTime(0.5f, () => ran = true);

        // Asking first matters, since stopping an unregistered key logs an error. The kept key
        // must not be running here, as the later action has a number of its own.
        if (CoroutineController.IsCoroutineRunning(kept))
        {
            CoroutineController.StopCoroutine(kept);
        }

        _host.StepSeconds(1f);
        Assert.True(ran);
    }

    [Fact]
    public void A_kept_key_is_used_again_only_once_its_action_has_run_and_a_stop_of_all_still_cancels_it()
    {
        int ran = 0;
        string? slot = null;
        string first = CoroutineTracker.DoAfterGivenTime(0.1f, () => ran++, ref slot);
        // The key in `slot` is still pending, so a new one is made and stored there. The earlier
        // action is not cancelled: both run, which gives the count of 2.
        string overlapping = CoroutineTracker.DoAfterGivenTime(0.1f, () => ran++, ref slot);
        Assert.NotEqual(first, overlapping);
        Assert.Same(overlapping, slot);
        _host.StepSeconds(0.5f);
        Assert.Equal(2, ran);

        string again = CoroutineTracker.DoAfterCondition(() => true, () => ran++, ref slot);
        // The same string instance comes back, so reusing a free key creates no new text.
        Assert.Same(overlapping, again);
        Assert.Equal([again], CoroutineTracker.PendingKeys);
        _host.StepSeconds(0.1f);
        Assert.Equal(3, ran);
        Assert.Empty(CoroutineTracker.PendingKeys);

        // Adding 100 instead of 1 would make a run of this cancelled action stand out in the final
        // count.
        CoroutineTracker.DoAfterGivenTime(0.5f, () => ran += 100, ref slot);
        CoroutineTracker.StopNameGivenRoutines();
        Assert.False(CoroutineController.IsCoroutineRunning(slot!));
        _host.StepSeconds(1f);
        Assert.Equal(3, ran);
    }

    [Fact]
    public void A_delayed_action_runs_a_frame_plus_its_time_of_real_time_later_even_at_time_scale_zero()
    {
        int ranAt = -1;
        GameTime.TimeScale = 0f;
        string key = CoroutineTracker.DoAfterGivenTime(1f, () => ranAt = GameTime.FrameCount);
        Assert.Equal([key], CoroutineTracker.PendingKeys);

        // 0.1 s frames: one frame to start, ten for the second.
        _host.StepFrames(10, 0.1f);
        Assert.Equal(-1, ranAt);
        _host.Step(0.1f);
        Assert.Equal(11, ranAt);
        // The tracker drops the key in the frame in which the action runs. The controller's own
        // entry is checked after two more frames, once the routine has ended.
        Assert.Empty(CoroutineTracker.PendingKeys);
        _host.StepFrames(2);
        Assert.False(CoroutineController.Coroutines.ContainsKey(key));
    }

    [Fact]
    public void Game_time_delays_stand_still_at_time_scale_zero()
    {
        bool ran = false;
        GameTime.TimeScale = 0f;
        CoroutineTracker.DoAfterGivenTime(0.5f, () => ran = true, ignoreTimeScale: false);
        _host.StepSeconds(2f);
        Assert.False(ran);
        GameTime.TimeScale = 1f;
        // Longer than the 0.5 s delay, since the two seconds at time scale 0 count for nothing.
        _host.StepSeconds(0.6f);
        Assert.True(ran);
    }

    [Fact]
    public void Stop_of_all_cancels_every_pending_action_at_once()
    {
        var ran = new List<string>();
        string timed = CoroutineTracker.DoAfterGivenTime(0.5f, () => ran.Add("timed"));
        string condition = CoroutineTracker.DoAfterCondition(() => false, () => ran.Add("condition"));
        _host.StepFrames(5);
        // Pending keys are listed in the order in which they were scheduled.
        Assert.Equal([timed, condition], CoroutineTracker.PendingKeys);

        CoroutineTracker.StopNameGivenRoutines();

        Assert.False(CoroutineController.IsCoroutineRunning(timed));
        Assert.False(CoroutineController.IsCoroutineRunning(condition));
        Assert.Empty(CoroutineTracker.PendingKeys);
        _host.StepSeconds(1f);
        Assert.Empty(ran);
    }

    [Fact]
    public void Actions_pending_again_after_stops_of_all_take_the_room_of_the_ones_before_without_allocating()
    {
        // Room is reserved beforehand, so growing collections cannot show up in the measurement.
        _host.Routines.SetCapacity(100);
        CoroutineController.SetCapacity(100);
        var kept = new string?[20];
        Action nothing = static () => { };
        void ScheduleAll()
        {
            for (int i = 0; i < kept.Length; i++)
            {
                CoroutineTracker.DoAfterGivenTime(10f, nothing, ref kept[i]);
            }
        }

        // Two warm-up rounds: the first creates the 20 keys, the second takes them again after the
        // stop. The measured third round should then find keys and storage ready.
        ScheduleAll();
        CoroutineTracker.StopNameGivenRoutines();
        ScheduleAll();
        CoroutineTracker.StopNameGivenRoutines();
        long before = GC.GetAllocatedBytesForCurrentThread();
        ScheduleAll();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(kept.Length, CoroutineTracker.PendingKeys.Count);
    }

    /// <summary>
    /// The action cancels the pending ones while it is itself running. It still completes, and the
    /// one due after a second must not run in the two seconds stepped.
    /// </summary>
    [Fact]
    public void An_action_that_stops_all_stops_only_the_others()
    {
        var ran = new List<string>();
        CoroutineTracker.DoAfterFixedUpdate(() =>
        {
            ran.Add("first");
            CoroutineTracker.StopNameGivenRoutines();
        });
        CoroutineTracker.DoAfterGivenTime(1f, () => ran.Add("second"));
        _host.StepSeconds(2f);
        Assert.Equal(["first"], ran);
    }
}
