/*
 * Checks the keyed coroutine registry of `CoroutineController` by starting routines and stepping a
 * `HeadlessHost` frame by frame. A start registers a key at once, while the body first runs in the
 * next frame. A stop removes the key at once, while the finish callback follows a frame later with
 * true; a natural end calls back with false. Small iterators that write to a list show which
 * routine ran and how often, and `LogCapture` shows the errors logged for refused starts and
 * unknown keys. The delayed actions, by time, fixed step or condition, are tested on the same
 * registry.
 */
using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Timing;
using Curbside.Foundation;

namespace Curbside.Tests.Foundation;

public sealed class CoroutineControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the flag is set again before each one.
    /// </summary>
    public CoroutineControllerTests() => ZelLog.IsDebugModeOn = true;

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Never ends by itself and logs before it yields, so the number of entries equals the number
    /// of frames in which its body ran.
    /// </summary>
    private static IEnumerator Ticker(List<string> log, string name)
    {
        while (true)
        {
            log.Add(name);
            yield return null;
        }
    }

    /// <summary>
    /// A separate iterator function with the same shape, needed because keys are told apart by
    /// function and not by argument.
    /// </summary>
    private static IEnumerator OtherTicker(List<string> log)
    {
        while (true)
        {
            log.Add("other");
            yield return null;
        }
    }

    [Fact]
    public void Generated_key_is_stable_per_routine_function_and_distinct_between_functions()
    {
        var log = new List<string>();
        string a = CoroutineController.GenerateKey(Ticker(log, "a"));
        // Both calls come from `Ticker` with different arguments, yet share a key. Two tickers
        // started without an explicit key therefore collide, which the next test relies on.
        Assert.Equal(a, CoroutineController.GenerateKey(Ticker(log, "b")));
        Assert.NotEqual(a, CoroutineController.GenerateKey(OtherTicker(log)));
        Assert.StartsWith(nameof(CoroutineControllerTests), a);
        Assert.Equal(string.Empty, CoroutineController.GenerateKey(null));
    }

    [Fact]
    public void A_second_start_under_a_running_key_is_refused_and_the_body_waits_one_frame()
    {
        var log = new List<string>();
        CoroutineController.StartCoroutine(Ticker(log, "first"));
        CoroutineController.StartCoroutine(Ticker(log, "second"));
        // Neither body has run yet: starting only registers, and the first step belongs to the
        // next frame.
        Assert.Empty(log);

        _host.StepFrames(3);

        Assert.Equal(["first", "first", "first"], log);
        Assert.True(_log.Contains(LogLevel.Error, "Coroutine ALREADY exists! Key: " + CoroutineController.GenerateKey(Ticker(log, "x"))));
    }

    [Fact]
    public void Override_stops_the_first_before_registering_the_second_and_its_callback_gets_true()
    {
        var log = new List<string>();
        var events = new List<string>();
        CoroutineController.CoroutineFinished += (c, stopped) => events.Add("finished " + stopped);
        CoroutineController.CoroutineStarted += c => events.Add("started");
        bool? firstStopped = null;
        CoroutineController.StartCoroutine(Ticker(log, "first"), "k", onFinished: s => firstStopped = s);
        _host.Step();

        CoroutineController.StartCoroutine(Ticker(log, "second"), "k", overrideIfExists: true);
        // The order matters: the first routine's end is announced before the second's start, so
        // listeners never see two routines under one key.
        Assert.Equal(["started", "finished True", "started"], events);
        // The global event is raised during the call, but the routine's own callback waits for the
        // next frame.
        Assert.Null(firstStopped);

        _host.StepFrames(2);
        Assert.True(firstStopped);
        Assert.Equal(["first", "second", "second"], log);
    }

    [Fact]
    public void Stop_by_key_frees_the_key_at_once_and_the_callback_follows_next_frame()
    {
        var log = new List<string>();
        bool? stopped = null;
        CoroutineController.StartCoroutine(Ticker(log, "t"), "k", onFinished: s => stopped = s);
        _host.Step();
        Assert.True(CoroutineController.IsCoroutineRunning("k"));

        CoroutineController.StopCoroutine("k");
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        // The key can be reused from here on, although the callback of the stopped routine is
        // still to come.
        Assert.False(CoroutineController.Coroutines.ContainsKey("k"));
        Assert.Null(stopped);
        _host.Step();
        Assert.True(stopped);
        Assert.Single(log);
        Assert.False(CoroutineController.IsCoroutineRunning("never-used"));

        // Stopping a key that is no longer registered logs an error and does not throw.
        CoroutineController.StopCoroutine("k");
        Assert.True(_log.Contains(LogLevel.Error, "Coroutine does NOT exist! Key: k"));
    }

    [Fact]
    public void A_natural_end_calls_back_false_while_the_key_is_still_registered()
    {
        bool? stopped = null;
        // Both flags start at the opposite of the expected value, so a callback that never runs
        // fails the test.
        bool registeredInCallback = false;
        bool runningInCallback = true;
        IEnumerator Once()
        {
            yield return null;
        }

        CoroutineController.StartCoroutine(Once(), "once", onFinished: s =>
        {
            stopped = s;
            registeredInCallback = CoroutineController.Coroutines.ContainsKey("once");
            runningInCallback = CoroutineController.IsCoroutineRunning("once");
        });
        _host.StepFrames(3);

        Assert.False(stopped);
        // During the callback the key is still in the registry but no longer counts as running, so
        // `ContainsKey` and `IsCoroutineRunning` answer differently here. After it the entry is
        // gone.
        Assert.True(registeredInCallback);
        Assert.False(runningInCallback);
        Assert.False(CoroutineController.Coroutines.ContainsKey("once"));
    }

    // On the text as written a throwing step left its key registered as running for good.
    [Fact]
    public void A_step_that_throws_frees_its_key_and_reports_a_stop()
    {
        var finished = new List<bool>();
        CoroutineController.CoroutineFinished += (c, stopped) => finished.Add(stopped);
        bool? callback = null;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        CoroutineController.StartCoroutine(Failing(), "PingRoutine", onFinished: s => callback = s);
        // The first frame reaches the yield, the second throws, and the third shows that the host
        // goes on stepping.
        _host.StepFrames(3);

        Assert.False(CoroutineController.Coroutines.ContainsKey("PingRoutine"));
        // One entry in the list means the end is announced once, and as a stop, not as a natural
        // end.
        Assert.Equal([true], finished);
        Assert.True(callback);
        Assert.True(_log.Contains(LogLevel.Error, "boom"));

        var log = new List<string>();
        CoroutineController.StartCoroutine(Ticker(log, "again"), "PingRoutine");
        _host.Step();
        Assert.Equal(["again"], log);
    }

    [Fact]
    public void A_throw_inside_a_nested_routine_also_frees_the_key()
    {
        IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("inner");
        }

        IEnumerator Outer()
        {
            // Yielding an enumerator makes the outer routine wait for it, so the exception arises
            // one level below the routine that owns the key.
            yield return Inner();
        }

        CoroutineController.StartCoroutine(Outer(), "nested");
        _host.StepFrames(3);
        Assert.False(CoroutineController.Coroutines.ContainsKey("nested"));
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside_its_step()
    {
        var log = new List<string>();
        bool? stopped = null;
        IEnumerator SelfStopping()
        {
            log.Add("before");
            // Stopping from inside cannot cut the running step short: the code goes on to its next
            // yield and is not resumed after it.
            CoroutineController.StopCoroutine("self");
            log.Add("rest of step");
            yield return null;
            log.Add("never");
        }

        CoroutineController.StartCoroutine(SelfStopping(), "self", onFinished: s => stopped = s);
        _host.StepFrames(3);

        Assert.Equal(["before", "rest of step"], log);
        Assert.True(stopped);
    }

    [Fact]
    public void A_stop_during_a_condition_wait_never_tests_the_predicate_again()
    {
        int tests = 0;
        bool ran = false;
        bool? stopped = null;
        IEnumerator Waiting()
        {
            yield return Wait.Until(() =>
            {
                tests++;
                return false;
            });
            ran = true;
        }

        CoroutineController.StartCoroutine(Waiting(), "cond", onFinished: s => stopped = s);
        _host.StepFrames(3);
        int before = tests;
        // Guards the comparison below, which would hold trivially if the predicate had never been
        // tested.
        Assert.True(before > 0);

        CoroutineController.StopCoroutine("cond");
        _host.StepFrames(3);

        Assert.Equal(before, tests);
        Assert.False(ran);
        Assert.True(stopped);
    }

    [Fact]
    public void Stopping_a_keyed_condition_action_drops_the_predicate_at_once()
    {
        int tests = 0;
        bool ran = false;
        // The predicate turns true at its 101st test. The 200 frames after the stop would be
        // enough to get there if it were still tested each frame.
        CoroutineController.DoAfterCondition(() => ++tests > 100, () => ran = true, "cond");
        _host.StepFrames(3);
        int before = tests;

        CoroutineController.StopCoroutine("cond");
        _host.StepFrames(200);

        Assert.Equal(before, tests);
        Assert.False(ran);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DoAfterGivenTime_waits_real_time_unless_asked_for_game_time(bool ignoreTimeScale)
    {
        bool ran = false;
        // Game time stands still, so after 2.1 s the action has run just in the real-time case.
        // The game-time case needs the scale restored and its full 2 s from there.
        GameTime.TimeScale = 0f;
        CoroutineController.DoAfterGivenTime(2f, () => ran = true, ignoreTimeScale: ignoreTimeScale);

        _host.StepSeconds(1.9f);
        Assert.False(ran);
        _host.StepSeconds(0.2f);
        Assert.Equal(ignoreTimeScale, ran);

        GameTime.TimeScale = 1f;
        _host.StepSeconds(2.1f);
        Assert.True(ran);
    }

    [Fact]
    public void A_keyed_delayed_action_stopped_before_its_time_never_runs()
    {
        bool ran = false;
        CoroutineController.DoAfterGivenTime(1f, () => ran = true, "delay");
        _host.StepSeconds(0.5f);
        CoroutineController.StopCoroutine("delay");
        _host.StepSeconds(2f);
        Assert.False(ran);
    }

    [Fact]
    public void A_keyed_delayed_action_under_a_registered_key_is_refused_without_override()
    {
        var ran = new List<string>();
        CoroutineController.DoAfterGivenTime(0.5f, () => ran.Add("first"), "delay");
        // Without an override the time-delayed action keeps the first caller; the second is
        // dropped with an error in the log.
        CoroutineController.DoAfterGivenTime(0.5f, () => ran.Add("second"), "delay");
        _host.StepSeconds(1f);
        Assert.Equal(["first"], ran);
        Assert.True(_log.Contains(LogLevel.Error, "Coroutine ALREADY exists! Key: delay"));
    }

    /// <summary>
    /// Unlike a time-delayed action, these two replace what is registered under their key. The old
    /// condition is never true, so it would stay registered if the new one were refused.
    /// </summary>
    [Fact]
    public void Keyed_fixed_step_and_condition_actions_replace_a_registered_key()
    {
        var ran = new List<string>();
        CoroutineController.DoAfterCondition(() => false, () => ran.Add("old condition"), "c");
        CoroutineController.DoAfterCondition(() => true, () => ran.Add("new condition"), "c");
        CoroutineController.DoAfterFixedUpdate(() => ran.Add("old fixed"), "f");
        CoroutineController.DoAfterFixedUpdate(() => ran.Add("new fixed"), "f");
        _host.StepFrames(5);
        Assert.Equal(["new condition", "new fixed"], ran);
        Assert.Empty(CoroutineController.Coroutines);
    }

    // A fixed-step length of real time, not the next physics step: at time scale 0 no physics step ever comes.
    [Fact]
    public void DoAfterFixedUpdate_waits_one_fixed_step_of_real_time_even_at_time_scale_zero()
    {
        bool ran = false;
        GameTime.TimeScale = 0f;
        CoroutineController.DoAfterFixedUpdate(() => ran = true);
        // The wait is bracketed: not over after 0.01 s, over after 0.025 s in total.
        _host.Step(0.01f);
        Assert.False(ran);
        _host.Step(0.015f);
        Assert.True(ran);
    }

    [Fact]
    public void The_host_is_the_visible_persistent_object_and_survives_a_level_unload()
    {
        var log = new List<string>();
        CoroutineController.StartCoroutine(Ticker(log, "t"), "k");
        var worker = _host.World.FindObject(CoroutineWorker.ObjectName);
        Assert.NotNull(worker);
        Assert.True(worker.IsPersistent);
        Assert.Equal(["k"], CoroutineWorker.Instance.ActiveCoroutines);

        // Imitates a level change. The worker's object has to be persistent, or the ticker would
        // stop here and the count of three frames would not be reached.
        _host.World.DestroyNonPersistent();
        _host.StepFrames(3);

        Assert.Equal(3, log.Count);
        CoroutineController.StopCoroutine("k");
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
    }

    [Fact]
    public void Untracked_delayed_actions_start_their_wait_at_the_call_and_keyed_ones_a_frame_later()
    {
        // Starts at -1 because 0 is a real frame number in this test.
        int untracked = -1;
        int keyed = -1;
        CoroutineController.DoAfterCondition(() => true, () => untracked = GameTime.FrameCount);
        CoroutineController.DoAfterCondition(() => true, () => keyed = GameTime.FrameCount, "keyed");
        // With the condition already true, the untracked action runs inside the call, before a
        // frame is stepped. The keyed one waits for its routine's first step in frame 1.
        Assert.Equal(0, untracked);
        _host.StepFrames(2);
        Assert.Equal(1, keyed);
    }
}
