/*
 * Checks how routines start, wait, resume and stop, by running small iterators on a headless host
 * and stepping its frames by hand. xUnit builds a new instance per test, so a test begins with its
 * own host and one active owner component. Most bodies write to a captured list or counter, and
 * the test then compares that record with the order or count it expects. The allocation tests
 * first run the same work unmeasured, then read the thread's allocated bytes before and after
 * further rounds.
 */
using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;

namespace Curbside.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Host _owner;

    /// <summary>
    /// The host's field initializer runs before this body, so a world already exists when the scene
    /// object is created without being handed one.
    /// </summary>
    public RoutineTests() => _owner = new SceneObject("Owner").AddComponent<Host>();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Logs before it waits, so the first entry is written by the call that starts the routine and
    /// a run of n entries needs n - 1 resumptions, plus one more to leave the loop.
    /// </summary>
    private static IEnumerator Count(List<int> log, Wait wait, int times)
    {
        for (int i = 0; i < times; i++)
        {
            log.Add(GameTime.FrameCount);
            yield return wait;
        }
    }

    /// <summary>
    /// The start itself logs frame 0, the next two frames log 1 and 2, and the third resumption
    /// only ends the loop. Three steps therefore give three entries, not four.
    /// </summary>
    [Fact]
    public void First_step_runs_at_once_and_null_waits_one_frame()
    {
        var log = new List<int>();
        _owner.StartRoutine(Count(log, Wait.NextFrame, 3));
        Assert.Single(log);
        _host.StepFrames(3);
        Assert.Equal([0, 1, 2], log);
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_real_waits_go_on()
    {
        bool scaledDone = false;
        bool realDone = false;
        _owner.StartRoutine(After(Wait.Seconds(1f), () => scaledDone = true));
        _owner.StartRoutine(After(Wait.RealSeconds(1f), () => realDone = true));
        // Set after both routines have begun waiting, so the zero scale has to act on waits
        // already under way.
        GameTime.TimeScale = 0f;

        _host.StepSeconds(2f);

        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(0f, GameTime.Time);
        Assert.True(GameTime.RealTimeSinceStartup >= 2f);

        // The scaled wait has made no progress so far. It still needs its full second, which the
        // 1.1 seconds below cover with a margin for frame rounding.
        GameTime.TimeScale = 1f;
        _host.StepSeconds(1.1f);
        Assert.True(scaledDone);
    }

    private static IEnumerator After(Wait wait, Action action)
    {
        yield return wait;
        action();
    }

    /// <summary>
    /// Covers three things a routine can yield besides a plain wait: a condition, another iterator
    /// that runs nested to its end, and the handle of a routine started elsewhere.
    /// </summary>
    [Fact]
    public void Until_nested_and_awaited_routines_resume_in_order()
    {
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner-end");
        }

        IEnumerator Outer()
        {
            yield return Wait.Until(() => gate);
            log.Add("gate");
            yield return Inner();
            log.Add("after-inner");
        }

        // The handle must be assigned before Watcher starts, because Watcher's first step runs
        // inside StartRoutine and reads it there.
        var outer = _owner.StartRoutine(Outer());
        IEnumerator Watcher()
        {
            yield return outer;
            log.Add("watcher");
        }

        _owner.StartRoutine(Watcher());
        _host.StepFrames(3);
        Assert.Empty(log);
        // The condition reads the captured variable afresh, so changing it here releases Outer in
        // the coming frames.
        gate = true;
        _host.StepFrames(4);

        Assert.Equal(["gate", "inner", "inner-end", "after-inner", "watcher"], log);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void Physics_and_end_of_frame_waits_resume_at_their_stage()
    {
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return Wait.PhysicsStep;
            log.Add(_host.Time.InPhysicsStep ? "in-physics" : "outside");
            yield return Wait.EndOfFrame;
            log.Add("end-of-frame");
        }

        _owner.StartRoutine(Body());
        // One step of 0.02 seconds has to include a physics step as well as the end of the frame,
        // since both entries are expected after it.
        _host.Step(0.02f);
        Assert.Equal(["in-physics", "end-of-frame"], log);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside_its_step()
    {
        var log = new List<int>();
        Routine? self = null;
        IEnumerator Body()
        {
            // Entry 0 is logged while StartRoutine is still running and self is null. Entry 1
            // comes on the first stepped frame, when self is assigned, which is why the stop waits
            // for i == 1.
            for (int i = 0; ; i++)
            {
                log.Add(i);
                if (i == 1)
                {
                    self!.Stop();
                    // Stop does not unwind the iterator: the body carries on to its next yield, so
                    // -1 is logged, and only then is it not resumed.
                    log.Add(-1);
                }

                yield return null;
            }
        }

        self = _owner.StartRoutine(Body());
        _host.StepFrames(5);

        Assert.Equal([0, 1, -1], log);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        var errors = new List<string>();
        void Capture(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        IEnumerator Bad()
        {
            // Yielding first moves the throw out of StartRoutine and into a frame step, where the
            // good routine is being run too.
            yield return null;
            throw new InvalidOperationException("broken step");
        }

        var log = new List<int>();
        EngineLog.Logged += Capture;
        try
        {
            var bad = _owner.StartRoutine(Bad());
            var good = _owner.StartRoutine(Count(log, Wait.NextFrame, 10));
            _host.StepFrames(3);
            Assert.False(bad.IsRunning);
            Assert.True(good.IsRunning);
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and go on
            // collecting errors from others.
            EngineLog.Logged -= Capture;
        }

        Assert.Contains(errors, e => e.Contains("broken step"));
        // One entry from the start plus one for each of the three frames, so the failure beside it
        // cost the good routine no step.
        Assert.Equal(4, log.Count);
    }

    /// <summary>
    /// No frame is stepped here: both deactivation and destruction must stop the routine before the
    /// call returns, even though the destruction hooks themselves run later.
    /// </summary>
    [Fact]
    public void Deactivating_or_destroying_the_host_stops_its_routines()
    {
        var log = new List<int>();
        var first = _owner.StartRoutine(Count(log, Wait.NextFrame, 100));
        _owner.SceneObject.SetActive(false);
        Assert.False(first.IsRunning);

        _owner.SceneObject.SetActive(true);
        var second = _owner.StartRoutine(Count(log, Wait.NextFrame, 100));
        _owner.SceneObject.Destroy();
        Assert.False(second.IsRunning);
    }

    /// <summary>
    /// A handle is still returned, so callers can query it without a null check; it simply isn't
    /// running.
    /// </summary>
    [Fact]
    public void Routine_on_an_inactive_host_does_not_start()
    {
        _owner.SceneObject.SetActive(false);
        var routine = _owner.StartRoutine(Count([], Wait.NextFrame, 1));
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// Eight reusable pauses are restarted in rounds with delays of 0 to 0.04 seconds that shift by
    /// round: pause 3 waits 0.03 in round 0, 0.04 in round 1 and 0 in round 2. Even pauses have an
    /// owner, odd ones have none.
    /// </summary>
    [Fact]
    public void Pooled_routines_started_again_and_again_with_timers_of_their_own_allocate_nothing()
    {
        var pauses = new List<RepeatedPause>();
        for (int i = 0; i < 8; i++)
        {
            pauses.Add(new RepeatedPause(realTime: true));
        }

        void Round(int round)
        {
            for (int i = 0; i < pauses.Count; i++)
            {
                _host.Routines.StartPooled(pauses[i].Again(0.01f * ((i + round) % 5)), i % 2 == 0 ? _owner : null);
            }

            // The frames let the pauses finish before the next round calls Again on the same
            // objects.
            _host.StepFrames(20);
        }

        // Warm-up: pools and lists reach their working size here, so the measured rounds show only
        // what steady use costs.
        for (int round = 0; round < 3; round++)
        {
            Round(round);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 30; round++)
        {
            Round(round);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 3 warm-up rounds and 30 measured ones make 33 runs, which also proves that no restart
        // was lost.
        Assert.All(pauses, pause => Assert.Equal(33, pause.Runs));
        Assert.Equal(0, _host.Routines.Count);
    }

    /// <summary>
    /// The ref overload puts a finished routine's handle back to use. Runs goes to 1 after the
    /// first pause, to 2 after the stop and restart, and to 22 after the 20 measured rounds; the
    /// one-second pause is stopped before it can count.
    /// </summary>
    [Fact]
    public void A_routine_restarted_in_its_kept_handle_reuses_the_handle_and_allocates_nothing()
    {
        var pause = new RepeatedPause(realTime: true);
        Routine? handle = null;
        _owner.StartRoutine(ref handle, pause.Again(0.05f));
        var first = handle;
        _host.StepFrames(10);
        Assert.False(first!.IsRunning);

        // Stopped and started again in one frame, before the scheduler drops stopped routines: it runs once, not twice.
        _owner.StartRoutine(ref handle, pause.Again(1f));
        handle!.Stop();
        _owner.StartRoutine(ref handle, pause.Again(0.05f));
        Assert.Equal(1, _host.Routines.Count);
        _host.StepFrames(10);
        Assert.Equal(2, pause.Runs);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 20; round++)
        {
            _owner.StartRoutine(ref handle, pause.Again(0.02f));
            _host.StepFrames(5);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, handle);
        Assert.Equal(22, pause.Runs);
        Assert.Equal(0, _host.Routines.Count);
    }

    /// <summary>
    /// Reuse applies only to a handle that has ended. Here the first is still waiting, so taking it
    /// over would cut its run short; instead the variable is pointed at a new handle and both write
    /// their five entries.
    /// </summary>
    [Fact]
    public void A_kept_handle_still_running_is_left_to_run_and_the_restart_gets_a_new_handle()
    {
        var log = new List<int>();
        Routine? handle = null;
        _owner.StartRoutine(ref handle, Count(log, Wait.NextFrame, 5));
        var first = handle;
        _owner.StartRoutine(ref handle, Count(log, Wait.NextFrame, 5));

        Assert.NotSame(first, handle);
        Assert.True(first!.IsRunning);
        _host.StepFrames(6);
        Assert.Equal(10, log.Count);
    }

    [Fact]
    public void Waiting_for_seconds_or_a_condition_again_and_again_allocates_nothing()
    {
        int passes = 0;
        // One delegate made up front serves all passes, so the loop brings no allocation of its
        // own to the measurement.
        Func<bool> ready = () => true;
        IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                yield return Wait.RealSeconds(0.05f);
                yield return Wait.Until(ready);
                passes++;
            }
        }

        _owner.StartRoutine(Loop());
        _host.StepFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A routine that had died early would also allocate nothing, so the pass count proves the
        // loop really kept running.
        Assert.True(passes > 40, $"only {passes} passes");
    }

    /// <summary>
    /// Forty waits from 0.05 to about 1.49 seconds overlap, alternating scaled and real time, to
    /// show that waits in flight don't share or overwrite one another's deadline.
    /// </summary>
    [Fact]
    public void Many_different_waits_at_once_each_last_their_own_time()
    {
        var woke = new float[40];
        IEnumerator Sleep(int index, float seconds)
        {
            yield return index % 2 == 0 ? Wait.Seconds(seconds) : Wait.RealSeconds(seconds);
            woke[index] = GameTime.Time;
        }

        for (int i = 0; i < woke.Length; i++)
        {
            _owner.StartRoutine(Sleep(i, 0.05f + i * 0.037f));
        }

        _host.StepSeconds(3f);
        for (int i = 0; i < woke.Length; i++)
        {
            float seconds = 0.05f + i * 0.037f;
            // A wait may end up to one frame late but not early, with 1e-4 for float rounding. A
            // routine that did not wake leaves 0 in the array, which is below the smallest lower
            // bound and fails too.
            Assert.InRange(woke[i], seconds - 1e-4f, seconds + HeadlessHost.DefaultDelta + 1e-4f);
        }
    }

    [Fact]
    public void Deactivating_the_host_stops_every_routine_it_hosts_nested_ones_too()
    {
        var log = new List<int>();
        IEnumerator Outer()
        {
            yield return Count(log, Wait.NextFrame, 100);
        }

        var routines = new[]
        {
            _owner.StartRoutine(Count(log, Wait.NextFrame, 100)),
            _owner.StartRoutine(Outer()),
            _owner.StartRoutine(Count(log, Wait.Seconds(0.5f), 100)),
        };
        _host.StepFrames(3);
        _owner.SceneObject.SetActive(false);
        // Counted after the deactivation, so any later entry, including one from the nested Count,
        // shows a routine that survived it.
        int logged = log.Count;
        _host.StepFrames(3);

        Assert.All(routines, routine => Assert.False(routine.IsRunning));
        Assert.Equal(logged, log.Count);
    }
}
