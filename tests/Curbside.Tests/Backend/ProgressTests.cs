/*
 * Drives the progress tracker through successive BackendRun instances, stepping time by hand and
 * reading back what the tracker holds, stores and sends. A stopped step moves from Unfinished to
 * Finished, stays in Prefs under FinishedKey, and leaves both once the backend accepts it. Runs
 * built on the same data path see each other's stored steps, so the tests that span two runs
 * dispose the first before building the second. Offline starts a run with no server, while the
 * delivery tests pass the scripted one.
 */
using Curbside.Persistence;
using Curbside.Sdk.Backend;

namespace Curbside.Tests.Backend;

/// <summary>Progress steps: names, outcomes, timing, merging, persistence and delivery.</summary>
public sealed class ProgressTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly BackendServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Read afresh on each access, so after a second run starts it gives that run's tracker. It
    /// needs a started run.
    /// </summary>
    private static ZelGmPlayerProgress Progress => ZelGm.PlayerProgress!;

    /// <summary>
    /// Waits only for the controller, because without a server there is no handshake to complete
    /// ZelGm itself. The caller disposes the run.
    /// </summary>
    private BackendRun Offline(Action<GameSettings>? seed = null)
    {
        var run = new BackendRun(_data.Path, null);
        run.Start(seed);
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 1f));
        return run;
    }

    /// <summary>
    /// The finished key is "L", the level padded to at least three digits, then the outcome digit:
    /// level 4 with status 0 gives L0040, level 1234 with status 1 gives L12341. Status 2 is filed
    /// under 0 yet still advances the level, as status 1 does.
    /// </summary>
    [Theory]
    [InlineData(4, 2, "L0040", 5)]
    [InlineData(4, 0, "L0040", 4)]
    [InlineData(4, 1, "L0041", 5)]
    [InlineData(1234, 1, "L12341", 1235)]
    public void Stopping_reports_failed_but_level_up_as_failed_and_moves_the_level(int level, int status, string key, int nextLevel)
    {
        using BackendRun run = Offline();
        // The calls below name no level, so the stored one decides which step is started and
        // stopped.
        Prefs.Store.SetInt(ZelGmPlayerProgress.ProgressLevelKey, level);
        Progress.StartProgress();
        Progress.StopProgress(status);
        run.StepSeconds(0.1f);
        Assert.Contains(key, Progress.Finished.Keys);
        Assert.Equal(nextLevel, Progress.CurrentLevel);
    }

    [Fact]
    public void A_status_outside_the_three_outcomes_changes_nothing()
    {
        using BackendRun run = Offline();
        Progress.StartProgress(2);
        // Taken as a baseline rather than assumed zero, since starting a level can itself finish
        // the GameStart step.
        int finished = Progress.Finished.Count;
        Progress.StopProgress(2, 3);
        Assert.True(run.Logged("Stop progress could not be initiated."));
        Assert.Equal(finished, Progress.Finished.Count);
        Assert.Contains("L002", Progress.Unfinished.Keys);
        // The status is valid here, so the refusal can only come from level 0.
        Progress.StopProgress(0, 1);
        Assert.True(run.Logged("Level can NOT be lower than 1!"));
    }

    [Fact]
    public void Two_failures_of_a_level_merge_and_a_pause_does_not_count()
    {
        using BackendRun run = Offline();
        Progress.StartProgress(3);
        run.StepSeconds(2f);
        // The 60 s spent paused must be left out: the first attempt lasts 2 + 1 = 3 s, the second
        // 4 s.
        run.Host.SetPaused(true);
        run.StepSeconds(60f);
        run.Host.SetPaused(false);
        run.StepSeconds(1f);
        Progress.StopProgress(3, 0);
        Progress.StartProgress(3);
        run.StepSeconds(4f);
        Progress.StopProgress(3, 0);
        run.StepSeconds(0.1f);

        // Both attempts end under the same key, so they become one record with count 2 and
        // duration 3 + 4 = 7.
        PlayerProgress merged = Progress.Finished["L0030"];
        Assert.Equal(2, merged.StepCount);
        Assert.Equal(7, merged.StepDuration);
        // In the stored text the name has no outcome digit; the outcome is a field of its own.
        Assert.Contains("\"stepName\":\"L003\",\"stepCount\":2,\"stepDuration\":7,\"status\":0", Prefs.Store.GetString(ZelGmPlayerProgress.FinishedKey));
    }

    [Fact]
    public void With_persistence_an_unfinished_step_goes_on_in_the_next_run()
    {
        using (BackendRun run = Offline(seed => seed.PersistentProgressEnabled = true))
        {
            Progress.StartProgress(2);
            run.StepSeconds(5f);
            run.Host.Quit();
        }

        // Built on the same path as the first run, so it loads the step that run left unfinished
        // at 5 s.
        using (BackendRun run = Offline(seed => seed.PersistentProgressEnabled = true))
        {
            Progress.StartProgress(2);
            // A restored step must be resumable by a plain start, not refused as a duplicate.
            Assert.False(run.Logged("is ALREADY being tracked!"));
            run.StepSeconds(2f);
            Progress.StopProgress(2, 1);
            run.StepSeconds(0.1f);
            // 5 s from the first run plus 2 s from this one.
            Assert.Equal(7, Progress.Finished["L0021"].StepDuration);
        }
    }

    [Fact]
    public void Undelivered_steps_wait_for_the_handshake_of_a_later_run()
    {
        using (BackendRun run = Offline())
        {
            Progress.StartProgress();
            Progress.StopProgress(1);
            run.StepSeconds(0.1f);
        }

        using (var run = new BackendRun(_data.Path, _server))
        {
            run.Start();
            // Nothing is started or stopped in this run, so the single request is prompted by the
            // stored steps once the handshake is through.
            Assert.True(run.StepUntil(() => _server.Received("/updatePlayerProgress").Count == 1, 3f));
            run.StepSeconds(0.2f);
            string sent = _server.Received("/updatePlayerProgress")[0]["progress"];
            Assert.Contains("\"stepName\":\"GameStart\"", sent);
            Assert.Contains("\"stepName\":\"L001\"", sent);
            Assert.False(Prefs.Store.HasKey(ZelGmPlayerProgress.FinishedKey));
        }
    }

    [Fact]
    public void A_reply_without_a_return_code_keeps_the_steps_and_retries_after_ten_seconds()
    {
        int replies = 0;
        // The path is tested first, so only progress requests raise the counter. The first gets a
        // reply lacking ServerReturnCode; null leaves the request to the server's standard answer.
        _server.Script = r => r.Path.EndsWith("/updatePlayerProgress", StringComparison.Ordinal) && Interlocked.Increment(ref replies) == 1
            ? BackendServer.Json("{\"accepted\":true}")
            : null;
        using var run = new BackendRun(_data.Path, _server);
        run.Start();
        Assert.True(run.StepUntil(() => ZelGm.IsInitialized));
        Progress.StartProgress();
        Assert.True(run.StepUntil(() => _server.Received("/updatePlayerProgress").Count == 1, 2f));
        run.StepSeconds(0.2f);
        Assert.True(Prefs.Store.HasKey(ZelGmPlayerProgress.FinishedKey));

        // Together with the 0.2 s above this reaches 9.7 s without a second request; the next wait
        // ends at 10.7 s, so the retry is pinned to about ten seconds.
        run.StepSeconds(9.5f);
        Assert.Single(_server.Received("/updatePlayerProgress"));
        Assert.True(run.StepUntil(() => _server.Received("/updatePlayerProgress").Count == 2, 1f));
        run.StepSeconds(0.2f);
        Assert.Empty(Progress.Finished);
        Assert.False(Prefs.Store.HasKey(ZelGmPlayerProgress.FinishedKey));
    }

    [Fact]
    public void Progress_switched_off_by_the_backend_discards_everything_queued()
    {
        _server.GameSettingsText = "{\"trackProgress\":false}";
        using (BackendRun run = Offline())
        {
            Progress.StartProgress();
            Progress.StopProgress(1);
            run.StepSeconds(0.1f);
        }

        // Loads the steps queued offline, then learns from the handshake that tracking is off,
        // which must empty both memory and store without an upload.
        using var online = new BackendRun(_data.Path, _server);
        online.Start();
        Assert.True(online.StepUntil(() => ZelGm.IsInitialized));
        online.StepSeconds(0.5f);
        Assert.True(online.Logged("Player Progress is disabled in GM. Please enable it."));
        Assert.Empty(_server.Received("/updatePlayerProgress"));
        Assert.Empty(Progress.Finished);
        Assert.False(Prefs.Store.HasKey(ZelGmPlayerProgress.FinishedKey));
    }
}
