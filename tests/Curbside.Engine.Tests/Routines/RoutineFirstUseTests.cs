/*
 * Checks that starting routines and asking for waits allocates nothing once the shared stores are
 * warm, and that hosting and wait lengths stay right under that reuse. The allocation tests follow
 * one order: create the objects, warm up the scheduler or the wait cache, read the thread's
 * allocation counter, do the measured work, then read it again before any assertion, since
 * assertions may allocate. The remaining tests check that a host stops exactly its own routines
 * and that waits of different lengths do not disturb each other.
 */
using System.Collections;
using Curbside.Engine.Hosting;
using Curbside.Engine.Routines;
using Curbside.Engine.Scenes;
using Curbside.Engine.Timing;

namespace Curbside.Engine.Tests.Routines;

/// <summary>Routines started on components that never hosted one before, and waits a busy scene asks for in turn.</summary>
public sealed class RoutineFirstUseTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A component that makes its handle and its steps with itself, as the game's characters do.</summary>
    private sealed class Keeper : Component
    {
        private readonly RepeatedPause _steps = new();
        private Routine? _handle = new();

        public int Runs => _steps.Runs;

        public Routine? Handle => _handle;

        /// <summary>
        /// The handle goes by reference so the routine object made with the component can be used
        /// again. `Again` rewinds the one shared body, so a new run must not begin while the last
        /// is still going.
        /// </summary>
        public void Go(float seconds) => StartRoutine(ref _handle, _steps.Again(seconds));
    }

    /// <summary>
    /// Never finishes by itself, so a routine with this body that is no longer running must have
    /// been stopped.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    [Fact]
    public void A_component_s_first_routine_in_a_handle_made_ahead_allocates_nothing_and_runs()
    {
        var keepers = new List<Keeper>();
        for (int i = 0; i < 12; i++)
        {
            keepers.Add(new SceneObject("Keeper" + i).AddComponent<Keeper>());
        }

        // The scheduler's own list grows once, with free routines; none of the keepers has hosted one.
        for (int i = 0; i < keepers.Count; i++)
        {
            _host.Routines.StartPooled(Forever()).Stop();
        }

        // Lets the scheduler deal with the stopped routines before the measure begins.
        _host.StepFrames(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < keepers.Count; i++)
        {
            keepers[i].Go(0.05f);
        }

        // Read before the frames run: only the starts are held to zero here, not the running.
        long started = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.StepFrames(10);

        Assert.Equal(0, started);
        Assert.All(keepers, keeper => Assert.Equal(1, keeper.Runs));
        // The handle still refers to the routine after it ends and reports that it is no longer
        // running.
        Assert.All(keepers, keeper => Assert.False(keeper.Handle!.IsRunning));
    }

    [Fact]
    public void Pooled_routines_on_components_that_never_hosted_one_allocate_nothing()
    {
        var hosts = new List<Keeper>();
        for (int i = 0; i < 12; i++)
        {
            hosts.Add(new SceneObject("Host" + i).AddComponent<Keeper>());
        }

        var bodies = new List<RepeatedPause>();
        for (int i = 0; i < hosts.Count; i++)
        {
            bodies.Add(new RepeatedPause());
        }

        // The pool fills on the first host; every other host is new to routines.
        for (int i = 0; i < hosts.Count; i++)
        {
            _host.Routines.StartPooled(bodies[i].Again(0.05f), hosts[0]);
        }

        _host.StepFrames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Starts at 1 because the first host has already hosted routines and would prove nothing.
        for (int i = 1; i < hosts.Count; i++)
        {
            _host.Routines.StartPooled(bodies[i].Again(0.05f), hosts[i]);
        }

        long started = GC.GetAllocatedBytesForCurrentThread() - before;
        _host.StepFrames(10);

        Assert.Equal(0, started);
        Assert.Equal(1, bodies[0].Runs);
        // These bodies ran once in the warm-up and once on their own host, while the first ran
        // only in the warm-up.
        Assert.All(bodies.Skip(1), body => Assert.Equal(2, body.Runs));
    }

    /// <summary>
    /// Ending the first, middle or last of the three routines leaves a different gap in what the
    /// host keeps track of; the other two must still be found and stopped.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_host_stops_every_routine_it_still_hosts_whichever_ended_first(int endedFirst)
    {
        var host = new SceneObject("Host").AddComponent<Keeper>();
        var other = new SceneObject("Other").AddComponent<Keeper>();
        var routines = new[] { host.StartRoutine(Forever()), host.StartRoutine(Forever()), host.StartRoutine(Forever()) };
        var elsewhere = other.StartRoutine(Forever());
        routines[endedFirst].Stop();
        _host.StepFrames(2);

        host.SceneObject.SetActive(false);
        _host.StepFrames(1);

        Assert.All(routines, routine => Assert.False(routine.IsRunning));
        Assert.True(elsewhere.IsRunning);
        // Only the routine on the other host is left in the scheduler.
        Assert.Equal(1, _host.Routines.Count);

        // Back on, it hosts new routines and stops them again.
        host.SceneObject.SetActive(true);
        var again = host.StartRoutine(Forever());
        host.StopAllRoutines();
        Assert.False(again.IsRunning);
        Assert.True(elsewhere.IsRunning);
    }

    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(0.5f, 1f, 2f)]
    [InlineData(1f, 2f, 4f, 8f)]
    [InlineData(0.25f, 2.5f, 3f)]
    [InlineData(3.7f, 3.8f, 0.5f, 0.2f, 0.1f, 0.05f)]
    public void Round_durations_asked_for_in_turn_allocate_nothing(params float[] durations)
    {
        // One pass creates a wait for each duration on both clocks; the six-duration row needs
        // twelve kept at once.
        for (int i = 0; i < durations.Length; i++)
        {
            Wait.Seconds(durations[i]);
            Wait.RealSeconds(durations[i]);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 50; round++)
        {
            // Durations take turns, so a cache that remembered only the latest one would allocate
            // on every call and fail.
            for (int i = 0; i < durations.Length; i++)
            {
                Wait.Seconds(durations[i]);
                Wait.RealSeconds(durations[i]);
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_cached_wait_lasts_its_own_duration()
    {
        float woke5 = 0f;
        float woke10 = 0f;
        IEnumerator Sleep(float seconds, Action<float> woke)
        {
            yield return Wait.Seconds(seconds);
            woke(GameTime.Time);
        }

        var owner = new SceneObject("Owner").AddComponent<Keeper>();
        // The longer wait starts first: if both shared one wait object, the later 5 would
        // overwrite the 10 and this sleeper would wake early.
        owner.StartRoutine(Sleep(10f, t => woke10 = t));
        owner.StartRoutine(Sleep(5f, t => woke5 = t));
        _host.StepSeconds(11f);

        // A routine wakes on the first frame at or after its time, hence the 0.1 s of leeway. One
        // that never woke would leave 0 and fail.
        Assert.InRange(woke5, 5f, 5.1f);
        Assert.InRange(woke10, 10f, 10.1f);
    }
}
